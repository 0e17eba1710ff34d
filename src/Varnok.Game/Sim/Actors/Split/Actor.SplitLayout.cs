using System.Numerics;
using Varnok.Game.Sim.Kernels;
using Varnok.Game.Sim.Split;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Actors;

// The plan by which several threads work on one body without writing the same memory. The nodes are cut into parts;
// the beams inside a part are one item, and the beams between parts a few more. It depends on the topology alone.
public sealed partial class Actor
{
    private const int MaxSplitParts = 16;
    private const int MaxCutChunks = 16;
    private const int MaxNodeChunks = 32;
    private const int DrawsPerNode = 3;
    private const uint GeneratorMultiplier = 16807;

    private int m_team_elig_beams = -1;
    private bool m_team_eligible;
    private int m_team_num_cut;

    /// <summary>Each part's first node in the layout's order, with one end entry.</summary>
    private int[] m_team_part_lo = [];

    /// <summary>Takes the generator from the start of a step to the start of each node chunk.</summary>
    private uint[] m_team_rngmul = [];

    // What the items write.
    private Vector4[] m_team_cut_force = [];
    private int[] m_team_brk = [];
    private float[] m_team_brk_e = [];
    private int[] m_team_dis = [];
    private int[] m_team_item_n = [];

    // What the leader's pass over the beams outside the layout writes.
    private int[] m_team_other_brk = [];
    private float[] m_team_other_brk_e = [];
    private int[] m_team_other_dis = [];

    private bool SplitLayoutReady => m_team_built_nodes == ar_num_nodes && m_team_built_beams == ar_num_beams;

    /// <summary>Whether the body is large enough for the helper team to pay off.</summary>
    public bool TeamEligible()
    {
        if (m_team_elig_beams != ar_num_beams)
        {
            m_team_elig_beams = ar_num_beams;
            m_team_eligible = SplitTopologyBeams().Length >= EngineFixes.BEAM_SPLIT_MIN_BEAMS;
        }

        return m_team_eligible;
    }

    /// <summary>Builds the layout ahead of the first step that would need it.</summary>
    public void PrepareTeamLayout()
    {
        if (TeamEligible() && !SplitLayoutReady)
            BuildSplitLayout();
    }

    private static uint RngPow(int draws) => (uint)BigInteger.ModPow(GeneratorMultiplier, draws, 1L << 32);

    private int[] SplitTopologyBeams() => [.. Enumerable.Range(0, ar_num_beams).Where(IsSplitTopologyBeam)];

    // Broken beams count too, so that damage never changes the layout.
    private bool IsSplitTopologyBeam(int b) =>
        ar_beams[b] is { IsPlain: true, bm_inter_actor: false } beam
        && (uint)beam.p1 < ar_num_nodes
        && (uint)beam.p2 < ar_num_nodes;

    private void BuildSplitLayout()
    {
        int[] beams = SplitTopologyBeams();
        int cutChunks = Math.Clamp(EngineFixes.split_cut_chunks, 1, MaxCutChunks);
        m_team_num_parts = Math.Clamp(EngineFixes.split_parts, 1, MaxSplitParts);
        m_team_num_items = m_team_num_parts + cutChunks;
        m_team_item_of = [.. Enumerable.Repeat(-1, ar_num_beams)];

        int[] partOf = NodePartition.Split(
            ar_num_nodes,
            [.. beams.Select(b => (ar_beams[b].p1, ar_beams[b].p2))],
            m_team_num_parts
        );
        RenumberNodes(partOf);
        var crossing = beams.ToLookup(b => partOf[ar_beams[b].p1] != partOf[ar_beams[b].p2]);
        m_team_order = [.. OrderPartBeams(crossing[false], partOf), .. OrderCutBeams(crossing[true], cutChunks)];
        AllocateItemOutputs();
        CutNodeChunks();

        m_team_built_nodes = ar_num_nodes;
        m_team_built_beams = ar_num_beams;
        m_soa_synced = m_soa_layout_parts = m_soa_nodes_parts = m_soa_nodes_ready = false;
        if (EngineFixes.split_log)
            LogSplitLayout();
    }

