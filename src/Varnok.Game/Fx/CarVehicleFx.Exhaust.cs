/*
 * Places exhaust tips on a bending body and turns engine state into smoke and backfire there.
 * BindTips runs once, from UpdateExhaust or GetTipCount, picks three nodes per tip through
 * NodesGiven or NodesNear and stores the tip in the frame of their recorded positions; TipNow
 * rebuilds that frame from the buffered nodes to find the tip again. UpdateExhaust first refreshes
 * the held peaks and armed timers, then runs Smoke and UpdateBackfire, which read and clear them,
 * and stores the gear last so that an upshift shows as a difference.
 */
using System.Numerics;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Host.Maths;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Fx;

// Exhaust: each table tip is bound once to three body nodes and follows them as the body bends; engine state becomes
// smoke and, on lift-off, upshifts and the limiter, backfire.
public sealed partial class CarVehicleFx
{
    private const int MaxTipCandidates = 10;
    private const float MinAxisGap = 0.04f;

    private readonly VehicleFxData.Entry? m_data;
    private Tip[] m_tips = [];
    /// <summary>
    /// Set even when no tip could be bound, so a failed search is not repeated on later frames.
    /// </summary>
    private bool m_tips_bound;
    private int m_prev_gear;
    /// <summary>
    /// Recent peaks of throttle and load with their ages; they let UpdateBackfire judge what the
    /// engine was doing just before the pedal was released or the gear changed.
    /// </summary>
    private float m_acc_hi;
    private float m_acc_hi_t;
    private float m_rpm_hi;
    private float m_rpm_hi_t;
    /// <summary>
    /// Seconds left in which a closed throttle still counts as a lift-off; m_stab_armed_t does the
    /// same for a sudden opening.
    /// </summary>
    private float m_lift_armed_t;
    private float m_stab_armed_t;
    /// <summary>
    /// Seconds of overrun left; while they last, m_pop_timer spaces the chances of a pop.
    /// </summary>
    private float m_overrun_t;
    private float m_pop_timer;
    private float m_limiter_timer;
    private float m_dark_puff_t;

    /// <summary>A bound tip: its frame's three nodes, and its place and direction in that frame.</summary>
    private struct Tip
    {
        public int r;
        public int x;
        public int y;
        public Vector3 p_local;
        public Vector3 d_local;
        public float smoke_acc;
    }

    public int GetTipCount()
    {
        if (!m_tips_bound && m_data is not null)
            BindTips();
        return m_tips.Length;
    }

    /// <summary>Where a bound tip is now and which way it blows, in render space.</summary>
    public bool GetTip(int index, out Vector3 position, out Vector3 direction)
    {
        (position, direction) = (Vector3.Zero, Vector3.Zero);
        NodeSB[]? buffer = m_gfx.GetSimDataBuffer().simbuf_nodes;
        // The unsigned comparison rejects negative indices too, and GetTipCount binds the tips
        // before m_tips is read below.
        if ((uint)index >= (uint)GetTipCount() || buffer is null)
            return false;
        return TipNow(buffer, m_tips[index], out position, out direction);
    }

    /// <summary>An orthonormal frame from three points: along r to x, then towards y, then their cross product.</summary>
    internal static (Vector3 e1, Vector3 e2, Vector3 e3) Frame(Vector3 r, Vector3 x, Vector3 y)
    {
        Vector3 e1 = Unit(x - r);
        // Removes the part of the y edge that runs along e1, leaving a right angle: with r at the
        // origin, x at (2, 0, 0) and y at (1, 3, 0), w is (0, 3, 0) and the axes are the three
        // unit axes.
        Vector3 w = (y - r) - e1 * Vector3.Dot(y - r, e1);
        // Three points in a line leave nothing to normalise, so the vertical stands in.
        Vector3 e2 = w.LengthSquared() > 1e-10f ? Unit(w) : Vector3.UnitY;
        return (e1, e2, Vector3.Cross(e1, e2));
    }

