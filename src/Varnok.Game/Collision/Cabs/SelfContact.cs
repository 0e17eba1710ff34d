using System.Numerics;
using System.Runtime.Intrinsics;
using Varnok.Game.Collision.Points;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Collision.Cabs;

/// <summary>
/// Which tyre nodes may touch which of their own actor's cabs; the default value allows none. A plain value.
/// </summary>
/// <param name="NodeWheel">Each node's wheel, or -1.</param>
/// <param name="CabSkip">For each collision cab, a bit for every wheel whose tyre ignores it.</param>
public readonly record struct TyreFilter(int[]? NodeWheel, ulong[]? CabSkip)
{
    public bool Allows(int tyreNode, int collcab) =>
        NodeWheel?[tyreNode] is >= 0 and int wheel && CabSkip is not null && (CabSkip[collcab] & (1UL << wheel)) == 0;
}

/// <summary>One step of an actor's cabs against its own contacters. Lives on the stack of the thread that steps it.</summary>
/// <param name="hotSteps">For how many steps after a contact a cab is tested without pause.</param>
internal readonly ref struct SelfContact(
    CabRun cabs,
    CabResponse response,
    TyreFilter tyres,
    int hotSteps,
    bool skipDegenerate
)
{
    private readonly CabRun m_cabs = cabs;
    private readonly CabResponse m_response = response;

    public void Resolve(PointColDetector detector)
    {
        for (int i = m_cabs.First; i < m_cabs.End; i++)
        {
            if (!m_cabs.Rates[i].IsDueForSelf() || IsExempt(m_cabs[i]))
                continue;

            var test = new CabTest(i, m_cabs[i]);
            foreach (int point in detector.query(Reach(test.Cab)))
            {
                int node = detector.PointOf(point).nodenum;
                Try(ref test, node, m_cabs.Nodes[node].AbsPosition);
            }
            Finish(test);
        }
    }

    public void Resolve(IntraPointTree tree, bool useCandidates)
    {
        ReadOnlySpan<Cab> corners = tree.Cabs;
        for (int i = m_cabs.First; i < m_cabs.End; i++)
        {
            if (!m_cabs.Rates[i].IsDueForSelf() || IsExempt(corners[i]))
                continue;

            // A cab that is about to pause again would not live to reuse its candidates.
            var test = new CabTest(i, corners[i]);
            Aabb reach = Reach(test.Cab);
            bool remember = useCandidates && m_cabs.Rates[i].rate < 1;
            foreach (int point in remember ? tree.QueryTreeCand(i, reach) : tree.QueryTreeBox(reach))
                Try(ref test, tree.NodeOf(point), tree.Positions[point].AsVector3());
            Finish(test);
        }
    }

    private Aabb Reach(Cab cab) => cab.BoundsIn(m_cabs.Nodes).Grown(m_response.Range);

    private bool IsExempt(Cab cab) =>
        m_cabs.Nodes[cab.No].nd_no_self_contact
        || m_cabs.Nodes[cab.Na].nd_no_self_contact
        || m_cabs.Nodes[cab.Nb].nd_no_self_contact;

    private void Try(ref CabTest test, int node, Vector3 position)
    {
        ref node_t hit = ref m_cabs.Nodes[node];
        if (test.Cab.Has(node) || hit.nd_no_self_contact || (hit.nd_tyre_node && !tyres.Allows(node, test.Index)))
            return;

        TriTransform transform = test.Transform ??= test.Cab.TransformIn(m_cabs.Nodes);
        TriangleCoord at = transform.Transform(position);
        if ((skipDegenerate && !transform.ok) || !at.InsideTriangleTest(m_response.Range))
            return;

        m_response.ResolveCollisionForces(
            ref hit,
            m_cabs.Nodes,
            test.Cab,
            at,
            transform.normal,
            backface: at.distance < 0f
        );
        test.Touched = true;
    }

    private void Finish(in CabTest test)
    {
        ref int rate = ref m_cabs.Rates[test.Index].rate;
        rate = test.Touched ? -hotSteps : rate + 1;
    }

    private struct CabTest(int index, Cab cab)
    {
        public readonly int Index = index;
        public readonly Cab Cab = cab;

        /// <summary>Worked out at the first real candidate, since most cabs find only their own corners.</summary>
        public TriTransform? Transform;
        public bool Touched;
    }
}
