namespace Varnok.Host.Graphics;

/// <summary>How a texture's texels are stored. The BC formats hold blocks of 4 x 4 texels.</summary>
public enum PixelFormat
{
    Rgba8,
    Rgb8,
    R8,
    RHalf,
    RFloat,
    RgbaHalf,
    RgbaFloat,
    Bc1,
    Bc2,
    Bc3,
    Bc4,
    Bc5,

    /// <summary>A render target without colour, whose depth can be sampled.</summary>
    Depth,
}

public enum TextureWrap
{
    Repeat,
    Clamp,
    Mirror,
}

public enum TextureFilter
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>The sizes of the pixel formats. Any thread.</summary>
public static class PixelFormats
{
    public static bool IsCompressed(this PixelFormat format) => format is >= PixelFormat.Bc1 and <= PixelFormat.Bc5;

    /// <summary>The bytes of one image of that size, with no padding between rows.</summary>
    public static int ImageBytes(this PixelFormat format, int width, int height)
    {
        int unitBytes = format switch
        {
            PixelFormat.R8 => 1,
            PixelFormat.RHalf => 2,
            PixelFormat.Rgb8 => 3,
            PixelFormat.Rgba8 or PixelFormat.RFloat or PixelFormat.Depth => 4,
            PixelFormat.RgbaHalf or PixelFormat.Bc1 or PixelFormat.Bc4 => 8,
            _ => 16,
        };
        return checked(unitBytes * (format.IsCompressed() ? (width + 3) / 4 * ((height + 3) / 4) : width * height));
    }
}
