namespace Varnok.Host.Ui;

// What components of interface objects can answer. An event goes to the nearest object, from the one under the
// pointer up to its canvas, that has a component which answers it, and there to every such component.

public interface IPointerEnter
{
    void OnPointerEnter(PointerEvent pointer);
}

public interface IPointerExit
{
    void OnPointerExit(PointerEvent pointer);
}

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

public interface IDragStart
{
    void OnDragStart(PointerEvent pointer);
}

public interface IDragMove
{
    void OnDragMove(PointerEvent pointer);
}

public interface IDragEnd
{
    void OnDragEnd(PointerEvent pointer);
}

public interface IScrollWheel
{
    void OnScrollWheel(PointerEvent pointer);
}

/// <summary>The object became the one with the input focus, by a press or by <see cref="UiPointers.Focus"/>.</summary>
public interface IFocusGained
{
    void OnFocusGained();
}

public interface IFocusLost
{
    void OnFocusLost();
}
