/*
 * Holds the GPU state of one vehicle's flexbodies and drives their kernels frame by frame.
 * BeginFrame writes the nodes into a CPU-side block, AddDrawn and AddHeld append each body's
 * centre and basis to it, and Flush uploads the block, plans the drawn bodies and submits one
 * command list. FlushDirty then repeats the work for bodies changed later, while RestTick serves
 * frames without a flush. BeginFrame must come before any body is listed, because it sets the
 * origin and the frame stamp that listing uses. Flush also feeds the self-check and the crash
 * guard, whose state is shared by all vehicles.
 */
using System.Numerics;
using Varnok.Game.Gfx.Flex.Kernels;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Gfx.Flex.GpuSkin;

public static partial class FlexGpuSkin
{
    /// <summary>Upload buffers used in turn, so that none is written while the GPU may still read it.</summary>
    public const int DYN_RING = 3;

    private static readonly ProfileMarker s_sampler = new("FlexGpuSkin");

    /// <summary>
    /// What the flexbodies of one vehicle share on the GPU. Each frame is begun, has its bodies listed and is flushed;
    /// bodies whose meshes change after that are recorded again by <see cref="FlushDirty"/>. Main thread.
    /// </summary>
    public sealed class Car : IDisposable
    {
        /// <summary>
        /// Differs from 0, which means that the countdown has run out and a v4 check is due.
        /// </summary>
        private const int Idle = -1;

        private readonly GfxActor m_gfx;
        private readonly int m_num_nodes;
        private readonly int m_num_frames;

        /// <summary>The nodes, then each body's centre and basis.</summary>
        private readonly Vector4[] m_dyn_cpu;
        private readonly GpuBuffer[] m_dyn = new GpuBuffer[DYN_RING];
        private readonly GpuBuffer m_frames;
        private readonly GpuBuffer m_frames_static;
        private readonly CommandList m_cmd;

        private readonly List<Body> m_drawn = [];
        private readonly List<Body> m_held = [];
        private readonly List<Body> m_redo = [];
        private readonly List<Body> m_built = [];
        /// <summary>
        /// Stays -1 until the first upload, which then goes to slot 0. FlushDirty reads a negative
        /// value as nothing to bind.
        /// </summary>
        private int m_ring = -1;
        private int m_gpu_updates;
        private int m_v4_countdown = Idle;
        private bool m_dirty;
        private bool m_disposed;

        /// <summary><see cref="m_dyn_cpu"/> is newer than the last upload.</summary>
        private bool m_dyn_fresh;
        /// <summary>
        /// Stamp of the current frame. Raising it in BeginFrame makes every earlier listing stale
        /// without visiting the bodies.
        /// </summary>
        private int m_opened;
        private Vector3 m_origin;
        private float m_max_coord;

        private Car(GfxActor gfx, int num_nodes, int num_frames)
        {
            m_gfx = gfx;
            m_num_nodes = num_nodes;
            m_num_frames = num_frames;
            m_cmd = new CommandList("FlexGpuSkin " + gfx.Owner.Name);
            // With 500 nodes and 3 bodies this is 500 + 4 * 3 = 512 vectors, and the slot of body
            // 2 starts at 508.
            m_dyn_cpu = new Vector4[num_nodes + VectorsPerBody * gfx.m_flexbodies.Count];

            var table = new FlexBody.PackedFrame[num_frames];
            // Relies on the index and frame base that NumberBodies has stored in each flexbody, so
            // TryCreate must number them before it constructs the car.
            foreach (FlexBody fb in gfx.m_flexbodies)
                fb.PackGpuFrames(table, fb.m_gpu_frame_base, fb.m_gpu_index);
            m_frames_static = CreateFrameTable(table);
            m_frames = CreateCurrentFrames(num_frames);
            for (int i = 0; i < DYN_RING; i++)
                m_dyn[i] = new GpuBuffer(m_dyn_cpu.Length, FlexBody.Vector4Bytes, "Qor flex nodes");
            s_cars.Add(this);
        }

        public bool IsDisposed => m_disposed;
        public int NumDrawn => m_drawn.Count;
        public int NumHeld => m_held.Count;

