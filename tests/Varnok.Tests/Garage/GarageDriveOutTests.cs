using System.Numerics;
using Varnok.Game.Garage.Catalog;
using Varnok.Game.Garage.Screen;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Ui.Menus;
using Varnok.Game.World.Maps;
using Varnok.Host.Input;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using Varnok.Lab.Harness;
using static Varnok.Tests.Garage.GaragePointer;

namespace Varnok.Tests.Garage;

/// <summary>
/// Leaving the garage as a player does, by its own buttons, and then driving off on the crash-test ground with the
/// keyboard: the held keys reach the car whether the garage was opened over the map or from the menu.
/// </summary>
public sealed class GarageDriveOutTests : IDisposable
{
    private const string Kite = "vq_kite_h.qorr";

    /// <summary>Well under what W gives in four seconds, well over a car that rolls or rocks on its springs.</summary>
    private const float LeastSpeed = 4;

    private HeadlessGame? m_game;

    public void Dispose()
    {
        InputFeed.Key(Key.W, false);
        InputFeed.Key(Key.A, false);
        m_game?.Dispose();
    }

    /// <summary>V, the car's tile, CUSTOMIZE, a coat of paint, another bonnet, SAVE and DRIVE, each by a key or a click.</summary>
    [Fact]
    public void After_the_garage_over_the_map_the_held_keys_drive_and_steer_the_car()
    {
        GameSession.SelectVehicle(Kite, "");
        m_game = new HeadlessGame().Boot("Map5");
        m_game.RunSeconds(1);
        Tap(Key.V);
        m_game.RunSeconds(1);
        Shown<VehicleTile>("Tile_" + Kite).button!.Click();
        m_game.Run(2);
        Shown<UiButton>("Customize").Click();
        Assert.True(m_game.RunUntil(() => ModScreen.Current is { IsBusy: false } && ModScreen.IsOpen, seconds: 20));

        var screen = ModScreen.Current!;
        Paint(screen);
        var hood = ModCatalog.For(Kite)!.slots.Single(slot => slot.id == "hood").options.Last().id;
        screen.WorkingBuild!.SetPart("hood", hood);
        screen.Changed();
        m_game.Run(2);
        Click(screen, "Save");
        m_game.RunSeconds(0.5f);
        Click(screen, "Drive");

        Assert.True(m_game.RunUntil(() => !ModScreen.IsOpen && !App.SimPaused, seconds: 20));
        DriveOffWithWAndA();
    }

    /// <summary>The garage room has no DRIVE: SAVE, CANCEL back to the menu, then the map and its start point.</summary>
    [Fact]
    public void After_the_garage_opened_from_the_menu_the_held_keys_drive_and_steer_the_car()
    {
        m_game = new HeadlessGame().Boot(GameSession.MainMenuScene);
        GameSession.SelectVehicle(Kite, "");
        GameSession.SelectedMap = "Map5";
        ModFlow.OpenFromMenu(VehicleCatalog.Instance!.Find(Kite), null);
        Assert.True(m_game.RunUntil(() => ModScreen.Current is { IsBusy: false } && ModScreen.IsOpen, seconds: 40));

        var screen = ModScreen.Current!;
        Paint(screen);
        Click(screen, "Save");
        m_game.RunSeconds(0.5f);
        Click(screen, "Cancel");
        Assert.True(
            m_game.RunUntil(() => Stage.SceneName == GameSession.MainMenuScene && !GameSession.IsLoading, seconds: 30)
        );
        m_game.RunSeconds(1);
        var navigator = Stage.Find<MenuNavigator>()!;
        navigator.Open("maps");
        m_game.RunSeconds(1);
        Stage.Find<MapSelectPanel>()!.StartSelected();
        m_game.RunSeconds(1);
        Stage.FindAll<FastTravelMap>().Single(map => map.mode == FastTravelMap.Mode.StartPicker).Confirm();

        Assert.True(
            m_game.RunUntil(() => !GameSession.IsLoading && Stage.Find<SceneMap>() is { mapName: "Map5" }, seconds: 60)
        );
        m_game.RunSeconds(1);
        DriveOffWithWAndA();
    }

    private void Paint(ModScreen screen)
    {
        var build = screen.WorkingBuild!;
        (build.paint.custom, build.paint.color) = (true, new Color(0.95f, 0.45f, 0.05f));
        screen.Changed();
        m_game!.Run(2);
    }

    /// <summary>A press and release of the mouse on one of the garage's buttons.</summary>
    private void Click(ModScreen screen, string name)
    {
        var button = screen.Owner.GetAllInChildren<UiButton>().Single(button => button.Owner.Name == name);
        Press(m_game!, button.Frame.ScreenRect.Center);
        Release(m_game!);
    }

    private void Tap(Key key)
    {
        InputFeed.Key(key, true);
        m_game!.Run();
        InputFeed.Key(key, false);
        m_game.Run();
    }

    private static T Shown<T>(string name)
        where T : Component =>
        Stage.FindAll<T>().Single(item => item.Owner.ActiveInHierarchy && item.Owner.Name == name);

    /// <summary>W and A held for four seconds, with real key events through the host's input.</summary>
    private void DriveOffWithWAndA()
    {
        var game = m_game!;
        var car = game.Player;
        Assert.Equal(Kite, car.getTruckFileName());
        var start = QorSpace.ToRender(car.m_avg_node_position);
        var heading = Forward(car);

        InputFeed.Key(Key.W, true);
        InputFeed.Key(Key.A, true);
        game.RunSeconds(4);

        float speed = QorSpace.ToRender(car.m_avg_node_velocity).Length();
        Assert.True(speed > LeastSpeed, $"the car did not get going: {speed * 3.6f:0.0} km/h");
        Assert.True(Vector3.Distance(start, QorSpace.ToRender(car.m_avg_node_position)) > 5);
        float turned = MathF.Acos(Math.Clamp(Vector2.Dot(heading, Forward(car)), -1, 1)) * Scalar.RadToDeg;
        Assert.True(turned > 10, $"the car did not steer: {turned:0} degrees");
    }

    /// <summary>The car's heading on the ground.</summary>
    private static Vector2 Forward(Actor car)
    {
        var direction = QorSpace.ToRender(car.getDirection());
        return Vector2.Normalize(new Vector2(direction.X, direction.Z));
    }
}
