using System.Numerics;
using Varnok.Game.Sim.Records;
using Varnok.Host.Maths;

namespace Varnok.Game.Collision.Cabs;

/// <summary>
/// Where a crumpled skin folds into a valley, the prisms behind its two cabs part along their shared edge: another
/// car's node that a cab has been pushing out from behind slides a few millimetres past the edge, over neither cab, and
/// went on into the car unopposed though both had just held it. A node that a cab has been holding stays held while it
/// lies behind the cab's plane and no farther past its edge, in the plane, than it lies behind it: within the wedge that
/// a valley of up to a right angle opens behind the edge, and while it is not already on its way out. It is pushed out
/// along the cab's normal, from the nearest point of the cab. A plain helper.
/// </summary>
public static class PastEdge
{
    /// <summary>
    /// How fast a node may move out along the cab's normal, in m/s, and still be held past its edge: one that rests
    /// against the cab moves at a few centimetres a second, and one that the hold has just pushed out at a few metres a
    /// second, but one thrown off the cab at more than this is on its way out, and a push on it only pulls at the beams
    /// that join it to its car.
    /// </summary>
    public const float LEAVING_SPEED = 15f;

    /// <summary>
    /// The point of the cab from which a held node that lies just past its edge is pushed out, with the node's depth
    /// behind it; false for a node that lies over the cab's face, in front of it, beyond the grip, or too far aside, and
    /// for one leaving the cab fast or let go so since it was last pushed out from behind.
    /// </summary>
    /// <param name="sides">Of the node's car; none for a dummy or a replay, which are never held past an edge.</param>
    public static bool Holds(
        in CabResponse response,
        in TriTransform transform,
        ReadOnlySpan<node_t> cabNodes,
        Cab cab,
        int collcab,
        CabSides? sides,
        int node,
        Vector3 position,
        Vector3 velocity,
        ref TriangleCoord at
    )
    {
        if (
            !response.HoldsCrossed
            || sides is null
            || !Reaches(response.Range, transform, cabNodes, cab, position, at, out Vector3 nearest)
        )
            return false;
        if (
            sides.Released(node, response.Owner, response.Step)
            || !sides.HeldBy(
                node,
                response.Owner,
                collcab,
                cab,
                response.Step,
                neighbours: -at.distance <= response.Range
            )
        )
            return false;

        TriangleCoord edge = transform.Transform(nearest);
        float alpha = MathF.Max(edge.alpha, 0f);
        float beta = MathF.Max(edge.beta, 0f);
        float gamma = MathF.Max(edge.gamma, 0f);
        float sum = alpha + beta + gamma;
        var held = new TriangleCoord(alpha / sum, beta / sum, gamma / sum, at.distance);
        if (Vector3.Dot(velocity - cab.VelocityAt(cabNodes, held), transform.normal) > LEAVING_SPEED)
        {
            // Thrown off: when it swings back it has not been pushed out from behind since, and no hold it had catches it.
            sides.Release(node, response.Owner, response.Step);
            return false;
        }
        at = held;
        return true;
    }

    /// <summary>
    /// Whether a node lies where a hold could keep it, whoever holds it: behind the cab's plane within the range, and
    /// no farther past its edge than it lies behind it; with the nearest point of the cab to it in the plane.
    /// </summary>
    public static bool Reaches(
        float range,
        in TriTransform transform,
        ReadOnlySpan<node_t> cabNodes,
        Cab cab,
        Vector3 position,
        in TriangleCoord at,
        out Vector3 nearest
    )
    {
        nearest = default;
        if (
            !transform.ok
            || (at.alpha >= 0f && at.beta >= 0f && at.gamma >= 0f)
            || at.distance >= 0f
            || at.distance < -range
        )
            return false;

        Vector3 onPlane = position - at.distance * transform.normal;
        nearest = Geometry.ClosestOnTriangle(
            onPlane,
            cabNodes[cab.Na].AbsPosition,
            cabNodes[cab.Nb].AbsPosition,
            cabNodes[cab.No].AbsPosition
        );
        return !(Vector3.Distance(nearest, onPlane) > -at.distance);
    }
}
