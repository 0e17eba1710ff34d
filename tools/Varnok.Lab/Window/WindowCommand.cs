using System.Numerics;
using Varnok.Host.Desktop;
using Varnok.Host.Input;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Lab.Window;

/// <summary>
/// Opens a real window with a key listener and a button in its middle, and prints on the terminal what reaches them
/// and the application's pause and quit, until the window is closed. It checks the desktop back end by hand or under a
/// virtual screen. Main thread.
/// </summary>
internal sealed class WindowCommand : ILabCommand
{
    public const string Title = "Varnok window check";

    /// <summary>The button's size in window pixels; it sits in the window's middle.</summary>
    public static readonly Vector2 ButtonSize = new(400, 200);

    public string Name => "window";

    public string Usage => "  opens a window that prints the keys, clicks, pause and quit that reach it";

    public int Run(string[] arguments) => DesktopHost.Run(Title, arguments, Build);

    private static void Build()
    {
        new SceneObject("Echo").Add<InputEcho>();
        var canvas = new SceneObject("Canvas").Add<UiCanvas>();
        var face = new SceneObject("Button", canvas.Owner).Add<UiImage>();
        face.Color = new Color(1f, 0.8f, 0.1f);
        face.Frame.SizeDelta = ButtonSize;
        var button = face.Owner.Add<UiButton>();
        button.Clicked += () => InputEcho.Say("clicked");
        var label = new SceneObject("Label", face.Owner).Add<UiText>();
        (label.Text, label.Align, label.FontSize, label.Color) = ("PRESS", UiAlign.Middle, 64, Color.Black);
        label.Frame.Fill();
    }

    /// <summary>Prints every key pressed and the application's pause and quit. Main thread.</summary>
    private sealed class InputEcho : Component
    {
        private bool m_ready;

        public static void Say(string line)
        {
            Console.WriteLine(line);
            Console.Out.Flush();
        }

        protected override void OnUpdate()
        {
            // The first frame has been drawn by the time the second one updates.
            if (!m_ready && Clock.FrameCount > 1)
                Say("ready");
            m_ready |= Clock.FrameCount > 1;
            for (int code = 1; code < Keys.Count; code++)
            {
                if (Keys.WasPressed((Key)code))
                    Say($"key {(Key)code}");
            }
        }

        protected override void OnAppPause(bool paused) => Say(paused ? "pause" : "resume");

        protected override void OnAppQuit() => Say("quit");
    }
}
