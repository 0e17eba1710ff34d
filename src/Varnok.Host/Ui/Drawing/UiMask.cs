using Varnok.Host.Scene;

namespace Varnok.Host.Ui;

/// <summary>
/// Clips what lies below its object to the shape of the object's visual: children are drawn and hit only where that
/// visual draws with some opacity, so a rounded or slanted panel cuts its list to its own outline. The shape is the
/// visual's triangles; a texture's own transparency does not cut. Main thread.
/// </summary>
public sealed class UiMask : Component
{
    /// <summary>Whether the visual that gives the shape is drawn itself, or only clips.</summary>
    public bool ShowGraphic { get; set; } = true;

    /// <summary>The visual whose shape clips; the first one on the object when not set.</summary>
    public UiVisual? Shape
    {
        get => field ?? Owner.Get<UiVisual>();
        set;
    }
}
