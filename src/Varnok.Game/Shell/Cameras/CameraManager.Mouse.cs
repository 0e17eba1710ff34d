/*
 * Turns mouse movement, mouse buttons and touch gestures into camera motion. handleMouseMoved
 * picks a handler by the current behaviour. The orbit handlers change m_cam_rot_x, m_cam_rot_y and
 * m_cam_dist, from which the next orbit update places the camera, while the free camera is turned
 * at once. Shift with the middle button goes the other way: it works out, from where the camera
 * stands, the orbit values that would put it there.
 */
using System.Numerics;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Input;
using static Varnok.Game.Shell.Cameras.CameraBehaviors;

namespace Varnok.Game.Shell.Cameras;

// Mouse and touch input.
public sealed partial class CameraManager
{
    private const float RadiansPerPixel = 0.13f * DEG2RAD;
    private const float MetresPerScrollUnit = 0.02f;
    private const float MinFirstPersonPitch = -1.4137167f;
    private const float MaxFirstPersonPitch = 1.0210176f;

    private static InputEngine.MouseState Mouse => InputEngine.getMouseState();
    private static bool ShiftHeld => InputEngine.isKeyDown(Key.LeftShift) || InputEngine.isKeyDown(Key.RightShift);
    private static float FineFactor => InputEngine.isKeyDown(Key.LeftAlt) ? 0.1f : 1;

    /// <summary>The shortest arc from one direction to another; opposite ones turn about the fallback axis.</summary>
    public static Quaternion GetRotationTo(Vector3 from, Vector3 to, Vector3 fallbackAxis)
    {
        var (a, b) = (OgreMath.NormalisedCopy(from), OgreMath.NormalisedCopy(to));
        float dot = Vector3.Dot(a, b);
        if (dot >= 1)
            return Quaternion.Identity;
        // Opposite directions have a cross product near zero, which gives no axis, and s below
        // would be close to zero in the division.
        if (dot < -0.999999f)
            return OgreMath.FromAngleAxis(PI, fallbackAxis);

        // Half-angle form: for directions 90 degrees apart dot is 0, s is 1.414 and W is 0.707,
        // the cosine of 45 degrees.
        float s = MathF.Sqrt(2 * (1 + dot));
        return Quaternion.Normalize(new Quaternion(Vector3.Cross(a, b) / s, s / 2));
    }

    /// <summary>
    /// For a pure turn by t about Y this is Atan2(sin t, cos t), so the result lies between -PI and
    /// PI.
    /// </summary>
    public static float GetYaw(Quaternion q) =>
        MathF.Atan2(2 * (q.X * q.Z + q.W * q.Y), 1 - 2 * (q.X * q.X + q.Y * q.Y));

    /// <summary>True when the movement was used up.</summary>
    public bool handleMouseMoved() =>
        App.SimPaused
        || m_current_behavior switch
        {
            CAMERA_BEHAVIOR_CHARACTER => CameraBehaviorCharacterMouseMoved(),
            CAMERA_BEHAVIOR_VEHICLE or CAMERA_BEHAVIOR_VEHICLE_CINECAM => CameraBehaviorOrbitMouseMoved(),
            CAMERA_BEHAVIOR_STATIC => CameraBehaviorStaticMouseMoved(),
            CAMERA_BEHAVIOR_VEHICLE_SPLINE => CameraBehaviorVehicleSplineMouseMoved(),
            CAMERA_BEHAVIOR_FREE => CameraBehaviorFreeMouseMoved(),
            _ => false,
        };

    public bool handleMousePressed()
    {
        if (Mouse.right && Mouse.middle)
            ResetCurrentBehavior();
        if (FollowsVehicle)
            CameraBehaviorVehicleMousePressed();
        return false;
    }

    /// <summary>A touch drag and pinch, in screen units that the HUD has scaled.</summary>
    public void AddOrbitInput(float dx, float dy, float zoom)
    {
        bool orbits = InVehicleView || m_current_behavior is CAMERA_BEHAVIOR_CHARACTER or CAMERA_BEHAVIOR_VEHICLE;
        if (App.SimPaused || !orbits)
            return;

        Turn(dx * RadiansPerPixel, -dy * RadiansPerPixel);
        m_cam_dist -= zoom * MetresPerScrollUnit;
    }

    private bool CameraBehaviorOrbitMouseMoved()
    {
        if (!Mouse.right)
            return false;

        // Inverted and in-vehicle views take the positive sign; otherwise a drag to the right
        // lowers the yaw.
        float step = App.io_invert_orbitcam.getBool() || InVehicleView ? RadiansPerPixel : -RadiansPerPixel;
        Turn(Mouse.X_rel * step, -Mouse.Y_rel * step);
        m_cam_dist -= Mouse.Z_rel * MetresPerScrollUnit * FineFactor;
        return true;
    }

    private bool CameraBehaviorCharacterMouseMoved()
    {
        if (App.GetGameContext().GetPlayerCharacter() is not { } character)
            return false;
        if (m_charactercam_is_3rdperson)
            return CameraBehaviorOrbitMouseMoved();

        // The limits are -81 and 58.5 degrees. Yaw goes to the character instead of the orbit,
        // which follows the character's rotation on its next update.
        m_cam_rot_y = Math.Clamp(m_cam_rot_y + Mouse.Y_rel * RadiansPerPixel, MinFirstPersonPitch, MaxFirstPersonPitch);
        character.m_character_rotation += Mouse.X_rel * RadiansPerPixel;
        return true;
    }

    private bool CameraBehaviorFreeMouseMoved()
    {
        m_camera_node.yaw(-Mouse.X_rel * RadiansPerPixel);
        m_camera_node.pitch(-Mouse.Y_rel * RadiansPerPixel);
        return true;
    }

    /// <summary>Takes the camera's present place, relative to the vehicle's custom node, as the orbit.</summary>
    private void CameraBehaviorVehicleMousePressed()
    {
        if (!Mouse.middle || !InputEngine.isKeyDown(Key.LeftShift))
            return;
        if (m_cct_player_actor is not { ar_custom_camera_node: not -1 } vehicle)
            return;

        var outwards = m_camera_node.m_position - NodePosition(vehicle, vehicle.ar_custom_camera_node);
        // Doubled because OrbitPosition halves it. Normalise also leaves outwards at unit length,
        // which Asin needs to read Y as a pitch.
        m_cam_dist = 2 * OgreMath.Normalise(ref outwards);
        m_cam_rot_y = MathF.Asin(outwards.Y);

        var backwards = -vehicle.getDirection();
        m_cam_rot_x = GetYaw(GetRotationTo(backwards, outwards, Vector3.UnitY));
        // The arc can tilt as well as turn, so its yaw may stay under 90 degrees although the
        // directions are further apart. A quarter turn is then added on the same side: -0.5
        // becomes -2.07.
        if (AngleBetween(backwards, outwards) > HALF_PI && MathF.Abs(m_cam_rot_x) < HALF_PI)
            m_cam_rot_x += m_cam_rot_x < 0 ? -HALF_PI : HALF_PI;
    }
}
