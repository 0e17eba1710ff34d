using System.Numerics;
using Varnok.Host.Maths;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Widgets;

/// <summary>The contour and the triangles of the slanted, rounded panel, with its soft edge made of geometry.</summary>
public sealed partial class SlantedGraphic
{
    /// <summary>The width of the soft edge in pixels, half inside the shape's edge and half outside.</summary>
    public const float k_Feather = 0.75f;

    private const float HalfFeather = k_Feather / 2;
    private const float LeastArcRadius = 0.01f;
    private const float RoundCornerRadius = 0.5f;
    private const float LeastSide = 0.5f;

    private float m_Slant = 0.08f;
    private float m_CornerRadius = 6;
    private bool m_Fill = true;
    private Color m_BottomTint = Color.White;
    private float m_OutlineWidth;
    private Color m_OutlineColor = new(1, 1, 1, 0.25f);
    private readonly int m_CornerSegments = 6;

    // Contour scratch lists, cleared and refilled on every build.
    private readonly List<Vector2> m_A = [];
    private readonly List<Vector2> m_B = [];
    private readonly List<Vector2> m_C = [];
    private readonly List<Vector2> m_D = [];

    /// <summary>The top edge's shift to the right of the bottom edge, as a share of the height.</summary>
    public float slant
    {
        get => m_Slant;
        set => Change(ref m_Slant, value);
    }

    /// <summary>In pixels, before it is clamped to half the shorter side.</summary>
    public float cornerRadius
    {
        get => m_CornerRadius;
        set => Change(ref m_CornerRadius, value);
    }

    public bool fill
    {
        get => m_Fill;
        set => Change(ref m_Fill, value);
    }

    /// <summary>Multiplies the colour at the bottom edge; the top edge has the colour itself.</summary>
    public Color bottomTint
    {
        get => m_BottomTint;
        set => Change(ref m_BottomTint, value);
    }

    /// <summary>In pixels; 0 draws no outline.</summary>
    public float outlineWidth
    {
        get => m_OutlineWidth;
        set => Change(ref m_OutlineWidth, value);
    }

    public Color outlineColor
    {
        get => m_OutlineColor;
        set => Change(ref m_OutlineColor, value);
    }

    /// <summary>
    /// Fills <paramref name="points"/> with the shape's contour moved outwards by <paramref name="offset"/> (inwards
    /// when negative): 4 × (s + 1) points, counter-clockwise from the bottom left corner.
    /// </summary>
    internal void Contour(Rect rect, float radius, float offset, List<Vector2> points)
    {
        points.Clear();
        Span<Vector2> corners = stackalloc Vector2[4];
        BaseCorners(rect, corners);
        float inset = MathF.Max(radius, LeastArcRadius - offset);
        int segments = radius > RoundCornerRadius ? m_CornerSegments : 1;
        for (int i = 0; i < 4; i++)
            AddCorner(corners[(i + 3) % 4], corners[i], corners[(i + 1) % 4], inset, inset + offset, segments, points);
    }

    /// <summary>Adds the fill and the outline as triangles, in the graphic's local space, to an empty mesh.</summary>
    internal void BuildShape(Rect rect, Color color, UiMesh buffer)
    {
        if (rect.Width <= LeastSide || rect.Height <= LeastSide)
            return;

        float radius = MathF.Min(m_CornerRadius, MathF.Min(rect.Height / 2, rect.Width / 2));
        if (m_Fill)
            AddFill(rect, radius, color, buffer);
        if (m_OutlineWidth > 0)
            AddOutline(rect, radius, buffer);
    }

    private void BaseCorners(Rect rect, Span<Vector2> corners)
    {
        float sh = rect.Height * m_Slant;
        var (x, y, w, h) = (rect.X, rect.Y, rect.Width, rect.Height);
        if (sh >= 0)
        {
            corners[0] = new(x, y);
            corners[1] = new(x + w - sh, y);
            corners[2] = new(x + w, y + h);
            corners[3] = new(x + sh, y + h);
        }
        else
        {
            corners[0] = new(x - sh, y);
            corners[1] = new(x + w, y);
            corners[2] = new(x + w + sh, y + h);
            corners[3] = new(x, y + h);
        }
    }