        /// <summary>Null when the vehicle has to stay on the CPU path.</summary>
        public static Car? TryCreate(GfxActor gfx)
        {
            List<FlexBody> bodies = gfx.m_flexbodies;
            if (bodies.Count == 0)
                return null;
            try
            {
                int nodes = gfx.GetSimNodeBuffer().Length;
                // 65536 nodes still pass, because their numbers 0 to 65535 fit into 16 bits.
                if (bodies.Count > MaxBodies || nodes is 0 or > MaxNodes)
                    return StayOnCpu(gfx, $"{nodes} nodes, {bodies.Count} flexbodies");
                int frames = NumberBodies(bodies);
                return Groups(frames) > MAX_GROUPS ? StayOnCpu(gfx, $"{frames} frames") : new Car(gfx, nodes, frames);
            }
            catch (Exception exception)
            {
                // Also catches the overflow that NumberBodies raises when the frame count exceeds
                // an int.
                return StayOnCpu(gfx, exception.Message);
            }
        }

        public bool BuffersValid() =>
            !m_disposed && m_frames.IsValid && m_frames_static.IsValid && Array.TrueForAll(m_dyn, dyn => dyn.IsValid);

        public void BeginFrame()
        {
            m_drawn.Clear();
            m_held.Clear();
            // The block now differs from what the ring holds, until UploadNodes clears this again.
            m_dyn_fresh = true;
            m_opened++;
            m_built.RemoveAll(body => body.disposed);
            ReleaseScratchIfIdle();

            NodeSB[] buffer = m_gfx.GetSimNodeBuffer();
            // The cut to m_num_nodes keeps a longer node buffer from overwriting the body slots
            // that follow the nodes.
            ReadOnlySpan<NodeSB> nodes = buffer.AsSpan(0, Math.Min(buffer.Length, m_num_nodes));
            // WriteNodes subtracts this same node 0, so body centres must be made relative to it
            // as well or they would not line up with the nodes.
            m_origin = nodes[0].AbsPosition;
            WriteNodes(m_dyn_cpu, nodes);

            // Finds the largest absolute coordinate on any axis: a node at (-1200, 30, 400) gives
            // 1200. The self-check widens its tolerance with it, since floats get coarser far from
            // the world origin.
            Vector3 reach = Vector3.Zero;
            foreach (ref readonly NodeSB node in nodes)
                reach = Vector3.MaxNative(reach, Vector3.Abs(node.AbsPosition));
            m_max_coord = MathF.Max(reach.X, MathF.Max(reach.Y, reach.Z));
        }

        public bool IsListed(Body b) => b.listed == m_opened;

        public void MarkDirty() => m_dirty = true;

        /// <summary>Uploads the nodes and runs the kernels of every body drawn this frame.</summary>
        public void Flush()
        {
            // With nothing drawn there is no upload and m_dyn_fresh stays set, which lets
            // FlushDirty upload later for held bodies.
            if (m_disposed || m_drawn.Count == 0)
                return;
            m_gpu_updates++;
            s_gpu_updates++;
            // Must precede this flush's submission, which would overwrite the streams that the
            // armed check wants to read. Expiry is tried only when this car had no armed check,
            // and it can end another car's check too.
            if (!IssueArmedCheck())
                s_check?.ExpireIfOverdue();

            bool anyV4 = (PlanDrawnBodies() & PlanV4) != 0;
            s_v4_seen |= anyV4;
            Body? checkBody = PickCheck(anyV4, out bool v4);
            foreach (Body body in m_drawn)
            {
                // The check compares against a full CPU reference, so its body has to run a full
                // plan as well. A plan of 0 marks a body that cannot run or has nothing to run,
                // and it is left so.
                if (body.plan != 0 && (body.full_next || s_force_full || body == checkBody))
                    body.plan = body.fb.GpuPlan(full: true, body.tangents);
            }

            // Comes before Submit, which binds the ring slot that this call selects.
            UploadNodes();
            Submit(m_drawn, guarded: true);
            // Tested again because the plan has been recomputed and the body recorded since it was
            // picked.
            if (checkBody is { disposed: false, plan: not 0 })
                Check.Arm(this, checkBody, checkBody.plan, v4, m_max_coord);
            UpdateGuard();
        }

        /// <summary>Keeps the self-check and the guard going in frames without a flush.</summary>
        public void RestTick()
        {
            if (m_disposed)
                return;
            // Without a flush this is the only place where an armed check gets its read-back
            // requested.
            IssueArmedCheck();
            ReleaseScratchIfIdle();
            ClearGuardIfIdle();
        }

