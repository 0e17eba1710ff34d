using System.Numerics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Garage.Screen;

/// <summary>
/// The touch area over the garage's view: one pointer dragging turns the view, two pinching or the mouse wheel zoom.
/// Deltas are scaled to a screen 1080 pixels high, so a gesture turns the view as far on every screen. Main thread.
/// </summary>
public sealed class ModOrbitArea
    : Component,
        IPointerDown,
        IPointerUp,
        IDragPending,
        IDragStart,
        IDragMove,
        IScrollWheel
{
    private const float ReferenceHeight = 1080;
    private const float PinchZoom = 0.004f;
    private const float WheelZoom = 0.12f;

    public Action<Vector2>? Dragged;
    public Action<float>? Zoomed;

    private readonly Dictionary<int, Vector2> m_down = [];
    private float m_pinch;

    public void OnPointerDown(PointerEvent pointer)
    {
        m_down[pointer.PointerId] = pointer.Position;
        m_pinch = PinchDistance();
    }

    public void OnPointerUp(PointerEvent pointer)
    {
        m_down.Remove(pointer.PointerId);
        m_pinch = PinchDistance();
    }

    public void OnDragPending(PointerEvent pointer) => pointer.UseDragThreshold = false;

    public void OnDragStart(PointerEvent pointer) => m_down[pointer.PointerId] = pointer.Position;

    public void OnDragMove(PointerEvent pointer)
    {
        Vector2 last = m_down.GetValueOrDefault(pointer.PointerId, pointer.Position);
        m_down[pointer.PointerId] = pointer.Position;
        float scale = ReferenceHeight / MathF.Max(1, Display.Height);
        if (m_down.Count >= 2)
        {
            float distance = PinchDistance();
            if (m_pinch > 1 && distance > 1)
                Zoomed?.Invoke(scale * (distance - m_pinch) * PinchZoom);
            m_pinch = distance;
            return;
        }
        Dragged?.Invoke(scale * (pointer.Position - last));
    }

    public void OnScrollWheel(PointerEvent pointer) => Zoomed?.Invoke(pointer.Scroll.Y * WheelZoom);

    protected override void OnDisabled()
    {
        m_down.Clear();
        m_pinch = 0;
    }

    /// <summary>Between the first two pointers down; 0 with fewer.</summary>
    private float PinchDistance()
    {
        if (m_down.Count < 2)
            return 0;
        using var pointers = m_down.Values.GetEnumerator();
        pointers.MoveNext();
        Vector2 first = pointers.Current;
        pointers.MoveNext();
        return Vector2.Distance(first, pointers.Current);
    }
}
