/*
 * Bakes many transformed copies of models into a single vertex and index list, so that they draw
 * as one mesh. The models' geometry is read once, at construction. A build runs Begin, then Add
 * for each copy, then End, which uploads the lists and returns the same Mesh object each time,
 * overwriting the previous build.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Host.Particles;

/// <summary>Joins placed copies of a few small models into one mesh with a colour per copy. Main thread.</summary>
internal sealed class MeshParticles(IEnumerable<Mesh> models)
{
    private static readonly VertexElement[] Layout =
    [
        new(VertexKind.Position),
        new(VertexKind.Normal),
        new(VertexKind.Color, VertexFormat.UNorm8, 4),
    ];

    private readonly Model[] m_models = [.. models.Select(Model.Of)];
    private readonly List<Vertex> m_vertices = [];
    private readonly List<int> m_indices = [];

    public Mesh Mesh { get; } = new("Mesh particles") { IsDynamic = true };

    public void Begin()
    {
        m_vertices.Clear();
        m_indices.Clear();
    }

    public void Add(int modelIndex, Vector3 position, Quaternion rotation, Vector3 size, Color32 color)
    {
        // An index out of range shows the nearest model; an empty model list would make the clamp
        // throw.
        var model = m_models[Math.Clamp(modelIndex, 0, m_models.Length - 1)];
        // Indices go first, while the vertex count is still this copy's base: with 24 vertices
        // stored, index 2 becomes 26.
        foreach (int index in model.Indices)
            m_indices.Add(m_vertices.Count + index);
        for (int i = 0; i < model.Positions.Length; i++)
            m_vertices.Add(
                new(position + rotation.Rotate(model.Positions[i] * size), rotation.Rotate(model.Normals[i]), color)
            );
    }

    public Mesh End()
    {
        Mesh.SetLayout(m_vertices.Count, Layout);
        Mesh.WriteStream<Vertex>(0, CollectionsMarshal.AsSpan(m_vertices));
        Mesh.SetIndices(0, CollectionsMarshal.AsSpan(m_indices));
        return Mesh;
    }

    /// <summary>
    /// The fields must match Layout in order and format, as whole vertices are written to one
    /// stream.
    /// </summary>
    private readonly record struct Vertex(Vector3 Position, Vector3 Normal, Color32 Color);

    private sealed record Model(Vector3[] Positions, Vector3[] Normals, int[] Indices)
    {
        public static Model Of(Mesh mesh)
        {
            var positions = mesh.GetPositions();
            // Without normals, each points away from the model's origin, which suits rounded
            // shapes centred there.
            var normals = mesh.Has(VertexKind.Normal)
                ? mesh.GetNormals()
                : Array.ConvertAll(positions, p => p.Normalized());
            return new(positions, normals, mesh.Indices(0).ToArray());
        }
    }
}
