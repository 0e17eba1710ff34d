/*
 * Builds what the driving effects are drawn and heard with: textures computed texel by texel,
 * materials that bind them, synthesised and packaged sound clips, and the particle emitters.
 * Textures and materials sit in static fields shared by successive hubs, and their accessors
 * rebuild one that is missing or destroyed. The Create methods make an emitter under the hub's own
 * scene object and give it a shared material, so emitters go with the hub while the assets stay.
 * PlayPop picks a recorded pop if there is one and a synthesised one otherwise. The texture
 * generators use fixed seeds, so a rebuilt texture has the same pixels.
 */
using System.Numerics;
using Varnok.Game.Audio;
using Varnok.Host.Assets;
using Varnok.Host.Audio;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Particles;
using Varnok.Host.Scene;

namespace Varnok.Game.Fx;

// The driving effects' particle systems, and the textures, materials and pop sounds they are drawn and heard with.
// Assets are made once, on first use, and kept for the life of the process.
public sealed partial class VehicleFx
{
    private const int PopRate = 44100;
    private const int PopSeed = 23;

    /// <summary>
    /// These outlive any single hub. A cached texture or material can still have been destroyed
    /// from elsewhere, so its accessor tests IsDestroyed as well as null before handing it out.
    /// </summary>
    private static Texture? s_skid_tex;
    private static Texture? s_puff_tex;
    private static Texture? s_flame_tex;
    private static Texture? s_mist_tex;
    private static Texture? s_drop_tex;
    private static Material? s_skid_mat;
    private static Material? s_smoke_mat;
    private static Material? s_flame_mat;
    private static Material? s_spray_mat;
    private static Material? s_drop_mat;
    private static SoundClip[]? s_pop_clips;
    private static SoundClip[]? s_pops_small;
    private static SoundClip[]? s_pops_big;
    private static SoundClip[]? s_key_clips;

    /// <summary>
    /// The texture argument is evaluated on each call, also when the material is already cached, so
    /// it relies on SkidTexture returning its cached texture quickly. The queue numbers of the five
    /// materials put skid marks lowest, then smoke, spray, drops and flames.
    /// </summary>
    internal static Material SkidMaterial() => ParticleMaterial(ref s_skid_mat, "Qor SkidMarks", SkidTexture(), 2910);

    internal static Material SmokeMaterial() =>
        ParticleMaterial(ref s_smoke_mat, "Qor ExhaustSmoke", PuffTexture(), 3002);

    internal static Material SprayMaterial() => ParticleMaterial(ref s_spray_mat, "Qor TyreSpray", MistTexture(), 3003);

    internal static Material DropMaterial() => ParticleMaterial(ref s_drop_mat, "Qor TyreDrops", DropTexture(), 3004);

    /// <summary>Additive-looking fire: source factor one, premultiplied, fogged to black, 2.2 times as bright.</summary>
    internal static Material FlameMaterial()
    {
        if (s_flame_mat is { IsDestroyed: false })
            return s_flame_mat;
        // Built apart from ParticleMaterial because the blend, fog, premultiply and intensity
        // settings differ; both set the same five floats, so a new shader setting belongs in both
        // places.
        s_flame_mat = new Material(CrashFx.FindShader("Qor/Particle"), "Qor BackfireFlames") { Queue = 3012 };
        s_flame_mat.SetTexture(ShaderProps.MainTex, FlameTexture());
        s_flame_mat.SetFloat("_SrcBlend", 1);
        s_flame_mat.SetFloat("_DstBlend", 10);
        s_flame_mat.SetFloat("_FogToBlack", 1);
        s_flame_mat.SetFloat("_Premultiply", 1);
        s_flame_mat.SetFloat("_Intensity", 2.2f);
        return s_flame_mat;
    }

    /// <summary>
    /// The cache slot comes in by reference, so the new material lands in the caller's static field
    /// and the next call returns it from there.
    /// </summary>
    private static Material ParticleMaterial(ref Material? cached, string name, Texture texture, int queue)
    {
        if (cached is { IsDestroyed: false })
            return cached;
        cached = new Material(CrashFx.FindShader("Qor/Particle"), name) { Queue = queue };
        cached.SetTexture(ShaderProps.MainTex, texture);
        cached.SetFloat("_SrcBlend", 5);
        cached.SetFloat("_DstBlend", 10);
        cached.SetFloat("_FogToBlack", 0);
        cached.SetFloat("_Premultiply", 0);
        cached.SetFloat("_Intensity", 1);
        return cached;
    }

