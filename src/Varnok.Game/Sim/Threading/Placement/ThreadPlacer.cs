/*
 * Records each simulation, worker and helper thread with the mask and priority it started with,
 * and sets its affinity and nice value from the tuning switches. Threads enter through
 * OnPoolThreadStart or OnSplitThreadStart, which place them at once, and leave through
 * OnThreadExit. Later changes show up in NeedsUpkeep and are applied by Maintain: the simulation
 * thread first, then workers and helpers, then host threads, then priorities. The slots are shared
 * between threads, so entries are immutable records that are published and cleared atomically.
 */
using System.Threading;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Threading.Placement;

/// <summary>
/// Keeps the simulation thread, the workers and the helpers on their cores. Each thread registers itself as it starts;
/// the main thread applies changes after a join, while the simulation thread is idle.
/// </summary>
internal sealed partial class ThreadPlacer
{
    private const int MAX_WORKERS = 32;
    private const int EINVAL = 22;

    private readonly IThreadControl m_system;
    private readonly BoostLog m_log;
    private readonly OwnThread?[] m_workers = new OwnThread?[MAX_WORKERS];
    private readonly OwnThread?[] m_helpers = new OwnThread?[EngineFixes.SPLIT_MAX_HELPERS];
    private readonly OwnThread m_main;
    private OwnThread? m_sim;
    /// <summary>
    /// -1 marks that nothing has been applied yet; Maintain clamps the engine mode to 0 to 4 before
    /// it stores it.
    /// </summary>
    private Choices m_applied = new() { Place = -1, EnginePlace = -1 };
    private int m_reserveHelpers;
    private bool m_dirty;

    public ThreadPlacer(IThreadControl system, BoostLog log)
    {
        m_system = system;
        m_log = log;
        Cpus = CpuTopology.ReadTopology(system, EngineFixes.thread_perf_ratio);
        // The constructing thread is taken for the main thread, so the placer must be created
        // there, before that thread's mask is changed.
        m_main = CallingThread();
    }

    public CpuTopology Cpus { get; }

    /// <summary>0 while there is no simulation thread.</summary>
    public int SimThreadId => Volatile.Read(ref m_sim)?.Id ?? 0;

    public ulong SimInherited { get; private set; }

    /// <summary>The host-thread mode in force; -1 before the first upkeep.</summary>
    public int AppliedEnginePlace => m_applied.EnginePlace;

    /// <summary>
    /// Switch changes are found by comparison; the dirty flag covers events that leave the switches
    /// as they were, such as the pool's disposal.
    /// </summary>
    public bool NeedsUpkeep => m_dirty || m_applied != Wanted;

    // The simulation has a core to itself only while the host's threads are kept off it.
    private ulong SimBitNow => EngineFixes.thread_engine_place >= 1 ? Cpus.SimBit : 0;

    private Choices Wanted =>
        new(
            EngineFixes.thread_place,
            EngineFixes.thread_engine_place,
            EngineFixes.thread_sim_nice,
            EngineFixes.thread_engine_main,
            EngineFixes.split_helper_place,
            EngineFixes.split_helper_nice,
            EngineFixes.split_helper_reserve,
            m_reserveHelpers
        );

    public void MarkDirty() => m_dirty = true;

    /// <summary>
    /// The count is part of Wanted, so a change calls for upkeep without MarkDirty.
    /// </summary>
    public void SetSplitReserve(int helpers) => m_reserveHelpers = helpers;

    public void OnPoolThreadStart(ThreadRole role)
    {
        // Must come before ApplyMask, or the placed mask would be recorded as the inherited one.
        var thread = CallingThread();
        ulong desired = Cpus.DesiredMask(role, EngineFixes.thread_place);
        if (role == ThreadRole.Worker)
        {
            // Stores the mask to go back to, with the simulation's core put back. If the worker
            // inherited 0x7f from a placed thread, the core is 0x80 and the main thread had 0xff,
            // the entry holds 0xff.
            RegisterWorker(thread with { Inherited = UnplacedMask(thread.Inherited) });
            ApplyMask(thread.Id, MaskRules.WithoutSimCore(desired, thread.Inherited, SimBitNow));
            return;
        }

        SimInherited = thread.Inherited;
        Volatile.Write(ref m_sim, thread);
        ApplyMask(thread.Id, SimBitNow != 0 ? SimBitNow : desired);
        m_log.LogOnce(
            BoostNotice.SimThreadStarted,
            $"[Qor|Boost] sim thread {thread.Id} inherited 0x{thread.Inherited:x} nice {thread.OriginalNice}, place {EngineFixes.thread_place}"
        );
    }

