/*
 * Simulates rain near the camera and scales it to the weather and the effects tier. Setup must run
 * first: it builds the textures, materials, emitters and veil, then ApplyTier derives counts,
 * rates and capacities. Once a frame OnLateUpdate finds the time step and the camera's velocity,
 * computes the rain's motion relative to the camera and passes it to the veil and the streak
 * emitter. Splashes are placed by asking the terrain for its height. Fractions of particles are
 * carried between frames in accumulators, so the rates hold at different frame rates.
 */
using System.Numerics;
using Varnok.Game.Fx;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Cameras;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Particles;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.World.Weather;

/// <summary>
/// The falling rain of a rainy weather around the main camera: stretched streaks in a band ahead of it that move with
/// it, splash rings and crowns on the ground ahead, and a veil of streaks on two cylinders for the rain beyond. Its
/// time is the simulation's: it freezes while paused. Main thread, late in the frame.
/// </summary>
public sealed partial class WeatherRain : Component
{
    /// <summary>
    /// Mean life of a streak; EmitStreaks varies it by ±20%. The factor 2 in ApplyTier's rate is
    /// its inverse, so the two have to change together.
    /// </summary>
    public const float LIFE = 0.5f;
    public const float FALL = 9.5f;
    /// <summary>
    /// NEAR and FAR bound the distance at which streaks are placed. The matching clear radii below
    /// are smaller, so a drop is not removed for its placement distance alone.
    /// </summary>
    public const float NEAR = 2.2f;
    public const float CABIN_NEAR = 2.8f;
    public const float FAR = 12;
    public const float CABIN_CLEAR = 1.9f;
    public const float FAST_CLEAR = 1.3f;
    public const float RING_LIFE = 0.3f;
    public const float CROWN_LIFE = 0.12f;
    public const float SPLASH_FAR = 16;

    /// <summary>
    /// These three tables are indexed by the effects tier and need an entry for each of its values.
    /// </summary>
    public static readonly int[] k_TierCount = [70, 120, 180, 250];
    public static readonly float[] k_SplashPerSecond = [50, 100, 180, 280];
    public static readonly int[] k_SplashPerFrame = [2, 4, 7, 10];

    /// <summary>
    /// Squares of 120 and 4, so speeds can be compared without a square root.
    /// </summary>
    private const float CutSpeedSq = 14400;
    private const float FastSpeedSq = 16;
    private static readonly PropertyId IntensityId = new("_Intensity");
    private static readonly PropertyId UnderwaterId = new("_QorUnderwater");

    private WeatherSystem? m_weather;
    private ParticleEmitter? m_ps;
    private ParticleEmitter? m_rings;
    private ParticleEmitter? m_crowns;
    private Material? m_mat;
    private Material? m_ring_mat;
    private Material? m_crown_mat;
    private Texture? m_tex;
    private Texture? m_ring_tex;
    private Texture? m_crown_tex;
    private readonly Random m_rnd = new(4711);
    private int m_count;
    private float m_rate;
    private float m_acc;
    private float m_splash_rate;
    private int m_splash_frame;
    private float m_splash_acc;
    private float m_sim_speed = 1;
    /// <summary>
    /// The rain scale ApplyTier last used. OnLateUpdate compares it with the current setting to
    /// notice a change.
    /// </summary>
    private float m_scale_applied = -1;
    private Vector3 m_cam_prev;
    private bool m_has_prev;
    private Vector3 m_cam_vel;
    private bool m_splash_failed;
    private Color m_color;
    private float m_gust_t;
    private float m_flash_k = 1;
    private readonly FxWarm.Countdown m_warm = new();

    /// <summary>Streaks alive at the target.</summary>
    public int Count => m_count;
    public int Alive => m_ps?.Count ?? 0;
    public int Splashes => m_rings?.Count ?? 0;
    public int SplashesPerFrame => m_splash_frame;
    public float ParticleSpeed => m_sim_speed;
    public Vector3 CameraVelocity => m_cam_vel;
    public bool SplashesFailed => m_splash_failed;
    public WeatherSystem? Weather => m_weather;

