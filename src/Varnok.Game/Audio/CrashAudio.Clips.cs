/*
 * Turns loaded crash clips into the versions that are played, and makes a scrape sound from noise
 * when asked. Prepared measures a clip's peak, passes it to Levelled for loops or to Compressed
 * for one-shots, and keeps the result in m_prepared under the loaded clip. SynthScrape works apart
 * from that cache: it generates, seams and normalises one clip and keeps it in a static field. Its
 * filter constants are worked out for ScrapeRate, so they have to change together with it.
 */
using Varnok.Host.Audio;

namespace Varnok.Game.Audio;

// Crash clips are prepared once before they play: one-shots start just before their attack and are evened out by a
// soft clip; loops are scaled to one loudness. Without a recorded scrape, one is synthesised.
public sealed partial class CrashAudio
{
    public const float LOOP_RMS = 0.12f;
    public const float COMPRESS_DRIVE = 2.6f;

    private const float AttackShareOfPeak = 0.15f;
    private const int PreRollPerSecond = 200;
    private const float TargetPeak = 0.98f;
    /// <summary>
    /// This is 0.98 / tanh(2.6), which puts a sample at the peak exactly on 0.98. It must be worked
    /// out again whenever COMPRESS_DRIVE changes.
    /// </summary>
    private const float SoftClipScale = 0.9908724f;
    /// <summary>
    /// Lower bound for a measured peak or loudness, so that a silent clip does not lead to a
    /// division by zero.
    /// </summary>
    private const float Floor = 1e-4f;

    private const int ScrapeRate = 22050;
    private const int ScrapeSamples = 88200;
    /// <summary>
    /// 0.3 seconds at ScrapeRate, generated beyond the end and blended into the start.
    /// </summary>
    private const int ScrapeSeamSamples = 6615;
    private const int ScrapeSeed = 4242;
    /// <summary>
    /// The chance per sample, about 500 grains a second at 22050 samples a second.
    /// </summary>
    private const double GrainChance = 0.022675736545352265;
    private const double GrainMean = 0.5;
    /// <summary>
    /// Staying below 1 keeps the logarithm's argument at 0.001 or more, which limits a single grain
    /// to about 3.45.
    /// </summary>
    private const double GrainShape = 0.999;
    /// <summary>
    /// One-pole coefficient 1 - exp(-2π · 1200 / ScrapeRate); the 3000 Hz one is made the same way,
    /// and the 120 Hz high-pass is the exponential alone.
    /// </summary>
    private const float LowPass1200 = 0.28961062f;
    private const float HighPass120 = 0.9663838f;
    /// <summary>
    /// exp(-1 / (0.002 · ScrapeRate)), so a grain fades to about 37 % in 2 ms.
    /// </summary>
    private const float GrainDecay = 0.9775794f;
    private const float LowPass3000 = 0.5746552f;
    private const float ScrapePeak = 0.9f;

    private static SoundClip? s_synth_scrape;

    /// <summary>Frequency in hertz, decay time in seconds and weight of the scrape's four resonances.</summary>
    private static readonly (float F, float D, float W)[] ScrapeResonators =
    [
        (230, 0.09f, 1),
        (520, 0.06f, 0.8f),
        (910, 0.045f, 0.55f),
        (1480, 0.03f, 0.35f),
    ];

    /// <summary>The clip to play for a loaded one, made on first request with the kind asked for then.</summary>
    public SoundClip Prepared(SoundClip clip, bool loop)
    {
        if (m_prepared.TryGetValue(clip, out var known))
            return known;

        var samples = clip.Samples;
        float peak = Floor;
        foreach (float sample in samples)
            peak = MathF.Max(peak, MathF.Abs(sample));

        var prepared = loop ? Levelled(samples, peak) : Compressed(samples, peak, clip.SampleRate);
        var result = new SoundClip(clip.Name + PreparedSuffix, prepared, clip.SampleRate);
        m_prepared[clip] = result;
        return result;
    }

    /// <summary>Four seconds of grinding that loop without a seam. Made once.</summary>
    public static SoundClip SynthScrape()
    {
        if (s_synth_scrape is not null)
            return s_synth_scrape;

        var generated = GenerateScrape(ScrapeSamples + ScrapeSeamSamples);
        var samples = new float[ScrapeSamples];
        generated.AsSpan(0, ScrapeSamples).CopyTo(samples);
        for (int i = 0; i < ScrapeSeamSamples; i++)
        {
            // At i = 0 the weights are 0 and 1, so the first sample is the one generated right
            // after the last, and the wrap runs on unbroken. The squares of the weights add up to
            // 1, which keeps the loudness of noise even across the blend.
            var (sin, cos) = MathF.SinCos((float)i / ScrapeSeamSamples * MathF.PI / 2);
            samples[i] = sin * generated[i] + cos * generated[ScrapeSamples + i];
        }

        // Measured after the blend, since two overlapping samples can add up to more than either.
        float peak = Floor;
        foreach (float sample in samples)
            peak = MathF.Max(peak, MathF.Abs(sample));
        for (int i = 0; i < samples.Length; i++)
            samples[i] *= ScrapePeak / peak;

        s_synth_scrape = new SoundClip("Qor Scrape (procedural)", samples, ScrapeRate);
        return s_synth_scrape;
    }

