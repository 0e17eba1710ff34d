using Varnok.Host.Platform;

namespace Varnok.Host.Graphics;

/// <summary>
/// A texture that cameras and command lists draw into. Its pixels live on the GPU only: read them with
/// <see cref="Gpu.ReadPixels"/>. One larger than the device allows is refused, with one line in the log: it draws
/// nothing and reads as none. Main thread.
/// </summary>
public sealed class RenderTarget : Texture
{
    public RenderTarget(
        string name,
        int width,
        int height,
        PixelFormat format = PixelFormat.Rgba8,
        int mipCount = 1,
        bool linear = false
    )
        : base(name, width, height, format, mipCount, linear)
    {
        Wrap = TextureWrap.Clamp;
        IgnoresMipLimit = true;
        IsRefused = !FitsDevice(name, width, height);
    }

    /// <summary>
    /// A target of a size that the device can draw, or none, with one line in the log, when it is larger than the
    /// device allows or not at least one pixel.
    /// </summary>
    public static RenderTarget? TryCreate(
        string name,
        int width,
        int height,
        PixelFormat format = PixelFormat.Rgba8,
        int mipCount = 1,
        bool linear = false,
        int samples = 1,
        bool hasDepth = true
    )
    {
        if (!FitsDevice(name, width, height))
            return null;
        return new RenderTarget(name, width, height, format, mipCount, linear)
        {
            Samples = samples,
            HasDepth = hasDepth,
        };
    }

    /// <summary>Whether its size was more than the device draws, so that it draws nothing and reads as none.</summary>
    internal bool IsRefused { get; }

    /// <summary>Whether command lists that draw into it get a depth buffer. Cameras always have one.</summary>
    public bool HasDepth { get; init; } = true;

    /// <summary>The samples per pixel with which a camera draws into it.</summary>
    public int Samples { get; init; } = 1;

    private static bool FitsDevice(string name, int width, int height)
    {
        int largest = Gpu.Facts.MaxTextureSize;
        if (width >= 1 && height >= 1 && width <= largest && height <= largest)
            return true;

        Log.Warning(
            $"Render target '{name}' of {width} x {height} is not made: the device draws 1 to {largest} a side."
        );
        return false;
    }
}
