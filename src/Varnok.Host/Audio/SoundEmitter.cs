using System.Numerics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Host.Audio;

/// <summary>Plays a clip from its object's place. Changes are heard from the end of the frame. Main thread.</summary>
public sealed class SoundEmitter : Component
{
    private const float SpeedOfSound = 343;

    /// <summary>A change of distance faster than this, in metres a second, is a jump and shifts no pitch.</summary>
    private const float JumpSpeed = 150;
    private const float DopplerSmoothingSeconds = 0.08f;

    private readonly Voice m_voice = new();
    private float m_lastDistance = float.NaN;
    private float m_recedingSpeed;

    public SoundClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1;
    public float Pitch { get; set; } = 1;

    /// <summary>0 is heard alike everywhere; 1 is panned, fades with distance and shifts with speed.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Full volume up to here; beyond it the volume halves each time the distance doubles.</summary>
    public float MinDistance { get; set; } = 1;

    /// <summary>Beyond this the sound fades no further.</summary>
    public float MaxDistance { get; set; } = 500;
    public float DopplerLevel { get; set; } = 1;

    /// <summary>When more sounds play than the mixer has room for, those with the highest numbers go silent.</summary>
    public int Priority { get; set; } = 128;

    /// <summary>The low-pass filter's cutoff in hertz, or null for no filter.</summary>
    public float? LowPassCutoff { get; set; }
    public float LowPassResonance { get; set; } = 1;

    public bool IsPlaying => m_voice.State == VoiceState.Playing;

    /// <summary>The play position in seconds. Set before <see cref="Play"/>, it is where the clip starts.</summary>
    public float Time
    {
        get => m_voice.Seconds;
        set => m_voice.Seek(value);
    }

    /// <summary>Starts the clip, again if it is playing.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || !Clip.IsAlive())
            return;

        m_lastDistance = float.NaN;
        m_recedingSpeed = 0;
        m_voice.Start(Clip);
    }

    public void Stop() => m_voice.Stop();

    public void Pause() => m_voice.SetPaused(true);

    public void Resume() => m_voice.SetPaused(false);

    /// <summary>Hands this frame's gains and pitch to the voice.</summary>
    internal Voice Publish(SoundListener? listener, float dt)
    {
        var gains = Vector2.One;
        float pitch = Pitch;
        if (SpatialBlend > 0 && listener is not null)
        {
            var offset = listener.Owner.InverseTransformDirection(Owner.Position - listener.Owner.Position);
            gains = Vector2.Lerp(gains, Panning(offset) * Rolloff(offset.Length()), SpatialBlend);
            pitch *= DopplerShift(offset.Length(), dt);
        }

        gains *= Scalar.Clamp01(Volume) * Mixer.Volume;
        bool sane = float.IsFinite(gains.X + gains.Y + pitch);
        m_voice.Tune(sane ? gains : default, sane ? pitch : 1, Loop, Priority, LowPassCutoff, LowPassResonance);
        return m_voice;
    }

    protected override void OnEnabled() => Mixer.Emitters.Add(this);

    protected override void OnDisabled()
    {
        Stop();
        Mixer.Emitters.Remove(this);
    }

    /// <summary>Equal power from side to side. Within the least distance a sound spreads to both ears.</summary>
    private Vector2 Panning(Vector3 offset)
    {
        float side = offset.X / MathF.Max(offset.Length(), MathF.Max(MinDistance, 1e-3f));
        var (right, left) = MathF.SinCos((side + 1) * MathF.PI / 4);
        return new Vector2(left, right);
    }

    private float Rolloff(float distance) =>
        distance <= MinDistance
            ? 1
            : MinDistance / Scalar.Clamp(distance, MinDistance, MathF.Max(MaxDistance, MinDistance));

    private float DopplerShift(float distance, float dt)
    {
        float speed = (distance - m_lastDistance) / dt;
        m_lastDistance = distance;
        if (MathF.Abs(speed) < JumpSpeed)
            m_recedingSpeed = Scalar.Lerp(m_recedingSpeed, speed, dt / DopplerSmoothingSeconds);
        return SpeedOfSound / MathF.Max(SpeedOfSound + DopplerLevel * SpatialBlend * m_recedingSpeed, SpeedOfSound / 2);
    }
}
