/*
 * Each late update compares the main camera and the vehicles' nodes with the height of the water
 * surface. A vehicle in range has a sample of its nodes tested; the wet ones give a centre, a mean
 * velocity and a falling speed, which feed EnterWater on the first wet frame and MoveThroughWater
 * while it is fast enough, and both end in Splash and AddRipple. The camera's depth drives
 * SetUnderwater, which swaps the scene's fog, and CoverSky, which swaps the camera's background;
 * each saves what it replaces. A static reference to the submerged effect lets other code read or
 * replace the fog kept for surfacing.
 */
using System.Numerics;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Particles;
using Varnok.Host.Scene;

namespace Varnok.Game.World.Water;

/// <summary>
/// The water of a map around the camera: a gush and a ripple when a vehicle drives in, spray and a wake while it
/// moves through, and underwater fog with a tinted overlay once the camera goes below the surface. Ripples are four
/// vectors published to the water shaders. Main thread, late in the frame; vehicle data comes from the visuals' node
/// copies taken after the simulation was last joined.
/// </summary>
public sealed partial class MapWaterFx : Component
{
    public const int RIPPLES = 4;
    public const int MAX_SAMPLES = 24;

    private const float WetAbove = 0.15f;
    private const float WetBelow = 1.6f;
    private const float UnderwaterDepth = 0.03f;
    private const float EntryThreshold = 0.1f;
    private const float WakeSpeed = 0.8f;
    /// <summary>
    /// Limits the wake spray of one vehicle in one frame; the gush on entry is not held to it.
    /// </summary>
    private const int SprayCap = 16;

    private static readonly PropertyId RipplesId = new("_QorRipples");
    private static readonly PropertyId UnderwaterId = new("_QorUnderwater");

    /// <summary>Seconds since the scene was loaded, the clock of the ripples, for the water shader.</summary>
    private static readonly PropertyId WaterClockId = new("_QorWaterClock");
    /// <summary>
    /// Scratch list of PruneDead, shared by all instances, which the single thread allows.
    /// </summary>
    private static readonly List<Actor> s_dead = [];
    private static Mesh? s_quad;

    public Material? splashMaterial;
    public int maxParticles = 350;

    /// <summary>Vehicles farther from the camera than this, in metres, are left alone.</summary>
    public float actorRange = 160;
    public Material? underwaterMaterial;
    public Color underwaterFogColor = new(0.07f, 0.2f, 0.21f, 1);
    public float underwaterFogDensity = 0.16f;

    private ParticleEmitter? m_splash;
    private readonly Vector4[] m_ripples = new Vector4[RIPPLES];
    private int m_next_ripple;
    /// <summary>
    /// Seconds left until each vehicle's next wake ripple. Leaving the water does not reset it;
    /// only disposal removes the entry.
    /// </summary>
    private readonly Dictionary<Actor, float> m_ripple_timer = [];
    private readonly HashSet<Actor> m_was_in_water = [];
    private SceneObject? m_overlay;
    private bool m_underwater;
    private bool m_saved_fog;
    private FogMode m_saved_mode;
    private Color m_saved_color;
    private float m_saved_density;
    private readonly Random m_random = new(4242);
    private float m_scene_start;

    /// <summary>The camera that clears to the water's colour instead of drawing the sky, and what it cleared to before.</summary>
    private Camera? m_sky_camera;
    private CameraClear m_sky_clear;
    private Color m_sky_background;

    /// <summary>The water effect whose camera is under water, if any.</summary>
    private static MapWaterFx? s_submerged;

    public bool IsUnderwater => m_underwater;
    public int SprayCount => m_splash?.Count ?? 0;
    public ReadOnlySpan<Vector4> Ripples => m_ripples;

    /// <summary>The scene's fog as it is above the water: saved by a submerged camera's water effect, else the scene's.</summary>
    public static (bool on, FogMode mode, Color color, float density) FogAboveWater()
    {
        if (s_submerged is { m_underwater: true } water)
            return (water.m_saved_fog, water.m_saved_mode, water.m_saved_color, water.m_saved_density);
        var lighting = SceneLighting.Current;
        return (lighting.Fog, lighting.FogMode, lighting.FogColor, lighting.FogDensity);
    }

