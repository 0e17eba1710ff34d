/*
 * Plays the part of a phone's operating system for the thread placement tests: system files,
 * affinity masks, nice values, performance hints and thermal state. Everything is kept in memory,
 * and one object implements all the services, so a test can set conditions and read back what the
 * code under test did. Start registers a thread and makes it the caller that later calls are taken
 * to come from.
 */
using System.Collections.Concurrent;
using Varnok.Game.Sim.Threading.Placement;

namespace Varnok.Tests.Sim.Threading;

/// <summary>A phone with little cores 0 to 3 and fast cores 4 to 7. A test chooses which thread is calling.</summary>
public sealed class FakePhone : IPhoneServices, IThreadControl, IPerformanceHints, IHintSession, IThermalService
{
    public const int MainThread = 1;
    public const ulong AllCores = 0xFF;

    public FakePhone()
    {
        Files["/sys/devices/system/cpu/possible"] = "0-7";
        // The little cores have 462 / 1024 = 0.45 of the capacity of the fast ones.
        for (int cpu = 0; cpu < 8; cpu++)
            Files[$"/sys/devices/system/cpu/cpu{cpu}/cpu_capacity"] = cpu < 4 ? "462" : "1024";
        Start(MainThread, "Varnok");
    }

    public Dictionary<string, string> Files { get; } = [];
    public ConcurrentDictionary<int, ulong> Masks { get; } = [];
    public ConcurrentDictionary<int, int> Nice { get; } = [];
    /// <summary>
    /// Zero until a test sets it, so an empty mask is refused by default.
    /// </summary>
    public ulong RefusedMask { get; set; }
    public List<long> ReportedWork { get; } = [];
    public bool HintsThrow { get; set; }

    public int ApiLevel => 33;
    public bool SustainedPerformanceSupported => true;
    public int? IosQosResult => null;
    public IPerformanceHints Hints => this;
    public IThermalService Thermal => this;
    public IJobWorkers? Jobs => null;
    public long PreferredUpdateRateNanos => 16_000_000;
    public ThermalWarningLevel Warning { get; set; }
    public float TemperatureLevel => 0.5f;
    public ThermalFeatures Features { get; set; } = ThermalFeatures.WarningLevel | ThermalFeatures.TemperatureLevel;
    public int CurrentThreadId { get; set; }
    public int CurrentCpu => 7;
    public long CurrentThreadCpuNanos => 0;

    /// <summary>Starts a thread with the main thread's mask, and makes it the calling one.</summary>
    public void Start(int id, string name)
    {
        // The main thread's own start finds no entry yet and gets all cores.
        Masks[id] = Masks.GetValueOrDefault(MainThread, AllCores);
        Files[$"/proc/self/task/{id}/comm"] = name;
        CurrentThreadId = id;
    }

    /// <summary>
    /// Throws for a thread that was never started, which a test can use to provoke an unexpected
    /// failure.
    /// </summary>
    public ulong GetMask(int threadId) => Masks[threadId];

    public int SetMask(int threadId, ulong mask)
    {
        const int InvalidArgument = 22;
        // A refusal returns the error number and leaves the old mask in place.
        if (mask == RefusedMask)
            return InvalidArgument;
        Masks[threadId] = mask;
        return 0;
    }

    public int GetNice(int threadId) => Nice.GetValueOrDefault(threadId);

    public int SetNice(int threadId, int nice)
    {
        Nice[threadId] = nice;
        return 0;
    }

    /// <summary>
    /// A missing file reads as empty text, so a test can take away a source of information by
    /// removing its entry.
    /// </summary>
    public string ReadSys(string path) => Files.GetValueOrDefault(path, "");

    public IReadOnlyList<int> ListThreads() => [.. Masks.Keys];

    public IHintSession CreateSession(int threadId, long targetNanos) => this;

    public void UpdateTarget(long nanos) { }

    /// <summary>
    /// The argument is evaluated before Add is called, so a failing report leaves nothing in the
    /// list.
    /// </summary>
    public void ReportWork(long nanos) => ReportedWork.Add(HintsThrow ? throw new IOException() : nanos);

    /// <summary>
    /// Sessions are this same object, so closing one must not touch the recorded state.
    /// </summary>
    public void Dispose() { }
}
