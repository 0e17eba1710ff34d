/*
 * Collects nodes and beams in growing arrays and turns them into an Actor for the physics tests.
 * Nodes come first, because AddBeam takes a beam's rest length from the positions its two nodes
 * have at that moment. Node and Beam hand out references for setting further fields before Build.
 * Build copies the arrays and then has the actor work out its connections, boxes and average
 * position, so one builder can give several independent actors.
 */
using System.Numerics;
using Varnok.Game.Def.Model;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Game.World;

namespace Varnok.Tests.Sim;

/// <summary>Builds an awake actor from nodes and beams given in code, without air drag, on a flat terrain.</summary>
public sealed class ActorBuilder
{
    /// <summary>
    /// At the default beam stiffness of 1e6 a beam would have to stretch by 1,000 km to reach this.
    /// </summary>
    private const float Unbreakable = 1e12f;

    private node_t[] _nodes = new node_t[16];
    private beam_t[] _beams = new beam_t[16];

    public int NodeCount { get; private set; }
    public int BeamCount { get; private set; }

    /// <summary>Open space: the ground is far below, and nothing falls unless a gravity is given.</summary>
    public static QorTerrain Void(float gravity = 0) => new(flat_height: -100_000) { m_cur_gravity = gravity };

    /// <summary>A block of nodes, each joined to all of its up to 26 neighbours. Node 0 is at the lowest corner.</summary>
    public static ActorBuilder Block(
        (int X, int Y, int Z) nodes,
        Vector3 corner = default,
        float spacing = 0.25f,
        float mass = 4,
        float k = 500_000,
        float d = 100,
        float deform = Unbreakable,
        float strength = Unbreakable
    )
    {
        // Nodes are numbered along x first, then y, then z. In a block of (4, 3, 3), node 5 is at
        // (1, 1, 0) and node 30 at (2, 1, 2). Tests pick nodes by these numbers, so the order must
        // stay.
        var block = new ActorBuilder();
        for (int i = 0; i < nodes.X * nodes.Y * nodes.Z; i++)
            block.AddNode(
                corner + spacing * new Vector3(i % nodes.X, i / nodes.X % nodes.Y, i / (nodes.X * nodes.Y)),
                mass
            );

        for (int a = 0; a < block.NodeCount; a++)
        for (int b = a + 1; b < block.NodeCount; b++)
        {
            // The longest diagonal to a neighbour is 1.73 spacings and the next node in a straight
            // line is 2 away, so 1.8 parts neighbours from the rest. As b starts after a, no pair
            // is joined twice.
            if (block.Distance(a, b) < 1.8f * spacing)
                block.AddBeam(a, b, k, d, deform, strength);
        }
        return block;
    }

    /// <summary>
    /// The reference points into the current array. Fetch it again after AddNode, which may move
    /// the nodes to a larger array and leave an old reference writing to the discarded one; the
    /// same holds for Beam and AddBeam.
    /// </summary>
    public ref node_t Node(int index) => ref _nodes[index];

    public ref beam_t Beam(int index) => ref _beams[index];

    public int AddNode(Vector3 position, float mass = 10, bool immovable = false)
    {
        if (NodeCount == _nodes.Length)
            Array.Resize(ref _nodes, 2 * NodeCount);
        _nodes[NodeCount] = new node_t
        {
            RelPosition = position,
            AbsPosition = position,
            mass = mass,
            friction_coef = SimConstants.NODE_FRICTION_COEF_DEFAULT,
            surface_coef = SimConstants.NODE_SURFACE_COEF_DEFAULT,
            volume_coef = SimConstants.NODE_VOLUME_COEF_DEFAULT,
            pos = NodeCount,
            nd_coll_bbox_id = node_t.INVALID_BBOX,
            nd_lockgroup = SimConstants.NODE_LOCKGROUP_DEFAULT,
            nd_immovable = immovable,
        };
        // Returns the index of the node just stored and only then raises the count.
        return NodeCount++;
    }

    /// <summary>A beam at rest between two nodes; set anything else through <see cref="Beam"/>.</summary>
    public int AddBeam(
        int p1,
        int p2,
        float k = 1e6f,
        float d = 0,
        float deform = Unbreakable,
        float strength = Unbreakable
    )
    {
        if (BeamCount == _beams.Length)
            Array.Resize(ref _beams, 2 * BeamCount);
        // Both lengths equal the present distance, so the beam starts without tension. The
        // combined threshold is the smaller limit: a deform of 10,000 with a strength of 5,000
        // gives 5,000, while the two yield limits become 10,000 and -10,000.
        _beams[BeamCount] = new beam_t
        {
            p1 = p1,
            p2 = p2,
            k = k,
            d = d,
            L = Distance(p1, p2),
            refL = Distance(p1, p2),
            minmaxposnegstress = MathF.Min(deform, strength),
            maxposstress = deform,
            maxnegstress = -deform,
            default_beam_deform = deform,
            strength = strength,
            initial_beam_strength = strength,
            shock = -1,
        };
        return BeamCount++;
    }

    /// <summary>Every call gives a separate actor with the same random generator state.</summary>
    public Actor Build(QorTerrain? terrain = null, int id = 1, Document? definition = null)
    {
        // A range on an array makes a copy, so changes to the actor do not reach the builder or an
        // actor built later. The beams are copied the same way below.
        node_t[] nodes = _nodes[..NodeCount];
        // With no terrain given, the actor gets a new open space of its own, without gravity.
        var actor = new Actor(id, definition, terrain ?? Void())
        {
            ar_design_name = "rig",
            ar_state = ActorState.LOCAL_SIMULATED,
            ar_disable_aerodyn_turbulent_drag = true,
            ar_mirand = 12345,
            ar_nodes = nodes,
            ar_num_nodes = NodeCount,
            ar_beams = _beams[..BeamCount],
            ar_num_beams = BeamCount,
            ar_beams_invisible = new bool[BeamCount],
            ar_minimass = new float[NodeCount],
            ar_nodes_options = new int[NodeCount],
            ar_nodes_override_loadweights = new float[NodeCount],
            ar_initial_node_positions = [.. nodes.Select(node => node.AbsPosition)],
            ar_initial_node_masses = [.. nodes.Select(node => node.mass)],
            ar_total_mass = nodes.Sum(node => node.mass),
        };
        // These read the node and beam arrays, so they have to follow the initializer. The boxes
        // and the average position would otherwise not match the nodes until something else
        // updated them.
        actor.calcNodeConnectivityGraph();
        actor.UpdateBoundingBoxes();
        actor.calculateAveragePosition();
        return actor;
    }

    private float Distance(int a, int b) => Vector3.Distance(_nodes[a].AbsPosition, _nodes[b].AbsPosition);
}
