/*
 * Checks Geometry.ClosestOnTriangle against a brute-force search over a grid of the triangle's
 * points, on random triangles and on slivers picked to strain its arithmetic. Triangles with no
 * area at all are checked only for a finite result that stays near them.
 */
using System.Numerics;
using CsCheck;
using Varnok.Host.Maths;

namespace Varnok.Tests.Host.Maths;

public sealed class GeometryTests
{
    /// <summary>
    /// Coordinates within 2 of zero limit an edge to 4 times the square root of 3, about 6.93,
    /// which is what bounds the grid step in the random test.
    /// </summary>
    private static readonly Gen<Vector3> Point = Gen.Float[-2f, 2f]
        .Select(Gen.Float[-2f, 2f], Gen.Float[-2f, 2f], (x, y, z) => new Vector3(x, y, z));

    /// <summary>The nearest of a dense grid of the triangle's own points, by barycentric steps.</summary>
    private static float NearestBySampling(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        const int steps = 120;
        float best = float.MaxValue;
        for (int i = 0; i <= steps; i++)
        {
            // Keeping i + j within steps keeps q inside the triangle, and the grid includes all
            // three corners exactly. That makes 7381 points for each call.
            for (int j = 0; i + j <= steps; j++)
            {
                var q = a + (b - a) * (i / (float)steps) + (c - a) * (j / (float)steps);
                best = MathF.Min(best, Vector3.Distance(p, q));
            }
        }
        return best;
    }

    [Fact]
    public void The_closest_point_lies_on_the_triangle_and_is_no_farther_than_any_of_its_points()
    {
        Point
            .Select(Point, Point, Point)
            .Sample(
                (p, a, b, c) =>
                {
                    // The upper bound catches a point that is not the nearest; the lower one
                    // catches a point that is nearer than the triangle itself, and so off it.
                    var q = Geometry.ClosestOnTriangle(p, a, b, c);
                    float found = Vector3.Distance(p, q);
                    float sampled = NearestBySampling(p, a, b, c);
                    // A grid point lies within one grid step (at most 7 m / 120) of the true nearest point.
                    return found <= sampled + 1e-4f && found >= sampled - 0.06f;
                },
                iter: 200
            );
    }

    [Fact]
    public void A_sliver_whose_corners_lie_all_but_in_line_gives_the_nearest_of_its_corners()
    {
        // A metre long and a nanometre wide: the corner and edge regions' products cancel to noise here.
        var a = new Vector3(0, 1.0711889f, -2.025e-28f);
        var (b, c) = (Vector3.Zero, new Vector3(0, 0.95f, -1.387e-9f));
        var p = new Vector3(0.22222222f, 1.789e-8f, 0);

        // The nearest point is the corner b, 0.2222 from p. The grid contains that corner, so the
        // tolerance need not cover a grid step.
        var q = Geometry.ClosestOnTriangle(p, a, b, c);

        Assert.Equal(NearestBySampling(p, a, b, c), Vector3.Distance(p, q), 0.002f);
    }

    [Fact]
    public void A_sliver_whose_two_corners_meet_gives_the_nearest_point_of_its_long_edge()
    {
        var (a, b, c) = (Vector3.Zero, new Vector3(0, -7.6e-11f, 0), new Vector3(-1.19f, 0, 0.0206f));
        var p = new Vector3(-1, 0, 0);

        // The nearest point lies about 0.84 of the way from a to c, roughly 0.0173 from p, so
        // answering with either end of the edge would miss by far more than the tolerance.
        var q = Geometry.ClosestOnTriangle(p, a, b, c);

        Assert.Equal(NearestBySampling(p, a, b, c), Vector3.Distance(p, q), 0.002f);
    }

    [Fact]
    public void A_triangle_whose_first_two_corners_meet_gives_the_nearest_point_of_its_other_edge()
    {
        var (a, b, c) = (Vector3.Zero, Vector3.Zero, new Vector3(-1.9375f, 0.23809524f, -0.03529412f));
        var p = new Vector3(-2.814e-14f, 1, 2);

        var q = Geometry.ClosestOnTriangle(p, a, b, c);

        Assert.Equal(NearestBySampling(p, a, b, c), Vector3.Distance(p, q), 0.001f);
        // The shared corner is 2.2361 from p and the nearest point of the edge 2.2344. The gap of
        // about 0.0016 is small, hence a check of its own with a margin of 0.001.
        Assert.True(Vector3.Distance(p, q) < Vector3.Distance(p, a) - 0.001f, "the shared corner is not the nearest");
    }

    /// <summary>
    /// In order: all corners in one place, three corners in a line, and two corners that coincide.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Degenerate =>
        new()
        {
            { Vector3.Zero, Vector3.Zero, Vector3.Zero },
            { Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2 },
            { Vector3.UnitY, Vector3.UnitY, Vector3.UnitZ },
        };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void A_degenerate_triangle_gives_a_point_of_it_never_nan(Vector3 a, Vector3 b, Vector3 c)
    {
        foreach (var p in new[] { Vector3.Zero, new Vector3(0.5f, 1, -1), new Vector3(3, 0, 0) })
        {
            var q = Geometry.ClosestOnTriangle(p, a, b, c);
            Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z), $"{p} gave {q}");
            // No point of a triangle is farther from a than its longest edge, so the sum of the
            // edges is a loose bound. When all corners meet it is 0, and q must be that corner to
            // within 1e-5.
            float span = Vector3.Distance(a, b) + Vector3.Distance(b, c) + Vector3.Distance(a, c);
            Assert.True(Vector3.Distance(q, a) <= span + 1e-5f, $"{p} gave {q}, off the triangle");
        }
    }
}
