/*
 * Turns the triangles collected around one seat into the heights and depths of the cabin's
 * surfaces. Measure fixes the order: the cushion height comes first, then the backrest line, and
 * the depth zb taken from that line places the profile, floor, toe-board, dashboard and hood rays.
 * Each step calls Gather with its own box before firing, because Ray tests only the triangles
 * listed by the last Gather. The steps share the scratch lists s_v and s_w, clear them before
 * filling, and use the number of hits to decide whether a result is kept.
 */
using System.Numerics;

namespace Varnok.Game.Dummy;

// The fans of rays, each one robust statistic of its hits. cx is the wheel hub's lateral line, hy and hz the hip's
// height and depth, c the cushion, zb the backrest's reference depth and fl the floor; cabin-local metres.
public sealed partial class CrashDummyInterior
{
    private const int CushionHitsMin = 8;

    /// <summary>Row heights of the backrest fan above the cushion, m.</summary>
    private static readonly float[] BackRows = [0.18f, 0.30f, 0.42f, 0.54f];

    /// <summary>Measures everything from the cushion on; a seat without a cushion leaves the rest unmeasured.</summary>
    private void Measure(CrashDummyCabin cabin, Vector3 hip, Vector3 hub, Vector3 head_top)
    {
        float cx = hub.X;
        float hy = hip.Y;
        float hz = hip.Z;
        if (!MeasureCushion(cx, hy, hz))
            return;

        float c = cushion;
        FitBackrest(cx, c, hz);
        // Without a fitted line BackZ would return 0, so the backrest is then taken to stand 0.2 m
        // behind the hip.
        float zb = back_ok ? BackZ(c + 0.05f) : hz - 0.2f;
        MeasureProfile(cx, c, zb);
        MeasureFloor(cx, c, zb);
        ok = !float.IsNaN(floor) && floor < c - 0.05f;
        // The toe-board rays are placed by their height above the floor; a NaN floor would make
        // their origins NaN. The later steps don't use the floor.
        if (!float.IsNaN(floor))
            MeasureToeBoards(cx, zb, floor);
        MeasureDashboard(cx, c, zb);
        MeasureHood(cx, c, zb);
        MeasureRoof(cx, hy, head_top.Z);
        MeasureDoor(cabin, cx, hy, hz);
        MeasureSides(cx, hy, hz);
    }

    private bool MeasureCushion(float cx, float hy, float hz)
    {
        // The box just encloses the fan: rays start at hy + 0.4 and reach 1.05 m down, to hy -
        // 0.65. If a ray is moved or lengthened, the box must follow, or surfaces go unseen.
        Gather(new(cx - 0.13f, hy - 0.65f, hz - 0.11f), new(cx + 0.13f, hy + 0.41f, hz + 0.15f));
        s_v.Clear();
        for (int i = -2; i <= 2; i++)
        {
            for (int j = 0; j <= 3; j++)
                Sample(s_v, new(cx + 0.06f * i, hy + 0.4f, hz - 0.1f + 0.08f * j), Down, 1.05f);
        }
        // The fan has 5 x 4 = 20 rays, and a miss adds no sample, so Count is the number of hits.
        if (s_v.Count < CushionHitsMin)
            return false;
        cushion = Pct(s_v, 0.5f);
        return true;
    }

