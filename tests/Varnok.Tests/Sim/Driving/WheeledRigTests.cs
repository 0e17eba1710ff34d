/*
 * Drives the complete car and checks what a driver would notice: shifting, braking, turning,
 * stalling and the work of the aids. A test sets pedals and steering on a TestCar, lets time pass
 * with Drive or DriveUntil, and then compares speed, gear, revs or position with ranges worked out
 * from the car's dimensions and ratios. Many expectations come in pairs, with an aid on and off,
 * so that the limit is shown to come from the aid. Rolling supplies a car already at speed.
 */
using System.Numerics;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Controls;
using Varnok.Game.Sim.Drivetrain;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Maths;

namespace Varnok.Tests.Sim.Driving;

public sealed class WheeledRigTests : SimTest
{
    [Fact]
    public void It_starts_from_cold_pulls_away_and_runs_up_through_the_gears()
    {
        var car = new TestCar();
        // TestCar starts its engine when it is built, so it is switched off before a cold start
        // can be asked for.
        car.Engine.offStart();
        car.Engine.requestStart();
        car.Pedals(throttle: 1);

        car.Drive(0.8f);
        Assert.False(car.Engine.isRunning());
        Assert.InRange(car.Engine.getRPM(), 175, 285);
        // Reading the key sound clears it: the tuple is evaluated from left to right, so the first
        // call gets true and the second false.
        Assert.Equal((true, false), (car.Engine.consumeKeySound(), car.Engine.consumeKeySound()));

        car.Drive(0.7f);
        Assert.Equal((true, 0), (car.Engine.isRunning(), car.Engine.getGear()));
        Assert.InRange(car.Speed, -0.2, 0.2);

        List<int> gears = [];
        // Engine speed to road speed in third: 5400 RPM is 565 rad/s, divided by 1.4 * 4 and times
        // the 0.35 m wheel radius gives 35 m/s.
        car.DriveUntil(() => car.Engine.getGear() == 4, withinSeconds: 20, () => gears.Add(car.Engine.getGear()));
        Assert.Equal([0, 1, 2, 3, 4], gears.Distinct());
        // Distinct alone would miss a shift down and up again; the sorted list equals the recorded
        // one only if the gear never fell.
        Assert.Equal(gears.Order(), gears);

        // Third gear ends at 5400 RPM, which is 35 m/s on these wheels.
        Assert.InRange(car.Speed, 33, 37);
        // The car drives towards -x, hence the sign. The odometer may read up to a tenth more than
        // the distance covered.
        Assert.InRange(car.Actor.m_odometer_total / -car.Position.X, 1, 1.1);
    }

