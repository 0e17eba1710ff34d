/*
 * Runs the garage screen inside a headless game and checks the car, the files and the interface
 * that come out of it. Tests over a map mostly go through OpenOver, edit the working build in
 * place, call Changed so that the screen takes up the edit, and run frames before they look at the
 * car. Tests from the menu boot the main menu scene and wait until the garage reports itself open
 * and idle. Screen, flow, registry and pause state are static, so settings such as LiveParts must
 * be set before the step that reads them.
 */
using System.Numerics;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Catalog;
using Varnok.Game.Garage.Screen;
using Varnok.Game.Services.Overlay;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Sessions.Scenarios;
using Varnok.Game.Shell;
using Varnok.Game.Ui.Menus;
using Varnok.Game.World.Showroom;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using Varnok.Lab.Harness;
using static Varnok.Tests.Garage.GaragePointer;

namespace Varnok.Tests.Garage;

/// <summary>The garage over a running map: opening on the player's car, editing it live, saving and driving out.</summary>
public sealed class GarageScreenTests
{
    /// <summary>
    /// Names the test car to the vehicle catalogue, to the saved slots and to the map's spawn
    /// alike, so one value has to serve all three; it is also the default car of OpenOver.
    /// </summary>
    private const string Coupe = "vq_arden_c.qorr";

    [Fact]
    public void A_paint_pick_repaints_the_same_car_and_saving_then_driving_spawns_the_saved_build()
    {
        using var game = HeadlessGame.OnFlatGround(Coupe);
        var screen = OpenOver(game);
        var car = game.Player;

        // The build is the screen's own object, edited in place, so Changed must follow before the
        // car can be expected to show the new paint.
        var build = screen.WorkingBuild!;
        (build.paint.custom, build.paint.color, build.paint.finish) = (true, new Color(0.98f, 0.76f, 0.05f), 1);
        screen.Changed();
        game.Run(2);

        // Same compares references: a respawned car with the same file and the same paint would
        // still fail here.
        Assert.Same(car, game.Player);
        Assert.True(game.Player.m_gfx_actor!.GetPaintDamage()!.HasBuildHold());
        Assert.True(screen.Unsaved());

        // Nothing has been saved yet, so the slot read below can come only from OnDrive itself.
        // Closing takes a number of frames, hence the wait with a limit.
        screen.OnDrive();
        Assert.True(game.RunUntil(() => !ModScreen.IsOpen, seconds: 15));

        // With no slot taken before, the first save lands in slot 1, and the build gets its name
        // from that number.
        var saved = ModRegistry.LoadSlot(Coupe, 1)!;
        Assert.Equal(("BUILD 1", 1), (saved.name, saved.paint.finish));
        // Decoding the photo proves more than its existence: a file cut off halfway or drawn at
        // another size fails too.
        var photo = ImageCodec.Decode(File.ReadAllBytes(ModRegistry.SlotThumbPath(Coupe, 1)))!;
        Assert.Equal((ModScreen.THUMB_W, ModScreen.THUMB_H), (photo.Width, photo.Height));
        // RefOf takes only the build's reference out of the car's configuration, here "slot:1",
        // and Compose with an empty section puts it in its written form, so the car's own section
        // plays no part in the comparison.
        Assert.Equal("|mod:slot:1", ModRegistry.Compose("", ModRegistry.RefOf(game.Player.m_section_config)));
        Assert.Equal(1, game.Player.m_mod_build!.paint.finish);
    }

