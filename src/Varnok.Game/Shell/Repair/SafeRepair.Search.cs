/*
 * Chooses where to put a vehicle that is about to be repaired. FindSpot takes the actor's pose, or
 * a recently remembered one after an explosion, and tests that place with Fits; if it fails,
 * SearchAround lists trail points and rings of nearby places, sorts them by cost and takes the
 * first that fits. A null result means the repair happens where the vehicle lies. The candidate
 * list is static and rebuilt by each search, and the footprint must be updated before a pose is
 * read, since the pose depends on it.
 */
using System.Diagnostics;
using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.World;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Shell.Repair;

// The search: the place itself first, then the trail and rings around it, cheapest first.
public static partial class SafeRepair
{
    private const float TRAIL_RANGE = 60;
    private const float SEARCH_RADIUS = 12;
    private const float RING_STEP = 1;
    private const float TURN_COST = 1.5f;
    /// <summary>
    /// With the present radius and step, the rings offer at most 1987 places and the trail 24, so
    /// this limit is reached only if those constants change.
    /// </summary>
    private const int MAX_TRIES = 3000;
    private const float MARGIN_HERE = -0.05f;
    private const float MARGIN_MOVED = 0.15f;
    /// <summary>
    /// How far the sampled ground may lie above or below the vehicle's lowest point. Trail places
    /// use the tighter pair below, as their ground height was measured when they were recorded.
    /// </summary>
    private const float STEP_UP = 2;
    private const float STEP_DOWN = 4;
    private const float TRAIL_UP = 1;
    private const float TRAIL_DOWN = 1.5f;
    private const float POSE_MAX_AGE = 1;
    private const float DistinctHeadingDegrees = 15;

    private static readonly List<Candidate> s_candidates = [];

    /// <summary>Gives a place to repair the actor at, or null when it should be repaired where it lies.</summary>
    public static Spot? FindSpot(Actor actor, bool exploded)
    {
        if (App.g_game_context?.GetTerrain() is not { } terrain)
            return null;
        if (actor.ar_num_nodes == 0 || actor.ar_linked_actors.Count > 0)
            return null;

        UpdateShape(actor);
        // After an explosion the current node positions no longer describe a usable pose, so the
        // last one tracked is taken, if it is recent enough.
        if ((exploded ? RememberedPose(actor) : CurrentPose(actor)) is not { } pose)
            return null;

        long started = Stopwatch.GetTimestamp();
        var here = new Candidate(BoxCenter(pose.node0, pose.rot), pose.rot, pose.min_y, STEP_UP, STEP_DOWN);
        // The arguments are evaluated before the call, so s_reason still holds the refusal of this
        // place and not that of a later candidate.
        if (!Fits(terrain, actor, here, MARGIN_HERE, eye: null, out float bottom))
            return SearchAround(terrain, actor, here, pose.eye, (exploded ? "exploded, " : "") + s_reason, started);
        if (!exploded)
            return null;

        Log.Info($"[Qor|SafeRepair] exploded: repaired where it was {Clock.Time - s_pose_time:0.00} s before");
        return new Spot(Flat(pose.node0), pose.rot, bottom);
    }

    /// <summary>
    /// Both conditions matter: the stored pose may belong to another actor, or be left from before
    /// tracking stopped.
    /// </summary>
    private static Pose? RememberedPose(Actor actor) =>
        actor == s_pose_actor && Clock.Time - s_pose_time <= POSE_MAX_AGE ? s_pose : null;

    private static Spot? SearchAround(
        QorTerrain terrain,
        Actor actor,
        Candidate here,
        Vector3 eye,
        string why,
        long started
    )
    {
        ListCandidates(here);
        int tries = Math.Min(s_candidates.Count, MAX_TRIES);
        for (int i = 0; i < tries; i++)
        {
            var place = s_candidates[i];
            // A ring place must be visible from the vehicle's eye, so the search does not move it
            // through a wall. A trail place needs no such test, as a vehicle has already stood
            // there.
            if (!Fits(terrain, actor, place, MARGIN_MOVED, place.trail ? null : eye, out float bottom))
                continue;

            Log.Info(
                $"[Qor|SafeRepair] stuck on the spot ({why}): moved {Vector3.Distance(here.center, place.center):0.0} m "
                    + $"to a {(place.trail ? "trail" : "ring")} spot, heading {DegreesBetween(here.rot, place.rot):0} deg off "
                    + $"({i + 1} of {s_candidates.Count} tried, {MillisecondsSince(started):0.0} ms)"
            );
            // Undoes BoxCenter: candidates are footprint centres, while the spot is given for node
            // 0.
            return new Spot(Flat(place.center - ToBoxCenter(place.rot)), place.rot, bottom);
        }

        Log.Warning(
            $"[Qor|SafeRepair] stuck on the spot ({why}) and no free spot found "
                + $"({tries} tried, {MillisecondsSince(started):0.0} ms): repaired on the spot"
        );
        return null;
    }

