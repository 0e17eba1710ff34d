using System.Numerics;
using System.Runtime.ExceptionServices;
using Varnok.Game.Gfx.Flex.Kernels;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Threading;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;
using static Varnok.Game.Gfx.GfxActor;
using Interlocked = System.Threading.Interlocked;

namespace Varnok.Game.Gfx.Flex;

// The CPU path. The owner prepares the body, runs one task per chunk, joins them, joins the post tasks and uploads.
// The post pass needs the positions of all chunks, so whichever chunk finishes last starts it.
public sealed partial class FlexBody
{
    /// <summary>Vertices per task.</summary>
    public const int COMPUTE_CHUNK = 8192;

    /// <summary>
    /// Vertices, or triangles of the search for tears, between two chances for the physics' batches: a worker inside
    /// a task lets a batch that was issued meanwhile in after at most this much, some tens of microseconds.
    /// </summary>
    public const int OVERTAKE_PIECE = 1024;

    /// <summary>Off, an undeformed body takes the general kernel in place of its faster job.</summary>
    public static bool s_kernel_vertices = true;
    private static readonly ProfileMarker s_pm_compute = new("FlexBody.Compute");
    private static readonly ProfileMarker s_pm_post = new("FlexBody.Post");

    private Action? m_compute_task;
    private Action[]? m_chunk_tasks;
    private Action[] m_post_tasks = [];
    private Task?[] m_post_handles = [];
    private int m_num_post_handles;
    private int m_chunks_pending;
    private bool m_post_inline;
    private bool m_post_async_multi;

    public int NumComputeTasks => Math.Max(1, (m_vertex_count + COMPUTE_CHUNK - 1) / COMPUTE_CHUNK);
    public int NumPostTasks => NumComputeTasks;
    public bool HasPostPass => m_mode_post && m_vertex_count > 0;

    /// <summary><see cref="computeFlexbody"/> as a task.</summary>
    public Action ComputeTask => m_compute_task ??= computeFlexbody;

    internal static FrameFade CurrentFrameFade =>
        EngineFixes.flex_frame_tear
            ? new(EngineFixes.flex_frame_tear_lo, EngineFixes.flex_frame_tear_hi, EngineFixes.flex_flip_local)
            : new(0, 0, EngineFixes.flex_flip_local);

    private VertexOutputs Outputs => new(m_dst_pos, m_dst_normals, m_render_pos, m_render_normals, m_render_tangents);

    /// <summary>Decides this frame's work.</summary>
    /// <param name="async_post">The chunk tasks start the post pass; otherwise the caller runs the post tasks.</param>
    public void PrepareCompute(bool async_post)
    {
        NodeSB[] nodes = m_gfx_actor.GetSimNodeBuffer();
        computeCenter(nodes);
        UpdateShutFrame(nodes);
        decideMode(nodes);
        NoteExternalDecide();
        prepareTasks(async_post);
    }

    public Action GetComputeTask(int chunk)
    {
        m_chunk_tasks ??= OneTaskPerChunk(computeChunk);
        return m_chunk_tasks[chunk];
    }

    public Action GetPostTask(int part)
    {
        EnsurePostTasks();
        return m_post_tasks[part];
    }

    /// <summary>Waits for all post parts of this frame, then throws the first failure among them.</summary>
    public void JoinPostTasks()
    {
        int started = m_num_post_handles;
        m_num_post_handles = 0;
        ExceptionDispatchInfo? failure = null;
        foreach (Task? handle in m_post_handles.AsSpan(0, started))
        {
            try
            {
                handle?.join();
            }
            catch (Exception exception)
            {
                failure ??= ExceptionDispatchInfo.Capture(exception);
            }
        }
        failure?.Throw();
    }

    /// <summary>A whole frame's work in one call, in place of the chunk tasks.</summary>
    public void computeFlexbody()
    {
        using var _ = s_pm_compute.Sample();
        PrepareCompute(async_post: false);
        if (m_vertex_count < 1)
            return;

        NodeSB[] nodes = m_gfx_actor.GetSimNodeBuffer();
        updateBlend(nodes, 0, m_vertex_count);
        computeRange(nodes, 0, m_vertex_count, slot: 0);
        if (m_mode_post)
            runPost(nodes, part: 0, parts: 1);
    }

    private Action[] OneTaskPerChunk(Action<int> work) =>
        [.. Enumerable.Range(0, NumComputeTasks).Select(chunk => new Action(() => work(chunk)))];

    private void EnsurePostTasks()
    {
        if (m_post_tasks.Length > 0)
            return;
        m_post_handles = new Task?[Math.Max(1, NumPostTasks - 1)];
        m_post_tasks = OneTaskPerChunk(RunPostPart);
    }

    private void prepareTasks(bool async_post)
    {
        m_post_inline = async_post && m_mode_post && NumComputeTasks == 1;
        m_post_async_multi = async_post && m_mode_post && NumComputeTasks > 1;
        m_chunks_pending = NumComputeTasks;
        m_num_post_handles = 0;
    }

    private (int Start, int Count) ChunkRange(int chunk) =>
        (COMPUTE_CHUNK * chunk, Math.Min(COMPUTE_CHUNK, m_vertex_count - COMPUTE_CHUNK * chunk));

