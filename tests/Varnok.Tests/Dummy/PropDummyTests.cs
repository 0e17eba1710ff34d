using System.Numerics;
using System.Reflection;
using Varnok.Game.Build.Catalog;
using Varnok.Game.Build.Layer;
using Varnok.Game.Build.Layouts;
using Varnok.Game.Dummy;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Lab.Cars;
using Varnok.Lab.Harness;
using Varnok.Lab.Shots;

namespace Varnok.Tests.Dummy;

/// <summary>Dummies placed as props in BUILD mode: one frozen standing dummy at each place, in the real game.</summary>
public sealed class PropDummyTests : IDisposable
{
    private readonly DirectoryInfo m_data = Directory.CreateTempSubdirectory("varnok-propdummy-");

    public void Dispose() => m_data.Delete(recursive: true);

    /// <summary>The flat ground with the player's car and its seated driver, a non-prop dummy that no sync may touch.</summary>
    private HeadlessGame Game()
    {
        var game = new HeadlessGame(dataFolder: m_data.FullName).BootOnFlatGround(CarShot.DefaultCar);
        game.Run(3);
        Assert.NotNull(CrashDummySystem.Driver);
        return game;
    }

    /// <summary>Places on the ground ahead of the car, 2 m apart, each with its own heading.</summary>
    private static Vector4 Place(int i) =>
        new(HeadlessGame.FlatStart.X + 10 + 2 * i, 0, HeadlessGame.FlatStart.Z + 6, 30 * i);

    private static List<CrashDummy> Props()
    {
        var props = new List<CrashDummy>();
        for (int i = 0; i < CrashDummySystem.Count; i++)
        {
            if (CrashDummySystem.Get(i).is_prop)
                props.Add(CrashDummySystem.Get(i));
        }
        return props;
    }

    private static void AssertAt(CrashDummy d, Vector4 place)
    {
        Assert.True(Vector3.Distance(new Vector3(place.X, place.Y, place.Z), d.prop_pos) < 1e-4f, $"at {d.prop_pos}");
        Assert.Equal(place.W, d.prop_yaw, 0.001f);
        Assert.Equal(CrashDummyMode.FROZEN, d.mode);
        Assert.False(d.rest);
        // Standing on its soles at the place: the head top is the rest pose's height above them.
        var head = QorSpace.ToRender(d.actor!.ar_nodes[CrashDummyRigData.NODE_HEAD_TOP].AbsPosition);
        Assert.Equal(1.785f - 0.025f, head.Y - place.Y, 2);
        Assert.True(new Vector2(head.X - place.X, head.Z - place.Z).Length() < 0.3f, $"head {head}");
    }

    private static void SetFailed(bool failed) =>
        typeof(CrashDummySystem)
            .GetField("s_failed", BindingFlags.NonPublic | BindingFlags.Static)!
            .SetValue(null, failed);

    [Theory]
    [InlineData(3, 2)]
    [InlineData(2, 3)]
    [InlineData(2, -1)]
    [InlineData(0, 2)]
    public void The_oldest_prop_dummies_take_the_first_places_the_newest_go_and_the_missing_are_spawned(
        int existing,
        int places
    )
    {
        using var game = Game();
        var driver = CrashDummySystem.Driver!;
        var old = Enumerable.Range(0, existing).Select(i => CrashDummySystem.SpawnProp(new(i, 0, 0), 0)!).ToList();
        var wanted = places < 0 ? null : Enumerable.Range(0, places).Select(Place).ToList();

        CrashDummySystem.SetPropPlaces(wanted);
        Assert.True(CrashDummySystem.PropsDirty);
        game.Run();

        Assert.False(CrashDummySystem.PropsDirty);
        int count = Math.Max(places, 0);
        var props = Props();
        Assert.Equal(count, props.Count);
        Assert.Equal(count, CrashDummySystem.CountProps());
        for (int i = 0; i < count; i++)
        {
            AssertAt(props[i], Place(i));
            if (i < existing)
                Assert.Same(old[i], props[i]);
        }
        foreach (var gone in old.Skip(count))
            Assert.Null(gone.actor);
        Assert.Same(driver, CrashDummySystem.Driver);
        Assert.Equal(CrashDummyMode.SEATED, driver.mode);
    }

