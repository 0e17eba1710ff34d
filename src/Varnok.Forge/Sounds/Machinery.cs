namespace Varnok.Forge.Sounds;

/// <summary>The other sounds a vehicle makes: starter, gears, relays, horns, tyres, brakes, air, pumps and turbos.</summary>
internal static class Machinery
{
    /// <summary>The starter motor's whine under the beat of compression, four strokes to a loop.</summary>
    public static float[] StarterCrank()
    {
        const float CrankRpm = 240;
        const int Beats = 8;
        float beatSeconds = 60 / CrankRpm / 2;
        int length = Signal.Samples(Beats * beatSeconds);
        var random = new Random(11);
        var motor = new float[length];
        float motorHertz = MathF.Round(190 * Beats * beatSeconds) / (Beats * beatSeconds);
        for (int i = 0; i < length; i++)
        {
            float t = (float)i / Signal.Rate;
            float phase = (t / beatSeconds) % 1;
            float load = 0.55f + 0.45f * MathF.Pow(MathF.Sin(MathF.PI * phase), 3);
            float whine = MathF.Sin(2 * MathF.PI * motorHertz * t) + 0.5f * MathF.Sin(4 * MathF.PI * motorHertz * t);
            motor[i] = whine * (1.2f - load) * 0.5f + (2 * random.NextSingle() - 1) * 0.3f * load;
        }
        var gears = Signal.Periodic(motor, samples =>
            Mode.Ring(samples, [new(820, 0.01f, 0.6f), new(1900, 0.006f, 0.4f)]).CopyTo(samples, 0)
        );
        var body = Signal.Periodic(motor, samples => Signal.LowPass(samples, 400));
        var mix = new float[length];
        Signal.Add(mix, gears);
        Signal.Add(mix, body, 1.5f);
        return Signal.Normalise(mix, 0.8f);
    }

    /// <summary>The solenoid throws the pinion in: a hard clack with a ring.</summary>
    public static float[] StarterEngage() =>
        Signal.Edges(Knock(0.35f, 12, [new(140, 0.05f, 0.8f), new(1250, 0.03f, 0.6f), new(2900, 0.015f, 0.4f)], 0.02f));

    /// <summary>A gear going home: a dull thunk and the lever's metallic clack.</summary>
    public static float[] ShiftClunk()
    {
        var clunk = Knock(0.3f, 21, [new(110, 0.06f, 1), new(730, 0.03f, 0.5f), new(2150, 0.012f, 0.35f)], 0.004f);
        var clack = Knock(0.3f, 22, [new(1650, 0.02f, 0.6f), new(3900, 0.01f, 0.4f)], 0.0015f);
        var mix = new float[clunk.Length];
        Signal.Add(mix, clunk);
        Signal.Add(mix, clack, 0.5f, Signal.Samples(0.035f));
        return Signal.Edges(Signal.Normalise(mix, 0.8f));
    }

    /// <summary>The flasher relay: a tick as the lamps come on and a softer tock as they go off, 0.66 s a cycle.</summary>
    public static float[] TurnSignal()
    {
        var loop = new float[Signal.Samples(0.66f)];
        Signal.Add(
            loop,
            Knock(0.06f, 31, [new(2800, 0.008f, 1), new(5200, 0.004f, 0.5f), new(900, 0.01f, 0.3f)], 0.0006f)
        );
        Signal.Add(
            loop,
            Knock(0.06f, 32, [new(2200, 0.007f, 1), new(4100, 0.004f, 0.4f), new(700, 0.01f, 0.3f)], 0.0006f),
            0.6f,
            Signal.Samples(0.33f)
        );
        return Signal.Normalise(loop, 0.7f);
    }

    /// <summary>Two electric horns a minor third apart, their diaphragms buzzing into a trumpet.</summary>
    public static float[] Horn() =>
        Tones([420, 500], seconds: 0.5f, formants: [new(1500, 0.004f, 1), new(2900, 0.002f, 0.6f)]);

    /// <summary>A wailing siren whose sweep ends where it began.</summary>
    public static float[] Siren()
    {
        const float Seconds = 4;
        const float Centre = 1050;
        const float Swing = 420;
        int length = Signal.Samples(Seconds);
        var wail = new float[length];
        double phase = 0;
        for (int i = 0; i < length; i++)
        {
            float t = (float)i / Signal.Rate;
            phase += (Centre + Swing * MathF.Sin(2 * MathF.PI * t / Seconds)) / Signal.Rate;
            float x = (float)(phase % 1);
            wail[i] = MathF.Sin(2 * MathF.PI * x) + 0.3f * MathF.Sin(6 * MathF.PI * x) + 0.15f * (2 * x - 1);
        }
        var shaped = Signal.Periodic(wail, samples => Signal.LowPass(samples, 4000));
        return Signal.Normalise(shaped, 0.75f);
    }

