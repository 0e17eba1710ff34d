using System.Runtime.ExceptionServices;
using Varnok.Game.Audio;
using Varnok.Game.Damage.Glass;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Fx;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Loop.Probes;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.World.Weather;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Frustum = Varnok.Host.Maths.Frustum;

namespace Varnok.Game.Gfx;

// The life of the visual component: set up once the rig is built, a late update that turns the buffered frame into
// visuals, the vehicle's reset and the destruction.
public sealed partial class GfxActor
{
    private static readonly ProfileMarker s_pm_start_flex = new("GfxActor.StartFlexTasks");
    private static readonly ProfileMarker s_pm_finish_wheels = new("GfxActor.FinishWheels");
    private static readonly ProfileMarker s_pm_particles = new("GfxActor.Particles");
    private static readonly ProfileMarker s_pm_prop_animations = new("GfxActor.PropAnimations");
    private static readonly ProfileMarker s_pm_props_flares = new("GfxActor.Props+Flares");
    private static readonly ProfileMarker s_pm_glass = new("GfxActor.Glass");

    private static Frustum s_frustum;
    private static int s_frustum_frame = -1;
    private static bool s_frustum_valid;

    /// <summary>Every vehicle counts as in view, for work that warms vehicles outside the camera.</summary>
    public static bool s_ignore_camera_view;

    // The enabled visuals, in the order they were enabled. The first late update of a frame starts the mesh tasks of
    // them all, so that one vehicle's tasks overlap the next one's instead of each waiting for its own.
    private static readonly List<GfxActor> s_enabled = [];
    private static int s_start_frame = -1;

    private int m_begun_frame = -1;
    private bool m_drawing;
    private bool m_drawing_started;
    private ExceptionDispatchInfo? m_start_failure;

    private bool m_initialized;
    private bool m_in_live_list;
    private bool m_visuals_pending = true;
    private GlassDamage? m_glass;

    public static void ResetStatics()
    {
        s_frustum_frame = -1;
        s_frustum_valid = false;
        s_ignore_camera_view = false;
        s_enabled.Clear();
        s_start_frame = -1;
    }

    public GlassDamage? GetGlassDamage() => m_glass;

    public bool IsActorLive() => m_actor.ar_state < ActorState.LOCAL_SLEEPING;

    public bool IsInLiveList() => m_in_live_list;

    public void SetInLiveList(bool live) => m_in_live_list = live;

    public bool IsActorInitialized() => m_initialized;

    public void InitializeActor() => m_initialized = true;

    /// <summary>Redraws a vehicle outside the live list the next time it is in view.</summary>
    public void RequestVisualUpdate() => m_visuals_pending = true;

    /// <summary>Rest gates may hold still meshes only while the world is let to fall asleep.</summary>
    public static bool RestGatesActive() =>
        EngineFixes.rest_gfx_skip && App.g_game_context?.GetActorManager()?.AreTrucksForcedAwake() != true;

    /// <summary>Called once by the actor manager, after the spawner has filled the meshes and wheels.</summary>
    public void Init()
    {
        long started = SpawnProbe.Now;
        CreateBeamsMesh();
        if (m_flexbodies.Count > 0 || m_props.Count > 0)
            showBeams = false;
        if (m_actor.ar_cab_texcoords.Count > 0 && m_actor.ar_num_cabs > 0)
            CreateCabVisual();
        UpdateSimDataBuffer();
        UpdateRods();
        SpawnProbe.Add("gi.base", started);
        if (m_actor.ar_driveable != ActorType.NOT_DRIVEABLE)
            SetUpCrashEffects();
        CreateGlass();
        CreatePaint();
        CreateDrivingEffects();
        CreateLamps(lenses: m_glass);
        ApplyBuild();
    }

    private void CreateGlass()
    {
        long started = SpawnProbe.Now;
        m_glass = SetUpOptional("Glass damage setup", () => GlassDamage.Create(this));
        SpawnProbe.Add("gi.glass", started);
    }

    private void ApplyBuild()
    {
        long started = SpawnProbe.Now;
        if (m_actor.m_mod_build?.rim is { custom: true })
            ApplyModRim(m_actor.m_mod_build);
        if (m_actor.m_mod_edit_all)
            ApplyPartsLive(m_actor.m_mod_build);
        SpawnProbe.Add("gi.mod", started);
    }

    /// <summary>A drivable vehicle makes the crash sounds and effects ready before its first crash.</summary>
    private void SetUpCrashEffects()
    {
        CrashAudio.Get();
        if (!EngineFixes.fx_prewarm)
            return;
        long started = SpawnProbe.Now;
        try
        {
            CrashFx.PrewarmStatic();
        }
        catch (Exception exception)
        {
            Log.Error($"[Qor] Crash effects prewarm failed for '{m_actor.ar_design_name}': {exception}");
        }
        SpawnProbe.Add("gi.fx_prewarm", started);
    }

    /// <summary>Whether the vehicle's bounds meet the main camera's view, taken once a frame for every vehicle.</summary>
    public bool IsInCameraView()
    {
        if (s_ignore_camera_view)
            return true;

        if (s_frustum_frame != Clock.FrameCount)
        {
            Camera? main = Camera.Main;
            s_frustum_valid = main is not null;
            if (main is not null)
                s_frustum = main.Frustum;
            s_frustum_frame = Clock.FrameCount;
        }
        return !s_frustum_valid || s_frustum.Touches(m_view_bounds);
    }

