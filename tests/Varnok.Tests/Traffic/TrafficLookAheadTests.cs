/*
 * Checks what a proxy takes to be in its way: the obstacle boxes along its path, which give it a
 * leader and its room to the rear, and whether a window of a lane is free to move into. Both run
 * on a bare Manager over one circular lane, without a game or frames. A test puts boxes into
 * m_obst or cars into m_cars by hand and then asks. Scan has to run before LeaderFromScan, which
 * works from what it found.
 */
using System.Numerics;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.Traffic;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using static Varnok.Game.Traffic.TrafficSystem;

namespace Varnok.Tests.Traffic;

public sealed class TrafficLookAheadTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose()
    {
        // Static state outlives the test instance, so it is put back here and cannot carry over
        // into the next test.
        EngineFixes.ResetStatics();
        m_host.Dispose();
    }

    /// <summary>A flat loop 1.6 km round, near enough straight over a car's look-ahead.</summary>
    private static TrafficLanes WideLoop()
    {
        var lane = new TrafficLane("loop", 400, 4);
        // 400 points 4 m apart make 1600 m, so the radius is about 255 m and the line bends off
        // its tangent by only some 0.8 m in 20 m.
        float radius = lane.length / MathF.Tau;
        for (int k = 0; k < lane.n; k++)
            lane.p[k] = new Vector3(MathF.Cos(k * MathF.Tau / lane.n), 0, MathF.Sin(k * MathF.Tau / lane.n)) * radius;
        return new TrafficLanes { scene = "Test", lanes = [lane] };
    }

    // A box of 2 m along the car and 1.6 m across, this far along the lane from the car, this far to the right of
    // the lane line, with its lowest and highest point this high above the road.
    public static TheoryData<string, float, float, float, float, bool, int, float, float> Boxes =>
        new()
        {
            { "a crate in the lane stops the car short of it", 20, 0, 0, 1.5f, false, 1, 20 - 1 - 2.3f, 1e9f },
            { "a deck overhead is driven under", 20, 0, 2.2f, 2.8f, false, 0, 1e9f, 1e9f },
            { "a plate on the road is driven over", 20, 0, 0, 0.2f, false, 0, 1e9f, 1e9f },
            { "a crate beside the path holds nobody up", 20, 4, 0, 1.5f, false, 1, 1e9f, 1e9f },
            { "a car's own body is not in its way", 20, 0, 0, 1.5f, true, 0, 1e9f, 1e9f },
            { "a crate behind leaves that much room to back up", -10, 0.5f, 0, 1.5f, false, 1, 1e9f, 10 - 1 - 2.3f },
        };

    [Theory, MemberData(nameof(Boxes))]
    public void A_proxy_sees_the_boxes_in_its_path_at_road_height_and_takes_the_nearest_ahead_as_its_leader(
        string what,
        float along,
        float right,
        float low,
        float high,
        bool own,
        int seen,
        float gap,
        float rearGap
    )
    {
        var manager = new Manager(WideLoop());
        var lane = manager.m_lanes.lanes[0];
        var car = new Car { lane = 0, s = 10 };
        lane.Sample(car.s, out var lp, out var tan, out _);
        var carRight = Manager.RightOf(tan);

        // The box is placed from the lane at its own arc, not straight ahead of the car, so that
        // its offset to the right is measured from the curved line the car will follow.
        lane.Sample(car.s + along, out var at, out var boxTan, out _);
        var centre = at + Manager.RightOf(boxTan) * right + Vector3.UnitY * ((low + high) / 2);
        // The sizes are half extents. A deck from 2.2 to 2.8 m has its centre at 2.5 m and a half
        // height of 0.3 m.
        var box = Manager.BoxObst(1, centre, Geometry.LookRotation(tan), 0.8f, (high - low) / 2, 1);
        manager.m_obst.Add(box with { owner = own ? car : null });

        manager.Scan(car, lane, lp, tan, carRight, 150);
        manager.LeaderFromScan(car, out float g, out _, out bool still, out _, out float rear);

        // Being seen and being in the way are two things: the crate 4 m to the side is counted
        // here and yet leaves the gap at 1e9, the value for nothing ahead. The deck, the plate and
        // the car's own body are not even counted.
        Assert.True(seen == manager.m_seen.Count, $"{what}: {manager.m_seen.Count} seen");
        // Gaps run from body to body. A crate centred 20 m ahead loses its own half length of 1 m
        // and 2.3 m on the car's side, leaving 16.7 m.
        Assert.True(MathF.Abs(g - gap) < 0.05f, $"{what}: gap {g}");
        Assert.True(MathF.Abs(rear - rearGap) < 0.05f, $"{what}: rear gap {rear}");
        Assert.True(still == gap < 1e8f, $"{what}: the leader is {(still ? "" : "not ")}still");
    }

    /// <summary>A proxy at an arc of the loop, or of another lane, that may take up a second lane at an arc of it.</summary>
    private static Car Proxy(float s, float v = 0, float lat = 0, int lane = 0, int occLane = -1, float occS = 0) =>
        new()
        {
            state = PROXY,
            lane = lane,
            s = s,
            v = v,
            lat = lat,
            occ_lane = occLane,
            occ_s = occS,
        };

    /// <summary>A wreck marked on the loop at an arc.</summary>
    private static Car Wreck(float mark) =>
        new()
        {
            state = WRECK,
            obs_n = 1,
            obs_l0 = 0,
            obs_s0 = mark,
        };

    // What stands on or comes to the lane around a window from 90 m to 125.2 m of arc: 10 m behind 100 m, 20 m ahead
    // and a car's length, with 2.5 s of approach.
    private static readonly Dictionary<string, Action<Manager>> Around = new()
    {
        ["nothing"] = _ => { },
        ["a proxy in the window"] = m => m.m_cars.Add(Proxy(110)),
        ["a proxy past the window"] = m => m.m_cars.Add(Proxy(130)),
        ["a proxy coming up from behind"] = m => m.m_cars.Add(Proxy(70, v: 10)),
        ["a proxy standing behind"] = m => m.m_cars.Add(Proxy(70)),
        ["a proxy off its line taking up the window"] = m => m.m_cars.Add(Proxy(60, lat: 3, occLane: 0, occS: 100)),
        ["a proxy passing against the lane towards the window"] = m =>
        {
            // At 8 m/s against the lane it covers 20 m in the 2.5 s of approach, from arc 130 to
            // 110, and so enters the window. The loop has no lane 1, so the answer has to come
            // from the occupied lane alone.
            var passer = Proxy(0, v: 8, lane: 1, occLane: 0, occS: 130);
            passer.occ_dir = -1;
            m.m_cars.Add(passer);
        },
        ["a wreck marked in the window"] = m => m.m_cars.Add(Wreck(100)),
        ["a wreck marked far ahead"] = m => m.m_cars.Add(Wreck(300)),
        ["a promoted car near the player far away"] = m =>
            m.m_cars.Add(new Car { state = PROMOTED, pos = m.m_player_pos + new Vector3(50, 0, 0) }),
        ["the player standing in the window"] = m => (m.m_ps[0], m.m_plat[0], m.m_pdy[0]) = (95, 0.5f, 0),
    };

    /// <summary>
    /// Speed decides between the two cars at arc 70: at 10 m/s one reaches 95 within 2.5 s, past
    /// the window's start at 90, while the standing one stays out. The promoted car blocks the
    /// window although it is kilometres away from it.
    /// </summary>
    [Theory]
    [InlineData("nothing", true)]
    [InlineData("a proxy in the window", false)]
    [InlineData("a proxy past the window", true)]
    [InlineData("a proxy coming up from behind", false)]
    [InlineData("a proxy standing behind", true)]
    [InlineData("a proxy off its line taking up the window", false)]
    [InlineData("a proxy passing against the lane towards the window", false)]
    [InlineData("a wreck marked in the window", false)]
    [InlineData("a wreck marked far ahead", true)]
    [InlineData("a promoted car near the player far away", false)]
    [InlineData("the player standing in the window", false)]
    public void A_lane_window_is_free_only_of_what_stands_in_it_or_comes_into_it(string what, bool free)
    {
        var manager = new Manager(WideLoop());
        // The player is moved well away and 50 m to the side before the case is applied, because
        // some cases place a car by the player's position or put the player back on the lane.
        manager.m_player_pos = new Vector3(0, 0, 5000);
        manager.m_plat[0] = 50;
        var car = Proxy(100);
        // The asking car is itself listed at arc 100, inside the window, so the case with nothing
        // else shows that it does not block itself.
        manager.m_cars.Add(car);
        Around[what](manager);

        Assert.Equal(free, manager.LaneFree(car, 0, 100, 10, 20, 2.5f));
    }
}
