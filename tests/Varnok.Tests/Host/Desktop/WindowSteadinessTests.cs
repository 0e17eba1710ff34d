using System.Diagnostics;
using System.Text.Json;
using System.Threading;
using Varnok.Lab.Bench;
using Varnok.Lab.Drive;

namespace Varnok.Tests.Host.Desktop;

/// <summary>
/// The real game in a real window on a virtual screen, treated roughly: resized and hidden while it drives, closed
/// while a map loads, killed while it saves its settings.
/// </summary>
public sealed class WindowSteadinessTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(240);
    private static readonly string Lab = LabBinaries.Lab;
    private readonly DirectoryInfo m_data = Directory.CreateTempSubdirectory("varnok-steady-");

    public void Dispose() => m_data.Delete(recursive: true);

    private string LogFile => Path.Combine(m_data.FullName, "varnok.log");

    [Fact]
    public void Resizing_and_hiding_the_window_while_driving_leaves_the_game_running()
    {
        // The virtual screen has no window manager to minimise to, so the window is unmapped, as a minimise does, and
        // given the focus back by hand on its return.
        string script = $"""
            dotnet "{Lab}" drive Map5 >> "$1" 2>&1 &
            pid=$!
            for i in $(seq 1200); do grep -q ready "$1" && break; sleep 0.1; done
            window=$(xdotool search --onlyvisible --name "{DriveCommand.Title}" | head -1)
            for size in "800 600" "1920 1080" "1024 768"; do xdotool windowsize "$window" $size; sleep 0.5; done
            xdotool windowunmap "$window"
            sleep 1.5
            xdotool windowmap "$window"
            xdotool windowfocus "$window"
            sleep 1
            before=$(grep -c '^car' "$1")
            for i in $(seq 100); do [ "$(grep -c '^car' "$1")" -gt "$before" ] && break; sleep 0.2; done
            [ "$(grep -c '^car' "$1")" -gt "$before" ] && echo "still driving" >> "$1"
            kill -TERM $pid
            wait $pid
            echo "exit $?" >> "$1"
            """;

        var lines = OnVirtualScreen(script);

        Assert.Contains("ready", lines);
        Assert.Contains("still driving", lines);
        Assert.Equal("exit 0", lines[^1]);
        AssertNoErrorLogged();
    }

    [Fact]
    public void Closing_the_window_while_a_map_loads_ends_the_game_in_order()
    {
        // The window is open and listening for the close once it says what draws it; the map's load follows at once.
        string script = $"""
            dotnet "{Lab}" drive Map3 >> "$1" 2>&1 &
            pid=$!
            for i in $(seq 1200); do grep -qs "Drawing with" "{LogFile}" && break; sleep 0.05; done
            kill -TERM $pid
            wait $pid
            echo "exit $?" >> "$1"
            """;

        var lines = OnVirtualScreen(script);

        Assert.DoesNotContain("ready", lines);
        Assert.Equal("exit 0", lines[^1]);
        AssertNoErrorLogged();
    }

    [Fact]
    public void A_kill_in_the_middle_of_saving_the_settings_loses_nothing_older()
    {
        string preferences = Path.Combine(m_data.FullName, "preferences.json");
        File.WriteAllText(preferences, """{ "Ints": { "kept": 7 }, "Floats": {}, "Strings": { "car": "coupé" } }""");

        // Killed at a different moment of the saving each time.
        foreach (int milliseconds in (int[])[0, 37, 110, 260])
        {
            using var run = Start("dotnet", [Lab, "bench", FreshProcess.Switch, SettingsChurnProbe.Name]);
            Assert.Equal(SettingsChurnProbe.Saving, run.StandardOutput.ReadLine());
            Thread.Sleep(milliseconds);
            run.Kill();
            Assert.True(run.WaitForExit(Patience));

            using var kept = JsonDocument.Parse(File.ReadAllBytes(preferences));
            Assert.Equal(7, kept.RootElement.GetProperty("Ints").GetProperty("kept").GetInt32());
            Assert.Equal("coupé", kept.RootElement.GetProperty("Strings").GetProperty("car").GetString());
        }
    }

    private void AssertNoErrorLogged()
    {
        var errors = File.ReadLines(LogFile).Where(line => line.Contains(" ERROR ", StringComparison.Ordinal));
        Assert.Empty(errors);
    }

    /// <summary>Runs a script under a virtual screen and gives the lines that it wrote to the file "$1".</summary>
    private List<string> OnVirtualScreen(string script)
    {
        string output = Path.Combine(m_data.FullName, "output.txt");
        string file = Path.Combine(m_data.FullName, "script.sh");
        File.WriteAllText(file, script);
        using var run = Start("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24", "bash", file, output]);
        string errors = run.StandardError.ReadToEnd();
        Assert.True(run.WaitForExit(Patience), "The virtual screen's run did not end.");
        Assert.True(run.ExitCode == 0, $"xvfb-run failed with {run.ExitCode}: {errors}");
        return [.. File.ReadAllLines(output).Where(line => line.Length > 0)];
    }

    private Process Start(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        start.Environment["VARNOK_DATA"] = m_data.FullName;
        start.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        if (program == "dotnet")
            start.Environment["SDL_VIDEO_DRIVER"] = "offscreen";
        else
            start.Environment.Remove("SDL_VIDEO_DRIVER");
        return Process.Start(start)!;
    }
}
