using System.Diagnostics;
using System.Text;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;

namespace Varnok.Game.Def.Spawning;

/// <summary>
/// Measures where the time of one spawn goes and logs a summary when it was slow. Off, and free, unless the tuning
/// switch <c>diag_spawn_ms</c> is above 0. Main thread.
/// </summary>
public static class SpawnProbe
{
    private const int TOP_ENTRIES = 8;
    private const double LeastListedMs = 1;

    private static readonly OrderedDictionary<string, (double Ms, int Count)> s_totals = [];
    private static readonly List<(string Label, double Ms)> s_top = [];
    private static bool s_on;
    private static long s_start;
    private static string s_name = "";

    public static bool On => s_on;

    /// <summary>The timestamp to hand to <see cref="Add"/>; 0 while nothing is measured.</summary>
    public static long Now => s_on ? Stopwatch.GetTimestamp() : 0;

    public static double Ms(long timestamp) => Stopwatch.GetElapsedTime(timestamp).TotalMilliseconds;

    public static void ResetStatics() => s_on = false;

    public static void Begin(string name)
    {
        s_on = EngineFixes.diag_spawn_ms > 0;
        if (!s_on)
            return;

        s_name = name;
        s_totals.Clear();
        s_top.Clear();
        s_start = Stopwatch.GetTimestamp();
    }

    public static void Add(string label, long timestamp, int count = 1)
    {
        if (timestamp == 0 || !s_on)
            return;

        s_totals.TryGetValue(label, out var total);
        s_totals[label] = (total.Ms + Ms(timestamp), total.Count + count);
    }

    /// <summary>Whether a piece of work is slow enough for the top list, so that its label is worth building.</summary>
    public static bool WantEntry(long timestamp, out double ms)
    {
        ms = 0;
        if (timestamp == 0 || !s_on)
            return false;

        ms = Ms(timestamp);
        return s_top.Count < TOP_ENTRIES || ms > s_top[^1].Ms;
    }

    public static void Entry(string label, double ms)
    {
        if (!s_on)
            return;

        s_top.Add((label, ms));
        s_top.Sort((a, b) => b.Ms.CompareTo(a.Ms));
        if (s_top.Count > TOP_ENTRIES)
            s_top.RemoveAt(TOP_ENTRIES);
    }

    public static void End()
    {
        if (!s_on)
            return;

        s_on = false;
        double totalMs = Ms(s_start);
        if (totalMs >= EngineFixes.diag_spawn_ms)
            Log.Info(Summary(totalMs));
    }

    private static string Summary(double totalMs)
    {
        var line = new StringBuilder($"[Qor|Spawn] {s_name} {totalMs:F0} ms |");
        foreach (var (label, (ms, count)) in s_totals)
        {
            if (ms >= LeastListedMs)
                line.Append(count > 1 ? $" {label} {ms:F0}/{count}" : $" {label} {ms:F0}");
        }

        line.Append(" | top");
        foreach (var (label, ms) in s_top)
            line.Append($" {label} {ms:F0}");
        return line.ToString();
    }
}
