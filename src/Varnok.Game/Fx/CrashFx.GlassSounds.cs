using System.Numerics;
using Varnok.Game.Audio;
using Varnok.Host.Audio;
using Varnok.Host.Scene;

namespace Varnok.Game.Fx;

// Glass, lens and landing sounds: a crash that breaks many panes at once is heard as one or two events, a shatter
// is followed by a tinkling tail, and a clip of our own plays when crash audio has none for a crack or shatter.
public sealed partial class CrashFx
{
    public const float GLASS_SOUND_MERGE_TIME = 0.3f;
    public const float LENS_GAP = 0.25f;
    public const float LENS_GAIN_SHATTER = 0.5f;
    public const float LENS_GAIN_CRACK = 0.3f;
    public const float GLASS_DEBRIS_WINDOW = 2.5f;
    public const float GLASS_DEBRIS_GAP = 1.2f;

    private const float MergeDistanceSq = 36;
    private const float GroupWindow = 0.3f;
    private const int SoundsPerGroup = 2;
    private const float Never = -10;
    private const int GlassSampleRate = 22050;

    private static float s_glass_time = Never;
    private static Vector3 s_glass_pos;
    private static bool s_glass_shatter;
    private static float s_group_start = Never;
    private static int s_group_count;
    private static float s_lens_time = Never;
    private static float s_shatter_time = Never;
    private static float s_glass_debris_time = Never;
    private static SoundClip? s_shatter_clip;
    private static SoundClip? s_crack_clip;

    /// <summary>A pane cracking or shattering, merged with a sound just before it at the same place.</summary>
    public void PlayGlassSound(Vector3 point, bool shatter, float volume)
    {
        float t = Clock.Time;
        if (!IsNearCamera(point))
            return;
        bool merged =
            t - s_glass_time < GLASS_SOUND_MERGE_TIME && Vector3.DistanceSquared(point, s_glass_pos) < MergeDistanceSq;
        if (merged && !(shatter && !s_glass_shatter))
            return;
        if (t - s_group_start > GroupWindow)
            (s_group_start, s_group_count) = (t, 0);
        if (s_group_count >= SoundsPerGroup)
            return;
        s_group_count++;
        (s_glass_time, s_glass_pos, s_glass_shatter) = (t, point, shatter);

        float strength = Math.Clamp(volume, 0, 1);
        var audio = CrashAudio.Get();
        if (shatter)
            QueueShatterTail(audio, point, strength, t);
        var category = shatter ? CrashAudio.Category.GlassShatter : CrashAudio.Category.GlassCrack;
        if (audio.Play(category, point, volume))
            return;
        EnsureGlassClips();
        audio.PlayClip(shatter ? s_shatter_clip! : s_crack_clip!, point, strength, U(0.9f, 1.12f));
    }

    /// <summary>A lamp lens breaking: a higher, quieter crack, never closer than a quarter second to the last.</summary>
    public void PlayLensSound(Vector3 point, bool shatter)
    {
        float t = Clock.Time;
        if (!IsNearCamera(point) || t - s_lens_time < LENS_GAP)
            return;
        s_lens_time = t;
        float gain = shatter ? LENS_GAIN_SHATTER : LENS_GAIN_CRACK;
        CrashAudio.Get().Play(CrashAudio.Category.GlassCrack, point, 0, U(1.2f, 1.4f), gain);
    }

    /// <summary>Loose glass landing, heard only soon after a shatter and not too often.</summary>
    public void PlayGlassDebris(Vector3 point, float volume)
    {
        float t = Clock.Time;
        if (!IsNearCamera(point))
            return;
        if (t - s_shatter_time > GLASS_DEBRIS_WINDOW || t - s_glass_debris_time < GLASS_DEBRIS_GAP)
            return;
        s_glass_debris_time = t;
        CrashAudio.Get().Play(CrashAudio.Category.GlassDebris, point, volume);
    }

    /// <summary>Builds the two clips of our own once for the process.</summary>
    public static void EnsureGlassClips()
    {
        if (s_shatter_clip is not null)
            return;
        s_shatter_clip = SynthGlass("Qor Glass Shatter", 1.1f, 70, 0.14f, 0.55f, 11);
        s_crack_clip = SynthGlass("Qor Glass Crack", 0.4f, 7, 0.03f, 0.9f, 23);
    }

    /// <summary>
    /// A click of differentiated noise with a decaying 170 Hz knock, and tinkles of two ringing partials at
    /// exponentially spread onsets; normalised to a peak of 0.9.
    /// </summary>
    public static SoundClip SynthGlass(string name, float length, int tinkles, float spread, float click, int seed)
    {
        var rng = new Random(seed);
        int count = (int)(length * GlassSampleRate);
        var samples = new float[count];
        double previous = 0;
        for (int i = 0; i < count; i++)
        {
            double x = (double)i / GlassSampleRate;
            double w = 2 * rng.NextDouble() - 1;
            samples[i] += (float)(
                Math.Exp(-x / 0.025) * (w - previous) * click + Math.Exp(-x / 0.03) * 0.25 * Math.Sin(1068.1415 * x)
            );
            previous = w;
        }

        for (int j = 0; j < tinkles; j++)
        {
            double onset = -Math.Log(1 - 0.98 * rng.NextDouble()) * spread;
            if (onset > length - 0.05)
                continue;
            double r1 = rng.NextDouble();
            double r2 = rng.NextDouble();
            double r3 = rng.NextDouble();
            double amplitude = Math.Exp(-onset / (0.45 * length)) * (0.08 + 0.22 * r3);
            double decay = 0.008 + 0.04 * r2;
            int start = (int)(onset * GlassSampleRate);
            int end = Math.Min(count, start + (int)(6 * decay * GlassSampleRate));
            double w1 = (2200 + 6500 * r1) * 2 * Math.PI;
            double w2 = 2.37 * w1;
            for (int k = start; k < end; k++)
            {
                double y = (double)(k - start) / GlassSampleRate;
                samples[k] += (float)(amplitude * Math.Exp(-y / decay) * (Math.Sin(w1 * y) + 0.45 * Math.Sin(w2 * y)));
            }
        }

        float peak = 0.0001f;
        foreach (float sample in samples)
            peak = MathF.Max(peak, MathF.Abs(sample));
        for (int i = 0; i < count; i++)
            samples[i] *= 0.9f / peak;
        return new SoundClip(name, samples, GlassSampleRate);
    }

    /// <summary>Queues the tinkling of falling glass after a shatter, at most one tail every 1.2 s.</summary>
    private static void QueueShatterTail(CrashAudio audio, Vector3 point, float strength, float t)
    {
        s_shatter_time = t;
        if (t - s_glass_debris_time < GLASS_DEBRIS_GAP)
            return;
        audio.PlayLater(CrashAudio.Category.GlassDebris, point, strength, U(0.25f, 0.45f));
        s_glass_debris_time = t + 0.45f;
    }

    private static void ResetGlassSounds()
    {
        (s_glass_time, s_group_start, s_lens_time) = (Never, Never, Never);
        (s_shatter_time, s_glass_debris_time) = (Never, Never);
        (s_glass_pos, s_glass_shatter, s_group_count) = (Vector3.Zero, false, 0);
    }
}
