using System.Diagnostics;
using System.Numerics;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;

namespace Varnok.Game.Gfx.Flex;

// Handing the computed vertices to the render mesh. In the streamed layout positions, normals and tangents each own a
// stream, so a frame is three plain copies and compute kernels can write in place; all else lies in one further stream
// that is uploaded once.
public sealed partial class FlexBody
{
    public const int UP_STREAM_POS = 0;
    public const int UP_STREAM_NORMAL = 1;
    public const int UP_STREAM_TANGENT = 2;
    public const int Vector3Bytes = 12;
    public const int Vector4Bytes = 16;

    /// <summary>Spreads the layout builds of a spawn over frames; 0 or less means no limit.</summary>
    public static int s_up_build_verts_per_frame = 24000;
    private static FrameBudget s_up_budget;
    private static readonly HashSet<string> s_up_logged = [];
    private static readonly ProfileMarker s_pm_layout = new("FlexBody.UploadLayout");

    private static readonly VertexElement PositionStream = new(VertexKind.Position, Stream: UP_STREAM_POS);
    private static readonly VertexElement NormalStream = new(VertexKind.Normal, Stream: UP_STREAM_NORMAL);
    private static readonly VertexElement TangentStream = new(
        VertexKind.Tangent,
        Dimension: 4,
        Stream: UP_STREAM_TANGENT
    );

    private bool m_up_built;
    private bool m_up_tangents;
    private bool m_up_failed;
    private int m_up_builds;
    private string? m_up_error;

    /// <summary>The render arrays hold a whole computed frame.</summary>
    private bool m_render_valid;

    private bool HasFreshTangents => m_tangents_written && TangentsKept;

    public static string DescribeVertexLayout(Mesh mesh)
    {
        var attributes = mesh
            .Layout.ToArray()
            .Select(e => $"{e.Kind} {e.Format}x{e.Dimension} s{e.Stream}+{mesh.OffsetOf(e.Kind)}");
        var strides = Enumerable.Range(0, mesh.StreamCount).Select(stream => $" {mesh.Stride(stream)}");
        return string.Join(", ", attributes) + " | strides" + string.Concat(strides);
    }

    public int getUploadLayoutBuilds() => m_up_builds;

    public bool getUploadLayoutFailed() => m_up_failed;

    public string? getUploadLayoutError() => m_up_error;

    /// <summary>Whether the mesh has the layout that it will be drawn with from now on.</summary>
    public bool UploadLayoutSettled() => !EngineFixes.flex_upload_streams || m_up_failed || m_up_built;

    /// <summary>Shows the frame that the CPU computed. Call it after the body's tasks are joined.</summary>
    public void updateFlexbodyVertexBuffers()
    {
        if (m_scene_node is not { IsDestroyed: false } || RenderMesh is not { } mesh)
            return;

        DecideBlendNeed();
        decideTangents();
        if (!TryUploadStreams(mesh))
            UploadAttributes(mesh);
        updateTears(mesh);
        if (m_blend_changed)
            writeBlend();

        m_scene_node.Position = QorSpace.ToRender(m_flexit_center);
        m_render_valid = true;
        NotifyMeshChanged();
    }

    private static void ResetUploadStatics()
    {
        s_up_budget = default;
        s_up_logged.Clear();
    }

    private void UploadAttributes(Mesh mesh)
    {
        mesh.SetPositions(m_render_pos, updateBounds: false);
        if (m_normals_written)
            mesh.SetNormals(m_render_normals);
        if (HasFreshTangents)
            mesh.SetTangents(m_render_tangents);
    }

    private bool TryUploadStreams(Mesh mesh)
    {
        if (!EngineFixes.flex_upload_streams || m_up_failed)
            return false;
        try
        {
            return uploadStreams(mesh);
        }
        catch (Exception exception)
        {
            stopUploadStreams("upload: " + exception.Message);
            return false;
        }
    }

