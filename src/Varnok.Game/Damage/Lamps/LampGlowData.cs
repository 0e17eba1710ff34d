/*
 * Reads, checks and caches the lamp-glow table of each vehicle file and holds the types and number
 * schemes the marking pass relies on. Find is the way in: it answers from the cache or calls Load,
 * which fetches the packaged text, has Parse read it and logs the warnings. Parse checks the
 * header, sends each row to its own parser and then replaces unit names by indices, so rows may
 * stand in any order. Problems are collected in the Table instead of thrown, and a table with at
 * least one unit is usable despite them. The small text helpers at the end return false or null on
 * bad input.
 */
using System.Globalization;
using Varnok.Game.Gfx;
using Varnok.Host.Assets;
using Varnok.Host.Maths;
using Varnok.Host.Platform;

namespace Varnok.Game.Damage.Lamps;

/// <summary>
/// A vehicle's lamp-glow table: which triangles are lamps, which signals light them and in which colours. Reads,
/// checks and caches the tables. Main thread.
/// </summary>
public static partial class LampGlowData
{
    /// <summary>
    /// SlotU multiplies by 0.015625, which is 1/64, so the two must change together. With them goes
    /// MAX_UNITS: 31 units at two slots each, plus the unused slot 0, make 63.
    /// </summary>
    public const int STATE_WIDTH = 64;
    public const int MAX_UNITS = 31;
    public const int SIDE_AUTO = 0;
    public const int SIDE_L = 1;
    public const int SIDE_R = 2;
    public const int SIDE_C = 3;
    /// <summary>
    /// The SIG_ values are positions in SIGNAL_NAMES and SIGNAL_LINK. ParseExpr stores the position
    /// it finds in the names, so a new signal needs a place in both arrays and a higher SIG_COUNT.
    /// </summary>
    public const int SIG_LIGHTS = 0;
    public const int SIG_HIGH = 1;
    public const int SIG_FOG = 2;
    public const int SIG_BRAKE = 3;
    public const int SIG_REVERSE = 4;
    public const int SIG_TURN = 5;
    public const int SIG_PARK = 6;
    public const int SIG_ON = 7;
    public const int SIG_COUNT = 8;
    /// <summary>
    /// Upper and lower case differ here: 'R' is the letter of the reverse signal and 'r' one of the
    /// two for turn.
    /// </summary>
    public const string FLARE_LETTERS = "fhgtbRslrud";
    public const float UV6_TAG = -7.25f;

    /// <summary>Metres: reach of a link to a flare of the unit's own types, and to a flare of any type.</summary>
    public const double LINK_RANGE = 0.6;
    public const double LINK_ANY_RANGE = 0.35;

    private const string ResourceFolder = "LampGlow/";
    private const int LoggedWarnings = 12;
    private const float MaxGain = 4;

    public static readonly string[] SIGNAL_NAMES = ["lights", "high", "fog", "brake", "reverse", "turn", "park", "on"];
    /// <summary>
    /// Letters a unit links to when it has no link= pair, one entry per signal. Each letter must
    /// also be in FLARE_LETTERS; 'u' and 'd' are in no entry, so only a written link= can bring
    /// them in.
    /// </summary>
    public static readonly string[] SIGNAL_LINK = ["ft", "h", "g", "b", "R", "lr", "s", ""];
    public static readonly string[] SIDE_NAMES = ["auto", "L", "R", "C"];
    public static readonly string[] CHANNEL_NAMES = ["R", "G", "B", "A"];
    /// <summary>
    /// Lines are split at '\n' alone, so '\r' counts as a separator to keep it off the last token
    /// of a line.
    /// </summary>
    private static readonly char[] SEP = [' ', '\t', '\r'];
    private static readonly char[] COMMENT = ['#', ';'];
    private const char COMMA = ',';
    private const char PLUS = '+';
    private const char STAR = '*';

    /// <summary>
    /// Keyed by the file name as passed in. A null value records that the file has no usable table,
    /// so that it is not loaded again.
    /// </summary>
    private static readonly Dictionary<string, Table?> s_by_file = new(StringComparer.Ordinal);

    /// <summary>One lamp unit: up to two instances (left and right) sharing its channel expressions.</summary>
    public sealed class Unit
    {
        public string name = "";
        public int index;
        public int side = SIDE_AUTO;
        public string link = "";
        public bool link_none;
        /// <summary>
        /// One entry per channel in the order R, G, B, A. sig[c] and gain[c] have equal length, or
        /// are both null for a channel without terms.
        /// </summary>
        public readonly int[]?[] sig = new int[]?[4];
        public readonly float[]?[] gain = new float[]?[4];
        public int line;
    }

