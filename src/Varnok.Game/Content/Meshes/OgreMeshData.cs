using System.Numerics;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using static Varnok.Game.Content.Meshes.OgreVertexElementSemantic;

namespace Varnok.Game.Content.Meshes;

/// <summary>
/// A loaded mesh, in simulation space. Everything made from it shares it and only reads it. Going to render space
/// negates z, flips the texture's v and reverses every triangle. Main thread.
/// </summary>
public sealed partial class OgreMeshData
{
    public string name = "";
    public string serializerVersion = "";
    public bool skeletallyAnimated;
    public string skeletonName = "";
    public OgreVertexData? sharedVertexData;

    /// <summary>The assignments of the shared vertices.</summary>
    public readonly List<OgreVertexBoneAssignment> boneAssignments = [];
    public readonly List<OgreSubMesh> subMeshes = [];
    public Vector3 boundsMin;
    public Vector3 boundsMax;
    public float boundingRadius;
    public bool hasBounds;

    // The rim of a prebuilt steering wheel.
    public Vector3 rimCenter;
    public Vector3 rimAxis;
    public float rimRadius;
    public float rimTube;

    /// <summary>The ready render mesh of a prebuilt mesh.</summary>
    public Mesh? bakedMesh;

    public int GetNumSubMeshes() => subMeshes.Count;

    public OgreSubMesh GetSubMesh(int index) => subMeshes[index];

    /// <summary>The vertices that a submesh's indices refer to.</summary>
    public OgreVertexData? VerticesOf(OgreSubMesh subMesh) =>
        subMesh.useSharedVertices ? sharedVertexData : subMesh.vertexData;

    /// <summary>
    /// The vertex blocks in the order of the render mesh: the shared one if it is used, then each submesh's own.
    /// </summary>
    public IEnumerable<(OgreVertexData Vertices, List<OgreVertexBoneAssignment> Assignments)> RenderOrderBlocks()
    {
        if (sharedVertexData is not null && subMeshes.Exists(subMesh => subMesh.useSharedVertices))
            yield return (sharedVertexData, boneAssignments);
        foreach (var subMesh in subMeshes)
        {
            if (subMesh is { useSharedVertices: false, vertexData: { } own })
                yield return (own, subMesh.boneAssignments);
        }
    }

    /// <summary>One attribute of every vertex of the render mesh; null when no block has it.</summary>
    public Vector4[]? ReadRenderOrder(OgreVertexElementSemantic semantic, int index = 0, Vector4 missing = default)
    {
        var blocks = RenderOrderBlocks()
            .Select(block => (block.Vertices.vertexCount, Values: block.Vertices.ReadElement(semantic, index)))
            .ToList();
        if (blocks.TrueForAll(block => block.Values is null))
            return null;
        return [.. blocks.SelectMany(block => block.Values ?? Enumerable.Repeat(missing, block.vertexCount))];
    }

    /// <summary>The positions or normals in the order of the render mesh, zero where there are none.</summary>
    public Vector3[] ReadRenderOrderVectors(OgreVertexElementSemantic semantic) =>
        ReadRenderOrder(semantic) is { } values
            ? Array.ConvertAll(values, value => value.AsVector3())
            : new Vector3[RenderOrderBlocks().Sum(block => block.Vertices.vertexCount)];

    /// <summary>A new mesh, which the caller destroys.</summary>
    public Mesh CreateRenderMesh(bool to_render_space, out string[] materialNames)
    {
        materialNames = [.. subMeshes.Select(subMesh => subMesh.materialName)];
        var mesh = to_render_space && bakedMesh is not null ? bakedMesh.Clone() : BuildRenderMesh(to_render_space);
        mesh.Name = name;
        return mesh;
    }

    /// <summary>A submesh as a triangle list. Points and lines give none.</summary>
    public static List<int> TriangulateIndices(OgreSubMesh subMesh, int baseIndex, bool flipWinding)
    {
        uint[] indices = subMesh.indices;
        int count = indices.Length > 0 ? indices.Length : subMesh.vertexData?.vertexCount ?? 0;
        int triangleCount = subMesh.operationType switch
        {
            OgreOperationType.OT_TRIANGLE_LIST => count / 3,
            OgreOperationType.OT_TRIANGLE_STRIP or OgreOperationType.OT_TRIANGLE_FAN => Math.Max(count - 2, 0),
            _ => 0,
        };

        var triangles = new List<int>(triangleCount * 3);
        for (int n = 0; n < triangleCount; n++)
        {
            var (a, b, c) = subMesh.operationType switch
            {
                OgreOperationType.OT_TRIANGLE_LIST => (3 * n, 3 * n + 1, 3 * n + 2),
                OgreOperationType.OT_TRIANGLE_FAN => (0, n + 1, n + 2),
                _ => n % 2 == 0 ? (n, n + 1, n + 2) : (n + 1, n, n + 2),
            };
            triangles.AddRange(Vertex(a), Vertex(flipWinding ? c : b), Vertex(flipWinding ? b : c));
        }
        return triangles;

        int Vertex(int position) => baseIndex + (indices.Length > 0 ? (int)indices[position] : position);
    }

    /// <summary>The bone assignments with their vertices numbered as in the render mesh.</summary>
    public List<OgreVertexBoneAssignment> GetRenderOrderBoneAssignments()
    {
        var result = new List<OgreVertexBoneAssignment>();
        uint offset = 0;
        foreach (var (vertices, assignments) in RenderOrderBlocks())
        {
            foreach (var assignment in assignments)
                result.Add(assignment with { vertexIndex = assignment.vertexIndex + offset });
            offset += (uint)vertices.vertexCount;
        }
        return result;
    }

    private static Vector2 FlipV(Vector2 uv) => new(uv.X, 1 - uv.Y);

    private Mesh BuildRenderMesh(bool toRenderSpace)
    {
        var mesh = new Mesh();
        mesh.SetPositions(Vectors(VES_POSITION));
        SetTriangles(mesh, flipWinding: toRenderSpace);
        for (int set = 0; set < UvSets; set++)
        {
            if (ReadRenderOrder(VES_TEXTURE_COORDINATES, set) is { } uvs)
                mesh.SetUvs(set, Array.ConvertAll(uvs, uv => toRenderSpace ? FlipV(uv.AsVector2()) : uv.AsVector2()));
        }
        if (ReadRenderOrder(VES_DIFFUSE, missing: Vector4.One) is { } colours)
            mesh.SetColors(Array.ConvertAll(colours, Color.From));

        if (RenderOrderBlocks().All(block => block.Vertices.Has(VES_NORMAL)))
            mesh.SetNormals(Vectors(VES_NORMAL));
        else
            mesh.RecalculateNormals();
        return mesh;

        Vector3[] Vectors(OgreVertexElementSemantic semantic) =>
            Array.ConvertAll(ReadRenderOrderVectors(semantic), v => toRenderSpace ? QorSpace.ToRender(v) : v);
    }

    private void SetTriangles(Mesh mesh, bool flipWinding)
    {
        var bases = new Dictionary<OgreVertexData, int>();
        int nextBase = 0;
        foreach (var (vertices, _) in RenderOrderBlocks())
        {
            bases[vertices] = nextBase;
            nextBase += vertices.vertexCount;
        }

        mesh.SubmeshCount = subMeshes.Count;
        foreach (var (index, subMesh) in subMeshes.Index())
        {
            int baseIndex = VerticesOf(subMesh) is { } vertices ? bases[vertices] : 0;
            mesh.SetIndices(index, TriangulateIndices(subMesh, baseIndex, flipWinding).ToArray());
        }
    }
}
