using System.Numerics;
using System.Runtime.CompilerServices;

namespace Varnok.Host.Maths;

/// <summary>The six inward-facing planes of a view: left, right, bottom, top, near, far. A plain value, any thread.</summary>
public readonly struct Frustum
{
    public const int PlaneCount = 6;
    private readonly Planes m_planes;

    /// <param name="viewProjection">World to clip space, with depth from 0 to 1.</param>
    public Frustum(in Matrix4x4 viewProjection)
    {
        var columns = Matrix4x4.Transpose(viewProjection);
        m_planes[0] = Normalised(columns.W + columns.X);
        m_planes[1] = Normalised(columns.W - columns.X);
        m_planes[2] = Normalised(columns.W + columns.Y);
        m_planes[3] = Normalised(columns.W - columns.Y);
        m_planes[4] = Normalised(columns.Z);
        m_planes[5] = Normalised(columns.W - columns.Z);
    }

    public Plane this[int index] => m_planes[index];

    /// <summary>False only when the box lies wholly behind one plane.</summary>
    public bool Touches(in Bounds box)
    {
        foreach (var plane in m_planes)
        {
            if (Plane.DotCoordinate(plane, box.Center) < -Vector3.Dot(Vector3.Abs(plane.Normal), box.Extents))
                return false;
        }
        return true;
    }

    public bool Touches(Vector3 centre, float radius)
    {
        foreach (var plane in m_planes)
        {
            if (Plane.DotCoordinate(plane, centre) < -radius)
                return false;
        }
        return true;
    }

    private static Plane Normalised(Vector4 plane) => new(plane / MathF.Max(plane.AsVector3().Length(), 1e-20f));

    [InlineArray(PlaneCount)]
    private struct Planes
    {
        private Plane m_first;
    }
}
