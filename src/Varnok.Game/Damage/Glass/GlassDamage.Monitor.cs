using System.Numerics;
using Varnok.Game.Fx;
using Varnok.Game.Sim.Maths;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Damage.Glass;

// Once the car has settled, every 15 ms of simulated time each pane's strain and impact decide whether it cracks,
// grows its cracks or shatters.
public sealed partial class GlassDamage
{
    /// <summary>Seconds of simulation that one frame's check takes in at the most.</summary>
    private const float MAX_SIM_PER_FRAME = 0.1f;

    /// <summary>
    /// The least seconds of settling before the panes' rest lengths are taken, the most that settling may last, and
    /// the seconds between two looks at whether the panes are quiet.
    /// </summary>
    private const float SETTLE_TIME = 1.2f;

    private const float SETTLE_TIMEOUT = 2f;
    private const float SETTLE_STEP = 0.25f;

    /// <summary>A pane is quiet while no pair's length moves by more than this share of it between two looks.</summary>
    private const float SETTLE_QUIET = 0.001f;

    /// <summary>Seconds of simulation between two strain checks.</summary>
    private const float CHECK_STEP = 0.015f;

    /// <summary>Share of its length a second that an intact pane's rest length may follow slow bending.</summary>
    private const float REST_FOLLOW = 0.02f;

    /// <summary>Checks in a row, and seconds, that a strain must last before it cracks the pane.</summary>
    private const int CONFIRM_CHECKS = 2;

    private const float CONFIRM_TIME = 0.045f;

    /// <summary>Frames of pane velocity kept, and the seconds back that an impact is looked for in them.</summary>
    private const int IMPACT_FRAMES = 8;

    private const float IMPACT_WINDOW = 0.133f;

    /// <summary>Seconds: a frame at the window's edge still counts.</summary>
    private const float ImpactWindowSlack = 0.002f;

    /// <summary>A crack starts this share of the way from where the pane was hit to its centre.</summary>
    private const float HINT_TO_CENTER = 0.35f;

    /// <summary>
    /// A second web needs at least this severity, this many seconds after the first, and this many metres from every
    /// web that the pane has.
    /// </summary>
    private const float SECOND_WEB_SEVERITY = 0.3f;

    private const float SECOND_WEB_DELAY = 0.2f;
    private const float SECOND_WEB_DIST = 0.35f;

    /// <summary>The most severity that an impact gives a laminated pane: it cracks, but never shatters from one.</summary>
    private const float LAMINATED_IMPACT_CAP = 0.95f;

    /// <summary>
    /// For the developers' glass commands: a severity short of shattering, the least reach of a web that may take a
    /// second, and the share of the way out to the pane's edge at which the second one starts.
    /// </summary>
    private const float DebugSeverityCap = 0.99f;

    private const float DebugSecondWebReach = 0.7f;
    private const float DebugSecondWebShift = 0.55f;

    // Thresholds that a tuning session may change while the game runs.
    public static float CRACK_STRAIN = 0.009f;
    public static float SHATTER_STRAIN_TEMPERED = 0.03f;
    public static float SHATTER_STRAIN_LAMINATED = 0.07f;
    public static float SHATTER_STRAIN_LENS = 0.04f;
    public static float IMPACT_CRACK = 10f;
    public static float IMPACT_SHATTER = 24f;
    public static float IMPACT_SHATTER_LENS = 26f;

    private double m_sim_time = -1;
    private float m_check_dt;
    private float m_settle_time;
    private bool m_has_reference;
    private float[][]? m_settle_prev;
    private float m_settle_next;
    private bool m_reset_pending;

    /// <summary>The per-frame step, given the buffered simulation time and whether the car's physics runs.</summary>
    public void Update(double sim_time, bool live)
    {
        if (m_reset_pending)
            RestoreAll();
        UpdateWarm();

        float dt = m_sim_time < 0 ? 0 : Math.Clamp((float)(sim_time - m_sim_time), 0, MAX_SIM_PER_FRAME);
        m_sim_time = sim_time;
        if (!m_has_reference)
        {
            Settle(dt, live);
            return;
        }

        m_check_dt += dt;
        if (m_check_dt < CHECK_STEP)
            return;
        float t = MathF.Min(m_check_dt, MAX_SIM_PER_FRAME);
        m_check_dt = 0;
        NodeSB[] nodes = m_gfx.GetSimNodeBuffer();
        if (!live)
        {
            foreach (Pane pane in m_panes)
                UpdateImpact(pane, nodes);
            return;
        }
        foreach (Pane pane in m_panes)
            CheckPane(pane, t, nodes);
        ApplyMeshChanges();
    }

    /// <summary>Puts every pane back whole at the next update, which then waits for the car to settle again.</summary>
    public void Reset() => m_reset_pending = true;

