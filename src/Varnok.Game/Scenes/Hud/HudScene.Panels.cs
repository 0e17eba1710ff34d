using System.Numerics;
using Varnok.Game.Scenes.Menu;
using Varnok.Game.Ui.Hud;
using Varnok.Game.Ui.Menus;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using static Varnok.Game.Scenes.Hud.HudKit;

namespace Varnok.Game.Scenes.Hud;

/// <summary>The panels over the game: pause, settings, vehicles and map. Main thread.</summary>
public static partial class HudScene
{
    private static void BuildPanels(HudController hud, SceneObject owner)
    {
        hud.pausePanel = Panel(owner, "Pause Panel");
        var card = Card(hud.pausePanel, "Pause Card", "PAUSED", new Vector2(600, 600));
        hud.resumeButton = WideButton(card, "Resume", "resume", "RESUME", "ESC", -150);
        hud.pauseSettingsButton = WideButton(card, "Settings", "settings", "SETTINGS", "", -250);
        hud.restartButton = WideButton(card, "Restart", "restart", "RESTART", "", -350);
        hud.mainMenuButton = WideButton(card, "Main Menu", "home", "MAIN MENU", "", -450);

        hud.settingsPanel = Panel(owner, "Settings Panel");
        SettingsScreen.Build(hud.settingsPanel, hud.CloseSettings);

        hud.vehiclePanel = Panel(owner, "Vehicle Panel");
        var cars = CarsScreen.Build(hud.vehiclePanel, hud.ClosePanels, VehicleBrowser.Mode.InGame);
        cars.Owner.Get<VehicleBrowser>()!.onDrive += hud.ClosePanels;

        hud.mapPanel = Panel(owner, "Map Panel");
        var travel = StartScreen.Build(hud.mapPanel, hud.ClosePanels, FastTravelMap.Mode.InGame);
        travel.Owner.Get<FastTravelMap>()!.onTravel += hud.ClosePanels;
    }

    /// <summary>A full-screen panel that dims the game behind it; hidden until opened.</summary>
    private static SceneObject Panel(SceneObject owner, string name)
    {
        var panel = Stretch(owner, name, active: false);
        Image(panel, null, Dim, pointerTarget: true);
        return panel;
    }
}
