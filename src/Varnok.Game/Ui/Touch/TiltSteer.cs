using System.Numerics;
using Varnok.Host.Input;

namespace Varnok.Game.Ui.Touch;

/// <summary>
/// Steers by turning the device about the screen's axis, like a wheel: the motion sensor's gravity is low-passed, two
/// angle estimates are blended so that a nearly flat device still reads steadily, and a dead zone and the full-lock
/// angle scale the result. A gravity sensor is preferred to the accelerometer; one that is removed, or that reads nothing
/// for half a second, is replaced. Main thread.
/// </summary>
public static class TiltSteer
{
    public const float DEAD_ZONE_DEG = 2;

    /// <summary>Seconds; the time constant of the gravity low-pass.</summary>
    public const float SMOOTH_TIME = 0.06f;

    /// <summary>Seconds of near-zero readings after which a gravity sensor is given up for the accelerometer.</summary>
    public const float DEAD_SENSOR_TIME = 0.5f;

    private const float DeadReading = 0.2f;
    private const float FlatPlane = 0.2f;
    private const float UprightPlane = 0.45f;
    private const float TinyLength = 1e-5f;

    private static MotionSensor? s_sensor;
    private static bool s_wanted;
    private static Vector3 s_gravity;
    private static bool s_has_gravity;
    private static float s_dead_time;
    private static float s_last;

    /// <summary>True when the device has a gravity sensor or an accelerometer.</summary>
    public static bool Available => BestSensor() is not null;

    public static void SetActive(bool on)
    {
        s_wanted = on;
        if (on && s_sensor is null)
            Use(BestSensor());
        else if (!on && s_sensor is not null)
            Use(null);
    }

    /// <summary>The gravity sensor when there is one, else the accelerometer, else none.</summary>
    public static MotionSensor? BestSensor() =>
        Motion.Find(SensorKind.Gravity) ?? Motion.Find(SensorKind.Accelerometer);

    /// <summary>Switches to the sensor, or to none, and starts its readings afresh.</summary>
    public static void Use(MotionSensor? sensor)
    {
        if (s_sensor is { Connected: true })
            s_sensor.Disable();
        s_sensor = sensor;
        s_sensor?.Enable();
        s_has_gravity = false;
        s_dead_time = 0;
        s_last = 0;
    }

    /// <summary>The steering of this frame, -1..1; <paramref name="fullLockDeg"/> of turn gives full lock.</summary>
    public static float Read(float fullLockDeg, float dt)
    {
        if (s_sensor is not { Connected: true } && s_wanted && Available)
            Use(BestSensor());
        if (s_sensor is not { Connected: true } sensor)
            return 0;

        var reading = sensor.Reading;
        float length = reading.Length();
        if (length < DeadReading)
        {
            KeepDeadSensor(sensor, dt);
            return s_last;
        }

        s_dead_time = 0;
        var direction = reading / length;
        if (s_has_gravity)
            s_gravity += (direction - s_gravity) * Math.Clamp(1 - MathF.Exp(-dt / SMOOTH_TIME), 0, 1);
        else
            s_gravity = direction;
        s_has_gravity = true;

        s_last = Steering(ScreenAngle(s_gravity), fullLockDeg);
        return s_last;
    }

    public static void ResetStatics()
    {
        s_wanted = false;
        Use(null);
    }

    /// <summary>Some gravity sensors report nothing but zeros; the accelerometer then does the job.</summary>
    private static void KeepDeadSensor(MotionSensor sensor, float dt)
    {
        s_dead_time += dt;
        if (sensor.Kind != SensorKind.Gravity || s_dead_time <= DEAD_SENSOR_TIME)
            return;
        if (Motion.Find(SensorKind.Accelerometer) is { } accelerometer)
            Use(accelerometer);
    }

    /// <summary>Degrees of turn about the screen's axis, clockwise positive.</summary>
    private static float ScreenAngle(Vector3 gravity)
    {
        float length = gravity.Length();
        var u = length > TinyLength ? gravity / length : Vector3.Zero;
        float roll = MathF.Asin(Math.Clamp(u.X, -1, 1)) * (180 / MathF.PI);
        float planar = MathF.Atan2(u.X, -u.Y) * (180 / MathF.PI);
        float t = Math.Clamp((MathF.Sqrt(u.X * u.X + u.Y * u.Y) - FlatPlane) / (UprightPlane - FlatPlane), 0, 1);
        float weight = t * t * (3 - 2 * t);
        return roll + (planar - roll) * weight;
    }

    private static float Steering(float angle, float fullLockDeg)
    {
        float magnitude = MathF.Max(MathF.Abs(angle) - DEAD_ZONE_DEG, 0) / MathF.Max(fullLockDeg - DEAD_ZONE_DEG, 1);
        float result = MathF.Min(magnitude, 1);
        return angle < 0 ? -result : result;
    }
}
