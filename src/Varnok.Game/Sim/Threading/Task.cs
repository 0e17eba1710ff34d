using System.Threading;

namespace Varnok.Game.Sim.Threading;

/// <summary>A reusable piece of work that exactly one thread claims and runs, and that its owner joins.</summary>
public sealed class Task(Action? action)
{
    public const int JOIN_SPIN_ITERATIONS = 2000;
    public const int SPIN_CYCLES = 20;

    private readonly object m_task_mutex = new();
    private volatile bool m_is_finished;
    private Action? m_task_func = action;
    private Exception? m_exception;
    private string? m_thread_name;
    private int m_claimed;

    public bool IsFinished => m_is_finished;

    /// <summary>Makes a finished task ready to run again.</summary>
    public void Reset(Action work)
    {
        m_task_func = work;
        m_exception = null;
        m_is_finished = false;

        // Last, because a stale queue entry lets a thread claim the task the moment it is free.
        Interlocked.Exchange(ref m_claimed, 0);
    }

    /// <summary>True for exactly one caller per reset, who must then call <see cref="Run"/>.</summary>
    public bool TryClaim() => Interlocked.CompareExchange(ref m_claimed, 1, 0) == 0;

    /// <summary>Runs the work on the calling thread. A failure is kept for <see cref="join"/>.</summary>
    public void Run()
    {
        try
        {
            m_task_func?.Invoke();
        }
        catch (Exception error)
        {
            m_thread_name = Thread.CurrentThread.Name;
            m_exception = error;
        }

        // A finished task is kept for its next work, and must not keep this work's cars and maps alive until then.
        m_task_func = null;
        Interlocked.MemoryBarrier();
        m_is_finished = true;
        lock (m_task_mutex)
            Monitor.PulseAll(m_task_mutex);
    }

    /// <summary>Waits for the work to finish, and reports its failure to the first caller.</summary>
    public void join()
    {
        for (int spin = 0; spin < JOIN_SPIN_ITERATIONS && !m_is_finished; spin++)
            Thread.SpinWait(SPIN_CYCLES);
        if (!m_is_finished)
            SleepUntilFinished();

        if (m_exception is not { } failure)
            return;
        m_exception = null;
        throw new InvalidOperationException($"Task failed on {m_thread_name}", failure);
    }

    private void SleepUntilFinished()
    {
        lock (m_task_mutex)
        {
            while (!m_is_finished)
                Monitor.Wait(m_task_mutex);
        }
    }
}
