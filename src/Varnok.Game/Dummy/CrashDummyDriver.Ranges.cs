using System.Globalization;
using System.Numerics;
using System.Text;

namespace Varnok.Game.Dummy;

// Where on the rim each hand may hold, and how its arm is shaped there: per rim angle the elbow swivel that keeps the
// wrist least strained and the elbow clear of the eye, the arm's stretch, and from it the reach the trunk supplies.
// Filled once per fit. Main thread.
public sealed partial class CrashDummyDriver
{
    /// <summary>Cost of a swivel change of one candidate step between neighbouring table angles.</summary>
    private const float SwivelStepCost = SW_SMOOTH * SWIVEL_STEP;

    /// <summary>What an arm solve that gives no number costs.</summary>
    private const float Unsolvable = 1e6f;

    /// <summary>The strain a range search tolerates above the home grip's own, degrees.</summary>
    private const float StrainMargin = 6;

    /// <summary>The eye clearance the eye scan starts from, m: farther than any arm.</summary>
    private const float NoEyeClearance = 9;

    // Scratch of the swivel path search: costs, best costs and back pointers over the angles and candidates.
    private static readonly float[] s_cost = new float[TAB_N * SW_N];
    private static readonly float[] s_best = new float[TAB_N * SW_N];
    private static readonly int[] s_from = new int[TAB_N * SW_N];

    /// <summary>Metres of extra reach a hand needs at rim angle a; negative while the arm is comfortably short.</summary>
    public float ReachAsk(int s, float a) =>
        (Table(m_reach[s], s, a, REACH_ON) - REACH_ON) * (LA[s] + LB[s]) * REACH_GAIN;

    /// <summary>A hand's reach ask where it holds now; a regripping hand asks for less until late in its move.</summary>
    public float HandAsk(int s)
    {
        float ask = ReachAsk(s, m_ha[s]);
        if (m_hmode[s] == MOVE && ask > 0)
        {
            float done = m_move_t[s] / MathF.Max(0.001f, m_move_T[s]);
            ask *= 0.3f + 0.7f * Math.Clamp((done - 0.6f) / 0.4f, 0, 1);
        }
        return ask;
    }

    /// <summary>Trunk twist and forward lean, degrees, from the right and left hands' reach asks in metres.</summary>
    public static void BodyReach(float dr, float dl, out float twist, out float lean)
    {
        float leanM = 0;
        float twistM = 0;
        if (dr > 0 || dl > 0)
        {
            if (dr + dl > 0)
                (leanM, twistM) = ((dr + dl) / 2, (dr - dl) / 2);
            else
                twistM = dr > 0 ? dr : -dl;
        }
        twist = Math.Clamp(MathF.Asin(Math.Clamp(twistM / R_SH, -1, 1)) / D2R, -TWIST_MAX, TWIST_MAX);
        lean = Math.Clamp(MathF.Asin(Math.Clamp(leanM / H_SH, 0, 1)) / D2R, 0, LEAN_MAX);
        if (float.IsNaN(twist) || float.IsNaN(lean))
            (twist, lean) = (0, 0);
    }

    /// <summary>One arm at rim angle a with the trunk's help, from a hip point hp and a pelvis turned by rp.</summary>
    public void ArmReach(
        int s,
        Vector3 hp,
        Quaternion rp,
        Vector3 hub,
        Vector3 n,
        Vector3 up,
        Vector3 right,
        float rg,
        float a,
        float ask_o,
        out float stretch,
        out float strain,
        out float twist,
        out float lean
    )
    {
        (twist, lean) = (0, 0);
        if (BODY_REACH)
        {
            float ask = ReachAsk(s, a);
            BodyReach(s == 0 ? ask : ask_o, s == 0 ? ask_o : ask, out twist, out lean);
            lean = MathF.Min(lean, MathF.Max(0, pitch_fwd_max));
        }
        var chest = rp * R(lean + LUMBAR_BASE, Vector3.UnitX) * R(-twist, Vector3.UnitY);
        var shoulder = hp + Vector3.Transform(L0 - H0, rp) + Vector3.Transform(S0[s] - L0, chest);
        ArmSolve(
            s,
            shoulder,
            chest,
            hub,
            n,
            up,
            right,
            rg,
            a,
            0,
            Swivel(s, a),
            out _,
            out _,
            out _,
            out _,
            out stretch,
            out strain
        );
    }

