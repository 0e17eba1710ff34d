using System.Numerics;
using Varnok.Host.Audio;

namespace Varnok.Lab.Listen;

/// <summary>
/// Keeps every stereo frame that the mixer renders while it exists, and writes them as a 16-bit wave file. Filled on
/// the mixer's thread, read on the main thread.
/// </summary>
internal sealed class Recording : IDisposable
{
    private const float FullScale = 32767;

    private readonly List<Vector2> m_frames = [];

    public Recording() => Mixer.Tap += Take;

    /// <summary>Frames recorded so far; at the mixer's rate, the recording's clock.</summary>
    public int Count
    {
        get
        {
            lock (m_frames)
                return m_frames.Count;
        }
    }

    public static float Seconds(int frames) => (float)frames / Mixer.SampleRate;

    /// <summary>The largest magnitude of either channel from one frame to another.</summary>
    public float Peak(int from = 0, int to = int.MaxValue)
    {
        float peak = 0;
        lock (m_frames)
        {
            for (int i = from; i < Math.Min(to, m_frames.Count); i++)
                peak = MathF.Max(peak, MathF.Max(MathF.Abs(m_frames[i].X), MathF.Abs(m_frames[i].Y)));
        }
        return peak;
    }

    /// <summary>The loudness of both channels together, as the root of the mean square.</summary>
    public float Rms(int from = 0, int to = int.MaxValue)
    {
        double sum = 0;
        int count = 0;
        lock (m_frames)
        {
            for (int i = from; i < Math.Min(to, m_frames.Count); i++, count++)
                sum += m_frames[i].LengthSquared() / 2;
        }
        return count == 0 ? 0 : (float)Math.Sqrt(sum / count);
    }

    /// <summary>The loudness of the left and the right channel apart.</summary>
    public Vector2 ChannelRms(int from, int to)
    {
        var sum = Vector2.Zero;
        int count = 0;
        lock (m_frames)
        {
            for (int i = from; i < Math.Min(to, m_frames.Count); i++, count++)
                sum += m_frames[i] * m_frames[i];
        }
        return count == 0 ? Vector2.Zero : Vector2.SquareRoot(sum / count);
    }

    /// <summary>The first frame from <paramref name="from"/> on whose louder channel reaches the level.</summary>
    public int FirstAbove(float level, int from)
    {
        lock (m_frames)
        {
            for (int i = from; i < m_frames.Count; i++)
            {
                if (MathF.Max(MathF.Abs(m_frames[i].X), MathF.Abs(m_frames[i].Y)) >= level)
                    return i;
            }
        }
        return -1;
    }

    public void Write(string path)
    {
        lock (m_frames)
        {
            using var writer = new BinaryWriter(File.Create(path));
            int dataBytes = m_frames.Count * 2 * sizeof(short);
            writer.Write("RIFF"u8);
            writer.Write(36 + dataBytes);
            writer.Write("WAVEfmt "u8);
            writer.Write(16);
            writer.Write((short)1);
            writer.Write((short)2);
            writer.Write(Mixer.SampleRate);
            writer.Write(Mixer.SampleRate * 2 * sizeof(short));
            writer.Write((short)(2 * sizeof(short)));
            writer.Write((short)16);
            writer.Write("data"u8);
            writer.Write(dataBytes);
            foreach (var frame in m_frames)
            {
                writer.Write(ToPcm(frame.X));
                writer.Write(ToPcm(frame.Y));
            }
        }
    }

    public void Dispose() => Mixer.Tap -= Take;

    private static short ToPcm(float sample) => (short)MathF.Round(Math.Clamp(sample, -1, 1) * FullScale);

    private void Take(ReadOnlySpan<Vector2> frames)
    {
        lock (m_frames)
        {
            foreach (var frame in frames)
                m_frames.Add(frame);
        }
    }
}
