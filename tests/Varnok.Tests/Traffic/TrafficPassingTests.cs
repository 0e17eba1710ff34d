using System.Numerics;
using Varnok.Game.Build.Layer;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Maths;
using Xunit.Abstractions;
using static Varnok.Game.Traffic.TrafficSystem;

namespace Varnok.Tests.Traffic;

public sealed class TrafficPassingTests(ITestOutputHelper output)
{
    /// <summary>
    /// The start of the coast road's bridge on a lane: the first arc of the longest stretch where the road ends at the
    /// deck's edge on the right, so that no car gets round a wreck on the verge.
    /// </summary>
    private static float BridgeStart(Manager manager, int lane)
    {
        var road = manager.m_lanes.lanes[lane];
        const float step = 5;
        float best = 0,
            bestRun = 0,
            run = 0;
        for (float s = 0; s < 2 * road.length; s += step)
        {
            var probe = new Car
            {
                lane = lane,
                s = road.Wrap(s),
                edge_lane = -1,
            };
            manager.EdgeLimits(probe, lane, look: 40);
            run = probe.edge_r < 2 * 1.75f ? run + step : 0;
            if (run > bestRun)
                (bestRun, best) = (run, road.Wrap(s - run + step));
        }
        Assert.True(bestRun > 200, $"no bridge on {road.name}: {bestRun} m");
        return best;
    }

    /// <summary>
    /// A car of a model standing across a lane at an arc, this far right of its line, as a wreck: its body is put there
    /// at rest as a promotion puts one, and it has stood there longer than a promoted car is left unjudged.
    /// </summary>
    private static Car WreckAcross(OneProxy road, int model, int lane, float s, float right)
    {
        var manager = road.Manager;
        manager.m_lanes.lanes[lane].Sample(s, out var at, out var tan, out _);
        var across = Manager.RightOf(tan);
        manager.PlaceProxy(model, lane, s, at + across * right, tan, 0, 50);
        var car = manager.m_cars[^1];
        car.v = 0;
        car.rot = Geometry.LookRotation(across);
        Assert.True(manager.Promote(car, manager.m_models[model], manager.m_clock));
        car.t_state = manager.m_clock - 3.5;
        road.Game.Run();
        Assert.Equal(WRECK, car.state);
        return car;
    }

    /// <summary>The box of a car, a proxy by its pose or a soft body by its nodes, seen from above.</summary>
    private static UserPropLayer.Box BoxOf(Manager manager, Car car)
    {
        var model = manager.m_models[car.model];
        var (at, fwd) = car.actor is { } body
            ? (QorSpace.ToRender(body.m_avg_node_position), QorSpace.ToRender(body.getDirection()))
            : (car.pos, car.head);
        var rot = Geometry.LookRotation(Manager.FlatUnit(fwd));
        return new UserPropLayer.Box(at with { Y = 0 }, rot, new Vector3(model.half_w, 10, model.half_l));
    }

    private static bool Touch(Manager manager, Car a, Car b) =>
        UserPropLayer.ObbOverlap(BoxOf(manager, a), BoxOf(manager, b));

    /// <summary>What a car behind the wreck did on its way past it.</summary>
    private sealed class Follower(Car car)
    {
        public readonly Car Car = car;
        public float Stood,
            Waited;
        public bool PulledOut,
            Reversed,
            Signalled,
            Past;
    }

