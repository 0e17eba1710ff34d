using System.Numerics;
using Varnok.Game.Damage.Paint;
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Loop.Probes;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Reports;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Particles;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Fx;

/// <summary>
/// The scene's crash effects hub: turns the simulation's fast contacts and the visuals' scrape offers into sparks,
/// and offers the effects' shared services. Main thread; it reads the simulation's <see cref="FastContacts"/>.
/// </summary>
public sealed partial class CrashFx : Component
{
    public const int CONTACT_QUEUE = FastContacts.CONTACT_QUEUE;
    public const float CONTACT_MIN_SPEED = FastContacts.CONTACT_MIN_SPEED;
    public const int CONTACT_SLOTS_PER_FRAME = 8;
    public const int SCRAPE_SLOTS_PER_FRAME = 10;
    public const float SCRAPE_MIN_SLIP = 5;
    public const float SCRAPE_MIN_AVG_SLIP = 5;
    public const float MAX_FX_DISTANCE = 90;
    public const int MAX_SPARKS = 420;

    private const float SearchAbovePoint = 0.5f;

    // A particle system is never given a speed of exactly zero.
    private const float MinSystemSpeed = 0.001f;

    private static int s_contact_read;
    private static CrashFx? s_instance;

    private ParticleEmitter? m_sparks;
    private float m_quality = 1;
    private int m_quality_level = 2;
    private float m_sim_speed = 1;
    private SceneObject? m_cam;
    private readonly SparkOffer[] m_scrape_slots = new SparkOffer[SCRAPE_SLOTS_PER_FRAME];
    private int m_scrape_offers;
    private FluidPuddles? m_puddles;
    private readonly FxWarm.Countdown m_warm = new();

    /// <summary>The hub of the current scene, made on first use.</summary>
    public static CrashFx Get()
    {
        if (s_instance is { Owner.IsDestroyed: false } hub)
            return hub;
        hub = new SceneObject("Qor CrashFx").Add(new CrashFx());
        s_instance = hub;
        hub.Init();
        return hub;
    }

    public static bool HasInstance() => s_instance is { Owner.IsDestroyed: false };

    /// <summary>Puts the viewer point that the distance tests measure from somewhere other than the main camera.</summary>
    public void SetViewer(SceneObject viewer) => m_cam = viewer;

    /// <summary>Forgets the scene's hub and listens again for the paint damage's debris.</summary>
    public static void ResetStatics()
    {
        s_instance = null;
        s_debris_rng = DebrisSeed;
        ResetGlassSounds();
        FxWarm.ResetStatics();
        CarFluidLeak.ResetStatics();
        VehicleFx.ResetStatics();
        CarPaintDamage.DebrisThrown -= OnPaintDebris;
        CarPaintDamage.DebrisThrown += OnPaintDebris;
    }

    /// <summary>The height of the collision surface below a render-space point, or minus infinity without a map.</summary>
    public static float Ground(Vector3 point) => GroundNear(point, SearchAbovePoint);

    public static float GroundNear(Vector3 point, float searchHeight)
    {
        if (App.g_game_context?.GetTerrain()?.GetCollisions() is not { } collisions)
            return float.NegativeInfinity;
        return collisions.getSurfaceHeightBelow(point.X, -point.Z, point.Y + searchHeight);
    }

    /// <summary>An effect shader by name, or the standard unlit one with a warning.</summary>
    public static Shader FindShader(string name)
    {
        if (Shader.Find(name) is { } shader)
            return shader;
        Log.Warning($"[Qor] CrashFx: shader '{name}' not found, using {Shader.Unlit.Name}");
        return Shader.Unlit;
    }

    public bool IsWithin(Vector3 point, float distance) =>
        m_cam is not { IsDestroyed: false } camera
        || Vector3.DistanceSquared(camera.Position, point) < distance * distance;

    public int GetQualityLevel() => m_quality_level;

    public float GetSimSpeed() => m_sim_speed;

    public FluidPuddles? GetPuddles() => m_puddles;

    /// <summary>Keeps an even sample of ten among all the scrapes that a frame offers.</summary>
    public void OfferScrapeSpark(Vector3 position, Vector3 velocity, float slip)
    {
        int made = m_scrape_offers++;
        int slot = made < SCRAPE_SLOTS_PER_FRAME ? made : RandInt(0, made + 1);
        if (slot >= SCRAPE_SLOTS_PER_FRAME)
            return;
        m_scrape_slots[slot] = new SparkOffer(
            QorSpace.ToRender(position),
            QorSpace.ToRender(velocity),
            (slip - SCRAPE_MIN_SLIP) * 0.12f + 0.6f
        );
    }

    protected override void OnLateUpdate()
    {
        HitchProbe.Switch(HitchProbe.CRASHFX);
        UpdateQuality();
        // A remembered camera serves until it is destroyed; then the next main camera takes its place.
        if (m_cam is not { IsDestroyed: false } && Camera.Main is { } main)
            m_cam = main.Owner;
        UpdatePipelineWarm();

        float speed = FrameSimulationSpeed();
        if (speed != m_sim_speed)
        {
            m_sim_speed = speed;
            SetSystemSpeeds(speed);
        }

        bool paused = MathF.Min(speed, Clock.TimeScale) <= 0;
        m_puddles?.Step(paused ? 0 : speed * Clock.DeltaTime, m_quality_level);
        float spawn = m_quality * Math.Clamp(speed * Clock.DeltaTime * 60, 0, 2);
        int kept = Math.Min(m_scrape_offers, SCRAPE_SLOTS_PER_FRAME);
        m_scrape_offers = 0;
        for (int i = 0; !paused && i < kept; i++)
            MakeScrapeSparks(m_scrape_slots[i], spawn);
        ReadContacts(paused, spawn);
    }

