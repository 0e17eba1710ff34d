/*
 * Simulates and draws the rain drops on the camera lens. Setup makes the material, atlas and mesh,
 * and ApplyTier sizes the drop pool from the effects tier, the rain and weather_lens_scale. Each
 * late update then measures the camera's forward speed, spawns, ages and moves drops, and Fill
 * rewrites the mesh for one draw at the eye. Live drops fill the first m_alive slots of m_drops,
 * and quad k of the mesh belongs to slot k, so the arrays must be resized together.
 */
using System.Numerics;
using Varnok.Game.Fx;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Cameras;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.World.Weather;

/// <summary>
/// Rain drops on the camera lens: small quads in screen coordinates that land, creep down, stream outwards at speed
/// and fade, drawn as one overlay mesh. Hidden in the cabin and under water. Main thread, late in the frame.
/// </summary>
public sealed class WeatherLens : Component
{
    public static readonly int[] k_TierCount = [8, 12, 16, 20];
    /// <summary>
    /// Middle of the drops' life in seconds: Spawn scales it by 0.55 to 1.45, giving 1.65 to 4.35
    /// s.
    /// </summary>
    public const float SPAWN_LIFE = 3;

    private const int MaxDrops = 128;
    /// <summary>
    /// Square of 120 units per second; a faster eye is taken for a cut between views, not for
    /// travel.
    /// </summary>
    private const float CutSpeedSq = 14400;
    private const int AtlasTexels = 128;
    private const int QuarterTexels = 64;
    private static readonly PropertyId UnderwaterId = new("_QorUnderwater");
    private static readonly Vector3 Parked = new(3, 3, 0);

    private WeatherSystem? m_weather;
    private Mesh? m_mesh;
    private Material? m_mat;
    private Texture? m_tex;
    private Drop[] m_drops = [];
    private Vector3[] m_verts = [];
    private Color32[] m_cols = [];
    private Vector2[] m_uvs = [];
    private int m_max;
    private int m_alive;
    private float m_acc;
    private float m_show = 1;
    public float m_flash;
    private float m_scale_applied = -1;
    private Vector3 m_cam_prev;
    private float m_cam_speed;
    private bool m_has_prev;
    private Color m_tint;
    private readonly Random m_rnd = new(9241);
    private readonly FxWarm.Countdown m_warm = new();
    public static int s_stat_spawned;

    public int Alive => m_alive;
    public int Max => m_max;
    public float Show => m_show;
    public float CameraSpeed => m_cam_speed;
    public ReadOnlySpan<Drop> Drops => m_drops.AsSpan(0, m_alive);

    public void Setup(WeatherSystem weather)
    {
        m_weather = weather;
        var fog = weather.FogColor;
        m_tint = fog + (Color.From(Vector4.One) - fog) * 0.3f;
        var shader = Shader.Find("Qor/RainLens");
        if (shader is null)
        {
            Log.Warning("[Qor|Weather] shader Qor/RainLens missing: no lens drops");
            Enabled = false;
            return;
        }
        m_tex = DropTexture();
        m_mat = new Material(shader, "Qor RainLens") { Queue = 3080 };
        m_mat.SetTexture(ShaderProps.MainTex, m_tex);
        m_mesh = new Mesh("Qor RainLens") { IsDynamic = true };
        ApplyTier();
    }

    public void SetFlash(float flash) => m_flash = flash;

