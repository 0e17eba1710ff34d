namespace Varnok.Forge.Sounds;

/// <summary>
/// The sounds of damage. Each is layered from a low thump of the mass being stopped, the inharmonic ringing of struck
/// panels, and the crackle of metal folding; every take differs in its seed, pitch and timing.
/// </summary>
internal static class CrashClips
{
    /// <summary>Frequency ratios of the modes of a thin plate, which are what make steel sound like steel.</summary>
    private static readonly float[] PlateRatios = [1, 1.52f, 2.14f, 2.61f, 3.02f, 3.56f, 4.13f, 4.77f, 5.31f, 6.03f];

    /// <summary>Glass rings higher and longer, with its own spread of modes.</summary>
    private static readonly float[] GlassRatios = [1, 1.71f, 2.33f, 2.98f, 3.87f, 4.41f];

    /// <summary>Modes above this would only whistle; real sheet and glass lose them in the first milliseconds.</summary>
    private const float HighestRingHertz = 12500;

    /// <summary>A plate's modes come in near pairs that beat against each other, which gives metal its shimmer.</summary>
    private const float PartnerDetune = 0.006f;
    private const float PartnerWeight = 0.7f;

    public static float[] ImpactLight(int take)
    {
        var random = new Random(1000 + take);
        var mix = new float[Signal.Samples(0.7f)];
        Signal.Add(mix, Thump(random.Range(130, 160), random.Range(85, 100), 0.06f, 0.5f), 1);
        Signal.Add(mix, Panel(random, random.Range(380, 620), 0.16f, 0.5f), 0.35f);
        Signal.Add(mix, Crumple(random, 0.14f, 350, 0.5f), 0.45f, Signal.Samples(0.004f));
        return Finish(mix);
    }

    public static float[] ImpactMedium(int take)
    {
        var random = new Random(2000 + take);
        var mix = new float[Signal.Samples(1.1f)];
        Signal.Add(mix, Thump(random.Range(90, 110), random.Range(50, 62), 0.12f, 0.8f), 1);
        Signal.Add(mix, Panel(random, random.Range(220, 360), 0.32f, 1), 0.45f);
        Signal.Add(mix, Crumple(random, 0.3f, 500, 0.9f), 0.6f, Signal.Samples(0.006f));
        return Finish(mix);
    }

    public static float[] ImpactHeavy(int take)
    {
        var random = new Random(3000 + take);
        var mix = new float[Signal.Samples(1.7f)];
        Signal.Add(mix, Thump(random.Range(65, 80), random.Range(34, 42), 0.22f, 1.2f), 1);
        Signal.Add(
            mix,
            Thump(random.Range(110, 140), random.Range(60, 75), 0.08f, 0.5f),
            0.5f,
            Signal.Samples(random.Range(0.03f, 0.06f))
        );
        Signal.Add(mix, Panel(random, random.Range(140, 240), 0.6f, 1.5f), 0.55f);
        Signal.Add(mix, Panel(random, random.Range(500, 800), 0.3f, 1), 0.25f, Signal.Samples(0.02f));
        Signal.Add(mix, Crumple(random, 0.55f, 800, 1.5f), 0.75f, Signal.Samples(0.008f));
        return Finish(mix, drive: 1.6f);
    }

    /// <summary>Something lets go: a sharp crack, a twang of the torn part and a small knock.</summary>
    public static float[] PartBreak(int take)
    {
        var random = new Random(4000 + take);
        var mix = new float[Signal.Samples(0.8f)];
        var crack = Signal.HighPass(Signal.Decay(Signal.Noise(Signal.Samples(0.03f), random), 0.003f), 1800);
        Signal.Add(mix, crack, 1.2f);
        Signal.Add(mix, Panel(random, random.Range(520, 900), 0.16f, 0.7f, modes: 5), 0.55f, Signal.Samples(0.002f));
        Signal.Add(mix, Thump(random.Range(150, 190), random.Range(100, 120), 0.05f, 0.3f), 0.5f);
        Signal.Add(mix, Crumple(random, 0.08f, 300, 0.3f), 0.3f, Signal.Samples(0.01f));
        return Finish(mix);
    }

