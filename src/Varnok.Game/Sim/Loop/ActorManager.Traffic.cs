namespace Varnok.Game.Sim.Loop;

/// <summary>
/// What road traffic, which drives its own pooled actors, asks of the actor manager: its frame work at the sync
/// point, with the autopilot's share of the driving, its part of the clean-up, and its line in the HUD log. The
/// simulation knows nothing of traffic; whoever owns traffic gives these at boot. Main thread.
/// </summary>
public sealed partial class ActorManager
{
    /// <summary>Traffic's frame work while no task runs: it may add its autopilot's accelerate, brake and steer.</summary>
    public delegate void TrafficFrame(
        ActorManager actors,
        double simTime,
        ref float gas,
        ref float brake,
        ref float steer
    );

    /// <summary>Traffic's frame work, given at boot.</summary>
    public static TrafficFrame? TrafficFrameWork { get; set; }

    /// <summary>Traffic lets go of its pooled actors before the manager releases every actor. Given at boot.</summary>
    public static Action? TrafficCleanUpWork { get; set; }

    /// <summary>Traffic's short state for the HUD log and the hitch probe, or empty. Given at boot.</summary>
    public static Func<string>? TrafficHudText { get; set; }

    /// <summary>Traffic's HUD text, or empty where no traffic is given.</summary>
    public static string TrafficHud() => TrafficHudText?.Invoke() ?? "";
}
