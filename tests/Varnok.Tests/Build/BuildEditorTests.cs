using System.Numerics;
using Varnok.Game.Build.Catalog;
using Varnok.Game.Build.Editor;
using Varnok.Game.Build.Layer;
using Varnok.Game.Build.Layouts;
using Varnok.Game.Services.Overlay;
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Ui.Hud;
using Varnok.Game.World.Maps;
using Varnok.Host.Graphics;
using Varnok.Host.Input;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using Varnok.Lab.Harness;
using Varnok.Tests.Sim.Driving;

namespace Varnok.Tests.Build;

/// <summary>BUILD on the default map with a small car: opened from the HUD, edited with the keys, closed and reloaded.</summary>
public sealed class BuildEditorTests : IDisposable
{
    private const string Buggy = "buggy.qorr";
    private readonly DirectoryInfo m_data = Directory.CreateTempSubdirectory("varnok-build-");
    private HeadlessGame m_game;

    public BuildEditorTests() => m_game = Start();

    public void Dispose()
    {
        m_game.Dispose();
        m_data.Delete(recursive: true);
    }

    private static BuildController Editor => HudController.Current!.buildController!;

    private static UserPropLayer Layer => UserPropLayer.Current!;

    private static PropCatalog.Entry Entry(string id) => PropCatalog.Instance!.Find(id)!;

    [Fact]
    public void B_opens_build_over_a_paused_map_and_escape_closes_it_without_opening_the_pause_panel()
    {
        Assert.True(BuildController.Available);
        Tap(Key.B);
        m_game.Settle();
        Assert.True(Editor.IsOpen && App.SimPaused);
        m_game.RunSeconds(0.6f);
        Assert.True(Editor.Begun && Layer.Editing);

        Tap(Key.Escape);
        m_game.Settle();
        var hud = HudController.Current!;
        Assert.False(Editor.IsOpen);
        Assert.False(hud.pausePanel!.ActiveSelf);
        Assert.False(App.SimPaused);
        Assert.False(Layer.Editing);
    }

    /// <summary>Every editing button leaves room at both ends of its label, as a menu button does.</summary>
    [Fact]
    public void Each_editing_button_keeps_its_label_clear_of_its_ends()
    {
        const float LeastRoom = 18;
        Tap(Key.B);
        m_game.Settle();

        var editor = Editor;
        UiControl?[] buttons =
        [
            editor.doneButton,
            editor.saveButton,
            editor.moveCarButton,
            editor.placeButton,
            editor.turnRightButton,
            editor.turnLeftButton,
            editor.axisButton,
            editor.deleteButton,
            editor.rowButton,
            editor.undoButton,
            editor.clearButton,
            editor.gridButton,
            editor.airButton,
            editor.fastButton,
            editor.downButton,
            editor.upButton,
        ];
        var tight = new List<string>();
        foreach (var button in buttons)
        {
            var label = button!.Owner.Find("Label")!.Get<UiText>()!;
            float room = (button.Owner.Get<UiRect>()!.Width - label.Measure(float.PositiveInfinity).X) / 2;
            if (room < LeastRoom)
                tight.Add($"{label.Text}: {room:0.#}");
        }
        Assert.Empty(tight);
    }

    /// <summary>BUILD opening by itself in the frame of an Escape press takes that frame; the pause panel stays shut.</summary>
    [Fact]
    public void Build_opening_at_the_start_comes_before_an_escape_pressed_in_the_same_frame()
    {
        var hud = HudController.Current!;
        BuildController.OpenOnStart = true;
        int frames = 0;
        while (!Editor.IsOpen && frames < 600)
        {
            m_game.Run();
            frames++;
        }
        Assert.True(Editor.IsOpen);
        Editor.Close();
        m_game.Run();

        // The pause panel hides the HUD, which starts the wait again.
        hud.pauseButton!.Click();
        BuildController.OpenOnStart = true;
        m_game.Run();
        hud.resumeButton!.Click();
        m_game.Run(frames - 1);
        Assert.False(Editor.IsOpen);
        InputFeed.Key(Key.Escape, true);
        m_game.Run();
        InputFeed.Key(Key.Escape, false);

        Assert.True(Editor.IsOpen);
        Assert.False(hud.pausePanel!.ActiveSelf);
    }

