using System.Numerics;
using Varnok.Game.Collision.Kernels;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Collision.Cabs;

/// <summary>How one actor's cabs push back a node that touches them. A plain value.</summary>
/// <param name="Range">Metres from a cab within which a node touches it.</param>
/// <param name="Mode">The contact mode bits of <see cref="CollisionKernels"/>.</param>
/// <param name="PushCap">The fastest that a node is pushed out, in m/s; 0 for no limit.</param>
/// <param name="HoldsCrossed">
/// Another car's node that lay in front of a cab a step ago is held in front of it, whatever the nodes joined to it
/// say. The rule is one between two cars' skins: a crash dummy's cabs and nodes keep the rules they have.
/// </param>
public readonly record struct CabResponse(
    GroundModelNative Surface,
    int SurfaceId,
    float Range,
    float Dt,
    int Mode = 0,
    float PushCap = 0f,
    bool HoldsCrossed = false
)
{
    /// <summary>Whether a node of another car lay in front of a cab a step ago, and so belongs in front.</summary>
    public bool PullsBack(in TriTransform transform, in TriangleCoord at, Vector3 relativeVelocity) =>
        HoldsCrossed && Backface.WasInFront(at.distance, transform, relativeVelocity, Dt);

    /// <summary>Pushes a node out to the front of a cab, or to its back, and the cab the other way.</summary>
    /// <param name="remote">The node's actor is simulated elsewhere and feels no reaction, so only its own mass counts.</param>
    public void ResolveCollisionForces(
        ref node_t hit,
        Span<node_t> cabNodes,
        Cab cab,
        in TriangleCoord at,
        Vector3 normal,
        bool backface,
        bool remote = false
    )
    {
        float cabMass = cab.MassAt(cabNodes, at);
        Vector3 force = CollisionKernels.primitiveCollision(
            ref hit,
            Surface,
            Mode,
            hit.Velocity - cab.VelocityAt(cabNodes, at),
            remote ? hit.mass : hit.mass * cabMass / (hit.mass + cabMass),
            backface ? -normal : normal,
            Dt,
            depth: Range - (backface ? -at.distance : at.distance),
            PushCap
        );
        hit.Forces += force;
        cab.Push(cabNodes, at, -force);
    }
}
