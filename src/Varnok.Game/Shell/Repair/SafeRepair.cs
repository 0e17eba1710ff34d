/*
 * Records where the player's vehicle has been and supplies the geometry that the search and the
 * fit test share. Track runs repeatedly: it drops the trail when the terrain changes, refreshes
 * the footprint, stores the latest sane pose and, at intervals, adds a trail point if the vehicle
 * is upright, grounded and dry. UpdateShape must precede anything that uses the footprint,
 * including CurrentPose, because the body's reach and box centre come from it. Headings are undone
 * by Turn with the heading's own sign and applied with the opposite sign.
 */
using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Game.World;
using Varnok.Host.Scene;

namespace Varnok.Game.Shell.Repair;

/// <summary>
/// Finds a place where a repaired vehicle is not stuck. To that end it keeps a trail of where the player's vehicle
/// stood upright, and its last sane pose. Main thread, after the simulation task is joined.
/// </summary>
public static partial class SafeRepair
{
    private const float TRACK_INTERVAL = 0.25f;
    private const float TRAIL_SPACING = 3;
    private const int TRAIL_POINTS = 24;
    /// <summary>
    /// A greater move between two samples is taken for a jump to another place, not for driving,
    /// and empties the trail.
    /// </summary>
    private const float TRAIL_JUMP = 50;
    private const float POSE_MAX_SPEED = 1000;
    private const float LargestCoordinate = 100000;
    private const float MinUprightness = 0.9f;
    private const float AirborneMetres = 0.5f;
    private const float WadingMetres = 0.2f;

    private static readonly List<TrailPoint> s_trail = [];
    private static QorTerrain? s_trail_terrain;
    private static float s_track_timer;
    /// <summary>
    /// The centre at the last sample, kept even when no point was added, so that jumps are measured
    /// from sample to sample.
    /// </summary>
    private static Vector3 s_track_last;
    private static bool s_track_last_valid;

    // The footprint: the box around the undamaged vehicle, from its node 0, at heading 0.
    private static Actor? s_shape_actor;
    private static Vector3 s_lo;
    private static Vector3 s_hi;
    /// <summary>
    /// Height of the lowest node that can touch the ground, relative to node 0; s_lo.Y also counts
    /// nodes that cannot.
    /// </summary>
    private static float s_bottom;
    private static float s_up_sign;

    private static Actor? s_pose_actor;
    private static Pose s_pose;
    private static float s_pose_time;

    /// <summary>Parts flung farther than this from node 0 no longer count as the body.</summary>
    private static float BodyReach => Vector3.Distance(s_hi, s_lo) + 1;

    public static void Track(float dt)
    {
        var terrain = App.g_game_context?.GetTerrain();
        if (terrain != s_trail_terrain)
        {
            s_trail_terrain = terrain;
            s_trail.Clear();
            s_track_last_valid = false;
        }

        if (terrain is null || App.GetGameContext().GetPlayerActor() is not { ar_num_nodes: > 0 } vehicle)
            return;
        if (vehicle.ar_state is not (ActorState.LOCAL_SIMULATED or ActorState.LOCAL_SLEEPING))
            return;

        UpdateShape(vehicle);
        // The pose is renewed on each call and the trail only at intervals, because an explosion
        // needs a pose as fresh as possible.
        if (!TrackPose(vehicle))
            return;

        s_track_timer += dt;
        if (s_track_timer < TRACK_INTERVAL)
            return;

        s_track_timer = 0;
        SampleTrail(terrain, vehicle);
    }

    /// <summary>
    /// Drops the references to terrain and actors along with the trail. With s_pose_actor null,
    /// RememberedPose finds nothing until Track has stored a new pose.
    /// </summary>
    public static void Forget()
    {
        s_trail.Clear();
        s_candidates.Clear();
        s_trail_terrain = null;
        s_track_last_valid = false;
        s_shape_actor = null;
        s_pose_actor = null;
    }

    private static void SampleTrail(QorTerrain terrain, Actor vehicle)
    {
        var centre = BoxCenter(s_pose.node0, s_pose.rot);
        if (s_track_last_valid && Vector3.Distance(s_track_last, centre) > TRAIL_JUMP)
            s_trail.Clear();
        s_track_last = centre;
        s_track_last_valid = true;

        if (s_trail.Count > 0 && Vector3.Distance(s_trail[^1].center, centre) < TRAIL_SPACING)
            return;
        // The sign makes the cross product point up for an upright vehicle, whichever side its
        // roll node is on. On its roof the value turns negative and no point is recorded.
        if (Vector3.Cross(vehicle.GetCameraDir(), vehicle.GetCameraRoll()).Y * s_up_sign < MinUprightness)
            return;

        // The height is looked up from just above the lowest node, so a bridge or roof overhead is
        // not taken for the ground. A lowest node at 10.7 over ground at 10.1 is 0.6 m up and
        // counts as airborne.
        float ground = terrain.GetCollisions().getSurfaceHeightBelow(centre.X, centre.Z, s_pose.min_y + AirborneMetres);
        if (s_pose.min_y - ground > AirborneMetres || IsFlooded(terrain, centre, ground))
            return;

        if (s_trail.Count == TRAIL_POINTS)
            s_trail.RemoveAt(0);
        s_trail.Add(new TrailPoint(centre, ground, s_pose.rot));
    }

