/*
 * Finds the point that the chase camera looks at, as the average position of the nodes in one
 * connected piece of the vehicle. VehicleBodyPosition is called per camera update; it rebuilds the
 * node set only when the actor, its count of broken beams or the needed array size changes. A
 * rebuild joins nodes along intact beams with a union-find, picks one piece and lists its nodes.
 * The jump this causes in the average is kept as a correction that fades out.
 */
using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Shell.Cameras;

// The chase target: the centre of what still holds together, so that a lost wheel does not drag the view away.
public sealed partial class CameraManager
{
    /// <summary>
    /// Time constant of the fade: about 37% of the jump is left after 0.4 s and 5% after 1.2 s.
    /// </summary>
    private const float BODY_CORRECTION_TIME = 0.4f;
    private const float LooseTetherBound = 10;

    private Actor? m_body_actor;

    /// <summary>How many beams were broken when the body set was built.</summary>
    private int m_body_broken = -1;
    private int m_body_num_nodes;
    private int[] m_body_nodes = [];
    private int[] m_body_parent = [];
    private int[] m_body_size = [];

    /// <summary>What is left of the jump that the centre made when a part broke away.</summary>
    private Vector3 m_body_correction;

    /// <summary>
    /// Halves the path as it climbs, so later searches are shorter. It ends because a root is its
    /// own parent, which JoinByBeams sets up first.
    /// </summary>
    private static int BodyFind(int[] parent, int node)
    {
        while (parent[node] != node)
        {
            parent[node] = parent[parent[node]];
            node = parent[node];
        }
        return node;
    }

    /// <summary>
    /// The cast to uint turns a negative node index into a huge one, so a single comparison rejects
    /// both ends. A long shock without stiffness does not count as a link, though it is unbroken.
    /// </summary>
    private static bool HoldsTogether(in beam_t beam, int nodeCount)
    {
        bool looseTether = beam is { bounded: SpecialBeam.SHOCK1, k: 0, longbound: >= LooseTetherBound };
        bool inRange = (uint)beam.p1 < nodeCount && (uint)beam.p2 < nodeCount;
        return inRange && !(beam.bm_broken || beam.bm_disabled || beam.bm_inter_actor || looseTether);
    }

    private static int CountBrokenBeams(Actor actor)
    {
        int broken = 0;
        foreach (ref readonly var beam in actor.Beams)
            broken += beam.bm_broken ? 1 : 0;
        return broken;
    }

    private void ForgetVehicleBody()
    {
        m_body_actor = null;
        m_body_broken = -1;
        m_body_num_nodes = 0;
        m_body_correction = Vector3.Zero;
    }

    /// <summary>
    /// Each call fades the correction by m_cct_dt, so a second call in the same update would fade
    /// it twice.
    /// </summary>
    private Vector3 VehicleBodyPosition(Actor actor, out Vector3 velocity)
    {
        int broken = CountBrokenBeams(actor);
        if (actor != m_body_actor || broken != m_body_broken || m_body_parent.Length < actor.ar_num_nodes)
            RebuildBody(actor, broken);
        m_body_correction *= MathF.Exp(-m_cct_dt / BODY_CORRECTION_TIME);
        return VehicleBodyAverage(actor, out velocity) + m_body_correction;
    }

    private void RebuildBody(Actor actor, int broken)
    {
        // Only further breakage of the same actor is smoothed; a new actor or a repair, where the
        // count falls, moves the view at once.
        bool brokeFurther = actor == m_body_actor && broken > m_body_broken && m_body_num_nodes > 0;
        var before = brokeFurther ? VehicleBodyAverage(actor, out _) : default;
        UpdateVehicleBodyNodes(actor);
        // The old average must be taken before the node set is replaced. With a height of 10
        // before, 9.2 after and 0.1 still left over, the correction becomes 0.9, and the view
        // stays at 10.1.
        m_body_correction = brokeFurther ? m_body_correction + before - VehicleBodyAverage(actor, out _) : default;
        m_body_actor = actor;
        m_body_broken = broken;
    }

    private Vector3 VehicleBodyAverage(Actor actor, out Vector3 velocity)
    {
        velocity = Vector3.Zero;
        if (m_body_num_nodes == 0)
            return actor.m_avg_node_position;

        var position = Vector3.Zero;
        foreach (int node in m_body_nodes.AsSpan(0, m_body_num_nodes))
        {
            position += actor.ar_nodes[node].AbsPosition;
            velocity += actor.ar_nodes[node].Velocity;
        }
        velocity /= m_body_num_nodes;
        return position / m_body_num_nodes;
    }

    private void UpdateVehicleBodyNodes(Actor actor)
    {
        int count = actor.ar_num_nodes;
        // The arrays only grow and may be longer than this actor needs, so loops go by the node
        // count, not by their length.
        if (m_body_parent.Length < count)
            (m_body_nodes, m_body_parent, m_body_size) = (new int[count], new int[count], new int[count]);

        JoinByBeams(actor);
        int body = ChooseBody(actor);
        m_body_num_nodes = 0;
        for (int node = 0; node < count; node++)
        {
            if (BodyFind(m_body_parent, node) == body)
                m_body_nodes[m_body_num_nodes++] = node;
        }
    }

    private void JoinByBeams(Actor actor)
    {
        for (int node = 0; node < actor.ar_num_nodes; node++)
            m_body_parent[node] = node;
        foreach (ref readonly var beam in actor.Beams)
        {
            if (HoldsTogether(beam, actor.ar_num_nodes))
                m_body_parent[BodyFind(m_body_parent, beam.p1)] = BodyFind(m_body_parent, beam.p2);
        }
    }

    /// <summary>The root of the driver's piece while it holds a quarter of the nodes, else of the largest.</summary>
    private int ChooseBody(Actor actor)
    {
        // For 40 nodes, a driver's piece of 10 is kept, since 4 * 10 >= 40, while one of 9 loses
        // to the largest. Without nodes the result is -1, which matches no root and leaves the set
        // empty, so VehicleBodyAverage falls back to the actor's own average.
        Array.Clear(m_body_size);
        int largest = -1;
        for (int node = 0; node < actor.ar_num_nodes; node++)
        {
            int root = BodyFind(m_body_parent, node);
            m_body_size[root]++;
            if (largest < 0 || m_body_size[root] > m_body_size[largest])
                largest = root;
        }

        if ((uint)actor.ar_main_camera_node_pos >= actor.ar_num_nodes)
            return largest;

        int drivers = BodyFind(m_body_parent, actor.ar_main_camera_node_pos);
        return 4 * m_body_size[drivers] >= actor.ar_num_nodes ? drivers : largest;
    }
}
