using Varnok.Game.Gfx.Flex;
using Varnok.Game.Gfx.Flex.GpuSkin;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Threading;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;
using Volatile = System.Threading.Volatile;

namespace Varnok.Game.Gfx;

// The frame of the deformable meshes: started early in the late update, so that their tasks overlap the main thread's
// other work, and finished at its end.
public sealed partial class GfxActor
{
    private static readonly ProfileMarker s_pm_flex_join = new("GfxActor.FlexbodyJoin");
    private static readonly ProfileMarker s_pm_flex_upload = new("GfxActor.FlexbodyUpload");
    private static readonly ProfileMarker s_pm_flex_gpu = new("GfxActor.FlexbodyGpu");

    public readonly List<FlexBody> m_flexbodies = [];
    private readonly List<Task> m_flexbody_tasks = [];
    private int m_num_flexbody_tasks;
    private bool m_flexbody_task_error_reported;

    private FlexGpuSkin.Car? m_gpu_skin;
    private bool m_gpu_skin_failed;

    /// <summary>Every visible body rests this frame and is already listed on the GPU.</summary>
    private bool m_gpu_flush_skip;
    private bool m_gpu_rest_update;

    private FlexBody? m_cover_body;
    private int m_cover_epoch;

    /// <summary>Starts work on the worker pool, in the task object kept at that index of the list.</summary>
    public static Task RunPooledTask(List<Task> tasks, int index, Action work)
    {
        if (index < tasks.Count)
            return tasks[index] = App.g_thread_pool!.RunTask(work, tasks[index]);
        tasks.Add(App.g_thread_pool!.RunTask(work));
        return tasks[^1];
    }

    public FlexGpuSkin.Car? GetGpuSkin() => m_gpu_skin;

    /// <summary>Largest first, so that the longest tasks start earliest.</summary>
    public void SortFlexbodies() => m_flexbodies.Sort((a, b) => b.m_vertex_count.CompareTo(a.m_vertex_count));

    public void SetFlexbodyVisible(bool visible)
    {
        foreach (FlexBody body in m_flexbodies)
            body.setVisible(visible && !body.fb_mod_hidden);
    }

    public bool FlexBuildsPending()
    {
        foreach (FlexBody body in m_flexbodies)
        {
            if (body.isVisible() && body.BuildPending(m_gpu_skin != null))
                return true;
        }
        return false;
    }

    /// <summary>Starts this frame's work. <see cref="FinishFlexbodyTasks"/> must follow, even if this throws.</summary>
    /// <param name="rest">Bodies that still show their nodes are skipped.</param>
    public void UpdateFlexbodies(bool rest = false)
    {
        m_num_flexbody_tasks = 0;
        RefreshTearGate();
        RefreshGpuSkin();
        foreach (FlexBody body in m_flexbodies)
            ApplyVisibilityRule(body);

        NodeSB[]? snap = rest ? GetSimNodeBuffer() : null;
        bool need = snap == null || DecideFlexbodyRest(snap);
        m_gpu_rest_update = rest;
        m_gpu_flush_skip = !need;
        if (need)
            m_gpu_skin?.BeginFrame();

        foreach (FlexBody body in m_flexbodies)
        {
            if (!body.isVisible())
                continue;
            if (body.m_rigid)
                body.UpdateRigid();
            else if (body.rest_skip)
                KeepAtRest(body);
            else
                StartFlexbody(body, snap);
        }
    }

    public void FinishFlexbodyTasks()
    {
        JoinFlexbodies();
        PollPanelCover();
        UploadFlexbodies();
        if (m_gpu_skin == null)
            return;

        using var _ = s_pm_flex_gpu.Sample();
        if (!m_gpu_flush_skip)
            m_gpu_skin.Flush();

        // After the flush, so that the search for tears reads this frame's pose, which may be the last before rest.
        foreach (FlexBody body in m_flexbodies)
        {
            if (IsReshaped(body) && body.IsGpuDrawn())
                body.finishGpuFrame();
        }
        if (m_gpu_rest_update && (m_gpu_flush_skip || m_gpu_skin.NumDrawn == 0))
            m_gpu_skin.RestTick();
    }

    /// <summary>The last step of a late update: redraws the GPU bodies whose meshes the damage effects changed.</summary>
    public void FlushChangedFlexbodies()
    {
        using var _ = s_pm_flex_gpu.Sample();
        m_gpu_skin?.FlushDirty();
    }

    /// <summary>Waits for the first tasks of a list, working through their tail while the pool takes the head.</summary>
    public void JoinTasks(List<Task> tasks, int count)
    {
        for (int i = count - 1; i >= 0 && EngineFixes.flex_help_join; i--)
        {
            if (tasks[i].TryClaim())
                tasks[i].Run();
        }
        for (int i = 0; i < count; i++)
            JoinAndReport(tasks[i], static task => task.join());
    }

    public void RegisterCoverBody(FlexBody body)
    {
        m_cover_body = body;
        m_cover_epoch = Volatile.Read(ref m_actor.ar_cover_epoch);
    }

