using System.Runtime.InteropServices;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Host.Assets;

/// <summary>Plain pixels with straight alpha, rows from the bottom up. Belongs to whoever made it.</summary>
public sealed record Picture(int Width, int Height, Color32[] Pixels)
{
    /// <summary>The longest side of a picture or texture that is read from a file.</summary>
    public const int MaxSide = 8192;

    public Picture(int width, int height)
        : this(width, height, new Color32[width * height]) { }

    public Span<byte> Bytes => MemoryMarshal.AsBytes(Pixels.AsSpan());

    public ref Color32 this[int x, int y] => ref Pixels[y * Width + x];

    public static bool IsPossibleSize(int width, int height) =>
        width is >= 1 and <= MaxSide && height is >= 1 and <= MaxSide;

    /// <summary>A texture with mip levels.</summary>
    public Texture ToTexture(string name = "", PixelFormat format = PixelFormat.Rgba8, bool linear = false)
    {
        var texture = new Texture(name, Width, Height, format, linear: linear);
        texture.SetPixels(Pixels);
        return texture;
    }

    /// <summary>Reverses the rows in place, for files and libraries that start at the top.</summary>
    public Picture FlipRows()
    {
        for (int low = 0, high = Height - 1; low < high; low++, high--)
        {
            for (int x = 0; x < Width; x++)
                (this[x, low], this[x, high]) = (this[x, high], this[x, low]);
        }
        return this;
    }
}
