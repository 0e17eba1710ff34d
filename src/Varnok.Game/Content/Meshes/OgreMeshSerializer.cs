/*
 * Parses a chunked mesh file into an OgreMeshData in one forward pass. ImportMesh checks the
 * header and version, reads the top-level chunks and finally validates the indices. Below that,
 * each method consumes exactly the fields of its chunk from the shared ChunkReader, and
 * NextSubChunk decides whether another child follows. A read past the end unwinds to TryReadMesh,
 * which keeps what was complete, whereas InvalidDataException rejects the whole file.
 */
using Varnok.Host.Platform;
using static Varnok.Game.Content.Meshes.OgreMeshChunkID;

namespace Varnok.Game.Content.Meshes;

/// <summary>Reads one binary ".mesh" file. A file cut short keeps its complete submeshes. Main thread.</summary>
public sealed class OgreMeshSerializer
{
    /// <summary>
    /// What M_HEADER, 0x1000, looks like when its two bytes are in the opposite order.
    /// </summary>
    private const ushort BigEndianHeader = 0x0010;

    /// <summary>
    /// The version line has to equal one of these exactly, brackets included.
    /// </summary>
    private static readonly string[] SUPPORTED_VERSIONS =
    [
        "[MeshSerializer_v1.100]",
        "[MeshSerializer_v1.10]",
        "[MeshSerializer_v1.8]",
        "[MeshSerializer_v1.41]",
        "[MeshSerializer_v1.40]",
        "[MeshSerializer_v1.30]",
    ];

    private readonly ChunkReader m_reader;
    private readonly OgreMeshData m_mesh;

    private OgreMeshSerializer(byte[] data, string name)
    {
        m_reader = new ChunkReader(data, "Unexpected end of mesh data");
        m_mesh = new OgreMeshData { name = name };
    }

    /// <summary>
    /// An id left out of this list ends the mesh when it turns up. Chunks to be ignored therefore
    /// belong here too, and reach the default case of ReadMesh.
    /// </summary>
    private static ReadOnlySpan<ushort> MeshSubChunks =>
        [
            M_SUBMESH,
            M_GEOMETRY,
            M_MESH_SKELETON_LINK,
            M_MESH_BONE_ASSIGNMENT,
            M_MESH_LOD,
            M_MESH_BOUNDS,
            M_SUBMESH_NAME_TABLE,
            M_EDGE_LISTS,
            M_POSES,
            M_ANIMATIONS,
            M_TABLE_EXTREMES,
        ];

    private static ReadOnlySpan<ushort> SubMeshSubChunks =>
        [M_SUBMESH_OPERATION, M_SUBMESH_BONE_ASSIGNMENT, M_SUBMESH_TEXTURE_ALIAS];

    /// <exception cref="InvalidDataException">The file is not a usable mesh.</exception>
    /// <exception cref="EndOfStreamException">The data ends outside a mesh chunk.</exception>
    public static OgreMeshData ImportMesh(byte[] data, string name)
    {
        var serializer = new OgreMeshSerializer(data, name);
        serializer.ReadFileHeader();
        serializer.ReadTopLevelChunks();
        serializer.CheckIndices();
        return serializer.m_mesh;
    }

    private void ReadFileHeader()
    {
        // The file header has no length field, so ReadChunk would swallow the first four
        // characters of the version.
        ushort id = m_reader.ReadUInt16();
        if (id == BigEndianHeader)
            throw new InvalidDataException("Big-endian .mesh files are not supported: " + m_mesh.name);
        if (id != M_HEADER)
            throw new InvalidDataException("File header not found: " + m_mesh.name);

        m_mesh.serializerVersion = m_reader.ReadString();
        if (!SUPPORTED_VERSIONS.Contains(m_mesh.serializerVersion))
            throw new InvalidDataException(
                $"Cannot find serializer implementation for mesh version {m_mesh.serializerVersion}: {m_mesh.name}"
            );
    }

    private void ReadTopLevelChunks()
    {
        while (!m_reader.Eof)
        {
            // ReadMesh finds its own end by the ids and does not use the chunk's length; other
            // top-level chunks are passed over by theirs. A false result means there is no
            // dependable place to continue.
            bool intact = m_reader.ReadChunk() == M_MESH ? TryReadMesh() : m_reader.SkipChunk();
            if (!intact)
                return;
        }
    }

