/*
 * Runs whole loads between the menu, maps and the garage in a headless game, and checks what is
 * left when they succeed, fail or are cut short. The constructor installs a drivable car and a
 * hollow one and registers small scenes built by BuildMenu and BuildMap, then boots into the menu.
 * A test selects a vehicle, starts a load and steps frames until IsLoading falls, each wait with a
 * limit in seconds. The session, the stage and the overlay are static, so their state is read
 * directly.
 */
using System.Numerics;
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Game.World.Maps;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using Varnok.Lab.Harness;
using Varnok.Tests.Sim.Driving;

namespace Varnok.Tests.Sessions;

public sealed class LoadRoutineTests : IDisposable
{
    /// <summary>
    /// Not read-only, because one test throws the game away and puts a second one here, which
    /// Dispose then ends.
    /// </summary>
    private HeadlessGame m_game = new();

    public LoadRoutineTests()
    {
        m_game.WithVehicle("buggy.qorr", TestCar.Definition());
        // A definition with a title and an end but no parts, from which no car can come; the map
        // Broken uses it to make a load fail.
        m_game.WithVehicle("hollow.qorr", "Hollow\nend\n");
        Stage.Register(GameSession.MainMenuScene, BuildMenu);
        Stage.Register("Flatland", root => BuildMap(root, "buggy.qorr"));
        Stage.Register("Broken", root => BuildMap(root, "hollow.qorr"));
        m_game.Boot(GameSession.MainMenuScene);
    }

    public void Dispose() => m_game.Dispose();

    [Fact]
    public void A_map_is_loaded_with_the_selected_car_and_left_again_for_the_menu()
    {
        GameSession.SelectVehicle("buggy.qorr", "");
        var progress = new List<float>();

        GameSession.StartFreeroam("Flatland");
        Assert.True(m_game.RunUntil(() => Watch(progress), seconds: 20));

        Assert.Equal("Flatland", Stage.SceneName);
        Assert.Equal("buggy.qorr", m_game.Player.m_used_cache_entry!.fname);
        // Equal to its own sorted copy means that the bar never moved back while it was shown.
        Assert.Equal(progress.OrderBy(p => p), progress);
        // More than two samples and a last one above 0.4 rule out a bar that passes the order
        // check because it hardly moved.
        Assert.True(progress.Count > 2 && progress[^1] > 0.4f, string.Join(", ", progress));

        GameSession.ReturnToMainMenu("cars");
        Assert.True(m_game.RunUntil(() => !GameSession.IsLoading, seconds: 20));
        Assert.Equal((GameSession.MainMenuScene, "cars"), (Stage.SceneName, GameSession.PendingMenuScreen));
        // Leaving the map must take its terrain down too, not just change the scene's name.
        Assert.Null(App.GetGameContext().GetTerrain());
    }

    [Fact]
    public void The_loading_picture_is_shown_during_each_load_and_given_up_between_loads()
    {
        GameSession.SelectVehicle("buggy.qorr", "");
        GameSession.StartFreeroam("Flatland");
        m_game.Run();
        // The reference is kept so that the texture itself can be checked after the overlay lets
        // go of it: a cleared picture alone would not show that the texture was destroyed.
        var shown = Wallpaper().Texture;
        Assert.True(shown is { IsDestroyed: false });

        Assert.True(m_game.RunUntil(() => !GameSession.IsLoading, seconds: 20));
        Assert.Null(Wallpaper().Texture);
        Assert.True(shown.IsDestroyed);

        GameSession.ReturnToMainMenu("");
        m_game.Run();
        Assert.True(Wallpaper().Texture is { IsDestroyed: false });
        Assert.True(m_game.RunUntil(() => !GameSession.IsLoading, seconds: 20));
        Assert.Null(Wallpaper().Texture);
    }

    private static UiPicture Wallpaper() =>
        LoadingOverlay.Instance.Owner.Children.Single(child => child.Name == "Wallpaper").Get<UiPicture>()!;

    [Fact]
    public void A_game_shut_down_mid_load_leaves_the_next_one_free_to_load()
    {
        GameSession.SelectVehicle("buggy.qorr", "");
        GameSession.StartFreeroam("Flatland");
        // A single frame is enough to get into the load but not through it, which the next
        // assertion confirms before the game is shut down.
        m_game.Run();
        Assert.True(GameSession.IsLoading);

        m_game.Dispose();
        m_game = new HeadlessGame();
        Stage.Register(GameSession.MainMenuScene, BuildMenu);
        m_game.Boot(GameSession.MainMenuScene);

        // The loading flag and the overlay are static and outlive a game object; if they stayed
        // set, the next game would drop its first start as a second one.
        Assert.False(GameSession.IsLoading);
        Assert.False(LoadingOverlay.IsShown);
    }

