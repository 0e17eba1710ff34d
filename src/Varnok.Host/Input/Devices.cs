using System.Numerics;

namespace Varnok.Host.Input;

/// <summary>The keyboard in this frame. Main thread.</summary>
public static class Keys
{
    public const int Count = 512;
    internal static readonly ButtonStates States = new(Count);

    public static bool AnyPressed => States.AnyPressed;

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
