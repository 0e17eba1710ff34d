/*
 * Carries the stored settings into the steering controls, the driving aids and the HUD's layout.
 * ApplySettings runs when the HUD is enabled and again on every GameSettings change, whichever key
 * changed, so each step must give the same result when repeated. For that reason sizes and
 * positions are worked out from values recorded before the first change: m_base_scales, filled in
 * OnCreated, the two saved poses and m_signal_y. SetScenarioMode stands apart and is called from
 * outside to limit the buttons.
 */
using System.Numerics;
using Varnok.Game.Sessions;
using Varnok.Game.Sim.Controls;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Threading.Placement;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.Ui.Touch;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Hud;

/// <summary>Hands the player's control settings to the controls, the driving aid and the read-outs. Main thread.</summary>
public sealed partial class HudController
{
    private const int ArrowsMode = 1;
    private const int TiltMode = 2;

    /// <summary>
    /// The layout now in place, which may lag behind m_tilt when a button or slot is missing.
    /// </summary>
    private bool m_tilt_layout;
    private bool m_poses_saved;
    private Pose m_brake_pose;
    private Pose m_handbrake_pose;
    /// <summary>
    /// NaN until PlaceSignals has read the signals' own height.
    /// </summary>
    private float m_signal_y = float.NaN;

    /// <summary>Where a rectangle sits among its parent's children and how it is anchored.</summary>
    private readonly record struct Pose(
        SceneObject? parent,
        int sibling,
        Vector2 anchorMin,
        Vector2 anchorMax,
        Vector2 pivot,
        Vector2 position,
        Vector2 size
    );

    /// <summary>A scenario may take the repair button away, its place going to the camera, and the vehicle list.</summary>
    public void SetScenarioMode(bool repairAllowed, bool vehicleListAllowed)
    {
        // The camera button takes over the place only if both rectangles exist; otherwise the
        // repair button stays as it is.
        if (
            !repairAllowed
            && repairButton?.Owner.Get<UiRect>() is { } repair
            && cameraButton?.Owner.Get<UiRect>() is { } camera
        )
        {
            camera.AnchoredPosition = repair.AnchoredPosition;
            repairButton.Owner.SetActive(false);
        }
        vehicleButton?.Owner.SetActive(vehicleListAllowed);
    }

    private void ApplySettings()
    {
        int mode = GameSettings.GetInt(SettingKey.SteeringMode);
        m_tilt = mode == TiltMode && TiltSteer.Available;
        // The wheel is the fallback: it shows for any mode other than arrows, including tilt on a
        // device where TiltSteer is not available.
        wheelGroup?.SetActive(mode != ArrowsMode && !m_tilt);
        arrowGroup?.SetActive(mode == ArrowsMode);
        TiltSteer.SetActive(m_tilt);
        ApplyTiltLayout(m_tilt);

        // Higher sensitivity means less wheel travel, faster arrows and a smaller tilt for full
        // lock. From 0 to 1 the wheel angle goes from 270 to 110, the arrow speed from 2 to 6 and
        // the tilt lock from 38 to 16; at 0.5 they are 190, 4 and 27. The arrow speed also drives
        // the A and D keys.
        float sensitivity = Math.Clamp(GameSettings.Get(SettingKey.SteeringSensitivity), 0, 1);
        steerWheel?.MaxSteerWheelAngle = 270 - 160 * sensitivity;
        arrowSteerSpeed = 2 + 4 * sensitivity;
        m_tilt_lock = 38 - 22 * sensitivity;

        DriveAssist.Level = GameSettings.GetInt(SettingKey.DriveAssist);
        float assist = GameSettings.Get(SettingKey.SteeringAssist);
        DriveAssist.CountersteerScale = 2 * assist;
        if (steerAssist is not null)
        {
            // SteerAssist works only while DriveAssist is at level 0, so the two do not steer
            // together. At an assist of 0.5 the countersteer scale is 1, the drift help 0.4 and
            // the steer limit on.
            steerAssist.Enabled = assist > 0.02f && DriveAssist.Level == 0;
            steerAssist.HelpDriftIntensity = 0.8f * Math.Clamp(assist, 0, 1);
            steerAssist.EnableSteerLimit = assist > 0.2f;
        }

        controlsAlpha?.Alpha = GameSettings.ButtonAlpha;
        // Scaled from the recorded base, not from the current scale, or every settings change
        // would multiply the size again. Both lists share one order.
        for (int i = 0; i < scaledGroups.Count; i++)
            scaledGroups[i].LocalScale = m_base_scales[i] * GameSettings.ButtonScale;

        minimap?.SetActive(GameSettings.GetBool(SettingKey.ShowMinimap));
        // Must follow the minimap's switch above, since it reads whether the minimap is active.
        PlaceSignals();
        mapIcon?.SetActive(FastTravel.Available);
        bool showFps = GameSettings.GetBool(SettingKey.ShowFps);
        fpsLabel?.Owner.SetActive(showFps);
        MobileThreadBoost.ApplyTestChoices(fpsLabel is not null && showFps && EngineFixes.diag_hud_text);
        unitLabel?.Text = GameSettings.Mph ? "mph" : "km/h";

        // Only stored here; UpdateChaseCamera passes it to the camera each frame.
        m_chase_locked = GameSettings.GetBool(SettingKey.ChaseCamera);
        ShowChaseLock();
    }