    /// <summary>
    /// A real click on SAVE says so, in its toast and its header, in the frame of the click; the photo, which may take
    /// a slow device seconds to draw, follows in the next frame.
    /// </summary>
    [Fact]
    public void Save_tells_of_the_save_in_the_frame_of_the_click_and_the_photo_follows()
    {
        using var game = HeadlessGame.OnFlatGround(Coupe);
        var screen = OpenOver(game);
        Repaint(screen);
        game.Run(2);

        var save = screen.Owner.GetAllInChildren<UiRect>().First(rect => rect.Owner.Name == "Save");
        // Press spends one frame on the move and one on the button going down, and Release one on
        // its going up. The checks below therefore see the state at the end of the frame in which
        // the click completes.
        Press(game, save.ScreenRect.Center);
        Release(game);

        // ToList copies the texts now, before another frame can replace the toast or the header.
        var texts = screen.Owner.GetAllInChildren<UiText>().Select(text => text.Text).ToList();
        Assert.Contains("SAVED AS BUILD 1", texts);
        Assert.Contains(texts, text => text.EndsWith("BUILD 1  -  SAVED", StringComparison.Ordinal));
        Assert.Equal(1, screen.SavedSlot);
        // No frame may be run between the click and this line: the photo must still be missing
        // here and must be on disk after the next Run.
        Assert.False(File.Exists(ModRegistry.SlotThumbPath(Coupe, 1)));
        game.Run();
        var photo = ImageCodec.Decode(File.ReadAllBytes(ModRegistry.SlotThumbPath(Coupe, 1)))!;
        Assert.Equal((ModScreen.THUMB_W, ModScreen.THUMB_H), (photo.Width, photo.Height));
    }

    /// <summary>
    /// DRIVE names the stock car by its section, a build equal to a body kit by the kit (even a saved one), and
    /// an unchanged saved build by its slot; only a changed build is saved first, and with every slot taken it is not.
    /// </summary>
    [Fact]
    public void Drive_names_the_build_by_kit_or_slot_and_a_full_garage_keeps_a_changed_one_in()
    {
        using var game = HeadlessGame.OnFlatGround(Coupe);
        // Slots count from 1 up to and including MAX_SLOTS, so this leaves none free. The last
        // argument is the photo, which these builds go without.
        for (int slot = 1; slot <= ModRegistry.MAX_SLOTS; slot++)
            ModRegistry.SaveSlot(Coupe, slot, new ModBuild { name = $"No. {slot}", wheels = "forged" }, null);
        var screen = OpenOver(game);
        var build = screen.WorkingBuild!;
        string section = ModRegistry.SectionOf(game.Player.m_section_config);
        // Tuple elements are evaluated from left to right, so DriveConfig has set needsSlot by the
        // time the second element reads it. An untouched stock car needs only its section, and no
        // slot, even in a full garage.
        Assert.Equal((section, false), (screen.DriveConfig(out bool needsSlot), needsSlot));

        build.paint.custom = true;
        screen.Changed();
        // A changed build that is not stored has no name to drive under yet: the configuration is
        // null and needsSlot asks for a save first.
        Assert.Equal((null, true, true), (screen.DriveConfig(out needsSlot), needsSlot, screen.Unsaved()));
        screen.OnDrive();
        game.Run(2);
        var popup = Stage.FindObject(MonetizationOverlay.ObjectName)!.Find("Popup")!;
        Assert.Equal("GARAGE FULL", popup.Find("Panel/Title")!.Get<UiText>()!.Text);
        Assert.True(popup.ActiveInHierarchy && ModScreen.IsOpen);
        // Slot numbers start at 1, so 0 says that the working build still belongs to no slot.
        Assert.Equal(0, screen.SavedSlot);

        // Emptying one slot in the middle leaves a single place to go, so the save must find slot
        // 4 rather than count on from the last.
        ModRegistry.DeleteSlot(Coupe, 4);
        Assert.Equal(4, screen.SaveBuild());
        // The save names the working build as well as the stored copy; if only the copy were
        // renamed, the two would differ and the build would read as changed at once.
        Assert.Equal(("BUILD 4", "BUILD 4"), (build.name, ModRegistry.LoadSlot(Coupe, 4)!.name));
        Assert.Equal(
            (ModRegistry.Compose(section, "slot:4"), false),
            (screen.DriveConfig(out needsSlot), screen.Unsaved())
        );

        var kit = ModPresets.For(Coupe)[1];
        // The kit is cloned because its fields are handed over as they are: without the clone, a
        // later edit of the working build could reach into the preset. The name is left out, so
        // the build stays "BUILD 4" while its looks become the kit's.
        var looks = kit.build.Clone();
        (build.parts, build.wheels, build.paint, build.rim, build.livery, build.decals, build.layers) = (
            looks.parts,
            looks.wheels,
            looks.paint,
            looks.rim,
            looks.livery,
            looks.decals,
            looks.layers
        );
        screen.Changed();
        // A build that already has a slot is saved over it, so the answer is 4 again although no
        // other slot is free.
        Assert.Equal((4, false), (screen.SaveBuild(), screen.Unsaved()));
        // The build now fits both names, slot 4 and the kit, and the kit must win.
        Assert.Equal((ModPresets.Config(section, kit.id), false), (screen.DriveConfig(out needsSlot), needsSlot));
    }

