/*
 * Tests a box turned about the y axis for overlap with static boxes and triangles. The constructor
 * keeps the turn's sine and cosine and derives the world bounds, which rule out distant elements
 * first. A triangle that passes is moved into the box's own frame, centred on zero, for a
 * separating axis test.
 */
using System.Numerics;
using Varnok.Game.Sim.Maths;

namespace Varnok.Game.Collision.Probes;

/// <summary>A box turned about the vertical, which is tried against static elements. A plain value.</summary>
internal readonly struct UprightBox
{
    private readonly Vector3 m_centre;
    private readonly Vector3 m_half;
    private readonly float m_sin;
    private readonly float m_cos;

    public UprightBox(Vector3 centre, float turn, Vector3 half)
    {
        m_centre = centre;
        m_half = half;
        (m_sin, m_cos) = MathF.SinCos(turn);
        var reach = new Vector3(
            half.X * MathF.Abs(m_cos) + half.Z * MathF.Abs(m_sin),
            half.Y,
            half.X * MathF.Abs(m_sin) + half.Z * MathF.Abs(m_cos)
        );
        Bounds = new Aabb(centre - reach, centre + reach);
    }

    public Aabb Bounds { get; }

    /// <summary>Two boxes are compared by their world bounds alone.</summary>
    public bool Overlaps(in CollisionBoxNative box) =>
        box.IsSolid && OgreGeometry.AllLess(box.lo, Bounds.Max) && OgreGeometry.AllGreater(box.hi, Bounds.Min);

    public bool Overlaps(collision_tri_t tri) =>
        tri.enabled
        && tri.aab.Overlaps(Bounds)
        && TriBoxOverlap(ToBoxLocal(tri.a), ToBoxLocal(tri.b), ToBoxLocal(tri.c));

    /// <summary>
    /// Undoes the turn: at a quarter turn, a point 3 along x from the centre gets a local z of 3.
    /// </summary>
    private Vector3 ToBoxLocal(Vector3 point)
    {
        Vector3 d = point - m_centre;
        return new Vector3(d.X * m_cos - d.Z * m_sin, d.Y, d.Z * m_cos + d.X * m_sin);
    }

    /// <summary>
    /// Tries the triangle's normal, the box's three axes and their nine cross products with the
    /// edges; a gap along one proves the two apart.
    /// </summary>
    private bool TriBoxOverlap(Vector3 p, Vector3 q, Vector3 r)
    {
        if (SatSeparated(Vector3.Cross(q - p, r - q), p, q, r))
            return false;

        foreach (Vector3 axis in (ReadOnlySpan<Vector3>)[Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ])
        {
            if (
                SatSeparated(axis, p, q, r)
                || SatSeparated(Vector3.Cross(axis, q - p), p, q, r)
                || SatSeparated(Vector3.Cross(axis, r - q), p, q, r)
                || SatSeparated(Vector3.Cross(axis, p - r), p, q, r)
            )
                return false;
        }
        return true;
    }

    /// <summary>
    /// The axis needs no unit length, since corners and radius scale alike. With half sizes of 1
    /// and axis (1, 1, 0) the radius is 2, so corners at 3, 4 and 5 are apart.
    /// </summary>
    private bool SatSeparated(Vector3 axis, Vector3 p, Vector3 q, Vector3 r)
    {
        var corners = new Vector3(Vector3.Dot(axis, p), Vector3.Dot(axis, q), Vector3.Dot(axis, r));
        var radius = new Vector3(Vector3.Dot(m_half, Vector3.Abs(axis)));
        return OgreGeometry.AllGreater(corners, radius) || OgreGeometry.AllLess(corners, -radius);
    }
}
