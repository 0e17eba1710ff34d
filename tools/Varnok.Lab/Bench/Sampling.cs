using System.Diagnostics;
using Varnok.Game.Shell;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Bench;

/// <summary>Turns repeated runs into one figure that a busy machine disturbs little.</summary>
internal static class Sampling
{
    private const int Samples = 41;

    // Long enough for the runtime to have replaced its first, quickly compiled code.
    private static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(1);

    /// <summary>The median of a measurement, after warm-up.</summary>
    public static double Median(Func<double> measure, int samples = Samples)
    {
        for (var warming = Stopwatch.StartNew(); warming.Elapsed < WarmUpTime; )
            measure();
        return Median(Enumerable.Range(0, samples).Select(_ => measure()));
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    public static double Microseconds(Action work)
    {
        long start = Stopwatch.GetTimestamp();
        work();
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
    }

    public static double Milliseconds(Action work) => Microseconds(work) / 1000;

    /// <summary>Bytes allocated by all threads during the work.</summary>
    public static double AllocatedBytes(Action work)
    {
        long before = GC.GetTotalAllocatedBytes(precise: true);
        work();
        return GC.GetTotalAllocatedBytes(precise: true) - before;
    }

    /// <summary>
    /// One frame of the game, on the main thread alone: the previous frame's task is joined before the clock starts,
    /// and the task that this frame starts runs on beside it, as it does in the window.
    /// </summary>
    public static double MainThreadMilliseconds(HeadlessGame game)
    {
        App.g_game_context?.GetActorManager()?.SyncWithSimThread();
        double milliseconds = Milliseconds(() => game.Host.Run());
        App.g_game_context?.GetActorManager()?.SyncWithSimThread();
        return milliseconds;
    }
}