    private void RenumberNodes(int[] partOf)
    {
        m_team_node = [.. Enumerable.Range(0, ar_num_nodes).OrderBy(node => partOf[node])];
        m_team_part_lo =
        [
            .. Enumerable.Range(0, m_team_num_parts + 1).Select(part => partOf.Count(other => other < part)),
        ];
        m_team_perm = new int[ar_num_nodes];
        for (int index = 0; index < ar_num_nodes; index++)
            m_team_perm[m_team_node[index]] = index;
    }

    // Parts share no node, so one colouring serves them all.
    private int[] OrderPartBeams(IEnumerable<int> beams, int[] partOf)
    {
        var colouring = new BeamColouring(ar_num_nodes);
        m_team_colour = new int[ar_num_beams];
        foreach (int b in beams)
        {
            m_team_item_of[b] = partOf[ar_beams[b].p1];
            m_team_colour[b] = colouring.Take(ar_beams[b].p1, ar_beams[b].p2);
        }

        return [.. beams.OrderBy(b => (m_team_item_of[b], m_team_colour[b]))];
    }

    private int[] OrderCutBeams(IEnumerable<int> beams, int chunks)
    {
        int[] ordered = [.. beams.OrderBy(LayoutEnds)];
        m_team_num_cut = ordered.Length;
        for (int chunk = 0; chunk < chunks; chunk++)
        {
            int first = NodePartition.FallingShareStart(ordered.Length, chunks, chunk);
            int end = NodePartition.FallingShareStart(ordered.Length, chunks, chunk + 1);
            foreach (int b in ordered[first..end])
                m_team_item_of[b] = m_team_num_parts + chunk;
        }

        return ordered;
    }

    private (int Lower, int Higher) LayoutEnds(int b)
    {
        int one = m_team_perm[ar_beams[b].p1];
        int other = m_team_perm[ar_beams[b].p2];
        return (Math.Min(one, other), Math.Max(one, other));
    }

    private void AllocateItemOutputs()
    {
        m_team_item_rec0 = new int[m_team_num_items + 1];
        m_team_part_seg0 = new int[m_team_num_parts + 1];
        m_team_cut_force = new Vector4[m_team_num_cut];
        m_team_in_off = new int[ar_num_nodes + 1];
        m_team_in = new int[2 * m_team_num_cut];
        m_team_in_cur = new int[ar_num_nodes];
        m_team_brk = new int[m_team_order.Length];
        m_team_brk_e = new float[m_team_order.Length];
        m_team_dis = new int[m_team_order.Length];
        m_team_item_n = new int[ActorPhysicsKernels.ITEM_N_STRIDE * m_team_num_items];

        // A support beam can report twice in one step: at its length limit, and by its stress.
        m_team_other_brk = new int[2 * ar_num_beams];
        m_team_other_brk_e = new float[2 * ar_num_beams];
        m_team_other_dis = new int[2 * ar_num_beams];
    }

    private void CutNodeChunks()
    {
        int chunks = Math.Clamp(EngineFixes.split_node_chunks, 1, MaxNodeChunks);
        while (chunks > 1 && ar_num_nodes < chunks * (chunks + 1) / 2)
            chunks--;

        m_team_num_nchunks = chunks;
        m_team_nchunk0 =
        [
            .. Enumerable
                .Range(0, chunks + 1)
                .Select(chunk => NodePartition.FallingShareStart(ar_num_nodes, chunks, chunk)),
        ];
        m_team_rngmul = [.. m_team_nchunk0.SkipLast(1).Select(firstNode => RngPow(DrawsPerNode * firstNode))];
        m_nt_ires = new int[NT_STRIDE * chunks];
        m_nt_fres = new float[NT_STRIDE * chunks];
    }

    private void LogSplitLayout() =>
        Log.Info(
            $"[Qor|Split] layout {ar_design_name}: {ar_num_nodes} nodes, {m_team_order.Length} plain beams, "
                + $"parts {string.Join('/', m_team_part_lo)}, across parts {m_team_num_cut} "
                + $"({100f * m_team_num_cut / Math.Max(1, m_team_order.Length):F1} %), node chunks {m_team_num_nchunks}"
        );
}
