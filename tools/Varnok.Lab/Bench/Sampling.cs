using System.Diagnostics;

namespace Varnok.Lab.Bench;

/// <summary>Turns repeated runs into one figure that a busy machine disturbs little.</summary>
internal static class Sampling
{
    private const int Samples = 41;

    // Long enough for the runtime to have replaced its first, quickly compiled code.
    private static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(1);

    /// <summary>The median of a measurement, after warm-up.</summary>
    public static double Median(Func<double> measure)
    {
        for (var warming = Stopwatch.StartNew(); warming.Elapsed < WarmUpTime; )
            measure();
        return Enumerable.Range(0, Samples).Select(_ => measure()).Order().ElementAt(Samples / 2);
    }

    public static double Microseconds(Action work)
    {
        long start = Stopwatch.GetTimestamp();
        work();
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
    }

    /// <summary>Bytes allocated by all threads during the work.</summary>
    public static double AllocatedBytes(Action work)
    {
        long before = GC.GetTotalAllocatedBytes(precise: true);
        work();
        return GC.GetTotalAllocatedBytes(precise: true) - before;
    }
}
