using System.Numerics;
using Varnok.Game.Content.Meshes;
using Varnok.Game.Damage.Lamps;
using Varnok.Game.Damage.Paint;
using Varnok.Game.Gfx.Flex.Kernels;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Gfx.Flex;

// The vertex attributes that the paint and lamp shaders read, and the rest shape that paint damage studies.
public sealed partial class FlexBody
{
    private const int PaintUvSet = 5;

    /// <summary>A node's number plus one must fit a signed 16-bit value.</summary>
    private const int MaxPaintNodes = short.MaxValue - 1;

    public bool m_paint_attr;

    /// <summary>The rest shape in simulation space, kept until paint damage has found the vehicle's outside.</summary>
    public Vector3[]? m_ext_rest_pos;
    public Vector3[]? m_ext_rest_nrm;
    public bool m_lamp_attr;

    /// <summary>
    /// Per vertex its rest place in the paint frame and its reference node plus one, negated inside the vehicle. Kept
    /// until the streamed layout holds it.
    /// </summary>
    private short[]? m_paint_rest16;

    public static short PaintSNorm(float v) => (short)MathF.Round(Math.Clamp(v, -1, 1) * short.MaxValue);

    public bool HasPaintAttribute() => m_paint_attr;

    public bool HasLampAttribute() => m_lamp_attr;

    public Vector3[]? GetExteriorRestPositions() => m_ext_rest_pos;

    public Vector3[]? GetExteriorRestNormals() => m_ext_rest_nrm;

    public Mesh? GetExteriorMesh() => RenderMesh;

    public void ReleaseExteriorInput() => m_ext_rest_pos = m_ext_rest_nrm = null;

    /// <summary>Whether the paint attribute has the format that it will be drawn with from now on.</summary>
    public bool PaintLayoutSettled() =>
        fb_mod_hidden || !m_paint_attr || m_paint_rest16 == null || m_up_failed || !EngineFixes.flex_upload_streams;

    /// <summary>Marks vertices, for good, as lying inside the vehicle. False once the attribute has been packed.</summary>
    public bool ApplyPaintInside(bool[]? inside)
    {
        if (!m_paint_attr || m_paint_rest16 == null || inside == null || inside.Length < m_vertex_count)
            return false;
        if (RenderMesh is not { } mesh || mesh.VertexCount != m_vertex_count)
            return false;

        for (int i = 0; i < m_vertex_count; i++)
        {
            ref short node = ref m_paint_rest16[4 * i + 3];
            if (inside[i] && node > 0)
                node = (short)-node;
        }
        WritePaintUvs(mesh, m_paint_rest16);
        return true;
    }

    /// <summary>Writes the paint attribute from the rest positions and the vehicle's paint frame.</summary>
    internal void WritePaintAttribute(Mesh mesh, Vector3[] V, Vector3 origin, Axes axes, float scale)
    {
        m_paint_rest16 = new short[4 * m_vertex_count];
        for (int i = 0; i < m_vertex_count; i++)
        {
            Vector3 place = axes.Project(V[i] - origin) / scale;
            m_paint_rest16[4 * i] = PaintSNorm(place.X);
            m_paint_rest16[4 * i + 1] = PaintSNorm(place.Y);
            m_paint_rest16[4 * i + 2] = PaintSNorm(place.Z);
            m_paint_rest16[4 * i + 3] = (short)(m_locators[i].@ref + 1);
        }
        WritePaintUvs(mesh, m_paint_rest16);
        m_paint_attr = true;
    }

    private static void WritePaintUvs(Mesh mesh, short[] packed)
    {
        var uvs = new Vector4[mesh.VertexCount];
        for (int i = 0; i < uvs.Length; i++)
            uvs[i] =
                new Vector4(packed[4 * i], packed[4 * i + 1], packed[4 * i + 2], packed[4 * i + 3]) / short.MaxValue;
        mesh.SetUvs(PaintUvSet, uvs);
    }

    private void BuildPaintInputs(Mesh mesh, Vector3[] V, Vector3[] rest_n, int num_nodes)
    {
        if (!EngineFixes.paint_scratch || CarPaintDamage.PaintShader() == null)
            return;

        BuildOptional(
            "fbc.paint",
            "paint attribute disabled",
            () => BuildPaintAttribute(mesh, V, num_nodes),
            () => (m_paint_attr, m_paint_rest16) = (false, null)
        );
        if (EngineFixes.paint_exterior)
            (m_ext_rest_pos, m_ext_rest_nrm) = (V, rest_n);
    }

    private void BuildPaintAttribute(Mesh mesh, Vector3[] V, int num_nodes)
    {
        if (m_vertex_count < 1 || num_nodes > MaxPaintNodes)
            return;
        if (!Materials.Any(CarPaintDamage.IsPaintMaterial) || m_gfx_actor.GetPaintRestFrame() is not { ok: true } frame)
            return;
        WritePaintAttribute(mesh, V, frame.origin, new Axes(frame.ax, frame.ay, frame.az), frame.scale);
    }

    private void BuildLampAttribute(Mesh mesh, OgreMeshData data, NodeSB[] nodes, Quaternion rot)
    {
        if (m_gfx_actor.GetLampGlowSpawn() is not { } lamp || m_vertex_count < 1)
            return;
        if (!lamp.BeginMesh(data.name) || IsWheelForset(m_forset_nodes))
            return;
        bool framed = m_node_center >= 0;
        Vector3 FilePos(int node) => lamp.FilePos(framed ? node : 0, nodes[framed ? node : 0].AbsPosition);
        var placement = LampGlowData.MakePlacement(
            framed,
            FilePos(m_node_center),
            FilePos(m_node_x),
            FilePos(m_node_y),
            m_center_offset,
            rot
        );
        m_lamp_attr = lamp.WriteMesh(mesh, data, placement);
    }
}
