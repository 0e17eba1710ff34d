using Varnok.Game.Collision.Cabs;
using Varnok.Game.Collision.Kernels;
using Varnok.Game.Gfx;
using Varnok.Game.Props.Rigid;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Kernels;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Threading.Placement;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.World;
using Varnok.Host.Scene;
using Varnok.Host.Terrain;

namespace Varnok.Game.Sim.Loop;

/// <summary>
/// The simulation driver of one loaded map: it owns the actors, and every frame starts one task that advances them by
/// whole steps while the frame goes on. Main thread. From that start until <see cref="SyncWithSimThread"/> the actors,
/// their list and the prop world belong to the simulation thread.
/// </summary>
public sealed partial class ActorManager : Component
{
    /// <summary>From frame time to simulated time; below 1 is slow motion.</summary>
    public float simulationSpeed = 1;
    public bool arcadeControls = true;
    public bool hydroSpeedCoupling = true;

    /// <summary>New actors start with the engine running.</summary>
    public bool spawnRunning = true;

    /// <summary>Height of the ground when no terrain was given.</summary>
    public float flatGroundHeight;

    private readonly List<Actor> m_actors = [];
    private readonly SleepPass m_sleep;
    private QorTerrain? m_terrain;
    private Actor? m_player_actor;
    private bool m_started;
    private bool m_simulation_paused;

    public ActorManager()
    {
        m_sleep = new SleepPass(m_actors);
        m_update_physics = UpdatePhysicsSimulation;
    }

    /// <summary>The live list itself, in order of creation.</summary>
    public List<Actor> GetActors() => m_actors;

    public List<Actor> GetLocalActors() => m_actors.FindAll(actor => actor.ar_state != ActorState.NETWORKED_OK);

    public Actor? GetActorById(int id)
    {
        foreach (var actor in m_actors)
        {
            if (actor.ar_instance_id == id)
                return actor;
        }

        return null;
    }

    public Actor? GetPlayerActor() => m_player_actor;

    public void SetPlayerActor(Actor? actor) => m_player_actor = actor;

    /// <summary>The map; flat ground when none was given.</summary>
    public QorTerrain GetTerrain() => m_terrain ??= new QorTerrain(flatGroundHeight);

    public void SetTerrain(QorTerrain? terrain) => m_terrain = terrain;

    public float GetSimulationSpeed() => simulationSpeed;

    public void SetSimulationSpeed(float speed) => simulationSpeed = Math.Max(0, speed);

    /// <summary>A flag kept for callers. The loop itself pauses by being disabled.</summary>
    public bool IsSimulationPaused() => m_simulation_paused;

    public void SetSimulationPaused(bool paused) => m_simulation_paused = paused;

    public bool AreTrucksForcedAwake() => m_sleep.ForcedAwake;

    public void SetTrucksForcedAwake(bool forced) => m_sleep.ForcedAwake = forced;

    /// <summary>Puts resting actors to sleep, and wakes the player's and whatever a moving actor is about to touch.</summary>
    public void UpdateSleepingState(Actor? player, float dt) => m_sleep.Update(player, dt);

    public void WakeUpAllActors() => m_sleep.WakeAll();

    public void SendAllActorsSleeping() => m_sleep.SendAllSleeping();

    public void MuteAllActors() => m_actors.ForEach(actor => actor.muteAllSounds());

    public void UnmuteAllActors() => m_actors.ForEach(actor => actor.unmuteAllSounds());

    public void DeleteActorInternal(Actor? actor)
    {
        if (actor is null || actor.IsDisposed)
            return;

        SyncWithSimThread();
        m_actors.Remove(actor);
        Dispose(actor);
        if (m_player_actor == actor)
            m_player_actor = null;
        for (int index = 0; index < m_actors.Count; index++)
        {
            m_actors[index].ar_vector_index = index;
            m_actors[index].m_inter_point_col_detector?.ForgetActor(actor);
        }
    }

    /// <summary>Tears the simulation down when the map unloads. The clock, the ids and the threads carry on.</summary>
    public void CleanUpSimulation()
    {
        SyncWithSimThread();
        TrafficCleanUpWork?.Invoke();
        m_actors.ForEach(Release);
        if (EngineFixes.mem_unload_release)
            m_bins.Clear();
        foreach (var visuals in Stage.FindAll<GfxActor>(includeInactive: true))
            visuals.Owner.Destroy();

        m_actors.Clear();
        m_player_actor = null;
        m_budget = new StepBudget();
    }

    protected override void OnStarted()
    {
        m_started = true;
        ActorPhysicsKernels.WarmUp();
        CollisionKernels.WarmUp();
        DynamicCollisionKernels.WarmUp();
        RigidPropKernels.WarmUp();

        // Without a map, actors stand on whatever terrain the scene shows, or on flat ground.
        m_terrain ??= TerrainView.All is [var ground, ..]
            ? new QorTerrain(SceneMapHeightfield.CopyOf(ground, flatGroundHeight))
            : new QorTerrain(flatGroundHeight);
        if (autoSpawn)
            SpawnTestVehicle();
    }

    protected override void OnDisabled() => m_budget.ForgetSlowdown();

    protected override void OnDestroyed()
    {
        SyncWithSimThread();
        // Flat ground is this manager's alone, and goes with it; a map's world is given up when the map unloads.
        if (m_terrain is { } terrain && terrain.GetSceneMap() is null)
            terrain.m_collisions?.RetireGroundModels();
        m_actors.ForEach(actor => actor.ReleaseInterPins());
        if (m_sim_thread_pool is { } pool)
        {
            pool.Dispose();
            m_sim_thread_pool = null;
            MobileThreadBoost.OnSimPoolDisposed();
        }

        DisposeSplitTeam();
        SplitStatus = default;
    }

    private static void Release(Actor actor)
    {
        actor.DisposeSoundSources();
        actor.ReleaseInterPins();
        if (EngineFixes.mem_unload_release)
            actor.ReleaseMapRefs();
    }

    private static void Dispose(Actor actor)
    {
        Release(actor);
        actor.ar_state = ActorState.DISPOSED;
        actor.m_gfx_actor?.Owner.Destroy();
    }
}
