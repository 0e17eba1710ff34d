/*
 * Update first lets resting actors fall asleep, then spreads wakefulness out from the player and
 * from the actors whose sleep counter is zero, so that a sleeper about to be touched is awake
 * again before the call ends. Sleep comes by two routes: CountRest sends an actor to sleep alone
 * after a long slow spell, and, with sleep tiers on, SleepRestingGroups does so sooner for whole
 * groups of touching actors. The group search and the waking both mark actors in m_visited, which
 * is cleared before each of them.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Maths;
using static Varnok.Game.Sim.Records.ActorState;

namespace Varnok.Game.Sim.Loop;

/// <summary>
/// Puts actors that have come to rest to sleep, and wakes those that something is about to touch. Touching actors
/// sleep together; one that stays slow for long enough sleeps regardless. Main thread, while no task is pending.
/// </summary>
internal sealed class SleepPass(List<Actor> actors)
{
    private const float RestSpeedSquared = 0.01f;

    /// <summary>
    /// Both the result of GatherGroup and its list of work still to do. It is refilled for each
    /// group.
    /// </summary>
    private readonly List<Actor> m_sleep_group = [];
    /// <summary>
    /// Indexed by ar_vector_index, which must therefore be below the number of actors.
    /// </summary>
    private bool[] m_visited = [];
    private float m_sleep_group_time;

    /// <summary>While set, nothing is put to sleep.</summary>
    public bool ForcedAwake { get; set; }

    /// <summary>Seconds for which an actor must be still before it may sleep with its group.</summary>
    public static float SleepTime(Actor actor)
    {
        // The recalibration of the damage model needs to watch the actor at rest first.
        bool awaitsCalibration =
            actor.m_damage_model_state == Actor.DamageModelState.WAITING
            && !actor.ar_disable_damage_model
            && App.sim_damage_model.getInt() >= 1;
        if (
            awaitsCalibration
            || actor.ar_num_buoycabs > 0
            || actor.ar_driveable is ActorType.AIRPLANE or ActorType.BOAT
        )
            return EngineFixes.SLEEP_TIME_OLD;

        bool isVehicle =
            actor.ar_driveable != ActorType.NOT_DRIVEABLE || actor.ar_engine is not null || actor.ar_num_wheels > 0;
        // Even a tuned time stays within the limits, so no actor waits longer here than those
        // returned above.
        return Math.Clamp(
            isVehicle ? EngineFixes.sleep_time : EngineFixes.sleep_time_prop,
            EngineFixes.SLEEP_TIME_MIN,
            EngineFixes.SLEEP_TIME_OLD
        );
    }

    public void Update(Actor? player, float dt)
    {
        // While forced awake, the rest counters do not advance either.
        if (!ForcedAwake)
            PutRestingToSleep(player, dt);

        ClearVisited();
        // A null player matches neither state. A sleeping player is woken on every update,
        // whatever put it to sleep.
        if (player?.ar_state is LOCAL_SLEEPING or LOCAL_SIMULATED)
        {
            Wake(player);
            RecursiveActivation(player);
        }

        foreach (var actor in actors)
        {
            // CountRest resets the counter of an actor that moves, so zero picks out the moving
            // and the freshly woken. One that is itself at rest disturbs nobody.
            if (actor.ar_state == LOCAL_SIMULATED && actor.ar_sleep_counter == 0)
                RecursiveActivation(actor);
        }
    }

    public void WakeAll()
    {
        foreach (var actor in actors.Where(actor => actor.ar_state == LOCAL_SLEEPING))
            Wake(actor);
    }

    public void SendAllSleeping()
    {
        ForcedAwake = false;
        // Only the state changes here. The next Update wakes the player again, with whatever it
        // reaches.
        foreach (var actor in actors.Where(actor => actor.ar_state == LOCAL_SIMULATED))
            actor.ar_state = LOCAL_SLEEPING;
    }

    private static void Wake(Actor actor)
    {
        actor.ar_state = LOCAL_SIMULATED;
        actor.ResetSleepCounters();
    }

    /// <summary>
    /// AI actors are never counted or ready, so one that is awake also keeps the group it touches
    /// awake.
    /// </summary>
    private static bool MayRest(Actor actor) => actor.ar_state == LOCAL_SIMULATED && actor.ar_driveable != ActorType.AI;

    private static bool IsReady(Actor actor, Actor? player) =>
        actor != player && MayRest(actor) && actor.m_sleep_still_time >= SleepTime(actor);

    private static bool CheckActorCollAabbIntersect(Actor a, Actor b) =>
        AnyTouch(
            Boxes(a.ar_collision_bounding_boxes, ref a.ar_bounding_box),
            Boxes(b.ar_collision_bounding_boxes, ref b.ar_bounding_box)
        );

    /// <summary>
    /// Waking goes by the predicted boxes, so that a sleeper is simulated before the mover arrives.
    /// Grouping goes by the current ones.
    /// </summary>
    private static bool PredictActorCollAabbIntersect(Actor a, Actor b) =>
        AnyTouch(
            Boxes(a.ar_predicted_coll_bounding_boxes, ref a.ar_predicted_bounding_box),
            Boxes(b.ar_predicted_coll_bounding_boxes, ref b.ar_predicted_bounding_box)
        );

    /// <summary>
    /// Without group boxes, the whole box serves as a span of one. The span looks straight into the
    /// list's storage, so the list must not change while it is in use.
    /// </summary>
    private static ReadOnlySpan<Bounds> Boxes(List<Bounds> groups, ref Bounds whole) =>
        groups.Count > 0 ? CollectionsMarshal.AsSpan(groups) : new Span<Bounds>(ref whole);

    private static bool AnyTouch(ReadOnlySpan<Bounds> these, ReadOnlySpan<Bounds> those)
    {
        foreach (var one in these)
        {
            foreach (var other in those)
            {
                if (one.Intersects(other))
                    return true;
            }
        }

        return false;
    }

    private static void CountRest(Actor actor, bool isPlayer, float dt)
    {
        if (actor.m_avg_node_velocity.LengthSquared() > RestSpeedSquared)
        {
            actor.ResetSleepCounters();
            return;
        }

        actor.ar_sleep_counter += dt;
        bool tiers = EngineFixes.sleep_tiers;
        // With tiers on, the player's slow time is counted, but it returns before both routes to
        // sleep.
        if (tiers && isPlayer)
            return;

        if (actor.ar_sleep_counter >= EngineFixes.SLEEP_TIME_OLD)
        {
            actor.ar_state = LOCAL_SLEEPING;
            ActorManager.s_stat_backstop_sleeps += tiers ? 1 : 0;
        }
        else if (tiers && dt > 0)
        {
            // Slow is not enough for the group route: the nodes must also have kept their places,
            // and one failed check starts the still time again from zero. A call with a dt of zero
            // leaves it as it was.
            actor.m_sleep_still_time = actor.NodesStillSince(EngineFixes.sleep_rest_disp)
                ? actor.m_sleep_still_time + dt
                : 0;
        }
    }

    /// <summary>A sleeping wreck stays a fixed obstacle for anything slow; a harder hit frees it for good.</summary>
    /// <summary>
    /// A crash-test dummy whose physics its system has paused (parked, seated or frozen) stays asleep when something
    /// touches its box: it could not move, and its system wakes it when it should.
    /// </summary>
    private static bool HeldByItsOwner(Actor sleeper) => sleeper.ar_crash_dummy && sleeper.ar_physics_paused;

    private static bool GivesWayTo(Actor sleeper, Actor mover)
    {
        if (!sleeper.ar_static_collide)
            return true;
        // With the broadphase off, a mover of whatever speed frees the wreck.
        if (EngineFixes.inter_broadphase && mover.m_avg_node_velocity.Length() < EngineFixes.traffic_static_wake_ms)
            return false;

        sleeper.ar_static_collide = false;
        sleeper.DiscardForces();
        return true;
    }

    private void PutRestingToSleep(Actor? player, float dt)
    {
        foreach (var actor in actors)
        {
            if (MayRest(actor))
                CountRest(actor, actor == player, dt);
        }

        if (!EngineFixes.sleep_tiers)
            return;

        m_sleep_group_time += dt;
        // The group search compares boxes actor against actor, so it runs at intervals and not on
        // every update.
        if (m_sleep_group_time < EngineFixes.SLEEP_GROUP_INTERVAL)
            return;

        m_sleep_group_time = 0;
        SleepRestingGroups(player);
    }

    private void SleepRestingGroups(Actor? player)
    {
        ClearVisited();
        foreach (var actor in actors)
        {
            // GatherGroup comes last because it marks actors and refills the list. The members of
            // a group that may not sleep stay marked, which saves gathering the same group again
            // from another member.
            if (m_visited[actor.ar_vector_index] || !IsReady(actor, player) || !GatherGroup(actor, player))
                continue;

            foreach (var member in m_sleep_group)
                member.ar_state = LOCAL_SLEEPING;
            ActorManager.s_stat_group_sleeps += m_sleep_group.Count;
        }
    }

    /// <summary>Collects the awake actors that touch this one, directly or not. True when all of them may sleep.</summary>
    private bool GatherGroup(Actor first, Actor? player)
    {
        m_sleep_group.Clear();
        m_sleep_group.Add(first);
        m_visited[first.ar_vector_index] = true;
        bool allReady = true;
        // The list grows while it is walked. If A touches B and B touches C, starting from A
        // gathers all three, although A and C are apart.
        for (int next = 0; next < m_sleep_group.Count; next++)
        {
            var member = m_sleep_group[next];
            // The walk goes on after a member that is not ready, so that the whole group ends up
            // marked.
            allReady &= IsReady(member, player);
            foreach (var other in actors)
            {
                if (
                    m_visited[other.ar_vector_index]
                    || other.ar_state != LOCAL_SIMULATED
                    || !CheckActorCollAabbIntersect(other, member)
                )
                    continue;
                m_visited[other.ar_vector_index] = true;
                m_sleep_group.Add(other);
            }
        }

        return allReady;
    }

    private void RecursiveActivation(Actor mover)
    {
        if (m_visited[mover.ar_vector_index])
            return;

        // Marked before the search, so that two actors touching each other do not call back and
        // forth without end.
        m_visited[mover.ar_vector_index] = true;
        foreach (var other in actors)
        {
            // GivesWayTo must stay last: it frees a wreck as a side effect, and before the box
            // test it would free distant ones. A wreck that holds is not marked, so a faster mover
            // can still free it in the same pass.
            bool disturbed = other.ar_state switch
            {
                _ when m_visited[other.ar_vector_index] => false,
                LOCAL_SIMULATED => CheckActorCollAabbIntersect(other, mover),
                LOCAL_SLEEPING => !HeldByItsOwner(other)
                    && PredictActorCollAabbIntersect(other, mover)
                    && GivesWayTo(other, mover),
                _ => false,
            };
            if (!disturbed)
                continue;

            // An actor already awake passes through here too, which restarts its rest count:
            // nothing falls asleep against a moving neighbour.
            Wake(other);
            RecursiveActivation(other);
        }
    }

    private void ClearVisited()
    {
        // A longer array is kept when actors leave, so its length may exceed their number.
        if (m_visited.Length < actors.Count || !EngineFixes.mt_hygiene)
            m_visited = new bool[actors.Count];
        else
            Array.Clear(m_visited);
    }
}
