using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;

namespace Varnok.Lab.Soak;

/// <summary>
/// Looks at every actor between frames. A node whose place is not a number is set right by the explosion reset within
/// a frame or two; one that stays so is a fault. Main thread, while no simulation task runs.
/// </summary>
internal sealed class SimChecks
{
    private const int NaNFramesAllowed = 30;

    private readonly Dictionary<Actor, int> m_nanFrames = [];

    public void AfterFrame(SoakReport report)
    {
        var actors = App.g_game_context?.GetActorManager()?.GetActors() ?? [];
        foreach (var stale in m_nanFrames.Keys.Where(actor => !actors.Contains(actor)).ToList())
            m_nanFrames.Remove(stale);

        foreach (var actor in actors)
        {
            int frames = HasNaN(actor) ? m_nanFrames.GetValueOrDefault(actor) + 1 : 0;
            m_nanFrames[actor] = frames;
            if (frames == NaNFramesAllowed)
                report.Failures.Add(
                    $"NaN: '{actor.ar_design_name}' has had a node that is not a number for {frames} frames"
                );
        }
    }

    private static bool HasNaN(Actor actor)
    {
        for (int i = 0; i < actor.ar_num_nodes; i++)
        {
            var place = actor.ar_nodes[i].AbsPosition;
            if (!float.IsFinite(place.X + place.Y + place.Z))
                return true;
        }
        return false;
    }
}
