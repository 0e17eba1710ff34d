using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Cameras;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Ui.Hud;

/// <summary>What the action buttons do to the player's vehicle and the camera. Main thread.</summary>
public sealed partial class HudController
{
    public const string CameraLockedText = "CAMERA LOCKED";
    public const string CameraFollowsText = "CAMERA FOLLOWS CAR";

    private static void NextCamera() => App.g_camera_manager?.RequestNextBehavior();

    private static void Repair() => ModifyPlayer(Def.Spawning.ActorModifyRequest.Type.RESET_ON_SAFE_SPOT);

    /// <summary>Starts a stopped engine as a driver would; stops a running one and switches its contact off.</summary>
    private static void ToggleEngine() =>
        TouchVehicleInput.Enqueue(vehicle =>
        {
            if (vehicle?.ar_engine is not { } engine)
                return;

            if (!engine.m_engine_is_running)
            {
                engine.requestStart();
                return;
            }
            engine.stopEngine();
            if (engine.m_contact)
                engine.toggleContact();
        });

    private static void ToggleLights() =>
        TouchVehicleInput.Enqueue(vehicle =>
        {
            if (vehicle is null)
                return;

            bool on = !vehicle.getHeadlightsVisible();
            vehicle.setHeadlightsVisible(on);
            vehicle.setSideLightsVisible(on);
        });

    private static void ToggleSignal(bool right) =>
        TouchVehicleInput.Enqueue(vehicle =>
            vehicle?.toggleBlinkType(right ? BlinkType.BLINK_RIGHT : BlinkType.BLINK_LEFT)
        );

    private static void ToggleHazard() =>
        TouchVehicleInput.Enqueue(vehicle => vehicle?.toggleBlinkType(BlinkType.BLINK_WARN));

    /// <summary>The setting's change applies at once, so the toast already tells the new state.</summary>
    private void ToggleChaseLock()
    {
        GameSettings.Set(SettingKey.ChaseCamera, !GameSettings.GetBool(SettingKey.ChaseCamera));
        ShowCameraToast(m_chase_locked ? CameraLockedText : CameraFollowsText);
    }
}
