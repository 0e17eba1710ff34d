using Varnok.Game.Sim.Tuning;
using static Varnok.Game.Traffic.TrafficSystem;

namespace Varnok.Tests.Traffic;

public sealed class TrafficBendTests
{
    /// <summary>The lane's speed where it is lowest, and the arc of the straight before it where it is highest.</summary>
    private static (float Apex, float Straight) SlowestBend(Manager manager, int lane)
    {
        var road = manager.m_lanes.lanes[lane];
        int apex = Array.IndexOf(road.v, road.v.Min());
        int straight = apex;
        while (road.v[(straight + road.n - 1) % road.n] > road.v[straight] || road.v[straight] < road.v.Max())
            straight = (straight + road.n - 1) % road.n;
        return (apex * road.step, straight * road.step);
    }

    [Fact]
    public void A_proxy_drives_at_its_lanes_speed_slowing_round_the_interstates_bend_and_keeps_its_lane_through_it()
    {
        using var road = new OneProxy(ahead: 10, kmh: 0, slow: false);
        var manager = road.Manager;
        var lanes = manager.m_lanes.lanes;
        int own = Array.FindIndex(lanes, l => l.name == "highway-along-outer");
        int beside = Array.FindIndex(lanes, l => l.name == "highway-along-inner");
        var lane = lanes[own];
        var (apex, straight) = SlowestBend(manager, own);

        // The player's car is parked beside the lane, on the straight before the bend; the proxy is a driver who
        // keeps to the lane's speed, setting out from there.
        lanes[beside].Project(lane.p[(int)(straight / lane.step)], out float spot, out _, out _);
        lanes[beside].Sample(spot - 40, out var at, out var facing, out _);
        Assert.True(road.Game.Map.PlaceCarAt(at, facing));
        road.Game.RunSeconds(2);
        road.StopThePlayer();
        foreach (var other in manager.m_cars)
            manager.Free(other);
        var driver = road.Place(road.Car.model, own, lane.Delta(manager.m_ps[own], straight) - 30);
        (driver.v_factor, driver.v) = (1, driver.v / driver.v_factor);
        EngineFixes.traffic_cars = 1;

        float fastest = 0,
            slowest = float.MaxValue;
        for (int frame = 0; frame < 30 * 60 && lane.Delta(driver.s, apex) > 0; frame++)
        {
            road.Game.Run();
            Assert.Equal(PROXY, driver.state);
            Assert.InRange(driver.lat, -0.2f, 0.2f);
            lane.Sample(driver.s, out _, out _, out float limit);
            // The driver follows the lane's speed, give or take its wander of 3.5 % and the time it takes to slow down.
            Assert.InRange(driver.v, 0.95f * limit, 1.15f * limit);
            if (lane.Delta(straight, driver.s) < 20)
                fastest = MathF.Max(fastest, driver.v);
            slowest = MathF.Min(slowest, driver.v);
        }
        Assert.True(lane.Delta(driver.s, apex) <= 0, "the proxy never reached the bend");
        lane.Sample(apex, out _, out _, out float apexLimit);
        lane.Sample(straight, out _, out _, out float straightLimit);
        Assert.True(straightLimit - apexLimit > 3, $"the bend asks {straightLimit} m/s down to {apexLimit}");
        Assert.True(fastest > 0.95f * straightLimit, $"{fastest} m/s on the straight");
        Assert.True(slowest < 1.06f * apexLimit, $"{slowest} m/s round the bend");
    }
}