    [Fact]
    public void A_prop_placed_with_space_is_saved_on_done_and_loads_again_after_a_relaunch()
    {
        OpenAndBegin();
        AimDown();
        Editor.Pick(Entry("ramp"));
        m_game.Run(2);
        Assert.True(Editor.GhostOk, Editor.BlockReason);
        var ghost = Editor.GhostPosition;
        Tap(Key.Space);
        Assert.Single(Layer.Props);
        Assert.Equal(ghost, Layer.Props[0].rec.pos);

        Editor.Close();
        m_game.Settle();
        Assert.NotNull(PropSlots.ReadLayout("Map5", PropSlots.LastBuild));
        Assert.True(File.Exists(PropSlots.ThumbPath("Map5", PropSlots.LastBuild)));

        m_game.Dispose();
        m_game = Start();
        var loaded = Assert.Single(Layer.Props);
        Assert.Equal("ramp", loaded.entry.id);
        Assert.True(Vector3.Distance(ghost, loaded.rec.pos) < 0.001f);
        Assert.NotEmpty(loaded.tris);
    }

    [Fact]
    public void A_ramp_built_and_saved_is_driven_up_after_a_relaunch_of_the_game()
    {
        OpenAndBegin();
        PutAhead("ramp", 20);
        Editor.Close();
        m_game.Settle();

        m_game.Dispose();
        m_game = Start();
        Assert.Equal("ramp", Assert.Single(Layer.Props).entry.id);
        float start = Position().Y;
        float highest = 0;
        InputFeed.Key(Key.W, true);
        for (float t = 0; t < 5; t += 0.1f)
        {
            m_game.RunSeconds(0.1f);
            highest = MathF.Max(highest, Position().Y - start);
        }
        InputFeed.Key(Key.W, false);
        Assert.True(highest > 1.1f, $"the car rose only {highest:0.00} m on the reloaded 1.5 m ramp");
    }

    /// <summary>
    /// A park saved as the last build, then a start on the empty map chosen before it: building there and pressing DONE
    /// sets the earlier park aside in the highest free slot, picture and all, and the slots panel offers it.
    /// </summary>
    [Fact]
    public void Building_on_the_empty_map_keeps_the_earlier_build_in_slot_6_with_its_picture()
    {
        OpenAndBegin();
        PutAhead("ramp", 20);
        PutAhead("crate", 30);
        Editor.Close();
        m_game.Settle();
        byte[] picture = File.ReadAllBytes(PropSlots.ThumbPath("Map5", PropSlots.LastBuild)!);
        string earlier = PropSlots.Signature(PropSlots.ReadLayout("Map5", PropSlots.LastBuild)!);

        m_game.Dispose();
        m_game = Start(layout: PropSlots.Empty);
        Assert.Empty(Layer.Props);
        OpenAndBegin();
        PutAhead("cone", 12);
        Editor.Close();
        m_game.Settle();

        var kept = PropSlots.ReadLayout("Map5", PropSlots.Count)!;
        Assert.True(kept.kept);
        Assert.Equal(earlier, PropSlots.Signature(kept));
        Assert.Equal(picture, File.ReadAllBytes(PropSlots.ThumbPath("Map5", PropSlots.Count)!));
        Assert.Equal("cone", Assert.Single(PropSlots.ReadLayout("Map5", PropSlots.LastBuild)!.props)!.id);
        Assert.All(Enumerable.Range(1, PropSlots.Count - 1), slot => Assert.False(PropSlots.Read("Map5", slot).exists));

        OpenAndBegin();
        Editor.OpenSlots();
        var card = Editor.slotPanel!.Cards[PropSlots.Count - 1];
        Assert.NotNull(card.thumb!.Texture);
        Editor.slotPanel.Select(PropSlots.Count);
        Assert.Equal(PropSlots.Count, Editor.slotPanel.Selected!.slot);
    }

    [Fact]
    public void Undo_takes_back_a_delete_and_then_the_placement_before_it()
    {
        OpenAndBegin();
        AimDown();
        Editor.Pick(Entry("crate"));
        m_game.Run(2);
        Editor.Place();
        var crate = Assert.Single(Layer.Props);
        var where = crate.rec.pos;
        Editor.Pick(Entry("crate"));
        m_game.Run(2);

        // Aimed at the crate, DELETE removes it; UNDO brings it back where it stood, and a second UNDO the placement.
        Tap(Key.Delete);
        Assert.Empty(Layer.Props);
        Tap(Key.U);
        var back = Assert.Single(Layer.Props);
        Assert.Equal(where, back.rec.pos);
        Tap(Key.U);
        Assert.Empty(Layer.Props);
        Tap(Key.U);
        Assert.Contains("NOTHING TO UNDO", Editor.Hint);
    }

