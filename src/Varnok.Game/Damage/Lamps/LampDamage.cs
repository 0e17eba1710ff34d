/*
 * Marks lamps as broken when their lens panes shatter, a mounting beam breaks or the nodes around
 * them stay deformed. Create gathers lamps into groups by node triple and records the node pairs
 * and beams that hold each group. Update then waits for the vehicle to settle, has Capture take
 * the pose as the reference, and from then on runs Check on each group that is not dead. Reset
 * only raises a flag; the next Update or SettleNow revives the lamps, and SettleNow captures at
 * once instead of waiting. A lens breaks one lamp, while a beam or strain kills the whole group.
 */
using System.Globalization;
using System.Numerics;
using Varnok.Game.Gfx;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Damage.Lamps;

/// <summary>
/// Breaks a vehicle's lamps in crashes: a lamp whose lens shatters, or a whole group of lamps on the same three nodes
/// when a mounting beam breaks or the body around it stays strained. Main thread, in the visual's late update.
/// </summary>
public sealed class LampDamage
{
    /// <summary>
    /// A pair must pass both this share of its rest length and MIN_DL. They meet at a rest of
    /// 0.125; below that MIN_DL decides, and above it the share does, so a rest of 0.5 needs a
    /// change of 0.04.
    /// </summary>
    public const float STRAIN = 0.08f;
    public const float MIN_DL = 0.01f;
    public const int CONFIRM_CHECKS = 2;
    public const float CONFIRM_TIME = 0.045f;
    public const float CHECK_STEP = 0.015f;
    public const float SETTLE_TIME = 1.5f;
    public const float PANE_RADIUS = 0.1f;
    public const float PANE_TIE = 0.02f;
    public const float LOCAL_R = 0.3f;
    public const float MOUNT_R = 0.5f;

    private const float MaxStep = 0.1f;
    private const float MinRest = 1e-4f;
    private const float MinNormal = 1e-5f;

    /// <summary>
    /// Goes up once per lamp lost to its lens and once per group killed, so it is not a count of
    /// broken lamps.
    /// </summary>
    public static int s_stat_kills;
    public static bool s_log;

    /// <summary>What lamp damage asks of the glass model: the lens panes near a point, and whether one shattered.</summary>
    public interface ILenses
    {
        void FindLensPanes(Vector3 point, float radius, float tie, List<int> result);

        bool IsPaneShattered(int pane);
    }

    /// <summary>The lamps that share one node triple, and the node pairs that hold them.</summary>
    public sealed class Group
    {
        /// <summary>
        /// Indices into the actor's flares; panes runs parallel to this array.
        /// </summary>
        public int[] flares = [];
        /// <summary>
        /// Pair i joins pa[i] and pb[i] at length rest[i]. The first nlocal pairs lie within the
        /// node triple, and the others follow the order of beams, so pair i belongs to beams[i -
        /// nlocal].
        /// </summary>
        public int[] pa = [];
        public int[] pb = [];
        public float[] rest = [];
        public int[] beams = [];
        public int nlocal;
        /// <summary>
        /// Parallel to beams: true where the beam was already broken at the last capture, so that
        /// it neither kills the group nor counts as strained.
        /// </summary>
        public bool[] gone = [];
        public int[][] panes = [];
        public bool dead;
        public int over_checks;
        public float over_time;
        /// <summary>
        /// Diagnostics for GetStats, filled only while s_log is on: peak and current strain as a
        /// multiple of the limit, then the current and longest time over it.
        /// </summary>
        public float pk,
            now,
            run,
            pk_run;
    }

    private readonly GfxActor m_gfx;
    private readonly Actor m_actor;
    private readonly ILenses? m_glass;
    private readonly List<Group> m_groups;
    /// <summary>
    /// Below zero until the first Update, which therefore sees a time step of zero.
    /// </summary>
    private double m_sim_time = -1;
    private float m_settle;
    private float m_check_dt;
    private bool m_settled;
    private bool m_reset_pending;

    private LampDamage(GfxActor gfx, ILenses? glass, List<Group> groups)
    {
        (m_gfx, m_actor, m_glass, m_groups) = (gfx, gfx.m_actor, glass, groups);
    }

    public IReadOnlyList<Group> Groups => m_groups;

    /// <summary>
    /// Gives null when no lamp can be grouped. Without a glass model, lamps still break from beams
    /// and strain.
    /// </summary>
    public static LampDamage? Create(GfxActor gfx, ILenses? glass)
    {
        Actor actor = gfx.m_actor;
        if (actor.ar_flares.Count == 0)
            return null;
        NodeSB[] nodes = gfx.GetSimNodeBuffer();
        var groups = new List<Group>();
        foreach (List<int> members in GroupFlares(actor))
            groups.Add(BuildGroup(actor, nodes, glass, members));
        return groups.Count > 0 ? new LampDamage(gfx, glass, groups) : null;
    }

