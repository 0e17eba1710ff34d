using System.Numerics;
using System.Runtime.CompilerServices;
using Varnok.Game.Sim.Maths;

namespace Varnok.Game.Collision.Cabs;

/// <summary>A point as weights of a triangle's corners a, b and c, and a distance along its normal. A plain value.</summary>
public readonly record struct TriangleCoord(float alpha, float beta, float gamma, float distance)
{
    /// <summary>Whether the point lies over the triangle, no farther from it than the margin.</summary>
    public bool InsideTriangleTest(float margin) =>
        alpha >= 0f && beta >= 0f && gamma >= 0f && MathF.Abs(distance) <= margin;

    /// <summary>
    /// Whether the point lies over the triangle, no farther in front of it than the margin and no deeper behind it
    /// than the grip: another body's node that has crossed a cab within one step is still held.
    /// </summary>
    public bool InsideOrPastTriangleTest(float margin, float grip) =>
        alpha >= 0f && beta >= 0f && gamma >= 0f && distance <= margin && distance >= -MathF.Max(margin, grip);
}

/// <summary>Maps points into the coordinates of one triangle. A collapsed one maps all onto c. A plain value.</summary>
public readonly struct TriTransform
{
    private const float MinDeterminant = 1e-6f;

    public readonly Vector3 c;
    public readonly Vector3 normal;

    /// <summary>The triangle has not collapsed.</summary>
    public readonly bool ok;

    private readonly Vector3 m_alpha_row;
    private readonly Vector3 m_beta_row;
    private readonly Vector3 m_distance_row;

    // Compiled at full speed from the first call, as are the contact's other steps that have no loop: a crash makes
    // these for its cabs in every step from its first contact on, long before the runtime would have optimised them.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public TriTransform(Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 u = a - c;
        Vector3 v = b - c;
        Vector3 w = Vector3.Cross(u, v);
        this.c = c;
        normal = OgreMath.NormalisedCopy(w);

        Vector3 acrossV = Vector3.Cross(v, normal);
        float determinant = Vector3.Dot(u, acrossV);
        ok = MathF.Abs(determinant) > MinDeterminant;
        if (MathF.Abs(determinant) <= MinDeterminant)
            return;

        m_alpha_row = acrossV / determinant;
        m_beta_row = Vector3.Cross(normal, u) / determinant;
        m_distance_row = w / determinant;
    }

    public TriangleCoord Transform(Vector3 point)
    {
        Vector3 offset = point - c;
        float alpha = Vector3.Dot(m_alpha_row, offset);
        float beta = Vector3.Dot(m_beta_row, offset);
        return new TriangleCoord(alpha, beta, 1f - alpha - beta, Vector3.Dot(m_distance_row, offset));
    }

    public float HeightOf(Vector3 point) => Vector3.Dot(normal, point - c);
}
