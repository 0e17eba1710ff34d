/*
 * Builds the hub's spark emitter and the material and texture it draws with. The hub's Init calls
 * CreateSparkSystem, which asks SparkMaterial for the material, which in turn asks SparkTexture
 * for the dot; EmitSpark then feeds the emitter. The emitter hangs on the hub's scene object,
 * while material and texture sit in static fields, so a later hub can use them again.
 */
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Particles;
using Varnok.Host.Scene;

namespace Varnok.Game.Fx;

// The spark system: hot streaks that cool from white-yellow to red and fall, drawn over the picture.
public sealed partial class CrashFx
{
    private const int SparkTextureSize = 32;
    private const int SparkQueue = 3010;

    private static Material? s_spark_material;
    private static Texture? s_spark_texture;

    /// <summary>
    /// Alpha holds for the first 60% of a life and then falls to zero, while the size shrinks
    /// steadily to 35%: a spark living 0.5 s starts to fade at 0.3 s.
    /// </summary>
    private static ParticleEmitter CreateSparkSystem(SceneObject hub)
    {
        var sparks = new SceneObject("Sparks", hub).Add(
            new ParticleEmitter
            {
                Capacity = MAX_SPARKS,
                Gravity = 0.9f,
                Drag = 0.6f,
                Shape = ParticleShape.Stretched,
                VelocityScale = 0.03f,
                LengthScale = 1.2f,
                MaxScreenSize = 0.25f,
                ColorOverLife = new ColorRamp(
                    [
                        (0, new Color(1, 0.95f, 0.7f)),
                        (0.4f, new Color(1, 0.5f, 0.08f)),
                        (1, new Color(0.75f, 0.12f, 0.02f)),
                    ],
                    [(0, 1), (0.6f, 1), (1, 0)]
                ),
                SizeOverLife = new Curve((0, 1), (1, 0.35f)),
                CastShadows = ShadowCasting.Off,
                ReceiveShadows = false,
            }
        );
        sparks.Material = SparkMaterial();
        return sparks;
    }

    /// <summary>Made once for the life of the process.</summary>
    private static Material SparkMaterial()
    {
        // A destroyed material fails this test just as null does, and a new one then takes its
        // place.
        if (s_spark_material is { IsDestroyed: false })
            return s_spark_material;

        s_spark_material = new Material(FindShader("Qor/Particle"), "Qor Sparks") { Queue = SparkQueue };
        s_spark_material.SetTexture(ShaderProps.MainTex, SparkTexture());
        s_spark_material.SetFloat("_SrcBlend", 1);
        s_spark_material.SetFloat("_DstBlend", 10);
        s_spark_material.SetFloat("_FogToBlack", 1);
        s_spark_material.SetFloat("_Premultiply", 1);
        s_spark_material.SetFloat("_Intensity", 1.8f);
        return s_spark_material;
    }

    /// <summary>A soft round dot whose white core is premultiplied by its alpha.</summary>
    private static Texture SparkTexture()
    {
        if (s_spark_texture is { IsDestroyed: false })
            return s_spark_texture;

        var texels = new Color32[SparkTextureSize * SparkTextureSize];
        for (int y = 0; y < SparkTextureSize; y++)
        {
            for (int x = 0; x < SparkTextureSize; x++)
            {
                // Texel centres are mapped into -1 to 1: x = 0 gives about -0.97 and x = 31 about
                // 0.97, so the dot is symmetric.
                float u = (x + 0.5f) / SparkTextureSize * 2 - 1;
                float v = (y + 0.5f) / SparkTextureSize * 2 - 1;
                float d = MathF.Sqrt(u * u + v * v);
                float c = Math.Clamp(1 - d, 0, 1);
                // Smoothstep, flat at the centre and at the rim. Corners have d above 1, so c
                // clamps to 0 and they stay clear.
                float a = c * c * (3 - 2 * c);
                // The core is full white out to d of about 0.34 and drops to 0.75 by about 0.45.
                // At d = 0.5, a is 0.5, giving alpha 127 and grey 95.
                float w = MathF.Min(1, 0.75f + Math.Clamp(1 - 2.2f * d, 0, 1));
                byte grey = (byte)(255 * w * a);
                texels[y * SparkTextureSize + x] = new Color32(grey, grey, grey, (byte)(255 * a));
            }
        }

        s_spark_texture = new Texture("Qor Spark", SparkTextureSize, SparkTextureSize, linear: true)
        {
            Wrap = TextureWrap.Clamp,
            Filter = TextureFilter.Bilinear,
        };
        s_spark_texture.SetPixels(texels);
        return s_spark_texture;
    }
}
