namespace Varnok.Game.Sim.Threading.Placement;

/// <summary>The operating system's view of this process's threads and cores. Any thread.</summary>
public interface IThreadControl
{
    int CurrentThreadId { get; }

    /// <summary>The core that the calling thread is on, or -1.</summary>
    int CurrentCpu { get; }

    /// <summary>CPU time used by the calling thread, or -1.</summary>
    long CurrentThreadCpuNanos { get; }

    /// <summary>Bit i is core i; 0 when the mask cannot be read.</summary>
    ulong GetMask(int threadId);

    /// <returns>0, or the error number.</returns>
    int SetMask(int threadId, ulong mask);

    int GetNice(int threadId);

    /// <returns>0, or the error number.</returns>
    int SetNice(int threadId, int nice);

    /// <summary>A system file's trimmed text; empty when it cannot be read.</summary>
    string ReadSys(string path);

    /// <summary>The ids of all threads of the process. Throws when they cannot be listed.</summary>
    IReadOnlyList<int> ListThreads();
}
