using System.Runtime.InteropServices;
using System.Threading;
using Varnok.Game.Sim.Threading;
using Varnok.Game.Sim.Tuning;

namespace Varnok.Game.Sim.Split;

/// <summary>
/// Up to three helper threads that share the items of one actor's force step with the thread stepping it, the leader.
/// The leader opens a phase, everyone claims items from one word, and the leader waits for the count of finished items.
/// Only the leader opens, waits and closes; the owner creates and disposes of the team while no task runs.
/// </summary>
public sealed partial class SimTeam : IDisposable
{
    public const int KIND_BEAMS = 1;
    public const int KIND_NODES = 2;
    public const int MAX_ITEMS = 4095;

    private const int LINE = 64;
    private const int POLL_BUDGET = 4096;
    private const int WAIT_BUDGET = 16384;
    private const int ABORT_WAIT_MS = 50;
    private const int YIELD_AFTER_MS = 1;
    private const int L_CLAIM = 0;
    private const int L_DONE = 1;
    private const int L_TASK = 2;
    private const int L_STATS = 3;
    private const int LastSeq = int.MaxValue - 1;
    private const int JoinTimeoutMs = 200;

    // A batch of polls counts this long at most, so a leader that was itself descheduled does not blame its helpers.
    private const int MaxCountedBatchMs = 4;

    private readonly ControlLine[] m_cb;
    private readonly Thread[] m_threads;
    private readonly object m_gate = new();
    private int m_task_gen;
    private int m_task_helpers;
    private volatile bool m_terminate;
    private volatile ITeamWork? m_phase_actor;
    private volatile Exception? m_error;
    private volatile bool m_item_failed;
    private int m_seq;
    private int m_open_kind;
    private int m_done_target;
    private bool m_phase_open;
    private long m_open_ticks;
    private int m_want_helpers;
    private bool m_want_nodes;
    private bool m_awake;
    private int m_items_at_begin;

    public SimTeam(int helpers)
    {
        helpers = Math.Clamp(helpers, 1, EngineFixes.SPLIT_MAX_HELPERS);
        m_cb = new ControlLine[L_STATS + helpers];
        m_threads = [.. Enumerable.Range(0, helpers).Select(CreateHelper)];
        foreach (var thread in m_threads)
            thread.Start();
    }

    private enum WaitOutcome
    {
        Reached,
        Failed,
        TimedOut,
    }

    public int Capacity => m_threads.Length;

    /// <summary>An error was recorded. A failed team stays failed, and its owner gives it up.</summary>
    public bool Failed => m_error is not null;

    public Exception? Error => m_error;

    public bool NodesThisTask => m_want_nodes && m_want_helpers > 0;

    public bool UsedThisTask { get; private set; }
    public int TaskPhases { get; private set; }
    public int TaskStalls { get; private set; }
    public int TaskLeaderItems { get; private set; }
    public int TaskHelperItems { get; private set; }
    public int TaskTimeouts { get; private set; }
    public double TaskRegionUs { get; private set; }
    public double TaskWaitUs { get; private set; }
    public double TaskMaxWaitUs { get; private set; }
    public double TaskStallUs { get; private set; }

    /// <summary>Sequence (32 bits), kind (8), next item (12) and item count (12) of the latest phase.</summary>
    public ref long ClaimWord => ref m_cb[L_CLAIM].Claim;

    /// <summary>Items finished so far. It wraps and is never reset.</summary>
    public ref int DoneWord => ref m_cb[L_DONE].Count;

    /// <summary>How many helpers the running task wants; 0 between tasks.</summary>
    private ref int TaskWord => ref m_cb[L_TASK].Count;

    public static long Word(int seq, int kind, int next, int count) =>
        ((long)seq << 32) | (uint)((kind << 24) | (next << 12) | count);

    public static int Seq(long word) => (int)(word >> 32);

    public static int Kind(long word) => (int)(word >> 24) & 0xFF;

    public static int Next(long word) => (int)(word >> 12) & MAX_ITEMS;

    public static int Count(long word) => (int)word & MAX_ITEMS;

    public void PrepareTask(int helpers, bool nodes)
    {
        m_want_helpers = Math.Clamp(helpers, 0, Capacity);
        m_want_nodes = nodes;
        UsedThisTask = false;
        TaskPhases = TaskStalls = TaskLeaderItems = TaskHelperItems = TaskTimeouts = 0;
        TaskRegionUs = TaskWaitUs = TaskMaxWaitUs = TaskStallUs = 0;
    }

    /// <summary>Opens a phase, on which the helpers start at once, and returns its sequence number.</summary>
    public int Open(int kind, ITeamWork actor, int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, MAX_ITEMS);

        m_phase_actor = actor;
        m_seq = m_seq >= LastSeq ? 1 : m_seq + 1;
        long old = Interlocked.Exchange(ref ClaimWord, Word(m_seq, kind, 0, count));
        if (Next(old) < Count(old))
            m_error = new InvalidOperationException($"SimTeam: phase {Seq(old)} was still claimable at Open");

