/*
 * Collects the constants of one view for the shaders: camera matrices, sun, ambient light, fog and
 * the light arrays. Lit starts a new value from the scene's lighting and leaves matrices, cascades
 * and light arrays zero; SetView and SetScreen then fill in the camera and the picture size, and
 * ClearFog takes the fog out again. These calls change a struct in place, so they must be made on
 * the stored value: a change to a copy is lost.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;

namespace Varnok.Host.Desktop.OpenGl;

/// <summary>The uniform block of Frame.glsl, field for field; that file explains the packing. A plain value.</summary>
internal struct FrameUniforms
{
    public const int MaxLights = 16;
    public const int MaxCascades = 4;

    /// <summary>Stretches depth from 0..1 to OpenGL's -1..1.</summary>
    private static readonly Matrix4x4 ToGlDepth = Matrix4x4.Identity with { M33 = 2, M43 = -1 };

    /// <summary>
    /// Declaration order is the memory layout. The fields, all multiples of 16 bytes, add up to
    /// 1536, so moving or resizing one shifts those after it away from the shader's block.
    /// </summary>
    public Matrix4x4 ViewProjection;
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Matrix4x4 ClipToDirection;
    public PerCascade<Matrix4x4> WorldToShadow;
    public PerCascade<Vector4> CascadeSpheres;
    public Vector4 CascadeTexels;
    public Vector4 Shadow;
    public Vector4 Eye;
    public Vector4 Screen;
    public Vector4 ToSun;
    public Vector4 SunColor;
    public Vector4 AmbientSky;
    public Vector4 AmbientEquator;
    public Vector4 AmbientGround;
    public Vector4 FogColor;
    public Vector4 Fog;
    public Vector4 Look;
    public PerLight LightPlaces;
    public PerLight LightColors;
    public PerLight LightCones;

    /// <summary>The scene's light and fog, with neither exposure nor tone mapping.</summary>
    public static FrameUniforms Lit(SceneLighting lighting, Light? sun) =>
        new()
        {
            ToSun = new(sun is null ? Vector3.UnitY : -sun.Owner.Forward, 1),
            SunColor = sun is null ? default : new(sun.Color.Linear.Rgb * sun.Intensity, Math.Clamp(sun.Veil, 0, 1)),
            AmbientSky = lighting.AmbientSky.Linear.Rgba,
            AmbientEquator = lighting.AmbientEquator.Linear.Rgba,
            AmbientGround = lighting.AmbientGround.Linear.Rgba,
            FogColor = new(lighting.FogColor.Linear.Rgb, lighting.Fog ? 1 : 0),
            Fog = FogTerms(lighting),
            Look = new(1, 0, lighting.ReflectionIntensity, 0),
        };

    public void SetView(in Matrix4x4 view, in Matrix4x4 projection)
    {
        View = view;
        // With row vectors this gives z' = 2z - w and leaves x, y and w alone: z = 0 becomes -w,
        // and z = w stays w.
        Projection = projection * ToGlDepth;
        ViewProjection = view * Projection;
        Matrix4x4.Invert(view, out var toWorld);
        Eye = new(toWorld.Translation, Clock.Time);

        // Undoes the projection at view depth 1, where x = (clipX - M31) / M11. With M11 = 2 and
        // M31 = 0, the picture's right edge lies half a unit along the right axis.
        var right = toWorld.X / projection.M11;
        var up = toWorld.Y / projection.M22;
        SetDirections(right, up, toWorld.Z - right * projection.M31 - up * projection.M32);
    }

    /// <summary>Says which way a point of the picture looks: the centre's direction plus so much right and up.</summary>
    public void SetDirections(Vector4 right, Vector4 up, Vector4 centre) =>
        ClipToDirection = Matrix4x4.Create(right, up, Vector4.Zero, centre);

    public void ClearFog()
    {
        FogColor.W = 0;
        Fog = Vector4.UnitW;
    }

    public void SetScreen(int width, int height) => Screen = new(width, height, 1f / width, 1f / height);

    private static Vector4 FogTerms(SceneLighting lighting)
    {
        const float Log2E = 1.442695f;
        float density = MathF.Max(lighting.FogDensity, 0);
        // The lower bound keeps the divisions below finite when start and end coincide or are
        // swapped.
        float depth = MathF.Max(lighting.FogEnd - lighting.FogStart, 0.001f);
        // Linear fog is z * distance + w: from 10 to 60 the terms are -0.02 and 1.2, giving 1 at
        // 10 and 0 at 60. The exponential modes carry Log2E because 2^(x * Log2E) equals e^x.
        return (lighting.Fog ? lighting.FogMode : default) switch
        {
            FogMode.Linear => new(0, 0, -1 / depth, lighting.FogEnd / depth),
            FogMode.Exponential => new(density * Log2E, 0, 0, 1),
            FogMode.ExponentialSquared => new(0, density * density * Log2E, 0, 1),
            _ => Vector4.UnitW,
        };
    }

    [InlineArray(MaxCascades)]
    internal struct PerCascade<T>
    {
        private T m_first;
    }

    [InlineArray(MaxLights)]
    internal struct PerLight
    {
        private Vector4 m_first;
    }
}
