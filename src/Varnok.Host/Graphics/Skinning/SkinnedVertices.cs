using System.Numerics;
using Varnok.Host.Platform;

namespace Varnok.Host.Graphics;

/// <summary>Where a skinned mesh is bent into its pose.</summary>
public enum SkinningPath
{
    /// <summary>On the CPU into a posed copy, which is then uploaded: where there is no device.</summary>
    Cpu,

    /// <summary>By a compute kernel, straight into the posed copy's vertex stream.</summary>
    Compute,

    /// <summary>By the vertex stage of every draw, from the mesh as modelled and the skin matrices.</summary>
    VertexStage,
}

/// <summary>
/// The posed copy of one skinned mesh and what poses it. Positions, normals and tangents move and sit in the copy's
/// first stream; everything else is copied once into the second. Main thread.
/// </summary>
internal sealed class SkinnedVertices : IDisposable
{
    private readonly Mesh m_mesh;

    // The mesh as modelled, read from it again when the CPU poses: a mesh that the device poses keeps it only there.
    private Rest? m_rest;

    // The CPU's posed vertices, made when the CPU first poses: a mesh that the device poses never needs them.
    private Vector3[]? m_positions;
    private Vector3[]? m_normals;
    private Vector4[]? m_tangents;
    private GpuSkin? m_gpu;

    public SkinnedVertices(Mesh mesh, int boneCount)
    {
        m_mesh = mesh;
        var rest = m_rest = Rest.Of(mesh);
        Posed = PosableCopy(mesh);
        if (Gpu.Backend is null)
            return;

        if (RenderQuality.Current.ComputeSkinning)
            m_gpu = GpuSkin.TryCreate(Posed, rest.Positions, rest.Normals, rest.Tangents, rest.Weights, boneCount);
        Path = m_gpu is null ? SkinningPath.VertexStage : SkinningPath.Compute;
        if (m_gpu is null)
            return;
        // The kernel writes the poses on the device, so the copy here only ever holds the mesh as modelled.
        m_rest = null;
        Posed.ReloadsFrom(() => PosableCopy(mesh));
    }

    /// <summary>The mesh as posed on the CPU or by the kernel; the vertex stage leaves it as modelled.</summary>
    public Mesh Posed { get; }

    public SkinningPath Path { get; private set; }

    public void Pose(ReadOnlySpan<Matrix4x4> skin)
    {
        if (m_gpu is { } gpu && !gpu.Pose(skin))
        {
            Log.Warning($"Skinned mesh '{Posed.Name}' is skinned in the vertex stage from now on: the kernel failed.");
            gpu.Dispose();
            m_gpu = null;
            Path = SkinningPath.VertexStage;
        }
        if (Path == SkinningPath.Cpu)
            PoseOnCpu(skin, Posed);
    }

    /// <summary>Writes the posed vertices into a mesh laid out like <see cref="Posed"/>.</summary>
    public void PoseOnCpu(ReadOnlySpan<Matrix4x4> skin, Mesh into)
    {
        var rest = m_rest ??= Rest.Of(m_mesh);
        m_positions ??= new Vector3[rest.Positions.Length];
        m_normals ??= new Vector3[rest.Normals.Length];
        m_tangents ??= new Vector4[rest.Tangents.Length];
        SkinKernel.Positions(skin, rest.Weights, rest.Positions, m_positions);
        into.SetPositions(m_positions, updateBounds: false);
        if (m_normals.Length > 0)
        {
            SkinKernel.Directions(skin, rest.Weights, rest.Normals, m_normals);
            into.SetNormals(m_normals);
        }
        if (m_tangents.Length > 0)
        {
            SkinKernel.Tangents(skin, rest.Weights, rest.Tangents, m_tangents);
            into.SetTangents(m_tangents);
        }
    }

    public void Dispose()
    {
        m_gpu?.Dispose();
        Posed.Destroy();
    }

    /// <summary>The mesh without its bone data, with the attributes that move as floats in stream 0.</summary>
    private static Mesh PosableCopy(Mesh mesh)
    {
        var posed = new Mesh(mesh.Name + " posed") { IsDynamic = true };
        posed.CopyFrom(mesh);
        posed.BindPoses = [];
        var layout = new List<VertexElement>();
        foreach (var element in posed.Layout)
        {
            if (element.Kind is VertexKind.Position or VertexKind.Normal)
                layout.Add(new(element.Kind, VertexFormat.Float32, 3, Stream: 0));
            else if (element.Kind is VertexKind.Tangent)
                layout.Add(new(element.Kind, VertexFormat.Float32, 4, Stream: 0));
            else if (element.Kind is not (VertexKind.BlendWeights or VertexKind.BlendIndices))
                layout.Add(element with { Stream = 1 });
        }
        posed.SetLayout(posed.VertexCount, [.. layout]);
        return posed;
    }

    /// <summary>The vertices as modelled and their bones.</summary>
    private sealed record Rest(BoneWeights[] Weights, Vector3[] Positions, Vector3[] Normals, Vector4[] Tangents)
    {
        public static Rest Of(Mesh mesh) =>
            new(mesh.GetBoneWeights(), mesh.GetPositions(), mesh.GetNormals(), mesh.GetTangents());
    }
}
