using System.Numerics;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Maths;
using Varnok.Host.Ui;

namespace Varnok.Tests.Ui.Widgets;

public sealed class SlantedGraphicTests
{
    private static readonly Rect Panel = new(0, 0, 100, 40);

    [Fact]
    public void The_top_edge_leans_right_by_the_slant_and_the_corners_are_rounded()
    {
        var graphic = new SlantedGraphic();
        var points = new List<Vector2>();

        graphic.Contour(Panel, 6, 0, points);

        Assert.Equal(28, points.Count);
        // The bottom edge runs from 0 to 96.8 and the top one from 3.2 to 100, so the shape is the same turned half way
        // round its centre; the first arc leaves the bottom edge 6 inside the slanted left edge.
        for (int i = 0; i < 14; i++)
            AssertNear(new Vector2(100, 40), points[i] + points[i + 14]);
        AssertNear(new Vector2(6 * MathF.Sqrt(1 + 0.08f * 0.08f) + 6 * 0.08f, 0), points[6]);
        Assert.Equal(0, points[7].Y, 4);
        Assert.Equal(40, points[20].Y, 4);
    }

    [Theory]
    [InlineData(50, 20)]
    [InlineData(6, 6)]
    public void The_corner_radius_is_clamped_to_half_the_height(float asked, float used)
    {
        var graphic = new SlantedGraphic { slant = 0, cornerRadius = asked };
        var shape = Build(graphic, Panel);

        // Upright, the inner contour of the fill touches the bottom first where the bottom left arc meets the edge.
        var inner = shape.Vertices[1..29].ToArray().Select(vertex => vertex.Position).ToList();
        float lowest = inner.Min(point => point.Y);
        Assert.Equal(used, inner.Where(point => point.Y < lowest + 1e-3f).Min(point => point.X), 3);
    }

    [Fact]
    public void A_small_radius_bevels_the_corners_with_one_segment()
    {
        var points = new List<Vector2>();
        new SlantedGraphic().Contour(Panel, 0.5f, -0.375f, points);

        Assert.Equal(8, points.Count);
    }

    [Fact]
    public void The_fill_fades_out_over_the_feather_and_follows_the_bottom_tint()
    {
        var graphic = new SlantedGraphic { bottomTint = new Color(0.5f, 0.5f, 0.5f, 1) };
        var shape = Build(graphic, Panel);

        const int n = 28;
        Assert.Equal(1 + 2 * n, shape.VertexCount);
        Assert.Equal(3 * 3 * n, shape.Indices.Length);
        // Where the inner contour meets the bottom and the top edge, and where the outer one meets the bottom.
        var (bottom, top, outerBottom) = (
            shape.Vertices[1 + 6].Color,
            shape.Vertices[1 + 20].Color,
            shape.Vertices[1 + n + 6].Color
        );
        Assert.InRange(bottom.R, 127, 130);
        Assert.InRange(top.R, 253, 255);
        Assert.Equal((255, 255, 0), (bottom.A, top.A, outerBottom.A));
        Assert.InRange(outerBottom.R, 127, 129);
    }

    [Fact]
    public void An_outline_alone_is_at_least_a_feather_wide()
    {
        var graphic = new SlantedGraphic { fill = false, outlineWidth = 0.5f };
        var shape = Build(graphic, Panel);

        const int n = 28;
        Assert.Equal(4 * n, shape.VertexCount);
        Assert.Equal(3 * 2 * 3 * n, shape.Indices.Length);
        // Four rings at +0.375, -0.375, -0.375 and -1.125 from the edge: solid 0.375 inside it, clear 0.75 either side.
        Assert.Equal(
            [-0.375f, 0.375f, 0.375f, 1.125f],
            Enumerable.Range(0, 4).Select(ring => shape.Vertices[ring * n + 6].Position.Y)
        );
        Assert.Equal([0, 64, 64, 0], Enumerable.Range(0, 4).Select(ring => (int)shape.Vertices[ring * n].Color.A));
    }

    [Fact]
    public void A_rectangle_half_a_pixel_wide_draws_nothing()
    {
        var shape = Build(new SlantedGraphic { outlineWidth = 2 }, new Rect(0, 0, 0.5f, 40));

        Assert.Equal(0, shape.VertexCount);
    }

    private static UiMesh Build(SlantedGraphic graphic, Rect rect)
    {
        var mesh = new UiMesh();
        graphic.BuildShape(rect, Color.White, mesh);
        return mesh;
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"Expected {expected}, got {actual}");
}
