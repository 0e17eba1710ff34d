/*
 * Parses the command line, then profiles the chosen maps one after another, each in a newly booted
 * game. Run owns the off-screen window and the renderer for the whole command and lends them to
 * Profile, which stages, settles, measures and prints one map. The measuring switches in
 * PassProfile and the renderer in Gpu.Backend are static state, so Profile sets them around its
 * drawing and clears them in a finally block. The map and its traffic must be ready before the
 * renderer is attached, and the settling frames drawn before the counters are reset.
 */
using System.Diagnostics;
using System.Globalization;
using Varnok.Game.Scenes.Maps;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.Traffic;
using Varnok.Host.Assets;
using Varnok.Host.Desktop.OpenGl;
using Varnok.Host.Desktop.Windowing;
using Varnok.Host.Graphics;
using Varnok.Lab.Shots;

namespace Varnok.Lab.Bench;

/// <summary>
/// Draws maps as the software_fps figure does, and prints where the frames' time went, pass by pass: the time on the
/// clock and the processor time of all threads, which tells the driver's worker threads' share apart from a wait.
/// Main thread.
/// </summary>
internal sealed class ProfileCommand : ILabCommand
{
    private const int DefaultFrames = 20;
    private const string FramesSwitch = "--frames";
    private const string PerDrawSwitch = "--draws";
    private const string MainThreadSwitch = "--main";
    private const string PictureSwitch = "--pictures";
    private const string TrafficSwitch = "--traffic";
    private const float MostTrafficSetupSeconds = 60;

    public string Name => "profile";

    public string Usage =>
        $"[MAP...] [{FramesSwitch} N] [{PerDrawSwitch}|{MainThreadSwitch}] [{PictureSwitch} DIR] [{TrafficSwitch}]  prints where the "
        + "frames of the render figure go, per pass, with how many samples each pass shades for a pixel of the window; "
        + $"{PerDrawSwitch} also finishes every draw and charges it to its shader and material, {MainThreadSwitch} finishes nothing, to show the calling thread's share, and {PictureSwitch} "
        + "writes each map's last frame to DIR/MAP.png, to compare the picture before and after a change; "
        + $"{TrafficSwitch} switches road traffic on first, with the same cars on every run, and waits for its pool, as the figure "
        + "with traffic does; maps: "
        + string.Join(' ', MapScenes.Names());

    public int Run(string[] arguments)
    {
        int frames = DefaultFrames;
        string? pictures = null;
        List<string> maps = [];
        for (int i = 0; i < arguments.Length; i++)
        {
            // A value switch that comes last, with nothing after it, matches no branch here and is
            // passed over, as are the plain flags, which are looked up with Contains below. The
            // floor of 1 keeps the per-frame divisions valid: "Map3 --frames 0" profiles Map3 over
            // one frame.
            if (arguments[i] == FramesSwitch && i + 1 < arguments.Length)
                frames = Math.Max(1, int.Parse(arguments[++i], CultureInfo.InvariantCulture));
            else if (arguments[i] == PictureSwitch && i + 1 < arguments.Length)
                pictures = Directory.CreateDirectory(arguments[++i]).FullName;
            else if (!arguments[i].StartsWith("--", StringComparison.Ordinal))
                maps.Add(arguments[i]);
        }
        if (maps.Count == 0)
            maps = MapScenes.Names();

        using var window = new GameWindow("Varnok profile", ShotsCommand.Width, ShotsCommand.Height, offScreen: true);
        // Declared after the window, so it is disposed before the window is.
        using var renderer = new GlRenderer(GameWindow.GetProcAddress);
        Console.WriteLine($"device {renderer.Facts.DeviceName}");
        foreach (string map in maps)
            Profile(
                map,
                frames,
                window,
                renderer,
                arguments.Contains(PerDrawSwitch),
                arguments.Contains(MainThreadSwitch),
                arguments.Contains(TrafficSwitch),
                pictures
            );
        return 0;
    }

    private static void Profile(
        string map,
        int frames,
        GameWindow window,
        GlRenderer renderer,
        bool perDraw,
        bool main,
        bool traffic,
        string? pictures
    )
    {
        // Boots the map while no backend is set, so loading draws nothing.
        using var game = RenderBenchmark.Stage(map);
        if (traffic)
        {
            // The diagnostic drive's fixed seed places the same cars on every run, so that runs compare.
            EngineFixes.diag_traffic_drive = 1;
            TrafficSystem.SetUser(true, game.Map);
            EngineFixes.diag_traffic_drive = 0;
            game.RunUntil(() => !TrafficSystem.PoolPending, MostTrafficSetupSeconds);
        }
        Gpu.Backend = renderer;
        try
        {
            // These frames are drawn with the backend attached but before the reset, so what the
            // first frames cost extra stays out of the figures.
            RenderBenchmark.Draw(game, window, RenderBenchmark.SettleFrames);
            PassProfile.Reset();
            (PassProfile.Enabled, PassProfile.PerDraw, PassProfile.MainThreadOnly) = (true, perDraw, main);
            var processorBefore = Process.GetCurrentProcess().TotalProcessorTime;
            long mainBefore = PassProfile.CallingThreadNanoseconds();
            long start = Stopwatch.GetTimestamp();
            RenderBenchmark.Draw(game, window, frames);
            // Already per frame, while the two processor times below remain totals until they are
            // printed. Draw reads the last frame back before it returns, so this span includes
            // finishing the frames. Processor time adds up all threads and can therefore exceed
            // the clock.
            double clock = Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
            double processor = (Process.GetCurrentProcess().TotalProcessorTime - processorBefore).TotalMilliseconds;
            double mainThread = (PassProfile.CallingThreadNanoseconds() - mainBefore) * 1e-6;
            // Switched off before the picture is read and encoded, so that this work is not
            // charged to a pass.
            PassProfile.Enabled = false;
            if (pictures is not null)
                File.WriteAllBytes(
                    Path.Combine(pictures, map + ".png"),
                    ImageCodec.EncodePng(ShotsCommand.ReadFrame())
                );

            Console.WriteLine(
                $"{map}: {clock:0.0} ms a frame, {processor / frames:0.0} ms of processor time, "
                    + $"{mainThread / frames:0.0} ms of it on this thread"
            );
            // The cast comes first so that the product is not computed in int, which would
            // overflow beyond 2330 frames of 1280 x 720. With 20 frames it is 18,432,000, so a
            // pass that shaded 36,864,000 samples prints 2.00.
            double pixels = (double)frames * ShotsCommand.Width * ShotsCommand.Height;
            foreach (var (pass, seconds, processorSeconds, draws, triangles, shaded) in PassProfile.Sections)
            {
                Console.WriteLine(
                    $"  {pass, -36} {seconds * 1000 / frames, 7:0.0} ms {processorSeconds * 1000 / frames, 7:0.0} "
                        + $"processor ms {draws / frames, 5} draws {triangles / frames, 8} triangles "
                        + $"{shaded / pixels, 5:0.00} shaded a pixel"
                );
            }
        }
        finally
        {
            (PassProfile.Enabled, PassProfile.PerDraw, PassProfile.MainThreadOnly) = (false, false, false);
            // Runs before the game is disposed, since its using declaration lies outside this try
            // block.
            Gpu.Backend = null;
        }
    }
}
