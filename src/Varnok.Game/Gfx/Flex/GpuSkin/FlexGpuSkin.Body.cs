using Varnok.Host.Graphics;

namespace Varnok.Game.Gfx.Flex.GpuSkin;

public static partial class FlexGpuSkin
{
    /// <summary>Failures in a row after which a body stays on the CPU.</summary>
    public const int FAILS_BEFORE_CPU = 3;

    /// <summary>What one flexbody has on the GPU: its fixed data and views of its mesh's streams. Main thread.</summary>
    public sealed class Body : IDisposable
    {
        internal readonly Car car;
        internal readonly FlexBody fb;
        internal readonly int index;
        internal readonly int vertex_count;
        internal readonly bool tangents;
        internal GpuBuffer? vb_pos;
        internal GpuBuffer? vb_nrm;
        internal GpuBuffer? vb_tan;

        /// <summary>The streams may hold anything, so the next recording writes them all.</summary>
        internal bool full_next = true;
        internal bool disposed;

        /// <summary>The kernels of the current flush; 0 when the body is not recorded.</summary>
        internal int plan;

        /// <summary>The vehicle's GPU frame in which the body was last drawn or held.</summary>
        internal int listed = -1;

        private readonly int[] p = new int[ParamCount];
        private readonly GpuBuffer st;
        private int fails;
        private int epoch = s_epoch;

        internal Body(Car car, FlexBody fb, bool tangents)
        {
            this.car = car;
            this.fb = fb;
            this.tangents = tangents;
            index = fb.m_gpu_index;
            vertex_count = fb.m_vertex_count;
            st = CreateStaticData(fb, tangents, p, index, fb.m_gpu_frame_base);
        }

        public bool BuffersValid() =>
            st.IsValid && vb_pos?.IsValid == true && vb_nrm?.IsValid == true && (!tangents || vb_tan?.IsValid == true);

        /// <summary>Whether the streams still hold what the kernels last wrote.</summary>
        public bool HoldsPose() => !disposed && !full_next && epoch == s_epoch && !fb.HasGpuDirty && BuffersValid();

        public void Dispose()
        {
            disposed = true;
            ReleaseVertexBuffers();
            st.Destroy();
        }

        /// <summary>Whether the body can be recorded, after mending what can be mended.</summary>
        internal bool Validate()
        {
            bool sameEpoch = epoch == s_epoch;
            epoch = s_epoch;
            if (fb.GpuMesh is not { } mesh)
                return Fail("mesh destroyed");
            if (!st.IsValid)
            {
                fb.LeaveGpu();
                return false;
            }
            if (fb.HasGpuDirty || !fb.GpuLayoutOk(mesh, tangents))
                return PrepareDirty();
            return (sameEpoch && BuffersValid()) || ReopenViews(mesh);
        }

        /// <summary>Catches up with a change that something else made to the mesh.</summary>
        internal bool PrepareDirty()
        {
            fb.ClearGpuDirty();
            if (fb.GpuMesh is not { } mesh)
                return Fail("mesh destroyed");
            return fb.EnsureGpuLayout(mesh, tangents, out string why) ? ReopenViews(mesh) : Fail(why);
        }

        internal bool FetchVertexBuffers(Mesh mesh, out string why)
        {
            why = "";
            vb_pos = OpenView(mesh, FlexBody.UP_STREAM_POS);
            vb_nrm = OpenView(mesh, FlexBody.UP_STREAM_NORMAL);
            vb_tan = tangents ? OpenView(mesh, FlexBody.UP_STREAM_TANGENT) : null;
            if (vb_pos != null)
            {
                LogOnce(
                    "views " + Gpu.Facts.Api,
                    $"[Qor] flex gpu skin: vertex buffer view stride {vb_pos.Stride} count {vb_pos.Count} target Vertex ({vertex_count} vertices)"
                );
            }
            if (
                ViewOk(vb_pos, FlexBody.Vector3Bytes)
                && ViewOk(vb_nrm, FlexBody.Vector3Bytes)
                && (!tangents || ViewOk(vb_tan, FlexBody.Vector4Bytes))
            )
                return true;

            why = "vertex buffers not writable: " + FlexBody.DescribeVertexLayout(mesh);
            ReleaseVertexBuffers();
            return false;
        }

        /// <summary>Records the dispatches of <see cref="plan"/>, which is 0 afterwards if that failed.</summary>
        internal void Record(CommandList cmd)
        {
            if (disposed || plan == 0)
                return;
            try
            {
                if (fb.m_orig_mesh_name == s_test_fail)
                    throw new InvalidOperationException("test failure (FlexGpuSkin.s_test_fail)");
                if (!BuffersValid())
                    throw new InvalidOperationException("vertex buffer lost");
                RecordBody(cmd, plan, vertex_count, p, st, vb_pos!, vb_nrm!, vb_tan);
                full_next = false;
                fails = 0;
            }
            catch (Exception exception)
            {
                Failure("record: " + exception.Message);
            }
        }

        private static GpuBuffer? OpenView(Mesh mesh, int stream) =>
            stream < mesh.StreamCount ? mesh.StreamBuffer(stream) : null;

        private bool ViewOk(GpuBuffer? buffer, int bytes_per_vertex) =>
            buffer is { IsValid: true } && (long)buffer.Count * buffer.Stride >= (long)vertex_count * bytes_per_vertex;

        private bool ReopenViews(Mesh mesh)
        {
            full_next = true;
            if (FetchVertexBuffers(mesh, out string why))
                return true;
            Failure(why);
            return false;
        }

        /// <summary>The views belong to the mesh, so they are only let go of.</summary>
        private void ReleaseVertexBuffers() => vb_pos = vb_nrm = vb_tan = null;

        private void Failure(string why)
        {
            full_next = true;
            plan = 0;
            if (++fails >= FAILS_BEFORE_CPU)
                fb.FailGpu(why);
            else
                ReleaseVertexBuffers();
        }

        private bool Fail(string why)
        {
            fb.FailGpu(why);
            return false;
        }
    }
}
