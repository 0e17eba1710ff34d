using System.Numerics;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Screen;
using Varnok.Game.Garage.Vinyl;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Shell;
using Varnok.Host.Desktop.OpenGl;
using Varnok.Host.Desktop.Windowing;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using Varnok.Lab.Harness;
using Varnok.Lab.Shots;
using static Varnok.Tests.Garage.GaragePointer;

namespace Varnok.Tests.Garage;

/// <summary>The vinyl editor on the garage's coupé, picking through the real renderer, and its arithmetic.</summary>
public sealed class VinylEditorTests
{
    private const string Coupe = "vq_arden_c.qorr";

    /// <summary>How far a picked point may lie from where the layer says it is, in metres.</summary>
    private const float UnderCursor = 0.03f;

    /// <summary>How far the fitted map may place a body point from where the GPU draws it: the fit's own 5 cm and a little.</summary>
    private const float FitReach = 0.06f;

    [Fact]
    public void A_layer_dragged_to_the_bonnet_stays_under_the_cursor_its_gizmo_follows_the_orbit_and_the_body_draws_it_there()
    {
        using var window = new GameWindow("Test", ShotsCommand.Width, ShotsCommand.Height, offScreen: true);
        using var renderer = new GlRenderer(GameWindow.GetProcAddress);
        Gpu.Backend = renderer;
        using var game = new HeadlessGame();
        (Display.Width, Display.Height) = (ShotsCommand.Width, ShotsCommand.Height);
        game.BootOnFlatGround(Coupe);
        ModFlow.OpenInGame(VehicleCatalog.Instance!.Find(Coupe), null);
        var screen = ModScreen.Current!;
        Assert.True(game.RunUntil(() => ModScreen.IsOpen && App.SimPaused && !screen.IsBusy, seconds: 20));
        screen.SelectCat(ModScreen.Cat.Stickers);
        game.RunSeconds(1.5f);

        // The camera faces the car's flank: a new text lands on a side, where the view meets the car. The view glides
        // aside to make room for the layer's panel; the drag starts once it has settled.
        screen.AddText();
        game.RunSeconds(1.5f);
        var layer = Assert.Single(screen.WorkingBuild!.layers);
        var pick = screen.Picker!;
        Assert.True(pick.HasFit);
        Assert.Contains(layer.plane, new[] { ModVinyl.PLANE_LEFT, ModVinyl.PLANE_RIGHT });
        Assert.True(screen.GizmoShown);
        Assert.True(game.Player.m_gfx_actor!.GetPaintDamage()!.GetBuildPaint()!.m_vinyl_on);

        // Grabbed with the mouse at its centre, dragged in steps over the body to the middle of the bonnet.
        var camera = Camera.Main!;
        Vector2 start = screen.Gizmo.Centre;
        var bonnet = pick.Probe(ModVinyl.PLANE_TOP, 1.2f, 0);
        Assert.True(bonnet.ok);
        Vector2 end = camera.WorldToScreen(bonnet.world).AsVector2();
        Press(game, start);
        Assert.Equal(ModScreen.Grab.Move, screen.GrabMode);
        const int Steps = 12;
        for (int step = 1; step <= Steps; step++)
        {
            Vector2 cursor = Vector2.Lerp(start, end, step / (float)Steps);
            MoveTo(game, cursor);
            var under = pick.Pick(camera, cursor);
            if (under.ok && under.plane == layer.plane)
                Assert.True(
                    Vector2.Distance(ModVinyl.PlaneCoord(layer.plane, under.kit), new(layer.a, layer.b)) < UnderCursor,
                    $"step {step}: the layer at ({layer.a}, {layer.b}) on {layer.plane} is not under the cursor"
                );
        }
        Release(game);
        Assert.Equal(ModVinyl.PLANE_TOP, layer.plane);
        Assert.Equal(1.2f, layer.a, 1);
        Assert.Equal(0, layer.b, 1);
        Assert.Equal(ModScreen.Grab.None, screen.GrabMode);

        // The view swings round; the gizmo's centre still lies over the layer.
        screen.OnOrbitDrag(new Vector2(160, 0));
        game.RunSeconds(1);
        Assert.True(screen.GizmoShown);
        var seen = pick.Pick(camera, screen.Gizmo.Centre);
        Assert.True(seen.ok);
        Assert.True(
            Vector2.Distance(ModVinyl.PlaneCoord(layer.plane, seen.kit), new(layer.a, layer.b)) < FitReach,
            $"the gizmo's centre shows {seen.kit} on {seen.plane}, the layer is at ({layer.a}, {layer.b}) on {layer.plane}"
        );

        // The corner handle scales and turns it; the right handle widens it alone.
        var (width, height) = (layer.w, layer.h);
        var gizmo = screen.Gizmo;
        Assert.True(screen.VinylGrab(gizmo.Corner));
        Assert.Equal(ModScreen.Grab.Corner, screen.GrabMode);
        screen.VinylGrabDrag(gizmo.Centre + 1.6f * (gizmo.Corners[2] - gizmo.Centre));
        screen.VinylGrabEnd();
        Assert.InRange(layer.w / width, 1.4f, 1.8f);
        Assert.Equal(width / height, layer.w / layer.h, 3);
        Assert.InRange(MathF.Abs(layer.rot), 0, 3);
        game.Run(2);
        gizmo = screen.Gizmo;
        Vector2 turned = gizmo.Centre + Perpendicular(gizmo.Corners[2] - gizmo.Centre);
        Assert.True(screen.VinylGrab(gizmo.Corner));
        screen.VinylGrabDrag(turned);
        screen.VinylGrabEnd();
        Assert.InRange(MathF.Abs(layer.rot), 60, 120);

        layer.rot = 0;
        game.Run(2);
        gizmo = screen.Gizmo;
        float before = layer.h;
        Assert.True(screen.VinylGrab(gizmo.Right));
        Assert.Equal(ModScreen.Grab.Right, screen.GrabMode);
        screen.VinylGrabDrag(gizmo.Right + (gizmo.Right - gizmo.Centre) * 0.5f);
        screen.VinylGrabEnd();
        Assert.Equal(before, layer.h);
        Assert.True(layer.w > width * 1.6f * 1.2f);

        // A click on bare ground clears the selection; a click on the layer selects it again.
        Press(game, new Vector2(640, 150));
        Release(game);
        Assert.Equal(ModScreen.k_NoLayer, screen.SelectedLayer);
        game.Run(2);
        Press(game, camera.WorldToScreen(pick.KitToWorld(KitOf(layer, pick))).AsVector2());
        Release(game);
        Assert.Equal(0, screen.SelectedLayer);
        // Seen from outside, every plane's width runs to the viewer's right and its height up (on the top, reading
        // from behind the car), so texts read the right way round on both flanks, the nose, the tail and the top:
        // the kit's +y lies on the car's right as seen.
        Vector3 forward = Unit(pick.KitDirToWorld(Vector3.UnitX));
        Assert.True(Vector3.Dot(Unit(pick.KitDirToWorld(Vector3.UnitY)), Vector3.Cross(Vector3.UnitY, forward)) > 0.9f);
        for (int plane = 0; plane < ModVinyl.PLANES; plane++)
        {
            Vector3 look = -Unit(pick.KitDirToWorld(ModVinyl.Normal(plane)));
            Vector3 up = plane == ModVinyl.PLANE_TOP ? forward : Vector3.UnitY;
            var (r, u) = ModVinyl.Axes(plane);
            Vector3 across = Unit(pick.KitDirToWorld(ModVinyl.KitDir(plane, r)));
            Vector3 rising = Unit(pick.KitDirToWorld(ModVinyl.KitDir(plane, u)));
            Assert.True(Vector3.Dot(across, Vector3.Cross(up, look)) > 0.9f, $"plane {plane} reads mirrored");
            Assert.True(Vector3.Dot(rising, up) > 0.9f, $"plane {plane} reads upside down");
        }

        // The body shader draws a dark disc where the editor placed it, and leaves the white paint beside it.
        var build = screen.WorkingBuild!;
        (build.paint.custom, build.paint.color) = (true, Color.White);
        screen.ViewFor(ModScreen.Cat.Stickers, snap: true);
        game.RunSeconds(1.5f);
        screen.AddItem(ModVinylLib.Find("shape_circle")!);
        var disc = build.layers[^1];
        (disc.w, disc.h, disc.color) = (0.5f, 0.5f, new Color(0.05f, 0.05f, 0.05f));
        screen.LiveNow();
        game.Run(3);
        var frame = ShotsCommand.ReadFrame();
        // Looked at a little below its centre: a disc placed where the view meets the flank may sit on the window's
        // lower edge, and the glass above it takes no paint.
        float below = disc.b - disc.h / 8;
        var centre = pick.Probe(disc.plane, disc.a, below);
        var beside = pick.Probe(disc.plane, disc.a + 0.45f, below);
        Assert.True(centre.ok && beside.ok);
        Assert.InRange(Brightness(frame, camera.WorldToScreen(centre.world).AsVector2()), 0, 0.25f);
        Assert.InRange(Brightness(frame, camera.WorldToScreen(beside.world).AsVector2()), 0.5f, 1);

        // The flex skinning's own line about its vertex view is not the garage's concern.
        Assert.DoesNotContain(game.Log.Problems, problem => problem.Contains("[Qor|Mods]"));
    }

