using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Game.Gfx.Flex.GpuSkin;
using Varnok.Game.Gfx.Flex.Kernels;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using static Varnok.Game.Gfx.Flex.GpuSkin.FlexGpuSkin;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Gfx.Flex;

// Handing the body to GPU skinning and taking it back. While the GPU has it, the CPU's vertex arrays are stale.
public sealed partial class FlexBody
{
    /// <summary>The body takes the CPU path and is not prepared yet.</summary>
    public const int GPU_NO = 0;
    public const int GPU_DRAWN = 1;

    /// <summary>The body takes the CPU path, and its tasks are prepared.</summary>
    public const int GPU_CPU_PREPARED = 2;

    private static NodeSB[] s_local_nodes = [];

    internal int m_gpu_index = -1;

    /// <summary>The first slot of the body's frames in its vehicle's frame table.</summary>
    internal int m_gpu_frame_base;
    private Body? m_gpu;
    private bool m_gpu_drawn;
    private bool m_gpu_failed;
    private string? m_gpu_error;
    private bool m_gpu_dirty;

    private bool m_tear_rb_pending;

    /// <summary>The GPU's pose has changed since it was last read back.</summary>
    private bool m_tear_rb_dirty;
    private int m_tear_rb_tick;

    internal Mesh? GpuMesh => RenderMesh;
    internal bool HasGpuDirty => m_gpu_dirty;

    /// <summary>The mesh's own CPU copy does not show what is drawn.</summary>
    public bool IsGpuOwned() => m_gpu != null;

    public bool IsGpuDrawn() => m_gpu != null && m_gpu_drawn;

    public string? GetGpuError() => m_gpu_error;

    /// <summary>Call after any change to the render mesh: uploading it may overwrite what the kernels wrote.</summary>
    public void NotifyMeshChanged()
    {
        if (m_gpu == null)
            return;
        m_gpu_dirty = true;
        m_gpu.car.MarkDirty();
    }

    /// <summary>Makes the next recording write every stream, since the modes were decided without it.</summary>
    public void NoteExternalDecide() => m_gpu?.full_next = true;

    /// <summary>The kernels write no vertex colours, so a body that needs them stays on the CPU.</summary>
    public bool GpuEligible()
    {
        if (m_rigid)
            return false;
        DecideBlendNeed();
        return m_blend_need != BlendNeed.Needed;
    }

    /// <summary>Lists the body for this frame's kernels if it can be; see <see cref="GPU_NO"/> and its fellows.</summary>
    public int PrepareGpu(Car car)
    {
        m_gpu_drawn = false;
        if (m_gpu_failed || m_vertex_count < 1 || m_scene_entity == null || m_gpu_index < 0)
            return GPU_NO;
        if (!GpuEligible())
        {
            if (m_gpu != null)
                LeaveGpu();
            return GPU_NO;
        }
        if (m_gpu == null && !TakeBuildBudget(m_vertex_count))
            return GPU_NO;

        NodeSB[] nodes = GpuNodes();
        computeCenter(nodes);
        UpdateShutFrame(nodes);
        decideMode(nodes);
        m_gpu ??= car.TryBuildBody(this);
        prepareTasks(async_post: m_gpu == null);
        if (m_gpu == null)
            return GPU_CPU_PREPARED;

        car.AddDrawn(m_gpu, m_flexit_center, m_basis);
        m_gpu_drawn = true;
        return GPU_DRAWN;
    }

    /// <summary>Lists a resting body, so that it can be recorded again should its mesh change.</summary>
    public void HoldGpu(Car car)
    {
        if (m_gpu is { disposed: false } && m_gpu.car == car)
            car.AddHeld(m_gpu, m_flexit_center, m_basis);
    }

    public bool RestGpuListed() => m_gpu is not { disposed: false } || m_gpu.car.IsListed(m_gpu);

    /// <summary>Whether the body still waits for its GPU state or its streamed layout.</summary>
    public bool BuildPending(bool car_gpu)
    {
        if (m_vertex_count < 1 || m_scene_entity == null || m_rigid)
            return false;
        if (car_gpu && !m_gpu_failed && m_gpu_index >= 0 && GpuEligible())
            return m_gpu == null;
        return !UploadLayoutSettled();
    }