    /// <summary>A crate picked up and dropped again 101 times: undo keeps the newest 100 steps, not the placement.</summary>
    [Fact]
    public void Undo_keeps_only_the_newest_hundred_steps()
    {
        var crate = PlaceACrate();
        var camera = Camera.Main!;
        var middle = new Vector2(camera.PixelWidth, camera.PixelHeight) / 2;
        for (int i = 0; i < BuildController.UNDO_MAX + 1; i++)
        {
            Editor.Tap(middle);
            m_game.Run();
            Assert.True(Editor.GhostOk, Editor.BlockReason);
            Editor.Place();
        }

        Assert.Equal(BuildController.UNDO_MAX, Editor.UndoCount);
        for (int i = 0; i < BuildController.UNDO_MAX; i++)
            Editor.Undo();
        Editor.Undo();
        m_game.Run();
        Assert.Contains("NOTHING TO UNDO", Editor.Hint);
        Assert.Same(crate, Assert.Single(Layer.Props));
    }

    /// <summary>Each tab's strip holds its category's entries in catalogue order; a tab without a category holds all.</summary>
    [Fact]
    public void A_tab_shows_the_entries_of_its_category_and_one_past_the_categories_shows_them_all()
    {
        OpenAndBegin();
        var entries = PropCatalog.Instance!.entries.Where(e => e is not null).ToList();
        var categories = Editor.tabCategories;
        try
        {
            Editor.tabCategories = [categories[1]];
            Editor.tabButtons[0].Click();
            Assert.Equal(
                entries.Where(e => e!.category == categories[1]).Select(e => "Item_" + e!.id),
                Editor.Items.Select(item => item.go.Name)
            );
            Assert.InRange(Editor.Items.Count, 1, entries.Count - 1);
            Editor.tabButtons[1].Click();
            Assert.Equal(entries, Editor.Items.Select(item => item.entry));
        }
        finally
        {
            Editor.tabCategories = categories;
        }
    }

    /// <summary>A held turn button turns once at the press, once more at 0.35 s and then once every 0.07 s.</summary>
    [Fact]
    public void A_held_turn_button_turns_at_once_again_at_the_delay_and_then_every_repeat_step()
    {
        OpenAndBegin();
        AimDown();
        Editor.Pick(Entry("crate"));
        m_game.Run(2);
        float start = Editor.GhostRotation.EulerAngles().Y;
        InputFeed.MovePointer(Editor.turnRightButton!.Frame.ScreenRect.Center);
        m_game.Run();
        InputFeed.Button(MouseButton.Left, true);
        m_game.Run();

        // Held 17, 23 and 35 frames of 1/60 s after the press: about 0.29, 0.39 and 0.59 s.
        var turns = new List<int>();
        foreach (int frames in (int[])[17, 6, 12])
        {
            m_game.Run(frames);
            turns.Add(Turns());
        }
        InputFeed.Button(MouseButton.Left, false);
        m_game.Run(30);
        turns.Add(Turns());
        Assert.Equal([1, 2, 5, 5], turns);

        int Turns() =>
            (int)MathF.Round(Scalar.Repeat(Editor.GhostRotation.EulerAngles().Y - start, 360) / Editor.TurnStepDeg);
    }