    /// <summary>
    /// An S-curve with flat ends, valid for 0 to 1 and not clamped: an input of 2 would give -4.
    /// Callers therefore pass a saturated value or the fraction within a cell.
    /// </summary>
    private static float Smooth(float t) => t * t * (3 - 2 * t);

    private static float Sat(float x) => Math.Clamp(x, 0, 1);

    /// <summary>
    /// Truncates, so 0.5 becomes 127 and only a full 1 reaches 255. The input must already lie in 0
    /// to 1, which is why callers saturate first where a product could exceed it.
    /// </summary>
    private static byte Byte(float x) => (byte)(x * 255);

    /// <summary>A tread strip: two grooves, soft edges and a grain that changes row by row; u across, v along.</summary>
    internal static Texture SkidTexture()
    {
        if (s_skid_tex is { IsDestroyed: false })
            return s_skid_tex;
        const int w = 32;
        const int h = 64;
        var random = new Random(7);
        // The row grains are drawn before the texel grains from the same generator; merging the
        // two loops would change the pattern.
        var rows = new float[h];
        for (int j = 0; j < h; j++)
            rows[j] = 0.82f + 0.18f * random.NextSingle();
        var pixels = new Color32[w * h];
        for (int j = 0; j < h; j++)
        {
            for (int k = 0; k < w; k++)
            {
                float a = (k + 0.5f) / w;
                // Each groove is a bell curve centred a third of the way in from its side, taking
                // up to 35 percent off the opacity. Column 10 lies at a = 0.328, almost on the
                // first groove, and keeps about 0.65.
                float g1 = MathF.Exp(-Square((a - 0.33f) / 0.035f));
                float g2 = MathF.Exp(-Square((a - 0.67f) / 0.035f));
                // The outer 12 percent on each side fades out: the outermost column, at a =
                // 0.0156, keeps about 5 percent, so the strip has no hard border.
                float edge = Smooth(Sat(MathF.Min(a, 1 - a) / 0.12f));
                float value = (1 - 0.35f * g1 - 0.35f * g2) * edge * (0.85f + 0.15f * random.NextSingle()) * rows[j];
                pixels[j * w + k] = new Color32(255, 255, 255, Byte(Sat(value)));
            }
        }
        // Repeats along v, because a trail's texture coordinate may run past 1, and clamps across
        // u, so that filtering does not blend one side of the strip into the other.
        return s_skid_tex = MakeTexture("Qor SkidMark", w, h, pixels, TextureWrap.Clamp, TextureWrap.Repeat);
    }

    /// <summary>A soft puff of seven overlapping blobs.</summary>
    internal static Texture PuffTexture()
    {
        if (s_puff_tex is { IsDestroyed: false })
            return s_puff_tex;
        const int size = 64;
        var random = new Random(11);
        // Centres lie within 0.45 of the middle on either axis and radii run from 0.3 to 0.55, in
        // the same -1 to 1 coordinates as u and v below.
        var blobs = new (float x, float y, float r)[7];
        for (int b = 0; b < blobs.Length; b++)
        {
            float x = 0.9f * random.NextSingle() - 0.45f;
            float y = 0.9f * random.NextSingle() - 0.45f;
            float r = 0.3f + 0.25f * random.NextSingle();
            blobs[b] = (x, y, r);
        }
        var pixels = new Color32[size * size];
        for (int i = 0; i < size; i++)
        {
            for (int j = 0; j < size; j++)
            {
                float v = (i + 0.5f) / size * 2 - 1;
                float u = (j + 0.5f) / size * 2 - 1;
                // Falls to 0 at distance 1 and stays 0 in the corners, so the square quad does not
                // show. At the centre, opacity is about 0.69 where no blob reaches and is clipped
                // to 1 at the heart of a blob.
                float disc = Sat(1 - MathF.Sqrt(u * u + v * v));
                float blob = 0;
                foreach (var (x, y, r) in blobs)
                    blob = MathF.Max(blob, Sat(1 - Vector2.Distance(new(u, v), new(x, y)) / r));
                byte grey = Byte(0.86f + 0.14f * blob);
                pixels[i * size + j] = new Color32(
                    grey,
                    grey,
                    grey,
                    Byte(Sat(disc * disc * (0.55f + 0.45f * blob) * 1.25f))
                );
            }
        }
        return s_puff_tex = MakeTexture("Qor SmokePuff", size, size, pixels, TextureWrap.Clamp, TextureWrap.Clamp);
    }