    /// <summary>Where a lamp is in the node buffer; its z offset counts only where it is metric.</summary>
    public static Vector3 FlarePos(flare_t flare, NodeSB[] nodes)
    {
        Vector3 r = nodes[flare.noderef].AbsPosition;
        Vector3 dx = nodes[flare.nodex].AbsPosition - r;
        Vector3 dy = nodes[flare.nodey].AbsPosition - r;
        Vector3 p = r + dx * flare.offsetx + dy * flare.offsety;
        Vector3 n = Vector3.Cross(dy, dx);
        // The same offset and normal order as in FlareFacing, whose Setup sets this flag; it has
        // to run before Create for the offset to count in the grouping. A collapsed triangle has
        // no direction to offset along.
        if (flare.fl_metric_offz && n.Length() >= MinNormal)
            p += Vector3.Normalize(n) * flare.offsetz;
        return p;
    }

    public void Reset() => m_reset_pending = true;

    /// <summary>
    /// Capturing sets the settled state, and reviving clears the pending flag, so the next Update
    /// starts checking without the usual wait.
    /// </summary>
    public void SettleNow()
    {
        if (m_reset_pending)
            Revive();
        Capture();
        m_settle = SETTLE_TIME;
    }

    public void Update(double t, bool live)
    {
        if (m_reset_pending)
        {
            Revive();
            m_settled = false;
            m_settle = 0;
        }
        // Time running backwards counts as zero, and a long gap as at most 0.1, so that a stall
        // cannot use up the settling time in one step.
        float dt = m_sim_time < 0 ? 0 : (float)Math.Clamp(t - m_sim_time, 0, MaxStep);
        // Stored even when the update stops below, so that time spent not live is not counted
        // later.
        m_sim_time = t;
        if (!live || !EngineFixes.lamp_damage)
            return;

        if (!m_settled)
        {
            m_settle += dt;
            if (m_settle >= SETTLE_TIME)
                Capture();
            return;
        }
        m_check_dt += dt;
        if (m_check_dt < CHECK_STEP)
            return;
        // The whole accumulated time is passed on, so the strain timer keeps pace at high frame
        // rates: at 240 updates a second, every fourth one checks with a step of about 0.0167.
        float step = m_check_dt;
        m_check_dt = 0;
        NodeSB[] nodes = m_gfx.GetSimNodeBuffer();
        foreach (Group group in m_groups)
        {
            if (!group.dead)
                Check(group, nodes, step);
        }
    }

    public string GetStats()
    {
        // Three groups with one dead start as "3/1"; a group then reads like " [0,1 X p2 b4]",
        // with its flares, the dead mark, and its pane and beam counts.
        var text = new System.Text.StringBuilder();
        text.Append(m_groups.Count).Append('/').Append(m_groups.Count(group => group.dead));
        foreach (Group group in m_groups)
        {
            text.Append(" [").Append(string.Join(",", group.flares)).Append(group.dead ? " X" : "");
            text.Append(" p").Append(group.panes.Sum(panes => panes.Length)).Append(" b").Append(group.beams.Length);
            if (s_log)
                text.Append(Invariant($" e{group.pk:0.0}/{group.now:0.0} t{group.pk_run:0.00}"));
            text.Append(']');
        }
        return text.ToString();
    }

    private static IEnumerable<List<int>> GroupFlares(Actor actor)
    {
        var groups = new Dictionary<(int, int, int), List<int>>();
        // Keeps the groups in the order their first lamp appears, without relying on how a
        // dictionary enumerates.
        var order = new List<List<int>>();
        for (int i = 0; i < actor.ar_flares.Count; i++)
        {
            flare_t flare = actor.ar_flares[i];
            if (flare.fl_type == FlareType.DASHBOARD || !HasNodes(flare, actor.ar_num_nodes))
                continue;
            // Sorted so that the order of the nodes does not matter: lamps on 5, 9, 7 and on 7, 5,
            // 9 share a group.
            Span<int> triple = [flare.noderef, flare.nodex, flare.nodey];
            triple.Sort();
            var key = (triple[0], triple[1], triple[2]);
            if (!groups.TryGetValue(key, out var members))
            {
                groups[key] = members = [];
                order.Add(members);
            }
            members.Add(i);
        }
        return order;
    }

