using Silk.NET.OpenGL;

namespace Varnok.Host.Desktop.OpenGl;

/// <summary>Measures the GPU's time per frame without waiting for it: a result is read some frames later. Main thread.</summary>
internal sealed class FrameTimer(GL gl) : IDisposable
{
    private readonly uint[] m_queries = [gl.GenQuery(), gl.GenQuery(), gl.GenQuery(), gl.GenQuery()];
    private long m_frames;

    public float Milliseconds { get; private set; }

    public void Begin()
    {
        uint query = m_queries[m_frames % m_queries.Length];
        if (m_frames++ >= m_queries.Length && gl.GetQueryObject(query, GLEnum.QueryResultAvailable) != 0)
        {
            gl.GetQueryObject(query, GLEnum.QueryResult, out ulong nanoseconds);
            Milliseconds = nanoseconds * 1e-6f;
        }
        gl.BeginQuery(GLEnum.TimeElapsed, query);
    }

    public void End() => gl.EndQuery(GLEnum.TimeElapsed);

    public void Dispose() => gl.DeleteQueries(m_queries);
}
