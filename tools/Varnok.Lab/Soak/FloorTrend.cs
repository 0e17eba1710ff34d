using System.Diagnostics;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Loop;
using Varnok.Host.Assets;
using Varnok.Host.Scene;

namespace Varnok.Lab.Soak;

/// <summary>
/// Follows a count through a soak. Loads and crashes make it swing, so what counts is its floor: the least of each
/// quarter of the run after the warm-up. A floor that rises in every quarter, by more than a map's worth in all, is
/// steady growth. Main thread.
/// </summary>
internal class FloorTrend(string what, string unit, double allowedRise)
{
    /// <summary>The share of the run that loads settle in, which the floors leave out.</summary>
    public const double WarmUpShare = 0.2;
    private const int Quarters = 4;

    private readonly double[] m_floors = [.. Enumerable.Repeat(double.MaxValue, Quarters)];
    private double m_first = double.NaN;
    private double m_last = double.NaN;

    /// <summary>The least of each quarter after the warm-up, in order; none for a quarter not reached.</summary>
    public IEnumerable<double> Floors => m_floors.Where(floor => floor != double.MaxValue);

    /// <summary>How far the count moved from the first sample after the warm-up to the last.</summary>
    public double Growth => double.IsNaN(m_first) ? 0 : m_last - m_first;

    /// <param name="progress">How much of the soak has passed, from 0 to 1.</param>
    /// <param name="value">The count at that moment.</param>
    public void Add(double progress, double value)
    {
        if (progress < WarmUpShare)
            return;

        if (double.IsNaN(m_first))
            m_first = value;
        m_last = value;
        int quarter = QuarterOf(progress);
        m_floors[quarter] = Math.Min(m_floors[quarter], value);
    }

    /// <summary>The quarter after the warm-up that a moment of the soak falls in, from 0 to 3.</summary>
    public static int QuarterOf(double progress) =>
        Math.Clamp((int)((progress - WarmUpShare) / (1 - WarmUpShare) * Quarters), 0, Quarters - 1);

    /// <summary>Adds a failure to the report when the floor kept rising.</summary>
    public virtual void Judge(SoakReport report)
    {
        if (m_floors.Any(floor => floor == double.MaxValue))
            return;

        bool rising = m_floors.Zip(m_floors.Skip(1)).All(pair => pair.Second > pair.First);
        double rise = m_floors[^1] - m_floors[0];
        if (rising && rise > allowedRise)
            report.Failures.Add($"steady growth: {what}'s floor rose in every quarter, by {rise:0} {unit} in all");
    }
}

/// <summary>The process's resident memory through a soak, in megabytes. Main thread.</summary>
internal sealed class MemoryTrend() : FloorTrend("the memory", "MB", AllowedRiseMegabytes)
{
    private const double BytesPerMegabyte = 1 << 20;
    private const double AllowedRiseMegabytes = 64;

    /// <summary>The process's resident memory now.</summary>
    public static double CurrentMegabytes()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64 / BytesPerMegabyte;
    }

    public override void Judge(SoakReport report)
    {
        report.RssGrowthMegabytes = Growth;
        report.RssFloorsMegabytes = [.. Floors];
        base.Judge(report);
    }
}

/// <summary>The live scene objects, assets and actors through a soak. Main thread.</summary>
internal sealed class ObjectTrends
{
    // A map's worth of each, which a load may leave behind for a while.
    private const double AllowedObjects = 2000,
        AllowedAssets = 500,
        AllowedActors = 8;

    private readonly FloorTrend m_objects = new("the scene objects", "objects", AllowedObjects);
    private readonly FloorTrend m_assets = new("the assets", "assets", AllowedAssets);
    private readonly FloorTrend m_actors = new("the actors", "actors", AllowedActors);

    public void Add(double progress)
    {
        m_objects.Add(progress, Stage.Everything().Count());
        m_assets.Add(progress, AssetRegistry.All<Asset>().Count);
        m_actors.Add(progress, App.g_game_context?.GetActorManager().OrNull()?.GetActors().Count ?? 0);
    }

    public void Judge(SoakReport report)
    {
        (report.ObjectGrowth, report.AssetGrowth, report.ActorGrowth) = (
            m_objects.Growth,
            m_assets.Growth,
            m_actors.Growth
        );
        m_objects.Judge(report);
        m_assets.Judge(report);
        m_actors.Judge(report);
    }
}
