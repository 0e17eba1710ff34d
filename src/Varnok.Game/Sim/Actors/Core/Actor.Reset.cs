using System.Diagnostics;
using System.Numerics;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Drivetrain;
using Varnok.Game.Sim.Fluids;
using Varnok.Game.Sim.Kernels;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Sim.Actors;

// Making a crashed vehicle whole again. Main thread, between simulation tasks.
public sealed partial class Actor
{
    /// <summary>A body farther out than this, in metres, has blown up and cannot be put back where it was.</summary>
    private const float SanePoseLimit = 100_000;

    /// <summary>Keeps the actor out of the steps until the next simulation task ends.</summary>
    public bool m_ongoing_reset;

    /// <summary>The heading at spawn, in radians.</summary>
    public float m_spawn_rotation;
    public Quaternion m_spawn_rotation_q = Quaternion.Identity;
    public readonly Stopwatch m_reset_timer = Stopwatch.StartNew();

    public bool isBeingReset() => m_ongoing_reset;

    /// <summary>Queues a reset, on the spot or at the spawn pose.</summary>
    public void reset(bool keep_position)
    {
        if (IsDisposed)
            return;
        RequestModify(
            keep_position ? ActorModifyRequest.Type.RESET_ON_SPOT : ActorModifyRequest.Type.RESET_ON_INIT_POS
        );
    }

    /// <summary>Repairs everything, and leaves the body at its spawn pose or puts it back where it was.</summary>
    public void SyncReset(bool reset_position)
    {
        m_reset_timer.Restart();
        ResetControls();
        ar_origin = Vector3.Zero;
        float heading = getRotation();
        Vector3 place = ar_nodes[0].AbsPosition;

        RestoreNodes();
        RestoreBeams();
        RestoreWheels();
        ResetCrashBehaviours();
        ResetMachinery();
        m_gfx_actor?.ResetFlexbodies();

        bool poseIsSane = Vector4.LessThanAll(Vector4.Abs(new Vector4(place, heading)), new Vector4(SanePoseLimit));
        if (!reset_position && poseIsSane)
            PutBack(place, heading);
        else
            RefreshPose();

        ResetCommandKeys();
        resetSlideNodes();
        if (m_slidenodes_locked)
            toggleSlideNodeLock(null);
        ForgetMotion();
        ClearBlownUpReadings();
        m_ongoing_reset = true;
    }

    /// <summary>Repairs everything and stands the body on <paramref name="bottom"/>, with node 0 over a point.</summary>
    public void SyncResetAt(Vector3 node0, float rot, float bottom)
    {
        SyncReset(reset_position: true);
        ResetAngle(rot);
        resetPosition(node0.X, node0.Z, setInitPosition: false, bottom);
        ForgetMotion();
    }

    /// <summary>Repairs everything and stands the body on a point, turned as if it had been spawned so.</summary>
    public void SoftRespawn(Vector3 spawnpos, Quaternion spawnrot)
    {
        SyncReset(reset_position: true);
        TurnNodes(spawnrot * Quaternion.Inverse(m_spawn_rotation_q), ar_bounding_box.Center);
        UpdateBoundingBoxes();

        Vector3 node0 = spawnpos + (ar_nodes[0].AbsPosition - ar_bounding_box.Center);
        resetPosition(node0.X, node0.Z, setInitPosition: false, spawnpos.Y);
        ForgetMotion();
    }

    /// <summary>Lifts the actor and those linked to it out of the ground or the water, repairing nothing.</summary>
    public void SoftReset()
    {
        float depth = DepthSunk();
        Lift(depth);
        foreach (Actor linked in ar_linked_actors)
            linked.Lift(depth);
        m_ongoing_reset = true;
    }

    private void PutBack(Vector3 place, float heading)
    {
        ResetAngle(heading);
        resetPosition(place, setInitPosition: false);
        Lift(DepthSunk());
    }

