using System.Numerics;
using Varnok.Host.Desktop;
using Varnok.Host.Input;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Lab.Window;

/// <summary>
/// Opens a real window with a key listener, a button in its middle and a text field at its top, and prints on the
/// terminal what reaches them and the application's pause and quit, until the window is closed. It checks the desktop back end by hand or under a
/// virtual screen. Main thread.
/// </summary>
internal sealed class WindowCommand : ILabCommand
{
    public const string Title = "Varnok window check";

    /// <summary>The button's size in window pixels; it sits in the window's middle.</summary>
    public static readonly Vector2 ButtonSize = new(400, 200);

    public string Name => "window";

    public string Usage => "  opens a window that prints the keys, clicks, typed text, pause and quit that reach it";

    /// <summary>The text field's size in window pixels; it hangs this far below the window's top edge.</summary>
    public static readonly Vector2 FieldSize = new(600, 80);
    public const float FieldGap = 40;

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
        BuildField(canvas.Frame);
    }

    /// <summary>A field that takes letters and digits in upper case and drops everything else.</summary>
    private static void BuildField(UiRect canvas)
    {
        var box = new SceneObject("Field", canvas.Owner).Add<UiImage>();
        box.Color = new Color(0.2f, 0.21f, 0.24f);
        box.Frame.Pin(new Vector2(0.5f, 1), new Vector2(0, -FieldGap), FieldSize);
        var area = new SceneObject("TextArea", box.Owner).Add<UiClip>().Frame;
        area.Fill(16, 4, 16, 4);
        var text = new SceneObject("Text", area.Owner).Add<UiText>();
        (text.FontSize, text.Wrap, text.Align, text.PointerTarget) = (40, false, UiAlign.Left, false);
        text.Frame.Fill();
        var field = box.Owner.Add(
            new UiTextField
            {
                TextView = text,
                CharacterLimit = 20,
                Validator = (_, _, added) => char.IsAsciiLetterOrDigit(added) ? char.ToUpperInvariant(added) : '\0',
            }
        );
        field.Changed += typed => InputEcho.Say($"text {typed} caret {field.CaretIndex}");
        field.EditEnded += typed => InputEcho.Say($"edit {typed}");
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
            // Keys that type into a field are the field's.
            if (Keys.WantsText)
                return;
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
