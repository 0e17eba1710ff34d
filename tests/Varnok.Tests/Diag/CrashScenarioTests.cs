using System.Numerics;
using System.Text.RegularExpressions;
using Varnok.Game.Diag;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Messages;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Records;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;
using ThreadPool = Varnok.Game.Sim.Threading.ThreadPool;

namespace Varnok.Tests.Diag;

/// <summary>The benchmark's command line, and its scenario and stages on the real bench map, in one process.</summary>
public sealed class CrashScenarioTests : IDisposable
{
    private readonly DirectoryInfo m_root = Directory.CreateTempSubdirectory("varnok-bench-");

    public void Dispose() => m_root.Delete(recursive: true);

    public static TheoryData<string[], bool, string, bool> CommandLines =>
        new()
        {
            { [], false, "build", false },
            { ["-serial", "-core5off"], false, "build", true },
            { ["-crashbench"], true, "build", false },
            { ["-crashbench", "-serial"], true, "build", true },
            { ["-crashbench", "night run"], true, "night run", false },
            { ["-crashbench", "a", "-crashbench", "b"], true, "b", false },
            // A label names files: it may not climb out of the report's folder or into another.
            { ["-crashbench", "../../home/x"], true, "____home_x", false },
            { ["-crashbench", "..\\up"], true, "__up", false },
        };

    [Theory, MemberData(nameof(CommandLines))]
    public void The_command_line_asks_for_a_benchmark_with_a_label_safe_for_file_names(
        string[] arguments,
        bool asked,
        string label,
        bool serial
    )
    {
        Assert.Equal(asked, QorCrashBench.ParseCommandLine(arguments, out string parsedLabel, out bool parsedSerial));
        Assert.Equal(label, parsedLabel);
        Assert.Equal(serial, parsedSerial);
    }

    [Fact]
    public void On_the_bench_map_the_scenario_places_seats_and_refuses_what_it_should()
    {
        using var game = Bench();
        Assert.True(game.RunUntil(() => Benchmark.CurrentStage == QorCrashBench.Stage.SETTLE, seconds: 30));
        Benchmark.Enabled = false;
        var car = CrashScenario.FindActor(CrashScenario.TestCarName)!;
        var target = CrashScenario.FindActor(CrashScenario.TargetName)!;

        // The bench map, the ambulance with its beacons' lamp table and the test car load without a complaint.
        Assert.True(game.Log.Problems.Count == 0, string.Join('\n', game.Log.Problems));
        Assert.Same(car, game.Context.GetPlayerActor());
        Assert.Equal("already seated", CrashScenario.Seat(car));
        Assert.Equal("Arden already spawned", CrashScenario.SpawnTestCar());
        Assert.Equal("terrain already loaded", CrashScenario.LoadTerrain(QorCrashBench.BenchTerrain));
        Assert.Equal(Vector3.Zero, CrashScenario.HorizontalDir(new(3, 1, 4), new(3, 9, 4)));
        // The test car was spawned ahead of the ambulance, along the way that it faces.
        var ahead = car.ar_nodes[0].AbsPosition - target.ar_nodes[0].AbsPosition;
        Assert.InRange(Vector3.Dot(ahead, target.getDirection()), 15, 21);

        CrashScenario.Place(car, Vector3.Zero, 0);
        Assert.All(car.ar_nodes.Take(car.ar_num_nodes), node => Assert.Equal(Vector3.Zero, node.Velocity));
        float lowest = car.ar_nodes.Take(car.ar_num_nodes).Min(node => node.AbsPosition.Y);
        var first = car.ar_nodes[0].AbsPosition;
        float ground = game.Context.GetTerrain()!.GetCollisions().getSurfaceHeightBelow(first.X, first.Z, first.Y + 2);
        Assert.Equal(0.05f, lowest - ground, 3);

        // With the clock running the dumps refuse and touch nothing.
        Clock.TimeScale = 1;
        target.ar_state = ActorState.LOCAL_SIMULATED;
        Assert.StartsWith("RunDumps needs the time scale at 0", CrashScenario.RunDumps("x", m_root.FullName));
        Assert.Equal(ActorState.LOCAL_SIMULATED, target.ar_state);
        Assert.Empty(Directory.GetFiles(m_root.FullName, "QorPhys_*"));
    }

    [Fact]
    public void A_dump_or_report_that_cannot_be_written_is_tried_again_on_the_next_frames_until_it_can()
    {
        using var game = Bench();
        // A file where the output folder should be: no dump can be written.
        string outDir = Path.Combine(m_root.FullName, "QorBench");
        File.WriteAllText(outDir, "");
        Assert.True(game.RunUntil(() => game.Log.Errors.Count >= 2, seconds: 60));
        Assert.Equal(QorCrashBench.Stage.DUMPS, Benchmark.CurrentStage);
        Assert.False(Lifecycle.QuitRequested);

        // A folder where the report should be: the capture runs past its frames and keeps sampling.
        File.Delete(outDir);
        string report = Path.Combine(outDir, "QorPerf_t.txt");
        Directory.CreateDirectory(report);
        int failed = game.Log.Errors.Count;
        Assert.True(game.RunUntil(() => game.Log.Errors.Count >= failed + 3, seconds: 60));
        Assert.Equal(QorCrashBench.Stage.CAPTURE, Benchmark.CurrentStage);
        Assert.False(Lifecycle.QuitRequested);

        Directory.Delete(report);
        Assert.True(game.RunUntil(() => Lifecycle.QuitRequested, seconds: 10));
        Assert.Equal(0, Lifecycle.ExitCode);
        Assert.Equal(QorCrashBench.Stage.DONE, Benchmark.CurrentStage);
        int frames = int.Parse(Regex.Match(File.ReadLines(report).First(), @" frames=(\d+) ").Groups[1].Value);
        Assert.InRange(frames, 151 + 3, 151 + 6);
    }

    [Fact]
    public void The_serial_and_core5off_switches_take_effect_and_the_simulation_keeps_its_task_start_meanwhile()
    {
        using var game = Bench("-serial", "-core5off");
        Assert.True(game.RunUntil(() => Benchmark.CurrentStage >= QorCrashBench.Stage.LOADING, seconds: 30));

        Assert.Contains(game.Log.Lines, line =>
            line.Contains("[QorCrashBench] core5 sleep_tiers=False rest_gfx_skip=False ")
        );
        Assert.Contains(game.Log.Lines, line => line.Contains(" serial=True "));
        Assert.True(ThreadPool.s_diag_serial);
        Assert.Equal(0, Clock.TimeScale);
        Assert.True(ActorManager.KickEarlyHeld!());
        Benchmark.Enabled = false;
        Assert.False(ActorManager.KickEarlyHeld!());
    }

    private static QorCrashBench Benchmark => Stage.Find<QorCrashBench>()!;

    /// <summary>A benchmark launch, whose report folder lands beside the data folder in this test's own folder.</summary>
    private HeadlessGame Bench(params string[] more)
    {
        var game = new HeadlessGame(dataFolder: Path.Combine(m_root.FullName, "data"));
        Lifecycle.LaunchArguments = ["-crashbench", "t", .. more];
        return game.Boot("MainMenu");
    }
}
