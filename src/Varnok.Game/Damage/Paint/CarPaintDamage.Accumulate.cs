/*
 * Turns contact slip, hits and beam strain into per-node scuff and gouge levels, and queues debris
 * events as paint breaks. Accumulate drives one pass: DamageNode treats each node not skipped and
 * hands sliding damage to RecordDirection, and LatchDirection then merges those directions into
 * one code. CrushScan follows when due, so it sees the contact time of the same pass. The
 * direction count, sum and reference are reset by each Accumulate call and mean nothing between
 * calls. Levels are only raised here, and a change sets m_dirty.
 */
using System.Numerics;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Damage.Paint;

// The per-frame damage step, right after the node buffer copy: slides, hits and crushed beams.
public sealed partial class CarPaintDamage
{
    private const float MIN_DIR = 0.1f;
    private const float MIN_DIR_SUM = 1e-6f;
    /// <summary>
    /// A squared distance: slip vectors less than 1e-5 apart count as unchanged.
    /// </summary>
    private const float LATCH_SAME_SQ = 1e-10f;
    private const float FLAKE_GOUGE_RISE = 0.02f;
    private const float FLAKE_BIG_RISE = 0.1f;
    private const float FLAKE_HIT = 9;
    private const float FLAKE_SLIP = 10;
    private const int FLAKES_PER_CALL = 4;
    private const float CRUSH_DEBRIS_RISE = 0.15f;
    private const int CRUSH_EVENTS_PER_SCAN = 2;

    /// <summary>Directions are made unsigned against this axis, which is in line with none of the frame's.</summary>
    private static readonly Vector3 CanonReference = new(0.36f, 0.48f, 0.8f);

    /// <summary>
    /// Starts each call from the settings; RecordDirection clears it when the car's frame can't be
    /// found, which stops direction work for that call.
    /// </summary>
    private bool m_dir_on;
    private bool m_basis_now;
    private bool m_has_ref;
    private Vector3 m_dir_ref;
    private Vector3 m_dir_sum;

    private static float Sat(float v) => Math.Clamp(v, 0, 1);

    /// <summary>
    /// On a length mismatch it returns before m_time moves, so the next valid call's step also
    /// spans the gap, up to MAX_DT.
    /// </summary>
    public void Accumulate(node_t[]? nodes, NodeSB[]? buffer, double t)
    {
        if (nodes == null || buffer == null || buffer.Length != m_n || nodes.Length < m_n)
            return;
        using var _ = s_pm_paint.Sample();
        // The first call, or a clock that ran backwards, gives a step of 0: growth over time
        // stops, but slip and hit targets still apply.
        float dt = double.IsNaN(m_time) ? 0 : (float)Math.Min(MAX_DT, Math.Max(0, t - m_time));
        m_time = t;

        float scuffRate = MathF.Max(0, EngineFixes.paint_scuff_rate);
        float gougeRate = MathF.Max(0, EngineFixes.paint_gouge_rate);
        bool debris = EngineFixes.crash_debris && m_actor.m_debris_ring != null;
        // Needs the setting on in the previous call too, because m_slip_prev is filled only while
        // it is on; otherwise stale vectors would pass for new contacts.
        bool latch = EngineFixes.paint_slip_latch && m_latch_on;
        m_latch_on = EngineFixes.paint_slip_latch;
        m_dir_on = m_basis_ok && EngineFixes.paint_look_v2 && m_dir_code != null;
        m_debris_flakes_frame = 0;
        m_dir_count = 0;
        m_dir_sum = Vector3.Zero;
        m_has_ref = false;
        m_basis_now = false;

        float[]? hits = m_actor.m_paint_hit;
        var centroid = Vector3.Zero;
        for (int i = 0; i < m_n; i++)
        {
            float hit = 0;
            // A hit is cleared once read, even on a skipped node, so it counts in one call only.
            if (hits != null && i < hits.Length && hits[i] != 0)
            {
                hit = hits[i];
                hits[i] = 0;
            }
            if (!m_skip[i])
                DamageNode(i, in nodes[i], buffer, hit, dt, t, scuffRate, gougeRate, latch, debris);
            centroid += buffer[i].AbsPosition;
        }
        m_centroid = centroid / m_n;

        if (m_dir_count > 0)
            LatchDirection();
        if (
            EngineFixes.paint_scratch_crush
            && m_cb_beam.Length > 0
            && t - m_crush_time >= CRUSH_PERIOD
            && (m_gfx.IsFlexCrashMode() || t - m_contact_time <= CRUSH_AFTER)
        )
        {
            m_crush_time = t;
            CrushScan(buffer, debris);
        }
        if (debris)
            DrainBreaks();
    }

