using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Host.Maths;

namespace Varnok.Host.Ui;

/// <summary>A corner of an interface triangle: in the visual's own space, with an sRGB colour and a texture coordinate.</summary>
public record struct UiVertex(Vector2 Position, Color32 Color, Vector2 Uv = default);

/// <summary>The triangles that one visual draws, kept between frames and refilled when it changes. Main thread.</summary>
public sealed class UiMesh
{
    private readonly List<UiVertex> m_vertices = [];
    private readonly List<int> m_indices = [];

    public int VertexCount => m_vertices.Count;
    public ReadOnlySpan<UiVertex> Vertices => CollectionsMarshal.AsSpan(m_vertices);
    public ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(m_indices);

    public void Clear()
    {
        m_vertices.Clear();
        m_indices.Clear();
    }

    /// <summary>Returns the vertex's index.</summary>
    public int Add(UiVertex vertex)
    {
        m_vertices.Add(vertex);
        return m_vertices.Count - 1;
    }

    public int Add(Vector2 position, Color32 color, Vector2 uv = default) => Add(new UiVertex(position, color, uv));

    /// <summary>Either winding draws.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        m_indices.Add(a);
        m_indices.Add(b);
        m_indices.Add(c);
    }

    /// <summary>A rectangle that shows a window of the texture.</summary>
    public void AddRect(Rect area, Color32 color, Rect uv)
    {
        int first = Add(area.Min, color, uv.Min);
        Add(new Vector2(area.X, area.YMax), color, new Vector2(uv.X, uv.YMax));
        Add(area.Max, color, uv.Max);
        Add(new Vector2(area.XMax, area.Y), color, new Vector2(uv.XMax, uv.Y));
        AddTriangle(first, first + 1, first + 2);
        AddTriangle(first, first + 2, first + 3);
    }

    internal ref UiVertex this[int index] => ref CollectionsMarshal.AsSpan(m_vertices)[index];
}
