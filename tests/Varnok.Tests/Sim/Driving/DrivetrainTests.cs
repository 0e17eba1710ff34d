/*
 * Checks the drivetrain and the driving aids piece by piece, mostly by putting an engine,
 * differential or actor into a known state, making one call and comparing numbers. Where a whole
 * car is needed, TestCar supplies it, and the expected values rest on its vehicle text, such as
 * its gear ratios and wheel order. Behaviour that takes time, such as boost, early upshifts and
 * tyre pressure, is reached by repeating the update in a loop that sets the inputs again where the
 * update could move them. The aid tests go through Assisted, which prepares the level and the
 * velocity that DriveAssist works from.
 */
using System.Numerics;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Controls;
using Varnok.Game.Sim.Drivetrain;
using Varnok.Game.Sim.Records;

namespace Varnok.Tests.Sim.Driving;

public sealed class DrivetrainTests : SimTest
{
    [Fact]
    public void The_automatic_clutch_survives_an_engine_that_has_no_torque_at_its_revs()
    {
        // All three points of the curve are 0, so the engine has no torque at 3000 RPM or anywhere
        // between. A clutch value worked out by dividing by that torque would turn into NaN or
        // infinity, and the exact comparison with 0.5 would catch it.
        var engine = new TestCar("torquecurve\n0, 0\n3000, 0\n6000, 0").Engine;
        engine.setRPM(3000);
        engine.setClutch(0.5f);

        engine.UpdateEngine(SimConstants.PHYSICS_DT, doUpdate: false);

        Assert.Equal(0.5f, engine.getClutch());
    }

    /// <summary>
    /// The two outputs add up to the 100 that goes in, even where one is negative. The open type
    /// shares by speed: 10 and 30 give 10/40 and 30/40. At 0.5 against 30 it falls back to halves,
    /// and 2 against 100 gives 10 and 90 instead of about 2 and 98, so a side keeps at least a
    /// tenth. The viscous row is 50 either way, shifted by 10000 for a speed difference of 1.
    /// </summary>
    [Theory]
    [InlineData(DiffType.SPLIT_DIFF, 10, 30, 50, 50)]
    [InlineData(DiffType.OPEN_DIFF, 10, 30, 25, 75)]
    [InlineData(DiffType.OPEN_DIFF, 0.5, 30, 50, 50)]
    [InlineData(DiffType.OPEN_DIFF, 2, 100, 10, 90)]
    [InlineData(DiffType.VISCOUS_DIFF, 1, 0, -9950, 10050)]
    [InlineData(DiffType.LOCKED_DIFF, 1, 0, -10450, 10550)]
    public void A_differential_shares_torque_by_its_type(
        DiffType type,
        float speed0,
        float speed1,
        float out0,
        float out1
    )
    {
        var diff = new Differential();
        // The type under test goes in second, so the result also depends on the toggle moving on
        // from the first entry.
        diff.AddDifferentialType(DiffType.INVALID_DIFF);
        diff.AddDifferentialType(type);
        diff.ToggleDifferentialMode();
        DifferentialData data = new()
        {
            speed0 = speed0,
            speed1 = speed1,
            in_torque = 100,
            dt = SimConstants.PHYSICS_DT,
        };

        diff.CalcAxleTorque(ref data);

        Assert.Equal(out0, data.out_torque0, 0.01);
        Assert.Equal(out1, data.out_torque1, 0.01);
    }

    /// <summary>
    /// The 100 of clutch torque comes to 25 a wheel. With wheel 0 gone its axle partner takes the
    /// whole 50 and the other axle is unchanged; with both gone the other axle gets everything.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new float[] { 25, 25, 25, 25 })]
    [InlineData(new[] { 0 }, new float[] { 0, 50, 25, 25 })]
    [InlineData(new[] { 0, 1 }, new float[] { 0, 0, 50, 50 })]
    public void The_torque_of_lost_wheels_goes_to_those_that_are_left(int[] lost, float[] torques)
    {
        // Wheel 0 belongs to detacher group 1 and wheel 1 to group 2, hence the wheel + 1 below.
        Actor actor = new TestCar("wheeldetachers\n0, 1\n1, 2").Actor;
        foreach (int wheel in lost)
            actor.DetachGroup(wheel + 1);
        actor.ar_engine!.m_cur_clutch_torque = 100;

        actor.CalcDifferentials();

        Assert.Equal(torques, actor.Wheels.ToArray().Select(wheel => MathF.Round(wheel.wh_torque, 2)));
    }