    [Fact]
    public void Choosing_a_layer_in_the_panel_turns_the_view_to_face_its_plane()
    {
        using var window = new GameWindow("Test", ShotsCommand.Width, ShotsCommand.Height, offScreen: true);
        using var renderer = new GlRenderer(GameWindow.GetProcAddress);
        Gpu.Backend = renderer;
        using var game = new HeadlessGame();
        (Display.Width, Display.Height) = (ShotsCommand.Width, ShotsCommand.Height);
        game.BootOnFlatGround(Coupe);
        ModFlow.OpenInGame(VehicleCatalog.Instance!.Find(Coupe), null);
        var screen = ModScreen.Current!;
        Assert.True(game.RunUntil(() => ModScreen.IsOpen && App.SimPaused && !screen.IsBusy, seconds: 20));
        screen.SelectCat(ModScreen.Cat.Stickers);
        game.RunSeconds(1.5f);
        screen.AddText();
        game.Run(2);
        var pick = screen.Picker!;
        Assert.True(pick.HasFit);

        var layer = screen.WorkingBuild!.layers[0];
        var camera = Camera.Main!;
        Vector3 forward = Vector3.Normalize(pick.KitDirToWorld(Vector3.UnitX));
        // Near each end of the flanks, and at the middle of the other faces.
        (int Plane, float A)[] faces =
        [
            (ModVinyl.PLANE_LEFT, 1.2f),
            (ModVinyl.PLANE_LEFT, -1.2f),
            (ModVinyl.PLANE_RIGHT, 1.2f),
            (ModVinyl.PLANE_RIGHT, -1.2f),
            (ModVinyl.PLANE_FRONT, 0),
            (ModVinyl.PLANE_REAR, 0),
            (ModVinyl.PLANE_TOP, 1.2f),
        ];
        foreach (var (plane, a) in faces)
        {
            (layer.plane, layer.a, layer.b) = (plane, a, plane == ModVinyl.PLANE_TOP ? 0 : 0.7f);
            screen.SelectLayer(0, look: true);
            game.RunSeconds(2.5f);
            Vector3 outward = Vector3.Normalize(pick.KitDirToWorld(ModVinyl.Normal(plane)));
            Vector3 spot = pick.Probe(plane, a, layer.b).world;
            Vector3 toSpot = Vector3.Normalize(spot - camera.Owner.Position);
            Assert.True(
                Vector3.Dot(toSpot, outward) < -0.3f,
                $"plane {plane} at a = {a}: the camera looks at it along {toSpot}, its face points {outward}"
            );
            // On a flank the view slides towards the end of the car that the layer is near.
            if (plane is ModVinyl.PLANE_LEFT or ModVinyl.PLANE_RIGHT)
            {
                Vector3 centre = pick.KitToWorld(new Vector3(0, 0, 0.7f));
                float along = Vector3.Dot(camera.Owner.Position - centre, forward);
                Assert.True(along * a > 0, $"plane {plane} at a = {a}: the camera stands {along} m along the car");
            }
        }

        // Seen square from the flank with the layer's panel open, the car sits in the middle of the room left between
        // the category rail and the panel (290 and 518 of 1920 reference pixels).
        (layer.plane, layer.a, layer.b) = (ModVinyl.PLANE_LEFT, 0, 0.7f);
        screen.SelectLayer(0, look: true);
        game.RunSeconds(2.5f);
        float nose = camera.WorldToScreen(pick.Probe(ModVinyl.PLANE_FRONT, 0, 0.6f).world).X;
        float tail = camera.WorldToScreen(pick.Probe(ModVinyl.PLANE_REAR, 0, 0.6f).world).X;
        float middle = (nose + tail) / 2 / Display.Width;
        const float FreeMiddle = (290 + 1920 - 518) / 2f / 1920;
        Assert.InRange(middle, FreeMiddle - 0.04f, FreeMiddle + 0.04f);
    }

