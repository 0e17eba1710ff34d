/*
 * Places the camera on a sphere around a moving point and smooths its motion. A behaviour first
 * sets m_cam_look_at and the target direction and pitch, then calls CameraBehaviorOrbitUpdate,
 * which applies keys, limits the values, computes the wanted position, lifts it above the ground
 * and lets Follow blend towards it. The player's own yaw, pitch and distance persist between
 * updates and are also changed by mouse and touch. The m_cam_look_at_* fields carry the smoothing
 * from one update to the next.
 */
using System.Numerics;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Records;
using static Varnok.Game.Shell.Cameras.CameraBehaviors;
using static Varnok.Game.Shell.Controls.events;

namespace Varnok.Game.Shell.Cameras;

// The smoothed orbit that four behaviours share, and the simplest of them, which follows the on-foot character.
public sealed partial class CameraManager
{
    private const float DefaultPitch = 0.3f;
    private const float DefaultDistance = 5;
    private const float DefaultRatio = 11;
    /// <summary>
    /// The limits are -80 and 88 degrees, short of straight down or up, where the horizontal part
    /// of the orbit would vanish.
    /// </summary>
    private const float MinPitch = -1.3962634f;
    private const float MaxPitch = 1.5358897f;
    private const float TerrainClearanceMetres = 1;
    private const float FastZoomFactor = 10;
    private static readonly Vector3 FirstPersonOffset = new(0, 1.82f, 0);
    private static readonly Vector3 ThirdPersonOffset = new(0, 1.1f, 0);

    /// <summary>The player's yaw, added to the behaviour's own.</summary>
    public float m_cam_rot_x;

    /// <summary>The player's pitch, added to the behaviour's own.</summary>
    public float m_cam_rot_y = DefaultPitch;

    /// <summary>Twice the camera's distance from the point it looks at.</summary>
    public float m_cam_dist = DefaultDistance;
    public Vector3 m_cam_look_at;

    private float m_cam_target_direction;
    private float m_cam_target_pitch;
    private float m_cam_dist_min;

    /// <summary>How many times more the old value weighs than the new one in each smoothing step.</summary>
    private float m_cam_ratio = DefaultRatio;
    /// <summary>
    /// A value near zero in these three means not yet seeded: Follow then fills it from the current
    /// look-at point, so clearing them is enough to restart the smoothing.
    /// </summary>
    private Vector3 m_cam_look_at_last;
    private Vector3 m_cam_look_at_smooth;
    private Vector3 m_cam_look_at_smooth_last;

    /// <summary>The last update met a point that was not finite, and left the camera where it was.</summary>
    private bool m_cam_hold;
    private bool m_charactercam_is_3rdperson = true;

    public void NotifyManualOrbit()
    {
        m_cam_manual_timer = 0;
        m_cam_autocenter_off = false;
    }

    private static bool IsZero(Vector3 vector) => vector.LengthSquared() < 1e-10f;

    private static float Axis(events positive, events negative) =>
        InputEngine.getEventValue(positive) - InputEngine.getEventValue(negative);

    private void CameraBehaviorOrbitReset()
    {
        m_cam_rot_x = 0;
        m_cam_rot_y = DefaultPitch;
        RestartSmoothing();
        SetFovFrom(App.gfx_fov_external);
    }

    private void RestartSmoothing()
    {
        m_cam_look_at_last = Vector3.Zero;
        m_cam_look_at_smooth = Vector3.Zero;
        m_cam_look_at_smooth_last = Vector3.Zero;
    }

    private void CameraBehaviorOrbitUpdate()
    {
        if (Pressed(EV_CAMERA_LOOKBACK))
            FlipLookBack();
        HandleRotationKeys();
        HandleZoomKeys();
        KeepOrbitInRange();

        var desired = OrbitPosition();
        // Checked before the terrain is asked for a height and before anything is blended, so a
        // bad point can't enter the smoothing history.
        if (!IsFinite(m_cam_look_at) || !IsFinite(desired))
        {
            m_cam_hold = true;
            return;
        }

        bool held = m_cam_hold;
        m_cam_hold = false;
        // The history dates from before the bad points, so it is dropped and the camera jumps to
        // the wanted place instead of gliding across the gap.
        if (held)
            RestartSmoothing();
        desired.Y = MathF.Max(desired.Y, Terrain.getHeightAt(desired.X, desired.Z) + TerrainClearanceMetres);
        Follow(desired, snap: held);
    }

    private void FlipLookBack()
    {
        // With ahead at 0, a yaw of 0.2 returns to 0, while 0 or -0.2 goes to PI. When the vehicle
        // camera is locked, ahead is the heading instead. Auto-centring is off only while looking
        // back, and a rotation key in the same update turns it on again through Turn.
        float ahead = m_cam_locked && m_current_behavior == CAMERA_BEHAVIOR_VEHICLE ? m_cam_heading : 0;
        m_cam_rot_x = WrapAngle(m_cam_rot_x - ahead) > 0 ? ahead : ahead + PI;
        m_cam_manual_timer = 0;
        m_cam_autocenter_off = m_cam_rot_x != ahead;
    }

    private void HandleRotationKeys()
    {
        float step = App.io_invert_orbitcam.getBool() && !InVehicleView ? -m_cct_rot_scale : m_cct_rot_scale;
        Turn(
            Axis(EV_CAMERA_ROTATE_RIGHT, EV_CAMERA_ROTATE_LEFT) * step,
            Axis(EV_CAMERA_ROTATE_UP, EV_CAMERA_ROTATE_DOWN) * step
        );
        // Runs in each orbit update that gets this far, so it also limits the pitch that mouse and
        // touch have added since the last one.
        m_cam_rot_y = Math.Clamp(m_cam_rot_y, MinPitch, MaxPitch);
    }

