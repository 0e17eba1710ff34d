/*
 * Draws a flat heightmap, a post and a low directional sun off screen, then compares the
 * brightness of three ground pixels. Build makes the scene inside the OffScreen.Take callback,
 * which also names the world points to sample. Take hands those points back as picture positions,
 * and the test reads one pixel at each. One point lies in the post's shadow, one beside it, and
 * one at one and a half times the shadow distance.
 */
using System.Numerics;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Terrain;

namespace Varnok.Tests.Host.Graphics;

/// <summary>
/// Flat ground drawn by the real renderer under a low sun, with a post near the camera: the ground within the shadows'
/// reach and the ground beyond it go in separate draws, and both must look as the one ground they are.
/// </summary>
public sealed class TerrainShadowTests
{
    private static readonly Vector3 CameraAt = new(0, 3, -9);
    private static readonly Vector3 Post = new(-3.5f, 1, 0);

    [Fact]
    public void The_post_shades_the_near_ground_and_the_ground_beyond_the_shadows_is_lit_alike()
    {
        float reach = RenderQuality.Current.ShadowDistance;
        var (picture, points, log) = OffScreen.Take(() =>
        {
            Build();
            // Sunlight falls 0.9 for each 1 it moves along x, so the post, whose top is at height
            // 2, shades the ground for about 2.2 beyond x = -3.5. The first point lies 1.3 along
            // that strip; the second has the same x but is 1.2 nearer the camera, clear of it.
            return new()
            {
                ["shadow"] = new(-2.2f, 0, 0),
                ["sun"] = new(-2.2f, 0, -1.2f),
                ["far"] = new(0, 0, 1.5f * reach),
            };
        });
        Color32 At(string point) => picture[(int)points[point].X, (int)points[point].Y];

        Assert.Empty(log.Problems);
        var (shadow, sun, far) = (At("shadow"), At("sun"), At("far"));
        Assert.True(Brightness(shadow) < Brightness(sun) * 0.8f, $"Shadow {shadow}, sun {sun}");
        Assert.InRange(Brightness(far), Brightness(sun) * 0.9f, Brightness(sun) * 1.1f);
    }

    private static void Build()
    {
        const int Samples = 129;
        var root = new SceneObject("Flat ground");
        var heightmap = new Heightmap("flat", Samples, new Vector3(512, 10, 512), new float[Samples * Samples]);
        // The ground spans z from -40 to 472, so the far point lands on it only while the shadow
        // distance stays below about 314.
        new SceneObject("Ground", root) { Position = new Vector3(-256, 0, -40) }.Add(new TerrainView(heightmap));

        var post = new SceneObject("Post", root) { LocalPosition = Post, LocalScale = new(0.5f, 2, 0.5f) };
        post.Add(new MeshView(Shapes.Cube(), Material.Lit(new Color(0.8f, 0.7f, 0.5f))));

        var sun = new SceneObject("Sun", root).Add<Light>();
        (sun.Kind, sun.Shadows, sun.Intensity) = (LightKind.Directional, ShadowStyle.Hard, 1.2f);
        sun.Owner.Rotation = Geometry.LookRotation(new Vector3(1, -0.9f, 0.05f));
        SceneLighting.Current.Sun = sun;

        var camera = new SceneObject("Camera", root).Add<Camera>();
        (camera.Clear, camera.Background, camera.FieldOfView) = (CameraClear.Color, new Color(0.1f, 0.1f, 0.12f), 50);
        camera.Owner.SetPose(CameraAt, Geometry.LookRotation(new Vector3(0, 0.4f, 20) - CameraAt));
    }

    private static float Brightness(Color32 pixel) => pixel.R + pixel.G + pixel.B;
}
