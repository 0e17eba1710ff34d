/*
 * Switching cruise control on captures the current wheel speed and engine RPM as targets, and
 * switching it off zeroes them. While it is on, each update turns the gap to a target into a
 * throttle demand, averages that over recent frames and hands it to the engine. The two public
 * methods share cc_mode, both targets and the cc_accs history. Buttons are read after the throttle
 * is set, so a changed target reaches the brake at once but the throttle only in the next update.
 */
using System.Runtime.InteropServices;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Drivetrain;
using Varnok.Game.Sim.Maths;

namespace Varnok.Game.Sim.Actors;

// Holds a speed in a forward gear, or an RPM in neutral. Main thread, once per frame.
public sealed partial class Actor
{
    private const float CruisePedalThreshold = 0.05f;
    private const int CruiseSmoothingFrames = 30;
    private const float CruiseDoublingSeconds = 5f;
    private const float CruiseBrakeMarginSpeed = 0.5f;

    public void cruisecontrolToggle()
    {
        if (ar_engine is null)
            return;

        cc_mode = !cc_mode;
        cc_target_speed = cc_mode ? ar_avg_wheel_speed : 0f;
        cc_target_rpm = cc_mode ? ar_engine.getRPM() : 0f;
        cc_accs.Clear();
    }

    public void UpdateCruiseControl(float dt)
    {
        if (ar_engine is not { } engine)
            return;

        // Ending goes through the toggle, which flips cc_mode, so this method may run only while
        // cruise control is on.
        if (CruiseMustEnd(engine))
        {
            cruisecontrolToggle();
            return;
        }

        if (engine.getGear() != 0 && InputEngine.getEventValue(events.EV_TRUCK_MANUAL_CLUTCH) > CruisePedalThreshold)
            return;

        // The newest demand goes in front, so the entry at index 30 is the oldest and drops out.
        // Clamping before averaging limits one spike to a thirtieth of a full history.
        cc_accs.Insert(0, OgreMath.Clamp(CruiseDemand(engine), -1f, 1f));
        if (cc_accs.Count > CruiseSmoothingFrames)
            cc_accs.RemoveAt(CruiseSmoothingFrames);
        // The engine's present throttle is the lower bound, so cruise control can add to it but
        // never ease it.
        engine.autoSetAcc(OgreMath.Clamp(Engine.Mean(CollectionsMarshal.AsSpan(cc_accs)), engine.getAcc(), 1f));

        ReadCruiseButtons(engine, dt);

        float excess = ar_avg_wheel_speed - cc_target_speed;
        // The brake starts above the margin and grows with the excess: 1.2 gives 0.6, and 2 or
        // more gives 1.
        if (
            cc_can_brake
            && excess > CruiseBrakeMarginSpeed
            && InputEngine.getEventValue(events.EV_TRUCK_ACCELERATE) == 0f
        )
            ar_brake = MathF.Min(excess * 0.5f, 1f);
    }

    private float CruiseTopSpeed => sl_enabled ? sl_speed_limit : float.PositiveInfinity;

    private bool CruiseMustEnd(Engine engine)
    {
        if (engine.getGear() < 0 || !engine.isRunning() || !engine.hasContact())
            return true;

        bool braking = ar_parking_brake || InputEngine.getEventValue(events.EV_TRUCK_BRAKE) > CruisePedalThreshold;
        // In neutral neither the brakes nor the lower speed limit end cruise control.
        return engine.getGear() > 0 && (braking || cc_target_speed < cc_target_speed_lower_limit);
    }

    private float CruiseDemand(Engine engine)
    {
        // An electric motor at rest may have no torque to divide by.
        if (engine.getEnginePower() <= 0f)
            return 0f;

        float hold = engine.getAccToHoldRPM();
        if (engine.getGear() > 0)
            return hold + getTotalMass() / engine.getEnginePower() * (cc_target_speed - ar_wheel_speed) * 0.25f;

        // A fiftieth of the usable RPM range: from 1000 to 3000 it is 40, so an RPM gap of 40 adds
        // the engine's inertia once.
        float band = (engine.getMaxRPM() - engine.getShiftDownRPM()) / 50f;
        return hold + engine.getEngineInertia() * (cc_target_rpm - engine.getRPM()) / band;
    }

    private void ReadCruiseButtons(Engine engine, float dt)
    {
        bool driving = engine.getGear() > 0;
        // Scaling by time makes the growth independent of the frame rate: a button held for 5
        // seconds doubles or halves the target.
        float growth = MathF.Pow(2f, dt / CruiseDoublingSeconds);
        if (InputEngine.getEventBoolValue(events.EV_TRUCK_CRUISE_CONTROL_ACCL))
        {
            if (driving)
                cc_target_speed = MathF.Min(
                    MathF.Max(cc_target_speed * growth, cc_target_speed_lower_limit),
                    CruiseTopSpeed
                );
            else
                cc_target_rpm = MathF.Min(cc_target_rpm * growth, engine.getMaxRPM());
        }

        if (InputEngine.getEventBoolValue(events.EV_TRUCK_CRUISE_CONTROL_DECL))
        {
            if (driving)
                cc_target_speed = MathF.Max(cc_target_speed / growth, cc_target_speed_lower_limit);
            else
                cc_target_rpm = MathF.Max(cc_target_rpm / growth, engine.getShiftDownRPM());
        }

        if (InputEngine.getEventBoolValue(events.EV_TRUCK_CRUISE_CONTROL_READJUST))
        {
            // The speed target can only rise here, up to the limiter, whereas the RPM target takes
            // the present value.
            cc_target_speed = MathF.Min(MathF.Max(ar_avg_wheel_speed, cc_target_speed), CruiseTopSpeed);
            cc_target_rpm = engine.getRPM();
        }
    }
}
