using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;

namespace Varnok.Game.Collision.Points;

// Chooses the actors that the owner may touch, and makes its cabs look more often when they close in fast.
public sealed partial class PointColDetector
{
    /// <summary>(4 m/s)²: faster than this, a node could cross a cab between two of its scheduled tests.</summary>
    private const float FastSpeedSquared = 16f;

    private const int DUMMY_NEAR_STEPS = 16;

    /// <summary>Metres that a dummy may travel between two tests of a cab near it.</summary>
    private const float DUMMY_TEST_TRAVEL = 0.03f;
    private const float DUMMY_NEAR_PAD = 0.2f;

    /// <summary>The life of a near list, plus the longest that a cab goes untested.</summary>
    private const int DummyNearLookAheadSteps = 28;
    private const float DummyNearMaxSpeed = 60f;
    private const float DummyRestSpeed = 0.001f;

    private readonly List<Actor> m_partner_actors = [];
    private readonly List<int> m_dummy_near = [];
    private List<int> m_collision_partners_scratch = [];
    private int m_scratch_points;

    /// <summary>The points no longer match the partners.</summary>
    private bool m_kd_stale;
    private int m_dummy_near_age;
    private int m_dummy_near_id = -1;

    /// <summary>A flailing limb makes a dummy look fast for a moment, so only a run of fast readings counts.</summary>
    private int m_dummy_fast_run;

    /// <summary>The partners of the last selection by broadphase; empty after a full scan.</summary>
    public List<Actor> GetCollisionPartnerActors() => m_partner_actors;

    /// <summary>Chooses the partners by looking at every actor, and brings the points up to date.</summary>
    /// <param name="ignoreState">Take actors that are not being simulated too.</param>
    public void UpdateInterPoint(bool ignoreState)
    {
        BeginSelection();
        foreach (Actor other in m_all_actors)
        {
            if (!MayTouch(other) || !(ignoreState || other.ar_update_physics))
                continue;
            if (!m_actor.ar_bounding_box.Intersects(other.ar_bounding_box))
                continue;

            Select(other);
            if (other.ar_crash_dummy)
                TestNow(m_actor.InterRates);
            if (RelativeSpeedSquared(other) > FastSpeedSquared)
                WakeCabs(other);
        }
        EndSelection(skipKd: false);
    }

    /// <summary>Chooses the partners from the table; false when that was unusable and every actor was looked at.</summary>
    /// <param name="skipKd">The partners' own trees will be queried, so the points need not follow.</param>
    public bool UpdateInterPoint(InterBroadphase? broadphase, bool skipKd)
    {
        int self = m_actor.ar_vector_index;
        bool listed = (uint)self < m_all_actors.Count && m_all_actors[self] == m_actor;
        if (!listed || broadphase?.Covers(m_all_actors.Count) != true || !broadphase.Awake(self))
        {
            UpdateInterPoint(ignoreState: false);
            return false;
        }

        BeginSelection();
        for (int i = 0; i < m_all_actors.Count; i++)
        {
            if (!Chooses(broadphase, self, i))
                continue;

            Select(m_all_actors[i]);
            m_partner_actors.Add(m_all_actors[i]);
            Reschedule(m_all_actors[i]);
        }
        EndSelection(skipKd);
        return true;
    }

    /// <summary>
    /// The partners that the next update will choose from the table, in its order, without choosing them; false when
    /// it will look at every actor instead.
    /// </summary>
    public bool PlanInterPoint(InterBroadphase? broadphase, List<Actor> partners)
    {
        partners.Clear();
        int self = m_actor.ar_vector_index;
        bool listed = (uint)self < m_all_actors.Count && m_all_actors[self] == m_actor;
        if (!listed || broadphase?.Covers(m_all_actors.Count) != true || !broadphase.Awake(self))
            return false;

        for (int i = 0; i < m_all_actors.Count; i++)
        {
            if (Chooses(broadphase, self, i))
                partners.Add(m_all_actors[i]);
        }
        return true;
    }

    /// <summary>Drops every reference to an actor that is being deleted.</summary>
    public void ForgetActor(Actor deleted)
    {
        m_partner_actors.Clear();
        if (!m_collision_partners.Contains(deleted.ar_instance_id))
            return;

        Array.Clear(m_pointid_nodes);
        m_kd_stale = true;
    }

    private bool Chooses(InterBroadphase broadphase, int self, int other) =>
        broadphase.Awake(other)
        && broadphase.Overlap(self, other)
        && (broadphase.Moving(self) || broadphase.Moving(other))
        && MayTouch(m_all_actors[other]);

    private static void TestNow(Span<collcab_rate_t> rates)
    {
        foreach (ref collcab_rate_t schedule in rates)
            schedule.rate = 0;
    }