    /// <summary>
    /// The subtitle marks a saved build SAVED exactly while it is as saved, undoing a change included; a build name too
    /// long for the subtitle is cut short inside its box rather than drawn over the buttons beside it.
    /// </summary>
    [Fact]
    public void The_header_marks_a_build_saved_while_it_is_unchanged_and_cuts_a_long_name_short()
    {
        using var game = HeadlessGame.OnFlatGround(Coupe);
        var screen = OpenOver(game);
        var build = Repaint(screen);
        screen.OnSave();
        // The text object is looked up once and read again after each change, so the header must
        // update this object and not put another in its place.
        var subtitle = screen.Owner.GetAllInChildren<UiText>().Single(text => text.Owner.Name == "Subtitle");
        Assert.EndsWith("BUILD 1  -  SAVED", subtitle.Text, StringComparison.Ordinal);

        build.paint.finish = 3;
        screen.Changed();
        Assert.EndsWith("BUILD 1", subtitle.Text, StringComparison.Ordinal);
        // Repaint leaves the finish alone, so 0 is the value that was saved. The mark has to
        // return although Changed is called a second time, which means that it rests on comparing
        // the builds, not on whether an edit took place.
        build.paint.finish = 0;
        screen.Changed();
        Assert.EndsWith("BUILD 1  -  SAVED", subtitle.Text, StringComparison.Ordinal);

        build.name = "The longest name that anyone ever gave a coupe in this garage, and then some more";
        screen.RefreshHeader();
        var box = subtitle.Frame.Rect;
        var drawn = subtitle.MeshFor(1).Vertices.ToArray();
        // Assert.All passes on an empty list, so a subtitle that drew nothing would otherwise
        // count as one that fits.
        Assert.NotEmpty(drawn);
        // One unit of slack on either side allows for glyph edges that reach just past the box.
        Assert.All(drawn, vertex => Assert.InRange(vertex.Position.X, box.X - 1, box.XMax + 1));
    }

    [Fact]
    public void A_bonnet_is_swapped_on_the_very_car_and_the_saved_build_drives_out_wearing_it()
    {
        using var game = HeadlessGame.OnFlatGround(Coupe);
        var screen = OpenOver(game);
        var car = game.Player;
        var hoods = ModCatalog.For(Coupe)!.slots.Single(slot => slot.id == "hood").options.Select(option => option.id);
        // With live parts the car carries the meshes of all the options of the slot and hides
        // those not chosen. An option may own several meshes, hence Distinct, and both sides are
        // sorted because the order of the meshes does not matter.
        Assert.Equal(hoods.Order(), Shown(game, "hood").Concat(Hidden(game, "hood")).Distinct().Order());

        screen.WorkingBuild!.SetPart("hood", "fullcarbon");
        screen.WorkingBuild.wheels = "forged";
        screen.Changed();
        game.Run(2);

        // The instance number stays the same only if the bonnet was swapped by showing and hiding
        // meshes, without a respawn.
        Assert.Equal(car.ar_instance_id, game.Player.ar_instance_id);
        Assert.Equal(["fullcarbon"], Shown(game, "hood"));
        screen.OnDrive();
        Assert.True(game.RunUntil(() => !ModScreen.IsOpen, seconds: 15));

        // The car on the road is no longer the editing car that carries every option; it was
        // spawned for the saved build.
        Assert.False(game.Player.m_mod_edit_all);
        Assert.Equal(["fullcarbon"], Shown(game, "hood"));
        Assert.Equal("forged", ModRegistry.ResolveConfig(Coupe, game.Player.m_section_config)!.wheels);
    }

