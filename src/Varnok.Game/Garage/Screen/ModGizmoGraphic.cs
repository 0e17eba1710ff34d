using System.Numerics;
using Varnok.Host.Maths;
using Varnok.Host.Ui;

namespace Varnok.Game.Garage.Screen;

/// <summary>
/// The vinyl editor's gizmo over the car: the selected layer's outline on a dark border, and its right, top and corner
/// handles, or a dimmed outline alone for a locked layer. Its mesh is made from the points the editor hands over every
/// frame, in the graphic's own space. Main thread.
/// </summary>
public sealed class ModGizmoGraphic : UiVisual
{
    private const float ShadowWidth = 5;
    private const float OutlineWidth = 2.2f;
    private const float EdgeOuter = 11;
    private const float EdgeInner = 8;
    private const float CornerOuter = 19;
    private const float CornerInner = 16;
    private const float CornerCore = 12.5f;
    private const int DiscSegments = 20;

    private static readonly Color Shadow = new(0, 0, 0, 0.45f);
    private static readonly Color Dimmed = new(1, 1, 1, 0.45f);

    private Vector2[] m_q = new Vector2[4];
    private Vector2 m_corner;
    private Vector2 m_right;
    private Vector2 m_top;
    private bool m_locked;

    /// <summary>The corners lower left, lower right, upper right and upper left of the layer, then its handles.</summary>
    public void Set(ReadOnlySpan<Vector2> corners, Vector2 corner, Vector2 right, Vector2 top, bool locked)
    {
        m_q = corners.ToArray();
        (m_corner, m_right, m_top, m_locked) = (corner, right, top, locked);
        MarkChanged();
    }

    public override bool Hits(Vector2 local) => false;

    protected override void Fill(UiMesh mesh, Rect rect, float pixelsPerUnit)
    {
        if (m_q is not { Length: >= 4 })
            return;
        for (int k = 0; k < 4; k++)
            Line(mesh, m_q[k], m_q[(k + 1) % 4], ShadowWidth, Shadow);
        for (int k = 0; k < 4; k++)
            Line(mesh, m_q[k], m_q[(k + 1) % 4], OutlineWidth, m_locked ? Dimmed : Color.White);
        if (m_locked)
            return;
        foreach (var handle in (ReadOnlySpan<Vector2>)[m_right, m_top])
        {
            Disc(mesh, handle, EdgeOuter, Shadow);
            Disc(mesh, handle, EdgeInner, Color.White);
        }
        Disc(mesh, m_corner, CornerOuter, Shadow);
        Disc(mesh, m_corner, CornerInner, Color.White);
        Disc(mesh, m_corner, CornerCore, ModUiKit.Amber);
    }

    /// <summary>A thick segment, reaching half its width past both ends so that outline corners close.</summary>
    public static void Line(UiMesh mesh, Vector2 a, Vector2 b, float width, Color colour)
    {
        Vector2 d = b - a;
        if (d.LengthSquared() < 0.0001f)
            return;
        Vector2 t = Vector2.Normalize(d);
        Vector2 n = Vector2.Normalize(new Vector2(-d.Y, d.X));
        float half = width / 2;
        int first = mesh.Add(a - t * half - n * half, colour);
        mesh.Add(a - t * half + n * half, colour);
        mesh.Add(b + t * half + n * half, colour);
        mesh.Add(b + t * half - n * half, colour);
        mesh.AddTriangle(first, first + 1, first + 2);
        mesh.AddTriangle(first, first + 2, first + 3);
    }

    /// <summary>A filled disc of twenty segments.</summary>
    public static void Disc(UiMesh mesh, Vector2 centre, float radius, Color colour)
    {
        int middle = mesh.Add(centre, colour);
        for (int i = 0; i <= DiscSegments; i++)
        {
            float angle = i * 2 * MathF.PI / DiscSegments;
            mesh.Add(centre + radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle)), colour);
        }
        for (int i = 0; i < DiscSegments; i++)
            mesh.AddTriangle(middle, middle + 1 + i, middle + 2 + i);
    }
}
