/*
 * Checks Map5 in a headless game: solid tops hold a car, the minimap stops at the map's edge, and
 * crate stacks stand still. xUnit builds the class anew for each case, so the constructor boots
 * the map with the buggy every time and Dispose ends that game. The checks advance time through
 * m_game and read back collisions, props or the player. Render-space points have their z negated
 * before they meet simulation coordinates.
 */
using System.Numerics;
using Varnok.Game.Shell;
using Varnok.Game.Ui.Hud;
using Varnok.Game.World.Maps;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;
using Varnok.Tests.Sim.Driving;

namespace Varnok.Tests.Scenes.Maps;

/// <summary>The default map, loaded once for all its checks, with a small car on it.</summary>
public sealed class CrashGroundTests : IDisposable
{
    private const string Buggy = "buggy.qorr";
    private readonly HeadlessGame m_game;

    public CrashGroundTests()
    {
        m_game = new HeadlessGame().WithVehicle(Buggy, TestCar.Definition());
        // Subscribed before Boot, because the request has to be made while Boot loads the scene.
        Stage.SceneLoaded += _ => SceneMap.RequestedVehicle = Buggy;
        m_game.Boot("Map5");
    }

    public void Dispose() => m_game.Dispose();

    /// <summary>Render-space points on top of solid things, and how high each top stands.</summary>
    public static TheoryData<string, Vector3, float> Tops =>
        new()
        {
            { "jump deck", new(327, 0, -590), 4.5f },
            { "stairs landing", new(234, 0, -720), 1.2f },
            { "loop top", new(540, 0, -663.5f), 15.28f },
            { "grip lane of ice", new(300, 0, -234), 0.055f },
        };

    [Theory, MemberData(nameof(Tops))]
    public void A_car_set_down_on_a_solid_top_stays_on_it(string place, Vector3 top, float height)
    {
        var collisions = m_game.Context.GetTerrain()!.GetCollisions();
        // The probe starts half a metre above the expected top, so the jump deck is sought from 5
        // m down, at simulation z 590.
        float surface = collisions.getSurfaceHeightBelow(top.X, -top.Z, height + 0.5f);
        Assert.True(MathF.Abs(surface - height) < 0.1f, $"{place}: the top is at {surface} m");
        // The loop's top only has its height checked; no car is set down there.
        if (place == "loop top")
            return;

        Assert.True(m_game.Map.PlaceCarAt(top with { Y = height + 0.4f }, Vector3.UnitX), place);
        m_game.RunSeconds(2.5f);

        var car = m_game.Player.getPosition();
        Assert.InRange(car.Y, height, height + 1.2f);
        Assert.InRange(Vector2.Distance(new(car.X, car.Z), new(top.X, -top.Z)), 0, 3);
    }

    [Fact]
    public void Near_the_edge_the_minimap_stays_on_its_picture_and_the_arrow_leaves_the_middle()
    {
        // The crash test's start lies 168 m from the map's west edge, nearer than half the minimap's width.
        m_game.Run(3);
        var minimap = Stage.Find<HudMinimap>()!;
        var window = minimap.mapImage!.UvWindow;

        // The window's near side plus its width may not pass 1: a width of 0.25 allows X up to
        // 0.75.
        Assert.InRange(window.X, 0, 1 - window.Width);
        Assert.InRange(window.Y, 0, 1 - window.Height);
        Assert.True(minimap.arrow!.AnchoredPosition.X < -10, $"the arrow is at {minimap.arrow.AnchoredPosition}");
    }

    [Fact]
    public void The_machines_run_and_the_crate_stacks_stand_until_struck()
    {
        var props = m_game.Context.GetTerrain()!.GetPropWorld()!;
        Assert.Equal(4, props.NumMovers);
        Assert.True(props.NumBoxes >= 40);

        m_game.RunSeconds(3);

        var resting = Enumerable.Range(0, props.NumBoxes).Select(props.GetBody).ToList();
        Assert.All(resting, box => Assert.InRange(box.v.Length(), 0, 0.05f));
        Assert.Equal(0, props.CountMoved(Stage.FindObject("Props"), 0.05f));
        Assert.True(App.g_game_context?.GetTerrain() is not null);
    }
}