    private bool TryReadMesh()
    {
        try
        {
            ReadMesh();
            return true;
        }
        catch (EndOfStreamException)
        {
            // The submesh being read when the data ran out is not in this count, because
            // ReadSubMesh adds it only as its last step.
            Log.Warning(
                $"[Qor|Mesh] '{m_mesh.name}' is truncated/corrupt, keeping {m_mesh.subMeshes.Count} complete submesh(es)"
            );
            // An interrupted ReadGeometry can leave a vertex count without any bytes. Once it is
            // dropped, submeshes that index the shared vertices fail in CheckIndices.
            if (m_mesh.sharedVertexData is { } shared && !IsBacked(shared))
                m_mesh.sharedVertexData = null;
            return false;
        }
    }

    private void ReadMesh()
    {
        m_mesh.skeletallyAnimated = m_reader.ReadBool();
        while (m_reader.NextSubChunk(MeshSubChunks, out ushort id))
        {
            switch (id)
            {
                case M_SUBMESH:
                    ReadSubMesh();
                    break;
                case M_GEOMETRY:
                    // Assigned before it is filled, so that TryReadMesh can inspect the partial
                    // result after an exception.
                    m_mesh.sharedVertexData = new OgreVertexData();
                    ReadGeometry(m_mesh.sharedVertexData);
                    break;
                case M_MESH_SKELETON_LINK:
                    m_mesh.skeletonName = m_reader.ReadString();
                    break;
                case M_MESH_BONE_ASSIGNMENT:
                    m_mesh.boneAssignments.Add(ReadBoneAssignment());
                    break;
                case M_MESH_BOUNDS:
                    ReadBounds();
                    break;
                case M_SUBMESH_NAME_TABLE:
                    ReadSubMeshNameTable();
                    break;
                // Takes the ids that MeshSubChunks lists but no case handles, such as M_MESH_LOD.
                default:
                    if (!m_reader.SkipChunk())
                        return;
                    break;
            }
        }
    }

    private void ReadBounds()
    {
        m_mesh.boundsMin = m_reader.ReadVector3();
        m_mesh.boundsMax = m_reader.ReadVector3();
        m_mesh.boundingRadius = m_reader.ReadFloat();
        m_mesh.hasBounds = true;
    }

    private void ReadSubMesh()
    {
        // The initialisers run in written order, which is the order of the fields in the file.
        // Rearranging them would misread it.
        var subMesh = new OgreSubMesh
        {
            materialName = m_reader.ReadString(),
            useSharedVertices = m_reader.ReadBool(),
            indices = ReadIndices(),
        };
        if (!subMesh.useSharedVertices)
        {
            // A submesh with its own vertices must have its geometry directly after the indices,
            // before any optional sub-chunk.
            if (m_reader.ReadChunk() != M_GEOMETRY)
                throw new InvalidDataException("Missing geometry data in mesh file: " + m_mesh.name);
            subMesh.vertexData = new OgreVertexData();
            ReadGeometry(subMesh.vertexData);
        }

        while (m_reader.NextSubChunk(SubMeshSubChunks, out ushort id))
        {
            // The number is cast unchecked; TriangulateIndices gives no triangles for a value it
            // does not know.
            if (id == M_SUBMESH_OPERATION)
                subMesh.operationType = (OgreOperationType)m_reader.ReadUInt16();
            else if (id == M_SUBMESH_BONE_ASSIGNMENT)
                subMesh.boneAssignments.Add(ReadBoneAssignment());
            else
                SkipTextureAlias();
        }
        m_mesh.subMeshes.Add(subMesh);
    }

    private uint[] ReadIndices()
    {
        uint count = m_reader.ReadUInt32();
        bool wide = m_reader.ReadBool();
        // Checked before allocating, so a damaged count cannot demand a huge array. The long
        // factor keeps the product from wrapping: 3 wide indices need 12 bytes, and the largest
        // count still fits.
        m_reader.CheckAvailable(count * (wide ? 4L : 2L));

        var indices = new uint[count];
        for (int i = 0; i < indices.Length; i++)
            indices[i] = wide ? m_reader.ReadUInt32() : m_reader.ReadUInt16();
        return indices;
    }

    /// <summary>
    /// The two strings are not kept, but have to be consumed for the cursor to reach the next chunk
    /// header.
    /// </summary>
    private void SkipTextureAlias()
    {
        m_reader.ReadString();
        m_reader.ReadString();
    }

