using System.Threading;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;

namespace Varnok.Game.Gfx;

// Where and when the meshes may tear: at the nodes of broken beams, for a while after a beam broke.
public sealed partial class GfxActor
{
    private const int NoEpoch = -1;

    private byte[] m_tear_gate = [];
    private int m_tear_gate_epoch = NoEpoch;
    private double m_tear_until = double.NegativeInfinity;

    /// <summary>Per node 1 when it is an end of a broken beam; empty before the first refresh.</summary>
    public byte[] TearGate => m_tear_gate;

    public bool TearWindowOpen => !(EngineFixes.flex_tear_window > 0) || SimTime <= m_tear_until;

    /// <summary>Reads the live beams, which may be a step ahead of the node buffer.</summary>
    public void RefreshTearGate()
    {
        if (!EngineFixes.flex_tear_hide)
            return;
        if (m_tear_gate.Length != m_actor.ar_num_nodes)
        {
            m_tear_gate = new byte[m_actor.ar_num_nodes];
            m_tear_gate_epoch = NoEpoch;
        }

        int epoch = Volatile.Read(ref m_actor.m_break_epoch);
        if (epoch == m_tear_gate_epoch)
            return;
        if (epoch != 0 || m_tear_gate_epoch != NoEpoch)
            m_tear_until = SimTime + EngineFixes.flex_tear_window;
        m_tear_gate_epoch = epoch;
        MarkBrokenBeamEnds();
    }

    private void MarkBrokenBeamEnds()
    {
        Array.Clear(m_tear_gate);
        foreach (ref readonly beam_t beam in m_actor.ar_beams.AsSpan(0, m_actor.ar_num_beams))
        {
            if (!beam.bm_broken || beam.bm_inter_actor)
                continue;
            if ((uint)beam.p1 < m_tear_gate.Length)
                m_tear_gate[beam.p1] = 1;
            if ((uint)beam.p2 < m_tear_gate.Length)
                m_tear_gate[beam.p2] = 1;
        }
    }

    private void ResetTearGate()
    {
        m_tear_gate_epoch = NoEpoch;
        m_tear_until = double.NegativeInfinity;
    }
}
