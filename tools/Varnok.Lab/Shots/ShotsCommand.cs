/*
 * Turns command-line arguments into a list of shots and renders them one after another to PNG
 * files. Run checks the arguments before it opens the off-screen window and its renderer, which
 * all the shots share, then hands each shot to Take. Take gives the shot a fresh HeadlessGame,
 * stages it, runs the game and encodes either the shot's own composed picture or the pixels read
 * back from the renderer. The chosen size lives in a static field that Run sets and Take copies to
 * Display, so Gpu.Backend and the size must be in place before Take is called.
 */
using System.Diagnostics;
using Varnok.Host.Assets;
using Varnok.Host.Desktop.OpenGl;
using Varnok.Host.Desktop.Windowing;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Shots;

/// <summary>Renders named scenes off screen, on a fixed clock, to PNG files. Main thread.</summary>
internal sealed class ShotsCommand : ILabCommand
{
    public const int Width = 1280;
    public const int Height = 720;

    public string Name => "shots";

    /// <summary>The size of the pictures of this run, in pixels.</summary>
    private static (int Width, int Height) s_size = (Width, Height);

    public string Usage =>
        $"DIR [--size WxH] [NAME...]  renders the named scenes, or all, to DIR/NAME.png at {Width} x {Height} or the size given: "
        + string.Join(' ', Discover.All<IShot>().Select(shot => shot.Name));

    /// <summary>
    /// Returns 0 when every shot was written, 1 when a shot failed or graphics are unavailable, and
    /// 2 for bad arguments; ShotWatch can end the process with its own code instead.
    /// </summary>
    public int Run(string[] arguments)
    {
        if (arguments.Length == 0)
        {
            Console.Error.WriteLine($"./lab shots {Usage}");
            return 2;
        }
        string[] names = arguments[1..];
        // The size counts only straight after DIR; anywhere else, or without a value, --size is
        // looked up as a shot name and refused.
        if (names is ["--size", string size, .. var rest])
        {
            if (ParseSize(size) is not { } parsed)
            {
                Console.Error.WriteLine($"A size is written as WIDTHxHEIGHT, such as 1024x768, not {size}");
                return 2;
            }
            (s_size, names) = (parsed, rest);
        }
        if (Choose(names) is not { } shots)
            return 2;

        string folder = arguments[0];
        Directory.CreateDirectory(folder);
        try
        {
            using var window = new GameWindow("Varnok shots", s_size.Width, s_size.Height, offScreen: true);
            using var renderer = new GlRenderer(GameWindow.GetProcAddress);
            Gpu.Backend = renderer;
            // Count visits the whole list, so one failed shot does not keep the rest from being
            // rendered.
            int failures = shots.Count(shot => !Take(shot, Path.Combine(folder, shot.Name + ".png")));
            return failures == 0 ? 0 : 1;
        }
        catch (GraphicsUnavailableException exception)
        {
            Console.Error.WriteLine(exception.Message);
            return 1;
        }
    }

    /// <summary>Runs one shot in a host of its own and writes its picture; says so on the terminal either way.</summary>
    public static bool Take(IShot shot, string path)
    {
        long start = Stopwatch.GetTimestamp();
        // Declared before the game and so disposed after it, which keeps the time limit running
        // while the game shuts down.
        using var watch = new ShotWatch(shot.Name);
        using var game = new HeadlessGame();
        try
        {
            (Display.Width, Display.Height) = s_size;
            shot.Stage(new Studio(game));
            game.Run();
            var picture = shot is IComposedShot composed ? composed.Picture : ReadFrame();
            File.WriteAllBytes(path, ImageCodec.EncodePng(picture));
            Console.Error.WriteLine($"{path}  {Stopwatch.GetElapsedTime(start).TotalSeconds:0.0} s");
            return true;
        }
        catch (Exception exception)
        {
            Console.Error.WriteLine($"{shot.Name} failed: {exception}");
            return false;
        }
        finally
        {
            foreach (string problem in game.Log.Problems)
                Console.Error.WriteLine($"  {shot.Name}: {problem}");
        }
    }

    /// <summary>The frame that was drawn last, opaque.</summary>
    public static Picture ReadFrame()
    {
        var picture = new Picture(Display.Width, Display.Height);
        Gpu.Backend!.ReadPixels(null, picture.Pixels);
        // Blending can leave alpha below 255, which the PNG would show as see-through.
        foreach (ref var pixel in picture.Pixels.AsSpan())
            pixel.A = byte.MaxValue;
        return picture;
    }

    /// <summary>
    /// Both bounds are inclusive and the x must be lower case: 1024x768 gives (1024, 768), while
    /// 320x200 gives null because 200 is under 240.
    /// </summary>
    private static (int Width, int Height)? ParseSize(string text) =>
        text.Split('x') is [string width, string height]
        && int.TryParse(width, out int w)
        && int.TryParse(height, out int h)
        && w is >= 320 and <= 7680
        && h is >= 240 and <= 4320
            ? (w, h)
            : null;

    private static List<IShot>? Choose(string[] names)
    {
        var all = Discover.All<IShot>();
        if (names.Length == 0)
            return [.. all];

        var unknown = names.Where(name => all.All(shot => shot.Name != name)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine(
                $"No shot is named {string.Join(", ", unknown)}. There are: {string.Join(' ', all.Select(shot => shot.Name))}"
            );
            return null;
        }
        // Keeps the order given; a name given twice is rendered twice to the same path.
        return [.. names.Select(name => all.First(shot => shot.Name == name))];
    }
}
