using System.Globalization;
using System.Numerics;

namespace Varnok.Game.Dummy;

// How a driver of one body size is fitted to any car: the hip and the recline from the eye point, the wheel, the
// roof and the floor, then refined against the probed seat, backrest, headliner and toe boards; then how far the
// torso may pitch before it meets the wheel, and where the hands may hold. Cabin frame. Main thread.
public sealed partial class CrashDummyDriver
{
    /// <summary>Most the first fit lowers the seat for the head, m, and the recline it may add beyond, degrees.</summary>
    private const float FitDropMax = 0.1f;
    private const float ReclineExtra = 12;

    /// <summary>Metres of headroom missing per degree of extra recline.</summary>
    private const float MetresPerDegree = 0.006f;

    /// <summary>Most the interior fit lowers the seat, m, once the recline reached its end.</summary>
    private const float InteriorDropMax = 0.03f;

    /// <summary>How far each ankle stands outward of its hip joint, m.</summary>
    private const float AnkleOut = 0.035f;

    /// <summary>Head-top point above the head-top node, m.</summary>
    private static readonly Vector3 TopAbove = new(0, 0.012f, 0);

    /// <summary>Eye, shoulders and a point just above the head, relative to the hip centre, at recline r.</summary>
    public static void Offsets(float recline, out Vector3 eye, out Vector3 sh_r, out Vector3 sh_l, out Vector3 top)
    {
        var rec = R(-recline, Vector3.UnitX);
        var chest = rec * R(LUMBAR_BASE, Vector3.UnitX);
        var head = chest * R(recline - LUMBAR_BASE + HEAD_DOWN, Vector3.UnitX);
        var lum = Vector3.Transform(L0 - H0, rec);
        var neck = lum + Vector3.Transform(N0 - L0, chest);
        eye = neck + Vector3.Transform(EYE0 - N0, head);
        sh_r = lum + Vector3.Transform(S0[0] - L0, chest);
        sh_l = lum + Vector3.Transform(S0[1] - L0, chest);
        top = neck + Vector3.Transform(REST[16] + TopAbove - N0, head);
    }

    /// <summary>The pelvis-back and chest-back nodes relative to the hip centre at recline r.</summary>
    public static void BackPoints(float recline, out Vector3 pb, out Vector3 cb)
    {
        var rec = R(-recline, Vector3.UnitX);
        var chest = rec * R(LUMBAR_BASE, Vector3.UnitX);
        pb = Vector3.Transform(REST[3] - H0, rec);
        cb = Vector3.Transform(L0 - H0, rec) + Vector3.Transform(REST[10] - L0, chest);
    }

    /// <summary>The hip depth that puts the shoulder h + sh_rel the first fit's reach behind the grip.</summary>
    public static float ReachZ(Vector3 h, Vector3 sh_rel, Vector3 grip) => ReachZ(h, sh_rel, grip, SHOULDER_TO_GRIP);

    /// <summary>The hip depth that puts the shoulder h + sh_rel d behind the grip; h.z is not read.</summary>
    public static float ReachZ(Vector3 h, Vector3 sh_rel, Vector3 grip, float d)
    {
        float dx = grip.X - (h.X + sh_rel.X);
        float dy = grip.Y - (h.Y + sh_rel.Y);
        return grip.Z - sh_rel.Z - MathF.Sqrt(MathF.Max(d * d - dx * dx - dy * dy, 0.0009f));
    }

    private static void FitGrips(Vector3 hub, Vector3 n, float rg, out Vector3 gR, out Vector3 gL)
    {
        WheelBasis(n, out var up, out var right);
        float c = MathF.Cos(GRIP_DEG * D2R);
        float sn = MathF.Sin(GRIP_DEG * D2R);
        gR = hub + rg * (c * up + sn * right);
        gL = hub + rg * (c * up - sn * right);
    }

