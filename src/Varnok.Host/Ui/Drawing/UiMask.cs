using Varnok.Host.Scene;

namespace Varnok.Host.Ui;

/// <summary>
/// Clips what lies below its object to the shape of the object's visual: children are drawn and hit only where that
/// visual draws with some opacity, so a rounded or slanted panel cuts its list to its own outline. The shape is the
/// visual's triangles and, where the visual has a texture, the part of them where the texture's alpha reaches
/// <see cref="AlphaCut"/>. Masks inside masks cut to what they share; past two textured ones in a line, a further
/// mask cuts by its triangles alone. Main thread.
/// </summary>
public sealed class UiMask : Component
{
    /// <summary>Whether the visual that gives the shape is drawn itself, or only clips.</summary>
    public bool ShowGraphic { get; set; } = true;

    /// <summary>The alpha of the visual's texture below which what lies below is cut away, from 0 to 1.</summary>
    public float AlphaCut { get; set; } = 0.5f;

    /// <summary>The visual whose shape clips; the first one on the object when not set.</summary>
    public UiVisual? Shape
    {
        get => field ?? Owner.Get<UiVisual>();
        set;
    }
}
