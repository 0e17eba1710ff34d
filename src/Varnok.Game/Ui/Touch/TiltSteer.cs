using System.Numerics;
using Varnok.Host.Input;

namespace Varnok.Game.Ui.Touch;

/// <summary>
/// Steers by turning the device about the screen's axis, like a wheel: the motion sensor's gravity is low-passed, two
/// angle estimates are blended so that a nearly flat device still reads steadily, and a dead zone and the full-lock
/// angle scale the result. The platform offers one sensor, the accelerometer, read in the screen frame. Main thread.
/// </summary>
public static class TiltSteer
{
    public const float DEAD_ZONE_DEG = 2;

    /// <summary>Seconds; the time constant of the gravity low-pass.</summary>
    public const float SMOOTH_TIME = 0.06f;

    private const float DeadReading = 0.2f;
    private const float FlatPlane = 0.2f;
    private const float UprightPlane = 0.45f;
    private const float TinyLength = 1e-5f;

    private static bool s_in_use;
    private static bool s_wanted;
    private static Vector3 s_gravity;
    private static bool s_has_gravity;
    private static float s_dead_time;
    private static float s_last;

    public static bool Available => Motion.Gravity is not null;

    public static void SetActive(bool on)
    {
        s_wanted = on;
        if (on && !s_in_use)
            Use(true);
        else if (!on && s_in_use)
            Use(false);
    }

    /// <summary>The steering of this frame, -1..1; <paramref name="fullLockDeg"/> of turn gives full lock.</summary>
    public static float Read(float fullLockDeg, float dt)
    {
        if (!s_in_use && s_wanted && Available)
            Use(true);
        if (!s_in_use || Motion.Gravity is not { } reading)
            return 0;

        float length = reading.Length();
        if (length < DeadReading)
        {
            s_dead_time += dt;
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
        Use(false);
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

    private static void Use(bool on)
    {
        s_in_use = on;
        s_has_gravity = false;
        s_dead_time = 0;
        s_last = 0;
    }
}