    /// <summary>The layer's centre on the body, found by probing along its plane's normal.</summary>
    private static Vector3 KitOf(ModLayer layer, ModVinylPick pick) => pick.Probe(layer.plane, layer.a, layer.b).kit;

    private static Vector3 Unit(Vector3 v) => Vector3.Normalize(v);

    /// <summary>The mean of red, green and blue over the 3 by 3 pixels round a screen point, 0 to 1.</summary>
    private static float Brightness(Varnok.Host.Assets.Picture frame, Vector2 at)
    {
        float sum = 0;
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                var pixel = frame[(int)at.X + dx, (int)at.Y + dy];
                sum += (pixel.R + pixel.G + pixel.B) / (3 * 255f);
            }
        }
        return sum / 9;
    }

    /// <summary>A quarter turn anticlockwise on the screen.</summary>
    private static Vector2 Perpendicular(Vector2 v) => new(-v.Y, v.X);

    [Fact]
    public void The_fit_recovers_an_affine_map_past_stray_pixels_and_refuses_too_few()
    {
        var map =
            Matrix4x4.CreateScale(1.02f)
            * Matrix4x4.CreateFromYawPitchRoll(0.4f, 0.1f, 0)
            * Matrix4x4.CreateTranslation(3, 0.5f, -2);
        var random = new Random(7);
        var kit = new List<Vector3>();
        var world = new List<Vector3>();
        for (int i = 0; i < 200; i++)
        {
            var k = new Vector3(random.NextSingle() * 4 - 2, random.NextSingle() * 2 - 1, random.NextSingle() * 1.4f);
            kit.Add(k);
            // One in ten is a pixel of something else, a metre off.
            world.Add(Vector3.Transform(k, map) + (i % 10 == 0 ? new Vector3(0, 1, 0) : Vector3.Zero));
        }
        Assert.True(ModVinylPick.FitRobust(kit, world, out var fitted));
        var probe = new Vector3(0.7f, -0.3f, 0.9f);
        Assert.True(Vector3.Distance(Vector3.Transform(probe, map), Vector3.Transform(probe, fitted)) < 0.001f);

        Assert.False(ModVinylPick.FitRobust(kit.Take(11).ToList(), world.Take(11).ToList(), out _));
        var flat = kit.Select(k => k with { Z = 0 }).ToList();
        Assert.False(ModVinylPick.FitSet(flat, world, [.. Enumerable.Repeat(true, flat.Count)], out _));
    }

    [Fact]
    public void The_gizmo_draws_eight_edges_and_seven_discs_a_locked_layer_its_edges_alone_and_a_point_no_edges()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("Gizmo");
        owner.Add<UiRect>().SizeDelta = new Vector2(1920, 1080);
        var gizmo = owner.Add(new ModGizmoGraphic());
        Vector2[] square = [new(100, 100), new(200, 100), new(200, 200), new(100, 200)];
        const int Edges = 8 * 4;
        const int Discs = 7 * 22;

        gizmo.Set(square, new(220, 220), new(224, 150), new(150, 224), locked: false);
        Assert.Equal(Edges + Discs, gizmo.MeshFor(1).VertexCount);
        gizmo.Set(square, new(220, 220), new(224, 150), new(150, 224), locked: true);
        Assert.Equal(Edges, gizmo.MeshFor(1).VertexCount);
        gizmo.Set([.. Enumerable.Repeat(new Vector2(50, 50), 4)], new(70, 70), new(74, 50), new(50, 74), locked: false);
        Assert.Equal(Discs, gizmo.MeshFor(1).VertexCount);
    }

    [Theory]
    [InlineData(43, 45)]
    [InlineData(41, 41)]
    [InlineData(-179, -180)]
    [InlineData(180, 180)]
    [InlineData(535, 175)]
    [InlineData(-47.5f, -45)]
    public void A_turn_snaps_within_three_degrees_of_a_multiple_of_45(float angle, float snapped) =>
        Assert.Equal(snapped, ModScreen.SnapAngle(angle), 3);

    [Theory]
    [InlineData(2.5f, 1)]
    [InlineData(3.5f, 3)]
    [InlineData(6.2f, 4)]
    [InlineData(0.7f, 0)]
    public void The_pick_target_s_alpha_names_the_plane(float alpha, int plane) =>
        Assert.Equal(plane, ModVinylPick.PlaneOfAlpha(alpha));

    [Fact]
    public void Text_is_typed_in_capitals_with_printable_characters_only_and_small_layers_are_hit_near_their_centre()
    {
        Assert.Equal("AZ9 !~", new string([.. "az9 !~".Select(ModScreen.Accepts)]));
        Assert.Equal('\0', ModScreen.Accepts('\t'));
        Assert.Equal('Ä', ModScreen.Accepts('ä'));

        var small = new ModLayer
        {
            plane = ModVinyl.PLANE_LEFT,
            w = 0.01f,
            h = 0.01f,
        };
        Assert.True(ModScreen.Covers(small, ModVinyl.PLANE_LEFT, new Vector2(0.035f, -0.035f)));
        Assert.False(ModScreen.Covers(small, ModVinyl.PLANE_LEFT, new Vector2(0.05f, 0)));
        Assert.False(ModScreen.Covers(small, ModVinyl.PLANE_TOP, Vector2.Zero));

        Vector2[] quad = [new(0, 0), new(10, 0), new(10, 10), new(0, 10)];
        Assert.True(ModScreen.Inside(quad, new Vector2(10, 5)));
        Assert.False(ModScreen.Inside(quad, new Vector2(11, 5)));
        // The kit's left plane lies on the car's right as seen, which the orbit reaches at 90 degrees; a layer at
        // the car's front end is faced from 25 degrees further towards the nose.
        Assert.Equal(65, ModScreen.SideYaw(1, 1));
        Assert.Equal(270, ModScreen.SideYaw(-1, 0));
    }
}