    /// <summary>The epoch is read before the states, so a change that the simulation makes meanwhile is seen next time.</summary>
    public void PollPanelCover()
    {
        int epoch = Volatile.Read(ref m_actor.ar_cover_epoch);
        if (m_cover_body == null || epoch == m_cover_epoch)
            return;
        m_cover_epoch = epoch;
        m_cover_body.ApplyPanelCover(m_actor.ar_cover_state);
    }

    /// <summary>The deformable meshes' share of a vehicle reset.</summary>
    public void ResetFlexbodyDamage()
    {
        ResetTearGate();
        foreach (FlexBody body in m_flexbodies)
            body.reset();
        ClearFlexCrashMode();
    }

    /// <summary>The first step of the component's destruction, before the effects that drew through it go.</summary>
    private void DisposeGpuSkin()
    {
        m_gpu_skin?.Dispose();
        m_gpu_skin = null;
    }

    /// <summary>The deformable meshes' share of the component's destruction.</summary>
    public void DestroyFlexbodies()
    {
        foreach (var (index, body) in m_flexbodies.Index())
        {
            try
            {
                body.destroyOgreObjects();
            }
            catch (Exception exception)
            {
                Log.Error($"[Qor] Error destroying flexbody {index}: {exception.Message}");
            }
        }
        m_flexbodies.Clear();
        m_cover_body = null;
    }

    private static bool IsReshaped(FlexBody body) => body.isVisible() && !body.rest_skip && !body.m_rigid;

    private void RefreshGpuSkin()
    {
        bool wanted =
            EngineFixes.flex_gpu_skin && m_flexbodies.Count > 0 && !m_gpu_skin_failed && FlexGpuSkin.Available();
        if (m_gpu_skin != null && !(wanted && m_gpu_skin.BuffersValid()))
        {
            m_gpu_skin.Dispose();
            m_gpu_skin = null;
        }
        if (m_gpu_skin == null && wanted)
        {
            m_gpu_skin = FlexGpuSkin.Car.TryCreate(this);
            m_gpu_skin_failed = m_gpu_skin == null;
        }
    }

    private void ApplyVisibilityRule(FlexBody body)
    {
        int mode = body.fb_camera_mode_active;
        bool forThisCamera = mode == FlexBody.AnyCamera || mode == m_simbuf.simbuf_cur_cinecam;
        body.setVisible(forThisCamera && !body.fb_mod_hidden);
        body.rest_skip = false;
    }

    /// <summary>Marks the bodies that can be skipped, and tells whether any work is left for this frame.</summary>
    private bool DecideFlexbodyRest(NodeSB[] snap)
    {
        bool need = false;
        foreach (FlexBody body in m_flexbodies)
        {
            if (!body.isVisible() || body.m_rigid)
                continue;
            RestPoseGate.s_parts++;
            bool building = EngineFixes.rest_skip_after_build && body.BuildPending(m_gpu_skin != null);
            body.rest_skip = !building && body.RestShown(snap, m_simbuf_serial, EngineFixes.rest_gfx_tol, m_rest_floor);
            if (body.rest_skip)
                RestPoseGate.s_skips++;
            need |= !body.rest_skip || !body.RestGpuListed();
        }
        return need;
    }

    private void KeepAtRest(FlexBody body)
    {
        body.TearOnRest();
        if (!m_gpu_flush_skip && m_gpu_skin != null)
            body.HoldGpu(m_gpu_skin);
    }

    private void StartFlexbody(FlexBody body, NodeSB[]? snap)
    {
        int path = m_gpu_skin != null ? body.PrepareGpu(m_gpu_skin) : FlexBody.GPU_NO;
        if (path == FlexBody.GPU_NO)
            body.PrepareCompute(async_post: true);
        for (int chunk = 0; path != FlexBody.GPU_DRAWN && chunk < body.NumComputeTasks; chunk++)
        {
            RunPooledTask(m_flexbody_tasks, m_num_flexbody_tasks, body.GetComputeTask(chunk));
            m_num_flexbody_tasks++;
        }
        body.RecordRestGate(snap, m_simbuf_serial, rest: snap != null, m_rest_slow);
    }

    private void JoinFlexbodies()
    {
        using var _ = s_pm_flex_join.Sample();
        JoinTasks(m_flexbody_tasks, m_num_flexbody_tasks);
        foreach (FlexBody body in m_flexbodies)
            JoinAndReport(body, static body => body.JoinPostTasks());
    }

    private void UploadFlexbodies()
    {
        using var _ = s_pm_flex_upload.Sample();
        foreach (FlexBody body in m_flexbodies)
        {
            if (IsReshaped(body) && !body.IsGpuDrawn())
                body.updateFlexbodyVertexBuffers();
        }
    }

    /// <summary>A task that fails once tends to fail every frame, so only a vehicle's first failure is logged.</summary>
    private void JoinAndReport<T>(T work, Action<T> join)
    {
        try
        {
            join(work);
        }
        catch (Exception exception)
        {
            if (!m_flexbody_task_error_reported)
                Log.Error(exception);
            m_flexbody_task_error_reported = true;
        }
    }
}
