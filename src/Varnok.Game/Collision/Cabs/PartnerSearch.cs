using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Varnok.Game.Collision.Points;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Collision.Cabs;

/// <summary>
/// The partners' points near each of an actor's due cabs, found for one step on any thread, before the actor's turn in
/// the pass between actors finds its contacts. The search reads only positions, which that pass leaves alone, so the
/// turn finds in it exactly what its own queries would find, in their order. A cab made due after the search is queried by the pass itself. The
/// buffers grow to the largest step and are kept.
/// </summary>
public sealed class PartnerSearch
{
    /// <summary>The partners searched, in the detector's order; the pass uses the search only for the same list.</summary>
    public readonly List<Actor> Partners = new(4);

    private readonly List<bool> m_dummies = new(4);
    private readonly List<ContactPointTree?> m_trees = new(4);
    private readonly List<node_t[]> m_nodes = new(4);
    private readonly List<int[]> m_conn_start = new(4);
    private readonly List<int[]> m_conn_ids = new(4);

    // How many neighbouring due cabs share a walk of each partner's tree.
    private const int GROUP = PointTree.MOST_BOXES;

    // Per cab: the first of its spans, one per partner, or -1 when it was not searched, and the piece that holds them.
    private int[] m_first_span = [];
    private int[] m_piece_of = [];
    private bool[] m_touchable = [];
    private bool[] m_near = [];
    private TriTransform[] m_transforms = [];

    // What each piece of the cabs found, so that the pieces may be searched at once on different threads.
    private Piece[] m_pieces = [];
    private long m_step = long.MinValue;
    private float m_range;
    private bool m_holds_crossed;

    /// <summary>Takes <see cref="Partners"/> for a step; their trees must be refitted to it before the search.</summary>
    public void Plan(long step, float range, bool holdsCrossed)
    {
        m_step = step;
        m_range = range;
        m_holds_crossed = holdsCrossed;
    }

    /// <summary>Forgets the plan, and the actors in it, so that the pass queries for itself.</summary>
    public void Drop()
    {
        m_step = long.MinValue;
        Partners.Clear();
        m_dummies.Clear();
        m_trees.Clear();
        m_nodes.Clear();
        m_conn_start.Clear();
        m_conn_ids.Clear();
    }

    /// <summary>
    /// Searches around the cabs that are due, and turns away the points that cannot touch them, as the contact's own
    /// test would.
    /// </summary>
    public void Find(in CabRun cabs)
    {
        Prepare(cabs, pieces: 1);
        Find(cabs, piece: 0, cabs.First, cabs.End);
    }

    /// <summary>
    /// Readies a search of the cabs in pieces, each a range of them that <see cref="Find(in CabRun, int, int, int)"/>
    /// searches on its own; the partners' trees need not be refitted yet.
    /// </summary>
    public void Prepare(in CabRun cabs, int pieces)
    {
        m_dummies.Clear();
        m_trees.Clear();
        m_nodes.Clear();
        m_conn_start.Clear();
        m_conn_ids.Clear();
        foreach (Actor partner in Partners)
        {
            m_dummies.Add(partner.ar_crash_dummy);
            m_trees.Add(partner.GetContactTree());
            m_nodes.Add(partner.ar_nodes);
            (int[] start, int[] ids) = partner.ConnectionRows;
            m_conn_start.Add(start);
            m_conn_ids.Add(ids);
        }

        if (m_first_span.Length < cabs.End)
        {
            m_first_span = new int[cabs.End];
            m_piece_of = new int[cabs.End];
            m_touchable = new bool[cabs.End];
            m_near = new bool[cabs.End];
            m_transforms = new TriTransform[cabs.End];
        }
        if (m_pieces.Length < pieces)
        {
            int had = m_pieces.Length;
            Array.Resize(ref m_pieces, pieces);
            for (int p = had; p < pieces; p++)
                m_pieces[p] = new Piece();
        }

        // The cuts move from step to step, so each piece is given the room that any has needed, rather than growing
        // on its own.
        var room = default(Piece.Room);
        foreach (Piece piece in m_pieces)
            room = room.Union(piece.Had);
        for (int p = 0; p < pieces; p++)
            m_pieces[p].Fit(room);
    }

