using System.Numerics;
using Varnok.Game.Collision.Points;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Collision.Cabs;

/// <summary>What the contact kernels need of another actor; one without nodes is skipped. A plain value.</summary>
/// <param name="conn_start">Where each node's neighbours begin in <paramref name="conn_ids"/>, and then the total.</param>
/// <param name="centre">Of a crash dummy's box.</param>
/// <param name="sides">The cabs that have been pushing the actor's nodes out from behind; none for a replay.</param>
public readonly record struct InterPartnerNative(
    node_t[]? nodes,
    int[] options,
    int[] conn_start,
    int[] conn_ids,
    int actor_id,
    bool remote,
    bool dummy,
    Vector3 centre,
    CabSides? sides = null
)
{
    public ReadOnlySpan<int> NeighboursOf(int node) => conn_ids.AsSpan(conn_start[node]..conn_start[node + 1]);
}

/// <summary>A partner with its own tree, fitted to the current step. A plain value.</summary>
public readonly record struct InterTreePartnerNative(InterPartnerNative partner, ContactPointTree tree);
