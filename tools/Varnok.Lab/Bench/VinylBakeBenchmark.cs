using System.Diagnostics;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Vinyl;
using Varnok.Host.Desktop.OpenGl;
using Varnok.Host.Desktop.Windowing;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Lab.Shots;

namespace Varnok.Lab.Bench;

/// <summary>
/// The bake of 32 vinyl layers (texts and pictures on every plane, a quarter of them mirrored) into a 2048 texture by
/// the software renderer, until a read-back after it returns. Under 50 ms is the aim. Main thread.
/// </summary>
internal sealed class VinylBakeBenchmark : IBenchmark
{
    private const int Layers = 32;
    private const int Rounds = 7;

    private static readonly string[] Pictures = ["race_7", "flame_hot", "shape_star", "spon_halvard", "check_band"];

    public IEnumerable<Figure> Measure()
    {
        using var window = new GameWindow("Varnok bench", ShotsCommand.Width, ShotsCommand.Height, offScreen: true);
        using var renderer = new GlRenderer(GameWindow.GetProcAddress);
        Gpu.Backend = renderer;
        using var host = new HeadlessHost();
        var build = Build();
        var texture = ModVinyl.NewTexture();
        var fence = new RenderTarget("Bench fence", 1, 1) { HasDepth = false };
        var times = new List<double>();
        // The first round pays for the shader's compilation and the letters' first drawing, and is not counted.
        for (int round = 0; round <= Rounds; round++)
        {
            long start = Stopwatch.GetTimestamp();
            ModVinyl.Bake(build, null, texture);
            Gpu.ReadPixels(fence);
            if (round > 0)
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        texture.Destroy();
        fence.Destroy();
        yield return new Figure("vinyl_bake_ms", Sampling.Median(times));
    }

    private static ModBuild Build()
    {
        var build = new ModBuild();
        for (int i = 0; i < Layers; i++)
        {
            bool text = i % 3 == 0;
            build.layers.Add(
                new ModLayer
                {
                    id = text ? "" : Pictures[i % Pictures.Length],
                    text = text ? "RACE " + i : "",
                    font = i % 3,
                    italic = i % 2 == 0,
                    plane = i % ModVinyl.PLANES,
                    a = (i % 7 - 3) * 0.3f,
                    b = 0.4f + i % 4 * 0.1f,
                    w = 0.6f,
                    h = 0.3f,
                    rot = i * 11,
                    color = Color.FromHsv(i / (float)Layers, 0.8f, 0.9f),
                    mirror = i % 4 == 0,
                }
            );
        }
        return build;
    }
}
