/*
 * Keeps the last 64 task timings in a ring, and counts planned, cut and dropped steps beside it.
 * OnJoined and OnKick leave tick stamps, from which RecordFrameTiming builds the sample of the
 * task started by the latest OnKick, so it must be called before the next kick. Recording also
 * paces the log line: once five seconds have passed, WriteLine prints the figures and clears the
 * counters, but not the ring.
 */
using Varnok.Game.Sim.Threading;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Sim.Loop.Probes;

/// <summary>
/// Where the time around the recent simulation tasks went: G from the join to the next start, L until the task really
/// began, W the window it had, R its run, and J the join's wait. Main thread.
/// </summary>
internal sealed class FrameTimingLog
{
    private const int FT_RING = 64;

    private readonly Queue<Sample> m_ring = new(FT_RING);
    private readonly LogInterval m_interval = new();
    private long m_join_end_ticks;
    private int m_join_end_frame = -1;
    private long m_kick_ticks;
    private double m_kick_gap_ms = -1;
    private int m_frames;
    private int m_capped;
    private long m_steps_run;
    private long m_steps_wanted;
    private double m_dropped_seconds;

    public void OnJoined(long joined)
    {
        m_join_end_ticks = joined;
        m_join_end_frame = Clock.FrameCount;
    }

    public void OnKick()
    {
        m_kick_ticks = Ticks.Now;
        // The gap counts only when the join ended in this same frame; otherwise -1 marks it as not
        // measured, and FtPercentile leaves it out.
        m_kick_gap_ms = m_join_end_frame == Clock.FrameCount ? Ticks.ToMs(m_kick_ticks - m_join_end_ticks) : -1;
    }

    public void AddPlan(StepBudget budget, int steps)
    {
        m_frames++;
        m_capped += budget.Capped ? 1 : 0;
        m_steps_run += steps;
        m_steps_wanted += budget.WantedSteps;
        m_dropped_seconds += budget.DroppedSeconds;
    }

    public void AddCut(int steps, float lostSeconds)
    {
        // AddPlan has already counted these steps as run, so a cut takes them back out. The wanted
        // steps stay, and the line shows the shortfall.
        m_steps_run -= steps;
        m_dropped_seconds += lostSeconds;
    }

    public void RecordFrameTiming(in TaskTiming task, long taskStartTicks)
    {
        if (m_ring.Count == FT_RING)
            m_ring.Dequeue();
        m_ring.Enqueue(
            new Sample(
                m_kick_gap_ms,
                Ticks.ToMs(taskStartTicks - m_kick_ticks),
                task.AvailableMs,
                task.TaskMs,
                task.JoinMs
            )
        );
        if (m_interval.TakeElapsed() is { } seconds)
            WriteLine(seconds);
    }

    public string HudText() =>
        EngineFixes.diag_frame_timing && m_ring.Count > 0
            ? $"  G{FtPercentile(s => s.G, 0.5):F1} L{FtPercentile(s => s.L, 0.5):F1} J{FtPercentile(s => s.J, 0.5):F1}"
            : "";

    private void WriteLine(double seconds)
    {
        // Tasks can be recorded without a plan in the interval, and the integer division for the
        // cap share would then throw on zero.
        int frames = Math.Max(1, m_frames);
        Log.Info(
            $"[Qor|Frame] G {Spread(s => s.G)} L {Spread(s => s.L)} W {Spread(s => s.W)} R {Spread(s => s.R)} J {Spread(s => s.J)} ms "
                + $"| drop {m_dropped_seconds * 1000 / seconds:F0} ms/s | cap {m_capped * 100 / frames}% "
                + $"| steps {(double)m_steps_run / frames:F1}/{(double)m_steps_wanted / frames:F1}"
        );
        m_frames = m_capped = 0;
        m_steps_run = m_steps_wanted = 0;
        m_dropped_seconds = 0;
    }

    private string Spread(Func<Sample, double> figure) =>
        $"{FtPercentile(figure, 0.5):F1}/{FtPercentile(figure, 0.9):F1}";

    // Negative entries were not measured.
    private double FtPercentile(Func<Sample, double> figure, double quantile)
    {
        // With 64 measured samples, quantile 0.9 gives index (int)57.6 = 57, the 58th smallest. A
        // quantile must stay below 1, or the index would pass the end.
        double[] sorted = [.. m_ring.Select(figure).Where(ms => ms >= 0).Order()];
        return sorted.Length > 0 ? sorted[(int)(sorted.Length * quantile)] : -1;
    }

    private readonly record struct Sample(double G, double L, double W, double R, double J);
}
