/*
 * Checks the parts of the traffic manager that need no running game: the budgets of models, cars
 * and soft bodies, the reading of pose text into a model's bounds, and the search for wheels and a
 * steering wheel among a proxy's children. Tests that need a manager build it over the same small
 * ring lane. The wanted car count is a static of EngineFixes, so a test sets it before it
 * constructs the manager, and Dispose resets it.
 */
using System.Numerics;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.Traffic;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
using DeviceBudget = Varnok.Game.Traffic.TrafficSystem.Manager.DeviceBudget;

namespace Varnok.Tests.Traffic;

public sealed class TrafficManagerTests : IDisposable
{
    private static TrafficLanes OneLane()
    {
        var lane = new TrafficLane("loop", 100, 4);
        for (int k = 0; k < lane.n; k++)
            lane.p[k] = new Vector3(MathF.Cos(k * MathF.Tau / 100), 0, MathF.Sin(k * MathF.Tau / 100)) * 64;
        return new TrafficLanes { scene = "Test", lanes = [lane] };
    }

    private readonly HeadlessHost m_host = new();

    public void Dispose()
    {
        EngineFixes.ResetStatics();
        m_host.Dispose();
    }

    /// <summary>
    /// The desktop row passes 0 cores and still gets three soft bodies, so the core count limits
    /// mobiles only: two cores allow one soft body, four allow two. Weak graphics cost cars and jam
    /// size and raise the detail bias, even with 8 GB.
    /// </summary>
    public static TheoryData<string, DeviceBudget, (int Models, int Cars, int Sim, int Lod, int Jam)> Devices =>
        new()
        {
            { "desktop", new(false, 0, 16000, false, 8, false), (7, 8, 3, 0, 4) },
            { "mobile, 4 cores, 7.5 GB", new(true, 4, 7500, false, 8, false), (4, 6, 2, 0, 4) },
            { "mobile, 4 cores, 8 GB, weak graphics", new(true, 4, 8000, true, 8, false), (4, 4, 2, 2, 3) },
            { "mobile, 2 cores, 5 GB", new(true, 2, 5000, false, 8, false), (2, 3, 1, 0, 4) },
            { "mobile, 2.5 GB", new(true, 4, 2500, false, 8, false), (1, 2, 2, 0, 4) },
            { "mobile, 32-bit, 6 GB", new(true, 4, 6000, false, 4, false), (2, 2, 2, 0, 4) },
            { "small phone", new(true, 4, 3400, false, 8, true), (1, 2, 2, 0, 4) },
        };

    [Theory, MemberData(nameof(Devices))]
    public void Each_device_gets_the_models_cars_and_soft_bodies_it_can_afford(
        string device,
        DeviceBudget budget,
        (int Models, int Cars, int Sim, int Lod, int Jam) expected
    )
    {
        var manager = new TrafficSystem.Manager(OneLane());

        manager.SetBudgets(budget);
        manager.RefreshTargets();

        Assert.True(
            expected
                == (
                    manager.m_want_models,
                    manager.m_auto_cars,
                    manager.m_max_sim,
                    manager.m_lod_bias,
                    manager.m_auto_jam
                ),
            device
        );
    }

    [Theory]
    [InlineData(20, 12)]
    [InlineData(5, 5)]
    public void A_car_count_of_the_switch_replaces_the_device_budget_up_to_twelve(int wanted, int cars)
    {
        EngineFixes.traffic_cars = wanted;
        var manager = new TrafficSystem.Manager(OneLane());

        manager.SetBudgets(new(false, 0, 16000, false, 8, false));

        Assert.Equal(cars, manager.m_auto_cars);
        // A desktop affords seven models, but there are never more models than cars: 20 wanted
        // cars become 12 with 7 models, while 5 cars get 5.
        Assert.Equal(Math.Min(7, cars), manager.m_want_models);
    }

    [Fact]
    public void With_no_cars_wanted_the_manager_runs_empty_and_its_progress_starts_at_nothing()
    {
        EngineFixes.traffic_cars = -1;
        var manager = new TrafficSystem.Manager(OneLane());

        Assert.Equal(0, manager.m_target_cars);
        Assert.True(manager.SetupPending);
        // With a target of 0 cars, progress must come out as 0, neither as complete nor as a
        // division by nothing.
        Assert.Equal(0, manager.LoadProgress());
    }

