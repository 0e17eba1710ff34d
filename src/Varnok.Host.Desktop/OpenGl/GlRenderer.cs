/*
 * Draws each frame through OpenGL and answers the engine's requests to run command lists and read
 * back buffers or pixels. RenderFrame delivers earlier read-backs, draws the cameras, lays the
 * interface over them and leaves the window's framebuffer bound for the caller to present. The
 * passes share one painter and through it one GlState, whose memory of the context holds only
 * while bindings go through it.
 */
using Silk.NET.OpenGL;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using PixelFormat = Varnok.Host.Graphics.PixelFormat;
using Shader = Varnok.Host.Graphics.Shader;

namespace Varnok.Host.Desktop.OpenGl;

/// <summary>
/// The OpenGL back end. It needs a core context of version 4.1 or later, which stays current on the main thread
/// until the renderer is disposed. The window needs neither a depth buffer nor multisampling.
/// </summary>
public sealed unsafe class GlRenderer : IRenderBackend
{
    private static readonly Version Floor = new(4, 1);
    private static readonly Version WithCompute = new(4, 3);

    private readonly GL m_gl;
    private readonly Painter m_painter;
    private readonly CameraPass m_cameras;
    private readonly OverlayPass m_overlay;
    private readonly CommandRunner m_commands;
    private readonly ReadBacks m_readBacks;
    private readonly FrameTimer m_timer;
    /// <summary>
    /// Size of the last frame drawn, which ReadPixels uses when it reads the window. It is 0 by 0
    /// before the first frame, so only an empty span is accepted then.
    /// </summary>
    private (int Width, int Height) m_window;

    /// <exception cref="Windowing.GraphicsUnavailableException">The context is too old.</exception>
    public GlRenderer(Func<string, nint> getProcAddress)
    {
        m_gl = GL.GetApi(getProcAddress);
        // Comes before the other objects: it throws on an old context while there is nothing to
        // dispose, and GlState needs IsSoftware.
        Facts = ReadFacts(m_gl);
        m_painter = new Painter(new GlState(m_gl, Facts.IsSoftware));
        m_cameras = new CameraPass(m_painter);
        m_overlay = new OverlayPass(m_painter);
        m_commands = new CommandRunner(m_painter, m_cameras);
        m_readBacks = new ReadBacks(m_painter.State);
        m_timer = new FrameTimer(m_gl);
    }

    public GpuFacts Facts { get; }
    /// <summary>
    /// Stays 0 through the first four frames, as the timer reads a query only when its turn comes
    /// round again; a result that is not ready leaves the older value standing.
    /// </summary>
    public float GpuFrameMilliseconds => m_timer.Milliseconds;

    internal ProgramCache Programs => m_painter.Programs;

    public void RenderFrame(int width, int height)
    {
        // Precedes the size check, so read-backs arrive even when there is no area to draw.
        m_readBacks.Deliver();
        if (width <= 0 || height <= 0)
            return;

        m_window = (width, height);
        m_timer.Begin();
        try
        {
            RenderCameras(width, height);
            PassProfile.Enter(m_gl, "interface");
            m_overlay.Render(width, height);
            // Runs while the finished picture, interface included, is still in the window's
            // framebuffer; the host presents only after this method returns.
            Screenshot.Deliver(this, width, height);
        }
        catch (Exception exception)
        {
            // An exception ends the drawing of this frame but not the run. Swallowing it here also
            // lets the timer's End follow its Begin, without which the next frame would start a
            // second time query inside an open one.
            Log.Error(exception);
        }
        m_timer.End();
        m_cameras.EndFrame();
        m_painter.State.BindTarget(0, width, height);
        PassProfile.Enter(m_gl, "between frames");
    }

    public void Render(Camera camera, RenderTarget target)
    {
        if (!target.IsReleased && !target.IsRefused)
            m_cameras.Render(camera, target, target.Width, target.Height);
    }

    public void Execute(CommandList commands)
    {
        // Enter hands back a name that is entered again afterwards, so that a list executed in the
        // middle of a pass returns the profile to that pass.
        string running = PassProfile.Enter(m_gl, "commands", commands.Name);
        m_commands.Execute(commands);
        PassProfile.Enter(m_gl, running);
    }

    public bool Supports(Shader shader) => Programs.Get(shader, default) is not null;

    public bool Supports(ComputeProgram program, int kernel) =>
        Facts.SupportsCompute && Programs.Get(program, kernel) is not null;