    [Fact]
    public void From_the_menu_the_garage_opens_in_its_room_on_the_car_and_cancelling_goes_back_to_the_menu()
    {
        using var game = new HeadlessGame().Boot(GameSession.MainMenuScene);
        ModFlow.OpenFromMenu(VehicleCatalog.Instance!.Find(Coupe), null);

        // The pattern is false while Current is null, so the wait also covers the time before the
        // garage has a screen at all.
        Assert.True(game.RunUntil(() => ModScreen.Current is { IsBusy: false } && ModScreen.IsOpen, seconds: 40));
        Assert.True(GameSession.InGarage);
        Assert.NotNull(GarageRoomBounds.Current);
        Assert.True(GarageRoomBounds.Current.Contains(Camera.Main!.Owner.Position));
        Assert.Equal((Coupe, true), (game.Player.getTruckFileName(), game.Player.m_mod_edit_all));

        ModScreen.Current!.Cancel();
        Assert.True(
            game.RunUntil(() => Stage.SceneName == GameSession.MainMenuScene && !GameSession.IsLoading, seconds: 30)
        );
    }

    [Fact]
    public void From_the_menu_without_live_parts_a_saved_build_opens_on_its_own_slot_wearing_its_parts()
    {
        using var game = new HeadlessGame().Boot(GameSession.MainMenuScene);
        // This must come before the garage spawns its car, because the spawn decides whether the
        // car carries all options or only the fitted ones.
        ModRegistry.LiveParts = false;
        var saved = new ModBuild { name = "mine" };
        saved.SetPart("hood", "fullcarbon");
        Assert.True(ModRegistry.SaveSlot(Coupe, 2, saved, null));
        // Single relies on the one slot saved just above; a second saved build of this car would
        // make it throw.
        var card = ModCatalog.Variants(Coupe, null).Single(variant => variant.kind == ModCatalog.VariantKind.Slot);

        ModFlow.OpenFromMenu(VehicleCatalog.Instance!.Find(Coupe), card);

        Assert.True(game.RunUntil(() => ModScreen.Current is { IsBusy: false } && ModScreen.IsOpen, seconds: 40));
        var screen = ModScreen.Current!;
        Assert.Equal(
            ("slot:2", false, 2, "mine"),
            (
                ModRegistry.RefOf(game.Player.m_section_config),
                game.Player.m_mod_edit_all,
                screen.SavedSlot,
                screen.WorkingBuild!.name
            )
        );
        Assert.Equal(["fullcarbon"], Shown(game, "hood"));
    }

    [Fact]
    public void Opening_the_garage_from_the_menu_on_a_selected_saved_build_lets_the_photo_of_its_card_go()
    {
        using var game = new HeadlessGame().Boot(GameSession.MainMenuScene);
        var car = VehicleCatalog.Instance!.Find(Coupe)!;
        Assert.True(
            ModRegistry.SaveSlot(Coupe, 2, new ModBuild { name = "mine" }, ImageCodec.EncodeJpeg(new Picture(16, 9)))
        );
        GameSession.SelectVehicle(Coupe, ModRegistry.Compose(ModFlow.SectionFor(car), ModRegistry.SLOT + 2));
        string photo = ModRegistry.SlotThumbPath(Coupe, 2);

        ModFlow.OpenSelectedFromMenu(car);

        // No frame runs between the call and this check, so the photo's texture, registered under
        // its file path, must be gone by the time the call returns.
        Assert.DoesNotContain(AssetRegistry.All<Texture>(), texture => texture.Name == photo);
        Assert.True(game.RunUntil(() => ModScreen.Current is { IsBusy: false } && ModScreen.IsOpen, seconds: 40));
        Assert.Equal((2, "mine"), (ModScreen.Current!.SavedSlot, ModScreen.Current.WorkingBuild!.name));
    }

