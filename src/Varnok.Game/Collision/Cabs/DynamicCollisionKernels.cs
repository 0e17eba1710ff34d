using System.Numerics;
using System.Runtime.CompilerServices;
using Varnok.Game.Collision.Points;
using Varnok.Game.Def.Model;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Collision.Cabs;

/// <summary>
/// Contact of an actor's cabs with its own nodes, on the thread that steps it, and with other actors' nodes, in the
/// pass between actors. The two settings are written before a task's steps begin.
/// </summary>
public static class DynamicCollisionKernels
{
    /// <summary>Ten seconds.</summary>
    public const int DefaultHotSteps = 20000;

    /// <summary>Metres: a dummy's light, fast nodes are looked for in a wider band than a vehicle's.</summary>
    private const float DUMMY_BAND = 0.06f;

    /// <summary>
    /// Metres behind a cab down to which another vehicle's node is still held. A node that had crossed a cab by more
    /// than the collision range went untested, and a car's nose driven into another's tail passed on into it unopposed:
    /// at 50 km/h two cars close by 7 mm a step. Whether such a node is pushed back out or left behind the cab is the
    /// vote of the nodes joined to it, as for a node within the range.
    /// </summary>
    public const float INTER_GRIP_DEPTH = 0.1f;

    /// <summary>m/s, so that a deep contact does not fling a dummy.</summary>
    private const float DUMMY_PUSH_CAP = 2f;

    private static int s_cab_hot_steps;

    // The contacts of the actor whose turn in the pass between actors is being taken whole, on the simulation thread.
    private static readonly SharedStops s_shared_stops = new();

    public static int CabHotSteps => s_cab_hot_steps < 1 ? DefaultHotSteps : s_cab_hot_steps;

    /// <summary>A collapsed cab touches nothing, instead of everything near it.</summary>
    public static bool CabDegenerateSkip { get; private set; }

    public static void SetCabHotSteps(int steps) => s_cab_hot_steps = steps;

    public static void SetCabDegenerateSkip(bool skip) => CabDegenerateSkip = skip;

    /// <summary>Runs each kernel once on nothing, so that the first step does not pay for compiling them.</summary>
    public static void WarmUp()
    {
        // An empty detector asks nothing of its owner, and no kernel asks its detector anything while there are no cabs.
        var detector = new PointColDetector(null!, []);
        var tree = new IntraPointTree();
        var reports = new ContactRing();
        ResolveIntra(default, default, default, detector);
        ResolveInter(default, default, detector, [], reports);
        PrepareIntra([], detector, refresh: true);
        PrepareIntraTree([], tree, rebuild: false);
        ResolveIntraTree(default, default, default, tree, useCandidates: false);
        new ContactPointTree().RefitContactTree([], rebuild: false);
        ResolveInterTrees(default, default, [], reports);
    }

    /// <summary>The flags are raised again by contact with other actors, later in the step.</summary>
    public static void ClearMeshContacts(Span<node_t> nodes)
    {
        foreach (ref node_t node in nodes)
            node.nd_has_mesh_contact = false;
    }

    public static void PrepareIntra(Span<node_t> nodes, PointColDetector detector, bool refresh)
    {
        ClearMeshContacts(nodes);
        detector.PrepareOwnPoints(nodes, refresh);
    }

    public static void PrepareIntraTree(Span<node_t> nodes, IntraPointTree tree, bool rebuild)
    {
        ClearMeshContacts(nodes);
        tree.Prepare(nodes, rebuild);
    }

    /// <summary>Self contact through a detector whose points are the actor's own nodes.</summary>
    public static void ResolveIntra(
        in CabRun cabs,
        in CabResponse response,
        TyreFilter tyres,
        PointColDetector detector
    ) => new SelfContact(cabs, response, tyres, CabHotSteps, CabDegenerateSkip).Resolve(detector);

    /// <summary>Self contact through the actor's tree.</summary>
    public static void ResolveIntraTree(
        in CabRun cabs,
        in CabResponse response,
        TyreFilter tyres,
        IntraPointTree tree,
        bool useCandidates
    ) => new SelfContact(cabs, response, tyres, CabHotSteps, CabDegenerateSkip).Resolve(tree, useCandidates);

