using Varnok.Game.Diag.Shorts;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Shorts;

/// <summary>
/// Films one packaged take in the real game, on whatever device the host draws with: boots its scene, lets the caller
/// change the director before the cars are spawned, and runs until the director is done. Main thread.
/// </summary>
internal static class TakeRun
{
    /// <summary>Longest that the map may take to load and the cars to settle, seconds of the fixed clock.</summary>
    private const float MostWaitSeconds = 60;

    /// <summary>The director once its take is written, or none when it never got there.</summary>
    /// <param name="setUp">Changes the director's settings, such as its frame size, before it starts.</param>
    public static NubrikShortsDirector? Film(
        HeadlessGame game,
        string take,
        string outDir,
        Action<NubrikShortsDirector>? setUp = null
    )
    {
        game.Boot(ShortsScenes.ScenePrefix + take);
        if (Stage.Find<NubrikShortsDirector>() is not { } director)
            return null;
        director.outDir = outDir;
        setUp?.Invoke(director);

        game.RunUntil(() => director.CurrentStage >= NubrikShortsDirector.Stage.RUN, MostWaitSeconds);
        int frames = (int)MathF.Ceiling(director.duration * director.fps) + 2;
        for (int i = 0; i < frames && director.CurrentStage != NubrikShortsDirector.Stage.DONE; i++)
            game.Run();
        return director.CurrentStage == NubrikShortsDirector.Stage.DONE ? director : null;
    }
}