    private void DamageNode(
        int i,
        in node_t node,
        NodeSB[] buffer,
        float hit,
        float dt,
        double t,
        float scuffRate,
        float gougeRate,
        bool latch,
        bool debris
    )
    {
        Vector3 slipVector = node.nd_last_collision_slip;
        float slip = 0;
        // Without ground contact, an unchanged slip vector is taken as left over from an earlier
        // contact and counts as 0.
        if (node.nd_has_ground_contact)
            slip = slipVector.Length();
        else if (latch && Vector3.DistanceSquared(slipVector, m_slip_prev[i]) >= LATCH_SAME_SQ)
            slip = slipVector.Length();
        // Stored before the early return, so quiet nodes also have a current vector to compare
        // with next time.
        if (EngineFixes.paint_slip_latch)
            m_slip_prev[i] = slipVector;
        if (MathF.Max(slip, hit) <= MIN_V)
            return;
        m_contact_time = t;

        float s0 = m_scuff[i];
        float g0 = m_gouge[i];
        float scuffTarget = MathF.Max(
            Sat((slip - SLIP_SCUFF_START) / SLIP_SCUFF_RANGE),
            HIT_SCUFF * Sat((hit - HIT_SCUFF_START) / HIT_SCUFF_RANGE)
        );
        float gougeTarget = MathF.Max(
            Sat((slip - SLIP_GOUGE_START) / SLIP_GOUGE_RANGE),
            HIT_GOUGE * Sat((hit - HIT_GOUGE_START) / HIT_GOUGE_RANGE)
        );
        // The target is a floor, not an addition: from 0.3, a target of 0.5 lifts the level to 0.5
        // and one of 0.2 leaves it. Growth by distance slid is then added, up to 1.
        float s1 = MathF.Min(1, MathF.Max(s0, scuffTarget) + dt * scuffRate * slip);
        float g1 = MathF.Min(1, MathF.Max(g0, gougeTarget) + dt * gougeRate * MathF.Max(slip - SLIP_GOUGE_GROWTH, 0));
        if (s1 != s0 || g1 != g0)
        {
            m_scuff[i] = s1;
            m_gouge[i] = g1;
            m_dirty = true;
            // Only slip has a direction, so damage led by a hit records none. The weight is the
            // damage just added.
            if (slip >= hit && m_dir_on)
                RecordDirection(i, slipVector, buffer, slip, (s1 - s0) + (g1 - g0));
        }

        bool flakes = hit >= FLAKE_HIT || slip >= FLAKE_SLIP;
        if (debris && g1 > g0 + FLAKE_GOUGE_RISE && flakes && m_debris_flakes_frame < FLAKES_PER_CALL)
        {
            m_debris_flakes_frame++;
            int count = g1 - g0 > FLAKE_BIG_RISE ? 2 : 1;
            m_debris.Add(new DebrisEvent(buffer[i].AbsPosition, buffer[i].Velocity, count));
        }
    }

    private void RecordDirection(int i, Vector3 slipVector, NodeSB[] buffer, float slip, float weight)
    {
        // The car's frame is worked out at most once per call, and only when a node needs it.
        if (!m_basis_now)
        {
            m_basis_now = true;
            m_dir_on = CamFrame(buffer, out m_bf, out m_bu, out m_bs);
            if (!m_dir_on)
                return;
        }
        Vector3 v = ToRest(slipVector);
        if (v.Length() <= MIN_DIR)
            return;
        v = Vector3.Normalize(v);
        // The first direction sets the side and later ones are flipped to it, so scrapes along +X
        // and -X add up instead of cancelling.
        if (!m_has_ref)
            (m_dir_ref, m_has_ref) = (v, true);
        else if (Vector3.Dot(v, m_dir_ref) < 0)
            v = -v;
        m_dir_nodes[m_dir_count] = i;
        m_dir_add[m_dir_count] = weight;
        m_dir_count++;
        m_dir_sum += slip * weight * v;
    }

