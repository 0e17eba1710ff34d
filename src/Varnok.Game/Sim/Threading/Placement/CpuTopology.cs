/*
 * Works out from the kernel's CPU files which cores are fast and which are little, and picks one
 * core for the simulation. ReadTopology gathers the possible cores and their capacity and
 * frequency, and the private constructor derives the rest once. The static helpers treat a ulong
 * as a set of cores, which limits the whole class to cores 0 to 63.
 */
using System.Numerics;

namespace Varnok.Game.Sim.Threading.Placement;

/// <summary>Which cores are fast, which are little, and which one the simulation gets. Bit i is core i. Immutable.</summary>
internal sealed class CpuTopology
{
    private const int MaxCpus = 64;
    private const int PerfFrequencyPercent = 95;
    private const float MinLittleSpeed = 0.25f;
    private const string CpuFolder = "/sys/devices/system/cpu";

    private readonly string m_rule;

    private CpuTopology(ulong possible, long[] capacity, long[] maxFrequency, float perfRatio)
    {
        // The order matters: classifying filters All, and PickSimCore may fall back on PerfOrAll,
        // which needs Perf.
        All = possible;
        (Perf, m_rule) = ClassifyPerformanceCores(capacity, maxFrequency, perfRatio);
        SimCore = PickSimCore(capacity);
        SimBit = CountBits(All) >= 2 ? 1UL << SimCore : 0;

        // Little cores of capacity 512 beside a fastest core of 1024 give 0.5, while 160 gives
        // 0.16 and is raised to 0.25. With no little cores or no known capacity the result is 1.
        long fastestLittle = Cpus(Little).Select(cpu => capacity[cpu]).DefaultIfEmpty().Max();
        LittleSpeed = fastestLittle < 1 ? 1 : Math.Clamp((float)fastestLittle / capacity.Max(), MinLittleSpeed, 1);
    }

    public ulong All { get; }
    public ulong Perf { get; }
    public ulong Little => All & ~Perf;
    public ulong PerfOrAll => Perf != 0 ? Perf : All;
    public ulong LittleOrAll => Little != 0 ? Little : All;
    public int SimCore { get; }

    /// <summary>The simulation's core; 0 on a single core, which cannot be set aside.</summary>
    public ulong SimBit { get; }

    /// <summary>Speed of the little cores relative to the fastest.</summary>
    public float LittleSpeed { get; }

    public static CpuTopology ReadTopology(IThreadControl system, float perfRatio)
    {
        ulong possible = ParseCpuList(system.ReadSys($"{CpuFolder}/possible"));
        // An unreadable or malformed list parses to 0, so the runtime's processor count stands in,
        // numbered from core 0.
        if (possible == 0)
            possible = Range(0, Environment.ProcessorCount - 1);
        return new CpuTopology(possible, PerCpu("cpu_capacity"), PerCpu("cpufreq/cpuinfo_max_freq"), perfRatio);

        long[] PerCpu(string file)
        {
            long[] values = new long[MaxCpus];
            foreach (int cpu in Cpus(possible))
                values[cpu] = long.TryParse(system.ReadSys($"{CpuFolder}/cpu{cpu}/{file}"), out long value) ? value : 0;
            return values;
        }
    }

    /// <summary>Reads a list such as "0-3,6". Any item that is not a number or a range makes the whole list 0.</summary>
    public static ulong ParseCpuList(string text)
    {
        ulong mask = 0;
        foreach (string item in text.Trim().Split(','))
        {
            string[] ends = item.Split('-');
            // A single number has one part, so ends[0] and ends[^1] are the same text and "6"
            // becomes the range 6 to 6.
            if (!int.TryParse(ends[0], out int first) || !int.TryParse(ends[^1], out int last))
                return 0;
            mask |= Range(first, last);
        }

        return mask;
    }

    public static int CountBits(ulong mask) => BitOperations.PopCount(mask);

    /// <summary>The cores of a mask, highest first.</summary>
    public static IEnumerable<int> Cpus(ulong mask) =>
        Enumerable.Range(0, MaxCpus).Reverse().Where(cpu => Holds(mask, cpu));

    /// <summary>
    /// The cast turns a negative number into a huge one, so one comparison rejects both ends. The
    /// check is needed because a ulong shift uses just the low six bits: core 64 would otherwise
    /// test bit 0.
    /// </summary>
    public static bool Holds(ulong mask, int cpu) => (uint)cpu < MaxCpus && (mask >> cpu & 1) != 0;

    public override string ToString() =>
        $"cpus 0x{All:x} perf 0x{Perf:x} ({m_rule}) little 0x{Little:x} sim core {SimCore} little speed {LittleSpeed:F2}";

    private static ulong Range(int first, int last) => Where(ulong.MaxValue, cpu => cpu >= first && cpu <= last);

    private static ulong Where(ulong mask, Func<int, bool> keep) =>
        Cpus(mask).Where(keep).Aggregate(0UL, (kept, cpu) => kept | 1UL << cpu);

    /// <summary>
    /// Capacity decides if at least two cores report it, then frequency; a single value offers
    /// nothing to compare. With a top frequency of 2000, a core at 1900 still counts as fast.
    /// Otherwise the mask is 0, which makes Little equal to All.
    /// </summary>
    private (ulong Mask, string Rule) ClassifyPerformanceCores(long[] capacity, long[] frequency, float ratio)
    {
        if (capacity.Count(value => value > 0) > 1)
            return (Where(All, cpu => capacity[cpu] >= capacity.Max() * ratio), "capacity");
        if (frequency.Count(value => value > 0) > 1)
            return (Where(All, cpu => frequency[cpu] * 100 >= frequency.Max() * PerfFrequencyPercent), "frequency");
        return (0, "none");
    }

    /// <summary>
    /// Cpus runs from the highest number down and MaxBy keeps the first maximum, so the
    /// highest-numbered core wins a tie.
    /// </summary>
    private int PickSimCore(long[] capacity) =>
        capacity.Max() > 0 ? Cpus(All).MaxBy(cpu => capacity[cpu]) : Cpus(PerfOrAll).First();
}