    [Fact]
    public void After_a_failed_spawn_prop_dummies_are_still_moved_and_trimmed_but_none_is_spawned()
    {
        using var game = Game();
        var first = CrashDummySystem.SpawnProp(new(0, 0, 0), 0)!;
        var second = CrashDummySystem.SpawnProp(new(1, 0, 0), 0)!;
        SetFailed(true);
        try
        {
            Assert.Null(CrashDummySystem.SpawnProp(new(2, 0, 0), 0));
            CrashDummySystem.SetPropPlaces([Place(0), Place(1), Place(2)]);
            game.Run();
            Assert.Equal([first, second], Props());
            AssertAt(first, Place(0));
            AssertAt(second, Place(1));

            CrashDummySystem.SetPropPlaces([Place(3)]);
            game.Run();
            Assert.Equal([first], Props());
            AssertAt(first, Place(3));
            Assert.Null(second.actor);
        }
        finally
        {
            SetFailed(false);
        }

        // Spawning comes back once the failure is cleared.
        CrashDummySystem.SetPropPlaces([Place(3), Place(4)]);
        game.Run();
        Assert.Equal(2, CrashDummySystem.CountProps());
    }

    [Fact]
    public void RemoveProp_leaves_a_dummy_that_is_no_prop_and_a_prop_whose_body_went_is_spawned_again()
    {
        using var game = Game();
        var driver = CrashDummySystem.Driver!;
        CrashDummySystem.RemoveProp(driver);
        Assert.Same(driver, CrashDummySystem.Driver);
        Assert.NotNull(driver.actor);

        CrashDummySystem.SetPropPlaces([Place(0)]);
        game.Run();
        var prop = Props().Single();
        game.Context.DeleteActor(prop.actor!);
        game.Run(2);
        var again = Props().Single();
        Assert.NotSame(prop, again);
        AssertAt(again, Place(0));

        CrashDummySystem.RemoveProp(again);
        Assert.Empty(Props());
        Assert.Null(again.actor);
    }

    [Fact]
    public void While_the_editor_is_open_prop_dummies_stand_hidden_and_unsynced_and_a_reset_stands_them_up_again()
    {
        using var game = Game();
        CrashDummySystem.SetPropPlaces([Place(0)]);
        game.Run();
        var prop = Props().Single();
        Assert.True(prop.view!.Visible);

        // Knocked over, then the editor opens: back at its place, frozen and out of sight.
        CrashDummySystem.Run(prop, -1);
        prop.mode = CrashDummyMode.FREE;
        CrashDummySystem.BeginPropEdit();
        Assert.True(CrashDummySystem.PropsEditing);
        AssertAt(prop, Place(0));
        Assert.False(prop.view!.Visible);
        Assert.False(CrashDummySystem.InTheWay(prop.actor!, game.Player));

        // An update of the places while editing waits for the editor to close.
        CrashDummySystem.SetPropPlaces([Place(1)]);
        game.Run();
        AssertAt(prop, Place(1));
        Assert.True(prop.view!.Visible);

        CrashDummySystem.Run(prop, -1);
        prop.mode = CrashDummyMode.FREE;
        game.Map.ResetRigidProps();
        AssertAt(prop, Place(1));
    }

    [Fact]
    public void A_dummy_placed_in_the_build_layer_stands_on_the_stand_s_foot_turned_to_its_heading_and_hides_the_stand()
    {
        using var game = Game();
        var layer = UserPropLayer.Current!;
        var entry = PropCatalog.Instance!.Find("dummy_stand")!;
        Assert.Equal(PropCatalog.Kind.Dummy, entry.kind);
        var centre = new Vector3(HeadlessGame.FlatStart.X + 10, entry.size.Y / 2, HeadlessGame.FlatStart.Z + 6);

        layer.BeginEdit();
        Assert.True(CrashDummySystem.PropsEditing);
        var stand = layer.Add(entry, centre, Geometry.Euler(0, 90, 0));
        layer.EndEdit();
        game.Run();

        var dummy = Props().Single();
        AssertAt(dummy, new Vector4(centre.X, 0, centre.Z, 90));
        // A quarter turn: the dummy faces along render +x.
        var face = dummy.pose[CrashDummyRigData.NODE_HEAD_FRONT] - dummy.pose[13];
        Assert.True(face.X > 0.15f && MathF.Abs(face.Z) < 0.01f, $"face {face}");
        Assert.False(stand.go.Get<MeshView>()!.Enabled);

        // The stand is shown again in the editor, where the dummy is hidden.
        layer.BeginEdit();
        Assert.True(stand.go.Get<MeshView>()!.Enabled);
        Assert.False(dummy.view!.Visible);
        layer.Remove(stand);
        layer.EndEdit();
        game.Run();
        Assert.Empty(Props());
    }

