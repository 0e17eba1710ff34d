using System.Numerics;
using Varnok.Host.Scene;

namespace Varnok.Host.Ui;

/// <summary>Tells a row or grid what size its object wants, or to leave it alone. Main thread.</summary>
public sealed class UiLayoutItem : Component
{
    /// <summary>Widths and heights that are null come from the object's visual, or its current size.</summary>
    public float? PreferredWidth { get; set; }
    public float? PreferredHeight { get; set; }

    /// <summary>How much of a row's spare length this item takes, against the others' weights.</summary>
    public float Flexible { get; set; }

    /// <summary>The layout neither places nor counts this object.</summary>
    public bool Ignore { get; set; }

    /// <summary>The size that a layout gives an object along both axes.</summary>
    public static Vector2 PreferredSizeOf(UiRect rect)
    {
        var item = rect.Owner.Get<UiLayoutItem>();
        var natural =
            rect.Owner.Get<UiVisual>() is { } visual && visual is not UiImage { Sprite: null }
                ? visual.PreferredSize
                : rect.Size;
        return new(item?.PreferredWidth ?? natural.X, item?.PreferredHeight ?? natural.Y);
    }

    public static bool IsPlaced(SceneObject child) =>
        child.ActiveInHierarchy && child.Get<UiRect>() is not null && child.Get<UiLayoutItem>() is not { Ignore: true };
}
