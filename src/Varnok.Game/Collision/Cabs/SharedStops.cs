using System.Numerics;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Collision.Cabs;

/// <summary>
/// The contacts that one actor's cabs make with other actors' nodes in one step, pushed once all of them are found, so
/// that the contacts loading one node of a cab share its stop.
/// </summary>
/// <remarks>
/// Each contact is sized to stop its own node against the cab in one step. A node that several cabs touch has that stop
/// shared already, since each contact takes off what the step's earlier contacts pushed into it; the cabs' nodes had
/// no such share. Where many nodes of another car pressed a light corner, their reactions together stopped the corner
/// two to five times over: its velocity reversed and grew step by step until the car flew apart. Each cab node now sums
/// the part of its own stop that its contacts take, and where that comes to more than two whole stops, every contact
/// on it stops only its share of two. Where no cab node is loaded so, the contacts are pushed exactly as one by one, in
/// the order found. One thread at a time; emptied after each pass, so that it keeps no actor alive.
/// </remarks>
public sealed class SharedStops
{
    private const int InitialContacts = 256;

    /// <summary>
    /// Whole stops of its own that a cab node may take from its contacts in one step. A contact stops four fifths of its
    /// node's approach, so a corner loaded with more than about two stops is thrown back faster than it came, and faster
    /// again each step after; up to two, the overshoot dies away, and the corner's own beams carry what it cannot. Held
    /// to one stop, a crumpling nose gave way under the tail it struck: nearly three times as many 200 km/h runs had
    /// a node through.
    /// </summary>
    private const float MostStops = 2f;

    private Pending[] m_pending = new Pending[InitialContacts];
    private int m_count;

    // Per node of the cabs' actor: the stops that the pass's contacts take from it, in whole stops of the node.
    private float[] m_load = [];
    private int[] m_loaded = new int[InitialContacts];
    private int m_loaded_count;

    /// <summary>The contacts found so far in this pass.</summary>
    public int Count => m_count;

    /// <summary>Starts a pass over the cabs of an actor with this many nodes.</summary>
    public void Begin(int cabNodeCount)
    {
        Forget();
        if (m_load.Length < cabNodeCount)
            m_load = new float[Math.Max(cabNodeCount, 2 * m_load.Length)];
    }

    /// <summary>Keeps a contact to be pushed at the end of the pass, and adds its stop to the cab's nodes' loads.</summary>
    /// <param name="nodes">The hit node's actor's nodes.</param>
    /// <param name="remote">The node's actor feels no reaction.</param>
    /// <param name="dummy">
    /// The node is a crash dummy's, whose contacts keep the rules of their own: each takes its whole stop, and adds none
    /// to the cab's nodes' loads. A dummy lying across a stopped bonnet loaded its nodes with its own contacts until
    /// they took only a share of their stops, and its limbs crept over the paint for seconds.
    /// </param>
    public void Add(
        node_t[] nodes,
        int node,
        ReadOnlySpan<node_t> cabNodes,
        Cab cab,
        in TriangleCoord at,
        Vector3 normal,
        bool backface,
        bool remote,
        int mode,
        float pushCap,
        bool dummy
    )
    {
        if (!dummy)
        {
            float stopMass = CabResponse.StopMass(nodes[node], cabNodes, cab, at, remote);
            Load(cab.Na, at.alpha * stopMass, cabNodes);
            Load(cab.Nb, at.beta * stopMass, cabNodes);
            Load(cab.No, at.gamma * stopMass, cabNodes);
        }

        if (m_count == m_pending.Length)
            Array.Resize(ref m_pending, 2 * m_count);
        m_pending[m_count++] = new Pending(nodes, node, cab, at, normal, backface, remote, mode, pushCap, dummy);
    }

    /// <summary>Pushes the pass's contacts in the order found, each by its share, and empties the pass.</summary>
    public void Resolve(in CabResponse response, Span<node_t> cabNodes)
    {
        for (int i = 0; i < m_count; i++)
        {
            ref readonly Pending contact = ref m_pending[i];
            CabResponse forNode = response with { Mode = contact.Mode, PushCap = contact.PushCap };
            forNode.ResolveCollisionForces(
                ref contact.Nodes[contact.Node],
                cabNodes,
                contact.Cab,
                contact.At,
                contact.Normal,
                contact.Backface,
                contact.Remote,
                ShareOf(contact)
            );
        }
        Forget();
    }

    /// <summary>The part of its stop that a contact takes: all of it, unless one of its cab's nodes is overloaded.</summary>
    private float ShareOf(in Pending contact)
    {
        if (contact.Dummy)
            return 1f;
        float most = MostStops;
        if (contact.At.alpha > 0f)
            most = MathF.Max(most, m_load[contact.Cab.Na]);
        if (contact.At.beta > 0f)
            most = MathF.Max(most, m_load[contact.Cab.Nb]);
        if (contact.At.gamma > 0f)
            most = MathF.Max(most, m_load[contact.Cab.No]);
        return MostStops / most;
    }

    private void Load(int cabNode, float stopMass, ReadOnlySpan<node_t> cabNodes)
    {
        float mass = cabNodes[cabNode].mass;
        if (!(stopMass > 0f) || !(mass > 0f))
            return;

        if (m_load[cabNode] == 0f)
        {
            if (m_loaded_count == m_loaded.Length)
                Array.Resize(ref m_loaded, 2 * m_loaded_count);
            m_loaded[m_loaded_count++] = cabNode;
        }
        m_load[cabNode] += stopMass / mass;
    }

    private void Forget()
    {
        for (int i = 0; i < m_loaded_count; i++)
            m_load[m_loaded[i]] = 0f;
        m_loaded_count = 0;
        Array.Clear(m_pending, 0, m_count);
        m_count = 0;
    }

    private readonly record struct Pending(
        node_t[] Nodes,
        int Node,
        Cab Cab,
        TriangleCoord At,
        Vector3 Normal,
        bool Backface,
        bool Remote,
        int Mode,
        float PushCap,
        bool Dummy
    );
}