    /// <summary>Takes the current shape as the rest shape at once, for a car known to be at rest.</summary>
    public void CaptureReferenceNow()
    {
        if (m_reset_pending)
            RestoreAll();
        CaptureReference(m_gfx.GetSimNodeBuffer());
    }

    /// <summary>Shatters a pane at a point in simulation space; false when there is no such pane or it is gone.</summary>
    public bool ShatterPane(int pane, Vector3 hint)
    {
        if ((uint)pane >= (uint)m_panes.Count || m_panes[pane].state == Pane.Shattered)
            return false;
        Shatter(m_panes[pane], hint, m_gfx.GetSimNodeBuffer());
        ApplyMeshChanges();
        return true;
    }

    public void Destroy()
    {
        GlassDebris.Drop(this, all: true);
        foreach (Sub sub in m_subs)
        {
            sub.crack_mat?.Destroy();
            sub.crack_mat = null;
        }
        s_snap_sheets.Clear();
    }

    /// <summary>Cracks every intact window at its centre; for looking at cracks.</summary>
    public int DebugCrackAll(float severity)
    {
        NodeSB[] nodes = m_gfx.GetSimNodeBuffer();
        int count = 0;
        foreach (Pane pane in m_panes)
        {
            if (pane.state != Pane.Intact || pane.lens)
                continue;
            Crack(pane, PaneCenter(pane, nodes), Math.Clamp(severity, 0, DebugSeverityCap), nodes);
            count++;
        }
        ApplyMeshChanges();
        return count;
    }

    /// <summary>Adds a second web, off towards the far edge, to every pane whose one web has grown large.</summary>
    public int DebugSecondWebs(float severity)
    {
        NodeSB[] nodes = m_gfx.GetSimNodeBuffer();
        int count = 0;
        foreach (Pane pane in m_panes)
        {
            if (pane.state != Pane.Cracked || pane.webs > 1 || pane.reach[0] < DebugSecondWebReach)
                continue;
            Vector3 center = WebCenter(pane, 0, nodes);
            Vector3 far = FarthestVertex(pane.parts[0], center, nodes);
            Crack(
                pane,
                center + (far - center) * DebugSecondWebShift,
                Math.Clamp(severity, 0, DebugSeverityCap),
                nodes
            );
            count++;
        }
        ApplyMeshChanges();
        return count;
    }

    /// <summary>Shatters every pane still standing, or only the lenses.</summary>
    public int DebugShatterAll(bool lensesOnly)
    {
        NodeSB[] nodes = m_gfx.GetSimNodeBuffer();
        int count = 0;
        foreach (Pane pane in m_panes)
        {
            if (pane.state == Pane.Shattered || (lensesOnly && !pane.lens))
                continue;
            Shatter(pane, PaneCenter(pane, nodes), nodes);
            count++;
        }
        ApplyMeshChanges();
        return count;
    }

    private static Vector3 FarthestVertex(Part sheet, Vector3 from, NodeSB[] nodes)
    {
        Vector3 best = from;
        float bestDistance = -1;
        foreach (int v in sheet.verts)
        {
            Vector3 p = VertexPos(sheet.sub.flex.fb, v, nodes);
            float distance = Vector3.DistanceSquared(p, from);
            if (distance > bestDistance)
                (best, bestDistance) = (p, distance);
        }
        return best;
    }

    private void Settle(float dt, bool live)
    {
        CrashFx.Get().FinishCrackTexture();
        if (live)
            m_settle_time += dt;
        NodeSB[] nodes = m_gfx.GetSimNodeBuffer();
        if (m_settle_time >= SETTLE_TIMEOUT)
        {
            CaptureReference(nodes);
            return;
        }
        if (m_settle_time < m_settle_next)
            return;
        m_settle_next = m_settle_time + SETTLE_STEP;
        if (PanesQuiet(nodes) && m_settle_time >= SETTLE_TIME)
            CaptureReference(nodes);
    }

    /// <summary>Whether no watched pair changed length since the last test; the first test never is.</summary>
    private bool PanesQuiet(NodeSB[] nodes)
    {
        bool first = m_settle_prev == null;
        m_settle_prev ??= [.. m_panes.Select(pane => new float[pane.rest.Length])];
        bool quiet = !first;
        for (int p = 0; p < m_panes.Count; p++)
        {
            Pane pane = m_panes[p];
            float[] previous = m_settle_prev[p];
            for (int i = 0; i < previous.Length; i++)
            {
                float length = PairLength(pane, i, nodes);
                if (MathF.Abs(length - previous[i]) > MathF.Max(length, MIN_PAIR_LENGTH) * SETTLE_QUIET)
                    quiet = false;
                previous[i] = length;
            }
        }
        return quiet;
    }

