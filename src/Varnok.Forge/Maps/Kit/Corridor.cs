using System.Numerics;
using Varnok.Host.Maths;

namespace Varnok.Forge.Maps.Kit;

/// <summary>
/// The ground that a road lies on: the terrain takes the road's own height under it and beside it, and blends back to
/// its natural height further out, so that the road neither floats nor sinks into the ground. Any thread once built.
/// </summary>
public sealed class Corridor
{
    private const float CellMetres = 32;

    private readonly Vector3[] m_centre;
    private readonly int m_segments;
    private readonly float m_flat;
    private readonly float m_blend;
    private readonly Dictionary<(int, int), List<int>> m_cells = [];

    /// <param name="centre">Render-space points with the road's height, a few metres apart.</param>
    /// <param name="flatMetres">How far from the centre line the ground lies at the road's height.</param>
    /// <param name="blendMetres">How far beyond that it takes to return to the natural ground.</param>
    public Corridor(IReadOnlyList<Vector3> centre, bool closed, float flatMetres, float blendMetres)
    {
        (m_centre, m_flat, m_blend) = ([.. centre], flatMetres, blendMetres);
        m_segments = closed ? m_centre.Length : m_centre.Length - 1;
        float reach = flatMetres + blendMetres;
        for (int i = 0; i < m_segments; i++)
        {
            var (a, b) = (m_centre[i], m_centre[(i + 1) % m_centre.Length]);
            var low = Vector2.Min(new(a.X, a.Z), new(b.X, b.Z)) - new Vector2(reach);
            var high = Vector2.Max(new(a.X, a.Z), new(b.X, b.Z)) + new Vector2(reach);
            for (int x = Cell(low.X); x <= Cell(high.X); x++)
            {
                for (int z = Cell(low.Y); z <= Cell(high.Y); z++)
                {
                    if (!m_cells.TryGetValue((x, z), out var list))
                        m_cells[(x, z)] = list = [];
                    list.Add(i);
                }
            }
        }
    }

    /// <summary>The natural height of the ground, given, or the road's where the corridor claims the point.</summary>
    public float Shape(float x, float z, float natural, float sink)
    {
        if (!TryNearest(x, z, out float distance, out float road))
            return natural;
        float weight = 1 - Scalar.SmoothStep(m_flat, m_flat + m_blend, distance);
        return float.Lerp(natural, road - sink, weight);
    }

    /// <summary>The distance to the nearest point of the centre line, and the road's height there.</summary>
    public bool TryNearest(float x, float z, out float distance, out float height)
    {
        (distance, height) = (float.MaxValue, 0);
        if (!m_cells.TryGetValue((Cell(x), Cell(z)), out var list))
            return false;

        var point = new Vector2(x, z);
        foreach (int i in list)
        {
            var (a, b) = (m_centre[i], m_centre[(i + 1) % m_centre.Length]);
            var (flatA, flatB) = (new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
            var along = flatB - flatA;
            float t = Math.Clamp(Vector2.Dot(point - flatA, along) / MathF.Max(along.LengthSquared(), 1e-6f), 0, 1);
            float d = Vector2.Distance(point, flatA + along * t);
            if (d < distance)
                (distance, height) = (d, float.Lerp(a.Y, b.Y, t));
        }
        return distance <= m_flat + m_blend;
    }

    /// <summary>Heights along a centre line that follow the ground, evened out over <paramref name="window"/> points.</summary>
    public static List<Vector3> Settle(
        IReadOnlyList<Vector3> line,
        Func<float, float, float> groundAt,
        int window,
        bool closed
    )
    {
        float[] natural = [.. line.Select(point => groundAt(point.X, point.Z))];
        var settled = new List<Vector3>(line.Count);
        for (int i = 0; i < line.Count; i++)
        {
            float sum = 0;
            int count = 0;
            for (int k = -window; k <= window; k++)
            {
                int j = closed ? (i + k + line.Count) % line.Count : Math.Clamp(i + k, 0, line.Count - 1);
                sum += natural[j];
                count++;
            }
            settled.Add(line[i] with { Y = sum / count });
        }
        return settled;
    }

    private static int Cell(float metres) => (int)MathF.Floor(metres / CellMetres);
}
