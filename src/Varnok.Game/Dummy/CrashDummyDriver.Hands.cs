namespace Varnok.Game.Dummy;

// The hands on the turning rim: they hold and turn with it, slide at the end of their reach, let go and take hold
// again hand over hand, and go home once the steering is calm. Angles in degrees on the rim from its top. Main thread.
public sealed partial class CrashDummyDriver
{
    /// <summary>Least separation of the hands around the bottom of the rim, degrees.</summary>
    public const float SEP_BOTTOM = 80;

    /// <summary>Longest and shortest regrip, degrees.</summary>
    public const float ARC_MAX = 125;
    public const float ARC_MIN = 30;

    /// <summary>Highest lift of a hand off the rim in mid-move, m.</summary>
    public const float LIFT = 0.05f;

    /// <summary>Degrees per second a regripping hand travels, and the time every move takes on top, s.</summary>
    private const float MoveSpeed = 550;
    private const float MoveExtra = 0.2f;

    /// <summary>Steering rate under which the wheel counts as calm, degrees per second.</summary>
    private const float CalmRate = 25;

    /// <summary>Seconds the other hand must have held before this one lets go to regrip.</summary>
    private const float RegripHold = 0.06f;

    // Going home: seconds of calm, seconds both hands have held, and the angle from home that is worth it.
    private const float HomeCalm = 0.3f;
    private const float HomeHold = 0.25f;
    private const float HomeAway = 30;

    /// <summary>A release this deep puts both hands back home.</summary>
    private const float ReleasedHands = 0.98f;

    /// <summary>How far a regrip leads the other hand along the turn, per degree per second, and at most.</summary>
    private const float LeadPerRate = 0.3f;
    private const float LeadMax = 60;

    /// <summary>The hand state machine for a wheel turned phi degrees.</summary>
    public void UpdateHands(float phi, float dt)
    {
        if (!m_hand_init)
        {
            for (int s = 0; s < 2; s++)
                HoldAtHome(s, phi);
            m_phi_prev = phi;
            m_omega = 0;
            m_calm_t = 0;
            m_hand_init = true;
        }

        dt = Math.Clamp(dt, 0, 0.1f);
        float rate = dt > 1e-5f ? (phi - m_phi_prev) / dt : 0;
        m_phi_prev = phi;
        m_omega += (rate - m_omega) * MathF.Min(1, 10 * dt);
        m_calm_t = MathF.Abs(m_omega) < CalmRate ? m_calm_t + dt : 0;

        if (m_rel > ReleasedHands)
        {
            for (int s = 0; s < 2; s++)
            {
                HoldAtHome(s, phi);
                m_ha[s] = HomeDeg(s);
                m_hl[s] = 0;
            }
            return;
        }

        for (int s = 0; s < 2; s++)
            StepHand(s, phi, dt);
        for (int s = 0; s < 2; s++)
            OutputHand(s, phi);
    }

    private void HoldAtHome(int s, float phi)
    {
        m_hmode[s] = HOLD;
        m_theta[s] = HomeDeg(s) - phi;
        m_hold_t[s] = 1;
        m_slip[s] = 0;
        m_close[s] = 1;
    }

    private void StepHand(int s, float phi, float dt)
    {
        int other = 1 - s;
        if (m_hmode[s] == MOVE)
        {
            m_move_t[s] += dt;
            if (m_hmode[other] == HOLD)
            {
                float g = Math.Clamp(m_theta[other] + phi, m_lo[other], m_hi[other]);
                m_to[s] = ClampToWindow(s, m_to[s], g);
            }
            m_to[s] = Math.Clamp(m_to[s], m_lo[s], m_hi[s]);
            if (m_move_t[s] >= m_move_T[s])
            {
                m_hmode[s] = HOLD;
                m_theta[s] = m_to[s] - phi;
                m_hold_t[s] = 0;
                m_slip[s] = 0;
            }
            return;
        }

        m_hold_t[s] += dt;
        float c = m_theta[s] + phi;
        if (c >= m_lo[s] && c <= m_hi[s])
        {
            m_slip[s] = MathF.Max(0, m_slip[s] - dt / 0.15f);
        }
        else
        {
            float a = Math.Clamp(c, m_lo[s], m_hi[s]);
            bool otherHolds = m_hmode[other] == HOLD && m_hold_t[other] > RegripHold;
            if (HAND_OVER_HAND && otherHolds && Regrip(s, a, c > m_hi[s], phi, out float target))
            {
                StartMove(s, a, target);
            }
            else
            {
                m_theta[s] = a - phi;
                m_slip[s] = 1;
            }
        }
        GoHome(s, phi);
    }

