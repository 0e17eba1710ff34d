using System.Numerics;
using Varnok.Game.Content.Meshes;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Gfx.Flex;

// The box that the renderer culls by: a fixed cube, widened when broken-off nodes carry vertices out of it.
public sealed partial class FlexBody
{
    /// <summary>Metres that a node may drift before the bounds grow.</summary>
    public const float BOUNDS_FREE = 0.5f;

    /// <summary>Further than this, a node belongs to an exploded vehicle.</summary>
    public const float BOUNDS_MAX = 10000;
    private const int BoundsCheckInterval = 4;

    private int[] m_bounds_nodes = [];

    /// <summary>Each watched node's rest distance from the centre.</summary>
    private float[] m_bounds_rest = [];

    /// <summary>The half-size of the cube at rest.</summary>
    private float m_bounds_ma;
    private float m_bounds_pad;
    private float m_bounds_extra;

    /// <summary>The actor's break counter while it was whole.</summary>
    private int m_bounds_epoch;

    private void SetRestBounds(Mesh mesh, OgreMeshData data)
    {
        var (min, max) = data.hasBounds ? (data.boundsMin, data.boundsMax) : (mesh.Bounds.Min, mesh.Bounds.Max);
        float lowest = MathF.Min(min.X, MathF.Min(min.Y, min.Z));
        float highest = MathF.Max(max.X, MathF.Max(max.Y, max.Z));
        m_bounds_ma = MathF.Max(MathF.Abs(lowest), MathF.Abs(highest));
        WriteBounds();
    }

    private void buildBoundsWatch(NodeSB[] nodes, Vector3[] V, Vector3 centre)
    {
        float furthest = 0;
        for (int i = 0; i < m_vertex_count; i++)
            furthest = MathF.Max(furthest, Vector3.Distance(V[i], nodes[m_locators[i].@ref].AbsPosition));
        if (!(furthest < BOUNDS_MAX))
            return;

        m_bounds_nodes = [.. m_locators.Select(locator => locator.@ref).Distinct().Order()];
        m_bounds_rest = Array.ConvertAll(m_bounds_nodes, node => Vector3.Distance(nodes[node].AbsPosition, centre));
        m_bounds_pad = 2 * furthest;
        m_bounds_epoch = m_gfx_actor.m_actor.m_break_epoch;
    }

    private void growBounds(NodeSB[] nodes)
    {
        if (!IsMyTurn(Clock.FrameCount, BoundsCheckInterval) || m_gfx_actor.m_actor.m_break_epoch == m_bounds_epoch)
            return;

        float drift = 0;
        for (int i = 0; i < m_bounds_nodes.Length && m_bounds_nodes[i] < nodes.Length; i++)
        {
            float distance = Vector3.Distance(nodes[m_bounds_nodes[i]].AbsPosition, m_flexit_center);
            drift = float.MaxNumber(drift, distance - m_bounds_rest[i]);
        }
        if (drift is <= BOUNDS_FREE or >= BOUNDS_MAX || drift + m_bounds_pad <= m_bounds_extra)
            return;

        // Twice what is needed, so that a part which flies off does not grow the box at every check.
        m_bounds_extra = 2 * drift + m_bounds_pad + 1;
        WriteBounds();
    }

    private void ResetBounds()
    {
        if (m_bounds_nodes.Length > 0)
            m_bounds_epoch = m_gfx_actor.m_actor.m_break_epoch;
        if (m_bounds_extra <= 0)
            return;
        m_bounds_extra = 0;
        WriteBounds();
    }

    private void WriteBounds()
    {
        if (RenderMesh is not { } mesh)
            return;
        mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(m_bounds_ma + m_bounds_extra));
        NotifyMeshChanged();
    }
}