    [Fact]
    public void A_pose_gives_the_model_its_bounds_and_a_damaged_one_fails_before_it_allocates()
    {
        // The bounds come from the extremes of the three nodes: x from -1 to 1, y from 0 to 1.8
        // and z from -2.5 to 2.5, so the centre is 0.9 m up. Text after a node's three numbers is
        // ignored, and the id is the file name without its extension.
        var model = TrafficSystem.Manager.BuildModel(
            "vq_drover.qorr",
            new SceneTemplate(new SceneObject("bare")),
            "QORPOSE 1 x nodes 3\n-1 0 -2.5\n1 1.8 2.5 extra\n0.2 0.5 0\n"
        )!;

        Assert.Equal(("vq_drover", 2.5f, 1f, 1.8f), (model.id, model.half_l, model.half_w, model.height));
        Assert.Equal(new Vector3(0, 0.9f, 0), model.centre);
        Assert.True(model.truck);
        Assert.False(model.colorable);
        Assert.Equal(0.3f, model.weight);

        Assert.Throws<FormatException>(() => TrafficSystem.Manager.ReadPose("QORPOSE 1 x nodes\n0 0 0\n"));
        // Two billion nodes are announced and one line follows. The count has to be refused as a
        // format error, since running out of memory would be another exception and fail the test.
        Assert.Throws<FormatException>(() => TrafficSystem.Manager.ReadPose("QORPOSE 1 x nodes 2000000000\n0 0 0\n"));
        Assert.Throws<FormatException>(() => TrafficSystem.Manager.ReadPose("QORPOSE 1 x nodes 1\n0 0\n"));
        Assert.Throws<FormatException>(() => TrafficSystem.Manager.ReadPose("QORPOSE 1 x nodes 1\n0 zero 0\n"));
    }

    [Fact]
    public void A_proxy_finds_its_wheels_and_a_steering_wheel_whose_name_reads_whole()
    {
        var manager = new TrafficSystem.Manager(OneLane());
        var proxy = new SceneObject("proxy");
        SceneObject Child(string name, float z, bool drawn = true)
        {
            var child = new SceneObject(name, proxy) { LocalPosition = new Vector3(0, 0.3f, z) };
            if (drawn)
                child.Add(new MeshView());
            return child;
        }
        var rear = Child("axle 0.31", -1.2f);
        var front = Child("wheel 0.31", 1.5f);
        // Has no MeshView, so it must not count as a wheel; if it did, the axles would hold two
        // and the wheelbase could grow to 4.5 m.
        Child("axle 0.31", -3, drawn: false);
        // The axis 0 0 2 is scaled to unit length and the 4000 degrees are cut to 1080. The two
        // steer children after it lack a readable fourth value and must not take its place.
        var steering = Child("steer 0 0 2 4000", 0.6f);
        Child("steer 0 1 0", 0.6f);
        Child("steer 0 1 0 up", 0.6f);

        var parts = manager.PartsOf(proxy);

        Assert.Equal([rear], parts.axles);
        Assert.Equal([front], parts.front);
        // Measured along z between the axles, from -1.2 to 1.5.
        Assert.Equal(2.7f, parts.wheelbase, 4);
        Assert.Same(steering, parts.steer_tf);
        Assert.Equal((Vector3.UnitZ, 1080f), (parts.steer_axis, parts.steer_deg));
        // A second call returns the same object, so the parts of a proxy are looked up once and
        // kept.
        Assert.Same(parts, manager.PartsOf(proxy));

        var close = new SceneObject("close");
        new SceneObject("axle", close) { LocalPosition = new Vector3(0, 0, -0.6f) }.Add(new MeshView());
        new SceneObject("wheel", close) { LocalPosition = new Vector3(0, 0, 0.6f) }.Add(new MeshView());
        // The wheels are only 1.2 m apart, and the wheelbase is held at 2.6 m instead.
        Assert.Equal(2.6f, manager.PartsOf(close).wheelbase);
    }

    /// <summary>
    /// A name without a number gives 0.33, and a radius of 2 is cut to 1. A word in the number's
    /// place ends at 0.15, not at the default. The leading space in the last case does not make
    /// "axle" such a word.
    /// </summary>
    [Theory]
    [InlineData("axle", 0.33f)]
    [InlineData("axle 2", 1)]
    [InlineData("wheel 0.4", 0.4f)]
    [InlineData("axle round", 0.15f)]
    [InlineData(" axle", 0.33f)]
    public void A_wheel_takes_its_radius_from_its_name(string name, float radius) =>
        Assert.Equal(radius, TrafficSystem.Manager.WheelRadius(name));
}
