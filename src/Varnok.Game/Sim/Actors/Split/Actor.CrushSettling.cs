/*
 * Keeps the per-beam state of crush settling and hands it to the kernels. CrushSetPass checks the
 * settings, thins out the steps, and runs either CrushSet or, through SettleAllBeams, CrushSetAll.
 * The arrays are built on first use and again when the beam count changes, basic state before
 * all-beams state.
 */
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using static Varnok.Game.Sim.Kernels.ActorPhysicsKernels;

namespace Varnok.Game.Sim.Actors;

// Decides when, and on which beams, the settling kernels keep a fresh dent from springing back.
public sealed partial class Actor
{
    private int m_set_step;

    /// <summary>Beams that the last all-beams pass found inside their window.</summary>
    private int m_set_active;

    // One entry per beam; the last three only for the all-beams form.
    private float[] m_set_lsnap = [];
    private float[] m_set_prev = [];
    private float[] m_set_acc = [];
    private int[] m_set_until = [];
    private float[] m_set_gmax = [];
    private int[] m_set_seen = [];
    private byte[] m_set_skip = [];

    /// <summary>
    /// At least 1, since CrushSetPass takes a remainder by it and 0 would throw.
    /// </summary>
    private static int SettleInterval => Math.Max(1, EngineFixes.crush_set_every);

    private void CrushSetPass()
    {
        if (!EngineFixes.crush_set || ar_wheeldetachers.Count == 0 || !EngineFixes.beam_soa || m_soa_num_plain == 0)
            return;
        // Counts calls that got past the checks above, not passes run: with an interval of 4,
        // calls 4, 8 and 12 do the work.
        if (++m_set_step % SettleInterval != 0)
            return;
        if (m_set_lsnap.Length != ar_num_beams)
            StartSettling();

        var settling = new Settling
        {
            lsnap = m_set_lsnap,
            prev = m_set_prev,
            acc = m_set_acc,
            until = m_set_until,
            phi = EngineFixes.crush_set_phi,
            cap = EngineFixes.crush_set_cap,
            step = m_set_step,
            window = (int)MathF.Round(EngineFixes.crush_set_window / SimConstants.PHYSICS_DT),
        };
        // The all-beams form needs both the global setting and the vehicle's own; without a
        // definition the basic form runs.
        if (EngineFixes.crush_set_all && m_definition is { crush_set_all: true })
            SettleAllBeams(settling);
        else
            CrushSet(Nodes, Beams, Mirror.plain, settling);
    }

    private void SettleAllBeams(in Settling settling)
    {
        if (m_set_skip.Length != ar_num_beams)
            StartSettlingAll();

        // all_on rests on the count from the previous pass, so a growing crush takes effect one
        // pass later.
        var all = new SettlingAll
        {
            seen = m_set_seen,
            gmax = m_set_gmax,
            skip = m_set_skip,
            gate = EngineFixes.crush_set_all_gate,
            all_cap = EngineFixes.crush_set_all_cap,
            band = EngineFixes.crush_set_all_band,
            every = SettleInterval,
            all_on = m_set_active >= EngineFixes.crush_set_all_min,
        };
        m_set_active = CrushSetAll(Nodes, Beams, Mirror.plain, settling, all);
    }

    private void StartSettling()
    {
        m_set_lsnap = [.. ar_beams.Take(ar_num_beams).Select(beam => beam.L)];
        m_set_prev = new float[ar_num_beams];
        m_set_acc = new float[ar_num_beams];
        m_set_until = [.. Enumerable.Repeat(-1, ar_num_beams)];
        // Emptying the mask makes SettleAllBeams rebuild its own arrays too, as it compares this
        // length with the beam count.
        m_set_skip = [];
    }

    private void StartSettlingAll()
    {
        // The lowest tyre node index. The appended node count keeps Min from throwing when there
        // are no wheels, and then lies above each valid index.
        int firstWheelNode = ar_wheels
            .Take(ar_num_wheels)
            .SelectMany(wheel => wheel.TyreNodes.ToArray())
            .Append(ar_num_nodes)
            .Min();
        m_set_active = 0;
        m_set_gmax = new float[ar_num_beams];
        m_set_seen = [.. Enumerable.Repeat(int.MinValue, ar_num_beams)];
        m_set_skip =
        [
            .. ar_beams.Take(ar_num_beams).Select(beam => (byte)(IsBodyStructure(beam, firstWheelNode) ? 0 : 1)),
        ];
    }

    // Wheels, fuses, mounts and soft links must stay elastic, or they would take a set from ordinary driving.
    private bool IsBodyStructure(in beam_t beam, int firstWheelNode)
    {
        // maxnegstress is negated to compare sizes: with limits 400 and -300 and a ratio of 0.5, a
        // strength below 150 makes a fuse.
        bool isFuse =
            beam.strength < EngineFixes.part_rule_fuse_ratio * Math.Min(beam.maxposstress, -beam.maxnegstress);
        // Part 0 never counts as a panel: a beam between parts 2 and 5 is a mount, one between 0
        // and 5 is not.
        bool joinsPanels =
            m_node_part is { } parts && parts[beam.p1] != 0 && parts[beam.p2] != 0 && parts[beam.p1] != parts[beam.p2];
        return !IsWheelNode(beam.p1)
            && !IsWheelNode(beam.p2)
            && !isFuse
            && !joinsPanels
            && beam.detacher_group == 0
            && beam.k >= EngineFixes.crush_set_all_kmin;

        // Nodes from the first tyre node up all count as wheel nodes; the flags catch those
        // numbered lower.
        bool IsWheelNode(int node) =>
            node >= firstWheelNode || ar_nodes[node].nd_tyre_node || ar_nodes[node].nd_rim_node;
    }
}
