/*
 * Builds and shows the storm's lightning bolt. Strike makes Build place a strike point relative to
 * the camera, jag the channel and forks, and turn the points into ribbon vertices; SetFlash then
 * shows the meshes and drives their brightness until the strike ends. Points are kept relative to
 * the strike point, where both scene objects are placed: 0 to MAIN are the channel from the top
 * down, then come FORKS blocks of FORK + 1 points. Index buffers and UVs are made once in Setup,
 * so each bolt must fill this same layout. Before Setup, Strike and SetFlash do nothing.
 */
using System.Numerics;
using Varnok.Game.Fx;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.World.Weather;

/// <summary>
/// The visible bolt of a storm: a jagged channel from high in the sky to the ground around the camera with a few
/// forks, drawn as camera-facing ribbons, and a glow at its middle, bright while the weather's flash is. Main thread.
/// </summary>
public sealed class WeatherLightning : Component
{
    /// <summary>
    /// Segments of the channel. Jag halves its step down to 2, so this and FORK must be powers of
    /// two.
    /// </summary>
    public const int MAIN = 64;
    public const int FORKS = 5;
    public const int FORK = 16;
    /// <summary>
    /// Channel and forks together: 65 + 5 * 17 = 150; it must change with the three counts above.
    /// </summary>
    public const int POINTS = 150;

    private const int ForkFirst = MAIN + 1;
    private const int ForkPoints = FORK + 1;
    private const int WarmFrames = 8;
    private static readonly PropertyId IntensityId = new("_Intensity");

    private WeatherSystem? m_weather;
    private Mesh? m_mesh;
    private Mesh? m_glow_mesh;
    private MeshView? m_r;
    private MeshView? m_glow_r;
    private SceneObject? m_tr;
    private SceneObject? m_glow_tr;
    private Material? m_mat;
    private Material? m_glow_mat;
    private Texture? m_tex;
    private Texture? m_glow_tex;
    private readonly Vector3[] m_p = new Vector3[POINTS];
    private readonly float[] m_w = new float[POINTS];
    private readonly byte[] m_a = new byte[POINTS];
    private readonly Vector3[] m_v = new Vector3[2 * POINTS];
    private readonly Color32[] m_c = new Color32[2 * POINTS];
    private readonly Vector2[] m_uv = new Vector2[2 * POINTS];
    private readonly Vector3[] m_gv = new Vector3[4];
    private float m_gain;
    private bool m_live;
    private int m_warm;

    public bool Live => m_live;
    public WeatherSystem? Weather => m_weather;
    public float Gain => m_gain;

    /// <summary>Where the current bolt strikes the ground.</summary>
    public Vector3 Base => m_tr?.Position ?? Vector3.Zero;

