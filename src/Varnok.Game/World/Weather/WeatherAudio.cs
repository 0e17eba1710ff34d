/*
 * Plays the weather's rain loop and delayed thunder through two non-positional emitters. Setup
 * creates only the emitters the weather needs, Thunder queues a clap with its delay, and the late
 * update fades the rain and counts the queue down, playing claps that fall due. The queue stands
 * still while the simulation is stopped, but the rain fade goes on in unscaled time. Clips sit in
 * static caches shared between instances and filled on first use, from packaged assets or by
 * seeded synthesis, so synthesised sounds come out the same on each run.
 */
using Varnok.Game.Shell;
using Varnok.Game.Shell.Cameras;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Assets;
using Varnok.Host.Audio;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.World.Weather;

/// <summary>
/// The sound of rain and thunder: one plain rain loop that fades with the weather, and claps that arrive a
/// distance's travel time after each strike. Packaged clips are used where they exist, else clips made once in code.
/// Main thread.
/// </summary>
public sealed class WeatherAudio : Component
{
    public const int RATE = 22050;

    private const string RainFolder = "WeatherSounds/Rain";
    private const string ThunderFolder = "WeatherSounds/Thunder";
    /// <summary>
    /// Largest change of volume per second: silence to full volume takes 1 / 0.8 = 1.25 s.
    /// </summary>
    private const float FadePerSecond = 0.8f;
    private const float CabinGain = 0.6f;

    private static SoundClip? s_rain;
    private static SoundClip[]? s_thunder;
    public static int s_stat_thunders;

    private SoundEmitter? m_rain;
    private SoundEmitter? m_thunder;
    private float m_rain_gain;
    private float m_rain_volume;
    private bool m_paused;
    private readonly List<Pending> m_pending = [];
    private readonly Random m_rnd = new(977);

    public float RainVolume => m_rain_volume;
    public bool HasRain => m_rain is not null;
    public int PendingThunders => m_pending.Count;

    public static SoundClip RainClip =>
        s_rain ??= Packaged.LoadAll<SoundClip>(RainFolder).FirstOrDefault() ?? SynthesiseRain();

    public static SoundClip[] ThunderClips =>
        s_thunder ??= Packaged.LoadAll<SoundClip>(ThunderFolder) is { Count: > 0 } packaged
            ? [.. packaged]
            : SynthesiseThunders();

    public void Setup(float rainGain, bool thunder)
    {
        m_rain_gain = rainGain;
        if (rainGain > 0)
        {
            m_rain = CreateSource("RainLoop");
            m_rain.Clip = RainClip;
            m_rain.Loop = true;
            m_rain.Volume = 0;
            m_rain.Play();
        }
        if (thunder)
        {
            m_thunder = CreateSource("Thunder");
            // Reading the property fills the clip cache now, so the loading or synthesis does not
            // fall on the first clap.
            _ = ThunderClips;
        }
    }

    public void Thunder(float delay, float volume)
    {
        // Without a thunder emitter nothing could play the clap, so it is not queued.
        if (m_thunder is null)
            return;
        m_pending.Add(new Pending(delay, volume));
    }

    private SoundEmitter CreateSource(string name) =>
        new SceneObject(name, Owner).Add(
            new SoundEmitter
            {
                SpatialBlend = 0,
                DopplerLevel = 0,
                Priority = 96,
            }
        );

    protected override void OnLateUpdate()
    {
        bool running = App.SimRunning;
        bool sound = EngineFixes.weather_sound;
        float master = App.audio_master_volume.getFloat();
        if (m_rain is not null)
            FadeRain(running, sound, master);
        if (!running)
            return;

        // Runs backwards because RemoveAt shifts the later entries down, and those have been
        // handled already.
        for (int i = m_pending.Count - 1; i >= 0; i--)
        {
            float left = m_pending[i].delay - Clock.DeltaTime;
            if (left > 0)
            {
                m_pending[i] = m_pending[i] with { delay = left };
                continue;
            }
            var due = m_pending[i];
            m_pending.RemoveAt(i);
            // A clap that falls due while sound is off is dropped, not held back for later.
            if (sound && ThunderClips.Length > 0)
                PlayThunder(due.volume, master);
        }
    }

    private void FadeRain(bool running, bool sound, float master)
    {
        // True only on a change: the simulation runs while the emitter is paused, or has stopped
        // while it still plays.
        if (running == m_paused)
        {
            m_paused = !running;
            if (m_paused)
                m_rain!.Pause();
            else
                m_rain!.Resume();
        }

        bool cabin = App.g_camera_manager?.GetCurrentBehavior() == CameraBehaviors.CAMERA_BEHAVIOR_VEHICLE_CINECAM;
        // In the cabin, with a rain gain of 0.5 and master 0.8, the target is 0.6 * 0.5 * 0.8 =
        // 0.24; a stopped simulation or disabled sound makes it 0.
        float target = running && sound ? (cabin ? CabinGain : 1) * m_rain_gain * master : 0;
        m_rain_volume = Scalar.MoveTowards(m_rain_volume, target, FadePerSecond * Clock.UnscaledDeltaTime);
        m_rain!.Volume = m_rain_volume;
    }

