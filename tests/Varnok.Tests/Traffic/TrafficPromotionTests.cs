using System.Numerics;
using Varnok.Game.Build.Catalog;
using Varnok.Game.Build.Layer;
using Varnok.Game.Collision;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.Traffic;
using Varnok.Lab.Harness;
using static Varnok.Game.Traffic.TrafficSystem;

namespace Varnok.Tests.Traffic;

public sealed class TrafficPromotionTests
{
    [Fact]
    public void A_car_at_80_kmh_hits_a_soft_body_of_the_proxys_colour_both_crush_the_wreck_rests_as_a_static_collider_and_traffic_passes_it()
    {
        using var road = new OneProxy(ahead: 150, kmh: 80, slow: true);
        int playerBroken = road.Game.Player.GetNumBrokenBeams();

        road.RunToPromotion(25);
        var body = road.Body;
        var player = QorSpace.ToRender(road.Game.Player.m_avg_node_position);
        Assert.InRange(road.Game.Player.getSpeed() * 3.6f, 70, 90);
        Assert.Same(body, road.Car.actor);
        Assert.Equal(ActorState.LOCAL_SIMULATED, body.ar_state);
        Assert.False(road.Car.go!.ActiveSelf);
        Assert.True(body.m_gfx_actor!.Owner.ActiveSelf);
        if (road.Car.color >= 0)
            Assert.Same(PaintBuilds()[road.Car.color], body.m_mod_build);
        // The body took the proxy's place, still short of the player's car; a frame of driving may have passed.
        Manager.FitPose(road.Model, body, road.Car, out var fitted, out _);
        float frame = (road.Car.v + 1) / 60;
        Assert.True(Vector3.Distance(fitted, road.Car.pos) < frame, $"{Vector3.Distance(fitted, road.Car.pos)} m");
        Assert.True(road.Manager.GapToPlayer(body) > 0.1f, $"{Vector3.Distance(player, road.Car.pos)} m apart");

        road.Game.RunSeconds(1.5f);
        Assert.Equal(WRECK, road.Car.state);
        Assert.True(road.Car.touched);
        Assert.True(body.GetNumBrokenBeams() > 0 || Manager.CountBent(body, 50) >= 50, "the body did not crush");
        Assert.True(road.Game.Player.GetNumBrokenBeams() > playerBroken, "the player's car did not crush");

        // A wreck this lightly broken may as well drive on once both cars are calm, which the light tap shows; whether
        // it limps away or rests first would hang on the tick its drive-on check falls in. Here it stays.
        EngineFixes.traffic_drive_on = false;
        road.StopThePlayer();
        Assert.True(
            road.Game.RunUntil(() => body.ar_static_collide && body.ar_state == ActorState.LOCAL_SLEEPING, 10),
            "the wreck never froze"
        );
        Assert.Equal(WRECK, road.Car.state);

        // The traffic coming up behind goes round the two cars that block the lane, signalling as it pulls out.
        EngineFixes.traffic_cars = 0;
        int Passing() => road.Manager.m_passes + road.Manager.m_lane_changes;
        int passes = Passing();
        bool signalled = false;
        for (int second = 0; second < 90 && Passing() == passes; second++)
        {
            road.Game.RunSeconds(1);
            signalled |= road.Manager.m_cars.Any(car => car.state == PROXY && car.signal != 0);
            foreach (var car in road.Manager.m_cars.Where(car => car.state == PROXY && car != road.Car))
                Assert.True(Vector3.Distance(car.pos, road.Car.pos) > 2, $"car {car.id} drove into the wreck");
        }
        Assert.True(Passing() > passes, "nobody passed the wreck: " + string.Join(' ', Stats()!));
        Assert.True(signalled);
        Assert.Equal(road.Actors, road.ActorCount);
    }