    public void Setup(WeatherSystem weather)
    {
        m_weather = weather;
        m_tex = ChannelTexture();
        m_glow_tex = GlowTexture();
        m_mat = MakeMaterial("Qor Bolt", m_tex, 2970);
        m_glow_mat = MakeMaterial("Qor BoltGlow", m_glow_tex, 2969);

        m_mesh = new Mesh("Qor Bolt") { IsDynamic = true };
        m_mesh.SetPositions(m_v);
        m_mesh.SetColors(m_c);
        m_mesh.SetUvs(0, RibbonUvs());
        m_mesh.SetIndices(0, RibbonIndices());
        (m_tr, m_r) = NewRenderer("Bolt", m_mesh, m_mat);

        m_glow_mesh = new Mesh("Qor BoltGlow") { IsDynamic = true };
        m_glow_mesh.SetPositions(m_gv);
        var glowColor = new Color32(170, 195, 255, 255);
        m_glow_mesh.SetColors([glowColor, glowColor, glowColor, glowColor]);
        m_glow_mesh.SetUvs(0, [new Vector2(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        m_glow_mesh.SetIndices(0, [0, 1, 2, 0, 2, 3]);
        (m_glow_tr, m_glow_r) = NewRenderer("BoltGlow", m_glow_mesh, m_glow_mat);

        // A bolt at zero intensity is enabled for a few frames, so the meshes and materials pass
        // through drawing before the first real strike. It uses its own generator and leaves the
        // storm's sequence alone; without a camera it is left out.
        if (Build(400, 0.5f, new Random(7)))
        {
            m_mat.SetFloat(IntensityId, 0);
            m_glow_mat.SetFloat(IntensityId, 0);
            m_r.Enabled = m_glow_r.Enabled = true;
            m_warm = WarmFrames;
        }
    }

    public void Strike(float distance, float power, Random? random)
    {
        if (random is null || m_mat is null)
            return;
        m_warm = 0;
        if (Build(distance, power, random))
            m_live = true;
    }

    public void SetFlash(float flash, bool striking)
    {
        if (!m_live)
            return;
        if (!striking)
        {
            m_live = false;
            Hide();
            return;
        }
        // The power below 1 lifts weak flashes: 0.25 gives 0.35 to the power 0.55, about 0.56, and
        // from about 0.71 on the brightness is full.
        float b = MathF.Pow(Scalar.Clamp01(1.4f * flash), 0.55f);
        bool visible = b > 0.02f && EngineFixes.weather_bolt;
        if (visible != m_r!.Enabled)
            m_r.Enabled = m_glow_r!.Enabled = visible;
        if (!visible)
            return;
        m_mat!.SetFloat(IntensityId, b * m_gain);
        m_glow_mat!.SetFloat(IntensityId, b * m_gain * 0.085f);
    }

    public void Hide()
    {
        if (m_r is not null)
            m_r.Enabled = false;
        if (m_glow_r is not null)
            m_glow_r.Enabled = false;
    }

    /// <summary>The share of light that the scene's fog lets through over a distance.</summary>
    public static float FogRemain(float distance)
    {
        var lighting = SceneLighting.Current;
        if (!lighting.Fog)
            return 1;
        // With linear fog from 100 to 500, a distance of 300 keeps (500 - 300) / 400 = 0.5. The
        // floor of 1 guards against an end equal to the start. The last case squares density times
        // distance.
        return lighting.FogMode switch
        {
            FogMode.Linear => Scalar.Clamp01(
                (lighting.FogEnd - distance) / MathF.Max(lighting.FogEnd - lighting.FogStart, 1)
            ),
            FogMode.Exponential => MathF.Exp(-lighting.FogDensity * distance),
            _ => MathF.Exp(-MathF.Pow(lighting.FogDensity * distance, 2)),
        };
    }

    protected override void OnLateUpdate()
    {
        if (m_warm < 1)
            return;
        m_warm--;
        if (m_warm == 0 && !m_live)
            Hide();
    }

    protected override void OnDestroyed()
    {
        m_mat?.Destroy();
        m_glow_mat?.Destroy();
        m_tex?.Destroy();
        m_glow_tex?.Destroy();
        m_mesh?.Destroy();
        m_glow_mesh?.Destroy();
    }

    /// <summary>
    /// Makes a whole new bolt, or returns false and changes nothing without a camera. The steps
    /// depend on each other: Jag needs both ends set, forks start on the finished channel, and
    /// ribbons and glow need the points. Reordering the random draws gives other bolts from the
    /// same seed.
    /// </summary>
    private bool Build(float distance, float power, Random random)
    {
        if (Camera.Main is not { } camera)
            return false;
        var eye = camera.Owner.Position;
        var forward = camera.Owner.Forward;
        float r1 = Next(random);
        float r2 = Next(random);
        float heading0 = MathF.Atan2(forward.X, forward.Z);
        // In 86% of cases the bolt lands within 0.66 radians, about 38 degrees, of the view's
        // heading; otherwise in any direction.
        float spread = r1 < 0.86f ? 0.66f : MathF.PI;

        float a = MathF.Min(distance, 0.8f * camera.FarClip);
        float remain = FogRemain(a);
        // Pulls the bolt closer by 15% at a time, 400 to 340 to 289, until the fog lets half its
        // light through or it is within 60, in at most 24 steps.
        for (int pull = 0; pull < 24 && remain < 0.5f && a > 60; pull++)
        {
            a *= 0.85f;
            remain = FogRemain(a);
        }
        float heading = heading0 + spread * (2 * r2 - 1);
        float elevation = (26 + 14 * Scalar.Clamp01(Next(random))) * Scalar.DegToRad;
        // The base lies 0.07 * a below the eye, so the height adds that to the rise above it. With
        // a = 400 and 30 degrees it is 400 * (0.07 + 0.577), about 259, of which 231 are above the
        // eye.
        float height = a * (0.07f + MathF.Tan(elevation));
        float r4 = Next(random);
        float r5 = Next(random);
        m_p[0] = new(0.4f * height * (r4 - 0.5f), height, 0.4f * height * (r5 - 0.5f));
        m_p[MAIN] = Vector3.Zero;
        var strikeBase = new Vector3(eye.X + a * MathF.Sin(heading), eye.Y - 0.07f * a, eye.Z + a * MathF.Cos(heading));

        Jag(0, MAIN, 0.105f * height, random);
        for (int i = 0; i <= MAIN; i++)
        {
            m_w[i] = 0.012f * height * (1 - 0.2f * i / MAIN);
            // Fades the channel in over its first 8%, so it has no hard end in the sky.
            m_a[i] = (byte)(255 * Scalar.Clamp01(i / (float)MAIN / 0.08f));
        }
        BuildForks(height, random);
        // The eye is passed in the bolt's own space, and only here: the ribbons face where the
        // camera stood at the strike and do not turn with it later.
        BuildRibbons(eye - strikeBase);
        m_mesh!.SetPositions(m_v, updateBounds: false);
        m_mesh.SetColors(m_c);
        m_mesh.Bounds = new Bounds(
            new Vector3(0, 0.5f * height, 0),
            new Vector3(0.8f * height, 0.65f * height, 0.8f * height)
        );
        m_tr!.Position = strikeBase;
        m_tr.Rotation = Quaternion.Identity;
        BuildGlow(eye - strikeBase, height);
        m_glow_tr!.Position = strikeBase;
        m_glow_tr.Rotation = Quaternion.Identity;
        // Power 0 to 1 gives 2 to 5.2, raised at most twofold to make up for light lost in fog.
        m_gain = (2 + 3.2f * Scalar.Clamp01(power)) / MathF.Max(remain, 0.5f);
        return true;
    }

    private void BuildForks(float height, Random random)
    {
        int count = 2 + random.Next(4);
        for (int j = 0; j < FORKS; j++)
        {
            int q = ForkFirst + ForkPoints * j;
            if (j >= count)
            {
                // Unused forks collapse to one point at the base, as the fixed index buffer still
                // draws their triangles; old values would leave parts of the last bolt.
                Array.Clear(m_p, q, ForkPoints);
                Array.Clear(m_w, q, ForkPoints);
                Array.Clear(m_a, q, ForkPoints);
                continue;
            }
            int s = random.Next(42);
            float u = Next(random);
            int start = s + 8;
            var down = Unit(m_p[Math.Min(s + 12, MAIN)] - m_p[start]);
            float r = Next(random);
            float r2 = Next(random);
            var sideways = Unit(new Vector3(r - 0.5f, 0, r2 - 0.5f));
            var direction = Unit(0.55f * down + 0.8f * sideways + 0.35f * new Vector3(0, -1, 0));
            // Forks that start higher grow longer: the first factor is 0.95 at point 8 and about
            // 0.69 at 49, applied to 14 to 34% of the height.
            float length = (1 - 0.4f * start / MAIN) * height * (0.14f + 0.2f * Scalar.Clamp01(u));
            m_p[q] = m_p[start];
            m_p[q + FORK] = m_p[start] + direction * length;
            Jag(q, FORK, 0.13f * length, random);
            for (int k = 0; k <= FORK; k++)
            {
                m_w[q + k] = 0.62f * 0.012f * height * (1 - 0.75f * k / FORK);
                m_a[q + k] = (byte)(153 * (1 - 0.8f * k / FORK));
            }
        }
    }

    /// <summary>Midpoint displacement between fixed ends; the vertical jag is a third of the horizontal.</summary>
    private void Jag(int first, int count, float amplitude, Random random)
    {
        // Each pass sets the points halfway between those already placed: for 64 segments first
        // 32, then 16 and 48, down to the odd ones. The jag shrinks to 52% per pass, so the big
        // bends come first and the fine ones stay small.
        for (int step = count; step > 1; step /= 2, amplitude *= 0.52f)
        {
            float c = 2 * amplitude;
            for (int index = 0; index < count; index += step)
            {
                var average = 0.5f * (m_p[first + index] + m_p[first + index + step]);
                float r1 = Next(random);
                float r2 = Next(random);
                float r3 = Next(random);
                m_p[first + index + step / 2] = average + c * new Vector3(r1 - 0.5f, 0.35f * (r2 - 0.5f), r3 - 0.5f);
            }
        }
    }

    private void BuildRibbons(Vector3 eyeFromBase)
    {
        RibbonStrip(0, MAIN, eyeFromBase);
        for (int j = 0; j < FORKS; j++)
            RibbonStrip(ForkFirst + ForkPoints * j, FORK, eyeFromBase);
    }

    private void RibbonStrip(int start, int segments, Vector3 eyeFromBase)
    {
        for (int j = 0; j <= segments; j++)
        {
            int g = start + j;
            // Taken between both neighbours, clamped to this strip so that the ends use one side
            // and never reach into the next strip.
            var tangent = m_p[start + Math.Min(j + 1, segments)] - m_p[start + Math.Max(j - 1, 0)];
            var view = eyeFromBase - m_p[g];
            var cross = Vector3.Cross(tangent, view);
            float length = cross.Length();
            // Perpendicular to the line and to the view, so the ribbon shows its full width to the
            // eye. Where the line points at the eye or has no length, the ribbon closes to a point
            // instead of dividing by zero.
            var side = length > 0.00001f ? cross * (m_w[g] / length) : Vector3.Zero;
            m_v[2 * g] = m_p[g] - side;
            m_v[2 * g + 1] = m_p[g] + side;
            m_c[2 * g] = m_c[2 * g + 1] = new Color32(205, 222, 255, m_a[g]);
        }
    }

    private void BuildGlow(Vector3 eyeFromBase, float height)
    {
        var middle = m_p[MAIN / 2];
        var toEye = Unit(eyeFromBase - middle);
        var right = Unit(Vector3.Cross(Vector3.UnitY, toEye));
        var up = Unit(Vector3.Cross(toEye, right));
        var across = 0.55f * height * right;
        var along = 0.8f * height * up;
        m_gv[0] = middle - across - along;
        m_gv[1] = middle - across + along;
        m_gv[2] = middle + across + along;
        m_gv[3] = middle + across - along;
        m_glow_mesh!.SetPositions(m_gv);
    }

    private static Vector2[] RibbonUvs()
    {
        var uvs = new Vector2[2 * POINTS];
        for (int g = 0; g < POINTS; g++)
        {
            // Counting restarts at each fork: g = 82, the first point of the second, gives (82 -
            // 65) % 17 = 0.
            int k = g <= MAIN ? g : (g - ForkFirst) % ForkPoints;
            uvs[2 * g] = new(0, k);
            uvs[2 * g + 1] = new(1, k);
        }
        return uvs;
    }

    private static int[] RibbonIndices()
    {
        var indices = new List<int>(864);
        AddStrip(indices, 0, MAIN);
        for (int j = 0; j < FORKS; j++)
            AddStrip(indices, ForkFirst + ForkPoints * j, FORK);
        return [.. indices];
    }

    private static void AddStrip(List<int> indices, int start, int segments)
    {
        for (int k = 0; k < segments; k++)
        {
            int d = 2 * (start + k);
            indices.AddRange([d, d + 2, d + 1, d + 1, d + 2, d + 3]);
        }
    }

    private (SceneObject, MeshView) NewRenderer(string name, Mesh mesh, Material material)
    {
        var holder = new SceneObject(name, Owner);
        var view = holder.Add(new MeshView(mesh, material) { CastShadows = ShadowCasting.Off, ReceiveShadows = false });
        view.Enabled = false;
        return (holder, view);
    }

    private static Material MakeMaterial(string name, Texture texture, int queue)
    {
        var material = new Material(CrashFx.FindShader("Qor/Particle"), name);
        material.SetTexture(ShaderProps.MainTex, texture);
        // Additive blending: the bolt only brightens what is behind it, weighted by alpha.
        material.SetFloat(ShaderProps.SrcBlend, (int)BlendFactor.SrcAlpha);
        material.SetFloat(ShaderProps.DstBlend, (int)BlendFactor.One);
        material.SetFloat("_FogToBlack", 1);
        material.SetFloat("_Premultiply", 0);
        material.SetFloat(IntensityId, 0);
        material.Queue = queue;
        return material;
    }

    private static Texture ChannelTexture()
    {
        var pixels = new Color32[64 * 4];
        for (int i = 0; i < 64; i++)
        {
            float a = MathF.Abs(2 * (i + 0.5f) / 64 - 1);
            float core = MathF.Exp(-a * a / 0.006f);
            // The last factor takes the halo towards zero at the edges, so the ribbon shows no
            // visible border.
            float halo = 0.17f * MathF.Exp(-a * a / 0.11f) * Scalar.Clamp01(4 * (1 - a));
            var texel = new Color32(255, 255, 255, (byte)(Scalar.Clamp01(MathF.Max(core, halo)) * 255));
            for (int row = 0; row < 4; row++)
                pixels[row * 64 + i] = texel;
        }
        return Finish(new Texture("Qor BoltChannel", 64, 4, mipCount: 1), pixels);
    }

    private static Texture GlowTexture()
    {
        var pixels = new Color32[32 * 32];
        for (int row = 0; row < 32; row++)
        {
            for (int column = 0; column < 32; column++)
            {
                float r = Vector2.Distance(new Vector2(column + 0.5f, row + 0.5f), new Vector2(16)) / 16;
                // Reaches 0 at the circle that touches the quad's edges, so its corners stay
                // invisible.
                float b = Scalar.Clamp01(1 - r);
                pixels[row * 32 + column] = new(255, 255, 255, (byte)(Scalar.Clamp01(b * b) * 255));
            }
        }
        return Finish(new Texture("Qor BoltGlow", 32, 32, mipCount: 1), pixels);
    }

    private static Texture Finish(Texture texture, Color32[] pixels)
    {
        texture.Wrap = TextureWrap.Clamp;
        texture.Filter = TextureFilter.Bilinear;
        texture.SetPixels(pixels);
        return texture;
    }

    private static Vector3 Unit(Vector3 v)
    {
        float length = v.Length();
        // A zero vector stays zero instead of turning into NaN.
        return length > 0.00001f ? v / length : Vector3.Zero;
    }

    private static float Next(Random random) => (float)random.NextDouble();
}
