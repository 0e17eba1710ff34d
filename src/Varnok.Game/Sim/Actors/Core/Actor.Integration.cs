/*
 * Moves the nodes by one step, either serially, through a kernel, or by folding what the helper
 * team's chunks produced. Each way carries on the generator state in ar_mirand, adds the camera
 * node's acceleration to m_camera_gforces_accu, and sets the flags that say whether the node
 * mirror is filled. When a node reports an explosion, ResetAfterExplosion queues one reset for the
 * main thread and logs the likely culprit.
 */
using System.Numerics;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Messages;
using Varnok.Game.Sim.Kernels;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;
using static Varnok.Game.Sim.Kernels.ActorPhysicsKernels;
using static Varnok.Game.Sim.Records.SimConstants;

namespace Varnok.Game.Sim.Actors;

// Moving the nodes, and noticing when the numbers have blown up.
public sealed partial class Actor
{
    /// <summary>Nodes faster than this, in m/s, are counted in the report of an explosion.</summary>
    private const float SuspectSpeed = 100;

    /// <summary>What acts on all nodes alike in the current step.</summary>
    private NodeStep CurrentNodeStep(float gravity)
    {
        bool hasAirfoil = m_fusealge_airfoil != null;
        // Turbulent drag is left to bodies without a fuselage airfoil. The last value is a share
        // of at most 1: a tau of ten steps gives 0.1, and a tau of zero gives 1 instead of a
        // division by zero.
        return new NodeStep(
            ar_origin,
            gravity,
            hasAirfoil,
            HasTurbulence: !hasAirfoil && !ar_disable_aerodyn_turbulent_drag,
            ar_fusedrag,
            App.sim_node_damping.getFloat(),
            PHYSICS_DT / MathF.Max(PHYSICS_DT, App.sim_node_damping_tau.getFloat())
        );
    }

    private void IntegrateNodesSerial(in NodeStep step)
    {
        // This loop does not fill the mirror, so whatever it held no longer matches the nodes.
        m_soa_nodes_ready = false;
        for (int i = 0; i < ar_num_nodes; i++)
        {
            ref node_t node = ref ar_nodes[i];
            // Read before Move and StartForces, which take the node by reference and can change
            // its forces.
            if (i == ar_main_camera_node_pos)
                m_camera_gforces_accu += node.Forces / node.mass;
            Vector3 velocity = Move(ref node, step.Origin);
            if (StartForces(ref node, velocity, step, PreciseDot(velocity, velocity), ref ar_mirand))
                ResetAfterExplosion();
        }
    }

    /// <summary>Integrates, and fills the mirror on the way to save the beam pass a sweep over the nodes.</summary>
    private void IntegrateNodesKernel(in NodeStep step)
    {
        // The mirror is filled only if the beams will be read from it and it has one entry per
        // node.
        bool gather =
            EngineFixes.beam_soa
            && EngineFixes.beam_soa_integrate_gather
            && UseKernelBeams()
            && m_soa_pos.Length == ar_num_nodes;
        m_soa_nodes_ready = gather;
        // The layout's order needs a permutation that covers the present nodes; otherwise they are
        // written in their own order.
        m_soa_nodes_parts = gather && m_soa_layout_parts && m_team_perm.Length == ar_num_nodes;

        // Empty spans stand for a mirror that is not to be filled.
        Span<Vector4> pos = gather ? m_soa_pos : [];
        Span<Vector4> vel = gather ? m_soa_vel : [];
        int camera = ar_main_camera_node_pos;
        TakeIntegration(
            m_soa_nodes_parts
                ? IntegrateNodesPerm(Nodes, camera, step, ar_mirand, pos, vel, m_team_perm)
                : IntegrateNodes(Nodes, camera, step, ar_mirand, pos, vel)
        );
    }

