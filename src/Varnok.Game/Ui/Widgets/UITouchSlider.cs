using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Widgets;

/// <summary>
/// A slider that works inside a vertically scrolling list: a press alone changes nothing, a mostly vertical drag
/// scrolls the list, and any other drag moves the value. Main thread.
/// </summary>
public sealed class UITouchSlider : UiSlider
{
    private UiScroll? m_Scroll;
    private bool m_Routing;

    protected override void OnCreated() => m_Scroll = Owner.Parent?.GetInParents<UiScroll>();

    /// <summary>A press alone leaves the value where it is: only a drag moves it.</summary>
    public override void OnPointerDown(PointerEvent pointer) { }

    /// <summary>Keeps the drag threshold, so that the direction of a drag is known before it starts.</summary>
    public override void OnDragPending(PointerEvent pointer)
    {
        pointer.UseDragThreshold = true;
        m_Scroll?.OnDragPending(pointer);
    }

    public override void OnDragStart(PointerEvent pointer)
    {
        var moved = pointer.Position - pointer.PressPosition;
        m_Routing = m_Scroll is not null && MathF.Abs(moved.Y) > MathF.Abs(moved.X);
        if (m_Routing)
            m_Scroll!.OnDragStart(pointer);
        else
            base.OnDragStart(pointer);
    }

    public override void OnDragMove(PointerEvent pointer)
    {
        if (m_Routing)
            m_Scroll!.OnDragMove(pointer);
        else
            base.OnDragMove(pointer);
    }

    public override void OnDragEnd(PointerEvent pointer)
    {
        if (m_Routing)
            m_Scroll!.OnDragEnd(pointer);
        m_Routing = false;
        base.OnDragEnd(pointer);
    }
}