    /// <summary>
    /// The first fit, from the cabin's eye point, the wheel (hub, unit axis toward the driver, grip radius) and the
    /// first count of the car's nodes in the cabin frame with their roof and floor flags.
    /// </summary>
    public void Fit(
        Vector3 eye,
        Vector3 hub,
        Vector3 n,
        float rg,
        Vector3[] pts,
        bool[] roof_ok,
        bool[] floor_ok,
        int count
    )
    {
        m_hub_fit = hub;
        m_n_fit = n;
        m_rg_fit = rg;
        m_eye_fit = eye;
        m_eye_ok = DummyMath.IsFinite(eye);
        SetTube(wheel?.tube ?? TUBE_DEFAULT);
        recline = RECLINE;
        fit_drop = 0;
        roof = float.NaN;
        floor = float.NaN;
        FitGrips(hub, n, rg, out var gR, out var gL);

        var at = new Vector3(hub.X, 0, 0);
        Vector3 shR;
        Vector3 shL;
        for (int pass = 0; pass < 2; pass++)
        {
            Offsets(recline, out var eyeOffset, out shR, out shL, out var top);
            at.Y = eye.Y - eyeOffset.Y - fit_drop;
            at.Z = (ReachZ(at, shR, gR) + ReachZ(at, shL, gL)) / 2;
            if (count < 1 || LowestRoof(at + top, pts, roof_ok, count) is not { } found)
                break;
            roof = found;
            if (pass == 1)
                break;
            float over = at.Y + top.Y + HEAD_CLEAR - roof;
            if (over <= 0.002f)
                break;
            float drop = MathF.Max(0, MathF.Min(over, FitDropMax - fit_drop));
            fit_drop += drop;
            if (over - drop > 0)
                recline = MathF.Min(RECLINE + ReclineExtra, recline + (over - drop) / MetresPerDegree);
        }

        Offsets(recline, out _, out shR, out shL, out _);
        if (count >= 1 && LowestFloor(at, hub, pts, floor_ok, count) is { } ground)
        {
            floor = ground;
            if (at.Y - floor < SEAT_MIN)
            {
                at.Y = floor + SEAT_MIN;
                at.Z = (ReachZ(at, shR, gR) + ReachZ(at, shL, gL)) / 2;
            }
        }
        hip = new Vector3(hub.X, at.Y, at.Z);

        var rec = R(-recline, Vector3.UnitX);
        for (int s = 0; s < 2; s++)
        {
            var j = Vector3.Transform(HJ0[s] - H0, rec);
            float hy = hip.Y + j.Y;
            float drop = float.IsNaN(floor) ? 0.34f : Math.Clamp(hy - (floor + 0.095f), 0.12f, 0.62f);
            float reach = 0.9f * (LT[s] + LS[s]);
            float x = hip.X + j.X + (s == 0 ? AnkleOut : -AnkleOut);
            ankle[s] = new Vector3(
                x,
                hy - drop,
                hip.Z + j.Z + MathF.Sqrt(MathF.Max(0.01f, reach * reach - drop * drop))
            );
        }

        WheelBasis(n, out var up, out var right);
        FitLurch(hub, n, up, right, rg);
    }

    /// <summary>The lowest roof point over the head top t, or none.</summary>
    private static float? LowestRoof(Vector3 t, Vector3[] pts, bool[] roof_ok, int count)
    {
        float? lowest = null;
        for (int i = 0; i < count; i++)
        {
            var p = pts[i];
            bool near = roof_ok[i] && p.Y > t.Y - 0.25f && MathF.Abs(p.X - t.X) < 0.22f && MathF.Abs(p.Z - t.Z) < 0.25f;
            if (near && (lowest is null || p.Y < lowest))
                lowest = p.Y;
        }
        return lowest;
    }

    /// <summary>The floor before the seat: the lowest floor point in the footwell, else in a wider window.</summary>
    private static float? LowestFloor(Vector3 hip, Vector3 hub, Vector3[] pts, bool[] floor_ok, int count)
    {
        float? lowest = null;
        for (int i = 0; i < count; i++)
        {
            var p = pts[i];
            bool near =
                floor_ok[i]
                && p.Y < hip.Y
                && p.Z > hip.Z + 0.35f
                && p.Z < hip.Z + 0.85f
                && MathF.Abs(p.X - hub.X) < 0.25f;
            if (near && (lowest is null || p.Y < lowest))
                lowest = p.Y;
        }
        if (lowest is not null)
            return lowest;
        for (int i = 0; i < count; i++)
        {
            var p = pts[i];
            bool near =
                floor_ok[i]
                && p.Y > hip.Y - 0.95f
                && p.Y < hip.Y - 0.12f
                && p.Z > hip.Z + 0.15f
                && p.Z < hip.Z + 1.15f
                && MathF.Abs(p.X - hub.X) < 0.35f;
            if (near && (lowest is null || p.Y < lowest))
                lowest = p.Y;
        }
        return lowest;
    }

