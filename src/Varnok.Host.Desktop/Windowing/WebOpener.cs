using System.Diagnostics;

namespace Varnok.Host.Desktop.Windowing;

/// <summary>
/// Hands a web address to the system's opener, which shows it in the player's browser. The opener runs as a program
/// of its own, with no shell between, and the address is its one argument, so no character in it can do more than be
/// part of the address. Any thread.
/// </summary>
internal sealed class WebOpener(string program, params string[] leading)
{
    /// <summary>The opener of the system this runs on.</summary>
    public static WebOpener ForThisSystem() =>
        OperatingSystem.IsWindows() ? new("rundll32", "url.dll,FileProtocolHandler")
        : OperatingSystem.IsMacOS() ? new("open")
        : new("xdg-open");

    /// <summary>Starts the opener and leaves it to run; the address is never empty here.</summary>
    public Process? Open(string address)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (string argument in leading)
            start.ArgumentList.Add(argument);
        start.ArgumentList.Add(address);
        return Process.Start(start);
    }
}