    /// <summary>A flame tongue, narrower across than along, with a hot core.</summary>
    internal static Texture FlameTexture()
    {
        if (s_flame_tex is { IsDestroyed: false })
            return s_flame_tex;
        const int size = 32;
        var pixels = new Color32[size * size];
        for (int i = 0; i < size; i++)
        {
            for (int j = 0; j < size; j++)
            {
                float v = (i + 0.5f) / size * 2 - 1;
                float u = (j + 0.5f) / size * 2 - 1;
                // Weighting u by 1.6 makes the shape end at about 0.79 across, while along v it
                // reaches the full 1.
                float r = MathF.Sqrt(v * v + 1.6f * u * u);
                float shape = Smooth(Sat(1 - r));
                // Colour and opacity are stored separately, as premultiplied blending needs.
                // Within r = 0.35 the grey is at least as large as the alpha, giving the bright
                // core; at r = 0.5 grey is 0.35 against an alpha of 0.5, so the rim is dimmer.
                byte grey = Byte(Sat((Sat(1 - 2 * r) + 0.7f) * shape));
                pixels[i * size + j] = new Color32(grey, grey, grey, Byte(shape));
            }
        }
        return s_flame_tex = MakeTexture("Qor Flame", size, size, pixels, TextureWrap.Clamp, TextureWrap.Clamp);
    }

    /// <summary>Three octaves of value noise inside a soft disc.</summary>
    internal static Texture MistTexture()
    {
        if (s_mist_tex is { IsDestroyed: false })
            return s_mist_tex;
        const int size = 64;
        var random = new Random(77);
        var sum = new float[size * size];
        float amplitude = 1;
        // Each pass doubles the cell count and weighs 0.55 of the one before, adding finer but
        // fainter detail to the sum.
        foreach (int cells in (ReadOnlySpan<int>)[4, 8, 16])
        {
            // One extra row and column, because interpolation reads the corner after the cell:
            // with 16 cells the last texel falls in cell 15 and needs corner 16.
            var lattice = new float[cells + 1, cells + 1];
            for (int y = 0; y <= cells; y++)
            {
                for (int x = 0; x <= cells; x++)
                    lattice[y, x] = random.NextSingle();
            }
            for (int j = 0; j < size; j++)
            {
                for (int k = 0; k < size; k++)
                {
                    float fy = (j + 0.5f) / size * cells;
                    float fx = (k + 0.5f) / size * cells;
                    int iy = (int)fy;
                    int ix = (int)fx;
                    float ty = Smooth(fy - iy);
                    float tx = Smooth(fx - ix);
                    float top = float.Lerp(lattice[iy, ix], lattice[iy, ix + 1], tx);
                    float bottom = float.Lerp(lattice[iy + 1, ix], lattice[iy + 1, ix + 1], tx);
                    sum[j * size + k] += amplitude * float.Lerp(top, bottom, ty);
                }
            }
            amplitude *= 0.55f;
        }

        var pixels = new Color32[size * size];
        for (int i = 0; i < size; i++)
        {
            for (int j = 0; j < size; j++)
            {
                // Dividing by 1.8525, the sum of the weights 1, 0.55 and 0.3025, brings the noise
                // back to 0 to 1. The rest raises the contrast: 0.3 and below become 0, 0.75 and
                // above become 1. Changing the octaves or their falloff means changing this
                // divisor.
                float n = (sum[i * size + j] / 1.8525f - 0.3f) / 0.45f;
                float v = (i + 0.5f) / size * 2 - 1;
                float u = (j + 0.5f) / size * 2 - 1;
                float disc = Sat(1 - MathF.Sqrt(u * u + v * v));
                pixels[i * size + j] = new Color32(255, 255, 255, Byte(Sat(Smooth(disc) * (0.25f + 0.75f * Sat(n)))));
            }
        }
        return s_mist_tex = MakeTexture("Qor SprayMist", size, size, pixels, TextureWrap.Clamp, TextureWrap.Clamp);
    }

