using System.Numerics;
using Varnok.Host.Input;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Host.Ui;

/// <summary>
/// Turns the mouse and the fingers into interface events: hover, press, release, click, drag, wheel and focus. A
/// press captures its pointer: the moves and the release go to what took the press, wherever the pointer goes, unless
/// <see cref="Capture"/> hands it to another object. Main thread.
/// </summary>
public static class UiPointers
{
    /// <summary>The mouse's pointer ids, one per button.</summary>
    public const int MouseLeft = -1;
    public const int MouseRight = -2;
    public const int MouseMiddle = -3;

    /// <summary>Presses closer in time than this, at one place, count as a double click.</summary>
    private const float DoubleClickSeconds = 0.3f;

    private static readonly PointerEvent[] Mouse =
    [
        new(MouseLeft, null, MouseButton.Left),
        new(MouseRight, null, MouseButton.Right),
        new(MouseMiddle, null, MouseButton.Middle),
    ];
    private static readonly Dictionary<int, PointerEvent> Touches = [];
    private static readonly Dictionary<int, List<SceneObject>> Entered = [];
    private static readonly List<SceneObject> Chain = [];
    private static readonly List<int> Lifted = [];

    /// <summary>Pixels that a pressed pointer moves before a drag begins.</summary>
    public static float DragThreshold { get; set; } = 10;

    /// <summary>The object with the input focus, if any.</summary>
    public static SceneObject? Focused { get; private set; }

    /// <summary>Whether the mouse is over the interface.</summary>
    public static bool IsMouseOverUi => Mouse[0].Hovered is not null;

    /// <summary>Whether the pointer of that id is over the interface: a finger that touches it, or the mouse.</summary>
    public static bool IsOverUi(int pointerId) =>
        pointerId < 0 ? IsMouseOverUi : Touches.TryGetValue(pointerId, out var touch) && touch.Hovered is not null;

    /// <summary>Whether the mouse or any finger is over the interface.</summary>
    public static bool IsAnyOverUi => IsMouseOverUi || Touches.Values.Any(touch => touch.Hovered is not null);

    /// <summary>The pointer of that id while it is pressed, or null.</summary>
    public static PointerEvent? Find(int pointerId) =>
        pointerId < 0 && -pointerId <= Mouse.Length ? Mouse[-pointerId - 1] : Touches.GetValueOrDefault(pointerId);

    /// <summary>Sends a pressed pointer's further moves, drag and release to <paramref name="target"/>.</summary>
    public static bool Capture(int pointerId, SceneObject target)
    {
        if (Find(pointerId) is not { IsPressed: true } pointer)
            return false;
        pointer.Pressed = target;
        pointer.Dragged = target;
        return true;
    }

    /// <summary>Gives the input focus to an object, or takes it away with null.</summary>
    public static void Focus(SceneObject? target)
    {
        if (target == Focused)
            return;
        var old = Focused;
        Focused = target;
        if (old is { IsDestroyed: false })
            Send<IFocusLost>(old, null, static (handler, _) => handler.OnFocusLost());
        if (target is not null)
            Send<IFocusGained>(target, null, static (handler, _) => handler.OnFocusGained());
    }

    internal static void Update()
    {
        UpdateMouse();
        UpdateFingers();
    }

    internal static void Reset()
    {
        foreach (var pointer in Mouse)
            Clear(pointer);
        Touches.Clear();
        Entered.Clear();
        Focused = null;
    }

    private static void UpdateMouse()
    {
        var hovered = UiSystem.HitTest(Pointer.Position)?.Owner;
        Hover(MouseLeft, Mouse[0], hovered);
        for (int i = 0; i < Mouse.Length; i++)
        {
            var pointer = Mouse[i];
            var button = (MouseButton)i;
            Follow(pointer, Pointer.Position, hovered);
            if (Pointer.WasPressed(button))
                Press(pointer);
            if (pointer.IsPressed)
                Move(pointer);
            if (pointer.IsPressed && !Pointer.IsHeld(button))
                Release(pointer);
        }

        if (Pointer.Scroll != Vector2.Zero && hovered is not null)
        {
            Mouse[0].Scroll = Pointer.Scroll;
            Bubble<IScrollWheel>(hovered, Mouse[0], static (handler, at) => handler.OnScrollWheel(at!));
        }
        Mouse[0].Scroll = default;
    }

    private static void UpdateFingers()
    {
        for (int i = 0; i < Fingers.All.Count; i++)
        {
            var finger = Fingers.All[i];
            var hovered = UiSystem.HitTest(finger.Position)?.Owner;
            if (!Touches.TryGetValue(finger.Id, out var pointer))
            {
                if (finger.Phase == FingerPhase.Ended)
                    continue;
                pointer = new PointerEvent(finger.Id, finger.Id, MouseButton.Left);
                Touches[finger.Id] = pointer;
            }

            Follow(pointer, finger.Position, hovered);
            if (finger.Phase != FingerPhase.Ended)
                Hover(finger.Id, pointer, hovered);
            if (finger.Phase == FingerPhase.Began)
                Press(pointer);
            if (pointer.IsPressed)
                Move(pointer);
            if (finger.Phase == FingerPhase.Ended)
            {
                // A lifted finger clicks what it was lifted over, and then leaves it.
                Release(pointer);
                Hover(finger.Id, pointer, null);
                Lifted.Add(finger.Id);
            }
        }

        foreach (int id in Lifted)
        {
            Touches.Remove(id);
            Entered.Remove(id);
        }
        Lifted.Clear();
    }

    private static void Follow(PointerEvent pointer, Vector2 position, SceneObject? hovered)
    {
        pointer.Delta = position - pointer.Position;
        pointer.Position = position;
        pointer.Hovered = hovered;
        pointer.Reset();
    }

