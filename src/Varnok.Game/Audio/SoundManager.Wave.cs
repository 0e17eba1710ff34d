using System.Buffers.Binary;
using Varnok.Game.Content;
using Varnok.Host.Audio;
using Varnok.Host.Platform;

namespace Varnok.Game.Audio;

// Turns a sound file into a clip: a pack's ready clip, or a RIFF WAVE file of 8- or 16-bit PCM samples.
public sealed partial class SoundManager
{
    private const string ReadFailure = "Could not read file ";
    private const int FmtFieldsBytes = 16;
    private const float EightBitScale = 0.0078125f;
    private const float SixteenBitScale = 0.000030517578f;

    /// <summary>A read cursor over the bytes of a whole file. Main thread.</summary>
    public sealed class ByteStream(byte[] data)
    {
        private readonly byte[] m_data = data;
        private long m_pos;

        /// <summary>Copies what is left of <paramref name="count"/> bytes, and says how many that was.</summary>
        public int read(Span<byte> destination, int count)
        {
            long left = Math.Max(0, m_data.Length - m_pos);
            int copied = (int)Math.Clamp(Math.Min(count, left), 0, destination.Length);
            if (copied > 0)
                m_data.AsSpan((int)m_pos, copied).CopyTo(destination);
            m_pos += copied;
            return copied;
        }

        /// <summary>Moves on without a check; a read past the end then copies nothing.</summary>
        public void skip(long count) => m_pos += count;

        public long position() => m_pos;

        public byte[] data() => m_data;
    }

    /// <summary>A chunk identifier: four bytes read as ASCII.</summary>
    public readonly record struct Magic(uint Value)
    {
        public static Magic Of(ReadOnlySpan<byte> bytes) => new(BinaryPrimitives.ReadUInt32LittleEndian(bytes));

        public bool Is(string text) =>
            text.Length == 4 && Value == (uint)(text[0] | text[1] << 8 | text[2] << 16 | text[3] << 24);
    }

    /// <summary>0 with the clip, or 1 with none after one log line that says why.</summary>
    public int loadWAVFile(string filename, string resource_group_name, out SoundClip? buffer)
    {
        buffer = null;
        if (isDisabled())
            return 1;

        Log.Info("Loading WAV file " + filename);
        string? group =
            resource_group_name.Length > 0
                ? resource_group_name
                : ResourceGroupManager.findGroupContainingResource(filename);
        if (group is null)
            return Fail(ReadFailure + filename);

        if (ResourceGroupManager.findPackFile(filename, group) is { } packed)
        {
            buffer = packed.type == QorContentFileType.Audio ? QorContent.LoadAsset<SoundClip>(packed) : null;
            return buffer is null ? Fail(ReadFailure + filename) : 0;
        }

        if (ReadBytes(filename, group) is not { } bytes)
            return Fail(ReadFailure + filename);
        return ParseWAVFile(bytes, filename, out buffer);
    }

