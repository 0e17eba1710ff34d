using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Particles;
using Varnok.Host.Scene;

namespace Varnok.Game.World.Water;

// The spray particles, the underwater overlay that covers the view, and the plain materials a map's water starts with.
public sealed partial class MapWaterFx
{
    private const string ParticleShader = "Qor/Particle";
    private const int DropletTexels = 32;
    private const float OverlayGap = 0.02f;
    private const float OverlaySpare = 1.1f;

    /// <summary>How much of the view the veil tints at its top and at its bottom edge; the fog does the rest, far off.</summary>
    private const float VeilTopAlpha = 0.2f;

    private const float VeilBottomAlpha = 0.5f;

    /// <summary>The veil's colour at its top, as a multiple of the water's; it darkens to a third of that below.</summary>
    private const float VeilGain = 2.2f;

    private const float VeilDarkest = 0.35f;
    private const int VeilTexels = 32;

    private static readonly Color32 SprayStart = new Color(0.9f, 0.95f, 1, 0.75f);
    private static Texture? s_droplet;
    private static Texture? s_veil;

    /// <summary>Soft white drops that fade out at their edge, for spray.</summary>
    public static Material NewSplashMaterial()
    {
        var material = new Material(Fx.CrashFx.FindShader(ParticleShader), "Qor WaterSplash");
        material.SetTexture("_MainTex", s_droplet ??= BuildDroplet());
        return material;
    }

    /// <summary>
    /// A blue-green veil over the view, as seen from under the surface: thin and light towards the top, where the
    /// daylight comes from, and thicker and darker towards the bottom and the edges.
    /// </summary>
    public static Material NewUnderwaterMaterial(Color tint)
    {
        var material = Material.Unlit((tint * VeilGain).WithAlpha(1)).MakeTransparent();
        material.SetTexture("_BaseMap", s_veil ??= BuildVeil());
        material.Name = "Qor UnderwaterOverlay";
        material.SetFloat(ShaderProps.ZTest, (int)DepthTest.Always);
        material.SetFloat(ShaderProps.Cull, (int)FaceCulling.Off);
        material.Queue = RenderQueues.Overlay;
        return material;
    }

    /// <summary>The quad that the overlay of every water effect shares: one unit square facing the camera.</summary>
    public static Mesh OverlayQuad()
    {
        if (s_quad is { IsDestroyed: false })
            return s_quad;
        var quad = new Mesh("UnderwaterOverlayQuad");
        quad.SetPositions([new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0)]);
        quad.SetUvs(0, [new Vector2(0, 0), new(1, 0), new(0, 1), new(1, 1)]);
        var normal = new Vector3(0, 0, -1);
        quad.SetNormals([normal, normal, normal, normal]);
        var tangent = new Vector4(1, 0, 0, -1);
        quad.SetTangents([tangent, tangent, tangent, tangent]);
        quad.SetIndices(0, [0, 3, 1, 3, 0, 2]);
        quad.RecalculateBounds();
        return s_quad = quad;
    }

    private void CreateSplashSystem()
    {
        var holder = new SceneObject("WaterSplashes", Owner);
        m_splash = holder.Add(
            new ParticleEmitter
            {
                Capacity = maxParticles,
                Gravity = 1,
                Shape = ParticleShape.Billboard,
                SizeOverLife = new Curve((0, 0.6f), (1, 1.6f)),
                ColorOverLife = ColorRamp.Fade((0, 0.9f), (0.5f, 0.6f), (1, 0)),
                Material = splashMaterial,
            }
        );
    }

    private void UpdateOverlay(Camera camera)
    {
        if (underwaterMaterial is null)
            return;
        if (m_overlay is null || m_overlay.IsDestroyed || m_overlay.Parent != camera.Owner)
        {
            m_overlay?.Destroy();
            m_overlay = new SceneObject("UnderwaterOverlay", camera.Owner);
            m_overlay.Add(
                new MeshView(OverlayQuad(), underwaterMaterial)
                {
                    CastShadows = ShadowCasting.Off,
                    ReceiveShadows = false,
                }
            );
            m_overlay.SetActive(m_underwater);
        }
        float near = camera.NearClip + OverlayGap;
        float height = 2 * near * MathF.Tan(0.5f * camera.FieldOfView * Scalar.DegToRad) * OverlaySpare;
        m_overlay.LocalPosition = new Vector3(0, 0, near);
        m_overlay.LocalRotation = Quaternion.Identity;
        m_overlay.LocalScale = new Vector3(height * camera.Aspect, height, 1);
    }

    private static Texture BuildVeil()
    {
        var pixels = new Color32[VeilTexels * VeilTexels];
        for (int row = 0; row < VeilTexels; row++)
        {
            // Rows start at the bottom of the view.
            float down = 1 - (row + 0.5f) / VeilTexels;
            for (int column = 0; column < VeilTexels; column++)
            {
                float side = MathF.Abs((column + 0.5f) / VeilTexels * 2 - 1);
                float thick = Scalar.Clamp01(down + 0.5f * side * side);
                float light = 1 - (1 - VeilDarkest) * thick;
                float alpha = VeilTopAlpha + (VeilBottomAlpha - VeilTopAlpha) * thick;
                pixels[row * VeilTexels + column] = new Color(light, light, light, alpha);
            }
        }
        var texture = new Texture("Qor UnderwaterVeil", VeilTexels, VeilTexels) { Wrap = TextureWrap.Clamp };
        texture.SetPixels(pixels);
        return texture;
    }

    private static Texture BuildDroplet()
    {
        var pixels = new Color32[DropletTexels * DropletTexels];
        for (int row = 0; row < DropletTexels; row++)
        {
            for (int column = 0; column < DropletTexels; column++)
            {
                var offset = new Vector2(column + 0.5f, row + 0.5f) / (DropletTexels * 0.5f) - Vector2.One;
                float edge = Scalar.Clamp01(1 - offset.Length());
                pixels[row * DropletTexels + column] = new(255, 255, 255, (byte)(Scalar.Smooth(edge) * 255));
            }
        }
        var texture = new Texture("Qor WaterDroplet", DropletTexels, DropletTexels) { Wrap = TextureWrap.Clamp };
        texture.SetPixels(pixels);
        return texture;
    }
}
