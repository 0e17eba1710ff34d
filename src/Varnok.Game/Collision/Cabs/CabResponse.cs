using System.Numerics;
using System.Runtime.CompilerServices;
using Varnok.Game.Collision.Kernels;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Collision.Cabs;

/// <summary>How one actor's cabs push back a node that touches them. A plain value.</summary>
/// <param name="Range">Metres from a cab within which a node touches it.</param>
/// <param name="Mode">The contact mode bits of <see cref="CollisionKernels"/>.</param>
/// <param name="PushCap">The fastest that a node is pushed out, in m/s; 0 for no limit.</param>
/// <param name="HoldsCrossed">
/// Another car's node that lay in front of a cab a step ago, or that the cab has been pushing out from behind in the
/// last few steps, is held in front of it, whatever the nodes joined to it say. The rule is one between two cars'
/// skins: a crash dummy's cabs and nodes keep the rules they have.
/// </param>
/// <param name="Owner">The instance id of the actor whose cabs these are.</param>
/// <param name="Step">The serial of the physics step.</param>
public readonly record struct CabResponse(
    GroundModelNative Surface,
    int SurfaceId,
    float Range,
    float Dt,
    int Mode = 0,
    float PushCap = 0f,
    bool HoldsCrossed = false,
    int Owner = -1,
    long Step = 0
)
{
    /// <summary>
    /// Whether a node of another car belongs in front of a cab: it lay in front a step ago, or the cab has been pushing
    /// it out from behind in the last few steps.
    /// </summary>
    /// <param name="sides">Of the node's car; none for a replay, which remembers nothing.</param>
    /// <param name="collcab">The cab's collision cab number in its actor.</param>
    /// <param name="cab">The cab's nodes in its actor.</param>
    public bool PullsBack(
        in TriTransform transform,
        in TriangleCoord at,
        Vector3 relativeVelocity,
        CabSides? sides,
        int node,
        int collcab,
        Cab cab
    ) =>
        HoldsCrossed
        && (
            Backface.WasInFront(at.distance, transform, relativeVelocity, Dt)
            || sides is not null && sides.HeldBy(node, Owner, collcab, cab, Step, neighbours: -at.distance <= Range)
        );

    /// <summary>Remembers a node of another car that a cab pushes out from behind, so that it stays held.</summary>
    public void NoteSide(bool backface, in TriangleCoord at, CabSides? sides, int node, int collcab, Cab cab)
    {
        if (HoldsCrossed && !backface && at.distance < 0f)
            sides?.Hold(node, Owner, collcab, cab, Step);
    }

    /// <summary>The mass that a contact stops in one step: the node's and the cab's at the contact, together.</summary>
    /// <param name="remote">The node's actor is simulated elsewhere and feels no reaction, so only its own mass counts.</param>
    public static float StopMass(
        in node_t hit,
        ReadOnlySpan<node_t> cabNodes,
        Cab cab,
        in TriangleCoord at,
        bool remote
    )
    {
        float cabMass = cab.MassAt(cabNodes, at);
        return remote ? hit.mass : hit.mass * cabMass / (hit.mass + cabMass);
    }

    /// <summary>Pushes a node out to the front of a cab, or to its back, and the cab the other way.</summary>
    /// <param name="remote">The node's actor is simulated elsewhere and feels no reaction, so only its own mass counts.</param>
    /// <param name="share">The part of the one-step stop that this contact takes, where others load the same cab nodes.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ResolveCollisionForces(
        ref node_t hit,
        Span<node_t> cabNodes,
        Cab cab,
        in TriangleCoord at,
        Vector3 normal,
        bool backface,
        bool remote = false,
        float share = 1f
    )
    {
        Vector3 force = CollisionKernels.primitiveCollision(
            ref hit,
            Surface,
            Mode,
            hit.Velocity - cab.VelocityAt(cabNodes, at),
            share * StopMass(hit, cabNodes, cab, at, remote),
            backface ? -normal : normal,
            Dt,
            depth: Range - (backface ? -at.distance : at.distance),
            PushCap
        );
        hit.Forces += force;
        cab.Push(cabNodes, at, -force);
    }
}
