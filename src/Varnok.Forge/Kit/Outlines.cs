using System.Numerics;

namespace Varnok.Forge.Kit;

/// <summary>Flat outlines and smooth curves to build meshes from. Any thread.</summary>
public static class Outlines
{
    /// <summary>Points along a circle, both ends included; degrees count anticlockwise from x.</summary>
    public static Vector2[] Arc(Vector2 center, float radius, float fromDegrees, float toDegrees, int segments) =>
        [
            .. Enumerable
                .Range(0, segments + 1)
                .Select(i => float.SinCosPi(float.Lerp(fromDegrees, toDegrees, (float)i / segments) / 180))
                .Select(angle => center + radius * new Vector2(angle.CosPi, angle.SinPi)),
        ];

    /// <summary>The point at t from 0 to 1 on a Catmull-Rom curve through evenly timed points.</summary>
    public static Vector3 Curve(IReadOnlyList<Vector3> points, float t)
    {
        float position = Math.Clamp(t, 0, 1) * (points.Count - 1);
        int span = Math.Min((int)position, points.Count - 2);
        float s = position - span;
        var (b, c) = (points[span], points[span + 1]);
        var a = span > 0 ? points[span - 1] : 2 * b - c;
        var d = span + 2 < points.Count ? points[span + 2] : 2 * c - b;
        return b + 0.5f * s * (c - a + s * (2 * a - 5 * b + 4 * c - d + s * (3 * (b - c) + d - a)));
    }

    /// <summary>Cuts an anticlockwise polygon that does not cross itself into triangles, by clipping ears.</summary>
    public static IEnumerable<(int A, int B, int C)> Triangulate(IReadOnlyList<Vector2> polygon)
    {
        var left = Enumerable.Range(0, polygon.Count).ToList();
        while (left.Count >= 3)
        {
            // Without an ear, what remains has no area.
            int tip = Enumerable.Range(0, left.Count).FirstOrDefault(IsEar, -1);
            if (tip < 0)
                yield break;
            yield return Corner(tip);
            left.RemoveAt(tip);
        }

        (int A, int B, int C) Corner(int i) =>
            (left[(i + left.Count - 1) % left.Count], left[i], left[(i + 1) % left.Count]);

        bool IsEar(int i)
        {
            var corner = Corner(i);
            var (a, b, c) = (polygon[corner.A], polygon[corner.B], polygon[corner.C]);
            return Turn(a, b, c) > 0
                && !left.Select(other => polygon[other])
                    .Any(p =>
                        p != a && p != b && p != c && Turn(a, b, p) >= 0 && Turn(b, c, p) >= 0 && Turn(c, a, p) >= 0
                    );
        }
    }

    private static float Turn(Vector2 a, Vector2 b, Vector2 c) => Vector2.Cross(b - a, c - a);
}