    /// <summary>A line through the backrest's rows, seeded by the first two neighbouring rows that were hit.</summary>
    private void FitBackrest(float cx, float c, float hz)
    {
        Gather(new(cx - 0.09f, c + 0.17f, hz - 1.0f), new(cx + 0.09f, c + 0.55f, hz + 0.16f));
        Span<float> z = stackalloc float[BackRows.Length];
        for (int row = 0; row < BackRows.Length; row++)
        {
            s_v.Clear();
            for (int j = -1; j <= 1; j++)
                Sample(s_v, new(cx + 0.08f * j, c + BackRows[row], hz + 0.15f), Back, 1.15f);
            // One stray hit among three can't move the median. With two hits Pct rounds rank 0.5
            // to 0 and takes the smaller z, the one further back.
            z[row] = s_v.Count >= 2 ? Pct(s_v, 0.5f) : float.NaN;
        }

        int k = 0;
        // k stops at the first row that has a measured row above it. Four rows give the pairs 0 to
        // 2, so k = 3 means no pair; the test below must change with the number of rows.
        while (k < BackRows.Length - 1 && (float.IsNaN(z[k]) || float.IsNaN(z[k + 1])))
            k++;
        if (k > 2)
            return;

        float seed = (z[k + 1] - z[k]) / (BackRows[k + 1] - BackRows[k]);
        double n = 0;
        double sy = 0;
        double sz = 0;
        double syy = 0;
        double syz = 0;
        for (int l = 0; l < BackRows.Length; l++)
        {
            if (float.IsNaN(z[l]))
                continue;
            // Rows other than the seeds must lie within 5 cm of the seed line. With z = -0.20 at
            // 0.18 and -0.23 at 0.30 the slope is -0.25, so the row at 0.42 is expected at -0.26
            // and kept from about -0.31 to -0.21.
            bool inlier =
                l == k || l == k + 1 || MathF.Abs(z[l] - (z[k] + seed * (BackRows[l] - BackRows[k]))) <= 0.05f;
            if (!inlier)
                continue;
            double y = c + BackRows[l];
            n++;
            sy += y;
            sz += z[l];
            syy += y * y;
            syz += y * z[l];
        }
        // Denominator of the least-squares fit of z over y; it nears zero when the heights don't
        // differ enough to define a slope.
        double d = n * syy - sy * sy;
        if (n < 2 || Math.Abs(d) <= 1e-9)
            return;
        float b = (float)((n * syz - sy * sz) / d);
        // A reclined backrest has z falling as y rises, so b is negative: -0.25 gives about 14
        // degrees. Upright, forward-leaning or very flat lines are refused before any field is
        // written, which leaves back_ok false.
        float angle = MathF.Atan(-b) * DegPerRad;
        if (angle is <= 0 or >= 45)
            return;
        back_deg = angle;
        m_back_b = b;
        m_back_a = (float)((sz - sy * b) / n);
        back_ok = true;
    }

    /// <summary>The cushion's height along the seat; a gap near the back is skipped, one further forward ends it.</summary>
    private void MeasureProfile(float cx, float c, float zb)
    {
        Gather(new(cx - 0.1f, c - 1.0f, zb), new(cx + 0.1f, c + 0.31f, zb + 0.62f));
        for (int j = 0; j < PROF_N; j++)
        {
            prof_z[j] = zb + 0.04f + 0.05f * j;
            s_v.Clear();
            for (int k = 0; k <= 3; k++)
                Sample(s_v, new(cx - 0.09f + 0.06f * k, c + 0.3f, prof_z[j]), Down, 1.0f);
            float value = s_v.Count >= 2 ? Pct(s_v, 0.5f) : float.NaN;
            bool valid = !float.IsNaN(value) && value >= c - 0.06f && value <= c + 0.15f;
            // Samples 0 to 3, up to zb + 0.19, may fail and leave only a NaN height. From zb +
            // 0.24 on, a failure ends the cushion, and the remaining prof_y entries keep the NaN
            // that Probe filled in.
            if (!valid && j >= 4)
            {
                for (int rest = j; rest < PROF_N; rest++)
                    prof_z[rest] = float.NaN;
                return;
            }
            prof_y[j] = valid ? value : float.NaN;
        }
    }

    private void MeasureFloor(float cx, float c, float zb)
    {
        Gather(new(cx - 0.22f, c - 1.6f, zb + 0.5f), new(cx + 0.22f, c, zb + 1.2f));
        s_v.Clear();
        s_w.Clear();
        for (int i = -3; i <= 3; i++)
        {
            if (i == 0)
                continue;
            float x = cx + 0.07f * i;
            for (int j = 0; j <= 6; j++)
            {
                float z = zb + 0.55f + 0.1f * j;
                Sample(s_v, new(x, c - 0.02f, z), Down, 1.2f);
                Sample(s_w, new(x, c - 1.55f, z), Up, 1.5f);
            }
        }
        // The low quantile leans toward the floor rather than things standing on it, yet passes
        // over a few still lower hits: with all 42 hits it takes the ninth lowest.
        if (s_v.Count >= 8)
            floor = Pct(s_v, 0.2f);
        if (s_w.Count >= 8)
            under = Pct(s_w, 0.5f);

        // The footwell itself: a raised well floor beats a lower floor seen further out.
        s_v.Clear();
        // This narrower fan lies inside the box gathered above, so no new Gather is needed.
        for (int i = -3; i <= 3; i++)
        {
            if (i == 0)
                continue;
            for (int j = 0; j <= 4; j++)
                Sample(s_v, new(cx + 0.035f * i, c - 0.02f, zb + 0.72f + 0.08f * j), Down, 1.2f);
        }
        if (s_v.Count < 6)
            return;
        float m = Pct(s_v, 0.5f);
        // With c = 0.30 and floor = -0.10, a median of 0.00 replaces the floor, while 0.27 is
        // refused as too close to the cushion. It also supplies the floor when the wide fan had
        // too few hits.
        if (m < c - 0.05f && (float.IsNaN(floor) || m > floor))
            floor = m;
    }