    /// <summary>Both hands' swivel and reach tables, their reachable ranges, and what was found as text.</summary>
    public void FitRanges(Vector3 hub, Vector3 n, Vector3 up, Vector3 right, float rg)
    {
        var rec = R(-recline, Vector3.UnitX);
        Span<Vector3> sh = [SeatedShoulder(0, out var chest0), SeatedShoulder(1, out _)];
        for (int s = 0; s < 2; s++)
        {
            FitSwivels(s, sh[s], chest0, hub, n, up, right, rg);
            for (int k = 0; k < TAB_N; k++)
            {
                ArmSolve(
                    s,
                    sh[s],
                    chest0,
                    hub,
                    n,
                    up,
                    right,
                    rg,
                    TableAngle(s, k),
                    0,
                    m_swivel[s][k],
                    out _,
                    out _,
                    out _,
                    out _,
                    out float stretch,
                    out _
                );
                m_reach[s][k] = float.IsNaN(stretch) ? REACH_ON : stretch;
            }
        }

        var text = new StringBuilder();
        for (int s = 0; s < 2; s++)
            FitRange(s, rec, sh[s], chest0, hub, n, up, right, rg, text);
        SeparateOverTop(text);
        range_info = text.ToString();
        m_hand_init = false;
    }

    /// <summary>A shoulder of the fitted driver sitting upright, and the chest's turn there.</summary>
    private Vector3 SeatedShoulder(int s, out Quaternion chest0)
    {
        var rec = R(-recline, Vector3.UnitX);
        chest0 = rec * R(LUMBAR_BASE, Vector3.UnitX);
        return hip + Vector3.Transform(L0 - H0, rec) + Vector3.Transform(S0[s] - L0, chest0);
    }

    /// <summary>What each hand does now: its mode, rim angle, range, swivel and slip, and the wheel and trunk.</summary>
    public string HandDebug()
    {
        var text = string.Format(
            CultureInfo.CurrentCulture,
            "R {0} a {1:F0} [{2:F0},{3:F0}] sw {13:F0} slip {4:F2} | L {5} a {6:F0} [{7:F0},{8:F0}] sw {14:F0} slip {9:F2} | w {10:F0} tw {15:F1} regrips {11} tube {12:F3}",
            [
                m_hmode[0] != 0 ? "MOVE" : "HOLD",
                m_ha[0],
                m_lo[0],
                m_hi[0],
                m_slip[0],
                m_hmode[1] != 0 ? "MOVE" : "HOLD",
                m_ha[1],
                m_lo[1],
                m_hi[1],
                m_slip[1],
                m_omega,
                regrips,
                m_tube,
                Swivel(0, m_ha[0]),
                Swivel(1, m_ha[1]),
                m_twist,
            ]
        );
        return text + string.Format(CultureInfo.CurrentCulture, " lean {0:F1}", m_lean);
    }

