/*
 * Changes the current behaviour and keeps vehicle, field of view and remembered state in step with
 * it. A switch runs DeactivateCurrentBehavior while the old behaviour is still set, then
 * ActivateNewBehavior, which resets the new one and does its entry work. If CanShow refuses,
 * activation moves on through switchToNextBehavior until one is accepted. The vehicle stores its
 * last view in ar_camera_context, from which NotifyVehicleChanged picks the behaviour when the
 * player enters it.
 */
using System.Numerics;
using Varnok.Game.Sim.Actors;
using static Varnok.Game.Shell.Cameras.CameraBehaviors;
using static Varnok.Game.Shell.Cameras.CameraCtxBehavior;

namespace Varnok.Game.Shell.Cameras;

// Changing from one behaviour to another. One that cannot be shown falls through to the next in the cycle.
public sealed partial class CameraManager
{
    private const float DEFAULT_INTERNAL_CAM_PITCH = -15;

    /// <summary>
    /// Two steps of memory for toggling: from the vehicle camera to free and then to fixed, this
    /// holds vehicle and m_prev_toggled_cam holds free. Toggling fixed again returns to free, and
    /// toggling free returns to the vehicle.
    /// </summary>
    private CameraBehaviors m_cam_before_toggled = CAMERA_BEHAVIOR_INVALID;
    private CameraBehaviors m_prev_toggled_cam = CAMERA_BEHAVIOR_INVALID;

    private bool IgnoresVehicleChange =>
        m_current_behavior is CAMERA_BEHAVIOR_STATIC or CAMERA_BEHAVIOR_FREE or CAMERA_BEHAVIOR_FIXED;

    public void RequestNextBehavior()
    {
        // The comparison relies on the enum's order: behaviours after
        // CAMERA_BEHAVIOR_VEHICLE_CINECAM are not left by this request.
        if (m_current_behavior <= CAMERA_BEHAVIOR_VEHICLE_CINECAM && EvaluateSwitchBehavior())
            switchToNextBehavior();
    }

    public void switchToNextBehavior() =>
        switchBehavior((CameraBehaviors)((int)(m_current_behavior + 1) % (int)CAMERA_BEHAVIOR_END));

    public void switchBehavior(CameraBehaviors behavior)
    {
        // Choosing the current behaviour does nothing, not even a reset; ResetCurrentBehavior is
        // the call for that.
        if (behavior == m_current_behavior)
            return;

        DeactivateCurrentBehavior();
        if (m_cct_player_actor is { } vehicle)
        {
            // Activation overwrites this for the three vehicle behaviours. For others it stays,
            // and LastUsedIn then gives the plain vehicle camera.
            vehicle.ar_camera_context.behavior = CAMCTX_BEHAVIOR_EXTERNAL;
            // Must come before activation changes the behaviour. With -1 here, the next entry
            // starts at view 0.
            if (InVehicleView)
                vehicle.ar_current_cinecam = -1;
        }
        ActivateNewBehavior(behavior, reset: true);
    }

    /// <summary>Enters the behaviour, or leaves it again for the one it was entered from.</summary>
    public void ToggleCameraBehavior(CameraBehaviors behavior)
    {
        if (behavior != m_current_behavior)
        {
            if (m_cam_before_toggled == CAMERA_BEHAVIOR_INVALID)
                m_cam_before_toggled = m_current_behavior;
            else
                m_prev_toggled_cam = m_current_behavior;
            switchBehavior(behavior);
            return;
        }

        // A reference to the field itself, so the assignment at the end clears whichever memory
        // was used; the later one takes precedence.
        ref var remembered = ref m_prev_toggled_cam != CAMERA_BEHAVIOR_INVALID
            ? ref m_prev_toggled_cam
            : ref m_cam_before_toggled;
        if (remembered != CAMERA_BEHAVIOR_INVALID)
            switchBehavior(remembered);
        remembered = CAMERA_BEHAVIOR_INVALID;
    }

