using System.Numerics;
using Varnok.Game.Diag.Shorts;
using Varnok.Host.Scene;

namespace Varnok.Tests.Diag.Shorts;

public sealed class NubrikRoadPathTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>Eleven points a metre apart along +z, starting at the origin.</summary>
    private static NubrikRoadPath Straight(int points = 11, float step = 1) =>
        new SceneObject("Road").Add(
            new NubrikRoadPath
            {
                step = step,
                points = [.. Enumerable.Range(0, points).Select(i => new Vector3(0, 0, i * step))],
            }
        );

    [Fact]
    public void Coordinates_beyond_the_ends_stay_at_them_and_between_points_blend()
    {
        var road = Straight();

        Assert.Equal(10, road.Length);
        Assert.Equal(Vector3.Zero, road.Pos(-5));
        Assert.Equal(9.999f, road.Pos(10).Z, 4);
        Assert.Equal(9.999f, road.Pos(50).Z, 4);
        Assert.Equal(new Vector3(0, 0, 2.5f), road.Pos(2.5f));
        Assert.Equal(Vector3.UnitZ, road.Fwd(3));
        Assert.Equal(0, Straight(points: 0).Length);
    }

    [Fact]
    public void The_left_of_the_road_is_a_positive_offset_both_ways_round()
    {
        var road = Straight();

        // Along +z the left is -x.
        Assert.Equal(new Vector3(-1, 0, 4), road.Pos(4, 1));
        Assert.Equal(new Vector3(-1, 2, 4), road.Pos(4, 1, 2));
        var (t, lateral) = road.Project(new Vector3(-1, 0, 4.25f), hint: 4);
        Assert.Equal(4.25f, t, 4);
        Assert.Equal(1, lateral, 4);
        Assert.Equal(-1, road.Project(new Vector3(1, 0, 7), hint: -1).Lateral, 4);
    }

    [Fact]
    public void Two_equal_points_give_no_direction_for_their_segment()
    {
        var road = Straight();
        road.points[4] = road.points[3];

        Assert.Equal(Vector3.Zero, road.Fwd(3.5f));
        Assert.Equal(Vector3.UnitZ, road.Fwd(4.5f));
    }

    [Fact]
    public void A_hint_searches_sixty_points_either_side_of_its_point_rounded_to_even()
    {
        // A zig-zag, so that the point that the search settles on shows in the answer.
        var road = Straight(points: 200);
        for (int i = 1; i < road.points.Length; i += 2)
            road.points[i].X = 1;
        var pointAt63 = road.points[63];

        // 3.5 rounds to 4, whose window reaches point 63; 2.5 rounds to 2, whose window stops at 62.
        Assert.Equal(63, road.Project(pointAt63, hint: 3.5f).T, 4);
        Assert.Equal(62 + 2 / MathF.Sqrt(2), road.Project(pointAt63, hint: 2.5f).T, 4);
        Assert.Equal(63, road.Project(pointAt63, hint: -1).T, 4);
        // Past the far end the window is still the hint's own: 205 searches points 145 to 199, so point 140 is not
        // among them and the answer is measured from point 145.
        Assert.Equal(145 - 4 / MathF.Sqrt(2), road.Project(road.points[140], hint: 205).T, 4);
    }

    [Theory]
    [InlineData(71)]
    [InlineData(1000)]
    public void A_hint_past_the_end_still_searches_the_points_at_that_end(float hint)
    {
        // A bend at point 5, so that measuring from the wrong point shows: from point 0 the last point reads as 5.
        var road = Straight();
        for (int i = 6; i < road.points.Length; i++)
            road.points[i] = new Vector3(i - 5, 0, 5);

        var (t, lateral) = road.Project(road.points[10] + new Vector3(0.25f, 0, 0), hint);

        Assert.Equal(10.25f, t, 4);
        Assert.Equal(0, lateral, 4);
    }

    [Fact]
    public void A_position_halfway_between_two_points_is_measured_from_the_earlier_one()
    {
        var road = Straight();
        var halfway = new Vector3(0.3f, 0, 5.5f);

        Assert.Equal(5.5f, road.Project(halfway, hint: 5).T, 4);
        Assert.Equal(5.5f, road.Project(halfway, hint: -1).T, 4);
        Assert.Equal(-0.3f, road.Project(halfway, hint: -1).Lateral, 4);
    }
}