    [Fact]
    public void A_dummy_in_a_stored_layout_stands_at_its_stand_once_the_map_has_loaded()
    {
        var centre = new Vector3(HeadlessGame.FlatStart.X + 10, 0.65f, HeadlessGame.FlatStart.Z + 6);
        var layout = new PropSlots.Layout();
        layout.props.Add(
            new UserPropLayer.Rec
            {
                id = "dummy_stand",
                pos = centre,
                rot = Geometry.Euler(0, 45, 0),
            }
        );
        string usual = Varnok.Host.Platform.Folders.Data;
        Varnok.Host.Platform.Folders.Data = m_data.FullName;
        try
        {
            Assert.True(PropSlots.WriteLayout("Flat", 1, layout));
        }
        finally
        {
            Varnok.Host.Platform.Folders.Data = usual;
        }

        using var game = new HeadlessGame(dataFolder: m_data.FullName);
        game.BootOnFlatGround(CarShot.DefaultCar, furnish: _ => PropSlots.SetNextLoad("Flat", 1));
        game.Run(3);

        AssertAt(Props().Single(), new Vector4(centre.X, 0, centre.Z, 45));
        Assert.False(UserPropLayer.Current!.Props.Single().go.Get<MeshView>()!.Enabled);
    }

    /// <summary>
    /// A placed dummy that the car drives into at 30 km/h, from ahead, behind or the side of it: it goes limp, falls,
    /// and comes to rest down on the road or the bonnet in one piece.
    /// </summary>
    [Theory]
    [InlineData(90)]
    [InlineData(0)]
    [InlineData(270)]
    public void A_placed_dummy_that_a_car_drives_into_falls_and_comes_to_rest_down(float yaw)
    {
        using var game = new HeadlessGame(dataFolder: m_data.FullName);
        using var ground = ProvingGround.In(game, CarShot.DefaultCar);
        game.Run(3);
        var simCar = ground.Centre;
        var feet = QorSpace.ToRender(simCar) + new Vector3(12, 0, 0);
        feet.Y = 0;
        CrashDummySystem.SetPropPlaces([new Vector4(feet, yaw)]);
        game.Run();
        var dummy = Props().Single();
        var simFeet = QorSpace.FromRender(feet);

        ground.LaunchAt(simFeet.X - 4, simFeet.Z, 8);
        float lowest = float.MaxValue;
        bool limp = false;
        bool rested = false;
        for (int frame = 0; frame < 600 && !rested; frame++)
        {
            game.Run();
            // The driver brakes to a stop once the dummy is struck, and the dummy goes on off the bonnet.
            if (dummy.mode != CrashDummyMode.FROZEN)
                ground.Pedals(brake: ground.Speed > 0.5f ? 1 : 0);
            var head = QorSpace.ToRender(dummy.actor!.ar_nodes[CrashDummyRigData.NODE_HEAD_TOP].AbsPosition);
            lowest = MathF.Min(lowest, head.Y - feet.Y);
            limp |= dummy.mode == CrashDummyMode.FREE;
            rested = limp && dummy is { mode: CrashDummyMode.FROZEN, rest: true };
        }

        Assert.True(limp, $"mode {dummy.mode}");
        // Fallen: the head top, 1.76 m up while it stood, came down below a metre.
        Assert.True(lowest < 1, $"head top at least {lowest} m up");
        Assert.True(rested, $"mode {dummy.mode}, calm {dummy.calm_time:F2} s");
        // Down: lying across the bonnet, its head no longer above its hips, or on the road, its hips on the ground
        // (lying, or sitting up against the car that struck it), where they stood 0.9 m up.
        var nodes = dummy.actor!.ar_nodes;
        float hips =
            (nodes[CrashDummyRigData.NODE_HIP_R].AbsPosition.Y + nodes[CrashDummyRigData.NODE_HIP_L].AbsPosition.Y) / 2;
        float headOverHips = nodes[CrashDummyRigData.NODE_HEAD_TOP].AbsPosition.Y - hips;
        const float hipsOnTheGround = 0.3f;
        Assert.True(
            headOverHips < 0.5f || hips - simFeet.Y < hipsOnTheGround,
            $"at rest with its hips {hips - simFeet.Y:F2} m up and its head top {headOverHips:F2} m over them"
        );
        Assert.Equal(0, dummy.actor.GetNumBrokenBeams());
        Assert.True(dummy.is_prop);
    }
}
