/*
 * Reports the body's meshes, built data and current modes as text and numbers, and changes
 * nothing. The built flags tell which data exists, while the mode flags tell what decideMode last
 * chose to use, so the two can differ.
 */
using System.Text;
using Varnok.Game.Content.Meshes;

namespace Varnok.Game.Gfx.Flex;

// What a body tells about itself.
public sealed partial class FlexBody
{
    /// <summary>
    /// A double, so the division keeps its fraction: 1572864 bytes are 1.5 MB.
    /// </summary>
    private const double BytesPerMegabyte = 1 << 20;

    public static string PrintMeshInfo(string title, OgreMeshData mesh)
    {
        var text = new StringBuilder().AppendLine($"{title} mesh '{mesh.name}'");
        if (mesh.sharedVertexData != null)
            text.AppendLine($"\tShared vertices: {mesh.sharedVertexData.vertexCount}");
        foreach (var (index, submesh) in mesh.subMeshes.Index())
        {
            text.Append($"\tSubmesh #{index}: material '{submesh.materialName}', ");
            text.Append($"shared vertices: {submesh.useSharedVertices}, ");
            text.AppendLine($"vertices: {submesh.vertexData?.vertexCount ?? 0}, indices: {submesh.indices.Length}");
        }
        return text.ToString();
    }

    /// <summary>
    /// Taken once in the constructor, whereas getLiveMeshInfo reads the entity's mesh at each call
    /// and is empty once the entity is destroyed.
    /// </summary>
    public string getOrigMeshInfo() => m_orig_mesh_info;

    public string getLiveMeshInfo() => m_scene_entity?.getMesh() is { } data ? PrintMeshInfo("Live", data) : "";

    /// <summary>
    /// While a latch is built but not latched, and its setting is on, decideMode keeps blend,
    /// surface and tear off.
    /// </summary>
    public bool isV4Latched() => m_latched;

    public bool isV4LatchFitBuilt() => m_fit_built;

    public bool isV4SmoothBuilt() => m_sm_built;

    public bool isV4SurfaceBuilt() => m_sf_built;

    /// <summary>1 kept, 0 undecided, -1 dropped for want of a normal map, -2 never built.</summary>
    public int getV4TangentState() => m_tan_built || m_tan_state == TangentState.Dropped ? (int)m_tan_state : -2;

    /// <summary>Roughly what the data beyond the locators takes.</summary>
    public long getV4MemoryBytes()
    {
        long frames = 28L * m_sm_fr_sin0.Length + 12L * m_sm_fr_cur.Length + 4L * m_sm_fr_q.Length;
        long influences = 4L * m_sm_ofs.Length + 16L * m_sm_frame.Length;
        // The 24 bytes are two Vector3 per vertex, m_sf_n_loc and m_sf_g_loc, which have equal
        // lengths.
        long surface = SurfacePairBytes.Length + 4L * m_sf_pair_ofs.Length + 24L * m_sf_n_loc.Length;
        // Two Vector4 per vertex, the local and the render tangents: 10000 vertices take 320000
        // bytes.
        long tangents = m_tan_built ? 32L * m_vertex_count : 0;
        long latch = 16L * (m_latch_nodes.Length + m_fit_nodes.Length);
        long tears = 4L * m_tris.Length + 13L * m_tear_torn.Length;
        return frames + influences + surface + tangents + latch + tears;
    }

    /// <summary>
    /// The last surface value is whether the pass runs this frame. With a surface interval it can
    /// be false while normals still come from an earlier run.
    /// </summary>
    public string getV4Info() =>
        $"{m_orig_mesh_name}: verts={m_vertex_count} smooth={m_sm_built} "
        + $"(K={m_sm_k} frames={m_sm_num_frames} entries={m_sm_frame.Length} islands={m_sm_island_verts}) "
        + $"surface={m_sf_built} tangents={getV4TangentState()} latch={m_latch_built} latched={m_latched} "
        + $"tear={m_tear_built} mem={getV4MemoryBytes() / BytesPerMegabyte:0.00}MB "
        + $"mode[blend={m_mode_blend} surface={m_mode_surface_run} tan={m_mode_tangents} tear={m_mode_tear}]";

    public string getGpuInfo() =>
        $"{m_orig_mesh_name}: gpu={m_gpu != null} drawn={m_gpu_drawn} failed={m_gpu_failed} "
        + $"tangents={m_gpu?.tangents ?? false} error={m_gpu_error}";
}