        m_open_kind = kind;
        m_phase_open = true;
        m_done_target += count;
        m_open_ticks = Ticks.Now;
        UsedThisTask = true;
        EnsureAwake();
        return m_seq;
    }

    /// <summary>Called once for every item claimed, whether it completed or threw.</summary>
    public void ItemDone() => Interlocked.Increment(ref DoneWord);

    public void ItemFailed(Exception error)
    {
        m_item_failed = true;
        Interlocked.CompareExchange(ref m_error, error, null);
    }

    /// <summary>Waits for the open phase. False when an item failed or took too long.</summary>
    public bool WaitDone(int leaderItems)
    {
        long start = Ticks.Now;
        var outcome = WaitForTarget(Math.Max(1, EngineFixes.split_wait_ms));
        if (outcome == WaitOutcome.TimedOut)
            RecordTimeout(
                $"SimTeam: a helper's item of phase {m_seq} did not finish within {EngineFixes.split_wait_ms} ms"
            );

        bool succeeded = outcome == WaitOutcome.Reached && !m_item_failed;
        if (!succeeded)
            ClosePhase();
        m_phase_open = false;
        RecordPhase(leaderItems, start);
        return succeeded;
    }

    /// <summary>Makes the open phase unclaimable and returns how many of its items were never handed out.</summary>
    public int ClosePhase()
    {
        long old = Interlocked.Exchange(ref ClaimWord, Word(m_seq, m_open_kind, 0, 0));
        return Seq(old) == m_seq ? Math.Max(0, Count(old) - Next(old)) : 0;
    }

    /// <summary>Closes the open phase and waits a bounded time for the items already handed out.</summary>
    public void Abort()
    {
        if (!m_phase_open)
            return;

        m_phase_open = false;
        m_done_target -= ClosePhase();
        if (WaitForTarget(ABORT_WAIT_MS) == WaitOutcome.TimedOut)
            RecordTimeout("SimTeam: an item of an aborted phase never finished");
    }

    /// <summary>
    /// After a phase was closed early: waits until no helper is inside an item, so that none writes the actor's records
    /// behind the leader's back. An item is a bounded loop, so a late helper only needs to be scheduled again.
    /// </summary>
    public void AwaitLateHelpers()
    {
        var spinner = new SpinWait();
        for (int slot = 0; slot < Capacity; slot++)
        {
            while (Volatile.Read(ref StatsWord(slot).Busy))
                spinner.SpinOnce();
        }
    }

    /// <summary>Sends the helpers back to sleep. Called at the end of every task, also one that failed.</summary>
    public void EndTask()
    {
        Abort();
        if (!m_awake)
            return;

        m_awake = false;
        Volatile.Write(ref TaskWord, 0);
        TaskHelperItems = HelperItems() - m_items_at_begin;
    }

    public int HelperItems()
    {
        int items = 0;
        for (int slot = 0; slot < Capacity; slot++)
            items += Volatile.Read(ref StatsWord(slot).Count);
        return items;
    }

    public void Dispose()
    {
        m_terminate = true;
        Volatile.Write(ref TaskWord, 0);
        lock (m_gate)
            Monitor.PulseAll(m_gate);
        foreach (var thread in m_threads)
            thread.Join(JoinTimeoutMs);
        m_phase_actor = null;
    }

    private ref ControlLine StatsWord(int slot) => ref m_cb[L_STATS + slot];

    private void EnsureAwake()
    {
        if (m_awake || m_want_helpers == 0)
            return;

        m_awake = true;
        m_items_at_begin = HelperItems();
        Volatile.Write(ref TaskWord, m_want_helpers);
        lock (m_gate)
        {
            m_task_gen++;
            m_task_helpers = m_want_helpers;
            Monitor.PulseAll(m_gate);
        }
    }

    // Only time spent polling counts towards the limit; time given away by yielding does not.
    private WaitOutcome WaitForTarget(int limitMs)
    {
        long start = Ticks.Now;
        long batchStart = start;
        long counted = 0;
        while (!SimTeamKernels.WaitReached(ref DoneWord, m_done_target, WAIT_BUDGET))
        {
            if (Failed)
                return WaitOutcome.Failed;

            long now = Ticks.Now;
            counted += Math.Min(now - batchStart, Ticks.FromMs(MaxCountedBatchMs));
            if (counted >= Ticks.FromMs(limitMs))
                return WaitOutcome.TimedOut;
            if (now - start >= Ticks.FromMs(YIELD_AFTER_MS))
                Thread.Yield();
            batchStart = Ticks.Now;
        }

        return WaitOutcome.Reached;
    }

    private void RecordTimeout(string message)
    {
        m_error = new TimeoutException(message);
        TaskTimeouts++;
    }

    private void RecordPhase(int leaderItems, long waitStart)
    {
        long now = Ticks.Now;
        double waitUs = Ticks.ToUs(now - waitStart);
        TaskPhases++;
        TaskLeaderItems += leaderItems;
        TaskRegionUs += Ticks.ToUs(now - m_open_ticks);
        TaskWaitUs += waitUs;
        TaskMaxWaitUs = Math.Max(TaskMaxWaitUs, waitUs);
        if (waitUs <= EngineFixes.split_stall_us)
            return;

        TaskStalls++;
        TaskStallUs += waitUs - EngineFixes.split_stall_us;
    }

    /// <summary>Shared words with a cache line of padding on either side, wherever the array happens to start.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 2 * LINE)]
    private struct ControlLine
    {
        [FieldOffset(LINE)]
        public long Claim;

        [FieldOffset(LINE + 8)]
        public int Count;

        [FieldOffset(LINE + 12)]
        public int Phases;

        [FieldOffset(LINE + 16)]
        public bool Busy;
    }
}
