using Varnok.Game.Collision.Points;
using Varnok.Game.Sim.Actors;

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

    // Per cab: the first of its spans, one per partner, or -1 when it was not searched.
    private int[] m_first_span = [];

    // Two entries per span: where its points start in m_points, and how many there are.
    private int[] m_spans = [];
    private int[] m_points = [];
    private long m_step = long.MinValue;
    private float m_range;

    /// <summary>Takes <see cref="Partners"/> for a step; their trees must be refitted to it before the search.</summary>
    public void Plan(long step, float range)
    {
        m_step = step;
        m_range = range;
    }

    /// <summary>Forgets the plan, and the actors in it, so that the pass queries for itself.</summary>
    public void Drop()
    {
        m_step = long.MinValue;
        Partners.Clear();
        m_dummies.Clear();
        m_trees.Clear();
    }

    /// <summary>Searches around the cabs that are due.</summary>
    public void Find(in CabRun cabs)
    {
        m_dummies.Clear();
        m_trees.Clear();
        foreach (Actor partner in Partners)
        {
            m_dummies.Add(partner.ar_crash_dummy);
            m_trees.Add(partner.GetContactTree());
        }

        int numPartners = m_trees.Count;
        if (m_first_span.Length < cabs.End)
            m_first_span = new int[cabs.End];
        int spans = 0;
        int used = 0;
        for (int i = cabs.First; i < cabs.End; i++)
        {
            m_first_span[i] = -1;
            if (!cabs.Rates[i].IsDueForOthers())
                continue;

            m_first_span[i] = spans;
            Grow(ref m_spans, 2 * (spans + numPartners));
            Aabb bounds = cabs[i].BoundsIn(cabs.Nodes);
            for (int k = 0; k < numPartners; k++, spans++)
            {
                int count = 0;
                if (m_trees[k] is { } tree)
                {
                    Grow(ref m_points, used + Math.Max(0, tree.num_points));
                    float reach = DynamicCollisionKernels.ReachFor(m_range, m_dummies[k]);
                    count = tree.QueryTreeBox(bounds.Grown(reach), m_points.AsSpan(used));
                }
                m_spans[2 * spans] = used;
                m_spans[2 * spans + 1] = count;
                used += count;
            }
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

    /// <summary>The points of a partner's tree near a searched cab, in the tree's order.</summary>
    public ReadOnlySpan<int> PointsNear(int collcab, int partner)
    {
        int span = m_first_span[collcab] + partner;
        return m_points.AsSpan(m_spans[2 * span], m_spans[2 * span + 1]);
    }

    private static void Grow(ref int[] buffer, int length)
    {
        if (buffer.Length < length)
            Array.Resize(ref buffer, Math.Max(length, 2 * buffer.Length));
    }
}
