/*
 * Connects the HUD's buttons and pedals to their actions and lets shortcut keys use the same
 * buttons. Controls that are null are skipped, so a layout may leave some out. Handlers are only
 * added here, so BindButtons and BindPedals should each run once: a second run would make every
 * click act twice.
 */
using Varnok.Game.Services.Ads;
using Varnok.Game.Sessions;
using Varnok.Game.Ui.Touch;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Hud;

/// <summary>What each button, pedal and arrow does when it is pressed. Main thread.</summary>
public sealed partial class HudController
{
    private void BindButtons()
    {
        Bind(pauseButton, OpenPause);
        Bind(vehicleButton, OpenVehicles);
        Bind(cameraButton, NextCamera);
        // Repair and reset are handed to the ad service as callbacks, not run by the click handler
        // itself.
        Bind(repairButton, () => AdService.AdBreak("repair", Repair));
        Bind(resetButton, () => AdService.AdBreak("reset", ResetPlayerVehicle));
        Bind(engineButton, ToggleEngine);
        Bind(slowMotionButton, CycleSimSpeed);
        Bind(lightsButton, ToggleLights);
        Bind(signalLeftButton, () => ToggleSignal(right: false));
        Bind(signalRightButton, () => ToggleSignal(right: true));
        Bind(signalHazardButton, ToggleHazard);
        Bind(chaseLockButton, ToggleChaseLock);
        Bind(resumeButton, ClosePanels);
        Bind(pauseSettingsButton, OpenSettings);
        Bind(restartButton, Restart);
        Bind(mapButton, OpenMap);
        Bind(mainMenuButton, () => GameSession.ReturnToMainMenu());
    }

    private void BindPedals()
    {
        // The handlers keep the driver found here, so a later change of input doesn't reach pedals
        // that are already bound.
        if (input is not { } driver)
            return;

        // The pedals are all or nothing: 1 on press, 0 on release.
        Hold(accelerator, () => driver.SetAcceleration(1), () => driver.SetAcceleration(0));
        Hold(brake, () => driver.SetBrakeReverse(1), () => driver.SetBrakeReverse(0));
        if (handbrake is not { } lever)
            return;

        // Sliding off a held handbrake keeps it on until the finger lets go.
        lever.OnPointerEnterAction.Add(() => driver.SetHandBrake(true));
        lever.OnPointerDownAction.Add(() => driver.SetHandBrake(true));
        lever.OnPointerUpAction.Add(() => driver.SetHandBrake(false));
        lever.OnPointerExitAction.Add(() =>
        {
            // Leaving without a press undoes what entering did; while pressed, the release is left
            // to the up action.
            if (!lever.Pressed)
                driver.SetHandBrake(false);
        });
    }

    private static void Bind(UiButton? button, Action action)
    {
        if (button is not null)
            button.Clicked += action;
    }

    private static void Hold(ButtonCustom? pedal, Action down, Action up)
    {
        pedal?.OnPointerDownAction.Add(down);
        pedal?.OnPointerUpAction.Add(up);
    }

    /// <summary>Clicks a button for its shortcut key, only while it is shown and can be used.</summary>
    private static void Press(UiButton? button)
    {
        // Going through Click runs the handlers added by Bind, so key and finger do the same
        // thing.
        if (button is { IsActiveAndEnabled: true, IsInteractable: true })
            button.Click();
    }
}