    [Fact]
    public void A_light_tap_leaves_a_dented_car_that_drives_on_along_its_lane()
    {
        using var road = new OneProxy(ahead: 40, kmh: 30, slow: true);
        road.RunToPromotion(12);
        var body = road.Body;
        Assert.True(road.Game.RunUntil(() => road.Car.state != PROMOTED, 3));
        Assert.Equal(WRECK, road.Car.state);
        road.StopThePlayer();

        Assert.True(road.Game.RunUntil(() => road.Car.limp, 10), "the tapped car never drove on");
        Assert.True(road.Car.touched);
        int broken = body.GetNumBrokenBeams();
        Assert.True(broken > 0 || Manager.CountBent(body, 1) > 0, "the tap left no dent");
        Assert.InRange(broken, 0, EngineFixes.traffic_limp_beams);

        float from = road.Car.s;
        road.Game.RunSeconds(6);
        var lane = road.Manager.m_lanes.lanes[road.Car.lane];
        Assert.True(road.Car.state == PROXY || road.Car.limp, "the limping car stopped for good");
        Assert.True(lane.Delta(from, road.Car.s) > 15, $"it drove {lane.Delta(from, road.Car.s):F1} m");
        Assert.True(lane.Project(road.Car.pos, out _, out _, out _) < 3, "it left its lane");
        Assert.Equal(road.Actors, road.ActorCount);
    }

    [Fact]
    public void A_promoted_car_that_is_missed_keeps_its_place_and_pose_breaks_nothing_and_turns_back_into_a_proxy()
    {
        using var road = new OneProxy(ahead: 30, kmh: 0, slow: false);
        road.StopThePlayer();
        road.Game.RunSeconds(1);
        var car = road.Car;
        var body = road.Body;
        var proxyAt = car.pos;
        float speed = car.v;
        Assert.True(speed > 2, $"the proxy drives at {speed} m/s");

        // Its body lies exactly in the proxy's pose, every node moving with it, the tyres rolling on the road.
        Assert.True(road.Manager.Promote(car, road.Model, road.Manager.m_clock));
        Manager.FitPose(road.Model, body, car, out var fitted, out var turned);
        Assert.True(Vector3.Distance(fitted, proxyAt) < 0.01f, $"{Vector3.Distance(fitted, proxyAt)} m off");
        Assert.True(MathF.Abs(Quaternion.Dot(turned, car.rot)) > 0.9999f);
        var travel = QorSpace.FromRender(car.tan);
        foreach (var wheel in body.Wheels)
        {
            // The lowest tyre node sits a little off the contact point, so it may move up or down, but not along.
            var lowest = wheel.wh_nodes.Take(wheel.wh_num_nodes).MinBy(n => body.ar_nodes[n].AbsPosition.Y);
            float along = Vector3.Dot(body.ar_nodes[lowest].Velocity, travel);
            Assert.True(MathF.Abs(along) < 0.1f * speed, $"a tyre slides on the road at {along:F1} m/s");
        }
        var lane = road.Manager.m_lanes.lanes[car.lane];
        float HeightOverLane()
        {
            Manager.FitPose(road.Model, body, car, out var at, out _);
            lane.Project(at, out _, out _, out float dy);
            return dy;
        }
        float height = HeightOverLane();

        // It rolls on without a kick; its brake only comes on later.
        road.Game.RunSeconds(0.05f);
        var drift = QorSpace.ToRender(body.getVelocity()) - car.tan * speed;
        Assert.True(drift.Length() < 1, $"its velocity changed by {drift} m/s");
        road.Game.RunSeconds(0.25f);
        Assert.Equal(PROMOTED, car.state);
        Assert.True(
            MathF.Abs(HeightOverLane() - height) < 0.05f,
            $"the body moved {HeightOverLane() - height:F3} m up"
        );

        Assert.True(road.Game.RunUntil(() => car.state != PROMOTED, 3));
        Assert.Equal(PROXY, car.state);
        Assert.Null(car.actor);
        Assert.True(car.go!.ActiveSelf);
        Assert.Equal(0, body.GetNumBrokenBeams());
        Assert.Equal(ActorState.LOCAL_SLEEPING, body.ar_state);
        Assert.False(road.Model.actor_busy);
        // It steers back to its lane centre (the settling may already be over).
        Assert.True(car.pass is PASS_SETTLE or PASS_NONE);
        Assert.True(lane.Project(car.pos, out _, out float lat, out _) < 1, $"it came back {lat:F2} m off its lane");
        Assert.InRange(car.v, 0.7f * speed, 1.3f * speed + 1);
        Assert.Equal(road.Actors, road.ActorCount);
    }