    private void PlayThunder(float volume, float master)
    {
        float pitch = 0.9f + 0.2f * (float)m_rnd.NextDouble();
        var clips = ThunderClips;
        var clip = clips[m_rnd.Next(clips.Length)];
        // One emitter serves all claps, so a new one cuts off the one still rolling.
        m_thunder!.Stop();
        m_thunder.Clip = clip;
        m_thunder.Pitch = pitch;
        m_thunder.Volume = Scalar.Clamp01(volume) * master;
        m_thunder.Play();
        s_stat_thunders++;
    }

    /// <summary>Four seconds of hiss with a slow swell and the patter of drops, crossfaded into a seamless loop.</summary>
    public static SoundClip SynthesiseRain()
    {
        const int Loop = 88200;
        // 5512 samples at 22050 per second are a quarter second of overlap, generated past the
        // loop's end to be blended into its start.
        const int Seam = 5512;
        var random = new Random(31);
        var x = new float[Loop + Seam];
        float l1 = 0;
        float l2 = 0;
        float b = 0;
        float d = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float u1 = (float)random.NextDouble();
            // The swell turns at 0.25 Hz, once in the loop's four seconds, so it ends at the phase
            // where it began; another loop length needs another rate.
            float phase = i / (float)RATE * 2 * MathF.PI * 0.25f;
            if (random.NextDouble() < 0.012)
                b = 0.5f + 0.5f * (float)random.NextDouble();
            float u2 = (float)random.NextDouble();
            float w = 2 * u1 - 1;
            // Two low-pass filters at different speeds; their difference below keeps the band
            // between them as hiss.
            l1 += (w - l1) * 0.06f;
            l2 += (w - l2) * 0.55f;
            b *= 0.93f;
            d += (b * (2 * u2 - 1) - d) * 0.3f;
            x[i] = (0.85f + 0.15f * MathF.Sin(phase) * MathF.Sin(3 * phase)) * 0.5f * (l2 - l1) + 0.35f * d;
        }
        var y = new float[Loop];
        for (int i = 0; i < Loop; i++)
        {
            if (i >= Seam)
            {
                y[i] = x[i];
                continue;
            }
            float f = i / (float)Seam;
            // At i = 0 only x[Loop] sounds, the sample that follows x[Loop - 1], so the wrap has
            // no jump. The square roots keep the summed power of the unrelated noise level through
            // the blend.
            y[i] = MathF.Sqrt(f) * x[i] + MathF.Sqrt(1 - f) * x[Loop + i];
        }
        Normalise(y, 0.7f);
        return new SoundClip("Qor Rain Loop", y, RATE);
    }

    /// <summary>Three claps from one seeded sequence.</summary>
    public static SoundClip[] SynthesiseThunders()
    {
        var random = new Random(59);
        return [SynthesiseThunder(0, random), SynthesiseThunder(1, random), SynthesiseThunder(2, random)];
    }

    /// <summary>A sharp crack, then rolling lumps of deep rumble that fade out.</summary>
    private static SoundClip SynthesiseThunder(int c, Random random)
    {
        float duration = 4.5f + 0.8f * c;
        int n = (int)(duration * RATE);
        int lumps = c + 4;
        var centre = new float[lumps];
        var width = new float[lumps];
        var amplitude = new float[lumps];
        for (int k = 0; k < lumps; k++)
        {
            centre[k] = 0.15f + 0.7f * duration * (float)random.NextDouble();
            width[k] = 0.18f + 0.35f * (float)random.NextDouble();
            amplitude[k] = 0.45f + 0.55f * (float)random.NextDouble();
        }
        float tau = 0.1f + 0.05f * c;
        float v = 0;
        float r0 = 0;
        float r1 = 0;
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)RATE;
            float w = 2 * (float)random.NextDouble() - 1;
            float rumble = 0;
            for (int k = 0; k < lumps; k++)
            {
                float z = (t - centre[k]) / width[k];
                rumble += amplitude[k] * MathF.Exp(-z * z);
            }
            float envelope = 0.25f * MathF.Exp(-1.2f * t) + MathF.Exp(-0.45f * t) * rumble;
            // v and r1 smooth the noise twice in series for the deep rumble, r0 only lightly for
            // the crack; the factor 14 makes up for the level lost in smoothing.
            v += (w - v) * 0.035f;
            r0 += (w - r0) * 0.4f;
            r1 += (v - r1) * 0.035f;
            // Ramps over the first 64 samples and the last 0.6 s keep the clip from clicking at
            // its ends.
            float fade = Scalar.Clamp01((duration - t) / 0.6f) * Scalar.Clamp01(i / 64f);
            s[i] = fade * (0.9f * MathF.Exp(-t / tau) * r0 + 14 * envelope * r1);
        }
        Normalise(s, 0.92f);
        return new SoundClip("Qor Thunder" + c, s, RATE);
    }

    public static void Normalise(float[] data, float peak)
    {
        // The tiny floor avoids dividing by zero; a silent clip stays silent.
        float largest = 0.000001f;
        foreach (float sample in data)
            largest = MathF.Max(largest, MathF.Abs(sample));
        float gain = peak / largest;
        for (int i = 0; i < data.Length; i++)
            data[i] *= gain;
    }

    private readonly record struct Pending(float delay, float volume);
}
