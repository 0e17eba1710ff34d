using Varnok.Game.Ui.Hud;
using Varnok.Game.Ui.Touch;
using Varnok.Host.Scene;

namespace Varnok.Game.Scenes.Hud;

/// <summary>
/// Builds the driving HUD of a map scene. The controller stays outside the root it hides while a panel is open, and
/// the touch input lives inside the driving controls, so that hiding them lets go of every pedal. Main thread.
/// </summary>
public static class HudScene
{
    public static HudController Build(SceneObject sceneRoot)
    {
        var owner = new SceneObject("HUD", sceneRoot);
        var hud = new HudController();
        hud.hudRoot = new SceneObject("HUD Root", owner);
        hud.drivingControls = new SceneObject("Driving Controls", owner);
        hud.steerAssist = hud.drivingControls.Add<SteerAssist>();
        hud.input = hud.drivingControls.Add(new MobileVehicleInput { SteerAssist = hud.steerAssist });
        hud.pausePanel = new SceneObject("Pause Panel", owner, active: false);
        return owner.Add(hud);
    }
}
