/*
 * Builds what the rain draws with and moves the veil that stands in for distant drops. Setup calls
 * the texture, material and emitter factories once, then CreateVeil, which needs the rain colour
 * to be set because it is baked into the mesh. From then on UpdateVeil runs from OnLateUpdate: it
 * centres the cylinders on the camera, leans them along the rain's relative motion and scrolls
 * their texture. The number of layers comes from ApplyTier, and the flash factor from SetFlash.
 * The textures are computed from fixed random seeds, so they come out alike on each run.
 */
using System.Numerics;
using Varnok.Game.Fx;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Particles;
using Varnok.Host.Scene;

namespace Varnok.Game.World.Weather;

// The rain's particle systems and textures, and the veil: two tilted open cylinders of scrolling streaks.
public sealed partial class WeatherRain
{
    /// <summary>
    /// Sides of the cylinder. A ring has one vertex more than this, because the seam needs u = 0
    /// and u = 1 at the same place.
    /// </summary>
    public const int VEIL_SEG = 28;
    public const int VEIL_MAX = 2;

    /// <summary>
    /// The five k_Veil arrays are indexed by layer, 0 being the inner cylinder and 1 the outer, and
    /// need VEIL_MAX entries each.
    /// </summary>
    public static readonly float[] k_VeilRadius = [4.5f, 11];
    public static readonly float[] k_VeilHalf = [9, 16];
    public static readonly float[] k_VeilAround = [26, 34];
    /// <summary>
    /// Height covered by one repeat of the texture. Both the tiling and the scroll divide by it,
    /// which makes the streaks pass at the rain's real speed.
    /// </summary>
    public static readonly float[] k_VeilMetres = [2.2f, 3.8f];
    public static readonly float[] k_VeilGain = [0.2f, 0.14f];

    private static readonly PropertyId ZTestId = new("_ZTest");
    /// <summary>
    /// Four rings make three bands: the middle one is fully opaque, and the outer two fade to
    /// nothing, so no hard rim shows.
    /// </summary>
    private static readonly float[] RingHeights = [-1, -0.6f, 0.6f, 1];
    private static readonly float[] RingAlphas = [0, 1, 1, 0];

    private Mesh? m_veil_mesh;
    private Texture? m_veil_tex;
    private readonly SceneObject?[] m_veil_tr = new SceneObject?[VEIL_MAX];
    private readonly MeshView?[] m_veil_r = new MeshView?[VEIL_MAX];
    private readonly Material?[] m_veil_mat = new Material?[VEIL_MAX];
    /// <summary>
    /// Texture phase of each layer in repeats, kept within 0..1. The layers start half a repeat
    /// apart.
    /// </summary>
    private readonly float[] m_veil_scroll = [0, 0.5f];
    private int m_veil_layers;
    /// <summary>
    /// Unit vector pointing to where the rain seems to come from, smoothed over time by UpdateVeil.
    /// </summary>
    private Vector3 m_axis = Vector3.UnitY;
    /// <summary>
    /// The depth test last written to the materials; -1 stands for none yet, so the first update
    /// writes it.
    /// </summary>
    private int m_veil_ztest = -1;

    public int VeilLayers => m_veil_layers;
    public Vector3 VeilAxis => m_axis;

    /// <summary>
    /// Additive materials add their light to the picture, so they use One as the destination factor
    /// and set "_FogToBlack"; the others blend over the picture by alpha.
    /// </summary>
    private static Material MakeMaterial(string name, Texture texture, int queue, bool additive)
    {
        var material = new Material(CrashFx.FindShader("Qor/Particle"), name);
        material.SetTexture(ShaderProps.MainTex, texture);
        material.SetFloat(ShaderProps.SrcBlend, (int)BlendFactor.SrcAlpha);
        material.SetFloat(ShaderProps.DstBlend, (int)(additive ? BlendFactor.One : BlendFactor.OneMinusSrcAlpha));
        material.SetFloat("_FogToBlack", additive ? 1 : 0);
        material.SetFloat("_Premultiply", 0);
        material.SetFloat(IntensityId, 1);
        material.Queue = queue;
        return material;
    }

    /// <summary>
    /// The capacity of 16 only lasts until ApplyTier sets the real one. With followsCamera the
    /// particle positions are relative to the owner, which OnLateUpdate places at the eye;
    /// otherwise they are world positions.
    /// </summary>
    private ParticleEmitter NewSystem(string name, ColorRamp colors, bool followsCamera)
    {
        var system = new SceneObject(name, Owner).Add(
            new ParticleEmitter
            {
                Capacity = 16,
                FollowsOwner = followsCamera,
                ColorOverLife = colors,
            }
        );
        system.Clear();
        return system;
    }

