/*
 * Starts the lab program as a separate process on a virtual screen, presses keys in its window and
 * judges the run by the lines it prints, its exit code and its log file. The constructor prepares
 * the data folder, the environment and the process, and the output handler collects printed lines
 * in m_lines. The test reads that list through WaitFor, Latest and Log while the handler may be
 * adding to it on another thread, so both sides lock m_lines. Dispose ends the process before it
 * removes the screen and the folder that the process uses.
 */
using System.Diagnostics;
using Varnok.Tests.Host.Desktop;
using Thread = System.Threading.Thread;

namespace Varnok.Tests.Ui.Hud;

/// <summary>The real executable in a real window on a virtual screen, driven with real key presses.</summary>
public sealed class RealWindowDrivingTests : IDisposable
{
    private const string Title = "Varnok drive check";

    /// <summary>A map whose start puts the car on open road.</summary>
    private const string Scene = "Map4";
    private static readonly TimeSpan Boot = TimeSpan.FromSeconds(240);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly string m_data = Directory.CreateTempSubdirectory("varnok-window-").FullName;
    private readonly List<string> m_lines = [];
    private readonly VirtualScreen m_screen = new();
    private readonly Process m_game;

    public RealWindowDrivingTests()
    {
        // The lowest quality keeps a software renderer's frames short enough to drive.
        File.WriteAllText(
            Path.Combine(m_data, "preferences.json"),
            """
            { "Ints": {}, "Strings": {}, "Floats": { "zt.settings.Quality": 0, "zt.settings.RenderScale": 0,
                "zt.settings.Shadows": 0, "zt.settings.ViewDistance": 0, "zt.settings.PostEffects": 0 } }
            """
        );
        string lab = Path.GetFullPath(
            Path.Combine(AppContext.BaseDirectory, "../../Varnok.Lab/release/Varnok.Lab.dll")
        );
        var start = new ProcessStartInfo("dotnet", [lab, "drive", Scene])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["DISPLAY"] = m_screen.Display;
        start.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        start.Environment["VARNOK_DATA"] = m_data;
        m_game = Process.Start(start)!;
        m_game.OutputDataReceived += (_, line) =>
        {
            // Data is null when the stream ends, so that last call adds nothing.
            if (line.Data is { } text)
            {
                lock (m_lines)
                    m_lines.Add(text);
            }
        };
        m_game.BeginOutputReadLine();
        // No handler takes the error lines, but the redirected pipe must still be read, or a full
        // one would block the game.
        m_game.BeginErrorReadLine();
    }

    public void Dispose()
    {
        if (!m_game.HasExited)
            m_game.Kill(entireProcessTree: true);
        m_game.WaitForExit();
        m_screen.Dispose();
        Directory.Delete(m_data, recursive: true);
    }

    [Fact]
    public void W_drives_D_and_A_turn_S_brakes_Escape_pauses_and_the_game_closes_cleanly()
    {
        Assert.True(WaitFor(line => line == "ready", Boot), "The game never showed a car:\n" + Log());
        new KeyDriving(m_screen, WindowId, () => m_game, Latest, Log, Patience).DriveTurnAndBrake();

        m_screen.Xdo("windowfocus", "--sync", WindowId());
        m_screen.Xdo("key", "Escape");
        Assert.True(
            WaitFor(line => line.EndsWith(" paused", StringComparison.Ordinal), Patience),
            "Escape did not pause"
        );

        // Without a window manager no close button can be pressed; the terminal's polite stop closes it the same way.
        VirtualScreen.Signal(m_game, "-TERM");
        Assert.True(m_game.WaitForExit(60_000), "The game did not close");
        // ExitCode can be read only once the process has ended, which the wait above has
        // established.
        Assert.Equal(0, m_game.ExitCode);
        string log = File.ReadAllText(Path.Combine(m_data, "varnok.log"));
        Assert.DoesNotContain(" ERROR ", log);
    }

    private CarReport Latest()
    {
        // Last throws when no report has been printed yet, so this may be called only after one
        // has arrived.
        lock (m_lines)
            return CarReport.Parse(m_lines.Last(text => text.StartsWith(CarReport.Prefix, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Searches the whole list on each pass, so a line printed before the call counts too. It gives
    /// up at the limit or once the process has exited, so a crash does not cost the full wait.
    /// </summary>
    private bool WaitFor(Func<string, bool> match, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit && !m_game.HasExited)
        {
            lock (m_lines)
            {
                if (m_lines.Any(match))
                    return true;
            }
            Thread.Sleep(200);
        }
        return false;
    }

    private string WindowId() => m_screen.WindowId(Title);

    private string Log()
    {
        lock (m_lines)
            return string.Join('\n', m_lines.TakeLast(20));
    }
}
