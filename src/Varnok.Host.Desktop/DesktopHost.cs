using System.Diagnostics;
using Varnok.Host.Desktop.OpenGl;
using Varnok.Host.Desktop.Windowing;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using static SDL.SDL3;

namespace Varnok.Host.Desktop;

/// <summary>Runs the host in a native window, with sound and a log file, until it quits. Main thread.</summary>
public static class DesktopHost
{
    private const int MinimisedFrameRate = 10;

    /// <param name="title">The window's title.</param>
    /// <param name="arguments">The launch arguments.</param>
    /// <param name="boot">Builds the first scene, once the host has started.</param>
    /// <returns>The process's exit code.</returns>
    public static int Run(string title, string[] arguments, Action boot)
    {
        string dataFolder = Folders.UserData();
        using var claim = DataFolderClaim.Take(dataFolder);
        if (claim is null)
        {
            Console.Error.WriteLine($"Varnok is already running on the data folder {dataFolder}.");
            return 1;
        }

        using var log = claim.OpenLog(dataFolder);
        Log.Output = log;
        try
        {
            // The preferences are open before the window, which finds its place and size in them.
            HostLoop.Start(dataFolder);
            using var window = new GameWindow(title, Display.Width, Display.Height);

            // From the window on, so that a signal during a long first load still closes the game in order.
            using var signals = new SignalClose();
            using var renderer = new GlRenderer(GameWindow.GetProcAddress);
            using var audio = new AudioOutput();
            Gpu.Backend = renderer;
            Log.Info($"Drawing with {renderer.Facts.DeviceName}");
            var opener = WebOpener.ForThisSystem();
            Device.OpenUrl = address => opener.Open(address)?.Dispose();
            Lifecycle.LaunchArguments = arguments;
            window.PublishSize();

            boot();
            RunFrames(
                window,
                renderer,
                $"{title} is open in its window; its log is {Path.Combine(dataFolder, DataFolderClaim.LogName)}"
            );
            signals.LoopEnded();
            int exitCode = Lifecycle.ExitCode;
            HostLoop.Stop();
            return exitCode;
        }
        catch (GraphicsUnavailableException exception)
        {
            // The log says why the run ended as the terminal does: it is the one record of a start from a launcher.
            Log.Error(exception.Message);
            Console.Error.WriteLine(exception.Message);
            return 1;
        }
        finally
        {
            Log.Output = null;
        }
    }

    /// <param name="window">The game's window.</param>
    /// <param name="renderer">Draws into it.</param>
    /// <param name="opened">Said on the terminal once the first frame is on the screen, so that a player who started the
    /// game from a terminal, perhaps on a virtual screen, knows that it is up.</param>
    private static void RunFrames(GameWindow window, GlRenderer renderer, string opened)
    {
        using var events = new EventPump(window);
        var limiter = new FrameLimiter();
        bool shown = false;
        while (!Lifecycle.QuitRequested)
        {
            long frameStart = Stopwatch.GetTimestamp();
            events.Run();
            HostLoop.RunFrame();
            if (window.IsMinimised || HostLoop.Asleep)
            {
                limiter.Wait(MinimisedFrameRate);
                continue;
            }

            if (HostLoop.DrawsThisFrame)
            {
                Draw(window, renderer, frameStart);
                if (!shown)
                    Console.WriteLine(opened);
                shown = true;
            }
            limiter.Wait(Display.TargetFrameRate);
        }
    }

    private static void Draw(GameWindow window, GlRenderer renderer, long frameStart)
    {
        long drawing = Stopwatch.GetTimestamp();
        renderer.RenderFrame(Display.Width, Display.Height);
        Gpu.SubmitMilliseconds = MillisecondsSince(drawing);

        long presenting = Stopwatch.GetTimestamp();
        window.Present();
        HostLoop.FrameDrawn(
            new FrameTiming(
                GpuMs: 0,
                MillisecondsSince(frameStart),
                Gpu.SubmitMilliseconds,
                MillisecondsSince(presenting)
            )
        );
    }

    private static float MillisecondsSince(long start) => (float)Stopwatch.GetElapsedTime(start).TotalMilliseconds;
}