    /// <summary>A holding hand far from home moves back once the wheel is calm, if the hands stay in order.</summary>
    private void GoHome(int s, float phi)
    {
        int other = 1 - s;
        float cur = m_theta[s] + phi;
        bool calm =
            m_hmode[s] == HOLD
            && HAND_OVER_HAND
            && m_calm_t > HomeCalm
            && m_hmode[other] == HOLD
            && m_hold_t[s] > HomeHold
            && m_hold_t[other] > HomeHold
            && MathF.Abs(cur - HomeDeg(s)) > HomeAway;
        if (!calm)
            return;
        if (OrderOk(s, HomeDeg(s), m_theta[other] + phi))
            StartMove(s, cur, HomeDeg(s));
    }

    /// <summary>Whether hand s at rim angle a and the other hand at a_other keep their order round the rim.</summary>
    public static bool OrderOk(int s, float a, float a_other)
    {
        float d = s == 0 ? a - a_other : a_other - a;
        return d >= SEP_TOP && d <= 360 - SEP_BOTTOM;
    }

    /// <summary>Keeps a hand's angle apart from the other hand's angle g: over the top and around the bottom.</summary>
    private static float ClampToWindow(int s, float a, float g) =>
        s == 0 ? Math.Clamp(a, g + SEP_TOP, g + 360 - SEP_BOTTOM) : Math.Clamp(a, g - (360 - SEP_BOTTOM), g - SEP_TOP);

    private void OutputHand(int s, float phi)
    {
        int other = 1 - s;
        if (m_hmode[s] != MOVE)
        {
            m_ha[s] = m_theta[s] + phi;
            m_hl[s] = 0;
            m_close[s] = 1;
            return;
        }

        float e = Math.Clamp(m_move_t[s] / m_move_T[s], 0, 1);
        float smooth = e * e * (3 - 2 * e);
        float a = m_from[s] + smooth * (m_to[s] - m_from[s]);
        if (m_hmode[other] == HOLD)
        {
            float kept = ClampToWindow(s, a, m_theta[other] + phi);
            if (kept != a && smooth < 0.99f)
                m_from[s] = (kept - smooth * m_to[s]) / (1 - smooth);
            a = kept;
        }
        m_ha[s] = a;
        m_hl[s] = MathF.Sin(MathF.PI * e) * LIFT;
        m_close[s] = Math.Clamp(MathF.Max(1 - e / 0.2f, (e - 0.72f) / 0.28f), 0, 1);
    }

    /// <summary>Where a hand at its reach limit a takes hold again, against the turn; false when no regrip is worth it.</summary>
    public bool Regrip(int s, float a, bool cw, float phi, out float tgt)
    {
        int other = 1 - s;
        float o = m_theta[other] + phi + Math.Clamp(LeadPerRate * m_omega, -LeadMax, LeadMax);
        if (cw)
        {
            tgt = MathF.Max(a - ARC_MAX, m_lo[s] + 10);
            tgt = MathF.Max(tgt, s == 0 ? o + SEP_TOP : o - (360 - SEP_BOTTOM));
            return tgt < a - ARC_MIN;
        }
        tgt = MathF.Min(a + ARC_MAX, m_hi[s] - 10);
        tgt = MathF.Min(tgt, s == 0 ? o + (360 - SEP_BOTTOM) : o - SEP_TOP);
        return tgt > a + ARC_MIN;
    }

    public void StartMove(int s, float from, float to)
    {
        m_hmode[s] = MOVE;
        m_from[s] = from;
        m_to[s] = to;
        m_move_t[s] = 0;
        m_move_T[s] = MathF.Abs(to - from) / MoveSpeed + MoveExtra;
        m_slip[s] = 0;
        regrips++;
    }
}
