/*
 * Turns the mat, unit and sel rows of a lamp-glow table into Mat, Unit and Sel objects and stores
 * them in the Table. Parse hands over a row's tokens: the row kind in tokens[0], the name in
 * tokens[1], then key=value pairs that SplitPair takes apart. A name that points to another row is
 * kept as lower-case text, since that row may come later; ResolveDefaultUnits and
 * ResolveSelections turn it into an index once the whole text is read.
 */
using Varnok.Host.Maths;

namespace Varnok.Game.Damage.Lamps;

// The three kinds of rows after the header. Every problem is a warning with its line; parsing goes on.
public static partial class LampGlowData
{
    /// <summary>
    /// The Mat is filled pair by pair and added at the end. A bad pair costs only that pair: the
    /// field keeps its default, or what an earlier pair on the row gave it.
    /// </summary>
    private static void ParseMat(Table table, string[] tokens, int line)
    {
        // An '=' in the second token means the name was left out, as in "mat alpha=1". Without
        // this test the pair itself would become the name.
        if (tokens.Length < 2 || tokens[1].Contains('='))
        {
            table.Warn(line, "mat row without a material name, ignored");
            return;
        }
        string name = tokens[1].ToLowerInvariant();
        if (table.FindMat(name) != null)
        {
            table.Warn(line, $"mat {name} again, the first row counts");
            return;
        }

        var mat = new Mat { name = name, line = line };
        foreach (string token in tokens.AsSpan(2))
        {
            if (!SplitPair(token, out string key, out string value))
            {
                table.Warn(line, $"mat {name}: '{token}' is not key=value, ignored");
                continue;
            }
            switch (key)
            {
                case "unit":
                    // Only the name is kept here; Mat.unit stays -1 until ResolveDefaultUnits has
                    // checked that the unit exists and has a fixed side.
                    mat.unit_name = value.ToLowerInvariant();
                    break;
                // When the guard fails, the switch goes on to the plain "albedo" case, which only
                // warns. "albedo=0.5" gives mix 0.5 and gain 1, "albedo=0.5,2" gives gain 2.
                case "albedo" when ParseNumbers(value, 1, 2) is { } albedo:
                    mat.albedo_mix = (float)albedo[0];
                    mat.albedo_gain = albedo.Length > 1 ? (float)albedo[1] : 1;
                    break;
                case "albedo":
                    table.Warn(line, $"mat {name}: bad albedo={value}, ignored");
                    break;
                case "alpha" when ParseNumbers(value, 1, 1) is { } alpha:
                    mat.alpha = (float)alpha[0];
                    break;
                case "alpha":
                    table.Warn(line, $"mat {name}: bad alpha={value}, ignored");
                    break;
                case "red" or "white" or "amber" or "aux":
                    ParseMatColour(table, mat, key, value, line);
                    break;
                default:
                    table.Warn(line, $"mat {name}: unknown key '{key}', ignored");
                    break;
            }
        }
        table.Add(mat);
    }

    /// <summary>
    /// Overwrites one of the four colours that DefaultColour put in the Mat. A bad value returns
    /// before the write, so that colour stays as it was.
    /// </summary>
    private static void ParseMatColour(Table table, Mat mat, string key, string value, int line)
    {
        if (ParseNumbers(value, 3, 4) is not { } rgb)
        {
            table.Warn(line, $"mat {mat.name}: bad {key}={value}, ignored");
            return;
        }
        // These indices must agree with DefaultColour, where 1 is white and 2 is amber. The last
        // arm serves "aux", the one other key that ParseMat passes on.
        int channel = key switch
        {
            "red" => 0,
            "white" => 1,
            "amber" => 2,
            _ => 3,
        };
        mat.col[channel] = new Color((float)rgb[0], (float)rgb[1], (float)rgb[2], 1);
    }

