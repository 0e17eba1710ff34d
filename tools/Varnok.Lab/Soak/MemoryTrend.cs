using System.Diagnostics;

namespace Varnok.Lab.Soak;

/// <summary>
/// Follows the process's resident memory through a soak. Loads and crashes make it swing, so what counts is its floor:
/// the least of each quarter of the run after the warm-up. A floor that rises in every quarter, by more than a map's
/// worth in all, is steady growth. Main thread.
/// </summary>
internal sealed class MemoryTrend
{
    private const double WarmUpShare = 0.2;
    private const int Quarters = 4;
    private const double BytesPerMegabyte = 1 << 20;
    private const double AllowedRiseMegabytes = 64;

    private readonly double[] m_floors = [.. Enumerable.Repeat(double.MaxValue, Quarters)];
    private double m_first = double.NaN;
    private double m_last = double.NaN;

    /// <summary>The process's resident memory now.</summary>
    public static double CurrentMegabytes()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64 / BytesPerMegabyte;
    }

    /// <param name="progress">How much of the soak has passed, from 0 to 1.</param>
    /// <param name="megabytes">The resident memory at that moment.</param>
    public void Add(double progress, double megabytes)
    {
        if (progress < WarmUpShare)
            return;

        if (double.IsNaN(m_first))
            m_first = megabytes;
        m_last = megabytes;
        int quarter = Math.Min(Quarters - 1, (int)((progress - WarmUpShare) / (1 - WarmUpShare) * Quarters));
        m_floors[quarter] = Math.Min(m_floors[quarter], megabytes);
    }

    public void Judge(SoakReport report)
    {
        report.RssGrowthMegabytes = double.IsNaN(m_first) ? 0 : m_last - m_first;
        if (m_floors.Any(floor => floor == double.MaxValue))
            return;

        bool rising = m_floors.Zip(m_floors.Skip(1)).All(pair => pair.Second > pair.First);
        double rise = m_floors[^1] - m_floors[0];
        if (rising && rise > AllowedRiseMegabytes)
            report.Failures.Add($"steady growth: the memory's floor rose in every quarter, by {rise:0} MB in all");
    }
}