    private static void ListCandidates(Candidate here)
    {
        s_candidates.Clear();
        // The trail comes first because its heading is needed for the rings, and because earlier
        // entries win at equal cost.
        float trailHeading = ListTrail(here);
        for (int ring = 0; ring * RING_STEP <= SEARCH_RADIUS; ring++)
            ListRing(here, ring * RING_STEP, trailHeading);
        // List.Sort does not keep the order of equal elements, so the insertion number settles
        // ties and the result stays repeatable.
        s_candidates.Sort(static (a, b) => (a.cost, a.order).CompareTo((b.cost, b.order)));
    }

    /// <summary>Gives the heading of the nearest trail point, or the present one when there is none.</summary>
    private static float ListTrail(Candidate here)
    {
        var (nearest, heading) = (float.MaxValue, here.rot);
        foreach (var point in s_trail)
        {
            float distance = Vector3.Distance(point.center, here.center);
            if (distance > TRAIL_RANGE)
                continue;

            Offer(new Candidate(point.center, point.rot, point.ground, TRAIL_UP, TRAIL_DOWN, trail: true), distance);
            if (distance < nearest)
                (nearest, heading) = (distance, point.rot);
        }
        return heading;
    }

    private static void ListRing(Candidate here, float radius, float trailHeading)
    {
        bool trailTurns = MathF.Abs(DegreesBetween(here.rot, trailHeading)) > DistinctHeadingDegrees;
        // Places lie about one step apart along the circle, but at least six to a ring: radius 1
        // gives 7 places, radius 12 gives 76.
        int count = radius == 0 ? 1 : Math.Max(6, Scalar.CeilToInt(MathF.Tau * radius / RING_STEP));
        for (int i = 0; i < count; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.Tau * i / count);
            var place = here with { center = here.center + radius * new Vector3(cos, 0, sin) };
            // At radius 0 the unturned place is the one just refused, so only turned versions are
            // offered there.
            if (radius > 0)
                Offer(place, radius);
            if (trailTurns)
                Offer(place with { rot = trailHeading }, radius + TURN_COST);
            // A quarter turn on the spot costs 3, as much as an unturned place 3 m away, and is
            // tried before it because ring 0 is listed earlier.
            Offer(place with { rot = here.rot - MathF.PI / 2 }, radius + 2 * TURN_COST);
            Offer(place with { rot = here.rot + MathF.PI / 2 }, radius + 2 * TURN_COST);
        }
    }

    /// <summary>
    /// The count is read before the add, so order equals the entry's index before sorting.
    /// </summary>
    private static void Offer(Candidate place, float cost) =>
        s_candidates.Add(place with { cost = cost, order = s_candidates.Count });

    private static float DegreesBetween(float from, float to) =>
        Scalar.DeltaAngle(from * Scalar.RadToDeg, to * Scalar.RadToDeg);

    private static double MillisecondsSince(long timestamp) => Stopwatch.GetElapsedTime(timestamp).TotalMilliseconds;

    /// <summary>Where node 0 goes (y is unused), the heading, and the height of the vehicle's lowest point.</summary>
    public readonly record struct Spot(Vector3 node0, float rot, float bottom);

    /// <summary>A footprint centre to try, whose ground may lie <c>up</c> above or <c>down</c> below <c>ref_y</c>.</summary>
    private readonly record struct Candidate(
        Vector3 center,
        float rot,
        float ref_y,
        float up,
        float down,
        float cost = 0,
        int order = 0,
        bool trail = false
    );
}
