/*
 * Records command lists, executes them on the off-screen device and reads the pixels back to
 * compare them with expected colours. The tests share small half-float targets, two tiny shaders
 * that write plain property values, and a flat view three metres wide, so a pixel's colour can be
 * worked out from a position in metres. Record and DrawBox build the lists for the depth test, and
 * At and Pixel turn a position into a pixel index. In a list the order counts: targets, clear and
 * view come first, then the properties, then the draw that uses them.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Host.Desktop.OpenGl;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Lab.Shots;

namespace Varnok.Tests.Host.Graphics;

/// <summary>Command lists that draw into colour targets with a depth target of their own, on the real renderer.</summary>
public sealed class CommandListTests
{
    private const int Size = 16;

    /// <summary>Half the width of the flat view, in metres.</summary>
    private const float HalfView = 1.5f;

    /// <summary>
    /// The output locations follow the order of the colour targets given to SetTargets: _First
    /// lands in the first and _Second in the second.
    /// </summary>
    private const string TwoColours = """
        #pragma shader Tests/TwoColours
        #pragma property color _First 0 0 0 1
        #pragma property color _Second 0 0 0 1
        #include "Vertex.glsl"

        #ifdef FRAGMENT
        layout(location = 0) out vec4 first;
        layout(location = 1) out vec4 second;

        void main()
        {
            first = _First;
            second = _Second;
        }
        #endif
        """;

    private const string Value = """
        #pragma shader Tests/Value
        #pragma property vector _Value 0 0 0 0
        #include "Vertex.glsl"

        #ifdef FRAGMENT
        layout(location = 0) out vec4 colour;

        void main()
        {
            colour = _Value;
        }
        #endif
        """;

    /// <summary>
    /// These names must match the property lines in the shader texts above, or the values set on a
    /// list would not reach the shaders.
    /// </summary>
    private static readonly PropertyId k_Value = "_Value";
    private static readonly PropertyId k_First = "_First";
    private static readonly PropertyId k_Second = "_Second";

    [Fact]
    public void The_nearest_surface_is_kept_in_both_colour_targets_and_clearing_clears_the_depth_target_too()
    {
        OffScreen.OnDevice(host =>
        {
            var (kit, world) = (Colour("Kit"), Colour("World"));
            var depth = RenderTarget.TryCreate("Depth", Size, Size, PixelFormat.Depth)!;
            var material = new Material(ShaderLibrary.ShaderFromText("TestsTwoColours.glsl", TwoColours), "Two");
            var (near, far) = (new Color(1, 0, 0, 1), new Color(0, 1, 0, 1));
            var (nearSecond, farSecond) = (new Color(0, 0, 1, 0.5f), new Color(1, 1, 0, 0.25f));

            // The near box is drawn first, so only the depth test keeps the far one from covering
            // it. The near box spans x from -0.5 to 0.5 and the far one from -1 to 1, so the
            // samples at 0, 0.75 and 1.4 see the near box, the far box and the cleared background.
            var both = Record(kit, world, depth);
            DrawBox(both, material, z: 1, size: 1, near, nearSecond);
            DrawBox(both, material, z: 3, size: 2, far, farSecond);
            both.Execute();
            // Both targets are read now because the next list clears and redraws them.
            var (kitBoth, worldBoth) = (Gpu.ReadFloatPixels(kit), Gpu.ReadFloatPixels(world));

            // This list reuses the depth target that still holds the near box. If clearing left
            // that depth in place, the far box would be rejected at the centre and the last colour
            // check would fail.
            var farOnly = Record(kit, world, depth);
            DrawBox(farOnly, material, z: 3, size: 2, far, farSecond);
            farOnly.Execute();
            var kitFar = Gpu.ReadFloatPixels(kit);

            Assert.Equal(near, At(kitBoth, 0), Close);
            Assert.Equal(nearSecond, At(worldBoth, 0), Close);
            Assert.Equal(far, At(kitBoth, 0.75f), Close);
            Assert.Equal(farSecond, At(worldBoth, 0.75f), Close);
            Assert.Equal(default, At(kitBoth, 1.4f), Close);
            Assert.Equal(default, At(worldBoth, 1.4f), Close);
            Assert.Equal(far, At(kitFar, 0), Close);
            Assert.Empty(host.Log.Problems);
        });
    }

    [Fact]
    public void A_target_too_large_for_the_device_draws_nothing_and_the_next_target_of_the_list_still_draws()
    {
        OffScreen.OnDevice(host =>
        {
            // One pixel wider than the device allows. The target is then used as a list target, a
            // mip source, a camera target and a panel's texture, and all of that together may log
            // only one problem.
            var huge = new RenderTarget("Huge", Gpu.Facts.MaxTextureSize + 1, Size);
            var (kit, world) = (Colour("Kit"), Colour("World"));
            var material = new Material(ShaderLibrary.ShaderFromText("TestsTwoColours.glsl", TwoColours), "Two");
            var camera = new SceneObject("Eye").Add<Camera>();
            camera.Target = huge;
            var panel = new SceneObject("Panel") { Position = new Vector3(0, 0, 5) };
            panel.Add(new MeshView(Shapes.Quad(), Material.Unlit(Color.White, huge)));

            var commands = new CommandList("Tests refused");
            commands.SetTargets(huge);
            commands.ClearTargets(default);
            DrawBox(commands, material, z: 1, size: 1, Color.White, Color.White);
            commands.GenerateMips(huge);
            commands.SetTargets(kit, world);
            commands.ClearTargets(default);
            commands.SetView(
                Matrix4x4.CreateTranslation(0, 0, 5),
                Matrix4x4.CreateOrthographicLeftHanded(3, 3, 0.1f, 20)
            );
            DrawBox(commands, material, z: 1, size: 1, new Color(1, 0, 0, 1), new Color(0, 0, 1, 1));
            commands.Execute();
            camera.Render();
            host.Run(2);

            Assert.Equal(new Color(1, 0, 0, 1), At(Gpu.ReadFloatPixels(kit), 0), Close);
            // The refused target must not leave a graphics error pending on the renderer either.
            Assert.Null(((GlRenderer)Gpu.Backend!).TakeError());
            Assert.Single(host.Log.Problems);
        });
    }

    [Fact]
    public void A_deferred_half_read_hands_over_values_beyond_one_as_the_blocking_float_read_does()
    {
        OffScreen.OnDevice(host =>
        {
            var target = Colour("Halves");
            // Values above one and below zero show that neither read clamps to the range of an
            // ordinary colour.
            var value = new Vector4(2.5f, -1.25f, 0.5f, 3);
            var commands = new CommandList("Tests halves");
            commands.SetTargets(target);
            commands.ClearTargets(default);
            commands.SetView(
                Matrix4x4.CreateTranslation(0, 0, 5),
                Matrix4x4.CreateOrthographicLeftHanded(3, 3, 0.1f, 20)
            );
            commands.SetVector(k_Value, value);
            commands.DrawMesh(Shapes.Quad(), 0, ValueMaterial(), Matrix4x4.CreateScale(2));
            commands.Execute();
            Color[]? later = null;

            Gpu.ReadHalfPixelsLater(target, data => later = Halves(data));
            // The deferred read may take some frames to arrive, so up to five are run and the loop
            // stops as soon as the callback has filled the array.
            for (int frame = 0; frame < 5 && later is null; frame++)
                host.Run();

            Assert.Equal(Color.From(value), At(later!, 0), Close);
            Assert.Equal(Gpu.ReadFloatPixels(target), later!, Close);
        });
    }

    [Fact]
    public void Without_a_device_a_deferred_half_read_gives_eight_zero_bytes_a_pixel_at_once()
    {
        using var host = new HeadlessHost();
        byte[]? later = null;

        Gpu.ReadHalfPixelsLater(Colour("Halves"), data => later = data.ToArray());

        // No frame is run before this check, so the callback must have come within the call
        // itself. Four halves of two bytes make 8 bytes a pixel, 2048 in all.
        Assert.Equal(new byte[Size * Size * 8], later);
    }

    [Fact]
    public void A_skinned_figure_that_no_camera_has_seen_is_redrawn_posed()
    {
        OffScreen.OnDevice(host =>
        {
            var figure = TestCardFigure.Build(new SceneObject("Card"), Vector3.Zero);
            var target = Colour("Redrawn");
            var red = new Vector4(1, 0, 0, 1);
            var commands = new CommandList("Tests redraw");
            commands.SetTargets(target);
            commands.ClearTargets(default);
            // This translation brings the world point (0.5, 1) to the middle of the view, and
            // Pixel relies on the same centre.
            commands.SetView(
                Matrix4x4.CreateTranslation(-0.5f, -1, 5),
                Matrix4x4.CreateOrthographicLeftHanded(2 * HalfView, 2 * HalfView, 0.1f, 20)
            );
            commands.SetVector(k_Value, red);
            commands.DrawRenderer(figure, 0, ValueMaterial());
            // The frame runs after recording and before execution, with no camera added to the
            // scene, so the list's own draw is the only one that shows the figure.
            host.Run();

            commands.Execute();
            var pixels = Gpu.ReadFloatPixels(target);

            Assert.Equal(Color.From(red), Pixel(pixels, new Vector2(0.75f, 1)), Close);
            Assert.Equal(default, Pixel(pixels, new Vector2(0, 1.6f)), Close);
            Assert.Empty(host.Log.Problems);
        });
    }

    [Fact]
    public void A_depth_target_that_holds_colour_is_refused_when_recorded()
    {
        var colour = new RenderTarget("Not depth", Size, Size);
        // The third argument is the depth slot. The exception must come from SetTargets itself,
        // with no Execute and no device needed.
        Assert.Throws<ArgumentException>(() => new CommandList().SetTargets(colour, null, colour));
    }

    private static Material ValueMaterial() => new(ShaderLibrary.ShaderFromText("TestsValue.glsl", Value), "Value");

    private static Color[] Halves(ReadOnlySpan<byte> data)
    {
        // Each pixel is four halves in red, green, blue, alpha order, so 2048 bytes become 1024
        // halves and 256 colours. The result is a new array, which can be kept after the
        // callback's span is gone.
        var halves = MemoryMarshal.Cast<byte, Half>(data);
        var pixels = new Color[halves.Length / 4];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = new(
                (float)halves[4 * i],
                (float)halves[4 * i + 1],
                (float)halves[4 * i + 2],
                (float)halves[4 * i + 3]
            );
        return pixels;
    }

    /// <summary>
    /// Half floats keep values outside 0 to 1. The targets have no depth of their own, since tests
    /// that need depth pass a separate target.
    /// </summary>
    private static RenderTarget Colour(string name) =>
        RenderTarget.TryCreate(name, Size, Size, PixelFormat.RgbaHalf, linear: true, hasDepth: false)!;

    /// <summary>Clears the targets and looks along +z from 5 m before the origin, flat.</summary>
    private static CommandList Record(RenderTarget first, RenderTarget second, RenderTarget depth)
    {
        var commands = new CommandList("Tests pick");
        commands.SetTargets(first, second, depth);
        commands.ClearTargets(default);
        commands.SetView(
            Matrix4x4.CreateTranslation(0, 0, 5),
            Matrix4x4.CreateOrthographicLeftHanded(2 * HalfView, 2 * HalfView, 0.1f, 20)
        );
        return commands;
    }

    /// <summary>
    /// Both boxes of a list share one material, so the colours are set on the list just before each
    /// draw, and each draw must use those set last before it.
    /// </summary>
    private static void DrawBox(CommandList commands, Material material, float z, float size, Color first, Color second)
    {
        commands.SetColor(k_First, first);
        commands.SetColor(k_Second, second);
        // Scaling comes before the translation, so the size does not also multiply the distance z.
        var toWorld = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(0, 0, z);
        commands.DrawMesh(Shapes.Cube(), 0, material, toWorld);
    }

    /// <summary>The pixel under a point on the view's horizontal midline, x metres right of the centre.</summary>
    private static Color At(Color[] pixels, float x)
    {
        // For x = 0.75 this gives 0.75 * 16 = column 12, and for 1.4 it gives 15. x must stay at
        // or above -1.5 and below 1.5, as 1.5 itself would give 16, the first pixel of the next
        // row.
        int column = (int)((x / HalfView * 0.5f + 0.5f) * Size);
        return pixels[Size / 2 * Size + column];
    }

    /// <summary>The pixel under a world point, in a view centred on (0.5, 1).</summary>
    private static Color Pixel(Color[] pixels, Vector2 world)
    {
        // The point (0.75, 1) falls on column 9 of row 8, and (0, 1.6) on column 5 of row 11.
        var at = ((world - new Vector2(0.5f, 1)) / HalfView * 0.5f + new Vector2(0.5f)) * Size;
        return pixels[(int)at.Y * Size + (int)at.X];
    }

    /// <summary>
    /// The tolerance is a distance over all four channels together, to absorb rounding in the half
    /// floats. With no hash function given, this comparer serves for equality checks but not for
    /// hashed collections.
    /// </summary>
    private static readonly IEqualityComparer<Color> Close = EqualityComparer<Color>.Create(
        (a, b) => Vector4.Distance(a.Rgba, b.Rgba) < 0.02f
    );
}
