/*
 * Takes an output folder and take names from the command line and films the takes one after
 * another, each in a game of its own, while one off-screen window and renderer serve the whole
 * run. A take that does not finish is reported and counted, and the rest still run. The exit code
 * is 2 without arguments, 1 if a take failed or graphics are unavailable, and otherwise 0.
 */
using System.Diagnostics;
using Varnok.Game.Diag.Shorts;
using Varnok.Host.Desktop.OpenGl;
using Varnok.Host.Desktop.Windowing;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Shorts;

/// <summary>
/// Films the staged crashes in the real game, in an unseen window: each take's frames, manifest, track log and log
/// go to DIR/TAKE/_frames. Main thread.
/// </summary>
internal sealed class ShortsCommand : ILabCommand
{
    /// <summary>The window, which is not filmed; the frames have their own size.</summary>
    private const int WindowWidth = 640;
    private const int WindowHeight = 360;

    public string Name => "shorts";

    public string Usage =>
        "DIR [--audio] [TAKE...]  films the staged crashes, or the named ones, to DIR/TAKE/_frames as 1080 x 1920 "
        + "frames a shot with the take's manifest, track log and log (and its sound with --audio): "
        + string.Join(' ', TakeNames());

    public int Run(string[] arguments)
    {
        if (arguments.Length == 0)
        {
            Console.Error.WriteLine($"./lab shorts {Usage}");
            return 2;
        }
        bool audio = arguments.Contains("--audio");
        // The folder comes first, so names are read from the second argument on: "out --audio a b"
        // films a and b.
        var named = arguments[1..].Where(argument => argument != "--audio").ToList();
        var takes = named.Count == 0 ? TakeNames() : named;
        string folder = Path.GetFullPath(arguments[0]);
        try
        {
            using var window = new GameWindow("Varnok shorts", WindowWidth, WindowHeight, offScreen: true);
            using var renderer = new GlRenderer(GameWindow.GetProcAddress);
            Gpu.Backend = renderer;
            // Count calls Film for each take; Any or All would stop filming early.
            int failures = takes.Count(take => !Film(take, folder, audio));
            return failures == 0 ? 0 : 1;
        }
        catch (GraphicsUnavailableException exception)
        {
            Console.Error.WriteLine(exception.Message);
            return 1;
        }
    }

    private static bool Film(string take, string folder, bool audio)
    {
        long start = Stopwatch.GetTimestamp();
        using var game = new HeadlessGame();
        (Display.Width, Display.Height) = (WindowWidth, WindowHeight);
        // The audio choice is set after the scene boots but before the game runs on. Null means
        // the scene had no director or it missed its frame limit: 10 s at 60 fps allows 602 runs.
        var director = TakeRun.Film(game, take, folder, setUp: director => director.recordAudio = audio);
        // Printed before the null check, so a failed take shows its problems too.
        foreach (string problem in game.Log.Problems)
            Console.Error.WriteLine($"  {take}: {problem}");
        if (director is null)
        {
            Console.Error.WriteLine($"{take}: the take did not finish");
            return false;
        }
        Console.Error.WriteLine(
            $"{director.FramesDir}  {director.Frame} frames  {Stopwatch.GetElapsedTime(start).TotalSeconds:0} s"
        );
        return true;
    }

    private static List<string> TakeNames() => ShortsScenes.Takes();
}
