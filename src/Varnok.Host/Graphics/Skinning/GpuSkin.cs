/*
 * Runs skinning on the device from a command list that is recorded once and replayed for each
 * pose. TryCreate checks support, uploads the rest vertices and records the buffers, layout and
 * dispatch; Pose then only replaces the bone matrices and executes the list. The result lands in
 * the vertex stream of the mesh given to TryCreate, which must keep its layout as long as this
 * object is used.
 */
using System.Numerics;

namespace Varnok.Host.Graphics;

/// <summary>
/// Poses one skinned mesh with a compute kernel that writes straight into the posed copy's first stream, so the
/// vertices never pass through the CPU. Main thread.
/// </summary>
internal sealed class GpuSkin : IDisposable
{
    private const string ProgramName = "HostSkin";
    private const int GroupSize = 64;

    /// <summary>Per vertex four vec4: position and first weight, normal and second weight, tangent, the two bones.</summary>
    private const int SourceFloats = 16;
    /// <summary>
    /// The rest vertices, the bone matrices and the posed stream.
    /// </summary>
    private const int BuffersUsed = 3;

    private static readonly PropertyId SourceId = "_SkinSource";
    private static readonly PropertyId BonesId = "_SkinBones";
    private static readonly PropertyId PosedId = "_SkinPosed";
    private static readonly PropertyId LayoutId = "_SkinLayout";

    private readonly GpuBuffer m_source;
    private readonly GpuBuffer m_bones;
    private readonly CommandList m_commands;

    private GpuSkin(GpuBuffer source, GpuBuffer bones, CommandList commands) =>
        (m_source, m_bones, m_commands) = (source, bones, commands);

    /// <summary>Null where there is no device, no compute, or the kernel does not build.</summary>
    public static GpuSkin? TryCreate(
        Mesh posed,
        ReadOnlySpan<Vector3> positions,
        ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<Vector4> tangents,
        ReadOnlySpan<BoneWeights> weights,
        int boneCount
    )
    {
        // An empty mesh would leave nothing to dispatch. Both checks come before the first buffer
        // is made, so a null result leaves nothing to release.
        if (Gpu.Backend is null || Gpu.Facts.MaxComputeBuffers < BuffersUsed || positions.IsEmpty)
            return null;
        if (ComputeProgram.Find(ProgramName) is not { } program || !program.IsSupported(program.FindKernel("Skin")))
            return null;

        var source = new GpuBuffer(positions.Length, SourceFloats * sizeof(float), posed.Name + " rest");
        source.Write<float>(Packed(positions, normals, tangents, weights));
        source.Seal();
        var bones = new GpuBuffer(boneCount, 16 * sizeof(float), posed.Name + " bones");
        var commands = new CommandList(posed.Name);
        commands.SetBuffer(SourceId, source);
        commands.SetBuffer(BonesId, bones);
        commands.SetBuffer(PosedId, posed.StreamBuffer(0));
        // Stride and offsets count floats, not bytes: a stride of 40 bytes is passed as 10.
        commands.SetInts(
            LayoutId,
            [
                positions.Length,
                posed.Stride(0) / 4,
                FloatOffset(posed, VertexKind.Normal),
                FloatOffset(posed, VertexKind.Tangent),
            ]
        );
        // Rounds up so that a last, partly filled group still runs: 64 vertices take 1 group, 65
        // take 2.
        commands.Dispatch(program, program.FindKernel("Skin"), (positions.Length + GroupSize - 1) / GroupSize);
        return new GpuSkin(source, bones, commands);
    }

    /// <summary>False when the device refused the work.</summary>
    public bool Pose(ReadOnlySpan<Matrix4x4> skin)
    {
        try
        {
            // The matrices must be in the buffer before the list runs, or the mesh takes the
            // previous pose.
            m_bones.Write(skin);
            m_commands.Execute();
            return true;
        }
        catch (Exception exception) when (exception is InvalidOperationException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Frees the two buffers made in TryCreate; the posed stream belongs to its mesh.
    /// </summary>
    public void Dispose()
    {
        m_source.Destroy();
        m_bones.Destroy();
    }

    /// <summary>
    /// A missing attribute is passed as -1. Dividing it like the others would give 0, which is a
    /// real offset.
    /// </summary>
    private static int FloatOffset(Mesh posed, VertexKind kind) =>
        posed.OffsetOf(kind) is var bytes and >= 0 ? bytes / 4 : -1;

    private static float[] Packed(
        ReadOnlySpan<Vector3> positions,
        ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<Vector4> tangents,
        ReadOnlySpan<BoneWeights> weights
    )
    {
        // Starts as zeros, which is what absent normals and tangents, and the last two floats of
        // each vertex, keep.
        var packed = new float[positions.Length * SourceFloats];
        for (int i = 0; i < positions.Length; i++)
        {
            var vertex = packed.AsSpan(i * SourceFloats, SourceFloats);
            positions[i].CopyTo(vertex);
            // A Vector3 fills three floats of its vec4, so the weights travel in the free fourth
            // ones, at 3 and 7.
            vertex[3] = weights[i].Weight0;
            if (!normals.IsEmpty)
                normals[i].CopyTo(vertex[4..]);
            vertex[7] = weights[i].Weight1;
            if (!tangents.IsEmpty)
                tangents[i].CopyTo(vertex[8..]);
            // Bone numbers are stored as floats, since the whole buffer is one float array.
            vertex[12] = weights[i].Bone0;
            vertex[13] = weights[i].Bone1;
        }
        return packed;
    }
}
