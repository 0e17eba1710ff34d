/*
 * Adds up the helper team's work over the recorded tasks and keeps a few figures of the latest one
 * beside the totals. SplitTaskStats is the one writer and reads the team's figures for the joined
 * task. It adds them each time it runs, so a second call for the same task would count it twice.
 */
namespace Varnok.Game.Sim.Split;

/// <summary>What the helper team has done over all tasks, and in the last one. Main thread.</summary>
public sealed class SplitStats
{
    public long Tasks { get; private set; }
    public long TeamSteps { get; private set; }
    public long Phases { get; private set; }
    public long LeaderItems { get; private set; }
    public long HelperItems { get; private set; }
    public long Stalls { get; private set; }
    public long Timeouts { get; private set; }
    public double WaitUs { get; private set; }
    public double RegionUs { get; private set; }
    public double StallUs { get; private set; }
    public double MaxWaitUs { get; private set; }
    public int LastPhases { get; private set; }
    public int LastTeamSteps { get; private set; }
    public int LastHelpers { get; private set; }

    /// <param name="team">The team, if it took part in the joined task.</param>
    internal void SplitTaskStats(SimTeam? team, int teamSteps, int helpers)
    {
        TeamSteps += teamSteps;
        LastTeamSteps = teamSteps;
        LastPhases = team?.TaskPhases ?? 0;
        LastHelpers = team is null ? 0 : helpers;
        // A task without the team still adds its steps and sets the Last figures, with 0 phases
        // and helpers, but Tasks and the sums below cover just tasks the team joined.
        if (team is null)
            return;

        Tasks++;
        Phases += team.TaskPhases;
        LeaderItems += team.TaskLeaderItems;
        HelperItems += team.TaskHelperItems;
        Stalls += team.TaskStalls;
        Timeouts += team.TaskTimeouts;
        WaitUs += team.TaskWaitUs;
        RegionUs += team.TaskRegionUs;
        StallUs += team.TaskStallUs;
        MaxWaitUs = Math.Max(MaxWaitUs, team.TaskMaxWaitUs);
    }
}