    /// <summary>Steps to the current behaviour's next view; true when it has none left and should be left.</summary>
    public bool EvaluateSwitchBehavior()
    {
        switch (m_current_behavior)
        {
            case CAMERA_BEHAVIOR_CHARACTER:
                // Third person becomes first and stays in this behaviour; first becomes third
                // again and returns true, so the cycle moves on.
                m_charactercam_is_3rdperson = !m_charactercam_is_3rdperson;
                if (!m_charactercam_is_3rdperson)
                    ResetCurrentBehavior();
                return m_charactercam_is_3rdperson;
            // With three views the index goes 0, 1, 2, and the call after that falls to the
            // default and returns true.
            case CAMERA_BEHAVIOR_VEHICLE_CINECAM
                when m_cct_player_actor is { } vehicle && vehicle.ar_current_cinecam < vehicle.ar_num_cinecam_views - 1:
                vehicle.ar_current_cinecam++;
                vehicle.NotifyActorCameraChanged();
                return false;
            default:
                return m_current_behavior != CAMERA_BEHAVIOR_END;
        }
    }

    public void NotifyVehicleChanged(Actor? vehicle)
    {
        // Cleared before the early return, so behaviours that ignore vehicle changes lose the
        // reference as well.
        if (vehicle is null)
            m_cct_player_actor = null;
        if (IgnoresVehicleChange)
            return;

        if (vehicle is null)
            switchBehavior(CAMERA_BEHAVIOR_CHARACTER);
        else
            SwitchBehaviorOnVehicleChange(LastUsedIn(vehicle), vehicle);
    }

    public void SwitchBehaviorOnVehicleChange(CameraBehaviors behavior, Actor? vehicle)
    {
        // Taken before activation overwrites the current behaviour. The old vehicle is likewise
        // still in place while the old behaviour is deactivated, so that its inside view is undone
        // on the right actor.
        bool unchanged = behavior == m_current_behavior;
        if (unchanged)
            NotifyContextChange();
        DeactivateCurrentBehavior();
        m_cct_player_actor = vehicle;
        // The vehicle camera is reset even when it stays current, as its values depend on the
        // vehicle.
        ActivateNewBehavior(behavior, reset: behavior == CAMERA_BEHAVIOR_VEHICLE || !unchanged);
    }

    /// <summary>Keeps the next orbit update from carrying the camera along the jump to a new target.</summary>
    public void NotifyContextChange()
    {
        // Zero counts as not seeded, so Follow starts from the new target and sees no travel.
        if (m_current_behavior == CAMERA_BEHAVIOR_CHARACTER || FollowsVehicle)
            m_cam_look_at_last = Vector3.Zero;
    }

    public void ResetAllBehaviors()
    {
        // Deactivation comes first and still sees the vehicle; activating CAMERA_BEHAVIOR_INVALID
        // then resets the orbit.
        SwitchBehaviorOnVehicleChange(CAMERA_BEHAVIOR_INVALID, null);
        ForgetVehicleBody();
        m_splinecam_spline_nodes.Clear();
    }

    public void ResetCurrentBehavior()
    {
        // Behaviours without a case, such as free and fixed, keep their state. The vehicle cases
        // need a current actor.
        switch (m_current_behavior)
        {
            case CAMERA_BEHAVIOR_CHARACTER:
                CameraBehaviorCharacterReset();
                break;
            case CAMERA_BEHAVIOR_STATIC:
                m_staticcam_fov_exponent = 1;
                App.gfx_static_cam_fov_exp.setVal(1f);
                break;
            case CAMERA_BEHAVIOR_VEHICLE:
                CameraBehaviorVehicleReset(m_cct_player_actor!);
                break;
            case CAMERA_BEHAVIOR_VEHICLE_SPLINE:
                CameraBehaviorVehicleSplineReset(m_cct_player_actor!);
                break;
            case CAMERA_BEHAVIOR_VEHICLE_CINECAM:
                CameraBehaviorOrbitReset();
                // Replaces the orbit's default pitch and outside field of view, so it has to
                // follow CameraBehaviorOrbitReset.
                m_cam_rot_y = DEFAULT_INTERNAL_CAM_PITCH * DEG2RAD;
                SetFovFrom(App.gfx_fov_internal);
                break;
        }
    }

    /// <summary>
    /// A range test, so it depends on the enum keeping the vehicle behaviours together.
    /// </summary>
    private bool FollowsVehicle =>
        m_current_behavior is >= CAMERA_BEHAVIOR_VEHICLE and <= CAMERA_BEHAVIOR_VEHICLE_CINECAM;

