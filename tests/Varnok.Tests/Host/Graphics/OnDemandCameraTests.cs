/*
 * Renders small scenes into a 64 by 64 target on request and checks single pixels or counts of
 * them. Eye makes a disabled camera with its own target, Box places a cube on a layer, Picture
 * renders and reads the target back, and At finds the pixel where a point of the world lands. The
 * device tests build their scene and run a frame before they ask for a picture. The JPEG test
 * stands apart and works on a computed picture without a device.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Tests.Host.Graphics;

/// <summary>Cameras drawn into targets when asked, each with its own layers, fog and anti-aliasing.</summary>
public sealed class OnDemandCameraTests
{
    private const int Size = 64;

    [Fact]
    public void Layer_masks_choose_what_a_camera_shows_and_what_the_sun_lights()
    {
        OffScreen.OnDevice(host =>
        {
            var sun = new SceneObject("Sun").Add<Light>();
            (sun.Kind, sun.LayerMask) = (LightKind.Directional, ~(1 << 3));
            // The sun shines along +z, the way the camera looks, so it strikes the faces that the
            // camera sees.
            sun.Owner.Rotation = Geometry.LookRotation(new Vector3(0, 0, 1));
            SceneLighting.Current.Sun = sun;
            var sunlit = Box(new Vector3(-1, 0, 0), Material.Lit(Color.White), layer: 0);
            var shaded = Box(new Vector3(1, 0, 0), Material.Lit(Color.White), layer: 3);
            Box(new Vector3(0, 1, 0), Material.Unlit(new Color(1, 0, 0)), layer: 5);
            var camera = Eye();
            host.Run();

            var all = Picture(camera);
            camera.LayerMask = ~(1 << 5);
            var withoutFive = Picture(camera);

            // Both boxes are white and lit alike but for the sun, whose mask leaves out layer 3.
            // The margin of 60 is on the sum of three channels, about 20 in each.
            Assert.True(Brightness(At(all, camera, sunlit)) > Brightness(At(all, camera, shaded)) + 60);
            Assert.True(At(all, camera, new Vector3(0, 1, 0)) is { R: > 200, G: < 80 });
            Assert.True(At(withoutFive, camera, new Vector3(0, 1, 0)) is { R: < 80 });
            Assert.Empty(host.Log.Problems);
        });
    }

    [Fact]
    public void A_camera_without_fog_sees_through_the_scenes_fog()
    {
        OffScreen.OnDevice(host =>
        {
            (SceneLighting.Current.Fog, SceneLighting.Current.FogMode) = (true, FogMode.Exponential);
            (SceneLighting.Current.FogDensity, SceneLighting.Current.FogColor) = (1, new Color(0, 0, 1));
            // The box is about 6 units from the eye, so at density 1 roughly exp(-6), or 0.25
            // percent, of its red gets through and the pixel is nearly pure fog.
            Box(Vector3.Zero, Material.Unlit(new Color(1, 0, 0)), layer: 0);
            var camera = Eye();
            host.Run();

            var fogged = At(Picture(camera), camera, Vector3.Zero);
            camera.Fog = false;
            var clear = At(Picture(camera), camera, Vector3.Zero);

            Assert.True(fogged is { B: > 200, R: < 60 }, $"In fog: {fogged}");
            Assert.True(clear is { R: > 200, B: < 60 }, $"Without: {clear}");
        });
    }

    [Fact]
    public void A_target_with_samples_smooths_edges_and_one_without_does_not()
    {
        OffScreen.OnDevice(host =>
        {
            var box = Box(Vector3.Zero, Material.Unlit(Color.White), layer: 0);
            // The tilt makes the edges cut across pixels; an upright edge could fall between two
            // columns and leave nothing to smooth.
            box.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
            var camera = Eye();
            host.Run();

            // Counts the pixels that are neither background nor box. With one sample a pixel is
            // wholly black or wholly white, so the count is 0; with four, edge pixels take values
            // in between.
            int Blended(int samples)
            {
                camera.Target = RenderTarget.TryCreate("Samples " + samples, Size, Size, samples: samples);
                return Picture(camera).Count(pixel => pixel.R is > 20 and < 235);
            }

            Assert.Equal(0, Blended(1));
            // The upper bound is 1024 of the 4096 pixels, so a picture that is grey all over fails
            // too.
            Assert.InRange(Blended(4), 20, Size * Size / 4);
        });
    }

    [Fact]
    public void A_deferred_read_hands_over_the_same_pixels_as_a_blocking_one_in_a_later_frame()
    {
        OffScreen.OnDevice(host =>
        {
            Box(Vector3.Zero, Material.Unlit(new Color(1, 0.5f, 0)), layer: 0);
            var camera = Eye();
            host.Run();
            camera.Render();
            byte[]? later = null;
            // The data is copied inside the callback, and later stays null until that has run,
            // which the loop below uses to know when to stop.
            Gpu.ReadPixelsLater(camera.Target!, data => later = data.ToArray());
            var now = Gpu.ReadPixels(camera.Target!);

            // Gives the read up to five frames to arrive. If it never does, later is still null
            // and the comparison fails.
            for (int frame = 0; frame < 5 && later is null; frame++)
                host.Run();

            Assert.Equal(MemoryMarshal.AsBytes(now.AsSpan()).ToArray(), later);
        });
    }

    [Fact]
    public void A_higher_jpeg_quality_keeps_a_picture_closer_at_a_greater_size()
    {
        var picture = new Picture(64, 32);
        // Red climbs by 4 a column to 252, green by 8 a row to 248, and blue swings between 28 and
        // 228, so no cast to byte overflows.
        for (int i = 0; i < picture.Pixels.Length; i++)
            picture.Pixels[i] = new Color32(
                (byte)(i % 64 * 4),
                (byte)(i / 64 * 8),
                (byte)(128 + 100 * MathF.Sin(i % 64 / 3f))
            );

        var (low, high) = (ImageCodec.EncodeJpeg(picture, 20), ImageCodec.EncodeJpeg(picture, 93));

        Assert.True(high.Length > low.Length, $"{high.Length} bytes at 93, {low.Length} at 20");
        var (lowError, highError) = (Error(picture, low), Error(picture, high));
        Assert.True(highError < lowError, $"Error {highError} at 93, {lowError} at 20");
    }

    /// <summary>
    /// Sums the absolute differences of red and green over all pixels; blue and alpha are left out.
    /// </summary>
    private static double Error(Picture original, byte[] file)
    {
        var decoded = ImageCodec.Decode(file)!;
        return original
            .Pixels.Zip(decoded.Pixels)
            .Sum(pair => Math.Abs(pair.First.R - pair.Second.R) + Math.Abs(pair.First.G - pair.Second.G));
    }

    /// <summary>
    /// The camera is disabled so that the host's frames do not draw it, and its target changes only
    /// when Picture calls Render.
    /// </summary>
    private static Camera Eye()
    {
        var camera = new SceneObject("Eye") { Position = new Vector3(0, 0, -6) }.Add<Camera>();
        (camera.Enabled, camera.Clear, camera.Background) = (false, CameraClear.Color, Color.Black);
        camera.Target = RenderTarget.TryCreate("Eye", Size, Size);
        return camera;
    }

    private static SceneObject Box(Vector3 at, Material material, int layer)
    {
        var box = new SceneObject("Box")
        {
            Position = at,
            LocalScale = new(0.8f),
            Layer = layer,
        };
        box.Add(new MeshView(Shapes.Cube(), material));
        return box;
    }

    private static Color32[] Picture(Camera camera)
    {
        camera.Render();
        return Gpu.ReadPixels(camera.Target!);
    }

    private static Color32 At(Color32[] picture, Camera camera, SceneObject box) => At(picture, camera, box.Position);

    /// <summary>
    /// The pixels lie row by row, so column 10 of row 2 is at 2 * 64 + 10 = 138. The point must be
    /// inside the view, or the index picks another pixel or throws.
    /// </summary>
    private static Color32 At(Color32[] picture, Camera camera, Vector3 world)
    {
        var pixel = camera.WorldToScreen(world);
        return picture[(int)pixel.Y * Size + (int)pixel.X];
    }

    private static int Brightness(Color32 pixel) => pixel.R + pixel.G + pixel.B;
}