    /// <summary>
    /// The order matters: the weather and colour come first because the veil mesh and ApplyTier
    /// read them, textures come before their materials, and ApplyTier is last because it sizes the
    /// emitters.
    /// </summary>
    public void Setup(WeatherSystem weather)
    {
        m_weather = weather;
        var fog = weather.FogColor;
        // Moves the fog colour 28% towards white, so drops stand out a little from the haze. A
        // channel of 0.4 becomes 0.4 + 0.6 * 0.28 = 0.568.
        m_color = fog + (Color.From(Vector4.One) - fog) * 0.28f;
        m_tex = StreakTexture();
        m_ring_tex = RingTexture();
        m_crown_tex = CrownTexture();
        m_mat = MakeMaterial("Qor Rain", m_tex, 3006, additive: true);
        m_ring_mat = MakeMaterial("Qor RainRings", m_ring_tex, 2940, additive: false);
        m_crown_mat = MakeMaterial("Qor RainCrowns", m_crown_tex, 3005, additive: false);
        m_ps = CreateStreaks();
        m_rings = CreateSplash("RainRings", ParticleShape.Flat, m_ring_mat, 0.3f, 1, 0.75f);
        m_crowns = CreateSplash("RainCrowns", ParticleShape.Upright, m_crown_mat, 0.6f, 1.25f, 0.8f);
        CreateVeil();
        ApplyTier();
    }

    /// <summary>
    /// Recomputes everything that depends on tier, rain scale and preset. OnLateUpdate calls it
    /// again when the scale changes, but does not compare the tier.
    /// </summary>
    public void ApplyTier()
    {
        int tier = WeatherSystem.EffectsTier;
        m_scale_applied = EngineFixes.weather_rain_scale;
        float s = Scalar.Clamp(m_scale_applied, 0, 4) * (m_weather?.Preset.rain ?? 0);
        m_count = (int)MathF.Round(s * k_TierCount[tier]);
        // Live count equals rate times mean life, so with half a second of life the rate is twice
        // the target.
        m_rate = 2 * m_count;
        if (m_ps is not null)
            m_ps.Capacity = Math.Max(m_count + 16, 16);
        m_splash_rate = s * k_SplashPerSecond[tier];
        m_splash_frame = Math.Max(1, (int)MathF.Round(MathF.Max(s, 0.5f) * k_SplashPerFrame[tier]));
        // Room for 0.42 s of splashes, more than the longest ring life of 0.3 * 1.15 = 0.345 s. A
        // storm on tier 3 has 448 per second, so the capacity is 189 + 16 = 205.
        int splashCapacity = (int)MathF.Ceiling(0.42f * m_splash_rate) + 16;
        if (m_rings is not null)
            m_rings.Capacity = splashCapacity;
        if (m_crowns is not null)
            m_crowns.Capacity = splashCapacity;
        m_veil_layers =
            s <= 0 ? 0
            : tier == 0 || Sessions.GameSettings.WeakGpu ? 1
            : 2;
    }

    /// <summary>
    /// A flash of 1 brightens streaks to 1.8 and splashes to 2.6. The veil is not written here;
    /// UpdateVeil multiplies by m_flash_k on its next run.
    /// </summary>
    public void SetFlash(float flash)
    {
        m_flash_k = 1 + 0.8f * flash;
        m_mat?.SetFloat(IntensityId, m_flash_k);
        m_ring_mat?.SetFloat(IntensityId, 1 + 1.6f * flash);
        m_crown_mat?.SetFloat(IntensityId, 1 + 1.6f * flash);
    }

