using System.Numerics;
using Varnok.Game.Collision;
using Varnok.Game.Shell;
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
        // PENDING CalcControllersAndBeamsSplit: if (UseSplitLayout()) CalcControllersAndBeamsSplit(doUpdate, num_steps); else
        {
            CalcControllers(doUpdate, num_steps);
            CalcBeams(doUpdate);
        }
        CalcCabCollisions();
        // PENDING SlideNode: updateSlideNodeForces(PHYSICS_DT);
        // PENDING crash behaviours, in this order: wheel-pose detach, steering trim, panel release, bumper drag, panel covers;
    }

    public void CalcNodes()
    {
        m_water_contact = false;
        NodeStep step = CurrentNodeStep(m_terrain.getGravity());
        // PENDING CalcNodesTeam: when the node kernels are usable and the team takes this actor's nodes, CalcNodesTeam(...) in place of the next two statements;
        CollideWithMap();
        if (UseKernelNodes())
            IntegrateNodesKernel(step);
        else
            IntegrateNodesSerial(step);

        // PENDING Wavefield: if (m_terrain.getWater() is { } water) CalcWater(water);
    }

    private void CollideWithMap()
    {
        // PENDING Collisions: static node and beam contact;
    }

    public void CalcControllers(bool doUpdate, int num_steps)
    {
        // PENDING CalcAircraftForces: CalcAircraftForces(doUpdate);
        // PENDING CalcFuseDrag: CalcFuseDrag();
        // PENDING CalcBuoyance: CalcBuoyance(false);
        // PENDING CalcDifferentials: CalcDifferentials();
        // PENDING CalcWheels: CalcWheels(doUpdate, num_steps);
        // PENDING CalcShocks: CalcShocks(doUpdate, num_steps);
        // PENDING CalcHydros: CalcHydros();
        // PENDING CalcCommands: CalcCommands(doUpdate);
        // PENDING Engine: ar_engine?.UpdateEngine(PHYSICS_DT, doUpdate);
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
        // PENDING PointColDetector: with the point tree or the kernel glue, run that path and return;

        foreach (ref node_t node in Nodes)
            node.nd_has_mesh_contact = false;
        // PENDING PointColDetector: with a self-contact detector, refresh its points and resolve, by kernel or serially;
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