        /// <summary>Runs the kernels again for the bodies whose meshes damage effects have changed since the flush.</summary>
        public void FlushDirty()
        {
            // If the buffers are invalid the dirty mark survives, so a later call can still act on
            // it.
            if (!m_dirty || !BuffersValid())
                return;
            m_dirty = false;
            // After a flush the nodes are already uploaded. Only when nothing was drawn does the
            // ring still hold an older frame, and then a changed held body needs the current one.
            if (m_dyn_fresh && AnyGpuDirty(m_held))
                UploadNodes();
            if (m_ring < 0)
                return;

            m_redo.Clear();
            foreach (Body body in m_drawn)
                PlanRedo(body);
            foreach (Body body in m_held)
            {
                // It now shows the current nodes and no longer those that its gate recorded.
                if (PlanRedo(body))
                    body.fb.InvalidateRestGate();
            }
            if (m_redo.Count > 0)
                Submit(m_redo, guarded: EngineFixes.rest_gfx_skip);
        }

        public void Dispose()
        {
            if (m_disposed)
                return;
            // Set before the bodies leave, so that a call coming back into Dispose returns at
            // once.
            m_disposed = true;
            // Dropping the check also silences its outstanding read-backs, because Arrived ignores
            // any check that is no longer s_check.
            if (s_check?.car == this)
                s_check = null;
            for (int i = m_built.Count - 1; i >= 0; i--)
            {
                if (!m_built[i].disposed)
                    m_built[i].fb.LeaveGpu();
            }

            m_drawn.Clear();
            m_held.Clear();
            m_built.Clear();
            foreach (GpuBuffer buffer in (ReadOnlySpan<GpuBuffer>)[.. m_dyn, m_frames, m_frames_static])
                buffer.Destroy();
            s_cars.Remove(this);
        }

        internal void AddDrawn(Body b, Vector3 centre, in Axes basis) => AddTo(m_drawn, b, centre, basis);

        /// <summary>
        /// Flush does not record held bodies, but their slots are filled all the same so that
        /// FlushDirty can run them.
        /// </summary>
        internal void AddHeld(Body b, Vector3 centre, in Axes basis) => AddTo(m_held, b, centre, basis);

        internal void RetryV4Check() => m_v4_countdown = CHECK_V4_DELAY;

        /// <summary>Null when the flexbody cannot go to the GPU, and then it never will.</summary>
        internal Body? TryBuildBody(FlexBody fb)
        {
            // Building already hands work to the GPU, so the guard has to be stored before it
            // starts.
            ArmGuard();
            Body? body = null;
            try
            {
                body = new Body(this, fb, PrepareMesh(fb));
                if (!body.FetchVertexBuffers(fb.GpuMesh!, out string why))
                    throw new BodyRefusedException(why);
                // Joins the list only once its vertex buffers are there, so Dispose meets no
                // half-built body.
                m_built.Add(body);
                return body;
            }
            catch (Exception exception)
            {
                // Still null when PrepareMesh or the constructor threw.
                body?.Dispose();
                fb.FailGpu(exception is BodyRefusedException ? exception.Message : "build: " + exception.Message);
                return null;
            }
        }

        /// <summary>Readies the body's mesh for the kernels and tells whether they are to write tangents.</summary>
        private static bool PrepareMesh(FlexBody fb)
        {
            // The limit is 65535 groups of 64, or 4,194,240 vertices; one more needs 65536 groups
            // and is refused.
            if (Groups(fb.m_vertex_count) > MAX_GROUPS)
                throw new BodyRefusedException($"{fb.m_vertex_count} vertices");
            if (fb.PrepareGpuMesh(out bool tangents) is { } refusal)
                throw new BodyRefusedException(refusal);
            if (tangents && !s_tangent_kernels)
            {
                throw new BodyRefusedException(
                    $"tangent kernels need {MIN_BUFFERS_TANGENTS} compute buffers ({Gpu.Facts.MaxComputeBuffers})"
                );
            }
            return tangents;
        }

        /// <summary>Gives each body its index and its place in the frame table, and counts the frames.</summary>
        private static int NumberBodies(List<FlexBody> bodies)
        {
            int frames = 0;
            foreach (var (index, fb) in bodies.Index())
            {
                fb.m_gpu_index = index;
                fb.m_gpu_frame_base = frames;
                // Bodies with 3, 0 and 5 frames get the bases 0, 3 and 3, and the method returns
                // 8.
                frames = checked(frames + fb.GpuFrameCount);
            }
            return frames;
        }

        private static Car? StayOnCpu(GfxActor gfx, string why)
        {
            LogOnce("car " + gfx.Owner.Name, $"[Qor] flex gpu skin: {gfx.Owner.Name} stays on the CPU path ({why})");
            return null;
        }

        private static bool AnyGpuDirty(List<Body> bodies) =>
            bodies.Exists(body => !body.disposed && body.fb.HasGpuDirty);