    /// <summary>
    /// Uploads pending changes of the buffer first, then waits for the GPU to finish writing it.
    /// ReadLater avoids that wait by queueing the request for a later RenderFrame.
    /// </summary>
    public void Read(GpuBuffer buffer, Span<byte> target) => GlBuffer.Of(m_painter.State, buffer).Read(target);

    public void ReadLater(GpuBuffer buffer, int byteCount, ReadBackHandler arrived) =>
        m_readBacks.Add(buffer, byteCount, arrived);

    public void ReadPixels(RenderTarget? source, Span<Color32> pixels) =>
        ReadPixels(source, pixels, GLEnum.UnsignedByte);

    public void ReadPixels(RenderTarget source, Span<Color> pixels) => ReadPixels(source, pixels, GLEnum.Float);

    public void ReadPixelsLater(RenderTarget source, ReadBackHandler arrived, bool asHalves = false) =>
        m_readBacks.Add(source, arrived, asHalves);

    public void Dispose()
    {
        // Clears the slot only if it still holds this renderer, so that a successor stays in
        // place. The context must still be current here, which the host ensures by disposing the
        // renderer before the window.
        if (Gpu.Backend == this)
            Gpu.Backend = null;
        m_timer.Dispose();
        m_readBacks.Dispose();
        m_cameras.Dispose();
        m_painter.Dispose();
        AssetRegistry.DropDeviceCopies();
    }

    /// <summary>The oldest error that the driver has recorded since the last call, if any.</summary>
    internal string? TakeError() => m_gl.GetError() is var error and not GLEnum.NoError ? error.ToString() : null;

    /// <summary>Off-screen cameras come first, so that the window's picture can show what they drew.</summary>
    private void RenderCameras(int width, int height)
    {
        for (int i = 0; i < Camera.All.Count; i++)
        {
            // A camera without a target is passed over here; of those, only Camera.Main is drawn,
            // into the window.
            if (Camera.All[i].Target is { } target)
                Render(Camera.All[i], target);
        }

        if (Camera.Main is { } main)
        {
            m_cameras.Render(main, null, width, height);
            return;
        }
        // With no main camera the window is cleared, as it would otherwise show whatever its
        // framebuffer last held.
        m_painter.State.BindTarget(0, width, height);
        m_painter.State.Clear(Color.Black);
    }

    private void ReadPixels<T>(RenderTarget? source, Span<T> pixels, GLEnum type)
        where T : unmanaged
    {
        var (width, height) = source is null ? m_window : (source.Width, source.Height);
        // OpenGL is not told the span's length, so the count must match exactly: an 800 by 600
        // target needs 480000 elements. T must also match the type, four bytes or four floats a
        // pixel.
        ArgumentOutOfRangeException.ThrowIfNotEqual(pixels.Length, width * height);
        if (source?.Format == PixelFormat.Depth)
            throw new ArgumentException($"Target '{source.Name}' has no colour to read.");

        if (source is null)
            m_painter.State.BindTarget(0, width, height);
        else
            GlTexture.BindAsTarget(m_painter.State, source);
        // Rows arrive from the bottom up. The source stays bound as the target afterwards.
        fixed (T* start = pixels)
            m_gl.ReadPixels(0, 0, (uint)width, (uint)height, GLEnum.Rgba, type, start);
    }

    private static GpuFacts ReadFacts(GL gl)
    {
        string device = gl.GetStringS(GLEnum.Renderer);
        var version = new Version(gl.GetInteger(GLEnum.MajorVersion), gl.GetInteger(GLEnum.MinorVersion));
        if (version < Floor)
            throw new Windowing.GraphicsUnavailableException(
                $"OpenGL {Floor} is needed, but {device} offers {version}: install or update the graphics driver."
            );

        // The two limits below exist only from 4.3 on, so an older context, such as 4.1, is not
        // asked for them and reports 0 compute buffers.
        bool compute = version >= WithCompute;
        return new GpuFacts
        {
            DeviceName = device,
            Api = "OpenGL",
            SupportsCompute = compute,
            SupportsDeferredReads = true,
            SupportsGpuTiming = true,
            IsSoftware = device.Contains("llvmpipe") || device.Contains("Software"),
            MaxComputeBuffers = compute ? gl.GetInteger(GLEnum.MaxComputeShaderStorageBlocks) : 0,
            MaxBufferBytes = compute ? gl.GetInteger64(GLEnum.MaxShaderStorageBlockSize) : int.MaxValue,
            MaxTextureSize = gl.GetInteger(GLEnum.MaxTextureSize),
        };
    }
}
