using Varnok.Host.Maths;

namespace Varnok.Host.Particles;

/// <summary>A value that runs through keys in rising order of time, and stays level before and after them. Any thread.</summary>
public sealed class Curve(params (float Time, float Value)[] keys)
{
    /// <summary>Whether it slows to a halt at every key, in place of running straight from one to the next.</summary>
    public bool Eased { get; init; }

    public float At(float time)
    {
        int next = 0;
        while (next < keys.Length && keys[next].Time < time)
            next++;
        if (next == 0 || next == keys.Length)
            return keys[Math.Max(next - 1, 0)].Value;

        float share = Scalar.InverseLerp(keys[next - 1].Time, keys[next].Time, time);
        return float.Lerp(keys[next - 1].Value, keys[next].Value, Eased ? Scalar.Smooth(share) : share);
    }
}
