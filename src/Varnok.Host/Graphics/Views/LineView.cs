/*
 * Builds a camera-facing ribbon from world-space points, one quad per segment. While a queue is
 * filled, Collect rewrites the quads for that queue's eye and adds them as a single draw. SideAt
 * gives the offset from a point to the ribbon's edge, and neighbouring segments share it, so they
 * meet without a gap.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Host.Maths;

namespace Varnok.Host.Graphics;

/// <summary>Draws a run of world-space points as a ribbon that faces the camera. Main thread.</summary>
public sealed class LineView : Visual
{
    private readonly QuadMesh m_quads = new("Line");

    public LineView() => CastShadows = ShadowCasting.Off;

    public List<Vector3> Points { get; } = [];

    /// <summary>Joins the last point to the first.</summary>
    public bool Loop { get; set; }

    /// <summary>In metres.</summary>
    public float Width { get; set; } = 0.1f;

    /// <summary>In sRGB.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// Corners lie half a width from their points, so growing by the whole width keeps the ribbon
    /// inside the box.
    /// </summary>
    public override Bounds WorldBounds => Bounds.Around(CollectionsMarshal.AsSpan(Points)).Grown(Width);

    internal override void Collect(DrawQueue queue, in Bounds worldBounds)
    {
        // Four points give three segments when open and four when looped, where the modulo below
        // joins point 3 to point 0.
        int segments = Loop ? Points.Count : Points.Count - 1;
        if (Points.Count < 2)
            return;

        Color32 color = Color.Linear;
        var corners = m_quads.Begin(segments);
        for (int i = 0; i < segments; i++)
        {
            int next = (i + 1) % Points.Count;
            var (side, nextSide) = (SideAt(i, queue.Eye), SideAt(next, queue.Eye));
            corners[4 * i] = new(Points[i] - side, color, new(0, 0));
            corners[4 * i + 1] = new(Points[i] + side, color, new(0, 1));
            corners[4 * i + 2] = new(Points[next] + nextSide, color, new(1, 1));
            corners[4 * i + 3] = new(Points[next] - nextSide, color, new(1, 0));
        }
        // The corners are already in world space, hence the identity transform.
        queue.Add(m_quads.Mesh, 0, Material, new Placement(Matrix4x4.Identity, worldBounds), Options);
    }

    protected override void OnDestroyed() => m_quads.Mesh.Destroy();

    private Vector3 SideAt(int index, Vector3 eye)
    {
        int count = Points.Count;
        // The direction at a point runs from its previous to its next neighbour; the ends of an
        // open line use themselves for the missing one.
        var before = Points[Loop ? (index + count - 1) % count : Math.Max(index - 1, 0)];
        var after = Points[Loop ? (index + 1) % count : Math.Min(index + 1, count - 1)];
        return Vector3.Cross(Points[index] - eye, after - before).Normalized() * (Width * 0.5f);
    }
}
