using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Game.Collision.Points;
using Varnok.Game.Def.Model;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Reports;

namespace Varnok.Game.Collision.Cabs;

/// <summary>
/// Cab contact straight from the actors, for when the kernels are off: their reference, without contact modes, push
/// caps or rules for crash dummies.
/// </summary>
public static class DynamicCollisions
{
    /// <summary>The surface id recorded on a node touched by cabs that have no surface of their own.</summary>
    private const int NoSurface = -1;

    // The contacts of the actor whose cabs are in the pass between actors, which is serial.
    private static readonly SharedStops s_shared_stops = new();

    /// <summary>An actor's cabs against its own contacters. Runs on the thread that steps it.</summary>
    public static void ResolveIntraActorCollisions(Actor actor, PointColDetector detector, float dt)
    {
        const int hotSteps = DynamicCollisionKernels.DefaultHotSteps;
        new SelfContact(
            actor.AllCabs(actor.IntraRates),
            ResponseOf(actor, dt),
            actor.Tyres,
            hotSteps,
            skipDegenerate: false
        ).Resolve(detector);
    }

    /// <summary>An actor's cabs against its partners' nodes. Simulation thread.</summary>
    /// <param name="step">The serial of the physics step.</param>
    public static void ResolveInterActorCollisions(Actor actor, PointColDetector detector, float dt, long step)
    {
        CabResponse response = ResponseOf(actor, dt) with { Owner = actor.ar_instance_id, Step = step };

        Span<collcab_rate_t> rates = actor.InterRates;
        s_shared_stops.Begin(actor.ar_num_nodes);
        for (int i = 0; i < rates.Length; i++)
        {
            if (!rates[i].IsDueForOthers())
                continue;

            Cab cab = actor.CollisionCab(i);
            float reach = MathF.Max(response.Range, DynamicCollisionKernels.INTER_GRIP_DEPTH);
            ReadOnlySpan<int> hits = detector.query(cab.BoundsIn(actor.ar_nodes).Grown(reach));
            if (hits.IsEmpty)
                rates[i].rate++;
            else if (ResolveHits(actor, cab, i, response, detector, hits, out bool foundCar))
                rates[i].rate = 0;
            else if (foundCar && response.HoldsCrossed)
                rates[i].KeepWatching();
        }
        s_shared_stops.Resolve(response, actor.ar_nodes);
    }

    /// <summary>
    /// The cabs' own surface, or for an actor that has none the map's default surface, as for a static triangle
    /// without one; the nodes it touches then record no surface.
    /// </summary>
    private static CabResponse ResponseOf(Actor actor, float dt) =>
        new(
            new GroundModelNative(actor.ar_submesh_ground_model ?? actor.m_terrain.m_collisions.defaultgm),
            actor.ar_submesh_ground_model?.gm_id ?? NoSurface,
            actor.ar_collision_range,
            dt,
            HoldsCrossed: !actor.ar_crash_dummy
        );

    private static bool ResolveHits(
        Actor actor,
        Cab cab,
        int collcab,
        in CabResponse response,
        PointColDetector detector,
        ReadOnlySpan<int> hits,
        out bool foundCar
    )
    {
        TriTransform transform = cab.TransformIn(actor.ar_nodes);
        bool touched = false;
        foundCar = false;
        foreach (int actorId in detector.ActorsOf(hits))
        {
            if (detector.GetActorById(actorId) is not { } partner)
                continue;

            foundCar |= !partner.ar_crash_dummy;
            foreach (int hit in hits)
            {
                if (detector.PointOf(hit).actorid == actorId)
                    touched |= ResolveNode(
                        actor,
                        cab,
                        collcab,
                        transform,
                        response,
                        partner,
                        detector.PointOf(hit).nodenum
                    );
            }
        }
        return touched;
    }

    private static bool ResolveNode(
        Actor actor,
        Cab cab,
        int collcab,
        in TriTransform transform,
        in CabResponse response,
        Actor partner,
        int node
    )
    {
        ref node_t hit = ref partner.ar_nodes[node];
        TriangleCoord at = transform.Transform(hit.AbsPosition);
        CabSides? sides = partner.ar_crash_dummy ? null : partner.InterSides;
        if (
            !at.InsideOrPastTriangleTest(response.Range, DynamicCollisionKernels.INTER_GRIP_DEPTH)
            && !PastEdge.Holds(
                response,
                transform,
                actor.ar_nodes,
                cab,
                collcab,
                sides,
                node,
                hit.AbsPosition,
                hit.Velocity,
                ref at
            )
        )
            return false;

        Span<int> neighbours = CollectionsMarshal.AsSpan(partner.ar_node_to_node_connections[node]);
        Vector3 cabVelocity = cab.VelocityAt(actor.ar_nodes, at);
        bool backface =
            Backface.BackfaceCollisionTest(at.distance, transform, neighbours, partner.ar_nodes)
            && (
                partner.ar_crash_dummy
                || !response.PullsBack(transform, at, hit.Velocity - cabVelocity, sides, node, collcab, cab)
            );
        response.NoteSide(backface, at, sides, node, collcab, cab);
        // A node that belongs behind the cab and lies beyond its reach there is not pushed, but the cab is touched and
        // stays tested every step, as in the kernels.
        if (backface && -at.distance > response.Range)
            return true;
        bool remote = partner.ar_state == ActorState.NETWORKED_OK;
        s_shared_stops.Add(
            partner.ar_nodes,
            node,
            actor.ar_nodes,
            cab,
            at,
            transform.normal,
            backface,
            remote,
            response.Mode,
            response.PushCap,
            partner.ar_crash_dummy
        );
        if (!hit.nd_tyre_node && (partner.ar_nodes_options[node] & Node.OPTION_f_NO_SPARKS) == 0)
        {
            FastContacts.ReportContact(hit.AbsPosition, cabVelocity, hit.Velocity - cabVelocity);
            PaintContact(actor, cab, partner, node, (hit.Velocity - cabVelocity).Length());
        }

        hit.nd_last_collision_gm = response.SurfaceId;
        hit.nd_has_mesh_contact = true;
        cab.FlagContact(actor.ar_nodes);
        return true;
    }

    private static void PaintContact(Actor actor, Cab cab, Actor partner, int node, float speed)
    {
        if (!Actor.InterPaintHits || speed < Actor.InterContactMinSpeed)
            return;

        partner.PaintHit(node, speed);
        actor.PaintHit(cab, speed);
    }
}
