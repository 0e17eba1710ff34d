using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Host.Desktop.OpenGl;

/// <summary>Draws the sun's shadow cascades, side by side in one depth texture. Main thread.</summary>
internal sealed class SunShadows(Painter painter)
{
    /// <summary>How far towards the sun a caster may stand from a cascade, in metres.</summary>
    private const float CasterReach = 300;
    private const float FadeShare = 0.2f;

    /// <summary>Where each cascade ends, as a share of the shadow distance, by the number of cascades.</summary>
    private static readonly float[][] Splits =
    [
        [1],
        [0.2f, 1],
        [0.1f, 0.33f, 1],
        [0.07f, 0.2f, 0.46f, 1],
    ];

    private readonly DrawQueue m_casters = new();
    private RenderTarget? m_map;

    /// <summary>Draws the map if this view has shadows, and tells the frame and the painter how to read it.</summary>
    public void Render(Camera camera, Light? sun, ref FrameUniforms frame)
    {
        var quality = RenderQuality.Current;
        float distance = MathF.Min(quality.ShadowDistance, camera.FarClip);
        painter.Shadowing = default;
        if (sun is not { Shadows: not ShadowStyle.None } || !camera.Shadows || distance <= 0)
            return;

        int cascades = Math.Clamp(quality.ShadowCascades, 1, FrameUniforms.MaxCascades);
        int size = Math.Clamp(quality.ShadowMapSize, 256, Gpu.Facts.MaxTextureSize);
        var map = MapOfSize(size, cascades == 2 ? size / 2 : size);
        GlTexture.BindAsTarget(painter.State, map);
        painter.State.Clear(default, color: false);
        for (int i = 0; i < cascades; i++)
        {
            var (centre, radius) = SphereAroundView(camera, distance * Splits[cascades - 1][i]);
            RenderCascade(camera, sun, new Cascade(i, cascades == 1 ? size : size / 2, centre, radius), map, ref frame);
        }

        m_casters.Clear();
        frame.Shadow = new(Scalar.Clamp01(sun.ShadowStrength), 1f / map.Width, distance, 1 / (distance * FadeShare));
        frame.CascadeTexels *= sun.Shadows == ShadowStyle.Soft ? 1.6f : 1;
        painter.Shadowing = new(0, sun.Shadows == ShadowStyle.Soft ? Features.SoftShadows : Features.None, cascades);
        GlTexture.Of(painter.State, map).Bind(GlProgram.ShadowUnit);
    }

    private void RenderCascade(Camera camera, Light sun, Cascade cascade, RenderTarget map, ref FrameUniforms frame)
    {
        var (index, texels, centre, radius) = cascade;
        float texel = 2 * radius / texels;

        // Moving the cascade by whole texels keeps shadow edges from crawling as the camera moves.
        var turn = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(sun.Owner.Rotation));
        var view = turn * Matrix4x4.CreateTranslation(-Vector3.Round(Vector3.Transform(centre, turn) / texel) * texel);
        var projection = Matrix4x4.CreateOrthographicLeftHanded(2 * radius, 2 * radius, -radius - CasterReach, radius);
        var (x, y) = (index % 2 * texels, index / 2 * texels);

        var pass = frame;
        pass.SetView(view, projection);
        pass.Eye = frame.Eye;
        painter.SetFrame(pass);
        painter.State.Gl.Viewport(x, y, (uint)texels, (uint)texels);
        m_casters.Fill(camera, new Frustum(view * projection), shadowPass: true);
        painter.SetInstances(m_casters);
        for (int i = 0; i < m_casters.Count; i++)
            painter.DrawShadow(m_casters[i]);

        var half = new Vector2(texels * 0.5f) / new Vector2(map.Width, map.Height);
        var toTile = Matrix4x4.CreateScale(half.X, half.Y, 1);
        toTile.Translation = new((float)x / map.Width + half.X, (float)y / map.Height + half.Y, 0);
        float safeRadius = radius - 4 * texel;
        frame.WorldToShadow[index] = view * projection * toTile;
        frame.CascadeSpheres[index] = new(centre, safeRadius * safeRadius);
        frame.CascadeTexels[index] = texel;
    }

    /// <summary>The sphere around all that the camera sees within a distance.</summary>
    private static (Vector3 Centre, float Radius) SphereAroundView(Camera camera, float distance)
    {
        const float Margin = 1.02f;
        const int RadiusSteps = 16;
        var projection = camera.Projection;
        float corner = new Vector2(1 / projection.M11, 1 / projection.M22).Length();
        var (sine, cosine) = MathF.SinCos(MathF.Atan(corner));
        var (ahead, radius) =
            camera.Orthographic ? (0.5f, new Vector2(0.5f, corner / distance).Length())
            : sine > cosine ? (cosine, sine)
            : (0.5f / cosine, 0.5f / cosine);

        // A radius that changes in steps keeps the texels still while the field of view breathes with speed.
        radius = MathF.Ceiling(radius * Margin * RadiusSteps) / RadiusSteps;
        return (camera.Owner.Position + camera.Owner.Forward * (ahead * distance), radius * distance);
    }

    private RenderTarget MapOfSize(int width, int height)
    {
        if (m_map?.Width == width && m_map.Height == height)
            return m_map;

        m_map?.Destroy();
        m_map = new RenderTarget("Shadow map", width, height, PixelFormat.Depth);
        GlTexture.Of(painter.State, m_map).CompareDepths();
        return m_map;
    }

    private readonly record struct Cascade(int Index, int Texels, Vector3 Centre, float Radius);
}
