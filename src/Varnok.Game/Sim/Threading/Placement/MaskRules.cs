/*
 * Turns the placement switches and the CPU topology into core masks for pool threads and split
 * helpers. DesiredMask gives the base choice by role, and SplitMask overrides it for helpers.
 * ReservedMask, WithoutReserved and WithoutSimCore let a caller keep other threads off the
 * helpers' and the simulation's cores. The methods only compute, so applying a mask is left to the
 * caller.
 */
using Varnok.Game.Sim.Tuning;

namespace Varnok.Game.Sim.Threading.Placement;

/// <summary>The cores each kind of thread should get under the placement switches. A mask of 0 leaves a thread alone.</summary>
internal static class MaskRules
{
    public const int PlaceOff = 0;
    public const int PlaceAnywhere = 1;
    public const int PlaceSimOnPerf = 2;
    public const int PlaceWorkersOnLittle = 3;

    private const int HelpersOnLittle = 1;
    private const int HelpersAnywhere = 2;
    private const int HelpersOnPerf = 3;
    private const int UnreservedLittleCores = 2;

    /// <summary>
    /// The arms are tried in order: the first takes the simulation thread in modes 2 and 3, so the
    /// second sees just the other roles.
    /// </summary>
    public static ulong DesiredMask(this CpuTopology cpus, ThreadRole role, int place) =>
        (place, role) switch
        {
            (PlaceSimOnPerf or PlaceWorkersOnLittle, ThreadRole.Sim) => cpus.PerfOrAll,
            (PlaceWorkersOnLittle, _) => cpus.LittleOrAll,
            (PlaceAnywhere or PlaceSimOnPerf, _) => cpus.All,
            _ => 0,
        };

    public static ulong SplitMask(this CpuTopology cpus, int helper, int place)
    {
        if (place == PlaceOff)
            return 0;

        // A helper without a reserved core fails the guarded arm and falls through to the shared
        // little cores.
        return EngineFixes.split_helper_place switch
        {
            HelpersOnPerf => cpus.PerfOrAll,
            HelpersAnywhere => cpus.All,
            HelpersOnLittle when EngineFixes.split_helper_reserve && cpus.ReservedCore(helper) is not 0 and var core =>
                core,
            HelpersOnLittle => cpus.LittleOrAll,
            _ => cpus.DesiredMask(ThreadRole.Worker, place),
        };
    }

    /// <summary>The little cores kept free of workers for this many helpers.</summary>
    public static ulong ReservedMask(this CpuTopology cpus, int helpers, int place)
    {
        if (EngineFixes.split_helper_place != HelpersOnLittle || !EngineFixes.split_helper_reserve || place == PlaceOff)
            return 0;

        ulong reserved = 0;
        for (int helper = 0; helper < helpers; helper++)
            reserved |= cpus.ReservedCore(helper);
        return reserved;
    }

    /// <summary>
    /// Never empties a mask: 0xF without 0xC gives 0x3, but 0xC without 0xC stays 0xC.
    /// </summary>
    public static ulong WithoutReserved(ulong mask, ulong reserved) =>
        (mask & ~reserved) != 0 ? mask & ~reserved : mask;

    /// <summary>
    /// With want 0, the inherited mask is narrowed instead: 0xFF without 0x80 gives 0x7F. If
    /// nothing would remain, or no core is set aside, want comes back unchanged.
    /// </summary>
    public static ulong WithoutSimCore(ulong want, ulong inherited, ulong simBit)
    {
        ulong rest = (want != 0 ? want : inherited) & ~simBit;
        return simBit != 0 && rest != 0 ? rest : want;
    }

    /// <summary>
    /// Two little cores stay unreserved. With little cores 0 to 3, helper 0 gets core 3, helper 1
    /// gets core 2 and later helpers get 0.
    /// </summary>
    private static ulong ReservedCore(this CpuTopology cpus, int helper) =>
        helper >= 0 && helper < CpuTopology.CountBits(cpus.Little) - UnreservedLittleCores
            ? 1UL << CpuTopology.Cpus(cpus.Little).ElementAt(helper)
            : 0;
}
