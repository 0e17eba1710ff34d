/*
 * Presents a prebuilt render mesh as OgreMeshData, so that its users can treat it like a parsed
 * one. FromAsset copies the names, rim and bone assignments at once, but leaves vertices and
 * indices behind delegates that convert them on demand. DescribeVertices declares the vertex
 * layout first and fills one interleaved buffer later, through the same list of attributes. The
 * baked mesh itself is kept by reference, so it has to outlive any delegate that has not run yet.
 */
using System.Runtime.InteropServices;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Graphics;
using static Varnok.Game.Content.Meshes.OgreVertexElementSemantic;
using static Varnok.Game.Content.Meshes.OgreVertexElementType;

namespace Varnok.Game.Content.Meshes;

public sealed partial class OgreMeshData
{
    /// <summary>
    /// Limits the texture coordinate sets taken from a baked mesh here, and those that
    /// BuildRenderMesh passes on.
    /// </summary>
    private const int UvSets = 2;

    /// <summary>Wraps a prebuilt mesh. Its vertices and indices are brought to simulation space only when read.</summary>
    public static OgreMeshData FromAsset(OgreMeshAsset asset, string name)
    {
        var baked = asset.mesh ?? throw new InvalidDataException($"Mesh asset '{name}' has no mesh assigned");
        if (baked.IsDestroyed)
            throw new InvalidDataException(
                $"Mesh '{baked.Name}' of '{name}' is not readable (enable Read/Write in the import settings)"
            );

        var data = new OgreMeshData
        {
            name = name,
            serializerVersion = asset.serializerVersion ?? "",
            skeletonName = asset.skeletonName ?? "",
            skeletallyAnimated = !string.IsNullOrEmpty(asset.skeletonName),
            bakedMesh = baked,
            rimCenter = asset.rimCenter,
            rimAxis = asset.rimAxis,
            rimRadius = asset.rimRadius,
            rimTube = asset.rimTube,
            sharedVertexData = DescribeVertices(baked),
        };
        // One submesh is made for each in the baked mesh, whatever the length of the material
        // list; a missing or null name becomes empty.
        data.subMeshes.AddRange(
            Enumerable
                .Range(0, baked.SubmeshCount)
                .Select(index => new OgreSubMesh
                {
                    materialName = asset.materials.ElementAtOrDefault(index) ?? "",
                    lazyIndices = () => ReversedTriangles(baked.Indices(index)),
                })
        );
        // Zip stops at the shortest of the three arrays, so surplus entries in the others are
        // dropped.
        foreach (var (vertex, bone, weight) in asset.boneVertex.Zip(asset.boneIndex, asset.boneWeight))
            data.boneAssignments.Add(new OgreVertexBoneAssignment((uint)vertex, (ushort)bone, weight));
        data.TakeBounds(baked);
        return data;
    }

    private void TakeBounds(Mesh baked)
    {
        // Only the centre changes sides; the extents are half sizes and stay positive. A render
        // centre of z 2 with extent 1 becomes -2, giving a range from -3 to -1.
        var centre = QorSpace.FromRender(baked.Bounds.Center);
        boundsMin = centre - baked.Bounds.Extents;
        boundsMax = centre + baked.Bounds.Extents;
        boundingRadius = MathF.Max(boundsMin.Length(), boundsMax.Length());
        hasBounds = true;
    }

    private static OgreVertexData DescribeVertices(Mesh baked)
    {
        var vertices = new OgreVertexData { vertexCount = baked.VertexCount };
        var fillers = new List<Action<byte[]>>();
        int vertexSize = 0;

        // Positions come first, at offset 0. The order of these declarations fixes the offsets of
        // the attributes, and those that the mesh lacks take no room.
        Declare(VES_POSITION, VET_FLOAT3, 0, () => Array.ConvertAll(baked.GetPositions(), QorSpace.FromRender));
        if (baked.Has(VertexKind.Normal))
            Declare(VES_NORMAL, VET_FLOAT3, 0, () => Array.ConvertAll(baked.GetNormals(), QorSpace.FromRender));
        if (baked.Has(VertexKind.Color))
            Declare(VES_DIFFUSE, VET_COLOUR_ABGR, 0, baked.GetColors);
        foreach (ushort set in Enumerable.Range(0, UvSets).Where(set => baked.Has(VertexKind.Uv0 + set)))
            Declare(VES_TEXTURE_COORDINATES, VET_FLOAT2, set, () => Array.ConvertAll(baked.GetUvs(set), FlipV));

        // Runs after every Declare call, when vertexSize has reached the full stride.
        vertices.lazyFill = target =>
        {
            var buffer = new byte[target.vertexCount * vertexSize];
            fillers.ForEach(fill => fill(buffer));
            target.SetBuffer(0, vertexSize, buffer);
        };
        return vertices;

        void Declare<T>(OgreVertexElementSemantic semantic, OgreVertexElementType type, ushort index, Func<T[]> read)
            where T : unmanaged
        {
            // The offset is a separate local in each call, while vertexSize is shared and keeps
            // growing. Positions, normals and one UV set get offsets 0, 12 and 24 and end with a
            // stride of 32.
            int offset = vertexSize;
            vertexSize += Marshal.SizeOf<T>();
            vertices.elements.Add(new OgreVertexElement(0, type, semantic, (ushort)offset, index));
            // The lambda reads vertexSize when it runs, not when it is added, and so steps by the
            // final stride.
            fillers.Add(buffer => Interleave(read(), buffer, offset, vertexSize));
        }
    }

    private static void Interleave<T>(T[] values, byte[] buffer, int offset, int vertexSize)
        where T : unmanaged
    {
        for (int i = 0; i < values.Length; i++)
            MemoryMarshal.Write(buffer.AsSpan(i * vertexSize + offset), in values[i]);
    }

    private static uint[] ReversedTriangles(ReadOnlySpan<int> triangles)
    {
        // ToArray makes a copy, so the swaps below leave the baked mesh's indices alone.
        uint[] indices = MemoryMarshal.Cast<int, uint>(triangles).ToArray();
        // Mirroring z turns triangles around, and swapping two corners turns them back: 0, 1, 2
        // becomes 0, 2, 1.
        for (int i = 0; i + 2 < indices.Length; i += 3)
            (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        return indices;
    }
}
