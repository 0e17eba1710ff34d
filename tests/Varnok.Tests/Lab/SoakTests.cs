/*
 * Feeds the soak's three judges made-up histories whose verdict is known. MemoryTrend gets curves
 * of resident memory, HeapWalk gets real walks of the heap while a static list of this class grows
 * or shrinks, and SoakReport drains a log second by second. The first two must report steady
 * growth only where the floor or the object count keeps rising, and the third must count every
 * problem once.
 */
using Varnok.Host.Platform;
using Varnok.Lab.Soak;

namespace Varnok.Tests.Lab;

public sealed class SoakTests
{
    /// <summary>Resident memory in MB over a soak's progress from 0 to 1.</summary>
    public static TheoryData<string, Func<double, double>, bool> Runs =>
        new()
        {
            { "a leak of 300 MB", progress => 500 + 300 * progress, true },
            { "map loads that swing by 400 MB", progress => 500 + (progress * 10 % 1 < 0.5 ? 0 : 400), false },
            { "a floor that creeps up by 20 MB", progress => 500 + 20 * progress + (progress * 7 % 1) * 300, false },
            { "one crash at the end", progress => progress > 0.97 ? 900 : 500, false },
        };

    [Theory, MemberData(nameof(Runs))]
    public void Only_a_floor_that_keeps_rising_is_steady_growth(string run, Func<double, double> megabytes, bool leak)
    {
        var trend = new MemoryTrend();
        for (int sample = 0; sample <= 400; sample++)
            trend.Add(sample / 400.0, megabytes(sample / 400.0));

        var report = new SoakReport();
        trend.Judge(report);

        // The comparison with zero binds tighter than the equality, so this reads leak == (Count >
        // 0).
        Assert.True(leak == report.Failures.Count > 0, $"{run}: {string.Join(", ", report.Failures)}");
    }

    // What a cache of the game would hold, walked as one of the game's static fields.
    private static readonly List<string> s_kept = [];

    /// <summary>The objects that the cache holds at each of five walks of the heap.</summary>
    public static TheoryData<string, int[], bool> Caches =>
        new()
        {
            { "a map's worth kept after every map", [500, 2000, 3500, 5000, 6500], true },
            { "a cache that fills by the second quarter", [500, 1800, 3000, 3000, 3000], false },
            { "what is loaded at the moment", [0, 3000, 100, 3500, 0], false },
            { "a few more pictures each quarter", [900, 1000, 1100, 1200, 1300], false },
        };

    [Theory, MemberData(nameof(Caches))]
    public void A_static_field_whose_objects_grow_at_every_walk_of_the_heap_is_steady_growth(
        string cache,
        int[] counts,
        bool leak
    )
    {
        var walks = new List<HeapWalk.Snapshot>();
        foreach (int count in counts)
        {
            // The list is refilled for each walk with strings built at run time, so every item is
            // an object of its own; one shared literal would be a single object however often it
            // was listed.
            s_kept.Clear();
            s_kept.AddRange(Enumerable.Range(0, count).Select(item => $"item {item}"));
            walks.Add(HeapWalk.Take());
        }
        // The list is static and would otherwise keep thousands of strings alive after the test.
        s_kept.Clear();

        var failures = HeapWalk.SteadyGrowth(walks).ToList();

        // Other static fields of the process may be reported too, so only a failure that names
        // this field counts.
        string field = $"{typeof(SoakTests).FullName}.{nameof(s_kept)}";
        Assert.True(
            leak == failures.Any(failure => failure.Contains(field)),
            $"{cache}: {string.Join(", ", failures)}"
        );
    }

    /// <summary>
    /// Each of the 500 seconds writes 40 plain lines. A warning every 50 seconds makes 10
    /// explosions, and an error every 100 seconds makes 5, to which the last one after the loop
    /// adds a sixth.
    /// </summary>
    [Fact]
    public void A_soak_that_reads_its_log_as_it_goes_holds_no_old_lines_and_loses_no_problem()
    {
        using var log = new LogCapture();
        var report = new SoakReport();
        const int Seconds = 500;
        for (int second = 0; second < Seconds; second++)
        {
            for (int line = 0; line < 40; line++)
                Log.Info($"[Qor] car {second} loaded, part {line}");
            if (second % 50 == 0)
                Log.Warning($"[Qor] explosion reset 'Kite': node {second}");
            if (second % 100 == 0)
                Log.Error($"lost frame {second}");
            report.ReadLog(log);

            Assert.Empty(log.Lines);
        }
        // Written after the last ReadLog, so only the closing TakeLog can pick it up.
        Log.Error("lost the last frame");
        report.TakeLog(log);

        Assert.Equal((Seconds / 50, Seconds / 100 + 1), (report.Explosions, report.Errors));
        Assert.Equal("error: lost the last frame", report.Failures[^1]);
    }
}