    /// <summary>Starts 5 ms before the first sample that reaches 15 % of the peak, and soft-clips to 0.98.</summary>
    private static float[] Compressed(ReadOnlySpan<float> samples, float peak, int sampleRate)
    {
        // Stays 0 when no sample reaches the threshold, so a nearly silent clip is kept whole.
        int start = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            if (MathF.Abs(samples[i]) >= AttackShareOfPeak * peak)
            {
                start = Math.Max(0, i - sampleRate / PreRollPerSecond);
                break;
            }
        }

        var result = new float[samples.Length - start];
        // Quiet parts gain most: a sample at half the peak comes out at tanh(1.3) · 0.99, about
        // 0.85 instead of 0.5.
        for (int i = 0; i < result.Length; i++)
            result[i] = MathF.Tanh(COMPRESS_DRIVE * samples[start + i] / peak) * SoftClipScale;
        return result;
    }

    /// <summary>Scaled to a common loudness, but never past 0.98 at the peak.</summary>
    private static float[] Levelled(ReadOnlySpan<float> samples, float peak)
    {
        double squares = 0;
        foreach (float sample in samples)
            squares += (double)sample * sample;
        float loudness = samples.Length == 0 ? 0 : (float)Math.Sqrt(squares / samples.Length);
        // The smaller gain wins: a loudness of 0.03 asks for 4, but a peak of 0.5 allows only
        // 1.96, so that loop stays below LOOP_RMS.
        float gain = MathF.Min(LOOP_RMS / MathF.Max(loudness, Floor), TargetPeak / peak);

        var result = new float[samples.Length];
        for (int i = 0; i < result.Length; i++)
            result[i] = samples[i] * gain;
        return result;
    }

    /// <summary>Filtered noise and random grains excite four resonators; the draws come in a fixed order.</summary>
    private static float[] GenerateScrape(int count)
    {
        const float T = 1f / ScrapeRate;
        // The fixed seed repeats the same noise. A grain takes a third draw, and each new level
        // two more, so an added or moved draw changes everything after it.
        var random = new Random(ScrapeSeed);
        int resonators = ScrapeResonators.Length;
        Span<float> r = stackalloc float[resonators];
        Span<float> a1 = stackalloc float[resonators];
        Span<float> y1 = stackalloc float[resonators];
        Span<float> y2 = stackalloc float[resonators];
        for (int k = 0; k < resonators; k++)
        {
            // Each resonator is a two-pole filter; r is its decay per sample, falling to 1/e after
            // D seconds, and a1 sets its frequency.
            r[k] = MathF.Exp(-T / ScrapeResonators[k].D);
            a1[k] = 2 * r[k] * MathF.Cos(2 * MathF.PI * ScrapeResonators[k].F * T);
        }

        var output = new float[count];
        float lp = 0;
        float bn = 0;
        float ge = 0;
        float outSample = 0;
        float lv = 1;
        float lt = 1;
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            float w = 2 * (float)random.NextDouble() - 1;
            if (random.NextDouble() < GrainChance)
                ge += (float)(-GrainMean * Math.Log(1 - GrainShape * random.NextDouble()));

            float lpNew = lp + (w - lp) * LowPass1200;
            // The high-pass works on the change of the low-passed noise, so lp may only be
            // overwritten afterwards.
            bn = (bn + lpNew - lp) * HighPass120;
            lp = lpNew;
            ge *= GrainDecay;

            float e = bn * 0.15f + w * ge * 0.6f;
            float rs = 0;
            for (int k = 0; k < resonators; k++)
            {
                // The factor 1 - r tames the input of resonators that ring long, whose r is
                // closest to 1.
                float y = a1[k] * y1[k] - r[k] * r[k] * y2[k] + e * (1 - r[k]);
                y2[k] = y1[k];
                y1[k] = y;
                rs += y * ScrapeResonators[k].W;
            }

            // n starts at 0, so the first sample already draws a level between 0.7 and 1.3; each
            // is held for 0.06 to 0.25 seconds.
            n--;
            if (n <= 0)
            {
                double u1 = random.NextDouble();
                double u2 = random.NextDouble();
                lt = 0.7f + 0.6f * (float)u1;
                n = (int)((0.06 + 0.19 * u2) * ScrapeRate);
            }

            // Glides towards the level over some 1250 samples, about 57 ms, so that changes of
            // level do not click.
            lv += (lt - lv) * 0.0008f;
            outSample += ((bn * 0.9f + w * ge * 0.35f + rs * 6) * lv - outSample) * LowPass3000;
            output[i] = outSample;
        }
        return output;
    }
}