    /// <summary>
    /// Sets the pool size and rebuilds the mesh when it changes, which discards the drops on the
    /// lens. At scale 1, rain 1 and tier 2 the count is 1 * 1 * 16 = 16; the highest, 3 * 1.35 * 20
    /// = 81, stays below MaxDrops.
    /// </summary>
    public void ApplyTier()
    {
        if (m_mat is null)
            return;
        int tier = WeatherSystem.EffectsTier;
        m_scale_applied = EngineFixes.weather_lens_scale;
        float rain = Scalar.Clamp(0.45f + 0.55f * (m_weather?.Preset.rain ?? 0), 0.6f, 1.35f);
        int n = Scalar.Clamp(
            (int)MathF.Round(Scalar.Clamp(m_scale_applied, 0, 3) * rain * k_TierCount[tier]),
            0,
            MaxDrops
        );
        // The length test lets the first call through when n is 0, as m_max starts at 0 too.
        if (n == m_max && m_drops.Length > 0)
            return;
        m_max = n;
        m_alive = 0;
        int slots = n >= 2 ? n : 1;
        m_drops = new Drop[slots];
        m_verts = new Vector3[4 * slots];
        m_cols = new Color32[4 * slots];
        m_uvs = new Vector2[4 * slots];
        var triangles = new int[6 * slots];
        for (int k = 0; k < slots; k++)
        {
            (triangles[6 * k], triangles[6 * k + 1], triangles[6 * k + 2]) = (4 * k, 4 * k + 1, 4 * k + 2);
            (triangles[6 * k + 3], triangles[6 * k + 4], triangles[6 * k + 5]) = (4 * k, 4 * k + 2, 4 * k + 3);
        }
        Array.Fill(m_verts, Parked);
        m_mesh!.Clear();
        m_mesh.SetPositions(m_verts, updateBounds: false);
        m_mesh.SetColors(m_cols);
        m_mesh.SetUvs(0, m_uvs);
        m_mesh.SetIndices(0, triangles);
        // The vertices are screen coordinates, so bounds computed from them would say nothing
        // about visibility; these huge ones keep the mesh from being culled.
        m_mesh.Bounds = NeverCulled;
    }

    private static readonly Bounds NeverCulled = new(Vector3.Zero, new Vector3(1000));

    protected override void OnLateUpdate()
    {
        if (m_mat is null || m_drops.Length == 0)
            return;
        if (EngineFixes.weather_lens_scale != m_scale_applied)
            ApplyTier();
        if (Camera.Main is not { IsActiveAndEnabled: true } camera || m_max < 1)
            return;

        var eye = camera.Owner.Position;
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Owner.Rotation);
        float dt = Clock.DeltaTime;
        float k = App.g_game_context?.GetActorManager() is { } actors ? Scalar.Clamp01(actors.simulationSpeed) : 1;
        if (App.SimPaused)
            k = 0;
        TrackCamera(eye, forward, dt);
        // Caps the step at 0.1 s, so a long frame does not make the drops jump. TrackCamera above
        // needs the true time, or its speed would come out wrong.
        float dtc = MathF.Min(dt, 0.1f);
        bool hide = Hidden();
        // The overlay fades over 0.25 s; once it is out, the drops are discarded so that the lens
        // starts dry when it shows again.
        m_show = Scalar.MoveTowards(m_show, hide ? 0 : 1, 4 * dtc);
        if (hide && m_show <= 0)
            m_alive = 0;

        float eff = dtc * k;
        float aspect = MathF.Max(camera.Aspect, 0.2f);
        if (eff > 0 && !hide)
            SpawnDrops(eff, forward.Y);
        MoveDrops(eff, aspect);
        // Warming comes first because it also counts its frames down; behind the other test it
        // would be skipped while drops are showing.
        if (!Warming() && (m_alive == 0 || m_show <= 0))
            return;

