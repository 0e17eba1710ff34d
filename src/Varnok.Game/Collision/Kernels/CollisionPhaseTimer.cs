using System.Diagnostics;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;
using Interlocked = System.Threading.Interlocked;

namespace Varnok.Game.Collision.Kernels;

/// <summary>
/// Diagnostics of the static contact kernels: their time on each thread that asks for it, and how often their lists
/// of thin elements overflow. Any thread.
/// </summary>
public static class CollisionPhaseTimer
{
    [ThreadStatic]
    public static bool t_on;

    [ThreadStatic]
    public static long t_nodes_ticks;

    [ThreadStatic]
    public static long t_beams_ticks;

    public static int thin_region_full;
    public static int thin_step_full;

    internal enum ThinList
    {
        Region,
        Step,
    }

    /// <summary>The time, when this thread is being timed.</summary>
    internal static long? Start() => EngineFixes.diag_phase_sample && t_on ? Stopwatch.GetTimestamp() : null;

    /// <summary>Counts a full list, and logs the first of its kind.</summary>
    internal static void ThinCapHit(ThinList kind, int count)
    {
        if (Interlocked.Increment(ref kind == ThinList.Region ? ref thin_region_full : ref thin_step_full) > 1)
            return;

        Log.Warning(
            kind == ThinList.Region
                ? $"[Qor] beam contact: an actor's region list of thin elements is full ({count}), more are dropped or replaced (EngineFixes.contact_thin_cap)"
                : $"[Qor] beam contact: a step's list of thin elements is full ({count}), region elements past it are not tested (EngineFixes.contact_thin_cap)"
        );
    }
}
