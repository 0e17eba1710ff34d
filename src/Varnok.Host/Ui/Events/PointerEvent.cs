using System.Numerics;
using Varnok.Host.Input;
using Varnok.Host.Scene;

namespace Varnok.Host.Ui;

/// <summary>
/// One pointer as the interface sees it: a mouse button or a finger, where it is, what it pressed and whether it
/// drags. The same object is handed to every callback of one press. Main thread.
/// </summary>
public sealed class PointerEvent
{
    internal PointerEvent(int pointerId, int? fingerId, MouseButton button) =>
        (PointerId, FingerId, Button) = (pointerId, fingerId, button);

    /// <summary>A finger's own id, or for the mouse <see cref="UiPointers.MouseLeft"/> and its neighbours.</summary>
    public int PointerId { get; }

    /// <summary>The finger behind the pointer; null for the mouse.</summary>
    public int? FingerId { get; }

    public MouseButton Button { get; }

    /// <summary>In window pixels from the bottom left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>How far the pointer moved since the last frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The wheel's turn this frame, 120 units a notch.</summary>
    public Vector2 Scroll { get; internal set; }

    /// <summary>The object under the pointer, if any.</summary>
    public SceneObject? Hovered { get; internal set; }

    /// <summary>The object that took the press, and gets the release and the click.</summary>
    public SceneObject? Pressed { get; internal set; }

    /// <summary>The object that gets the drag's moves.</summary>
    public SceneObject? Dragged { get; internal set; }

    public bool IsPressed { get; internal set; }
    public bool IsDragging { get; internal set; }

    /// <summary>Whether the drag waits until the pointer has moved <see cref="UiPointers.DragThreshold"/> pixels.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Presses in quick succession at one place: 2 for a double click.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>The unscaled time of the press.</summary>
    public float PressTime { get; internal set; }

    /// <summary>Set by a handler that has dealt with the event.</summary>
    public bool IsUsed { get; private set; }

    public void Use() => IsUsed = true;

    internal void Reset() => IsUsed = false;
}
