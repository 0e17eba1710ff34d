/*
 * Stores a sound as a 4-byte sample rate and then its samples, scaled between floats of -1 to 1
 * and 16-bit integers; Write and Read both reach the samples through StoredSamples.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Varnok.Host.Audio;

namespace Varnok.Host.Assets;

/// <summary>A packaged sound: its sample rate, then 16-bit samples. Any thread.</summary>
public static class ClipFile
{
    public const string Extension = ".vclip";

    public static byte[] Write(SoundClip clip)
    {
        var file = new byte[sizeof(int) + clip.Samples.Length * sizeof(short)];
        BinaryPrimitives.WriteInt32LittleEndian(file, clip.SampleRate);
        var stored = StoredSamples(file);
        // Clamped first, so 1.5 becomes 32767 and cannot wrap round; -1 becomes -32767, which Read
        // divides back to exactly -1.
        for (int i = 0; i < stored.Length; i++)
            stored[i] = (short)MathF.Round(Math.Clamp(clip.Samples[i], -1, 1) * short.MaxValue);
        return file;
    }

    public static SoundClip Read(byte[] file, string name)
    {
        var stored = StoredSamples(file);
        var samples = new float[stored.Length];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = (float)stored[i] / short.MaxValue;
        return new SoundClip(name, samples, BinaryPrimitives.ReadInt32LittleEndian(file));
    }

    /// <summary>
    /// A view, not a copy: what Write assigns lands in the file's array.
    /// </summary>
    private static Span<short> StoredSamples(byte[] file) => MemoryMarshal.Cast<byte, short>(file.AsSpan(sizeof(int)));
}
