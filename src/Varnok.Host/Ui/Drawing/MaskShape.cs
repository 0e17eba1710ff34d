using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Host.Ui;

/// <summary>
/// The area on the window, as triangles in pixels, inside which masked interface is drawn and hit; and the cutting
/// of overlay triangles to it. Where the visuals that make it have textures, up to two of them, from the outermost
/// in, also cut by their alpha: each corner keeps its place on them, and a point is inside only where every one
/// reaches its cut. One frame's masks are made afresh in each pass. Main thread.
/// </summary>
internal sealed class MaskShape
{
    /// <summary>Corners of a triangle nearer than this to one of its lines, in square pixels, make it count as flat.</summary>
    private const float FlatArea = 1e-6f;

    private readonly List<Vector2> m_corners = [];
    private readonly List<Vector4> m_maskUvs = [];
    private Rect m_bounds;

    /// <summary>The textures whose alpha also cuts, with their cuts; null where the triangles alone do.</summary>
    public OverlayMask? Alpha { get; private set; }

    // Scratch of the cutting, kept so that a masked frame allocates nothing: a polygon and its next version, and the pieces of an outer shape.
    private static readonly List<OverlayVertex> Polygon = [];
    private static readonly List<OverlayVertex> Next = [];
    private static readonly List<OverlayVertex> Pieces = [];
    private static readonly List<int> PieceIndices = [];

