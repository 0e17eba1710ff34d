using System.Numerics;
using System.Runtime.CompilerServices;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Collision.Cabs;

/// <summary>The three nodes of a collision cab, in the order of its definition. A plain value.</summary>
public readonly record struct Cab(int No, int Na, int Nb)
{
    public static Cab At(ReadOnlySpan<int> cabs, int cab) => new(cabs[3 * cab], cabs[3 * cab + 1], cabs[3 * cab + 2]);

    public bool Has(int node) => node == No || node == Na || node == Nb;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Aabb BoundsIn(ReadOnlySpan<node_t> nodes) =>
        Aabb.Around(nodes[No].AbsPosition, nodes[Na].AbsPosition, nodes[Nb].AbsPosition);

    public TriTransform TransformIn(ReadOnlySpan<node_t> nodes) =>
        new(nodes[Na].AbsPosition, nodes[Nb].AbsPosition, nodes[No].AbsPosition);

    public Vector3 VelocityAt(ReadOnlySpan<node_t> nodes, in TriangleCoord at) =>
        at.alpha * nodes[Na].Velocity + at.beta * nodes[Nb].Velocity + at.gamma * nodes[No].Velocity;

    public float MassAt(ReadOnlySpan<node_t> nodes, in TriangleCoord at) =>
        at.alpha * nodes[Na].mass + at.beta * nodes[Nb].mass + at.gamma * nodes[No].mass;

    /// <summary>Shares a force at one point of the cab among its nodes.</summary>
    public void Push(Span<node_t> nodes, in TriangleCoord at, Vector3 force)
    {
        nodes[Na].Forces += at.alpha * force;
        nodes[Nb].Forces += at.beta * force;
        nodes[No].Forces += at.gamma * force;
    }

    public void FlagContact(Span<node_t> nodes)
    {
        nodes[No].nd_has_mesh_contact = true;
        nodes[Na].nd_has_mesh_contact = true;
        nodes[Nb].nd_has_mesh_contact = true;
    }
}

/// <summary>A run of one actor's collision cabs with their schedules, over a node array. Lives on one stack.</summary>
public readonly ref struct CabRun(
    Span<node_t> nodes,
    ReadOnlySpan<int> cabs,
    ReadOnlySpan<int> collcabs,
    Span<collcab_rate_t> rates,
    int first,
    int count
)
{
    public readonly Span<node_t> Nodes = nodes;

    /// <summary>By collision cab number, like the indexer.</summary>
    public readonly Span<collcab_rate_t> Rates = rates;
    public readonly int First = first;
    public readonly int End = first + count;

    private readonly ReadOnlySpan<int> m_cabs = cabs;
    private readonly ReadOnlySpan<int> m_collcabs = collcabs;

    public Cab this[int collcab] => Cab.At(m_cabs, m_collcabs[collcab]);
}
