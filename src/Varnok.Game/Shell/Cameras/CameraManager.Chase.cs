using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using static Varnok.Game.Shell.Cameras.CameraBehaviors;

namespace Varnok.Game.Shell.Cameras;

// The chase camera, and the views from inside the vehicle.
public sealed partial class CameraManager
{
    /// <summary>Seconds after the player last turned the view before it swings back behind the vehicle.</summary>
    private const float AUTOCENTER_DELAY = 1.5f;

    /// <summary>m/s: a slower vehicle leaves the view where it is.</summary>
    private const float AUTOCENTER_MIN_SPEED = 1.5f;

    /// <summary>Per second: the rate at which the view closes the rest of its way back.</summary>
    private const float AUTOCENTER_RATE = 2.5f;

    /// <summary>m/s backwards that turn the view round to look back, and m/s forwards that turn it to the front.</summary>
    private const float REVERSE_VIEW_ON_SPEED = 2;

    private const float REVERSE_VIEW_OFF_SPEED = 1;

    /// <summary>Seconds that the speed must stay past its mark before the view turns.</summary>
    private const float REVERSE_VIEW_DELAY = 0.5f;

    /// <summary>Radians that the chase view looks down at the vehicle.</summary>
    private const float VEHICLE_DEFAULT_PITCH = 0.35f;

    /// <summary>Metres that an eye stays above the ground.</summary>
    private const float CINECAM_GROUND_CLEARANCE = 0.15f;

    /// <summary>Metres: the nearest that the chase view may come is never held further out than this.</summary>
    private const float LargestMinDistance = 33;

    /// <summary>The outside-camera mode in which the view tilts with the slope that the vehicle is on.</summary>
    private const int ExtcamFollowsSlope = 2;

    /// <summary>The orbit's yaw and pitch are the world's, not offsets from the vehicle's.</summary>
    private bool m_cam_locked;
    private float m_cam_heading;
    private float m_cam_slope_pitch;

    /// <summary>Seconds since the player last turned the camera.</summary>
    private float m_cam_manual_timer = AUTOCENTER_DELAY;
    private bool m_cam_autocenter_off;
    private bool m_cam_reverse_view;
    private float m_cam_reverse_timer;

    private Actor? ChasedVehicle => m_current_behavior == CAMERA_BEHAVIOR_VEHICLE ? m_cct_player_actor : null;

    public static float HeadingOf(Vector3 direction) => -MathF.Atan2(direction.X, -direction.Z);

    public static float SlopePitchOf(Vector3 direction) =>
        App.gfx_extcam_mode.getInt() == ExtcamFollowsSlope ? -MathF.Asin(Math.Clamp(direction.Y, -1, 1)) : 0;

    public bool IsChaseLocked() => m_cam_locked;

    public void SetChaseLocked(bool locked)
    {
        if (locked != m_cam_locked && ChasedVehicle is { } vehicle)
            ConvertOrbitFrame(vehicle.getDirection(), toWorld: locked);
        m_cam_locked = locked;
    }

    public void RecenterChase()
    {
        if (ChasedVehicle is not { } vehicle)
            return;

        var direction = vehicle.getDirection();
        if (m_cam_locked && !IsFinite(direction))
            return;

        m_cam_rot_x = m_cam_locked ? WrapAngle(HeadingOf(direction)) : 0;
        m_cam_rot_y = VEHICLE_DEFAULT_PITCH + (m_cam_locked ? SlopePitchOf(direction) : 0);
        RestartAutoCenter();
    }

    /// <summary>A reset that turns the vehicle turns a locked camera with it, and puts a free one back behind it.</summary>
    public void NotifyPlayerReset(Actor actor)
    {
        if (actor != ChasedVehicle)
            return;

        // The vehicle comes back at rest, where the auto-centre never runs: a view that the wreck's last motion had
        // turned to its side or front (a reverse view) would stay there until the player drove off.
        if (!m_cam_locked)
        {
            RecenterChase();
            return;
        }

        float heading = HeadingOf(actor.getDirection());
        if (!IsFinite(heading))
            return;

        if (IsFinite(m_cam_heading))
            m_cam_rot_x = WrapAngle(m_cam_rot_x + heading - m_cam_heading);
        m_cam_heading = heading;
    }

    private static float MinChaseDistance(Actor vehicle) =>
        MathF.Min(2 * vehicle.m_min_camera_radius, LargestMinDistance);

    private static Vector3 NodePosition(Actor actor, int node) => actor.ar_nodes[node].AbsPosition;

    private static Vector3 AboveGround(Vector3 eye, float searchFrom)
    {
        float ground = Terrain.GetCollisions().getSurfaceHeightBelow(eye.X, eye.Z, searchFrom);
        return ground <= searchFrom ? eye with { Y = MathF.Max(eye.Y, ground + CINECAM_GROUND_CLEARANCE) } : eye;
    }

    /// <summary>Restates the orbit against the world or against the vehicle, so that the view does not jump.</summary>
    private void ConvertOrbitFrame(Vector3 direction, bool toWorld)
    {
        var (heading, slope) = (HeadingOf(direction), SlopePitchOf(direction));
        if (!IsFinite(heading + slope))
            (heading, slope) = (0, 0);

        float sign = toWorld ? 1 : -1;
        m_cam_rot_x = WrapAngle(m_cam_rot_x + sign * heading);
        m_cam_rot_y += sign * slope;
        if (toWorld)
            return;

        NotifyManualOrbit();
        m_cam_reverse_timer = 0;
        m_cam_reverse_view = MathF.Abs(m_cam_rot_x) > HALF_PI;
    }