    private void CaptureReference(NodeSB[] nodes)
    {
        foreach (Pane pane in m_panes)
        {
            for (int i = 0; i < pane.rest.Length; i++)
                pane.rest[i] = MathF.Max(PairLength(pane, i, nodes), MIN_PAIR_LENGTH);
        }
        m_has_reference = true;
    }

    private static float PairLength(Pane pane, int pair, NodeSB[] nodes) =>
        Vector3.Distance(nodes[pane.pair_a[pair]].AbsPosition, nodes[pane.pair_b[pair]].AbsPosition);

    private void CheckPane(Pane pane, float t, NodeSB[] nodes)
    {
        if (pane.state == Pane.Shattered)
            return;

        var (strain, worst) = Strain(pane, nodes);
        pane.peak = MathF.Max(pane.peak, strain);
        if (pane.state == Pane.Intact && strain < CRACK_STRAIN)
            FollowRest(pane, t, nodes);

        float g = ConfirmedStrainSeverity(pane, strain, t);
        float h = UpdateImpact(pane, nodes);
        pane.peak_dv = MathF.Max(pane.peak_dv, h);
        float l = ImpactSeverity(pane, h);
        float severity = MathF.Max(g, l);
        if (severity < 0)
            return;

        Vector3 hint = CrackHint(pane, nodes, impactLed: l > g, worst);
        if (severity >= 1)
            Shatter(pane, hint, nodes);
        else if (pane.state == Pane.Cracked)
            GrowOrAddWeb(pane, hint, severity, nodes);
        else
            Crack(pane, hint, severity, nodes);
    }

    /// <summary>The largest relative change of a watched length, and the pair that first reached it.</summary>
    private static (float strain, int pair) Strain(Pane pane, NodeSB[] nodes)
    {
        float strain = 0;
        int worst = 0;
        for (int i = 0; i < pane.rest.Length; i++)
        {
            float f = MathF.Abs(PairLength(pane, i, nodes) - pane.rest[i]) / pane.rest[i];
            if (f > strain)
                (strain, worst) = (f, i);
        }
        return (strain, worst);
    }

    /// <summary>Lets an intact pane's rest lengths follow slow bending, so that it never adds up to strain.</summary>
    private static void FollowRest(Pane pane, float t, NodeSB[] nodes)
    {
        for (int i = 0; i < pane.rest.Length; i++)
        {
            float limit = pane.rest[i] * t * REST_FOLLOW;
            float change = PairLength(pane, i, nodes) - pane.rest[i];
            pane.rest[i] += Math.Clamp(change, -limit, limit);
        }
    }

    /// <summary>The strain's share of the severity, -1 until the strain has lasted long enough.</summary>
    private static float ConfirmedStrainSeverity(Pane pane, float strain, float t)
    {
        float g;
        if (pane.lens)
            g = strain >= SHATTER_STRAIN_LENS ? 1 : -1;
        else
            g = (strain - CRACK_STRAIN) / (ShatterStrain(pane) - CRACK_STRAIN);
        if (g < 0)
        {
            (pane.over_checks, pane.over_time) = (0, 0);
            return -1;
        }
        pane.over_checks++;
        pane.over_time += t;
        return pane.over_checks < CONFIRM_CHECKS || pane.over_time < CONFIRM_TIME ? -1 : g;
    }

    public static float ShatterStrain(Pane pane) =>
        pane.lens ? SHATTER_STRAIN_LENS
        : pane.laminated ? SHATTER_STRAIN_LAMINATED
        : SHATTER_STRAIN_TEMPERED;

    private static float ImpactSeverity(Pane pane, float h)
    {
        if (pane.lens)
            return h >= IMPACT_SHATTER_LENS ? 1 : -1;
        float l = (h - IMPACT_CRACK) / (IMPACT_SHATTER - IMPACT_CRACK);
        return pane.laminated ? MathF.Min(l, LAMINATED_IMPACT_CAP) : l;
    }

    /// <summary>The largest change of the pane's mean node velocity within the window; records the current one.</summary>
    private float UpdateImpact(Pane pane, NodeSB[] nodes)
    {
        Vector3 v = MeanVelocity(pane.nodes, nodes);
        float impact = 0;
        for (int back = 0; back < pane.vel_count; back++)
        {
            int slot = (pane.vel_head - 1 - back + IMPACT_FRAMES) % IMPACT_FRAMES;
            if (m_sim_time - pane.vel_time[slot] > IMPACT_WINDOW + ImpactWindowSlack)
                break;
            impact = MathF.Max(impact, Vector3.Distance(v, pane.vel_hist[slot]));
        }
        pane.vel_hist[pane.vel_head] = v;
        pane.vel_time[pane.vel_head] = m_sim_time;
        pane.vel_head = (pane.vel_head + 1) % IMPACT_FRAMES;
        pane.vel_count = Math.Min(pane.vel_count + 1, IMPACT_FRAMES);
        return impact;
    }