    protected override void OnLateUpdate()
    {
        if (m_ps is null)
            return;
        if (EngineFixes.weather_rain_scale != m_scale_applied)
            ApplyTier();
        if (Camera.Main is not { IsActiveAndEnabled: true } camera)
        {
            HideVeil();
            return;
        }

        var eye = camera.Owner.Position;
        // Streak positions are relative to this object, so moving it carries the live drops along
        // with the camera.
        m_ps.Owner.Position = eye;
        UpdatePipelineWarm(eye);
        UpdateParticleSpeed();
        float dt = Clock.DeltaTime;
        TrackCamera(eye, dt);
        // The camera is tracked before this exit, so its velocity is current when the rain
        // returns. Under water or without streaks the veil is hidden and nothing is emitted.
        if (ShaderGlobals.Values.GetFloat(UnderwaterId) >= 0.5f || m_count < 1)
        {
            HideVeil();
            return;
        }

        // Capping the frame at 0.1 s keeps a long hitch from releasing a burst of drops.
        float sdt = m_sim_speed_step * MathF.Min(dt, 0.1f);
        m_gust_t += sdt;
        var rel = RainVelocity(out float gain);
        bool cabin = App.g_camera_manager?.GetCurrentBehavior() == CameraBehaviors.CAMERA_BEHAVIOR_VEHICLE_CINECAM;
        var player = App.g_game_context?.GetPlayerActor();
        bool inside = cabin && (player is null || player.ar_current_cinecam > 0);
        UpdateVeil(eye, rel, sdt, gain, inside);
        // While paused the veil has been placed, but no drop is cleared or emitted.
        if (sdt <= 0)
            return;

        // Drops are removed closer than 1.9 in the vehicle view, and closer than 1.3 when the
        // camera moves faster than 4.
        if (cabin)
            ClearNear(CABIN_CLEAR);
        else if (m_cam_vel.LengthSquared() > FastSpeedSq)
            ClearNear(FAST_CLEAR);

        var rotation = camera.Owner.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float tanHalf = MathF.Tan(0.5f * camera.FieldOfView * Scalar.DegToRad);
        // Gusts thin or thicken the streaks through gain; the splashes below use the plain step.
        EmitStreaks(cabin, sdt * gain, rel, right, up, forward, tanHalf, camera.Aspect, camera.PixelHeight);
        if (EngineFixes.weather_splashes && !m_splash_failed)
            EmitSplashes(sdt, eye, right, forward, tanHalf * camera.Aspect);
    }

    protected override void OnDestroyed()
    {
        m_mat?.Destroy();
        m_ring_mat?.Destroy();
        m_crown_mat?.Destroy();
        m_tex?.Destroy();
        m_ring_tex?.Destroy();
        m_crown_tex?.Destroy();
        DestroyVeil();
    }

    /// <summary>
    /// Time factor of the current frame. It is exactly 0 when paused, while the emitters' own speed
    /// is kept at 0.001 or more.
    /// </summary>
    private float m_sim_speed_step;

    /// <summary>Emits one unseen streak, ring and crown for a few frames after the render path changes.</summary>
    private void UpdatePipelineWarm(Vector3 eye)
    {
        if (!EngineFixes.fx_pipeline_warm)
            return;
        if (!m_warm.Due)
            return;
        if (m_warm.Restart(FxWarm.PathKey()))
            FxWarm.Log("weather: rain, splashes");
        // Without a target point this returns before Take, and tries again in a later frame.
        if (!m_warm.Pending || FxWarm.Target() is not { } point)
            return;
        m_warm.Take();
        // The streaks live in the camera's own space; the splashes in the world's.
        FxWarm.Emit(m_ps, point - eye, sized3d: false);
        FxWarm.Emit(m_rings, point, sized3d: false);
        FxWarm.Emit(m_crowns, point, sized3d: false);
    }

    /// <summary>The particles' own time: the simulation's time scale, quantised to 1/32 when a frame was cut short.</summary>
    private void UpdateParticleSpeed()
    {
        var actors = App.g_game_context?.GetActorManager();
        float k;
        if (actors is null)
            k = 1;
        else if (!EngineFixes.sim_time_consumers)
            k = actors.simulationSpeed;
        else
            k = QuantisedScale(actors.GetFrameTimeScale(), actors.simulationSpeed);
        if (App.SimPaused)
            k = 0;
        m_sim_speed_step = k;
        // The exact comparison avoids needless writes. It works because quantising makes k repeat
        // from frame to frame.
        if (k == m_sim_speed)
            return;
        m_sim_speed = k;
        float speed = MathF.Max(k, 0.001f);
        m_ps!.Speed = m_rings!.Speed = m_crowns!.Speed = speed;
    }

    /// <summary>
    /// Equal inputs pass through untouched. Otherwise 0.7 becomes 22/32 = 0.6875, a tiny 0.01 is
    /// raised to 1/32 so that time does not stop, and 0 or less gives 0.
    /// </summary>
    public static float QuantisedScale(float scale, float simulationSpeed)
    {
        if (scale == simulationSpeed)
            return scale;
        return scale > 0 ? MathF.Max(MathF.Round(32 * scale) / 32, 1 / 32f) : 0;
    }