    /// <summary>A tyre at its limit: rubber stick-slip squealing near 1 kHz, wandering in pitch.</summary>
    public static float[] Screech()
    {
        int length = Signal.Samples(0.9f);
        var random = new Random(41);
        var noise = Signal.Noise(length, random);
        var squeal = new float[length];
        double phase = 0;
        for (int i = 0; i < length; i++)
        {
            float t = (float)i / Signal.Rate;
            float hertz = 980 + 90 * MathF.Sin(2 * MathF.PI * 3.1f * t) + 40 * MathF.Sin(2 * MathF.PI * 7.7f * t);
            phase += hertz / Signal.Rate;
            float x = (float)(phase % 1);
            float rough = 0.75f + 0.25f * noise[(i * 7) % length];
            squeal[i] = (MathF.Sin(2 * MathF.PI * x) + 0.35f * MathF.Sin(4 * MathF.PI * x)) * rough;
        }
        var hiss = Signal.Band(Signal.Noise(length, random), 1500, 6000);
        Signal.Add(squeal, hiss, 0.9f);
        var envelope = Envelope(length, attack: 0.05f, release: 0.25f);
        for (int i = 0; i < length; i++)
            squeal[i] *= envelope[i];
        return Signal.Edges(Signal.Normalise(squeal, 0.8f));
    }

    /// <summary>Air rushing through a valve: a band of noise with the whistle of the valve's cavity.</summary>
    public static float[] Air(float seconds, float low, float high, float whistle, int seed, float attack = 0.01f)
    {
        int length = Signal.Samples(seconds);
        var random = new Random(seed);
        var rush = Signal.Band(Signal.Noise(length, random), low, high);
        var cavity = Mode.Ring(
            Signal.Noise(length, random),
            [new(whistle, 0.02f, 0.4f), new(whistle * 2.3f, 0.01f, 0.2f)]
        );
        Signal.Add(rush, cavity, 0.3f);
        var envelope = Envelope(length, attack, release: seconds * 0.6f);
        for (int i = 0; i < length; i++)
            rush[i] *= envelope[i];
        var click = Knock(0.05f, seed + 1, [new(1300, 0.01f, 1), new(3100, 0.005f, 0.5f)], 0.001f);
        Signal.Add(rush, click, 0.2f * Signal.Peak(rush) / MathF.Max(Signal.Peak(click), 1e-6f));
        return Signal.Edges(Signal.Normalise(rush, 0.7f));
    }

    /// <summary>Brake pads squealing on a disc as they bite.</summary>
    public static float[] BrakeSqueal()
    {
        int length = Signal.Samples(0.7f);
        var squeal = Tones([2650], 0.7f, [new(2650, 0.05f, 1), new(5300, 0.02f, 0.3f)], loop: false);
        var envelope = Envelope(length, attack: 0.08f, release: 0.3f);
        for (int i = 0; i < Math.Min(length, squeal.Length); i++)
            squeal[i] *= envelope[i] * 0.6f;
        Signal.Add(squeal, Air(0.7f, 2000, 8000, 3100, 51), 0.5f);
        return Signal.Edges(Signal.Normalise(squeal, 0.6f));
    }

    /// <summary>A reversing beeper: half a second on, half off.</summary>
    public static float[] ReverseBeep()
    {
        var loop = new float[Signal.Samples(1)];
        var tone = Tones([1150], 0.5f, [new(1150, 0.01f, 1), new(3450, 0.004f, 0.3f)], loop: false);
        Signal.Add(loop, Signal.Edges(tone, 0.004f, 0.01f));
        return Signal.Normalise(loop, 0.6f);
    }

    /// <summary>A turbocharger's compressor whine with the rush of air around it.</summary>
    public static float[] TurboWhine(float hertz, int seed)
    {
        const float Seconds = 1;
        float tone = MathF.Round(hertz * Seconds) / Seconds;
        int length = Signal.Samples(Seconds);
        var whine = new float[length];
        for (int i = 0; i < length; i++)
        {
            float t = (float)i / Signal.Rate;
            whine[i] = MathF.Sin(2 * MathF.PI * tone * t) + 0.25f * MathF.Sin(2 * MathF.PI * 2 * tone * t);
        }
        var rush = Signal.Periodic(Signal.Noise(length, new Random(seed)), samples =>
            Signal.Band(samples, tone * 0.4f, tone * 1.6f)
        );
        Signal.Add(whine, rush, 2.5f);
        return Signal.Normalise(whine, 0.6f);
    }

