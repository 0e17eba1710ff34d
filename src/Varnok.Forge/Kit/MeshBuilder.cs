using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Forge.Kit;

/// <summary>
/// A vertex under construction. Its v runs up the texture, and its colour is linear. A vertex on the edge of a thin
/// strip carries its offset from the strip's middle line in <paramref name="Across"/>, so that a shader can widen the
/// strip to a pixel when it is seen from afar; it is zero everywhere else.
/// </summary>
public record struct Vertex(
    Vector3 Position,
    Vector3 Normal,
    Vector2 Uv,
    Color32 Color,
    ushort Bone,
    Vector3 Across = default
);

/// <summary>
/// Collects triangles by material name. A triangle a, b, c faces along (b - a) x (c - a), which holds in simulation
/// space and in render space alike, so a builder is in whichever space its numbers are. One thread at a time.
/// </summary>
public sealed partial class MeshBuilder
{
    /// <summary>The uv set that carries the vertices' offsets across thin strips, when any vertex has one.</summary>
    public const int AcrossUvSet = 2;

    private readonly OrderedDictionary<string, List<int>> m_triangles = [];

    public List<Vertex> Vertices { get; } = [];

    /// <summary>The material of the triangles added from now on.</summary>
    public string Material { get; set; } = "";

    /// <summary>The colour of the vertices added from now on. A mesh that is all white gets no colours.</summary>
    public Color32 Color { get; set; } = Color32.White;

    /// <summary>The bone that moves the vertices added from now on, in a mesh with a skeleton.</summary>
    public ushort Bone { get; set; }

    /// <summary>Applied to whatever is added from now on. It may mirror; faces still point outwards.</summary>
    public Matrix4x4 Transform
    {
        get;
        set
        {
            field = value;
            m_mirrors = value.GetDeterminant() < 0;
            m_normal_transform = Matrix4x4.Invert(value, out var inverse) ? Matrix4x4.Transpose(inverse) : value;
        }
    } = Matrix4x4.Identity;

    private Matrix4x4 m_normal_transform = Matrix4x4.Identity;
    private bool m_mirrors;

    /// <summary>One name per submesh, in the order of first use.</summary>
    public IReadOnlyList<string> Materials => m_triangles.Keys;

    public int TriangleCount => m_triangles.Values.Sum(indices => indices.Count) / 3;

    public bool HasColors => Vertices.Exists(vertex => vertex.Color != Color32.White);

    public Bounds Bounds => Bounds.Around(Column(vertex => vertex.Position));

    public IReadOnlyList<int> IndicesOf(string material) => m_triangles[material];

    public MeshBuilder Use(string material)
    {
        Material = material;
        return this;
    }

    /// <summary>Builds something in a frame of its own, inside the current one.</summary>
    public MeshBuilder Within(Matrix4x4 frame, Action build)
    {
        var outer = Transform;
        Transform = frame * outer;
        build();
        Transform = outer;
        return this;
    }

    public MeshBuilder Within(Vector3 position, Quaternion rotation, Action build) =>
        Within(Geometry.Compose(position, rotation, Vector3.One), build);

    /// <summary>Builds something, and again mirrored in the plane through the origin with that normal.</summary>
    public MeshBuilder Mirrored(Vector3 normal, Action build)
    {
        build();
        return Within(Matrix4x4.CreateReflection(new Plane(normal, 0)), build);
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv = default) =>
        AddVertex(new Vertex(position, normal, uv, Color, Bone));

    public int AddVertex(Vertex vertex)
    {
        vertex.Position = Vector3.Transform(vertex.Position, Transform);
        vertex.Normal = Vector3.TransformNormal(vertex.Normal, m_normal_transform).Normalized();
        vertex.Across = Vector3.TransformNormal(vertex.Across, Transform);
        Vertices.Add(vertex);
        return Vertices.Count - 1;
    }

    /// <summary>A triangle with two corners in one place is dropped, so a surface may close to a point.</summary>
    public MeshBuilder AddTriangle(int a, int b, int c)
    {
        var (pa, pb, pc) = (Vertices[a].Position, Vertices[b].Position, Vertices[c].Position);
        if (Coincide(pa, pb) || Coincide(pb, pc) || Coincide(pc, pa))
            return this;

        if (!m_triangles.TryGetValue(Material, out var indices))
            m_triangles[Material] = indices = [];
        indices.AddRange(a, m_mirrors ? c : b, m_mirrors ? b : c);
        return this;
    }

    public MeshBuilder AddQuad(int a, int b, int c, int d) => AddTriangle(a, b, c).AddTriangle(a, c, d);

    /// <summary>Adds another mesh with its own materials, under the current transform.</summary>
    public MeshBuilder Append(MeshBuilder other)
    {
        int first = Vertices.Count;
        string current = Material;
        other.Vertices.ForEach(vertex => AddVertex(vertex));
        foreach (var (material, indices) in other.m_triangles)
        {
            Material = material;
            for (int i = 0; i < indices.Count; i += 3)
                AddTriangle(first + indices[i], first + indices[i + 1], first + indices[i + 2]);
        }
        return Use(current);
    }

    public MeshBuilder Append(MeshBuilder other, Matrix4x4 frame) => Within(frame, () => Append(other));

    /// <summary>Rewrites the vertices from an index on: to bend a shape, project texture coordinates, or shade it.</summary>
    public MeshBuilder Edit(Func<Vertex, Vertex> change, int firstVertex = 0)
    {
        for (int i = firstVertex; i < Vertices.Count; i++)
            Vertices[i] = change(Vertices[i]);
        return this;
    }

    /// <summary>A copy, vertex for vertex, whose faces of one material wear another.</summary>
    public MeshBuilder Recoloured(string from, string to)
    {
        var copy = new MeshBuilder().Append(this);
        if (copy.m_triangles.Remove(from, out var indices))
        {
            if (copy.m_triangles.TryGetValue(to, out var existing))
                existing.AddRange(indices);
            else
                copy.m_triangles[to] = indices;
        }
        return copy;
    }

    /// <summary>A copy taken from simulation space to render space, or back.</summary>
    public MeshBuilder InOtherSpace() => new MeshBuilder().Append(this, Matrix4x4.CreateScale(1, 1, -1));

    /// <summary>The mesh as it stands, with a submesh per material. Tangents are needed under a normal map.</summary>
    public Mesh ToMesh(string name = "", bool tangents = false)
    {
        var mesh = new Mesh(name);
        mesh.SetPositions(Column(vertex => vertex.Position));
        mesh.SetNormals(Column(vertex => vertex.Normal));
        mesh.SetUvs(0, Column(vertex => vertex.Uv));
        if (HasColors)
            mesh.SetColors(Column(vertex => vertex.Color));
        if (Vertices.Exists(vertex => vertex.Across != Vector3.Zero))
            mesh.SetUvs(AcrossUvSet, Column(vertex => vertex.Across));
        foreach (var (submesh, indices) in m_triangles.Values.Index())
            mesh.SetIndices(submesh, indices.ToArray());
        if (tangents)
            mesh.RecalculateTangents();
        return mesh;
    }

    private static bool Coincide(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < WeldMetres * WeldMetres;

    private T[] Column<T>(Func<Vertex, T> select) => [.. Vertices.Select(select)];
}
