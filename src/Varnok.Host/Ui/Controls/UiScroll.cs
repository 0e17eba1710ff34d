using System.Numerics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Host.Ui;

/// <summary>
/// Moves a content rectangle, a child of the viewport, that is larger than its viewport, by dragging and by the
/// wheel, with a glide after a flick and a spring back from the ends. Its normalised position runs from 0 at the left
/// and bottom to 1 at the right and top. Real time. Main thread.
/// </summary>
public sealed class UiScroll : Component, IDragPending, IDragStart, IDragMove, IDragEnd, IScrollWheel
{
    private Vector2 m_velocity;
    private Vector2 m_springSpeed;
    private Vector2 m_dragStartLocal;
    private Vector2 m_dragStartContent;
    private bool m_dragging;

    public event Action<Vector2>? Changed;

    public UiRect? Content { get; set; }

    /// <summary>The visible area, which must be the content's parent; the scroll view's own rectangle when not set.</summary>
    public UiRect Viewport
    {
        get => field ?? Owner.GetOrAdd<UiRect>();
        set;
    }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;

    /// <summary>Whether the content may be pulled past its ends and spring back; otherwise it stops at them.</summary>
    public bool Elastic { get; set; } = true;

    /// <summary>How quickly content pulled past an end springs back: the time of the spring, in seconds.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Whether the content glides on after a flick.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The share of its speed that a gliding content keeps after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per notch of the wheel.</summary>
    public float WheelStep { get; set; } = 60;

    public bool IsDragging => m_dragging;
    public Vector2 Velocity => m_velocity;

    public Vector2 NormalizedPosition
    {
        get
        {
            var (overflow, offset) = Measure();
            return new(Share(offset.X, overflow.X), Share(offset.Y, overflow.Y));
        }
        set
        {
            var (overflow, offset) = Measure();
            var goal = new Vector2(Scalar.Clamp01(value.X) * overflow.X, Scalar.Clamp01(value.Y) * overflow.Y);
            MoveContent(new Vector2(overflow.X > 0 ? offset.X - goal.X : 0, overflow.Y > 0 ? offset.Y - goal.Y : 0));
            m_velocity = default;
        }
    }

    public void StopMoving() => m_velocity = default;

    public void OnDragPending(PointerEvent pointer) => m_velocity = default;

    public void OnDragStart(PointerEvent pointer)
    {
        // The content follows the pointer from where it was pressed, the drag threshold included.
        if (Content is null || Viewport.ScreenToLocal(pointer.PressPosition) is not { } local)
            return;
        m_dragging = true;
        m_springSpeed = default;
        m_dragStartLocal = local;
        m_dragStartContent = Content.AnchoredPosition;
    }

    public void OnDragMove(PointerEvent pointer)
    {
        if (!m_dragging || Content is null || Viewport.ScreenToLocal(pointer.Position) is not { } local)
            return;
        var goal = m_dragStartContent + Allowed(local - m_dragStartLocal);
        var step = goal - Content.AnchoredPosition;
        MoveContent(step);
        var past = Displacement();
        if (Elastic)
            Content.AnchoredPosition -= past - Rubber(past);
        else
            Content.AnchoredPosition -= past;

        float dt = Clock.UnscaledDeltaTime;
        if (dt > 0)
            m_velocity = Vector2.Lerp(m_velocity, step / dt, MathF.Min(dt * 10, 1));
    }

    public void OnDragEnd(PointerEvent pointer) => m_dragging = false;

    public void OnScrollWheel(PointerEvent pointer)
    {
        var notches = pointer.Scroll / Input.Pointer.ScrollPerNotch;
        // A wheel that only turns one way scrolls a list that only moves the other way.
        if (!Vertical && notches.X == 0)
            notches = new(-notches.Y, 0);
        MoveContent(Allowed(-notches * WheelStep));
        ClampNow();
        m_velocity = default;
        pointer.Use();
    }