    /// <summary>
    /// How near each candidate elbow swivel brings the upper arm, forearm and hand to the eye at rim angle a (cm),
    /// with the wrist's strain and bend; the table's own swivel is starred.
    /// </summary>
    public string EyeDebug(int s, float a)
    {
        if (!m_eye_ok)
            return "no eye";
        WheelBasis(m_n_fit, out var up, out var right);
        var sh = SeatedShoulder(s, out var chest0);
        var g = RimPoint(m_hub_fit, up, right, m_rg_fit, a);
        float table = Swivel(s, a);
        var rim = (m_hub_fit, m_n_fit, up, right, m_rg_fit);
        var text = new StringBuilder();
        for (int m = 0; m < SW_N; m++)
        {
            float swivel = CandidateSwivel(m);
            float strain = CandidateArm(s, sh, chest0, rim, a, swivel, out var e, out var wr, out float bend);
            text.Append(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "{0}{1:F0}: ua {2:F0} fa {3:F0} h {4:F0} st {5:F0} b {6:F0} | ",
                    MathF.Abs(swivel - table) < 0.5f ? "*" : "",
                    swivel,
                    (SegDist(m_eye_fit, sh, e) - R_UPPER) * 100,
                    (SegDist(m_eye_fit, e, wr) - R_FORE) * 100,
                    (SegDist(m_eye_fit, wr, g) - R_HAND) * 100,
                    strain,
                    bend
                )
            );
        }
        return text.ToString();
    }

    /// <summary>
    /// One arm on the rim with no lift at a candidate elbow swivel: its elbow and wrist, the wrist's strain (the
    /// result) and the hand's bend against the forearm, degrees.
    /// </summary>
    private float CandidateArm(
        int s,
        Vector3 sh,
        Quaternion chest0,
        (Vector3 Hub, Vector3 N, Vector3 Up, Vector3 Right, float Rg) rim,
        float a,
        float swivel,
        out Vector3 e,
        out Vector3 wr,
        out float bend
    )
    {
        ArmSolve(
            s,
            sh,
            chest0,
            rim.Hub,
            rim.N,
            rim.Up,
            rim.Right,
            rim.Rg,
            a,
            0,
            swivel,
            out e,
            out wr,
            out var nrm,
            out var q,
            out _,
            out float strain
        );
        bend = Angle(Seg(e, wr, nrm, E0[s], W0[s], NARM0[s]), q);
        return strain;
    }

    private static float TableAngle(int s, int k) => RANGE_LO[s] + TAB_STEP * k;

    private static float CandidateSwivel(int m) => SWIVEL_MIN + SWIVEL_STEP * m;

    /// <summary>The cheapest smooth path of swivels over the table angles.</summary>
    private void FitSwivels(
        int s,
        Vector3 sh,
        Quaternion chest0,
        Vector3 hub,
        Vector3 n,
        Vector3 up,
        Vector3 right,
        float rg
    )
    {
        Array.Fill(m_swivel[s], SWIVEL_DEF);
        if (!ELBOW_SWIVEL)
            return;

        for (int k = 0; k < TAB_N; k++)
        {
            float a = TableAngle(s, k);
            for (int m = 0; m < SW_N; m++)
            {
                float w = CandidateSwivel(m);
                float strain = CandidateArm(
                    s,
                    sh,
                    chest0,
                    (hub, n, up, right, rg),
                    a,
                    w,
                    out var e,
                    out var wr,
                    out float bend
                );
                float cost = strain + SW_BEND * bend + SW_TRAVEL * MathF.Abs(w - SWIVEL_DEF);
                if (EYE_CLEAR && m_eye_ok)
                    cost += EYE_COST * MathF.Max(0, EYE_KEEP - EyeClear(sh, e, wr, RimPoint(hub, up, right, rg, a)));
                s_cost[k * SW_N + m] = float.IsNaN(cost) ? Unsolvable : cost;
            }
        }

        for (int m = 0; m < SW_N; m++)
            s_best[m] = s_cost[m];
        for (int k = 1; k < TAB_N; k++)
        {
            for (int m = 0; m < SW_N; m++)
            {
                float least = float.PositiveInfinity;
                int from = 0;
                for (int l = 0; l < SW_N; l++)
                {
                    float via = s_best[(k - 1) * SW_N + l] + SwivelStepCost * Math.Abs(m - l);
                    if (via < least)
                        (least, from) = (via, l);
                }
                s_best[k * SW_N + m] = s_cost[k * SW_N + m] + least;
                s_from[k * SW_N + m] = from;
            }
        }

        int end = 0;
        for (int m = 1; m < SW_N; m++)
        {
            if (s_best[(TAB_N - 1) * SW_N + m] < s_best[(TAB_N - 1) * SW_N + end])
                end = m;
        }
        for (int k = TAB_N - 1; k >= 0; k--)
        {
            m_swivel[s][k] = CandidateSwivel(end);
            if (k > 0)
                end = s_from[k * SW_N + end];
        }
    }

    /// <summary>Walks from the home angle up and down the rim until the arm over-stretches or the wrist over-strains.</summary>
    private void FitRange(
        int s,
        Quaternion rec,
        Vector3 sh,
        Quaternion chest0,
        Vector3 hub,
        Vector3 n,
        Vector3 up,
        Vector3 right,
        float rg,
        StringBuilder text
    )
    {
        float home = HomeDeg(s);
        float ask_o = ReachAsk(1 - s, HomeDeg(1 - s));
        ArmReach(s, hip, rec, hub, n, up, right, rg, home, ask_o, out float stretch0, out float strain0, out _, out _);
        float limit = MathF.Max(STRAIN_MAX, strain0 + StrainMargin);

        float hi = Walk(
            s,
            home,
            +TAB_STEP,
            limit,
            rec,
            hub,
            n,
            up,
            right,
            rg,
            ask_o,
            out string upText,
            out float upTwist,
            out float upLean
        );
        float lo = Walk(
            s,
            home,
            -TAB_STEP,
            limit,
            rec,
            hub,
            n,
            up,
            right,
            rg,
            ask_o,
            out string downText,
            out float downTwist,
            out float downLean
        );
        m_lo[s] = lo;
        m_hi[s] = hi;

        float best = NoEyeClearance;
        float at = home;
        if (m_eye_ok)
        {
            for (float a = lo; a <= hi + 0.1f; a += TAB_STEP)
            {
                ArmSolve(
                    s,
                    sh,
                    chest0,
                    hub,
                    n,
                    up,
                    right,
                    rg,
                    a,
                    0,
                    Swivel(s, a),
                    out var e,
                    out var wr,
                    out _,
                    out _,
                    out _,
                    out _
                );
                float clear = EyeClear(sh, e, wr, RimPoint(hub, up, right, rg, a));
                if (clear < best)
                    (best, at) = (clear, a);
            }
        }

        text.Append(
            string.Format(
                CultureInfo.InvariantCulture,
                "{0} [{1:F0},{2:F0}] reach {3:F2} ok {4:F0} lo<{5}> hi<{6}> sw {7:F0}/{8:F0}/{9:F0} body lo {10:F0}/{11:F0} hi {12:F0}/{13:F0} eye {14:F0} cm at {15:F0}   ",
                [
                    s == 0 ? "R" : "L",
                    lo,
                    hi,
                    stretch0,
                    limit,
                    downText,
                    upText,
                    Swivel(s, lo),
                    Swivel(s, home),
                    Swivel(s, hi),
                    downTwist,
                    downLean,
                    upTwist,
                    upLean,
                    best * 100,
                    at,
                ]
            )
        );
    }

    /// <summary>The last rim angle in one direction that the hand still reaches, and why the next one fails.</summary>
    private float Walk(
        int s,
        float home,
        float step,
        float limit,
        Quaternion rec,
        Vector3 hub,
        Vector3 n,
        Vector3 up,
        Vector3 right,
        float rg,
        float ask_o,
        out string why,
        out float twist,
        out float lean
    )
    {
        float a = home;
        (why, twist, lean) = ("-", 0, 0);
        while (true)
        {
            float next = a + step;
            if (next > RANGE_HI[s] || next < RANGE_LO[s])
                return a;
            ArmReach(
                s,
                hip,
                rec,
                hub,
                n,
                up,
                right,
                rg,
                next,
                ask_o,
                out float stretch,
                out float strain,
                out twist,
                out lean
            );
            if (stretch > STRETCH_MAX || strain > limit)
            {
                why = string.Format(
                    CultureInfo.InvariantCulture,
                    "{0:F0}: stretch {1:F2} strain {2:F0}",
                    next,
                    stretch,
                    strain
                );
                return a;
            }
            a = next;
        }
    }

    /// <summary>Keeps the two hands' ranges apart over the top of the rim, never past either hand's home.</summary>
    private void SeparateOverTop(StringBuilder text)
    {
        float leftHi = MathF.Max(HomeDeg(1), MathF.Min(m_hi[1], m_hi[0] - SEP_TOP));
        float rightLo = MathF.Min(HomeDeg(0), MathF.Max(m_lo[0], m_lo[1] + SEP_TOP));
        if (leftHi != m_hi[1] || rightLo != m_lo[0])
            text.Append(string.Format(CultureInfo.InvariantCulture, "sep: L hi {0:F0} R lo {1:F0}", leftHi, rightLo));
        m_hi[1] = leftHi;
        m_lo[0] = rightLo;
    }
}