    private void MeasureToeBoards(float cx, float zb, float fl)
    {
        for (int o = 0; o < 2; o++)
        {
            float x0 = o == 0 ? cx + 0.13f : cx - 0.13f;
            Gather(new(x0 - 0.05f, fl + 0.05f, zb + 0.6f), new(x0 + 0.05f, fl + 0.13f, zb + 1.95f));
            s_v.Clear();
            foreach (float dx in (ReadOnlySpan<float>)[-0.04f, 0.04f])
            {
                foreach (float dy in (ReadOnlySpan<float>)[0.06f, 0.12f])
                {
                    float t = Ray(new(x0 + dx, fl + dy, zb + 0.6f), Forward, 1.35f);
                    // Hits within 0.15 m of the origin are dropped. Ray reports only the nearest
                    // hit, so such a ray is lost and doesn't look past the obstacle.
                    if (!float.IsNaN(t) && zb + 0.6f + t > zb + 0.75f)
                        s_v.Add(zb + 0.6f + t);
                }
            }
            toe_z[o] = s_v.Count >= 2 ? Pct(s_v, 0.25f) : float.NaN;
        }
    }

    private void MeasureDashboard(float cx, float c, float zb)
    {
        Gather(new(cx - 0.16f, c + 0.03f, zb + 0.55f), new(cx + 0.16f, c + 0.55f, zb + 2.2f));
        for (int k = 0; k < DASH_N; k++)
        {
            dash_y[k] = c + 0.04f + 0.1f * k;
            s_v.Clear();
            foreach (float x in (ReadOnlySpan<float>)[cx - 0.15f, cx + 0.15f])
            {
                float t = Ray(new(x, dash_y[k], zb + 0.55f), Forward, 1.6f);
                if (!float.IsNaN(t) && t > 0.06f)
                    s_v.Add(zb + 0.55f + t);
            }
            // Quantile 0 is the minimum, so the nearer of the two hits wins and a single hit is
            // enough.
            dash_z[k] = s_v.Count >= 1 ? Pct(s_v, 0) : float.NaN;
        }

        float nearest = 1e9f;
        foreach (float z in dash_z)
        {
            if (!float.IsNaN(z) && z < nearest)
                nearest = z;
        }
        if (nearest >= 1e8f)
            return;
        // Rows run upward, so the first one within 12 cm of the nearest face marks the lower edge.
        // For z of 1.10, 0.80 and 0.72 the limit is 0.84 and row 1 is chosen: dash_face is 0.80
        // and dash_low c + 0.14 - 0.05.
        for (int k = 0; k < DASH_N; k++)
        {
            if (float.IsNaN(dash_z[k]) || dash_z[k] >= nearest + 0.12f)
                continue;
            dash_low = dash_y[k] - (k == 0 ? 0.03f : 0.05f);
            dash_face = dash_z[k];
            return;
        }
    }

    private void MeasureHood(float cx, float c, float zb)
    {
        Gather(new(cx - 0.16f, c - 0.45f, zb + 0.95f), new(cx + 0.16f, c + 1.0f, zb + 2.45f));
        for (int m = 0; m < HOOD_N; m++)
        {
            hood_z[m] = zb + 1.0f + 0.2f * m;
            s_v.Clear();
            for (int v = -1; v <= 1; v++)
                Sample(s_v, new(cx + 0.12f * v, c + 1.0f, hood_z[m]), Down, 1.45f);
            float y = s_v.Count >= 2 ? Pct(s_v, 0.5f) : float.NaN;
            // Comparisons with NaN are false, so a column with too few hits also ends as NaN, as
            // do heights outside the band around the cushion.
            hood_y[m] = y > c - 0.4f && y < c + 0.5f ? y : float.NaN;
        }
    }