    /// <summary>Folding metal: a dense crackle over a dull body, the tail after a hard hit.</summary>
    public static float[] Crunch(int take)
    {
        var random = new Random(5000 + take);
        var mix = new float[Signal.Samples(0.9f)];
        Signal.Add(mix, Crumple(random, random.Range(0.35f, 0.55f), 900, 0.8f), 1);
        Signal.Add(mix, Thump(random.Range(85, 100), random.Range(55, 65), 0.1f, 0.6f), 0.45f);
        Signal.Add(mix, Panel(random, random.Range(300, 500), 0.2f, 0.7f), 0.2f, Signal.Samples(0.03f));
        return Finish(mix);
    }

    /// <summary>Bits coming down: small knocks and clinks, bouncing closer together as they settle.</summary>
    public static float[] Debris(int take)
    {
        var random = new Random(6000 + take);
        var mix = new float[Signal.Samples(1.6f)];
        float at = random.Range(0.01f, 0.05f);
        float gap = random.Range(0.12f, 0.2f);
        float level = 1;
        while (at < 1.3f && gap > 0.012f)
        {
            bool metal = random.NextSingle() < 0.6f;
            var piece = metal
                ? Panel(random, random.Range(900, 2600), random.Range(0.05f, 0.12f), 0.25f, modes: 4)
                : Thump(random.Range(220, 420), random.Range(160, 260), 0.025f, 0.15f);
            Signal.Add(mix, piece, level * random.Range(0.5f, 1), Signal.Samples(at));
            at += gap * random.Range(0.5f, 1.3f);
            gap *= 0.85f;
            level *= 0.88f;
        }
        Signal.Add(mix, Crumple(random, 0.9f, 160, 1.2f), 0.25f, Signal.Samples(0.02f));
        return Finish(mix);
    }

    /// <summary>A pane cracks: a tick, a bright ringing and the quick crackle of the crack running.</summary>
    public static float[] GlassCrack(int take)
    {
        var random = new Random(7000 + take);
        var mix = new float[Signal.Samples(0.6f)];
        var tick = Signal.HighPass(Signal.Decay(Signal.Noise(Signal.Samples(0.02f), random), 0.002f), 2500);
        Signal.Add(mix, tick, 0.8f);
        Signal.Add(mix, Glass(random, random.Range(2000, 3200), 0.05f, 0.4f), 0.8f);
        Signal.Add(mix, Thump(random.Range(180, 230), random.Range(120, 150), 0.03f, 0.15f), 0.4f);
        var run = new float[Signal.Samples(0.12f)];
        for (int i = 0; i < 25; i++)
            run[random.Next(run.Length)] = random.Range(-1, 1);
        Signal.Add(
            mix,
            Mode.Ring(run, [new(5200, 0.006f, 1), new(7600, 0.004f, 0.6f), new(3100, 0.008f, 0.4f)]),
            0.4f,
            Signal.Samples(0.01f)
        );
        return Finish(mix);
    }

    /// <summary>A pane bursts: a thump, then a shower of pieces, each ringing as it breaks free.</summary>
    public static float[] GlassShatter(int take)
    {
        var random = new Random(8000 + take);
        var mix = new float[Signal.Samples(1.5f)];
        Signal.Add(mix, Thump(random.Range(120, 150), random.Range(80, 95), 0.06f, 0.4f), 0.6f);
        int pieces = random.Next(45, 75);
        for (int i = 0; i < pieces; i++)
        {
            float at = 0.35f * MathF.Pow(random.NextSingle(), 2);
            float level = 1 - at / 0.4f;
            Signal.Add(
                mix,
                Glass(random, random.Range(1800, 5000), random.Range(0.02f, 0.07f), 0.3f),
                level * random.Range(0.2f, 0.5f),
                Signal.Samples(at)
            );
        }
        var burst = Signal.Decay(Signal.Band(Signal.Noise(mix.Length, random), 2500, 11000), 0.08f);
        Signal.Add(
            mix,
            Mode.Ring(burst, [new(4300, 0.01f, 1), new(6900, 0.008f, 0.8f), new(9100, 0.005f, 0.6f)]),
            0.35f
        );
        return Finish(mix, drive: 1.4f);
    }

