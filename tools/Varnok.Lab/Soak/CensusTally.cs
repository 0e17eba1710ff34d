using System.Globalization;
using Varnok.Game.Diag;
using Varnok.Host.Assets;
using Varnok.Host.Scene;

namespace Varnok.Lab.Soak;

/// <summary>
/// The live host objects by kind and name in the main menu, where no map and no car is loaded: at the first visit
/// after the warm-up and at the last, each after the unused assets were freed. What a map, a car or a visit to a
/// subsystem made and still lives there is what piles up. Main thread.
/// </summary>
internal sealed class CensusTally
{
    private const int ListedRows = 30;

    /// <summary>Frames that the menu is given to settle before it is counted.</summary>
    private const int SettleFrames = 30;

    /// <summary>Seconds between two counts: each frees the unused assets after a full collection, which is slow.</summary>
    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(20);

    private readonly System.Diagnostics.Stopwatch m_since = new();
    private int m_menuFrames;
    private int m_menuVisits;
    private int m_firstVisit;

    private Dictionary<string, int>? m_first;
    private Dictionary<string, int>? m_last;
    private string m_firstTotals = "";
    private string m_lastTotals = "";

    // The same moments' figures by quarter: with no map loaded and the garbage collected, what stays is what piled up.
    private readonly FloorTrend m_rss = new("the menu's memory", "MB", 0);
    private readonly FloorTrend m_managed = new("the menu's managed heap", "MB", 0);
    private readonly FloorTrend m_objects = new("the menu's objects", "objects", 0);
    private readonly FloorTrend m_assets = new("the menu's assets", "assets", 0);
    private readonly FloorTrend m_native = new("the menu's memory outside the managed heap", "MB", 0);

    /// <summary>Least time between two walks of the managed heap in the last quarter, which keep the last one fresh.</summary>
    private static readonly TimeSpan WalkInterval = TimeSpan.FromMinutes(4);

    // The managed heap walked at the first count of each quarter, and the last walk of the run.
    private readonly List<(int Quarter, HeapWalk.Snapshot Walk)> m_walks = [];
    private readonly System.Diagnostics.Stopwatch m_sinceWalk = new();
    private double m_walkSeconds;

    /// <summary>Counts the live objects when the main menu has stood for a while, no oftener than the interval.</summary>
    /// <param name="progress">How much of the soak has passed, from 0 to 1.</param>
    /// <param name="menu">Whether the main menu is up and nothing is loading or under way.</param>
    public void AfterFrame(double progress, bool menu)
    {
        if (!menu)
        {
            m_menuFrames = 0;
            return;
        }
        if (++m_menuFrames == 1)
            m_menuVisits++;
        if (m_menuFrames != SettleFrames || (m_first is not null && m_since.Elapsed < Interval))
            return;

        var counts = Take();
        string totals = MemCensus.Totals();
        m_rss.Add(progress, MemoryTrend.CurrentMegabytes());
        m_managed.Add(progress, GC.GetTotalMemory(forceFullCollection: false) / (double)(1 << 20));
        m_objects.Add(progress, Stage.Everything().Count());
        m_assets.Add(progress, counts.Where(pair => IsAsset(pair.Key)).Sum(pair => pair.Value));
        m_native.Add(
            progress,
            MemoryTrend.CurrentMegabytes() - GC.GetGCMemoryInfo().TotalCommittedBytes / (double)(1 << 20)
        );
        Walk(FloorTrend.QuarterOf(progress));
        if (m_first is null)
            (m_first, m_firstTotals, m_firstVisit) = (counts, totals, m_menuVisits);
        else
            (m_last, m_lastTotals) = (counts, totals);
        m_since.Restart();
    }

    /// <summary>Walks the managed heap at the first count of a quarter, and now and then in the last one.</summary>
    private void Walk(int quarter)
    {
        bool newQuarter = m_walks.Count == 0 || m_walks[^1].Quarter < quarter;
        bool refresh = quarter == 3 && m_sinceWalk.Elapsed >= WalkInterval;
        if (!newQuarter && !refresh)
            return;
        // The last quarter's first walk is kept; later ones replace the one after it.
        if (!newQuarter && m_walks.Count >= 2 && m_walks[^2].Quarter == quarter)
            m_walks.RemoveAt(m_walks.Count - 1);
        var timer = System.Diagnostics.Stopwatch.StartNew();
        m_walks.Add((quarter, HeapWalk.Take()));
        m_walkSeconds += timer.Elapsed.TotalSeconds;
        m_sinceWalk.Restart();
    }

    /// <summary>Adds a failure to the report for every static field whose objects grew at every walk.</summary>
    public void Judge(SoakReport report) =>
        report.Failures.AddRange(HeapWalk.SteadyGrowth([.. m_walks.Select(walk => walk.Walk)]));

