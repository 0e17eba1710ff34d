/*
 * Renders a camera's view into a render target or the window. Render picks buffers by format,
 * builds the frame's uniforms, lets the lamps and sun shadows add to them, and only then hands
 * them to the painter and draws the queue. Finish resolves the buffers, runs the post effects if
 * wanted and writes the result out. PrepareLighting also serves command lists, which set their own
 * view. EndFrame ages the buffers that Render marks as used, so it belongs after the frame's
 * views.
 */
using Silk.NET.OpenGL;
using Varnok.Host.Graphics;
using PixelFormat = Varnok.Host.Graphics.PixelFormat;

namespace Varnok.Host.Desktop.OpenGl;

/// <summary>Draws what one camera sees: shadows, opaque things, sky, blended things, effects. Main thread.</summary>
internal sealed class CameraPass(Painter painter) : IDisposable
{
    /// <summary>
    /// Counted in calls of EndFrame since the last use. This long wait holds only while few buffers
    /// are kept; EndFrame drops idle ones much sooner when there are more.
    /// </summary>
    private const int FramesBeforeBuffersAreFreed = 120;

    /// <summary>
    /// A software device starts to rasterise only what has been flushed. Handing it the opaque things in parts of about
    /// this many triangles lets its threads shade the first parts while this thread still transforms the later ones.
    /// </summary>
    private const int SoftwareTrianglesPerFlush = 40_000;

    /// <summary>
    /// Read once from the device, so a current GL context is needed when the pass is constructed.
    /// FormatFor clamps every sample count to it.
    /// </summary>
    private readonly int m_maxSamples = painter.State.Gl.GetInteger(GLEnum.MaxSamples);
    private readonly List<ViewBuffers> m_buffers = [];
    private readonly DrawQueue m_queue = new();
    private readonly Lamps m_lamps = new();
    private readonly SunShadows m_shadows = new(painter);
    private readonly SkyReflection m_reflection = new(painter);
    private readonly PostEffects m_post = new(painter);
    private readonly SoftwareParts m_parts = new(painter.State.Gl);

    /// <summary>The scene's light with its noise and reflection textures bound, for a view or a command list.</summary>
    public FrameUniforms PrepareLighting(Light? sun)
    {
        var frame = FrameUniforms.Lit(SceneLighting.Current, sun);
        // Without a sun the mask is ~0, all bits set, so no layer is left out.
        painter.SunLayerMask = sun?.LayerMask ?? ~0;
        GlTexture.Of(painter.State, NoiseTexture.Shared).Bind(GlProgram.NoiseUnit);
        // Bind may capture the sky, which sets the painter's frame and binds another framebuffer.
        // Callers must therefore set their own frame and target after PrepareLighting, not before.
        frame.Look.W = m_reflection.Bind(SceneLighting.Current, frame);
        return frame;
    }

    /// <param name="target">Null for the window, which has the size given.</param>
    public void Render(Camera camera, RenderTarget? target, int width, int height)
    {
        var lighting = SceneLighting.Current;
        string view = target?.Name ?? "view";
        PassProfile.Enter(painter.State.Gl, view, "shadows");
        var buffers = BuffersOf(FormatFor(camera, target, width, height));
        var frustum = camera.Frustum;
        var sun = Light.FindSun();
        var frame = PrepareLighting(sun);
        if (!camera.Fog)
            frame.ClearFog();
        // The view goes in before the lamps are gathered, because Gather ranks them by their
        // distance from the frame's eye.
        frame.SetView(camera.View, camera.Projection);
        frame.SetScreen(buffers.Format.Width, buffers.Format.Height);
        frame.Look.X = lighting.Exposure;
        frame.Look.Y = buffers.Format.Hdr ? 0 : 1;
        m_lamps.Gather(ref frame, frustum, sun);
        m_shadows.Render(camera, sun, ref frame);

        PassProfile.Enter(painter.State.Gl, view, "opaque");
        // The lamps and shadows have written into this local copy by reference, so it is handed
        // over only now. The drawing buffers are likewise bound after the shadow and reflection
        // work, which may have bound other targets.
        painter.SetFrame(frame);
        buffers.BindForDrawing();
        painter.State.Clear(camera.Background.Linear);
        m_queue.Fill(camera, frustum, shadowPass: false);
        // A released or missing sky gives null, and the background colour from the clear then
        // stays visible behind the scene.
        DrawQueue(view, camera.Clear == CameraClear.Sky && lighting.Sky is { IsReleased: false } sky ? sky : null);
        m_queue.Clear();
        PassProfile.Enter(painter.State.Gl, view, "post");
        Finish(camera, buffers, target, width, height);
    }