    private void computeChunk(int chunk)
    {
        using var _ = s_pm_compute.Sample();
        var (start, count) = ChunkRange(chunk);
        if (count < 1)
            return;

        NodeSB[] nodes = m_gfx_actor.GetSimNodeBuffer();
        updateBlend(nodes, start, count);
        computeRange(nodes, start, count, slot: chunk);
        if (m_post_inline)
            RunPostPart(0);
        else if (m_post_async_multi && Interlocked.Decrement(ref m_chunks_pending) == 0)
            StartPostPass();
    }

    /// <summary>Hands the other parts to the pool and takes the first itself, so that no thread waits.</summary>
    private void StartPostPass()
    {
        if (App.g_thread_pool is not { } pool)
        {
            for (int part = 0; part < NumPostTasks; part++)
                RunPostPart(part);
            return;
        }

        for (int part = 1; part < NumPostTasks; part++)
            m_post_handles[part - 1] = pool.RunTask(GetPostTask(part), m_post_handles[part - 1]);
        m_num_post_handles = NumPostTasks - 1;
        RunPostPart(0);
    }

    private void RunPostPart(int part)
    {
        using var _ = s_pm_post.Sample();
        runPost(m_gfx_actor.GetSimNodeBuffer(), part, NumPostTasks);
    }

    /// <summary>Every vertex stands alone, so the range is worked through in pieces, with the batches let in between.</summary>
    private void computeRange(NodeSB[] nodes, int start, int count, int slot)
    {
        Span<Vector3> frames = default;
        Span<float> weights = default;
        if (m_mode_blend)
            ComputeFrameSlot(nodes, slot, out frames, out weights);
        bool flipLocal = EngineFixes.flex_flip_local;
        for (int first = start; first < start + count; first += OVERTAKE_PIECE)
        {
            computePiece(nodes, frames, weights, flipLocal, first, Math.Min(OVERTAKE_PIECE, start + count - first));
            LetBatchesIn();
        }
    }

    private void computePiece(
        NodeSB[] nodes,
        ReadOnlySpan<Vector3> frames,
        ReadOnlySpan<float> weights,
        bool flipLocal,
        int start,
        int count
    )
    {
        if (m_mode_blend)
        {
            FlexBodyKernels.BlendVerticesFlip(frames, weights, SmoothEntries, flipLocal, start, count, Outputs);
            if (m_mode_surface)
                return;
        }

        if (s_kernel_vertices && !m_mode_blend && !m_mode_tan_xform)
        {
            FlexBodyJobs.ComputeVertices(nodes, m_locators, m_src_normals, start, count, m_flexit_center, Outputs);
            return;
        }

        FlexBodyKernels.LegacyVertices(
            nodes,
            m_locators,
            m_src_normals,
            m_mode_tan_xform ? m_tan_loc : null,
            start,
            count,
            m_flexit_center,
            write_pos: !m_mode_blend,
            Outputs
        );
    }

    /// <summary>Frames are few beside vertices, so each chunk computes them all rather than wait for another.</summary>
    private void ComputeFrameSlot(NodeSB[] nodes, int slot, out Span<Vector3> frames, out Span<float> weights)
    {
        frames = m_sm_fr_cur.AsSpan(4 * slot * m_sm_num_frames, 4 * m_sm_num_frames);
        weights = m_sm_fr_q.AsSpan(slot * m_sm_num_frames, m_sm_num_frames);
        var rest = new RestFrames(m_sm_fr_nodes, m_sm_fr_sin0, m_sm_fr_z0l, m_sm_fr_len0);
        FlexBodyKernels.ComputeFramesTear(nodes, rest, CurrentFrameFade, m_flexit_center, m_basis, frames, weights);
    }

    /// <summary>One share of the surface normals and of the search for tears, in pieces, as the vertices are.</summary>
    private void runPost(NodeSB[] nodes, int part, int parts)
    {
        if (m_mode_surface_run)
        {
            var (start, count) = parts > 1 ? ChunkRange(part) : (0, m_vertex_count);
            var rest = new SurfaceRest(m_sf_pair_ofs, m_sf_pairs16, m_sf_pairs32, m_sf_n_loc, m_sf_g_loc);
            Vector4[]? tangents = m_mode_tangents ? m_tan_loc : null;
            for (int first = start; first < start + count; first += OVERTAKE_PIECE)
            {
                int piece = Math.Min(OVERTAKE_PIECE, start + count - first);
                FlexBodyKernels.Surface(nodes, m_locators, m_src_normals, first, piece, rest, tangents, Outputs);
                LetBatchesIn();
            }
        }

        if (m_mode_tear)
        {
            long triangles = m_tear_torn.Length;
            int first = (int)(triangles * part / parts);
            int end = (int)(triangles * (part + 1) / parts);
            for (int at = first; at < end; at += OVERTAKE_PIECE)
            {
                m_tear_fresh[part] += FindTears(m_dst_pos, at, Math.Min(at + OVERTAKE_PIECE, end));
                LetBatchesIn();
            }
        }
    }

    /// <summary>On a worker of the pool, runs the physics' batch work that waits for a thread, before going on.</summary>
    private static void LetBatchesIn() => App.g_thread_pool?.RunWaitingBatches();
}
