/*
 * Runs the main camera from UpdateInputEvents, which replaces a lost camera, stores the player's
 * actor and the frame's scales in the m_cct fields, reads the behaviour keys and then updates the
 * active behaviour. The m_cct fields are filled before the code that reads them, so that order
 * matters. With no active behaviour, the character camera is chosen. Angles are in radians, and
 * the FOV accessors convert to and from the degrees that the camera holds. m_camera and
 * m_camera_node belong together: a new camera needs a new node.
 */
using System.Numerics;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Shell.Variables;
using Varnok.Game.Sim.Actors;
using Varnok.Game.World;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using static Varnok.Game.Shell.Cameras.CameraBehaviors;
using static Varnok.Game.Shell.Controls.events;

namespace Varnok.Game.Shell.Cameras;

/// <summary>
/// Drives the render camera with one behaviour at a time, in simulation space and radians. Main thread, after the
/// simulation task is joined, so it reads the actors' own arrays.
/// </summary>
public sealed partial class CameraManager
{
    private const float PI = MathF.PI;
    private const float HALF_PI = PI / 2;
    private const float TWO_PI = PI * 2;
    private const float DEG2RAD = PI / 180;
    private const float NearClipMetres = 0.5f;
    private const float KeyTurnDegreesPerSecond = 50;
    private const float KeyMoveMetresPerSecond = 100;
    private const int MinFovDegrees = 10;
    private const int MaxFovDegrees = 160;

    public Camera? m_camera;
    public CameraNode m_camera_node;
    public CameraBehaviors m_current_behavior = CAMERA_BEHAVIOR_INVALID;

    // This frame's context.
    private Actor? m_cct_player_actor;
    /// <summary>
    /// Radians a key turns the view this frame: at a dt of 0.02 s, 50 degrees a second gives 1
    /// degree, about 0.0175.
    /// </summary>
    private float m_cct_rot_scale;
    private float m_cct_dt;
    /// <summary>
    /// Metres a key moves the camera this frame: at a dt of 0.02 s, 100 metres a second gives 2.
    /// </summary>
    private float m_cct_trans_scale = 1;
    private float m_cct_sim_speed = 1;

    public CameraManager()
    {
        // The node wraps m_camera, so the camera has to be found first.
        AcquireCamera();
        m_camera_node = new CameraNode(m_camera);
    }

    private static QorTerrain Terrain => App.GetGameContext().GetTerrain()!;
    private bool InVehicleView => m_current_behavior == CAMERA_BEHAVIOR_VEHICLE_CINECAM;

    /// <summary>
    /// Brings an angle into -PI to PI by taking off the nearest whole number of turns: 3/2 PI
    /// becomes -1/2 PI.
    /// </summary>
    public static float WrapAngle(float angle) => MathF.IEEERemainder(angle, TWO_PI);

    public static bool IsFinite(float value) => float.IsFinite(value);

    /// <summary>
    /// One sum tests all three components, because a NaN or an infinity carries through it, and
    /// opposite infinities add up to NaN.
    /// </summary>
    public static bool IsFinite(Vector3 vector) => float.IsFinite(vector.X + vector.Y + vector.Z);

