using System.Globalization;
using Varnok.Host.Platform;

namespace Varnok.Lab.Soak;

/// <summary>What a soak counted and what went wrong in it. Main thread.</summary>
internal sealed class SoakReport
{
    private const string ExplosionLine = "explosion reset";

    /// <summary>The log's lines of each explosion: the car, its fastest node and where it was, to trace it by.</summary>
    private readonly List<string> m_explosions = [];
    private readonly List<string> m_errors = [];

    public long Frames { get; set; }
    public int Errors { get; private set; }
    public int Explosions => m_explosions.Count;
    public double RssGrowthMegabytes { get; set; }

    /// <summary>The least resident memory of each quarter after the warm-up: the trend that growth would show in.</summary>
    public double[] RssFloorsMegabytes { get; set; } = [];
    public double ObjectGrowth { get; set; }
    public double AssetGrowth { get; set; }
    public double ActorGrowth { get; set; }

    /// <summary>The traffic's counters at the end when traffic was on: proxies, awake bodies, wrecks and so on.</summary>
    public int[]? TrafficStats { get; set; }

    /// <summary>Frames in which road traffic ran.</summary>
    public long TrafficFrames { get; set; }
    public List<string> Failures { get; } = [];

    /// <summary>The census's lines: the live objects by kind and name that grew or fell from the warm-up to the end.</summary>
    public List<string> Census { get; set; } = [];

    /// <summary>How often the player did each thing in the game's subsystems.</summary>
    public IReadOnlyDictionary<string, int> Played { get; set; } = new Dictionary<string, int>();

    /// <summary>
    /// Keeps the errors and explosions that the game logged since the last call, and empties the log, which would
    /// otherwise hold every line of the run and grow the memory that the soak watches.
    /// </summary>
    /// <param name="log">The game's log.</param>
    /// <param name="context">Where the game was and what the player did last, kept with each explosion.</param>
    public void ReadLog(LogCapture log, string context = "")
    {
        var (problems, errors) = log.Drain();
        m_explosions.AddRange(
            problems
                .Where(line => line.Contains(ExplosionLine, StringComparison.Ordinal))
                .Select(line => $"by frame {Frames} ({context}): {line}")
        );
        m_errors.AddRange(errors);
    }

    /// <summary>Reads the rest of the log at the end of the run: every error that the game logged is a failure.</summary>
    public void TakeLog(LogCapture log)
    {
        ReadLog(log);
        Errors = m_errors.Count;
        Failures.AddRange(m_errors.Select(line => $"error: {line}"));
    }

    public void Print(TextWriter output)
    {
        var invariant = CultureInfo.InvariantCulture;
        output.WriteLine($"frames {Frames}");
        foreach (var (what, times) in Played)
            output.WriteLine($"played {what.Replace(' ', '_')} {times}");
        output.WriteLine($"errors {Errors}");
        output.WriteLine($"explosions {Explosions}");
        output.WriteLine(string.Format(invariant, "rss_growth_mb {0:0.0}", RssGrowthMegabytes));
        output.WriteLine(
            "rss_floors_mb " + string.Join(' ', RssFloorsMegabytes.Select(mb => mb.ToString("0", invariant)))
        );
        output.WriteLine(string.Format(invariant, "object_growth {0:0}", ObjectGrowth));
        output.WriteLine(string.Format(invariant, "asset_growth {0:0}", AssetGrowth));
        output.WriteLine(string.Format(invariant, "actor_growth {0:0}", ActorGrowth));
        if (TrafficFrames > 0)
            output.WriteLine($"traffic_frames {TrafficFrames}");
        if (TrafficStats is { } traffic)
            output.WriteLine("traffic " + string.Join(' ', traffic));
        foreach (string line in Census)
            output.WriteLine(line);
        foreach (string explosion in m_explosions)
            Console.Error.WriteLine($"explosion: {explosion}");
        foreach (string failure in Failures)
            Console.Error.WriteLine(failure);
    }
}