    [Fact]
    public void A_light_foot_shifts_up_early_and_flooring_it_kicks_down()
    {
        var car = new TestCar();
        float highestRpm = 0;
        car.Pedals(throttle: 0.3f);
        car.DriveUntil(
            () => car.Engine.getGear() == 3,
            20,
            () => highestRpm = MathF.Max(highestRpm, car.Engine.getRPM())
        );
        // Gives the shift time to finish, so that the revs read next are those of cruising in
        // third.
        car.Drive(1.5f);
        Assert.InRange(highestRpm, 2600, 3300);
        float cruisingRpm = car.Engine.getRPM();

        car.Pedals(throttle: 1);
        car.Drive(2);

        Assert.Equal(2, car.Engine.getGear());
        // Going from 1.4 to 2 raises the revs by 1.43 at the same speed, so 1.5 also requires that
        // the car has gained speed.
        Assert.True(car.Engine.getRPM() > 1.5f * cruisingRpm);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Anti_lock_keeps_the_wheels_turning_under_full_braking(bool antiLock)
    {
        var car = Rolling(20);
        // The vehicle text has anti-lock switched on, so a single toggle turns it off.
        if (!antiLock)
            car.Actor.antilockbrakeToggle();

        car.Pedals(brake: 1);
        car.DriveUntil(() => car.Speed < 10, withinSeconds: 2.5f);
        // 1 would be a freely rolling wheel and 0 a locked one. It is taken at 10 m/s, while the
        // car is still braking hard.
        float treadShare = car.Actor.ar_wheel_speed / car.Speed;
        Assert.Equal(antiLock, car.Actor.isAntiLockBrakeActive());
        Assert.InRange(treadShare, antiLock ? 0.5 : -0.05, antiLock ? 0.9 : 0.05);

        car.Drive(3);
        Assert.InRange(car.Speed, -0.1, 0.1);
        Assert.True(car.Engine.isRunning());
    }

    [Theory]
    [InlineData(SimGearboxMode.AUTO)]
    [InlineData(SimGearboxMode.SEMI_AUTO)]
    public void With_arcade_controls_the_brake_backs_up_and_the_accelerator_drives_on_again(SimGearboxMode mode)
    {
        var car = new TestCar();
        car.Engine.setAutoMode(mode);
        car.Actor.ar_arcade_controls = true;

        car.Pedals(brake: 1);
        car.DriveUntil(() => car.Speed < -4, withinSeconds: 2);
        Assert.Equal(-1, car.Engine.getGear());
        // Backing up leads to +x, as the car faces -x.
        Assert.True(car.Position.X > 1);

        car.Pedals(throttle: 1);
        car.DriveUntil(() => car.Speed > 4, withinSeconds: 3);
        Assert.Equal(1, car.Engine.getGear());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void Steering_turns_it_to_that_side_and_letting_go_straightens_it(float side)
    {
        // Slowly and with an open differential, so that the tyres roll where they point.
        var car = new TestCar("axles\nw1(12 13), w2(14 15), d(o)", allWheelDrive: false) { Steering = side };
        car.Pedals(throttle: 0.15f);
        // The heading starts at -x, so X above 0 marks a quarter turn. The rear axle's radius is
        // 2.6 / tan 26° = 5.3 m, and the middle of the car ends 1.3 m further aside, which makes
        // 6.6 m.
        car.DriveUntil(() => car.Actor.getDirection().X > 0, withinSeconds: 10);

        // A quarter turn with 26 degrees of lock on a 2.6 m wheelbase takes the middle of the car 6.6 m aside.
        Assert.InRange(-side * car.Position.Z, 5.6, 7.6);

        car.Steering = 0;
        // Lets the wheels and the body settle before the heading is taken; 0.999 then allows about
        // 2.6 degrees of change.
        car.Drive(0.8f);
        Vector3 heading = car.Actor.getDirection();
        car.Drive(0.5f);
        Assert.True(Vector3.Dot(heading, car.Actor.getDirection()) > 0.999f);
    }

    [Fact]
    public void Traction_control_holds_wheelspin_down()
    {
        // The unaided run must spin well past the limit, or the second check would prove nothing.
        Assert.True(Wheelspin("") > 8);
        Assert.InRange(Wheelspin("tractioncontrol 4, 0.25, 0, 100, mode: on"), 0, 4);

        static float Wheelspin(string aid)
        {
            var car = new TestCar(aid, allWheelDrive: false);
            car.Pedals(throttle: 1);
            car.Drive(2);
            // Tread speed less road speed in m/s, so 0 means no slip.
            return car.Actor.ar_wheel_speed - car.Speed;
        }
    }

    [Fact]
    public void Cruise_control_holds_its_speed_until_the_brake_is_touched()
    {
        var car = Rolling(12);
        car.Actor.cruisecontrolToggle();
        float target = car.Actor.cc_target_speed;
        car.Drive(6);
        Assert.InRange(car.Actor.ar_wheel_speed, target - 0.6, target + 0.6);

        // 0.04 must leave cruise control on and 0.06 must end it, so the threshold lies between
        // the two.
        car.Pedals(brake: 0.04f);
        car.Drive(0.1f);
        Assert.True(car.Actor.cc_mode);
        car.Pedals(brake: 0.06f);
        car.Drive(0.1f);
        Assert.False(car.Actor.cc_mode);
    }

    [Fact]
    public void A_manual_box_needs_the_clutch_and_a_dropped_clutch_stalls_until_the_starter_is_held()
    {
        var car = new TestCar();
        car.Engine.autoShiftSet(Engine.autoswitch.NEUTRAL);
        // Two taps step from automatic through semi-automatic to manual.
        car.Tap(events.EV_TRUCK_SWITCH_SHIFT_MODES);
        car.Tap(events.EV_TRUCK_SWITCH_SHIFT_MODES);
        // Without the clutch the gear is refused, so the box is still in 0.
        car.Tap(events.EV_TRUCK_SHIFT_GEAR03);
        Assert.Equal((SimGearboxMode.MANUAL, 0), (car.Engine.getAutoMode(), car.Engine.getGear()));

        // Set directly instead of with Tap, because the clutch has to stay down through the frames
        // of the shift.
        InputEngine.setEventOverride(events.EV_TRUCK_MANUAL_CLUTCH, 1);
        car.Tap(events.EV_TRUCK_SHIFT_GEAR03);
        Assert.Equal(3, car.Engine.getGear());

        // Letting the clutch up in third with the brakes on ties the engine to wheels that cannot
        // turn, which stalls it.
        InputEngine.setEventOverride(events.EV_TRUCK_MANUAL_CLUTCH, 0);
        car.Pedals(brake: 1);
        car.DriveUntil(() => !car.Engine.isRunning(), withinSeconds: 1);

        InputEngine.setEventOverride(events.EV_TRUCK_MANUAL_CLUTCH, 1);
        // Held, not tapped, since cranking takes more than one frame.
        InputEngine.setEventOverride(events.EV_TRUCK_STARTER, 1);
        car.DriveUntil(car.Engine.isRunning, withinSeconds: 1);
    }

    [Fact]
    public void The_driving_aids_catch_a_power_slide_that_spins_the_car_without_them()
    {
        Assert.True(WorstSlide(level: 0) > 60);
        Assert.InRange(WorstSlide(level: 2), 0, 20);

        static float WorstSlide(int level)
        {
            DriveAssist.Level = level;
            var car = new TestCar(allWheelDrive: false);
            car.Pedals(throttle: 0.4f);
            car.DriveUntil(() => car.Speed > 10, withinSeconds: 10);
            car.Pedals(throttle: 1);
            car.Steering = 0.3f;
            float worst = 0;
            // The slide is the angle between where the car points and where it moves, and its
            // largest value counts. It is measured only after the car has passed 10 m/s, when the
            // direction of travel is well defined.
            car.Drive(4, () =>
                worst = MathF.Max(worst, Geometry.Angle(car.Actor.getDirection(), car.Actor.m_avg_node_velocity))
            );
            return worst;
        }
    }

    [Fact]
    public void A_braked_car_at_a_standstill_holds_its_wheels_without_hammering_the_brakes()
    {
        var car = new TestCar(allWheelDrive: false);
        car.Pedals(brake: 1);
        car.Drive(2);

        // The front wheels are not driven, so all their torque is the brake's, and the ground holds them still.
        float worst = 0;
        for (int step = 0; step < 2000; step++)
        {
            // Stepped directly and not through Drive, so that the torque is seen after each step.
            // A brake that flips its sign from step to step could go unseen if looked at once a
            // frame.
            car.Actor.Step();
            worst = MathF.Max(worst, MathF.Abs(car.Actor.ar_wheels[0].wh_last_torque));
            worst = MathF.Max(worst, MathF.Abs(car.Actor.ar_wheels[1].wh_last_torque));
        }
        Assert.InRange(worst, 0, 200);
        Assert.InRange(car.Speed, -0.01, 0.01);
    }

    [Fact]
    public void The_wheel_kernel_drives_like_the_serial_loop_and_a_step_allocates_nothing()
    {
        Vector3 withKernel = Rolling(8).Position;
        // The switch is static, so the first car has to finish its run before it is changed, and
        // the second is built after.
        EngineFixes.wheels_kernel = false;
        var car = Rolling(8);
        Assert.InRange(Vector3.Distance(withKernel, car.Position), 0, 0.2);

        Assert.Equal(
            0,
            Allocations.Of(() =>
            {
                for (int step = 0; step < 400; step++)
                    car.Actor.CalcForcesEulerCompute(doUpdate: true, num_steps: 1);
            })
        );
    }

    /// <summary>
    /// Speeds up at full throttle and then releases both pedals, so the car is returned coasting,
    /// slightly above the requested speed. It fails the test if that takes more than 8 seconds.
    /// </summary>
    private static TestCar Rolling(float speed)
    {
        var car = new TestCar();
        car.Pedals(throttle: 1);
        car.DriveUntil(() => car.Speed > speed, withinSeconds: 8);
        car.Pedals();
        return car;
    }
}
