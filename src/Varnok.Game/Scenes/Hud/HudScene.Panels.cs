/*
 * Fills the canvas with full-screen panels that start hidden and stores each one in the
 * HudController, which other code can then use to open them. BuildPanels makes the dimmed backdrop
 * with Panel, puts a card or a menu screen on it and hands that screen the controller's own
 * closing method. The pause panel also gets a card of quick options, whose rows are gathered in a
 * PauseQuickOptions component. The panels hang from the canvas owner, not from the HUD root, so
 * hiding the root leaves them alone.
 */
using System.Numerics;
using Varnok.Game.Scenes.Menu;
using Varnok.Game.Sessions;
using Varnok.Game.Ui.Hud;
using Varnok.Game.Ui.Menus;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using static Varnok.Game.Scenes.Hud.HudKit;
using static Varnok.Game.Scenes.Menu.MenuParts;

namespace Varnok.Game.Scenes.Hud;

/// <summary>The panels over the game: pause, settings, vehicles and map. Main thread.</summary>
public static partial class HudScene
{
    private const float PauseCardWidth = 600;
    private const float PauseCardHeight = 600;
    private const float OptionsCardWidth = 560;
    private const float CardGap = 40;
    private const float WeatherControlWidth = 300;

    /// <summary>Canvas units from the options card's top to its first row, below the card's title.</summary>
    private const float OptionsRowsTop = 124;

    private static void BuildPanels(HudController hud, SceneObject owner)
    {
        hud.pausePanel = Panel(owner, "Pause Panel");
        var card = Card(hud.pausePanel, "Pause Card", "PAUSED", new Vector2(PauseCardWidth, PauseCardHeight));
        // The two cards and their gap share the panel's middle: this centre sits at -(600 + 40) /
        // 2 = -320, so the card spans -620 to -20, and the options card starts at 20.
        card.Get<UiRect>()!.AnchoredPosition = new Vector2(-(PauseCardWidth + CardGap) / 2, 0);
        hud.resumeButton = WideButton(card, "Resume", "resume", "RESUME", "ESC", -150);
        hud.pauseSettingsButton = WideButton(card, "Settings", "settings", "SETTINGS", "", -250);
        hud.restartButton = WideButton(card, "Restart", "restart", "RESTART", "", -350);
        hud.mainMenuButton = WideButton(card, "Main Menu", "home", "MAIN MENU", "", -450);
        BuildQuickOptions(hud.pausePanel);

        hud.settingsPanel = Panel(owner, "Settings Panel");
        // Settings close through CloseSettings, while vehicles and map share ClosePanels; keep
        // them apart when rewiring.
        SettingsScreen.Build(hud.settingsPanel, hud.CloseSettings);

        hud.vehiclePanel = Panel(owner, "Vehicle Panel");
        var cars = CarsScreen.Build(hud.vehiclePanel, hud.ClosePanels, VehicleBrowser.Mode.InGame);
        // Driving off in a car closes the panels as the close button does. The browser must sit on
        // the returned screen's own object, or this line throws.
        cars.Owner.Get<VehicleBrowser>()!.onDrive += hud.ClosePanels;

        hud.mapPanel = Panel(owner, "Map Panel");
        var travel = StartScreen.Build(hud.mapPanel, hud.ClosePanels, FastTravelMap.Mode.InGame);
        travel.Owner.Get<FastTravelMap>()!.onTravel += hud.ClosePanels;

        hud.buildController = BuildPanelScene.Build(owner);
    }

    /// <summary>The quick options beside the pause card, top aligned with it.</summary>
    private static void BuildQuickOptions(SceneObject panel)
    {
        var card = Card(panel, "Quick Options", "OPTIONS", new Vector2(OptionsCardWidth, PauseCardHeight));
        var frame = card.Get<UiRect>()!;
        // With the pivot on the top edge, y = 600 / 2 = 300 is where the pause card's top lies,
        // and a change of height would move only the lower edge.
        frame.Pivot = Top;
        frame.AnchoredPosition = new Vector2((OptionsCardWidth + CardGap) / 2, PauseCardHeight / 2);
        var options = card.Add(new PauseQuickOptions { card = frame, rowsTop = OptionsRowsTop });
        float rowWidth = OptionsCardWidth - 48;
        var (weatherRow, weather) = SettingsScreen.StepperRow(
            card,
            "Weather",
            "WEATHER",
            WeatherPicker.Names,
            rowWidth,
            WeatherControlWidth
        );
        (options.weatherRow, options.weather) = (weatherRow, weather);
        AddRow(options, weatherRow);

        var (trafficRow, traffic) = SettingsScreen.ToggleRow(card, "Traffic", "TRAFFIC", rowWidth);
        // A child of the traffic row, anchored to its foot, so the note moves and hides with the
        // row.
        var note = Pinned(
            "Note",
            trafficRow.Owner,
            new Vector2(0.5f, 0),
            new Vector2(0, -4),
            new Vector2(rowWidth, 28)
        );
        options.trafficNote = Label(note, "Traffic is on its way...", MenuStyle.Caption, align: UiAlign.Middle);
        note.Owner.SetActive(false);
        (options.trafficRow, options.traffic) = (trafficRow, traffic);
        AddRow(options, trafficRow);

        var dummyRow = SettingsScreen.SwitchRow(card, "CRASH DUMMY", SettingKey.CrashDummy, rowWidth);
        // The pause panel is inactive while it is being built, so the search must include inactive
        // objects.
        options.dummy = dummyRow.Owner.GetInChildren<UiToggle>(includeInactive: true);
        AddRow(options, dummyRow);
    }

    /// <summary>Hangs a row from the card's top, where the options stack it.</summary>
    private static void AddRow(PauseQuickOptions options, UiRect row)
    {
        (row.AnchorMin, row.AnchorMax, row.Pivot) = (Top, Top, Top);
        // The list keeps the order of the AddRow calls: weather, traffic, crash dummy.
        options.rows.Add(row);
    }

    /// <summary>A full-screen panel that dims the game behind it; hidden until opened.</summary>
    private static SceneObject Panel(SceneObject owner, string name)
    {
        var panel = Stretch(owner, name, active: false);
        // As a pointer target, the backdrop keeps presses from reaching the HUD behind it.
        Image(panel, null, Dim, pointerTarget: true);
        return panel;
    }
}
