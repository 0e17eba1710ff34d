using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Host.Ui;

public enum UiImageKind
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine slices: the corners keep their size, the edges and middle stretch.</summary>
    Sliced,

    /// <summary>A share of the image, as <see cref="UiImage.FillAmount"/> says.</summary>
    Filled,
}

public enum UiFillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A sweep around the centre, like a clock hand.</summary>
    Radial,
}

public enum UiEdge
{
    Left,
    Bottom,
    Right,
    Top,
}

/// <summary>Shows a sprite, or a plain colour without one, simply, in nine slices, or partly filled. Main thread.</summary>
public sealed class UiImage : UiVisual
{
    public UiSprite? Sprite
    {
        get;
        set
        {
            field = value;
            MarkChanged();
        }
    }

    public UiImageKind Kind
    {
        get;
        set
        {
            field = value;
            MarkChanged();
        }
    }

    public UiFillMethod FillMethod
    {
        get;
        set
        {
            field = value;
            MarkChanged();
        }
    }

    /// <summary>0 to 1.</summary>
    public float FillAmount
    {
        get;
        set
        {
            value = Scalar.Clamp01(value);
            if (field == value)
                return;
            field = value;
            MarkChanged();
        }
    } = 1;

    /// <summary>Where the fill starts: the side of a bar, or the direction of a radial fill's first edge.</summary>
    public UiEdge FillOrigin
    {
        get;
        set
        {
            field = value;
            MarkChanged();
        }
    } = UiEdge.Bottom;

    /// <summary>Which way a radial fill turns.</summary>
    public bool FillClockwise
    {
        get;
        set
        {
            field = value;
            MarkChanged();
        }
    } = true;

    /// <summary>Keeps a simple image's proportions, centred in its rectangle.</summary>
    public bool PreserveAspect
    {
        get;
        set
        {
            field = value;
            MarkChanged();
        }
    }

    public override Texture? MainTexture => Sprite?.Texture;

    public override Vector2 PreferredSize => Sprite?.NaturalSize ?? base.PreferredSize;

    protected override void Fill(UiMesh mesh, Rect rect, float pixelsPerUnit)
    {
        var uv = Sprite?.Uv ?? Rect.Unit;
        switch (Kind)
        {
            case UiImageKind.Sliced when Sprite is { HasBorder: true } sprite:
                UiShapes.AddSliced(mesh, rect, Color, sprite);
                break;
            case UiImageKind.Filled when FillMethod == UiFillMethod.Radial:
                UiShapes.AddRadial(mesh, rect, uv, Color, FillAmount, FillOrigin, FillClockwise);
                break;
            case UiImageKind.Filled:
                UiShapes.AddBar(mesh, rect, uv, Color, FillAmount, FillMethod == UiFillMethod.Horizontal, FillOrigin);
                break;
            default:
                mesh.AddRect(PreserveAspect && Sprite is { } shown ? Fit(rect, shown.NaturalSize) : rect, Color, uv);
                break;
        }
    }

    private static Rect Fit(Rect rect, Vector2 natural)
    {
        if (natural.X <= 0 || natural.Y <= 0)
            return rect;
        float scale = MathF.Min(rect.Width / natural.X, rect.Height / natural.Y);
        var size = natural * scale;
        var min = rect.Center - size * 0.5f;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }
}