    private static void ParseUnit(Table table, string[] tokens, int line)
    {
        if (tokens.Length < 2 || tokens[1].Contains('='))
        {
            table.Warn(line, "unit row without a name, ignored");
            return;
        }
        string name = tokens[1].ToLowerInvariant();
        if (table.FindUnit(name) != null)
        {
            table.Warn(line, $"unit {name} again, the first row counts");
            return;
        }
        // Slot numbers set this limit: the last allowed index, 30, uses slots 61 and 62, while
        // index 31 could need slot 64, one past the end of the 64-entry arrays.
        if (table.units.Count >= MAX_UNITS)
        {
            table.Warn(line, $"unit {name}: more than {MAX_UNITS} units, ignored");
            return;
        }

        // The index is the unit's place in table.units, because Add appends it there. Mark looks
        // units up by this index, so the list must keep its order.
        var unit = new Unit
        {
            name = name,
            index = table.units.Count,
            line = line,
        };
        // Set by any link= pair, even "none" or one with only bad letters, so that a written link
        // is not extended by the derived one below.
        bool linked = false;
        Span<bool> used = stackalloc bool[SIG_COUNT];
        foreach (string token in tokens.AsSpan(2))
        {
            if (!SplitPair(token, out string key, out string value))
            {
                table.Warn(line, $"unit {name}: '{token}' is not key=value, ignored");
                continue;
            }
            switch (key)
            {
                case "side":
                    ParseUnitSide(table, unit, value, line);
                    break;
                case "link":
                    linked = true;
                    ParseLink(table, unit, value, line);
                    break;
                case "r" or "g" or "b" or "a":
                    // SplitPair has lower-cased the key, so "R=" works as well. The position in
                    // "rgba" is the index into sig, gain and CHANNEL_NAMES.
                    int channel = "rgba".IndexOf(key[0]);
                    ParseExpr(table, unit, channel, value, line, used);
                    break;
                default:
                    table.Warn(line, $"unit {name}: unknown key '{key}', ignored");
                    break;
            }
        }
        if (!linked)
        {
            for (int signal = 0; signal < SIG_COUNT; signal++)
            {
                // Without link=, the flare letters follow from the signals used in the four
                // channels: "r=lights*0.3+brake" gives "ft" and "b", so "ftb". No letter occurs
                // under two signals in SIGNAL_LINK, so joining them makes no duplicates.
                if (used[signal])
                    unit.link += SIGNAL_LINK[signal];
            }
        }
        table.Add(unit);
    }

    private static void ParseUnitSide(Table table, Unit unit, string value, int line)
    {
        int side = value.ToLowerInvariant() switch
        {
            "auto" => SIDE_AUTO,
            "l" => SIDE_L,
            "r" => SIDE_R,
            "c" => SIDE_C,
            _ => -1,
        };
        // A bad side leaves the field alone, which means SIDE_AUTO unless an earlier side= on the
        // row has set it.
        if (side < 0)
            table.Warn(line, $"unit {unit.name}: bad side={value}, auto");
        else
            unit.side = side;
    }

    /// <summary>
    /// Letters are compared with their case, since 'R' and 'r' are different flare types; the value
    /// must therefore not be lower-cased on the way here. "f,t,f" gives "ft".
    /// </summary>
    private static void ParseLink(Table table, Unit unit, string value, int line)
    {
        // Starting from empty makes a second link= replace the first one instead of adding to it.
        unit.link = "";
        unit.link_none = value.Equals("none", StringComparison.OrdinalIgnoreCase);
        if (unit.link_none)
            return;
        foreach (char letter in value)
        {
            if (letter == COMMA)
                continue;
            if (!FLARE_LETTERS.Contains(letter))
                table.Warn(line, $"unit {unit.name}: link letter '{letter}' is no flare type, ignored");
            else if (!unit.link.Contains(letter))
                unit.link += letter;
        }
    }

    /// <summary>Terms "signal" or "signal*gain" joined by '+'; the channel's level is the largest lit gain.</summary>
    private static void ParseExpr(Table table, Unit unit, int channel, string value, int line, Span<bool> used)
    {
        // Two lists in step: entry i of the gains belongs to entry i of the signals, so a term
        // must be added to both or to neither.
        var signals = new List<int>();
        var gains = new List<float>();
        // The split comes before numbers are read, so a gain cannot hold a plus sign: "high*1e+1"
        // falls apart into "high*1e" and "1", both bad terms.
        foreach (string term in value.Split(PLUS))
        {
            string[] factors = term.Split(STAR);
            // More than one '*' gives -1 and so a bad term, as does an unknown or empty signal
            // name. A term without '*' keeps the gain of 1.
            int signal = factors.Length <= 2 ? Array.IndexOf(SIGNAL_NAMES, factors[0].ToLowerInvariant()) : -1;
            double gain = 1;
            if (signal < 0 || (factors.Length == 2 && !ParseNumber(factors[1], out gain)))
            {
                table.Warn(line, $"unit {unit.name} {CHANNEL_NAMES[channel]}: bad term '{term}', ignored");
                continue;
            }
            signals.Add(signal);
            // ParseNumber lets only finite values through, so the clamp always yields a gain from
            // 0 to 4: "brake*9" is stored as 4.
            gains.Add((float)Math.Clamp(gain, 0, MaxGain));
            used[signal] = true;
        }
        // Null, not an empty array, marks a channel without a valid term. A repeated channel key
        // replaces both arrays.
        unit.sig[channel] = signals.Count > 0 ? [.. signals] : null;
        unit.gain[channel] = gains.Count > 0 ? [.. gains] : null;
    }

