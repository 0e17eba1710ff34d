using System.Numerics;

namespace Varnok.Host.Graphics;

/// <summary>
/// Poses vertices on the CPU: each vertex moves by the blend of its two bones' skin matrices. The GPU kernel does the
/// same sums in the same order. Any thread, on spans that it owns.
/// </summary>
internal static class SkinKernel
{
    /// <summary>The matrix that one vertex moves by.</summary>
    public static Matrix4x4 Blend(ReadOnlySpan<Matrix4x4> skin, in BoneWeights weights) =>
        skin[weights.Bone0] * weights.Weight0 + skin[weights.Bone1] * weights.Weight1;

    public static void Positions(
        ReadOnlySpan<Matrix4x4> skin,
        ReadOnlySpan<BoneWeights> weights,
        ReadOnlySpan<Vector3> rest,
        Span<Vector3> posed
    )
    {
        for (int i = 0; i < rest.Length; i++)
            posed[i] = Vector3.Transform(rest[i], Blend(skin, weights[i]));
    }

    /// <summary>Turns directions; a direction that a collapsed bone squeezes to nothing keeps its rest value.</summary>
    public static void Directions(
        ReadOnlySpan<Matrix4x4> skin,
        ReadOnlySpan<BoneWeights> weights,
        ReadOnlySpan<Vector3> rest,
        Span<Vector3> posed
    )
    {
        for (int i = 0; i < rest.Length; i++)
            posed[i] = UnitOr(Vector3.TransformNormal(rest[i], Blend(skin, weights[i])), rest[i]);
    }

    /// <summary>Tangents turn like directions and keep their handedness in w.</summary>
    public static void Tangents(
        ReadOnlySpan<Matrix4x4> skin,
        ReadOnlySpan<BoneWeights> weights,
        ReadOnlySpan<Vector4> rest,
        Span<Vector4> posed
    )
    {
        for (int i = 0; i < rest.Length; i++)
        {
            var along = rest[i].AsVector3();
            var turned = UnitOr(Vector3.TransformNormal(along, Blend(skin, weights[i])), along);
            posed[i] = new(turned, rest[i].W);
        }
    }

    private static Vector3 UnitOr(Vector3 vector, Vector3 fallback) =>
        vector.LengthSquared() > 1e-20f ? Vector3.Normalize(vector) : fallback;
}
