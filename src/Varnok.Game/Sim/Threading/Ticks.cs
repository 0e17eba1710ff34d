/*
 * Converts Stopwatch ticks to and from everyday time units, and busy-waits on the same clock, so
 * that deadlines and measurements can be compared directly.
 */
using System.Diagnostics;

namespace Varnok.Game.Sim.Threading;

/// <summary>Conversions between the high-resolution clock and seconds. Any thread.</summary>
internal static class Ticks
{
    public static long Now => Stopwatch.GetTimestamp();

    public static double ToSeconds(double ticks) => ticks / Stopwatch.Frequency;

    public static double ToMs(double ticks) => ticks * 1e3 / Stopwatch.Frequency;

    public static double ToUs(double ticks) => ticks * 1e6 / Stopwatch.Frequency;

    public static long FromMs(double ms) => (long)(ms * Stopwatch.Frequency / 1e3);

    /// <summary>
    /// Multiplies before the integer division so that short waits keep their ticks: 150 at
    /// 10,000,000 ticks a second gives 1500, where dividing first would give 0.
    /// </summary>
    public static long FromUs(long us) => us * Stopwatch.Frequency / 1_000_000;

    /// <summary>
    /// Holds its core for the whole wait, and returns at once when the deadline has already passed.
    /// </summary>
    public static void SpinUntil(long deadline)
    {
        while (Now < deadline)
            System.Threading.Thread.SpinWait(Task.SPIN_CYCLES);
    }
}