    /// <summary>
    /// Searches the cabs from <paramref name="first"/> to before <paramref name="end"/> into a piece of its own, once
    /// the partners' trees are refitted. Pieces of different ranges may be searched at once.
    /// </summary>
    public void Find(in CabRun cabs, int piece, int first, int end)
    {
        Piece into = m_pieces[piece];
        Grow(ref into.Listed, 2 * m_trees.Count);
        Grow(ref into.Held, GROUP * m_trees.Count);
        Span<int> group = stackalloc int[GROUP];
        int members = 0;
        int spans = 0;
        int used = 0;
        for (int i = first; i < end; i++)
        {
            m_first_span[i] = -1;
            m_piece_of[i] = piece;
            if (!cabs.Rates[i].WillBeDueForOthers())
                continue;

            group[members++] = i;
            if (members == GROUP)
            {
                FindForGroup(cabs, into, group, ref spans, ref used);
                members = 0;
            }
        }
        if (members > 0)
            FindForGroup(cabs, into, group[..members], ref spans, ref used);
    }

    /// <summary>
    /// Searches each partner's tree once for a group of due cabs, neighbours in the cabs' order, and then gives each cab
    /// the points that its own box holds, in the tree's order, as its own query would find them.
    /// </summary>
    [SkipLocalsInit]
    private void FindForGroup(in CabRun cabs, Piece into, ReadOnlySpan<int> group, ref int spans, ref int used)
    {
        int numPartners = m_trees.Count;
        Span<Aabb> bounds = stackalloc Aabb[GROUP];
        Span<Aabb> boxes = stackalloc Aabb[GROUP];
        for (int m = 0; m < group.Length; m++)
            bounds[m] = cabs[group[m]].BoundsIn(cabs.Nodes);

        int listed = 0;
        for (int k = 0; k < numPartners; k++)
        {
            into.Listed[2 * k] = listed;
            if (m_trees[k] is { } tree)
            {
                int stride = Math.Max(0, tree.num_points);
                Grow(ref into.GroupPoints, listed + GROUP * stride);
                float reach = DynamicCollisionKernels.ReachFor(m_range, m_dummies[k]);
                for (int m = 0; m < group.Length; m++)
                    boxes[m] = bounds[m].Grown(reach);
                tree.QueryTreeBoxes(
                    boxes[..group.Length],
                    into.GroupPoints.AsSpan(listed),
                    stride,
                    into.Held.AsSpan(GROUP * k, GROUP)
                );
                into.Listed[2 * k + 1] = stride;
                listed += GROUP * stride;
            }
        }

        for (int m = 0; m < group.Length; m++)
        {
            int i = group[m];
            m_first_span[i] = spans;
            Grow(ref into.Spans, 3 * (spans + numPartners));
            Cab cab = cabs[i];
            var band = new CabBand(this, i, cab, cabs.Nodes);
            for (int k = 0; k < numPartners; k++, spans++)
            {
                bool any = false;
                int kept = 0;
                if (m_trees[k] is { } tree)
                {
                    int room = used + Math.Max(0, tree.num_points);
                    Grow(ref into.Points, room);
                    Grow(ref into.Coords, room);
                    Grow(ref into.Found, room);
                    bool dummy = m_dummies[k];
                    float reach = DynamicCollisionKernels.ReachFor(m_range, dummy);
                    Span<int> points = into.Points.AsSpan(used);
                    ReadOnlySpan<int> near = into.GroupPoints.AsSpan(
                        into.Listed[2 * k] + m * into.Listed[2 * k + 1],
                        into.Held[GROUP * k + m]
                    );
                    int count = near.Length;
                    any = count > 0;
                    if (any && !band.IsSet)
                        band.Set();
                    if (!any || !m_touchable[i])
                        count = 0;

                    // For more than one point, the cab's coordinates turn away at once most of those that cannot
                    // touch it, before each is mapped and tested on its own.
                    bool sieved = count > 1;
                    if (sieved)
                        band.For(reach, dummy ? reach : m_range, m_holds_crossed && !dummy ? m_range : 0f);
                    ref readonly TriTransform transform = ref m_transforms[i];
                    for (int n = 0; n < count; n++)
                    {
                        int point = near[n];
                        if (sieved && !band.Keeps(tree.Positions[point]))
                            continue;

                        // The tree holds the nodes' positions as this step's refit found them, and the pass
                        // between actors moves no node, so the node itself is read only for one that may touch.
                        Vector3 position = tree.Positions[point].AsVector3();
                        TriangleCoord at = transform.Transform(position);
                        byte found = DynamicCollisionKernels.Prejudge(
                            transform,
                            m_range,
                            m_holds_crossed,
                            dummy,
                            cabs.Nodes,
                            cab,
                            position,
                            at
                        );
                        if (
                            found == DynamicCollisionKernels.OVER
                            && !dummy
                            && Backface.BackfaceCollisionTest(
                                at.distance,
                                transform,
                                Neighbours(k, tree.NodeOf(point)),
                                m_nodes[k]
                            )
                        )
                            found |= DynamicCollisionKernels.VOTED_BEHIND;
                        if (found == DynamicCollisionKernels.CANNOT_TOUCH)
                            continue;

                        into.Coords[used + kept] = at;
                        into.Found[used + kept] = found;
                        points[kept++] = point;
                    }
                }
                into.Spans[3 * spans] = used;
                into.Spans[3 * spans + 1] = kept;
                into.Spans[3 * spans + 2] = any ? 1 : 0;
                used += kept;
            }
            m_near[i] = band.IsSet;
        }
    }