    /// <summary>Contact with the partners' nodes, found through one detector over all of them.</summary>
    public static void ResolveInter(
        in CabRun cabs,
        in CabResponse response,
        PointColDetector detector,
        ReadOnlySpan<InterPartnerNative> partners,
        ContactRing reports
    )
    {
        float reach = response.Range;
        foreach (ref readonly InterPartnerNative partner in partners)
            reach = MathF.Max(reach, ReachFor(partner, response));

        var contact = new PartnerContact(cabs, response, reports, s_shared_stops);
        s_shared_stops.Begin(cabs.Nodes.Length);
        for (int i = cabs.First; i < cabs.End; i++)
        {
            if (!cabs.Rates[i].IsDueForOthers())
                continue;

            ReadOnlySpan<int> hits = detector.query(cabs[i].BoundsIn(cabs.Nodes).Grown(reach));
            if (hits.IsEmpty)
                cabs.Rates[i].rate++;
            else if (contact.TurnTo(i) && TryHitsByPartner(contact, detector, hits, partners) && response.HoldsCrossed)
                cabs.Rates[i].KeepWatching();
        }
        s_shared_stops.Resolve(response, cabs.Nodes);
    }

    /// <summary>Contact with the partners' nodes, found through each partner's own tree.</summary>
    /// <param name="found">The points near the cabs, searched ahead for these partners; the rest are queried here.</param>
    public static void ResolveInterTrees(
        in CabRun cabs,
        in CabResponse response,
        ReadOnlySpan<InterTreePartnerNative> partners,
        ContactRing reports,
        PartnerSearch? found = null
    )
    {
        s_shared_stops.Begin(cabs.Nodes.Length);
        FindInterTrees(cabs, response, partners, reports, found, s_shared_stops, hits: null);
        s_shared_stops.Resolve(response, cabs.Nodes);
    }

    /// <summary>
    /// Finds the contacts of <see cref="ResolveInterTrees"/> into <paramref name="stops"/>, which has begun for the
    /// cabs' actor, without pushing them. It reads and writes the holds only of the partners' nodes that
    /// <see cref="ListInterTrees"/> lists for the same cabs, and writes the schedules only of these cabs, so that turns
    /// whose lists share no node may run on several threads at once.
    /// </summary>
    /// <param name="hits">Room for a query of any partner's tree; none to use the tree's own.</param>
    public static void FindInterTrees(
        in CabRun cabs,
        in CabResponse response,
        ReadOnlySpan<InterTreePartnerNative> partners,
        ContactRing reports,
        PartnerSearch? found,
        SharedStops stops,
        int[]? hits
    )
    {
        var contact = new PartnerContact(cabs, response, reports, stops);
        for (int i = cabs.First; i < cabs.End; i++)
        {
            if (!cabs.Rates[i].IsDueForOthers())
                continue;

            bool foundAny = false;
            bool foundCar = false;
            if (found is not null && found.Searched(i))
                TrySearched(ref contact, i, partners, found, ref foundAny, ref foundCar);
            else
            {
                Aabb bounds = cabs[i].BoundsIn(cabs.Nodes);
                for (int k = 0; k < partners.Length; k++)
                {
                    (InterPartnerNative partner, ContactPointTree tree) = partners[k];
                    ReadOnlySpan<int> near = partner.nodes is null
                        ? []
                        : Query(tree, bounds.Grown(ReachFor(partner, response)), hits);
                    foundAny |= !near.IsEmpty;
                    if (near.IsEmpty || !contact.TurnTo(i))
                        continue;

                    foundCar |= !partner.dummy;
                    foreach (int point in near)
                        contact.Try(partner, k, tree.NodeOf(point));
                }
            }

            if (!foundAny)
                cabs.Rates[i].rate++;
            else if (foundCar && response.HoldsCrossed)
                cabs.Rates[i].KeepWatching();
        }
    }

    /// <summary>
    /// Lists, for <see cref="FindInterTrees"/> over the same cabs in the same state, every partner's node that it may
    /// try: as partner index and node, two entries each, into <paramref name="nodes"/>, which grows. Changes nothing.
    /// Any thread.
    /// </summary>
    /// <returns>How many entries were written.</returns>
    public static int ListInterTrees(
        in CabRun cabs,
        in CabResponse response,
        ReadOnlySpan<InterTreePartnerNative> partners,
        PartnerSearch? found,
        int[] hits,
        ref int[] nodes
    )
    {
        int count = 0;
        for (int i = cabs.First; i < cabs.End; i++)
        {
            if (!cabs.Rates[i].WillBeDueForOthers())
                continue;

            bool searched = found is not null && found.Searched(i);
            if (searched && !found!.AnyNear(i))
                continue;

            Aabb bounds = searched ? default : cabs[i].BoundsIn(cabs.Nodes);
            for (int k = 0; k < partners.Length; k++)
            {
                (InterPartnerNative partner, ContactPointTree tree) = partners[k];
                if (partner.nodes is null)
                    continue;

                ReadOnlySpan<int> near = searched
                    ? found!.PointsNear(i, k)
                    : Query(tree, bounds.Grown(ReachFor(partner, response)), hits);
                if (nodes.Length < count + 2 * near.Length)
                    Array.Resize(ref nodes, Math.Max(count + 2 * near.Length, 2 * nodes.Length));
                foreach (int point in near)
                {
                    nodes[count++] = k;
                    nodes[count++] = tree.NodeOf(point);
                }
            }
        }
        return count;
    }