    /// <summary>A lamp material: its glow colours, blending and default unit.</summary>
    public sealed class Mat
    {
        public string name = "";
        /// <summary>
        /// Index into Table.units, or -1 for no default unit; it is filled only after the last row
        /// is read.
        /// </summary>
        public int unit = -1;
        public string? unit_name;
        public float albedo_mix;
        public float albedo_gain = 1;
        public float alpha;
        public readonly Color[] col = [DefaultColour(0), DefaultColour(1), DefaultColour(2), DefaultColour(3)];
        public int line;
    }

    /// <summary>A selection of triangles that belong to a unit.</summary>
    public sealed class Sel
    {
        /// <summary>
        /// Valid only once ResolveSelections has run; until then it is 0, which is also the index
        /// of a real unit.
        /// </summary>
        public int unit;
        public string unit_name = "";
        public string? mesh;
        public bool mesh_prefix;
        public string? mat;
        public bool has_uv;
        public float u0,
            v0,
            u1,
            v1;
        public bool has_box;
        public double x0,
            y0,
            z0,
            x1,
            y1,
            z1;
        /// <summary>
        /// Flat pairs as ParseRanges makes them, first and last in turn, or null for no limit on
        /// triangle numbers.
        /// </summary>
        public int[]? tris;
        public int side;
        public int line;
        public bool warned;
    }

    /// <summary>A parsed table; <see cref="ok"/> tells whether it can be used.</summary>
    public sealed class Table(string key)
    {
        public readonly string key = key;
        public bool ok;
        /// <summary>
        /// True when some mat row has a valid default unit. BeginMesh and AddProp use it to pass
        /// over meshes that cannot count.
        /// </summary>
        public bool any_default;
        public readonly List<Unit> units = [];
        public readonly List<Mat> mats = [];
        public readonly List<Sel> sels = [];
        public readonly List<string> warnings = [];
        internal readonly Dictionary<string, Unit> m_unit_by_name = new(StringComparer.Ordinal);
        internal readonly Dictionary<string, Mat> m_mat_by_name = new(StringComparer.Ordinal);

        /// <summary>
        /// The comparison is exact and the stored names are lower case, so callers must lower-case
        /// the name first. An unknown or null name gives null.
        /// </summary>
        public Unit? FindUnit(string? name) => name != null ? m_unit_by_name.GetValueOrDefault(name) : null;

        public Mat? FindMat(string? name) => name != null ? m_mat_by_name.GetValueOrDefault(name) : null;

        public void Add(Unit unit)
        {
            // List and dictionary must hold the same units. The row parser checks for a duplicate
            // name first, as a second Add would leave two in the list and only the newer one
            // findable.
            units.Add(unit);
            m_unit_by_name[unit.name] = unit;
        }

        public void Add(Mat mat)
        {
            mats.Add(mat);
            m_mat_by_name[mat.name] = mat;
        }

        public void Warn(int line, string text) => warnings.Add($"line {line}: {text}");
    }

    public static string KeyFor(string? file_name) => PanelCoverTable.VehicleKey(file_name ?? "");

    /// <summary>A unit's left or only instance has slot 2u+1, the right instance of an automatic-side unit 2u+2.</summary>
    public static int SlotOf(int unit, bool right) => unit * 2 + (right ? 1 : 0) + 1;

    /// <summary>The horizontal texture coordinate of a slot's texel centre.</summary>
    public static float SlotU(int slot) => (slot + 0.5f) * 0.015625f;

    /// <summary>
    /// Same channel order as in ParseMatColour: 0 red, 1 white, 2 amber, 3 aux, where 0 and 3 share
    /// the last arm.
    /// </summary>
    public static Color DefaultColour(int channel) =>
        channel switch
        {
            1 => new Color(1, 0.95f, 0.85f, 1),
            2 => new Color(1, 0.42f, 0.02f, 1),
            _ => new Color(1, 0.05f, 0.02f, 1),
        };

    public static string MeshKey(string name)
    {
        string key = name.ToLowerInvariant();
        // "Hood.MESH" gives "hood". Lower-casing first lets the suffix match in any case.
        return key.EndsWith(".mesh", StringComparison.Ordinal) ? key[..^5] : key;
    }

