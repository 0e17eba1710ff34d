using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Varnok.Game.Diag.Shorts;

/// <summary>
/// The files of a take besides its frames: the manifest, the track log's rows and the sound. Decimals are written
/// with a full stop whatever the locale; line breaks are single line feeds.
/// </summary>
public static class ShortsTakeFiles
{
    public const string TrackHeader = "t,car,road_t,lat,kmh,steer,y,x,z,broken,vy";

    /// <summary>The take's sound, there only when the take captured some.</summary>
    public const string SoundFile = "audio.wav";

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>Where a shot's camera ended up: its position and its forward direction.</summary>
    public readonly record struct ShotPlace(string Name, Vector3 Position, Vector3 Forward);

    /// <summary>What became of one car: the take times of its impact and its fall, -1 for none.</summary>
    public readonly record struct CarResult(string Name, float Impact, float Fall, int Broken, string File);

    /// <summary>
    /// Writes a file whole, or gives the reason it could not and leaves no part of it behind: a half-written file
    /// would pass for a whole one. Any thread.
    /// </summary>
    public static string? TryWrite(string path, byte[] bytes)
    {
        try
        {
            File.WriteAllBytes(path, bytes);
            return null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Remove(path);
            return exception.Message;
        }
    }

    /// <summary>Deletes a file when it is there and may go; one that cannot go is left as it is. Any thread.</summary>
    public static void Remove(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The frame file of frame <paramref name="frame"/>, such as "f_00042.jpg".</summary>
    public static string FrameFile(int frame) => "f_" + frame.ToString("D5", Invariant) + ".jpg";

    /// <summary>The manifest "take.json", in its fixed layout; names and files are written as they are.</summary>
    public static string Manifest(
        string take,
        int fps,
        int frames,
        int width,
        int height,
        bool audio,
        IReadOnlyList<string> shots,
        IReadOnlyList<ShotPlace> places,
        IReadOnlyList<CarResult> cars
    )
    {
        var text = new StringBuilder("{\n");
        text.Append("  \"take\": \"").Append(take).Append("\",\n");
        text.Append("  \"fps\": ").Append(fps.ToString(Invariant)).Append(",\n");
        text.Append("  \"frames\": ").Append(frames.ToString(Invariant)).Append(",\n");
        text.Append("  \"width\": ").Append(width.ToString(Invariant)).Append(",\n");
        text.Append("  \"height\": ").Append(height.ToString(Invariant)).Append(",\n");
        text.Append("  \"audio\": ").Append(audio ? "true" : "false").Append(",\n");
        text.Append("  \"shots\": [").AppendJoin(", ", shots.Select(name => $"\"{name}\"")).Append("],\n");
        text.Append("  \"shot_pos\": {").AppendJoin(", ", places.Select(Place)).Append("},\n");
        text.Append("  \"cars\": {");
        for (int i = 0; i < cars.Count; i++)
            text.Append(i > 0 ? ",\n    " : "\n    ").Append(Car(cars[i]));
        text.Append("\n  }\n}\n");
        return text.ToString();
    }

    /// <summary>One row of the track log, without its line break.</summary>
    public static string TrackRow(
        float time,
        string car,
        float roadT,
        float lateral,
        float kmh,
        float steer,
        Vector3 position,
        int broken,
        float verticalSpeed
    ) =>
        string.Format(
            Invariant,
            "{0:0.000},{1},{2:0.0},{3:0.00},{4:0.0},{5:0.00},{6:0.00},{7:0.00},{8:0.00},{9},{10:0.00}",
            time,
            car,
            roadT,
            lateral,
            kmh,
            steer,
            position.Y,
            position.X,
            position.Z,
            broken,
            verticalSpeed
        );

    /// <summary>A little-endian RIFF WAVE file of 16-bit integer samples, interleaved as captured.</summary>
    public static byte[] Wav(IReadOnlyList<float> samples, int sampleRate, int channels)
    {
        int dataBytes = 2 * samples.Count;
        var file = new byte[44 + dataBytes];
        var span = file.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < samples.Count; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], Pcm16(samples[i]));
        return file;
    }

    /// <summary>The nearest whole 32767 x, halves to the even neighbour, within the 16-bit range.</summary>
    public static short Pcm16(float sample) =>
        (short)Math.Clamp(Math.Round(32767.0 * sample, MidpointRounding.ToEven), short.MinValue, short.MaxValue);

    private static string Place(ShotPlace place) =>
        string.Format(
            Invariant,
            "\"{0}\": [{1:0.00}, {2:0.00}, {3:0.00}, {4:0.000}, {5:0.000}, {6:0.000}]",
            place.Name,
            place.Position.X,
            place.Position.Y,
            place.Position.Z,
            place.Forward.X,
            place.Forward.Y,
            place.Forward.Z
        );

    private static string Car(CarResult car) =>
        string.Format(
            Invariant,
            "\"{0}\": {{\"impact\": {1:0.00}, \"fall\": {2:0.00}, \"broken\": {3}, \"file\": \"{4}\"}}",
            car.Name,
            car.Impact,
            car.Fall,
            car.Broken,
            car.File
        );
}