    private static ReadOnlySpan<int> Query(ContactPointTree tree, in Aabb box, int[]? hits) =>
        hits is null ? tree.QueryTreeBox(box) : hits.AsSpan(0, tree.QueryTreeBox(box, hits));

    /// <summary>
    /// A searched cab's turn: the search has already turned away the points that cannot touch it, so only the rest are
    /// tried, and the cab's transform is made only for them.
    /// </summary>
    private static void TrySearched(
        scoped ref PartnerContact contact,
        int collcab,
        ReadOnlySpan<InterTreePartnerNative> partners,
        PartnerSearch found,
        ref bool foundAny,
        ref bool foundCar
    )
    {
        if (!found.AnyNear(collcab))
            return;

        for (int k = 0; k < partners.Length; k++)
        {
            (InterPartnerNative partner, ContactPointTree tree) = partners[k];
            if (partner.nodes is null || !found.AnyNear(collcab, k))
                continue;

            foundAny = true;
            if (!found.Touchable(collcab))
                continue;

            foundCar |= !partner.dummy;
            ReadOnlySpan<int> points = found.PointsNear(collcab, k);
            if (points.IsEmpty)
                continue;

            ReadOnlySpan<TriangleCoord> coords = found.CoordsNear(collcab, k);
            ReadOnlySpan<byte> known = found.FoundNear(collcab, k);
            contact.TurnTo(collcab, found.TransformOf(collcab));
            for (int n = 0; n < points.Length; n++)
                contact.TryFound(partner, k, tree.NodeOf(points[n]), coords[n], known[n]);
        }
    }

    /// <summary>The contact's own test would surely turn the node away.</summary>
    internal const byte CANNOT_TOUCH = 0;

    /// <summary>The node lies past the cab's edge, where only a hold can keep it, which the contact's test decides.</summary>
    internal const byte PAST_EDGE = 1;

    /// <summary>The node lies over the cab within reach, so it is near whatever the holds say.</summary>
    internal const byte OVER = 2;

    /// <summary>With <see cref="OVER"/>, for a car's node: the nodes joined to it put it behind the cab.</summary>
    internal const byte VOTED_BEHIND = 4;

    /// <summary>
    /// What can be told of a partner's node at this position, with these coordinates in the cab, before the contact's
    /// own test: <see cref="CANNOT_TOUCH"/> only where that test would surely turn it away. Reads no hold, so it may
    /// run on any thread.
    /// </summary>
    internal static byte Prejudge(
        in TriTransform transform,
        float range,
        bool holdsCrossed,
        bool dummy,
        ReadOnlySpan<node_t> cabNodes,
        Cab cab,
        Vector3 position,
        in TriangleCoord at
    )
    {
        if (dummy)
            return at.InsideTriangleTest(DUMMY_BAND) ? OVER : CANNOT_TOUCH;
        if (at.InsideOrPastTriangleTest(range, INTER_GRIP_DEPTH))
            return OVER;
        return holdsCrossed && PastEdge.Reaches(range, transform, cabNodes, cab, position, at, out _)
            ? PAST_EDGE
            : CANNOT_TOUCH;
    }

    /// <summary>Whether a cab with this transform can be touched at all.</summary>
    internal static bool Touchable(in TriTransform transform) => transform.ok || !CabDegenerateSkip;

    private static float ReachFor(in InterPartnerNative partner, in CabResponse response) =>
        ReachFor(response.Range, partner.dummy);

    /// <summary>How far from a cab, with this collision range, a partner's nodes are looked for.</summary>
    internal static float ReachFor(float range, bool dummy) => MathF.Max(range, dummy ? DUMMY_BAND : INTER_GRIP_DEPTH);

    /// <summary>Tries the hits against the cab, partner by partner, and says whether any was a car's node.</summary>
    private static bool TryHitsByPartner(
        in PartnerContact contact,
        PointColDetector detector,
        ReadOnlySpan<int> hits,
        ReadOnlySpan<InterPartnerNative> partners
    )
    {
        bool foundCar = false;
        foreach (int actorId in detector.ActorsOf(hits))
        {
            int k = IndexOfPartner(partners, actorId);
            if (k < 0)
                continue;

            foundCar |= !partners[k].dummy;
            foreach (int hit in hits)
            {
                if (detector.PointOf(hit).actorid == actorId)
                    contact.Try(partners[k], k, detector.PointOf(hit).nodenum);
            }
        }
        return foundCar;
    }

    private static int IndexOfPartner(ReadOnlySpan<InterPartnerNative> partners, int actorId)
    {
        for (int k = 0; k < partners.Length; k++)
        {
            if (partners[k].nodes is not null && partners[k].actor_id == actorId)
                return k;
        }
        return -1;
    }