    [Fact]
    public void Cars_stop_behind_a_wreck_across_the_lane_back_up_signal_wait_for_the_oncoming_cars_and_pass_on_the_other_side()
    {
        using var road = new OneProxy(ahead: 20, kmh: 0, slow: false, map: "Map3", parkAt: (manager, lane) =>
            BridgeStart(manager, lane) + 15
        );
        var manager = road.Manager;
        var lanes = manager.m_lanes.lanes;
        int own = road.Car.lane;
        var lane = lanes[own];
        int against = Array.FindIndex(lanes, l => l.name == "coast-against");
        var other = lanes[against];

        // Two cars drive up to the smallest car, which stands across the lane 60 m ahead of the first, towards the
        // deck's edge; three cars come the other way at half the road's speed, the first 60 m beyond it.
        int small = Enumerable.Range(1, manager.m_models.Count - 1).MinBy(k => manager.m_models[k].half_l);
        var models = new Queue<int>(Enumerable.Range(1, manager.m_models.Count - 1).Where(k => k != small));
        var followers = new[] { road.Car, road.Place(models.Dequeue(), own, 8) }.Select(car => new Follower(car));
        var oncoming = Enumerable.Range(0, 3).Select(i => road.Place(models.Dequeue(), against, -(140 + 30 * i)));
        var (behind, coming) = (followers.ToList(), oncoming.ToList());
        foreach (var car in coming)
            (car.v_factor, car.v) = (0.5f, 0.5f * car.v / car.v_factor);
        EngineFixes.traffic_cars = behind.Count + coming.Count;
        float wreckS = lane.Wrap(road.Car.s + 60);
        var wreck = WreckAcross(road, small, own, wreckS, right: 0.8f);
        int passes = Stats()![8];

        // Whether a car still comes the other way towards one behind the wreck.
        bool Coming(Car car, Car towards)
        {
            other.Project(towards.pos, out float at, out _, out _);
            return car.state == PROXY && other.Delta(car.s, at) > 0;
        }
        bool Past(Car car) => lane.Delta(wreckS, car.s) >= car.half_l + 10;

        var all = behind.Select(f => f.Car).Concat(coming).ToList();
        for (int frame = 0; frame < 90 * 60 && !behind.All(f => f.Past); frame++)
        {
            road.Game.Run();
            Assert.Equal(WRECK, wreck.state);
            foreach (var car in all.Where(car => car.state == PROXY))
            {
                Assert.False(Touch(manager, car, wreck), $"car {car.id} drove into the wreck");
                foreach (var two in all.Where(two => two.id > car.id && two.state == PROXY))
                    Assert.False(Touch(manager, car, two), $"cars {car.id} and {two.id} met");
            }

            // A car that got past may drive out of the traffic's range.
            foreach (var f in behind.Where(f => !f.Past))
            {
                var car = f.Car;
                Assert.Equal(PROXY, car.state);
                f.Past = Past(car);
                f.Stood = MathF.Abs(car.v) < 0.1f ? f.Stood + 1 / 60f : 0;
                if (f.Stood > 0 && car.pass == PASS_NONE && coming.Any(c => Coming(c, car)))
                    f.Waited += 1 / 60f;
                if (car.pass == PASS_AROUND && !f.PulledOut)
                {
                    f.PulledOut = true;
                    Assert.DoesNotContain(coming, c => Coming(c, car));
                    Assert.Equal(against, car.occ_lane);
                }
                if (f.PulledOut)
                {
                    f.Reversed |= car.v < -0.3f && (car.lamp_state & LAMP_REVERSE) != 0;
                    f.Signalled |= car.signal < 0 && (car.lamp_state & LAMP_LEFT) != 0;
                }
            }
        }

        foreach (var f in behind)
        {
            string who = $"car {f.Car.id}";
            output.WriteLine($"{who} waited {f.Waited:F1} s, backed up {f.Reversed}, signalled {f.Signalled}");
            Assert.True(f.Waited > 2, $"{who} waited {f.Waited} s for the oncoming cars");
            Assert.True(f.PulledOut && f.Signalled, $"{who} did not pull out signalling left");
            Assert.True(f.Past, $"{who} never got past the wreck");
        }
        // The first stood too close to the wreck to turn out and backed up first.
        Assert.True(behind[0].Reversed, "the first car did not back up to turn out");
        Assert.Equal(passes + behind.Count, Stats()![8]);

        // Past the wreck the last returns to its lane's line.
        var last = behind[^1].Car;
        Assert.True(road.Game.RunUntil(() => last.pass == PASS_NONE, 15), $"it stayed {last.lat} m out");
        Assert.InRange(last.lat, -0.1f, 0.1f);
    }

