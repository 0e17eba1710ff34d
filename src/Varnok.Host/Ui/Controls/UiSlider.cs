using System.Numerics;
using Varnok.Host.Input;
using Varnok.Host.Maths;
using Varnok.Host.Platform;

namespace Varnok.Host.Ui;

public enum UiDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between two ends that the pointer sets by pressing and dragging along the slider, shown by a fill that
/// grows from the start and a handle at the value. Subclasses can change how presses and drags are handled.
/// Main thread.
/// </summary>
public class UiSlider : UiControl, IDragPending, IDragStart, IDragMove, IDragEnd
{
    private float m_value;

    public event Action<float>? Changed;

    public float Min { get; set; }
    public float Max { get; set; } = 1;

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    public UiDirection Direction { get; set; }

    /// <summary>Stretched from the start to the value inside its parent.</summary>
    public UiRect? Fill { get; set; }

    /// <summary>Placed at the value inside its parent, which is the area that the pointer moves along.</summary>
    public UiRect? Handle { get; set; }

    public float Value
    {
        get => m_value;
        set
        {
            float clamped = Clamp(value);
            if (clamped == m_value)
                return;
            SetWithoutNotice(clamped);
            Guard.Raise(Changed, clamped);
        }
    }

    /// <summary>The value as a share of the way from <see cref="Min"/> to <see cref="Max"/>.</summary>
    public float NormalizedValue
    {
        get => Max == Min ? 0 : Scalar.Clamp01((m_value - Min) / (Max - Min));
        set => Value = Min + (Max - Min) * Scalar.Clamp01(value);
    }

    private int Axis => Direction is UiDirection.LeftToRight or UiDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is UiDirection.RightToLeft or UiDirection.TopToBottom;

    /// <summary>Changes the value without raising <see cref="Changed"/>.</summary>
    public void SetWithoutNotice(float value)
    {
        m_value = Clamp(value);
        ShowValue();
    }

    /// <summary>A press jumps the value to the pointer.</summary>
    public override void OnPointerDown(PointerEvent pointer)
    {
        base.OnPointerDown(pointer);
        if (pointer.Button == MouseButton.Left && IsInteractable)
            MoveTo(pointer);
    }

    /// <summary>The drag follows the pointer from the first pixel.</summary>
    public virtual void OnDragPending(PointerEvent pointer) => pointer.UseDragThreshold = false;

    public virtual void OnDragStart(PointerEvent pointer) => MoveTo(pointer);

    public virtual void OnDragMove(PointerEvent pointer) => MoveTo(pointer);

    public virtual void OnDragEnd(PointerEvent pointer) { }

    /// <summary>Sets the value from where the pointer is along the slider.</summary>
    protected void MoveTo(PointerEvent pointer)
    {
        if (!IsInteractable || pointer.Button != MouseButton.Left)
            return;
        var track = Handle?.ParentRect ?? Fill?.ParentRect ?? Owner.Get<UiRect>();
        if (track?.ScreenToLocal(pointer.Position) is not { } local)
            return;
        var area = track.Rect;
        float share = Scalar.InverseLerp(area.Min[Axis], area.Max[Axis], local[Axis]);
        NormalizedValue = Reversed ? 1 - share : share;
    }

    protected override void OnEnabled() => ShowValue();

    private float Clamp(float value)
    {
        var (low, high) = Min <= Max ? (Min, Max) : (Max, Min);
        value = Math.Clamp(float.IsNaN(value) ? low : value, low, high);
        return WholeNumbers ? MathF.Round(value) : value;
    }

    private void ShowValue()
    {
        float share = NormalizedValue;
        var (start, end) = Reversed ? (1 - share, 1f) : (0f, share);
        if (Fill is { } fill)
        {
            fill.AnchorMin = Along(fill.AnchorMin, start, 0);
            fill.AnchorMax = Along(fill.AnchorMax, end, 1);
        }
        if (Handle is { } handle)
        {
            float at = Reversed ? 1 - share : share;
            handle.AnchorMin = Along(handle.AnchorMin, at, 0);
            handle.AnchorMax = Along(handle.AnchorMax, at, 1);
        }
    }

    /// <summary>An anchor with the slider's axis set, and the other axis spanning the track.</summary>
    private Vector2 Along(Vector2 anchor, float share, float across)
    {
        anchor[Axis] = share;
        anchor[1 - Axis] = across;
        return anchor;
    }
}