    /// <summary>
    /// The catalogue's limits refuse a new prop of their kind, the total before the kind's own; a placed prop may still
    /// be moved when the total is reached.
    /// </summary>
    [Fact]
    public void The_limits_refuse_new_props_by_kind_and_in_total_but_not_a_move()
    {
        var crate = PlaceACrate();
        var catalog = PropCatalog.Instance!;
        var kept = (catalog.maxProps, catalog.maxPhysics, catalog.maxMachines, catalog.maxDummies);
        try
        {
            (catalog.maxPhysics, catalog.maxMachines, catalog.maxDummies) = (1, 0, 0);
            Assert.Equal("PHYSICS PROP LIMIT REACHED (1)", NewPropReason(PropCatalog.Kind.Physics));
            Assert.Equal("MACHINE LIMIT REACHED (0)", NewPropReason(PropCatalog.Kind.Machine));
            Assert.Equal("CRASH DUMMY LIMIT REACHED (0)", NewPropReason(PropCatalog.Kind.Dummy));
            Assert.Equal("OVERLAPS A PROP", NewPropReason(PropCatalog.Kind.Static));

            catalog.maxProps = 1;
            Assert.All(Enum.GetValues<PropCatalog.Kind>(), kind =>
                Assert.Equal("PROP LIMIT REACHED (1)", NewPropReason(kind))
            );
            var half = crate.entry.size / 2;
            var worldHalf = UserPropLayer.AabbHalf(crate.rec.rot, half);
            Assert.True(Editor.Valid(crate, out string reason, crate.rec.pos, crate.rec.rot, half, worldHalf), reason);
        }
        finally
        {
            (catalog.maxProps, catalog.maxPhysics, catalog.maxMachines, catalog.maxDummies) = kept;
        }

        // A new prop of the kind tested, in the placed crate's pose.
        string NewPropReason(PropCatalog.Kind kind)
        {
            var entry = catalog.entries.First(e => e is not null && e.kind == kind);
            if (Editor.Picked != entry)
                Editor.Pick(entry);
            var half = entry.size / 2;
            var worldHalf = UserPropLayer.AabbHalf(crate.rec.rot, half);
            Assert.False(Editor.Valid(null, out string reason, crate.rec.pos, crate.rec.rot, half, worldHalf));
            return reason;
        }
    }

    /// <summary>The pitch taken from the camera on opening: wrapped to either side of level and kept within 85 degrees.</summary>
    [Theory]
    [InlineData(350, -10)]
    [InlineData(30, 30)]
    [InlineData(88, 85)]
    [InlineData(272, -85)]
    public void Opening_takes_the_camera_pitch_within_85_degrees_either_way(float cameraPitch, float pitch)
    {
        OpenAndBegin();
        Editor.Close();
        var camera = Camera.Main!;
        camera.Owner.Rotation = Geometry.Euler(cameraPitch, 40, 0);
        Editor.Open();
        Assert.Equal(pitch, Editor.Pitch, 0.01f);
        Assert.Equal(40, Editor.Yaw, 0.01f);
        Editor.Close();
    }

    [Fact]
    public void A_crate_aimed_at_the_side_of_another_goes_beside_it_and_one_in_its_place_is_refused()
    {
        OpenAndBegin();
        AimDown();
        var entry = Entry("crate");
        Editor.Pick(entry);
        m_game.Run(2);
        Editor.Place();
        m_game.Run(2);
        var first = Assert.Single(Layer.Props).rec;

        // The view meets the crate's near side: the ghost stands beside it, 1 cm clear, on the same ground.
        Assert.True(Editor.GhostOk, Editor.BlockReason);
        var beside = Editor.GhostPosition - first.pos;
        Assert.Equal(entry.size.X + 0.01f, new Vector2(beside.X, beside.Z).Length(), 0.01f);
        Assert.Equal(first.pos.Y, Editor.GhostPosition.Y, 0.01f);
        var half = entry.size / 2;
        Assert.False(Editor.Valid(null, out string reason, first.pos, first.rot, half, half));
        Assert.Equal("OVERLAPS A PROP", reason);
    }

    [Fact]
    public void Closing_the_window_while_building_saves_the_unsaved_props()
    {
        OpenAndBegin();
        AimDown();
        Editor.Pick(Entry("block"));
        m_game.Run(2);
        Editor.Place();
        Assert.Null(PropSlots.ReadLayout("Map5", PropSlots.LastBuild));

        Lifecycle.RaiseClose();
        var saved = PropSlots.ReadLayout("Map5", PropSlots.LastBuild)!;
        Assert.Equal("block", Assert.Single(saved.props)!.id);
    }

