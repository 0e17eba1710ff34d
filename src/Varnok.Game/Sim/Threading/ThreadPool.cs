using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using System.Threading;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Threading.Placement;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Threading;

/// <summary>
/// Long-lived threads tuned for a batch of short tasks every physics step: idle threads spin before they sleep, and
/// the thread that issues a batch works on it too. Any thread may issue work.
/// </summary>
public sealed class ThreadPool : IDisposable
{
    private const int MaxAutomaticWorkers = 8;

    // A batch's entries stay queued after its issuer has run them itself, until a worker drains them, so on a
    // starved machine hundreds pile up between two turns of the workers. The queue grows by allocating, so it starts
    // with room for this many.
    private const int PriorityQueueRoom = 1024;

    // Spins, of Task.SPIN_CYCLES each, that an idle thread makes before it starts to give way to others.
    private const int SpinsBeforeYield = 100;

    /// <summary>Runs every batch on its caller, in order, to rule threading out of a measurement.</summary>
    public static bool s_diag_serial;

    [ThreadStatic]
    private static int t_worker_number;

    [ThreadStatic]
    private static ThreadPool? t_pool;

    private readonly List<Thread> m_threads = [];
    private readonly ThreadRole m_role;
    private readonly ConcurrentQueue<Task> m_taskqueue = new();
    private readonly ConcurrentQueue<Task> m_priority_taskqueue = RoomyQueue(PriorityQueueRoom);
    private readonly object m_taskqueue_mutex = new();
    private readonly List<Task> m_parallelize_handles = NewHandles();
    private int m_hot;
    private int m_hot_spin_cap;
    private int m_hot_spinners;
    private volatile bool m_terminate;

    public ThreadPool(int num_threads, ThreadRole role = ThreadRole.Worker)
    {
        if (num_threads < 1)
            throw new ArgumentException("num_threads");

        m_role = role;
        string prefix = role == ThreadRole.Sim ? "Qor sim " : "Qor worker ";
        for (int i = 0; i < num_threads; i++)
        {
            int number = role == ThreadRole.Worker ? i + 1 : 0;
            var thread = new Thread(() => ThreadBody(number)) { Name = prefix + i, IsBackground = true };
            m_threads.Add(thread);
            thread.Start();
        }
    }

    public static void ResetStatics() => s_diag_serial = false;

    /// <summary>
    /// The calling thread's place among its pool's workers, from 1 and the same for the thread's whole life; 0 on any
    /// other thread. Work that a worker takes up again step after step can be kept on the same one by it.
    /// </summary>
    public static int CurrentWorkerNumber => t_worker_number;

    /// <summary>Creates the worker pool, sized by the tuning switch, else the console variable, else the machine.</summary>
    public static ThreadPool DetectNumWorkersAndCreate()
    {
        int cores = Environment.ProcessorCount;
        int count = ChooseWorkerCount(cores);
        Log.Info($"[Qor|ThreadPool] Found {cores} logical CPU cores, creating {count} worker threads");
        return new ThreadPool(count);
    }

    /// <summary>A handle list for <see cref="ParallelizeWith"/>. Callers that can overlap each need their own.</summary>
    public static List<Task> NewHandles() => [];

    public int GetNumThreads() => m_threads.Count;

    /// <summary>Queues background work, in <paramref name="reuse"/> if that task has finished.</summary>
    public Task RunTask(Action action, Task? reuse = null)
    {
        Task task;
        if (reuse is { IsFinished: true })
        {
            task = reuse;
            task.Reset(action);
        }
        else
        {
            task = new Task(action);
        }

        m_taskqueue.Enqueue(task);
        Wake(1);
        return task;
    }

    public void Parallelize(IReadOnlyList<Action> actions) => ParallelizeWith(actions, m_parallelize_handles);

    /// <summary>
    /// On one of this pool's threads, runs the batch work that waits in its queue; on any other thread it does
    /// nothing. Long background work calls it between its pieces, so that a batch issued meanwhile does not wait for
    /// the whole of it.
    /// </summary>
    public void RunWaitingBatches()
    {
        if (t_pool != this)
            return;
        while (m_priority_taskqueue.TryDequeue(out Task? task))
        {
            if (task.TryClaim())
                task.Run();
        }
    }

    /// <summary>Runs all the actions, ahead of background work, and then rethrows the first failure.</summary>
    public void ParallelizeWith(IReadOnlyList<Action> actions, List<Task> handles)
    {
        if (s_diag_serial || actions.Count < 2)
        {
            for (int i = 0; i < actions.Count; i++)
                actions[i]();
            return;
        }

        bool capped = EngineFixes.thread_hot_cap;
        int handedOut = actions.Count - 1;
        HandOut(actions, handles);
        Wake(
            capped ? handedOut - Volatile.Read(ref m_hot_spinners)
            : handedOut == 1 ? 1
            : m_threads.Count
        );

        Exception? failure = null;
        try
        {
            actions[0]();
        }
        catch (Exception error)
        {
            failure = error;
        }

        if (capped)
            RunUnclaimed(handles, handedOut);
        var joinFailure = JoinAll(handles, handedOut);
        if ((failure ?? joinFailure) is { } first)
            ExceptionDispatchInfo.Throw(first);
    }

    /// <summary>Opens a period in which idle threads keep spinning, so that the next batch starts at once.</summary>
    public void BeginHot() => Interlocked.Increment(ref m_hot);

