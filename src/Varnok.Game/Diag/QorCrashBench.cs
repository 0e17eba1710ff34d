using System.Globalization;
using System.Text;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using ThreadPool = Varnok.Game.Sim.Threading.ThreadPool;

namespace Varnok.Game.Diag;

/// <summary>
/// The unattended crash benchmark of a "-crashbench" launch: loads the bench map, spawns and seats the test car,
/// dumps the physics of two runs while the clock stands still, then launches the test car into the parked target and
/// records frame times, simulation-task times and step counts for a fixed number of frames, writes a report and quits.
/// It sits on the entry component's object and steps once a frame. Main thread.
/// </summary>
public sealed class QorCrashBench : Component
{
    /// <summary>The stages of a run, in order; there is no way back.</summary>
    public enum Stage
    {
        WAIT_CONTEXT,
        LOADING,
        SPAWNING,
        SEATING,
        SETTLE,
        DUMPS,
        CAPTURE,
        DONE,
    }

    /// <summary>The part of the name of the bench map; its scene has the same name.</summary>
    public const string BenchTerrain = "crash-bench";

    public const string Argument = "-crashbench";
    public const string DefaultLabel = "build";

    /// <summary>Frames of waiting for the context, and of settling before the dumps.</summary>
    private const int WaitFrames = 6;

    /// <summary>Frames after the launch that are never sampled.</summary>
    private const int UnsampledFrames = 2;

    public string label = DefaultLabel;
    public bool serial;
    public int capture_frames = 150;

    private Stage m_stage = Stage.WAIT_CONTEXT;
    private int m_stage_frames;
    private readonly StringBuilder m_log = new();
    private readonly List<double> m_frame_ms = [];
    private readonly List<double> m_sim_ms = [];
    private readonly List<double> m_steps = [];

    /// <summary>True while a benchmark runs; the simulation driver then starts its task at the usual place.</summary>
    public static bool Active { get; private set; }

    public static bool IsNativeBuild => true;

    public static void ResetStatics() => Active = false;