    [Fact]
    public void The_pointer_works_the_garage_s_controls_a_held_amber_one_reads_warmer_and_a_busy_garage_fades_them()
    {
        using var game = HeadlessGame.OnFlatGround(Coupe);
        var screen = OpenOver(game);
        var livery = screen.Owner.GetAllInChildren<UiRect>().Single(rect => rect.Owner.Name == "Cat_LIVERY");
        Press(game, livery.ScreenRect.Center);
        Release(game);
        Assert.Contains(screen.Owner.GetAllInChildren<UiText>(), text => text.Text == "DESIGN");

        var drive = screen.Owner.GetAllInChildren<UiButton>().Single(button => button.Owner.Name == "Drive");
        Press(game, drive.Frame.ScreenRect.Center);
        // The tint fades towards its held value, so it is read only after the fade has had time to
        // finish.
        game.RunSeconds(0.3f);
        var held = drive.Target!.Tint;
        // The pointer leaves DRIVE before the button is let go; released over it, the press would
        // become a click and drive out of the garage that the rest of the test needs.
        MoveTo(game, Vector2.Zero);
        Release(game);
        // A tint may exceed 1 and so brighten what it multiplies. Red above green above blue is
        // what makes it warm, where a plain brightening would raise all three alike.
        Assert.True(held.R > 1.3f && held.R > held.G && held.G > held.B, $"held tint {held}");

        screen.SetBusy(true, null);
        game.RunSeconds(0.3f);
        Assert.Equal(0.35f, drive.Target.Tint.A, 0.01f);
        Assert.True(ModScreen.IsOpen);
    }

    [Fact]
    public void Over_a_scenario_the_garage_stays_shut()
    {
        using var game = HeadlessGame.OnFlatGround(Coupe, map =>
            map.Owner.Add(new ScenarioController { scenarioId = "hunt_test", rule = ScenarioController.Rule.Hunt })
        );
        Assert.NotNull(game.Player);

        Assert.False(ModFlow.CanOpenInGame());
        // The call is made although CanOpenInGame has just said no, so OpenInGame must refuse by
        // itself and not lean on its callers to ask first.
        ModFlow.OpenInGame(VehicleCatalog.Instance!.Find(Coupe), null);
        game.Run(5);
        Assert.False(ModScreen.IsOpen);
    }

    /// <summary>
    /// The rail shows the categories that the car can change, stacked from the top without gaps, and the garage opens
    /// on the first of them: only its button carries the amber bar and a white label.
    /// </summary>
    [Theory]
    [InlineData(Coupe, "BODY WHEELS INTERIOR PAINT LIVERY STICKERS")]
    [InlineData("vq_kite_h.qorr", "BODY WHEELS PAINT LIVERY STICKERS")]
    [InlineData("vq_wren_76.qorr", "PAINT LIVERY STICKERS")]
    public void The_rail_stacks_the_car_s_categories_from_the_top_and_opens_on_the_first(string file, string shown)
    {
        using var game = HeadlessGame.OnFlatGround(file);
        var screen = OpenOver(game, file);

        // Buttons of categories that the car lacks still exist but are switched off, so the search
        // takes in inactive ones and then filters by each button's own flag.
        var rail = screen
            .Owner.GetAllInChildren<UiRect>(includeInactive: true)
            .Where(rect => rect.Owner.Name.StartsWith("Cat_", StringComparison.Ordinal) && rect.Owner.ActiveSelf)
            .ToList();
        Assert.Equal(shown.Split(' '), rail.Select(button => button.Owner.Name[4..]));
        // Each shown button sits 72 units below the one before: 0, -72, -144. For the car without
        // INTERIOR, PAINT is third and must stand at -144; left in its place behind a hidden
        // button it would be at -216.
        Assert.Equal(rail.Select((_, k) => -72f * k), rail.Select(button => button.AnchoredPosition.Y));
        Assert.Equal(rail.Select((_, k) => k == 0), rail.Select(button => button.Owner.Find("Bar")!.ActiveSelf));
        Assert.Equal(
            rail.Select((_, k) => k == 0 ? Color.White : ModUiKit.Soft),
            rail.Select(button => button.Owner.Find("Label")!.Get<UiText>()!.Color)
        );
    }

    /// <summary>
    /// The expected value is the signed turn, not the final angle. From 350 to 10 is 20 forward
    /// through zero, not 340 back; an exact half turn comes out as +180; and from 720 the two whole
    /// turns drop out, which leaves 30.
    /// </summary>
    [Theory]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    [InlineData(0, 180, 180)]
    [InlineData(720, 30, 30)]
    public void The_camera_turns_the_short_way_round(float from, float to, float turn) =>
        Assert.Equal(turn, ModScreen.ShortWay(from, to), 3);

    /// <summary>The options of a slot whose meshes the car shows.</summary>
    private static IEnumerable<string> Shown(HeadlessGame game, string slot) =>
        game
            .Player.m_gfx_actor!.m_flexbodies.Where(body => body.fb_part_slot == slot && !body.fb_mod_hidden)
            .Select(body => body.fb_part_option);