    private static Vector3 MeanVelocity(int[] watched, NodeSB[] nodes)
    {
        var sum = Vector3.Zero;
        foreach (int node in watched)
            sum += nodes[node].Velocity;
        return watched.Length > 0 ? sum / watched.Length : Vector3.Zero;
    }

    /// <summary>Where a crack starts: at the node hit hardest, or between the most stretched pair, pulled inwards.</summary>
    private static Vector3 CrackHint(Pane pane, NodeSB[] nodes, bool impactLed, int worstPair)
    {
        Vector3 point;
        if (impactLed)
        {
            Vector3 mean = MeanVelocity(pane.nodes, nodes);
            int hardest = pane.nodes[0];
            float most = -1;
            foreach (int node in pane.nodes)
            {
                float difference = Vector3.DistanceSquared(nodes[node].Velocity, mean);
                if (difference > most)
                    (hardest, most) = (node, difference);
            }
            point = nodes[hardest].AbsPosition;
        }
        else
        {
            point = (nodes[pane.pair_a[worstPair]].AbsPosition + nodes[pane.pair_b[worstPair]].AbsPosition) / 2;
        }
        return point + (PaneCenter(pane, nodes) - point) * HINT_TO_CENTER;
    }

    private void GrowOrAddWeb(Pane pane, Vector3 hint, float severity, NodeSB[] nodes)
    {
        int nearest = 0;
        float distance = float.PositiveInfinity;
        for (int web = 0; web < pane.webs; web++)
        {
            float d = Vector3.Distance(WebCenter(pane, web, nodes), hint);
            if (d < distance)
                (nearest, distance) = (web, d);
        }
        bool second =
            severity >= SECOND_WEB_SEVERITY
            && pane.webs < MAX_WEBS
            && distance >= SECOND_WEB_DIST
            && m_sim_time - pane.crack_time >= SECOND_WEB_DELAY;
        if (second)
            Crack(pane, hint, severity, nodes);
        else
            GrowCrack(pane, nearest, severity);
    }

    private void Shatter(Pane pane, Vector3 hint, NodeSB[] nodes)
    {
        pane.state = Pane.Shattered;
        foreach (Part sheet in pane.parts)
            sheet.sub.tris_dirty = true;
        GlassDebris.Get().Shatter(Snapshot(pane, hint, nodes));
    }

    private void ApplyMeshChanges()
    {
        foreach (Sub sub in m_subs)
        {
            if (!sub.tris_dirty)
                continue;
            sub.tris_dirty = false;
            WriteShownTriangles(sub);
            sub.flex.fb.NotifyMeshChanged();
            sub.tris_modified = true;
        }
        foreach (Flex flex in m_flexes)
        {
            if (!flex.uv_dirty)
                continue;
            flex.uv_dirty = false;
            flex.mesh.SetUvs(3, flex.uv3!);
            flex.mesh.SetUvs(4, flex.uv4!);
            flex.fb.NotifyMeshChanged();
        }
    }

    /// <summary>Writes the submesh's triangles without those of its shattered panes, in their first order.</summary>
    private static void WriteShownTriangles(Sub sub)
    {
        var hidden = new bool[sub.indices.Length / 3];
        foreach (Part sheet in sub.parts)
        {
            if (sheet.pane?.state != Pane.Shattered)
                continue;
            foreach (int t in sheet.tris)
                hidden[t] = true;
        }
        var shown = new List<int>(sub.indices.Length);
        for (int t = 0; t < hidden.Length; t++)
        {
            if (!hidden[t])
                shown.AddRange(sub.indices.AsSpan(3 * t, 3));
        }
        sub.flex.mesh.SetIndices(sub.index, shown.ToArray());
    }

    private void RestoreAll()
    {
        GlassDebris.Drop(this, all: false);
        m_settle_prev = null;
        m_reset_pending = false;
        (m_check_dt, m_settle_time, m_settle_next) = (0, 0, 0);
        m_has_reference = false;
        foreach (Pane pane in m_panes)
        {
            (pane.state, pane.over_checks, pane.over_time, pane.webs) = (Pane.Intact, 0, 0, 0);
            Array.Clear(pane.level);
            (pane.peak, pane.peak_dv) = (0, 0);
            pane.ClearImpact();
        }
        foreach (Sub sub in m_subs)
        {
            sub.tris_dirty = false;
            if (sub.tris_modified)
            {
                sub.flex.mesh.SetIndices(sub.index, sub.indices);
                sub.flex.fb.NotifyMeshChanged();
                sub.tris_modified = false;
            }
        }
        RestoreCrackMaterials();
        ApplyMeshChanges();
    }

    private static Vector3 ToRender(Vector3 simulation) => QorSpace.ToRender(simulation);
}