    private static bool HasNodes(flare_t flare, int count) =>
        (uint)flare.noderef < count && (uint)flare.nodex < count && (uint)flare.nodey < count;

    private static Group BuildGroup(Actor actor, NodeSB[] nodes, ILenses? glass, List<int> members)
    {
        var lamps = members.ConvertAll(i => FlarePos(actor.ar_flares[i], nodes));
        flare_t first = actor.ar_flares[members[0]];
        int[] triple = [first.noderef, first.nodex, first.nodey];
        Array.Sort(triple);
        // The distance from a node to the nearest lamp of the group.
        float Reach(int node) => lamps.Min(lamp => Vector3.Distance(nodes[node].AbsPosition, lamp));

        var local = triple.Where(node => Reach(node) <= LOCAL_R).ToList();
        // With no node in range, the closest one stands in, so that there is still a node to look
        // for mounting beams from.
        if (local.Count == 0)
            local.Add(triple.MinBy(Reach));
        var pa = new List<int>();
        var pb = new List<int>();
        // Three local nodes give three pairs, two give one, and a single node gives none.
        for (int i = 0; i < local.Count; i++)
        {
            for (int j = i + 1; j < local.Count; j++)
            {
                pa.Add(local[i]);
                pb.Add(local[j]);
            }
        }
        int nlocal = pa.Count;

        var beams = new List<int>();
        for (int b = 0; b < actor.ar_num_beams; b++)
        {
            ref readonly beam_t beam = ref actor.ar_beams[b];
            if (!beam.IsPlain || beam.bm_inter_actor || beam.bm_disabled || beam.detacher_group != 0)
                continue;
            bool firstLocal = local.Contains(beam.p1);
            // Passes over beams with both ends or neither end among the local nodes; a mounting
            // beam has exactly one there.
            if (firstLocal == local.Contains(beam.p2))
                continue;
            int far = firstLocal ? beam.p2 : beam.p1;
            // Leaves out beams to the triple's own nodes and those touching a tyre node, so that
            // neither can break the lamp as a mount.
            if (triple.Contains(far) || actor.ar_nodes[beam.p1].nd_tyre_node || actor.ar_nodes[beam.p2].nd_tyre_node)
                continue;
            if (Reach(far) > MOUNT_R)
                continue;
            // The beam and its pair are added together; gone and the strain check rely on this
            // matching order.
            beams.Add(b);
            pa.Add(beam.p1);
            pb.Add(beam.p2);
        }

        var group = new Group
        {
            flares = [.. members],
            pa = [.. pa],
            pb = [.. pb],
            beams = [.. beams],
            nlocal = nlocal,
            gone = new bool[beams.Count],
            rest = new float[pa.Count],
            panes = [.. lamps.Select(lamp => FindPanes(glass, lamp))],
        };
        // A first reference only; Capture measures the lengths again before any check runs.
        for (int i = 0; i < group.rest.Length; i++)
            group.rest[i] = Vector3.Distance(nodes[group.pa[i]].AbsPosition, nodes[group.pb[i]].AbsPosition);
        return group;
    }

    private static int[] FindPanes(ILenses? glass, Vector3 lamp)
    {
        if (glass == null)
            return [];
        var panes = new List<int>();
        glass.FindLensPanes(lamp, PANE_RADIUS, PANE_TIE, panes);
        return [.. panes];
    }

    /// <summary>
    /// Also clears lamps broken by their lens; if the pane is still shattered, the next check
    /// breaks them again.
    /// </summary>
    private void Revive()
    {
        foreach (Group group in m_groups)
        {
            group.dead = false;
            group.over_checks = 0;
            group.over_time = 0;
            foreach (int flare in group.flares)
                m_actor.ar_flares[flare].broken = false;
        }
        m_reset_pending = false;
    }

    /// <summary>The current pose counts as the undamaged one from here on.</summary>
    private void Capture()
    {
        m_check_dt = 0;
        m_settled = true;
        NodeSB[] nodes = m_gfx.GetSimNodeBuffer();
        foreach (Group group in m_groups)
        {
            for (int i = 0; i < group.rest.Length; i++)
                group.rest[i] = Vector3.Distance(nodes[group.pa[i]].AbsPosition, nodes[group.pb[i]].AbsPosition);
            // Remembers breaks that predate this pose, so that only later ones kill the group.
            for (int i = 0; i < group.beams.Length; i++)
                group.gone[i] = m_actor.ar_beams[group.beams[i]].bm_broken;
            group.pk = group.now = group.run = group.pk_run = 0;
        }
    }