    private void MeasureRoof(float cx, float hy, float ht)
    {
        Gather(new(cx - 0.07f, hy + 0.44f, ht - 0.01f), new(cx + 0.07f, hy + 1.6f, ht + 0.08f));
        s_v.Clear();
        for (int v = -1; v <= 1; v++)
        {
            foreach (float dz in (ReadOnlySpan<float>)[0, 0.06f])
                Sample(s_v, new(cx + 0.06f * v, hy + 0.45f, ht + dz), Up, 1.1f);
        }
        // Leans to the low side, so the result errs toward less headroom: the second lowest of six
        // hits, the lowest of three.
        if (s_v.Count >= 3)
            roof = Pct(s_v, 0.2f);
    }

    private void MeasureDoor(CrashDummyCabin cabin, float cx, float hy, float hz)
    {
        door_side = cx < cabin.center_x ? -1 : 1;
        float far = cx + door_side * 1.45f;
        // far lies on either side of cx, so Min and Max keep the box's corners in order.
        Gather(new(MathF.Min(cx, far), hy + 0.05f, hz - 0.15f), new(MathF.Max(cx, far), hy + 0.35f, hz + 0.35f));
        s_v.Clear();
        var along = new Vector3(door_side, 0, 0);
        for (int a = 0; a <= 1; a++)
        {
            for (int b = 0; b <= 2; b++)
                Distance(s_v, new(cx, hy + 0.1f + 0.2f * a, hz - 0.1f + 0.2f * b), along, 1.4f, 0);
        }
        // The samples are distances outward from cx, hence the sign: cx = -0.35, side -1 and 0.40
        // give -0.75.
        if (s_v.Count >= 2)
            door_x = cx + door_side * Pct(s_v, 0.3f);
    }

    /// <summary>The inner trim seen from the seat, and the outer skin seen from outside, on both sides.</summary>
    private void MeasureSides(float cx, float hy, float hz)
    {
        for (int side = 0; side < 2; side++)
        {
            float d = side == 0 ? -1 : 1;
            float far = cx + 1.6f * d;
            Gather(new(MathF.Min(cx, far), hy + 0.05f, hz - 0.25f), new(MathF.Max(cx, far), hy + 0.4f, hz + 0.4f));
            s_v.Clear();
            s_w.Clear();
            foreach (float y in (ReadOnlySpan<float>)[hy + 0.12f, hy + 0.3f])
            {
                for (int F = 0; F <= 2; F++)
                {
                    float z = hz - 0.1f + 0.2f * F;
                    Distance(s_v, new(cx, y, z), new(d, 0, 0), 1.4f, 0);
                    // Fired inward from 1.6 m out. Distance stores 1.6 - t, so a hit after 0.75 m
                    // counts as 0.85 m from cx, the same measure as the trim's.
                    Distance(s_w, new(far, y, z), new(-d, 0, 0), 1.4f, 1.6f);
                }
            }
            if (s_v.Count >= 2)
                trim_x[side] = cx + d * Pct(s_v, 0.3f);
            if (s_w.Count >= 2)
                skin_x[side] = cx + d * Pct(s_w, 0.3f);
        }
    }

    /// <summary>Adds the hit's coordinate along the ray's own axis.</summary>
    private static void Sample(List<float> into, Vector3 p, Vector3 d, float range)
    {
        float t = Ray(p, d, range);
        if (float.IsNaN(t))
            return;
        var at = p + d * t;
        // Relies on d lying along one axis; a slanted ray would yield only its y, or its z when
        // level.
        into.Add(
            d.Y != 0 ? at.Y
            : d.Z != 0 ? at.Z
            : at.X
        );
    }

    /// <summary>Adds the distance to the hit, or, from a far origin, how far short of it the hit lies.</summary>
    private static void Distance(List<float> into, Vector3 p, Vector3 d, float range, float from)
    {
        float t = Ray(p, d, range);
        if (!float.IsNaN(t))
            into.Add(from > 0 ? from - t : t);
    }
}