    private void ShowChaseLock()
    {
        if (chaseLockIcon is null)
            return;

        var sprite = m_chase_locked ? chaseLockedSprite : chaseUnlockedSprite;
        // Without a sprite for this state the icon keeps its old picture, and the colour alone
        // shows the lock.
        if (sprite is not null)
            chaseLockIcon.Sprite = sprite;
        chaseLockIcon.Color = m_chase_locked ? k_Amber : k_On;
    }

    /// <summary>In tilt mode the brake and handbrake move to where the wheel was.</summary>
    private void ApplyTiltLayout(bool tilt)
    {
        if (
            tilt == m_tilt_layout
            || brake is null
            || handbrake is null
            || tiltBrakeSlot is null
            || tiltHandbrakeSlot is null
        )
            return;

        // The layout starts as not tilted, so the first call to get here is a switch to tilt and
        // both buttons still stand in their normal places. Saving again later could record the
        // tilt slots as home.
        if (!m_poses_saved)
        {
            m_brake_pose = PoseOf(brake.Owner);
            m_handbrake_pose = PoseOf(handbrake.Owner);
            m_poses_saved = true;
        }
        // The button takes the slot's parent and sibling index, so it becomes the slot's neighbour
        // and not its child.
        SetPose(brake.Owner, tilt ? PoseOf(tiltBrakeSlot) : m_brake_pose);
        SetPose(handbrake.Owner, tilt ? PoseOf(tiltHandbrakeSlot) : m_handbrake_pose);
        m_tilt_layout = tilt;
    }

    /// <summary>The turn signals move up into the minimap's place while it is hidden.</summary>
    private void PlaceSignals()
    {
        if (minimap?.Get<UiRect>() is not { } map || signalRightButton is null || signalLeftButton is null)
            return;
        // Read once, before the first move; a later reading could return the minimap's height. The
        // right signal's height serves all three buttons, which keeps them in one row.
        if (float.IsNaN(m_signal_y) && signalRightButton.Owner.Get<UiRect>() is { } right)
            m_signal_y = right.AnchoredPosition.Y;

        float y = minimap.ActiveSelf ? m_signal_y : map.AnchoredPosition.Y;
        foreach (var button in new[] { signalLeftButton, signalRightButton, signalHazardButton })
        {
            if (button?.Owner.Get<UiRect>() is { } rect)
                rect.AnchoredPosition = rect.AnchoredPosition with { Y = y };
        }
    }

    private static Pose PoseOf(SceneObject item)
    {
        var rect = item.GetOrAdd<UiRect>();
        return new(
            item.Parent,
            item.SiblingIndex,
            rect.AnchorMin,
            rect.AnchorMax,
            rect.Pivot,
            rect.AnchoredPosition,
            rect.SizeDelta
        );
    }

    private static void SetPose(SceneObject item, Pose pose)
    {
        // The parent is set first, because the sibling index counts among that parent's children
        // and the anchors are relative to its rectangle.
        item.SetParent(pose.parent);
        item.SiblingIndex = pose.sibling;
        var rect = item.GetOrAdd<UiRect>();
        rect.AnchorMin = pose.anchorMin;
        rect.AnchorMax = pose.anchorMax;
        rect.Pivot = pose.pivot;
        rect.AnchoredPosition = pose.position;
        rect.SizeDelta = pose.size;
    }
}