    /// <summary>The blow-off valve dumping boost: a sharp chuff that fades into a hiss.</summary>
    public static float[] BlowOff() => Air(0.6f, 900, 7000, 1700, 61, attack: 0.003f);

    /// <summary>The wastegate fluttering: quick puffs of air at about 22 a second.</summary>
    public static float[] WastegateFlutter()
    {
        var puffs = Air(0.5f, 500, 5000, 1100, 71, attack: 0.002f);
        for (int i = 0; i < puffs.Length; i++)
            puffs[i] *= 0.55f + 0.45f * MathF.Sin(2 * MathF.PI * 22 * i / Signal.Rate);
        return Signal.Edges(Signal.Normalise(puffs, 0.6f));
    }

    /// <summary>A hydraulic gear pump: a whine at its teeth's rate, with the oil's swish.</summary>
    public static float[] Pump(float hertz, int seed)
    {
        var whine = TurboWhine(hertz, seed);
        return Signal.Normalise(Signal.Periodic(whine, samples => Signal.LowPass(samples, hertz * 3)), 0.6f);
    }

    /// <summary>Brake pressure pulsing, as anti-lock or traction control work a wheel.</summary>
    public static float[] Pulsing(float hertz, int seed)
    {
        var loop = new float[Signal.Samples(1)];
        int period = loop.Length / (int)hertz;
        for (int beat = 0; beat < (int)hertz; beat++)
            Signal.Add(
                loop,
                Knock(0.03f, seed + beat, [new(180, 0.02f, 1), new(950, 0.008f, 0.5f)], 0.002f),
                1,
                beat * period
            );
        return Signal.Normalise(loop, 0.6f);
    }

    /// <summary>Metal sliding on metal under load: a slow series of stick-slip groans.</summary>
    public static float[] Creak(int seed)
    {
        int length = Signal.Samples(0.8f);
        var random = new Random(seed);
        var impulses = new float[length];
        float at = 0;
        float gap = 0.004f * Signal.Rate;
        while (at < length * 0.85f)
        {
            impulses[(int)at] = 0.5f + random.NextSingle();
            gap *= 0.97f + 0.06f * random.NextSingle();
            at += gap;
        }
        var groan = Mode.Ring(impulses, [new(310, 0.04f, 1), new(760, 0.025f, 0.6f), new(1420, 0.012f, 0.4f)]);
        var envelope = Envelope(length, attack: 0.1f, release: 0.3f);
        for (int i = 0; i < length; i++)
            groan[i] *= envelope[i];
        return Signal.Edges(Signal.Normalise(groan, 0.7f));
    }

    /// <summary>A struck part: a short burst of noise of the given length that rings the modes.</summary>
    public static float[] Knock(float seconds, int seed, Mode[] modes, float burstSeconds)
    {
        int length = Signal.Samples(seconds);
        var burst = new float[length];
        var random = new Random(seed);
        int burstLength = Math.Max(1, Signal.Samples(burstSeconds));
        for (int i = 0; i < burstLength && i < length; i++)
            burst[i] = (2 * random.NextSingle() - 1) * (1 - (float)i / burstLength);
        var ring = Mode.Ring(burst, modes);
        return Signal.Normalise(ring, 0.9f);
    }

    /// <summary>Harmonic-rich tones shaped by formants; as a loop, each tone holds whole periods.</summary>
    private static float[] Tones(float[] hertz, float seconds, Mode[] formants, bool loop = true)
    {
        int length = Signal.Samples(seconds);
        var source = new float[length];
        foreach (float tone in hertz)
        {
            float exact = loop ? MathF.Round(tone * seconds) / seconds : tone;
            for (int harmonic = 1; harmonic <= 12; harmonic++)
            {
                for (int i = 0; i < length; i++)
                    source[i] += MathF.Sin(2 * MathF.PI * exact * harmonic * i / Signal.Rate) / harmonic;
            }
        }
        var shaped = loop
            ? Signal.Periodic(source, samples => Mode.Ring(samples, formants).CopyTo(samples, 0))
            : Mode.Ring(source, formants);
        Signal.Add(shaped, source, 0.3f * Signal.Peak(shaped) / MathF.Max(Signal.Peak(source), 1e-6f));
        return Signal.Normalise(shaped, 0.75f);
    }

    private static float[] Envelope(int length, float attack, float release)
    {
        var envelope = new float[length];
        int rise = Math.Max(1, Signal.Samples(attack));
        int fall = Math.Max(1, Signal.Samples(release));
        for (int i = 0; i < length; i++)
            envelope[i] = MathF.Min(1, MathF.Min((float)i / rise, (float)(length - i) / fall));
        return envelope;
    }
}
