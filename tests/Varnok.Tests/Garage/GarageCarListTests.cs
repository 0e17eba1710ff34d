/*
 * Drives a change of car in the garage through a headless game, from the pick to the car that ends
 * up in the room. OpenInRoom opens the garage from the main menu and returns the screen once it is
 * idle; the tests then toggle the list, pick a car or call SwitchCar. A switch goes on after the
 * call returns, so they run the game until the new car is the player's and the screen is no longer
 * busy. Analytics events queue up until a flush: two tests flush after opening, and Recorded then
 * collects what followed.
 */
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Catalog;
using Varnok.Game.Garage.Screen;
using Varnok.Game.Services.Analytics;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Ui.Hud;
using Varnok.Game.Ui.Menus;
using Varnok.Host.Input;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using Varnok.Lab.Harness;
using Varnok.Tests.Services;

namespace Varnok.Tests.Garage;

/// <summary>CHANGE CAR in the garage room: the vehicle list picks for the garage, and a pick switches the car in place.</summary>
public sealed class GarageCarListTests
{
    private const string Coupe = "vq_arden_c.qorr";
    private const string Hatch = "vq_wren_76.qorr";

    [Fact]
    public void The_vehicle_list_picks_another_car_which_opens_on_the_same_screen_and_cancel_still_goes_back()
    {
        using var game = new HeadlessGame().Boot(GameSession.MainMenuScene);
        GameSession.SelectVehicle(Hatch, "");
        var screen = OpenInRoom(game, Coupe);
        // Empties the queue, so the events of opening the garage are not among those checked
        // below.
        AppAnalytics.Flush();

        screen.ToggleCarPick();
        var list = Stage.Find<HudController>()!.vehiclePanel!.GetInChildren<VehicleBrowser>()!;
        Assert.True(screen.CarListOpen);
        Assert.True(list.GaragePicking);
        // Tiles of cars that cannot be modified may stay in the list as long as they are inactive,
        // so the filter on ActiveSelf is needed.
        Assert.All(list.Tiles.Where(tile => tile.Owner.ActiveSelf), tile =>
            Assert.True(ModCatalog.CanModify(tile.info!.file))
        );
        Assert.DoesNotContain(list.Tiles, tile =>
            tile.info!.file == ModCatalog.NEVER_PAINT_ONLY && tile.Owner.ActiveSelf
        );
        // The list starts on the garage's car, not on the hatch that was selected in the menu.
        Assert.Equal(Coupe, list.Selected!.file);

        var hatch = list.Tiles.First(tile => tile.info!.file == Hatch);
        // The click leads to the car's variants and does not switch yet; Drive confirms the pick
        // and closes the list.
        hatch.button!.Click();
        Assert.True(list.InVariants);
        Assert.DoesNotContain(list.VariantTiles, tile => tile.variant?.kind == ModCatalog.VariantKind.Preset);
        list.Drive();

        Assert.False(screen.CarListOpen);
        Assert.False(list.GaragePicking);
        var recorder = Recorded();
        Assert.Contains(recorder.Events, e => e.Name == "mod_car_list" && Text(e, "car") == Coupe);
        var switched = recorder.Events.Single(e => e.Name == "mod_switch_car");
        // No variant tile was clicked, so the switch is reported as stock.
        Assert.Equal(
            (Hatch, Coupe, "stock"),
            (Text(switched, "car"), Text(switched, "prev"), Text(switched, "variant"))
        );

        Assert.True(
            game.RunUntil(
                () => game.Context.GetPlayerActor()?.getTruckFileName() == Hatch && !screen.IsBusy,
                seconds: 40
            )
        );
        Assert.True(ModScreen.IsOpen);
        // The same screen object has to survive the switch; closing the garage and opening it
        // again would give another one.
        Assert.Same(screen, ModScreen.Current);
        // The old car must have left the actor list, or both would stand in the room.
        Assert.DoesNotContain(game.Context.GetActorManager()!.GetActors(), actor => actor.getTruckFileName() == Coupe);

        screen.Cancel();
        Assert.True(game.RunUntil(() => Stage.SceneName == GameSession.MainMenuScene, seconds: 30));
        Assert.Equal(Hatch, GameSession.SelectedVehicle);
    }

    [Fact]
    public void Picking_what_the_garage_shows_does_nothing_and_the_back_key_closes_the_list_before_the_garage()
    {
        using var game = new HeadlessGame().Boot(GameSession.MainMenuScene);
        var screen = OpenInRoom(game, Coupe);
        var coupe = VehicleCatalog.Instance!.Find(Coupe)!;
        var stock = ModCatalog.Variants(Coupe, null).First(v => v.kind == ModCatalog.VariantKind.Stock);
        var fresh = ModCatalog.Variants(Coupe, null).First(v => v.kind == ModCatalog.VariantKind.New);
        AppAnalytics.Flush();

        // With no saved or edited build in play, null, stock and new all mean the car as it
        // already stands there, so none may start a switch.
        foreach (var variant in new ModCatalog.Variant?[] { null, stock, fresh })
            screen.OnCarListPick(coupe, variant);
        // A few frames give a switch that was wrongly queued the chance to begin before the
        // checks.
        game.Run(3);
        Assert.DoesNotContain(Recorded().Events, e => e.Name == "mod_switch_car");
        Assert.False(screen.IsBusy);

        screen.ToggleCarPick();
        Assert.True(screen.CarListOpen);
        PressEscape(game);
        Assert.False(screen.CarListOpen);
        Assert.True(ModScreen.IsOpen);
        // The garage's own canvas has to be enabled again once the list is closed, or the player
        // would be left without controls.
        Assert.True(ModScreen.Current!.Owner.Get<UiCanvas>()!.Enabled);
    }