    /// <summary>
    /// Moves the velocity 35% of the way to the measured one per frame. A jump faster than 120
    /// counts as a camera cut and resets it to zero; the first frame only stores the position.
    /// </summary>
    private void TrackCamera(Vector3 eye, float dt)
    {
        if (m_has_prev && dt > 0.00001f)
        {
            var v = (eye - m_cam_prev) / dt;
            m_cam_vel = v.LengthSquared() > CutSpeedSq ? Vector3.Zero : m_cam_vel + 0.35f * (v - m_cam_vel);
        }
        m_cam_prev = eye;
        m_has_prev = true;
    }

    /// <summary>The rain's velocity relative to the camera, pushed by the wind and its gusts.</summary>
    private Vector3 RainVelocity(out float gain)
    {
        // The two sine weights add up to 1, so g stays within ±1. At full gust the wind varies by
        // 45%, the heading by 0.5 radians, and gain runs from 0.56 at g = -1 to 1.1 at g = 1.
        var preset = m_weather?.Preset ?? default;
        float t = m_gust_t;
        float rg = Scalar.Clamp01(preset.rainGust);
        float g = 0.62f * MathF.Sin(0.31f * t) + 0.38f * MathF.Sin(0.83f * t + 1.3f);
        float wind = preset.rainWind * (1 + 0.45f * g * rg);
        float heading = 0.607f + 0.5f * rg * MathF.Sin(0.19f * t + 0.7f);
        gain = 1 - (0.5f - 0.5f * g) * (0.3f * rg + 0.14f) + 0.1f * rg * MathF.Max(g, 0);
        // Subtracting the camera's velocity makes rain rush towards a moving viewer, as needed for
        // particles kept in camera-relative positions.
        return new Vector3(wind * MathF.Cos(heading), -FALL, wind * MathF.Sin(heading)) - m_cam_vel;
    }

    private void EmitStreaks(
        bool cabin,
        float step,
        Vector3 rel,
        Vector3 right,
        Vector3 up,
        Vector3 forward,
        float tanHalf,
        float aspect,
        int screenHeight
    )
    {
        // The whole part is emitted and the fraction kept. A rate of 800 at 1/60 s gives 13.33: 13
        // drops now and 0.33 carried over.
        float acc = m_acc + m_rate * step;
        int n = (int)acc;
        m_acc = acc - n;
        if (n < 1)
            return;
        // At most a third of the target per frame. What is cut off here is dropped, since m_acc
        // already holds only the fraction.
        n = Math.Min(n, Math.Max(m_count / 3, 1));

        float renderScale = Scalar.Clamp(RenderQuality.Current.RenderScale, 0.3f, 2);
        // Width of one rendered pixel at distance 1. The floor of 240 lines keeps drops from
        // growing huge in tiny windows.
        float pixel = 2 * tanHalf / MathF.Max(renderScale * screenHeight, 240);
        float hy = 1.25f * tanHalf;
        float hx = hy * aspect;
        float near2 = cabin ? CABIN_NEAR * CABIN_NEAR : NEAR * NEAR;
        const float Far2 = FAR * FAR;
        float alphaScale = Scalar.Clamp(EngineFixes.weather_rain_alpha, 0, 4);
        for (int i = 0; i < n; i++)
        {
            float r1 = Next();
            float r2 = Next();
            float r3 = Next();
            float r4 = Next();
            float r5 = Next();
            // Spreads the squared distance evenly, which puts more drops far away where the view
            // is wider. With near 2.2, r1 = 0.5 gives sqrt((4.84 + 144) / 2) = 8.6 rather than the
            // midpoint 7.1.
            float d = MathF.Sqrt(near2 + (Far2 - near2) * Scalar.Clamp01(r1));
            float u = d * hx * (2 * r2 - 1);
            float v = d * hy * (2 * r3 - 1);
            // Starts the drop 0.175 s of relative motion upstream, so it crosses the chosen point
            // after its fade-in and not at birth.
            var position = forward * d + right * u + up * v - 0.175f * rel;
            var velocity = rel + new Vector3(0, -2.5f * r4, 0);
            // Between 1.2 and 1.8 pixels wide at its distance, within fixed limits so that near
            // drops stay thin and far ones visible.
            float size = Scalar.Clamp(pixel * d * (1.2f + 0.6f * r5), 0.004f, 0.022f);
            float alpha = MathF.Min(alphaScale * (0.3f - 0.14f * MathF.Min(d / 12, 1)) * (0.55f + 0.45f * r5), 1);
            m_ps!.Emit(position, velocity, LIFE * (0.8f + 0.4f * r4), size, RoundedColor(alpha));
        }
    }

