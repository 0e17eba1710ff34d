/*
 * Keeps one packed colour per vertex, which updateBlend refreshes from the nodes range by range
 * and writeBlend converts and uploads for the whole mesh. BuildBlendColors must run first, since
 * it sizes both arrays; DecideBlendNeed then settles whether updateBlend does any work. The two
 * halves meet in m_blend_changed, raised by an update and lowered by the upload.
 */
using Varnok.Game.Content.Meshes;
using Varnok.Game.Gfx.Flex.Kernels;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Gfx.Flex;

// The blend colours, which tell a material which vertices have touched something.
public sealed partial class FlexBody
{
    private static readonly HashSet<string> ShadersWithoutVertexColor =
    [
        Shader.LitName,
        Shader.UnlitName,
        "Qor/CrackedGlass",
        "Qor/CarPaint",
        "Qor/CarLamp",
        SHUT_LINE_SHADER,
    ];

    private bool m_has_texture_blend;

    /// <summary>0xAARRGGBB per vertex.</summary>
    private uint[] m_src_colors = [];
    private Color32[] m_render_colors = [];

    /// <summary>Only ever set by the tasks, and cleared after their join.</summary>
    private bool m_blend_changed;
    /// <summary>
    /// Undecided counts as needed in updateBlend, so contacts made before the decision are still
    /// recorded.
    /// </summary>
    private volatile BlendNeed m_blend_need;

    private enum BlendNeed
    {
        Undecided,
        Needed,
        Unread,
    }

    private Material?[] Materials => m_scene_entity?.GetRenderer().Materials ?? [];

    /// <summary>False only when every material is on a shader known to ignore vertex colours.</summary>
    public bool MaterialsMayReadVertexColor() =>
        Materials.Length == 0 || !Array.TrueForAll(Materials, IgnoresVertexColor);

    /// <summary>
    /// A missing material counts as a possible reader, and so does a listed shader whose
    /// _VERTEX_COLOR keyword is on.
    /// </summary>
    private static bool IgnoresVertexColor(Material? material) =>
        material != null
        && ShadersWithoutVertexColor.Contains(material.Shader.Name)
        && !material.HasKeyword("_VERTEX_COLOR");

    private void BuildBlendColors(OgreMeshData data)
    {
        m_has_texture_blend = EveryBufferHas(data, OgreVertexElementSemantic.VES_TEXTURE_COORDINATES);
        if (!m_has_texture_blend)
        {
            Log.Info(
                "[Qor] FLEXBODY Warning: at least one part of this mesh does not have texture coordinates, switching off texturing!"
            );
            return;
        }

        m_src_colors = new uint[m_vertex_count];
        m_render_colors = new Color32[m_vertex_count];
        writeBlend();
    }

    /// <summary>Looks at the materials once; from then on only the switch can bring the colours back.</summary>
    private void DecideBlendNeed()
    {
        if (!m_has_texture_blend)
            return;
        // With the switch off this overrides even Unread; switching it on again leaves Needed in
        // place, because only Undecided is examined.
        if (!EngineFixes.flex_skip_vertex_color)
            m_blend_need = BlendNeed.Needed;
        else if (m_blend_need == BlendNeed.Undecided)
            m_blend_need = MaterialsMayReadVertexColor() ? BlendNeed.Needed : BlendNeed.Unread;
    }

    private void updateBlend(NodeSB[] nodes, int start, int count)
    {
        if (!m_has_texture_blend || m_blend_need == BlendNeed.Unread)
            return;
        // The flag is only raised here, never assigned the result, so a range without changes
        // cannot erase another's.
        if (FlexBodyJobs.UpdateBlend(nodes, m_locators.AsSpan(start, count), m_src_colors.AsSpan(start, count)))
            m_blend_changed = true;
    }

    private void ResetBlendColors()
    {
        Array.Clear(m_src_colors);
        writeBlend();
    }

    private void writeBlend()
    {
        // Lowered before the early return, so the flag falls even when there is no mesh to upload
        // to.
        m_blend_changed = false;
        if (!m_has_texture_blend || RenderMesh is not { } mesh)
            return;
        for (int i = 0; i < m_src_colors.Length; i++)
        {
            uint argb = m_src_colors[i];
            // The casts keep the low eight bits: 0x80FF4020 becomes red 255, green 64, blue 32,
            // alpha 128.
            m_render_colors[i] = new Color32((byte)(argb >> 16), (byte)(argb >> 8), (byte)argb, (byte)(argb >> 24));
        }
        mesh.SetColors(m_render_colors);
        NotifyMeshChanged();
    }
}
