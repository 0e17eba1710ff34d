/*
 * Drives the diagnostic graphics switches in a headless game on the benchmark terrain and checks
 * what they change in the scene. Most tests write static fields of EngineFixes, call
 * GfxDiag.Update to apply them, and read the effect back from RenderQuality.Current, Display, the
 * main camera, the visuals and the canvases. Values taken before the first switch are what a later
 * 0 must restore. The first test sets its switches through a file instead, and the last one draws
 * with OpenGL and compares pixels.
 */
using System.Numerics;
using Varnok.Game.Diag;
using Varnok.Game.Gfx;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Desktop.OpenGl;
using Varnok.Host.Desktop.Windowing;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Particles;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Terrain;
using Varnok.Host.Ui;
using Varnok.Lab.Harness;
using Varnok.Lab.Shots;

namespace Varnok.Tests.Diag;

/// <summary>The graphics overrides on the benchmark's map: what each switch changes, and that 0 gives it all back.</summary>
public sealed class GfxDiagTests
{
    [Fact]
    public void The_override_file_hides_the_cars_through_the_hud_log_which_then_names_the_mask()
    {
        using var game = new HeadlessGame();
        // Written before Boot, so that the switches come from the file and not from an assignment
        // in the test.
        File.WriteAllText(Path.Combine(Folders.Data, "qor_fix.txt"), "diag_hud_log=1\ndiag_gfx_mask=8\n");
        game.Boot(QorCrashBench.BenchTerrain);
        game.RunSeconds(2.5f);

        // What the mask switched off is what 0 switches on again: the vehicles' renderers alone, the body among them.
        var off = Stage.FindAll<Visual>(includeInactive: true).Where(visual => !visual.Enabled).ToList();
        // The list has to be taken before this line: it holds every visual that is off for
        // whatever reason, and only those that the update turns on again were hidden by the mask.
        EngineFixes.diag_gfx_mask = 0;
        GfxDiag.Update();
        var hidden = off.Where(visual => visual.Enabled).ToList();
        Assert.Contains(hidden, visual => visual is MeshView { Mesh.Name: var mesh } && mesh.Contains("ambulance"));
        // A restored visual with no GfxActor above it would mean that the mask had reached beyond
        // the vehicles.
        Assert.All(hidden, visual => Assert.NotNull(visual.Owner.GetInParents<GfxActor>()));
        Assert.Contains(game.Log.Lines, line => line.Contains("[Qor|GfxDiag] mask 8: "));
        Assert.Contains(game.Log.Lines, line =>
            line.Contains("[Qor|Hud] fps ") && line.Contains(" gfx8 tf0 rs0.00 hz0 bm0 pe0 sd0.0 td0 dd0")
        );
    }

    [Fact]
    public void Each_switch_sets_its_value_and_at_0_hands_it_back_without_dropping_the_others()
    {
        using var game = new HeadlessGame().Boot(QorCrashBench.BenchTerrain);
        // Read before any switch is set, as these are the values that 0 must bring back.
        float storedScale = RenderQuality.Current.RenderScale;
        float storedShadows = RenderQuality.Current.ShadowDistance;

        // A negative frame rate does not count as an override in the HUD text, which stays empty.
        EngineFixes.diag_target_fps = -1;
        GfxDiag.Update();
        Assert.Equal("", GfxDiag.HudText());

        // The scale is held between 0.25 and 2: 5 comes out as 2, and 0.1 as 0.25. The HUD text
        // still shows the number asked for.
        EngineFixes.diag_render_scale = 5;
        GfxDiag.Update();
        Assert.Equal(2, RenderQuality.Current.RenderScale);
        Assert.Contains(" rs5.00 ", GfxDiag.HudText());
        EngineFixes.diag_render_scale = 0.1f;
        GfxDiag.Update();
        Assert.Equal(0.25f, RenderQuality.Current.RenderScale);

        // Shadows handed back re-apply the stored settings; the render scale still in force stays.
        EngineFixes.diag_shadow_distance = 40;
        // Set along with the shadows, so that handing the shadows back has a second override it
        // could wrongly drop.
        EngineFixes.diag_tree_distance = 33;
        GfxDiag.Update();
        Assert.Equal(40, RenderQuality.Current.ShadowDistance);
        EngineFixes.diag_shadow_distance = 0;
        GfxDiag.Update();
        Assert.Equal(storedShadows, RenderQuality.Current.ShadowDistance);
        Assert.Equal(0.25f, RenderQuality.Current.RenderScale);
        Assert.All(TerrainView.All, terrain => Assert.Equal(33, terrain.TreeDistance));
        Assert.Equal(" gfx0 tf0 rs0.10 hz0 bm0 pe0 sd0.0 td33 dd0", GfxDiag.HudText());

        float rate = Display.RefreshRate;
        EngineFixes.diag_refresh_hz = 90;
        GfxDiag.Update();
        Assert.Equal(90, Display.RefreshRate);
        // Three switches are cleared before a single update, which must hand each of them back.
        // The frame rate field still holds -1, and the text is empty all the same.
        EngineFixes.diag_render_scale = 0;
        EngineFixes.diag_tree_distance = 0;
        EngineFixes.diag_refresh_hz = 0;
        GfxDiag.Update();
        Assert.Equal(rate, Display.RefreshRate);
        Assert.Equal(storedScale, RenderQuality.Current.RenderScale);
        Assert.Equal("", GfxDiag.HudText());
    }

