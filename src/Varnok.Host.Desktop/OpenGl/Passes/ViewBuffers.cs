using Silk.NET.OpenGL;
using Varnok.Host.Graphics;
using PixelFormat = Varnok.Host.Graphics.PixelFormat;

namespace Varnok.Host.Desktop.OpenGl;

/// <summary>The size and kind of the buffers that a view is drawn into.</summary>
internal readonly record struct ViewFormat(int Width, int Height, bool Hdr, int Samples);

/// <summary>The colour and depth buffers of one kind of view, and the smaller ones of its effects. Main thread.</summary>
internal sealed class ViewBuffers : IDisposable
{
    private readonly Dictionary<(string Name, int Shift), RenderTarget> m_scratch = [];
    private readonly GlFramebuffer m_resolved;
    private readonly GlFramebuffer? m_multisampled;

    public ViewBuffers(GlState state, ViewFormat format)
    {
        Format = format;
        Color = new("View colour", format.Width, format.Height, format.Hdr ? PixelFormat.RgbaHalf : PixelFormat.Rgba8);
        Depth = new("View depth", format.Width, format.Height, PixelFormat.Depth) { Filter = TextureFilter.Point };
        m_resolved = new(state, format.Width, format.Height);
        m_resolved.Attach(GLEnum.ColorAttachment0, GlTexture.Of(state, Color).Handle);
        m_resolved.Attach(GLEnum.DepthAttachment, GlTexture.Of(state, Depth).Handle);
        if (format.Samples <= 1)
            return;

        m_multisampled = new(state, format.Width, format.Height);
        m_multisampled.AddRenderBuffer(GLEnum.ColorAttachment0, GlTexture.StorageOf(Color), format.Samples);
        m_multisampled.AddRenderBuffer(GLEnum.DepthAttachment, GlTexture.StorageOf(Depth), format.Samples);
    }

    public ViewFormat Format { get; }
    public RenderTarget Color { get; }
    public RenderTarget Depth { get; }
    public int IdleFrames { get; set; }

    public void BindForDrawing() => (m_multisampled ?? m_resolved).Bind();

    /// <summary>Makes what was drawn readable through <see cref="Color"/> and, if asked, <see cref="Depth"/>.</summary>
    public void Resolve(bool depth)
    {
        if (m_multisampled is null)
            return;

        m_resolved.Bind();
        m_multisampled.CopyOut(
            Format.Width,
            Format.Height,
            ClearBufferMask.ColorBufferBit | (depth ? ClearBufferMask.DepthBufferBit : 0)
        );
    }

    /// <summary>Stretches the resolved colour or depth over the bound target.</summary>
    public void CopyOut(int width, int height, bool depth) =>
        m_resolved.CopyOut(width, height, depth ? ClearBufferMask.DepthBufferBit : ClearBufferMask.ColorBufferBit);

    /// <summary>A target of this view's size halved <paramref name="shift"/> times, kept for the next frame.</summary>
    public RenderTarget Scratch(string name, int shift, PixelFormat format)
    {
        if (m_scratch.TryGetValue((name, shift), out var target))
            return target;

        var (width, height) = (Math.Max(Format.Width >> shift, 1), Math.Max(Format.Height >> shift, 1));
        return m_scratch[(name, shift)] = new(name, width, height, format, linear: true) { HasDepth = false };
    }

    public void Dispose()
    {
        m_resolved.Dispose();
        m_multisampled?.Dispose();
        foreach (var target in m_scratch.Values.Append(Color).Append(Depth))
            target.Destroy();
    }
}
