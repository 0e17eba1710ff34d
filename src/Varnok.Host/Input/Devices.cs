using System.Numerics;

namespace Varnok.Host.Input;

/// <summary>A key going down, with <see cref="Text"/> empty, or characters typed, with <see cref="Key"/> none.</summary>
public readonly record struct KeyStroke(Key Key, string Text);

/// <summary>The keyboard in this frame. Main thread.</summary>
public static class Keys
{
    public const int Count = 512;
    internal static readonly ButtonStates States = new(Count);
    internal static readonly List<KeyStroke> StrokeList = [];

    /// <summary>This frame's key presses and typed characters, in the order in which they came.</summary>
    public static IReadOnlyList<KeyStroke> Strokes => StrokeList;

    /// <summary>The characters typed in this frame, in order; empty when none were.</summary>
    public static string Typed => string.Concat(StrokeList.Select(stroke => stroke.Text));

    /// <summary>
    /// Whether something is taking typed text, such as a text field with the focus. The back end then asks the system
    /// for composed characters (and a phone for its keyboard); the game leaves its key commands alone meanwhile.
    /// </summary>
    public static bool WantsText { get; set; }

    public static bool AnyPressed => States.AnyPressed;

    /// <summary>Whether a keyboard is there at all; a phone without one leaves key commands to its buttons.</summary>
    public static bool Connected { get; set; } = true;

    public static bool IsHeld(Key key) => States.IsHeld((int)key);

    public static bool WasPressed(Key key) => States.WasPressed((int)key);

    public static bool WasReleased(Key key) => States.WasReleased((int)key);
}

public enum MouseButton
{
    Left,
    Right,
    Middle,
}

/// <summary>The mouse in this frame, in pixels from the window's bottom left. Main thread.</summary>
public static class Pointer
{
    public const float ScrollPerNotch = 120;
    internal static readonly ButtonStates States = new(3);

    public static Vector2 Position { get; internal set; }
    public static Vector2 Delta { get; internal set; }
    public static Vector2 Scroll { get; internal set; }
    public static bool AnyPressed => States.AnyPressed;

    public static bool IsHeld(MouseButton button) => States.IsHeld((int)button);

    public static bool WasPressed(MouseButton button) => States.WasPressed((int)button);

    public static bool WasReleased(MouseButton button) => States.WasReleased((int)button);
}

public enum FingerPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>One finger on the screen, in pixels from the bottom left.</summary>
public readonly record struct Finger(int Id, Vector2 Position, Vector2 Delta, FingerPhase Phase);

/// <summary>The fingers on the screen in this frame, with those just lifted. Main thread.</summary>
public static class Fingers
{
    internal static readonly List<Finger> List = [];

    public static IReadOnlyList<Finger> All => List;
}