    private Color32 RoundedColor(float alpha) => new(Byte(m_color.R), Byte(m_color.G), Byte(m_color.B), Byte(alpha));

    private static byte Byte(float value) => (byte)MathF.Round(Scalar.Clamp01(value) * 255);

    /// <summary>
    /// Positions are relative to the camera, so their length is the distance to it. Ending the life
    /// and then simulating zero time lets the emitter process the removals without moving the
    /// others.
    /// </summary>
    private void ClearNear(float reach)
    {
        bool changed = false;
        foreach (ref var particle in m_ps!.Live)
        {
            if (particle.Remaining > 0 && particle.Position.LengthSquared() < reach * reach)
            {
                particle.Remaining = 0;
                changed = true;
            }
        }
        if (changed)
            m_ps.Simulate(0);
    }

    private void EmitSplashes(float sdt, Vector3 eye, Vector3 right, Vector3 forward, float halfWidth)
    {
        float acc = m_splash_acc + m_splash_rate * sdt;
        int n = Math.Min((int)acc, m_splash_frame);
        // Unlike the streaks, splashes over the frame limit are carried over, but at most one
        // frame's worth, so no long backlog builds up.
        m_splash_acc = MathF.Min(acc - n, m_splash_frame);
        if (n <= 0 || App.g_game_context?.GetTerrain()?.GetCollisions() is not { } collisions)
            return;

        var ground = new Vector2(forward.X, forward.Z);
        if (ground.LengthSquared() < 0.01f)
            ground = new Vector2(right.Z, -right.X);
        ground = ground.Length() > 0.00001f ? Vector2.Normalize(ground) : Vector2.Zero;
        float hw = MathF.Min(1.05f * halfWidth, 1.6f);
        float top = eye.Y + 1.5f;
        float bottom = eye.Y - 25;
        try
        {
            for (int i = 0; i < n; i++)
            {
                float r1 = Next();
                float r2 = Next();
                float r3 = Next();
                // Squaring places more splashes near the camera: the range is 1 to 16, and r1 =
                // 0.5 gives 4.75.
                float ahead = 1 + 15 * r1 * r1;
                float side = MathF.Max(ahead, 2.5f) * hw * (2 * r3 - 1);
                float x = eye.X + ground.X * ahead + ground.Y * side;
                float z = eye.Z + ground.Y * ahead - ground.X * side;
                // The terrain query takes z with the opposite sign. The search starts 1.5 above
                // the eye, so surfaces higher than that, such as roofs, are not hit.
                float h = collisions.getSurfaceHeightBelow(x, -z, top);
                // Points without a usable height are skipped, not redrawn, so fewer than n
                // splashes may appear.
                if (float.IsNaN(h) || h < bottom || h > top)
                    continue;
                EmitSplash(x, h, z, ahead, r2);
            }
        }
        catch (Exception error)
        {
            // Stops later ground queries, so a failing terrain costs one warning and not one per
            // frame.
            m_splash_failed = true;
            Log.Warning("[Qor|Weather] ground query failed, rain splashes off: " + error.Message);
        }
    }

    private void EmitSplash(float x, float h, float z, float ahead, float r2)
    {
        // Opacity falls with distance, from 0.96 at 1 to 0.4 at SPLASH_FAR.
        float fade = 1 - 0.6f * ahead / SPLASH_FAR;
        float spread = 0.85f + 0.3f * r2;
        m_rings!.Emit(
            new Vector3(x, h + 0.025f, z),
            Vector3.Zero,
            RING_LIFE * spread,
            0.11f + 0.11f * r2,
            RoundedColor(0.22f * fade)
        );
        // The crown is raised by 0.42 of its size so that the upright sprite stands on the ground
        // and not half in it. The ring only gets a small lift off the surface.
        float crown = 0.045f + 0.045f * Next();
        m_crowns!.Emit(
            new Vector3(x, h + 0.42f * crown, z),
            new Vector3(0, 0.3f, 0),
            CROWN_LIFE * spread,
            crown,
            RoundedColor(0.3f * fade)
        );
    }

    /// <summary>
    /// Streaks and splashes draw from the same sequence. The cast to float can round a value just
    /// below 1 up to 1.
    /// </summary>
    private float Next() => (float)m_rnd.NextDouble();
}
