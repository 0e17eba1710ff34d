/*
 * Replays cab contact over a chosen range of collcabs, through either the detector's kd-tree or
 * point trees, both within the actor and against partners. Each entry point first checks its
 * arguments, then builds a CabRun from the caller's node and rate copies and the actor's own cab
 * lists, and passes that to the kernel. Within the actor, the kd path needs PrepareCabKdForTest
 * before ResolveCabKdForTest with the same detector, and the tree path needs a tree already
 * updated and prepared. Contacts with partners come back in a new ring instead of being forwarded
 * to effects and paint.
 */
using Varnok.Game.Collision.Cabs;
using Varnok.Game.Collision.Points;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Sim.Actors;

// Runs the cab kernels on copies of the nodes and schedules, so that the paths can be compared on one pose without
// disturbing the actor. Only while no simulation task runs.
public sealed partial class Actor
{
    public void PrepareCabKdForTest(node_t[] nodes, PointColDetector detector, bool refresh)
    {
        // The empty range 0, 0 leaves the node copy and the kernel requirement as the checks that
        // matter here.
        CheckCabTestArgs(nodes, ar_intra_collcabrate, 0, 0);
        // The detector's points must be this actor's own nodes, with its id as the first partner,
        // or they would not match the array passed in.
        if (!detector.IntraPointsAreOwnNodes || detector.GetCollisionPartners()[0] != ar_instance_id)
            throw new ArgumentException("PrepareCabKdForTest: the detector holds points of another node array");

        // The copy may be longer than needed; entries from ar_num_nodes on are not passed to the
        // kernel.
        DynamicCollisionKernels.PrepareIntra(nodes.AsSpan(0, ar_num_nodes), detector, refresh);
    }

    public void ResolveCabKdForTest(
        node_t[] nodes,
        collcab_rate_t[] rates,
        PointColDetector detector,
        int first,
        int count
    )
    {
        CabRun cabs = CheckCabTestArgs(nodes, rates, first, count);
        EnsureTyreSelfCollisionData();
        RunCabKd(cabs, detector);
    }

    public void ResolveCabTreeForTest(node_t[] nodes, collcab_rate_t[] rates, IntraPointTree tree, int first, int count)
    {
        CabRun cabs = CheckCabTestArgs(nodes, rates, first, count);
        // The tree's cab list must reach the end of the range, not merely hold count entries: cabs
        // 10 to 14 need a length of 15.
        if (tree.num_points < 0 || tree.Cabs.Length < cabs.End || ar_num_nodes < tree.NodesNeeded)
            throw new ArgumentException("ResolveCabTreeForTest: tree.Update(actor, ...) was not called for this actor");
        // A tree with no points may remain unbuilt, as there is nothing in it to find.
        if (tree.num_points > 0 && !tree.IsBuilt)
            throw new InvalidOperationException(
                "ResolveCabTreeForTest: the tree was not prepared (tree.PrepareForTest)"
            );

        EnsureTyreSelfCollisionData();
        RunCabTree(cabs, tree, useCandidates: false);
    }

    /// <summary>Returns the reports, which go nowhere else.</summary>
    /// <param name="nodes">A copy for each actor, by its position in <paramref name="actors"/>.</param>
    public ContactRing ResolveInterKdForTest(
        node_t[]?[] nodes,
        collcab_rate_t[] rates,
        PointColDetector detector,
        List<Actor> actors,
        int first,
        int count
    )
    {
        CabRun cabs = CheckInterTestArgs(nodes, rates, actors, first, count);
        // Keeps one record per detector partner, in the detector's order, because contacts refer
        // to partners by that position. An id missing from actors gets a default record: ids 7 and
        // 9 with only 9 listed give an empty slot 0 and a filled slot 1.
        InterPartnerNative[] partners =
        [
            .. detector
                .GetCollisionPartners()
                .Select(id => actors.FindIndex(actor => actor.ar_instance_id == id))
                .Select(index =>
                    index < 0 ? default : actors[index].GetInterNative() with { nodes = nodes[index], sides = null }
                ),
        ];
        ContactRing reports = NewReplayReports();
        DynamicCollisionKernels.ResolveInter(cabs, PartnerResponse, detector, partners, reports);
        return reports;
    }

