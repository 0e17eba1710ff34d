using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Host.Ui;

/// <summary>Shows a window of a texture stretched over its rectangle. Main thread.</summary>
public sealed class UiPicture : UiVisual
{
    public Texture? Texture
    {
        get;
        set
        {
            field = value;
            MarkChanged();
        }
    }

    /// <summary>The part of the texture shown, as fractions from its bottom left.</summary>
    public Rect UvWindow
    {
        get;
        set
        {
            field = value;
            MarkChanged();
        }
    } = Rect.Unit;

    public override Texture? MainTexture => Texture;

    protected override void Fill(UiMesh mesh, Rect rect, float pixelsPerUnit) => mesh.AddRect(rect, Color, UvWindow);
}