    protected override void OnLateUpdate()
    {
        if (Content is null || m_dragging)
            return;

        float dt = Clock.UnscaledDeltaTime;
        var past = Displacement();
        var moved = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (past[axis] != 0 && Elastic)
            {
                float speed = m_springSpeed[axis];
                float now = Scalar.SmoothDamp(past[axis], 0, ref speed, MathF.Max(Elasticity, 1e-3f), dt);
                m_springSpeed[axis] = speed;
                moved[axis] = now - past[axis];
                m_velocity[axis] = 0;
            }
            else if (Inertia && MathF.Abs(m_velocity[axis]) > 1)
            {
                m_velocity[axis] *= MathF.Pow(DecelerationRate, dt);
                moved[axis] = m_velocity[axis] * dt;
            }
            else
            {
                m_velocity[axis] = 0;
            }
        }
        if (moved != Vector2.Zero)
            MoveContent(moved);
        if (!Elastic)
            ClampNow();
    }

    private static float Share(float offset, float overflow) => overflow <= 0 ? 0 : Scalar.Clamp01(offset / overflow);

    /// <summary>Keeps a drag or step to the axes that scroll.</summary>
    private Vector2 Allowed(Vector2 step) => new(Horizontal ? step.X : 0, Vertical ? step.Y : 0);

    private void MoveContent(Vector2 step)
    {
        if (Content is null || step == Vector2.Zero)
            return;
        Content.AnchoredPosition += step;
        Guard.Raise(Changed, NormalizedPosition);
    }

    private void ClampNow()
    {
        var past = Displacement();
        if (past != Vector2.Zero)
            MoveContent(-past);
    }

    /// <summary>
    /// How far the content reaches past the viewport on each axis, and how far along that overflow it has been moved
    /// from its start at the left and the top; both in the viewport's units.
    /// </summary>
    private (Vector2 Overflow, Vector2 Offset) Measure()
    {
        if (Content is null)
            return default;
        var view = Viewport.Rect;
        var content = ContentBounds();
        var overflow = Vector2.Max(content.Size - view.Size, Vector2.Zero);
        // Left edge: 0 when the content's left is at the view's; 1 when its right is. The same bottom to top.
        var offset = new Vector2(view.X - content.X, view.Y - content.Y);
        return (overflow, offset);
    }

    /// <summary>How far the content has been moved past its ends, in the viewport's units.</summary>
    private Vector2 Displacement()
    {
        if (Content is null)
            return default;
        var (overflow, offset) = Measure();
        // Content smaller than the view rests where its pivot says: a list pivoted at its top stays at the top.
        var rest = Vector2.Min(Content.Size - Viewport.Size, Vector2.Zero) * Content.Pivot;
        return -new Vector2(Past(offset.X, overflow.X, rest.X), Past(offset.Y, overflow.Y, rest.Y));
    }

    private static float Past(float offset, float overflow, float rest) =>
        overflow <= 0 ? offset - rest
        : offset < 0 ? offset
        : offset > overflow ? offset - overflow
        : 0;

    /// <summary>A pull past an end shows less the further it goes.</summary>
    private Vector2 Rubber(Vector2 past)
    {
        var size = Viewport.Size;
        return new(RubberOne(past.X, size.X), RubberOne(past.Y, size.Y));
    }

    private static float RubberOne(float past, float size) =>
        size <= 0 ? 0 : (1 - 1 / (MathF.Abs(past) * 0.55f / size + 1)) * size * MathF.Sign(past);

    /// <summary>The content's rectangle in the viewport's space.</summary>
    private Rect ContentBounds()
    {
        var content = Content!;
        var rect = content.Rect;
        var offset = content.LocalPosition;
        var scale = content.Owner.LocalScale.AsVector2();
        var min = offset + rect.Min * scale;
        return new Rect(min.X, min.Y, rect.Width * scale.X, rect.Height * scale.Y);
    }
}