    [Fact]
    public void A_map_whose_car_never_comes_returns_to_the_menu_and_says_why()
    {
        GameSession.SelectVehicle("hollow.qorr", "");
        GameSession.StartFreeroam("Broken");
        // The wait is twice as long as elsewhere, because the load has to give up on the car and
        // then load the menu as well.
        Assert.True(m_game.RunUntil(() => !GameSession.IsLoading, seconds: 40));

        Assert.Equal(GameSession.MainMenuScene, Stage.SceneName);
        Assert.Contains(m_game.Log.Problems, line => line.Contains("map 'Broken' did not start"));
        Assert.Null(App.GetGameContext().GetTerrain());
        Assert.False(LoadingOverlay.IsShown);
    }

    [Fact]
    public void A_stored_vehicle_that_is_no_longer_installed_gives_way_to_the_default_one()
    {
        GameSession.SelectVehicle("gone.qorr", "gone_section");

        GameSession.StartFreeroam("Flatland");

        // No frame has run yet, so the replacement is made within StartFreeroam. The configuration
        // is emptied with the vehicle, since it belonged to the missing one.
        Assert.Equal(
            (GameSession.DefaultVehicle, ""),
            (GameSession.SelectedVehicle, GameSession.SelectedVehicleConfig)
        );
        Assert.Equal(GameSession.DefaultVehicle, SceneMap.RequestedVehicle);
        Assert.Contains(m_game.Log.Problems, line => line.Contains("'gone.qorr' is not installed"));
        Assert.True(m_game.RunUntil(() => !GameSession.IsLoading, seconds: 20));
    }

    [Fact]
    public void The_garage_load_holds_near_full_until_the_garage_screen_opens_and_gives_up_after_eight_seconds()
    {
        Stage.Register(GameSession.GarageScene, root => BuildMap(root, "buggy.qorr"));
        // Measures, in unscaled time, how long the bar stays at 0.95: from the first frame that
        // reaches it until the load ends or the garage screen reports itself open.
        float HeldFor()
        {
            Assert.True(m_game.RunUntil(() => LoadingOverlay.Instance.Progress >= 0.95f, seconds: 20));
            float start = Clock.UnscaledTime;
            Assert.True(m_game.RunUntil(() => !GameSession.IsLoading || GameSession.GarageShown, seconds: 20));
            Assert.Equal(0.95f, LoadingOverlay.Instance.Progress);
            return Clock.UnscaledTime - start;
        }

        Assert.True(GameSession.StartGarage("buggy.qorr", ""));
        // Nothing sets GarageShown in this round, so the load has to end by its own limit of about
        // eight seconds.
        Assert.InRange(HeldFor(), 7.5f, 8.5f);
        Assert.False(GameSession.IsLoading);
        Assert.Equal(GameSession.GarageScene, Stage.SceneName);

        Assert.True(GameSession.StartGarage("buggy.qorr", ""));
        Assert.True(m_game.RunUntil(() => LoadingOverlay.Instance.Progress >= 0.95f, seconds: 20));
        // Two seconds lie well inside the limit, so the end of the load two frames after the flag
        // is set must come from the flag and not from the timeout.
        m_game.RunSeconds(2);
        GameSession.GarageShown = true;
        m_game.Run(2);
        Assert.False(GameSession.IsLoading);
    }

    /// <summary>
    /// Meant as the condition of RunUntil: it notes the bar's position at each check and says
    /// whether the load is over. Samples are taken only while the overlay is shown, since a hidden
    /// one has no progress worth comparing.
    /// </summary>
    private static bool Watch(List<float> progress)
    {
        if (LoadingOverlay.IsShown)
            progress.Add(LoadingOverlay.Instance.Progress);
        return !GameSession.IsLoading;
    }

    private static IEnumerable<float> BuildMenu(SceneObject root)
    {
        new SceneObject("Menu Camera", root).Add<Camera>();
        // The menu is built again on each return, so a Main is created only if none exists,
        // inactive ones included.
        if (Stage.Find<Main>(includeInactive: true) is null)
            Main.Create();
        yield break;
    }

    /// <summary>
    /// Builds the least that a map needs here: a camera, a SceneMap with one default vehicle, and a
    /// spawn point. It yields no progress of its own, so the whole scene is built in one step.
    /// </summary>
    private static IEnumerable<float> BuildMap(SceneObject root, string vehicle)
    {
        new SceneObject("Main Camera", root).Add<Camera>();
        var map = new SceneObject("Map", root).Add<SceneMap>();
        map.mapName = root.Name;
        map.defaultVehicles = [vehicle];
        map.playerSpawn = new SceneObject("Start", map.Owner);
        map.playerSpawn.SetPose(new Vector3(200, 0, -1000), Quaternion.Identity);
        yield break;
    }
}
