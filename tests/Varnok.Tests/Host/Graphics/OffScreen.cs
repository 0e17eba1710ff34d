using System.Numerics;
using Varnok.Host.Assets;
using Varnok.Host.Desktop.OpenGl;
using Varnok.Host.Desktop.Windowing;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Lab.Shots;

namespace Varnok.Tests.Host.Graphics;

/// <summary>Draws a scene in a window that nobody sees, with the real renderer, and keeps the last frame.</summary>
internal static class OffScreen
{
    /// <summary>Runs the body on a fresh headless host that draws through the real renderer in an unseen window.</summary>
    public static void OnDevice(Action<HeadlessHost> body)
    {
        using var window = new GameWindow("Test", ShotsCommand.Width, ShotsCommand.Height, offScreen: true);
        using var renderer = new GlRenderer(GameWindow.GetProcAddress);
        Gpu.Backend = renderer;
        using var host = new HeadlessHost();
        (Display.Width, Display.Height) = (ShotsCommand.Width, ShotsCommand.Height);
        body(host);
    }

    /// <summary>Builds the scene on a fresh headless host, runs frames drawing each, and gives the last one.</summary>
    /// <param name="build">Gives the points of interest in world space, to be found on the picture.</param>
    public static (Picture Picture, Dictionary<string, Vector2> Points, LogCapture Log) Take(
        Func<Dictionary<string, Vector3>> build,
        int frames = 3,
        Action? beforeTeardown = null
    )
    {
        using var window = new GameWindow("Test", ShotsCommand.Width, ShotsCommand.Height, offScreen: true);
        using var renderer = new GlRenderer(GameWindow.GetProcAddress);
        Gpu.Backend = renderer;
        using var host = new HeadlessHost();
        (Display.Width, Display.Height) = (ShotsCommand.Width, ShotsCommand.Height);
        var world = build();
        host.Run(frames);
        var points = world.ToDictionary(
            point => point.Key,
            point => Camera.Main!.WorldToScreen(point.Value).AsVector2()
        );
        var picture = ShotsCommand.ReadFrame();
        beforeTeardown?.Invoke();
        return (picture, points, host.Log);
    }
}
