/*
 * Makes the snapshot of a broken pane that glass debris starts from, without running a collision.
 * Flat lays a grid of cuts by cuts cells over the rectangle, splits each into two triangles and
 * fills the per-vertex arrays to match. Given a GfxActor, it also records four nodes and their
 * positions in render space; otherwise both stay null.
 */
using System.Numerics;
using Varnok.Game.Damage.Glass;
using Varnok.Game.Gfx;
using Varnok.Host.Maths;

namespace Varnok.Tests.Damage.Glass;

/// <summary>Snapshots of shattered panes made by hand: flat rectangles facing +z, hit at their middle.</summary>
public static class Breaks
{
    public static GlassDebris.Break Flat(
        GlassDebris.Kind kind,
        float width = 0.8f,
        float height = 0.5f,
        int cuts = 6,
        GfxActor? gfx = null,
        object? owner = null
    )
    {
        var pos = new List<Vector3>();
        // Centres the pane on the origin: at width 0.8 and 6 cuts, i runs from x = -0.4 to 0.4.
        // The cast prevents integer division.
        Vector3 Corner(int i, int j) => new(width * (i / (float)cuts - 0.5f), height * (j / (float)cuts - 0.5f), 0);
        for (int i = 0; i < cuts; i++)
        {
            for (int j = 0; j < cuts; j++)
                pos.AddRange([
                    Corner(i, j),
                    Corner(i + 1, j),
                    Corner(i, j + 1),
                    Corner(i + 1, j),
                    Corner(i + 1, j + 1),
                    Corner(i, j + 1),
                ]);
        }
        // Triangles share no vertices, so the default grid has 6 * 6 * 6 = 216.
        int n = pos.Count;
        // The actor's node buffer must reach index 34.
        var nodes = new[] { 0, 6, 28, 34 };
        return new GlassDebris.Break
        {
            owner = owner ?? new object(),
            gfx = gfx,
            kind = kind,
            tint = new Color(0.8f, 0.9f, 0.88f, 0.8f),
            normal = Vector3.UnitZ,
            hit = new Vector3(0.05f, 0.02f, 0),
            area = width * height,
            pos = [.. pos],
            nrm = Enumerable.Repeat(Vector3.UnitZ, n).ToArray(),
            uv0 = new Vector2[n],
            uv3 = Enumerable.Repeat(new Vector4(-10), n).ToArray(),
            uv4 = new Vector4[n],
            nodes = gfx == null ? null : nodes,
            node_pos =
                gfx == null
                    ? null
                    :
                    [
                        .. nodes.Select(node =>
                            Varnok.Game.Sim.Maths.QorSpace.ToRender(gfx.GetSimNodeBuffer()[node].AbsPosition)
                        ),
                    ],
        };
    }
}
