using System.Numerics;

namespace Varnok.Game.Sim.Maths;

/// <summary>Intersects rays with planes, boxes and triangles. Any thread.</summary>
public static class OgreGeometry
{
    public const float FLT_EPSILON = 1.1920929e-07f;

    /// <summary>The share of a triangle's area by which a hit may miss, so that shared edges have no gap.</summary>
    private const float EdgeTolerance = 1e-6f;

    public static bool AllLess(Vector3 a, Vector3 b) => Vector3.LessThanAll(a, b);

    public static bool AllGreater(Vector3 a, Vector3 b) => Vector3.GreaterThanAll(a, b);

    public static bool intersects(in OgreRay ray, Vector3 normal, float d, out float distance)
    {
        distance = 0f;
        float denom = Vector3.Dot(normal, ray.direction);
        if (MathF.Abs(denom) < FLT_EPSILON)
            return false;

        distance = -(Vector3.Dot(normal, ray.origin) + d) / denom;
        return distance >= 0f;
    }

    /// <summary>A ray that starts inside the box hits it at distance 0.</summary>
    public static bool intersects(in OgreRay ray, in AxisAlignedBox box, out float distance)
    {
        distance = 0f;
        if (box.isNull())
            return false;
        if (box.isInfinite() || (AllGreater(ray.origin, box.mMinimum) && AllLess(ray.origin, box.mMaximum)))
            return true;

        bool hit = false;
        for (int axis = 0; axis < 3; axis++)
        {
            if (EntersThroughFace(ray, box, axis, out float t) && (!hit || t < distance))
            {
                hit = true;
                distance = t;
            }
        }
        return hit;
    }

    /// <summary>The positive side is the one that (b - a) x (c - a) points to.</summary>
    public static bool intersects(
        in OgreRay ray,
        Vector3 a,
        Vector3 b,
        Vector3 c,
        bool positiveSide,
        bool negativeSide,
        out float distance
    )
    {
        distance = 0f;
        Vector3 normal = Vector3.Cross(b - a, c - a);
        float denom = Vector3.Dot(normal, ray.direction);
        bool facesWantedSide = denom > FLT_EPSILON ? negativeSide : denom < -FLT_EPSILON && positiveSide;
        if (!facesWantedSide)
            return false;

        float t = Vector3.Dot(normal, a - ray.origin) / denom;
        if (t < 0f || !IsInsideTriangle(ray.getPoint(t) - a, b - a, c - a, normal))
            return false;

        distance = t;
        return true;
    }

    private static bool EntersThroughFace(in OgreRay ray, in AxisAlignedBox box, int axis, out float t)
    {
        float start = ray.origin[axis];
        float heading = ray.direction[axis];
        t = 0f;
        if (start <= box.mMinimum[axis] && heading > 0f)
            t = (box.mMinimum[axis] - start) / heading;
        else if (start >= box.mMaximum[axis] && heading < 0f)
            t = (box.mMaximum[axis] - start) / heading;
        else
            return false;

        // Rounding may leave the point a hair off the face, so only the other two axes are judged.
        Vector3 point = ray.getPoint(t);
        point[axis] = box.mMinimum[axis];
        return t >= 0f && box.contains(point);
    }

    private static bool IsInsideTriangle(Vector3 p, Vector3 e1, Vector3 e2, Vector3 normal)
    {
        (int u, int v) = WidestProjection(Vector3.Abs(normal));
        float area = e1[u] * e2[v] - e1[v] * e2[u];
        float alpha = p[u] * e2[v] - p[v] * e2[u];
        float beta = e1[u] * p[v] - e1[v] * p[u];
        float slack = -EdgeTolerance * area;
        return area > 0f
            ? alpha >= slack && beta >= slack && alpha + beta <= area - slack
            : alpha <= slack && beta <= slack && alpha + beta >= area - slack;
    }

    private static (int U, int V) WidestProjection(Vector3 n)
    {
        if (n.Y > n.Z && n.Y > n.X)
            return (0, 2);
        return n.Z >= n.Y && n.Z > n.X ? (1, 0) : (1, 2);
    }
}
