using System.Numerics;
using Varnok.Host.Input;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Tests.Host.Ui;

/// <summary>A headless host with one canvas of the window's size in pixels, and a mouse to drive it.</summary>
internal sealed class UiStage : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public UiStage() => Canvas = new SceneObject("Canvas").Add<UiCanvas>();

    public UiCanvas Canvas { get; }

    public LogCapture Log => m_host.Log;

    public static UiImage Box(UiRect parent, string name, Vector2 corner, Vector2 size)
    {
        var image = new SceneObject(name, parent.Owner).Add<UiImage>();
        image.Frame.Pin(Vector2.Zero, corner, size);
        return image;
    }

    public UiImage Box(string name, Vector2 corner, Vector2 size) => Box(Canvas.Frame, name, corner, size);

    public void Run(int frames = 1) => m_host.Run(frames);

    public void MoveMouse(Vector2 to)
    {
        InputFeed.MovePointer(to);
        Run();
    }

    public void Press(Vector2 at)
    {
        InputFeed.MovePointer(at);
        InputFeed.Button(MouseButton.Left, down: true);
        Run();
    }

    public void Release(Vector2 at)
    {
        InputFeed.MovePointer(at);
        InputFeed.Button(MouseButton.Left, down: false);
        Run();
    }

    public void Click(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    /// <summary>Presses at one place and lets go at another, a frame a step on the way.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Press(from);
        for (int step = 1; step <= steps; step++)
            MoveMouse(Vector2.Lerp(from, to, (float)step / steps));
        Release(to);
    }

    public void Dispose() => m_host.Dispose();
}
