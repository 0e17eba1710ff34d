using System.Numerics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Host.Ui;

/// <summary>
/// An interface rectangle placed inside its parent's: its anchors are fractions of the parent rectangle, its pivot a
/// fraction of itself, its anchored position the pivot's offset from the anchors' reference point and its size delta
/// what it adds to the anchors' span, all in canvas units. It owns its object's local x and y; rotation and scale stay
/// free. Main thread.
/// </summary>
public sealed class UiRect : Component
{
    private static readonly Vector2 Centre = new(0.5f);
    private Vector2 m_anchorMin = Centre;
    private Vector2 m_anchorMax = Centre;
    private Vector2 m_pivot = Centre;
    private Vector2 m_anchoredPosition;
    private Vector2 m_sizeDelta = new(100);

    public Vector2 AnchorMin
    {
        get => m_anchorMin;
        set => Change(ref m_anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => m_anchorMax;
        set => Change(ref m_anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => m_pivot;
        set => Change(ref m_pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get => m_anchoredPosition;
        set => Change(ref m_anchoredPosition, value);
    }

    public Vector2 SizeDelta
    {
        get => m_sizeDelta;
        set => Change(ref m_sizeDelta, value);
    }

    /// <summary>The lower left corner's offset from the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => m_anchoredPosition - m_sizeDelta * m_pivot;
        set
        {
            var change = value - OffsetMin;
            m_sizeDelta -= change;
            AnchoredPosition += change * (Vector2.One - m_pivot);
        }
    }

    /// <summary>The upper right corner's offset from the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => m_anchoredPosition + m_sizeDelta * (Vector2.One - m_pivot);
        set
        {
            var change = value - OffsetMax;
            m_sizeDelta += change;
            AnchoredPosition += change * m_pivot;
        }
    }

    /// <summary>The rectangle that holds this one, if any.</summary>
    public UiRect? ParentRect => Owner.Parent?.Get<UiRect>();

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size => ParentSize * (m_anchorMax - m_anchorMin) + m_sizeDelta;

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle in the object's own space, whose origin is the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            var min = -size * m_pivot;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>The object's local x and y. Writing it moves the anchored position to match.</summary>
    public Vector2 LocalPosition
    {
        get => Owner.LocalPosition.AsVector2();
        set => AnchoredPosition = value - AnchorReference();
    }

    /// <summary>The smallest upright rectangle around this one, in window pixels from the bottom left.</summary>
    public Rect ScreenRect
    {
        get
        {
            var rect = Rect;
            ref readonly var toWorld = ref Owner.LocalToWorld;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (
                var corner in (ReadOnlySpan<Vector2>)
                    [rect.Min, new(rect.X, rect.YMax), rect.Max, new(rect.XMax, rect.Y)]
            )
            {
                var point = Vector3.Transform(new Vector3(corner, 0), toWorld).AsVector2();
                min = Vector2.Min(min, point);
                max = Vector2.Max(max, point);
            }
            return Rect.FromMinMax(min, max);
        }
    }

    private Vector2 ParentSize => ParentRect?.Size ?? Vector2.Zero;

    /// <summary>Sets the size in canvas units, whatever the anchors.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - ParentSize * (m_anchorMax - m_anchorMin);

    /// <summary>Sets one side's size in canvas units; the other stays.</summary>
    public void SetSize(int axis, float size)
    {
        var sizes = Size;
        sizes[axis] = size;
        SetSize(sizes);
    }

    /// <summary>Covers the parent, inset by the margins in canvas units.</summary>
    public void Fill(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        m_anchorMin = Vector2.Zero;
        m_anchorMax = Vector2.One;
        var offsetMin = new Vector2(left, bottom);
        m_sizeDelta = new Vector2(-right, -top) - offsetMin;
        AnchoredPosition = offsetMin + m_sizeDelta * m_pivot;
    }

    /// <summary>Anchors and pivot at one point of the parent, such as (0, 1) for its top left corner.</summary>
    public void Pin(Vector2 point, Vector2 position, Vector2 size)
    {
        m_anchorMin = point;
        m_anchorMax = point;
        m_pivot = point;
        m_sizeDelta = size;
        AnchoredPosition = position;
    }

    /// <summary>A window position in this rectangle's own space, or null where it cannot be mapped.</summary>
    public Vector2? ScreenToLocal(Vector2 screen)
    {
        if (!Matrix4x4.Invert(Owner.LocalToWorld, out var toLocal))
            return null;
        return Vector3.Transform(new Vector3(screen, 0), toLocal).AsVector2();
    }

    public Vector2 LocalToScreen(Vector2 local) =>
        Vector3.Transform(new Vector3(local, 0), Owner.LocalToWorld).AsVector2();

    /// <summary>Whether a window position falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen) is { } local && Rect.Contains(local);

    /// <summary>Puts the object where its anchors say; the layout calls it after the parent changed.</summary>
    /// <remarks>A rectangle with none around it, such as a canvas, is placed by its owner.</remarks>
    internal void Place()
    {
        if (ParentRect is null)
            return;
        var position = AnchorReference() + m_anchoredPosition;
        var now = Owner.LocalPosition;
        if (now.X != position.X || now.Y != position.Y)
            Owner.LocalPosition = new Vector3(position, now.Z);
    }

    protected override void OnCreated() => Place();

    /// <summary>The point in the parent's space from which the anchored position counts.</summary>
    private Vector2 AnchorReference()
    {
        if (ParentRect is not { } parent)
            return Vector2.Zero;
        var area = parent.Rect;
        return area.Min + area.Size * Vector2.Lerp(m_anchorMin, m_anchorMax, m_pivot);
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        field = value;
        if (Owner is not null)
            Place();
    }
}
