/*
 * Plays one clip at a variable pitch into a stereo mix, through gliding gains and an optional
 * low-pass filter. Start only arms the voice: it stays silent until Tune brings the first gains
 * and pitch, after which MixInto renders it block by block. Stop and pause just change the state,
 * and MixInto then fades the gains out. Tune and MixInto take no lock themselves, so their callers
 * must hold Mixer.Gate.
 */
using System.Numerics;

namespace Varnok.Host.Audio;

internal enum VoiceState
{
    Stopped,
    Playing,
    Paused,
}

/// <summary>
/// One emitter's playback. The main thread steers it and the mixer's thread renders it, both under the mixer's lock.
/// </summary>
internal sealed class Voice
{
    /// <summary>Gains glide over about 5 ms, so that a change or a stop does not click.</summary>
    private const float GlidePerSample = 1f / (0.005f * Mixer.SampleRate);
    private const float Inaudible = 1e-5f;
    private const float HighestPitch = 8;

    private SoundClip? m_clip;
    private double m_seconds;
    /// <summary>
    /// Where the next Start begins. Seek sets it while the voice is stopped and Start uses it up,
    /// so a further Start begins at 0.
    /// </summary>
    private double m_startSeconds;
    private bool m_tuned;
    private bool m_loop;
    private float m_pitch = 1;
    private Vector2 m_gains;
    private Vector2 m_wantedGains;
    /// <summary>
    /// Must not be readonly, or its methods would change a copy and lose the filter's state.
    /// </summary>
    private LowPass m_filter;

    public VoiceState State { get; private set; }
    public int Priority { get; private set; }
    public float Loudness => m_wantedGains.X + m_wantedGains.Y;
    public float Seconds => (float)(State == VoiceState.Stopped ? m_startSeconds : m_seconds);

    /// <summary>Playing, or still fading out.</summary>
    public bool IsSounding => m_tuned && (State == VoiceState.Playing || m_gains.X + m_gains.Y > Inaudible);

    public void Start(SoundClip clip)
    {
        lock (Mixer.Gate)
        {
            m_clip = clip;
            m_seconds = m_startSeconds;
            m_startSeconds = 0;
            m_tuned = false;
            State = VoiceState.Playing;
        }
    }

    public void Stop()
    {
        lock (Mixer.Gate)
        {
            m_startSeconds = 0;
            State = VoiceState.Stopped;
        }
    }

    public void SetPaused(bool paused)
    {
        lock (Mixer.Gate)
        {
            // A stopped voice stays stopped, so resuming cannot restart a finished clip.
            if (State != VoiceState.Stopped)
                State = paused ? VoiceState.Paused : VoiceState.Playing;
        }
    }

    public void Seek(float seconds)
    {
        lock (Mixer.Gate)
        {
            ref double position = ref State == VoiceState.Stopped ? ref m_startSeconds : ref m_seconds;
            // A negative or NaN input fails the comparison and becomes 0.
            position = seconds > 0 ? seconds : 0;
        }
    }

    public void Tune(Vector2 gains, float pitch, bool loop, int priority, float? cutoff, float resonance)
    {
        // A clip played from its start keeps its attack; one entered in the middle fades in.
        if (!m_tuned && State == VoiceState.Playing)
            m_gains = m_seconds == 0 ? gains : default;
        m_tuned = true;
        m_wantedGains = gains;
        m_pitch = Math.Clamp(pitch, 0, HighestPitch);
        m_loop = loop;
        Priority = priority;
        m_filter.Tune(cutoff, resonance);
    }

    /// <summary>Adds to the stereo frames. A voice that is not <paramref name="audible"/> fades but runs on.</summary>
    public void MixInto(Span<Vector2> frames, bool audible)
    {
        var samples = m_clip!.Samples;
        var wanted = audible && State == VoiceState.Playing ? m_wantedGains : default;
        double position = m_seconds * m_clip.SampleRate;
        // Clip samples per output frame: at pitch 1, a 24000 Hz clip in a 48000 Hz mix steps by
        // 0.5.
        double step = (double)m_pitch * m_clip.SampleRate / Mixer.SampleRate;
        foreach (ref var frame in frames)
        {
            if (position >= samples.Length && !Wrap(ref position, samples.Length))
                return;

            m_gains += (wanted - m_gains) * GlidePerSample;
            frame += m_gains * m_filter.Process(Interpolate(samples, position));
            position += step;
        }
        // A paused voice reads ahead only for its fade; its stored position stays put for the
        // resume.
        if (State != VoiceState.Paused)
            m_seconds = position / m_clip.SampleRate;
    }

    private bool Wrap(ref double position, int length)
    {
        if (m_loop && length > 0)
        {
            // The remainder keeps the overshoot, so the loop stays in time: with 100 samples,
            // 102.5 becomes 2.5.
            position %= length;
            return true;
        }

        State = VoiceState.Stopped;
        m_gains = default;
        return false;
    }

    /// <summary>
    /// Needs a position from 0 to below the sample count. Position 2.25 lies a quarter of the way
    /// from sample 2 to sample 3; the last sample blends into the first when looping, otherwise
    /// into silence.
    /// </summary>
    private float Interpolate(ReadOnlySpan<float> samples, double position)
    {
        int index = (int)position;
        float afterEnd = m_loop ? samples[0] : 0;
        float next = index + 1 < samples.Length ? samples[index + 1] : afterEnd;
        return float.Lerp(samples[index], next, (float)(position - index));
    }

    /// <summary>A two-pole state-variable filter, which stays stable while its cutoff moves.</summary>
    private struct LowPass
    {
        private float m_rate;
        private float m_damping;
        private float m_band;
        private float m_low;

        public void Tune(float? cutoff, float resonance)
        {
            // The tangent below grows without bound towards half the sample rate, so the share
            // stops at 0.49.
            float share = Math.Clamp((cutoff ?? 0) / Mixer.SampleRate, 1e-4f, 0.49f);
            // A rate of 0 marks the filter as off, for a null cutoff as well as for one of 0 or
            // less.
            m_rate = cutoff > 0 ? MathF.Tan(MathF.PI * share) : 0;
            m_damping = 1 / MathF.Max(resonance, 0.1f);
        }

        public float Process(float input)
        {
            if (m_rate == 0)
                return input;

            // Solves both integrators for this sample at once, without a delay in the feedback;
            // m_band and m_low carry their state to the next sample.
            float band = (m_band + m_rate * (input - m_low)) / (1 + m_rate * (m_rate + m_damping));
            float low = m_low + m_rate * band;
            m_band = 2 * band - m_band;
            m_low = 2 * low - m_low;
            return low;
        }
    }
}
