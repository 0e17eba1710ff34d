using System.Globalization;
using System.Text;

namespace Varnok.Game.Dummy;

/// <summary>
/// What the probe measured inside one car's cabin: the seat cushion and its profile, the backrest line, floor,
/// roof, door trim and outer skin, toe boards, dashboard and hood, in cabin-local metres. A quantity the probe
/// could not measure is NaN. Written once by the probe, then read-only and shared through the cache. Main thread.
/// </summary>
public sealed partial class CrashDummyInterior
{
    public const int PROF_N = 12;
    public const int DASH_N = 6;
    public const int HOOD_N = 8;

    /// <summary>A floor was found, more than 5 cm below the cushion.</summary>
    public bool ok;

    /// <summary>A backrest line was fitted.</summary>
    public bool back_ok;

    /// <summary>Height of the cushion's top under the driver.</summary>
    public float cushion = float.NaN;

    /// <summary>Backrest recline from vertical, degrees.</summary>
    public float back_deg = float.NaN;

    /// <summary>Backrest face: z = a + b · y.</summary>
    public float m_back_a;
    public float m_back_b;

    /// <summary>The cushion's profile: heights along the seat.</summary>
    public readonly float[] prof_z = new float[PROF_N];
    public readonly float[] prof_y = new float[PROF_N];

    /// <summary>Floor height in the footwell, and the first surface seen from below it.</summary>
    public float floor = float.NaN;
    public float under = float.NaN;

    /// <summary>Headliner height above the head.</summary>
    public float roof = float.NaN;

    /// <summary>x of the door trim on the driver's door side, and that side: -1 toward -x, +1 toward +x.</summary>
    public float door_x = float.NaN;
    public float door_side;

    /// <summary>x of the inner trim and the outer skin: [0] on the -x side, [1] on the +x side.</summary>
    public readonly float[] trim_x = [float.NaN, float.NaN];
    public readonly float[] skin_x = [float.NaN, float.NaN];

    /// <summary>z of the toe board before the right and the left foot.</summary>
    public readonly float[] toe_z = [float.NaN, float.NaN];

    /// <summary>Dashboard rows: height, and the z of the nearest face in that row.</summary>
    public readonly float[] dash_y = new float[DASH_N];
    public readonly float[] dash_z = new float[DASH_N];

    /// <summary>Hood line: heights of the hood's top along z.</summary>
    public readonly float[] hood_z = new float[HOOD_N];
    public readonly float[] hood_y = new float[HOOD_N];

    /// <summary>Height of the dashboard face's lower edge, and the face's z.</summary>
    public float dash_low = float.NaN;
    public float dash_face = float.NaN;

    /// <summary>Triangles collected in all, and of them from the deformable body meshes.</summary>
    public int tri_count;
    public int tri_flex;

    /// <summary>Time the probe took, ms.</summary>
    public float ms;

    public float BackZ(float y) => m_back_a + m_back_b * y;

    /// <summary>Cushion height at z along the seat, between the valid profile samples.</summary>
    public float CushionAt(float z)
    {
        int lo = -1;
        int hi = -1;
        for (int j = 0; j < PROF_N; j++)
        {
            if (float.IsNaN(prof_y[j]))
                continue;
            if (prof_z[j] <= z)
                lo = j;
            else if (hi < 0)
                hi = j;
        }
        if (lo < 0 && hi < 0)
            return cushion;
        if (lo < 0)
            return prof_y[hi];
        if (hi < 0)
            return prof_y[lo];
        float share = (z - prof_z[lo]) / MathF.Max(1e-4f, prof_z[hi] - prof_z[lo]);
        return prof_y[lo] + share * (prof_y[hi] - prof_y[lo]);
    }

    /// <summary>The dashboard face's z in the row nearest to height y; NaN when no row has one.</summary>
    public float DashZ(float y)
    {
        float best = float.NaN;
        float nearest = float.PositiveInfinity;
        for (int k = 0; k < DASH_N; k++)
        {
            if (float.IsNaN(dash_z[k]))
                continue;
            float off = MathF.Abs(dash_y[k] - y);
            if (off < nearest)
                (best, nearest) = (dash_z[k], off);
        }
        return best;
    }

    /// <summary>One line of what was measured, for diagnostics.</summary>
    public string Describe()
    {
        var text = new StringBuilder();
        text.Append("interior ok ").Append(ok).Append(" tris ").Append(tri_count);
        text.Append(" (flex ").Append(tri_flex).Append(") ").Append(ms.ToString("F1", CultureInfo.InvariantCulture));
        text.Append(" ms; cushion ").Append(F(cushion)).Append(" back ");
        text.Append(back_ok ? F(back_deg) + " deg z@cush+0.3 " + F(BackZ(cushion + 0.3f)) : "none");
        text.Append(" floor ").Append(F(floor)).Append(" under ").Append(F(under)).Append(" roof ").Append(F(roof));
        text.Append(" door ").Append(F(door_x));
        text.Append(" trim ").Append(F(trim_x[0])).Append('/').Append(F(trim_x[1]));
        text.Append(" skin ").Append(F(skin_x[0])).Append('/').Append(F(skin_x[1]));
        text.Append(" toe R ").Append(F(toe_z[0])).Append(" L ").Append(F(toe_z[1]));
        text.Append(" prof");
        foreach (float y in prof_y)
            text.Append(' ').Append(F(y));
        text.Append(" dash");
        for (int k = 0; k < DASH_N; k++)
            text.Append(' ').Append(F(dash_y[k])).Append(':').Append(F(dash_z[k]));
        text.Append(" dash low ").Append(F(dash_low)).Append(" face ").Append(F(dash_face));
        text.Append(" hood");
        for (int m = 0; m < HOOD_N; m++)
            text.Append(' ').Append(F(hood_z[m])).Append(':').Append(F(hood_y[m]));
        return text.ToString();
    }

    private static string F(float value) =>
        float.IsNaN(value) ? "NaN" : value.ToString("F3", CultureInfo.InvariantCulture);
}