    /// <summary>A build saved in the background gets its picture on DONE, though nothing changed since.</summary>
    [Fact]
    public void Done_after_a_save_in_the_background_writes_the_picture_of_the_build()
    {
        OpenAndBegin();
        PutAhead("crate", 20);
        Lifecycle.RaisePause(true);
        Lifecycle.RaisePause(false);
        Assert.Equal("crate", Assert.Single(PropSlots.ReadLayout("Map5", PropSlots.LastBuild)!.props)!.id);
        string thumb = PropSlots.ThumbPath("Map5", PropSlots.LastBuild)!;
        Assert.False(File.Exists(thumb));
        Assert.False(Layer.HasUnsavedBuild);

        Editor.Close();
        m_game.Settle();
        Assert.True(File.Exists(thumb));
    }

    /// <summary>
    /// DONE while the last build cannot be written says so, leaves the stored build and its picture as they were and
    /// keeps the props unsaved, so that the next DONE writes them; a DONE with nothing changed writes no picture.
    /// </summary>
    [Fact]
    public void A_build_that_cannot_be_written_on_done_is_reported_and_written_by_the_next_done()
    {
        OpenAndBegin();
        PutAhead("crate", 20);
        Editor.Close();
        m_game.Settle();
        string json = PropSlots.JsonPath("Map5", PropSlots.LastBuild)!;
        string thumb = PropSlots.ThumbPath("Map5", PropSlots.LastBuild)!;
        byte[] picture = File.ReadAllBytes(thumb);
        File.Delete(thumb);
        OpenAndBegin();
        Editor.Close();
        m_game.Settle();
        Assert.False(File.Exists(thumb));
        File.WriteAllBytes(thumb, picture);
        var old = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(thumb, old);

        // A folder where the write's temporary file goes makes the write fail.
        var blocker = Directory.CreateDirectory(json + ".tmp");
        OpenAndBegin();
        PutAhead("cone", 12);
        Editor.Close();
        m_game.Settle();
        var popup = Stage.FindObject(MonetizationOverlay.ObjectName)!.Find("Popup")!;
        Assert.True(popup.ActiveSelf);
        Assert.Equal("BUILD NOT SAVED", popup.Find("Panel/Title")!.Get<UiText>()!.Text);
        Assert.True(Layer.HasUnsavedBuild);
        Assert.Equal("crate", Assert.Single(PropSlots.ReadLayout("Map5", PropSlots.LastBuild)!.props)!.id);
        Assert.Equal(old, File.GetLastWriteTimeUtc(thumb));

        blocker.Delete();
        popup.SetActive(false);
        OpenAndBegin();
        Editor.Close();
        m_game.Settle();
        Assert.False(Layer.HasUnsavedBuild);
        Assert.Equal(2, PropSlots.ReadLayout("Map5", PropSlots.LastBuild)!.props.Count);
        Assert.NotEqual(old, File.GetLastWriteTimeUtc(thumb));
    }

    [Fact]
    public void Slots_save_at_once_when_free_ask_twice_to_overwrite_and_load_back_with_their_pictures()
    {
        var slots = PlaceACrateAndOpenLayouts();
        Assert.Equal(1, slots.Selected!.slot);
        slots.OnSave();
        Assert.False(slots.IsOpen);
        Assert.Equal(1, PropSlots.Read("Map5", 1).count);
        m_game.Run(2);
        Assert.True(File.Exists(PropSlots.ThumbPath("Map5", 1)));

        // Slot 1 now holds a layout: SAVE asks first, and the question lapses after three seconds.
        Editor.Pick(Entry("cone"));
        m_game.Run(2);
        Editor.Place();
        Editor.OpenSlots();
        slots.Select(1);
        slots.OnSave();
        Assert.Equal("TAP SAVE AGAIN TO OVERWRITE SLOT 1", slots.Status);
        m_game.RunSeconds(3.2f);
        Assert.Equal("SLOT 1 SELECTED  -  SAVE OVERWRITES IT", slots.Status);
        slots.OnSave();
        slots.OnSave();
        Assert.Equal(2, PropSlots.Read("Map5", 1).count);

        // With props placed, LOAD asks first; the loaded slot replaces them and wears the IN USE badge.
        Editor.OpenSlots();
        Assert.Equal(1, slots.Selected!.slot);
        Assert.True(slots.Selected.thumb!.Texture is not null);
        Editor.Clear();
        Editor.Clear();
        Assert.Empty(Layer.Props);
        slots.OnLoad();
        Assert.Equal(2, Layer.Props.Count);
        m_game.Run();
        Assert.Contains("SLOT 1 LOADED  -  2 PROPS", Editor.Hint);
        Editor.OpenSlots();
        Assert.True(slots.Cards[0].tag!.ActiveSelf);
        slots.OnDelete();
        slots.OnDelete();
        Assert.False(PropSlots.Read("Map5", 1).exists);
    }