    /// <summary>
    /// Gives one entry per mesh, as Shown does, so an option with several meshes appears more than
    /// once.
    /// </summary>
    private static IEnumerable<string> Hidden(HeadlessGame game, string slot) =>
        game
            .Player.m_gfx_actor!.m_flexbodies.Where(body => body.fb_part_slot == slot && body.fb_mod_hidden)
            .Select(body => body.fb_part_option);

    [Fact]
    public void Without_live_parts_an_untouched_garage_opens_and_cancels_on_the_very_car_on_the_map()
    {
        using var game = HeadlessGame.OnFlatGround(Coupe);
        ModRegistry.LiveParts = false;
        var car = game.Player;
        var screen = OpenOver(game);
        Assert.Same(car, game.Player);

        screen.Cancel();
        Assert.True(game.RunUntil(() => !ModScreen.IsOpen, seconds: 10));
        Assert.Same(car, game.Player);
        // Cancelling must also clear the registry's build under edit, since that static value
        // would outlive the screen.
        Assert.Null(ModRegistry.EditBuild);
    }

    /// <summary>
    /// A leave answered while a respawn fits new parts is not taken: the garage stays open and usable over the paused
    /// map, instead of closing under the respawn, which left the respawned car standing on the road beside the one
    /// the close put there. The next leave goes back to the road with the one car.
    /// </summary>
    [Fact]
    public void Leaving_while_parts_are_fitted_is_not_taken_and_the_garage_stays_usable()
    {
        using var game = HeadlessGame.OnFlatGround(Coupe);
        ModRegistry.LiveParts = false;
        var screen = OpenOver(game);
        screen.WorkingBuild!.SetPart("hood", "fullcarbon");
        screen.Changed();
        // Without live parts a new bonnet means a respawn, which may begin a little after Changed,
        // so the test waits for it to start before trying to leave in the middle of it.
        Assert.True(game.RunUntil(() => screen.IsBusy, seconds: 2));

        screen.DoCancel();
        Assert.True(game.RunUntil(() => !screen.IsBusy, seconds: 15));
        // A leave that was only put off, not dropped, would take effect in these extra frames.
        game.Run(10);
        Assert.True(ModScreen.IsOpen);
        Assert.True(App.SimPaused);

        screen.DoCancel();
        Assert.True(game.RunUntil(() => !ModScreen.IsOpen, seconds: 10));
        game.RunSeconds(1);
        Assert.False(App.SimPaused);
        var coupes = game.Context.GetActorManager()!.GetActors().Where(actor => actor.getTruckFileName() == Coupe);
        // Comparing with a list of one checks two things: that a single coupé is left on the map,
        // and that it is the one the player drives.
        Assert.Equal([game.Player], coupes);
    }

    [Theory]
    [InlineData("vq_brawler.qorr")]
    [InlineData("vq_kite_h.qorr")]
    public void A_car_of_the_catalogue_file_fits_every_part_and_rim_it_lists_and_has_three_body_kits(string file)
    {
        using var game = HeadlessGame.OnFlatGround(file);
        var listed = ModCatalog.Json()[file];
        var car = game.Player;

        Assert.Same(listed, ModCatalog.For(file));
        Assert.NotEmpty(listed.slots);
        foreach (var slot in listed.slots)
        {
            var offered = car.m_part_offers[slot.id];
            // "stock" stands for the part the car already has, so it need not be among the offers;
            // any other option listed must be one the car can fit.
            Assert.All(slot.options, option => Assert.True(option.id == "stock" || offered.Contains(option.id)));
        }
        Assert.True(ModCatalog.HasWheels(listed));
        Assert.All(listed.wheels, rim => Assert.True(rim.id == "stock" || car.m_rim_offers.Contains(rim.id)));

        var kits = ModPresets.For(file);
        Assert.True(kits.Count >= 3);
        Assert.All(kits, kit => Assert.False(ModCatalog.IsStock(kit.build)));
        // Each kit is reduced to a key of its parts, so two kits that differ only in name would
        // make the distinct count fall short.
        Assert.Equal(kits.Count, kits.Select(kit => ModScreen.PartsKey(kit.build)).Distinct().Count());
    }