    public void OnSplitThreadStart(int helper)
    {
        var thread = CallingThread();
        Volatile.Write(ref m_helpers[helper], thread with { Inherited = UnplacedMask(thread.Inherited) });
        ulong desired = Cpus.SplitMask(helper, EngineFixes.thread_place);
        ApplyMask(thread.Id, MaskRules.WithoutSimCore(desired, thread.Inherited, SimBitNow));
        ApplySplitNice(thread);
        m_log.LogOnce(
            BoostNotice.HelperStarted,
            $"[Qor|Boost] split helper {thread.Id} place {EngineFixes.split_helper_place} reserve {EngineFixes.split_helper_reserve} "
                + $"nice {EngineFixes.split_helper_nice} -> {m_system.GetNice(thread.Id)}"
        );
    }

    /// <summary>Forgets the calling thread.</summary>
    public void OnThreadExit()
    {
        int id = m_system.CurrentThreadId;
        Release(ref m_sim, id);
        foreach (ref var slot in m_workers.AsSpan())
            Release(ref slot, id);
        foreach (ref var slot in m_helpers.AsSpan())
            Release(ref slot, id);
    }

    public void OnSimPoolDisposed()
    {
        // Gives the host's threads their own masks back, as no simulation thread needs the core
        // now. The dirty mark lets the next Maintain place them again if the mode is still on.
        PlaceEngineThreads(0, 0);
        MarkDirty();
    }

    /// <summary>Applies all placement afresh.</summary>
    public void Maintain()
    {
        int place = EngineFixes.thread_place;
        EngineFixes.thread_engine_place = Math.Clamp(EngineFixes.thread_engine_place, 0, MaxEnginePlace);
        // With placement off, a pass is still needed to undo an earlier one or to keep the
        // simulation's core free.
        if (place != MaskRules.PlaceOff || m_applied.Place > 0 || SimBitNow != 0 || m_engine_placed)
        {
            PlaceSimThread(place);
            PlaceWorkersAndHelpers(place);
        }

        // Read only now, because PlaceSimThread turns the engine mode off when the core cannot be
        // set.
        ulong simBit = SimBitNow;
        PlaceEngineThreads(EngineFixes.thread_engine_place, simBit);
        // Without a reserved core the main thread's switch is applied here. The check of the
        // applied value gives the inherited mask back once the switch returns to 0.
        if (simBit == 0 && (EngineFixes.thread_engine_main != 0 || m_applied.EngineMain != 0))
            ApplyMask(m_main.Id, MainThreadMask);
        ApplyNiceValues();
        // Taken last, since the steps above may have set the engine mode to 0; an earlier snapshot
        // would differ from Wanted and call for upkeep again.
        m_applied = Wanted;
        m_dirty = false;
    }

    // By compare-and-swap, so that a late exit cannot clear the entry of a newer thread.
    private static void Release(ref OwnThread? slot, int id)
    {
        if (Volatile.Read(ref slot) is { } thread && thread.Id == id)
            Interlocked.CompareExchange(ref slot, null, thread);
    }

    private OwnThread CallingThread()
    {
        int id = m_system.CurrentThreadId;
        return new OwnThread(id, m_system.GetMask(id), m_system.GetNice(id));
    }

    private void RegisterWorker(OwnThread worker)
    {
        // Workers start at the same time, so each claims the first empty slot by compare-and-swap.
        // With all 32 taken, the worker is not recorded and later passes do not reach it.
        foreach (ref var slot in m_workers.AsSpan())
        {
            if (Interlocked.CompareExchange(ref slot, worker, null) is null)
                return;
        }
    }

    private bool IsQorThread(int id) =>
        id == SimThreadId || m_workers.Concat(m_helpers).Any(thread => thread?.Id == id);

    // A thread born after placement inherited a mask without the simulation's core; this is what it would have had.
    private ulong UnplacedMask(ulong mask) =>
        mask != 0 && m_engine_placed ? mask | (m_main.Inherited & Cpus.SimBit) : mask;