    /// <summary>Folds the results of the helper team's node chunks.</summary>
    private void ReduceIntegrate()
    {
        // Starts from the present generator state, so that it survives when there are no chunks.
        var total = new Integration(ar_mirand, Vector3.Zero, Exploded: false);
        for (int c = 0; c < m_team_num_nchunks; c++)
        {
            int slots = c * NT_STRIDE;
            int camera = ar_main_camera_node_pos;
            bool holdsCamera = camera >= m_team_nchunk0[c] && camera < m_team_nchunk0[c + 1];
            // The last chunk's generator state wins, one explosion is enough, and the acceleration
            // comes from the chunk whose half-open node range holds the camera. For chunk 2 the
            // slots start at 32: state in int 34, explosion in int 35, acceleration in floats 35
            // to 37.
            total = new Integration(
                m_nt_ires[slots + 2],
                holdsCamera ? new Vector3(m_nt_fres.AsSpan(slots + 3)) : total.CameraAcceleration,
                total.Exploded || m_nt_ires[slots + 3] != 0
            );
        }

        m_soa_nodes_ready = false;
        m_soa_nodes_parts = false;
        TakeIntegration(total);
    }

    private void TakeIntegration(in Integration result)
    {
        ar_mirand = result.Mirand;
        m_camera_gforces_accu += result.CameraAcceleration;
        if (result.Exploded)
            ResetAfterExplosion();
    }

    /// <summary>Asks the main thread for a reset, once per simulation task. The current step goes on.</summary>
    private void ResetAfterExplosion()
    {
        // Many nodes can explode in one step; the flag keeps them from queueing and logging a
        // reset each.
        if (m_ongoing_reset)
            return;
        RequestModify(ActorModifyRequest.Type.RESET_EXPLODED);
        m_ongoing_reset = true;
        LogExplosion();
    }

    /// <summary>Queues a change of this actor for the main thread. Any thread.</summary>
    public void RequestModify(ActorModifyRequest.Type type)
    {
        // The actor is named by its id, not by reference. Without a game context the request is
        // dropped.
        var request = new ActorModifyRequest { amr_actor = ar_instance_id, amr_type = type };
        App.g_game_context?.PushMessage(new Message(MsgType.MSG_SIM_MODIFY_ACTOR_REQUESTED, request));
    }

    private void LogExplosion()
    {
        int fastest = NODENUM_INVALID;
        float topSpeed = 0;
        int suspects = 0;
        // The serial loop gets here before it has moved the later nodes, so their speeds are still
        // those of the step before.
        for (int i = 0; i < ar_num_nodes; i++)
        {
            float speed = ar_nodes[i].Velocity.Length();
            // Comparisons with NaN are false, so a broken node would go unnoticed; as the largest
            // float it counts as suspect and as fastest.
            if (float.IsNaN(speed))
                speed = float.MaxValue;
            if (speed > SuspectSpeed)
                suspects++;
            // The first test picks a node even if nothing moves, and relies on NODENUM_INVALID
            // being negative.
            if (fastest < 0 || speed > topSpeed)
                (fastest, topSpeed) = (i, speed);
        }

        Log.Warning(
            $"[Qor] explosion reset '{ar_design_name}': node {fastest} {topSpeed:F0} m/s, {DescribePlaceOf(fastest)}, "
                + $"{suspects} nodes > 100 m/s, brake {ar_brake:F2}{(ar_parking_brake ? " parking" : "")}"
        );
    }

    /// <summary>
    /// Returns the first wheel that has the node on its axis, arm, tyre or rim, and "body" if none
    /// does.
    /// </summary>
    private string DescribePlaceOf(int node)
    {
        for (int j = 0; j < ar_num_wheels; j++)
        {
            wheel_t wheel = ar_wheels[j];
            bool onMount = node == wheel.wh_axis_node_0 || node == wheel.wh_axis_node_1 || node == wheel.wh_arm_node;
            if (onMount || wheel.TyreNodes.Contains(node) || wheel.RimNodes.Contains(node))
                return $"wheel {j}{(wheel.wh_is_detached ? " (detached)" : "")} torque {wheel.wh_torque:F0}";
        }
        return "body";
    }
}