    [Fact]
    public void Interior_puts_the_camera_at_the_fitted_steering_wheel_with_the_cabin_lit_and_paint_takes_it_out()
    {
        using var game = HeadlessGame.OnFlatGround(Coupe);
        var screen = OpenOver(game);
        screen.WorkingBuild!.SetPart("steering", "gt_round");
        screen.Changed();
        screen.SelectCat(ModScreen.Cat.Interior);
        game.RunSeconds(1.5f);

        var fitted = game.Player.m_gfx_actor!.m_props.Single(prop =>
            prop is { pp_part_slot: "steering", pp_mod_hidden: false }
        );
        Assert.Equal("gt_round", fitted.pp_part_option);
        Assert.True(screen.InCabin);
        Assert.True(screen.SteeringHub(out var hub, out var axis));
        Assert.InRange(Vector3.Distance(hub, fitted.pp_mesh_obj!.getEntity()!.GetSceneObject().Position), 0, 0.05f);
        var camera = Camera.Main!.Owner.Position;
        Assert.InRange(Vector3.Distance(camera, hub), 0.5f, 1.0f);
        // The axis points from the wheel towards the driver, so a positive product puts the camera
        // on the seat's side. Distance alone would also accept a camera in front of the wheel,
        // looking back.
        Assert.True(Vector3.Dot(camera - hub, axis) > 0, "the camera is not on the driver's side of the wheel");
        Assert.True(screen.Owner.Find("ModCabinLight")!.ActiveSelf);

        screen.SelectCat(ModScreen.Cat.Paint);
        game.RunSeconds(1.5f);
        Assert.False(screen.InCabin);
        Assert.False(screen.Owner.Find("ModCabinLight")!.ActiveSelf);
        // The hub found while in the cabin still serves as the reference point: the camera was
        // within 1 of it and must now be more than 3 away.
        Assert.True(Vector3.Distance(Camera.Main.Owner.Position, hub) > 3);
    }

    [Fact]
    public void Every_body_kit_of_every_car_shows_its_own_picture_on_its_tile()
    {
        using var game = HeadlessGame.OnFlatGround(Coupe);
        foreach (var car in VehicleCatalog.Instance!.vehicles)
        {
            var kits = ModCatalog
                .Variants(car.file, stockPicture: null)
                .Where(variant => variant.kind == ModCatalog.VariantKind.Preset);
            var tones = kits.Select(kit =>
                {
                    var picture = kit.texture
                        ?? throw new Xunit.Sdk.XunitException($"{car.file}: {kit.title} has none");
                    Assert.False(kit.owned_texture);
                    // Multiplying across avoids division and rounding: 320 by 180 gives 2880 on
                    // both sides.
                    Assert.True(picture.Width * 9 == picture.Height * 16, $"{car.file}: {kit.title} is not 16 by 9");
                    return Tone(picture);
                })
                .ToList();
            Assert.Equal(3, tones.Count);
            // White, satin black and metallic green: three different cars, not one picture three times.
            for (int a = 0; a < tones.Count; a++)
            {
                // Compares each pair once: 0 with 1, 0 with 2, 1 with 2. A grey lighter by 0.03 in
                // each channel is about 0.052 away and passes; one lighter by 0.02 is about 0.035
                // away and counts as the same picture.
                for (int b = a + 1; b < tones.Count; b++)
                    Assert.True(
                        Vector3.Distance(tones[a], tones[b]) > 0.04f,
                        $"{car.file}: kits {a} and {b} look alike"
                    );
            }
        }
    }

    [Fact]
    public void Choosing_a_car_with_body_kits_in_the_menu_shows_its_variants_in_the_list_each_on_its_picture()
    {
        using var game = new HeadlessGame().Boot(GameSession.MainMenuScene);
        game.RunSeconds(1);
        Stage.Find<MenuNavigator>()!.Open("cars");
        game.RunSeconds(1);
        Shown("Tile_" + Coupe).Single().button!.Click();
        game.Run(2);

        var kits = Shown("Tile_Preset_");
        Assert.Equal(3, kits.Count);
        // The tile must show the very texture that the preset hands out, not a copy that merely
        // looks the same.
        Assert.All(kits, kit =>
            Assert.Same(ModPresets.Thumb(ModPresets.Get(Coupe, kit.variant!.preset_id)), kit.photo!.Texture)
        );
        Assert.Single(Shown("Tile_Stock_"));
        Assert.Empty(Shown("Tile_" + Coupe));
    }

