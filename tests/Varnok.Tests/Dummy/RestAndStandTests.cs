using System.Numerics;
using Varnok.Game.Dummy;
using Varnok.Game.Sessions;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Lab.Cars;
using Varnok.Lab.Harness;
using Varnok.Lab.Shots;

namespace Varnok.Tests.Dummy;

/// <summary>Dummies out of their seat: standing, falling, resting and waking, in the real game.</summary>
public sealed class RestAndStandTests
{
    /// <summary>A dummy standing frozen at a place on the flat ground, as a placed prop, with no driver about.</summary>
    private static CrashDummy PlacedDummy(HeadlessGame game, float yaw = 0)
    {
        GameSettings.Set(SettingKey.CrashDummy, false);
        game.Run(3);
        var feet = QorSpace.ToRender(game.Player.ar_nodes[0].AbsPosition) + new Vector3(0, 0, 8);
        feet.Y = 0;
        var dummy = CrashDummySystem.Spawn(feet + Vector3.UnitY)!;
        dummy.is_prop = true;
        CrashDummySystem.Freeze(dummy, feet, yaw);
        return dummy;
    }

    private static float HeadHeight(CrashDummy d) => d.actor!.ar_nodes[CrashDummyRigData.NODE_HEAD_TOP].AbsPosition.Y;

    // The heel and toe nodes of both feet.
    private static readonly int[] Soles = [28, 29, 33, 34];

    /// <summary>The lowest and highest of the sole nodes over the dummy's place, m.</summary>
    private static (float Low, float High) SoleHeights(CrashDummy d)
    {
        var heights = Soles.Select(i => d.actor!.ar_nodes[i].AbsPosition.Y - d.prop_pos.Y).ToArray();
        return (heights.Min(), heights.Max());
    }

    /// <summary>How far the head's top stands above the middle of the hips, m.</summary>
    private static float HeadOverHips(CrashDummy d)
    {
        var nodes = d.actor!.ar_nodes;
        float hips =
            (nodes[CrashDummyRigData.NODE_HIP_R].AbsPosition.Y + nodes[CrashDummyRigData.NODE_HIP_L].AbsPosition.Y) / 2;
        return HeadHeight(d) - hips;
    }

