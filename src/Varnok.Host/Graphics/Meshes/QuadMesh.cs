using System.Numerics;
using Varnok.Host.Maths;

namespace Varnok.Host.Graphics;

/// <summary>A corner of a <see cref="QuadMesh"/>. Its colour is linear.</summary>
internal record struct QuadCorner(Vector3 Position, Color32 Color, Vector2 Uv);

/// <summary>A mesh of separate quads that is rewritten for every view. Main thread.</summary>
internal sealed class QuadMesh(string name)
{
    private static readonly VertexElement[] CornerLayout =
    [
        new(VertexKind.Position),
        new(VertexKind.Color, VertexFormat.UNorm8, 4),
        new(VertexKind.Uv0, VertexFormat.Float32, 2),
    ];
    private static int[] s_indices = [];

    public Mesh Mesh { get; } = new(name) { IsDynamic = true };

    /// <summary>The corners to fill, four per quad, clockwise.</summary>
    public Span<QuadCorner> Begin(int quads)
    {
        if (s_indices.Length < quads * 6)
            s_indices = [.. Enumerable.Range(0, quads * 2).SelectMany(IndicesOfQuad)];

        if (Mesh.VertexCount != quads * 4)
        {
            Mesh.SetLayout(quads * 4, CornerLayout);
            Mesh.SetIndices(0, s_indices.AsSpan(0, quads * 6));
        }
        return Mesh.EditStream<QuadCorner>(0, 0, quads * 4);
    }

    private static int[] IndicesOfQuad(int quad) =>
        [4 * quad, 4 * quad + 1, 4 * quad + 2, 4 * quad, 4 * quad + 2, 4 * quad + 3];
}
