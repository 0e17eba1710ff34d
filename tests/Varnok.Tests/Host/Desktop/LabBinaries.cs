namespace Varnok.Tests.Host.Desktop;

/// <summary>Where the built game and lab programs lie beside the tests, for the tests that start them.</summary>
internal static class LabBinaries
{
    public static readonly string Root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", ".."));
    public static readonly string Lab = Path.Combine(Root, "Varnok.Lab", "release", "Varnok.Lab.dll");
    public static readonly string Game = Path.Combine(Root, "Varnok", "release", "Varnok.dll");
}
