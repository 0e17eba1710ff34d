namespace Varnok.Forge.Sounds;

/// <summary>
/// What makes one engine sound like itself: its cylinders and their firing, the pipes that ring with each pulse, the
/// intake's rush and any mechanical clatter. Rendered at a few reference speeds, each a loop of whole engine cycles.
/// </summary>
internal sealed record EngineVoice(
    string Name,
    int Cylinders,
    bool TwoStroke,
    float PulseSeconds,
    Mode[] Exhaust,
    float IntakeWeight,
    float AirboxHertz,
    float SnorkelHertz,
    Mode[] Clatter,
    float ClatterWeight,
    float[] FiringOffsets,
    float[] FiringWeights,
    float Roughness,
    int Seed
)
{
    private const float LoopSeconds = 1.2f;
    private const float LoudnessTarget = 0.22f;

    /// <summary>The intake breathes mostly while a cylinder draws; only this much of its noise runs on between.</summary>
    private const float IntakeFloor = 0.1f;

    /// <summary>At these revs the intake is as loud as its weight says; it roars louder above and whispers below.</summary>
    private const float IntakeFullRpm = 4000;
    private const float QuietestIntake = 0.35f;
    private const float LoudestIntake = 1.25f;

    /// <summary>A mono loop at <paramref name="rpm"/> that joins its own start without a click.</summary>
    public float[] Render(float rpm)
    {
        float cycleSeconds = (TwoStroke ? 60 : 120) / rpm;
        int cycles = Math.Max(2, (int)MathF.Round(LoopSeconds / cycleSeconds));
        int length = (int)MathF.Round(cycles * cycleSeconds * Signal.Rate);
        float cycleSamples = (float)length / cycles;
        var random = new Random(Seed + (int)rpm);

        var pulses = new float[length];
        var clicks = new float[length];
        var breath = new float[length];
        for (int cycle = 0; cycle < cycles; cycle++)
        {
            for (int cylinder = 0; cylinder < Cylinders; cylinder++)
            {
                float slot = (cylinder + FiringOffsets[cylinder % FiringOffsets.Length]) / Cylinders;
                float jitter = (random.NextSingle() - 0.5f) * Roughness * 0.08f / Cylinders;
                float at = (cycle + slot + jitter) * cycleSamples;
                float weight =
                    FiringWeights[cylinder % FiringWeights.Length] * (1 + (random.NextSingle() - 0.5f) * Roughness);
                Fire(pulses, clicks, breath, at, weight, cycleSamples / Cylinders);
            }
        }

        var exhaust = Signal.Periodic(pulses, samples => Ring(samples, Exhaust));
        var body = Signal.Periodic(pulses, samples => Signal.LowPass(Signal.LowPass(samples, 180), 180));
        var mix = new float[length];
        Signal.Add(mix, exhaust);
        Signal.Add(mix, body, 0.6f);

        if (Clatter.Length > 0)
            Signal.Add(mix, Signal.Periodic(clicks, samples => Ring(samples, Clatter)), ClatterWeight);

        var noise = Signal.Noise(length, random);
        for (int i = 0; i < length; i++)
            noise[i] *= IntakeFloor + breath[i];
        // The intake roars at the resonances of its box and snorkel, not as a hiss.
        Mode[] airbox = [new(AirboxHertz, 0.012f, 1), new(SnorkelHertz, 0.006f, 0.5f)];
        var intake = Signal.Periodic(noise, samples => Ring(samples, airbox));
        float roar = Math.Clamp(rpm / IntakeFullRpm, QuietestIntake, LoudestIntake);
        Signal.Add(mix, intake, roar * IntakeWeight * Signal.Rms(exhaust) / MathF.Max(Signal.Rms(intake), 1e-6f));

        var levelled = Signal.Periodic(mix, samples => Signal.LowPass(Signal.HighPass(samples, 25), 7000));
        Signal.Scale(levelled, LoudnessTarget / MathF.Max(Signal.Rms(levelled), 1e-6f));
        return StartAtRest(Signal.Saturate(levelled, 1.2f));
    }

    /// <summary>
    /// Turns the loop to begin where it is quietest. A recording that the cross-fade brings back in starts from its
    /// beginning, and there it then enters without a click.
    /// </summary>
    private static float[] StartAtRest(float[] loop)
    {
        int quietest = 0;
        for (int i = 1; i < loop.Length; i++)
        {
            if (MathF.Abs(loop[i]) < MathF.Abs(loop[quietest]))
                quietest = i;
        }
        return [.. loop[quietest..], .. loop[..quietest]];
    }

    /// <summary>Events near the loop's ends continue across its seam.</summary>
    private static int Wrap(int index, int length) => (index % length + length) % length;

    private static void Ring(float[] samples, Mode[] modes) => Mode.Ring(samples, modes).CopyTo(samples, 0);

    /// <summary>
    /// One cylinder fires: a sharp pressure pulse into the pipe, a click of the valve train, and a breath of intake
    /// noise that lasts about a third of the firing interval.
    /// </summary>
    private void Fire(float[] pulses, float[] clicks, float[] breath, float at, float weight, float interval)
    {
        int start = (int)at;
        int pulseLength = (int)(PulseSeconds * Signal.Rate * 6);
        float rise = PulseSeconds * 0.15f * Signal.Rate;
        float fall = PulseSeconds * Signal.Rate;
        for (int i = 0; i < pulseLength; i++)
        {
            float t = i + (start - at);
            float shape = (1 - MathF.Exp(-MathF.Max(t, 0) / rise)) * MathF.Exp(-MathF.Max(t, 0) / fall);
            pulses[Wrap(start + i, pulses.Length)] += weight * shape;
        }

        clicks[Wrap(start, clicks.Length)] += weight;
        int breathLength = (int)(interval * 0.35f);
        for (int i = 0; i < breathLength; i++)
            breath[Wrap(start + i, breath.Length)] += weight * MathF.Sin(MathF.PI * i / breathLength);
    }
}
