using System.Numerics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Garage.Screen;

/// <summary>
/// The touch area over the garage's view: one pointer dragging turns the view, two pinching or the mouse wheel zoom.
/// Deltas are scaled to a screen 1080 pixels high, so a gesture turns the view as far on every screen. A single
/// pointer may instead grab a vinyl layer, whose drags then go to the vinyl editor, and a short tap is reported to it.
/// Main thread.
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
    private const int NoPointer = int.MinValue;

    /// <summary>A tap lasts less than this, in seconds of unscaled time.</summary>
    private const float TapSeconds = 0.4f;

    /// <summary>A tap moves less than this, in pixels of a screen 1080 high.</summary>
    private const float TapReach = 14;

    public Action<Vector2>? Dragged;
    public Action<float>? Zoomed;
    public Func<Vector2, bool>? Grab;
    public Action<Vector2>? GrabDrag;
    public Action? GrabEnd;
    public Action<Vector2>? Tapped;

    private readonly Dictionary<int, Vector2> m_down = [];
    private float m_pinch;
    private int m_grab = NoPointer;
    private int m_tap_id = NoPointer;
    private Vector2 m_tap_at;
    private float m_tap_t;
    private bool m_multi;

    public void OnPointerDown(PointerEvent pointer)
    {
        m_down[pointer.PointerId] = pointer.Position;
        m_pinch = PinchDistance();
        if (m_down.Count == 1)
        {
            m_multi = false;
            (m_tap_id, m_tap_at, m_tap_t) = (pointer.PointerId, pointer.Position, Clock.UnscaledTime);
            if (Grab?.Invoke(pointer.Position) == true)
                m_grab = pointer.PointerId;
            return;
        }
        m_multi = true;
        EndGrab();
    }

    public void OnPointerUp(PointerEvent pointer)
    {
        m_down.Remove(pointer.PointerId);
        m_pinch = PinchDistance();
        if (m_grab == pointer.PointerId)
            EndGrab();
        if (m_tap_id != pointer.PointerId)
            return;
        float reach = TapReach * MathF.Max(1, Display.Height / ReferenceHeight);
        bool quick = Clock.UnscaledTime - m_tap_t < TapSeconds;
        if (!m_multi && quick && Vector2.Distance(pointer.Position, m_tap_at) < reach)
            Tapped?.Invoke(pointer.Position);
        m_tap_id = NoPointer;
    }

    public void OnDragPending(PointerEvent pointer) => pointer.UseDragThreshold = false;

    public void OnDragStart(PointerEvent pointer) => m_down[pointer.PointerId] = pointer.Position;

    public void OnDragMove(PointerEvent pointer)
    {
        Vector2 last = m_down.GetValueOrDefault(pointer.PointerId, pointer.Position);
        m_down[pointer.PointerId] = pointer.Position;
        if (m_grab == pointer.PointerId)
        {
            GrabDrag?.Invoke(pointer.Position);
            return;
        }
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
        EndGrab();
        m_tap_id = NoPointer;
    }

    private void EndGrab()
    {
        if (m_grab == NoPointer)
            return;
        m_grab = NoPointer;
        GrabEnd?.Invoke();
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