    /// <summary>The search for a step and these partners, if it was made.</summary>
    public PartnerSearch? For(long step, List<Actor> partners)
    {
        if (step != m_step || partners.Count != Partners.Count)
            return null;
        for (int k = 0; k < partners.Count; k++)
        {
            if (partners[k] != Partners[k])
                return null;
        }
        return this;
    }

    /// <summary>Whether the cab was searched.</summary>
    public bool Searched(int collcab) => collcab < m_first_span.Length && m_first_span[collcab] >= 0;

    /// <summary>The points of a partner's tree near a searched cab that may touch it, in the tree's order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<int> PointsNear(int collcab, int partner)
    {
        Piece piece = m_pieces[m_piece_of[collcab]];
        int span = m_first_span[collcab] + partner;
        return piece.Points.AsSpan(piece.Spans[3 * span], piece.Spans[3 * span + 1]);
    }

    /// <summary>Whether the partner's tree found any point near a searched cab, touching or not.</summary>
    public bool AnyNear(int collcab, int partner) =>
        m_pieces[m_piece_of[collcab]].Spans[3 * (m_first_span[collcab] + partner) + 2] > 0;

    /// <summary>Where the points of <see cref="PointsNear"/> lie in the cab's coordinates, in the same order.</summary>
    public ReadOnlySpan<TriangleCoord> CoordsNear(int collcab, int partner)
    {
        Piece piece = m_pieces[m_piece_of[collcab]];
        int span = m_first_span[collcab] + partner;
        return piece.Coords.AsSpan(piece.Spans[3 * span], piece.Spans[3 * span + 1]);
    }

    /// <summary>What the contact test found already of the points of <see cref="PointsNear"/>, in the same order.</summary>
    public ReadOnlySpan<byte> FoundNear(int collcab, int partner)
    {
        Piece piece = m_pieces[m_piece_of[collcab]];
        int span = m_first_span[collcab] + partner;
        return piece.Found.AsSpan(piece.Spans[3 * span], piece.Spans[3 * span + 1]);
    }

    /// <summary>The transform of a searched cab with points near it.</summary>
    public ref readonly TriTransform TransformOf(int collcab) => ref m_transforms[collcab];

    /// <summary>Whether any partner's tree found any point near a searched cab.</summary>
    public bool AnyNear(int collcab) => m_near[collcab];

    /// <summary>Whether a searched cab near any point can be touched at all.</summary>
    public bool Touchable(int collcab) => m_touchable[collcab];

    private ReadOnlySpan<int> Neighbours(int partner, int node)
    {
        int[] start = m_conn_start[partner];
        return m_conn_ids[partner].AsSpan(start[node]..start[node + 1]);
    }

