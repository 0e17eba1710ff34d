using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Host.Audio;

/// <summary>
/// Mixes the playing emitters into stereo frames (x left, y right). A device pulls from its own thread; without one
/// the host pulls each frame's share, so sounds still end. Everything else is for the main thread.
/// </summary>
public static class Mixer
{
    public const int SampleRate = 48000;

    /// <summary>The output is always stereo.</summary>
    public const int Channels = 2;
    private const int AudibleVoices = 64;
    private const float Ceiling = 0.95f;
    private const float LimiterReleasePerSample = 1f / (0.25f * SampleRate);

    internal static readonly Lock Gate = new();
    internal static readonly List<SoundEmitter> Emitters = [];
    private static readonly List<Voice> Voices = [];
    private static readonly Vector2[] Scratch = new Vector2[1024];
    private static float s_limiterGain = 1;
    private static double s_owedFrames;
    private static Vector2[] s_captured = [];

    /// <summary>Sees everything that is mixed, on the thread that pulled it.</summary>
    public static event Action<ReadOnlySpan<Vector2>>? Tap;

    /// <summary>Raised when the system's output device has changed.</summary>
    public static event Action? DeviceChanged;

    /// <summary>Scales every sound.</summary>
    public static float Volume { get; set; } = 1;

    /// <summary>While set, every sound holds where it is and nothing is heard.</summary>
    public static bool Silenced { get; set; }

    /// <summary>Set by the back end while a device calls <see cref="Render"/>.</summary>
    public static bool HasDevice { get; set; }

    /// <summary>
    /// While set, sound advances only when <see cref="RenderCaptured"/> asks for a frame's share, and a device hears
    /// silence: the capture gets every sample, at the pace of the captured frames, with or without a device.
    /// </summary>
    public static bool IsCapturing { get; private set; }

    /// <summary>
    /// The stereo frames of sound that belong to one frame of the capture: the sample rate over the clock's capture
    /// frame rate, or over the frame's own length when none is set.
    /// </summary>
    public static int CapturedFrameSamples =>
        Clock.CaptureFrameRate > 0
            ? (int)Math.Round((double)SampleRate / Clock.CaptureFrameRate)
            : (int)Math.Round(SampleRate * (double)Clock.UnscaledDeltaTime);

    public static void RaiseDeviceChanged() => Guard.Raise(DeviceChanged);

    public static bool StartCapture()
    {
        IsCapturing = true;
        return true;
    }

    public static void StopCapture() => IsCapturing = false;

    /// <summary>
    /// Mixes the next stretch of sound into interleaved left and right samples, two for each stereo frame. False,
    /// with nothing written, when no capture runs or the span is not whole stereo frames.
    /// </summary>
    public static bool RenderCaptured(Span<float> interleaved)
    {
        if (!IsCapturing || interleaved.Length % Channels != 0)
            return false;

        int frames = interleaved.Length / Channels;
        if (s_captured.Length < frames)
            s_captured = new Vector2[frames];
        var mixed = s_captured.AsSpan(0, frames);
        Mix(mixed);
        MemoryMarshal.Cast<Vector2, float>(mixed).CopyTo(interleaved);
        return true;
    }

    /// <summary>Called by a device for its next frames.</summary>
    public static void Render(Span<Vector2> frames)
    {
        if (IsCapturing)
            frames.Clear();
        else
            Mix(frames);
    }

    private static void Mix(Span<Vector2> frames)
    {
        frames.Clear();
        if (Silenced)
            return;
        lock (Gate)
        {
            for (int i = 0; i < Voices.Count; i++)
            {
                if (Voices[i].IsSounding)
                    Voices[i].MixInto(frames, audible: i < AudibleVoices);
            }
            Limit(frames);
        }
        Tap?.Invoke(frames);
    }

    internal static void EndFrame(float dt)
    {
        PublishVoices(dt);
        if (HasDevice || IsCapturing)
            return;

        s_owedFrames += Math.Min(dt, 1) * SampleRate;
        while (s_owedFrames >= 1)
        {
            int count = Math.Min((int)s_owedFrames, Scratch.Length);
            Render(Scratch.AsSpan(0, count));
            s_owedFrames -= count;
        }
    }

    internal static void Reset()
    {
        lock (Gate)
            Voices.Clear();
        s_limiterGain = 1;
        s_owedFrames = 0;
        s_captured = [];
        IsCapturing = false;
        Volume = 1;
        Silenced = false;
        Tap = null;
        DeviceChanged = null;
    }

    private static void PublishVoices(float dt)
    {
        var listener = SoundListener.Current;
        lock (Gate)
        {
            // What remains are stopped voices, fading out.
            Voices.RemoveAll(static voice => voice.State == VoiceState.Playing || !voice.IsSounding);
            foreach (var emitter in Emitters)
            {
                if (emitter.IsPlaying)
                    Voices.Add(emitter.Publish(listener, dt));
            }
            if (Voices.Count > AudibleVoices)
                Voices.Sort(static (a, b) => (a.Priority, b.Loudness).CompareTo((b.Priority, a.Loudness)));
        }
    }

    /// <summary>Ducks at once for a peak and recovers slowly, so that a pile-up is loud but never clips.</summary>
    private static void Limit(Span<Vector2> frames)
    {
        foreach (ref var frame in frames)
        {
            float peak = MathF.Max(MathF.Abs(frame.X), MathF.Abs(frame.Y));
            s_limiterGain += (1 - s_limiterGain) * LimiterReleasePerSample;
            if (peak * s_limiterGain > Ceiling)
                s_limiterGain = Ceiling / peak;
            frame *= s_limiterGain;
        }
    }
}
