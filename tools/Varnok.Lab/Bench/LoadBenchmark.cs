using System.Diagnostics;
using Varnok.Game.Scenes.Maps;
using Varnok.Game.Sessions;
using Varnok.Game.World.Maps;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Bench;

/// <summary>
/// The wait for a map, as the player has it from the main menu: from the choice until the car stands on the map and
/// the loading screen has gone, headless, for the slowest of the maps. Main thread.
/// </summary>
internal sealed class LoadBenchmark : IBenchmark
{
    private const int Rounds = 2;
    private const float MostSeconds = 60;

    public IEnumerable<Figure> Measure()
    {
        using var game = new HeadlessGame().Boot(GameSession.MainMenuScene);
        var seconds = MapScenes.Names().ToDictionary(scene => scene, _ => new List<double>());

        // The first round pays for the code's first compilation, and is not counted.
        for (int round = 0; round <= Rounds; round++)
        {
            foreach (var (scene, loads) in seconds)
            {
                double took = LoadSeconds(game, scene);
                if (round > 0)
                    loads.Add(took);
            }
        }
        yield return new Figure("map_load_s", seconds.Values.Max(Sampling.Median));
    }

    /// <summary>From the choice of a map in the menu until it stands loaded, and back to the menu.</summary>
    public static double LoadSeconds(HeadlessGame game, string scene)
    {
        long start = Stopwatch.GetTimestamp();
        GameSession.StartFreeroam(scene);
        if (!game.RunUntil(() => !GameSession.IsLoading && GameSession.MapStarted(Stage.Find<SceneMap>()), MostSeconds))
            throw new InvalidOperationException(
                $"{scene} did not start. The log says:\n{string.Join('\n', game.Log.Problems)}"
            );
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;

        GameSession.ReturnToMainMenu();
        game.RunUntil(() => !GameSession.IsLoading, MostSeconds);
        return seconds;
    }
}
