using System.Buffers;
using Silk.NET.OpenGL;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;

namespace Varnok.Host.Desktop.OpenGl;

/// <summary>Deferred reads: each is copied aside on the GPU at once and handed over when that copy is done. Main thread.</summary>
internal sealed unsafe class ReadBacks(GlState state) : IDisposable
{
    private readonly GL m_gl = state.Gl;
    private readonly Queue<Request> m_pending = [];
    private readonly Stack<GlBuffer> m_spare = [];

    public void Add(GpuBuffer source, int byteCount, ReadBackHandler arrived)
    {
        var staging = Staging(byteCount);
        GlBuffer.Of(state, source).CopyTo(staging, byteCount);
        Enqueue(staging, byteCount, arrived);
    }

    /// <summary>Reads four bytes a pixel, or four half-floats.</summary>
    public void Add(RenderTarget source, ReadBackHandler arrived, bool asHalves)
    {
        int byteCount = source.Width * source.Height * (asHalves ? 8 : 4);
        var type = asHalves ? GLEnum.HalfFloat : GLEnum.UnsignedByte;
        var staging = Staging(byteCount);
        GlTexture.BindAsTarget(state, source);
        m_gl.BindBuffer(GLEnum.PixelPackBuffer, staging.Handle);
        m_gl.ReadPixels(0, 0, (uint)source.Width, (uint)source.Height, GLEnum.Rgba, type, null);
        m_gl.BindBuffer(GLEnum.PixelPackBuffer, 0);
        Enqueue(staging, byteCount, arrived);
    }

    /// <summary>Hands over the finished reads, in the order asked. Those that the handlers ask for wait for the next call.</summary>
    public void Deliver()
    {
        for (int waiting = m_pending.Count; waiting > 0; waiting--)
        {
            var status = m_gl.ClientWaitSync(m_pending.Peek().Fence, SyncObjectMask.Bit, 0);
            if (status == GLEnum.TimeoutExpired)
                return;
            Finish(m_pending.Dequeue(), failed: status == GLEnum.WaitFailed);
        }
    }

    /// <summary>Forgets the reads in flight; whoever asked for them has gone by now.</summary>
    public void Dispose()
    {
        foreach (var request in m_pending)
        {
            m_gl.DeleteSync(request.Fence);
            request.Staging.Dispose();
        }
        foreach (var buffer in m_spare)
            buffer.Dispose();
    }

    private GlBuffer Staging(int byteCount)
    {
        var staging = m_spare.TryPop(out var spare) ? spare : new GlBuffer(m_gl);
        staging.Reserve(byteCount);
        return staging;
    }

    private void Enqueue(GlBuffer staging, int byteCount, ReadBackHandler arrived) =>
        m_pending.Enqueue(new(staging, byteCount, m_gl.FenceSync(GLEnum.SyncGpuCommandsComplete, 0u), arrived));

    private void Finish(Request request, bool failed)
    {
        byte[] bytes = ArrayPool<byte>.Shared.Rent(request.ByteCount);
        var data = bytes.AsSpan(0, failed ? 0 : request.ByteCount);
        request.Staging.Read(data);
        m_gl.DeleteSync(request.Fence);
        m_spare.Push(request.Staging);
        try
        {
            request.Arrived(data);
        }
        catch (Exception exception)
        {
            Log.Error(exception);
        }
        ArrayPool<byte>.Shared.Return(bytes);
    }

    private readonly record struct Request(GlBuffer Staging, int ByteCount, nint Fence, ReadBackHandler Arrived);
}
