namespace Varnok.Game.Sim.Split;

/// <summary>
/// How the helper team stood when the last simulation task was joined: published by the actor manager, read by the
/// diagnostic HUD and its log. Main thread.
/// </summary>
/// <param name="Enabled">The tuning switch allows a helper team at all.</param>
/// <param name="Failed">The team failed and stays off for this map.</param>
/// <param name="Auto">The automatic choice's own short status, such as "  sp2".</param>
public readonly record struct SplitTeamStatus(bool Enabled, bool Failed, string Auto)
{
    /// <summary>The team's short status code as the diagnostics show it; empty while the team is switched off.</summary>
    public string Code =>
        !Enabled ? ""
        : Failed ? "  spX"
        : Auto;
}
