using System.Diagnostics;

namespace Varnok.Host.Scene;

/// <summary>The frame clock, in seconds. Advanced by the main thread, readable from any.</summary>
public static class Clock
{
    /// <summary>A longer frame counts as this long in scaled time, so that a stall does not become a leap.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private static long s_startTimestamp = Stopwatch.GetTimestamp();
    private static double s_time;
    private static double s_unscaledTime;
    private static long s_asleepSince;
    private static double s_lastWallTime;

    /// <summary>Real time on a fixed step: the steps so far, whatever the capture frame rate.</summary>
    private static double s_steppedRealTime;

    public static int FrameCount { get; private set; }
    public static float TimeScale { get; set; } = 1;
    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    public static float Time => (float)s_time;
    public static float UnscaledTime => (float)s_unscaledTime;

    /// <summary>When set, every frame lasts this long and real time follows the frames, so a run repeats exactly.</summary>
    public static float? FixedStep { get; set; }

    /// <summary>
    /// Frames a second of a capture, or 0. While set, every frame lasts exactly its share of a second, however long it
    /// took, and <see cref="RealTime"/> goes on as it would without it.
    /// </summary>
    public static int CaptureFrameRate { get; set; }

    /// <summary>Time since start-up. Unlike <see cref="UnscaledTime"/> it runs on within a frame.</summary>
    public static float RealTime => (float)RealTimeAsDouble;

    public static double RealTimeAsDouble => FixedStep is null ? WallTime : s_steppedRealTime;

    /// <summary>
    /// The date and time, UTC. On a fixed step it is a fixed date on which the steps so far have passed, so that what
    /// is seeded from it repeats as well.
    /// </summary>
    public static DateTime UtcNow => FixedStep is null ? DateTime.UtcNow : FixedDate.AddSeconds(s_steppedRealTime);

    private static readonly DateTime FixedDate = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static double WallTime => Stopwatch.GetElapsedTime(s_startTimestamp).TotalSeconds;

    internal static void Advance()
    {
        double wall = WallTime;
        double elapsed =
            CaptureFrameRate > 0 ? 1.0 / CaptureFrameRate : FixedStep ?? Math.Max(0, wall - s_lastWallTime);
        s_lastWallTime = wall;
        s_steppedRealTime += FixedStep ?? 0;
        FrameCount++;
        UnscaledDeltaTime = (float)elapsed;
        DeltaTime = Math.Min(UnscaledDeltaTime, MaximumDeltaTime) * TimeScale;
        s_unscaledTime += elapsed;
        s_time += DeltaTime;
    }

    /// <summary>From now until <see cref="Wake"/> no time passes, so the first frame after is an ordinary one.</summary>
    internal static void Sleep()
    {
        if (s_asleepSince == 0)
            s_asleepSince = Stopwatch.GetTimestamp();
    }

    internal static void Wake()
    {
        if (s_asleepSince == 0)
            return;
        s_startTimestamp += Stopwatch.GetTimestamp() - s_asleepSince;
        s_asleepSince = 0;
    }

    internal static void Reset()
    {
        s_startTimestamp = Stopwatch.GetTimestamp();
        s_asleepSince = 0;
        s_lastWallTime = 0;
        s_steppedRealTime = 0;
        s_time = 0;
        s_unscaledTime = 0;
        FrameCount = 0;
        TimeScale = 1;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FixedStep = null;
        CaptureFrameRate = 0;
    }
}
