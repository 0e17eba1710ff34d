using System.Numerics;
using Silk.NET.OpenGL;
using Varnok.Host.Graphics;
using PixelFormat = Varnok.Host.Graphics.PixelFormat;
using Shader = Varnok.Host.Graphics.Shader;
using Texture = Varnok.Host.Graphics.Texture;

namespace Varnok.Host.Desktop.OpenGl;

/// <summary>Supplies the cube that surfaces mirror: the scene's own, or a capture of its sky over a plain ground. Main thread.</summary>
internal sealed class SkyReflection(Painter painter) : IDisposable
{
    private const int Size = 128;

    /// <summary>A sky that keeps changing, such as one that drifts, is captured again no more often than this.</summary>
    private const int ViewsBetweenCaptures = 30;

    private readonly Texture m_cube = Texture.Cube("Sky reflection", Size, PixelFormat.RgbaHalf);
    private readonly Material m_ground = new(Shader.Get("Hidden/ReflectedGround"));
    private readonly GlFramebuffer m_framebuffer = new(painter.State, Size, Size);
    private (int Scene, int Look) m_captured;
    private int m_viewsSinceCapture;

    /// <summary>Binds the cube and returns its blurriest useful mip level.</summary>
    public int Bind(SceneLighting lighting, in FrameUniforms frame)
    {
        var cube = m_cube;
        if (lighting is { UsesCustomReflection: true, ReflectionCube: { IsCube: true, IsReleased: false } custom })
            cube = custom;
        else
            CaptureIfStale(lighting, frame);

        cube.Filter = TextureFilter.Trilinear;
        GlTexture.Of(painter.State, cube).Bind(GlProgram.ReflectionUnit);
        return Math.Max(cube.MipCount - 2, 0);
    }

    public void Dispose() => m_framebuffer.Dispose();

    private void CaptureIfStale(SceneLighting lighting, in FrameUniforms frame)
    {
        int scene = HashCode.Combine(lighting, lighting.Sky);
        int look = HashCode.Combine(
            lighting.Sky?.Values.Version,
            frame.ToSun,
            frame.SunColor,
            frame.AmbientSky,
            frame.AmbientGround,
            frame.FogColor
        );
        bool due = ++m_viewsSinceCapture >= ViewsBetweenCaptures;
        if (scene == m_captured.Scene && (look == m_captured.Look || !due))
            return;

        (m_captured, m_viewsSinceCapture) = ((scene, look), 0);
        Capture(lighting.Sky is { IsReleased: false } sky ? sky : null, frame);
    }

    private void Capture(Material? sky, FrameUniforms frame)
    {
        // The sun's highlight is computed on the surface, so its disc must not be mirrored as well.
        frame.ToSun.W = 0;
        var cube = GlTexture.Of(painter.State, m_cube);
        for (int face = 0; face < Texture.CubeFaces; face++)
        {
            var centre = Texture.CubeDirection(face, 0, 0);
            var right = Texture.CubeDirection(face, 1, 0) - centre;
            var up = Texture.CubeDirection(face, 0, 1) - centre;
            frame.SetDirections(new Vector4(right, 0), new Vector4(up, 0), new Vector4(centre, 0));
            painter.SetFrame(frame);
            m_framebuffer.Attach(GLEnum.ColorAttachment0, cube.Handle, GLEnum.TextureCubeMapPositiveX + face);
            painter.State.Clear(Maths.Color.From(frame.AmbientSky));
            if (sky is not null)
                painter.DrawScreen(sky);
            painter.DrawScreen(m_ground);
        }
        cube.GenerateMips();
    }
}
