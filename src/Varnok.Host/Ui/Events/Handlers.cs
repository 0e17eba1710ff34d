namespace Varnok.Host.Ui;

// What components of interface objects can answer. An event goes to the nearest object, from the one under the
// pointer up to its canvas, that has a component which answers it, and there to every such component.

/// <summary>The pointer came over the object or one of its children.</summary>
public interface IPointerEnter
{
    void OnPointerEnter(PointerEvent pointer);
}

/// <summary>The pointer left the object and its children.</summary>
public interface IPointerExit
{
    void OnPointerExit(PointerEvent pointer);
}

/// <summary>A button or finger went down over the object.</summary>
public interface IPointerDown
{
    void OnPointerDown(PointerEvent pointer);
}

/// <summary>Goes to the object that took the press, wherever the pointer is let go.</summary>
public interface IPointerUp
{
    void OnPointerUp(PointerEvent pointer);
}

/// <summary>A press and release on the same object.</summary>
public interface IPointerClick
{
    void OnPointerClick(PointerEvent pointer);
}

/// <summary>At the press, before any drag: the place to turn the drag threshold off.</summary>
public interface IDragPending
{
    void OnDragPending(PointerEvent pointer);
}

/// <summary>The pressed pointer began to drag.</summary>
public interface IDragStart
{
    void OnDragStart(PointerEvent pointer);
}

/// <summary>The dragging pointer moved; the object that answers this is what a press drags.</summary>
public interface IDragMove
{
    void OnDragMove(PointerEvent pointer);
}

/// <summary>The dragging pointer was let go.</summary>
public interface IDragEnd
{
    void OnDragEnd(PointerEvent pointer);
}

/// <summary>The mouse wheel turned over the object.</summary>
public interface IScrollWheel
{
    void OnScrollWheel(PointerEvent pointer);
}

/// <summary>The object became the one with the input focus, by a press or by <see cref="UiPointers.Focus"/>.</summary>
public interface IFocusGained
{
    void OnFocusGained();
}

/// <summary>The input focus went elsewhere.</summary>
public interface IFocusLost
{
    void OnFocusLost();
}
