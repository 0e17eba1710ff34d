using System.Diagnostics;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Scenarios;
using Varnok.Game.World.Maps;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Bench;

/// <summary>
/// What the three maps and the two worlds cost: the wait from the menu until each stands loaded with the car on it,
/// headless, and the triangles of its meshes (the terrain and the scattered trees aside) and of its collision. Main thread.
/// </summary>
internal sealed class SceneBudgetBenchmark : IBenchmark
{
    private const float MostSeconds = 90;
    private static readonly string[] Scenes = ["Map3", "Map4", "Map5", "world_damdrop", "world_skyframe"];

    public IEnumerable<Figure> Measure()
    {
        using var game = new HeadlessGame().Boot(GameSession.MainMenuScene);
        // The first round pays for the code's first compilation, and is not counted.
        foreach (string scene in Scenes)
            Visit(game, scene, _ => { });
        var figures = new List<Figure>();
        foreach (string scene in Scenes)
        {
            Visit(game, scene, seconds =>
            {
                long drawn = Stage.FindAll<MeshView>().Sum(view => Triangles(view.Mesh));
                int felt = game.Context.GetTerrain()!.GetCollisions().getCollisionTriangles().Count;
                figures.Add(new Figure($"{scene}_load_s", seconds));
                figures.Add(new Figure($"{scene}_drawn_tris", drawn));
                figures.Add(new Figure($"{scene}_felt_tris", felt));
            });
        }
        return figures;
    }

    private static void Visit(HeadlessGame game, string scene, Action<double> measured)
    {
        long start = Stopwatch.GetTimestamp();
        if (ScenarioCatalog.Instance?.Find(scene) is { } world)
            GameSession.StartScenario(world);
        else
            GameSession.StartFreeroam(scene);
        if (!game.RunUntil(() => !GameSession.IsLoading && GameSession.MapStarted(Stage.Find<SceneMap>()), MostSeconds))
            throw new InvalidOperationException($"{scene} did not start:\n{string.Join('\n', game.Log.Problems)}");
        measured(Stopwatch.GetElapsedTime(start).TotalSeconds);
        GameSession.ReturnToMainMenu();
        game.RunUntil(() => !GameSession.IsLoading, MostSeconds);
    }

    private static long Triangles(Mesh? mesh)
    {
        if (mesh is null)
            return 0;
        long indices = 0;
        for (int i = 0; i < mesh.SubmeshCount; i++)
            indices += mesh.IndexCount(i);
        return indices / 3;
    }
}
