using Varnok.Game.Collision.Kernels;
using Varnok.Game.Sim.Threading;
using Varnok.Game.Sim.Tuning;

namespace Varnok.Game.Sim.Loop.Probes;

/// <summary>The stretches of one physics step.</summary>
internal enum StepPhase
{
    Pre,
    Nodes,
    Beams,
    Forces,
    Inter,
    Props,
}

/// <summary>Times the phases of a sample of one task's steps. The simulation thread writes it; the join reads it.</summary>
internal sealed class StepPhaseTimer
{
    public const int PHASE_COUNT = 6;

    private readonly long[] m_ticks = new long[PHASE_COUNT];
    private bool m_sampling;
    private bool m_timed;
    private long m_phase_start;

    public ReadOnlySpan<long> PhaseTicks => m_ticks;
    public int Samples { get; private set; }

    public void BeginTask()
    {
        m_sampling = EngineFixes.diag_phase_sample;
        Array.Clear(m_ticks);
        Samples = 0;
        CollisionPhaseTimer.t_nodes_ticks = 0;
        CollisionPhaseTimer.t_beams_ticks = 0;
    }

    public void BeginStep(bool sampled)
    {
        m_timed = sampled && m_sampling;
        if (!m_timed)
            return;

        Samples++;
        m_phase_start = Ticks.Now;
    }

    public void EndPhase(StepPhase phase)
    {
        if (!m_timed)
            return;

        long now = Ticks.Now;
        m_ticks[(int)phase] += now - m_phase_start;
        m_phase_start = now;

        // The contact kernels time themselves during the force pass, which follows the preparation.
        CollisionPhaseTimer.t_on = phase == StepPhase.Pre;
    }

    /// <summary>Moves the contact time out of the force pass, into phases of its own.</summary>
    public void EndTask()
    {
        CollisionPhaseTimer.t_on = false;
        long nodes = m_ticks[(int)StepPhase.Nodes] = CollisionPhaseTimer.t_nodes_ticks;
        long beams = m_ticks[(int)StepPhase.Beams] = CollisionPhaseTimer.t_beams_ticks;
        m_ticks[(int)StepPhase.Forces] = Math.Max(0, m_ticks[(int)StepPhase.Forces] - nodes - beams);
    }
}
