/*
 * Turns finished simulation tasks into work reports for a platform hint session bound to one
 * thread. ReportHint opens the session on the first usable report, reopens it when the thread id
 * changes, and sends the target only when it has moved. A missing service, a null session or an
 * exception from opening or reporting ends in Unsupported, which closes the session and stops
 * further attempts by this object.
 */
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Threading.Placement;

/// <summary>Tells the phone how hard the simulation thread works, so that it raises the clocks in time. Main thread.</summary>
internal sealed class PerformanceHint(IPhoneServices phone, BoostLog log)
{
    private const long REFERENCE_FRAME_NANOS = 16_666_667;
    private const int FirstApiLevel = 31;
    private const float MinTargetFraction = 0.1f;
    private const int MaxReportedFrames = 10;

    private IHintSession? m_session;
    private int m_threadId;
    private long m_target;
    private bool m_unsupported = phone.ApiLevel < FirstApiLevel;

    public string StateText =>
        m_unsupported ? "-"
        : m_session is null ? "0"
        : "+";

    /// <summary>
    /// The clamp keeps the target between a tenth of a reference frame and a whole one; a fraction
    /// of 0.5 gives 8,333,333 ns.
    /// </summary>
    public static long TargetNanos() =>
        (long)(Math.Clamp(EngineFixes.thread_adpf_fraction, MinTargetFraction, 1) * (double)REFERENCE_FRAME_NANOS);

    /// <summary>The task's wall time, scaled to one reference frame of simulated time.</summary>
    public static long NormalizedWorkNanos(int steps, double taskMs)
    {
        // Divides by the simulated time, so catching up on several steps does not look like
        // overload. 8 ms of work for one reference frame of simulated time reports 8,000,000 ns,
        // and for two frames 4,000,000. The caller must pass at least one step.
        double nanos = taskMs * 1e6 * REFERENCE_FRAME_NANOS / (steps * (double)SimConstants.PHYSICS_DT * 1e9);
        return (long)Math.Clamp(nanos, 1, MaxReportedFrames * REFERENCE_FRAME_NANOS);
    }

    public void ReportHint(int simThreadId, int steps, double taskMs)
    {
        if (m_unsupported || taskMs <= 0 || steps < 1 || simThreadId == 0)
            return;
        if (m_threadId != simThreadId)
            OpenHintSession(simThreadId);

        try
        {
            if (TargetNanos() != m_target)
                m_session?.UpdateTarget(TargetNanos());
            // Stored after the update, so the next report sends a target only if the tuning
            // fraction has changed since.
            m_target = TargetNanos();
            m_session?.ReportWork(NormalizedWorkNanos(steps, taskMs));
        }
        catch (Exception)
        {
            Unsupported("hint call threw");
        }
    }

    public void CloseHintSession()
    {
        try
        {
            m_session?.Dispose();
        }
        catch (Exception)
        {
            // The session is given up either way.
        }

        m_session = null;
        // No real thread has id 0, so the next report opens a new session, even for the same
        // thread.
        m_threadId = 0;
    }

    private void OpenHintSession(int threadId)
    {
        CloseHintSession();
        try
        {
            if (phone.Hints is { } hints)
                Open(hints, threadId);
            else
                Unsupported("no performance_hint service");
        }
        catch (Exception error)
        {
            Unsupported(BoostLog.Describe(error));
        }
    }

    private void Open(IPerformanceHints hints, int threadId)
    {
        long rate = hints.PreferredUpdateRateNanos;
        m_target = TargetNanos();
        m_session = hints.CreateSession(threadId, m_target);
        if (m_session is null)
        {
            Unsupported($"createHintSession returned null (preferred rate {rate})");
            return;
        }

        m_threadId = threadId;
        Log.Info(
            $"[Qor|Boost] ADPF session for sim thread {threadId}: target {m_target / 1e6:F1} ms, preferred rate {rate / 1e6:F1} ms"
        );
    }

    private void Unsupported(string reason)
    {
        CloseHintSession();
        m_unsupported = true;
        log.LogOnce(BoostNotice.HintOff, $"[Qor|Boost] ADPF off: {reason}");
    }
}
