namespace Varnok.Host.Graphics;

/// <summary>
/// A texture that cameras and command lists draw into. Its pixels live on the GPU only: read them with
/// <see cref="Gpu.ReadPixels"/>. Main thread.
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
    }

    /// <summary>Whether command lists that draw into it get a depth buffer. Cameras always have one.</summary>
    public bool HasDepth { get; init; } = true;

    /// <summary>The samples per pixel with which a camera draws into it.</summary>
    public int Samples { get; init; } = 1;
}
