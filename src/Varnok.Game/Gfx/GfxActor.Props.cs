/*
 * Places props from the buffered node positions and works out their animated offsets and
 * rotations. UpdatePropAnimations writes pp_offset and pp_rot, and UpdateProps combines those with
 * the frame that NodeFrame builds from three nodes, so animations must run first to show in the
 * same frame. The buffer is read throughout, not the live simulation, and poses stay in simulation
 * space until PlaceProp converts them for the scene. Animation state such as the pop-up position
 * and lever smoothing moves on with each pass, so UpdatePropAnimations should run once per
 * animated frame with the time since the last one.
 */
using System.Numerics;
using Varnok.Game.Gfx.Props;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Host.Scene;
using static Varnok.Game.Gfx.Props.GfxData;

namespace Varnok.Game.Gfx;

// The rigid meshes that ride on three nodes each: placed every frame, and animated from the buffered vehicle state
// in frames that are drawn.
public sealed partial class GfxActor
{
    /// <summary>Seconds for pop-up headlights to open or close.</summary>
    private const float POPUP_TIME = 0.6f;

    /// <summary>The tilt of a steering wheel from its dashboard, in degrees.</summary>
    private const float SteeringWheelTiltDegrees = -59;
    private const float DegToRad = 0.017453292f;

    /// <summary>Physics steps a second: an auto-animation's value is a speed per step.</summary>
    private const float StepsPerSecond = 2000;
    /// <summary>
    /// How long a sequential lever stays pushed after a gear change.
    /// </summary>
    private const float SequentialShiftSeconds = 0.2f;
    private const int HighestShiftCommand = 48;

    /// <summary>
    /// Indexed by the buffered flap state, 0 to 5; the animation's ratio scales the result
    /// afterwards.
    /// </summary>
    private static readonly float[] FLAP_ANGLES = [0, -0.07f, -0.17f, -0.33f, -0.67f, -1.0f];

    /// <summary>
    /// The order counts: the driver's seat is held as an index into this list, and event keys are
    /// matched to animations by walking it.
    /// </summary>
    public readonly List<Prop> m_props = [];
    public int m_driverseat_prop_index = -1;
    /// <summary>
    /// From 0, closed, to 1, open. It moves at a constant rate and is eased only when read.
    /// </summary>
    private float m_popup_open;
    /// <summary>
    /// These three hold what the last evaluation saw, for the whole vehicle, so that the pressure
    /// needle and the sequential lever can react to a change.
    /// </summary>
    private float m_prop_anim_crankfactor_prev;
    private float m_prop_anim_shift_timer;
    private int m_prop_anim_prev_gear;

    public bool HasDriverSeatProp() => m_driverseat_prop_index != -1;