    /// <summary>One code for every node that took directed damage in this frame.</summary>
    private void LatchDirection()
    {
        if (m_dir_sum.Length() <= MIN_DIR_SUM)
            return;
        ushort code = DirCode(CanonAxis(Vector3.Normalize(m_dir_sum)));
        if (code == 0)
            return;
        // A matching code gains weight; a different one must outweigh it. Against a stored 0.3, a
        // new 0.2 is dropped and 0.4 takes over.
        for (int k = 0; k < m_dir_count; k++)
        {
            int node = m_dir_nodes[k];
            float w = m_dir_add[k];
            if (m_dir_code![node] == code)
                m_dir_w![node] += w;
            else if (w > m_dir_w![node])
                (m_dir_code[node], m_dir_w[node]) = (code, w);
        }
    }

    /// <summary>A direction made unsigned, since a scrape looks the same both ways.</summary>
    private static Vector3 CanonAxis(Vector3 d) => Vector3.Dot(d, CanonReference) < 0 ? -d : d;

    /// <summary>An octahedral code of a unit vector in 16 bits, in steps of 8 per byte; 0 only for no direction.</summary>
    public static ushort DirCode(Vector3 d)
    {
        float a = MathF.Abs(d.X) + MathF.Abs(d.Y) + MathF.Abs(d.Z);
        if (a <= 1e-6f)
            return 0;
        float u = d.X / a;
        float v = d.Y / a;
        // Folds the lower half outwards. SignOf(0) must be 1: (0,0,-1) then lands on (1,1), not on
        // the centre used by (0,0,1).
        if (d.Z < 0)
            (u, v) = ((1 - MathF.Abs(v)) * SignOf(u), (1 - MathF.Abs(u)) * SignOf(v));
        return (ushort)(CodeByte(u) * 256 + CodeByte(v));
    }

    private static float SignOf(float c) => c < 0 ? -1 : 1;

    /// <summary>
    /// The lower clamp of 1 keeps 0 free to mean no direction; zero input gives 128.
    /// </summary>
    private static int CodeByte(float c) =>
        Math.Clamp((int)MathF.Round(c * 127 / DIR_STEP, MidpointRounding.ToEven) * DIR_STEP + 128, 1, 255);

    private void CrushScan(NodeSB[] buffer, bool debris)
    {
        using var _ = s_pm_crush.Sample();
        int events = 0;
        for (int k = 0; k < m_cb_beam.Length; k++)
        {
            float l0 = m_cb_l0[k];
            // Stretch and squash count alike: a rest length of 2 now at 1.5 gives 0.25.
            float strain =
                MathF.Abs(Vector3.Distance(buffer[m_cb_p1[k]].AbsPosition, buffer[m_cb_p2[k]].AbsPosition) - l0) / l0;
            // The smaller of two scans makes a single-scan spike harmless.
            float s = MathF.Min(strain, m_cb_prev[k]);
            // Stored before the skip, since the next scan needs this strain even if the beam does
            // nothing now.
            m_cb_prev[k] = strain;
            if (s <= CRUSH_START || m_actor.ar_beams[m_cb_beam[k]].bm_disabled)
                continue;

            float d = Sat((s - CRUSH_START) / (CRUSH_FULL - CRUSH_START));
            // Starts at CRUSH_TEAR and is full at twice that strain.
            float tear = Sat((s - CRUSH_TEAR) / CRUSH_TEAR);
            float gougeTarget = CRUSH_GOUGE * d + CRUSH_TEAR_GOUGE * tear;
            float scuffTarget = CRUSH_SCUFF * d;
            // Gives 2 below half crush, 3 from half, and 4 only at full.
            int count = 2 + (int)(2 * d);
            foreach (int node in (ReadOnlySpan<int>)[m_cb_p1[k], m_cb_p2[k]])
            {
                // Raised to the target, not added, so repeated scans of the same bend do no more
                // damage and a shared node keeps its worst beam.
                if (gougeTarget > m_gouge[node])
                {
                    float rise = gougeTarget - m_gouge[node];
                    m_gouge[node] = gougeTarget;
                    m_dirty = true;
                    // The event cap limits debris only; the damage still applies.
                    if (debris && rise >= CRUSH_DEBRIS_RISE && events < CRUSH_EVENTS_PER_SCAN)
                    {
                        events++;
                        m_debris.Add(new DebrisEvent(buffer[node].AbsPosition, buffer[node].Velocity, count));
                    }
                }
                if (scuffTarget > m_scuff[node])
                {
                    m_scuff[node] = scuffTarget;
                    m_dirty = true;
                }
            }
        }
    }
}
