using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Sim.Threading.Placement;

/// <summary>
/// On Android, puts the simulation's threads on suitable cores, asks for higher clocks and watches the temperature.
/// Elsewhere every call returns at once, and so it does for the rest of the run after any unexpected failure.
/// The thread hooks and samplers run on the thread they concern, everything else on the main thread.
/// </summary>
public static partial class MobileThreadBoost
{
    public const int SAMPLE_STEP_MASK = 15;

    private const int MAINTAIN_FRAMES = 120;
    private const int THERMAL_FRAMES = 60;
    private const int PLACE_PREF_VERSION = 3;
    private const string PREF_PLACE = "qor_thread_place";
    private const string PREF_ENGINE_PLACE = "qor_engine_place";
    private const string PREF_PLACE_VER = "qor_thread_place_v";

    private static Services? s_android;
    private static volatile bool s_failed;
    private static volatile bool s_sampling;
    private static int s_frames;

    /// <summary>Set by a phone's back end before <see cref="Init()"/>.</summary>
    public static IPhoneServices Phone { get; set; } = new NoPhoneServices();

    public static bool HasStatus => Device.IsMobile && !s_failed;
    public static bool ThermalWarning => Live is { Thermal.Warning: not ThermalWarningLevel.NoWarning };
    public static int PerfCoreCount => CpuTopology.CountBits(Live?.Placer.Cpus.Perf ?? 0);

    /// <summary>Speed of the cores that the workers run on; 1 is full speed.</summary>
    public static float WorkerSpeed =>
        Live is { } live && EngineFixes.thread_place == MaskRules.PlaceWorkersOnLittle
            ? live.Placer.Cpus.LittleSpeed
            : 1;

    private static Services? Live => s_failed ? null : s_android;

    /// <summary>Runs once, before the first scene loads.</summary>
    public static void Init() => Init(new LinuxThreadControl());

    public static void ResetStatics()
    {
        s_android?.Hint.CloseHintSession();
        s_android = null;
        s_failed = false;
        s_sampling = false;
        s_frames = 0;
        s_test_choices = false;
        s_applied_engine_workers = -1;
    }

    public static void OnPoolThreadStart(ThreadRole role) =>
        Guarded("thread start", live => live.Placer.OnPoolThreadStart(role));

    public static void OnPoolThreadExit() => Live?.Placer.OnThreadExit();

    public static void OnSplitThreadStart(int helper) =>
        Guarded("split thread start", live => live.Placer.OnSplitThreadStart(helper));

    public static void OnSplitThreadExit() => Live?.Placer.OnThreadExit();

    /// <summary>How many little cores to keep free of workers, for the helper team.</summary>
    public static void SetSplitReserve(int helpers) => Live?.Placer.SetSplitReserve(helpers);

    public static void OnSimPoolDisposed() => Guarded("sim pool disposed", live =>
        {
            live.Hint.CloseHintSession();
            live.Placer.OnSimPoolDisposed();
        });

    /// <summary>The upkeep, right after each join.</summary>
    public static void OnSimTaskJoined(int steps, double taskMs)
    {
        try
        {
            if (Live is { } live)
                Upkeep(live, steps, taskMs);
        }
        catch (Exception error)
        {
            Fail("frame", error);
        }
    }

    /// <summary>The calling thread's CPU time in nanoseconds, or -1 when it is not measured.</summary>
    public static long SimTaskCpuNow() => Live?.Samples.CpuNow() ?? -1;

    public static void OnSimTaskEnd(long cpuAtStart) => Live?.Samples.OnTaskEnd(cpuAtStart);

    public static void SampleSimCpu() => Sample(Live?.Samples.Sim);

    public static void SampleSplitCpu(int helper) => Sample(Live?.Samples.Helper(helper));

    public static string SplitCpuText() => s_android?.Samples.SplitCpuText() ?? "";

    public static void TrimAdaptivePerformance() => Live?.Thermal.TrimAdaptivePerformance();

    internal static void Init(IThreadControl system)
    {
        if (Device.Platform != PlatformKind.Android)
            return;

        try
        {
            var log = new BoostLog();
            var placer = new ThreadPlacer(system, log);
            s_android = new Services(placer, new(Phone, log), new(Phone), new(system, placer.Cpus.Perf));
            LoadPlacementChoices();
            Lifecycle.FocusChanged += OnFocusChanged;
            Log.Info(
                $"[Qor|Boost] api {Phone.ApiLevel} {placer.Cpus} | jobs {Phone.Jobs?.Count ?? 0}/{Phone.Jobs?.Maximum ?? 0} "
                    + $"| sustained mode supported {SustainedModeText()} | {placer.DescribeEngineThreads()}"
            );
        }
        catch (Exception error)
        {
            Fail("init", error);
        }
    }

    // The system may have moved the threads while the application was in the background.
    private static void OnFocusChanged(bool focused)
    {
        if (focused)
            Live?.Placer.MarkDirty();
    }

    private static void LoadPlacementChoices()
    {
        if (Prefs.GetInt(PREF_PLACE_VER, 1) < PLACE_PREF_VERSION)
        {
            Prefs.Delete(PREF_PLACE);
            Prefs.Delete(PREF_ENGINE_PLACE);
            Store(PREF_PLACE_VER, PLACE_PREF_VERSION);
        }

        if (Prefs.GetInt(PREF_PLACE, -1) is >= 0 and <= MaskRules.PlaceWorkersOnLittle and var place)
            EngineFixes.thread_place = place;
        if (Prefs.GetInt(PREF_ENGINE_PLACE, -1) is >= 0 and <= ThreadPlacer.MaxEnginePlace and var enginePlace)
            EngineFixes.thread_engine_place = enginePlace;
    }

    private static string SustainedModeText()
    {
        try
        {
            return Phone.SustainedPerformanceSupported ? "yes" : "no";
        }
        catch (Exception)
        {
            return "?";
        }
    }

    private static void Upkeep(Services live, int steps, double taskMs)
    {
        s_sampling = EngineFixes.thread_diag;
        Sample(live.Samples.Main);
        s_frames++;
        live.Samples.OnTaskJoined(taskMs);

        // The periodic pass catches threads that the host has started since the last one.
        if (live.Placer.NeedsUpkeep || s_frames % MAINTAIN_FRAMES == 0)
            live.Placer.Maintain();

        if (EngineFixes.thread_adpf)
            live.Hint.ReportHint(live.Placer.SimThreadId, steps, taskMs);
        else
            live.Hint.CloseHintSession();
        if (s_frames % THERMAL_FRAMES == 0)
            live.Thermal.PollThermal();
    }

    private static void Sample(SchedulingSamples.CoreShare? share)
    {
        try
        {
            if (s_sampling && share is not null)
                Live?.Samples.Sample(share);
        }
        catch (Exception)
        {
            s_failed = true;
        }
    }

    private static void Guarded(string where, Action<Services> work)
    {
        try
        {
            if (Live is { } live)
                work(live);
        }
        catch (Exception error)
        {
            Fail(where, error);
        }
    }

    private static void Fail(string where, Exception error)
    {
        s_failed = true;
        Log.Warning($"[Qor|Boost] off after {where}: {BoostLog.Describe(error)}");
    }

    private sealed record Services(
        ThreadPlacer Placer,
        PerformanceHint Hint,
        ThermalWatch Thermal,
        SchedulingSamples Samples
    );
}
