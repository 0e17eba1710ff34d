using System.Numerics;
using Varnok.Game.Build.Catalog;
using Varnok.Game.Build.Layer;
using Varnok.Host.Maths;
using static Varnok.Game.Traffic.TrafficSystem;

namespace Varnok.Tests.Traffic;

public sealed class TrafficObstacleTests
{
    /// <summary>The lane of the player's carriageway beside the median barrier.</summary>
    private static int InnerLane(Manager manager, int own)
    {
        var lanes = manager.m_lanes.lanes;
        string inner = lanes[own].name.Replace("-outer", "-inner", StringComparison.Ordinal);
        return Array.FindIndex(lanes, lane => lane.name == inner);
    }

    /// <summary>A crate standing on the road this far to the right of a lane's line at an arc position.</summary>
    private static UserPropLayer.Placed CrateAt(Manager manager, int lane, float s, float right)
    {
        manager.m_lanes.lanes[lane].Sample(s, out var at, out var tan, out _);
        var crate = PropCatalog.Instance!.Find("crate")!;
        var spot = at + Manager.RightOf(tan) * right + Vector3.UnitY * (crate.size.Y / 2);
        return UserPropLayer.Current!.Add(crate, spot, Geometry.LookRotation(tan));
    }

    /// <summary>Whether the proxy's body, seen from above, overlaps a placed prop.</summary>
    private static bool Overlaps(Car car, UserPropLayer.Placed prop)
    {
        var body = new UserPropLayer.Box(
            car.pos,
            Geometry.LookRotation(Manager.FlatUnit(car.head)),
            new Vector3(car.half_w, 10, car.half_l)
        );
        var box = UserPropLayer.BoxOf(prop);
        return UserPropLayer.ObbOverlap(body, box with { Centre = box.Centre with { Y = car.pos.Y } });
    }

    [Fact]
    public void A_proxy_stops_for_a_crate_on_its_lane_keeps_off_the_median_and_passes_with_its_signal_once_the_lane_beside_clears()
    {
        using var road = new OneProxy(ahead: 30, kmh: 0, slow: false, lane: InnerLane);
        road.StopThePlayer();
        var (manager, car) = (road.Manager, road.Car);
        var lane = manager.m_lanes.lanes[car.lane];
        float crateS = lane.Wrap(car.s + 60);
        var crate = CrateAt(manager, car.lane, crateS, 0);
        // The lane beside and its shoulder are closed by two more crates.
        var closed = new[] { CrateAt(manager, car.lane, crateS, 3.5f), CrateAt(manager, car.lane, crateS, 7) };
        float startV = car.v;
        int passes = manager.m_passes;

        float stood = 0;
        void Watch()
        {
            Assert.Equal(PROXY, car.state);
            Assert.False(Overlaps(car, crate), $"the proxy drove into the crate at {lane.Delta(car.s, crateS)} m");
            Assert.True(car.lat - car.half_w > -1.75f - 0.05f, $"the proxy crossed the median at {car.lat} m");
        }
        for (int frame = 0; frame < 20 * 60 && stood < 3; frame++)
        {
            road.Game.Run();
            Watch();
            stood = MathF.Abs(car.v) < 0.1f ? stood + 1 / 60f : 0;
        }
        Assert.True(stood >= 3, $"the proxy never stopped ({car.v} m/s, {lane.Delta(car.s, crateS)} m short)");
        Assert.True(car.v < startV);
        // Stopped short of the crate, with its brake lamps lit, and nowhere to go.
        Assert.InRange(lane.Delta(car.s, crateS), car.half_l + 0.6f + 2, car.half_l + 0.6f + 12);
        Assert.NotEqual(0, car.lamp_state & LAMP_BRAKE);
        Assert.Equal(PASS_NONE, car.pass);
        Assert.Equal(passes, manager.m_passes);

        foreach (var prop in closed)
            UserPropLayer.Current!.Remove(prop);
        bool signalled = false;
        float widest = 0;
        for (int frame = 0; frame < 30 * 60 && lane.Delta(crateS, car.s) < car.half_l + 10; frame++)
        {
            road.Game.Run();
            Watch();
            signalled |= car.signal > 0 && (car.lamp_state & LAMP_RIGHT) != 0;
            if (MathF.Abs(lane.Delta(car.s, crateS)) < car.half_l + 0.6f)
                widest = MathF.Max(widest, car.lat);
        }
        Assert.True(lane.Delta(crateS, car.s) >= car.half_l + 10, "the proxy never passed the crate");
        Assert.True(signalled, "the proxy did not signal right as it pulled out");
        Assert.InRange(widest, 0.6f + car.half_w, 3.5f + 1.75f - car.half_w);
        Assert.Equal(passes + 1, manager.m_passes);

        // Past the crate it settles back onto its lane's line.
        Assert.True(road.Game.RunUntil(() => car.pass == PASS_NONE, 15), $"still at {car.lat} m in pass {car.pass}");
        Assert.InRange(car.lat, -0.1f, 0.1f);
    }

    [Fact]
    public void The_usable_width_beside_a_lane_ends_short_of_the_median_barrier_however_near_it_stands()
    {
        using var road = new OneProxy(ahead: 30, kmh: 0, slow: false);
        road.StopThePlayer();
        var manager = road.Manager;
        var lanes = manager.m_lanes.lanes;

        // The barrier stands 5.25 m left of the slow lane's line: the probes from 2.1 m out in steps of 0.35 m meet
        // its top at 5.25 m, so the road ends at 4.9 m. Beside the fast lane it stands on the lane's own edge, where
        // the first of those probes would already lie beyond it: that lane may not be left on that side.
        foreach (
            var (name, width) in (ReadOnlySpan<(string, float)>)
                [("highway-along-outer", 4.9f), ("highway-along-inner", 1.75f)]
        )
        {
            int lane = Array.FindIndex(lanes, l => l.name == name);
            var probe = new Car { lane = lane };
            for (int k = 0; k < 24; k++)
            {
                probe.s = lanes[lane].length * k / 24;
                probe.edge_lane = -1;
                manager.EdgeLimits(probe, lane, look: 40);
                Assert.True(MathF.Abs(probe.edge_l - width) < 0.01f, $"{name} at {probe.s:F0} m: {probe.edge_l} m");
            }
        }
    }
}