    /// <summary>The pose of the driver's seat, turned to face forward, in simulation space.</summary>
    public (Vector3 Position, Quaternion Rotation) CalculateDriverPos()
    {
        // Call only when HasDriverSeatProp is true, since an index of -1 throws here.
        Prop seat = m_props[m_driverseat_prop_index];
        var (position, frame) = NodeFrame(seat, GetSimNodeBuffer());
        return (position, frame * seat.pp_rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
    }

    public void SetPropsVisible(bool visible)
    {
        // Showing the props again must not bring back those that a mod setting hides.
        foreach (Prop prop in m_props)
            prop.setPropMeshesVisible(visible && !prop.pp_mod_hidden);
    }

    public int countBeaconProps() => m_props.Count(prop => prop.pp_beacon_type != 0);

    /// <summary>Shows, hides and places every prop and steering wheel; then turns the beacons.</summary>
    public void UpdateProps(float dt, bool is_player)
    {
        NodeSB[] nodes = GetSimNodeBuffer();
        foreach (Prop prop in m_props)
        {
            if (prop.pp_scene_node is not { } node)
                continue;
            // Propeller parts bypass the camera test: the blade is switched on and the spin part
            // off, and both are still placed. Other props that are not shown keep their last pose.
            if (prop.pp_aero_propeller_blade || prop.pp_aero_propeller_spin)
                node.SetActive(prop.pp_aero_propeller_blade);
            else if (!ShowForCamera(prop))
                continue;
            PlaceProp(prop, node, nodes);
        }
        UpdateBeacons(dt, is_player);
    }

    /// <summary>Evaluates every animation of every prop and rebuilds each prop's offset and rotation.</summary>
    public void UpdatePropAnimations(float dt)
    {
        float target = (m_simbuf.simbuf_lightmask & LightMask.Headlights) != 0 ? 1 : 0;
        float step = dt / POPUP_TIME;
        // Landing on the target when it is within one step stops the value from swinging around
        // it. With dt at 0.06 the step is 0.1, so 0.95 goes straight to 1.
        m_popup_open =
            MathF.Abs(target - m_popup_open) <= step
                ? target
                : m_popup_open + MathF.CopySign(step, target - m_popup_open);

        // Counted across all props of the pass, not restarted for each, because the buffered event
        // keys form one flat list.
        int eventKey = 0;
        foreach (Prop prop in m_props)
        {
            Vector3 turned = Vector3.Zero;
            foreach (PropAnim anim in prop.pp_animations)
            {
                float value = CalcPropAnimation(anim, dt) + DirectSources(anim, ref eventKey);
                value *= anim.animratio;
                // A factor of 0 means none is set, so it must not cancel the value. Limit flips
                // its sign to make an auto-animation bounce.
                if (anim.animOpt5 != 0)
                    value *= anim.animOpt5;
                if ((anim.animMode & PROP_ANIM_MODE_ROTATION) != 0)
                    AnimateRotation(prop, anim, value, dt, ref turned);
                if ((anim.animMode & PROP_ANIM_MODE_OFFSET) != 0)
                    AnimateOffset(prop, anim, value, dt);
            }
            // Rebuilt from nothing each pass: turned holds this frame's plain turns and pp_rota
            // the lasting angles, so several animations on one prop add up.
            prop.pp_rot = RotationFromDegrees(turned + prop.pp_rota);
        }
    }

    /// <summary>Every source but the six that the animation pass adds itself.</summary>
    public float CalcPropAnimation(PropAnim anim, float dt)
    {
        ActorSB buffer = m_simbuf;
        ulong flags = anim.animFlags;
        // Without an engine its sources are skipped entirely, so their stored state does not
        // advance either.
        bool engine = m_actor.ar_engine is not null;
        float c = 0;

        // The sources down to torque assign c and the later ones add to it, so an assigning source
        // moved further down would wipe out what came before. The count is tested because an
        // average over an empty list throws.
        if (Has(PROP_ANIM_FLAG_BRUDDER))
            c = buffer.simbuf_screwprops.Count > 0 ? buffer.simbuf_screwprops.Average(p => p.simbuf_sp_rudder) : 0;
        if (Has(PROP_ANIM_FLAG_BTHROTTLE))
            c = buffer.simbuf_screwprops.Count > 0 ? buffer.simbuf_screwprops.Average(p => p.simbuf_sp_throttle) : 0;
        if (Has(PROP_ANIM_FLAG_DIFFLOCK))
            c = DiffLockPosition(c);
        // Radians become a share of a full turn, so half a turn gives 0.5.
        if (Has(PROP_ANIM_FLAG_HEADING))
            c = buffer.simbuf_rotation * 57.29578f / 360;
        if (engine && Has(PROP_ANIM_FLAG_TORQUE))
            c = CrankFactorTerm(c);
        if (engine && Has(PROP_ANIM_FLAG_GEAR) && buffer.simbuf_gear == (int)anim.animOpt3)
            c += 1;
        if (engine && Has(PROP_ANIM_FLAG_SHIFTER))
            c += UpdateSmoothShift(anim, dt, ShifterTarget(anim, dt));
        if (Has(PROP_ANIM_FLAG_PBRAKE) && buffer.simbuf_parking_brake)
            c -= 1;
        // A wheel speed of 20 on a dial that ends at 120 gives 60 / 120, so c drops by 0.5. The
        // absolute value makes reversing read the same as driving forward.
        if (Has(PROP_ANIM_FLAG_SPEEDO))
            c -= Share(3 * MathF.Abs(buffer.simbuf_wheel_speed), buffer.simbuf_speedo_highest_kph);
        if (engine && Has(PROP_ANIM_FLAG_TACHO))
            c -= Share(buffer.simbuf_engine_rpm, buffer.simbuf_engine_max_rpm);
        if (engine && Has(PROP_ANIM_FLAG_TURBO))
            c += buffer.simbuf_engine_turbo_psi * -3.34f / 67;
        if (Has(PROP_ANIM_FLAG_BRAKE))
            c -= buffer.simbuf_brake;
        // The constant keeps the pedal slightly off zero: with no throttle the term is -0.06.
        if (engine && Has(PROP_ANIM_FLAG_ACCEL))
            c -= buffer.simbuf_engine_accel + 0.06f;
        // A clutch value of 1 adds nothing and 0 gives -1.
        if (engine && Has(PROP_ANIM_FLAG_CLUTCH))
            c -= MathF.Abs(1 - buffer.simbuf_clutch);
        if (Has(PROP_ANIM_FLAG_SIGNALSTALK))
            c += SignalStalk();
        if (engine && Has(PROP_ANIM_FLAG_IGNITION) && buffer.simbuf_engine_ignition)
            c += 1;
        if (Has(PROP_ANIM_FLAG_HEADLIGHTS))
            c += SmoothStep(Math.Clamp(m_popup_open, 0, 1));
        // Last, because several instruments clamp or replace the whole sum built so far.
        return FlightInstruments(anim, c);

        bool Has(ulong flag) => (flags & flag) != 0;
    }

    /// <summary>Moves a lever's smoothed position toward its target over the shifter's animation time.</summary>
    public float UpdateSmoothShift(PropAnim anim, float dt, float target)
    {
        if (target != anim.shifterTarget)
        {
            // The step is the full distance between the old and new targets, so the speed is
            // constant and the move takes the whole animation time. From 0 to -1 in 0.2 seconds
            // with dt at 0.05, the lever moves -0.25 a frame and arrives in about four.
            anim.shifterStep = target - anim.shifterTarget;
            anim.shifterTarget = target;
        }
        if (anim.shifterSmooth == anim.shifterTarget)
            return anim.shifterSmooth;

        // With an animation time of 0, Share returns 0 and the lever stays where it is.
        anim.shifterSmooth += Share(dt, m_simbuf.simbuf_shifter_anim_time) * anim.shifterStep;
        bool passed =
            (anim.shifterStep < 0 && anim.shifterSmooth < anim.shifterTarget)
            || (anim.shifterStep > 0 && anim.shifterSmooth > anim.shifterTarget);
        // The last step rarely ends exactly on the target, and without this the equality test
        // above would not stop the motion.
        if (passed)
            anim.shifterSmooth = anim.shifterTarget;
        return anim.shifterSmooth;
    }

    /// <summary>A gauge or lever whose vehicle gives it no scale to divide by stays where it is, rather than vanish.</summary>
    private static float Share(float value, float scale) => scale == 0 ? 0 : value / scale;

    /// <summary>The turn about x, then y, then z, in degrees, as one rotation.</summary>
    public static Quaternion RotationFromDegrees(Vector3 degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * DegToRad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * DegToRad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * DegToRad);

    /// <summary>
    /// Starts and ends gently: 0.25 gives about 0.16 and 0.5 gives 0.5. The input must already lie
    /// within 0 to 1, which the caller ensures.
    /// </summary>
    private static float SmoothStep(float p) => 3 * p * p - 2 * p * p * p;

    /// <summary>The position and frame rotation that the prop's three nodes give it.</summary>
    private static (Vector3 Position, Quaternion Frame) NodeFrame(Prop prop, NodeSB[] nodes)
    {
        // The X and Y offsets are shares of the arms to the other two nodes, so the prop shifts as
        // the body stretches; the Z offset is a length along the unit normal. With dx along x and
        // dy along z, the normal is y and the frame is the identity.
        Vector3 r = nodes[prop.pp_node_ref].AbsPosition;
        Vector3 dx = nodes[prop.pp_node_x].AbsPosition - r;
        Vector3 dy = nodes[prop.pp_node_y].AbsPosition - r;
        Vector3 normal = OgreMath.NormalisedCopy(Vector3.Cross(dy, dx));
        Vector3 position = r + prop.pp_offset.X * dx + prop.pp_offset.Y * dy + prop.pp_offset.Z * normal;
        Vector3 ax = OgreMath.NormalisedCopy(dx);
        // The third axis comes from the first two, not from dy, so the columns stay at right
        // angles when the nodes are skewed, as a rotation matrix needs.
        return (position, FromColumns(ax, normal, Vector3.Cross(ax, normal)));
    }

    /// <summary>The rotation whose matrix has these columns.</summary>
    private static Quaternion FromColumns(Vector3 x, Vector3 y, Vector3 z) =>
        Quaternion.CreateFromRotationMatrix(
            new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1)
        );