    /// <summary>Where the report and the dumps go: "QorBench" beside the data folder.</summary>
    public static string OutDir =>
        Path.Combine(
            Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Folders.Data)) ?? Folders.Data,
            "QorBench"
        );

    public Stage CurrentStage => m_stage;

    /// <summary>Reads "-crashbench [label]" and "-serial" from the launch arguments.</summary>
    /// <returns>Whether a benchmark was asked for.</returns>
    public static bool ParseCommandLine(out string label, out bool serial) =>
        ParseCommandLine(Lifecycle.LaunchArguments, out label, out serial);

    public static bool ParseCommandLine(IReadOnlyList<string> arguments, out string label, out bool serial)
    {
        string? found = null;
        serial = false;
        for (int i = 0; i < arguments.Count; i++)
        {
            if (arguments[i] == Argument)
                found = i + 1 < arguments.Count && !arguments[i + 1].StartsWith('-') ? arguments[i + 1] : DefaultLabel;
            else if (arguments[i] == "-serial")
                serial = true;
        }
        label = found is null ? DefaultLabel : SafeLabel(found);
        return found is not null;
    }

    /// <summary>The label as it may stand in a file name: no folder separators and no way up.</summary>
    public static string SafeLabel(string label)
    {
        var safe = new StringBuilder(label);
        safe.Replace("..", "_");
        safe.Replace('/', '_');
        safe.Replace('\\', '_');
        safe.Replace(Path.DirectorySeparatorChar, '_');
        safe.Replace(Path.AltDirectorySeparatorChar, '_');
        return safe.Length == 0 ? DefaultLabel : safe.ToString();
    }

    public void Log(string line)
    {
        Host.Platform.Log.Info("[QorCrashBench] " + line);
        m_log.Append(line).Append('\n');
    }

    public void Next(Stage stage)
    {
        m_stage = stage;
        m_stage_frames = 0;
    }

    protected override void OnEnabled() => Active = true;

    protected override void OnDisabled() => Active = false;

    protected override void OnUpdate()
    {
        m_stage_frames++;
        switch (m_stage)
        {
            case Stage.WAIT_CONTEXT:
                WaitForContext();
                break;
            case Stage.LOADING:
                WaitForTerrain();
                break;
            case Stage.SPAWNING:
                WaitForTestCar();
                break;
            case Stage.SEATING:
                WaitForSeat();
                break;
            case Stage.SETTLE:
                if (m_stage_frames >= WaitFrames)
                    Next(Stage.DUMPS);
                break;
            case Stage.DUMPS:
                RunDumps();
                break;
            case Stage.CAPTURE:
                Capture();
                break;
        }
    }

    private void WaitForContext()
    {
        if (App.g_game_context is null || App.g_cache_system is null || m_stage_frames < WaitFrames)
            return;

        Display.RunInBackground = true;
        ThreadPool.s_diag_serial = serial;
        Clock.TimeScale = 0;
        if (Lifecycle.LaunchArguments.Contains("-core5off"))
            EngineFixes.SetRestTier(false);
        Log(SwitchLine());
        Log(EnvironmentLine());
        Log(CrashScenario.LoadTerrain(BenchTerrain));
        Next(Stage.LOADING);
    }

    private void WaitForTerrain()
    {
        var context = App.GetGameContext();
        if (context.GetTerrain() is null || context.GetActorManager().OrNull() is null)
            return;

        Log(CrashScenario.SpawnTestCar());
        Next(Stage.SPAWNING);
    }

    private void WaitForTestCar()
    {
        if (CrashScenario.FindActor(CrashScenario.TestCarName) is not { } car)
            return;

        Log(CrashScenario.Seat(car));
        Next(Stage.SEATING);
    }

    private void WaitForSeat()
    {
        var car = CrashScenario.FindActor(CrashScenario.TestCarName);
        if (car is null || App.GetGameContext().GetPlayerActor() != car)
            return;
        Next(Stage.SETTLE);
    }

    /// <summary>A dump that cannot be written throws, and the stage runs both dumps again on the next frame.</summary>
    private void RunDumps()
    {
        Log(CrashScenario.RunDumps(label, OutDir));
        Clock.TimeScale = 1;
        Log(CrashScenario.PrepareCrash());
        Next(Stage.CAPTURE);
    }

    /// <summary>A report that cannot be written throws, and the next frame samples once more and writes again.</summary>
    private void Capture()
    {
        if (m_stage_frames > UnsampledFrames)
            Sample();
        if (m_stage_frames <= capture_frames + UnsampledFrames)
            return;

        WriteReport();
        Next(Stage.DONE);
        Lifecycle.Quit();
    }

    private void Sample()
    {
        var actors = App.GetGameContext().GetActorManager()!;
        m_frame_ms.Add(Clock.UnscaledDeltaTime * 1000);
        m_sim_ms.Add(actors.GetSimTaskMs());
        m_steps.Add(actors.GetPhysicsSteps());
    }

    public void WriteReport()
    {
        int n = Math.Max(1, m_frame_ms.Count);
        double frameSum = m_frame_ms.Sum();
        double frameAvg = frameSum / n;
        double frameMax = m_frame_ms.Aggregate(0.0, Math.Max);
        double simTotal = m_sim_ms.Sum();
        double simMax = m_sim_ms.Aggregate(0.0, Math.Max);
        double stepsTotal = m_steps.Sum();
        double msPerStep = stepsTotal == 0 ? 0 : simTotal / stepsTotal;

        var report = new StringBuilder();
        string time = DateTime.Now.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture);
        report.Append($"label={label} frames={n} time={time} serial={serial} native={IsNativeBuild}\n");
        report.Append(
            string.Format(
                CultureInfo.CurrentCulture,
                "frameTimeMs(avg)={0:0.00} max={1:0.00} fps={2:0.0}\n",
                frameAvg,
                frameMax,
                1000 / frameAvg
            )
        );
        report.Append(
            string.Format(
                CultureInfo.CurrentCulture,
                "sim thread: avg={0:0.000} ms max={1:0.000} ms, physics steps avg={2:0.0} => {3:0.0000} ms/step\n",
                simTotal / n,
                simMax,
                stepsTotal / n,
                msPerStep
            )
        );
        report.Append(CrashScenario.Status()).Append('\n');
        report.Append(CaptureEndLine()).Append('\n');
        report.Append("== log\n");
        report.Append(m_log);

        Directory.CreateDirectory(OutDir);
        File.WriteAllText(Path.Combine(OutDir, "QorPerf_" + label + ".txt"), report.ToString());
    }

    private static string SwitchLine() =>
        $"core5 sleep_tiers={EngineFixes.sleep_tiers} rest_gfx_skip={EngineFixes.rest_gfx_skip}"
        + $" inter_broadphase={EngineFixes.inter_broadphase} inter_pins={EngineFixes.inter_pins}"
        + $" inter_point_trees={EngineFixes.inter_point_trees} thread_profile={EngineFixes.thread_profile}"
        + $" pool_workers={EngineFixes.thread_pool_workers}";

    private string EnvironmentLine() =>
        $"workers={App.g_thread_pool?.GetNumThreads() ?? 0} serial={serial} engine={EngineVersion}"
        + $" native={IsNativeBuild} res={Display.Width}x{Display.Height} vsync={(Display.VerticalSync ? 1 : 0)}";

    private static string CaptureEndLine() =>
        $"core5 at capture end: sleep_tiers={EngineFixes.sleep_tiers} rest_gfx_skip={EngineFixes.rest_gfx_skip}"
        + $" thread_profile={EngineFixes.thread_profile} pool_workers={EngineFixes.thread_pool_workers}"
        + $" workers={App.g_thread_pool?.GetNumThreads() ?? 0}";

    private static string EngineVersion => "Varnok.Host " + typeof(Clock).Assembly.GetName().Version;
}