    /// <summary>The camera's place in simulation space, for the lamps that face it.</summary>
    public static System.Numerics.Vector3 GetCameraPosition()
    {
        if (App.g_camera_manager is { } cameras)
            return cameras.GetCameraNode().getPosition();
        return Camera.Main is { } main ? QorSpace.FromRender(main.Owner.Position) : default;
    }

    /// <summary>The visuals' share of a vehicle reset: every mesh and gate starts again from the reset pose.</summary>
    public void ResetFlexbodies()
    {
        ResetFlexbodyDamage();
        InvalidateRestGates();
        ResetPaint();
        ResetDrivingEffects();
        m_glass?.Reset();
        ResetLamps();
        CrashAudio.OnActorReset(m_actor);
    }

    public void InvalidateRestGates()
    {
        InvalidateWheelGates();
        m_cab_gate?.Invalidate();
        foreach (var body in m_flexbodies)
            body.InvalidateRestGate();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        s_enabled.Add(this);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        s_enabled.Remove(this);
        FinishStartedDrawing();
    }

    protected override void OnLateUpdate()
    {
        HitchProbe.Switch(HitchProbe.GFX);
        if (m_mesh is not { IsDestroyed: false })
            return;
        StartEveryVehicleDrawing();
        if (m_begun_frame != Clock.FrameCount)
            BeginFrame();
        float dt = Clock.DeltaTime;
        bool isPlayer = App.g_game_context?.GetPlayerActor() == m_actor;
        bool drawing = m_drawing;
        using (s_pm_particles.Sample())
            UpdateScrapes(m_simbuf.simbuf_physics_paused || !App.SimRunning ? 0 : dt);

        try
        {
            m_start_failure?.Throw();
            if (m_beams_renderer is { } beams && beams.Enabled != showBeams)
                beams.Enabled = showBeams;
            using (s_pm_props_flares.Sample())
            {
                UpdateProps(dt, isPlayer);
                UpdateFlares(isPlayer);
            }
        }
        finally
        {
            FinishStartedDrawing();
        }
        if (drawing && EngineFixes.rest_skip_after_build && FlexBuildsPending())
            m_visuals_pending = true;
        UpdateGlass();
        if (WeatherSystem.GlassDrops && m_glass is not null)
            WeatherGlass.Draw(this, m_glass);
        UpdateLamps();
        UpdatePaint();
        UpdateDrivingEffects();
        FlushChangedFlexbodies();
    }

    protected override void OnDestroyed()
    {
        FinishStartedDrawing();
        DisposeGpuSkin();
        m_glass?.Destroy();
        m_glass = null;
        DestroyPaint();
        DestroyDrivingEffects();
        DestroyLamps();
        DestroyFlexbodies();
        DestroyWheels();
        foreach (var prop in m_props)
            prop.destroy();
        m_props.Clear();
        foreach (flare_t flare in m_actor.ar_flares)
        {
            flare.bbs?.destroy();
            flare.light?.destroy();
        }
        m_actor.ar_flares.Clear();
        m_flare_materials.Clear();
        DestroyOwnedMaterials();
        DestroyCabAndBeams();
    }

    private static void StartEveryVehicleDrawing()
    {
        if (s_start_frame == Clock.FrameCount)
            return;
        s_start_frame = Clock.FrameCount;
        foreach (var visual in s_enabled)
        {
            if (visual.m_mesh is { IsDestroyed: false })
                visual.BeginFrame();
        }
    }

    /// <summary>Decides whether this vehicle is drawn this frame and, if so, starts its tasks.</summary>
    private void BeginFrame()
    {
        FinishStartedDrawing();
        m_begun_frame = Clock.FrameCount;
        m_start_failure = null;
        m_drawing = DecideDrawing();
        if (!m_drawing)
            return;

        m_drawing_started = true;
        try
        {
            StartDrawing(RestGatesActive(), Clock.DeltaTime);
        }
        catch (Exception error)
        {
            m_start_failure = ExceptionDispatchInfo.Capture(error);
        }
    }

    /// <summary>Joins the tasks of a start, if one is open; a failure of the start is thrown by the late update.</summary>
    private void FinishStartedDrawing()
    {
        if (!m_drawing_started)
            return;
        m_drawing_started = false;
        FinishDrawing();
    }

    /// <summary>Starts the wheel and mesh tasks first, so that they overlap the props' work on this thread.</summary>
    private void StartDrawing(bool rest, float dt)
    {
        using (s_pm_start_flex.Sample())
        {
            UpdateWheelVisuals(rest);
            UpdateFlexbodies(rest);
        }
        if (showBeams)
            UpdateRods();
        if (HasCabMesh())
            UpdateCabMesh(rest);
        using (s_pm_prop_animations.Sample())
            UpdatePropAnimations(dt);
    }

    /// <summary>Joins every task that the start began, also when a step after it threw.</summary>
    private void FinishDrawing()
    {
        using (s_pm_finish_wheels.Sample())
            FinishWheelUpdates();
        FinishFlexbodyTasks();
    }

    /// <summary>The glass follows simulated time, and breaks only while this vehicle's physics runs.</summary>
    private void UpdateGlass()
    {
        bool live = m_simbuf.simbuf_actor_state <= ActorState.LOCAL_REPLAY && !m_simbuf.simbuf_physics_paused;
        using (s_pm_glass.Sample())
            m_glass?.Update(SimTime, live);
    }

    /// <summary>
    /// A live vehicle is drawn whenever it is in view; one outside the live list only once something asked for it.
    /// </summary>
    private bool DecideDrawing()
    {
        if (m_in_live_list)
            m_visuals_pending = true;
        if (!m_visuals_pending || !IsInCameraView())
            return false;
        m_visuals_pending = false;
        return true;
    }
}