    /// <summary>The arc around corner P, whose centre lies <paramref name="inset"/> inside both of its edges.</summary>
    private static void AddCorner(
        Vector2 q,
        Vector2 p,
        Vector2 r,
        float inset,
        float arcRadius,
        int segments,
        List<Vector2> points
    )
    {
        var din = Vector2.Normalize(p - q);
        var dout = Vector2.Normalize(r - p);
        float a1 = MathF.Atan2(-din.X, din.Y);
        float a2 = MathF.Atan2(-dout.X, dout.Y);
        float sweep = Sweep(a1, a2);
        float along = inset / (Vector2.Dot(din, dout) + 1);
        var centre = new Vector2(p.X - (din.Y + dout.Y) * along, p.Y + (din.X + dout.X) * along);
        for (int j = 0; j <= segments; j++)
        {
            var (sin, cos) = MathF.SinCos(a1 + sweep * j / segments);
            points.Add(centre + arcRadius * new Vector2(cos, sin));
        }
    }

    /// <summary>The turn from one outward normal to the next, in radians, 0 to 2π.</summary>
    private static float Sweep(float a1, float a2)
    {
        float degrees = Scalar.Repeat((a2 - a1) * Scalar.RadToDeg, 360);
        if (degrees > 180)
            degrees -= 360;
        float radians = degrees * Scalar.DegToRad;
        return radians < 0 ? radians + MathF.Tau : radians;
    }

    private void AddFill(Rect rect, float radius, Color color, UiMesh buffer)
    {
        Contour(rect, radius, -HalfFeather, m_A);
        Contour(rect, radius, HalfFeather, m_B);
        int centre = buffer.Add(rect.Center, FillColour(rect, rect.Center.Y, color, 1));
        int inner = buffer.VertexCount;
        foreach (var point in m_A)
            buffer.Add(point, FillColour(rect, point.Y, color, 1));
        int outer = buffer.VertexCount;
        foreach (var point in m_B)
            buffer.Add(point, FillColour(rect, point.Y, color, 0));

        int n = m_A.Count;
        for (int i = 0; i < n; i++)
        {
            int next = (i + 1) % n;
            buffer.AddTriangle(centre, inner + i, inner + next);
            buffer.AddTriangle(inner + i, outer + i, outer + next);
            buffer.AddTriangle(inner + i, outer + next, inner + next);
        }
    }

    private void AddOutline(Rect rect, float radius, UiMesh buffer)
    {
        float width = MathF.Max(m_OutlineWidth, k_Feather);
        Contour(rect, radius, HalfFeather, m_A);
        Contour(rect, radius, -HalfFeather, m_B);
        Contour(rect, radius, HalfFeather - width, m_C);
        Contour(rect, radius, -HalfFeather - width, m_D);

        var solid = m_OutlineColor;
        var clear = solid.WithAlpha(0);
        int ring0 = AddRing(m_A, clear, buffer);
        int ring1 = AddRing(m_B, solid, buffer);
        int ring2 = AddRing(m_C, solid, buffer);
        int ring3 = AddRing(m_D, clear, buffer);
        Strip(ring0, ring1, m_A.Count, buffer);
        Strip(ring1, ring2, m_A.Count, buffer);
        Strip(ring2, ring3, m_A.Count, buffer);
    }

    private static int AddRing(List<Vector2> points, Color color, UiMesh buffer)
    {
        int first = buffer.VertexCount;
        foreach (var point in points)
            buffer.Add(point, color);
        return first;
    }

    private static void Strip(int p, int q, int n, UiMesh buffer)
    {
        for (int i = 0; i < n; i++)
        {
            int next = (i + 1) % n;
            buffer.AddTriangle(p + i, q + i, q + next);
            buffer.AddTriangle(p + i, q + next, p + next);
        }
    }

    /// <summary>The vertical gradient from the tinted colour at the bottom to the colour at the top.</summary>
    private Color FillColour(Rect rect, float height, Color color, float alpha)
    {
        float t = rect.Height == 0 ? 0 : Scalar.Clamp01((height - rect.Y) / rect.Height);
        var blended = Color.Lerp(color * m_BottomTint, color, t);
        return blended.WithAlpha(blended.A * alpha);
    }

    private void Change<T>(ref T field, T value)
    {
        field = value;
        MarkShapeChanged();
    }
}
