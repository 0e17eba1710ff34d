/*
 * Checks the quick options on the pause panel: weather, crash dummy and traffic. Each test boots a
 * game, opens the pause through OpenPause and then changes the option controls directly. The
 * changes take effect over later frames, so the tests run the game while it is paused and watch
 * both the resulting state and the locks on switches and buttons.
 */
using Varnok.Game.Dummy;
using Varnok.Game.Sessions;
using Varnok.Game.Traffic;
using Varnok.Game.Ui.Hud;
using Varnok.Game.World.Weather;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using Varnok.Lab.Harness;
using Varnok.Tests.Sim.Driving;

namespace Varnok.Tests.Ui.Hud;

public sealed class PauseQuickOptionsTests
{
    [Fact]
    public void The_weather_changes_once_the_stepping_rests_or_the_pause_panel_closes()
    {
        using var game = new HeadlessGame().Boot("Map4");
        game.RunSeconds(1);
        var options = OpenPause(game);
        Assert.True(options.weatherRow!.Owner.ActiveSelf);
        Assert.Equal(WeatherSystem.Clear, options.weather!.index);

        // The steps come 0.2 s apart, and the weather is still clear 0.6 s after the first, so
        // each step restarts the wait. The change must come within 0.5 s of the last one, and
        // three steps lead from clear to rain.
        for (int step = 0; step < 3; step++)
        {
            options.weather.Step(1);
            game.RunSeconds(0.2f);
        }
        Assert.Equal(WeatherSystem.Clear, WeatherSystem.Active);
        game.RunSeconds(0.3f);
        Assert.Equal(WeatherSystem.Rain, WeatherSystem.Active);

        options.weather.Step(1);
        // One frame is too short for the wait to run out, so the storm below is brought on by
        // closing the panel.
        game.Run();
        HudController.Current!.resumeButton!.Click();
        game.Run();
        Assert.Equal(WeatherSystem.Storm, WeatherSystem.Active);
    }

    [Fact]
    public void Where_the_weather_may_not_change_its_row_is_hidden_and_the_card_shrinks_by_its_row()
    {
        using var game = new HeadlessGame().WithVehicle("buggy.qorr", TestCar.Definition());
        game.BootOnFlatGround("buggy.qorr", map => Game.Scenes.Hud.HudScene.Build(map.Owner));
        game.RunSeconds(1);
        var options = OpenPause(game);

        Assert.False(options.weatherRow!.Owner.ActiveSelf);
        // A row's own height is the step less the gap. With a top of 100, a step of 60, a gap of
        // 10 and a pad of 20 the card is 170 high.
        float oneRow = options.rowsTop + options.rowStep - options.rowGap + options.bottomPad;
        Assert.Equal(oneRow, options.card!.Size.Y, 3);
    }

    [Fact]
    public void Switching_the_crash_dummy_on_spawns_the_driver_behind_the_overlay_with_the_exits_held()
    {
        using var game = new HeadlessGame();
        // Switched off before the boot, so the scene starts without a driver and the switch has
        // something to spawn.
        GameSettings.Set(SettingKey.CrashDummy, false);
        game.Boot("Map4");
        game.RunSeconds(1);
        Assert.Null(CrashDummySystem.Driver);
        var options = OpenPause(game);
        var hud = HudController.Current!;

        options.dummy!.IsOn = true;
        game.Run();

        Assert.True(PauseQuickOptions.Busy);
        Assert.False(hud.resumeButton!.Interactable);
        Assert.True(game.RunUntil(() => !PauseQuickOptions.Busy, seconds: 5));
        Assert.True(hud.resumeButton.Interactable);
        Assert.NotNull(CrashDummySystem.Driver);
        Assert.True(GameSettings.GetBool(SettingKey.CrashDummy));
        hud.resumeButton.Click();
        // The driver exists before the game resumes, but is only required to be seated within two
        // seconds of driving on.
        Assert.True(game.RunUntil(() => CrashDummySystem.Driver is { mode: CrashDummyMode.SEATED }, seconds: 2));
    }

    /// <summary>Traffic that settles while the dummy is still being prepared leaves the dummy switch locked.</summary>
    [Fact]
    public void A_traffic_start_that_ends_first_keeps_the_dummy_switch_locked_until_the_dummy_is_ready()
    {
        using var game = new HeadlessGame();
        GameSettings.Set(SettingKey.CrashDummy, false);
        game.Boot("Map4");
        game.RunSeconds(1);
        var options = OpenPause(game);
        Assert.True(options.trafficRow!.Owner.ActiveSelf);
        Assert.False(TrafficSystem.Active);

        options.traffic!.IsOn = true;
        Assert.True(game.RunUntil(() => TrafficSystem.Running && !TrafficSystem.SpawnsPending, seconds: 30));
        // The traffic has spawned but its switch is still locked, so the dummy is started while
        // the traffic start is not yet over. That overlap is what the test needs.
        Assert.False(options.traffic.Interactable);
        options.dummy!.IsOn = true;
        Assert.True(game.RunUntil(() => options.traffic.Interactable, seconds: 5));

        // The traffic switch is free again while the dummy is still being prepared, so the end of
        // one task must not clear the lock of the other.
        Assert.True(PauseQuickOptions.Busy);
        Assert.False(options.dummy.Interactable);
        Assert.True(game.RunUntil(() => !PauseQuickOptions.Busy, seconds: 5));
        Assert.True(options.dummy.Interactable);
        Assert.NotNull(CrashDummySystem.Driver);
    }

    /// <summary>
    /// Needs a running HUD. The options are looked up only after the panel has settled.
    /// </summary>
    private static PauseQuickOptions OpenPause(HeadlessGame game)
    {
        HudController.Current!.pauseButton!.Click();
        game.Settle();
        return Stage.Find<PauseQuickOptions>()!;
    }
}