    /// <summary>Replaces the fog that surfacing puts back; nothing while no camera is under water.</summary>
    public static void SetFogAboveWater(bool on, FogMode mode, Color color, float density)
    {
        if (s_submerged is not { m_underwater: true } water)
            return;
        (water.m_saved_fog, water.m_saved_mode, water.m_saved_color, water.m_saved_density) = (
            on,
            mode,
            color,
            density
        );
    }

    /// <summary>The loaded map's water grid, if it has one.</summary>
    public static SceneMapWaterSurface? Surface() => App.g_game_context?.GetTerrain()?.getWater()?.m_surface;

    public void Splash(Vector3 at, Vector3 velocity, int count, float power)
    {
        if (m_splash is null)
            return;
        // Power widens the ring as well as the throw: 1 gives a radius of 0.7 m, 2 gives 1 m.
        float radius = 0.3f * power + 0.4f;
        var flat = new Vector3(velocity.X, 0, velocity.Z);
        for (int i = 0; i < count; i++)
        {
            // The same offset places the drop and pushes it sideways, so drops fly outward from
            // the centre.
            var c = InsideUnitCircle();
            var position = at + new Vector3(radius * c.X, 0, radius * c.Y);
            float r1 = Range(1.5f, 3.5f);
            float r2 = Range(0.1f, 0.35f);
            float r3 = Range(0.5f, 1.5f);
            var spray = new Vector3(0, r1 * power, 0) + flat * r2 + new Vector3(c.X, 0, c.Y) * (r3 * power);
            m_splash.Emit(position, spray, Range(0.6f, 1.2f), Range(0.15f, 0.45f), SprayStart);
        }
    }

    /// <summary>Writes the next of the four ripple slots; the fifth ripple overwrites the oldest.</summary>
    public void AddRipple(float x, float z, float strength)
    {
        // Holds x, z, birth time and strength. The time counts from the same start as the
        // published water clock, so a shader can take the ripple's age from the two.
        m_ripples[m_next_ripple] = new(x, z, Clock.Time - m_scene_start, Scalar.Clamp01(strength));
        m_next_ripple = (m_next_ripple + 1) % RIPPLES;
    }

    public void SetUnderwater(bool on)
    {
        // Only a real change may pass: a second call with true would save the underwater fog as
        // the fog to put back.
        if (on == m_underwater)
            return;
        var lighting = SceneLighting.Current;
        if (on)
        {
            (m_saved_fog, m_saved_mode, m_saved_color, m_saved_density) = (
                lighting.Fog,
                lighting.FogMode,
                lighting.FogColor,
                lighting.FogDensity
            );
            lighting.Fog = true;
            lighting.FogMode = FogMode.Exponential;
            lighting.FogColor = underwaterFogColor;
            lighting.FogDensity = underwaterFogDensity;
            s_submerged = this;
        }
        else
        {
            (lighting.Fog, lighting.FogMode, lighting.FogColor, lighting.FogDensity) = (
                m_saved_fog,
                m_saved_mode,
                m_saved_color,
                m_saved_density
            );
            if (s_submerged == this)
                s_submerged = null;
        }
        m_underwater = on;
        // MapTierFog reads this same global and leaves the fog density alone while it is set.
        ShaderGlobals.Values.SetFloat(UnderwaterId, on ? 1 : 0);
        m_overlay?.SetActive(on);
        // The flag is already false here, so the camera gets its own clear mode and background
        // back at once.
        if (!on)
            CoverSky(null);
    }

    /// <summary>No sky can be seen from under water: the camera there clears to the water's colour instead.</summary>
    private void CoverSky(Camera? camera)
    {
        var covered = m_underwater ? camera : null;
        if (covered == m_sky_camera)
            return;
        // The old camera is given back its background before the new one's is saved, so a change
        // of camera under water leaves neither with the wrong values. A destroyed camera is
        // skipped.
        if (m_sky_camera is { IsDestroyed: false } uncovered)
            (uncovered.Clear, uncovered.Background) = (m_sky_clear, m_sky_background);
        m_sky_camera = covered;
        if (covered is null)
            return;
        (m_sky_clear, m_sky_background) = (covered.Clear, covered.Background);
        (covered.Clear, covered.Background) = (CameraClear.Color, underwaterFogColor);
    }