    /// <summary>
    /// A vector too short to have a direction becomes zero instead of NaN, which TipNow then
    /// detects by its length.
    /// </summary>
    private static Vector3 Unit(Vector3 v) => v.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(v);

    private void ResetExhaust()
    {
        m_overrun_t = m_pop_timer = m_limiter_timer = m_dark_puff_t = 0;
        m_acc_hi = m_acc_hi_t = m_rpm_hi = m_rpm_hi_t = m_lift_armed_t = m_stab_armed_t = 0;
        // Taking the present gear as the previous one keeps a reset from looking like an upshift.
        m_prev_gear = m_actor.ar_engine?.m_cur_gear ?? 0;
        for (int i = 0; i < m_tips.Length; i++)
            m_tips[i].smoke_acc = 0;
    }

    /// <summary>Binds each table tip to three body nodes in the recorded node positions, once; bad tips are skipped.</summary>
    private void BindTips()
    {
        m_tips_bound = true;
        Vector3[] f = m_actor.ar_qor_node_file_pos;
        int n = m_actor.ar_num_nodes;
        if (m_data is null || m_data.tips.Length == 0 || f.Length < n)
            return;

        // Wheel and axle nodes are barred from the nearest-node search, since nodes that turn with
        // a wheel would swing the tip around. Tips with given nodes do not consult this list.
        var unusable = new bool[n];
        foreach (wheel_t wheel in m_actor.Wheels)
        {
            for (int k = 0; k < wheel.wh_num_nodes; k++)
                MarkNode(unusable, wheel.wh_nodes[k]);
            MarkNode(unusable, wheel.wh_axis_node_0);
            MarkNode(unusable, wheel.wh_axis_node_1);
        }

        var tips = new List<Tip>();
        foreach (VehicleFxData.TipDef def in m_data.tips)
        {
            Vector3 d = Unit(def.dir);
            // A negative r marks a tip defined by position alone.
            bool bound =
                def.r < 0
                    ? NodesNear(def.pos, f, unusable, out int r, out int x, out int y, out Vector3 offset)
                    : NodesGiven(def, f, out r, out x, out y, out offset);
            if (!bound)
                continue;
            // Must be the same construction as in TipNow: the dot products below are undone there
            // by adding the axes back, so an unbent body gives the tip its defined place.
            var (e1, e2, e3) = Frame(f[r], f[x], f[y]);
            tips.Add(
                new Tip
                {
                    r = r,
                    x = x,
                    y = y,
                    p_local = new Vector3(Vector3.Dot(offset, e1), Vector3.Dot(offset, e2), Vector3.Dot(offset, e3)),
                    d_local = new Vector3(Vector3.Dot(d, e1), Vector3.Dot(d, e2), Vector3.Dot(d, e3)),
                }
            );
        }
        m_tips = [.. tips];
    }

    private static void MarkNode(bool[] unusable, int node)
    {
        // A negative number becomes a huge unsigned one, so missing nodes are ignored by the same
        // test.
        if ((uint)node < unusable.Length)
            unusable[node] = true;
    }

    /// <summary>A tip given by nodes: the two edges scaled by x and y, the unit normal of y edge by x edge by z.</summary>
    private bool NodesGiven(VehicleFxData.TipDef def, Vector3[] f, out int r, out int x, out int y, out Vector3 offset)
    {
        (r, x, y, offset) = (def.r, def.x, def.y, Vector3.Zero);
        int n = m_actor.ar_num_nodes;
        // Only x and y are tested for negatives, because the caller comes here only with r at zero
        // or above.
        if (r >= n || x < 0 || x >= n || y < 0 || y >= n)
            return false;
        Vector3 dx = f[x] - f[r];
        Vector3 dy = f[y] - f[r];
        Vector3 normal = Vector3.Cross(dy, dx);
        // Nodes in a line have no normal, and an x edge under 1 mm gives no steady axis; both
        // would spoil the frame.
        if (normal.LengthSquared() < 1e-10f || dx.LengthSquared() < 1e-6f)
            return false;
        // X and Y are fractions of the edges, Z is a length: (0.5, 0.25, 0.1) on edges of 2 m and
        // 1 m means 1 m along x, 0.25 m along y and 0.1 m along the normal.
        offset = def.pos.X * dx + def.pos.Y * dy + def.pos.Z * Vector3.Normalize(normal);
        return true;
    }

