/*
 * Boots the game without a window, opens menu screens through MenuNavigator and checks where
 * things stand and what they show. Layout tests set the display size before Boot, run the game
 * long enough for the screen to settle, and then compare screen rectangles, in which Y grows
 * upwards. The other tests set up the session, the saved builds or the platform, act through
 * buttons, keys or panel calls, and read back the panel and the stored choice. Much of this state
 * is static, such as GameSession, Display and Device, so the order of setting it, booting and
 * opening a screen matters.
 */
using System.Numerics;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Sessions.Scenarios;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Ui.Kit;
using Varnok.Game.Ui.Menus;
using Varnok.Game.Ui.Widgets;
using Varnok.Game.World.Maps;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Input;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using Varnok.Lab.Harness;
using Varnok.Tests.Sim.Driving;

namespace Varnok.Tests.Ui.Menus;

public sealed class MenuLayoutTests
{
    /// <summary>The least share of its font size that a text may be shown at.</summary>
    private const float ReadableShare = 0.8f;

    /// <summary>
    /// Two window shapes, 4:3 and ultrawide, times five screens give ten cases. The names are the
    /// ids that MenuNavigator.Open takes.
    /// </summary>
    public static TheoryData<int, int, string> Screens()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (width, height) in ((int, int)[])[(1024, 768), (3440, 1440)])
        {
            foreach (string screen in (string[])["home", "cars", "maps", "start", "settings"])
                data.Add(width, height, screen);
        }
        return data;
    }

    [Theory, MemberData(nameof(Screens))]
    public void No_words_overlap_leave_the_window_or_shrink_out_of_reading(int width, int height, string screen)
    {
        using var game = new HeadlessGame();
        // The size is set before Boot so that the menu is built for this window from its first
        // frame.
        Display.Width = width;
        Display.Height = height;
        game.Boot("MainMenu");
        game.RunSeconds(0.5f);
        Stage.Find<MenuNavigator>()!.Open(screen);
        game.RunSeconds(1.5f);

        var shown = Stage.Find<MenuNavigator>()!.current!;
        Assert.Equal(screen, shown.id);
        // One pixel of slack on each side keeps rounding at the window's edge from failing the
        // test.
        var window = new Rect(-1, -1, width + 2, height + 2);
        // Scrolled lists are clipped to their view, and a map's pins stand where their points are, however close.
        var pins = Stage.FindAll<FastTravelMap>().SelectMany(map => map.Pins).Select(pin => pin.Owner).ToHashSet();
        // Empty texts are left out because they show nothing, though their frames could still
        // overlap others. The rectangles are taken once here and serve both the window check and
        // the overlap check.
        var texts = shown
            .Owner.GetAllInChildren<UiText>()
            .Where(text => text.Text.Length > 0 && text.Owner.GetInParents<UiScroll>() is null)
            .Where(text => !pins.Contains(text.Owner.Parent!))
            .Select(text => (text, area: text.Frame.ScreenRect))
            .ToList();
        // Without this, a screen that showed no text would pass the loops below unchecked.
        Assert.NotEmpty(texts);
        // The intersection equals the area only when the area lies wholly inside the window.
        foreach (var (text, area) in texts)
            Assert.True(window.Intersection(area) == area, $"'{text.Text}' at {area} leaves the window");
        // A text too long for its place may shrink a little to fit, not to a size that the player can hardly read.
        foreach (
            var text in shown
                .Owner.GetAllInChildren<UiText>()
                .Where(text => text.Text.Length > 0 && text.Owner.ActiveInHierarchy)
        )
            Assert.True(
                text.ShownFontSize >= ReadableShare * text.FontSize,
                $"'{text.Text}' shrank from {text.FontSize} to {text.ShownFontSize}"
            );
        foreach (var (a, areaA) in texts)
        {
            foreach (var (b, areaB) in texts)
            {
                // A text is not compared with itself, nor with one nested inside it or around it,
                // since those share their place by design.
                if (a != b && !a.Owner.IsWithin(b.Owner) && !b.Owner.IsWithin(a.Owner))
                    Assert.False(areaA.Overlaps(areaB), $"'{a.Text}' at {areaA} overlaps '{b.Text}' at {areaB}");
            }
        }
    }

    /// <summary>On a tall window the car's details keep their button under their stats, not down at the window's foot.</summary>
    [Fact]
    public void The_drive_button_stands_under_the_stats_on_a_tall_window()
    {
        using var game = new HeadlessGame();
        Display.Width = 1024;
        Display.Height = 768;
        game.Boot("MainMenu");
        game.RunSeconds(0.5f);
        Stage.Find<MenuNavigator>()!.Open("cars");
        game.RunSeconds(1.5f);

        var rects = Stage.Find<MenuNavigator>()!.current!.Owner.GetAllInChildren<UiRect>().ToList();
        var stats = rects.Single(rect => rect.Owner.Name == "Stats").ScreenRect;
        var drive = rects.First(rect => rect.Owner.Name == "Drive").ScreenRect;
        // The stats' lower edge minus the button's upper edge. A negative gap means that they
        // overlap, and a gap of a button's height or more means that the button has drifted away
        // from the stats.
        float gap = stats.Y - drive.YMax;
        Assert.True(
            gap >= 0 && gap < drive.Height,
            $"the stats at {stats} and the button at {drive} stand {gap} pixels apart"
        );
    }

    /// <summary>The derby's rivals choice stands clear above the start button, on every window shape, inside the window.</summary>
    [Theory]
    [InlineData(1088, 612)]
    [InlineData(640, 400)]
    [InlineData(1024, 768)]
    [InlineData(3440, 1440)]
    public void The_rivals_row_stands_clear_of_the_start_button_inside_the_window(int width, int height)
    {
        using var game = new HeadlessGame();
        Display.Width = width;
        Display.Height = height;
        game.Boot("MainMenu");
        game.RunSeconds(0.5f);
        Stage.Find<MenuNavigator>()!.Open("scenarios");
        game.RunSeconds(1.5f);
        var panel = Stage.Find<ScenarioSelectPanel>()!;
        // The tab is looked up by its id, so the test survives a change in the order of the modes.
        // A missing id would give -1.
        panel.modeTabs!.Select(ScenarioCatalog.Instance!.modes.FindIndex(mode => mode.id == "derby"));
        game.RunSeconds(1);
        // The row must be showing first, since the place of a hidden row would prove nothing.
        Assert.True(panel.rivalsGroup!.ActiveInHierarchy);

        var rects = Stage.Find<MenuNavigator>()!.current!.Owner.GetAllInChildren<UiRect>().ToList();
        var rivals = rects.Single(rect => rect.Owner.Name == "Choices").ScreenRect;
        var start = rects.Single(rect => rect.Owner.Name == "Start").ScreenRect;
        var window = new Rect(-1, -1, width + 2, height + 2);
        // Only the upward direction is compared: the row's lower edge must be at or above the
        // button's upper edge, wherever the two stand sideways.
        Assert.True(rivals.Y >= start.YMax, $"the rivals at {rivals} reach into the start button at {start}");
        Assert.True(window.Intersection(start) == start, $"the start button at {start} leaves the window");
    }

    [Fact]
    public void The_background_cross_fades_to_the_next_picture_in_its_own_colours()
    {
        using var game = new HeadlessGame().Boot("MainMenu");
        var rotator = Stage.Find<MenuBackgroundRotator>()!;
        // Next turns from negative to an index when a fade begins, so the test waits for that and
        // then runs half the fade. The five-second limit leaves room for the hold of 2.5 seconds.
        rotator.holdTime = 2.5f;
        Assert.True(game.RunUntil(() => rotator.Next >= 0, 5));
        game.RunSeconds(rotator.fadeTime / 2);

        var layer = rotator.fadeLayer!.Color;
        // The layer's colour multiplies the picture, so anything but full white would tint it.
        // Only the alpha may change during the fade, and the wide range allows for the frame on
        // which the wait ended.
        Assert.Equal((1f, 1f, 1f), (layer.R, layer.G, layer.B));
        Assert.InRange(layer.A, 0.1f, 0.9f);
    }

    [Fact]
    public void Changing_the_car_from_the_map_list_drives_off_on_the_map_picked_there()
    {
        using var game = new HeadlessGame().Boot("MainMenu");
        // The session starts on a different map from the one picked below. If the pick were lost
        // on the way through the car screen, Map5 would load and the last check would fail.
        GameSession.SelectedMap = "Map5";
        var navigator = Stage.Find<MenuNavigator>()!;
        navigator.Open("maps");
        game.RunSeconds(1.5f);
        var panel = Stage.Find<MapSelectPanel>()!;
        panel.list!.Select(Array.FindIndex(panel.maps, map => map.scene == "Map4"));
        panel.Owner.GetAllInChildren<UiButton>().Single(button => button.Owner.Name == "Change").Click();
        game.RunSeconds(1.5f);
        Assert.Equal("cars", navigator.current!.id);

        Stage.Find<VehicleBrowser>()!.driveButton!.Click();

        // Loading runs over several frames, so the test waits until it has finished and the new
        // scene has its map.
        Assert.True(game.RunUntil(() => !GameSession.IsLoading && Stage.Find<SceneMap>() is not null, 20));
        Assert.Equal("Map4", Stage.Find<SceneMap>()!.mapName);
    }

    [Fact]
    public void A_stored_vehicle_that_is_not_installed_shows_the_car_that_will_be_spawned()
    {
        using var game = new HeadlessGame();
        // This name matches no installed vehicle, so the panel must fall back to the entry of
        // DefaultVehicle. It is stored before Boot, as a choice left from an earlier run would be.
        GameSession.SelectedVehicle = "../../etc/passwd";
        game.Boot("MainMenu");
        var navigator = Stage.Find<MenuNavigator>()!;
        navigator.Open("maps");
        game.RunSeconds(1.5f);
        var panel = Stage.Find<MapSelectPanel>()!;

        var spawned = VehicleCatalog.Instance!.Find(GameSession.DefaultVehicle)!;
        Assert.Equal(spawned.title, panel.vehicleName!.Text);
        Assert.Same(spawned.thumbnail, panel.vehiclePhoto!.Texture);
    }

    [Fact]
    public void The_map_list_shows_the_chosen_build_on_its_own_picture_and_destroys_each_picture_it_lets_go()
    {
        using var game = new HeadlessGame().Boot("MainMenu");
        const string coupe = "vq_arden_c.qorr";
        // The build's picture is 16 by 9 pixels, a size that lets the check below tell it from the
        // catalogue's thumbnail.
        ModRegistry.SaveSlot(coupe, 2, new ModBuild { name = "red one" }, ImageCodec.EncodeJpeg(new Picture(16, 9)));
        GameSession.SelectVehicle(coupe, ModRegistry.Compose("", ModRegistry.SLOT + 2));
        Stage.Find<MenuNavigator>()!.Open("maps");
        game.RunSeconds(1.5f);
        var panel = Stage.Find<MapSelectPanel>()!;

        var entry = VehicleCatalog.Instance!.Find(coupe)!;
        Assert.Equal(("RED ONE", entry.title + "  -  YOUR BUILD"), (panel.vehicleName!.Text, panel.vehicleInfo!.Text));
        var first = panel.vehiclePhoto!.Texture!;
        Assert.Equal((16, 9), (first.Width, first.Height));
        // A refresh loads the build's picture again into a new texture. The panel owns these
        // textures, so it must destroy the old one when it swaps and the last one when it is
        // destroyed itself, or they would pile up in graphics memory.
        panel.RefreshVehicle();
        var second = panel.vehiclePhoto.Texture!;
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);

        panel.Owner.DestroyNow();
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void An_installed_vehicle_outside_the_catalogue_shows_its_file_name_and_the_placeholder_after_a_drive()
    {
        // The vehicle is installed before Boot but has no catalogue entry, so the panel has no
        // title or thumbnail for it and uses the file name in capitals, an empty info line and the
        // placeholder.
        using var game = new HeadlessGame().WithVehicle("buggy.qorr", TestCar.Definition()).Boot("Map5");
        game.RunSeconds(1);
        GameSession.ReturnToMainMenu();
        // The menu may be on the stage while loading is still under way, so both conditions are
        // awaited before the session is changed.
        Assert.True(game.RunUntil(() => Stage.Find<MenuNavigator>() is not null && !GameSession.IsLoading, 10));
        GameSession.SelectVehicle("buggy.qorr", "");
        Stage.Find<MenuNavigator>()!.Open("maps");
        game.RunSeconds(1.5f);
        var panel = Stage.Find<MapSelectPanel>()!;

        Assert.Equal(("BUGGY.QORR", ""), (panel.vehicleName!.Text, panel.vehicleInfo!.Text));
        Assert.Same(panel.placeholder, panel.vehiclePhoto!.Texture);
    }

    /// <summary>
    /// A stored start point past the map's last shows the last one without being overwritten; showing the screen again
    /// keeps its pins, a pick stores the point, and another map builds new pins.
    /// </summary>
    [Fact]
    public void The_start_point_picker_clamps_a_stored_point_keeps_its_pins_and_stores_only_a_pick()
    {
        using var game = new HeadlessGame().Boot("MainMenu");
        var navigator = Stage.Find<MenuNavigator>()!;
        GameSession.SelectedMap = "Map5";
        // Point 99 lies past the end of the map's list, so the picker selects the last index,
        // Count - 1, while the stored value stays 99. Opening the screen must not write; only a
        // click on a pin does.
        GameSession.SetStartPoint("Map5", 99);
        navigator.Open("start");
        game.RunSeconds(1.5f);
        var picker = Stage.FindAll<FastTravelMap>().Single(map => map.mode == FastTravelMap.Mode.StartPicker);
        var pins = picker.Pins.ToList();
        Assert.Equal(MapCatalog.Instance!.Find("Map5")!.points.Length, pins.Count);
        Assert.Equal(pins.Count - 1, picker.SelectedIndex);
        Assert.Equal(99, GameSession.GetStartPoint("Map5"));
        // Every pin is centred on its point's place in the picture, the points near the picture's edges included.
        var map5 = MapCatalog.Instance.Find("Map5")!;
        var layer = picker.markerLayer!.ScreenRect;
        for (int i = 0; i < pins.Count; i++)
        {
            // A point outside the picture is clamped to its edge, as its pin is. The expected
            // place is the layer's lower corner plus that share of its size: uv (0.5, 0.5) gives
            // the layer's middle.
            var uv = Vector2.Clamp(map5.ToUV(map5.points[i].position), Vector2.Zero, Vector2.One);
            var centre = pins[i].Owner.GetOrAdd<UiRect>().ScreenRect.Center;
            Assert.True(Vector2.Distance(layer.Min + uv * layer.Size, centre) < 0.5f, $"pin {i + 1} at {centre}");
        }

        navigator.Back();
        game.RunSeconds(1);
        navigator.Open("start");
        game.RunSeconds(1.5f);
        // The list copied before closing is compared with the current one, so rebuilt pins would
        // be noticed.
        Assert.Equal(pins, picker.Pins);
        pins[1].button!.Click();
        Assert.Equal((1, 1), (picker.SelectedIndex, GameSession.GetStartPoint("Map5")));

        navigator.Back();
        game.RunSeconds(1);
        // The map is changed while the screen is closed, and the picker takes it up on the next
        // opening. The old map's pins must then be destroyed, or they would remain over the new
        // picture.
        GameSession.SelectedMap = "Map3";
        navigator.Open("start");
        game.RunSeconds(1.5f);
        Assert.All(pins, pin => Assert.True(pin.Owner.IsDestroyed));
        Assert.Equal(MapCatalog.Instance.Find("Map3")!.points.Length, picker.Pins.Count);
    }

    [Fact]
    public void After_a_car_move_in_build_the_travel_screen_opens_on_the_build_spot_and_travels_only_after_a_pick()
    {
        using var game = new HeadlessGame().Boot("Map5");
        game.RunSeconds(1);
        // CUSTOM means that the car stands at a spot of its own and not at one of the map's
        // points, so no pin may be selected.
        FastTravel.CurrentIndex = FastTravel.CUSTOM;
        // The key is held for one frame and then released, which the game reads as a single press
        // that opens the travel screen.
        InputFeed.Key(Key.M, true);
        game.Run();
        InputFeed.Key(Key.M, false);
        game.RunSeconds(1);
        var travel = Stage.FindAll<FastTravelMap>().Single(map => map.mode == FastTravelMap.Mode.InGame);
        Assert.True(travel.Owner.ActiveInHierarchy);
        Assert.Equal((-1, FastTravelMap.BuildSpotTitle), (travel.SelectedIndex, travel.titleLabel!.Text));
        // A scale of 1 on all pins means that none is enlarged as the selected one.
        Assert.All(travel.Pins, pin => Assert.Equal(1, pin.Owner.LocalScale.X));

        // Confirming without a pick must leave the car where it is. After a click on the third
        // pin, the same call travels to index 2.
        travel.Confirm();
        Assert.Equal(FastTravel.CUSTOM, FastTravel.CurrentIndex);
        travel.Pins[2].button!.Click();
        travel.Confirm();
        Assert.Equal(2, FastTravel.CurrentIndex);
    }

    [Fact]
    public void The_start_point_picker_marks_no_car_even_while_the_last_drive_is_still_known()
    {
        using var game = new HeadlessGame().Boot("Map4");
        game.RunSeconds(1);
        var car = game.Player;
        GameSession.ReturnToMainMenu();
        Assert.True(game.RunUntil(() => Stage.Find<MenuNavigator>() is not null, 10));
        GameSession.SelectedMap = "Map4";
        // Publishes the last car's state again after the return to the menu, so the picker would
        // have a car to mark if it did not hold back in this mode.
        TouchVehicleInput.UpdateVehicleState(car);
        Stage.Find<MenuNavigator>()!.Open("start");
        game.RunSeconds(1.5f);

        var picker = Stage.FindAll<FastTravelMap>().Single(map => map.mode == FastTravelMap.Mode.StartPicker);
        Assert.False(picker.playerMarker!.Owner.ActiveInHierarchy);
    }

    /// <summary>The garage's buttons over the picture of a saved build: on the picture, clear of DRIVE and of each other.</summary>
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(3440, 1440)]
    public void Customize_and_delete_stand_on_the_build_picture_clear_of_drive(int width, int height)
    {
        using var game = new HeadlessGame();
        (Display.Width, Display.Height) = (width, height);
        game.Boot("MainMenu");
        // A null picture is accepted and the save still succeeds. The build gives the car a slot
        // tile to click below.
        Assert.True(ModRegistry.SaveSlot(GameSession.DefaultVehicle, 1, new ModBuild { name = "MINE" }, null));
        Stage.Find<MenuNavigator>()!.Open("cars");
        game.RunSeconds(1.5f);
        var browser = Stage.Find<VehicleBrowser>()!;
        Tile(browser, "Tile_" + GameSession.DefaultVehicle).button!.Click();
        game.RunSeconds(0.5f);
        // The slot's tile is looked up after the car's tile has been clicked and the game has run
        // on, because the slots shown belong to the chosen car.
        Tile(browser, "Tile_Slot_").button!.Click();
        game.RunSeconds(0.5f);

        // Single makes the test fail if the name is missing or found twice, instead of measuring
        // the wrong button.
        Rect Shown(string name) =>
            browser.Owner.GetAllInChildren<UiRect>().Single(rect => rect.Owner.Name == name).ScreenRect;
        var picture = browser.preview!.Frame.ScreenRect;
        var drive = browser.driveButton!.Frame.ScreenRect;
        var customize = Shown("Customize");
        var delete = Shown("Delete");
        foreach (var (name, button) in new[] { ("CUSTOMIZE", customize), ("DELETE", delete) })
        {
            Assert.True(picture.Intersection(button) == button, $"{name} at {button} leaves the picture at {picture}");
            Assert.False(button.Overlaps(drive), $"{name} at {button} covers DRIVE at {drive}");
        }
        Assert.False(customize.Overlaps(delete), $"CUSTOMIZE at {customize} covers DELETE at {delete}");
    }

    /// <summary>
    /// Matches by the start of the name, so a caller can leave out the slot number, and skips tiles
    /// that are not showing. First throws when nothing matches.
    /// </summary>
    private static VehicleTile Tile(VehicleBrowser browser, string name) =>
        browser
            .Owner.GetAllInChildren<VehicleTile>()
            .First(tile => tile.Owner.ActiveInHierarchy && tile.Owner.Name.StartsWith(name, StringComparison.Ordinal));

    /// <summary>The rows of the on-screen controls and the battery saver are a phone's; a desktop offers the rest.</summary>
    [Theory]
    [InlineData(PlatformKind.Desktop, false)]
    [InlineData(PlatformKind.Android, true)]
    public void The_touch_and_battery_rows_of_the_settings_show_on_a_phone_only(PlatformKind platform, bool shown)
    {
        using var game = new HeadlessGame();
        try
        {
            // The platform is set before Boot, so the menu is built for it.
            Device.Platform = platform;
            game.Boot("MainMenu");
            Stage.Find<MenuNavigator>()!.Open("settings");
            game.RunSeconds(1.5f);

            // Every tab in turn, as the player looks through them.
            var screen = Stage.Find<MenuNavigator>()!.current!.Owner;
            var tabs = screen.GetAllInChildren<UITabGroup>().Single(group => group.Owner.Name == "Body");
            // Keys are gathered over all tabs, so the test does not depend on which tab holds a
            // row.
            var rows = new HashSet<SettingKey>();
            for (int tab = 0; tab < tabs.tabs.Count; tab++)
            {
                tabs.Select(tab);
                game.RunSeconds(0.5f);
                rows.UnionWith(screen.GetAllInChildren<SettingBinding>().Select(row => row.key));
            }
            SettingKey[] phone = [SettingKey.BatterySaver, SettingKey.SteeringMode, SettingKey.ButtonSize];
            Assert.All(phone, key => Assert.Equal(shown, rows.Contains(key)));
            // This row belongs to both platforms. It also proves that rows were found at all,
            // since an empty set would satisfy the desktop case above.
            Assert.Contains(SettingKey.SteeringSensitivity, rows);
        }
        finally
        {
            // The platform is static, so it is put back even after a failure, or later tests would
            // run as a phone.
            Device.Platform = PlatformKind.Desktop;
        }
    }

    /// <summary>The traffic card ends where the map above it ends, with its switch and words inside it and apart.</summary>
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(3440, 1440)]
    public void The_traffic_card_fits_under_the_map_with_its_switch_clear_of_its_edge(int width, int height)
    {
        using var game = new HeadlessGame();
        (Display.Width, Display.Height) = (width, height);
        GameSession.SelectedMap = "Map4";
        game.Boot("MainMenu");
        Stage.Find<MenuNavigator>()!.Open("start");
        game.RunSeconds(1.5f);

        var card = Stage.Find<TrafficToggle>()!;
        var cardPlace = card.Owner.Get<UiRect>()!.ScreenRect;
        var map = card.Owner.GetInParents<StartScreenFit>()!.map!.ScreenRect;
        var knob = card.toggle!.Frame.ScreenRect;
        // The size of one layout unit on this window, taken from a height of 1080. At 768 it is
        // 0.71 pixels, so the switch's margin of 10 units below is 7.1 pixels; at 1440 it is 13.3.
        float pixel = height / 1080f;
        // The card's right edge may pass the map's by one unit at most, which allows for rounding.
        Assert.InRange(cardPlace.XMax, map.X, map.XMax + pixel);
        Assert.True(
            knob.X > cardPlace.X && knob.XMax <= cardPlace.XMax - 10 * pixel,
            $"the switch at {knob} in {cardPlace}"
        );
        foreach (var text in card.Owner.GetAllInChildren<UiText>())
        {
            var place = text.Frame.ScreenRect;
            Assert.False(place.Overlaps(knob), $"'{text.Text}' at {place} runs under the switch at {knob}");
            Assert.True(
                cardPlace.Intersection(place) == place,
                $"'{text.Text}' at {place} leaves the card {cardPlace}"
            );
        }
    }
}
