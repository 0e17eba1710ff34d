using Varnok.Game.Sim.Tuning;

namespace Varnok.Game.Sim.Threading.Placement;

/// <summary>
/// Where the threads really ran and how long the simulation thread waited for a core. Each counter has one writing
/// thread; the main thread reads them for display only.
/// </summary>
internal sealed class SchedulingSamples(IThreadControl system, ulong perfMask)
{
    private readonly CoreShare[] m_helpers =
    [
        .. Enumerable.Range(0, EngineFixes.SPLIT_MAX_HELPERS).Select(_ => new CoreShare()),
    ];
    private long? m_taskCpuNanos;
    private long m_cpuNanos;
    private double m_wallMs;
    private (int ThreadId, long WaitNanos, long Ticks) m_lastQueueReading;

    public CoreShare Sim { get; } = new();
    public CoreShare Main { get; } = new();

    public CoreShare Helper(int index) => m_helpers[index];

    /// <summary>Notes which kind of core the calling thread is on.</summary>
    public void Sample(CoreShare share) => share.Add(CpuTopology.Holds(perfMask, system.CurrentCpu));

    public long CpuNow() => EngineFixes.thread_sched_diag ? system.CurrentThreadCpuNanos : -1;

    public void OnTaskEnd(long cpuAtStart)
    {
        long now = CpuNow();
        if (cpuAtStart >= 0 && now >= cpuAtStart)
            m_taskCpuNanos = now - cpuAtStart;
    }

    public void OnTaskJoined(double taskMs)
    {
        if (m_taskCpuNanos is not { } nanos)
            return;

        m_cpuNanos += nanos;
        m_wallMs += taskMs;
        m_taskCpuNanos = null;
    }

    public string SplitCpuText()
    {
        long samples = m_helpers.Sum(helper => helper.Samples);
        long onPerf = m_helpers.Sum(helper => helper.OnPerf);
        return samples > 0 ? $", helpers on perf cores {onPerf * 100 / samples} % of {samples}" : "";
    }

    /// <summary>The simulation thread's CPU share and run-queue wait since the last call.</summary>
    public string SchedText(int simThreadId)
    {
        string share = m_wallMs > 0 ? $"{Math.Round(m_cpuNanos * 100 / (m_wallMs * 1e6))}" : "-";
        m_cpuNanos = 0;
        m_wallMs = 0;
        return EngineFixes.thread_sched_diag ? $" e{share} q{RunQueueWait(simThreadId)}" : "";
    }

    // In milliseconds of waiting per second.
    private string RunQueueWait(int threadId)
    {
        if (
            system.ReadSys($"/proc/self/task/{threadId}/schedstat").Split(' ') is not [_, var field, ..]
            || !long.TryParse(field, out long waitNanos)
        )
            return "-";

        var last = m_lastQueueReading;
        long now = Ticks.Now;
        m_lastQueueReading = (threadId, waitNanos, now);
        bool comparable = last.ThreadId == threadId && now > last.Ticks && waitNanos >= last.WaitNanos;
        return comparable ? $"{(waitNanos - last.WaitNanos) / 1e6 / Ticks.ToSeconds(now - last.Ticks):F1}" : "-";
    }

    /// <summary>How often one thread was found on a performance core.</summary>
    public sealed class CoreShare
    {
        private (long Samples, long OnPerf) m_shown;

        public long Samples { get; private set; }
        public long OnPerf { get; private set; }

        public void Add(bool onPerf)
        {
            Samples++;
            OnPerf += onPerf ? 1 : 0;
        }

        /// <summary>The share in percent since the last call.</summary>
        public string TakeText()
        {
            var before = m_shown;
            m_shown = (Samples, OnPerf);
            long samples = m_shown.Samples - before.Samples;
            return samples > 0 ? $"{(m_shown.OnPerf - before.OnPerf) * 100 / samples}" : "-";
        }
    }
}
