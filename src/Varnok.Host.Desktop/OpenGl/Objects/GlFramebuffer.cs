using Silk.NET.OpenGL;
using Varnok.Host.Graphics;
using PixelFormat = Varnok.Host.Graphics.PixelFormat;

namespace Varnok.Host.Desktop.OpenGl;

/// <summary>A framebuffer object and the render buffers that it owns. Main thread.</summary>
internal sealed class GlFramebuffer(GlState state, int width, int height) : IDisposable
{
    private readonly GL m_gl = state.Gl;
    private readonly uint m_handle = state.Gl.GenFramebuffer();
    private readonly List<uint> m_renderBuffers = [];

    /// <summary>A cleared framebuffer that draws into a target's texture.</summary>
    public static GlFramebuffer Around(GlState state, RenderTarget target, uint texture)
    {
        var framebuffer = new GlFramebuffer(state, target.Width, target.Height);
        if (target.Format == PixelFormat.Depth)
        {
            framebuffer.Attach(GLEnum.DepthAttachment, texture);
            state.Gl.DrawBuffer(GLEnum.None);
            state.Gl.ReadBuffer(GLEnum.None);
        }
        else
        {
            framebuffer.Attach(GLEnum.ColorAttachment0, texture);
            if (target.HasDepth)
                framebuffer.AddRenderBuffer(GLEnum.DepthAttachment, GLEnum.DepthComponent24, samples: 0);
        }
        state.Clear(default);
        return framebuffer;
    }

    /// <summary>A framebuffer that draws into one or two colour textures and tests depth in a depth texture.</summary>
    public static GlFramebuffer Joining(GlState state, int width, int height, uint first, uint second, uint depth)
    {
        var framebuffer = new GlFramebuffer(state, width, height);
        framebuffer.Attach(GLEnum.DepthAttachment, depth);
        framebuffer.Attach(GLEnum.ColorAttachment0, first);
        framebuffer.SetSecondTarget(second);
        return framebuffer;
    }

    public void Bind() => state.BindTarget(m_handle, width, height);

    /// <summary>Binds the framebuffer and attaches a texture's first level; 0 detaches.</summary>
    public void Attach(GLEnum attachment, uint texture, GLEnum image = GLEnum.Texture2D)
    {
        Bind();
        m_gl.FramebufferTexture2D(GLEnum.Framebuffer, attachment, image, texture, 0);
    }

    /// <summary>Binds the framebuffer and draws into a second texture as well, or with 0 no longer.</summary>
    public void SetSecondTarget(uint texture)
    {
        Attach(GLEnum.ColorAttachment1, texture);
        m_gl.DrawBuffers([GLEnum.ColorAttachment0, texture == 0 ? GLEnum.None : GLEnum.ColorAttachment1]);
    }

    public void AddRenderBuffer(GLEnum attachment, GLEnum storage, int samples)
    {
        uint buffer = m_gl.GenRenderbuffer();
        m_renderBuffers.Add(buffer);
        m_gl.BindRenderbuffer(GLEnum.Renderbuffer, buffer);
        m_gl.RenderbufferStorageMultisample(GLEnum.Renderbuffer, (uint)samples, storage, (uint)width, (uint)height);
        Bind();
        m_gl.FramebufferRenderbuffer(GLEnum.Framebuffer, attachment, GLEnum.Renderbuffer, buffer);
    }

    /// <summary>Stretches this framebuffer's content over the one that is bound for drawing.</summary>
    public void CopyOut(int targetWidth, int targetHeight, ClearBufferMask content)
    {
        bool stretches = content == ClearBufferMask.ColorBufferBit && (targetWidth, targetHeight) != (width, height);
        m_gl.BindFramebuffer(GLEnum.ReadFramebuffer, m_handle);
        m_gl.BlitFramebuffer(
            0,
            0,
            width,
            height,
            0,
            0,
            targetWidth,
            targetHeight,
            content,
            stretches ? GLEnum.Linear : GLEnum.Nearest
        );
    }

    public void Dispose()
    {
        m_gl.DeleteFramebuffer(m_handle);
        m_renderBuffers.ForEach(m_gl.DeleteRenderbuffer);
    }
}