    /// <summary>False when this frame must go through the mesh's ordinary setters.</summary>
    private bool uploadStreams(Mesh mesh)
    {
        if (m_up_built && uploadLayoutValid(mesh, m_up_tangents) && (m_up_tangents || !HasFreshTangents))
        {
            WriteStreams(mesh, m_normals_written, HasFreshTangents);
            return true;
        }
        if (!s_up_budget.Take(m_vertex_count, s_up_build_verts_per_frame))
            return false;

        bool tangents = HasFreshTangents || (TangentsKept && HoldsAs(mesh, TangentStream));
        if (buildUploadLayout(mesh, tangents, m_normals_written, HasFreshTangents) is not { } refusal)
            return true;
        stopUploadStreams(refusal);
        return false;
    }

    private void WriteStreams(Mesh mesh, bool normals, bool tangents)
    {
        mesh.WriteStream<Vector3>(UP_STREAM_POS, m_render_pos);
        if (normals)
            mesh.WriteStream<Vector3>(UP_STREAM_NORMAL, m_render_normals);
        if (tangents)
            mesh.WriteStream<Vector4>(UP_STREAM_TANGENT, m_render_tangents);
    }

    private static bool HoldsAs(Mesh mesh, VertexElement wanted) =>
        mesh.Find(wanted.Kind) is { } held && held.Format == wanted.Format && held.Dimension == wanted.Dimension;

    /// <summary>
    /// Gives the mesh the streamed layout; it carries its attributes over by itself. Returns why that could not be
    /// done, with the mesh as it was, or null.
    /// </summary>
    private string? buildUploadLayout(Mesh mesh, bool tangents, bool normals_fresh, bool tangents_fresh)
    {
        using var _ = s_pm_layout.Sample();
        m_up_built = false;
        if (m_vertex_count <= 0 || mesh.VertexCount != m_vertex_count)
            return $"vertex count {mesh.VertexCount} / {m_vertex_count}";

        tangents &= m_render_tangents != null;
        bool writeNormals = normals_fresh || !HoldsAs(mesh, NormalStream);
        bool writeTangents = tangents && (tangents_fresh || !HoldsAs(mesh, TangentStream));
        try
        {
            mesh.SetLayout(m_vertex_count, StreamedLayout(mesh, tangents));
        }
        catch (ArgumentException exception)
        {
            return "layout: " + exception.Message;
        }

        WriteStreams(mesh, writeNormals, writeTangents);
        m_paint_rest16 = null;
        m_up_built = true;
        m_up_tangents = tangents;
        m_up_builds++;
        LogNewLayout(mesh);
        return null;
    }

    private VertexElement[] StreamedLayout(Mesh mesh, bool tangents)
    {
        List<VertexElement> layout = tangents
            ? [PositionStream, NormalStream, TangentStream]
            : [PositionStream, NormalStream];
        int extraStream = layout.Count;
        foreach (VertexElement held in mesh.Layout)
        {
            if (layout.Exists(element => element.Kind == held.Kind))
                continue;

            // The paint attribute was made from 16-bit values, so it packs without loss.
            bool packs = held.Kind == VertexKind.Uv0 + PaintUvSet && m_paint_rest16 != null;
            layout.Add(held with { Stream = extraStream, Format = packs ? VertexFormat.SNorm16 : held.Format });
        }
        return [.. layout];
    }

    private bool uploadLayoutValid(Mesh mesh, bool tangents) =>
        mesh.VertexCount == m_vertex_count
        && OwnsStream(mesh, PositionStream)
        && OwnsStream(mesh, NormalStream)
        && (!tangents || OwnsStream(mesh, TangentStream));

    private static bool OwnsStream(Mesh mesh, VertexElement element) =>
        mesh.Find(element.Kind) == element && mesh.Stride(element.Stream) == element.SizeBytes;

    private void stopUploadStreams(string why)
    {
        m_up_built = false;
        m_up_failed = true;
        m_up_error = why;
        Warn($"stream upload off ({why}), legacy upload from now on");
    }

    [Conditional("DEBUG")]
    private void LogNewLayout(Mesh mesh)
    {
        string layout = DescribeVertexLayout(mesh);
        if (s_up_logged.Add(layout))
            Log.Info($"[Qor] flex upload streams {m_orig_mesh_name}: {layout}");
    }
}
