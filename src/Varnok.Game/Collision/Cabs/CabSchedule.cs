using Varnok.Game.Sim.Records;

namespace Varnok.Game.Collision.Cabs;

/// <summary>
/// Decides in which steps a cab is tested. Each test that finds nothing lengthens its next pause by a step, so a cab
/// far from everything costs little. Runs on the thread that owns the schedule.
/// </summary>
internal static class CabSchedule
{
    private const int LongestPause = 12;

    /// <summary>Counts a step of contact with other actors.</summary>
    public static bool IsDueForOthers(this ref collcab_rate_t schedule)
    {
        if (schedule.Skips())
            return false;

        schedule.RepeatPause();
        return true;
    }

    /// <summary>Whether the next count of contact with other actors will test the cab; counts nothing.</summary>
    public static bool WillBeDueForOthers(this in collcab_rate_t schedule) => schedule.rate < 1;

    /// <summary>
    /// Has a cab that found another car's nodes within its reach, but touched none of them, tested again in the next
    /// step. Its pause was set while nothing was near: a node closing on it at crash speeds crosses the contact range in
    /// a few steps, and after a pause it lay behind the cab with nothing to say that it had come from the front, so the
    /// nodes joined to it voted it on into the other car.
    /// </summary>
    public static void KeepWatching(this ref collcab_rate_t schedule) => schedule.rate = 0;

    /// <summary>Counts a step of self contact. A hot cab has not paused, and keeps its negative rate.</summary>
    public static bool IsDueForSelf(this ref collcab_rate_t schedule)
    {
        if (schedule.Skips())
            return false;

        if (schedule.distance > 0)
            schedule.RepeatPause();
        return true;
    }

    private static bool Skips(this ref collcab_rate_t schedule)
    {
        if (schedule.rate < 1)
            return false;

        schedule.rate--;
        schedule.distance++;
        return true;
    }

    private static void RepeatPause(this ref collcab_rate_t schedule)
    {
        schedule.rate = Math.Min(schedule.distance, LongestPause);
        schedule.distance = 0;
    }
}
