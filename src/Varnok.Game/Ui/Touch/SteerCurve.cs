namespace Varnok.Game.Ui.Touch;

/// <summary>
/// A cubic Hermite curve through keys in rising order of time, each with its in and out slope; level before the first
/// key and after the last. Immutable, any thread.
/// </summary>
public sealed class SteerCurve(params SteerCurve.Key[] keys)
{
    public readonly record struct Key(float Time, float Value, float InSlope, float OutSlope);

    public float Evaluate(float time)
    {
        if (time <= keys[0].Time)
            return keys[0].Value;
        if (time >= keys[^1].Time)
            return keys[^1].Value;

        int next = 1;
        while (keys[next].Time < time)
            next++;
        var from = keys[next - 1];
        var to = keys[next];
        float span = to.Time - from.Time;
        float s = (time - from.Time) / span;
        float s2 = s * s;
        float s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * from.Value
            + (s3 - 2 * s2 + s) * span * from.OutSlope
            + (-2 * s3 + 3 * s2) * to.Value
            + (s3 - s2) * span * to.InSlope;
    }
}
