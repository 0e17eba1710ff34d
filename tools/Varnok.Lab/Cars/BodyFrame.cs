using System.Numerics;
using Varnok.Forge.Vehicles;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;

namespace Varnok.Lab.Cars;

/// <summary>
/// A car's nodes in its own frame: where each stood in the vehicle file, and how far it has moved since the frame was
/// laid on, with the car's move as a whole, carried by the rotation that best fits a reference set of nodes (a part
/// of the body that the hit leaves whole), taken out. Main thread, between frames.
/// </summary>
internal sealed class BodyFrame
{
    private readonly Actor m_car;
    private readonly Vector3[] m_before;
    private readonly int[] m_reference;
    private readonly Vector3 m_referenceCentre;

    /// <param name="reference">Nodes that move together through the hit, given by their place in the file.</param>
    /// <param name="asItStands">
    /// Whether each node's place in the file is read from where it stands now, not from where it spawned: a car turned
    /// round after it spawned, as the twin sent into another car's tail, faced another way at its spawn.
    /// </param>
    public BodyFrame(Actor car, CarDesign design, Func<Vector3, bool> reference, bool asItStands = false)
    {
        m_car = car;
        Vector3[] spawn = asItStands
            ? [.. Enumerable.Range(0, car.ar_num_nodes).Select(i => car.ar_nodes[i].AbsPosition)]
            : car.ar_initial_node_positions!;
        var origin = spawn[0];
        Heading = Vector3.Normalize(car.getDirection() with { Y = 0 });
        var left = spawn[car.ar_camera_node_roll[0]] - spawn[car.ar_camera_node_pos[0]];
        Left = Vector3.Normalize(left - Heading * Vector3.Dot(left, Heading)) with { Y = 0 };
        float floorAtCentre = design.Body.Underside[design.Cabin.EyeX - 0.25f] + 0.12f;
        File = new Vector3[car.ar_num_nodes];
        for (int i = 0; i < car.ar_num_nodes; i++)
        {
            var offset = spawn[i] - origin;
            File[i] = new(
                design.Cabin.EyeX - 0.25f - Vector3.Dot(offset, Heading),
                offset.Y + floorAtCentre,
                Vector3.Dot(offset, Left)
            );
        }
        m_before = [.. Enumerable.Range(0, car.ar_num_nodes).Select(i => car.ar_nodes[i].AbsPosition)];
        m_reference = [.. Enumerable.Range(0, car.ar_num_nodes).Where(i => Counts(i) && reference(File[i]))];
        m_referenceCentre = Centre(m_before);
    }

    /// <summary>Each node's place in the vehicle file: x from nose to tail, y up, z to the car's left.</summary>
    public Vector3[] File { get; }

    /// <summary>The car's level heading and its left when the frame was laid on, in the simulation's space.</summary>
    public Vector3 Heading { get; }

    public Vector3 Left { get; }

    /// <summary>A body node that the hit can move: no tyre, rim or camera node.</summary>
    public bool Counts(int node)
    {
        ref var n = ref m_car.ar_nodes[node];
        bool shell = m_car.m_node_part is null || m_car.m_node_part[node] == -1;
        return shell && !n.nd_tyre_node && !n.nd_rim_node && !n.nd_no_ground_contact;
    }

    /// <summary>Every node's move since the frame was laid on, in the car's frame as it stood then.</summary>
    public Vector3[] Moves()
    {
        var now = m_car.ar_nodes.AsSpan(0, m_car.ar_num_nodes).ToArray().Select(node => node.AbsPosition).ToArray();
        var centre = Centre(now);
        var fit = new BestRotation();
        foreach (int i in m_reference)
            fit.Add(m_before[i] - m_referenceCentre, now[i] - centre);
        var back = Quaternion.Inverse(fit.Solve());
        var moves = new Vector3[now.Length];
        for (int i = 0; i < now.Length; i++)
            moves[i] = Vector3.Transform(now[i] - centre, back) - (m_before[i] - m_referenceCentre);
        return moves;
    }

    private Vector3 Centre(Vector3[] positions)
    {
        var sum = Vector3.Zero;
        foreach (int i in m_reference)
            sum += positions[i];
        return sum / Math.Max(1, m_reference.Length);
    }
}
