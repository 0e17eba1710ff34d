/*
 * Checks two planned roads straight from their point lists, with no game booted, measuring each
 * step in plan so that climbs do not count.
 */
using System.Numerics;
using Varnok.Forge.Maps.Map3;
using Varnok.Forge.Maps.Map4;

namespace Varnok.Tests.Scenes.Maps;

public sealed class MainRoadTests
{
    public static TheoryData<string> Roads => ["highway", "coast road"];

    [Theory, MemberData(nameof(Roads))]
    public void A_main_road_is_a_closed_loop_of_over_a_kilometre_with_even_points(string road)
    {
        var line = road == "highway" ? DryCountry.HighwayPlan() : CoastTown.CoastPlan();

        // The modulo pairs the last point with the first, so the closing step is measured too.
        var steps = line.Select((point, i) => Flat(line[(i + 1) % line.Count]) - Flat(point))
            .Select(step => step.Length());
        Assert.True(steps.Sum() > 1000, $"{road}: {steps.Sum()} m");
        Assert.All(steps, step => Assert.InRange(step, 2, 6.5f));
    }

    private static Vector2 Flat(Vector3 point) => new(point.X, point.Z);
}