    [Fact]
    public void Without_the_vehicle_list_the_garage_shows_its_own_strip_of_car_cards_scrolled_to_its_car()
    {
        using var game = new HeadlessGame().Boot(GameSession.MainMenuScene);
        var listed = VehicleCatalog.Instance!.vehicles.Where(car => ModCatalog.CanModify(car.file)).ToList();
        var last = listed[^1];
        // The last car's card lies at the far end of the strip, so it is in view only if the strip
        // has scrolled to it.
        var screen = OpenInRoom(game, last.file);
        // With no vehicle panel to open, ToggleCarPick falls back to the garage's own strip, which
        // CarPickShown reports.
        Stage.Find<HudController>()!.vehiclePanel = null;
        screen.SelectCat(ModScreen.Cat.Stickers);
        screen.OpenVinylPicker(0);

        screen.ToggleCarPick();
        game.Run(1);
        Assert.True(screen.CarPickShown);
        var strip = screen.Owner.GetAllInChildren<UiRect>().Single(rect => rect.Owner.Name == "Strip");
        var cards = strip.Owner.GetAllInChildren<UiButton>();
        Assert.Equal(listed.Count, cards.Count);
        var viewport = strip.Owner.GetAllInChildren<UiRect>().Single(rect => rect.Owner.Name == "Viewport").ScreenRect;
        var shown = cards[^1].Owner.Get<UiRect>()!.ScreenRect;
        // The card's left edge may lie anywhere from the viewport's left to its right less the
        // card's width, so the whole card shows; one unit of slack allows for rounding.
        Assert.InRange(shown.X, viewport.X - 1, viewport.XMax - shown.Width + 1);

        // Closing the picker brings back the sticker layers, not the library's picker that was open before it.
        screen.ToggleCarPick();
        game.Run(1);
        Assert.False(screen.CarPickShown);
        Assert.Contains(screen.Owner.GetAllInChildren<UiText>(), text => text.Text == "+ STICKER");

        screen.ToggleCarPick();
        game.Run(1);
        // Escape closes the strip first, just as it does the vehicle list, and leaves the garage
        // open.
        PressEscape(game);
        Assert.False(screen.CarPickShown);
        Assert.True(ModScreen.IsOpen);
    }

    /// <summary>
    /// A car switch in the frame after SAVE, before the save's photo was taken, still puts the photo of the saved car
    /// beside its build, and nothing in the slot of the car switched to.
    /// </summary>
    [Fact]
    public void Switching_cars_right_after_a_save_keeps_the_photo_with_the_saved_build()
    {
        using var game = new HeadlessGame().Boot(GameSession.MainMenuScene);
        var screen = OpenInRoom(game, Coupe);
        var build = screen.WorkingBuild!;
        (build.paint.custom, build.paint.color) = (true, new Color(0.1f, 0.45f, 0.9f));
        // The paint was edited directly and not through a panel, so the screen has to be told.
        screen.Changed();

        screen.OnSave();
        // No frame may run between the save and this call: the photo could then be taken before
        // the switch, and the case would not be tested.
        screen.SwitchCar(VehicleCatalog.Instance!.Find(Hatch), null);
        Assert.True(
            game.RunUntil(
                () => game.Context.GetPlayerActor()?.getTruckFileName() == Hatch && !screen.IsBusy,
                seconds: 40
            )
        );

        // The coupe had no saved builds, so the save went to slot 1.
        Assert.True(ModRegistry.HasSlot(Coupe, 1));
        Assert.True(File.Exists(ModRegistry.SlotThumbPath(Coupe, 1)));
        Assert.False(File.Exists(ModRegistry.SlotThumbPath(Hatch, 1)));
    }

    /// <summary>
    /// One frame runs with the key down and one with it up, so the game sees a full press and a
    /// later one counts as new.
    /// </summary>
    private static void PressEscape(HeadlessGame game)
    {
        InputFeed.Key(Key.Escape, true);
        game.Run();
        InputFeed.Key(Key.Escape, false);
        game.Run();
    }

    /// <summary>
    /// Needs the main menu scene to be running. The current screen can be missing or busy for many
    /// frames after the call, so it is handed out once it is open and idle.
    /// </summary>
    private static ModScreen OpenInRoom(HeadlessGame game, string car)
    {
        ModFlow.OpenFromMenu(VehicleCatalog.Instance!.Find(car), null);
        Assert.True(game.RunUntil(() => ModScreen.Current is { IsBusy: false } && ModScreen.IsOpen, seconds: 40));
        return ModScreen.Current!;
    }

    /// <summary>The events recorded since the last flush, as a client that is ready would have them.</summary>
    private static RecordingAnalytics Recorded()
    {
        var recorder = new RecordingAnalytics(available: true);
        var client = AppAnalytics.Client;
        // The recorder takes the client's place just for the flush, which hands it the queued
        // events. That also empties the queue, so a second call would see only later ones.
        AppAnalytics.Client = recorder;
        AppAnalytics.Flush();
        AppAnalytics.Client = client;
        return recorder;
    }

    private static string? Text((string Name, IReadOnlyList<AnalyticsParameter> Parameters) e, string key) =>
        e.Parameters.FirstOrDefault(p => p.Name == key).Text;
}