    [Fact]
    public void Row_lays_the_next_rising_track_piece_along_its_slope_and_dominoes_a_step_apart()
    {
        OpenAndBegin();
        AimDown();
        Editor.Pick(Entry("track_rise"));
        m_game.Run(2);
        Editor.Place();
        Tap(Key.R);
        Tap(Key.R);
        Assert.Equal(3, Layer.Props.Count);
        var (first, second, third) = (Layer.Props[0].rec.pos, Layer.Props[1].rec.pos, Layer.Props[2].rec.pos);
        Assert.Equal(1, second.Y - first.Y, 0.01f);
        Assert.Equal(1, third.Y - second.Y, 0.01f);
        Assert.Equal(8, Vector2.Distance(new(first.X, first.Z), new(second.X, second.Z)), 0.01f);

        Editor.Clear();
        Editor.Clear();
        Editor.Pick(Entry("domino"));
        m_game.Run(2);
        Editor.Place();
        Editor.Row();
        var (a, b) = (Layer.Props[0].rec.pos, Layer.Props[1].rec.pos);
        Assert.Equal(0.25f + 0.8f, Vector3.Distance(a, b), 0.01f);
        Tap(Key.U);
        Assert.Single(Layer.Props);
    }

    /// <summary>
    /// BUILD opens behind the car, looking at it: a crate placed a little back from it and laid in a row comes on towards the car,
    /// a crate's length and a gap apart each time, and the row stops short of the car with the reason shown.
    /// </summary>
    [Fact]
    public void A_row_of_crates_runs_the_way_the_camera_looked_and_stops_short_of_the_car()
    {
        OpenAndBegin();
        InputFeed.Key(Key.S, true);
        m_game.RunSeconds(1);
        InputFeed.Key(Key.S, false);
        Editor.Look(new Vector2(0, Editor.Pitch - 45) / Editor.lookSensitivity);
        Editor.Pick(Entry("crate"));
        m_game.Run(2);
        Assert.True(Editor.GhostOk, Editor.Hint);
        Editor.Place();
        var car = Position();
        var look = Vector3.Transform(Vector3.UnitZ, Geometry.Euler(0, Editor.Yaw, 0));

        for (int press = 0; press < 10 && !Editor.Hint.Contains("TOO CLOSE TO A VEHICLE"); press++)
            Tap(Key.R);

        Assert.Contains("TOO CLOSE TO A VEHICLE", Editor.Hint);
        Assert.InRange(Layer.Props.Count, 2, 10);
        float spacing = 1.2f + 0.4f * 1.2f;
        for (int i = 1; i < Layer.Props.Count; i++)
        {
            var step = Layer.Props[i].rec.pos - Layer.Props[i - 1].rec.pos;
            Assert.Equal(spacing, new Vector2(step.X, step.Z).Length(), 0.01f);
            Assert.Equal(1, Vector3.Dot(Vector3.Normalize(step with { Y = 0 }), look), 0.001f);
            Assert.True(Flat(car - Layer.Props[i].rec.pos) < Flat(car - Layer.Props[i - 1].rec.pos));
        }
    }

    [Fact]
    public void The_car_moved_in_build_stands_at_its_new_spot_and_a_restart_brings_it_back_there()
    {
        OpenAndBegin();
        AimDown();
        Tap(Key.C);
        m_game.Run(2);
        Assert.True(Editor.CarMode);
        Assert.True(Editor.CarMover.Ok, Editor.CarMover.Reason);
        var spot = Editor.CarMover.Spot;
        Tap(Key.Space);
        Assert.False(Editor.CarMode);
        Assert.Equal(FastTravel.CUSTOM, FastTravel.CurrentIndex);
        Editor.Close();
        m_game.RunSeconds(2);
        Assert.True(Flat(Position() - spot) < 1.5f, $"the car stands at {Position()}, not at {spot}");

        InputFeed.Key(Key.W, true);
        m_game.RunSeconds(2);
        InputFeed.Key(Key.W, false);
        Assert.True(Flat(Position() - spot) > 3, "the car did not drive off");
        FastTravel.Restart(resetProps: true);
        m_game.RunSeconds(2);
        Assert.True(Flat(Position() - spot) < 1.5f, $"the restart put the car at {Position()}, not at {spot}");
    }

