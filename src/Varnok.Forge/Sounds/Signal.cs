namespace Varnok.Forge.Sounds;

/// <summary>The small tools that every sound is built from: seeded noise, filters and mixing. Any thread.</summary>
internal static class Signal
{
    public const int Rate = 44100;

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>Uniform noise in -1..1, the same for the same seed.</summary>
    public static float[] Noise(int count, Random random)
    {
        var noise = new float[count];
        for (int i = 0; i < count; i++)
            noise[i] = 2 * random.NextSingle() - 1;
        return noise;
    }

    /// <summary>Adds <paramref name="source"/> times <paramref name="gain"/> into <paramref name="mix"/> from an offset.</summary>
    public static void Add(float[] mix, ReadOnlySpan<float> source, float gain = 1, int at = 0)
    {
        for (int i = 0; i < source.Length && at + i < mix.Length; i++)
        {
            if (at + i >= 0)
                mix[at + i] += source[i] * gain;
        }
    }

    public static float[] Scale(float[] samples, float gain)
    {
        for (int i = 0; i < samples.Length; i++)
            samples[i] *= gain;
        return samples;
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0;
        foreach (float sample in samples)
            peak = MathF.Max(peak, MathF.Abs(sample));
        return peak;
    }

    public static float Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (float sample in samples)
            sum += sample * sample;
        return (float)Math.Sqrt(sum / Math.Max(1, samples.Length));
    }

    /// <summary>Scales the loudest sample to <paramref name="peak"/>.</summary>
    public static float[] Normalise(float[] samples, float peak = 0.9f) =>
        Scale(samples, peak / MathF.Max(Peak(samples), 1e-6f));

    /// <summary>Rounds off the loudest peaks, so that a sum of layers keeps its body without clipping.</summary>
    public static float[] Saturate(float[] samples, float drive)
    {
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < samples.Length; i++)
            samples[i] = MathF.Tanh(drive * samples[i]) / norm;
        return samples;
    }

    /// <summary>Fades the first and last few milliseconds of a one-shot, so that it starts and ends without a click.</summary>
    public static float[] Edges(float[] samples, float inSeconds = 0.001f, float outSeconds = 0.01f)
    {
        int fadeIn = Math.Min(samples.Length, Samples(inSeconds));
        int fadeOut = Math.Min(samples.Length, Samples(outSeconds));
        for (int i = 0; i < fadeIn; i++)
            samples[i] *= (float)i / fadeIn;
        for (int i = 0; i < fadeOut; i++)
            samples[^(i + 1)] *= (float)i / fadeOut;
        return samples;
    }

    /// <summary>Multiplies by an exponential decay with a time constant in seconds, from an offset on.</summary>
    public static float[] Decay(float[] samples, float seconds, int from = 0)
    {
        float step = MathF.Exp(-1f / (seconds * Rate));
        float gain = 1;
        for (int i = from; i < samples.Length; i++)
        {
            samples[i] *= gain;
            gain *= step;
        }
        return samples;
    }

    /// <summary>
    /// Runs a filter over a loop as if it had always been playing, so that the result repeats without a seam: the
    /// loop is fed through the filter several times and only the last pass is kept.
    /// </summary>
    public static float[] Periodic(float[] loop, Action<float[]> filter, int passes = 3)
    {
        var repeated = new float[loop.Length * passes];
        for (int pass = 0; pass < passes; pass++)
            loop.CopyTo(repeated, pass * loop.Length);
        filter(repeated);
        return repeated[^loop.Length..];
    }

    /// <summary>A one-pole low-pass, in place.</summary>
    public static float[] LowPass(float[] samples, float hertz)
    {
        float share = 1 - MathF.Exp(-2 * MathF.PI * hertz / Rate);
        float state = 0;
        for (int i = 0; i < samples.Length; i++)
            samples[i] = state += (samples[i] - state) * share;
        return samples;
    }

    /// <summary>A one-pole high-pass, in place.</summary>
    public static float[] HighPass(float[] samples, float hertz)
    {
        float keep = MathF.Exp(-2 * MathF.PI * hertz / Rate);
        float last = 0;
        float state = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            state = (state + samples[i] - last) * keep;
            last = samples[i];
            samples[i] = state;
        }
        return samples;
    }

    /// <summary>A band of noise, low- and high-passed twice each.</summary>
    public static float[] Band(float[] samples, float low, float high) =>
        LowPass(LowPass(HighPass(HighPass(samples, low), low), high), high);
}

/// <summary>A decaying sine resonance: a struck mode of a panel, a pipe or a spring. Any thread.</summary>
internal readonly record struct Mode(float Hertz, float DecaySeconds, float Weight)
{
    /// <summary>Every mode rings from the excitation, and their weighted sum is returned.</summary>
    public static float[] Ring(ReadOnlySpan<float> excitation, ReadOnlySpan<Mode> modes)
    {
        var output = new float[excitation.Length];
        foreach (var mode in modes)
        {
            float r = MathF.Exp(-1f / (mode.DecaySeconds * Signal.Rate));
            float a1 = 2 * r * MathF.Cos(2 * MathF.PI * MathF.Min(mode.Hertz, 0.45f * Signal.Rate) / Signal.Rate);
            float a2 = -r * r;
            // Narrow modes gather energy for longer; the scale keeps their peak level comparable.
            float input = (1 - r) * mode.Weight * 4;
            float y1 = 0;
            float y2 = 0;
            for (int i = 0; i < excitation.Length; i++)
            {
                float y = a1 * y1 + a2 * y2 + excitation[i] * input;
                y2 = y1;
                y1 = y;
                output[i] += y;
            }
        }
        return output;
    }
}