    [Fact]
    public void The_mask_hides_groups_in_turn_never_an_effect_and_0_brings_every_one_back()
    {
        using var game = new HeadlessGame().Boot(QorCrashBench.BenchTerrain);
        // The snapshot has the same form as the later ones, so whole dictionaries can be compared.
        var before = Switches();

        EngineFixes.diag_gfx_mask = GfxDiag.HIDE_CARS;
        GfxDiag.Update();
        int cars = Switches().Count(pair => !pair.Value);
        Assert.True(cars > 0);

        // Cars and props: the cars come back first and go again with the props.
        EngineFixes.diag_gfx_mask =
            GfxDiag.HIDE_CARS | GfxDiag.HIDE_PROPS | GfxDiag.HIDE_TERRAIN | GfxDiag.NO_SKY | GfxDiag.HIDE_UI;
        // The mask goes from one set of groups to a larger one without passing through 0.
        GfxDiag.Update();
        var hidden = Switches();
        Assert.True(hidden.Count(pair => !pair.Value) > cars);
        // Emitters are compared with the snapshot and not with true, because one may have been off
        // from the start.
        Assert.All(Stage.FindAll<ParticleEmitter>(includeInactive: true), emitter =>
            Assert.Equal(before[emitter], emitter.Enabled)
        );
        Assert.Equal(CameraClear.Color, Camera.Main!.Clear);
        // Only a canvas nested under another may remain in the list; one with no canvas above it
        // must be gone.
        Assert.DoesNotContain(UiCanvas.All, canvas => canvas.Owner.Parent?.GetInParents<UiCanvas>() is null);

        EngineFixes.diag_gfx_mask = 0;
        GfxDiag.Update();
        // Compares component by component, so a visual that was off at first and is now on fails
        // as well.
        Assert.Equal(before, Switches());
        Assert.Equal(CameraClear.Sky, Camera.Main.Clear);
    }

    [Fact]
    public void Switching_every_group_off_and_back_on_gives_the_same_picture()
    {
        // The window comes first because the renderer loads its functions through it, and the
        // backend is set before the game boots. Disposal runs the other way: game, renderer,
        // window.
        using var window = new GameWindow("Test", ShotsCommand.Width, ShotsCommand.Height, offScreen: true);
        using var renderer = new GlRenderer(GameWindow.GetProcAddress);
        Gpu.Backend = renderer;
        using var game = new HeadlessGame();
        (Display.Width, Display.Height) = (ShotsCommand.Width, ShotsCommand.Height);
        game.Boot(QorCrashBench.BenchTerrain);
        game.RunSeconds(1);
        // A camera of its own, which nothing moves, looks at the ambulance; nothing else moves either.
        var target = CrashScenario.FindActor(CrashScenario.TargetName)!.getPosition() * new Vector3(1, 1, -1);
        // The camera stands 3 above the target and looks down by 2.5 over the same horizontal
        // distance, so it aims 0.5 above the target's position.
        Studio
            .OwnCamera()
            .Owner.SetPose(target + new Vector3(7, 3, 9), Geometry.LookRotation(new Vector3(-7, -2.5f, -9)));
        // With time stopped, two readings must match pixel for pixel. Without that check the final
        // comparison would prove nothing about the switches.
        Clock.TimeScale = 0;
        game.Run(2);
        var first = ShotsCommand.ReadFrame();
        game.Run(2);
        Assert.Equal(first.Pixels, ShotsCommand.ReadFrame().Pixels);

        EngineFixes.diag_gfx_mask = GfxDiag.HIDE_CARS | GfxDiag.NO_SKY | GfxDiag.HIDE_FOLIAGE | GfxDiag.HIDE_UI;
        GfxDiag.Update();
        game.Run(2);
        var masked = ShotsCommand.ReadFrame();
        EngineFixes.diag_gfx_mask = 0;
        GfxDiag.Update();
        game.Run(2);
        var again = ShotsCommand.ReadFrame();

        // Shows that the mask did change the picture, so the equality after it is not met by a
        // switch that does nothing.
        Assert.NotEqual(first.Pixels, masked.Pixels);
        Assert.Equal(first.Pixels, again.Pixels);
    }

    /// <summary>The switch of every visual and canvas of the scene.</summary>
    private static Dictionary<Component, bool> Switches() =>
        Stage
            .FindAll<Visual>(includeInactive: true)
            .Cast<Component>()
            .Concat(Stage.FindAll<UiCanvas>(includeInactive: true))
            .ToDictionary(component => component, component => component.Enabled);
}