    private void RestartAutoCenter()
    {
        m_cam_reverse_timer = 0;
        m_cam_manual_timer = AUTOCENTER_DELAY;
        m_cam_autocenter_off = false;
        m_cam_reverse_view = false;
    }

    private void CameraBehaviorVehicleReset(Actor vehicle)
    {
        CameraBehaviorOrbitReset();
        RestartAutoCenter();
        m_cam_rot_y = VEHICLE_DEFAULT_PITCH;
        m_cam_dist_min = MinChaseDistance(vehicle);
        m_cam_dist = (1.5f * m_cam_dist_min + 2) * vehicle.ar_extcam_scale;

        var direction = vehicle.getDirection();
        if (!m_cam_locked || !IsFinite(direction))
            return;

        m_cam_heading = HeadingOf(direction);
        ConvertOrbitFrame(direction, toWorld: true);
    }

    private void UpdateCameraBehaviorVehicle(Actor vehicle)
    {
        var direction = vehicle.getDirection();
        if (IsFinite(HeadingOf(direction)))
            m_cam_heading = HeadingOf(direction);
        m_cam_slope_pitch = SlopePitchOf(direction);
        m_cam_target_direction = m_cam_locked ? 0 : m_cam_heading;
        m_cam_target_pitch = m_cam_locked ? 0 : m_cam_slope_pitch;
        m_cam_ratio = 1 / (4 * m_cct_dt);
        m_cam_dist_min = MinChaseDistance(vehicle);
        m_cam_look_at = VehicleBodyPosition(vehicle, out var velocity) - direction * vehicle.ar_extcam_target_back;
        if (!m_cam_locked)
            VehicleCameraAutoCenter(direction, velocity);
        CameraBehaviorOrbitUpdate();
    }

    private void VehicleCameraAutoCenter(Vector3 direction, Vector3 velocity)
    {
        m_cam_manual_timer += m_cct_dt;
        UpdateReverseView(Vector3.Dot(direction, velocity));
        bool playerHoldsView = m_cam_autocenter_off || m_cam_manual_timer < AUTOCENTER_DELAY;
        if (!App.gfx_camera_autocenter.getBool() || playerHoldsView || velocity.Length() < AUTOCENTER_MIN_SPEED)
            return;

        float share = 1 - MathF.Exp(-AUTOCENTER_RATE * m_cct_dt);
        m_cam_rot_x += share * WrapAngle((m_cam_reverse_view ? PI : 0) - m_cam_rot_x);
        m_cam_rot_y += share * (VEHICLE_DEFAULT_PITCH - m_cam_rot_y);
    }

    private void UpdateReverseView(float forwardSpeed)
    {
        bool wantsFlip = m_cam_reverse_view
            ? forwardSpeed > REVERSE_VIEW_OFF_SPEED
            : forwardSpeed < -REVERSE_VIEW_ON_SPEED;
        m_cam_reverse_timer = wantsFlip ? m_cam_reverse_timer + m_cct_dt : 0;
        if (m_cam_reverse_timer <= REVERSE_VIEW_DELAY)
            return;

        m_cam_reverse_view = !m_cam_reverse_view;
        m_cam_reverse_timer = 0;
    }

    private void UpdateCameraBehaviorCinecam(Actor vehicle)
    {
        // The orbit takes the look and reset keys; the pose it sets is replaced below.
        CameraBehaviorOrbitUpdate();

        int view = vehicle.ar_current_cinecam;
        int row = vehicle.ar_cinecam_view_row[view];
        var centre = NodePosition(vehicle, vehicle.ar_camera_node_pos[row]);
        var back = NodePosition(vehicle, vehicle.ar_camera_node_dir[row]);
        var flank = NodePosition(vehicle, vehicle.ar_camera_node_roll[row]);
        var forward = OgreMath.NormalisedCopy(centre - back);
        var across = OgreMath.NormalisedCopy(vehicle.ar_camera_node_roll_inv[row] ? flank - centre : centre - flank);
        var up = Vector3.Cross(forward, across);
        var side = Vector3.Cross(up, forward);
        var orientation =
            OgreMath.FromAngleAxis(m_cam_rot_x, up)
            * OgreMath.FromAngleAxis(m_cam_rot_y + PI + vehicle.ar_cinecam_view_pitch[view], side)
            * Matrix3.QuaternionFromAxes(side, up, forward);

        var offset = vehicle.ar_cinecam_view_offset[view];
        var unitUp = OgreMath.NormalisedCopy(up);
        var eye = NodePosition(vehicle, vehicle.ar_cinecam_view_node[view]);
        eye += offset.X * OgreMath.NormalisedCopy(side) + offset.Y * unitUp + offset.Z * forward;

        float top = eye.Y + CINECAM_GROUND_CLEARANCE;
        bool upsideDown = unitUp.Y <= -0.5f;
        if (!upsideDown)
            top = MathF.Max(MathF.Max(top, centre.Y), MathF.Max(back.Y, flank.Y));
        if (IsFinite(eye))
            m_camera_node.setPosition(AboveGround(eye, top));
        m_camera_node.setOrientation(orientation);
    }
}