    protected override void OnDestroyed()
    {
        m_puddles?.Destroy();
        m_puddles = null;
        if (s_instance == this)
            s_instance = null;
    }

    private static float U(float low, float high) => low + (high - low) * Dice.Value;

    private static int RandInt(int low, int high) => low + (int)(Dice.Value * (high - low));

    /// <summary>A whole number whose average is the given fraction.</summary>
    private static int RoundRandom(float x)
    {
        int whole = (int)x;
        return Dice.Value < x - whole ? whole + 1 : whole;
    }

    /// <summary>Contacts reported before the hub existed make no sparks.</summary>
    private void Init()
    {
        m_sparks = CreateSparkSystem(Owner);
        CreateShardSystems();
        s_contact_read = FastContacts.Written();
    }

    private void UpdateQuality()
    {
        int q = GameSettings.GetInt(SettingKey.Quality);
        m_quality = q switch
        {
            < 1 => 0.45f,
            1 => 0.7f,
            2 => 1,
            _ => 1.25f,
        };
        m_quality_level = Math.Clamp(q, 0, 3);
    }

    /// <summary>
    /// The speed of simulated time this frame, so that sparks, pieces and leaks slow down and freeze with it; none
    /// while the game is paused.
    /// </summary>
    private static float FrameSimulationSpeed()
    {
        if (App.g_game_context?.GetActorManager() is not { } manager)
            return 1;
        if (App.SimPaused)
            return 0;
        if (!EngineFixes.sim_time_consumers)
            return manager.simulationSpeed;

        float speed = manager.GetFrameTimeScale();
        if (speed == manager.simulationSpeed)
            return speed;
        if (speed <= 0)
            return 0;
        return MathF.Max(MathF.Round(speed * 32, MidpointRounding.ToEven) / 32, 1f / 32);
    }

    private bool IsNearCamera(Vector3 point) => IsWithin(point, MAX_FX_DISTANCE);

    private void MakeScrapeSparks(in SparkOffer offer, float spawn)
    {
        if (!IsNearCamera(offer.pos))
            return;
        int count = RoundRandom(MathF.Min(spawn * offer.power, MAX_SPARKS));
        for (int i = 0; i < count; i++)
        {
            Vector3 velocity =
                offer.vel * U(0.35f, 0.85f) + Dice.InsideUnitSphere * 2.2f + Vector3.UnitY * U(0.6f, 2.8f);
            EmitSpark(offer.pos, velocity);
        }
    }

    /// <summary>Reads an even sample of the unread contacts, oldest first, and marks them all as read.</summary>
    private void ReadContacts(bool paused, float spawn)
    {
        int written = FastContacts.Written();
        int backlog = unchecked(written - s_contact_read);
        if (backlog > CONTACT_QUEUE)
        {
            s_contact_read = unchecked(written - CONTACT_QUEUE);
            backlog = CONTACT_QUEUE;
        }

        if (backlog >= 1 && !paused)
        {
            int sampled = Math.Max((int)MathF.Round(CONTACT_SLOTS_PER_FRAME * m_quality, MidpointRounding.ToEven), 2);
            int count = Math.Min(backlog, sampled);
            float step = (float)backlog / count;
            for (int i = 0; i < count; i++)
                MakeContactSparks(unchecked(s_contact_read + (int)(step * i)) & FastContacts.SlotMask, spawn);
        }
        s_contact_read = written;
    }

    private void MakeContactSparks(int slot, float spawn)
    {
        Vector3 point = QorSpace.ToRender(FastContacts.Position(slot));
        if (!IsNearCamera(point))
            return;

        Vector3 surface = QorSpace.ToRender(FastContacts.BaseVelocity(slot));
        Vector3 relative = FastContacts.RelativeVelocity(slot);
        float force = Math.Clamp((relative.Length() - CONTACT_MIN_SPEED) * 0.25f + 0.8f, 0.8f, 4);
        int count = RoundRandom(spawn * force);
        Vector3 thrown = QorSpace.ToRender(relative);
        for (int i = 0; i < count; i++)
        {
            Vector3 velocity =
                surface + thrown * U(0.25f, 0.65f) + Dice.InsideUnitSphere * 3 + Vector3.UnitY * U(0.5f, 2);
            EmitSpark(point, velocity);
        }
    }

    private void EmitSpark(Vector3 position, Vector3 velocity)
    {
        float t = Math.Clamp(Dice.Value, 0, 1);
        var colour = (Color32)new Color(1, 0.82f - 0.3f * t, 0.4f - 0.28f * t, 1);
        m_sparks!.Emit(position, velocity, U(0.18f, 0.55f), U(0.016f, 0.038f), colour);
    }

    /// <summary>One scrape kept for sparks this frame, in render space.</summary>
    private readonly record struct SparkOffer(Vector3 pos, Vector3 vel, float power);
}
