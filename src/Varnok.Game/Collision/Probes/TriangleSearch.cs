using System.Numerics;
using System.Runtime.CompilerServices;

namespace Varnok.Game.Collision.Probes;

/// <summary>
/// Picks, of the static triangles around a point, the one that pushes it: the shallowest that the point lies behind.
/// With thin shells it passes over a face when the point is nearer to leaving by the opposite one. Lives on one stack.
/// </summary>
internal struct TriangleSearch(bool thinShells)
{
    public const int None = -1;

    private const int SHELL_MAX = 16;
    private const float SHELL_RANGE = 0.1f;

    /// <summary>How far beside a face, in edge lengths, a point still counts as in front of it.</summary>
    private const float SHELL_UV = 0.25f;

    /// <summary>Two faces whose normals' dot product is below this are the sides of one shell.</summary>
    private const float SHELL_OPPOSITE = -0.7f;
    private const float NoDepth = 100f;

    private float m_depth = NoDepth;
    private Faces m_back;
    private Faces m_front;
    private int m_back_count;
    private int m_front_count;

    public int Shallowest { get; private set; } = None;

    public Vector3 ShallowestCoordinates { get; private set; }

    /// <summary>Starts over for another point.</summary>
    public void Reset()
    {
        Shallowest = None;
        m_depth = NoDepth;
        m_back_count = 0;
        m_front_count = 0;
    }

    /// <summary>Considers a triangle, given the point's coordinates in it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Offer(int tri, Vector3 uvw)
    {
        bool isBehind = IsOver(uvw, 0f) && uvw.Z < 0f && uvw.Z > -collision_tri_t.Thickness;
        if (isBehind && -uvw.Z < m_depth)
        {
            m_depth = -uvw.Z;
            Shallowest = tri;
            ShallowestCoordinates = uvw;
        }

        if (!thinShells)
            return;
        if (isBehind)
            shellBack(tri, -uvw.Z);
        else
            shellFront(tri, uvw);
    }

    /// <summary>The triangle that pushes, or <see cref="None"/>.</summary>
    public readonly int shellPick(ReadOnlySpan<CollisionTriNative> tris)
    {
        if (m_front_count == 0 || m_back_count > SHELL_MAX)
            return Shallowest;

        var best = new Face(None, NoDepth);
        foreach (Face back in m_back[..m_back_count])
        {
            if (back.Distance < best.Distance && !HasNearerOpposite(back, tris))
                best = back;
        }
        return best.Tri;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsOver(Vector3 uvw, float slack) =>
        uvw.X >= -slack && uvw.Y >= -slack && uvw.X + uvw.Y <= 1f + slack;

    // The count runs past the capacity, which tells the pick that its list is incomplete.
    private void shellBack(int tri, float depth)
    {
        if (m_back_count < SHELL_MAX)
            m_back[m_back_count] = new Face(tri, depth);
        m_back_count++;
    }

    private void shellFront(int tri, Vector3 uvw)
    {
        if (m_front_count < SHELL_MAX && IsOver(uvw, SHELL_UV) && uvw.Z >= 0f && uvw.Z < SHELL_RANGE)
            m_front[m_front_count++] = new Face(tri, uvw.Z);
    }

    private readonly bool HasNearerOpposite(Face back, ReadOnlySpan<CollisionTriNative> tris)
    {
        foreach (Face front in m_front[..m_front_count])
        {
            if (
                front.Distance <= back.Distance
                && Vector3.Dot(tris[front.Tri].normal, tris[back.Tri].normal) < SHELL_OPPOSITE
            )
                return true;
        }
        return false;
    }

    private readonly record struct Face(int Tri, float Distance);

    [InlineArray(SHELL_MAX)]
    private struct Faces
    {
        private Face m_first;
    }
}
