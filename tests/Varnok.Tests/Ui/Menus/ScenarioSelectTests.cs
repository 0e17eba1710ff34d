/*
 * Boots the game headless into its main menu and works the scenario panel as a player would:
 * choosing cards, mode tabs and rivals, and leaving for the vehicle list and coming back. Open
 * brings up the screen through the navigator and returns the panel. Choices are then checked both
 * on the labels shown and in the static session state, and frames must run between an action and
 * its check wherever the panel picks up the change on a later frame.
 */
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Catalog;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Scenarios;
using Varnok.Game.Ui.Menus;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using Varnok.Lab.Harness;
using Varnok.Tests.Garage;

namespace Varnok.Tests.Ui.Menus;

/// <summary>The main menu's scenario screen over the shipped catalogue.</summary>
public sealed class ScenarioSelectTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one boots its own game and
    /// Dispose ends it.
    /// </summary>
    private readonly HeadlessGame m_game = new HeadlessGame().Boot("MainMenu");
    private MenuNavigator Navigator => Stage.Find<MenuNavigator>()!;

    public void Dispose() => m_game.Dispose();

    private ScenarioSelectPanel Open()
    {
        // The navigator drops requests made during a switch, so the menu gets a second to come to
        // rest first; the later 1.5 s let the scenario screen come in.
        m_game.RunSeconds(1);
        Navigator.Open("scenarios");
        m_game.RunSeconds(1.5f);
        return Stage.Find<ScenarioSelectPanel>()!;
    }

    [Fact]
    public void The_race_tab_shows_its_two_levels_with_the_second_locked_until_the_first_has_a_star()
    {
        var panel = Open();
        // The panel can hold more cards than the tab uses, so inactive ones are left out.
        var shown = panel.Cards.Where(card => card.Owner.ActiveSelf).ToList();
        Assert.Equal(["race_highway", "race_ring"], shown.Select(card => card.info!.id));
        Assert.Same(shown[0], panel.Selected);
        Assert.True(shown[1].lockedOverlay!.ActiveSelf);
        Assert.Equal("FINISH LEVEL 1", shown[1].bestLabel!.Text);
        Assert.Equal("START LEVEL 1", panel.startLabel!.Text);

        // A locked card can still be selected; the lock shows in the disabled start button and in
        // its label, which gives the reason.
        panel.Select(shown[1]);
        Assert.False(panel.startButton!.Interactable);
        Assert.Equal("LOCKED  -  FINISH LEVEL 1", panel.startLabel.Text);

        // 65 seconds are shown as 1:05.00, and the stars earned here unlock the second level.
        ScenarioProgress.Record("race_highway", 65, stars: 3, lowerIsBetter: true);
        Navigator.Back();
        m_game.RunSeconds(1);
        panel = Open();
        // These are the card objects from before the screen was closed, so opening it again has to
        // refresh them in place.
        Assert.False(shown[1].lockedOverlay!.ActiveSelf);
        Assert.Equal("BEST  1:05.00", shown[0].bestLabel!.Text);
        Assert.All(shown[0].stars, star => Assert.Equal(shown[0].starOn, star!.Color));
        Assert.Same(shown[1], panel.Selected);
    }

    [Fact]
    public void Every_mode_has_a_tab_and_a_derby_shows_the_rivals_choice_which_is_stored()
    {
        var panel = Open();
        var catalog = ScenarioCatalog.Instance!;
        Assert.Equal(catalog.modes.Count, panel.modeTabs!.tabs.Count);
        // Tabs stand in the order of the catalogue's modes, so a mode's index is also its tab's
        // index.
        panel.modeTabs.Select(catalog.modes.FindIndex(mode => mode.id == "derby"));
        m_game.Run(2);

        Assert.Equal("derby", panel.Selected!.info!.mode);
        Assert.True(panel.rivalsGroup!.ActiveSelf);
        Assert.Equal(
            ["Wreck a rival", "Wreck most of them", "Be the last car moving"],
            panel.objectiveLabels.Select(label => label!.Text)
        );
        // The index counts from zero, so 2 means three rivals. It is only a field here, and the
        // frame that follows lets the panel notice and store it.
        panel.rivalsTabs!.selected = 2;
        m_game.Run();
        Assert.Equal(3, GameSession.DerbyRivals);
    }

    [Fact]
    public void A_click_on_a_rivals_tab_chooses_that_many_rivals()
    {
        var panel = Open();
        panel.modeTabs!.Select(ScenarioCatalog.Instance!.modes.FindIndex(mode => mode.id == "derby"));
        m_game.Run(2);
        // Each number differs from the one before, so every pass has to make a real change.
        foreach (int rivals in new[] { 2, 3, 1 })
        {
            var tab = panel.rivalsTabs!.tabs[rivals - 1].button!;
            // Goes through pointer input at the tab's place on the screen, where the test above
            // sets the index directly.
            GaragePointer.Press(m_game, tab.Frame.ScreenRect.Center);
            GaragePointer.Release(m_game);
            m_game.Run(2);
            Assert.Equal(rivals - 1, panel.rivalsTabs.selected);
            Assert.Equal(rivals, GameSession.DerbyRivals);
        }
    }

    /// <summary>The pick is of a car alone: a car with builds and body kits opens no variants list and no garage row.</summary>
    [Fact]
    public void Changing_the_car_opens_the_vehicle_list_whose_select_comes_back_to_the_scenarios()
    {
        var panel = Open();
        panel.ChangeVehicle();
        m_game.RunSeconds(1.5f);
        var browser = Stage.Find<VehicleBrowser>()!;
        // This static flag puts the browser in its picking mode; it has to be cleared again once
        // the car is chosen, as checked at the end.
        Assert.True(VehicleBrowser.PickForScenario);
        Assert.Equal("SELECT", browser.driveButton!.Owner.GetInChildren<UiText>()!.Text);

        var car = GameSession.DefaultVehicle;
        // This and the saved build are preconditions: with a car that had nothing to modify and no
        // builds, the missing variants list would prove nothing.
        Assert.True(ModCatalog.CanModify(car));
        Assert.True(ModRegistry.SaveSlot(car, 1, new ModBuild { name = "MINE" }, null));
        browser.Owner.GetAllInChildren<VehicleTile>().Single(tile => tile.Owner.Name == "Tile_" + car).button!.Click();
        m_game.RunSeconds(0.5f);
        Assert.False(browser.InVariants);
        // Hidden objects may still exist in the browser, so only those active in the hierarchy
        // count.
        var shown = browser.Owner.GetAllInChildren<UiRect>().Where(rect => rect.Owner.ActiveInHierarchy).ToList();
        Assert.DoesNotContain(shown, rect => rect.Owner.Name.StartsWith("Tile_New", StringComparison.Ordinal));
        Assert.DoesNotContain(shown, rect => rect.Owner.Name is "ModRow" or "Customize");

        // While picking, this confirms the car and returns to the scenarios instead of loading a
        // drive.
        browser.Drive();
        m_game.RunSeconds(1.5f);
        Assert.False(VehicleBrowser.PickForScenario);
        Assert.False(GameSession.IsLoading);
        Assert.Equal("scenarios", Navigator.current?.id);
    }
}