    /// <summary>
    /// Forgets the misses as well as the tables, so the next Find loads again. A Spawn that already
    /// holds a table keeps using it.
    /// </summary>
    public static void ClearCache() => s_by_file.Clear();

    public static void ResetStatics() => s_by_file.Clear();

    /// <summary>The vehicle file's usable table, or none. Each file is looked up once per run.</summary>
    public static Table? Find(string? file_name)
    {
        if (string.IsNullOrEmpty(file_name))
            return null;
        if (s_by_file.TryGetValue(file_name, out var cached))
            return cached;

        string key = KeyFor(file_name);
        Table? result = null;
        try
        {
            result = Load(key);
        }
        catch (Exception exception)
        {
            // A table that cannot be read counts as none. Control then runs on to the cache entry
            // below, so the failure is logged once and not at each spawn.
            Log.Warning($"[Qor] LampGlow table {key}: {exception.Message}");
        }
        s_by_file[file_name] = result;
        return result;
    }

    private static Table? Load(string key)
    {
        // A file without a table is no problem, so this returns without a log line.
        if (Packaged.LoadText(ResourceFolder + key) is not { } text)
            return null;
        var table = Parse(key, text);
        // With 15 warnings the first 12 are logged, followed by one line saying "3 more warnings".
        foreach (string warning in table.warnings.Take(LoggedWarnings))
            Log.Warning($"[Qor] LampGlow table {key}: {warning}");
        if (table.warnings.Count > LoggedWarnings)
            Log.Warning($"[Qor] LampGlow table {key}: {table.warnings.Count - LoggedWarnings} more warnings");
        if (table.ok)
            return table;
        Log.Warning($"[Qor] LampGlow table {key} not usable: the car keeps its flare billboards");
        return null;
    }

    /// <summary>
    /// Touches neither the log nor the cache. A missing or wrong header ends the parse with ok
    /// false; a bad row only adds a warning.
    /// </summary>
    public static Table Parse(string key, string text)
    {
        var table = new Table(key);
        string[] lines = text.Split('\n');
        bool header = false;
        for (int i = 0; i < lines.Length; i++)
        {
            string[] tokens = Tokens(lines[i], first: i == 0);
            if (tokens.Length == 0)
                continue;
            // Warnings count lines from 1, with blank and comment lines included, so the number is
            // the one an editor shows.
            int line = i + 1;
            if (!header)
            {
                if (!IsHeader(tokens))
                {
                    table.Warn(line, "the first data line must be 'lampglow 1'");
                    return table;
                }
                header = true;
                continue;
            }
            switch (tokens[0].ToLowerInvariant())
            {
                case "mat":
                    ParseMat(table, tokens, line);
                    break;
                case "unit":
                    ParseUnit(table, tokens, line);
                    break;
                case "sel":
                    ParseSel(table, tokens, line);
                    break;
                default:
                    table.Warn(line, $"unknown row '{tokens[0]}', ignored");
                    break;
            }
        }
        if (!header)
        {
            table.Warn(lines.Length, "no 'lampglow 1' line");
            return table;
        }
        // Both steps need the full list of units and so must come after the loop; earlier, a
        // reference to a unit further down would look unknown.
        ResolveDefaultUnits(table);
        ResolveSelections(table);
        if (table.units.Count > 0)
            table.ok = true;
        else
            table.Warn(lines.Length, "no unit row");
        return table;
    }

    private static string[] Tokens(string line, bool first)
    {
        // A byte order mark can only stand at the start of the text. Left in, it would stick to
        // "lampglow" and the header test would fail.
        if (first && line.StartsWith('\uFEFF'))
            line = line[1..];
        // A comment starts at the first '#' or ';' anywhere in the line, even inside a value, so
        // neither character can be part of a name.
        int comment = line.IndexOfAny(COMMENT);
        if (comment >= 0)
            line = line[..comment];
        return line.Split(SEP, StringSplitOptions.RemoveEmptyEntries);
    }