    /// <summary>
    /// Tests a point 0.2 m above the ground, so shallower water is allowed. A terrain without water
    /// is never flooded.
    /// </summary>
    private static bool IsFlooded(QorTerrain terrain, Vector3 place, float ground) =>
        terrain.getWater()?.IsUnderWater(place with { Y = ground + WadingMetres }) ?? false;

    private static void UpdateShape(Actor actor)
    {
        // The shape depends only on the initial node positions, so it is kept until another actor
        // is asked for. Callers rule out an actor without nodes, which would leave the extreme
        // starting values in place.
        if (actor == s_shape_actor)
            return;

        var initial = actor.ar_initial_node_positions;
        s_shape_actor = actor;
        s_lo = new Vector3(float.MaxValue);
        s_hi = new Vector3(float.MinValue);
        s_bottom = float.MaxValue;
        for (int node = 0; node < actor.ar_num_nodes; node++)
        {
            var local = Turn(initial[node] - initial[0], actor.m_spawn_rotation);
            s_lo = Vector3.Min(s_lo, local);
            s_hi = Vector3.Max(s_hi, local);
            if (!actor.ar_nodes[node].nd_no_ground_contact)
                s_bottom = MathF.Min(s_bottom, local.Y);
        }
        // Without a node that can touch the ground, the lowest node of all stands in.
        if (s_bottom == float.MaxValue)
            s_bottom = s_lo.Y;

        var centre = initial[actor.ar_main_camera_node_pos];
        var ahead = centre - initial[actor.ar_main_camera_node_dir];
        var across = centre - initial[actor.ar_main_camera_node_roll];
        // Turning about the vertical axis does not change the Y of a cross product, so the initial
        // positions need no turning here.
        s_up_sign = Vector3.Cross(ahead, across).Y < 0 ? -1 : 1;
    }

    private static bool TrackPose(Actor actor)
    {
        foreach (ref readonly var node in actor.Nodes)
        {
            // The negated comparison also refuses a speed that is not a number. A single wild node
            // refuses the pose, and the earlier one keeps its old time stamp.
            if (!IsFinite(node.AbsPosition) || !(node.Velocity.LengthSquared() < POSE_MAX_SPEED * POSE_MAX_SPEED))
                return false;
        }
        if (CurrentPose(actor) is not { } pose)
            return false;

        s_pose_actor = actor;
        s_pose = pose;
        s_pose_time = Clock.Time;
        return true;
    }

    private static Pose? CurrentPose(Actor actor)
    {
        var node0 = actor.ar_nodes[0].AbsPosition;
        float heading = actor.getRotation();
        // Only node 0 and the heading must be sound here, so a vehicle with some wild nodes still
        // gets a pose.
        if (!IsFinite(node0) || !float.IsFinite(heading))
            return null;
        return new Pose(node0, heading, BodyMinY(actor, node0), Eye(actor, node0));
    }

    private static float BodyMinY(Actor actor, Vector3 node0)
    {
        float reachSquared = BodyReach * BodyReach;
        float lowest = float.MaxValue;
        foreach (ref readonly var node in actor.Nodes)
        {
            // Ignores parts that have flown off, which could lie far below the body. A position
            // that is not a number fails the distance test as well.
            if (!node.nd_no_ground_contact && Vector3.DistanceSquared(node.AbsPosition, node0) <= reachSquared)
                lowest = MathF.Min(lowest, node.AbsPosition.Y);
        }
        return lowest == float.MaxValue ? node0.Y : lowest;
    }

    private static Vector3 Eye(Actor actor, Vector3 node0)
    {
        var eye = actor.ar_nodes[actor.ar_main_camera_node_pos].AbsPosition;
        // The camera node may have been torn off; then a point half a metre above node 0 serves as
        // the eye.
        return IsFinite(eye) && Vector3.Distance(eye, node0) <= BodyReach ? eye : node0 + new Vector3(0, 0.5f, 0);
    }

    private static Vector3 BoxCenter(Vector3 node0, float heading) => Flat(node0 + ToBoxCenter(heading));

    private static Vector3 ToBoxCenter(float heading) => Turn((s_lo + s_hi) / 2, -heading);

    private static Vector3 Turn(Vector3 point, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        // Turns about the vertical axis: (1, 0, 0) by a quarter turn becomes (0, 0, -1). The
        // negative angle undoes it.
        return new Vector3(point.X * cos + point.Z * sin, point.Y, point.Z * cos - point.X * sin);
    }

    private static Vector3 Flat(Vector3 point) => point with { Y = 0 };

    /// <summary>
    /// Comparisons with a value that is not a number are false, so such coordinates are refused
    /// together with huge ones.
    /// </summary>
    private static bool IsFinite(Vector3 point) =>
        Vector3.LessThanAll(Vector3.Abs(point), new Vector3(LargestCoordinate));

    private readonly record struct TrailPoint(Vector3 center, float ground, float rot);

    private readonly record struct Pose(Vector3 node0, float rot, float min_y, Vector3 eye);
}
