using System.Numerics;
using Varnok.Game.Sim.Maths;

namespace Varnok.Game.Dummy;

// The seated pose: pelvis, chest and head as rigid groups about fixed pivots, two-bone arms from the shoulders to
// grips on the rim and legs from the hips to the fitted ankles. Cabin frame; allocates nothing. Main thread.
public sealed partial class CrashDummyDriver
{
    /// <summary>Limits of the wrist's turn against the forearm, degrees.</summary>
    public const float WRIST_TWIST = 55;
    public const float WRIST_SWING = 65;

    private const float D2R = MathF.PI / 180;

    /// <summary>Where a released hand goes, in the chest's frame from the shoulder (x outward), m.</summary>
    private static readonly Vector3 ReleasedHand = new(0.06f, -0.4f, 0.2f);

    /// <summary>The knee's pole: forward, up and outward (x for the right leg; mirrored for the left).</summary>
    private static readonly Vector3 KneePole = new(0.12f, 0.45f, 1);

    /// <summary>Bone overrides built by the pose, in the cabin frame.</summary>
    public readonly CrashDummyView.BoneOverride[] m_ovr_local = new CrashDummyView.BoneOverride[
        CrashDummyRigData.BoneNames.Length
    ];

    /// <summary>R(angle, axis): degrees about a unit axis.</summary>
    public static Quaternion R(float degrees, Vector3 axis) => Quaternion.CreateFromAxisAngle(axis, degrees * D2R);

    /// <summary>The rotation that carries +z onto f and +y onto the part of u across f.</summary>
    public static Quaternion Look(Vector3 f, Vector3 u)
    {
        var z = DummyMath.Unit(f);
        if (z == Vector3.Zero)
            return Quaternion.Identity;
        var y = DummyMath.Unit(u - z * Vector3.Dot(u, z));
        if (y == Vector3.Zero)
        {
            var other = MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
            y = DummyMath.Unit(other - z * Vector3.Dot(other, z));
        }
        return Matrix3.QuaternionFromAxes(Vector3.Cross(y, z), y, z);
    }

    public static Quaternion Frame(Vector3 fwd, Vector3 up) => Look(fwd, up);

