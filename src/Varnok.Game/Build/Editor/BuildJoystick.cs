using System.Numerics;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Build.Editor;

/// <summary>
/// BUILD's floating joystick: the base jumps under the finger that lands on it, the knob follows within its radius,
/// and the output rises from nothing at the dead zone to 1 at the rim. Main thread.
/// </summary>
public sealed class BuildJoystick : Component, IPointerDown, IPointerUp, IDragMove
{
    public UiRect? baseRect;
    public UiRect? knob;
    public float radius = 110;
    public float deadZone = 0.12f;

    private const int NoPointer = int.MinValue;

    private int m_pointer = NoPointer;
    private Vector2 m_rest_pos;
    private int m_touch;

    /// <summary>x right, y forward, each within [-1, 1]; zero at rest.</summary>
    public Vector2 Value { get; private set; }

    public void OnPointerDown(PointerEvent pointer)
    {
        if (m_pointer != NoPointer || baseRect is null)
            return;
        (m_pointer, m_touch) = (pointer.PointerId, pointer.FingerId ?? 0);
        if (baseRect.ParentRect?.ScreenToLocal(pointer.Position) is { } local)
            baseRect.AnchoredPosition = local - AnchorPoint(baseRect);
        Follow(pointer.Position);
    }

    public void OnDragMove(PointerEvent pointer)
    {
        if (pointer.PointerId == m_pointer)
            Follow(pointer.Position);
    }

    public void OnPointerUp(PointerEvent pointer)
    {
        if (pointer.PointerId == m_pointer)
            Release();
    }

    public void Release()
    {
        m_pointer = NoPointer;
        Value = Vector2.Zero;
        knob?.AnchoredPosition = Vector2.Zero;
        baseRect?.AnchoredPosition = m_rest_pos;
    }

    /// <summary>The knob at a local point of the base, kept within the radius, and the output it gives.</summary>
    public void SetKnob(Vector2 p)
    {
        if (p.Length() > radius)
            p = p / p.Length() * radius;
        knob?.AnchoredPosition = p;
        var n = p / radius;
        float m = n.Length();
        Value = m < deadZone ? Vector2.Zero : n * ((m - deadZone) / (1 - deadZone)) / MathF.Max(m, 0.0001f);
    }

    protected override void OnCreated() => m_rest_pos = baseRect?.AnchoredPosition ?? Vector2.Zero;

    protected override void OnLateUpdate()
    {
        if (m_pointer != NoPointer && !BuildLookArea.StillDown(m_touch))
            Release();
    }

    protected override void OnDisabled() => Release();

    private void Follow(Vector2 screen)
    {
        if (baseRect?.ScreenToLocal(screen) is { } local)
            SetKnob(local - baseRect.Rect.Center);
    }

    /// <summary>Where in its parent the base's anchored position counts from.</summary>
    private static Vector2 AnchorPoint(UiRect rect)
    {
        var parent = rect.ParentRect?.Rect ?? default;
        return parent.Min + parent.Size * rect.AnchorMin;
    }
}
