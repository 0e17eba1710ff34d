namespace Varnok.Host.Maths;

/// <summary>Float helpers that the standard library lacks, or has with traps. Any thread.</summary>
public static class Scalar
{
    public const float DegToRad = MathF.PI / 180;
    public const float RadToDeg = 180 / MathF.PI;

    /// <summary>Never throws: the lower bound is tested first, and NaN passes through.</summary>
    public static float Clamp(float value, float low, float high) =>
        value < low ? low
        : value > high ? high
        : value;

    public static int Clamp(int value, int low, int high) => value < low ? low : Math.Min(value, high);

    public static float Clamp01(float value) => Clamp(value, 0, 1);

    /// <summary>Interpolates with <paramref name="t"/> clamped to 0..1; <see cref="float.Lerp"/> does not clamp.</summary>
    public static float Lerp(float from, float to, float t) => from + (to - from) * Clamp01(t);

    /// <summary>Where the value lies between the two, clamped to 0..1; 0 when they are equal.</summary>
    public static float InverseLerp(float from, float to, float value) =>
        from == to ? 0 : Clamp01((value - from) / (to - from));

    /// <summary>The Hermite ease 3t² - 2t³ of <paramref name="t"/> clamped to 0..1.</summary>
    public static float Smooth(float t)
    {
        t = Clamp01(t);
        return t * t * (3 - 2 * t);
    }

    /// <summary>0 below the first edge, 1 beyond the second, eased between them.</summary>
    public static float SmoothStep(float edge0, float edge1, float value) => Smooth(InverseLerp(edge0, edge1, value));

    /// <summary>1 for zero and above, else -1.</summary>
    public static float Sign(float value) => value >= 0 ? 1 : -1;

    public static float MoveTowards(float current, float target, float maxStep) =>
        MathF.Abs(target - current) <= maxStep ? target : current + Sign(target - current) * maxStep;

    /// <summary>Wraps the value into 0..length.</summary>
    public static float Repeat(float value, float length) =>
        Clamp(value - MathF.Floor(value / length) * length, 0, length);

    public static float PingPong(float value, float length) => length - MathF.Abs(Repeat(value, 2 * length) - length);

    /// <summary>The shortest turn from one angle to another, in degrees.</summary>
    public static float DeltaAngle(float from, float to)
    {
        float delta = Repeat(to - from, 360);
        return delta > 180 ? delta - 360 : delta;
    }

    public static float LerpAngle(float from, float to, float t) => from + DeltaAngle(from, to) * Clamp01(t);

    /// <summary>Rounds halves to even.</summary>
    public static int RoundToInt(float value) => (int)MathF.Round(value);

    public static int FloorToInt(float value) => (int)MathF.Floor(value);

    public static int CeilToInt(float value) => (int)MathF.Ceiling(value);

    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    /// <summary>Follows the target like a critically damped spring, without overshooting it.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2 / MathF.Max(1e-4f, smoothTime);
        float decay = MathF.Exp(-omega * dt);
        float offset = current - target;
        float drift = (velocity + omega * offset) * dt;
        float nextOffset = (offset + drift) * decay;
        bool overshot = offset * nextOffset < 0;
        velocity = overshot ? 0 : (velocity - omega * drift) * decay;
        return overshot ? target : target + nextOffset;
    }
}
