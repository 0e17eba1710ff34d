using System.Numerics;
using Varnok.Game.Traffic;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Traffic;

public sealed class MapLaneTests
{
    /// <summary>Each map with traffic, and the lanes it drives each way.</summary>
    public static TheoryData<string, int> Maps => new() { { "Map3", 1 }, { "Map4", 2 } };

    /// <summary>The most sideways acceleration that a lane's speeds ask of a car round a bend, m/s².</summary>
    private const float MostGrip = 4;

    /// <summary>The hardest that a lane's speeds ask a car to brake from one point to the next, m/s².</summary>
    private const float MostBraking = 2;

    [Theory, MemberData(nameof(Maps))]
    public void Lanes_lie_on_the_road_surface_with_points_evenly_spaced(string scene, int _)
    {
        using var game = new HeadlessGame().Boot(scene);
        var collisions = game.Context.GetTerrain()!.GetCollisions();

        var lanes = TrafficLanes.Load(scene)!.lanes;

        foreach (var lane in lanes)
        {
            for (int k = 0; k < lane.n; k++)
            {
                var (point, next) = (lane.p[k], lane.p[(k + 1) % lane.n]);
                Assert.InRange(Vector3.Distance(point, next), 0.9f * lane.step, 1.1f * lane.step);
                // Where a side road joins, its surface may lie a few centimetres over the main road's.
                float surface = collisions.getSurfaceHeightBelow(point.X, -point.Z, point.Y + 1);
                Assert.True(
                    MathF.Abs(surface - point.Y) < 0.1f,
                    $"{lane.name} point {k} at {point} lies {point.Y - surface:0.00} m above the surface"
                );
            }
        }
    }

    [Theory, MemberData(nameof(Maps))]
    public void Each_direction_drives_on_the_right_in_lanes_three_and_a_half_metres_apart(string scene, int eachWay)
    {
        var lanes = TrafficLanes.Load(scene)!.lanes;
        Assert.Equal(2 * eachWay, lanes.Length);

        foreach (var lane in lanes)
        {
            for (int k = 0; k < lane.n; k += 25)
            {
                lane.Sample(k * lane.step, out var at, out var tan, out _);
                var (beside, oncoming) = Neighbours(lanes, lane, at, tan);

                // The nearest other lane is one lane over, and oncoming traffic passes on the left.
                Assert.InRange(beside.Min(found => MathF.Abs(found.Lat)), 3.3f, 3.7f);
                Assert.True(oncoming.Count > 0, $"{lane.name} at {at}: no oncoming lane beside it");
                Assert.All(oncoming, found =>
                    Assert.True(found.Lat < 0, $"{lane.name} at {at}: oncoming on the right")
                );
            }
        }
    }

    [Theory, MemberData(nameof(Maps))]
    public void A_lane_speed_is_one_a_car_can_take_round_each_bend_and_brake_down_to(string scene, int _)
    {
        foreach (var lane in TrafficLanes.Load(scene)!.lanes)
        {
            for (int k = 0; k < lane.n; k++)
            {
                float v = lane.v[k];
                float next = lane.v[(k + 1) % lane.n];
                Assert.InRange(v, 5, 31);
                float turn = Curvature(lane, k);
                Assert.True(v * v * turn < MostGrip, $"{lane.name} point {k}: {v} m/s round {1 / turn:0} m");
                Assert.True((v * v - next * next) / (2 * lane.step) < MostBraking, $"{lane.name} point {k}");
            }
        }
    }

    /// <summary>The other lanes by their side of this one at a point: every one within 8 m, and those running against it.</summary>
    private static (List<(float Lat, bool Same)> Beside, List<(float Lat, bool Same)> Oncoming) Neighbours(
        TrafficLane[] lanes,
        TrafficLane lane,
        Vector3 at,
        Vector3 tan
    )
    {
        var beside = new List<(float Lat, bool Same)>();
        foreach (var other in lanes)
        {
            if (other == lane || other.Project(at, out float s, out _, out float dy) > 8 || MathF.Abs(dy) > 2)
                continue;
            other.Sample(s, out var foot, out var otherTan, out _);
            lane.Project(foot, out _, out float lat, out _);
            beside.Add((lat, Vector3.Dot(tan, otherTan) > 0));
        }
        return (beside, beside.Where(found => !found.Same).ToList());
    }

    /// <summary>How sharply the lane turns at a point, measured over 20 m either side, 1/m.</summary>
    private static float Curvature(TrafficLane lane, int k)
    {
        int reach = (int)MathF.Ceiling(20 / lane.step);
        var a = lane.p[(k - reach + lane.n) % lane.n];
        var b = lane.p[k];
        var c = lane.p[(k + reach) % lane.n];
        var (ab, bc) = (Vector2.Normalize(new(b.X - a.X, b.Z - a.Z)), Vector2.Normalize(new(c.X - b.X, c.Z - b.Z)));
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(ab, bc), -1, 1));
        return angle / (reach * lane.step);
    }
}