    /// <summary>
    /// The ramp fades a streak in over the first 20% of its life and out over the last 30%.
    /// EmitStreaks relies on this to have a drop fully visible when it crosses its chosen point.
    /// </summary>
    private ParticleEmitter CreateStreaks()
    {
        var streaks = NewSystem("Rain", ColorRamp.Fade((0, 0), (0.2f, 1), (0.7f, 1), (1, 0)), followsCamera: true);
        streaks.Shape = ParticleShape.Stretched;
        streaks.VelocityScale = 0.03f;
        streaks.LengthScale = 1;
        streaks.MaxScreenSize = 0.5f;
        streaks.Material = m_mat;
        return streaks;
    }

    /// <summary>
    /// Growth is quick and then slows: 80% of it is done at half-life. For the rings, 0.3 to 1
    /// passes through 0.3 + 0.8 * 0.7 = 0.86.
    /// </summary>
    private ParticleEmitter CreateSplash(
        string name,
        ParticleShape shape,
        Material material,
        float size0,
        float size1,
        float alpha0
    )
    {
        var splash = NewSystem(name, ColorRamp.Fade((0, alpha0), (0.2f, 1), (1, 0)), followsCamera: false);
        splash.SizeOverLife = new Curve((0, size0), (0.5f, size0 + 0.8f * (size1 - size0)), (1, size1));
        splash.Shape = shape;
        splash.MaxScreenSize = 0.5f;
        splash.Material = material;
        return splash;
    }

    /// <summary>
    /// The layers share one mesh and one texture but need a material each, since tiling, offset and
    /// intensity differ. The views start disabled, and UpdateVeil turns on as many as the tier
    /// allows.
    /// </summary>
    private void CreateVeil()
    {
        m_veil_tex = VeilTexture();
        m_veil_mesh = VeilMesh(m_color);
        for (int layer = 0; layer < VEIL_MAX; layer++)
        {
            var material = MakeMaterial("Qor RainVeil" + layer, m_veil_tex, 3005 - layer, additive: true);
            var holder = new SceneObject("RainVeil" + layer, Owner);
            var view = holder.Add(
                new MeshView(m_veil_mesh, material) { CastShadows = ShadowCasting.Off, ReceiveShadows = false }
            );
            view.Enabled = false;
            (m_veil_tr[layer], m_veil_r[layer], m_veil_mat[layer]) = (holder, view, material);
        }
    }

    /// <summary>A unit open cylinder from -1 to 1 in height, faded out at both rims.</summary>
    public static Mesh VeilMesh(Color color)
    {
        const int Ring = VEIL_SEG + 1;
        var positions = new Vector3[4 * Ring];
        var uvs = new Vector2[4 * Ring];
        var colors = new Color32[4 * Ring];
        // The colour is stored per vertex in linear form, so a later change of m_color would not
        // reach an existing mesh.
        var linear = color.Linear;
        for (int r = 0; r < 4; r++)
        {
            for (int j = 0; j < Ring; j++)
            {
                float angle = 2 * MathF.PI * j / VEIL_SEG;
                int index = r * Ring + j;
                positions[index] = new(MathF.Cos(angle), RingHeights[r], MathF.Sin(angle));
                uvs[index] = new(j / (float)VEIL_SEG, 0.5f * RingHeights[r] + 0.5f);
                colors[index] = new Color(linear.R, linear.G, linear.B, RingAlphas[r]);
            }
        }
        // Three bands of 28 quads, two triangles each, make 504 indices over 4 * 29 = 116
        // vertices.
        var indices = new int[3 * 2 * 3 * VEIL_SEG];
        int next = 0;
        for (int band = 0; band < 3; band++)
        {
            for (int j = 0; j < VEIL_SEG; j++)
            {
                int a = Ring * band + j;
                int c = a + Ring;
                (indices[next], indices[next + 1], indices[next + 2]) = (a, c, a + 1);
                (indices[next + 3], indices[next + 4], indices[next + 5]) = (a + 1, c, c + 1);
                next += 6;
            }
        }
        var mesh = new Mesh("Qor RainVeil");
        mesh.SetPositions(positions, updateBounds: false);
        mesh.SetUvs(0, uvs);
        mesh.SetColors(colors);
        mesh.SetIndices(0, indices);
        mesh.Bounds = new Bounds(Vector3.Zero, Vector3.One);
        return mesh;
    }