    /// <summary>
    /// Arguments are evaluated from left to right, taking 4, 2 and 4 bytes.
    /// </summary>
    private OgreVertexBoneAssignment ReadBoneAssignment() =>
        new(m_reader.ReadUInt32(), m_reader.ReadUInt16(), m_reader.ReadFloat());

    private void ReadGeometry(OgreVertexData vertices)
    {
        // Capped so that the cast cannot turn negative. The count has to be known before the
        // buffers, whose sizes in bytes are computed from it.
        vertices.vertexCount = (int)Math.Min(m_reader.ReadUInt32(), int.MaxValue);
        while (m_reader.NextSubChunk([M_GEOMETRY_VERTEX_DECLARATION, M_GEOMETRY_VERTEX_BUFFER], out ushort id))
        {
            if (id == M_GEOMETRY_VERTEX_DECLARATION)
                ReadGeometryVertexDeclaration(vertices);
            else
                ReadGeometryVertexBuffer(vertices);
        }

        if (IsBacked(vertices))
            return;
        // A file that stops before its vertex buffer is merely truncated.
        m_reader.CheckAvailable(1);
        // Bytes remain, so this is bad structure and not truncation; TryReadMesh lets the
        // exception through.
        throw new InvalidDataException($"No vertex data for {vertices.vertexCount} vertices: {m_mesh.name}");
    }

    /// <summary>Consumers allocate by the vertex count, so it has to be paid for in bytes of the file.</summary>
    private static bool IsBacked(OgreVertexData vertices) =>
        vertices.vertexCount == 0 || vertices.buffers.Values.Any(buffer => buffer.Length > 0);

    private void ReadGeometryVertexDeclaration(OgreVertexData vertices)
    {
        while (m_reader.NextSubChunk(M_GEOMETRY_VERTEX_ELEMENT))
        {
            // Named arguments are evaluated as written here, so this order must stay that of the
            // five 16-bit fields in the file.
            vertices.elements.Add(
                new OgreVertexElement(
                    source: m_reader.ReadUInt16(),
                    type: (OgreVertexElementType)m_reader.ReadUInt16(),
                    semantic: (OgreVertexElementSemantic)m_reader.ReadUInt16(),
                    offset: m_reader.ReadUInt16(),
                    index: m_reader.ReadUInt16()
                )
            );
        }
    }

    private void ReadGeometryVertexBuffer(OgreVertexData vertices)
    {
        ushort bindIndex = m_reader.ReadUInt16();
        ushort vertexSize = m_reader.ReadUInt16();
        if (m_reader.ReadChunk() != M_GEOMETRY_VERTEX_BUFFER_DATA)
            throw new InvalidDataException("Can't find vertex buffer data area");

        // The size is multiplied as long, since 32 bytes for 100,000,000 vertices would overflow
        // an int. ToArray gives the vertices their own copy, as ReadBytes returns a view of the
        // file's data.
        vertices.SetBuffer(
            bindIndex,
            vertexSize,
            m_reader.ReadBytes((long)vertexSize * vertices.vertexCount).ToArray()
        );
    }

    private void ReadSubMeshNameTable()
    {
        while (m_reader.NextSubChunk(M_SUBMESH_NAME_TABLE_ELEMENT))
        {
            ushort index = m_reader.ReadUInt16();
            string name = m_reader.ReadString();
            // Names go only to submeshes already read; an entry with a higher index is consumed
            // and dropped.
            if (index < m_mesh.subMeshes.Count)
                m_mesh.subMeshes[index].name = name;
        }
    }

    /// <summary>Runs last, because the shared vertices may follow the submeshes that use them.</summary>
    private void CheckIndices()
    {
        foreach (var subMesh in m_mesh.subMeshes)
        {
            // Absent vertices count as none, which makes any index wrong. A submesh without
            // indices passes.
            int vertexCount = m_mesh.VerticesOf(subMesh)?.vertexCount ?? 0;
            // The range includes both ends: with 4 vertices, index 3 passes and 4 is the first bad
            // one.
            int bad = subMesh.indices.AsSpan().IndexOfAnyInRange((uint)vertexCount, uint.MaxValue);
            if (bad >= 0)
                throw new InvalidDataException(
                    $"Index {subMesh.indices[bad]} is beyond the {vertexCount} vertices of its submesh: {m_mesh.name}"
                );
        }
    }
}
