using System.Numerics;
using Varnok.Host.Scene;

namespace Varnok.Game.Diag.Shorts;

/// <summary>
/// One road as a polyline of evenly spaced points, in render space: a distance along it (the road coordinate, metres)
/// and an offset to its left become positions and directions, and a position projects back onto it. The points are
/// authored with the scene; nothing changes them at run time. Main thread.
/// </summary>
public sealed class NubrikRoadPath : Component
{
    /// <summary>Points searched either side of a hint's point.</summary>
    private const int HintReach = 60;

    /// <summary>The stride of the search without a hint, and how far its refining pass looks either side.</summary>
    private const int CoarseStride = 4;

    /// <summary>Metres between consecutive points.</summary>
    public float step = 1;

    /// <summary>The centre line; point i lies at road coordinate i × <see cref="step"/>.</summary>
    public Vector3[] points = [];

    public float Length => points.Length == 0 ? 0 : step * (points.Length - 1);

    /// <summary>The centre-line point at road coordinate <paramref name="t"/>; beyond either end, that end.</summary>
    public Vector3 Pos(float t)
    {
        float u = Math.Clamp(t / step, 0, points.Length - 1.001f);
        int i = (int)u;
        float f = Math.Clamp(u - i, 0, 1);
        return Vector3.Lerp(points[i], points[i + 1], f);
    }

    /// <summary><see cref="Pos(float)"/> moved <paramref name="lateral"/> metres to the left of the road.</summary>
    public Vector3 Pos(float t, float lateral) => Pos(t) + LeftOf(Fwd(t)) * lateral;

    /// <summary>The same, raised <paramref name="height"/> metres.</summary>
    public Vector3 Pos(float t, float lateral, float height) => Pos(t, lateral) + Vector3.UnitY * height;

    /// <summary>The horizontal unit direction of the segment at <paramref name="t"/>, or zero where two points meet.</summary>
    public Vector3 Fwd(float t)
    {
        float u = Math.Clamp(t / step, 0, points.Length - 1.001f);
        int i = Math.Clamp((int)u, 0, points.Length - 2);
        var d = (points[i + 1] - points[i]) with { Y = 0 };
        float length = d.Length();
        return length > 0.00001f ? d / length : Vector3.Zero;
    }

    /// <summary>The left of a direction, on the level.</summary>
    public static Vector3 LeftOf(Vector3 direction) => new(-direction.Z, 0, direction.X);

    /// <summary>
    /// A position's road coordinate and its offset to the left of the road. With a hint of 0 or more (a road coordinate
    /// near the answer) only the points round the hint are searched. The coordinate is not clamped to the ends.
    /// </summary>
    public (float T, float Lateral) Project(Vector3 position, float hint)
    {
        int best = hint >= 0 ? NearestAround(position, hint) : NearestEverywhere(position);
        var forward = Fwd(best * step);
        var d = position - points[best];
        float t = best * step + forward.X * d.X + forward.Z * d.Z;
        float lateral = forward.X * d.Z - forward.Z * d.X;
        return (t, lateral);
    }

    private int NearestAround(Vector3 position, float hint)
    {
        int last = points.Length - 1;
        int k = (int)MathF.Round(hint / step, MidpointRounding.ToEven);
        // A hint more than the reach past the far end (an earlier answer, which is not clamped) would search no point
        // at all: it searches round the last point instead.
        if (k - HintReach > last)
            k = last;
        return Nearest(position, Math.Max(0, k - HintReach), Math.Min(last, k + HintReach), stride: 1);
    }

    private int NearestEverywhere(Vector3 position)
    {
        int coarse = Nearest(position, 0, points.Length - 1, CoarseStride);
        int from = Math.Max(0, coarse - CoarseStride);
        int to = Math.Min(points.Length - 1, coarse + CoarseStride);
        return NearestFrom(position, from, to, coarse);
    }

    private int Nearest(Vector3 position, int from, int to, int stride) =>
        NearestFrom(position, from, to, best: -1, stride);

    /// <summary>A point replaces the best only when strictly nearer, so the earliest of equals wins.</summary>
    private int NearestFrom(Vector3 position, int from, int to, int best, int stride = 1)
    {
        float nearest = best >= 0 ? FlatDistanceSquared(points[best], position) : float.MaxValue;
        for (int i = from; i <= to; i += stride)
        {
            float distance = FlatDistanceSquared(points[i], position);
            if (distance < nearest)
                (nearest, best) = (distance, i);
        }
        return Math.Max(best, 0);
    }

    private static float FlatDistanceSquared(Vector3 a, Vector3 b)
    {
        float x = a.X - b.X;
        float z = a.Z - b.Z;
        return x * x + z * z;
    }
}
