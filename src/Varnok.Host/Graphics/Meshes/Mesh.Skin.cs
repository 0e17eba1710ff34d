using System.Numerics;

namespace Varnok.Host.Graphics;

/// <summary>The two bones that move one vertex, and their shares. A plain value, any thread.</summary>
/// <param name="Bone0">An index into the bones of the <see cref="SkinnedMeshView"/>, and into the bind poses.</param>
public readonly record struct BoneWeights(int Bone0, int Bone1, float Weight0, float Weight1)
{
    /// <summary>A vertex that follows one bone only.</summary>
    public static BoneWeights Rigid(int bone) => new(bone, bone, 1, 0);
}

// Skinning data: the bind poses, and per vertex two bones with their weights.
public sealed partial class Mesh
{
    private Matrix4x4[] m_bindPoses = [];

    /// <summary>
    /// For each bone, the matrix from the mesh's space into the bone's space as the mesh was modelled. A copy;
    /// setting it copies too.
    /// </summary>
    public Matrix4x4[] BindPoses
    {
        get => (Matrix4x4[])m_bindPoses.Clone();
        set => m_bindPoses = (Matrix4x4[])value.Clone();
    }

    public int BindPoseCount => m_bindPoses.Length;

    public bool HasBoneWeights => Has(VertexKind.BlendIndices) && Has(VertexKind.BlendWeights);

    internal ReadOnlySpan<Matrix4x4> BindPoseSpan => m_bindPoses;

    /// <summary>Sets two bones and their weights for each vertex; the weights are used as given.</summary>
    public void SetBoneWeights(ReadOnlySpan<BoneWeights> weights)
    {
        var indices = new Vector2[weights.Length];
        var shares = new Vector2[weights.Length];
        for (int i = 0; i < weights.Length; i++)
        {
            indices[i] = new(weights[i].Bone0, weights[i].Bone1);
            shares[i] = new(weights[i].Weight0, weights[i].Weight1);
        }
        if (Find(VertexKind.BlendIndices) is not { Dimension: >= 2 })
            Add(BoneIndexElement);
        Set(Floats(VertexKind.BlendIndices, 2), indices.AsSpan());
        Set(Floats(VertexKind.BlendWeights, 2), shares.AsSpan());
    }

    /// <summary>The bones and weights of every vertex; empty when the mesh has none.</summary>
    public BoneWeights[] GetBoneWeights()
    {
        if (!HasBoneWeights)
            return [];

        var indices = Get<Vector2>(Floats(VertexKind.BlendIndices, 2));
        var shares = Get<Vector2>(Floats(VertexKind.BlendWeights, 2));
        var weights = new BoneWeights[VertexCount];
        for (int i = 0; i < weights.Length; i++)
            weights[i] = new((int)indices[i].X, (int)indices[i].Y, shares[i].X, shares[i].Y);
        return weights;
    }

    private static VertexElement BoneIndexElement => new(VertexKind.BlendIndices, VertexFormat.UInt16, 2);
}
