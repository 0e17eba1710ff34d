using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Varnok.Host.Audio;
using Varnok.Host.Platform;
using static SDL.SDL3;

namespace Varnok.Host.Desktop.Windowing;

/// <summary>Lets the system's sound device pull from the mixer, on the device's thread. Without one all is silent.</summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    private const int BlockFrames = 256;

    /// <summary>About 11 ms: a hit is heard with its picture, and a frame's hitch still does not starve the device.</summary>
    private static ReadOnlySpan<byte> DeviceFrames => "512"u8;
    private readonly SDL_AudioStream* m_stream;

    public AudioOutput()
    {
        var format = new SDL_AudioSpec
        {
            format = SDL_AUDIO_F32,
            channels = 2,
            freq = Mixer.SampleRate,
        };
        SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, DeviceFrames);
        if (SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            m_stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &format, &Fill, 0);
        Mixer.HasDevice = m_stream is not null && SDL_ResumeAudioStreamDevice(m_stream);
        if (!Mixer.HasDevice)
            Log.Info($"No sound device, so the game runs silent ({SDL_GetError()})");
    }

    public void Dispose()
    {
        if (m_stream is not null)
            SDL_DestroyAudioStream(m_stream);
        Mixer.HasDevice = false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(nint user, SDL_AudioStream* stream, int neededBytes, int totalBytes)
    {
        var block = stackalloc Vector2[BlockFrames];
        for (int filled = 0; filled < neededBytes; filled += BlockFrames * sizeof(Vector2))
        {
            Mixer.Render(new Span<Vector2>(block, BlockFrames));
            SDL_PutAudioStreamData(stream, (nint)block, BlockFrames * sizeof(Vector2));
        }
    }
}
