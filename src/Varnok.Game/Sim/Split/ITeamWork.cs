namespace Varnok.Game.Sim.Split;

/// <summary>Whatever a helper team's phase is about. Called by the leader and by the helpers at once.</summary>
public interface ITeamWork
{
    /// <summary>Claims and runs items of the phase until none is left, and returns how many it ran.</summary>
    int RunTeamItems(SimTeam team, int kind, int seq, bool isLeader);
}
