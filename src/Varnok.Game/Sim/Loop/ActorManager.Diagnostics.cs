namespace Varnok.Game.Sim.Loop;

/// <summary>
/// What the diagnostic tools ask of the actor manager: a hold on the early start of the task while a run samples
/// every frame, and the graphics overrides' update and text in the HUD log. The simulation knows nothing of the tools;
/// whoever owns them gives these at boot. Main thread.
/// </summary>
public sealed partial class ActorManager
{
    /// <summary>
    /// True while a run that samples every frame (a benchmark, a filmed take) needs the task started at its usual
    /// place in the frame.
    /// </summary>
    public static Func<bool>? KickEarlyHeld { get; set; }

    /// <summary>Applies the graphics overrides that changed; the HUD log runs it every two seconds.</summary>
    public static Action? GfxDiagWork { get; set; }

    /// <summary>The graphics overrides in force, for the HUD log line, or empty.</summary>
    public static Func<string>? GfxDiagHudText { get; set; }

    public static string GfxDiagHud() => GfxDiagHudText?.Invoke() ?? "";

    /// <summary>
    /// Forgets the part of a step that earlier frames left over, which depends on how long they took, so that a run
    /// stepped with fixed frame times repeats exactly.
    /// </summary>
    public void ForgetCarriedTime() => m_budget.ForgetRemainder();
}