    /// <summary>
    /// The unit is stored by name and looked up by ResolveSelections. Rows are added in file order,
    /// and that order counts: the first row that claims a triangle gets it.
    /// </summary>
    private static void ParseSel(Table table, string[] tokens, int line)
    {
        if (tokens.Length < 2 || tokens[1].Contains('='))
        {
            table.Warn(line, "sel row without a unit name, ignored");
            return;
        }
        var sel = new Sel { unit_name = tokens[1].ToLowerInvariant(), line = line };
        string who = "sel " + sel.unit_name;
        // Once set it stays set, but the loop goes on so that the other pairs of a dropped row
        // still get their warnings. A bad uv=, box= or tris= drops the row, because without that
        // limit it would claim more triangles than were written.
        bool dropped = false;
        foreach (string token in tokens.AsSpan(2))
        {
            if (!SplitPair(token, out string key, out string value))
            {
                table.Warn(line, $"{who}: '{token}' is not key=value, ignored");
                continue;
            }
            switch (key)
            {
                case "mesh":
                    string mesh = value.ToLowerInvariant();
                    // "Head*" becomes the prefix "head", while "Head.mesh" becomes the exact key
                    // "head". MeshKey is applied only to exact names, as BeginMesh applies it to
                    // the mesh's name.
                    sel.mesh_prefix = mesh.EndsWith('*');
                    sel.mesh = sel.mesh_prefix ? mesh[..^1] : MeshKey(mesh);
                    break;
                case "mat":
                    sel.mat = value.ToLowerInvariant();
                    break;
                case "uv":
                    dropped |= !ParseSelUv(table, sel, who, value, line);
                    break;
                case "box":
                    dropped |= !ParseSelBox(table, sel, who, value, line);
                    break;
                case "tris":
                    sel.tris = ParseRanges(value);
                    if (sel.tris == null)
                        table.Warn(line, $"{who}: bad tris={value}, row ignored");
                    dropped |= sel.tris == null;
                    break;
                case "side":
                    ParseSelSide(table, sel, who, value, line);
                    break;
                default:
                    table.Warn(line, $"{who}: unknown key '{key}', ignored");
                    break;
            }
        }
        if (dropped)
            return;
        // MatchesMesh reads sel.mesh without a null test and relies on this check.
        if (sel.mesh == null)
        {
            table.Warn(line, $"{who}: no mesh=, row ignored");
            return;
        }
        table.sels.Add(sel);
    }

    private static bool ParseSelUv(Table table, Sel sel, string who, string value, int line)
    {
        if (ParseNumbers(value, 4, 4) is not { } n)
        {
            table.Warn(line, $"{who}: bad uv={value}, row ignored");
            return false;
        }
        // Swapped corners are only warned about, then sorted: "uv=0.6,0.1,0.4,0.3" gives u from
        // 0.4 to 0.6 and v from 0.1 to 0.3. Claims needs the smaller value first, or the row would
        // match nothing.
        if (n[0] > n[2] || n[1] > n[3])
            table.Warn(line, $"{who}: uv={value} is not u0<=u1, v0<=v1 (corners swapped)");
        sel.has_uv = true;
        (sel.u0, sel.u1) = ((float)Math.Min(n[0], n[2]), (float)Math.Max(n[0], n[2]));
        (sel.v0, sel.v1) = ((float)Math.Min(n[1], n[3]), (float)Math.Max(n[1], n[3]));
        return true;
    }

    /// <summary>
    /// The six numbers are x, y, z of one corner and then of the other, in vehicle-file space,
    /// where InBox tests the triangle's centroid. Each axis is sorted by itself.
    /// </summary>
    private static bool ParseSelBox(Table table, Sel sel, string who, string value, int line)
    {
        if (ParseNumbers(value, 6, 6) is not { } n)
        {
            table.Warn(line, $"{who}: bad box={value}, row ignored");
            return false;
        }
        if (n[0] > n[3] || n[1] > n[4] || n[2] > n[5])
            table.Warn(line, $"{who}: box={value} is not min corner, max corner (corners swapped)");
        sel.has_box = true;
        (sel.x0, sel.x1) = (Math.Min(n[0], n[3]), Math.Max(n[0], n[3]));
        (sel.y0, sel.y1) = (Math.Min(n[1], n[4]), Math.Max(n[1], n[4]));
        (sel.z0, sel.z1) = (Math.Min(n[2], n[5]), Math.Max(n[2], n[5]));
        return true;
    }

    /// <summary>
    /// Claims reads 1 as centroid z above 0 and 2 as z at or below 0. A bad value leaves the row in
    /// place, with its side test unchanged.
    /// </summary>
    private static void ParseSelSide(Table table, Sel sel, string who, string value, int line)
    {
        switch (value.ToLowerInvariant())
        {
            case "l":
                sel.side = 1;
                break;
            case "r":
                sel.side = 2;
                break;
            default:
                table.Warn(line, $"{who}: side={value} is not L or R, ignored");
                break;
        }
    }
}
