using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Game.Shaders;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Lab.Shots;
using Varnok.Tests.Host.Graphics;

namespace Varnok.Tests.Gfx;

public sealed class ShutLineShaderTests
{
    /// <summary>Half a shut line's width, in metres, as the car's skin lays it.</summary>
    private const float HalfWidth = 0.0045f;

    /// <summary>A dark line on white, slanted a little to the pixel rows as a door's sill line is.</summary>
    private const float SlantDegrees = 3;

    private const byte Dark = 160;

    /// <summary>A body's turn from the pose its mesh was made in, as the deformable bodies give it.</summary>
    private static readonly Quaternion Turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

    [Theory]
    [InlineData("as made", true)]
    [InlineData("turned, and told", true)]
    [InlineData("turned, not told", false)]
    [InlineData("no offsets", false)]
    public void A_thin_line_seen_from_afar_stays_whole_only_when_it_knows_its_way_across(string offsets, bool whole)
    {
        // From 14 m the line covers about 0.4 of a pixel, which without multisampling lights pixels only in runs.
        var columns = DarkPixelsPerColumn(distance: 14, offsets);
        int broken = columns.Count(dark => dark == 0);

        if (whole)
        {
            Assert.Equal(0, broken);
            Assert.InRange(columns.Max(), 1, 3);
        }
        else
        {
            Assert.True(broken > columns.Length / 10, $"Only {broken} of {columns.Length} columns lost the line");
        }
    }

    [Fact]
    public void A_thin_line_seen_close_by_keeps_its_own_width()
    {
        // From 0.6 m nine millimetres cover about ten pixels: the shader must leave them as they are.
        var columns = DarkPixelsPerColumn(distance: 0.6f, "as made");
        float metresPerPixel = 2 * 0.6f * MathF.Tan(float.DegreesToRadians(30)) / ShotsCommand.Height;
        float expected = 2 * HalfWidth / metresPerPixel;

        Assert.InRange(columns.Average(dark => (float)dark), expected - 1.5f, expected + 1.5f);
    }

    [Fact]
    public void A_line_stays_whole_where_the_next_panel_settles_a_little_proud_over_its_outer_half()
    {
        // A parked car's panels follow nodes of their own, and its weight leaves the body's skin standing up to 2.5 mm
        // nearer the eye than the strip laid along the bumper's edge. From 5 m the strip covers about a pixel, and
        // with its outer half under that skin, the half left in sight lights pixels only in runs.
        var columns = DarkPixelsPerColumn(distance: 5, "as made", proudSkin: 0.0025f);

        Assert.Equal(0, columns.Count(dark => dark == 0));
    }

    /// <summary>How many dark pixels each column of the frame shows along the middle half of the line's run.</summary>
    /// <param name="proudSkin">
    /// Metres nearer the eye than the strip that a white sheet stands, over the strip's outer half; none when zero.
    /// </param>
    private static int[] DarkPixelsPerColumn(float distance, string offsets, float proudSkin = 0)
    {
        GameShaders.Register();
        int[] columns = [];
        OffScreen.OnDevice(host =>
        {
            var camera = new SceneObject("Eye").Add<Camera>();
            (camera.Clear, camera.Background, camera.AllowMsaa) = (CameraClear.Color, Color.White, false);
            var material = Material.Lit(Color.Black, smoothness: 0.1f);
            material.Shader = Shader.Get("Qor/ShutLine");
            float length = distance * 0.8f;
            var line = new SceneObject("Line") { Position = new Vector3(0, 0, distance) };
            var view = line.Add<MeshView>();
            (view.Mesh, view.Material) = (Line(length, offsets), material);
            if (offsets == "turned, and told")
                view.Properties.SetMatrix(new PropertyId("_ShutFromRest"), Matrix4x4.CreateFromQuaternion(Turn));
            if (proudSkin > 0)
            {
                var skin = new SceneObject("Skin") { Position = line.Position - new Vector3(0, 0, proudSkin) };
                var sheet = skin.Add<MeshView>();
                (sheet.Mesh, sheet.Material) = (OuterSide(length), Material.Unlit(Color.White));
            }
            host.Run(2);
            var frame = ShotsCommand.ReadFrame();
            Assert.Empty(host.Log.Problems);

            var start = camera.WorldToScreen(line.Position + Along(-length / 4));
            var end = camera.WorldToScreen(line.Position + Along(length / 4));
            columns =
            [
                .. Enumerable
                    .Range((int)start.X, (int)(end.X - start.X))
                    .Select(x =>
                    {
                        float y = float.Lerp(start.Y, end.Y, (x - start.X) / (end.X - start.X));
                        return Enumerable.Range((int)y - 12, 25).Count(row => frame[x, row].R < Dark);
                    }),
            ];
        });
        return columns;
    }

    private static Vector3 Along(float metres)
    {
        float slant = float.DegreesToRadians(SlantDegrees);
        return new Vector3(MathF.Cos(slant), MathF.Sin(slant), 0) * metres;
    }

    /// <summary>A sheet facing the eye from the strip's middle line outwards, a hand's breadth wide.</summary>
    private static Mesh OuterSide(float length)
    {
        var across = Vector3.Normalize(Vector3.Cross(Along(1), Vector3.UnitZ)) * 0.1f;
        var (a, b) = (Along(-length / 2), Along(length / 2));
        var facing = -Vector3.UnitZ;
        var builder = new MeshBuilder();
        int v0 = builder.AddVertex(a, facing);
        int v1 = builder.AddVertex(b, facing);
        int v2 = builder.AddVertex(b + across, facing);
        int v3 = builder.AddVertex(a + across, facing);
        builder.AddQuad(v0, v3, v2, v1).AddQuad(v0, v1, v2, v3);
        return builder.ToMesh("Skin");
    }

    /// <summary>
    /// A strip facing the eye, built as the car's skin builds a shut line, in pieces of ten centimetres. Its offsets are
    /// kept as made, or in a pose the strip has since been turned from, or not at all.
    /// </summary>
    private static Mesh Line(float length, string offsets)
    {
        var builder = new MeshBuilder();
        var across = Vector3.Normalize(Vector3.Cross(Along(1), Vector3.UnitZ)) * HalfWidth;
        var keep = offsets switch
        {
            "as made" => across,
            "no offsets" => Vector3.Zero,
            _ => Vector3.Transform(across, Quaternion.Inverse(Turn)),
        };
        var facing = -Vector3.UnitZ;
        int pieces = (int)MathF.Ceiling(length / 0.1f);
        for (int k = 0; k < pieces; k++)
        {
            var a = Along(length * ((float)k / pieces - 0.5f));
            var b = Along(length * ((float)(k + 1) / pieces - 0.5f));
            int v0 = builder.AddVertex(new Vertex(a - across, facing, default, Color32.White, 0, -keep));
            int v1 = builder.AddVertex(new Vertex(b - across, facing, default, Color32.White, 0, -keep));
            int v2 = builder.AddVertex(new Vertex(b + across, facing, default, Color32.White, 0, keep));
            int v3 = builder.AddVertex(new Vertex(a + across, facing, default, Color32.White, 0, keep));
            builder.AddQuad(v0, v3, v2, v1).AddQuad(v0, v1, v2, v3);
        }
        return builder.ToMesh("Line");
    }
}