    [Fact]
    public void A_car_held_up_by_a_slower_one_changes_lane_with_its_signal_overtakes_it_and_keeps_right_again()
    {
        using var road = new OneProxy(ahead: 30, kmh: 0, slow: false);
        var manager = road.Manager;
        var lanes = manager.m_lanes.lanes;
        int right = Array.FindIndex(lanes, l => l.name == "highway-along-outer");
        int left = Array.FindIndex(lanes, l => l.name == "highway-along-inner");

        // The player's car stands on the far carriageway, out of the way. On this one a car at the road's speed comes
        // up behind one at two fifths of it, both in the right lane, both in reach of the player's sight.
        int far = Array.FindIndex(lanes, l => l.name == "highway-against-outer");
        lanes[far].Sample(manager.m_ps[far], out var spot, out var facing, out _);
        Assert.True(road.Game.Map.PlaceCarAt(spot, facing));
        road.Game.RunSeconds(2);
        road.StopThePlayer();
        foreach (var car in manager.m_cars)
            manager.Free(car);
        int[] models = [.. Enumerable.Range(0, manager.m_models.Count).Where(k => !manager.m_models[k].truck)];
        var fast = road.Place(models[0], right, -180);
        var slow = road.Place(models[1], right, -140);
        (fast.v_factor, fast.v, fast.overtakes) = (0.75f, 0.75f * fast.v / fast.v_factor, true);
        (slow.v_factor, slow.v) = (0.3f, 0.3f * slow.v / slow.v_factor);
        EngineFixes.traffic_cars = 2;
        var (changes, passes) = (Stats()![9], Stats()![8]);

        // Where a car is along the right lane, and how far it is off the nearer of the two lanes' lines.
        float Along(Car car)
        {
            lanes[right].Project(car.pos, out float s, out _, out _);
            return s;
        }
        float Off(Car car) =>
            MathF.Min(
                lanes[right].Project(car.pos, out _, out _, out _),
                lanes[left].Project(car.pos, out _, out _, out _)
            );
        bool Ahead(Car a, Car b) => lanes[right].Delta(Along(b), Along(a)) > a.half_l + b.half_l;

        var seen = new List<int>();
        bool signalledLeft = false,
            signalledRight = false,
            overtook = false;
        for (int frame = 0; frame < 60 * 60 && !(overtook && fast.lane == right && fast.pass == PASS_NONE); frame++)
        {
            road.Game.Run();
            Assert.Equal(PROXY, fast.state);
            Assert.Equal(PROXY, slow.state);
            Assert.False(Touch(manager, fast, slow), "the two cars met");
            Assert.True(Off(fast) < 1.75f + 0.1f, $"the car left the carriageway: {Off(fast)} m off");
            Assert.Equal(right, slow.lane);
            if (seen.Count == 0 || seen[^1] != fast.lane)
                seen.Add(fast.lane);
            if (fast.pass == PASS_CHANGE)
            {
                bool lit = (fast.lamp_state & (fast.signal < 0 ? LAMP_LEFT : LAMP_RIGHT)) != 0;
                signalledLeft |= fast.signal < 0 && lit;
                signalledRight |= fast.signal > 0 && lit;
            }
            overtook |= fast.lane == left && Ahead(fast, slow);
        }

        Assert.Equal([right, left, right], seen);
        Assert.True(signalledLeft, "the car did not signal left as it pulled out");
        Assert.True(overtook, "the car did not overtake the slower one");
        Assert.True(signalledRight, "the car did not signal right as it pulled back in");
        Assert.True(Ahead(fast, slow), "the car pulled back in behind the slower one");
        Assert.Equal(changes + 2, Stats()![9]);
        Assert.Equal(passes, Stats()![8]);
        Assert.InRange(fast.lat, -0.1f, 0.1f);
    }
}
