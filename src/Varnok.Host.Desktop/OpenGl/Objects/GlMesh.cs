using System.Numerics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;
using Varnok.Host.Graphics;

namespace Varnok.Host.Desktop.OpenGl;

/// <summary>The GPU's copy of a mesh: a buffer per stream and one for the indices of all submeshes. Main thread.</summary>
internal sealed unsafe class GlMesh(GlState state) : IDisposable
{
    /// <summary>
    /// An instance's matrix takes the four attribute locations after the last UV set, which the bone weights and
    /// indices of a skinned mesh take when it is not instanced.
    /// </summary>
    private const uint FirstInstanceLocation = (uint)VertexKind.Uv7 + 1;

    private static readonly List<int> JoinedIndices = [];
    private readonly GL m_gl = state.Gl;
    private readonly uint m_vertexArray = state.Gl.GenVertexArray();
    private readonly GlBuffer m_indices = new(state.Gl);
    private readonly GlBuffer?[] m_streams = new GlBuffer?[Mesh.MaxStreams];
    private readonly List<int> m_firstIndices = [];
    private int m_layoutVersion = -1;
    private int m_indexVersion = -1;
    private bool m_pointsAtInstances;

    /// <summary>The mesh's copy, brought up to date.</summary>
    public static GlMesh Of(GlState state, Mesh mesh)
    {
        // A mesh that the device alone holds is current on this device, or is read again for a new one.
        if (mesh.OnDeviceOnly && mesh.DeviceCopy is GlMesh current)
            return current;
        var copy = (GlMesh)(mesh.DeviceCopy ??= new GlMesh(state));
        bool uploaded = false;
        for (int stream = 0; stream < mesh.StreamCount; stream++)
            uploaded |= copy.Stream(stream).Mirror(mesh.StreamBytes(stream), mesh.IsDynamic);
        if (copy.m_layoutVersion != mesh.LayoutVersion)
            copy.DescribeLayout(mesh);
        if (copy.m_indexVersion != mesh.IndexVersion)
        {
            copy.UploadIndices(mesh);
            uploaded = true;
        }
        // A copy that was read again after an upload is kept, so that a mesh read every frame is not made every frame.
        if (uploaded)
            mesh.DeviceTookContent();
        return copy;
    }

    public GlBuffer Stream(int stream) => m_streams[stream] ??= new GlBuffer(m_gl);

    /// <summary>Draws once, or with an instance count above 0 once for each of that run of matrices.</summary>
    public void Draw(Mesh mesh, int submesh, GlBuffer instances, int firstInstance, int instanceCount)
    {
        var mode = mesh.PrimitiveOf(submesh) == Primitive.Lines ? GLEnum.Lines : GLEnum.Triangles;
        uint count = (uint)mesh.IndexCount(submesh);
        var first = (void*)(m_firstIndices[submesh] * sizeof(int));
        state.BindVertexArray(m_vertexArray);
        if (instanceCount == 0)
        {
            // Only a skinned mesh reads the locations that an instanced draw pointed at its matrices.
            if (m_pointsAtInstances && mesh.HasBoneWeights)
                DescribeLayout(mesh);
            m_gl.DrawElements(mode, count, GLEnum.UnsignedInt, first);
            return;
        }

        PointAtInstances(instances, firstInstance);
        m_gl.DrawElementsInstanced(mode, count, GLEnum.UnsignedInt, first, (uint)instanceCount);
    }

    public void Dispose()
    {
        state.DeleteVertexArray(m_vertexArray);
        m_indices.Dispose();
        foreach (var stream in m_streams)
            stream?.Dispose();
    }

    private void DescribeLayout(Mesh mesh)
    {
        m_layoutVersion = mesh.LayoutVersion;
        m_pointsAtInstances = false;
        state.BindVertexArray(m_vertexArray);
        m_gl.BindBuffer(GLEnum.ElementArrayBuffer, m_indices.Handle);
        for (uint location = 0; location <= (uint)VertexKind.BlendIndices; location++)
        {
            if (mesh.Find((VertexKind)location) is not { } element)
            {
                m_gl.DisableVertexAttribArray(location);
                continue;
            }

            var (type, normalised) = ComponentType(element.Format);
            var offset = (void*)mesh.OffsetOf(element.Kind);
            m_gl.BindBuffer(GLEnum.ArrayBuffer, Stream(element.Stream).Handle);
            m_gl.VertexAttribPointer(
                location,
                element.Dimension,
                type,
                normalised,
                (uint)mesh.Stride(element.Stream),
                offset
            );
            m_gl.VertexAttribDivisor(location, 0);
            m_gl.EnableVertexAttribArray(location);
        }
    }

    private void UploadIndices(Mesh mesh)
    {
        m_indexVersion = mesh.IndexVersion;
        m_firstIndices.Clear();
        JoinedIndices.Clear();
        for (int submesh = 0; submesh < mesh.SubmeshCount; submesh++)
        {
            m_firstIndices.Add(JoinedIndices.Count);
            JoinedIndices.AddRange(mesh.Indices(submesh));
        }
        m_indices.Replace<int>(CollectionsMarshal.AsSpan(JoinedIndices), mesh.IsDynamic);
    }

    private void PointAtInstances(GlBuffer instances, int first)
    {
        m_pointsAtInstances = true;
        m_gl.BindBuffer(GLEnum.ArrayBuffer, instances.Handle);
        for (uint row = 0; row < 4; row++)
        {
            var offset = (void*)(first * sizeof(Matrix4x4) + row * sizeof(Vector4));
            m_gl.VertexAttribPointer(
                FirstInstanceLocation + row,
                4,
                GLEnum.Float,
                false,
                (uint)sizeof(Matrix4x4),
                offset
            );
            m_gl.VertexAttribDivisor(FirstInstanceLocation + row, 1);
            m_gl.EnableVertexAttribArray(FirstInstanceLocation + row);
        }
    }

    private static (GLEnum Type, bool Normalised) ComponentType(VertexFormat format) =>
        format switch
        {
            VertexFormat.Float32 => (GLEnum.Float, false),
            VertexFormat.Float16 => (GLEnum.HalfFloat, false),
            VertexFormat.UNorm8 or VertexFormat.UInt8 => (GLEnum.UnsignedByte, format == VertexFormat.UNorm8),
            VertexFormat.SNorm8 or VertexFormat.SInt8 => (GLEnum.Byte, format == VertexFormat.SNorm8),
            VertexFormat.UNorm16 or VertexFormat.UInt16 => (GLEnum.UnsignedShort, format == VertexFormat.UNorm16),
            VertexFormat.SNorm16 or VertexFormat.SInt16 => (GLEnum.Short, format == VertexFormat.SNorm16),
            VertexFormat.UInt32 => (GLEnum.UnsignedInt, false),
            _ => (GLEnum.Int, false),
        };
}
