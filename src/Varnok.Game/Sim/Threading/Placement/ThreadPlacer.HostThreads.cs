/*
 * Sorts the process's other threads by name and gives each an affinity mask that leaves the
 * simulation's core free. Maintain calls PlaceEngineThreads, which lists the threads, meets new
 * ones through Meet, picks a mask in EngineThreadMask and applies it with SetMask. The remembered
 * original masks let mode 0 undo the placement. The pool's and helpers' own threads are handled in
 * the other half of the class.
 */
using Varnok.Game.Sim.Tuning;

namespace Varnok.Game.Sim.Threading.Placement;

// Moves the threads that the host and the runtime started off the simulation's core, and between kinds of core.
internal sealed partial class ThreadPlacer
{
    public const int MaxEnginePlace = 4;

    private const int ByClass = 2;
    private const int MainOnLittle = 3;
    private const int GraphicsOnLittle = 4;
    private const int ENGINE_THREAD_MAX_FAILURES = 3;
    private const string HostPrefix = "Varnok";
    private const string JobWorkerPrefix = ".NET TP Worker";

    private static readonly string[] BackgroundPrefixes = ["AudioTrack", "SDLAudio", JobWorkerPrefix, ".NET Long Run"];
    private static readonly string[] DescribedPrefixes = [HostPrefix, JobWorkerPrefix, "Swappy"];

    private Dictionary<int, EngineThread> m_engine_threads = [];
    /// <summary>
    /// Written by placement passes and read in UnplacedMask by threads that are just starting,
    /// hence volatile.
    /// </summary>
    private volatile bool m_engine_placed;

    private enum ThreadClass
    {
        Other,
        Frame,
        Background,
    }

    /// <summary>Host threads that the last pass placed away from the mask they had.</summary>
    public int EngineThreadsMoved { get; private set; }

    private ulong MainThreadMask => EngineFixes.thread_engine_main == 1 ? Cpus.All : m_main.Inherited;

    public string DescribeEngineThreads()
    {
        try
        {
            // Concat enumerates the query here, so read errors arise inside the try.
            return string.Concat(
                from id in m_system.ListThreads()
                let name = NameOf(id)
                where StartsWithAny(name, DescribedPrefixes)
                select $"{name}=0x{m_system.GetMask(id):x} "
            );
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return $"threads ? ({error.GetType().Name})";
        }
    }

    private static bool StartsWithAny(string name, params string[] prefixes) =>
        prefixes.Any(prefix => name.StartsWith(prefix, StringComparison.Ordinal));

    private static ThreadClass ClassOf(string name)
    {
        if (StartsWithAny(name, HostPrefix))
            return ThreadClass.Frame;
        return StartsWithAny(name, BackgroundPrefixes) ? ThreadClass.Background : ThreadClass.Other;
    }

    private string NameOf(int id) => m_system.ReadSys($"/proc/self/task/{id}/comm");

    private void PlaceEngineThreads(int mode, ulong simBit)
    {
        // Mode 0 still needs one pass after a placement, to give the threads their own masks back.
        if ((mode <= 0 && !m_engine_placed) || ListHostThreads() is not { } ids)
            return;

        var known = m_engine_threads;
        // Known threads keep their entry, because reading the mask again would take the placed one
        // for the original. Ended threads drop out, and mode 0 takes in no new ones.
        m_engine_threads = ids.Where(id => mode >= 1 || known.ContainsKey(id))
            .ToDictionary(id => id, id => known.GetValueOrDefault(id) ?? Meet(id));

        EngineThreadsMoved = 0;
        foreach (var (id, thread) in m_engine_threads)
        {
            // Failures add up over all passes and a success does not reset them, so the third one
            // leaves the thread alone from then on.
            if (thread.Failures >= ENGINE_THREAD_MAX_FAILURES)
                continue;

            ulong want = EngineThreadMask(mode, thread, simBit);
            if (!SetMask(id, want, Cpus.All & ~simBit, BoostNotice.HostAffinity))
                thread.Failures++;
            else if (want != thread.Original)
                EngineThreadsMoved++;
        }

        m_engine_placed = mode > 0;
    }

    private int[]? ListHostThreads()
    {
        try
        {
            return [.. m_system.ListThreads().Where(id => !IsQorThread(id))];
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            m_log.LogOnce(
                BoostNotice.TaskList,
                $"[Qor|Boost] /proc/self/task not readable, thread_engine_place 0: {error.GetType().Name}"
            );
            // Switching the mode off also makes SimBitNow 0, so the simulation no longer claims a
            // core that the host's threads cannot be kept off.
            EngineFixes.thread_engine_place = 0;
            m_engine_placed = false;
            return null;
        }
    }

    private EngineThread Meet(int id)
    {
        string name = NameOf(id);
        bool isMain = id == m_main.Id;
        // The main thread's mask was recorded at construction. Another thread's is read now, and
        // may lack the simulation's core if its parent had already been placed.
        ulong original = isMain ? m_main.Inherited : UnplacedMask(m_system.GetMask(id));
        // ThreadPool names its threads with "Qor", so one that is listed before it has registered
        // is still left alone. Starting at the failure limit makes the pass skip it.
        bool untouchable = original == 0 || StartsWithAny(name, "Qor");
        return new EngineThread(ClassOf(name), isMain, original)
        {
            Failures = untouchable ? ENGINE_THREAD_MAX_FAILURES : 0,
        };
    }

    private ulong EngineThreadMask(int mode, EngineThread thread, ulong simBit)
    {
        ulong own = thread.IsMain ? MainThreadMask : thread.Original;
        if (mode <= 0 || simBit == 0)
            return own;

        // The order of the arms matters: mode 1 keeps each thread's own mask, and the special
        // cases of modes 3 and 4 must come before the general rules by class. In mode 4 a main
        // thread of class Frame still goes to the performance cores.
        ulong chosen = (mode, thread.Class, thread.IsMain) switch
        {
            (< ByClass, _, _) => own,
            (MainOnLittle, _, true) or (GraphicsOnLittle, ThreadClass.Frame, false) => Cpus.Little,
            (_, ThreadClass.Frame, _) => Cpus.Perf,
            (_, ThreadClass.Background, _) => Cpus.Little,
            _ => own,
        };
        // Takes the first mask that is not empty without the simulation's core. With that core at
        // 0x80, a choice of 0xf0 becomes 0x70; a choice of 0x80 alone becomes empty, so the
        // thread's own mask is tried next.
        foreach (ulong candidate in (ReadOnlySpan<ulong>)[chosen, own, Cpus.All])
        {
            if ((candidate & ~simBit) != 0)
                return candidate & ~simBit;
        }

        return own;
    }

    private sealed record EngineThread(ThreadClass Class, bool IsMain, ulong Original)
    {
        public int Failures { get; set; }
    }
}