    /// <summary>
    /// Stands a frozen prop up as a touch would, with its upper body pushed at a velocity given in its own frame (x to
    /// its right, z ahead of it).
    /// </summary>
    private static void Shove(CrashDummy d, Vector3 push)
    {
        CrashDummySystem.Run(d, -1);
        d.stand_limp = false;
        d.mode = CrashDummyMode.STAND;
        d.mode_time = 0;
        d.calm_time = 0;
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, d.prop_yaw * MathF.PI / 180);
        var velocity = QorSpace.FromRender(Vector3.Transform(push, heading));
        for (int i = 6; i <= 16; i++)
            d.actor!.ar_nodes[i].Velocity += velocity;
    }

    [Fact]
    public void A_placed_dummy_stands_in_its_rest_pose_turned_to_its_heading()
    {
        using var game = HeadlessGame.OnFlatGround(CarShot.DefaultCar);
        var dummy = PlacedDummy(game, yaw: 90);

        Assert.Equal(CrashDummyMode.FROZEN, dummy.mode);
        Assert.False(dummy.rest);
        // It stands on its soles, which the rest pose puts 2.5 cm over its ground: its head is that much lower.
        var (low, high) = SoleHeights(dummy);
        Assert.True(MathF.Abs(low) < 1e-4f && MathF.Abs(high) < 1e-4f, $"soles {low} to {high} m over its place");
        Assert.Equal(1.785f - 0.025f, HeadHeight(dummy) - dummy.prop_pos.Y, 3);
        // A quarter turn: the rig's forward (+z) now points along render x; simulation space turns the other way.
        var face = dummy.pose[CrashDummyRigData.NODE_HEAD_FRONT] - dummy.pose[13];
        Assert.True(face.X > 0.15f && MathF.Abs(face.Z) < 0.01f, $"face {face}");
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        Assert.True(MathF.Abs(Quaternion.Dot(dummy.stand_q, expected)) > 0.9999f);
        Assert.True(dummy.actor!.ar_physics_paused);
    }

    [Fact]
    public void A_standing_dummy_in_its_rest_shape_feels_no_pull_and_one_struck_or_tilted_goes_limp()
    {
        using var game = HeadlessGame.OnFlatGround(CarShot.DefaultCar);
        var dummy = PlacedDummy(game, yaw: 90);
        var nodes = dummy.actor!.ar_nodes;
        var gravity = nodes.Take(35).Select(node => node.Forces).ToArray();

        // Warm-started from the placed heading, the fit finds the pose exactly: no force, no limp.
        CrashDummySystem.StandStep(dummy);
        for (int i = 0; i < 35; i++)
            // Within what floats resolve of the placed pose a kilometre from the origin: a pull of a tenth of a millimetre.
            Assert.True(Vector3.Distance(gravity[i], nodes[i].Forces) < 0.1f * nodes[i].mass, $"node {i}");
        Assert.False(dummy.stand_limp);

        // Nodes moved alike are pulled alike, per unit mass: heavy hip, light hand.
        var shift = new Vector3(0, 0, 0.02f);
        for (int i = 0; i < 35; i++)
            nodes[i].Forces = Vector3.Zero;
        Place(dummy, 0, nodes[0].AbsPosition + shift);
        Place(dummy, 20, nodes[20].AbsPosition + shift);
        CrashDummySystem.StandStep(dummy);
        float hip = nodes[0].Forces.Z / nodes[0].mass;
        Assert.True(hip < -10, $"hip pulled back at {hip} m/s²");
        Assert.InRange(nodes[20].Forces.Z / nodes[20].mass / hip, 0.85f, 1.15f);
        Assert.False(dummy.stand_limp);

        nodes[12].Velocity = new Vector3(2, 0, 0);
        CrashDummySystem.StandStep(dummy);
        Assert.True(dummy.stand_limp);
    }

    /// <summary>Moves a node to a simulation-space point, keeping its place about the body's origin in step.</summary>
    private static void Place(CrashDummy d, int node, Vector3 at)
    {
        d.actor!.ar_nodes[node].AbsPosition = at;
        d.actor.ar_nodes[node].RelPosition = at - d.actor.ar_origin;
    }

    [Fact]
    public void A_standing_dummy_tilted_past_40_degrees_goes_limp()
    {
        using var game = HeadlessGame.OnFlatGround(CarShot.DefaultCar);
        var dummy = PlacedDummy(game);
        var nodes = dummy.actor!.ar_nodes;
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 41 * MathF.PI / 180);
        var feet = QorSpace.FromRender(dummy.prop_pos);
        for (int i = 0; i < 35; i++)
            Place(dummy, i, feet + Vector3.Transform(nodes[i].AbsPosition - feet, tilt));

        // Each step's fit starts from the last, so a few steps find the whole tilt.
        for (int step = 0; step < 3; step++)
            CrashDummySystem.StandStep(dummy);
        Assert.True(dummy.stand_limp);
    }

    /// <summary>
    /// Nudges at the speed of a waking touch and above, in every direction, on dummies placed at different headings.
    /// Backward a dummy has least room: its mass centre stands 7 cm ahead of its heels, and a push of 0.5 m/s on the
    /// upper body gives it more energy than tipping over them takes (2.2 J against 1.8 J).
    /// </summary>
    [Theory]
    [InlineData(0, 0.3f, 0)]
    [InlineData(0, 0.5f, 90)]
    [InlineData(0, -0.3f, 0)]
    [InlineData(0, -0.4f, 200)]
    [InlineData(0.3f, 0, 0)]
    [InlineData(0.5f, 0, 45)]
    [InlineData(-0.5f, 0, 0)]
    [InlineData(-0.3f, 0.3f, 300)]
    public void A_nudged_standing_dummy_staggers_and_freezes_again_on_its_feet_and_a_struck_one_falls(
        float right,
        float ahead,
        float yaw
    )
    {
        using var game = HeadlessGame.OnFlatGround(CarShot.DefaultCar);
        var nudged = PlacedDummy(game, yaw);

        Shove(nudged, new Vector3(right, 0, ahead));
        var head = nudged.actor!.ar_nodes[CrashDummyRigData.NODE_HEAD_TOP].AbsPosition;
        float sway = 0;
        bool limp = false;
        Assert.True(
            game.RunUntil(
                () =>
                {
                    limp |= nudged.stand_limp;
                    sway = MathF.Max(
                        sway,
                        Vector3.Distance(head, nudged.actor.ar_nodes[CrashDummyRigData.NODE_HEAD_TOP].AbsPosition)
                    );
                    return nudged.mode == CrashDummyMode.FROZEN;
                },
                seconds: 10
            ),
            $"{nudged.mode}"
        );
        Assert.False(limp);
        Assert.False(nudged.rest);
        Assert.True(sway > 0.02f, $"the head swayed {sway} m");
        Assert.True(nudged.actor!.ar_physics_paused);
        // Upright on both feet: every heel and toe on the ground, the head well above the hips.
        var (low, high) = SoleHeights(nudged);
        Assert.True(low > -0.01f && high < 0.01f, $"soles {low:F3} to {high:F3} m over the ground");
        Assert.True(HeadOverHips(nudged) > 0.85f, $"head {HeadOverHips(nudged):F2} m over the hips");

        Shove(nudged, new Vector3(4, 0, 0));
        game.Run(2);
        Assert.Equal(CrashDummyMode.FREE, nudged.mode);
        Assert.True(game.RunUntil(() => nudged.mode == CrashDummyMode.FROZEN, seconds: 10), $"{nudged.mode}");
        Assert.True(nudged.rest);
        Assert.True(HeadHeight(nudged) - nudged.prop_pos.Y < 0.6f, "the struck dummy lies on the ground");
    }

    [Theory]
    [InlineData(0.29f, false)]
    [InlineData(0.31f, true)]
    public void A_frozen_dummy_wakes_only_at_a_touch_of_waking_speed(float speed, bool wakes)
    {
        using var game = HeadlessGame.OnFlatGround(CarShot.DefaultCar);
        var frozen = PlacedDummy(game);
        var other = CrashDummySystem.Spawn(Vector3.Zero)!;
        CrashDummySystem.Run(other, -1);
        var pose = frozen.pose.Select(p => p + new Vector3(0.3f, 0, 0)).ToArray();
        CrashDummySystem.WriteNodes(other.actor, pose, new Vector3(speed, 0, 0));

        var manager = game.Context.GetActorManager()!;
        Assert.Equal(wakes, CrashDummySystem.TouchWake(frozen, manager, 1 / 60f));
    }

    /// <summary>A dummy lying loose above the flat ground, simulated and drawn, with no car of its own.</summary>
    private static CrashDummy LooseDummy(HeadlessGame game)
    {
        GameSettings.Set(SettingKey.CrashDummy, false);
        game.Run(3);
        var at = QorSpace.ToRender(game.Player.ar_nodes[0].AbsPosition) + new Vector3(0, 1, 8);
        var dummy = CrashDummySystem.Spawn(at)!;
        CrashDummySystem.Run(dummy, -1);
        dummy.mode = CrashDummyMode.FREE;
        dummy.mode_time = 0.1f;
        CrashDummySystem.DrawFromNodes(dummy, 0);
        return dummy;
    }

    [Theory]
    [InlineData(5, 0.029f, true)]
    [InlineData(5, 0.031f, false)]
    [InlineData(20, 0.079f, true)]
    [InlineData(20, 0.081f, false)]
    public void A_rest_window_holds_while_core_nodes_stay_within_3_cm_and_limbs_within_8_cm(
        int node,
        float moved,
        bool holds
    )
    {
        using var game = HeadlessGame.OnFlatGround(CarShot.DefaultCar);
        var dummy = LooseDummy(game);

        Assert.False(CrashDummySystem.RestTick(dummy, 0.1f));
        float started = dummy.calm_time;
        Assert.True(started > 0, "the first tick starts the window");
        dummy.actor!.ar_nodes[node].AbsPosition += new Vector3(moved, 0, 0);
        Assert.False(CrashDummySystem.RestTick(dummy, 0.1f));

        Assert.Equal(holds ? started + 0.1f : started, dummy.calm_time, 5);
    }

    [Theory]
    [InlineData(CrashDummyMode.FREE, 0.4f, false)]
    [InlineData(CrashDummyMode.FREE, 0.6f, true)]
    [InlineData(CrashDummyMode.CABIN, 5f, false)]
    public void A_calm_loose_dummy_freezes_after_its_first_half_second_and_one_in_the_cabin_only_relative_to_its_car(
        CrashDummyMode mode,
        float modeTime,
        bool freezes
    )
    {
        using var game = HeadlessGame.OnFlatGround(CarShot.DefaultCar);
        var dummy = LooseDummy(game);
        Assert.False(CrashDummySystem.RestTick(dummy, 0.1f));
        dummy.mode = mode;
        dummy.mode_time = modeTime;
        dummy.calm_time = EngineFixes.dummy_rest_s;

        Assert.Equal(freezes, CrashDummySystem.RestTick(dummy, 0.1f));

        Assert.Equal(freezes ? CrashDummyMode.FROZEN : mode, dummy.mode);
        Assert.Equal(freezes, dummy.rest);
        Assert.Equal(freezes, dummy.actor!.ar_physics_paused);
        if (!freezes)
            return;
        Assert.False(dummy.rest_carry);
        Assert.Equal(CrashDummyMode.FREE, dummy.rest_from);
        Assert.Equal(modeTime, dummy.rest_mode_time);
    }

    /// <summary>The driver, seated in its car, comes to rest lying loose where it sat, in the car's frame.</summary>
    private static void RestInCar(CrashDummy driver)
    {
        var cabin = driver.cabin!;
        var car = cabin.car!;
        CrashDummySystem.ToFree(driver);
        CrashDummySystem.WriteNodes(driver.actor, driver.pose, Vector3.Zero);
        CrashDummySystem.FreezeHere(driver);
        Assert.True(cabin.Frame(car.ar_nodes, out var o, out var r, out var u, out var f));
        for (int i = 0; i < CrashDummyRigData.NODE_COUNT; i++)
            driver.rest_local[i] = CrashDummyCabin.WorldToLocal(
                QorSpace.ToRender(driver.actor!.ar_nodes[i].AbsPosition),
                o,
                r,
                u,
                f
            );
        (driver.rest, driver.rest_carry, driver.rest_from, driver.rest_ignore) = (true, true, CrashDummyMode.FREE, -1);
        (driver.v_count, driver.v_head, driver.cool, driver.trigger) = (0, 0, 0, false);
        driver.rest_sample_w = driver.sample_w;
    }

    [Theory]
    [InlineData(10f, 5.5f)]
    [InlineData(30f, 12f)]
    public void A_carried_rest_woken_by_a_crash_keeps_its_share_of_the_lost_speed_up_to_12_ms(
        float before,
        float thrown
    )
    {
        using var ground = ProvingGround.Open(CarShot.DefaultCar);
        var (driver, _, car) = Seated(ground);
        RestInCar(driver);
        var forward = QorSpace.ToRender(car.getDirection());
        driver.trigger = true;
        driver.trigger_v = forward * before;

        CrashDummySystem.RestCarried(driver, ground.Game.Context.GetActorManager()!, 1 / 60f);

        Assert.Equal(CrashDummyMode.FREE, driver.mode);
        Assert.False(driver.trigger);
        Assert.False(driver.rest);
        Assert.False(driver.actor!.ar_physics_paused);
        var v = QorSpace.ToRender(driver.actor.ar_nodes[CrashDummyRigData.NODE_HEAD_TOP].Velocity);
        Assert.True(Vector3.Distance(v, forward * thrown) < 0.1f, $"thrown at {v}, {forward * thrown} wanted");
    }

    /// <summary>
    /// The driver, thrown loose, dropped lying along its own pickup's load bed as the pickup rolls on: it lands in the
    /// bed, settles, freezes and rides along; no limb sinks through the bed's floor to the road.
    /// </summary>
    [Fact]
    public void A_driver_dropped_into_its_moving_pickups_bed_lands_there_and_rides_along_frozen()
    {
        using var ground = ProvingGround.Open(BedDrop.Pickup);
        var (driver, cabin, car) = Seated(ground);
        BedDrop.Drop(ground, Coast);

        Assert.True(ground.Game.RunUntil(() => driver.mode == CrashDummyMode.FROZEN, seconds: 8), $"{driver.mode}");
        Assert.True(driver.rest_carry, "frozen as carried by the car");
        var start = ground.Centre;
        ground.Game.RunSeconds(1);
        Assert.Equal(CrashDummyMode.FROZEN, driver.mode);
        Assert.True(Vector3.Distance(ground.Centre, start) > 3, "the car rolled on");
        Assert.True(cabin.Frame(car.ar_nodes, out var o, out var r, out var u, out var f));
        float lowest = driver
            .actor!.ar_nodes.Take(CrashDummyRigData.NODE_COUNT)
            .Min(node => CrashDummyCabin.WorldToLocal(QorSpace.ToRender(node.AbsPosition), o, r, u, f).Y);
        Assert.True(lowest > BelowTheBed, $"a node {lowest} m up in the car's frame");
    }

    /// <summary>
    /// A height in the pickup's cabin frame, m, under its bed's floor (0.87) and over the road (0.2, where a body that
    /// fell through the bed came to lie).
    /// </summary>
    private const float BelowTheBed = 0.6f;

    /// <summary>The speed the car rolls at with the resting dummy, m/s.</summary>
    private const float Coast = 6;

    /// <summary>The proving ground's car once its driver has been seated: the driver, its cabin and the car.</summary>
    private static (CrashDummy Driver, CrashDummyCabin Cabin, Actor Car) Seated(ProvingGround ground)
    {
        ground.Game.RunSeconds(1.5f);
        var driver = CrashDummySystem.Driver!;
        return (driver, driver.cabin!, ground.Car);
    }

    [Fact]
    public void A_rest_carried_by_its_car_rides_along_frozen_and_goes_on_loose_when_the_car_stops_dead()
    {
        using var ground = ProvingGround.Open(CarShot.DefaultCar);
        var (driver, cabin, car) = Seated(ground);

        // The car rolls on; its driver has come to rest lying loose where it sat, as a dummy thrown onto its car
        // freezes: in the car's frame, with the crash watch started afresh.
        var forward = car.getDirection();
        ProvingGround.SetMoving(car, forward * Coast);
        car.ar_state = ActorState.LOCAL_SIMULATED;
        car.ResetSleepCounters();
        ground.Game.RunSeconds(0.5f);
        RestInCar(driver);
        Vector3 o,
            r,
            u,
            f;
        var atStart = driver.rest_local[CrashDummyRigData.NODE_HEAD_TOP];

        var start = ground.Centre;
        bool frozen = true;
        for (int frame = 0; frame < 180; frame++)
        {
            ground.Game.Run();
            frozen &= driver.mode == CrashDummyMode.FROZEN;
        }
        Assert.True(frozen, "it stayed frozen all the while");
        Assert.True(driver.actor!.ar_physics_paused);
        Assert.True(Vector3.Distance(ground.Centre, start) > 10, "the car rolled on");
        // The car where the frame drew the dummy: the visuals' copy of its nodes, taken before the next task ran on.
        var drawn = car.m_gfx_actor!.GetSimNodeBuffer()!;
        Assert.True(
            cabin.FrameAt(
                drawn[cabin.row_p].AbsPosition,
                drawn[cabin.row_d].AbsPosition,
                drawn[cabin.row_r].AbsPosition,
                out o,
                out r,
                out u,
                out f
            )
        );
        var head = CrashDummyCabin.WorldToLocal(driver.pose[CrashDummyRigData.NODE_HEAD_TOP], o, r, u, f);
        Assert.True(Vector3.Distance(head, atStart) < 0.01f, "it rides where it lay");

        // The car stops dead: the dummy goes on at the speed it rode at.
        ProvingGround.SetMoving(car, Vector3.Zero);
        Assert.True(ground.Game.RunUntil(() => driver.mode == CrashDummyMode.FREE, seconds: 1), "it slides loose");
        Assert.False(driver.actor.ar_physics_paused);
        Assert.True(Vector3.Dot(driver.actor.ar_nodes[0].Velocity, forward) > 1, "thrown on ahead of the car");
    }
}