    /// <summary>The second fit, on the probed interior; false, with the first fit kept, without a usable one.</summary>
    public bool FitInterior(CrashDummyInterior? iv)
    {
        interior_fit = false;
        if (iv is not { ok: true })
            return false;

        var hub = m_hub_fit;
        var n = m_n_fit;
        float rg = m_rg_fit;
        WheelBasis(n, out var up, out var right);
        FitGrips(hub, n, rg, out var gR, out var gL);

        float r = RECLINE;
        if (iv.back_ok)
        {
            BackPoints(RECLINE, out var pb0, out var cb0);
            float body = MathF.Atan2(pb0.Z - cb0.Z, cb0.Y - pb0.Y) / D2R;
            r = Math.Clamp(RECLINE + iv.back_deg - body, REC_MIN, REC_MAX);
        }

        float hz = hip.Z;
        float hy = 0;
        float drop = 0;
        for (int pass = 0; pass < 6; pass++)
        {
            Offsets(r, out _, out var shR, out var shL, out var top);
            BackPoints(r, out var pb, out var cb);
            hy = iv.CushionAt(hz - 0.04f) + BUTT_DROP - SEAT_SINK;
            float th = iv.CushionAt(hz + 0.2f);
            if (!float.IsNaN(th))
                hy = MathF.Max(hy, th + THIGH_DROP - 0.02f);
            hy -= drop;

            var at = new Vector3(hub.X, hy, 0);
            float zb;
            if (iv.back_ok)
            {
                float a = iv.m_back_a;
                float b = iv.m_back_b;
                zb = MathF.Max(a + b * (hy + pb.Y) + SKIN_PB - pb.Z, a + b * (hy + cb.Y) + SKIN_CB - cb.Z) - BACK_SINK;
            }
            else
            {
                zb = (ReachZ(at, shR, gR) + ReachZ(at, shL, gL)) / 2;
            }
            hz = MathF.Max(zb, MathF.Max(ReachZ(at, shR, gR, REACH_MAX), ReachZ(at, shL, gL, REACH_MAX)));

            if (float.IsNaN(iv.roof))
                continue;
            float pen = hy + top.Y + LINER_CLEAR - iv.roof;
            if (pen <= 0.002f)
                continue;
            if (r < 29.99f)
                r = MathF.Min(REC_MAX, r + pen / MetresPerDegree);
            else
                drop = MathF.Min(InteriorDropMax, drop + pen);
        }

        hip = new Vector3(hub.X, hy, hz);
        recline = r;
        fit_drop = drop;
        roof = iv.roof;
        floor = iv.floor;

        var rec = R(-recline, Vector3.UnitX);
        for (int s = 0; s < 2; s++)
        {
            var j = Vector3.Transform(HJ0[s] - H0, rec);
            float hs = hy + j.Y;
            float legDrop = Math.Clamp(hs - (iv.floor + SOLE_DROP + 0.006f), -0.06f, 0.62f);
            float reach = 0.9f * (LT[s] + LS[s]);
            float z = hz + j.Z + MathF.Sqrt(MathF.Max(0.01f, reach * reach - legDrop * legDrop));
            if (!float.IsNaN(iv.toe_z[s]))
                z = MathF.Max(hz + j.Z + 0.35f, MathF.Min(z, iv.toe_z[s] - FOOT_AHEAD));
            ankle[s] = new Vector3(hub.X + j.X + (s == 0 ? AnkleOut : -AnkleOut), hs - legDrop, z);
        }

        FitLurch(m_hub_fit, m_n_fit, up, right, m_rg_fit);
        interior_fit = true;
        return true;
    }

    /// <summary>The forward pitch limit, the hands' ranges and tables, then the home pose.</summary>
    public void FitLurch(Vector3 hub, Vector3 n, Vector3 up, Vector3 right, float rg)
    {
        ResetDynamics();
        HandsHome();
        pitch_fwd_max = 4;
        for (int p = 4; p <= 44; p += 2)
        {
            m_pitch = p;
            BuildPose(hub, n, up, right, rg);
            if (Vector3.Dot(n, local[9] - hub) < 0.07f)
                break;
            var v = local[12] - hub;
            float c = Vector3.Dot(n, v);
            if (c < 0.05f && (v - c * n).Length() < rg + 0.08f)
                break;
            pitch_fwd_max = p;
        }

        ResetDynamics();
        FitRanges(hub, n, up, right, rg);
        HandsHome();
        BuildPose(hub, n, up, right, rg);
    }

    /// <summary>Both hands hold the wheel, not yet let go more than halfway.</summary>
    public bool HandsOnWheel => m_rel < 0.5f;

    public float HandSeatDeg(int s) => m_ha[s];

    public bool HandMoving(int s) => m_hmode[s] == MOVE;

    public float RangeLo(int s) => m_lo[s];

    public float RangeHi(int s) => m_hi[s];

    /// <summary>The eye, shoulders and head front as the fit placed them, in cm along the wheel's up, right and axis.</summary>
    public string GeomDebug()
    {
        WheelBasis(m_n_fit, out var up, out var right);
        string At(Vector3 v)
        {
            var d = v - m_hub_fit;
            return string.Format(
                CultureInfo.InvariantCulture,
                "({0:F0},{1:F0},{2:F0})",
                Vector3.Dot(d, up) * 100,
                Vector3.Dot(d, right) * 100,
                Vector3.Dot(d, m_n_fit) * 100
            );
        }
        return "hub-rel u/r/n cm: eye "
            + At(m_eye_fit)
            + " shR "
            + At(SeatedShoulder(0, out _))
            + " shL "
            + At(SeatedShoulder(1, out _))
            + " head "
            + At(local[12])
            + " rg "
            + (m_rg_fit * 100).ToString("F0", CultureInfo.InvariantCulture);
    }

    public void HandsHome()
    {
        for (int s = 0; s < 2; s++)
        {
            m_ha[s] = HomeDeg(s);
            m_hl[s] = 0;
        }
    }

    /// <summary>Clears the body motion.</summary>
    public void ResetDynamics()
    {
        m_twist = m_lean = m_hyaw = 0;
        m_pitch = m_pitch_v = m_roll = m_roll_v = 0;
        m_hp = m_hp_v = m_hr = m_hr_v = 0;
        m_rel = m_release_t = 0;
        m_slide = m_slide_v = Vector3.Zero;
        for (int s = 0; s < 2; s++)
        {
            m_off[s] = Vector3.Zero;
            m_off_v[s] = Vector3.Zero;
        }
        m_af_valid = false;
        m_prev_valid = false;
        m_hand_init = false;
    }
}