    private void Check(Group group, NodeSB[] nodes, float step)
    {
        if (m_glass != null)
            CheckLenses(group);
        if (s_log)
            Measure(group, nodes, step);

        // A broken beam kills at once, ahead of the strain test, which needs time to confirm.
        for (int i = 0; i < group.beams.Length; i++)
        {
            if (!group.gone[i] && m_actor.ar_beams[group.beams[i]].bm_broken)
            {
                var beam = m_actor.ar_beams[group.beams[i]];
                Kill(group, $"beam {beam.p1}-{beam.p2} broke");
                return;
            }
        }

        int pair = FirstOverStrained(group, nodes, out float dl);
        if (pair < 0)
        {
            // One check within the limits starts the confirmation over, so short flexing does not
            // add up.
            group.over_checks = 0;
            group.over_time = 0;
            return;
        }
        // The first strained check adds no time, since the strain may only just have begun. With
        // steps of 0.0167, the fourth check in a row reaches 0.05 and kills; even with a long
        // step, two are needed.
        if (group.over_checks > 0)
            group.over_time += step;
        group.over_checks++;
        if (group.over_time >= CONFIRM_TIME)
            Kill(
                group,
                Invariant($"strain {group.pa[pair]}-{group.pb[pair]} rest {group.rest[pair]:0.000} dl {dl:0.000}")
            );
    }

    private void CheckLenses(Group group)
    {
        for (int k = 0; k < group.flares.Length; k++)
        {
            // Lamps already broken are skipped, so each loss is counted once and the group's other
            // lamps stay lit.
            flare_t flare = m_actor.ar_flares[group.flares[k]];
            if (flare.broken || !AnyShattered(m_glass!, group.panes[k]))
                continue;
            flare.broken = true;
            s_stat_kills++;
            if (s_log)
                Log.Info($"[Qor] lamp kill '{m_actor.ar_design_name}' flare {group.flares[k]}: lens");
        }
    }

    /// <summary>Whether one of a lens's panes is shattered; a loop, since this runs every few frames per lamp.</summary>
    private static bool AnyShattered(ILenses glass, int[] panes)
    {
        foreach (int pane in panes)
        {
            if (glass.IsPaneShattered(pane))
                return true;
        }
        return false;
    }

    /// <summary>The first pair stretched or squashed past both limits; a mount already broken at capture is ignored.</summary>
    private static int FirstOverStrained(Group group, NodeSB[] nodes, out float dl)
    {
        for (int i = 0; i < group.rest.Length; i++)
        {
            dl = PairChange(group, nodes, i);
            // The test against zero drops the marker that PairChange gives for pairs to ignore.
            if (dl >= 0 && dl >= MIN_DL && dl >= STRAIN * group.rest[i])
                return i;
        }
        dl = 0;
        return -1;
    }

    /// <summary>Negative for a pair that the check passes over.</summary>
    private static float PairChange(Group group, NodeSB[] nodes, int i)
    {
        // Very short rest lengths are left out, which also keeps Measure from dividing by zero.
        // Only pairs past nlocal have a beam to look up.
        if (group.rest[i] < MinRest || (i >= group.nlocal && group.gone[i - group.nlocal]))
            return -1;
        float length = Vector3.Distance(nodes[group.pa[i]].AbsPosition, nodes[group.pb[i]].AbsPosition);
        // Stretching and squashing count alike.
        return MathF.Abs(length - group.rest[i]);
    }

    private static void Measure(Group group, NodeSB[] nodes, float step)
    {
        float ratio = 0;
        for (int i = 0; i < group.rest.Length; i++)
        {
            float dl = PairChange(group, nodes, i);
            // Taking the smaller of the two ratios makes 1 the point where both limits are met: a
            // change of 0.03 on a rest of 0.5 gives 3 and 0.75, so 0.75.
            if (dl >= 0)
                ratio = MathF.Max(ratio, MathF.Min(dl / MIN_DL, dl / (STRAIN * group.rest[i])));
        }
        group.pk = MathF.Max(group.pk, ratio);
        group.now = ratio;
        // Unlike over_time, this also counts the step of the first check over the limit.
        group.run = ratio >= 1 ? group.run + step : 0;
        group.pk_run = MathF.Max(group.pk_run, group.run);
    }

    private void Kill(Group group, string reason)
    {
        // Update skips the group from here on, until Revive clears this.
        group.dead = true;
        s_stat_kills++;
        foreach (int flare in group.flares)
            m_actor.ar_flares[flare].broken = true;
        if (s_log)
            Log.Info($"[Qor] lamp kill '{m_actor.ar_design_name}' flares {string.Join(",", group.flares)}: {reason}");
    }

    /// <summary>
    /// Keeps a point as the decimal mark whatever the system's culture.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