    /// <summary>What <see cref="updateFlexbodyVertexBuffers"/> is to the CPU path.</summary>
    public void finishGpuFrame()
    {
        if (m_scene_node is not { IsDestroyed: false } || RenderMesh is not { } mesh)
            return;

        if (m_tear_any && !EngineFixes.flex_tear_hide)
        {
            updateTears(mesh);
        }
        else if (m_mode_tear)
        {
            m_tear_rb_dirty = true;
            RequestTearReadback(force: false);
        }
        m_scene_node.Position = QorSpace.ToRender(m_flexit_center);
    }

    /// <summary>Looks for tears once more in the pose that the body has come to rest in.</summary>
    public void TearOnRest()
    {
        if (m_tear_rb_dirty)
            RequestTearReadback(force: true);
    }

    /// <summary>
    /// Works out on the CPU where the GPU draws some vertices, in the mesh's own space, with their locator normals.
    /// Each goes to its own index of the lists. False for a body on the CPU path.
    /// </summary>
    public bool GetDrawnVertices(IReadOnlyList<int>? verts, IList<Vector3> pos, IList<Vector3> nrm)
    {
        if (m_gpu == null || verts == null)
            return false;

        NodeSB[] nodes = GpuNodes();
        Span<Vector3> frames = default;
        Span<float> weights = default;
        if (m_mode_blend)
            ComputeFrameSlot(nodes, slot: 0, out frames, out weights);

        int limit = Math.Min(m_vertex_count, Math.Min(pos.Count, nrm.Count));
        bool flipLocal = EngineFixes.flex_flip_local;
        for (int i = 0; i < verts.Count; i++)
        {
            int v = verts[i];
            if ((uint)v >= limit)
                continue;
            Axes frame = FlexBodyKernels.LocatorFrame(nodes, m_locators[v], out Vector3 origin);
            if (
                !m_mode_blend
                || !FlexBodyKernels.TryBlendVertex(frames, weights, SmoothEntries, flipLocal, v, out Vector3 place)
            )
                place = origin - m_flexit_center + frame.Apply(m_locators[v].coords);
            pos[v] = QorSpace.ToRender(place);
            nrm[v] = QorSpace.ToRender(ApproxMath.fast_normalise(frame.Apply(m_src_normals[v])));
        }
        return true;
    }

    /// <summary>Waits for the GPU and reads what it wrote into the mesh.</summary>
    public bool ReadGpuVertices(Vector3[] pos, Vector3[] nrm, Vector4[]? tan)
    {
        if (m_gpu?.BuffersValid() != true)
            return false;
        m_gpu.vb_pos!.Read(pos.AsSpan(0, m_vertex_count));
        m_gpu.vb_nrm!.Read(nrm.AsSpan(0, m_vertex_count));
        if (tan != null)
            m_gpu.vb_tan?.Read(tan.AsSpan(0, m_vertex_count));
        return true;
    }

    internal NodeSB[] GpuNodes() => m_gfx_actor.GetSimNodeBuffer();

    internal void ClearGpuDirty() => m_gpu_dirty = false;

    internal Axes GpuCentreBasis(out Vector3 c)
    {
        c = m_flexit_center;
        return m_basis;
    }

    internal Vector3[] CopyCpuPositions() => [.. m_render_pos];

    internal Vector3[] CopyCpuNormals() => [.. m_render_normals];

    internal Vector4[]? CopyCpuTangents() => m_render_tangents?.ToArray();

    /// <summary>The kernels to run. An ordinary plan leaves alone the streams that this frame's modes do not write.</summary>
    internal int GpuPlan(bool full, bool tangents)
    {
        int plan = m_mode_blend ? PLAN_BLEND : PLAN_LEG_POS;
        if (m_mode_surface_run || (full && m_mode_surface))
            return plan | PLAN_SURFACE | (tangents && m_mode_tangents ? PLAN_SURF_TAN : 0);

        if (full || m_normals_written)
            plan |= PLAN_LEG_NRM;
        if (tangents && (m_mode_tan_xform || (full && m_mode_tangents)))
            plan |= PLAN_LEG_TAN;
        return plan;
    }

    /// <summary>Gives the mesh a whole current frame in the streamed layout. Returns why it could not, or null.</summary>
    internal string? PrepareGpuMesh(out bool tangents)
    {
        tangents = false;
        if (RenderMesh is not { } mesh)
            return "no mesh";
        if (m_up_failed)
            return $"stream layout not possible ({m_up_error})";

        decideTangents();
        tangents = TangentsKept;
        if (!m_render_valid || !m_latched)
            ComputeCpuReference(full: true, local: false);
        return EnsureGpuLayout(mesh, tangents, out string why) ? null : why;
    }

