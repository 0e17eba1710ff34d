using System.Numerics;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Sim.Actors;

// The point that a vehicle is turned about: the mean of its nodes, where nodes stacked on one spot count once.
public sealed partial class Actor
{
    private readonly List<Vector3> m_rotation_center_positions = [];
    private readonly SpotMean m_rotation_center = new();

    public Vector3 getRotationCenter() => m_rotation_center.Of<node_t>(Nodes);

    /// <summary>The same point, found by comparing every pair.</summary>
    public Vector3 getRotationCenterReference()
    {
        m_rotation_center_positions.Clear();
        Vector3 sum = Vector3.Zero;
        foreach (ref node_t node in Nodes)
        {
            Vector3 p = node.AbsPosition;
            if (m_rotation_center_positions.Exists(kept => SpotMean.IsSameSpot(kept, p)))
                continue;
            m_rotation_center_positions.Add(p);
            sum += p;
        }
        return sum / m_rotation_center_positions.Count;
    }
}