    private void Turn(float yaw, float pitch)
    {
        m_cam_rot_x += yaw;
        m_cam_rot_y += pitch;
        // A zero turn must not count as the player's: this is called in each update, keys held or
        // not.
        if (yaw != 0 || pitch != 0)
            NotifyManualOrbit();
    }

    private void HandleZoomKeys()
    {
        // The test comes before the step, so a fast zoom can overshoot below 1 or even below zero;
        // KeepOrbitInRange then catches it.
        if (Held(EV_CAMERA_ZOOM_IN) && m_cam_dist > 1)
            m_cam_dist -= m_cct_trans_scale;
        if (Held(EV_CAMERA_ZOOM_IN_FAST) && m_cam_dist > 1)
            m_cam_dist -= FastZoomFactor * m_cct_trans_scale;
        if (Held(EV_CAMERA_ZOOM_OUT))
            m_cam_dist += m_cct_trans_scale;
        if (Held(EV_CAMERA_ZOOM_OUT_FAST))
            m_cam_dist += FastZoomFactor * m_cct_trans_scale;
        if (Held(EV_CAMERA_RESET))
            ResetCurrentBehavior();
    }

    private void KeepOrbitInRange()
    {
        // Max passes a NaN through, so the finite tests have to come after it. A negative minimum
        // counts as 0.
        m_cam_dist = MathF.Max(m_cam_dist, m_cam_dist_min > 0 ? m_cam_dist_min : 0);
        if (!IsFinite(m_cam_rot_x))
            m_cam_rot_x = 0;
        if (!IsFinite(m_cam_rot_y))
            m_cam_rot_y = DefaultPitch;
        if (!IsFinite(m_cam_dist))
            m_cam_dist = MathF.Max(m_cam_dist_min, DefaultDistance);
    }

    private Vector3 OrbitPosition()
    {
        // With both angles 0 and a distance of 5, the camera sits 2.5 along +z from the look-at
        // point; positive pitch raises it.
        var (sinYaw, cosYaw) = MathF.SinCos(m_cam_target_direction + m_cam_rot_x);
        var (sinPitch, cosPitch) = MathF.SinCos(m_cam_target_pitch + m_cam_rot_y);
        return m_cam_look_at + 0.5f * m_cam_dist * new Vector3(sinYaw * cosPitch, sinPitch, cosYaw * cosPitch);
    }

    private void Follow(Vector3 desired, bool snap)
    {
        if (IsZero(m_cam_look_at_last))
            m_cam_look_at_last = m_cam_look_at;
        if (IsZero(m_cam_look_at_smooth))
            m_cam_look_at_smooth = m_cam_look_at;
        if (IsZero(m_cam_look_at_smooth_last))
            m_cam_look_at_smooth_last = m_cam_look_at_smooth;

        // The camera travels with its target, so that only the motion around it lags.
        var travel = m_cam_look_at - m_cam_look_at_last;
        // A replay that moves its target gets the exact position, with no lag.
        bool replaying = m_cct_player_actor?.ar_state == ActorState.LOCAL_REPLAY && !IsZero(travel);
        PlaceCamera(snap || replaying ? desired : Smoothed(desired, m_camera_node.m_position + travel));

        // The history is overwritten only after travel and both blends have used it, and lookAt
        // comes last because it needs the camera's new position.
        m_cam_look_at_smooth = Smoothed(m_cam_look_at, m_cam_look_at_smooth_last + travel);
        m_cam_look_at_last = m_cam_look_at;
        m_cam_look_at_smooth_last = m_cam_look_at_smooth;
        m_camera_node.lookAt(m_cam_look_at_smooth);
    }

    private Vector3 Smoothed(Vector3 target, Vector3 old)
    {
        // With a ratio of 11 the camera covers 1/12 of the remaining gap in each update; a ratio
        // of 0 gives the target at once.
        var blend = (target + m_cam_ratio * old) / (m_cam_ratio + 1);
        return IsFinite(blend) ? blend : target;
    }

    private void PlaceCamera(Vector3 position)
    {
        var collisions = Terrain.GetCollisions();
        // A forced position overrides the orbit for one placement, since the flag is cleared here.
        m_camera_node.setPosition(collisions.forcecam ? collisions.forcecampos : position);
        collisions.forcecam = false;
    }

    private void CameraBehaviorCharacterReset()
    {
        CameraBehaviorOrbitReset();
        // In first person the ratio of 0 removes the lag, and a distance of 0.1 puts the camera
        // 0.05 from the look-at point.
        m_cam_dist_min = 0;
        m_cam_target_pitch = 0;
        (m_cam_rot_y, m_cam_dist, m_cam_ratio) = m_charactercam_is_3rdperson
            ? (DefaultPitch, DefaultDistance, DefaultRatio)
            : (0.1f, 0.1f, 0);
    }

    private void UpdateCameraBehaviorCharacter()
    {
        if (App.GetGameContext().GetPlayerCharacter() is not { } character)
            return;

        // The minus sign makes the orbit turn with the body. At rotation 0 and no player yaw, the
        // camera stands on the -x side.
        m_cam_target_direction = -HALF_PI - character.m_character_rotation;
        m_cam_look_at =
            character.m_character_position + (m_charactercam_is_3rdperson ? ThirdPersonOffset : FirstPersonOffset);
        CameraBehaviorOrbitUpdate();
    }
}