        Fill(aspect);
        var toWorld = Matrix4x4.CreateTranslation(eye);
        Draw.Mesh(m_mesh!, 0, m_mat, toWorld, new DrawOptions(0, ShadowCasting.Off, false, null, camera));
    }

    protected override void OnDestroyed()
    {
        m_mat?.Destroy();
        m_tex?.Destroy();
        m_mesh?.Destroy();
    }

    /// <summary>
    /// For a few frames after the render path changes the overlay is drawn even with no drop on it, so that its
    /// pipeline is ready for the first one.
    /// </summary>
    private bool Warming()
    {
        if (!EngineFixes.fx_pipeline_warm)
            return false;
        if (m_warm.Due && m_warm.Restart(FxWarm.PathKey()))
            FxWarm.Log("weather: lens drops");
        if (!m_warm.Pending)
            return false;
        m_warm.Take();
        return true;
    }

    /// <summary>
    /// In the cabin camera the lens stays wet only for a player vehicle whose ar_current_cinecam is
    /// 0 or less; no player counts as hidden.
    /// </summary>
    private bool Hidden()
    {
        bool cabin = App.g_camera_manager?.GetCurrentBehavior() == CameraBehaviors.CAMERA_BEHAVIOR_VEHICLE_CINECAM;
        var player = App.g_game_context?.GetPlayerActor();
        return (cabin && (player is null || player.ar_current_cinecam > 0))
            || ShaderGlobals.Values.GetFloat(UnderwaterId) >= 0.5f
            || !EngineFixes.weather_lens;
    }

    /// <summary>
    /// Measures only motion along the view, smoothed by a fifth per frame: from rest at a steady 20
    /// the values run 4, 7.2, 9.76. Sideways and backward motion count as 0. The position is stored
    /// even when dt is too small to divide by.
    /// </summary>
    private void TrackCamera(Vector3 eye, Vector3 forward, float dt)
    {
        if (m_has_prev && dt > 0.00001f)
        {
            var v = (eye - m_cam_prev) / dt;
            m_cam_speed =
                v.LengthSquared() > CutSpeedSq
                    ? 0
                    : m_cam_speed + (MathF.Max(Vector3.Dot(forward, v), 0) - m_cam_speed) * 0.2f;
        }
        m_cam_prev = eye;
        m_has_prev = true;
    }

    private void SpawnDrops(float eff, float lookUp)
    {
        // Looking up catches more rain. With 16 slots a level view gives 0.75 * 16 / 3 = 4 drops a
        // second, a view straight up 1.8 * 16 / 3 = 9.6; dividing by 3 matches the mean life.
        float rate = Scalar.Clamp(0.75f + 1.6f * lookUp, 0.35f, 1.8f) * m_max / 3;
        m_acc += eff * rate;
        int s = (int)m_acc;
        m_acc -= s;
        // At most three land per frame; the rest, and those that find the pool full, are lost
        // since m_acc has already been reduced.
        for (int i = 0; i < Math.Min(s, 3) && m_alive < m_max; i++)
            m_drops[m_alive++] = Spawn();
    }

    private void MoveDrops(float eff, float aspect)
    {
        float u = Scalar.Clamp01((m_cam_speed - 8) / 30) * 0.55f;
        for (int i = 0; i < m_alive; )
        {
            ref var drop = ref m_drops[i];
            if (eff > 0)
                Age(ref drop, eff, u, aspect);
            bool gone =
                drop.age >= drop.life
                || MathF.Abs(drop.pos.X) > 1.6f * drop.size + 1
                || MathF.Abs(drop.pos.Y) > 1.6f * drop.size + 1;
            if (!gone)
            {
                i++;
                continue;
            }
            // The last live drop moves into the gap and i stays put, because that drop has not
            // been aged or tested yet this frame.
            m_drops[i] = m_drops[--m_alive];
        }
    }

    /// <summary>At speed the drops slide away from the view's centre, the faster the farther out.</summary>
    private static void Age(ref Drop drop, float eff, float u, float aspect)
    {
        drop.age += eff * (1 + 2 * u);
        drop.pos.Y -= eff * drop.creep;
        if (u <= 0)
            return;
        float ax = aspect * drop.pos.X;
        float rho = MathF.Sqrt(ax * ax + drop.pos.Y * drop.pos.Y);
        if (rho <= 0.001f)
            return;
        // Moves the drop outwards at u * (rho + 0.4) per second, so even one near the centre gets
        // going; the exact centre has no direction and is skipped above.
        float g = eff * u * (rho + 0.4f) / rho;
        drop.pos.X += ax * g / aspect;
        drop.pos.Y += drop.pos.Y * g;
    }

    public Drop Spawn()
    {
        float r1 = Rnd();
        float r2 = Rnd();
        float r3 = Rnd();
        float r4 = Rnd();
        float r5 = Rnd();
        float r6 = Rnd();
        // One drop in eight is big, and only those creep down. For the others r1 squared favours
        // the small end of 0.0055 to 0.0125.
        bool big = r5 < 0.125f;
        var drop = new Drop
        {
            pos = new Vector2(2 * r3 - 1, 2 * r4 - 1),
            size = big ? 0.014f + 0.012f * r1 : 0.0055f + 0.007f * r1 * r1,
            stretch = 1 + 0.35f * r2,
            life = (0.55f + 0.9f * r6) * SPAWN_LIFE,
            alpha = big ? 0.7f + 0.3f * r2 : 0.65f + 0.35f * r2,
            creep = big ? 0.012f + 0.035f * Rnd() : 0,
        };
        drop.shape = m_rnd.Next(4);
        s_stat_spawned++;
        return drop;
    }

    /// <summary>
    /// Rewrites each quad from its drop; slots past m_alive are parked, so drops removed since the
    /// last frame vanish. Call it after MoveDrops, with a non-zero aspect.
    /// </summary>
    public void Fill(float aspect)
    {
        float f = 1 + 1.3f * m_flash;
        byte red = (byte)MathF.Min(m_tint.R * 255 * f, 255);
        byte green = (byte)MathF.Min(m_tint.G * 255 * f, 255);
        byte blue = (byte)MathF.Min(m_tint.B * 255 * f, 255);
        for (int k = 0; k < m_drops.Length; k++)
        {
            int v = 4 * k;
            if (k >= m_alive)
            {
                m_verts[v] = m_verts[v + 1] = m_verts[v + 2] = m_verts[v + 3] = Parked;
                continue;
            }
            var drop = m_drops[k];
            // Fades in over 0.12 s of age and out over the last 40% of life, while the size
            // shrinks to half over the last 45%.
            float fadeIn = Scalar.Clamp01(drop.age / 0.12f);
            float w = 1 - drop.age / drop.life;
            float fadeOut = Scalar.Clamp01(w / 0.4f);
            float shrink = w < 0 ? 0.5f : 0.5f + 0.5f * Scalar.Clamp01(w / 0.45f);
            float hh = drop.size * drop.stretch * shrink;
            // Divided by aspect to stay round: at an aspect of 2 a half height of 0.02 needs a
            // half width of 0.01.
            float hw = drop.size * shrink / aspect;
            (float x, float y) = (drop.pos.X, drop.pos.Y);
            m_verts[v] = new(x - hw, y - hh, 0);
            m_verts[v + 1] = new(x - hw, y + hh, 0);
            m_verts[v + 2] = new(x + hw, y + hh, 0);
            m_verts[v + 3] = new(x + hw, y - hh, 0);
            // Bit 0 of shape picks the atlas column and bit 1 the row, as DropTexture lays them
            // out: shape 3 starts at (0.5, 0.5).
            float u0 = (drop.shape & 1) * 0.5f;
            float v0 = (drop.shape >> 1) * 0.5f;
            m_uvs[v] = new(u0, v0);
            m_uvs[v + 1] = new(u0, v0 + 0.5f);
            m_uvs[v + 2] = new(u0 + 0.5f, v0 + 0.5f);
            m_uvs[v + 3] = new(u0 + 0.5f, v0);
            var color = new Color32(
                red,
                green,
                blue,
                (byte)(Scalar.Clamp01(m_show * drop.alpha * fadeIn * fadeOut) * 255)
            );
            m_cols[v] = m_cols[v + 1] = m_cols[v + 2] = m_cols[v + 3] = color;
        }
        m_mesh!.SetPositions(m_verts, updateBounds: false);
        m_mesh.SetColors(m_cols);
        m_mesh.SetUvs(0, m_uvs);
        m_mesh.Bounds = NeverCulled;
    }

    public float Rnd() => (float)m_rnd.NextDouble();

    /// <summary>A 2 x 2 atlas of drop shapes: a highlight in red, coverage in alpha.</summary>
    public static Texture DropTexture()
    {
        var random = new Random(377);
        var pixels = new Color32[AtlasTexels * AtlasTexels];
        for (int quarter = 0; quarter < 4; quarter++)
        {
            // Each blob is a centre in x and y with its radius in z; quarters 1 and 2 get one and
            // two smaller ones above, quarter 3 stays a single blob.
            var blobs = new List<Vector3> { quarter == 0 ? new(0, 0, 0.66f) : new(0, -0.08f, 0.56f) };
            int extra = quarter switch
            {
                1 => 1,
                2 => 2,
                _ => 0,
            };
            for (int b = 0; b < extra; b++)
            {
                float r1 = (float)random.NextDouble();
                float r2 = (float)random.NextDouble();
                float r3 = (float)random.NextDouble();
                blobs.Add(new((r1 - 0.5f) * 0.5f, 0.18f + 0.3f * r2, 0.26f + 0.14f * r3));
            }
            int column0 = (quarter & 1) * QuarterTexels;
            int row0 = (quarter >> 1) * QuarterTexels;
            for (int j = 0; j < QuarterTexels; j++)
            {
                for (int i = 0; i < QuarterTexels; i++)
                    pixels[(row0 + j) * AtlasTexels + column0 + i] = DropTexel(blobs, i, j);
            }
        }
        var texture = new Texture("Qor RainLensDrops", AtlasTexels, AtlasTexels, mipCount: 1, linear: true)
        {
            Wrap = TextureWrap.Clamp,
            Filter = TextureFilter.Bilinear,
        };
        texture.SetPixels(pixels);
        return texture;
    }

    private static Color32 DropTexel(List<Vector3> blobs, int i, int j)
    {
        float y = (j + 0.5f) / QuarterTexels * 2 - 1;
        float x = (i + 0.5f) / QuarterTexels * 2 - 1;
        float s = 0;
        foreach (var blob in blobs)
        {
            float dx = x - blob.X;
            float dy = y - blob.Y;
            float g = 1 - (dx * dx + dy * dy) / (blob.Z * blob.Z);
            // g is 1 at a blob's centre and 0 on its rim. Taking the larger plus a quarter of the
            // smaller where blobs overlap melts them into one outline.
            s = MathF.Max(s, g) + (s > 0 && g > 0 ? 0.25f * MathF.Min(s, g) : 0);
        }
        float h = Scalar.Clamp01(s);
        float edge = Scalar.Clamp01(h / 0.22f);
        edge = edge * edge * (3 - 2 * edge);
        // Strongest at the rim and gone at h = 0.57, so the middle of the drop stays nearly clear.
        float inner = h < 0.12f ? 1 : 1 - MathF.Min((h - 0.12f) / 0.45f, 1);
        float low = Scalar.Clamp01(-1.5f * y);
        float top = 0.2f * Scalar.Clamp01(1.3f * y + 0.1f);
        float alpha = edge * (top + 0.3f * inner * inner + 0.08f);
        float glint = (y - 0.22f) * (y - 0.22f) + (x + 0.2f) * (x + 0.2f);
        float red = MathF.Exp(glint / -0.012f) * 0.9f * edge + (0.7f * inner + 0.3f) * low * 0.8f * edge;
        return new((byte)(Scalar.Clamp01(red) * 255), 0, 0, (byte)(Scalar.Clamp01(alpha) * 255));
    }

    /// <summary>One drop on the lens, in screen coordinates from -1 to 1.</summary>
    public struct Drop
    {
        public Vector2 pos;
        public float size;
        public float stretch;
        public float age;
        public float life;
        public float alpha;
        public float creep;
        public int shape;
    }
}
