using System.Numerics;
using System.Runtime.Intrinsics;
using Varnok.Game.Collision.Points;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Collision.Cabs;

/// <summary>
/// The partners' points near each of an actor's due cabs, found for one step ahead of the serial pass between actors,
/// on any thread. The search reads only positions, which that pass leaves alone, so the pass finds in it exactly what
/// its own queries would find, in their order. A cab made due after the search is queried by the pass itself. The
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

    // Per cab: the first of its spans, one per partner, or -1 when it was not searched.
    private int[] m_first_span = [];
    private bool[] m_touchable = [];
    private bool[] m_near = [];
    private TriTransform[] m_transforms = [];

    // Three entries per span: where its points start in m_points, how many may touch the cab, and how many the tree
    // found near it.
    private int[] m_spans = [];
    private int[] m_points = [];

    // Per kept point: where it lies in the cab's coordinates, and what the contact test found of it already.
    private TriangleCoord[] m_coords = [];
    private byte[] m_found = [];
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

        int numPartners = m_trees.Count;
        if (m_first_span.Length < cabs.End)
        {
            m_first_span = new int[cabs.End];
            m_touchable = new bool[cabs.End];
            m_near = new bool[cabs.End];
            m_transforms = new TriTransform[cabs.End];
        }
        int spans = 0;
        int used = 0;
        for (int i = cabs.First; i < cabs.End; i++)
        {
            m_first_span[i] = -1;
            if (!cabs.Rates[i].WillBeDueForOthers())
                continue;

            m_first_span[i] = spans;
            Grow(ref m_spans, 3 * (spans + numPartners));
            Cab cab = cabs[i];
            Aabb bounds = cab.BoundsIn(cabs.Nodes);
            bool turned = false;
            TriTransform transform = default;
            for (int k = 0; k < numPartners; k++, spans++)
            {
                int count = 0;
                int kept = 0;
                if (m_trees[k] is { } tree)
                {
                    int room = used + Math.Max(0, tree.num_points);
                    Grow(ref m_points, room);
                    Grow(ref m_coords, room);
                    Grow(ref m_found, room);
                    float reach = DynamicCollisionKernels.ReachFor(m_range, m_dummies[k]);
                    Span<int> points = m_points.AsSpan(used);
                    count = tree.QueryTreeBox(bounds.Grown(reach), points);
                    if (count > 0 && !turned)
                    {
                        transform = cab.TransformIn(cabs.Nodes);
                        m_transforms[i] = transform;
                        m_touchable[i] = DynamicCollisionKernels.Touchable(transform);
                        turned = true;
                    }
                    for (int n = 0; n < count && m_touchable[i]; n++)
                    {
                        // The tree holds the nodes' positions as this step's refit found them, and the pass
                        // between actors moves no node, so the node itself is read only for one that may touch.
                        Vector3 position = tree.Positions[points[n]].AsVector3();
                        TriangleCoord at = transform.Transform(position);
                        bool dummy = m_dummies[k];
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
                                Neighbours(k, tree.NodeOf(points[n])),
                                m_nodes[k]
                            )
                        )
                            found |= DynamicCollisionKernels.VOTED_BEHIND;
                        if (found == DynamicCollisionKernels.CANNOT_TOUCH)
                            continue;

                        m_coords[used + kept] = at;
                        m_found[used + kept] = found;
                        points[kept++] = points[n];
                    }
                }
                m_spans[3 * spans] = used;
                m_spans[3 * spans + 1] = kept;
                m_spans[3 * spans + 2] = count;
                used += kept;
            }
            m_near[i] = turned;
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
    public ReadOnlySpan<int> PointsNear(int collcab, int partner)
    {
        int span = m_first_span[collcab] + partner;
        return m_points.AsSpan(m_spans[3 * span], m_spans[3 * span + 1]);
    }

    /// <summary>Whether the partner's tree found any point near a searched cab, touching or not.</summary>
    public bool AnyNear(int collcab, int partner) => m_spans[3 * (m_first_span[collcab] + partner) + 2] > 0;

    /// <summary>Where the points of <see cref="PointsNear"/> lie in the cab's coordinates, in the same order.</summary>
    public ReadOnlySpan<TriangleCoord> CoordsNear(int collcab, int partner)
    {
        int span = m_first_span[collcab] + partner;
        return m_coords.AsSpan(m_spans[3 * span], m_spans[3 * span + 1]);
    }

    /// <summary>What the contact test found already of the points of <see cref="PointsNear"/>, in the same order.</summary>
    public ReadOnlySpan<byte> FoundNear(int collcab, int partner)
    {
        int span = m_first_span[collcab] + partner;
        return m_found.AsSpan(m_spans[3 * span], m_spans[3 * span + 1]);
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

    private static void Grow<T>(ref T[] buffer, int length)
    {
        if (buffer.Length < length)
            Array.Resize(ref buffer, Math.Max(length, 2 * buffer.Length));
    }
}