    private static bool IsHeader(string[] tokens) =>
        tokens.Length >= 2
        && tokens[0].ToLowerInvariant() == "lampglow"
        && int.TryParse(tokens[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int version)
        && version == 1;

    private static void ResolveDefaultUnits(Table table)
    {
        foreach (Mat mat in table.mats)
        {
            if (mat.unit_name == null)
                continue;
            if (table.FindUnit(mat.unit_name) is not { } unit)
                table.Warn(mat.line, $"mat {mat.name}: unknown unit '{mat.unit_name}', no default unit");
            else if (unit.side == SIDE_AUTO)
                table.Warn(
                    mat.line,
                    $"mat {mat.name}: default unit '{mat.unit_name}' must be side L, R or C, no default unit"
                );
            else
                mat.unit = unit.index;
        }
        table.any_default = table.mats.Exists(mat => mat.unit >= 0);
    }

    private static void ResolveSelections(Table table)
    {
        // Going backwards, RemoveAt shifts only rows already visited, and the remaining rows keep
        // their order. The warnings therefore come out last row first.
        for (int i = table.sels.Count - 1; i >= 0; i--)
        {
            Sel sel = table.sels[i];
            if (table.FindUnit(sel.unit_name) is { } unit)
            {
                sel.unit = unit.index;
                continue;
            }
            table.Warn(sel.line, $"sel: unknown unit '{sel.unit_name}', row ignored");
            table.sels.RemoveAt(i);
        }
    }

    /// <summary>Splits "key=value"; false for a token without '=' or with '=' first.</summary>
    public static bool SplitPair(string token, out string key, out string value)
    {
        // The first '=' splits, so "a=b=c" gives "a" and "b=c". Only the key is lower-cased, since
        // link letters depend on case; other callers lower-case the value themselves.
        int at = token.IndexOf('=');
        key = at > 0 ? token[..at].ToLowerInvariant() : "";
        value = at > 0 ? token[(at + 1)..] : "";
        return at > 0;
    }

    /// <summary>A finite invariant-culture decimal.</summary>
    public static bool ParseNumber(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    /// <summary>A comma-separated list of between min and max numbers; none when any is bad.</summary>
    public static double[]? ParseNumbers(string text, int min, int max)
    {
        // Empty items fail to parse, so "1,,2" and "1,2," are both bad.
        string[] parts = text.Split(COMMA);
        if (parts.Length < min || parts.Length > max)
            return null;
        var numbers = new double[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!ParseNumber(parts[i], out numbers[i]))
                return null;
        }
        return numbers;
    }

    /// <summary>Sorted, merged (first, last) pairs of "n" and "a-b" items; none for an empty or bad list.</summary>
    public static int[]? ParseRanges(string text)
    {
        var ranges = new List<(int First, int Last)>();
        foreach (string item in text.Split(COMMA))
        {
            string[] ends = item.Split('-');
            // "5" gives the pair (5, 5), and "12-10" is turned round to (10, 12) further down. One
            // bad item makes the whole list null.
            if (ends.Length > 2 || !ParseIndex(ends[0], out int a))
                return null;
            int b = a;
            if (ends.Length == 2 && !ParseIndex(ends[1], out b))
                return null;
            ranges.Add(a <= b ? (a, b) : (b, a));
        }
        // Merging looks only at the last pair kept, so the pairs must be in order of their first
        // number.
        ranges.Sort();
        var merged = new List<int>();
        foreach (var (first, last) in ranges)
        {
            // Touching ranges are joined as well as overlapping ones: "7,3-5,6,12-10" gives [3, 7,
            // 10, 12]. The cast to long keeps the +1 from overflowing at the largest int, and
            // Math.Max covers a range inside another, such as "1-9,2-3".
            if (merged.Count > 0 && (long)merged[^1] + 1 >= first)
                merged[^1] = Math.Max(merged[^1], last);
            else
                merged.AddRange([first, last]);
        }
        return [.. merged];
    }

    /// <summary>Whether the index lies in one of the (first, last) pairs, found by halving.</summary>
    public static bool InRanges(int[] ranges, int index)
    {
        int lo = 0;
        // Positions count pairs, not array entries. With [3, 7, 10, 12] and index 8, the first
        // pair ends too early and the second starts too late, so lo passes hi and the answer is
        // false.
        int hi = ranges.Length / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (index < ranges[2 * mid])
                hi = mid - 1;
            else if (index > ranges[2 * mid + 1])
                lo = mid + 1;
            else
                return true;
        }
        return false;
    }

    private static bool ParseIndex(string text, out int value)
    {
        // The out value needs setting here, because an empty or non-digit text stops the test
        // before TryParse. A number too large for an int makes TryParse return false.
        value = 0;
        return text.Length > 0
            && text.All(char.IsAsciiDigit)
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