    private bool ShowForCamera(Prop prop)
    {
        int mode = prop.pp_camera_mode_active;
        // A prop bound to one cinecam shows only while that camera is current, and the mod setting
        // overrides both cases.
        bool shown = (mode == CAMERA_MODE_ALWAYS_VISIBLE || mode == m_simbuf.simbuf_cur_cinecam) && !prop.pp_mod_hidden;
        prop.pp_mesh_obj?.setVisible(shown);
        return shown;
    }

    private void PlaceProp(Prop prop, SceneObject node, NodeSB[] nodes)
    {
        var (position, frame) = NodeFrame(prop, nodes);
        Quaternion orientation = frame * prop.pp_rot;
        // Kept in simulation space; only the pose given to the scene node is converted.
        prop.pp_scene_node_pos = position;
        prop.pp_scene_node_rot = orientation;
        node.SetPose(QorSpace.ToRender(position), QorSpace.ToRender(orientation));

        if (prop.pp_wheel_scene_node is not { } wheel)
            return;
        // The rightmost turn applies first: the wheel spins about its own axis, is then tilted,
        // and last follows the dashboard. Swapping the first two would make it wobble instead of
        // spin.
        Quaternion turn =
            orientation
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, SteeringWheelTiltDegrees * DegToRad)
            * Quaternion.CreateFromAxisAngle(
                Vector3.UnitY,
                m_simbuf.simbuf_steer_display * prop.pp_wheel_rot_degree * DegToRad
            );
        wheel.SetPose(
            QorSpace.ToRender(position + Vector3.Transform(prop.pp_wheel_pos, orientation)),
            QorSpace.ToRender(turn)
        );
    }
}
