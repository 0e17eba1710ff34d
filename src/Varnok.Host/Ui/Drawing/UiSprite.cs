using System.Numerics;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Host.Ui;

/// <summary>
/// A part of a texture for interface images, with borders that keep their size when the image is stretched (nine
/// slices). Pixel measures start at the texture's bottom left. Main thread.
/// </summary>
public sealed record UiSprite
{
    /// <param name="area">The pixels of the texture that the sprite shows.</param>
    /// <param name="border">Pixels at the left, bottom, right and top that do not stretch.</param>
    /// <param name="pixelsPerUnit">Texture pixels per canvas unit, for the borders and the natural size.</param>
    public UiSprite(Texture texture, Rect area, Vector4 border = default, float pixelsPerUnit = 1)
    {
        (Texture, Area, Border, PixelsPerUnit) = (texture, area, border, pixelsPerUnit);
        // Its pixels are the texture's, which the census counts by itself.
        AssetRegistry.Track(this, ObjectKind.Sprite, texture.Name, bytes: 0);
    }

    /// <summary>The whole texture, with no border.</summary>
    public UiSprite(Texture texture)
        : this(texture, new Rect(0, 0, texture.Width, texture.Height)) { }

    public Texture Texture { get; init; }
    public Rect Area { get; init; }
    public Vector4 Border { get; init; }
    public float PixelsPerUnit { get; init; }

    /// <summary>The area as a fraction of the texture.</summary>
    public Rect Uv =>
        new(Area.X / Texture.Width, Area.Y / Texture.Height, Area.Width / Texture.Width, Area.Height / Texture.Height);

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 NaturalSize => Area.Size / PixelsPerUnit;

    public bool HasBorder => Border != Vector4.Zero;
}
