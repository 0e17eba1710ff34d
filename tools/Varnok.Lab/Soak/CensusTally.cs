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
        if (m_first is null)
            (m_first, m_firstTotals, m_firstVisit) = (counts, totals, m_menuVisits);
        else
            (m_last, m_lastTotals) = (counts, totals);
        m_since.Restart();
    }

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