    internal bool EnsureGpuLayout(Mesh mesh, bool tangents, out string why)
    {
        why = "";
        if (GpuLayoutOk(mesh, tangents))
            return true;
        if (buildUploadLayout(mesh, tangents, normals_fresh: true, tangents_fresh: true) is not { } refusal)
            return true;
        stopUploadStreams(why = refusal);
        return false;
    }

    internal bool GpuLayoutOk(Mesh mesh, bool tangents) =>
        m_up_built && m_up_tangents == tangents && uploadLayoutValid(mesh, tangents);

    /// <summary>Fills the render arrays for the current modes, looking for no tears.</summary>
    /// <param name="full">Also the streams that this frame would leave alone.</param>
    /// <param name="local">From positions relative to node 0, as the kernels get them.</param>
    internal void ComputeCpuReference(bool full, bool local)
    {
        if (m_vertex_count < 1)
            return;

        var saved = (m_flexit_center, m_mode_surface_run, m_mode_tan_xform, m_mode_tear);
        try
        {
            NodeSB[] nodes = GpuNodes();
            if (local)
            {
                m_flexit_center -= nodes[0].AbsPosition;
                nodes = RelativeToFirst(nodes);
            }
            if (full)
            {
                m_mode_surface_run = m_mode_surface;
                m_mode_tan_xform = m_mode_tangents && !m_mode_surface;
            }
            m_mode_tear = false;
            computeRange(nodes, 0, m_vertex_count, slot: 0);
            runPost(nodes, part: 0, parts: 1);
            m_render_valid = true;
        }
        finally
        {
            (m_flexit_center, m_mode_surface_run, m_mode_tan_xform, m_mode_tear) = saved;
        }
    }

    /// <summary>Returns to the CPU path, whose next frame writes every stream. The body may come back later.</summary>
    internal void LeaveGpu()
    {
        m_gpu?.Dispose();
        m_gpu = null;
        m_tear_rb_pending = m_gpu_drawn = m_gpu_dirty = false;
        m_render_valid = m_si_valid = m_tan_basis_valid = false;

        // The mesh keeps no copy of the GPU's pose, so a resting body must be computed again.
        InvalidateRestGate();
    }

    /// <summary>Returns to the CPU path for good.</summary>
    internal void FailGpu(string why)
    {
        LeaveGpu();
        m_gpu_error = why;
        m_gpu_failed = true;
        LogOnce(
            $"fb {m_orig_mesh_name} {why}",
            $"[Qor] FLEXBODY {m_orig_mesh_name}: GPU skinning off ({why}), CPU path from now on"
        );
    }

    private static NodeSB[] RelativeToFirst(NodeSB[] nodes)
    {
        if (s_local_nodes.Length != nodes.Length)
            s_local_nodes = new NodeSB[nodes.Length];
        for (int i = 0; i < nodes.Length; i++)
            s_local_nodes[i] = nodes[i] with { AbsPosition = nodes[i].AbsPosition - nodes[0].AbsPosition };
        return s_local_nodes;
    }

    /// <summary>Tears are found on the CPU, from positions read back every few frames.</summary>
    private void RequestTearReadback(bool force)
    {
        if (m_tear_rb_pending || !m_mode_tear || m_gpu?.BuffersValid() != true || !Gpu.Facts.SupportsDeferredReads)
            return;
        if (!force && !IsMyTurn(m_tear_rb_tick++, Math.Max(1, EngineFixes.flex_tear_gpu_interval)))
            return;
        if (m_gpu.vb_pos is { Stride: Vector3Bytes } positions && positions.Count >= m_vertex_count)
            ReadBackForTears(positions, m_tear_gen, m_gpu);
    }

    private void ReadBackForTears(GpuBuffer positions, int gen, Body gpu)
    {
        m_tear_rb_pending = true;
        m_tear_rb_dirty = false;
        positions.ReadLater(m_vertex_count * Vector3Bytes, data => OnTearReadback(data, gen, gpu));
    }

    private void OnTearReadback(ReadOnlySpan<byte> data, int gen, Body gpu)
    {
        m_tear_rb_pending = false;
        if (gen != m_tear_gen || gpu != m_gpu || gpu.disposed || !EngineFixes.flex_tear_hide)
            return;
        ReadOnlySpan<Vector3> positions = MemoryMarshal.Cast<byte, Vector3>(data);
        if (positions.Length < m_vertex_count || RenderMesh is not { } mesh)
            return;
        if (FindTears(positions, 0, m_tear_torn.Length) == 0)
            return;

        m_tear_any = true;
        writeTornIndices(mesh);
    }
}