    /// <summary>
    /// Finds menu tiles by the start of their name, unlike the overload that lists a slot's parts.
    /// The list is fixed when the method returns, so it must be called again after a click has
    /// changed the menu.
    /// </summary>
    private static List<VehicleTile> Shown(string name) =>
        [
            .. Stage
                .FindAll<VehicleTile>()
                .Where(tile =>
                    tile.Owner.ActiveInHierarchy && tile.Owner.Name.StartsWith(name, StringComparison.Ordinal)
                ),
        ];

    /// <summary>The mean colour of the middle of a picture, where the car is, each channel from 0 to 1.</summary>
    private static Vector3 Tone(Texture picture)
    {
        var pixels = picture.GetPixels();
        int w = picture.Width;
        // Pixels lie row by row, so i % w is the column and i / w the row. For 320 by 180 this
        // keeps columns 108 to 212 and rows 61 to 119. A side under 6 pixels would leave nothing
        // to average.
        var middle = Enumerable
            .Range(0, pixels.Length)
            .Where(i => Math.Abs(i % w - w / 2) < w / 6 && Math.Abs(i / w - picture.Height / 2) < picture.Height / 6);
        return middle.Aggregate(Vector3.Zero, (sum, i) => sum + new Vector3(pixels[i].R, pixels[i].G, pixels[i].B))
            / (255f * middle.Count());
    }

    /// <summary>
    /// Opened while another car is driven, the garage lists the coupé's own body slots while it swaps the cars, the same
    /// as once the coupé stands on the floor, not the slots that the car it replaces could fit.
    /// </summary>
    [Fact]
    public void Opened_over_another_car_the_garage_lists_this_car_s_slots_while_it_swaps_them()
    {
        using var game = HeadlessGame.OnFlatGround("vq_kite_h.qorr");
        // OpenOver is not used here because it waits until the garage is idle, and this test has
        // to look while the cars are still being swapped.
        ModFlow.OpenInGame(VehicleCatalog.Instance!.Find(Coupe), null);
        var screen = ModScreen.Current!;
        game.Run(1);
        Assert.True(screen.IsBusy);
        var swapping = TabLabels(screen);

        Assert.True(game.RunUntil(() => ModScreen.IsOpen && App.SimPaused && !screen.IsBusy, seconds: 15));
        // Two empty lists would be equal, so the comparison below means something only if tabs
        // were there during the swap.
        Assert.NotEmpty(swapping);
        Assert.Equal(TabLabels(screen), swapping);
    }

    /// <summary>
    /// A tab without a label gives an empty string instead of being dropped, so a missing label
    /// shows up as a difference and the positions still match.
    /// </summary>
    private static string[] TabLabels(ModScreen screen) =>
        [
            .. screen
                .Owner.SelfAndDescendants()
                .Where(item => item.ActiveInHierarchy && item.Name.StartsWith("Tab_", StringComparison.Ordinal))
                .Select(tab => tab.Find("Label")?.Get<UiText>()?.Text ?? ""),
        ];

    /// <summary>Paints the working build blue: a change that the car shows without new parts.</summary>
    private static ModBuild Repaint(ModScreen screen)
    {
        // The build returned is the screen's working build itself, so callers can go on editing it
        // and call Changed again.
        var build = screen.WorkingBuild!;
        (build.paint.custom, build.paint.color) = (true, new Color(0.1f, 0.45f, 0.9f));
        screen.Changed();
        return build;
    }

    /// <summary>
    /// Waits for the screen to be open, the map to be paused and any respawn to be over, because
    /// edits made before that could meet a car about to be replaced. The file should name the car
    /// already on the map; another one makes the garage swap cars first.
    /// </summary>
    private static ModScreen OpenOver(HeadlessGame game, string file = Coupe)
    {
        ModFlow.OpenInGame(VehicleCatalog.Instance!.Find(file), null);
        var screen = ModScreen.Current!;
        Assert.True(game.RunUntil(() => ModScreen.IsOpen && App.SimPaused && !screen.IsBusy, seconds: 15));
        return screen;
    }
}