    /// <inheritdoc cref="ResolveInterKdForTest"/>
    public ContactRing ResolveInterTreesForTest(
        node_t[]?[] nodes,
        ContactPointTree?[] trees,
        collcab_rate_t[] rates,
        List<Actor> partners,
        List<Actor> actors,
        int first,
        int count
    )
    {
        CabRun cabs = CheckInterTestArgs(nodes, rates, actors, first, count);
        var records = new InterTreePartnerNative[partners.Count];
        for (int i = 0; i < records.Length; i++)
        {
            // IndexOf gives -1 for an unlisted partner, and ElementAtOrDefault turns that or a
            // position past the end into null, so each such case ends in the exception below.
            int index = actors.IndexOf(partners[i]);
            if (nodes.ElementAtOrDefault(index) is not { } copy || trees.ElementAtOrDefault(index) is not { } tree)
                throw new ArgumentException($"ResolveInterTreesForTest: partner {i} has no node copy / tree");
            // Null sides keep the kernel away from the partner's own InterSides, which live
            // contact uses.
            records[i] = new InterTreePartnerNative(
                partners[i].GetInterNative() with
                {
                    nodes = copy,
                    sides = null,
                },
                tree
            );
        }

        ContactRing reports = NewReplayReports();
        DynamicCollisionKernels.ResolveInterTrees(cabs, PartnerResponse, records, reports);
        return reports;
    }

    /// <summary>
    /// A new ring for each call lets the reports of two paths be held side by side. The threshold
    /// is the fixed EffectContactSpeed, not InterContactMinSpeed, so paint settings do not change
    /// which contacts are reported.
    /// </summary>
    private static ContactRing NewReplayReports()
    {
        var reports = new ContactRing();
        reports.Restart(EffectContactSpeed);
        return reports;
    }

    /// <summary>
    /// Subtracting first avoids the overflow that first + count could cause. With 10 collcabs,
    /// first 8 and count 3 fail because 3 exceeds 2. Null rates fail too, as a comparison with null
    /// is false.
    /// </summary>
    private bool CoversCabs(collcab_rate_t[]? rates, int first, int count) =>
        first >= 0 && count >= 0 && count <= ar_num_collcabs - first && rates?.Length >= first + count;

    private CabRun CheckCabTestArgs(node_t[]? nodes, collcab_rate_t[]? rates, int first, int count)
    {
        if (!UseKernelCabCollisions())
            throw new InvalidOperationException("cab test entry points need UseKernelCabCollisions()");
        // The negated comparison also rejects null nodes, which a plain less-than test would let
        // through.
        if (!(nodes?.Length >= ar_num_nodes) || !CoversCabs(rates, first, count))
        {
            throw new ArgumentException(
                "cab test entry points: node / rate copies too small or collcab range outside [0, ar_num_collcabs)"
            );
        }
        return new CabRun(nodes, ar_cabs, ar_collcabs, rates, first, count);
    }

    private CabRun CheckInterTestArgs(
        node_t[]?[]? nodes,
        collcab_rate_t[]? rates,
        List<Actor> actors,
        int first,
        int count
    )
    {
        if (!UseKernelCabCollisions())
            throw new InvalidOperationException("inter test entry points need UseKernelCabCollisions()");

        // The actor must stand in the list at its own ar_vector_index, since the node copies are
        // looked up by that position. If it does not, own stays null and fails the length check
        // below.
        bool listed = nodes?.Length >= actors.Count && actors.ElementAtOrDefault(ar_vector_index) == this;
        node_t[]? own = listed ? nodes![ar_vector_index] : null;
        if (!(own?.Length >= ar_num_nodes))
            throw new ArgumentException("inter test entry points: node copies by actor index missing or too small");
        if (!CoversCabs(rates, first, count))
        {
            throw new ArgumentException(
                "inter test entry points: rate copy too small or collcab range outside [0, ar_num_collcabs)"
            );
        }
        return new CabRun(own, ar_cabs, ar_collcabs, rates, first, count);
    }
}
