/*
 * Checks how SoundManager turns the bytes of a WAV file into a SoundClip, and what it returns and
 * logs when it can't. Most tests build their file in memory with Wave, changing one header field
 * or chunk, and then parse it through Read or directly. Complaints are checked through the log
 * capture that the tests share as a field. Embedded recordings cover files that Wave didn't write,
 * and the last test drives the byte cursor on its own.
 */
using System.Buffers.Binary;
using System.Reflection;
using Varnok.Game.Audio;
using Varnok.Host.Audio;
using Varnok.Host.Platform;

namespace Varnok.Tests.Audio;

public sealed class WaveFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates and disposes an instance of the class for each test, so lines logged by one
    /// test don't count in another.
    /// </summary>
    private readonly LogCapture m_log = new();

    public void Dispose() => m_log.Dispose();

    /// <summary>A file of the one accepted layout; the parts that a test breaks can be replaced.</summary>
    private static byte[] Wave(
        byte[] samples,
        int channels = 1,
        int bits = 16,
        int rate = 22050,
        int format = 1,
        int fmtSize = 16,
        string chunk = "data",
        uint? dataSize = null,
        byte[]? between = null
    )
    {
        using var file = new MemoryStream();
        using var writer = new BinaryWriter(file);
        writer.Write("RIFF"u8);
        // The RIFF size stays zero even in files that must load, so these tests need a parser that
        // doesn't rely on it.
        writer.Write(0);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(fmtSize);
        writer.Write((short)format);
        writer.Write((short)channels);
        writer.Write(rate);
        // Bytes per second: 22050 * 1 * 16 / 8 = 44100 for the defaults.
        writer.Write(rate * channels * bits / 8);
        writer.Write((short)(channels * bits / 8));
        writer.Write((short)bits);
        // Bytes placed here sit between the format fields and the next chunk's name: an extension
        // of the format chunk or a whole extra chunk.
        writer.Write(between ?? []);
        writer.Write(System.Text.Encoding.ASCII.GetBytes(chunk));
        // A given size replaces the true one, so the header can promise more bytes than follow.
        writer.Write(dataSize ?? (uint)samples.Length);
        writer.Write(samples);
        return file.ToArray();
    }

    /// <summary>
    /// Drops the status code; a refused file shows only as null, so tests of failures call the
    /// parser themselves.
    /// </summary>
    private static SoundClip? Read(byte[] file)
    {
        SoundManager.ParseWAVFile(file, "test.wav", out var clip);
        return clip;
    }

    [Fact]
    public void Sixteen_and_eight_bit_samples_span_minus_one_to_just_under_one()
    {
        // Little-endian pairs: 0x8000 is -32768, giving -1, and 0x7FFF is 32767, giving 32767 /
        // 32768.
        var wide = Read(Wave([0x00, 0x80, 0xFF, 0x7F, 0x00, 0x00]))!;
        // Eight-bit samples are unsigned around 128, so 255 gives 127 / 128 = 0.9921875.
        var narrow = Read(Wave([128, 0, 255], bits: 8, rate: 8000))!;

        Assert.Equal([-1, 0.99996948f, 0], wide.Samples.ToArray());
        Assert.Equal((22050, 8000), (wide.SampleRate, narrow.SampleRate));
        Assert.Equal([0, -1, 0.9921875f], narrow.Samples.ToArray());
    }

    [Fact]
    public void A_stereo_file_plays_both_channels_after_a_complaint_and_a_fact_chunk_may_come_first()
    {
        // One frame of 0.5 on the left and 0.25 on the right, which mixes to their mean, 0.375.
        var stereo = Read(Wave([0x00, 0x40, 0x00, 0x20], channels: 2))!;
        var withFact = Read(Wave(FactThenData(), chunk: "fact", dataSize: 4))!;

        Assert.Equal([0.375f], stereo.Samples.ToArray());
        Assert.Contains(m_log.Lines, line => line.Contains("needs to be mono"));
        Assert.Equal([0.5f], withFact.Samples.ToArray());

        // The fact chunk's four bytes of content, then the data chunk with one sample.
        static byte[] FactThenData() => [0, 0, 0, 0, .. "data"u8, 2, 0, 0, 0, 0x00, 0x40];
    }

    [Theory]
    [InlineData("no RIFF", "Invalid WAV file (no RIFF): ")]
    [InlineData("fmt size 15", "Invalid WAV file (invalid subChunk1Size): ")]
    [InlineData("fmt size 18", "Invalid WAV file (no data/fact): ")]
    [InlineData("LIST chunk", "Invalid WAV file (no data/fact): ")]
    [InlineData("float samples", "Invalid WAV file (invalid audioformat 3): ")]
    [InlineData("float, cut after the format", "Invalid WAV file (invalid audioformat 3): ")]
    [InlineData("24-bit samples", "Invalid WAV file (wrong channels/bps): ")]
    [InlineData("three channels", "Invalid WAV file (wrong channels/bps): ")]
    [InlineData("3 bytes of stereo", "Audio error while loading buffer for test.wav : empty data")]
    [InlineData("data past the end", "Could not read file ")]
    [InlineData("4 GiB of data", "Could not read file ")]
    [InlineData("cut in the header", "Could not read file ")]
    [InlineData("no sample rate", "Invalid WAV file (invalid sample rate): ")]
    [InlineData("negative sample rate", "Invalid WAV file (invalid sample rate): ")]
    public void A_broken_file_gives_its_message_and_no_clip(string fault, string message)
    {
        byte[] two = [0, 0];
        // The cut at 22 bytes ends right after the format field, so the format must be judged
        // before the rest is read. Three bytes of stereo don't fill one 4-byte frame, hence "empty
        // data". The last arm serves the negative rate; a new fault needs its own arm or it
        // silently gets that file.
        byte[] file = fault switch
        {
            "no RIFF" => [.. "RIFX"u8, .. Wave(two)[4..]],
            "fmt size 15" => Wave(two, fmtSize: 15),
            "fmt size 18" => Wave(two, fmtSize: 18, between: [0, 0]),
            "LIST chunk" => Wave(two, between: [.. "LIST"u8, 0, 0, 0, 0]),
            "float samples" => Wave([0, 0, 0, 0], format: 3, bits: 32),
            "float, cut after the format" => Wave([0, 0, 0, 0], format: 3, bits: 32)[..22],
            "24-bit samples" => Wave([0, 0, 0], bits: 24),
            "three channels" => Wave([0, 0, 0, 0, 0, 0], channels: 3),
            "3 bytes of stereo" => Wave([0, 0, 0], channels: 2),
            "data past the end" => Wave(two, dataSize: 3),
            "4 GiB of data" => Wave(two, dataSize: uint.MaxValue),
            "cut in the header" => Wave(two)[..30],
            "no sample rate" => Wave(two, rate: 0),
            _ => Wave(two, rate: -8000),
        };

        Assert.Equal(1, SoundManager.ParseWAVFile(file, "test.wav", out var clip));
        Assert.Null(clip);
        // The message ending in "data" already holds the file name; the others end just before it.
        Assert.Equal(message.EndsWith("data") ? message : message + "test.wav", m_log.Lines[^1]);
    }

    [Theory]
    [InlineData("sox-sine-16.wav", 22050, 0.05f)]
    [InlineData("sox-sine-8.wav", 11025, 0.05f)]
    [InlineData("sox-stereo-16.wav", 22050, 0.05f)]
    public void A_file_written_by_another_tool_reads_as_its_tone(string name, int rate, float seconds)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)!;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);

        var clip = Read(bytes)!;
        var samples = clip.Samples;
        int rising = 0;
        // Counts upward zero crossings, one per cycle; "<= 0" lets a tone that starts exactly at
        // zero count its first.
        for (int i = 1; i < samples.Length; i++)
            rising += samples[i - 1] <= 0 && samples[i] > 0 ? 1 : 0;

        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(seconds, clip.Seconds, 0.001f);
        // Over 0.05 s only 22 crossings fit this range: 22 / 0.05 = 440, while 21 gives 420 and 23
        // gives 460.
        Assert.InRange(rising / seconds, 430, 450);
        Assert.InRange(clip.Samples.ToArray().Max(MathF.Abs), 0.45f, 0.55f);
    }

    [Fact]
    public void The_cursor_never_reads_past_the_end()
    {
        var stream = new SoundManager.ByteStream([1, 2, 3]);
        var into = new byte[8];

        stream.skip(2);
        // One byte is left after the skip, so a request for four returns 1.
        Assert.Equal(1, stream.read(into, 4));
        stream.skip(10);
        Assert.Equal(0, stream.read(into, 4));
        Assert.Equal(3, into[0]);
        // Bytes 4 to 7 lie beyond the requested count and must stay untouched.
        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(into.AsSpan(4)));
    }
}
