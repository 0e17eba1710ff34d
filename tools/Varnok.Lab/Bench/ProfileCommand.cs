using System.Diagnostics;
using Varnok.Game.Scenes.Maps;
using Varnok.Host.Desktop.OpenGl;
using Varnok.Host.Desktop.Windowing;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Lab.Shots;

namespace Varnok.Lab.Bench;

/// <summary>
/// Draws a map as the software_fps figure does, and prints where the frames' time went, pass by pass, with the
/// driver made to finish each pass. Main thread.
/// </summary>
internal sealed class ProfileCommand : ILabCommand
{
    private const int Frames = 6;
    private const string PerDrawSwitch = "--draws";

    public string Name => "profile";

    public string Usage =>
        $"[MAP] [{PerDrawSwitch}]  prints where a frame of the render figure goes, per pass (and per shader with "
        + $"{PerDrawSwitch}, which finishes every draw); maps: {string.Join(' ', MapScenes.Names())}";

    public int Run(string[] arguments)
    {
        var maps = arguments.Where(argument => argument != PerDrawSwitch).ToList();
        if (maps.Count == 0)
            maps = MapScenes.Names();
        using var window = new GameWindow("Varnok profile", ShotsCommand.Width, ShotsCommand.Height, offScreen: true);
        using var renderer = new GlRenderer(GameWindow.GetProcAddress);
        Console.WriteLine($"device {renderer.Facts.DeviceName}");
        foreach (string map in maps)
            Profile(map, window, renderer, perDraw: arguments.Contains(PerDrawSwitch));
        return 0;
    }

    private static void Profile(string map, GameWindow window, GlRenderer renderer, bool perDraw)
    {
        using var game = RenderBenchmark.Stage(map);
        Gpu.Backend = renderer;
        try
        {
            RenderBenchmark.Draw(game, window, RenderBenchmark.SettleFrames);
            PassProfile.Reset();
            PassProfile.Enabled = true;
            PassProfile.PerDraw = perDraw;
            long start = Stopwatch.GetTimestamp();
            RenderBenchmark.Draw(game, window, Frames);
            double total = Stopwatch.GetElapsedTime(start).TotalMilliseconds / Frames;
            PassProfile.Enabled = false;
            Console.WriteLine($"{map}: {total:0.0} ms a frame");
            foreach (var (pass, seconds, draws, triangles) in PassProfile.Sections)
            {
                Console.WriteLine(
                    $"  {pass, -40} {seconds * 1000 / Frames, 8:0.0} ms {draws / Frames, 6} draws "
                        + $"{triangles / Frames, 9} triangles"
                );
            }
        }
        finally
        {
            PassProfile.Enabled = false;
            PassProfile.PerDraw = false;
            Gpu.Backend = null;
        }
    }
}