    /// <summary>Frees the buffers of sizes that are no longer drawn, such as those of a window being resized.</summary>
    public void EndFrame()
    {
        const int KeptIdle = 4;
        // Runs from the end so that RemoveAt shifts only entries that were already visited.
        for (int i = m_buffers.Count - 1; i >= 0; i--)
        {
            int idle = ++m_buffers[i].IdleFrames;
            // With more than four sets, one goes at its fifth idle frame; with four or fewer it
            // stays until the 120th. The count is read again after each removal: of six sets all
            // idle for five frames, the last two go and the other four stay.
            if (idle < FramesBeforeBuffersAreFreed && (idle <= KeptIdle || m_buffers.Count <= KeptIdle))
                continue;

            m_buffers[i].Dispose();
            m_buffers.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        m_buffers.ForEach(buffers => buffers.Dispose());
        m_reflection.Dispose();
        m_parts.Dispose();
    }

    private void DrawQueue(string view, Material? sky)
    {
        painter.SetInstances(m_queue);
        int next = 0;
        int unflushed = 0;
        // One index walks the whole queue in two loops, so the queue must be ordered with the
        // opaque materials first. The first item past LastOpaque ends this loop, and the second
        // carries on from there.
        for (; next < m_queue.Count && m_queue[next].Material.Queue <= RenderQueues.LastOpaque; next++)
        {
            Draw(m_queue[next]);
            unflushed += m_queue[next].Triangles;
            // Items are never split. Three items of 15,000 triangles reach 45,000, so the
            // hand-over comes after the third and the count restarts at 0. A remainder below the
            // limit is not handed over here.
            if (painter.State.IsSoftware && unflushed >= SoftwareTrianglesPerFlush)
            {
                m_parts.HandOver();
                unflushed = 0;
            }
        }
        PassProfile.Enter(painter.State.Gl, view, "sky");
        // The sky must be in place before the blended things, since they mix with whatever colour
        // is already behind them.
        if (sky is not null)
            painter.DrawScreen(sky);
        PassProfile.Enter(painter.State.Gl, view, "blended");
        for (; next < m_queue.Count; next++)
            Draw(m_queue[next]);
    }

    private void Draw(in DrawItem item) => painter.Draw(item, m_lamps.For(item.Placement.Bounds, item.Options.Layer));

    private void Finish(Camera camera, ViewBuffers buffers, RenderTarget? target, int width, int height)
    {
        bool depthOnly = target?.Format == PixelFormat.Depth;
        // A depth target has no colour to grade, so it skips the effects even if the camera asks
        // for them. Occlusion further needs a perspective camera. Depth is resolved only when one
        // of these will read it.
        bool post = camera.PostProcessing && !depthOnly;
        bool occlusion = post && camera.AmbientOcclusion && !camera.Orthographic;
        buffers.Resolve(depth: depthOnly || occlusion);
        // Prepare binds and draws into the effects' own targets, so it must run before the final
        // target is bound below.
        if (post)
            m_post.Prepare(buffers, SceneLighting.Current, occlusion);

        if (target is null)
            painter.State.BindTarget(0, width, height);
        else
            GlTexture.BindAsTarget(painter.State, target);

        if (post)
            m_post.Composite(toWindow: target is null);
        else
            buffers.CopyOut(width, height, depthOnly);
        // The smaller levels are made from the finished picture, so this stays last.
        if (target is { MipCount: > 1 } && !depthOnly)
            GlTexture.Of(painter.State, target).GenerateMips();
    }

    private ViewFormat FormatFor(Camera camera, RenderTarget? target, int width, int height)
    {
        var quality = RenderQuality.Current;
        // Only the window is scaled: 1920 by 1080 at 0.5 gives buffers of 960 by 540. A target is
        // drawn at the size passed in, with its own sample count, whatever the camera's MSAA
        // setting. A float target is always HDR, even if the quality setting turns HDR off.
        float scale = target is null ? Math.Clamp(quality.RenderScale, 0.1f, 2) : 1;
        int samples = target?.Samples ?? (camera.AllowMsaa ? quality.MsaaSamples : 1);
        bool floatTarget = target?.Format is PixelFormat.RgbaHalf or PixelFormat.RgbaFloat;
        return new(
            Math.Max((int)MathF.Round(width * scale), 1),
            Math.Max((int)MathF.Round(height * scale), 1),
            floatTarget || (camera.PostProcessing && camera.AllowHdr && quality.Hdr),
            Math.Clamp(samples, 1, m_maxSamples)
        );
    }

    /// <summary>
    /// Views of equal format share one set of buffers, so a view must be finished before the next
    /// one is rendered. Resetting IdleFrames here is what keeps a set alive in EndFrame.
    /// </summary>
    private ViewBuffers BuffersOf(ViewFormat format)
    {
        int index = 0;
        while (index < m_buffers.Count && m_buffers[index].Format != format)
            index++;
        if (index == m_buffers.Count)
            m_buffers.Add(new ViewBuffers(painter.State, format));
        m_buffers[index].IdleFrames = 0;
        return m_buffers[index];
    }
}