    /// <summary>A thin falling streak, 8 across and 32 along.</summary>
    internal static Texture DropTexture()
    {
        if (s_drop_tex is { IsDestroyed: false })
            return s_drop_tex;
        const int w = 8;
        const int h = 32;
        var pixels = new Color32[w * h];
        for (int i = 0; i < h; i++)
        {
            float a = (i + 0.5f) / h;
            // Opacity climbs steadily over the first half, holds to 85 percent of the length, then
            // drops to nothing, so the streak has a long tail and a short head.
            float along = Sat(2 * a) * Sat((1 - a) / 0.15f);
            for (int j = 0; j < w; j++)
            {
                float c = MathF.Abs((j + 0.5f) / w * 2 - 1);
                // Bell-shaped across: the outermost columns, at c = 0.875, keep about 3 percent.
                float across = MathF.Exp(-c * c / 0.22f);
                pixels[i * w + j] = new Color32(255, 255, 255, Byte(Sat(along * across)));
            }
        }
        // Created directly rather than through MakeTexture, which has no way to ask for a single
        // mip level.
        s_drop_tex = new Texture("Qor SprayDrop", w, h, mipCount: 1)
        {
            Wrap = TextureWrap.Clamp,
            Filter = TextureFilter.Bilinear,
        };
        s_drop_tex.SetPixels(pixels);
        return s_drop_tex;
    }

    private static Texture MakeTexture(string name, int w, int h, Color32[] pixels, TextureWrap u, TextureWrap v)
    {
        var texture = new Texture(name, w, h)
        {
            WrapU = u,
            WrapV = v,
            Filter = TextureFilter.Bilinear,
        };
        texture.SetPixels(pixels);
        return texture;
    }

    private static float Square(float x) => x * x;

    /// <summary>Three short thumps with a crackle, at 44.1 kHz; they stand in when no recorded pops are packaged.</summary>
    internal static SoundClip[] PopClips()
    {
        if (s_pop_clips is not null)
            return s_pop_clips;
        var random = new Random(PopSeed);
        s_pop_clips = new SoundClip[3];
        for (int a = 0; a < 3; a++)
        {
            // The clips last about 0.10, 0.13 and 0.16 seconds; the later ones are also higher in
            // tone, at 70, 95 and 120 Hz.
            int n = (int)((0.1f + 0.03f * a) * PopRate);
            var samples = new float[n];
            float s = 0;
            for (int i = 0; i < n; i++)
            {
                float r = random.NextSingle();
                // A one-pole low-pass over white noise: s moves a fraction of the way towards each
                // new random value. The fraction grows from 0.18 to 0.34 over the three clips, so
                // the crackle gets sharper.
                s += (0.18f + 0.08f * a) * (2 * r - 1 - s);
                float t = (float)i / PopRate;
                float tone = 0.9f * MathF.Sin(2 * MathF.PI * (70 + 25 * a) * t) * MathF.Exp(-28 * t);
                float crackle = 1.6f * s * MathF.Exp(-55 * t);
                // Fades in over the first 24 samples, about half a millisecond, so that the
                // crackle does not start with a click.
                float attack = Sat(i / 24f);
                samples[i] = Math.Clamp(attack * (tone + crackle), -1, 1) * 0.9f;
            }
            s_pop_clips[a] = new SoundClip("Qor Backfire" + a, samples, PopRate);
        }
        return s_pop_clips;
    }

    /// <summary>The packaged pops of a size; the small ones serve for big pops too when there are no big ones.</summary>
    private static SoundClip[] RecordedPops(bool big)
    {
        // The small array's null test stands for both sets, so they must be loaded together. Empty
        // results are kept too, and the package is not searched again. The returned array can be
        // empty, which PlayPop has to handle.
        if (s_pops_small is null)
        {
            s_pops_small = [.. Packaged.LoadAll<SoundClip>("CrashSounds/BackfireSmall")];
            s_pops_big = [.. Packaged.LoadAll<SoundClip>("CrashSounds/BackfireBig")];
        }
        return big && s_pops_big!.Length > 0 ? s_pops_big : s_pops_small;
    }

    private static SoundClip[] KeyClips() =>
        s_key_clips ??= [.. Packaged.LoadAll<SoundClip>("CrashSounds/IgnitionKey")];

