/*
 * Measures every candidate's squared distance to a vertex, takes the two nearest as origin and x
 * node, then looks among the rest for the y node. Find must keep that order, because
 * NearestOffLine reads the distances that the search before it left in m_distances_sq. That shared
 * array also means one Find at a time per instance.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Tuning;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Gfx.Flex.Binding;

/// <summary>
/// Picks the three nodes of a forset that carry a vertex. Of equally near nodes the earlier one wins, and a role that
/// finds no node gets node 0. Main thread, while spawning.
/// </summary>
internal sealed class LocatorSearch
{
    /// <summary>The cosine of 45 degrees: a y node nearer than that to the x direction makes a poor frame.</summary>
    private const double MaxEdgeCosine = 0.7071067811865476;
    private const int None = -1;

    private readonly NodeSB[] m_nodes;
    private readonly int[] m_candidates;
    private readonly Vector3[] m_positions;
    private readonly float[] m_distances_sq;
    /// <summary>
    /// Read once, so that the candidate list and the search method chosen in Find agree.
    /// </summary>
    private readonly bool m_fast = EngineFixes.flex_locator_fast;

    public LocatorSearch(NodeSB[] nodes, List<int> forset)
    {
        m_nodes = nodes;
        // The single pass needs distinct nodes: a repeat of the nearest one would pass as the
        // second nearest. The two passes exclude by node number instead.
        m_candidates = m_fast ? [.. forset.Distinct()] : [.. forset];
        m_positions = Array.ConvertAll(m_candidates, node => nodes[node].AbsPosition);
        m_distances_sq = new float[m_candidates.Length];
    }

    public int RefMisses { get; private set; }
    public int XMisses { get; private set; }
    public int YMisses { get; private set; }

    /// <summary>A locator with its nodes set and its coordinates still zero.</summary>
    public Locator_t Find(Vector3 vertex)
    {
        var (nearest, second) = m_fast ? NearestTwoInOnePass(vertex) : NearestTwoInTwoPasses(vertex);
        Locator_t locator = Locator_t.Create();
        locator.@ref = Math.Max(nearest, 0);
        locator.nx = Math.Max(second, 0);
        int third = NearestOffLine(locator.@ref, locator.nx);
        locator.ny = Math.Max(third, 0);

        // The raw results are counted, as node 0 may also be a true find. A forset of node 5 alone
        // gives 5, 0, 0 and adds one x miss and one y miss.
        RefMisses += nearest == None ? 1 : 0;
        XMisses += second == None ? 1 : 0;
        YMisses += third == None ? 1 : 0;
        return locator;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private (int Nearest, int Second) NearestTwoInOnePass(Vector3 vertex)
    {
        (int Node, float DistanceSq) best = (None, float.MaxValue);
        var second = best;
        for (int k = 0; k < m_candidates.Length; k++)
        {
            float distanceSq = m_distances_sq[k] = OgreMath.SquaredDistance(m_positions[k], vertex);
            // The old best moves down to second. Distances 4, 1, 1 end with the second candidate
            // nearest and the third behind it.
            if (distanceSq < best.DistanceSq)
                (best, second) = ((m_candidates[k], distanceSq), best);
            else if (distanceSq < second.DistanceSq)
                second = (m_candidates[k], distanceSq);
        }
        return (best.Node, second.Node);
    }

    private (int Nearest, int Second) NearestTwoInTwoPasses(Vector3 vertex)
    {
        int nearest = NearestExcept(vertex, None);
        // If the first pass finds nothing, None excludes nothing and the second pass fails alike.
        return (nearest, NearestExcept(vertex, nearest));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int NearestExcept(Vector3 vertex, int taken)
    {
        (int Node, float DistanceSq) best = (None, float.MaxValue);
        for (int k = 0; k < m_candidates.Length; k++)
        {
            float distanceSq = m_distances_sq[k] = OgreMath.SquaredDistance(m_positions[k], vertex);
            if (distanceSq < best.DistanceSq && m_candidates[k] != taken)
                best = (m_candidates[k], distanceSq);
        }
        return best.Node;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int NearestOffLine(int reference, int xNode)
    {
        Vector3 origin = m_nodes[reference].AbsPosition;
        Vector3 line = OgreMath.NormalisedCopy(m_nodes[xNode].AbsPosition - origin);
        (int Node, float DistanceSq) best = (None, float.MaxValue);
        for (int k = 0; k < m_candidates.Length; k++)
        {
            // The cheap distance test comes first and spares most far nodes the normalising.
            if (!(m_distances_sq[k] < best.DistanceSq) || m_candidates[k] == reference || m_candidates[k] == xNode)
                continue;
            float cosine = Vector3.Dot(line, OgreMath.NormalisedCopy(m_positions[k] - origin));
            // The absolute value also rejects nodes behind the origin. Against a line along x,
            // direction (1, 0.5) has cosine 0.89 and is passed over, while (0.5, 1) has 0.45 and
            // may win. A NaN cosine is let through.
            if (!(MathF.Abs(cosine) > MaxEdgeCosine))
                best = (m_candidates[k], m_distances_sq[k]);
        }
        return best.Node;
    }
}