    private void PlaceSimThread(int place)
    {
        if (Volatile.Read(ref m_sim) is not { } sim)
            return;

        ulong shared = place == MaskRules.PlaceOff ? sim.Inherited : Cpus.DesiredMask(ThreadRole.Sim, place);
        ulong simBit = SimBitNow;
        // ApplyMask returns false when the core was refused, even if the fallback mask was set, so
        // the shared mask is applied below.
        if (ApplyMask(sim.Id, simBit != 0 ? simBit : shared) || simBit == 0)
            return;

        Log.Info($"[Qor|Boost] sim core 0x{simBit:x} not settable, thread_engine_place 0");
        EngineFixes.thread_engine_place = 0;
        ApplyMask(sim.Id, shared);
    }

    private void PlaceWorkersAndHelpers(int place)
    {
        ulong reserved = Cpus.ReservedMask(m_reserveHelpers, place);
        // Cores reserved for helpers are taken out of the workers' mask only; the helpers' own
        // masks come from SplitMask.
        ulong forWorkers = MaskRules.WithoutReserved(Cpus.DesiredMask(ThreadRole.Worker, place), reserved);
        foreach (var worker in m_workers)
            Place(worker, forWorkers);
        for (int helper = 0; helper < m_helpers.Length; helper++)
            Place(m_helpers[helper], Cpus.SplitMask(helper, place));

        void Place(OwnThread? thread, ulong mask)
        {
            if (thread is null)
                return;
            // Turning placement off restores the inherited mask, but the simulation's core is
            // still handled separately while it is reserved.
            ulong want = place == MaskRules.PlaceOff ? thread.Inherited : mask;
            ApplyMask(thread.Id, MaskRules.WithoutSimCore(want, thread.Inherited, SimBitNow));
        }
    }

    private void ApplyNiceValues()
    {
        // Repeated in each pass, as OnPoolThreadStart sets no priority. Going from -4 to 0
        // restores the original nice value, while 0 after 0 makes no call.
        if (Volatile.Read(ref m_sim) is { } sim)
            SetNice(sim, EngineFixes.thread_sim_nice, m_applied.SimNice);
        // Helpers set their priority themselves as they start, so running ones need a call only
        // when the switch has changed.
        if (EngineFixes.split_helper_nice == m_applied.HelperNice)
            return;

        foreach (var helper in m_helpers.OfType<OwnThread>())
            ApplySplitNice(helper);
    }

    private void ApplySplitNice(OwnThread helper)
    {
        int nice = EngineFixes.split_helper_nice;
        if (SetNice(helper, nice, m_applied.HelperNice) is not 0 and int error)
            m_log.LogOnce(
                BoostNotice.HelperNice,
                $"[Qor|Boost] setpriority(split helper {helper.Id}, {nice}) failed, errno {error}"
            );
    }

    // 0 means the thread's own priority, which needs restoring only if it was changed before.
    private int SetNice(OwnThread thread, int nice, int applied) =>
        nice == 0 && applied == 0 ? 0 : m_system.SetNice(thread.Id, nice != 0 ? nice : thread.OriginalNice);

    private bool ApplyMask(int id, ulong mask) => SetMask(id, mask, Cpus.All, BoostNotice.OwnAffinity);

    private bool SetMask(int id, ulong mask, ulong fallback, BoostNotice notice)
    {
        // Nothing to do counts as success: an empty mask, no thread, or a mask already in force.
        if (mask == 0 || id <= 0 || m_system.GetMask(id) == mask)
            return true;

        int error = m_system.SetMask(id, mask);
        if (error == 0)
            return true;

        m_log.LogOnce(notice, $"[Qor|Boost] sched_setaffinity({id}, 0x{mask:x}) failed, errno {error}");
        // EINVAL means that the thread may use none of the mask's cores, so a wider mask is tried.
        // The result stays false, because the wanted mask is not in force.
        if (error == EINVAL && fallback != 0 && fallback != mask)
            m_system.SetMask(id, fallback);
        return false;
    }

    /// <summary>A thread with the mask and priority it started with.</summary>
    private sealed record OwnThread(int Id, ulong Inherited, int OriginalNice);

    /// <summary>
    /// Compared by value in NeedsUpkeep. A new switch must be added both here and in Wanted, or
    /// changing it will not start a pass.
    /// </summary>
    private readonly record struct Choices(
        int Place,
        int EnginePlace,
        int SimNice,
        int EngineMain,
        int HelperPlace,
        int HelperNice,
        bool HelperReserve,
        int ReserveHelpers
    );
}