        private void AddTo(List<Body> list, Body body, Vector3 centre, in Axes basis)
        {
            // The slot follows from the body's index and not from its place in the list, so the
            // order of listing does not matter.
            WriteBodySlot(m_dyn_cpu.AsSpan(m_num_nodes + VectorsPerBody * body.index), centre - m_origin, basis);
            body.listed = m_opened;
            list.Add(body);
        }

        /// <summary>Gives each drawn body its ordinary plan, and returns all their bits.</summary>
        private int PlanDrawnBodies()
        {
            int plans = 0;
            foreach (Body body in m_drawn)
            {
                // A plan of 0 keeps the body in the list but gives it no kernels; Submit then
                // invalidates its rest gate.
                body.plan = !body.disposed && body.Validate() ? body.fb.GpuPlan(full: false, body.tangents) : 0;
                plans |= body.plan;
            }
            return plans;
        }

        private bool PlanRedo(Body body)
        {
            // False leaves the body's plan and gate untouched; true means that it has been queued
            // in m_redo with a full plan.
            if (body.disposed || !body.fb.HasGpuDirty || !body.PrepareDirty())
                return false;
            body.plan = body.fb.GpuPlan(full: true, body.tangents);
            m_redo.Add(body);
            return true;
        }

        private void UploadNodes()
        {
            // Runs 0, 1, 2, 0 from the initial -1. FlushDirty may advance it too, but only if
            // Flush has not uploaded in the same frame.
            m_ring = (m_ring + 1) % DYN_RING;
            m_dyn[m_ring].Write<Vector4>(m_dyn_cpu);
            m_dyn_fresh = false;
        }

        private void Submit(List<Body> bodies, bool guarded)
        {
            using var _ = s_sampler.Sample();
            int plans = 0;
            // The union decides whether the vehicle's frames are computed at all. They are
            // recorded once, ahead of the bodies, whose blend kernels depend on them.
            foreach (Body body in bodies)
                plans |= body.plan;

            m_cmd.Clear();
            BindCar(m_cmd, m_dyn[m_ring], m_frames_static, m_frames, m_num_nodes, m_num_frames);
            RecordFrames(m_cmd, plans, m_num_frames);
            foreach (Body body in bodies)
            {
                body.Record(m_cmd);
                // No kernel ran, so the streams do not show this frame and the gate must not vouch
                // for them.
                if (body.plan == 0)
                    body.fb.InvalidateRestGate();
            }

            // Has to be stored before Execute, or a crash inside the kernels would leave no trace
            // for the next start.
            if (guarded)
                ArmGuard();
            m_cmd.Execute();
            s_stat_flushes++;
        }

        /// <summary>Asks for the check's read-back while the streams still hold the frame that it was armed for.</summary>
        private bool IssueArmedCheck()
        {
            // A check armed by another vehicle is left for that vehicle to issue.
            if (s_check is not { stage: Check.ARMED } check || check.car != this)
                return false;
            check.Issue();
            return true;
        }

        /// <summary>The body to check in this flush, if one is due.</summary>
        private Body? PickCheck(bool any_v4, out bool v4)
        {
            // The legacy check always goes first; v4 is considered only once that one is done.
            v4 = s_check_legacy_done;
            // One check at a time is allowed across all vehicles.
            if (s_check != null || (s_check_legacy_done && s_check_v4_done))
                return null;
            if (!Gpu.Facts.SupportsDeferredReads)
            {
                Check.SkipAll();
                return null;
            }
            if (v4)
                return PickV4Check(any_v4);
            if (m_gpu_updates < CHECK_LEGACY_UPDATE)
                return null;
            // Takes the body with the most vertices, or null when no drawn body has a plan.
            return m_drawn.Where(body => body.plan != 0).MaxBy(body => body.vertex_count);
        }

        private Body? PickV4Check(bool anyV4)
        {
            // The first flush with a v4 plan sets 10, the next ten count down to 0, and the one
            // after them picks a body.
            if (m_v4_countdown == Idle)
            {
                if (anyV4)
                    RetryV4Check();
                return null;
            }
            if (m_v4_countdown > 0)
            {
                m_v4_countdown--;
                return null;
            }

            // Prefers the size nearest to 8192 vertices: of 6000 and 12000 it takes 6000, being
            // 2192 away and not 3808.
            Body? picked = m_drawn
                .Where(body => (body.plan & PLAN_BLEND) != 0)
                .MinBy(body => Math.Abs(body.vertex_count - CHECK_V4_TARGET_VERTS));
            // No body blends any more, so the wait starts over when the next v4 plan shows up.
            if (picked == null)
                m_v4_countdown = Idle;
            return picked;
        }
    }
}