    /// <summary>The most steps that a cab near a dummy may skip.</summary>
    private static int DummyRateCap(float speed, bool fast)
    {
        int limit = EngineFixes.dummy_rate_cap;
        if (!EngineFixes.dummy_fast_near || limit <= 0)
            return fast ? 0 : limit;
        if (speed <= DummyRestSpeed)
            return limit;
        return Math.Clamp((int)(DUMMY_TEST_TRAVEL / (speed * SimConstants.PHYSICS_DT)) - 1, 0, limit);
    }

    /// <summary>
    /// Whether the owner's surfaces meet the other's points: never when either names the other as the one actor its
    /// contacts ignore, as a dummy held in its car's cabin does, the cabin standing in for the car's whole shape.
    /// </summary>
    private bool MayTouch(Actor other) =>
        other != m_actor
        && other.ar_dummy_ignore_id != m_actor.ar_instance_id
        && m_actor.ar_dummy_ignore_id != other.ar_instance_id;

    private float RelativeSpeedSquared(Actor other) =>
        m_actor.ar_num_nodes > 0 && other.ar_num_nodes > 0
            ? Vector3.DistanceSquared(m_actor.ar_nodes[0].Velocity, other.ar_nodes[0].Velocity)
            : 0f;

    private void BeginSelection()
    {
        m_partner_actors.Clear();
        m_collision_partners_scratch.Clear();
        m_scratch_points = 0;
    }

    private void Select(Actor partner)
    {
        m_collision_partners_scratch.Add(partner.ar_instance_id);
        m_scratch_points += partner.ar_num_contactable_nodes;
    }

    private void EndSelection(bool skipKd)
    {
        m_actor.ar_collision_relevant = m_scratch_points > 0;
        bool samePartners = CollectionsMarshal
            .AsSpan(m_collision_partners_scratch)
            .SequenceEqual(CollectionsMarshal.AsSpan(m_collision_partners));
        if (!samePartners || m_scratch_points != m_object_list_size)
        {
            (m_collision_partners, m_collision_partners_scratch) = (m_collision_partners_scratch, m_collision_partners);
            m_object_list_size = m_scratch_points;
            Array.Clear(m_pointid_nodes);
            m_kd_stale = true;
        }

        if (skipKd)
        {
            m_kd_stale = true;
            return;
        }

        if (m_kd_stale)
            update_structures_for_contacters(ignoreInternal: false, skipTyres: false);
        else
            refresh_node_positions();
        m_kd_stale = false;
        m_kd.ResetRoot();
    }

    private void Reschedule(Actor partner)
    {
        float speedSquared = RelativeSpeedSquared(partner);
        bool fast = speedSquared > FastSpeedSquared;
        bool withDummy = partner.ar_crash_dummy || m_actor.ar_crash_dummy;
        if (withDummy && EngineFixes.dummy_fast_steps > 0)
        {
            m_dummy_fast_run = fast ? m_dummy_fast_run + 1 : 0;
            fast = m_dummy_fast_run >= EngineFixes.dummy_fast_steps;
        }

        if (partner.ar_crash_dummy)
            CapRatesForDummy(partner, MathF.Sqrt(speedSquared), fast);
        if (fast && !(withDummy && EngineFixes.dummy_no_cab_wake))
            WakeCabs(partner);
    }

    private void WakeCabs(Actor partner)
    {
        TestNow(m_actor.IntraRates);
        TestNow(m_actor.InterRates);
        TestNow(partner.IntraRates);
        TestNow(partner.InterRates);
    }

    private void CapRatesForDummy(Actor dummy, float speed, bool fast)
    {
        int cap = DummyRateCap(speed, fast);
        Span<collcab_rate_t> rates = m_actor.InterRates;
        if (!EngineFixes.dummy_tri_near || (cap <= 0 && !EngineFixes.dummy_fast_near))
        {
            foreach (ref collcab_rate_t schedule in rates)
                schedule.rate = cap > 0 ? Math.Min(schedule.rate, cap) : 0;
            return;
        }

        if (m_dummy_near_age < 1 || m_dummy_near_id != dummy.ar_instance_id)
            BuildDummyNear(dummy, MathF.Min(speed, DummyNearMaxSpeed));
        m_dummy_near_age--;
        foreach (int cab in m_dummy_near)
            rates[cab].rate = Math.Min(rates[cab].rate, cap);
    }

    private void BuildDummyNear(Actor dummy, float speed)
    {
        Aabb reach = dummy.ContactBox.Grown(speed * DummyNearLookAheadSteps * SimConstants.PHYSICS_DT + DUMMY_NEAR_PAD);
        m_dummy_near.Clear();
        m_dummy_near.EnsureCapacity(m_actor.ar_num_collcabs);
        for (int i = 0; i < m_actor.ar_num_collcabs; i++)
        {
            if (!m_actor.CollisionCab(i).BoundsIn(m_actor.ar_nodes).IsApartFrom(reach))
                m_dummy_near.Add(i);
        }
        m_dummy_near_age = DUMMY_NEAR_STEPS;
        m_dummy_near_id = dummy.ar_instance_id;
    }
}
