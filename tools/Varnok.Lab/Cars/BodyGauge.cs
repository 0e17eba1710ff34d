using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;

namespace Varnok.Lab.Cars;

/// <summary>
/// Measures a set of a car's nodes along its own length, before a hit and after it. The axis is the car's level
/// heading when the gauge is laid on, carried afterwards by the rotation that best turns the set's first shape into its
/// present one. A heading read again after the hit would come from the camera nodes on the floor, which a crushed floor
/// turns several degrees against the shell; the body's width and height would then be read as length.
/// </summary>
internal sealed class BodyGauge
{
    private readonly Actor m_car;
    private readonly int[] m_nodes;
    private readonly Vector3[] m_first;
    private readonly Vector3 m_firstCentre;
    private readonly Vector3 m_heading;

    /// <param name="among">The nodes to measure; tyre and rim nodes never count.</param>
    public BodyGauge(Actor car, Func<int, bool> among)
    {
        m_car = car;
        m_nodes = Enumerable
            .Range(0, car.ar_num_nodes)
            .Where(i => !car.ar_nodes[i].nd_tyre_node && !car.ar_nodes[i].nd_rim_node && among(i))
            .ToArray();
        m_first = Positions();
        m_firstCentre = Centre(m_first);
        m_heading = Vector3.Normalize(car.getDirection() with { Y = 0 });
        Initial = Extent(m_first, m_heading);
    }

    /// <summary>The set's length when the gauge was laid on.</summary>
    public float Initial { get; }

    /// <summary>The set's length now, along its own turned axis.</summary>
    public float Now()
    {
        var now = Positions();
        var centre = Centre(now);
        var fit = new BestRotation();
        for (int k = 0; k < now.Length; k++)
            fit.Add(m_first[k] - m_firstCentre, now[k] - centre);
        var axis = Vector3.Transform(m_heading, fit.Solve());
        return Extent(now, axis);
    }

    private Vector3[] Positions() => m_nodes.Select(i => m_car.ar_nodes[i].AbsPosition).ToArray();

    private static Vector3 Centre(Vector3[] points) =>
        points.Aggregate(Vector3.Zero, (sum, point) => sum + point) / points.Length;

    private static float Extent(Vector3[] points, Vector3 axis)
    {
        float least = float.MaxValue;
        float most = float.MinValue;
        foreach (var point in points)
        {
            float along = Vector3.Dot(point, axis);
            least = MathF.Min(least, along);
            most = MathF.Max(most, along);
        }
        return most - least;
    }
}
