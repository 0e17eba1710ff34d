/*
 * Turns held and pressed keys into driving input, HUD button presses and panel changes. OnUpdate
 * calls UpdateKeyboard after ChooseSteering, so steering by keys overwrites what the on-screen
 * controls or tilt wrote in the same frame. UpdateBackKey comes later in that frame and handles
 * Escape. The m_kb_ fields hold what the keys last asked for, and ReleaseInputs clears them too
 * when the app loses focus or is paused.
 */
using Varnok.Game.Garage.Screen;
using Varnok.Game.Services.Ads;
using Varnok.Game.Sessions;
using Varnok.Host.Input;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Hud;

/// <summary>The keyboard: the driving keys, the shortcut keys that press the HUD's buttons, and the back key. Main thread.</summary>
public sealed partial class HudController
{
    private bool m_kb_gas;
    private bool m_kb_brake;
    private bool m_kb_handbrake;
    /// <summary>
    /// Smoothed steering of the keys, from -1 (A) to 1 (D); it is separate from m_arrow_steer,
    /// which belongs to the on-screen arrows.
    /// </summary>
    private float m_kb_steer;

    private bool InputReady => input is { IsActiveAndEnabled: true } && IsDriving && !GameSession.IsLoading;

    private void UpdateKeyboard()
    {
        if (InputReady)
        {
            DriveByKeys(input!);
            PressShortcuts();
        }
        else
        {
            // This only forgets the key state and sends nothing to the input. A key still held
            // when driving resumes therefore counts as a change and is sent again.
            ClearKeyboard();
        }

        // Tested outside InputReady, because P must also close the pause panel, when IsDriving is
        // false. Over another panel P does nothing.
        if (Keys.WasPressed(Key.P) && CanTakeBackKey())
        {
            if (pausePanel is { ActiveSelf: true })
                ClosePanels();
            else if (IsDriving)
                OpenPause();
        }
    }

    private void DriveByKeys(Touch.MobileVehicleInput driver)
    {
        bool gas = Keys.IsHeld(Key.W);
        // Sent only on a change, so that an idle key does not overwrite a pedal held on screen at
        // every frame.
        if (gas != m_kb_gas)
            driver.SetAcceleration(gas ? 1 : 0);
        m_kb_gas = gas;

        bool brake = Keys.IsHeld(Key.S);
        if (brake != m_kb_brake)
            driver.SetBrakeReverse(brake ? 1 : 0);
        m_kb_brake = brake;

        bool handbrake = Keys.IsHeld(Key.Space);
        if (handbrake != m_kb_handbrake)
            driver.SetHandBrake(handbrake);
        m_kb_handbrake = handbrake;

        float target = (Keys.IsHeld(Key.D) ? 1 : 0) - (Keys.IsHeld(Key.A) ? 1 : 0);
        // With the keys at rest the value from ChooseSteering stands. The test uses last frame's
        // steering, so the step that reaches 0 is still written.
        if (target == 0 && m_kb_steer == 0)
            return;

        float step = arrowSteerSpeed * Clock.UnscaledDeltaTime;
        // Snaps to the target within one step, so it cannot overshoot. At speed 4 and 0.02 s a
        // step is 0.08: twelve steps from 0 give 0.96, and the thirteenth lands on 1.
        m_kb_steer =
            MathF.Abs(target - m_kb_steer) <= step ? target : m_kb_steer + MathF.CopySign(step, target - m_kb_steer);
        driver.TargetHorizontal = m_kb_steer;
    }

    private void PressShortcuts()
    {
        if (!Keys.AnyPressed)
            return;

        PressOn(Key.C, cameraButton);
        PressOn(Key.K, chaseLockButton);
        PressOn(Key.R, resetButton);
        PressOn(Key.F, repairButton);
        PressOn(Key.E, engineButton);
        PressOn(Key.L, lightsButton);
        PressOn(Key.Z, signalLeftButton);
        PressOn(Key.X, signalRightButton);
        PressOn(Key.H, signalHazardButton);
        PressOn(Key.Q, slowMotionButton);
        PressOn(Key.V, vehicleButton);
        PressOn(Key.M, mapButton);
        if (BuildOffered)
            PressOn(Key.B, buildButton);
    }

    private static void PressOn(Key key, UiButton? button)
    {
        if (Keys.WasPressed(key))
            Press(button);
    }

    private void ClearKeyboard()
    {
        m_kb_gas = m_kb_brake = m_kb_handbrake = false;
        m_kb_steer = 0;
    }

    /// <summary>Escape walks back through the panels, and from driving opens the pause panel.</summary>
    private void UpdateBackKey()
    {
        if (!Keys.WasPressed(Key.Escape) || !CanTakeBackKey())
            return;

        // Settings go back to the pause panel and stay paused, while ClosePanels would resume the
        // game.
        if (settingsPanel is { ActiveSelf: true })
            CloseSettings();
        else if (
            pausePanel is { ActiveSelf: true }
            || vehiclePanel is { ActiveSelf: true }
            || mapPanel is { ActiveSelf: true }
        )
            ClosePanels();
        else
            OpenPause();
    }

    /// <summary>
    /// Not while BUILD or the garage is open, nor in the frame in which either closed: its own Escape closed it.
    /// </summary>
    private bool CanTakeBackKey() =>
        !GameSession.IsLoading
        && !AdService.IsShowing
        && !PauseQuickOptions.Busy
        && !BuildShown
        && buildController?.ClosedFrame != Clock.FrameCount
        && !ModScreen.IsOpen
        && ModScreen.ClosedFrame != Clock.FrameCount;
}
