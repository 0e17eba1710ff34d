using System.Numerics;
using Varnok.Host.Maths;

namespace Varnok.Forge.Maps.Map3;

/// <summary>
/// The hillside that a switchback road is cut into: each stretch of road sits on a shelf that rises gently into the
/// hill, and below its downhill edge the rock falls away, to the shelf of the stretch below or far down the hill.
/// Works in map metres east and south. One thread.
/// </summary>
internal sealed class HillShelves
{
    /// <summary>Rise over run of a rock face below the road's edge (about 70 degrees).</summary>
    private const float FaceSlope = 2.75f;

    /// <summary>Rise over run of a shelf as it runs from the road into the hill.</summary>
    private const float ShelfSlope = 0.04f;

    /// <summary>How far a shelf runs into the hill before it turns up into the hillside.</summary>
    private const float ShelfRun = 90;

    /// <summary>How far below the hillside the rock below the lowest stretches is cut.</summary>
    private const float Undercut = 30;

    /// <summary>From this far from the road the cut hillside returns to its own height, by <see cref="Reach"/>.</summary>
    private const float UndercutHolds = 60;

    /// <summary>Beyond this distance from the road the hillside is its own.</summary>
    private const float Reach = 200;

    /// <summary>Metres over which the shelves of two stretches about as near blend into each other.</summary>
    private const float ShelfBlend = 3;

    private const float CellMetres = 32;

    private readonly Vector3[] m_line;
    private readonly Vector2 m_top;
    private readonly float m_flat;
    private readonly Func<float, float, float> m_keep;
    private readonly Dictionary<(int, int), List<int>> m_cells = [];

    /// <param name="line">The road's centre line: x east, y the road's height, z south; a few metres apart.</param>
    /// <param name="top">Where the hill is highest: the way down is away from it.</param>
    /// <param name="flatMetres">How far from the centre line the ground lies at the road's height.</param>
    /// <param name="keep">How much of the undercut a point keeps (0 to 1), so that it spares other roads.</param>
    public HillShelves(IReadOnlyList<Vector3> line, Vector2 top, float flatMetres, Func<float, float, float> keep)
    {
        (m_line, m_top, m_flat, m_keep) = ([.. line], top, flatMetres, keep);
        for (int i = 0; i + 1 < m_line.Length; i++)
        {
            var low = Vector2.Min(Flat(m_line[i]), Flat(m_line[i + 1])) - new Vector2(Reach);
            var high = Vector2.Max(Flat(m_line[i]), Flat(m_line[i + 1])) + new Vector2(Reach);
            for (int x = Cell(low.X); x <= Cell(high.X); x++)
            {
                for (int y = Cell(low.Y); y <= Cell(high.Y); y++)
                {
                    if (!m_cells.TryGetValue((x, y), out var list))
                        m_cells[(x, y)] = list = [];
                    list.Add(i);
                }
            }
        }
    }

    /// <summary>Which way is down the hill from a point of the road, and how far a point lies that way from it.</summary>
    public float Downhill(Vector2 road, Vector2 point)
    {
        var away = road - m_top;
        var across = point - road;
        float lengths = away.Length() * across.Length();
        return lengths > 1e-4f ? Vector2.Dot(away, across) / lengths : 0;
    }

    /// <summary>The hillside's height at a point, given its own: shelved and cut near the road, its own elsewhere.</summary>
    public float Shape(float east, float south, float natural)
    {
        if (!m_cells.TryGetValue((Cell(east), Cell(south)), out var list))
            return natural;

        var point = new Vector2(east, south);
        (float nearest, float road, float down) = (float.MaxValue, 0f, 0f);
        float closestBelow = float.MaxValue;
        foreach (int i in list)
        {
            var (distance, height, downhill) = Measure(i, point);
            if (distance > Reach)
                continue;
            if (distance < nearest)
                (nearest, road, down) = (distance, height, downhill);
            if (downhill < 0)
                closestBelow = MathF.Min(closestBelow, distance);
        }
        if (nearest > Reach)
            return natural;

        // The shelf is the one of the stretch just below the point; where two are about as near, it blends between
        // them, so that the ground has no step.
        (float shelves, float weights) = (0f, 0f);
        foreach (int i in closestBelow <= Reach ? list : [])
        {
            var (distance, height, downhill) = Measure(i, point);
            if (downhill >= 0 || distance > closestBelow + ShelfBlend * 8)
                continue;
            float run = MathF.Max(distance - m_flat, 0);
            float shelf = MathF.Min(natural, height + ShelfSlope * run + FaceSlope * MathF.Max(run - ShelfRun, 0));
            float weight = MathF.Exp((closestBelow - distance) / ShelfBlend);
            (shelves, weights) = (shelves + weight * shelf, weights + weight);
        }

        float below = weights > 0 ? shelves / weights : float.NegativeInfinity;
        float beyond = MathF.Max(nearest - m_flat, 0);
        float cut = Undercut * (1 - Scalar.SmoothStep(UndercutHolds, Reach, nearest)) * m_keep(east, south);
        float face = MathF.Max(MathF.Max(natural - cut, below), road - FaceSlope * beyond);
        float uphill = weights > 0 ? below : natural;
        return float.Lerp(uphill, face, Scalar.SmoothStep(-0.3f, 0.3f, down));
    }

    /// <summary>How far a point lies from one piece of the road, the road's height there, and how far downhill.</summary>
    private (float Distance, float Height, float Downhill) Measure(int piece, Vector2 point)
    {
        var (a, b) = (m_line[piece], m_line[piece + 1]);
        var along = Flat(b) - Flat(a);
        float t = Math.Clamp(Vector2.Dot(point - Flat(a), along) / MathF.Max(along.LengthSquared(), 1e-6f), 0, 1);
        var foot = Flat(a) + along * t;
        // Only the way down square to the road counts: where the road itself runs downhill, a point beside it is
        // neither above nor below it.
        var away = foot - m_top;
        var unit = along / MathF.Max(along.Length(), 1e-6f);
        var square = away - Vector2.Dot(away, unit) * unit;
        var across = point - foot;
        float lengths = away.Length() * across.Length();
        float downhill = lengths > 1e-4f ? Vector2.Dot(square, across) / lengths : 0;
        return (Vector2.Distance(point, foot), float.Lerp(a.Y, b.Y, t), downhill);
    }

    private static Vector2 Flat(Vector3 point) => new(point.X, point.Z);

    private static int Cell(float metres) => (int)MathF.Floor(metres / CellMetres);
}