    /// <summary>Glass crumbs settling: a sparse, bright tinkle.</summary>
    public static float[] GlassDebris(int take)
    {
        var random = new Random(9000 + take);
        var mix = new float[Signal.Samples(1.8f)];
        int crumbs = random.Next(12, 22);
        for (int i = 0; i < crumbs; i++)
        {
            float at = 1.5f * MathF.Pow(random.NextSingle(), 1.6f);
            float level = 1 - at / 1.7f;
            Signal.Add(
                mix,
                Glass(random, random.Range(2500, 6000), random.Range(0.015f, 0.05f), 0.15f),
                level * random.Range(0.3f, 1),
                Signal.Samples(at)
            );
        }
        return Finish(mix);
    }

    /// <summary>A key turned in the lock: two detents clicking and the barrel's small ring.</summary>
    public static float[] IgnitionKey(int take)
    {
        var random = new Random(10000 + take);
        var mix = new float[Signal.Samples(0.45f)];
        float at = 0.005f;
        for (int click = 0; click < 2 + take % 2; click++)
        {
            var detent = Machinery.Knock(
                0.08f,
                random.Next(),
                [
                    new(random.Range(2400, 3200), 0.01f, 1),
                    new(random.Range(4800, 6200), 0.006f, 0.6f),
                    new(random.Range(600, 900), 0.015f, 0.5f),
                ],
                0.0008f
            );
            Signal.Add(mix, detent, random.Range(0.6f, 1), Signal.Samples(at));
            at += random.Range(0.06f, 0.11f);
        }
        Signal.Add(mix, Thump(random.Range(240, 300), random.Range(170, 210), 0.02f, 0.1f), 0.3f);
        return Finish(mix);
    }

    /// <summary>Body panels dragged along the road: a grinding loop that joins its own start.</summary>
    public static float[] MetalScrape(int take)
    {
        var random = new Random(11000 + take);
        int length = Signal.Samples(3);
        var grains = new float[length];
        for (int i = 0; i < length; i++)
        {
            if (random.NextSingle() < 0.03f)
                grains[i] = random.Range(-1, 1) * random.Range(0.3f, 1);
        }
        var noise = Signal.Noise(length, random);
        var rough = Signal.Periodic(noise, samples => Signal.Band(samples, 150, 2500));
        var excitation = new float[length];
        Signal.Add(excitation, rough, 0.5f);
        Signal.Add(excitation, grains, 1);

        float f0 = random.Range(210, 280);
        Mode[] modes =
        [
            new(f0, 0.08f, 1),
            new(f0 * 2.27f, 0.05f, 0.8f),
            new(f0 * 3.95f, 0.035f, 0.55f),
            new(f0 * 6.4f, 0.02f, 0.4f),
            new(f0 * 9.1f, 0.012f, 0.3f),
        ];
        var ring = Signal.Periodic(excitation, samples => Mode.Ring(samples, modes).CopyTo(samples, 0));
        var mix = new float[length];
        Signal.Add(mix, ring);
        Signal.Add(mix, rough, 0.8f * Signal.Rms(ring) / MathF.Max(Signal.Rms(rough), 1e-6f));
        for (int i = 0; i < length; i++)
            mix[i] *= 0.8f + 0.2f * MathF.Sin(2 * MathF.PI * (take + 2) * i / length);
        return Signal.Normalise(
            Signal.Periodic(mix, samples => Signal.LowPass(Signal.LowPass(Signal.HighPass(samples, 60), 5000), 5000)),
            0.85f
        );
    }

    /// <summary>A falling sine: the thud of mass being stopped.</summary>
    private static float[] Thump(float fromHertz, float toHertz, float glideSeconds, float decaySeconds)
    {
        int length = Signal.Samples(decaySeconds * 4);
        var thump = new float[length];
        double phase = 0;
        for (int i = 0; i < length; i++)
        {
            float t = (float)i / Signal.Rate;
            float hertz = toHertz + (fromHertz - toHertz) * MathF.Exp(-t / glideSeconds);
            phase += hertz / Signal.Rate;
            float attack = 1 - MathF.Exp(-t / 0.0015f);
            thump[i] = MathF.Sin(2 * MathF.PI * (float)phase) * attack * MathF.Exp(-t / decaySeconds);
        }
        return Tail(thump);
    }

