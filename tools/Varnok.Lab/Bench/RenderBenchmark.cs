using System.Diagnostics;
using Varnok.Game.Scenes.Maps;
using Varnok.Game.Sessions;
using Varnok.Game.Traffic;
using Varnok.Host.Desktop.OpenGl;
using Varnok.Host.Desktop.Windowing;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Lab.Harness;
using Varnok.Lab.Shots;

namespace Varnok.Lab.Bench;

/// <summary>
/// Frames per second of the whole game drawn by the software renderer into an off-screen window of 1280 x 720, at
/// the MEDIUM quality, while the default car drives off from each map's start; the slowest map counts. A second
/// figure draws the interstate with road traffic at its desktop budget. Main thread.
/// </summary>
internal sealed class RenderBenchmark : IBenchmark
{
    private const int MediumQuality = 1;
    private const float Throttle = 0.35f;
    public const int SettleFrames = 6;
    private const int Batches = 5;
    private const int FramesPerBatch = 4;
    private const string TrafficMap = "Map4";
    private const float MostTrafficSetupSeconds = 60;

    public IEnumerable<Figure> Measure()
    {
        using var window = new GameWindow("Varnok bench", ShotsCommand.Width, ShotsCommand.Height, offScreen: true);
        using var renderer = new GlRenderer(GameWindow.GetProcAddress);
        yield return new Figure(
            "software_fps",
            MapScenes.Names().Min(scene => FramesPerSecond(scene, window, renderer, traffic: false))
        );
        yield return new Figure("software_fps_traffic", FramesPerSecond(TrafficMap, window, renderer, traffic: true));
    }

    /// <summary>The map is loaded without drawing, since the wait for it is measured elsewhere.</summary>
    private static double FramesPerSecond(string scene, GameWindow window, GlRenderer renderer, bool traffic)
    {
        using var game = Stage(scene);
        if (traffic)
        {
            TrafficSystem.SetUser(true, game.Map);
            game.RunUntil(() => !TrafficSystem.PoolPending, MostTrafficSetupSeconds);
        }
        Gpu.Backend = renderer;
        try
        {
            Draw(game, window, SettleFrames);
            return Sampling.Median(
                Enumerable
                    .Range(0, Batches)
                    .Select(_ => FramesPerBatch / Seconds(() => Draw(game, window, FramesPerBatch)))
            );
        }
        finally
        {
            Gpu.Backend = null;
        }
    }

    /// <summary>The game booted in the map at the figure's size and quality, with the default car driving off.</summary>
    public static HeadlessGame Stage(string scene)
    {
        var game = new HeadlessGame();
        Display.Width = ShotsCommand.Width;
        Display.Height = ShotsCommand.Height;
        Display.VerticalSync = false;
        GameSettings.Set(SettingKey.Quality, MediumQuality);
        game.Boot(scene);
        game.Context.GetActorManager()!.testAccelerate = Throttle;
        return game;
    }

    /// <summary>Runs and shows frames, then reads the last one back, so that the renderer has finished them all.</summary>
    public static void Draw(HeadlessGame game, GameWindow window, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            game.Host.Run();
            window.Present();
        }
        ShotsCommand.ReadFrame();
    }

    private static double Seconds(Action work)
    {
        long start = Stopwatch.GetTimestamp();
        work();
        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }
}