    /// <summary>
    /// A tip without nodes: the nearest well-connected body node as reference, and of the nine next nearest the pair
    /// that spans the widest frame close to the tip.
    /// </summary>
    private bool NodesNear(Vector3 p, Vector3[] f, bool[] unusable, out int r, out int x, out int y, out Vector3 offset)
    {
        (r, x, y, offset) = (-1, -1, -1, Vector3.Zero);
        var near = new List<(int node, float d)>(MaxTipCandidates + 1);
        for (int i = 0; i < m_actor.ar_num_nodes; i++)
        {
            ref readonly node_t node = ref m_actor.ar_nodes[i];
            if (unusable[i] || node.nd_tyre_node || node.nd_rim_node || node.nd_cinecam_node)
                continue;
            // At least three beams are required, as a node on one or two can swing about them.
            if (i >= m_actor.ar_node_to_beam_connections.Length || m_actor.ar_node_to_beam_connections[i].Count <= 2)
                continue;
            float d = Vector3.Distance(f[i], p);
            // Keeps the list sorted by distance and cut to ten; at equal distance the lower node
            // number stays ahead.
            int at = near.FindIndex(kept => kept.d > d);
            near.Insert(at < 0 ? near.Count : at, (i, d));
            if (near.Count > MaxTipCandidates)
                near.RemoveAt(MaxTipCandidates);
        }
        if (near.Count < 3)
            return false;

        r = near[0].node;
        float best = 0;
        for (int i = 1; i < near.Count; i++)
        {
            for (int j = i + 1; j < near.Count; j++)
            {
                Vector3 di = f[near[i].node] - f[r];
                Vector3 dj = f[near[j].node] - f[r];
                if (di.Length() < MinAxisGap || dj.Length() < MinAxisGap)
                    continue;
                // Area spanned by the two edges over their nodes' distances from the tip, so wide
                // frames win but far ones are marked down. Edges of 0.3 m and 0.4 m at a right
                // angle, with the tip on r, score 0.12 / 0.75 = 0.16. The 0.05 softens the effect
                // of very small distances.
                float value = Vector3.Cross(di, dj).Length() / (near[i].d + 0.05f + near[j].d);
                if (value > best)
                    (best, x, y) = (value, near[i].node, near[j].node);
            }
        }
        if (x < 0 || best < 0.00001f)
            return false;
        offset = p - f[r];
        return true;
    }

    /// <summary>A tip's place and unit direction now; usable when both are real numbers and the direction is not zero.</summary>
    private static bool TipNow(NodeSB[] buffer, in Tip tip, out Vector3 position, out Vector3 direction)
    {
        Vector3 r = buffer[tip.r].AbsPosition;
        var (e1, e2, e3) = Frame(r, buffer[tip.x].AbsPosition, buffer[tip.y].AbsPosition);
        Vector3 at = r + e1 * tip.p_local.X + e2 * tip.p_local.Y + e3 * tip.p_local.Z;
        Vector3 along = e1 * tip.d_local.X + e2 * tip.d_local.Y + e3 * tip.d_local.Z;
        position = QorSpace.ToRender(at);
        direction = Unit(QorSpace.ToRender(along));
        // Unit returns length one or zero, so 0.5 separates them, and a NaN direction fails the
        // comparison as well.
        return !float.IsNaN(position.X) && direction.LengthSquared() > 0.5f;
    }