    /// <summary>
    /// Also called with sdt = 0 while paused: the veil then still follows the camera, but its lean
    /// and scroll stand still. The inside flag says that the view is from within a vehicle.
    /// </summary>
    private void UpdateVeil(Vector3 eye, Vector3 rel, float sdt, float gain, bool inside)
    {
        if (!EngineFixes.weather_rain_veil)
        {
            HideVeil();
            return;
        }
        ShowVeil(m_veil_layers);
        if (m_veil_layers == 0)
            return;

        // Inside a vehicle the depth test lets nearer surfaces such as the cabin cover the veil;
        // outside, it is drawn over whatever is there.
        int ztest = inside ? (int)DepthTest.LessOrEqual : (int)DepthTest.Always;
        if (ztest != m_veil_ztest)
        {
            m_veil_ztest = ztest;
            foreach (var material in m_veil_mat)
                material?.SetFloat(ZTestId, ztest);
        }

        // The axis points against the rain's relative motion. Below 0.01 the direction is
        // meaningless and the division could fail, so straight up is used.
        float speed = rel.Length();
        var target = speed > 0.01f ? -rel / speed : Vector3.UnitY;
        float flat = MathF.Sqrt(target.X * target.X + target.Z * target.Z);
        // Limits the lean to about 80 degrees from vertical. A target of (1, 0, 0) becomes (1,
        // 0.18, 0) normalised, about (0.984, 0.177, 0).
        if (target.Y < 0.18f * flat)
            target = Vector3.Normalize(new Vector3(target.X, 0.18f * flat, target.Z));
        // Exponential easing, so the pace does not depend on the frame rate: a step of 0.1 s
        // covers 1 - e^-0.4, about 33% of the angle.
        if (sdt > 0)
            m_axis = Vector3.Normalize(Slerp(m_axis, target, 1 - MathF.Exp(-4 * sdt)));
        var rotation = FromTo(Vector3.UnitY, m_axis);
        var preset = m_weather?.Preset ?? default;
        float alpha = Scalar.Clamp(EngineFixes.weather_rain_alpha, 0, 4);
        for (int i = 0; i < m_veil_layers; i++)
        {
            var holder = m_veil_tr[i]!;
            holder.Position = eye;
            holder.Rotation = rotation;
            // A leaning cylinder must be longer to fill the view, and 1 - Y² is the squared sine
            // of the lean. The outer layer has a half height of 16 when upright and 16 + 99 * 0.75
            // = 90.25 at Y = 0.5.
            float height = k_VeilHalf[i] + 9 * k_VeilRadius[i] * (1 - m_axis.Y * m_axis.Y);
            holder.LocalScale = new Vector3(k_VeilRadius[i], height, k_VeilRadius[i]);
            // Distance fallen divided by metres per repeat. At speed 11 and a step of 0.1 the
            // inner layer moves 0.5 repeats. Dropping the whole part is invisible on a repeating
            // texture and keeps the number small and exact.
            float scroll = m_veil_scroll[i] + speed / k_VeilMetres[i] * sdt;
            m_veil_scroll[i] = Scalar.Clamp01(scroll - MathF.Floor(scroll));
            var material = m_veil_mat[i]!;
            // The mesh runs from -1 to 1, so its full height is 2 * height. Tiling by it keeps
            // streaks the same length when the cylinder stretches.
            material.SetTextureScale(ShaderProps.MainTex, new Vector2(k_VeilAround[i], 2 * height / k_VeilMetres[i]));
            material.SetTextureOffset(ShaderProps.MainTex, new Vector2(0.37f * i, m_veil_scroll[i]));
            // Light rain counts as at least 0.4, so the veil does not vanish. A rain of 1.6 with
            // the other factors at 1 gives the inner layer 1.6 * 0.2 = 0.32.
            float intensity = m_flash_k * Scalar.Clamp(preset.rain, 0.4f, 1.7f) * alpha * k_VeilGain[i] * gain;
            material.SetFloat(IntensityId, intensity);
        }
    }

