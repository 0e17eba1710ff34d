using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Host.Ui;

/// <summary>
/// A part of a texture for interface images, with borders that keep their size when the image is stretched (nine
/// slices). Pixel measures start at the texture's bottom left. Main thread.
/// </summary>
/// <param name="Area">The pixels of the texture that the sprite shows.</param>
/// <param name="Border">Pixels at the left, bottom, right and top that do not stretch.</param>
/// <param name="PixelsPerUnit">Texture pixels per canvas unit, for the borders and the natural size.</param>
public sealed record UiSprite(Texture Texture, Rect Area, Vector4 Border = default, float PixelsPerUnit = 1)
{
    /// <summary>The whole texture, with no border.</summary>
    public UiSprite(Texture texture)
        : this(texture, new Rect(0, 0, texture.Width, texture.Height)) { }

    /// <summary>The area as a fraction of the texture.</summary>
    public Rect Uv =>
        new(Area.X / Texture.Width, Area.Y / Texture.Height, Area.Width / Texture.Width, Area.Height / Texture.Height);

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 NaturalSize => Area.Size / PixelsPerUnit;

    public bool HasBorder => Border != Vector4.Zero;
}