    /// <summary>The angle between two rotations, degrees.</summary>
    public static float Angle(Quaternion p, Quaternion q)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(p, q)), 1);
        return dot > 0.999999f ? 0 : 2 * MathF.Acos(dot) / D2R;
    }

    public static Quaternion Slerp(Quaternion p, Quaternion q, float t) => Quaternion.Slerp(p, q, Math.Clamp(t, 0, 1));

    /// <summary>The wheel plane's up and right for a unit axis pointing from the hub to the driver.</summary>
    public static void WheelBasis(Vector3 n, out Vector3 up, out Vector3 right)
    {
        up = Vector3.UnitY - n * n.Y;
        if (up.LengthSquared() < 1e-6f)
            up = Vector3.UnitZ;
        up = DummyMath.Unit(up);
        right = DummyMath.Unit(Vector3.Cross(n, up));
    }

    public static Vector3 RimPoint(Vector3 hub, Vector3 up, Vector3 right, float rg, float a_deg) =>
        hub + rg * (up * MathF.Cos(a_deg * D2R) + right * MathF.Sin(a_deg * D2R));

    public static float SegDist(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l = ab.LengthSquared();
        float t = l > 1e-10f ? Math.Clamp(Vector3.Dot(p - a, ab) / l, 0, 1) : 0;
        return (a + t * ab - p).Length();
    }

    /// <summary>The rotation that carries a rest segment with its bend normal onto the posed one.</summary>
    public static Quaternion Seg(Vector3 a, Vector3 b, Vector3 n, Vector3 restA, Vector3 restB, Vector3 restN) =>
        Look(b - a, n) * Quaternion.Inverse(Look(restB - restA, restN));

    /// <summary>
    /// Two bones from root j toward target t, bending toward the pole; a target out of reach leaves the limb at 99.9 %
    /// of its length on the line to it.
    /// </summary>
    public static void IK(
        Vector3 j,
        Vector3 t,
        float la,
        float lb,
        Vector3 pole,
        out Vector3 mid,
        out Vector3 end,
        out Vector3 nrm
    )
    {
        float d = (t - j).Length();
        var dir = d <= DummyMath.TinyLength ? -Vector3.UnitY : (t - j) / d;
        d = Math.Clamp(d, MathF.Abs(la - lb) + 0.001f, 0.999f * (la + lb));
        float cos = Math.Clamp((la * la + d * d - lb * lb) / (2 * la * d), -1, 1);
        float sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
        var p = pole - dir * Vector3.Dot(pole, dir);
        if (p.LengthSquared() < 1e-8f)
            p = Vector3.Cross(dir, MathF.Abs(dir.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        p = DummyMath.Unit(p);
        mid = j + la * (cos * dir + sin * p);
        end = j + d * dir;
        nrm = DummyMath.Unit(Vector3.Cross(dir, p));
    }

    /// <summary>The grip's finger curls, centre and rest orientation for a rim tube of radius r, m.</summary>
    public void SetTube(float r)
    {
        r = Math.Clamp(r, TUBE_MIN, TUBE_MAX);
        if (MathF.Abs(r - m_tube) < 1e-5f)
            return;

        m_tube = r;
        var radii = CrashDummyHandData.RList;
        int k = 5;
        for (int i = 0; i <= 4; i++)
        {
            if (r <= radii[i + 1])
            {
                k = i;
                break;
            }
        }
        float f = Math.Clamp((r - radii[k]) / (radii[k + 1] - radii[k]), 0, 1);
        const int PerHand = CrashDummyHandData.PER_HAND;
        const int Radii = CrashDummyHandData.R_COUNT;
        var grip = CrashDummyHandData.Grip;
        for (int s = 0; s < 2; s++)
        {
            int lower = (Radii * s + k) * PerHand;
            int upper = (Radii * s + k + 1) * PerHand;
            for (int i = 0; i < PerHand; i++)
                m_grip[PerHand * s + i] = grip[lower + i] + f * (grip[upper + i] - grip[lower + i]);
            var centre = CrashDummyHandData.GripC;
            m_gc[s] = Vector3.Lerp(centre[Radii * s + k], centre[Radii * s + k + 1], f);
            m_hand0_inv[s] = Quaternion.Inverse(Look(CrashDummyHandData.Across[s], m_gc[s] - W0[s]));
        }
    }

    /// <summary>How far the upper arm, forearm and hand stay from the eye, less their radii, m.</summary>
    public float EyeClear(Vector3 sh, Vector3 e, Vector3 wr, Vector3 g) =>
        MathF.Min(
            SegDist(m_eye_fit, sh, e) - R_UPPER,
            MathF.Min(SegDist(m_eye_fit, e, wr) - R_FORE, SegDist(m_eye_fit, wr, g) - R_HAND)
        );

    /// <summary>Looks up a per-hand table over the rim angles at angle a, degrees; def for an angle that is none.</summary>
    public static float Table(float[] tab, int s, float a, float def)
    {
        float u = (a - RANGE_LO[s]) / TAB_STEP;
        if (!float.IsFinite(u))
            return def;
        int k = Math.Clamp((int)MathF.Floor(u), 0, TAB_N - 2);
        float f = Math.Clamp(u - k, 0, 1);
        return tab[k] + f * (tab[k + 1] - tab[k]);
    }

    public float Swivel(int s, float a) => Table(m_swivel[s], s, a, SWIVEL_DEF);

    /// <summary>The hand's rotation that lays its across-the-palm direction along t and its grip along d.</summary>
    public Quaternion HandRot(int s, Vector3 t, Vector3 d)
    {
        d -= t * Vector3.Dot(t, d);
        if (d.LengthSquared() < 1e-8f)
            d = Vector3.Cross(t, Vector3.UnitX);
        d = DummyMath.Unit(d);
        return Look(t, d) * m_hand0_inv[s];
    }

    /// <summary>The hand rotation q with its turn against the forearm rf limited in twist and swing.</summary>
    public static Quaternion WristLimit(Quaternion q, Quaternion rf, Vector3 axis0)
    {
        var rel = Quaternion.Inverse(rf) * q;
        var along = axis0 * Vector3.Dot(new Vector3(rel.X, rel.Y, rel.Z), axis0);
        var twist = new Quaternion(along, rel.W);
        twist = twist.Length() > 1e-6f ? Quaternion.Normalize(twist) : Quaternion.Identity;
        var swing = rel * Quaternion.Inverse(twist);
        return rf * ClampAngle(swing, WRIST_SWING) * ClampAngle(twist, WRIST_TWIST);
    }

    /// <summary>A rotation with its angle limited to max_deg about the same axis.</summary>
    public static Quaternion ClampAngle(Quaternion q, float max_deg)
    {
        float angle = 2 * MathF.Acos(Math.Clamp(q.W, -1, 1)) / D2R;
        if (angle > 180)
            angle -= 360;
        var axis = new Vector3(q.X, q.Y, q.Z);
        float sinHalf = axis.Length();
        if (sinHalf > 0)
            axis /= sinHalf;
        if (MathF.Abs(angle) <= max_deg || !DummyMath.IsFinite(axis) || axis.LengthSquared() < 0.5f)
            return q;
        return R(MathF.Sign(angle) * max_deg, axis);
    }

    /// <summary>One arm from the shoulder sh, with the chest turned by rc, to its grip at rim angle a_deg.</summary>
    public void ArmSolve(
        int s,
        Vector3 sh,
        Quaternion rc,
        Vector3 hub,
        Vector3 n,
        Vector3 up,
        Vector3 right,
        float rg,
        float a_deg,
        float lift,
        float swivel,
        out Vector3 e,
        out Vector3 wr,
        out Vector3 nrm,
        out Quaternion q,
        out float stretch,
        out float strain
    )
    {
        float sigma = s == 0 ? 1 : -1;
        float a = a_deg * D2R;
        var t = up * MathF.Cos(a) + right * MathF.Sin(a);
        var p = hub + rg * t;
        var tau = sigma * (up * MathF.Sin(a) - right * MathF.Cos(a));
        var delta = -(0.85f * n + 0.35f * t);

        if (lift > 0 && EYE_CLEAR && m_eye_ok)
            lift *= Math.Clamp(((m_eye_fit - p).Length() - EYE_LIFT_NEAR) / (EYE_LIFT_FAR - EYE_LIFT_NEAR), 0, 1);
        var g = p + lift * n;

        q = HandRot(s, tau, delta);
        var w = g - Vector3.Transform(m_gc[s] - W0[s], q);
        var released = sh + Vector3.Transform(ReleasedHand with { X = ReleasedHand.X * sigma }, rc) + m_off[s];
        float rho = Math.Clamp(m_rel, 0, 1);
        var target = w + rho * (released - w);

        float sw = (swivel + (SWIVEL_DEF - swivel) * m_rel) * D2R;
        var pole = Vector3.Transform(new Vector3(0.976f * sigma * MathF.Sin(sw), -0.976f * MathF.Cos(sw), -0.1f), rc);
        IK(sh, target, LA[s], LB[s], pole, out e, out wr, out nrm);
        strain = 0;

        if (m_rel < 0.999f)
        {
            var q2 = HandRot(s, tau, 0.6f * DummyMath.Unit(wr - e) + 0.4f * DummyMath.Unit(delta));
            var fore = Seg(e, wr, nrm, E0[s], W0[s], NARM0[s]);
            q = WristLimit(q2, fore, FA0[s]);
            strain = Angle(q2, q);
            w = g - Vector3.Transform(m_gc[s] - W0[s], q);
            target = w + rho * (released - w);
            IK(sh, target, LA[s], LB[s], pole, out e, out wr, out nrm);
        }

        stretch = (target - sh).Length() / (LA[s] + LB[s]);
        q = WristLimit(q, Seg(e, wr, nrm, E0[s], W0[s], NARM0[s]), FA0[s]);
    }

    /// <summary>The whole seated pose into <see cref="local"/>, and the hand and foot overrides.</summary>
    public void BuildPose(Vector3 hub, Vector3 n, Vector3 up, Vector3 right, float rg)
    {
        var rec = R(-recline, Vector3.UnitX);
        var chest =
            rec
            * R(m_pitch + LUMBAR_BASE + m_lean, Vector3.UnitX)
            * R(m_roll, Vector3.UnitZ)
            * R(-m_twist, Vector3.UnitY);
        var head =
            chest
            * R(m_hp + recline - LUMBAR_BASE + HEAD_DOWN - LEAN_HEAD * m_lean, Vector3.UnitX)
            * R(m_hr, Vector3.UnitZ)
            * R(m_hyaw + TWIST_HEAD * m_twist, Vector3.UnitY);
        var baseAt = hip + m_slide;

        for (int i = 0; i <= 6; i++)
            local[i] = baseAt + Vector3.Transform(REST[i] - H0, rec);
        for (int i = 7; i <= 11; i++)
            local[i] = local[6] + Vector3.Transform(REST[i] - L0, chest);
        for (int i = 12; i <= 16; i++)
            local[i] = local[11] + Vector3.Transform(REST[i] - N0, head);

        for (int s = 0; s < 2; s++)
        {
            PoseArm(s, chest, hub, n, up, right, rg);
            PoseLeg(s, rec, baseAt);
        }
    }

    private void PoseArm(int s, Quaternion chest, Vector3 hub, Vector3 n, Vector3 up, Vector3 right, float rg)
    {
        var sh = local[6] + Vector3.Transform(S0[s] - L0, chest);
        ArmSolve(
            s,
            sh,
            chest,
            hub,
            n,
            up,
            right,
            rg,
            m_ha[s],
            m_hl[s],
            Swivel(s, m_ha[s]),
            out var e,
            out var wr,
            out var nrm,
            out var q,
            out _,
            out _
        );
        var upper = Seg(sh, e, nrm, S0[s], E0[s], NARM0[s]);
        var fore = Seg(e, wr, nrm, E0[s], W0[s], NARM0[s]);
        foreach (int k in UPPER[s])
            local[k] = sh + Vector3.Transform(REST[k] - S0[s], upper);
        local[FORE[s]] = e + Vector3.Transform(REST[FORE[s]] - E0[s], fore);
        if (HAND_BONE[s] >= 0)
            m_ovr_local[HAND_BONE[s]] = new()
            {
                on = true,
                rot = Slerp(q, fore, m_rel),
                pivot_rest = W0[s],
                pivot = wr,
            };
    }

    private void PoseLeg(int s, Quaternion rec, Vector3 baseAt)
    {
        var hj = baseAt + Vector3.Transform(HJ0[s] - H0, rec);
        var pole = KneePole with { X = s == 0 ? KneePole.X : -KneePole.X };
        IK(hj, ankle[s], LT[s], LS[s], pole, out var knee, out var foot, out var nrm);
        var thigh = Seg(hj, knee, nrm, HJ0[s], K0[s], NLEG0[s]);
        var shin = Seg(knee, foot, nrm, K0[s], A0[s], NLEG0[s]);
        foreach (int k in THIGH[s])
            local[k] = hj + Vector3.Transform(REST[k] - HJ0[s], thigh);
        foreach (int k in SHIN[s])
            local[k] = knee + Vector3.Transform(REST[k] - K0[s], shin);
        if (FOOT_BONE[s] >= 0)
        {
            m_ovr_local[FOOT_BONE[s]] = new()
            {
                on = true,
                rot = R(-PEDAL_DEG, Vector3.UnitX),
                pivot_rest = A0[s],
                pivot = foot,
            };
        }
    }
}