    private float DepthSunk()
    {
        float clearance = getHeightAboveGroundBelow(getMaxHeight());
        if (m_terrain.getWater() is { } water)
            clearance = MathF.Min(clearance, getMinHeight() - water.GetStaticWaterHeight());
        return -clearance;
    }

    private void Lift(float height)
    {
        if (height > 0)
            resetPosition(ar_nodes[0].AbsPosition + new Vector3(0, height, 0), setInitPosition: false);
    }

    private void ResetControls()
    {
        m_camera_local_gforces_cur = m_camera_local_gforces_max = ar_fusedrag = Vector3.Zero;
        ar_hydro_dir_state = ar_hydro_dir_wheel_display = 0;
        ResetSteerDisplay();
        ar_hydro_aileron_state = ar_hydro_rudder_state = ar_hydro_elevator_state = 0;
        ar_wheel_speed = ar_wheel_spin = ar_avg_wheel_speed = 0;
        ar_static_collide = ar_parking_brake = cc_mode = false;
        setBlinkType(BlinkType.BLINK_NONE);
    }

    private void RestoreNodes()
    {
        for (int n = 0; n < ar_num_nodes; n++)
        {
            ref node_t node = ref ar_nodes[n];
            PlaceNode(ref node, ar_initial_node_positions[n]);
            node.Velocity = node.Forces = node.nd_velocity_lp = Vector3.Zero;
        }
        m_intra_point_tree?.ForceRebuild();
    }

    private void RestoreBeams()
    {
        foreach (ref beam_t beam in Beams)
        {
            beam.stress = 0;
            beam.bm_disabled = beam.bm_broken = false;
            beam.L = beam.refL;
            beam.minmaxposnegstress = beam.maxposstress = beam.default_beam_deform;
            beam.maxnegstress = -beam.default_beam_deform;
            beam.strength = beam.initial_beam_strength;
        }
        ActiveBeamCounts.Count(Beams, m_active_beams_at);
        MarkSoaBeamsDirty();
    }

    private void RestoreWheels()
    {
        foreach (wheel_t wheel in Wheels)
        {
            wheel.wh_speed = wheel.wh_avg_speed = 0;
            wheel.wh_torque = wheel.wh_last_torque = wheel.wh_last_retorque = 0;
            wheel.wh_is_detached = false;
        }
    }

    private void ResetCrashBehaviours()
    {
        ResetWheelPoseDetach();
        ResetSteerTrim();
        ResetPanelRelease();
    }

    private void ResetMachinery()
    {
        if (App.sim_spawn_running.getBool())
            ar_engine?.startEngine();
        ar_engine?.setWheelSpin(0);

        int axleDiffs = m_num_axle_diffs + (m_transfer_case is { tr_4wd_mode: true } ? 1 : 0);
        foreach (Differential? diff in m_axle_diffs.AsSpan(0, axleDiffs))
            diff?.di_delta_rotation = 0;
        foreach (Differential diff in m_wheel_diffs.AsSpan(0, m_num_wheel_diffs))
            diff.di_delta_rotation = 0;

        foreach (Screwprop screwprop in ar_screwprops.AsSpan(0, ar_num_screwprops))
            screwprop.reset();
        m_buoyance?.sink = false;
        foreach (hydrobeam_t hydro in ar_hydros)
            hydro.hb_inertia.ResetCmdKeyDelay();
    }

    /// <summary>Keeps the jump to a new place from showing up as a velocity.</summary>
    private void ForgetMotion()
    {
        m_avg_node_position_prev = m_avg_node_position;
        m_avg_node_velocity = Vector3.Zero;
    }

    private void ClearBlownUpReadings()
    {
        if (!float.IsFinite(m_odometer_total))
            m_odometer_total = 0;
        if (!float.IsFinite(m_odometer_user))
            m_odometer_user = 0;
        if (!IsFiniteVector(m_camera_gforces))
            m_camera_gforces = Vector3.Zero;
        if (!IsFiniteVector(m_camera_gforces_accu))
            m_camera_gforces_accu = Vector3.Zero;
    }
}
