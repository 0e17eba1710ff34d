using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Varnok.Game.Collision.Cabs;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;

namespace Varnok.Game.Collision.Points;

/// <summary>
/// The tree over one actor's contacters, for self contact. It also remembers the points near each cab, for as long as
/// the body has moved almost rigidly since the last build. Owned by the thread that steps the actor.
/// </summary>
public sealed class IntraPointTree : PointTree
{
    private const int CAND_CAP = 12;

    /// <summary>Metres around a cab's query box from which its candidates are taken.</summary>
    private const float CAND_SKIN = 0.05f;

    /// <summary>Metres allowed for rounding.</summary>
    private const float CAND_EPS = 0.004f;

    private Cab[] tri_nodes = [];
    private CabCandidates[] m_candidates = [];

    /// <summary>Where the points were at the last build.</summary>
    private Vector128<float>[] ref_pos = [];

    /// <summary>The points' mean displacement since then.</summary>
    private Vector128<float> cand_shift;

    /// <summary>The most that any point strays from that mean along an axis; not a number when any is.</summary>
    private float cand_disp = float.NaN;

    /// <summary>Counts builds; a build renumbers the points, so older candidates are void.</summary>
    private int cand_epoch = 1;
    private int m_source_contacters = -1;
    private int m_num_collcabs = -1;
    private bool m_skip_tyres;

    /// <summary>One past the highest node index among the points.</summary>
    public int NodesNeeded { get; private set; }

    /// <summary>The actor's collision cabs.</summary>
    public ReadOnlySpan<Cab> Cabs => tri_nodes.AsSpan(0, Math.Max(0, m_num_collcabs));

    /// <summary>Starts a step, and says whether it must build the tree rather than refit it.</summary>
    public bool Update(Actor actor, bool skipTyres)
    {
        if (
            actor.ar_num_contacters != m_source_contacters
            || actor.ar_num_collcabs != m_num_collcabs
            || skipTyres != m_skip_tyres
        )
            SetPoints(actor, skipTyres);
        return IsBuildDue(EngineFixes.cab_point_tree_rebuild_steps);
    }

    /// <summary>Moves the tree to the nodes, and measures how far they are from having moved as one.</summary>
    public void Prepare(ReadOnlySpan<node_t> nodes, bool rebuild)
    {
        if (Fit(nodes, rebuild))
            StartEpoch();
        else if (num_points > 0)
            MeasureDisplacement();
    }

    /// <summary>Answers like <see cref="PointTree.QueryTreeBox"/>, from the cab's candidates while they hold.</summary>
    /// <remarks>
    /// Compiled at full speed from the first call, as is the taking of new candidates: cabs first ask for it when a
    /// crash begins, and the runtime, busy with all else that the crash runs for the first time, left it unoptimised
    /// through the first half of a session's first crash, where it cost four fifths of each car's step.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<int> QueryTreeCand(int cab, in Aabb box)
    {
        ref CabCandidates known = ref m_candidates[cab];
        if (known.Epoch == cand_epoch)
        {
            if (known.Count > CAND_CAP)
                return QueryTreeBox(box);

            // Any point now in the box was, when the list was made, within both displacements of it.
            if (known.Box.Contains(box.Moved(-cand_shift).Grown(known.Disp + cand_disp + CAND_EPS)))
                return KeepInside(known.Points[..known.Count], box);
        }

        return float.IsNaN(cand_disp) ? QueryTreeBox(box) : KeepInside(Remember(ref known, box.Grown(CAND_SKIN)), box);
    }

    private void SetPoints(Actor actor, bool skipTyres)
    {
        m_source_contacters = actor.ar_num_contacters;
        m_num_collcabs = actor.ar_num_collcabs;
        m_skip_tyres = skipTyres;
        CollectPoints(
            actor.Nodes,
            m_source_contacters,
            skipTyres
                ? static (in node) => node.nd_contacter && !node.nd_tyre_node
                : static (in node) => node.nd_contacter
        );
        NodesNeeded = num_points > 0 ? NodeOf(num_points - 1) + 1 : 0;

        if (ref_pos.Length < num_points)
            ref_pos = new Vector128<float>[num_points];
        if (tri_nodes.Length < m_num_collcabs)
        {
            tri_nodes = new Cab[m_num_collcabs];
            m_candidates = new CabCandidates[m_num_collcabs];
        }
        for (int i = 0; i < m_num_collcabs; i++)
            tri_nodes[i] = actor.CollisionCab(i);
        cand_epoch++;
    }

    private void StartEpoch()
    {
        cand_epoch++;
        cand_shift = default;
        cand_disp = 0f;
        Positions.CopyTo(ref_pos);
    }

    private void MeasureDisplacement()
    {
        ReadOnlySpan<Vector128<float>> now = Positions;
        Vector128<float> sum = default;
        for (int point = 0; point < now.Length; point++)
            sum += now[point] - ref_pos[point];
        cand_shift = sum / now.Length;

        Vector128<float> most = default;
        for (int point = 0; point < now.Length; point++)
            most = Vector128.Max(most, Vector128.Abs(now[point] - ref_pos[point] - cand_shift));
        cand_disp = MathF.Max(most[0], MathF.Max(most[1], most[2]));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Span<int> Remember(ref CabCandidates known, in Aabb box)
    {
        Span<int> found = QueryTreeBox(box);
        known.Epoch = cand_epoch;
        known.Count = found.Length;
        known.Box = box.Moved(-cand_shift);
        known.Disp = cand_disp;
        if (found.Length <= CAND_CAP)
            found.CopyTo(known.Points);
        return found;
    }

    private Span<int> KeepInside(scoped ReadOnlySpan<int> points, in Aabb box)
    {
        int kept = 0;
        foreach (int point in points)
        {
            if (box.Contains(Positions[point]))
                Hits[kept++] = point;
        }
        return Hits[..kept];
    }

    /// <summary>The points that were around one cab.</summary>
    private struct CabCandidates
    {
        /// <summary>Where they were taken from, moved back to the pose of the last build.</summary>
        public Aabb Box;

        /// <summary>The tree's displacement at that time.</summary>
        public float Disp;
        public int Epoch;

        /// <summary>Above the capacity, they did not fit.</summary>
        public int Count;
        public CandidatePoints Points;
    }

    [InlineArray(CAND_CAP)]
    private struct CandidatePoints
    {
        private int m_first;
    }
}
