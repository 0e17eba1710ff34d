using System.Diagnostics;
using System.Globalization;
using Thread = System.Threading.Thread;

namespace Varnok.Tests.Host.Desktop;

/// <summary>
/// A virtual screen of 1280 by 720 on the first free display number, with real key presses and clicks into it, for
/// the tests that run the game in a real window. A screen refuses a number that a live one holds.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process m_screen;

    public VirtualScreen()
    {
        for (int number = 90; number < 290; number++)
        {
            var screen = Process.Start(
                new ProcessStartInfo("Xvfb", [$":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
                {
                    RedirectStandardError = true,
                }
            )!;
            Thread.Sleep(1000);
            if (!screen.HasExited)
            {
                (Display, m_screen) = ($":{number}", screen);
                return;
            }
        }
        throw new InvalidOperationException("No display number is free for a virtual screen.");
    }

    /// <summary>The value of DISPLAY for a program that should draw on this screen.</summary>
    public string Display { get; }

    /// <summary>A polite stop lets the screen remove its lock file, so that its display number can be used again.</summary>
    public void Dispose()
    {
        Signal(m_screen, "-TERM");
        if (!m_screen.WaitForExit(10_000))
            m_screen.Kill();
    }

    /// <summary>The id of the first window with exactly this title, once there is one.</summary>
    public string WindowId(string title) => Xdo("search", "--sync", "--name", "^" + title + "$").Split('\n')[0].Trim();

    public string Xdo(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true };
        start.Environment["DISPLAY"] = Display;
        using var xdotool = Process.Start(start)!;
        string output = xdotool.StandardOutput.ReadToEnd();
        xdotool.WaitForExit();
        return output;
    }

    public static void Signal(Process process, string signal) =>
        Process.Start("kill", [signal, process.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
}
