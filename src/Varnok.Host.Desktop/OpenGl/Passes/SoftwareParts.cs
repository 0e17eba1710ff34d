using Silk.NET.OpenGL;

namespace Varnok.Host.Desktop.OpenGl;

/// <summary>
/// Hands a software device its passes in parts, and keeps only a few of them waiting to be rasterised:
/// the device holds the binned triangles of every part that it has not finished, so a main thread that runs far ahead
/// of its rasterising threads makes it hold tens of megabytes more for no gain in speed. Main thread.
/// </summary>
internal sealed class SoftwareParts(GL gl) : IDisposable
{
    /// <summary>Enough for the threads to shade one part while this thread transforms the next.</summary>
    private const int MostWaiting = 2;

    /// <summary>A wait for a part this long means that the device has stopped; the pass goes on regardless.</summary>
    private const ulong MostWaitNanoseconds = 1_000_000_000;

    private readonly Queue<nint> m_waiting = [];

    /// <summary>
    /// Starts the device on what has been drawn since the last part, once the oldest part still waiting is done.
    /// </summary>
    public void HandOver()
    {
        if (m_waiting.Count >= MostWaiting)
            Forget(m_waiting.Dequeue(), wait: true);
        m_waiting.Enqueue(gl.FenceSync(GLEnum.SyncGpuCommandsComplete, 0u));
        gl.Flush();
    }

    /// <summary>Stops watching the parts; the device finishes them in its own time.</summary>
    public void Dispose()
    {
        while (m_waiting.TryDequeue(out nint part))
            Forget(part, wait: false);
    }

    private void Forget(nint part, bool wait)
    {
        if (wait)
            gl.ClientWaitSync(part, SyncObjectMask.Bit, MostWaitNanoseconds);
        gl.DeleteSync(part);
    }
}