    /// <summary>
    /// Shows the layers with an index below the given count and hides the rest. The comparison i
    /// &lt; layers binds tighter than !=, so Enabled is only written when it changes.
    /// </summary>
    private void ShowVeil(int layers)
    {
        for (int i = 0; i < VEIL_MAX; i++)
        {
            if (m_veil_r[i] is { } view && view.Enabled != i < layers)
                view.Enabled = i < layers;
        }
    }

    private void HideVeil() => ShowVeil(0);

    /// <summary>
    /// Null checks let this run even if Setup was never called.
    /// </summary>
    private void DestroyVeil()
    {
        foreach (var material in m_veil_mat)
            material?.Destroy();
        m_veil_tex?.Destroy();
        m_veil_mesh?.Destroy();
    }

    /// <summary>
    /// Turns at constant angular speed between unit vectors. The dot product is clamped because
    /// rounding can push it past 1, where Acos returns NaN; for tiny angles Lerp avoids dividing by
    /// a sine of almost zero.
    /// </summary>
    private static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        float dot = Scalar.Clamp(Vector3.Dot(from, to), -1, 1);
        float angle = MathF.Acos(dot);
        if (angle < 0.0001f)
            return Vector3.Lerp(from, to, t);
        float sine = MathF.Sin(angle);
        return (MathF.Sin((1 - t) * angle) * from + MathF.Sin(t * angle) * to) / sine;
    }

    /// <summary>The shortest rotation that turns one unit vector into another.</summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        // The cross product with 1 + dot as its fourth part, normalised, is the half-angle
        // quaternion. For opposite vectors all four parts approach zero, so a half turn about X is
        // returned, which suits the UnitY that UpdateVeil passes.
        var axis = Vector3.Cross(from, to);
        float dot = Vector3.Dot(from, to);
        if (dot < -0.99999f)
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.Normalize(new Quaternion(axis, 1 + dot));
    }

    private static Texture StreakTexture()
    {
        const int Width = 16;
        const int Height = 128;
        var random = new Random(5);
        var flicker = new float[Height];
        float s = 0;
        for (int j = 0; j < Height; j++)
        {
            // A decaying random walk that makes neighbouring rows alike. A step adds at most 0.09
            // and 90% is kept, so s stays within ±0.9 and the flicker above 0.
            s = 0.9f * s + 0.18f * ((float)random.NextDouble() - 0.5f);
            flicker[j] = 1 + s;
        }
        var pixels = new Color32[Width * Height];
        for (int j = 0; j < Height; j++)
        {
            float a = (j + 0.5f) / Height;
            // Fades over the first 40% and last 30% of the length, then smooths the ramp so that
            // it starts and ends without a kink.
            float b = Scalar.Clamp01(a / 0.4f) * Scalar.Clamp01((1 - a) / 0.3f);
            b = b * b * (3 - 2 * b);
            for (int k = 0; k < Width; k++)
            {
                // Distance from the streak's middle, 0 at the centre and 1 at the border. A narrow
                // core of 65% and a wider glow of 35% are added.
                float c = MathF.Abs(2 * (k + 0.5f) / Width - 1);
                float alpha = b * (0.65f * MathF.Exp(-c * c / 0.2f) + 0.35f * MathF.Exp(-c * c / 0.6f)) * flicker[j];
                pixels[j * Width + k] = White(alpha);
            }
        }
        return Finish(new Texture("Qor RainStreak", Width, Height, mipCount: 1), pixels, TextureFilter.Bilinear);
    }

    private static Texture RingTexture()
    {
        var pixels = new Color32[64 * 64];
        for (int i = 0; i < 64; i++)
        {
            float x = 2 * (i + 0.5f) / 64 - 1;
            for (int j = 0; j < 64; j++)
            {
                float y = 2 * (j + 0.5f) / 64 - 1;
                float r = MathF.Sqrt(x * x + y * y);
                // A bright circle at radius 0.8 and a fainter one at 0.48. At radius 1 the alpha
                // is about 0.0003, which becomes byte 0, so clamped sampling leaves no visible
                // edge.
                float outer = (r - 0.8f) / 0.07f;
                float inner = (r - 0.48f) / 0.07f;
                pixels[i * 64 + j] = White(MathF.Exp(-outer * outer) + 0.35f * MathF.Exp(-inner * inner));
            }
        }
        return Finish(new Texture("Qor RainRing", 64, 64), pixels, TextureFilter.Trilinear);
    }

    private static Texture CrownTexture()
    {
        var random = new Random(88);
        var theta = new float[5];
        var length = new float[5];
        for (int k = 0; k < 5; k++)
        {
            // Gives each of the five spikes its own fifth of the fan, with a random place inside
            // it, so they cannot swap order. The angles stay within about ±1.08 radians of
            // upright.
            theta[k] = Scalar.Clamp01((k + 0.15f + 0.7f * (float)random.NextDouble()) / 5) * 2.3f - 1.15f;
            length[k] = 0.35f + 0.3f * (float)random.NextDouble();
        }
        var pixels = new Color32[64 * 64];
        for (int i = 0; i < 64; i++)
        {
            float h = (i + 0.5f) / 64;
            for (int j = 0; j < 64; j++)
            {
                float w = 2 * (j + 0.5f) / 64 - 1;
                float phi = MathF.Atan2(w, h);
                float rho = MathF.Sqrt(h * h + w * w);
                float alpha = 0.55f * MathF.Exp(-(h * h / 0.07f + w * w / 0.2f));
                for (int k = 0; k < 5; k++)
                {
                    // Arc length from the spike's axis. The floor of 0.05 keeps the angle relevant
                    // near the root, where the arc would otherwise shrink to nothing.
                    float across = MathF.Max(rho, 0.05f) * (phi - theta[k]);
                    float spike =
                        MathF.Exp(-across * across / 0.006f) * Scalar.Clamp01((length[k] - rho) / 0.2f) * 0.45f;
                    alpha = MathF.Max(alpha, spike);
                }
                pixels[i * 64 + j] = White(alpha);
            }
        }
        return Finish(new Texture("Qor RainCrown", 64, 64), pixels, TextureFilter.Trilinear);
    }

    private static Texture VeilTexture()
    {
        const int Width = 256;
        const int Height = 512;
        var field = new float[Width * Height];
        var random = new Random(31);
        for (int streak = 0; streak < 120; streak++)
        {
            float r1 = (float)random.NextDouble();
            float r2 = (float)random.NextDouble();
            float r3 = (float)random.NextDouble();
            float r4 = (float)random.NextDouble();
            int start = random.Next(Height);
            // Squaring favours short streaks: lengths run from 30 to 169 rows, and r2 = 0.5 gives
            // 65. The cube in the brightness below likewise makes most streaks dim.
            int n = (int)(140 * r2 * r2 + 30);
            float m = Width * r1;
            int mi = (int)MathF.Floor(m);
            float sigma = 0.45f + 0.4f * r3;
            float w = 0.18f + 0.82f * r4 * r4 * r4;
            for (int t = 0; t < n; t++)
            {
                float g = (t + 0.5f) / n;
                float e = Scalar.Clamp01(g / 0.35f) * Scalar.Clamp01((1 - g) / 0.3f);
                e = e * e * (3 - 2 * e) * w;
                // Streaks that run over the last row continue at the first, so the texture repeats
                // vertically without a seam.
                int row = (start + t) % Height;
                for (int l = mi - 3; l <= mi + 4; l++)
                {
                    float offset = l + 0.5f - m;
                    float value = e * MathF.Exp(-offset * offset / (2 * sigma * sigma));
                    // The remainder of a negative number is negative in C#, hence the second step:
                    // column -2 becomes 254. This closes the horizontal seam.
                    int index = row * Width + (l % Width + Width) % Width;
                    // Overlapping streaks keep the brighter value instead of adding up.
                    field[index] = MathF.Max(field[index], value);
                }
            }
        }
        var pixels = new Color32[Width * Height];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = White(field[i]);
        var texture = Finish(new Texture("Qor RainVeil", Width, Height), pixels, TextureFilter.Trilinear);
        // Has to follow Finish, which sets Clamp. Without Repeat the veil's tiling and scrolling
        // would smear the border pixels.
        texture.Wrap = TextureWrap.Repeat;
        texture.MipBias = -0.5f;
        return texture;
    }

    /// <summary>
    /// Only alpha carries the shape; the tint comes from particle or vertex colours. The clamp
    /// matters because flicker and sums can exceed 1, which the byte cast would not handle.
    /// </summary>
    private static Color32 White(float alpha) => new(255, 255, 255, (byte)(Scalar.Clamp01(alpha) * 255));

    private static Texture Finish(Texture texture, Color32[] pixels, TextureFilter filter)
    {
        texture.Wrap = TextureWrap.Clamp;
        texture.Filter = filter;
        texture.SetPixels(pixels);
        return texture;
    }
}