    /// <summary>The count of every kind and name now, after freeing what nothing refers to.</summary>
    public static Dictionary<string, int> Take()
    {
        AssetRegistry.FreeUnused();
        var counts = new Dictionary<string, int>();
        foreach (var kind in Census.Kinds)
        {
            string name = Census.NameOf(kind);
            foreach (var item in Census.Take(kind))
            {
                string key = $"{name} '{item.Name}'";
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        }
        return counts;
    }

    private static string Floors(string name, FloorTrend trend) =>
        name + " " + string.Join(' ', trend.Floors.Select(value => value.ToString("0", CultureInfo.InvariantCulture)));

    private static string Mb(long bytes) => (bytes / (double)(1 << 20)).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The walks' totals, then the static fields and the types whose estimated bytes grew most from the first walk to
    /// the last, with their bytes and counts at every walk.
    /// </summary>
    private IEnumerable<string> WalkLines()
    {
        if (m_walks.Count < 2)
            yield break;
        yield return string.Format(CultureInfo.InvariantCulture, "heap_walk_seconds {0:0.0}", m_walkSeconds);
        yield return "heap_walk_quarters " + string.Join(' ', m_walks.Select(walk => walk.Quarter + 1));
        yield return "heap_walk_mb " + string.Join(' ', m_walks.Select(walk => Mb(walk.Walk.Bytes)));
        yield return "heap_walk_objects " + string.Join(' ', m_walks.Select(walk => walk.Walk.Count));
        foreach (string line in Growth("heap_root", walk => walk.Roots))
            yield return line;
        foreach (string line in Growth("heap_type", walk => walk.Types))
            yield return line;
        foreach (var (root, counts) in HeapWalk.Rising([.. m_walks.Select(walk => walk.Walk)]))
            yield return $"heap_rising {root}: objects {string.Join(' ', counts)}";
    }

    private IEnumerable<string> Growth(string label, Func<HeapWalk.Snapshot, Dictionary<string, HeapWalk.Tally>> part)
    {
        var first = part(m_walks[0].Walk);
        var last = part(m_walks[^1].Walk);
        var grown = last
            .Keys.Union(first.Keys)
            .Select(key => (key, change: last.GetValueOrDefault(key).Bytes - first.GetValueOrDefault(key).Bytes))
            .OrderByDescending(row => row.change)
            .Take(ListedRows / 2);
        foreach (var (key, change) in grown.Where(row => row.change > 0))
        {
            var tallies = m_walks.Select(walk => part(walk.Walk).GetValueOrDefault(key)).ToList();
            yield return $"{label} +{Mb(change)} MB {key}: MB "
                + string.Join(' ', tallies.Select(tally => Mb(tally.Bytes)))
                + " objects "
                + string.Join(' ', tallies.Select(tally => tally.Count));
        }
    }

    /// <summary>Whether a census key names an asset rather than a scene object or one of its components.</summary>
    private static bool IsAsset(string key) =>
        !key.StartsWith(Census.NameOf(ObjectKind.SceneObject) + " ", StringComparison.Ordinal)
        && !key.StartsWith(Census.NameOf(ObjectKind.Component) + " ", StringComparison.Ordinal);

    /// <summary>The kinds and names whose count moved most, growth first, then the largest falls.</summary>
    public IEnumerable<string> Lines()
    {
        if (m_first is null || m_last is null)
            yield break;

        yield return $"census_menu_visits {m_menuVisits - m_firstVisit}";
        yield return Floors("menu_rss_floors_mb", m_rss);
        yield return Floors("menu_managed_floors_mb", m_managed);
        yield return Floors("menu_object_floors", m_objects);
        yield return Floors("menu_asset_floors", m_assets);
        yield return Floors("menu_native_floors_mb", m_native);
        foreach (string line in WalkLines())
            yield return line;
        yield return "census_first " + m_firstTotals;
        yield return "census_last " + m_lastTotals;
        var rows = m_last
            .Keys.Union(m_first.Keys)
            .Select(key => (key, change: m_last.GetValueOrDefault(key) - m_first.GetValueOrDefault(key)))
            .Where(row => row.change != 0)
            .ToList();
        foreach (var kind in Census.Kinds)
        {
            string name = Census.NameOf(kind) + " ";
            int change = rows.Where(row => row.key.StartsWith(name, StringComparison.Ordinal)).Sum(row => row.change);
            if (change != 0)
                yield return string.Format(CultureInfo.InvariantCulture, "census_kind {0:+0;-0} {1}", change, name);
        }
        foreach (var (key, change) in rows.OrderByDescending(row => row.change).Take(ListedRows))
        {
            if (change > 0)
                yield return string.Format(CultureInfo.InvariantCulture, "census_grew {0:+0} {1}", change, key);
        }
        foreach (var (key, change) in rows.OrderBy(row => row.change).Take(ListedRows / 3))
        {
            if (change < 0)
                yield return string.Format(CultureInfo.InvariantCulture, "census_fell {0:+0;-0} {1}", change, key);
        }
    }
}
