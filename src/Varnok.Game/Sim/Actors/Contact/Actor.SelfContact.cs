/*
 * Chooses how the actor's own nodes are tested against its own collision cabs, and runs that pass.
 * CalcSelfContact is the way in: it tries the actor's point tree, then the detector's kd-tree,
 * then a full detector update followed by the kernel or the non-kernel resolver. The three routes
 * make sure that the tyre tables exist before contact is resolved, since the kernels read them
 * through Tyres. Both kernel routes build their response from the submesh ground model, the push
 * cap and the mode bits.
 */
using Varnok.Game.Collision.Cabs;
using Varnok.Game.Collision.Kernels;
using Varnok.Game.Collision.Points;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;

namespace Varnok.Game.Sim.Actors;

// Keeps a crumpling body from folding through itself: its contacters are pushed out of its own cabs.
public sealed partial class Actor
{
    /// <summary>
    /// Stays null until the first tree pass creates it; later passes reuse it, so Update can tell
    /// whether a rebuild is needed.
    /// </summary>
    private IntraPointTree? m_intra_point_tree;

    internal Span<collcab_rate_t> IntraRates => ar_intra_collcabrate.AsSpan(0, ar_num_collcabs);

    internal Span<collcab_rate_t> InterRates => ar_inter_collcabrate.AsSpan(0, ar_num_collcabs);

    public IntraPointTree? GetIntraPointTree() => m_intra_point_tree;

    /// <summary>Whether the cabs collide through the kernels, both with the actor itself and with others.</summary>
    public bool UseKernelCabCollisions() =>
        App.sim_kernel_cabcoll.getBool()
        && App.sim_kernel_physics.getBool()
        && ar_submesh_ground_model is not null
        && m_terrain.m_collisions.HasNativeData;

    /// <summary>The fastest that self contact pushes a node out, in m/s; 0 for no limit.</summary>
    public float ContactPushCap()
    {
        // A negative tuned cap is raised to 0, which means no limit. A plain actor goes by the
        // self contact bit instead: a contact_slip_cap of 8 or 9 gives CONTACT_SLIP_PUSH_CAP,
        // while 3 gives 0.
        if (!HasPlainContact)
            return MathF.Max(EngineFixes.contact_push_cap, 0f);
        return HasSlipCap(SlipCapSelfContact) ? EngineFixes.CONTACT_SLIP_PUSH_CAP : 0f;
    }

    /// <summary>The contact mode bits of self contact.</summary>
    public int ContactMode()
    {
        // Branches exactly as ContactPushCap does, so that a plain actor gets the slip cap bit and
        // its push cap together or not at all.
        if (!HasPlainContact)
            return EngineFixes.contact_mode;
        return HasSlipCap(SlipCapSelfContact) ? CollisionKernels.CONTACT_SLIP_CAP : 0;
    }

    /// <summary>Self contact over the points that the detector holds now.</summary>
    public void ResolveIntraActorCollisionsKernel(PointColDetector detector) => RunCabKd(AllCabs(IntraRates), detector);

    /// <summary>Self contact through the kd-tree; false when that short cut cannot be taken.</summary>
    public bool CalcCabCollisionsKernelGlue(PointColDetector detector, bool skipTyres)
    {
        if (PointColDetector.s_diag_reference)
            return false;

        EnsureTyreSelfCollisionData();
        bool samePoints = detector.UpdateIntraPointSet(contactables: false, skipTyres);
        // Refusing here leaves the detector updated but no contact resolved, so the caller can
        // still run the full update.
        if (!detector.IntraPointsAreOwnNodes)
            return false;

        DynamicCollisionKernels.PrepareIntra(Nodes, detector, refresh: samePoints);
        ResolveIntraActorCollisionsKernel(detector);
        return true;
    }

    /// <summary>Self contact through the actor's own point tree.</summary>
    public void CalcCabCollisionsTree(bool skipTyres)
    {
        EnsureTyreSelfCollisionData();
        IntraPointTree tree = m_intra_point_tree ??= new IntraPointTree();
        // The update runs while the arguments are evaluated, so it is finished before
        // PrepareIntraTree starts.
        DynamicCollisionKernels.PrepareIntraTree(Nodes, tree, rebuild: tree.Update(this, skipTyres));
        RunCabTree(AllCabs(IntraRates), tree, EngineFixes.cab_cand_cache);
    }

    /// <summary>
    /// Collision cabs have their own numbering: if ar_collcabs[2] is 7, collision cab 2 is cab 7.
    /// </summary>
    internal Cab CollisionCab(int collcab) => Cab.At(ar_cabs, ar_collcabs[collcab]);

    internal CabRun AllCabs(Span<collcab_rate_t> rates) =>
        new(ar_nodes, ar_cabs, ar_collcabs, rates, 0, ar_num_collcabs);

    private void CalcSelfContact(PointColDetector detector)
    {
        // Tyre points may be left out only while tyre self collision is off; otherwise they must
        // stay in the set.
        bool skipTyres = EngineFixes.cab_skip_tyre_points && !EngineFixes.tyre_self_collision;
        bool useKernels = UseKernelCabCollisions();
        if (useKernels && EngineFixes.cab_point_tree)
        {
            CalcCabCollisionsTree(skipTyres);
            return;
        }
        if (useKernels && EngineFixes.cab_kernel_glue && CalcCabCollisionsKernelGlue(detector, skipTyres))
            return;

        DynamicCollisionKernels.ClearMeshContacts(Nodes);
        EnsureTyreSelfCollisionData();
        detector.UpdateIntraPoint(contactables: false, skipTyres);
        if (useKernels)
            ResolveIntraActorCollisionsKernel(detector);
        else
            DynamicCollisions.ResolveIntraActorCollisions(this, detector, SimConstants.PHYSICS_DT);
    }

    private CabResponse KernelCabResponse(int mode, float pushCap)
    {
        // The ground model must not be null here. UseKernelCabCollisions checks that, so call it
        // before any of the public kernel methods.
        int surface = ar_submesh_ground_model!.gm_id;
        return new CabResponse(
            m_terrain.m_collisions.GetNativeGroundModels()[surface],
            surface,
            ar_collision_range,
            SimConstants.PHYSICS_DT,
            mode,
            pushCap
        );
    }

    private void RunCabKd(in CabRun cabs, PointColDetector detector) =>
        DynamicCollisionKernels.ResolveIntra(cabs, KernelCabResponse(ContactMode(), ContactPushCap()), Tyres, detector);

    private void RunCabTree(in CabRun cabs, IntraPointTree tree, bool useCandidates) =>
        DynamicCollisionKernels.ResolveIntraTree(
            cabs,
            KernelCabResponse(ContactMode(), ContactPushCap()),
            Tyres,
            tree,
            useCandidates
        );
}