    /// <summary>Tells the objects that the pointer left that it left, and those it reached that it came.</summary>
    private static void Hover(int pointerId, PointerEvent pointer, SceneObject? hovered)
    {
        if (!Entered.TryGetValue(pointerId, out var entered))
            Entered[pointerId] = entered = [];

        Chain.Clear();
        for (var at = hovered; at is not null; at = at.Parent)
            Chain.Add(at);
        for (int i = 0; i < entered.Count; i++)
        {
            var left = entered[i];
            if (Chain.Contains(left))
                continue;
            if (!left.IsDestroyed)
                SendHere<IPointerExit>(left, pointer, static (handler, at) => handler.OnPointerExit(at!));
            entered.RemoveAt(i--);
        }
        for (int i = Chain.Count - 1; i >= 0; i--)
        {
            if (entered.Contains(Chain[i]))
                continue;
            entered.Add(Chain[i]);
            SendHere<IPointerEnter>(Chain[i], pointer, static (handler, at) => handler.OnPointerEnter(at!));
        }
    }

    private static void Press(PointerEvent pointer)
    {
        var hovered = pointer.Hovered;
        pointer.IsPressed = true;
        pointer.IsDragging = false;
        pointer.UseDragThreshold = true;
        bool sameSpot = Vector2.Distance(pointer.PressPosition, pointer.Position) < DragThreshold;
        bool quick = Clock.UnscaledTime - pointer.PressTime < DoubleClickSeconds;
        pointer.ClickCount = sameSpot && quick ? pointer.ClickCount + 1 : 1;
        pointer.PressPosition = pointer.Position;
        pointer.PressTime = Clock.UnscaledTime;
        if (hovered is null)
        {
            (pointer.Pressed, pointer.Dragged) = (null, null);
            Focus(null);
            return;
        }

        Focus(FindHandler<IFocusGained>(hovered));
        pointer.Pressed = Bubble<IPointerDown>(hovered, pointer, static (handler, at) => handler.OnPointerDown(at!))
            ?? FindHandler<IPointerClick>(hovered);
        pointer.Dragged = FindHandler<IDragMove>(hovered);
        if (pointer.Dragged is not null)
            Send<IDragPending>(pointer.Dragged, pointer, static (handler, at) => handler.OnDragPending(at!));
    }

    private static void Move(PointerEvent pointer)
    {
        if (pointer.Dragged is not { IsDestroyed: false } dragged)
            return;

        if (!pointer.IsDragging)
        {
            float moved = Vector2.Distance(pointer.Position, pointer.PressPosition);
            if (pointer.UseDragThreshold && moved < DragThreshold)
                return;
            pointer.IsDragging = true;
            Send<IDragStart>(dragged, pointer, static (handler, at) => handler.OnDragStart(at!));
            if (pointer.Dragged != dragged)
                return;
        }
        if (pointer.Delta != Vector2.Zero)
            Send<IDragMove>(dragged, pointer, static (handler, at) => handler.OnDragMove(at!));
    }

    private static void Release(PointerEvent pointer)
    {
        var pressed = pointer.Pressed;
        if (pressed is { IsDestroyed: false })
        {
            Send<IPointerUp>(pressed, pointer, static (handler, at) => handler.OnPointerUp(at!));
            var clicked = pointer.Hovered is null ? null : FindHandler<IPointerClick>(pointer.Hovered);
            if (clicked == pressed && !pointer.IsDragging)
                Send<IPointerClick>(pressed, pointer, static (handler, at) => handler.OnPointerClick(at!));
        }
        if (pointer.IsDragging && pointer.Dragged is { IsDestroyed: false } dragged)
            Send<IDragEnd>(dragged, pointer, static (handler, at) => handler.OnDragEnd(at!));
        Clear(pointer);
    }

    private static void Clear(PointerEvent pointer)
    {
        pointer.IsPressed = false;
        pointer.IsDragging = false;
        pointer.Pressed = null;
        pointer.Dragged = null;
        pointer.Hovered = null;
    }

    /// <summary>The nearest object, from <paramref name="from"/> up, with an enabled component that answers.</summary>
    private static SceneObject? FindHandler<T>(SceneObject from)
        where T : class
    {
        for (var at = from; at is not null; at = at.Parent)
        {
            if (Answers<T>(at))
                return at;
        }
        return null;
    }

    // The pointer goes to the handlers as an argument, so that no call makes a closure.

    /// <summary>Sends to the nearest object that answers, and gives that object.</summary>
    private static SceneObject? Bubble<T>(SceneObject from, PointerEvent? pointer, Action<T, PointerEvent?> send)
        where T : class
    {
        var target = FindHandler<T>(from);
        if (target is not null)
            Send(target, pointer, send);
        return target;
    }

    /// <summary>Sends to the components of the object that answer, if it can take input.</summary>
    private static void Send<T>(SceneObject target, PointerEvent? pointer, Action<T, PointerEvent?> send)
        where T : class
    {
        if (target.ActiveInHierarchy)
            SendHere(target, pointer, send);
    }

    private static void SendHere<T>(SceneObject target, PointerEvent? pointer, Action<T, PointerEvent?> send)
        where T : class
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not (T handler and Component { IsActiveAndEnabled: true }))
                continue;
            try
            {
                send(handler, pointer);
            }
            catch (Exception exception)
            {
                Log.Error(exception);
            }
        }
    }

    private static bool Answers<T>(SceneObject item)
        where T : class
    {
        for (int i = 0; i < item.Components.Count; i++)
        {
            if (item.Components[i] is T and Component { IsActiveAndEnabled: true })
                return true;
        }
        return false;
    }
}