    [Fact]
    public void The_low_range_needs_four_wheel_drive_and_is_left_with_it()
    {
        // The first axle line is the rear pair and the second the front pair, so two-wheel drive
        // means the rear wheels. The drive ratio of 12 is the 4 and the first gear's 3 from
        // TestCar's engine line multiplied; the low range makes it 12 * 2.5 = 30.
        Actor actor = new TestCar(
            "axles\nw1(12 13), w2(14 15), d(o)\nw1(16 17), w2(19 20), d(o)\ntransfercase\n1, 2, 1, 0, 2.5"
        ).Actor;
        (string, int, float) State() =>
            (actor.getTransferCaseName(), actor.m_num_proped_wheels, actor.ar_engine!.getDriveRatio());

        // Asked for in two-wheel drive, the low range is refused and the state stays as it was.
        actor.toggleTransferCaseGearRatio();
        Assert.Equal(("2WD Hi", 2, 12), State());

        actor.toggleTransferCaseMode();
        actor.toggleTransferCaseGearRatio();
        Assert.Equal(("4WD Lo (2.5:1)", 4, 30), State());
        // The low range multiplies the drive ratio only; the gear's own ratio is still 3.
        Assert.Equal(3, actor.ar_engine!.getGearRatio(1));

        // Leaving four-wheel drive drops the low range by itself, without a second ratio toggle,
        // and takes the drive off the front wheels.
        actor.toggleTransferCaseMode();
        Assert.Equal(("2WD Hi", 2, 12), State());
        Assert.Equal(WheelPropulsion.NONE, actor.ar_wheels[0].wh_propulsed);
    }

    [Fact]
    public void A_torque_curve_meets_its_points_once_it_is_spaced_evenly_and_refuses_descending_ones()
    {
        var curve = new TorqueCurve();
        curve.setTorqueModel("diesel");
        // The curve is respaced before it is read, and the shares below must still come out within
        // 1e-4.
        Assert.Equal(TorqueCurve.SpacedEvenly, curve.spaceCurveEvenly(curve.usedSpline));
        foreach (var (rpm, share) in new[] { (1000f, 0.79f), (2500f, 0.99f), (9000f, 0.77f) })
            Assert.Equal(share, curve.getEngineTorque(rpm), 1e-4);

        curve.CreateNewCurve(TorqueCurve.customModel);
        curve.AddCurveSample(1000, 0.5f, TorqueCurve.customModel);
        // 900 comes after 1000, so the samples descend and the respacing has to report it through
        // its return value instead of throwing.
        curve.AddCurveSample(900, 0.6f, TorqueCurve.customModel);
        Assert.Equal(TorqueCurve.BadSpacing, curve.spaceCurveEvenly(curve.usedSpline));
        Assert.Equal(1, curve.setTorqueModel("steam"));
    }

    [Fact]
    public void A_turbo_builds_boost_up_to_its_wastegate_and_loses_it_with_the_throttle()
    {
        var engine = new TestCar().Engine;
        engine.SetTurboOptions(2, 1, 1, param1: 20, param3: 1, param5: 1, param6: 8, param7: 0.05f);
        engine.autoShiftSet(Engine.autoswitch.NEUTRAL);

        // Power is compared with the 220 of TestCar's engine line, so full boost has to add
        // roughly half again.
        HoldRevs(throttle: 1);
        Assert.InRange(engine.getTurboPSI(), 7, 9);
        Assert.InRange(engine.getEnginePower() / 220, 1.45, 1.65);
        HoldRevs(throttle: 0);
        Assert.InRange(engine.getTurboPSI(), 0, 2.5);

        // The revs are put back before each step, because the update would otherwise let them
        // follow the throttle and the boost would be measured at changing revs. At 40 steps to a
        // 0.02 s frame, 6000 steps are three seconds.
        void HoldRevs(float throttle)
        {
            engine.autoSetAcc(throttle);
            for (int step = 0; step < 6000; step++)
            {
                engine.setRPM(5000);
                engine.UpdateEngine(SimConstants.PHYSICS_DT, doUpdate: false);
            }
        }
    }

    [Fact]
    public void A_sporty_drivers_early_upshift_waits_afresh_after_the_revs_dip()
    {
        int steady = FramesUntilEarlyUpshift(dipAt: -1);
        // The dip falls five frames before the shift would have come. A count that only skipped
        // that frame would finish about one frame late, so the margin of 10 tells it from one that
        // starts again. The -1 above matches no frame and gives a run without a dip.
        int dipped = FramesUntilEarlyUpshift(dipAt: steady - 5);

        // The wait counts frames in a row; the dip costs it all that it had counted, not one frame.
        Assert.InRange(steady, 80, 200);
        Assert.True(dipped > steady + 10, $"{dipped} frames after a dip against {steady}");
    }