    private static void PlayPop(bool big, Vector3 position)
    {
        SoundClip[] pops = RecordedPops(big);
        if (pops.Length == 0)
            pops = PopClips();
        // Slow motion lowers the pitch along with the effects. The floor of a quarter keeps it
        // above zero when the time scale is 0, as it is during a pause.
        float pitch = Dice.Range(0.92f, 1.08f) * MathF.Max(EffectsTimeScale(), 0.25f);
        // Indexing with this draw needs the integer form of Dice.Range to leave out its upper
        // bound; the fallback above ensures the array is not empty.
        CrashAudio.Get().PlayClip(pops[Dice.Range(0, pops.Length)], position, big ? 0.9f : 0.6f, pitch);
    }

    /// <summary>
    /// The starting speed is taken from m_sim_speed because FollowTimeScale touches emitters only
    /// when the scale changes. This matters most for spray and drops, which may be created in the
    /// middle of slow motion.
    /// </summary>
    private ParticleEmitter CreateSmokeSystem()
    {
        var smoke = new SceneObject("ExhaustSmoke", Owner).Add(
            new ParticleEmitter
            {
                Capacity = MAX_SMOKE,
                Gravity = -0.035f,
                Drag = 2.2f,
                ColorOverLife = ColorRamp.Fade((0, 0), (0.08f, 1), (0.45f, 0.55f), (1, 0)),
                SizeOverLife = new Curve((0, 0.35f), (0.3f, 1.4f), (1, 3.2f)),
                Shape = ParticleShape.Billboard,
                MaxScreenSize = 0.6f,
                Speed = MathF.Max(m_sim_speed, MinSystemSpeed),
            }
        );
        smoke.Material = SmokeMaterial();
        return smoke;
    }

    private ParticleEmitter CreateFlameSystem()
    {
        var flames = new SceneObject("BackfireFlames", Owner).Add(
            new ParticleEmitter
            {
                Capacity = MAX_FLAMES,
                Drag = 4,
                DragScalesWithSize = true,
                ColorOverLife = new ColorRamp(
                    [
                        (0, new Color(0.75f, 0.85f, 1)),
                        (0.2f, new Color(1, 0.85f, 0.45f)),
                        (0.6f, new Color(1, 0.45f, 0.08f)),
                        (1, new Color(0.6f, 0.1f, 0.02f)),
                    ],
                    [(0, 1), (0.5f, 0.9f), (1, 0)]
                ),
                SizeOverLife = new Curve((0, 0.6f), (0.35f, 1), (1, 0.5f)),
                Shape = ParticleShape.Stretched,
                VelocityScale = 0.035f,
                LengthScale = 1.6f,
                MaxScreenSize = 0.3f,
                Speed = MathF.Max(m_sim_speed, MinSystemSpeed),
            }
        );
        flames.Material = FlameMaterial();
        return flames;
    }

    /// <summary>Spray and drops: a stretched system when given a velocity scale, half the particles mirrored.</summary>
    private ParticleEmitter CreateSpraySystem(
        string name,
        int max,
        float gravity,
        float drag,
        float velocityScale,
        float s0,
        float s1,
        Material material
    )
    {
        // A velocity scale of 0 selects camera-facing billboards, as for spray; drops pass 0.032
        // and are stretched. The middle size key lies 60 percent of the way from s0 to s1: spray,
        // going from 0.5 to 2.6, has 1.76 there.
        bool stretched = velocityScale > 0;
        var system = new SceneObject(name, Owner).Add(
            new ParticleEmitter
            {
                Capacity = max,
                Gravity = gravity,
                Drag = drag,
                ColorOverLife = ColorRamp.Fade((0, 0), (0.15f, 1), (0.5f, 0.55f), (1, 0)),
                SizeOverLife = new Curve((0, s0), (0.4f, s0 + 0.6f * (s1 - s0)), (1, s1)),
                Shape = stretched ? ParticleShape.Stretched : ParticleShape.Billboard,
                VelocityScale = velocityScale,
                MaxScreenSize = stretched ? 0.7f : 0.45f,
                MirroredShare = 0.5f,
                Speed = MathF.Max(m_sim_speed, MinSystemSpeed),
            }
        );
        system.Material = material;
        return system;
    }
}