    /// <summary>A struck steel panel: plate modes from <paramref name="fundamental"/>, higher ones dying sooner.</summary>
    private static float[] Panel(Random random, float fundamental, float decaySeconds, float seconds, int modes = 10)
    {
        var set = new List<Mode>();
        for (int m = 0; m < Math.Min(modes, PlateRatios.Length); m++)
        {
            float ratio = PlateRatios[m] * random.Range(0.96f, 1.04f);
            float decay = decaySeconds / MathF.Sqrt(ratio);
            float weight = random.Range(0.4f, 1) / MathF.Sqrt(m + 1);
            float partner = 1 + PartnerDetune * random.Range(0.6f, 1.5f);
            set.Add(new Mode(fundamental * ratio, decay, weight));
            set.Add(new Mode(fundamental * ratio * partner, decay, weight * PartnerWeight));
        }
        return Strike(random, Audible(set), seconds, burstSeconds: 0.002f);
    }

    private static float[] Glass(Random random, float fundamental, float decaySeconds, float seconds)
    {
        var set = new Mode[GlassRatios.Length];
        for (int m = 0; m < set.Length; m++)
        {
            float ratio = GlassRatios[m] * random.Range(0.97f, 1.03f);
            set[m] = new Mode(
                fundamental * ratio,
                decaySeconds / MathF.Pow(ratio, 0.7f),
                random.Range(0.5f, 1) / (m + 1)
            );
        }
        return Strike(random, Audible(set), seconds, burstSeconds: 0.0004f);
    }

    private static Mode[] Audible(IEnumerable<Mode> modes) => [.. modes.Where(mode => mode.Hertz <= HighestRingHertz)];

    private static float[] Strike(Random random, Mode[] modes, float seconds, float burstSeconds)
    {
        var burst = new float[Signal.Samples(seconds)];
        int burstLength = Math.Max(1, Signal.Samples(burstSeconds));
        for (int i = 0; i < burstLength; i++)
            burst[i] = random.Range(-1, 1) * (1 - (float)i / burstLength);
        return Tail(Signal.Normalise(Mode.Ring(burst, modes), 1));
    }

    /// <summary>The last fifth of a layer fades out, so that none ends with a click.</summary>
    private static float[] Tail(float[] layer) => Signal.Edges(layer, 0, (float)layer.Length / Signal.Rate / 5);

    /// <summary>
    /// Metal folding: a crackle of small buckling events, thinning out over <paramref name="activeSeconds"/>, that
    /// ring short resonances of bent sheet.
    /// </summary>
    private static float[] Crumple(Random random, float activeSeconds, float eventsPerSecond, float seconds)
    {
        int length = Signal.Samples(seconds);
        var events = new float[length];
        int active = Signal.Samples(activeSeconds);
        for (int i = 0; i < active && i < length; i++)
        {
            float fade = MathF.Pow(1 - (float)i / active, 2);
            if (random.NextSingle() < eventsPerSecond / Signal.Rate * fade * 2)
                events[i] = random.Range(-1, 1) * (0.3f + 0.7f * fade);
        }

        var folds = new Mode[6];
        for (int m = 0; m < folds.Length; m++)
            folds[m] = new Mode(random.Range(300, 3200), random.Range(0.006f, 0.03f), random.Range(0.4f, 1));
        var crackle = Mode.Ring(events, folds);
        // The grit of torn paint and rust follows the density of the buckling.
        var density = new float[length];
        for (int i = 0; i < length; i++)
            density[i] = MathF.Abs(events[i]);
        Signal.Normalise(Signal.LowPass(Signal.LowPass(density, 40), 40), 1);
        var grit = Signal.Band(Signal.Noise(length, random), 800, 6000);
        for (int i = 0; i < length; i++)
            grit[i] *= density[i];
        Signal.Add(crackle, grit, 0.1f * Signal.Peak(crackle) / MathF.Max(Signal.Peak(grit), 1e-6f));
        return Signal.Normalise(Signal.LowPass(crackle, 7000), 1);
    }

    /// <summary>Rounds off the sum of the layers and fades its ends.</summary>
    private static float[] Finish(float[] mix, float drive = 1.2f) =>
        Signal.Edges(Signal.Normalise(Signal.Saturate(Signal.Normalise(mix, 1), drive), 0.9f), 0.0005f, 0.03f);

    private static float Range(this Random random, float low, float high) => low + (high - low) * random.NextSingle();
}
