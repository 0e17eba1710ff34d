using Varnok.Game.Shell;
using Varnok.Game.Sim.Kernels;
using Varnok.Game.Sim.Tuning;
using static Varnok.Game.Sim.Kernels.ActorPhysicsKernels;

namespace Varnok.Game.Sim.Actors;

// The beam pass on the kernel path, and the flat tables that it reads.
public sealed partial class Actor
{
    private readonly List<int> m_kernel_special_beams = [];
    private readonly int[] m_kernel_break_list = new int[BREAK_LIST_CAPACITY];
    private readonly float[] m_kernel_break_energy = new float[BREAK_LIST_CAPACITY];
    private int[] m_kernel_conn_offsets = [];
    private int[] m_kernel_conn_beams = [];
    private float[] m_kernel_shock_sbd_spring = [];
    private float[] m_kernel_shock_sbd_damp = [];
    private bool m_kernel_prepared;

    public static bool UseKernelNodes() => App.sim_kernel_physics.getBool();

    /// <summary>The kernels write no log, so beam debugging takes the serial path.</summary>
    public bool UseKernelBeams() => UseKernelNodes() && !m_beam_deform_debug_enabled && !m_beam_break_debug_enabled;

    public void PrepareKernelData()
    {
        var connections = new List<int>();
        m_kernel_conn_offsets = new int[ar_num_nodes + 1];
        for (int n = 0; n < ar_num_nodes; n++)
        {
            connections.AddRange(BeamsAt(n));
            m_kernel_conn_offsets[n + 1] = connections.Count;
        }
        m_kernel_conn_beams = [.. connections];
        m_kernel_shock_sbd_spring = [.. ar_shocks.Select(shock => shock.sbd_spring)];
        m_kernel_shock_sbd_damp = [.. ar_shocks.Select(shock => shock.sbd_damp)];

        m_kernel_special_beams.Clear();
        m_kernel_special_beams.AddRange(Enumerable.Range(0, ar_num_beams).Where(b => ar_beams[b].IsSpecial));
        m_kernel_prepared = true;
    }

    private void CalcBeamsKernel(bool trigger_hooks)
    {
        BeamPass pass = BeginBeamPass();
        if (EngineFixes.beam_soa)
        {
            bool nodesReady = BeginMirrorPass(parts: false, trigger_hooks);
            int chunks = s_beam_split_now ? Math.Min(EngineFixes.beam_split, EngineFixes.BEAM_SPLIT_MAX) : 0;
            if (chunks >= 1 && m_soa_num_plain >= EngineFixes.BEAM_SPLIT_MIN_BEAMS && App.GetThreadPool() is { } pool)
                CalcBeamsSplit(ref pass, chunks, pool, nodesReady);
            else
                CalcBeamsSoA(ref pass, Mirror, m_soa_force, OtherBeams, nodesReady);
        }
        else
        {
            MarkSoaBeamsDirty();
            ActorPhysicsKernels.CalcBeams(ref pass);
        }
        EndBeamPass(pass.breaks.Count);
    }

    /// <summary>The pass of this step's own thread: it disables at once and reports into the actor's break list.</summary>
    private BeamPass BeginBeamPass()
    {
        if (!m_kernel_prepared || m_kernel_conn_offsets.Length != ar_num_nodes + 1)
            PrepareKernelData();
        return NewBeamPass(BeamFlags());
    }

    /// <summary>Another view of the same body, for a thread that shares the pass.</summary>
    private BeamPass NewBeamPass(int flags) =>
        new()
        {
            nodes = Nodes,
            beams = Beams,
            shock_sbd_spring = m_kernel_shock_sbd_spring,
            shock_sbd_damp = m_kernel_shock_sbd_damp,
            conn_offsets = m_kernel_conn_offsets,
            conn_beams = m_kernel_conn_beams,
            active_beams = m_active_beams_at,
            flags = flags,
            breaks = new BreakList(m_kernel_break_list, m_kernel_break_energy),
        };

    /// <summary>The serial end of every kernel pass: settling, the special beams, and what the breaks set off.</summary>
    private void EndBeamPass(int breakCount)
    {
        CrushSetPass();
        foreach (int b in m_kernel_special_beams)
            CalcBeam(b);
        for (int j = 0; j < breakCount; j++)
            OnBeamBreakEvent(m_kernel_break_list[j], m_kernel_break_energy[j]);
    }

    private int BeamFlags()
    {
        // Wheel detachers mark a vehicle that was built for the crash rules.
        if (ar_wheeldetachers.Count == 0)
            return MinLengthFlag;
        int snag = EngineFixes.beam_snag_fix ? CALC_BEAMS_FLAG_SNAG : 0;
        return MinLengthFlag | snag | HardenCapFlags(EngineFixes.yield_harden_cap);
    }

    private static int MinLengthFlag => EngineFixes.beam_min_length_relative ? CALC_BEAMS_FLAG_RELATIVE_MIN_LENGTH : 0;
}