    [Fact]
    public void Loading_a_layout_with_a_prop_where_the_moved_car_stands_tells_the_player_to_move_it_again()
    {
        OpenAndBegin();
        AimDown();
        Tap(Key.C);
        m_game.Run(2);
        Assert.True(Editor.CarMover.Ok, Editor.CarMover.Reason);
        var spot = Editor.CarMover.Spot;
        Tap(Key.Space);
        Assert.Equal(FastTravel.CUSTOM, FastTravel.CurrentIndex);

        var block = Entry("block");
        spot.Y = Layer.SurfaceHeight(spot, 20) + block.size.Y / 2;
        Layer.Add(block, spot, Quaternion.Identity);
        var slots = Editor.slotPanel!;
        Editor.OpenSlots();
        slots.OnSave();
        Assert.Equal(1, PropSlots.Read("Map5", 1).count);
        Editor.Clear();
        Editor.Clear();
        Assert.Empty(Layer.Props);

        Editor.OpenSlots();
        slots.OnLoad();
        m_game.Run();
        Assert.Single(Layer.Props);
        Assert.StartsWith("THE MOVED CAR LOST ITS SPOT (", Editor.Hint);
    }

    [Fact]
    public void Space_and_enter_after_a_click_on_snap_place_props_and_leave_snap_as_the_click_set_it()
    {
        OpenAndBegin();
        AimDown();
        Editor.Pick(Entry("cone"));
        m_game.Run(2);
        var snap = Editor.gridButton!;
        var centre = snap.Frame.ScreenRect.Center;
        InputFeed.MovePointer(centre);
        InputFeed.Button(MouseButton.Left, true);
        m_game.Run();
        InputFeed.Button(MouseButton.Left, false);
        m_game.Run(2);
        Assert.Equal("SNAP OFF", Editor.gridLabel!.Text);
        Assert.True(UiPointers.Focused?.IsWithin(snap.Owner) ?? false, "the click did not focus SNAP");

        Tap(Key.Space);
        Assert.Single(Layer.Props);
        Tap(Key.Enter);
        Assert.Equal(2, Layer.Props.Count);
        Assert.Equal("SNAP OFF", Editor.gridLabel.Text);
    }

    /// <summary>The flight stick is a touch screen's: a desktop with its keyboard flies with the keys instead.</summary>
    [Theory]
    [InlineData(PlatformKind.Desktop, false)]
    [InlineData(PlatformKind.Ios, true)]
    public void The_flight_stick_shows_only_for_touch_play(PlatformKind platform, bool shown)
    {
        try
        {
            Device.Platform = platform;
            OpenAndBegin();
            Assert.Equal(shown, Editor.joystick!.Owner.ActiveInHierarchy);
        }
        finally
        {
            Device.Platform = PlatformKind.Desktop;
        }
    }

    /// <summary>Real clicks on DONE, beside the card, and on UNDO, under it, reach neither while the layouts are open.</summary>
    [Fact]
    public void The_saved_layouts_take_the_clicks_meant_for_the_editor_buttons_under_them()
    {
        OpenAndBegin();
        AimDown();
        Editor.Pick(Entry("crate"));
        m_game.Run(2);
        Editor.Place();
        Assert.Single(Layer.Props);
        var done = Editor.doneButton!.Frame.ScreenRect.Center;
        var undo = Editor.undoButton!.Frame.ScreenRect.Center;
        Editor.OpenSlots();
        m_game.Run(2);
        var card = Editor.slotPanel!.Owner.Find("Card")!.Get<UiRect>()!.ScreenRect;
        Assert.True(card.Contains(undo) && !card.Contains(done), $"the card at {card} is not where the test expects");

        ClickAt(undo);
        ClickAt(done);

        Assert.True(Editor.IsOpen && Editor.slotPanel.IsOpen);
        Assert.Single(Layer.Props);

        // SAVE tells of the save in the frame of the click; the picture, which may take a slow device seconds to
        // draw, follows in the next frame.
        ClickAt(Editor.slotPanel.saveButton!.Frame.ScreenRect.Center, framesAfter: 0);
        Assert.Equal("SAVED TO SLOT 1  -  1 PROPS", Editor.Hint);
        Assert.False(File.Exists(PropSlots.ThumbPath("Map5", 1)));
        m_game.Run();
        Assert.True(File.Exists(PropSlots.ThumbPath("Map5", 1)));
    }