    private void UpdateExhaust(VehicleFx hub, NodeSB[] buffer, float dt)
    {
        if (!m_tips_bound)
            BindTips();
        if (m_tips.Length == 0)
            return;

        // The vehicle must have an engine when this is called; it is read without a test.
        var engine = m_actor.ar_engine!;
        float idle = MathF.Max(engine.m_engine_idle_rpm, 400);
        // Keeping top at least 500 above idle means the load division cannot hit zero. With idle
        // 800 and top 6800, 3800 rpm is a load of 0.5.
        float top = MathF.Max(engine.m_engine_max_rpm, idle + 500);
        float rpm = engine.m_cur_engine_rpm;
        float throttle = Sat(engine.m_cur_acc);
        float load = Sat((rpm - idle) / (top - idle));
        Vector3 vehicle = QorSpace.ToRender(buffer[m_tips[0].r].Velocity);
        // The first tip decides for the whole vehicle; if it is unusable or too far away, no tip
        // emits.
        bool visible = TipNow(buffer, m_tips[0], out Vector3 first, out _) && hub.IsWithin(first, SMOKE_MAX_DIST);
        float q = hub.GetQualityLevel() switch
        {
            0 => 0.4f,
            1 => 0.65f,
            2 => 1,
            _ => 1.2f,
        };

        HoldPeaks(throttle, load, dt);
        // Full while the throttle is above 0.55, then running down, so only a quick release finds
        // time left. The next line mirrors this for a quick press.
        m_lift_armed_t = throttle > 0.55f ? EDGE_WINDOW : MathF.Max(0, m_lift_armed_t - dt);
        m_stab_armed_t = throttle < 0.3f ? EDGE_WINDOW : MathF.Max(0, m_stab_armed_t - dt);
        if (visible && engine.m_engine_is_running)
            Smoke(hub, buffer, dt, throttle, load, q, vehicle);
        if (engine.m_engine_is_running && m_data!.backfire > 0 && visible)
            UpdateBackfire(hub, buffer, dt, throttle, rpm, top, engine.m_cur_gear, vehicle);
        // Stored even when the effects were skipped, so a shift made out of sight does not pop
        // later.
        m_prev_gear = engine.m_cur_gear;
    }

    private void HoldPeaks(float throttle, float load, float dt)
    {
        m_acc_hi_t += dt;
        m_rpm_hi_t += dt;
        // A peak gives way to an equal or higher value at once, and to a lower one only after
        // EDGE_WINDOW.
        if (throttle >= m_acc_hi || m_acc_hi_t >= EDGE_WINDOW)
            (m_acc_hi, m_acc_hi_t) = (throttle, 0);
        if (load >= m_rpm_hi || m_rpm_hi_t >= EDGE_WINDOW)
            (m_rpm_hi, m_rpm_hi_t) = (load, 0);
    }

    /// <summary>Puffs from every tip, denser with load and dark for a moment after a stab of the throttle.</summary>
    private void Smoke(VehicleFx hub, NodeSB[] buffer, float dt, float throttle, float load, float q, Vector3 vehicle)
    {
        // The throttle went from under 0.3 to over 0.75 within the window at low revs. Clearing
        // the armed time gives one dark puff per stab.
        if (throttle > 0.75f && load < 0.35f && m_stab_armed_t > 0)
            (m_stab_armed_t, m_dark_puff_t) = (0, EDGE_WINDOW);
        m_dark_puff_t = MathF.Max(0, m_dark_puff_t - dt);
        bool dark = m_dark_puff_t > 0;

        float l = throttle * (0.35f + 0.65f * load);
        float smoke = m_data!.smoke;
        float rate = q * (6 + 26 * l + (dark ? 18 : 0)) * smoke;
        // Several tips share 1.3 times the output of one, so two emit 0.65 each.
        if (m_tips.Length >= 2)
            rate *= 1.3f / m_tips.Length;
        // Smoke thins with speed: half at 14 m/s, and no less than a fifth from 22.4 m/s on.
        float damping = Math.Clamp(1 - vehicle.Length() / 28, 0.2f, 1);
        float exit = 1.2f + 5 * l;
        float sizeFactor = 1 + 0.5f * l;
        byte alpha = (byte)Math.Clamp((dark ? 120 : 38 + 80 * l) * MathF.Min(smoke, 1), 0, 255);

        for (int i = 0; i < m_tips.Length; i++)
        {
            ref Tip tip = ref m_tips[i];
            // Fractions of a puff carry over between frames, which keeps the rate independent of
            // frame length.
            tip.smoke_acc += damping * rate * dt;
            if (tip.smoke_acc < 1)
                continue;
            if (!TipNow(buffer, tip, out Vector3 at, out Vector3 dir))
            {
                // Owed puffs are dropped while the tip is unusable, so they do not burst out when
                // it returns.
                tip.smoke_acc = 0;
                continue;
            }
            while (tip.smoke_acc >= 1)
            {
                tip.smoke_acc -= 1;
                float jitter = Dice.Range(0.7f, 1.2f);
                Vector3 wander = Dice.InsideUnitSphere;
                int grey = dark ? 95 : Dice.Range(185, 210);
                float size = Dice.Range(0.07f, 0.11f) * sizeFactor;
                float life = Dice.Range(1f, 1.8f);
                Vector3 velocity = 0.9f * vehicle + dir * exit * jitter + 0.25f * wander;
                var colour = new Color32((byte)grey, (byte)grey, (byte)(Math.Min(grey, 251) + 4), alpha);
                hub.EmitSmoke(at + 0.03f * dir, velocity, size, life, colour);
            }
        }
    }

