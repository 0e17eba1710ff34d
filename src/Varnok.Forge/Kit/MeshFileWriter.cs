/*
 * Serialises a MeshBuilder into nested chunks through one ChunkWriter, which the methods share and
 * append to in turn. Write opens the mesh chunk and puts the geometry first, then a submesh for
 * each material, then bone data if a skeleton is named, and the bounds last. The submeshes hold
 * only indices, which point into the single vertex buffer that WriteGeometry lays out.
 */
using System.Numerics;

namespace Varnok.Forge.Kit;

/// <summary>Writes a mesh that was built in simulation space as a binary ".mesh" file, as players make them. Any thread.</summary>
public static class MeshFileWriter
{
    private const ushort MeshChunk = 0x3000;
    private const ushort SubMeshChunk = 0x4000;
    private const ushort GeometryChunk = 0x5000;
    private const ushort DeclarationChunk = 0x5100;
    private const ushort ElementChunk = 0x5110;
    private const ushort BufferChunk = 0x5200;
    private const ushort BufferDataChunk = 0x5210;
    private const ushort SkeletonLinkChunk = 0x6000;
    private const ushort BoneAssignmentChunk = 0x7000;
    private const ushort BoundsChunk = 0x9000;

    private static readonly Element Position = new(Type: 2, Semantic: 1, Bytes: 12);
    private static readonly Element Normal = new(Type: 2, Semantic: 4, Bytes: 12);
    private static readonly Element Uv = new(Type: 1, Semantic: 7, Bytes: 8);
    private static readonly Element Colour = new(Type: 11, Semantic: 5, Bytes: 4);

    /// <summary>
    /// Bytes is not written to the file; it only advances the offset of the next element, so it
    /// must equal what PutVertex writes for that element.
    /// </summary>
    private sealed record Element(ushort Type, ushort Semantic, ushort Bytes);

    /// <param name="skeleton">The skeleton file whose bones the vertices name, if any.</param>
    public static byte[] Write(MeshBuilder mesh, string? skeleton = null)
    {
        var file = new ChunkWriter("[MeshSerializer_v1.100]");
        file.Chunk(MeshChunk, () =>
        {
            file.Put(skeleton is not null);
            file.Chunk(GeometryChunk, () => WriteGeometry(file, mesh));
            foreach (string material in mesh.Materials)
                file.Chunk(SubMeshChunk, () => WriteSubMesh(file, mesh, material));
            if (skeleton is not null)
                WriteBones(file, mesh, skeleton);

            var (min, max) = (mesh.Bounds.Min, mesh.Bounds.Max);
            // The last number is the radius of a sphere about the origin, not the box's centre,
            // that holds the whole box: min (-1, 0, -2) and max (3, 1, 1) give (3, 1, -2), so
            // about 3.74.
            file.Chunk(BoundsChunk, () => file.Put(min, max).Put(Vector3.MaxMagnitude(min, max).Length()));
        });
        return file.ToArray();
    }

    private static void WriteGeometry(ChunkWriter file, MeshBuilder mesh)
    {
        bool coloured = mesh.HasColors;
        // The order must match the order in which PutVertex writes the fields.
        Element[] elements = coloured ? [Position, Normal, Uv, Colour] : [Position, Normal, Uv];
        // Serves as the running offset while elements are declared, then as the full vertex size,
        // so the declaration must come before the buffer. The offsets are 0, 12, 24 and 32, and
        // the size ends at 32, or 36 with colours.
        ushort vertexSize = 0;
        file.Put(mesh.Vertices.Count);
        file.Chunk(DeclarationChunk, () => Array.ForEach(elements, Declare));
        file.Chunk(BufferChunk, () =>
            file.Put<ushort>(0, vertexSize).Chunk(BufferDataChunk, () => mesh.Vertices.ForEach(PutVertex))
        );

        void Declare(Element element)
        {
            file.Chunk(ElementChunk, () => file.Put<ushort>(0, element.Type, element.Semantic, vertexSize, 0));
            vertexSize += element.Bytes;
        }

        void PutVertex(Vertex vertex)
        {
            // The file's v runs down the texture.
            file.Put(vertex.Position, vertex.Normal).Put(vertex.Uv.X, 1 - vertex.Uv.Y);
            if (coloured)
                file.Put(vertex.Color);
        }
    }

    private static void WriteSubMesh(ChunkWriter file, MeshBuilder mesh, string material)
    {
        const bool UsesSharedVertices = true;
        var indices = mesh.IndicesOf(material);
        // Up to 65535 vertices the highest index is 65534, so the cast to ushort below loses
        // nothing.
        bool wide = mesh.Vertices.Count > ushort.MaxValue;
        file.Line(material).Put(UsesSharedVertices).Put(indices.Count).Put(wide);
        if (wide)
            file.Put<int>([.. indices]);
        else
            file.Put<ushort>([.. indices.Select(index => (ushort)index)]);
    }

    private static void WriteBones(ChunkWriter file, MeshBuilder mesh, string skeleton)
    {
        file.Chunk(SkeletonLinkChunk, () => file.Line(skeleton));
        // Each vertex follows exactly one bone, at full weight.
        foreach (var (index, vertex) in mesh.Vertices.Index())
            file.Chunk(BoneAssignmentChunk, () => file.Put(index).Put(vertex.Bone).Put(1f));
    }
}
