using System.Numerics;
using Varnok.Host.Scene;

namespace Varnok.Host.Ui;

/// <summary>
/// Lines its object's children up one after another, left to right or top to bottom, with spacing and padding; it can
/// size them across the row, share out spare length by weight, and grow its own rectangle to fit. Main thread.
/// </summary>
public sealed class UiRow : Component, IUiLayout
{
    private readonly List<UiRect> m_children = [];

    /// <summary>Top to bottom; otherwise left to right.</summary>
    public bool Vertical { get; set; }

    public float Spacing { get; set; }
    public UiPadding Padding { get; set; }

    /// <summary>Where the children sit when they do not fill the row.</summary>
    public UiAlign Align { get; set; } = UiAlign.TopLeft;

    /// <summary>Sizes each child to the row's width across it.</summary>
    public bool StretchAcross { get; set; }

    /// <summary>Shares the spare length along the row among the children with a flexible weight.</summary>
    public bool ShareSpare { get; set; }

    /// <summary>Sets the own length along the row to fit the children.</summary>
    public bool FitContent { get; set; }

    public void Arrange()
    {
        var own = Owner.GetOrAdd<UiRect>();
        Collect(Owner, m_children);
        int along = Vertical ? 1 : 0;
        int across = 1 - along;

        float total = Padding.Total[along] + Spacing * Math.Max(m_children.Count - 1, 0);
        float flexible = 0;
        foreach (var child in m_children)
        {
            total += UiLayoutItem.PreferredSizeOf(child)[along];
            flexible += child.Owner.Get<UiLayoutItem>()?.Flexible ?? 0;
        }
        if (FitContent)
            own.SetSize(along, total);

        var size = own.Size;
        float spare = size[along] - total;
        float shift = ShareSpare && flexible > 0 ? 0 : spare * AlignShare(along);
        float cursor = (along == 0 ? Padding.Left : Padding.Top) + MathF.Max(shift, 0);
        float room = size[across] - Padding.Total[across];

        foreach (var child in m_children)
        {
            var length = UiLayoutItem.PreferredSizeOf(child);
            if (ShareSpare && flexible > 0 && spare > 0)
                length[along] += spare * (child.Owner.Get<UiLayoutItem>()?.Flexible ?? 0) / flexible;
            if (StretchAcross)
                length[across] = room;

            float side = (along == 0 ? Padding.Top : Padding.Left) + (room - length[across]) * AlignShare(across);
            var corner = along == 0 ? new Vector2(cursor, side) : new Vector2(side, cursor);
            Place(child, corner, length);
            cursor += length[along] + Spacing;
        }
    }

    /// <summary>Puts a child with its top left corner at a distance from the own top left, in canvas units.</summary>
    internal static void Place(UiRect child, Vector2 fromTopLeft, Vector2 size)
    {
        child.AnchorMin = new(0, 1);
        child.AnchorMax = new(0, 1);
        child.SizeDelta = size;
        var pivot = child.Pivot;
        child.AnchoredPosition = new Vector2(fromTopLeft.X + size.X * pivot.X, -fromTopLeft.Y - size.Y * (1 - pivot.Y));
    }

    internal static void Collect(SceneObject owner, List<UiRect> children)
    {
        children.Clear();
        for (int i = 0; i < owner.Children.Count; i++)
        {
            if (UiLayoutItem.IsPlaced(owner.Children[i]))
                children.Add(owner.Children[i].Get<UiRect>()!);
        }
    }

    /// <summary>0 for the start of an axis (left, top), 0.5 for its middle, 1 for its end.</summary>
    private float AlignShare(int axis)
    {
        int column = (int)Align % 3;
        int row = (int)Align / 3;
        return (axis == 0 ? column : row) * 0.5f;
    }
}
