using System.Globalization;
using Varnok.Host.Assets;
using Varnok.Host.Platform;

namespace Varnok.Game.Traffic;

/// <summary>
/// The lane file of one scene: every closed lane loop that traffic drives along. Read once on the main thread when a
/// map loads and never changed afterwards, so its lanes may be read from anywhere.
/// </summary>
public sealed class TrafficLanes
{
    /// <summary>The text every lane file begins with.</summary>
    public const string Magic = "QORLANES";

    /// <summary>The folder of the packaged lane files; a scene's file is this followed by the scene's name.</summary>
    public const string Folder = "Traffic/";

    private const int HeaderTokens = 5;
    private const int LaneHeaderTokens = 8;
    private const int PointTokens = 4;

    public string scene = "";
    public TrafficLane[] lanes = [];

    /// <summary>The lanes of a scene, or null when it has none or its file cannot be read. Never throws.</summary>
    public static TrafficLanes? Load(string scene_name)
    {
        if (Packaged.LoadText(Folder + scene_name) is not { } text)
            return null;
        try
        {
            return Parse(text);
        }
        catch (FormatException failure)
        {
            Log.Warning($"[Qor|Traffic] lanes of {scene_name} not readable: {failure.Message}");
            return null;
        }
    }

    /// <summary>The lanes of a lane file's text; throws <see cref="FormatException"/> when it does not read.</summary>
    public static TrafficLanes Parse(string text)
    {
        string[] lines = text.Split('\n');
        string[] header = lines[0].Trim().Split(' ');
        if (header.Length < HeaderTokens || header[0] != Magic)
            throw new FormatException("no QORLANES header");

        // Every lane takes at least two lines, so a count beyond that is a damaged file, not a reason to allocate.
        int count = ReadInt(header[4]);
        if (count < 1 || count > (lines.Length - 1) / 2)
            throw new FormatException($"a lane count of {count} in a file of {lines.Length} lines");

        var lanes = new TrafficLanes { scene = header[2], lanes = new TrafficLane[count] };
        int cursor = 1;
        for (int i = 0; i < count; i++)
            lanes.lanes[i] = ReadLane(lines, ref cursor);
        return lanes;
    }

    private static TrafficLane ReadLane(string[] lines, ref int cursor)
    {
        int headerLine = cursor;
        string[] header = (cursor < lines.Length ? lines[cursor] : "").Trim().Split(' ');
        cursor++;
        if (header.Length < LaneHeaderTokens || header[0] != "lane")
            throw new FormatException(
                "lane header expected at line " + (headerLine + 1).ToString(CultureInfo.InvariantCulture)
            );

        int n = ReadInt(header[5]);
        float step = ReadFloat(header[7]);
        if (n < 1 || n > lines.Length - cursor)
            throw new FormatException($"lane {header[1]} at line {headerLine + 1} has {n} points");
        if (!(step > 0) || !float.IsFinite(step))
            throw new FormatException($"lane {header[1]} at line {headerLine + 1} has a step of {header[7]}");

        var lane = new TrafficLane(header[1], n, step);
        for (int k = 0; k < n; k++)
        {
            string[] point = lines[cursor++].Split(' ');
            if (point.Length < PointTokens)
                throw new FormatException($"a point at line {cursor} has {point.Length} numbers, not 4");
            lane.p[k] = new(ReadFloat(point[0]), ReadFloat(point[1]), ReadFloat(point[2]));
            lane.v[k] = ReadFloat(point[3]);
        }
        return lane;
    }

    internal static int ReadInt(string token) =>
        int.TryParse(token, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new FormatException($"'{token}' is not a whole number");

    /// <summary>
    /// A number of digits: the parser's words for not-a-number and infinity, and figures too large for a float, are
    /// refused, or one such point would put a lane's geometry out of reach of every car on it.
    /// </summary>
    internal static float ReadFloat(string token) =>
        float.TryParse(
            token,
            NumberStyles.Float | NumberStyles.AllowThousands,
            CultureInfo.InvariantCulture,
            out float value
        ) && float.IsFinite(value)
            ? value
            : throw new FormatException($"'{token}' is not a number");
}
