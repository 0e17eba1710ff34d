using System.Globalization;

namespace Varnok.Game.Diag.TestLab;

/// <summary>
/// What a device-test service gives a launch of the test loop: its action, the plan it asks for and where the result
/// goes. A phone reads them from its launch intent; the desktop from its launch arguments. Main thread.
/// </summary>
public interface ITestLaunch
{
    /// <summary>The launch's action; a test-loop launch carries <see cref="TestLabLoop.ACTION"/>.</summary>
    string Action { get; }

    /// <summary>The plan asked for, 0 when the launch names none.</summary>
    int Scenario { get; }

    /// <summary>Where the result document goes, or "" for nowhere.</summary>
    string ResultUri { get; }

    /// <summary>A stream on the result's place, which the caller closes.</summary>
    Stream OpenResult();
}

/// <summary>
/// The desktop's test-loop launch: "-testlab", then the plan's number and the result file's path, both optional.
/// Main thread.
/// </summary>
public sealed class DesktopTestLaunch(IReadOnlyList<string> arguments) : ITestLaunch
{
    public const string Argument = "-testlab";

    private int At => arguments.ToList().IndexOf(Argument);

    public string Action => At >= 0 ? TestLabLoop.ACTION : "";

    public int Scenario =>
        At >= 0 && int.TryParse(Next(1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int plan) ? plan : 0;

    public string ResultUri => At >= 0 && Next(2) is { } path && !path.StartsWith('-') ? path : "";

    public Stream OpenResult() => File.Create(ResultUri);

    private string? Next(int offset) => At + offset < arguments.Count ? arguments[At + offset] : null;
}