    protected override void OnCreated()
    {
        m_scene_start = Clock.Time;
        // Unused slots look like ripples of zero strength born 100 seconds before the clock
        // started.
        Array.Fill(m_ripples, new Vector4(0, 0, -100, 0));
        ShaderGlobals.Values.SetVectors(RipplesId, m_ripples);
        CreateSplashSystem();
    }

    /// <summary>
    /// Puts back fog, overlay and sky, since no later update would do so while the component is
    /// off.
    /// </summary>
    protected override void OnDisabled() => SetUnderwater(false);

    protected override void OnDestroyed()
    {
        if (s_submerged == this)
            s_submerged = null;
    }

    protected override void OnLateUpdate()
    {
        var surface = Surface();
        var camera = Camera.Main;
        if (surface is null || camera is null)
        {
            // With no water or no camera the view counts as above water, which restores any fog
            // and sky still swapped.
            SetUnderwater(false);
            return;
        }

        var eye = camera.Owner.Position;
        float k = TimeScale();
        m_splash!.Speed = k;
        // The step is scaled like the emitter's speed, so wake timers and drop counts slow down
        // with the spray already in the air.
        UpdateActors(surface, eye, Clock.DeltaTime * k);
        ShaderGlobals.Values.SetVectors(RipplesId, m_ripples);
        ShaderGlobals.Values.SetFloat(WaterClockId, Clock.Time - m_scene_start);
        float level = surface.HeightAtRender(eye.X, eye.Z);
        UpdateOverlay(camera);
        SetUnderwater(level != SceneMapWaterSurface.DRY && eye.Y < level - UnderwaterDepth);
        // Comes after SetUnderwater, whose new flag it reads. It runs each frame, so it also
        // catches a change of main camera while submerged.
        CoverSky(camera);
    }

    /// <summary>Spray and wakes run on simulated time: none while paused, slower in slow motion.</summary>
    private static float TimeScale()
    {
        if (App.SimPaused)
            return 0;
        // Clamped to 1, so a simulation running faster than real time does not speed up the spray.
        // Without an actor manager the speed is 1.
        return App.g_game_context?.GetActorManager() is { } actors ? Scalar.Clamp01(actors.simulationSpeed) : 1;
    }

    private void UpdateActors(SceneMapWaterSurface surface, Vector3 eye, float dt)
    {
        if (App.g_game_context?.GetActorManager() is not { } actors)
            return;
        // Disposed actors are skipped in the loop below, so their entries have to be removed here.
        PruneDead();
        foreach (var actor in actors.GetActors())
        {
            if (actor.m_gfx_actor is not { } gfx || actor.ar_num_nodes < 1 || actor.ar_state == ActorState.DISPOSED)
                continue;
            UpdateActor(actor, gfx.GetSimNodeBuffer(), surface, eye, dt);
        }
    }

    private void UpdateActor(
        Actor actor,
        Gfx.GfxActor.NodeSB[] nodes,
        SceneMapWaterSurface surface,
        Vector3 eye,
        float dt
    )
    {
        // Integer division, at least 1: 240 nodes give a stride of 10 and 24 samples, while 47
        // nodes give 1 and all are read.
        int stride = Math.Max(nodes.Length / MAX_SAMPLES, 1);
        // A vehicle out of range keeps its place in m_was_in_water, so coming back into range
        // still wet does not count as a new entry.
        if (Vector3.DistanceSquared(AveragePosition(nodes, stride), eye) > actorRange * actorRange)
            return;

        var sum = Vector3.Zero;
        var velocity = Vector3.Zero;
        int wet = 0;
        float down = 0;
        for (int i = 0; i < nodes.Length; i += stride)
        {
            var p = QorSpace.ToRender(nodes[i].AbsPosition);
            float level = surface.HeightAtRender(p.X, p.Z);
            if (!IsWet(level, p.Y))
                continue;
            var v = QorSpace.ToRender(nodes[i].Velocity);
            // Uses the surface height in place of the node's, so the averaged centre lies at water
            // level.
            sum += new Vector3(p.X, level, p.Z);
            velocity += v;
            wet++;
            // Fastest fall among the wet samples. It starts at 0, so nodes that only rise add no
            // impact.
            down = MathF.Max(down, -v.Y);
        }
        if (wet == 0)
        {
            // Forgetting the vehicle once no sample is wet lets the next contact count as an entry
            // again.
            m_was_in_water.Remove(actor);
            return;
        }

        var at = sum / wet;
        var mean = velocity / wet;
        float h = MathF.Sqrt(mean.X * mean.X + mean.Z * mean.Z);
        // Add returns true only if the actor was not yet in the set, which makes the gush happen
        // once per entry.
        if (m_was_in_water.Add(actor))
            EnterWater(at, mean, down, h);
        if (h > WakeSpeed)
            MoveThroughWater(actor, at, mean, h, wet, dt);
    }

