using System.Globalization;
using System.Text;
using Varnok.Host.Assets;
using Varnok.Host.Platform;

namespace Varnok.Game.Diag;

/// <summary>
/// Memory diagnostics for the log: a one-line summary of the process's memory as the system sees it and of the host's
/// own figures, and a census of the live host objects by kind and name, with the largest ones and what grew or shrank
/// since the previous census, so that a soak run shows what piles up from round to round. Main thread.
/// </summary>
public static class MemCensus
{
    /// <summary>A key's objects: how many, and their bytes together.</summary>
    public readonly record struct Entry(int count, long bytes);

    /// <summary>Objects at least this large are candidates for the list of the largest.</summary>
    public const long TopMinBytes = 256 * 1024;

    /// <summary>A key whose count is unchanged shows in the delta only when its bytes moved at least this much.</summary>
    public const long DeltaMinBytes = 64 * 1024;

    /// <summary>Delta rows listed from the top (largest growth) and from the bottom (largest shrink).</summary>
    public const int DeltaHeadRows = 28;
    public const int DeltaTailRows = 12;

    private const int CensusCapacity = 4096;
    private const double BytesPerMb = 1048576;
    private const string SmapsRollup = "/proc/self/smaps_rollup";
    private const string Status = "/proc/self/status";

    private static Dictionary<string, Entry>? s_last;

    public static void ResetStatics() => s_last = null;

    public static void Log(string text) => Host.Platform.Log.Info("[Qor|Mem] " + text);

    /// <summary>Bytes as mebibytes with one decimal, in the invariant number format.</summary>
    public static string Mb(long bytes) => (bytes / BytesPerMb).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>The number after the key in a process file, or -1 when the key is absent or no number follows.</summary>
    public static long ProcKb(string text, string key)
    {
        int at = text.IndexOf(key, StringComparison.Ordinal);
        if (at < 0)
            return -1;

        int i = at + key.Length;
        while (i < text.Length && text[i] is ' ' or '\t')
            i++;
        int start = i;
        while (i < text.Length && char.IsAsciiDigit(text[i]))
            i++;
        return i == start ? -1 : long.Parse(text.AsSpan(start, i - start), CultureInfo.InvariantCulture);
    }

    /// <summary>The process's proportional, anonymous and swapped sizes in kB, each -1 where it cannot be read.</summary>
    public static void Process(out long pss, out long anon, out long swap)
    {
        pss = anon = swap = -1;
        try
        {
            string rollup = File.ReadAllText(SmapsRollup);
            pss = ProcKb(rollup, "\nPss:");
            swap = ProcKb(rollup, "\nSwapPss:");
            anon = ProcKb(File.ReadAllText(Status), "\nRssAnon:");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // A system without these files shortens the totals line.
        }
    }

    public static string Totals()
    {
        var text = new StringBuilder();
        Process(out long pss, out long anon, out long swap);
        if (pss >= 0)
            text.Append($"pss {Mb(pss * 1024)} anon {Mb(anon * 1024)} swap {Mb(swap * 1024)} ");

        var host = Census.Memory();
        text.Append($"alloc {Mb(host.Allocated)} reserved {Mb(host.Reserved)} unused {Mb(host.ReservedUnused)}");
        text.Append($" managed {Mb(host.ManagedUsed)}/{Mb(host.ManagedHeap)} gfx {Mb(host.Graphics)} MB");
        return text.ToString();
    }

    /// <summary>One census: totals, the count and bytes of every kind, the largest objects and the change since the last.</summary>
    public static void Dump(string label, int top) => Dump(label, top, Census.Take);

    /// <summary>A census over the given lists of objects, one per kind.</summary>
    public static void Dump(string label, int top, Func<ObjectKind, List<CensusEntry>> objectsOf)
    {
        Log(label + " | " + Totals());
        var census = new Dictionary<string, Entry>(CensusCapacity);
        var largest = top >= 1 ? new List<(long Bytes, string Key)>() : null;
        var types = new StringBuilder(label + " types");
        foreach (var kind in Census.Kinds)
        {
            string name = Census.NameOf(kind);
            int count = 0;
            long bytes = 0;
            foreach (var item in objectsOf(kind))
            {
                string key = $"{name} '{item.Name}'";
                var entry = census.GetValueOrDefault(key);
                census[key] = new Entry(entry.count + 1, entry.bytes + item.Bytes);
                if (largest is not null && item.Bytes >= TopMinBytes)
                    largest.Add((item.Bytes, key));
                count++;
                bytes += item.Bytes;
            }
            types.Append($" | {name} {count} {Mb(bytes)}");
        }
        Log(types.ToString());

        if (largest is not null)
        {
            foreach (var (bytes, key) in largest.OrderByDescending(pair => pair.Bytes).Take(top))
                Log($"{label} top {Mb(bytes)} MB {key}");
        }
        if (s_last is not null)
            LogDelta(label, census, s_last);
        s_last = census;
    }

    private static void LogDelta(string label, Dictionary<string, Entry> now, Dictionary<string, Entry> before)
    {
        var rows = new List<(long Bytes, string Text)>();
        foreach (var (key, entry) in now)
        {
            var last = before.GetValueOrDefault(key);
            int dc = entry.count - last.count;
            long db = entry.bytes - last.bytes;
            if (dc == 0 && Math.Abs(db) < DeltaMinBytes)
                continue;
            rows.Add((db, Row(dc, db, key)));
        }
        foreach (var (key, last) in before.Where(pair => !now.ContainsKey(pair.Key)))
            rows.Add((-last.bytes, Row(-last.count, -last.bytes, key)));

        rows.Sort((a, b) => b.Bytes.CompareTo(a.Bytes));
        int head = Math.Min(DeltaHeadRows, rows.Count);
        for (int i = 0; i < head; i++)
            Log($"{label} delta {rows[i].Text}");
        for (int i = rows.Count - 1; i >= Math.Max(head, rows.Count - DeltaTailRows); i--)
            Log($"{label} delta {rows[i].Text}");
        Log($"{label} delta rows {rows.Count}");
    }

    private static string Row(int dc, long db, string key) =>
        string.Format(CultureInfo.InvariantCulture, "{0:+0;-0} x {1} MB {2}", dc, Mb(db), key);
}