    /// <summary>Tries partners' nodes against one cab after another.</summary>
    private ref struct PartnerContact(CabRun cabs, CabResponse response, ContactRing reports, SharedStops stops)
    {
        private readonly CabRun m_cabs = cabs;
        private int m_index = -1;
        private Cab m_cab;
        private TriTransform m_transform;

        /// <summary>Makes a cab the current one, and says whether it can be touched.</summary>
        public bool TurnTo(int collcab)
        {
            if (collcab != m_index)
            {
                m_index = collcab;
                m_cab = m_cabs[collcab];
                m_transform = m_cab.TransformIn(m_cabs.Nodes);
            }
            return Touchable(m_transform);
        }

        /// <summary>The same with a transform made already for the cab.</summary>
        public void TurnTo(int collcab, in TriTransform transform)
        {
            if (collcab == m_index)
                return;
            m_index = collcab;
            m_cab = m_cabs[collcab];
            m_transform = transform;
        }

        public readonly void Try(in InterPartnerNative partner, int partnerIndex, int node)
        {
            ref node_t hit = ref partner.nodes![node];
            TriangleCoord at = m_transform.Transform(hit.AbsPosition);
            bool near = partner.dummy
                ? at.InsideTriangleTest(DUMMY_BAND)
                : at.InsideOrPastTriangleTest(response.Range, INTER_GRIP_DEPTH) || HeldPastEdge(partner, node, ref at);
            if (near)
                Touch(partner, partnerIndex, node, at, votedBehind: null);
        }

        /// <summary>
        /// The same for a node whose coordinates in the cab, and what they tell, were found ahead with the same
        /// transform.
        /// </summary>
        public readonly void TryFound(
            in InterPartnerNative partner,
            int partnerIndex,
            int node,
            TriangleCoord at,
            byte found
        )
        {
            if ((found & OVER) != 0)
                Touch(partner, partnerIndex, node, at, votedBehind: (found & VOTED_BEHIND) != 0);
            else if (!partner.dummy && HeldPastEdge(partner, node, ref at))
                Touch(partner, partnerIndex, node, at, votedBehind: null);
        }

        private readonly bool HeldPastEdge(in InterPartnerNative partner, int node, ref TriangleCoord at)
        {
            ref node_t hit = ref partner.nodes![node];
            return PastEdge.Holds(
                response,
                m_transform,
                m_cabs.Nodes,
                m_cab,
                m_index,
                partner.sides,
                node,
                hit.AbsPosition,
                hit.Velocity,
                ref at
            );
        }

        /// <param name="votedBehind">For a car's node over the cab, what its neighbours' vote gave, if it was taken.</param>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private readonly void Touch(
            in InterPartnerNative partner,
            int partnerIndex,
            int node,
            TriangleCoord at,
            bool? votedBehind
        )
        {
            ref node_t hit = ref partner.nodes![node];
            m_cabs.Rates[m_index].rate = 0;
            bool backface = partner.dummy
                ? Backface.DummyBackface(
                    at.distance,
                    m_transform,
                    partner.NeighboursOf(node),
                    partner.nodes,
                    partner.centre
                )
                : (
                    votedBehind
                    ?? Backface.BackfaceCollisionTest(
                        at.distance,
                        m_transform,
                        partner.NeighboursOf(node),
                        partner.nodes
                    )
                )
                    && !response.PullsBack(
                        m_transform,
                        at,
                        hit.Velocity - m_cab.VelocityAt(m_cabs.Nodes, at),
                        partner.sides,
                        node,
                        m_index,
                        m_cab
                    );
            if (!partner.dummy)
                response.NoteSide(backface, at, partner.sides, node, m_index, m_cab);
            if ((backface ? -at.distance : at.distance) > response.Range)
                return;

            stops.Add(
                partner.nodes,
                node,
                m_cabs.Nodes,
                m_cab,
                at,
                m_transform.normal,
                backface,
                partner.remote,
                mode: hit.nd_tyre_node || hit.nd_rim_node ? 0 : response.Mode,
                pushCap: partner.dummy ? DUMMY_PUSH_CAP : 0f,
                dummy: partner.dummy
            );
            if (!hit.nd_tyre_node && (partner.options[node] & Node.OPTION_f_NO_SPARKS) == 0)
            {
                var cabVelocity = m_cab.VelocityAt(m_cabs.Nodes, at);
                reports.Offer(
                    new ContactReportNative(
                        hit.AbsPosition,
                        cabVelocity,
                        hit.Velocity - cabVelocity,
                        partnerIndex,
                        node,
                        m_cab
                    )
                );
            }

            hit.nd_last_collision_gm = response.SurfaceId;
            hit.nd_has_mesh_contact = true;
            m_cab.FlagContact(m_cabs.Nodes);
        }
    }
}
