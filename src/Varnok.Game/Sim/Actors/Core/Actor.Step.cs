using System.Numerics;
using Varnok.Game.Collision;
using Varnok.Game.Collision.Cabs;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Fluids;
using Varnok.Game.Sim.Kernels;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using static Varnok.Game.Sim.Records.SimConstants;

namespace Varnok.Game.Sim.Actors;

// One physics step. Integration comes first and resets each force to the node's weight; all that follows adds to the
// forces, which the next step consumes.
public sealed partial class Actor
{
    /// <summary>Whether the actor takes part in the coming step.</summary>
    public bool CalcForcesEulerPrepare() =>
        !m_ongoing_reset && !ar_physics_paused && ar_state == ActorState.LOCAL_SIMULATED;

    /// <param name="doUpdate">This is the first step of its simulation task.</param>
    /// <param name="num_steps">The steps in that task.</param>
    public void CalcForcesEulerCompute(bool doUpdate, int num_steps)
    {
        CalcNodes();
        UpdateBoundingBoxes();
        if (UseSplitLayout())
        {
            CalcControllersAndBeamsSplit(doUpdate, num_steps);
        }
        else
        {
            CalcControllers(doUpdate, num_steps);
            CalcBeams(doUpdate);
        }
        CalcCabCollisions();
        updateSlideNodeForces(PHYSICS_DT);
        UpdateCrashBehaviours();
    }

    internal void UpdateCrashBehaviours()
    {
        UpdateWheelPoseDetach();
        UpdateSteerTrim();
        UpdatePanelRelease();
        UpdateBumperDrag();
        UpdatePanelCover();
    }

    public void CalcNodes()
    {
        m_water_contact = false;
        NodeStep step = CurrentNodeStep(m_terrain.getGravity());
        if (!CalcNodesTeam(step))
            CalcNodesAlone(step);

        if (m_terrain.getWater() is { } water)
            CalcWater(water);
    }

    private void CalcNodesAlone(in NodeStep step)
    {
        CollideWithMap();
        if (UseKernelNodes())
            IntegrateNodesKernel(step);
        else
            IntegrateNodesSerial(step);
    }

    /// <summary>
    /// Beam contact comes first, so that the node contact that follows answers for all the force on a node. A beam
    /// caught on a pole behind a node that pressed on the pole's face pushed the node on into the pole after the face
    /// had held it, and the node sank in step by step.
    /// </summary>
    private void CollideWithMap()
    {
        Collisions collisions = m_terrain.m_collisions;
        if (App.sim_beam_contacts.getBool() && collisions.HasNativeData)
            CollideBeamsKernel(collisions);
        if (
            UseKernelNodes()
            && collisions.HasNativeData
            && m_terrain.TryGetNativeHeightmap(out var grid, out float[] heights)
        )
            CollideNodesKernel(collisions, grid, heights);
        else
            CollideNodesSerial(collisions);
    }

    private void CollideNodesSerial(Collisions collisions)
    {
        foreach (ref node_t node in Nodes)
        {
            if (node.nd_no_ground_contact)
                continue;

            Vector3 before = node.AbsPosition;
            bool onGround = collisions.groundCollision(ref node, PHYSICS_DT);
            bool onObject = collisions.nodeCollision(ref node, PHYSICS_DT);
            node.nd_has_ground_contact = onGround || onObject;
            node.nd_ground_contact_latch |= node.nd_has_ground_contact;
            if (!node.nd_has_ground_contact && !node.nd_has_mesh_contact)
                continue;

            ar_last_fuzzy_ground_model = ground_model_t.ById(node.nd_last_collision_gm);
            node.RelPosition += node.AbsPosition - before;
        }
    }

    private void CalcWater(Wavefield water)
    {
        if (EngineFixes.water_skip && water.TryGetDryAbove(out float dryHeight) && AllNodesAbove(dryHeight))
        {
            DryNodes();
            return;
        }

        m_water_flags_maybe_set = true;
        for (int i = 0; i < ar_num_nodes; i++)
        {
            ar_nodes[i].nd_under_water = water.IsUnderWater(ar_nodes[i].AbsPosition);
            if (ar_nodes[i].nd_under_water)
                Submerge(i, water);
        }
    }

    private bool AllNodesAbove(float height)
    {
        foreach (ref node_t node in Nodes)
        {
            if (!(node.AbsPosition.Y >= height))
                return false;
        }
        return true;
    }

    private void DryNodes()
    {
        if (!m_water_flags_maybe_set)
            return;
        m_water_flags_maybe_set = false;
        foreach (ref node_t node in Nodes)
            node.nd_under_water = false;
    }

    private void Submerge(int i, Wavefield water)
    {
        m_water_contact = true;
        if (i == ar_cinecam_node[0])
            ar_engine?.stopEngine();

        // A hull gets its lift and drag from its cabs instead.
        if (ar_num_buoycabs > 0)
            return;
        ref node_t node = ref ar_nodes[i];
        float speed = ApproxMath.approx_length(node.Velocity);
        node.Forces -= node.Velocity * (speed * water.DragFactor(node.AbsPosition) * DEFAULT_WATERDRAG);
        node.Forces.Y += node.buoyancy;
    }

    public void CalcControllers(bool doUpdate, int num_steps)
    {
        CalcAircraftForces();
        CalcFuseDrag();
        CalcBuoyance();
        CalcDifferentials();
        CalcWheels(doUpdate, num_steps);
        CalcShocks(doUpdate, num_steps);
        CalcHydros();
        CalcCommands(doUpdate);
        CalcTruckEngine(doUpdate);
    }

    /// <param name="trigger_hooks">This is the first step of its simulation task.</param>
    public void CalcBeams(bool trigger_hooks)
    {
        if (UseKernelBeams())
        {
            CalcBeamsKernel(trigger_hooks);
            return;
        }

        m_soa_dirty = true;
        for (int i = 0; i < ar_num_beams; i++)
            CalcBeam(i);
    }

    public void CalcCabCollisions()
    {
        if (m_cab_wake_pending)
            WakeCabs();

        if (m_intra_point_col_detector is { } detector)
            CalcSelfContact(detector);
        else
            DynamicCollisionKernels.ClearMeshContacts(Nodes);
    }

    /// <summary>After a break loose parts fly about, so every cab is tested in every step for a while.</summary>
    private void WakeCabs()
    {
        m_cab_wake_pending = false;
        if (ar_cab_wake_off)
            return;

        int awake = -EngineFixes.cab_wake_steps;
        foreach (ref collcab_rate_t cab in ar_intra_collcabrate.AsSpan(0, ar_num_collcabs))
        {
            if (cab.rate > awake)
                cab = new collcab_rate_t { rate = awake };
        }
    }
}