    /// <summary>
    /// Floors it for a while, which makes the driver sporty, then cruises in first with a light foot until the box
    /// shifts up early. One frame at <paramref name="dipAt"/> has the revs below the recent ones.
    /// </summary>
    private static int FramesUntilEarlyUpshift(int dipAt)
    {
        var engine = new TestCar().Engine;
        for (int frame = 0; frame < 300; frame++)
        {
            float throttle = frame < 40 ? 1 : 0.1f;
            // Revs and wheel spin are written again in each frame, so the driver's throttle and
            // the single dip are the only things that vary.
            engine.setRPM(frame == dipAt ? 2000 : 3000);
            engine.setWheelSpin(250);
            engine.setAcc(throttle);
            engine.UpdateEngine(SimConstants.PHYSICS_DT, doUpdate: true);
            if (engine.m_shifting)
                return frame;
        }
        // No shift came in 300 frames. For the steady run this falls outside the 80 to 200 range
        // and fails the test.
        return int.MaxValue;
    }

    [Fact]
    public void Pumping_stiffens_the_pressure_beams_and_stops_at_the_limit()
    {
        Actor actor = ActorBuilder.Block((2, 1, 1)).Build();
        TyrePressure tyres = actor.getTyrePressure();
        tyres.AddBeam(0);
        InputEngine.setEventOverride(events.EV_COMMON_PRESSURE_MORE, 1);

        tyres.UpdateInputEvents(0.1f);
        Assert.Equal((51, true), (tyres.GetCurPressure(), tyres.IsPressurizing()));
        // One update added one unit, so 49 more lead from 51 to 100. The other 11 keep the key
        // held at the limit, where the pressure must stay and pressurizing must read false.
        for (int frame = 0; frame < 60; frame++)
            tyres.UpdateInputEvents(0.1f);

        Assert.Equal((100, false), (tyres.GetCurPressure(), tyres.IsPressurizing()));
        Assert.Equal(1_010_000, actor.ar_beams[0].k);
    }

    /// <summary>
    /// Above the lowest speed the limit falls nearly as 7.6 divided by the speed: 0.754 at 10,
    /// 0.379 at 20. At 5 that would be about 1.5, more than full lock, so the limit is 1.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(10, 0.754)]
    [InlineData(20, 0.379)]
    [InlineData(40, 0.191)]
    public void The_aids_limit_the_steering_by_speed(float speed, float limit)
    {
        Actor actor = Assisted(level: 1, new Vector3(-speed, 0, 0));
        actor.ar_assist = new DriveAssist.State();
        // Full lock is asked for, so what Apply leaves in the command is the limit itself.
        actor.ar_hydro_dir_command = 1;

        DriveAssist.Apply(actor, clock: 0);

        Assert.Equal(limit, actor.ar_hydro_dir_command, 0.005);
    }

    [Fact]
    public void In_a_slide_the_aids_countersteer_and_brake_the_outer_front_wheel_until_switched_off()
    {
        // The nose points 15 degrees left of where the car is going.
        var (sin, cos) = MathF.SinCos(float.DegreesToRadians(15));
        Actor actor = Assisted(level: 2, 20 * new Vector3(-cos, 0, -sin));
        // No physics step runs here to find the ground, so the contact is set by hand.
        foreach (wheel_t wheel in actor.Wheels)
            actor.ar_nodes[wheel.wh_nodes[0]].nd_has_ground_contact = true;
        IEnumerable<float> Brakes() => actor.Wheels.ToArray().Select(wheel => MathF.Round(wheel.wh_esc_brake));

        DriveAssist.Apply(actor, clock: 0);
        // The car travels to the right of its nose, so the correction is positive, which is
        // steering to the right. Wheel 1 is the front right one, on the -z side.
        Assert.Equal(0.8 * 12 / 30, actor.ar_hydro_dir_command, 1e-3);
        Assert.Equal([0, 1200, 0, 0], Brakes());

        DriveAssist.UpdateActor(actor, isPlayer: false);
        Assert.Equal([0, 0, 0, 0], Brakes());
    }

    /// <summary>
    /// The level is set before UpdateActor, which reads the aids' settings for a player's car. The
    /// velocity is written directly because no frame is driven to measure it. DriveAssist.Level is
    /// static and keeps its value after the return.
    /// </summary>
    private static Actor Assisted(int level, Vector3 velocity)
    {
        Actor actor = new TestCar().Actor;
        DriveAssist.Level = level;
        DriveAssist.UpdateActor(actor, isPlayer: true);
        actor.m_avg_node_velocity = velocity;
        return actor;
    }
}