    private static CameraBehaviors LastUsedIn(Actor vehicle) =>
        vehicle.ar_camera_context.behavior switch
        {
            CAMCTX_BEHAVIOR_VEHICLE_CINECAM => CAMERA_BEHAVIOR_VEHICLE_CINECAM,
            CAMCTX_BEHAVIOR_VEHICLE_SPLINE => CAMERA_BEHAVIOR_VEHICLE_SPLINE,
            _ => CAMERA_BEHAVIOR_VEHICLE,
        };

    private bool CanShow(CameraBehaviors behavior) =>
        behavior switch
        {
            CAMERA_BEHAVIOR_CHARACTER => m_cct_player_actor is null,
            CAMERA_BEHAVIOR_VEHICLE => m_cct_player_actor is not null,
            CAMERA_BEHAVIOR_VEHICLE_SPLINE => m_cct_player_actor is { ar_num_camera_rails: > 0 },
            CAMERA_BEHAVIOR_VEHICLE_CINECAM => m_cct_player_actor is { ar_num_cinecam_views: > 0 },
            _ => true,
        };

    private void ActivateNewBehavior(CameraBehaviors behavior, bool reset)
    {
        // Set before the check because switchToNextBehavior counts on from it. On foot, for
        // example, the vehicle behaviours are passed over one after another, since they need an
        // actor.
        m_current_behavior = behavior;
        if (!CanShow(behavior))
        {
            switchToNextBehavior();
            return;
        }

        // The roadside camera is left out so that its chosen zoom exponent survives leaving and
        // returning.
        if (reset && behavior != CAMERA_BEHAVIOR_STATIC)
            ResetCurrentBehavior();
        switch (behavior)
        {
            case CAMERA_BEHAVIOR_STATIC:
                // Saved before the roadside camera begins to set its own field of view;
                // DeactivateCurrentBehavior puts it back.
                m_staticcam_previous_fov = GetCameraFOVy();
                break;
            case CAMERA_BEHAVIOR_VEHICLE:
                m_cct_player_actor!.ar_camera_context.behavior = CAMCTX_BEHAVIOR_VEHICLE_3rdPERSON;
                break;
            case CAMERA_BEHAVIOR_VEHICLE_SPLINE:
                if (reset)
                    CameraBehaviorVehicleSplineCreateSpline(m_cct_player_actor!);
                m_cct_player_actor!.ar_camera_context.behavior = CAMCTX_BEHAVIOR_VEHICLE_SPLINE;
                break;
            case CAMERA_BEHAVIOR_VEHICLE_CINECAM:
                EnterVehicleView(m_cct_player_actor!);
                break;
            case CAMERA_BEHAVIOR_FREE:
                PutConsoleMessage("Free camera");
                break;
            case CAMERA_BEHAVIOR_FIXED or CAMERA_BEHAVIOR_ISOMETRIC:
                PutConsoleMessage("Fixed camera");
                break;
            case CAMERA_BEHAVIOR_INVALID:
                CameraBehaviorOrbitReset();
                break;
        }
    }

    private void EnterVehicleView(Actor vehicle)
    {
        SetFovFrom(App.gfx_fov_internal);
        vehicle.prepareInside(true);
        // Lifts the -1 left by switchBehavior to the first view but keeps a valid index. The
        // vehicle is notified afterwards, so it sees the final one.
        vehicle.ar_current_cinecam = Math.Max(0, vehicle.ar_current_cinecam);
        vehicle.NotifyActorCameraChanged();
        vehicle.ar_camera_context.behavior = CAMCTX_BEHAVIOR_VEHICLE_CINECAM;
    }

    private void DeactivateCurrentBehavior()
    {
        // Tests the old behaviour and the old vehicle, so callers must change neither before this
        // has run.
        if (InVehicleView && m_cct_player_actor is { } vehicle)
        {
            SetFovFrom(App.gfx_fov_external);
            vehicle.prepareInside(false);
            vehicle.NotifyActorCameraChanged();
        }
        else if (m_current_behavior == CAMERA_BEHAVIOR_STATIC)
        {
            SetCameraFOVy(m_staticcam_previous_fov);
        }
    }
}