    /// <summary>From 0.15 m above the surface to 1.6 m below it.</summary>
    public static bool IsWet(float level, float height) =>
        level != SceneMapWaterSurface.DRY && level - height >= -WetAbove && level - height <= WetBelow;

    private static Vector3 AveragePosition(Gfx.GfxActor.NodeSB[] nodes, int stride)
    {
        var sum = Vector3.Zero;
        int count = 0;
        for (int i = 0; i < nodes.Length; i += stride, count++)
            sum += nodes[i].AbsPosition;
        // An empty buffer divides by 1 instead of 0.
        return QorSpace.ToRender(sum / Math.Max(count, 1));
    }

    private void EnterWater(Vector3 at, Vector3 velocity, float down, float h)
    {
        // Falling at 2.5 m/s with 5 m/s along the surface gives (2.5 + 1.5) / 8 = 0.5, hence 50
        // drops at power 1.5 and a ripple of strength 0.8. A purely vertical fall reaches the full
        // impact of 1 at 8 m/s.
        float impact = Scalar.Clamp01((down + 0.3f * h) * 0.125f);
        if (impact <= EntryThreshold)
            return;
        Splash(at, velocity, (int)MathF.Round(60 * impact + 20), impact + 1);
        AddRipple(at.X, at.Z, 0.4f * impact + 0.6f);
    }

    private void MoveThroughWater(Actor actor, Vector3 at, Vector3 velocity, float h, int wet, float dt)
    {
        // Drops per second, growing with speed up to 20 m/s and with wet samples up to 6: 10 m/s
        // with 6 wet samples gives 180.
        float rate = MathF.Min(h, 20) * 9 * Math.Min(wet, 6) / 3;
        // The random part below 1 carries fractions over on average: 180 a second over 0.02 s is
        // 3.6, so 4 drops come in about 60% of frames and 3 in the rest. A step of 0 gives none.
        int count = Math.Min((int)MathF.Floor(rate * dt + m_random.NextSingle()), SprayCap);
        if (count >= 1)
            Splash(at, velocity, count, Scalar.Clamp(h / 10, 0.4f, 1.3f));

        // An actor without an entry starts from 0, so its first wake ripple comes at once.
        float timer = m_ripple_timer.GetValueOrDefault(actor) - dt;
        if (timer <= 0)
        {
            AddRipple(at.X, at.Z, Scalar.Clamp(h / 12, 0.25f, 0.8f));
            // The gap shrinks from 0.45 s towards 0.18 s at 15 m/s and above; 7.5 m/s gives 0.315
            // s.
            timer = 0.45f - 0.27f * MathF.Min(h / 15, 1);
        }
        m_ripple_timer[actor] = timer;
    }

    private void PruneDead()
    {
        if (m_was_in_water.Count == 0 && m_ripple_timer.Count == 0)
            return;
        s_dead.Clear();
        foreach (var actor in m_was_in_water)
        {
            if (actor.ar_state == ActorState.DISPOSED)
                s_dead.Add(actor);
        }
        foreach (var actor in m_ripple_timer.Keys)
        {
            if (actor.ar_state == ActorState.DISPOSED)
                s_dead.Add(actor);
        }
        // An actor found in both collections is listed twice; the second removal does nothing.
        foreach (var actor in s_dead)
        {
            m_was_in_water.Remove(actor);
            m_ripple_timer.Remove(actor);
        }
        // Emptied again so that the static list does not keep disposed actors alive.
        s_dead.Clear();
    }

    /// <summary>
    /// Draws points in the square until one falls inside the circle, which spreads them evenly over
    /// the disc; about 79% of draws pass.
    /// </summary>
    private Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var c = new Vector2(Range(-1, 1), Range(-1, 1));
            if (c.LengthSquared() <= 1)
                return c;
        }
    }

    private float Range(float low, float high) => low + (high - low) * m_random.NextSingle();
}
