/*
 * Sets brake, throttle and lamp bits of a road vehicle from its current state. UpdateTruckFeatures
 * first lets HoldStill add brake, then runs cruise control and LimitSpeed, and derives the lamps
 * last, so that brake added for holding also lights the brake lamps. The class keeps no state of
 * its own; results go into the Actor and its Engine.
 */
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Drivetrain;

namespace Varnok.Game.Sim.Loop;

/// <summary>What a road vehicle does for its driver every frame: hill hold, cruise control, limiter, lamps. Main thread.</summary>
internal static class TruckFeatures
{
    private const float SlopeDegrees = 2;

    // Speeds in m/s.
    private const float HoldReleaseSpeed = 0.02f;
    private const float CreepReleaseSpeed = 0.2f;

    private const float LimiterSpeedometerError = 1.02f;
    private const float LimiterGain = 2;
    private const float BrakeLampThreshold = 0.01f;

    public static void UpdateTruckFeatures(Actor truck, float dt)
    {
        if (truck.m_ongoing_reset || truck.ar_physics_paused)
            return;

        var engine = truck.ar_engine;
        if (
            engine is { m_contact: true, m_auto_mode: SimGearboxMode.AUTO, m_autoselect: not Engine.autoswitch.NEUTRAL }
        )
            HoldStill(truck, engine);
        if (truck.cc_mode)
            truck.UpdateCruiseControl(dt);
        // Runs after cruise control, so the limit also covers throttle set there. A null engine or
        // gear 0 skips it.
        if (truck.sl_enabled && engine is { m_cur_gear: not 0 })
            LimitSpeed(truck, engine);

        Zedodi.BITMASK_SET(
            ref truck.m_lightmask,
            Zedodi.LIGHTMASK_BRAKES,
            truck.ar_brake > BrakeLampThreshold && !truck.ar_parking_brake
        );
        Zedodi.BITMASK_SET(ref truck.m_lightmask, Zedodi.LIGHTMASK_REVERSE, engine is { m_cur_gear: < 0 });
    }

    private static void HoldStill(Actor truck, Engine engine)
    {
        // Rounding can push the component slightly past 1, where Asin would return NaN.
        float pitch = MathF.Asin(Math.Clamp(truck.getDirection().Y, -1, 1));
        // On flatter ground the brake fades with wheel speed: 0.05 m/s gives (0.2 - 0.05) / 0.2 =
        // 0.75, and 0.2 m/s or more gives 0.
        if (MathF.Abs(pitch) > float.DegreesToRadians(SlopeDegrees))
            HoldOnHill(truck, engine, pitch);
        else if (truck.ar_brake == 0 && !truck.ar_parking_brake && engine.m_cur_clutch_torque == 0)
            truck.ar_brake = Math.Max(0, CreepReleaseSpeed - MathF.Abs(truck.ar_avg_wheel_speed)) / CreepReleaseSpeed;
    }

    // The brake makes up the share of the slope's pull that the clutch does not carry yet.
    private static void HoldOnHill(Actor truck, Engine engine, float pitch)
    {
        float speed = truck.ar_avg_wheel_speed;
        bool facingUphill =
            engine.m_autoselect == Engine.autoswitch.REAR
                ? pitch < 0 && speed > -HoldReleaseSpeed
                : pitch > 0 && speed < HoldReleaseSpeed;
        float pull = MathF.Abs(truck.m_terrain.m_cur_gravity * truck.getTotalMass() * MathF.Sin(pitch));
        if (!facingUphill || truck.m_avg_proped_wheel_radius == 0 || pull == 0)
            return;

        // Torque over radius is the force at the wheels. With a pull of 10000, torque 2000 and
        // radius 0.5, the clutch carries 4000, so the share is 0.6 and the brake about 0.77.
        float share = Math.Max(0, 1 - MathF.Abs(engine.m_cur_clutch_torque) / truck.m_avg_proped_wheel_radius / pull);
        if (speed * pitch > 0)
            share *= MathF.Sqrt((HoldReleaseSpeed - speed) / HoldReleaseSpeed);
        truck.ar_brake = MathF.Sqrt(share);
    }

    private static void LimitSpeed(Actor truck, Engine engine)
    {
        // Dividing by 1.02 puts the full cut at 20.4 m/s for a limit of 20. With 0.25 m/s of room
        // the throttle is held to 0.5; a lower throttle stays as it is.
        float room = truck.sl_speed_limit - MathF.Abs(truck.ar_wheel_speed / LimiterSpeedometerError);
        engine.m_cur_acc = Math.Min(Math.Max(room * LimiterGain, 0), engine.m_cur_acc);
    }
}
