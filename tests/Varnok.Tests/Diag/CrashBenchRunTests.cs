using System.Diagnostics;
using System.Text.RegularExpressions;
using Varnok.Tests.Host.Desktop;

namespace Varnok.Tests.Diag;

/// <summary>Runs the built game with "-crashbench", unattended, as a release check does, and reads what it wrote.</summary>
public sealed partial class CrashBenchRunTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);
    private readonly DirectoryInfo m_root = Directory.CreateTempSubdirectory("varnok-crashbench-");

    public void Dispose() => m_root.Delete(recursive: true);

    [Fact]
    public void A_benchmark_launch_crashes_the_test_car_into_the_ambulance_reports_and_a_second_run_dumps_the_same()
    {
        var offscreen = Run("first", display: null);
        string report = File.ReadAllText(Path.Combine(offscreen, "QorPerf_ci.txt"));
        string[] lines = report.Split('\n');

        Assert.StartsWith("label=ci frames=151 time=", lines[0]);
        Assert.Matches(@"^frameTimeMs\(avg\)=\d+\.\d\d max=\d+\.\d\d fps=\d+\.\d$", lines[1]);
        Assert.Matches(
            @"^sim thread: avg=\d+\.\d{3} ms max=\d+\.\d{3} ms, physics steps avg=\d+\.\d => \d+\.\d{4} ms/step$",
            lines[2]
        );
        // Both cars end the crash with broken beams, and the log names every stage's step in order.
        Assert.True(Broken(report, "Ambulance") > 0, report);
        Assert.True(Broken(report, "Arden") > 0, report);
        int log = Array.IndexOf(lines, "== log");
        string[] steps =
        [
            "terrain already loaded",
            "pushed spawn vq_arden_c.qorr",
            "pushed seat Arden C",
            "single: 15 m/s",
        ];
        Assert.Equal(
            steps,
            lines[(log + 3)..(log + 7)].Select((line, i) => line[..Math.Min(line.Length, steps[i].Length)])
        );

        foreach (string dump in new[] { "S_ci", "C_ci" })
        {
            string[] head = File.ReadLines(Path.Combine(offscreen, $"QorPhys_{dump}.txt")).Take(3).ToArray();
            Assert.Matches($@"^label={dump} steps=300 dt=0\.016666668 ms=\d+\.\d$", head[0]);
            Assert.StartsWith("actor 0 Ambulance state=", head[1]);
            Assert.Matches(@"^0( -?\d+(\.\d+)?(E-?\d+)?){3} \|( -?\d+(\.\d+)?(E-?\d+)?){3}$", head[2]);
        }

        // The same build in a real window, on another data folder, steps the world to the same bits.
        using var screen = new VirtualScreen();
        var windowed = Run("second", screen.Display);
        foreach (string dump in new[] { "QorPhys_S_ci.txt", "QorPhys_C_ci.txt" })
            Assert.Equal(Nodes(Path.Combine(offscreen, dump)), Nodes(Path.Combine(windowed, dump)));
    }

    /// <summary>Runs the game until it quits by itself, and gives the folder of its report.</summary>
    private string Run(string name, string? display)
    {
        string folder = Path.Combine(m_root.FullName, name);
        var start = new ProcessStartInfo("dotnet", [LabBinaries.Game, "-crashbench", "ci"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["VARNOK_DATA"] = Path.Combine(folder, "data");
        start.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        if (display is null)
            start.Environment["SDL_VIDEO_DRIVER"] = "offscreen";
        else
            start.Environment["DISPLAY"] = display;

        using var game = Process.Start(start)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(Patience))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("The benchmark did not end by itself.");
        }
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {output.Result}{errors.Result}");
        return Path.Combine(folder, "QorBench");
    }

    /// <summary>The broken beams of the first actor in the report's status whose line names the vehicle.</summary>
    private static int Broken(string report, string vehicle) =>
        int.Parse(
            BrokenBeams().Matches(report).First(match => match.Groups[1].Value.Contains(vehicle)).Groups[2].Value
        );

    /// <summary>Every line of a dump after its first, which holds the stepping time.</summary>
    private static string[] Nodes(string dump) => [.. File.ReadLines(dump).Skip(1)];

    [GeneratedRegex(@"\] (.+?) state=\S+ nodes=\d+ beams=\d+ broken=(\d+)")]
    private static partial Regex BrokenBeams();
}