    [Fact]
    public void A_proxy_in_a_placed_prop_has_no_room_for_its_body_and_is_not_promoted_until_it_is_clear()
    {
        using var road = new OneProxy(ahead: 12, kmh: 0, slow: true);
        road.StopThePlayer();
        road.Game.RunSeconds(0.5f);
        var manager = road.Manager;
        var car = road.Car;
        var layer = UserPropLayer.Current!;
        var block = PropCatalog.Instance!.Find("block")!;

        // The proxy 8 m behind the standing player's car, closing at 10 m/s: a hit within the horizon.
        var lane = manager.m_lanes.lanes[car.lane];
        car.s = lane.Wrap(manager.m_ps[car.lane] - 8);
        lane.Sample(car.s, out car.pos, out car.tan, out _);
        (car.v, car.rot_set) = (10, false);
        var beside = car.pos + Vector3.Normalize(new Vector3(car.tan.Z, 0, -car.tan.X)) * 20;
        var prop = layer.Add(block, beside + Vector3.UnitY * 0.5f, Quaternion.Identity);
        Assert.False(manager.ProxyInProp(car, road.Model));

        layer.Move(prop, car.pos + Vector3.UnitY * 0.5f, Quaternion.Identity);
        Assert.True(manager.ProxyInProp(car, road.Model));
        manager.CheckPromotions(manager.m_clock);
        Assert.Equal(0, manager.m_promotions);
        Assert.Contains(road.Game.Log.Problems, line => line.Contains("prop of build mode"));

        layer.Move(prop, beside + Vector3.UnitY * 0.5f, Quaternion.Identity);
        manager.CheckPromotions(manager.m_clock);
        Assert.Equal(PROMOTED, car.state);
    }

    [Fact]
    public void A_wreck_facing_across_the_maps_axes_sees_a_wall_in_the_corner_of_the_square_box_ahead_of_its_nose()
    {
        using var game = new HeadlessGame().BootOnFlatGround();
        var collisions = game.Context.GetTerrain()!.m_collisions;
        var car = new Car { pos = HeadlessGame.FlatStart + new Vector3(30, 0, 30) };
        var model = new Model { half_l = 2 };
        var fwd = Vector3.Normalize(new Vector3(1, 0, 1));
        Assert.False(Manager.PropsAhead(car, model, fwd));

        // The first box, 0.9 m past the nose, spans 0.8 m along each of the map's axes. A piece of wall in its corner
        // lies 0.95 m or more to the side of the car's heading, outside a box turned with the car.
        var nearBox = car.pos + fwd * (model.half_l + 0.9f) + new Vector3(0, 0.5f, 0);
        Vector3 At(float x, float y, float z) => QorSpace.FromRender(nearBox + new Vector3(x, y, z));
        collisions.addCollisionTri(
            At(0.7f, -0.3f, -0.7f),
            At(0.75f, 0.3f, -0.6f),
            At(0.6f, 0.3f, -0.75f),
            collisions.defaultgm,
            solid: true
        );
        Assert.True(Manager.PropsAhead(car, model, fwd));
    }

    public static TheoryData<float, float, float, float, float, float, float, bool> Sweeps =>
        new()
        {
            // A proxy at 10 m/s closing on a point 5 m beyond its grown rectangle enters it at 0.5 s.
            { 0, 7.4f, 0, -10, 2, 2.4f, 0.7f, true },
            { 0, 7.4f, 0, -10, 2, 2.4f, 0.4f, false },
            // Moving away, or passing beside beyond the rectangle's width.
            { 0, 7.4f, 0, 10, 2, 2.4f, 0.7f, false },
            { 2.5f, 10, 0, -20, 2, 2.4f, 0.7f, false },
            // Crossing from the side through the rectangle within the horizon, and a point already inside.
            { -6, 0, 10, 0, 2, 2.4f, 0.7f, true },
            { 1, 1, 0, 0, 2, 2.4f, 0.7f, true },
            { 1, 3, 0, 0, 2, 2.4f, 0.7f, false },
            // A diagonal path that misses the corner.
            { -4, -9, 10, 10, 2, 2.4f, 0.7f, false },
        };

    [Theory, MemberData(nameof(Sweeps))]
    public void The_swept_test_finds_a_point_entering_the_rectangle_within_the_horizon(
        float px,
        float pz,
        float wx,
        float wz,
        float hx,
        float hz,
        float horizon,
        bool hit
    ) => Assert.Equal(hit, Manager.SegmentHitsRect(px, pz, wx, wz, hx, hz, horizon));
}