    /// <summary>
    /// Makes this the shape of a visual's drawn triangles, inside an outer shape when there is one; with a texture,
    /// the visual's alpha below the cut is left out too, unless the outer shapes already cut by two.
    /// </summary>
    public MaskShape Become(
        ReadOnlySpan<OverlayVertex> vertices,
        ReadOnlySpan<int> indices,
        MaskShape? outer,
        Texture? texture = null,
        float cut = 0
    )
    {
        var shape = this;
        m_corners.Clear();
        m_maskUvs.Clear();
        Alpha = outer?.Alpha;
        int slot = -1;
        if (texture is not null && Alpha is null)
            (Alpha, slot) = (new OverlayMask(texture, cut), 0);
        else if (texture is not null && Alpha is { Second: null } first)
            (Alpha, slot) = (first with { Second = texture, SecondCut = cut }, 1);
        var (pieces, pieceIndices) = (Pieces, PieceIndices);
        pieces.Clear();
        pieceIndices.Clear();
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var (a, b, c) = (vertices[indices[i]], vertices[indices[i + 1]], vertices[indices[i + 2]]);
            if (a.Color.A == 0 && b.Color.A == 0 && c.Color.A == 0)
                continue;
            if (outer is null)
                shape.AddTriangle(a, b, c, slot);
            else
                outer.Cut(a, b, c, pieces, pieceIndices);
        }
        for (int i = 0; i + 2 < pieceIndices.Count; i += 3)
            shape.AddTriangle(pieces[pieceIndices[i]], pieces[pieceIndices[i + 1]], pieces[pieceIndices[i + 2]], slot);
        return shape;
    }

    public bool Contains(Vector2 point)
    {
        if (!m_bounds.Contains(point))
            return false;
        for (int i = 0; i < m_corners.Count; i += 3)
        {
            if (!InTriangle(point, m_corners[i], m_corners[i + 1], m_corners[i + 2]))
                continue;
            if (Alpha is not { } alpha || alpha.Leaves(MaskUvAt(point, i)))
                return true;
        }
        return false;
    }

    /// <summary>Adds the parts of a triangle that lie inside the shape, with colours and texture places carried over.</summary>
    public void Cut(
        in OverlayVertex a,
        in OverlayVertex b,
        in OverlayVertex c,
        List<OverlayVertex> into,
        List<int> indices
    )
    {
        var box = Rect.FromMinMax(
            Vector2.Min(a.Position, Vector2.Min(b.Position, c.Position)),
            Vector2.Max(a.Position, Vector2.Max(b.Position, c.Position))
        );
        if (!Touches(m_bounds, box))
            return;
        for (int i = 0; i < m_corners.Count; i += 3)
        {
            var (p, q, r) = (m_corners[i], m_corners[i + 1], m_corners[i + 2]);
            if (!Touches(Rect.FromMinMax(Vector2.Min(p, Vector2.Min(q, r)), Vector2.Max(p, Vector2.Max(q, r))), box))
                continue;
            int first = into.Count;
            Polygon.Clear();
            Polygon.Add(a);
            Polygon.Add(b);
            Polygon.Add(c);
            // The mask's triangle, turned anticlockwise, keeps what is on the left of each of its edges.
            if (Cross(q - p, r - p) < 0)
                (q, r) = (r, q);
            if (!KeepLeftOf(p, q) || !KeepLeftOf(q, r) || !KeepLeftOf(r, p))
                continue;
            foreach (var corner in Polygon)
                into.Add(Alpha is null ? corner : corner with { MaskUv = MaskUvAt(corner.Position, i) });
            for (int k = 1; k + 1 < Polygon.Count; k++)
            {
                indices.Add(first);
                indices.Add(first + k);
                indices.Add(first + k + 1);
            }
        }
    }

    /// <summary>The places on the alpha textures at a point, from those of the corners of the triangle at index i.</summary>
    private Vector4 MaskUvAt(Vector2 point, int i)
    {
        var (a, b, c) = (m_corners[i], m_corners[i + 1], m_corners[i + 2]);
        float whole = Cross(b - a, c - a);
        float u = Cross(point - a, c - a) / whole;
        float v = Cross(b - a, point - a) / whole;
        return m_maskUvs[i] + (m_maskUvs[i + 1] - m_maskUvs[i]) * u + (m_maskUvs[i + 2] - m_maskUvs[i]) * v;
    }

    /// <summary>A corner's places on the alpha textures: the outer shapes' as cut, with the visual's own in its slot.</summary>
    private static Vector4 MaskUvOf(in OverlayVertex corner, int slot) =>
        slot switch
        {
            0 => new Vector4(corner.Uv, 0, 0),
            1 => new Vector4(corner.MaskUv.X, corner.MaskUv.Y, corner.Uv.X, corner.Uv.Y),
            _ => corner.MaskUv,
        };

    /// <summary>Positive when b turns anticlockwise from a.</summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 point, Vector2 a, Vector2 b, Vector2 c)
    {
        float ab = Cross(b - a, point - a);
        float bc = Cross(c - b, point - b);
        float ca = Cross(a - c, point - c);
        return (ab >= 0 && bc >= 0 && ca >= 0) || (ab <= 0 && bc <= 0 && ca <= 0);
    }

    private static bool Touches(Rect a, Rect b) => a.X <= b.XMax && b.X <= a.XMax && a.Y <= b.YMax && b.Y <= a.YMax;

    /// <summary>Cuts <see cref="Polygon"/> down to the half plane left of the line from p to q; false when nothing is left.</summary>
    private static bool KeepLeftOf(Vector2 p, Vector2 q)
    {
        Next.Clear();
        var edge = q - p;
        for (int i = 0; i < Polygon.Count; i++)
        {
            var from = Polygon[i];
            var to = Polygon[(i + 1) % Polygon.Count];
            float side0 = Cross(edge, from.Position - p);
            float side1 = Cross(edge, to.Position - p);
            if (side0 >= 0)
                Next.Add(from);
            if (side0 >= 0 != side1 >= 0)
                Next.Add(Lerp(from, to, side0 / (side0 - side1)));
        }
        Polygon.Clear();
        Polygon.AddRange(Next);
        return Polygon.Count >= 3;
    }

    private static OverlayVertex Lerp(in OverlayVertex from, in OverlayVertex to, float t) =>
        new(
            Vector2.Lerp(from.Position, to.Position, t),
            Color.Lerp(from.Color, to.Color, t),
            Vector2.Lerp(from.Uv, to.Uv, t),
            Vector4.Lerp(from.MaskUv, to.MaskUv, t)
        );

    private void AddTriangle(in OverlayVertex first, in OverlayVertex second, in OverlayVertex third, int slot)
    {
        var (a, b, c) = (first.Position, second.Position, third.Position);
        if (MathF.Abs(Cross(b - a, c - a)) < FlatArea)
            return;
        var box = Rect.FromMinMax(Vector2.Min(a, Vector2.Min(b, c)), Vector2.Max(a, Vector2.Max(b, c)));
        m_bounds =
            m_corners.Count == 0
                ? box
                : Rect.FromMinMax(Vector2.Min(m_bounds.Min, box.Min), Vector2.Max(m_bounds.Max, box.Max));
        m_corners.Add(a);
        m_corners.Add(b);
        m_corners.Add(c);
        m_maskUvs.Add(MaskUvOf(first, slot));
        m_maskUvs.Add(MaskUvOf(second, slot));
        m_maskUvs.Add(MaskUvOf(third, slot));
    }
}