    /// <summary>Pops on lift-off from high revs, on a loaded upshift and on the rev limiter.</summary>
    private void UpdateBackfire(
        VehicleFx hub,
        NodeSB[] buffer,
        float dt,
        float throttle,
        float rpm,
        float top,
        int gear,
        Vector3 vehicle
    )
    {
        float f = m_data!.backfire >= 2 ? 1 : 0.6f;
        if (throttle < 0.15f && m_lift_armed_t > 0 && m_rpm_hi > 0.45f)
        {
            // Length of the popping: at full strength, a peak load of 0.9 and a draw of 0.5 it is
            // 1.2 * 0.5 * 1.4 = 0.84 s. Clearing the armed time below allows one run per lift-off.
            m_overrun_t = (0.6f + 0.6f * f) * Dice.Range(0.35f, 0.9f) * (m_rpm_hi + 0.5f);
            m_pop_timer = Dice.Range(0.02f, 0.08f);
            m_lift_armed_t = 0;
        }
        if (throttle > 0.3f)
            m_overrun_t = 0;

        // Held peaks are used because throttle and revs may already have dropped during the
        // change. Leaving neutral does not count, as the previous gear must be at least 1.
        bool shift = m_prev_gear >= 1 && gear > m_prev_gear && m_acc_hi > 0.65f && m_rpm_hi > 0.6f;
        shift = shift && Dice.Value < 0.55f + 0.4f * f;
        bool limiter = false;
        if (throttle > 0.9f && rpm >= 0.975f * top)
        {
            // Runs down only while the engine is at the limiter, and each expiry gives one chance
            // of a pop.
            m_limiter_timer -= dt;
            if (m_limiter_timer <= 0)
            {
                m_limiter_timer = Dice.Range(0.08f, 0.18f);
                limiter = Dice.Value < 0.35f + 0.35f * f;
            }
        }

        bool fire = shift || limiter;
        if (m_overrun_t > 0)
        {
            m_overrun_t -= dt;
            m_pop_timer -= dt;
            if (m_pop_timer <= 0)
            {
                m_pop_timer = Dice.Range(0.05f, 0.17f);
                fire |= Dice.Value < 0.45f + 0.35f * f;
            }
        }
        if (!fire)
            return;

        // An upshift fires from all usable tips; other pops come from this one alone.
        int e = Dice.Range(0, m_tips.Length);
        for (int i = 0; i < m_tips.Length; i++)
        {
            if ((shift || i == e) && TipNow(buffer, m_tips[i], out Vector3 at, out Vector3 dir))
                hub.EmitBackfire(shift || limiter, i == e, at, dir, vehicle);
        }
    }
}