    public void EndHot() => Interlocked.Decrement(ref m_hot);

    /// <summary>Limits how many threads spin through a hot period while the hot cap is on.</summary>
    public void SetHotSpinners(int count) => Interlocked.Exchange(ref m_hot_spin_cap, Math.Max(0, count));

    /// <summary>Lets the threads finish what is queued, and waits for them to end.</summary>
    public void Dispose()
    {
        m_terminate = true;
        lock (m_taskqueue_mutex)
            Monitor.PulseAll(m_taskqueue_mutex);
        foreach (var thread in m_threads)
            thread.Join();
        m_threads.Clear();
    }

    // A queue made from a collection sizes its first buffer to hold it, and keeps that buffer, as a ring, once drained.
    private static ConcurrentQueue<Task> RoomyQueue(int room)
    {
        var queue = new ConcurrentQueue<Task>(new Task[room]);
        while (queue.TryDequeue(out _)) { }
        return queue;
    }

    internal static int ChooseWorkerCount(int cores)
    {
        int spareCores = Math.Max(1, cores - 1);
        if (EngineFixes.thread_pool_workers >= 1)
            return Math.Min(EngineFixes.thread_pool_workers, spareCores);

        int wanted = App.app_num_workers.getInt();
        if (wanted >= 1 && wanted <= cores)
            return wanted;

        int count = Math.Min(spareCores, MaxAutomaticWorkers);
        App.app_num_workers.setVal(count);
        return count;
    }

    private static void RunUnclaimed(List<Task> handles, int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (handles[i].TryClaim())
                handles[i].Run();
        }
    }

    private static Exception? JoinAll(List<Task> handles, int count)
    {
        Exception? first = null;
        for (int i = 0; i < count; i++)
        {
            try
            {
                handles[i].join();
            }
            catch (Exception error)
            {
                first ??= error;
            }
        }

        return first;
    }

    private void HandOut(IReadOnlyList<Action> actions, List<Task> handles)
    {
        while (handles.Count < actions.Count - 1)
            handles.Add(new Task(null));

        for (int i = 1; i < actions.Count; i++)
        {
            handles[i - 1].Reset(actions[i]);
            m_priority_taskqueue.Enqueue(handles[i - 1]);
        }
    }

    // Producers queue first and sleepers look at the queues under this lock, so no wake-up is lost.
    private void Wake(int threads)
    {
        if (threads < 1)
            return;

        lock (m_taskqueue_mutex)
        {
            for (int i = 0; i < threads; i++)
                Monitor.Pulse(m_taskqueue_mutex);
        }
    }

    private void ThreadBody(int number)
    {
        t_worker_number = number;
        t_pool = this;
        MobileThreadBoost.OnPoolThreadStart(m_role);
        try
        {
            ThreadLoop();
        }
        finally
        {
            MobileThreadBoost.OnPoolThreadExit();
        }
    }

    private void ThreadLoop()
    {
        do
        {
            // A stale entry of a handle that its issuer has already run fails the claim and is dropped.
            while (SpinForTask() is { } task)
            {
                if (task.TryClaim())
                    task.Run();
            }
        } while (SleepUntilWork());
    }

    /// <returns>The next task, or null once this thread has been idle long enough to sleep.</returns>
    private Task? SpinForTask()
    {
        long deadline = Ticks.Now + Ticks.FromUs(Math.Max(0, EngineFixes.worker_spin_us));
        bool holdsSlot = false;
        int spins = 0;
        Task? task;
        while (!m_priority_taskqueue.TryDequeue(out task) && !m_taskqueue.TryDequeue(out task))
        {
            if (!StaysHot(ref holdsSlot) && Ticks.Now >= deadline)
                return null;

            // A thread that has found nothing for a while lets any other thread that waits for its core run first,
            // which on a busy machine may be the one doing the step's work; on an idle core it goes straight on.
            if (++spins >= SpinsBeforeYield)
                Thread.Yield();
            else
                Thread.SpinWait(Task.SPIN_CYCLES);
        }

        if (holdsSlot)
            ReleaseHotSlot();
        return task;
    }

    private bool StaysHot(ref bool holdsSlot)
    {
        if (Volatile.Read(ref m_hot) > 0)
        {
            if (!EngineFixes.thread_hot_cap || holdsSlot)
                return true;
            holdsSlot = TryTakeHotSlot();
            return holdsSlot;
        }

        if (holdsSlot)
            ReleaseHotSlot();
        holdsSlot = false;
        return false;
    }

    private bool TryTakeHotSlot()
    {
        int cap = Volatile.Read(ref m_hot_spin_cap);
        if (Volatile.Read(ref m_hot_spinners) >= cap)
            return false;
        if (Interlocked.Increment(ref m_hot_spinners) <= cap)
            return true;

        ReleaseHotSlot();
        return false;
    }

    private void ReleaseHotSlot() => Interlocked.Decrement(ref m_hot_spinners);

    /// <returns>False when the pool has been disposed and nothing is left to do.</returns>
    private bool SleepUntilWork()
    {
        lock (m_taskqueue_mutex)
        {
            while (m_priority_taskqueue.IsEmpty && m_taskqueue.IsEmpty)
            {
                if (m_terminate)
                    return false;
                Monitor.Wait(m_taskqueue_mutex);
            }
        }

        return true;
    }
}