    /// <summary>
    /// A searched cab's transform, made at the first point found near the cab, where the search has always made it;
    /// and where a partner's node may lie to touch the cab: over it, or no farther past its edges than a hold reaches,
    /// and no farther from its plane than the reach. That test turns a point away only where the transform's own
    /// coordinates, with a margin far wider than their rounding, tell that the contact's test would.
    /// </summary>
    [method: MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private ref struct CabBand(PartnerSearch search, int collcab, Cab cab, ReadOnlySpan<node_t> nodes)
    {
        // Below this sine of the angle at the transform's origin corner, the coordinates may stray from the cab's
        // shape by more than the slack, so no point is turned away for lying past an edge, where the shape decides.
        private const float MIN_SINE = 0.05f;

        // Of the sizes that enter a coordinate, and in metres and of the size of the positions for the test past the
        // edges: far more than the rounding of the transform, of that test and of these bounds.
        private const float SLACK = 1e-4f;
        private const float SLACK_METRES = 1e-4f;
        private const float SLACK_OF_SIZE = 1e-5f;

        private readonly ReadOnlySpan<node_t> m_nodes = nodes;
        private TriTransform m_transform;
        private Vector128<float> m_origin;
        private Vector128<float> m_alpha;
        private Vector128<float> m_beta;
        private Vector128<float> m_distance;
        private bool m_rows;
        private bool m_shaped;
        private float m_reach;
        private float m_front;
        private float m_lateral;
        private bool m_fitted;

        // The bounds on the coordinates of a point that may be kept.
        private float m_least_alpha;
        private float m_least_beta;
        private float m_least_gamma;
        private float m_least_distance;
        private float m_most_distance;

        /// <summary>Whether the transform has been made.</summary>
        public bool IsSet { get; private set; }

        /// <summary>Makes the cab's transform, and notes whether it can be touched at all.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Set()
        {
            m_transform = cab.TransformIn(m_nodes);
            search.m_transforms[collcab] = m_transform;
            search.m_touchable[collcab] = DynamicCollisionKernels.Touchable(m_transform);
            IsSet = true;
        }

        /// <summary>
        /// Readies <see cref="Keeps"/> for a partner's reach from the cab's plane behind it and in front, and how far
        /// past its edges a node may be held; none for a node that is tried only over the cab. After <see cref="Set"/>.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void For(float reach, float front, float lateral)
        {
            if (!m_rows)
                TakeRows();
            if (m_fitted && reach == m_reach && front == m_front && lateral == m_lateral)
                return;

            m_reach = reach;
            m_front = front;
            m_lateral = lateral;
            Fit();
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void TakeRows()
        {
            m_rows = true;

            // The transform is affine: a point one step along an axis from its origin gives its rows.
            Vector3 c = m_transform.c;
            Vector3 step = new Vector3(c.X + 1f, c.Y + 1f, c.Z + 1f) - c;
            TriangleCoord x = m_transform.Transform(new Vector3(c.X + 1f, c.Y, c.Z));
            TriangleCoord y = m_transform.Transform(new Vector3(c.X, c.Y + 1f, c.Z));
            TriangleCoord z = m_transform.Transform(new Vector3(c.X, c.Y, c.Z + 1f));
            m_alpha = (new Vector3(x.alpha, y.alpha, z.alpha) / step).AsVector128();
            m_beta = (new Vector3(x.beta, y.beta, z.beta) / step).AsVector128();
            m_distance = (new Vector3(x.distance, y.distance, z.distance) / step).AsVector128();
            m_origin = c.AsVector128();

            Vector3 u = m_nodes[cab.Na].AbsPosition - c;
            Vector3 v = m_nodes[cab.Nb].AbsPosition - c;
            float cross = Vector3.Cross(u, v).LengthSquared();
            m_shaped =
                m_transform.ok
                && cross >= MIN_SINE * MIN_SINE * u.LengthSquared() * v.LengthSquared()
                && float.IsFinite(cross);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool Keeps(Vector128<float> point)
        {
            Vector128<float> offset = point - m_origin;
            float alpha = Vector128.Dot(offset, m_alpha);
            float beta = Vector128.Dot(offset, m_beta);
            float distance = Vector128.Dot(offset, m_distance);

            // Not a number anywhere keeps the point, for the contact's own test to decide.
            return !(
                distance < m_least_distance
                || distance > m_most_distance
                || alpha < m_least_alpha
                || beta < m_least_beta
                || 1f - alpha - beta < m_least_gamma
            );
        }

        /// <summary>The bounds for the partner's reach, for any point in the cab's box grown by the reach.</summary>
        private void Fit()
        {
            m_fitted = true;

            // The cab's corners lie within its box, so an offset to a point in the grown box is no longer than this.
            Vector128<float> low = m_nodes[cab.Na].AbsPosition.AsVector128();
            Vector128<float> high = low;
            foreach (int corner in (ReadOnlySpan<int>)[cab.Nb, cab.No])
            {
                low = Vector128.Min(low, m_nodes[corner].AbsPosition.AsVector128());
                high = Vector128.Max(high, m_nodes[corner].AbsPosition.AsVector128());
            }
            float offset = Sum(Vector128.Abs(high - low)) + 3f * m_reach;
            float alphaSize = offset * Sum(Vector128.Abs(m_alpha));
            float betaSize = offset * Sum(Vector128.Abs(m_beta));
            float distanceSlack = SLACK * offset * Sum(Vector128.Abs(m_distance));
            m_least_distance = -m_reach - distanceSlack;
            m_most_distance = m_front + distanceSlack;

            // Past the edges, a held node may lie as far as the lateral reach from the cab's shape, which an edge's
            // coordinate scales by the edge's gradient; over the cab, the coordinates must not be below zero.
            if (m_lateral > 0f && !m_shaped)
            {
                m_least_alpha = m_least_beta = m_least_gamma = float.NegativeInfinity;
                return;
            }
            float size = Largest(Vector128.Max(Vector128.Abs(low), Vector128.Abs(high)));
            float pastEdge = m_lateral > 0f ? m_lateral * (1f + 10f * SLACK) + SLACK_METRES + SLACK_OF_SIZE * size : 0f;
            m_least_alpha = -(pastEdge * Length(m_alpha) + SLACK * alphaSize);
            m_least_beta = -(pastEdge * Length(m_beta) + SLACK * betaSize);
            m_least_gamma = -(pastEdge * Length(m_alpha + m_beta) + SLACK * (1f + alphaSize + betaSize));
        }

        private static float Sum(Vector128<float> v) => v.GetElement(0) + v.GetElement(1) + v.GetElement(2);

        private static float Length(Vector128<float> v) => MathF.Sqrt(Vector128.Dot(v, v));

        private static float Largest(Vector128<float> v) =>
            MathF.Max(v.GetElement(0), MathF.Max(v.GetElement(1), v.GetElement(2)));
    }

    /// <summary>
    /// Three entries per span: where its points start, how many may touch the cab, and whether the tree found any
    /// point near it; and per kept point, where it lies in the cab's coordinates and what the contact test found of it.
    /// </summary>
    private sealed class Piece
    {
        public int[] Spans = [];
        public int[] Points = [];
        public TriangleCoord[] Coords = [];
        public byte[] Found = [];

        // What a group's walk of each partner's tree found: a list for each member, each as long as the tree's points;
        // per partner, where its lists start and how long each may be; and per partner and member, how many it holds.
        public int[] GroupPoints = [];
        public int[] Listed = [];
        public int[] Held = [];

        /// <summary>The lengths of the piece's buffers.</summary>
        public Room Had => new(Spans.Length, Points.Length, GroupPoints.Length, Listed.Length, Held.Length);

        /// <summary>Gives the piece at least this much room, and no more.</summary>
        public void Fit(in Room room)
        {
            FitTo(ref Spans, room.Spans);
            FitTo(ref Points, room.Points);
            FitTo(ref Coords, room.Points);
            FitTo(ref Found, room.Points);
            FitTo(ref GroupPoints, room.GroupPoints);
            FitTo(ref Listed, room.Listed);
            FitTo(ref Held, room.Held);
        }

        private static void FitTo<T>(ref T[] buffer, int length)
        {
            if (buffer.Length < length)
                Array.Resize(ref buffer, length);
        }

        /// <summary>How long each of a piece's buffers is.</summary>
        public readonly record struct Room(int Spans, int Points, int GroupPoints, int Listed, int Held)
        {
            public Room Union(in Room other) =>
                new(
                    Math.Max(Spans, other.Spans),
                    Math.Max(Points, other.Points),
                    Math.Max(GroupPoints, other.GroupPoints),
                    Math.Max(Listed, other.Listed),
                    Math.Max(Held, other.Held)
                );
        }
    }

    private static void Grow<T>(ref T[] buffer, int length)
    {
        if (buffer.Length < length)
            Array.Resize(ref buffer, Math.Max(length, 2 * buffer.Length));
    }
}
