/*
 * Turns a text table of wing coefficients into three arrays indexed by tenths of a degree, and
 * looks them up for a given angle and flap setting. Get finds the file and shares one instance per
 * resource group and name through a locked cache. The constructor parses row by row, and Store
 * interpolates the gaps, so getparams needs only array reads and a flap correction. Angles from
 * -180 to 180 map to indices 0 to 3600, with zero at 1800.
 */
using System.Globalization;
using Varnok.Game.Content;
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Fluids;

/// <summary>Lift, drag and moment for every tenth of a degree of attack. Never changes, so any thread may read it.</summary>
public sealed class Airfoil
{
    private const int ZeroAngleIndex = 1800;
    private const int LastIndex = 3600;

    private static readonly Dictionary<string, Airfoil> s_cache = [];
    private static readonly object s_cache_lock = new();

    private readonly float[] cl = new float[LastIndex + 1];
    private readonly float[] cd = new float[LastIndex + 1];
    private readonly float[] cm = new float[LastIndex + 1];

    /// <summary>Reads a polar table. Rows that cannot be read are skipped.</summary>
    internal Airfoil(string table)
    {
        bool inData = false;
        bool belowZero = true;
        int previous = -1;
        foreach (string line in table.Split('\n'))
        {
            if (line.StartsWith("alpha", StringComparison.Ordinal))
                inData = true;
            if (!inData || !ParseAflLine(line, out Row row))
                continue;

            // "-0.5" has no sign on its whole part, so the rows' order tells which side of zero this is.
            long index = row.Degrees * 10L + (belowZero ? -row.Tenths : row.Tenths) + ZeroAngleIndex;
            // Rows must rise through an exact 0.0 row, since only that flips the sign of the
            // tenths. Before it "-5.5" gives -50 - 5 + 1800 = 1745; after it "5.5" gives 1855.
            if (row is { Degrees: 0, Tenths: 0 })
                belowZero = false;
            if (index is < 0 or > LastIndex)
                continue;

            Store(cl, previous, (int)index, row.Lift);
            Store(cd, previous, (int)index, row.Drag);
            Store(cm, previous, (int)index, row.Moment);
            previous = (int)index;
            // The row for 180.0 ends the data, so text after it is not taken for rows unless
            // another "alpha" line follows.
            inData = index != LastIndex;
        }
    }

    /// <summary>The shared table of a file; an all-zero one when the file cannot be read.</summary>
    public static Airfoil Get(string fileName)
    {
        string? group = ResourceGroupManager.findGroupContainingResource(fileName);
        if (group is null)
            return Missing(fileName);

        string key = $"{group}|{fileName}";
        lock (s_cache_lock)
        {
            if (s_cache.TryGetValue(key, out Airfoil? cached))
                return cached;
        }

        // The file is read outside the lock so that other lookups need not wait. Two threads may
        // therefore load the same file; the first to add its table wins, and both return that one.
        string? text = ResourceGroupManager.openResourceText(fileName, group);
        Airfoil loaded = text is null ? Missing(fileName) : new Airfoil(text);
        lock (s_cache_lock)
            return s_cache.TryAdd(key, loaded) ? loaded : s_cache[key];
    }

    public static void ResetStatics()
    {
        lock (s_cache_lock)
            s_cache.Clear();
    }

    /// <summary>The coefficients at an angle of attack in degrees. A chord ratio of 1 means no flap.</summary>
    public (float Lift, float Drag, float Moment) getparams(float angle, float chordRatio, float flapDeflection)
    {
        // Whole turns are removed first, because WrapOnce corrects by a single turn: 550 becomes
        // 190, then -170.
        float wrapped = WrapOnce(angle - 360f * MathF.Truncate(angle / 360f));
        double flapShare = 1.0 - chordRatio;
        int index = IndexOf(wrapped);
        // Only drag is read at an angle shifted by the flap; lift and moment keep the plain index.
        // The shift can cross 180, hence the second wrap.
        int dragIndex = IndexOf(WrapOnce((float)(wrapped + flapShare * 1.15 * flapDeflection)));
        // The square root needs the absolute value, so the sign is put back afterwards. With chord
        // ratio 0.8 and deflection 9, camber is 3 * 0.2 = 0.6, which changes lift by -0.396 and
        // moment by +0.12.
        double camber = Math.Sqrt(Math.Abs(flapDeflection)) * flapShare * (flapDeflection < 0f ? -1.0 : 1.0);
        return (
            (float)(cl[index] + camber * -0.66),
            (float)(cd[dragIndex] + flapShare * 0.00015 * flapDeflection * flapDeflection),
            (float)(cm[index] + camber * 0.2)
        );
    }

    private static Airfoil Missing(string fileName)
    {
        Log.Error($"[Qor] Airfoil error: could not load airfoil {fileName}");
        return new Airfoil("");
    }

    private static float WrapOnce(float degrees) =>
        degrees switch
        {
            > 180f => degrees - 360f,
            < -180f => degrees + 360f,
            _ => degrees,
        };

    /// <summary>
    /// Truncates to a table step without interpolating: 0.27 degrees gives 1802.
    /// </summary>
    private static int IndexOf(float degrees) => Math.Clamp((int)((degrees + 180f) * 10f), 0, LastIndex);

    /// <summary>Stores one value and fills the gap up from the previous row with a straight line.</summary>
    private static void Store(float[] column, int previous, int index, float value)
    {
        column[index] = value;
        // The first row has nothing to join to, so entries before it stay 0, as do those after the
        // last row.
        if (previous < 0)
            return;

        int span = index - previous;
        for (int k = 1; k < span; k++)
            column[previous + k] = column[previous] + (value - column[previous]) * k / span;
    }

    private static bool ParseAflLine(string line, out Row row)
    {
        row = default;
        string[] fields = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        // The angle must contain a point, which also rejects the "alpha" heading itself. Columns
        // past the fourth are ignored.
        if (fields.Length < 4 || fields[0].Split('.', 2) is not [string whole, string fraction])
            return false;

        string digits = string.Concat(fraction.TakeWhile(char.IsAsciiDigit));
        CultureInfo invariant = CultureInfo.InvariantCulture;
        return int.TryParse(whole, NumberStyles.Integer, invariant, out row.Degrees)
            && int.TryParse(digits, NumberStyles.None, invariant, out row.Tenths)
            && float.TryParse(fields[1], NumberStyles.Float, invariant, out row.Lift)
            && float.TryParse(fields[2], NumberStyles.Float, invariant, out row.Drag)
            && float.TryParse(fields[3], NumberStyles.Float, invariant, out row.Moment);
    }

    private struct Row
    {
        public int Degrees;
        public int Tenths;
        public float Lift;
        public float Drag;
        public float Moment;
    }
}