    /// <summary>
    /// A file gone since its folder was listed, a damaged archive entry or an oversized file is a sound that cannot be
    /// read, not a vehicle that cannot spawn.
    /// </summary>
    private static byte[]? ReadBytes(string filename, string group)
    {
        try
        {
            return ResourceGroupManager.openResource(filename, group);
        }
        catch (Exception failure) when (failure is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Reads the one chunk order that is accepted. Two channels are mixed down, as the clips are mono.</summary>
    public static int ParseWAVFile(byte[] bytes, string filename, out SoundClip? buffer)
    {
        buffer = null;
        var stream = new ByteStream(bytes);
        Span<byte> field = stackalloc byte[FmtFieldsBytes];

        if (!Read(stream, field[..4]))
            return Fail(ReadFailure + filename);
        if (!Magic.Of(field).Is("RIFF"))
            return Fail("Invalid WAV file (no RIFF): " + filename);
        stream.skip(4);
        if (!Read(stream, field[..4]))
            return Fail(ReadFailure + filename);
        if (!Magic.Of(field).Is("WAVE"))
            return Fail("Invalid WAV file (no WAVE): " + filename);
        if (!Read(stream, field[..4]))
            return Fail(ReadFailure + filename);
        if (!Magic.Of(field).Is("fmt "))
            return Fail("Invalid WAV file (no fmt): " + filename);
        if (!Read(stream, field[..4]))
            return Fail(ReadFailure + filename);
        if (BinaryPrimitives.ReadUInt32LittleEndian(field) < FmtFieldsBytes)
            return Fail("Invalid WAV file (invalid subChunk1Size): " + filename);

        // The format is judged as soon as it is read, before a short file can fail for want of the fields after it.
        if (!Read(stream, field[..2]))
            return Fail(ReadFailure + filename);
        int format = BinaryPrimitives.ReadUInt16LittleEndian(field);
        if (format != 1)
            return Fail($"Invalid WAV file (invalid audioformat {format}): {filename}");
        if (!Read(stream, field[2..]))
            return Fail(ReadFailure + filename);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(field[2..]);
        int sampleRate = BinaryPrimitives.ReadInt32LittleEndian(field[4..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(field[14..]);

        if (FindData(stream, filename) is { } failure)
            return failure;
        if (!Read(stream, field[..4]))
            return Fail(ReadFailure + filename);
        uint dataSize = BinaryPrimitives.ReadUInt32LittleEndian(field);

        if (bits is not (8 or 16) || channels is not (1 or 2))
            return Fail("Invalid WAV file (wrong channels/bps): " + filename);
        if (channels == 2)
            Log.Info("Invalid WAV file: the file needs to be mono, and nothing else. Will try to continue anyways ...");

        // A rate of 0 would play nothing for ever, and one past 2^31 Hz reads as negative and runs backwards.
        if (sampleRate <= 0)
            return Fail("Invalid WAV file (invalid sample rate): " + filename);
        if (stream.position() + (long)dataSize > bytes.Length)
            return Fail(ReadFailure + filename);

        int frameBytes = channels * bits / 8;
        if (dataSize < frameBytes)
            return Fail($"Audio error while loading buffer for {filename} : empty data");

        var samples = Convert(bytes.AsSpan((int)stream.position(), (int)dataSize), channels, bits);
        buffer = new SoundClip(filename, samples, sampleRate);
        return 0;
    }

    /// <summary>Either "data" follows the format fields at once, or a "fact" chunk of 4 bytes comes first.</summary>
    private static int? FindData(ByteStream stream, string filename)
    {
        Span<byte> id = stackalloc byte[4];
        if (!Read(stream, id))
            return Fail(ReadFailure + filename);
        if (Magic.Of(id).Is("data"))
            return null;
        if (!Magic.Of(id).Is("fact"))
            return Fail("Invalid WAV file (no data/fact): " + filename);

        stream.skip(8);
        if (!Read(stream, id))
            return Fail(ReadFailure + filename);
        return Magic.Of(id).Is("data") ? null : Fail("Invalid WAV file (no data): " + filename);
    }

    /// <summary>Frames of mono samples in -1..1; a frame of two channels is their mean.</summary>
    private static float[] Convert(ReadOnlySpan<byte> data, int channels, int bits)
    {
        int bytesPerSample = bits / 8;
        int frames = data.Length / (channels * bytesPerSample);
        var samples = new float[frames];
        for (int frame = 0; frame < frames; frame++)
        {
            float sum = 0;
            for (int channel = 0; channel < channels; channel++)
            {
                int at = (frame * channels + channel) * bytesPerSample;
                sum +=
                    bits == 8
                        ? (data[at] - 128) * EightBitScale
                        : BinaryPrimitives.ReadInt16LittleEndian(data[at..]) * SixteenBitScale;
            }
            samples[frame] = sum / channels;
        }
        return samples;
    }

    private static bool Read(ByteStream stream, Span<byte> destination) =>
        stream.read(destination, destination.Length) == destination.Length;

    private static int Fail(string message)
    {
        Log.Info(message);
        return 1;
    }
}