    /// <summary>Opened again before the picture of a save was taken, the layouts take it first and show it.</summary>
    [Fact]
    public void Layouts_opened_again_at_once_after_a_save_show_its_picture()
    {
        var slots = PlaceACrateAndOpenLayouts();
        slots.OnSave();
        Editor.OpenSlots();
        Assert.NotNull(slots.Cards[0].thumb!.Texture);
    }

    private void ClickAt(Vector2 at, int framesAfter = 2)
    {
        InputFeed.MovePointer(at);
        m_game.Run();
        InputFeed.Button(MouseButton.Left, true);
        m_game.Run();
        InputFeed.Button(MouseButton.Left, false);
        m_game.Run();
        m_game.Run(framesAfter);
    }

    private Vector3 Position() => QorSpace.ToRender(m_game.Player.m_avg_node_position);

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    private HeadlessGame Start()
    {
        var game = new HeadlessGame(dataFolder: m_data.FullName).WithVehicle(Buggy, TestCar.Definition());
        Stage.SceneLoaded += _ => SceneMap.RequestedVehicle = Buggy;
        game.Boot("Map5");
        game.RunSeconds(1);
        return game;
    }

    /// <summary>A fresh game on the menu that starts the map as a player does, with the layout chosen before the start.</summary>
    private HeadlessGame Start(int layout)
    {
        var game = new HeadlessGame(dataFolder: m_data.FullName).WithVehicle(Buggy, TestCar.Definition());
        Stage.SceneLoaded += _ => SceneMap.RequestedVehicle = Buggy;
        game.Boot(GameSession.MainMenuScene);
        game.RunSeconds(1);
        GameSession.SetPropLayout("Map5", layout);
        GameSession.StartFreeroam("Map5");
        Assert.True(game.RunUntil(() => !GameSession.IsLoading && UserPropLayer.Current is not null, seconds: 60));
        game.RunSeconds(1);
        return game;
    }

    /// <summary>Adds a prop on the ground straight ahead of the car, turned with it, as the editor's placement adds one.</summary>
    private void PutAhead(string id, float metres)
    {
        var forward = QorSpace.ToRender(m_game.Player.getDirection());
        forward = Vector3.Normalize(forward with { Y = 0 });
        var heading = Geometry.Euler(0, MathF.Atan2(forward.X, forward.Z) * Scalar.RadToDeg, 0);
        var entry = Entry(id);
        var spot = Position() + forward * metres;
        spot.Y = Layer.SurfaceHeight(spot, 20) + entry.size.Y / 2;
        Layer.Add(entry, spot, heading);
    }

    /// <summary>Opens the editor and places one crate on the ground ahead with the editor's own placement.</summary>
    private UserPropLayer.Placed PlaceACrate()
    {
        OpenAndBegin();
        AimDown();
        Editor.Pick(Entry("crate"));
        m_game.Run(2);
        Editor.Place();
        return Assert.Single(Layer.Props);
    }

    /// <summary>Places one crate on the ground ahead and opens the saved layouts over the editor.</summary>
    private BuildSlotPanel PlaceACrateAndOpenLayouts()
    {
        PlaceACrate();
        var slots = Editor.slotPanel!;
        Editor.OpenSlots();
        return slots;
    }

    private void OpenAndBegin()
    {
        Tap(Key.B);
        m_game.Settle();
        m_game.RunSeconds(0.6f);
        Assert.True(Editor.Begun);
    }

    /// <summary>
    /// Turns away from the car, which the chase camera looked at, flies 16 m on, clear of the start spot, and looks
    /// down at the ground ahead.
    /// </summary>
    private void AimDown()
    {
        Editor.Look(new Vector2(180, Editor.Pitch - 40) / Editor.lookSensitivity);
        InputFeed.Key(Key.W, true);
        m_game.RunSeconds(2);
        InputFeed.Key(Key.W, false);
        m_game.Run();
    }

    private void Tap(Key key)
    {
        InputFeed.Key(key, true);
        m_game.Run();
        InputFeed.Key(key, false);
        m_game.Run();
    }
}