    /// <summary>
    /// The floor under the divisor avoids dividing by zero, so a zero vector gives a cosine of 0
    /// and an angle of PI/2. The clamp keeps rounding errors such as 1.0000001 from making Acos
    /// return NaN.
    /// </summary>
    public static float AngleBetween(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / MathF.Max(1e-6f, a.Length() * b.Length()), -1, 1));

    public CameraBehaviors GetCurrentBehavior() => m_current_behavior;

    public bool hasActiveBehavior() => m_current_behavior != CAMERA_BEHAVIOR_INVALID;

    public CameraNode GetCameraNode() => m_camera_node;

    public Camera? GetCamera() => m_camera.OrNull();

    public float GetCameraFOVy() => (GetCamera()?.FieldOfView ?? 0) * DEG2RAD;

    public void SetCameraFOVy(float radians) => GetCamera()?.FieldOfView = radians / DEG2RAD;

    /// <summary>Picks up the new main camera after a scene load has destroyed the old one.</summary>
    public void EnsureCamera()
    {
        if (m_camera.IsAlive())
            return;

        AcquireCamera();
        ReCreateCameraNode();
    }

    /// <summary>
    /// Anything kept from an earlier GetCameraNode call still refers to the previous node, so fetch
    /// it again after this.
    /// </summary>
    public void ReCreateCameraNode() => m_camera_node = new CameraNode(m_camera);

    public void UpdateInputEvents(float dt)
    {
        EnsureCamera();
        // The camera is renewed even when the simulation is not running, but keys and behaviours
        // wait until it is.
        if (!App.SimRunning)
            return;

        m_cct_player_actor = App.GetGameContext().GetPlayerActor();
        m_cct_rot_scale = dt * KeyTurnDegreesPerSecond * DEG2RAD;
        m_cct_dt = dt;
        m_cct_trans_scale = dt * KeyMoveMetresPerSecond;
        m_cct_sim_speed = App.GetGameContext().GetActorManager()!.simulationSpeed;

        // Keys come before the update, so a behaviour chosen now is already updated in this frame.
        HandleBehaviorKeys();
        if (hasActiveBehavior())
            UpdateCurrentBehavior();
        else
            switchBehavior(CAMERA_BEHAVIOR_CHARACTER);
        if (m_current_behavior != CAMERA_BEHAVIOR_STATIC)
            HandleFovKeys();
    }

    /// <summary>
    /// The three vehicle cases pass the player's actor on without a null check, so those behaviours
    /// may be active only while the player has one. A value without a case does nothing.
    /// </summary>
    public void UpdateCurrentBehavior()
    {
        switch (m_current_behavior)
        {
            case CAMERA_BEHAVIOR_CHARACTER:
                UpdateCameraBehaviorCharacter();
                break;
            case CAMERA_BEHAVIOR_STATIC:
                m_staticcam_fov_exponent = App.gfx_static_cam_fov_exp.getFloat();
                UpdateCameraBehaviorStatic();
                break;
            case CAMERA_BEHAVIOR_VEHICLE:
                UpdateCameraBehaviorVehicle(m_cct_player_actor!);
                break;
            case CAMERA_BEHAVIOR_VEHICLE_SPLINE:
                CameraBehaviorVehicleSplineUpdate(m_cct_player_actor!);
                break;
            case CAMERA_BEHAVIOR_VEHICLE_CINECAM:
                UpdateCameraBehaviorCinecam(m_cct_player_actor!);
                break;
            case CAMERA_BEHAVIOR_FREE:
                UpdateCameraBehaviorFree();
                break;
            case CAMERA_BEHAVIOR_FIXED:
                UpdateCameraBehaviorFixed();
                break;
        }
    }

    private static void PutConsoleMessage(string text) => Log.Info("[Qor|Camera] " + Language._L(text));

    private static bool Held(events control) => InputEngine.getEventBoolValue(control);

    private static bool Pressed(events control, float bounce = 0.2f) =>
        InputEngine.getEventBoolValueBounce(control, bounce);

    private void AcquireCamera()
    {
        m_camera = Camera.Main;
        if (m_camera is null)
            return;

        m_camera.NearClip = NearClipMetres;
        // Orbit controllers on the same object would also move this camera in their late update,
        // so they are switched off.
        foreach (var controller in m_camera.Owner.Components.OfType<QorCameraController>())
            controller.Enabled = false;
    }

    private void SetFovFrom(CVar degrees) => SetCameraFOVy(degrees.getFloat() * DEG2RAD);

    private void HandleBehaviorKeys()
    {
        // An ar_forced_cinecam of -1 means that nothing is forced. Any other value holds the
        // player in that cinecam, and the early return keeps the camera keys from leaving it.
        if (m_cct_player_actor is { ar_forced_cinecam: not -1 } forced)
        {
            switchBehavior(CAMERA_BEHAVIOR_VEHICLE_CINECAM);
            forced.ar_current_cinecam = forced.ar_forced_cinecam;
            return;
        }

        // Relies on the declaration order of CameraBehaviors: values after the cinecam are outside
        // the cycle. The range is tested first, so outside it the key's bounce timer is not
        // started.
        if (m_current_behavior <= CAMERA_BEHAVIOR_VEHICLE_CINECAM && Pressed(EV_CAMERA_CHANGE))
            RequestNextBehavior();
        if (Pressed(EV_CAMERA_FREE_MODE_FIX))
            ToggleCameraBehavior(CAMERA_BEHAVIOR_FIXED);
        if (Pressed(EV_CAMERA_FREE_MODE))
            ToggleCameraBehavior(CAMERA_BEHAVIOR_FREE);
    }

    private void HandleFovKeys()
    {
        var fov = InVehicleView ? App.gfx_fov_internal : App.gfx_fov_external;
        var standard = InVehicleView ? App.gfx_fov_internal_default : App.gfx_fov_external_default;
        // Both keys together cancel out to 0. The 0.1 s bounce lets a held key step about ten
        // times a second, one degree a step.
        int change = (Pressed(EV_COMMON_FOV_MORE, 0.1f) ? 1 : 0) - (Pressed(EV_COMMON_FOV_LESS, 0.1f) ? 1 : 0);
        int wanted = fov.getInt() + change;
        // The setting is changed here, not the camera. From 160, one step up wants 161, so the
        // setting stays and the limit is reported.
        if (change != 0 && wanted is >= MinFovDegrees and <= MaxFovDegrees)
            fov.setVal(wanted);
        else if (change != 0)
            PutConsoleMessage("FOV: Limit reached");

        if (Pressed(EV_COMMON_FOV_RESET))
            fov.setVal(standard.getInt());
        if (change != 0)
            PutConsoleMessage("FOV: " + wanted);
    }
}
