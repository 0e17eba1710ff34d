/*
 * Turns a parsed vehicle definition into an actor that the simulation can step. CreateNewActor
 * runs BuildRig, Place and FinishRig in that order, because weighing and measuring need a rig that
 * is complete and already stands at its final place. Only a finished actor enters m_actors; a
 * failure on the way disposes of it and passes the exception on. The simulation task must be
 * joined first, since the list and the actor are changed without a lock. SpawnTestVehicle takes
 * the same path for a file from disk and then wakes the result.
 */
using System.Numerics;
using Varnok.Game.Collision.Points;
using Varnok.Game.Content.Cache;
using Varnok.Game.Def.Model;
using Varnok.Game.Def.Parsing;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Sim.Loop;

// From a vehicle definition to an actor that is ready to be stepped.
public sealed partial class ActorManager
{
    /// <summary>
    /// Applied to the length after the square root: a farthest node 5 away gives a camera radius of
    /// 6.
    /// </summary>
    private const float CameraRadiusMargin = 1.2f;

    /// <summary>For a scene that uses this component alone: load <see cref="truckFile"/> at start-up and drive it.</summary>
    public bool autoSpawn = true;
    public string truckFile = "trucks/default-test-car.qorr";
    public string sectionConfig = "";

    /// <summary>
    /// Counts up even when a build fails, so ids may have gaps but this manager does not hand one
    /// out twice.
    /// </summary>
    private int m_next_instance_id;
    /// <summary>
    /// Start of the spawn phase now being timed; EndSpawnPhase moves it on.
    /// </summary>
    private long m_spawn_phase_start;

    /// <summary>The frame in which an actor was last created.</summary>
    public static int LastSpawnFrame { get; private set; } = -1;

    /// <summary>Why the start-up spawn failed, if it did.</summary>
    public string? LoadError { get; private set; }

    /// <summary>Builds an actor and adds it, asleep. The caller has joined the simulation task.</summary>
    /// <param name="freePosition">Keep the given height instead of standing the actor on the ground.</param>
    public Actor CreateNewActor(
        Document def,
        Vector3 position,
        Quaternion rotation,
        string config = "",
        CacheEntry? cacheEntry = null,
        bool freePosition = false,
        bool preloadedWithTerrain = false
    )
    {
        LastSpawnFrame = Clock.FrameCount;
        var actor = new Actor(m_next_instance_id++, def, GetTerrain());
        actor.m_used_cache_entry = cacheEntry;
        actor.m_preloaded_with_terrain = preloadedWithTerrain;
        actor.m_section_config = config;
        Log.Info($"[Qor]  == Spawning vehicle: {def.name}");
        SpawnProbe.Begin(def.name);
        m_spawn_phase_start = SpawnProbe.Now;
        try
        {
            bool anchored = BuildRig(actor, def, position);
            Place(actor, position, rotation, anchored, freePosition);
            FinishRig(actor, rotation);
        }
        catch
        {
            // The half-built actor never joins the list, so nothing else would remove its visuals and sounds.
            Dispose(actor);
            throw;
        }

        AddActor(actor);
        // Locking searches the list it is given, so this waits until the new actor has been added.
        if (def.slidenode_connect_instantly)
            actor.toggleSlideNodeLock(m_actors);
        // Takes in what followed the last phase of FinishRig: the buoyant nodes, AddActor and the
        // slide node lock.
        EndSpawnPhase("tail");
        SpawnProbe.End();
        Log.Info(
            $"[Qor] Spawned '{def.name}': {actor.ar_num_nodes} nodes, {actor.ar_num_beams} beams, {actor.ar_num_wheels} wheels, "
                + $"{actor.ar_hydros.Count} hydros, {actor.ar_shocks.Count} shocks"
        );
        return actor;
    }

    /// <summary>
    /// The index is read before the actor is added, so it equals the actor's place in the list: the
    /// first gets 0. Anything that removes or reorders actors has to keep the two in step.
    /// </summary>
    internal void AddActor(Actor actor)
    {
        actor.ar_vector_index = m_actors.Count;
        m_actors.Add(actor);
        if (EngineFixes.split_team)
            actor.PrepareTeamLayout();
    }

    /// <summary>
    /// Records the undamaged shape as the reference for later. The previous average position is set
    /// equal to the current one, so that the first velocity worked out in AverageMotion covers only
    /// movement since the spawn and not a jump from the world's origin.
    /// </summary>
    private static void MeasureRestShape(Actor actor)
    {
        actor.calcNodeConnectivityGraph();
        actor.UpdateBoundingBoxes();
        actor.calculateAveragePosition();
        actor.m_avg_node_position_prev = actor.m_avg_node_position;

        // Squared lengths are compared, so one root at the end is enough. The value already in the
        // field takes part as a squared length and acts as a lower bound.
        float radiusSquared = actor.m_min_camera_radius;
        foreach (ref var node in actor.Nodes)
            radiusSquared = Math.Max(
                radiusSquared,
                Vector3.DistanceSquared(node.AbsPosition, actor.m_avg_node_position)
            );
        actor.m_min_camera_radius = MathF.Sqrt(radiusSquared) * CameraRadiusMargin;

        // Runs after ApplyBeamTuning and before the crush, wheel tower and part rules, so the
        // stored strengths include the tuning but nothing that those rules change.
        foreach (ref var beam in actor.Beams)
        {
            beam.initial_beam_strength = beam.strength;
            beam.default_beam_deform = beam.minmaxposnegstress;
        }
    }

    /// <summary>
    /// The masses must be recalculated before the initial total and the per-node copy are taken
    /// from them. The node array may be longer than the rig, hence the cut at ar_num_nodes.
    /// </summary>
    private static void Weigh(Actor actor)
    {
        actor.recalculateNodeMasses();
        actor.BuildTyreSelfCollisionData();
        actor.ar_initial_total_mass = actor.ar_total_mass;
        actor.ar_initial_node_masses = [.. actor.ar_nodes.Take(actor.ar_num_nodes).Select(node => node.mass)];
    }

    private static void AttachSounds(Actor actor)
    {
        if (actor.m_disable_default_sounds)
            ActorSpawner.EnsureTurnSignalSound(actor);
        else
            ActorSpawner.SetupDefaultSoundSources(actor);
    }

    /// <returns>Whether the rig has fixed nodes.</returns>
    private bool BuildRig(Actor actor, Document def, Vector3 position)
    {
        actor.m_inter_point_col_detector = new PointColDetector(actor, m_actors);
        actor.m_intra_point_col_detector = new PointColDetector(actor, m_actors);
        var spawner = new ActorSpawner();
        // The sections have to be configured before the build and the offers are read back and
        // before ProcessNewActor uses the spawner. An actor without a cache entry passes an empty
        // file name.
        spawner.ConfigureSections(actor.m_section_config, def, actor.m_used_cache_entry?.fname ?? "");
        actor.m_mod_build = spawner.GetModBuild();
        actor.m_mod_edit_all = spawner.IsBuildAll();
        (actor.m_part_offers, actor.m_rim_offers) = spawner.GetOffers();
        EndSpawnPhase("setup");

        spawner.ProcessNewActor(actor, def, position);
        // Restarts the clock, so the time spent in ProcessNewActor is not charged to the "place"
        // phase.
        m_spawn_phase_start = SpawnProbe.Now;
        actor.ApplyBeamTuning();
        // A name that the terrain does not know falls back to the default ground model; an empty
        // name leaves the actor's field as it was.
        if (spawner.GetSubmeshGroundmodelName() is { Length: > 0 } name)
            actor.ar_submesh_ground_model = GetTerrain().m_collisions.getGroundModelByString(name)
                ?? GetTerrain().m_collisions.defaultgm;
        return spawner.GetNumFixes() > 0;
    }

    private void Place(Actor actor, Vector3 position, Quaternion rotation, bool anchored, bool freePosition)
    {
        // Turns the rig about the spawn position, not the world's origin: after a half turn about
        // the vertical, a node 2 to one side is 2 to the other. Relative positions are derived
        // again from the absolute ones, so that both describe the same point.
        foreach (ref var node in actor.Nodes)
        {
            node.AbsPosition = position + Vector3.Transform(node.AbsPosition - position, rotation);
            node.RelPosition = node.AbsPosition - actor.ar_origin;
        }

        // An anchored rig has node 0 on the spot; any other is centred on it.
        actor.UpdateBoundingBoxes();
        // Shifts by the box centre's horizontal offset: for a position with X 100 and a box
        // centred at 103, the result is 97. The height stays that of the given position.
        var centred = position + (position - actor.ar_bounding_box.Center) with { Y = 0 };
        // Fixed nodes take precedence over freePosition and use the exact position. The other
        // overload gets X and Z and, as its last argument, the given height, or 0 for an actor
        // preloaded with the terrain.
        if (anchored || freePosition)
            actor.resetPosition(anchored ? position : centred, setInitPosition: true);
        else
            actor.resetPosition(
                centred.X,
                centred.Z,
                setInitPosition: true,
                actor.m_preloaded_with_terrain ? 0 : position.Y
            );
        actor.UpdateBoundingBoxes();
        EndSpawnPhase("place");
    }

    /// <summary>
    /// The order matters: Weigh sets the masses, MeasureRestShape stores beam strengths before the
    /// rules run, and the starting state and visuals come once the rig is settled.
    /// </summary>
    private void FinishRig(Actor actor, Quaternion rotation)
    {
        Weigh(actor);
        EndSpawnPhase("mass");
        AttachSounds(actor);
        EndSpawnPhase("sounds");
        MeasureRestShape(actor);
        EndSpawnPhase("graph");
        actor.ApplyCrushFront();
        actor.ApplyWheelTower();
        actor.ApplyPartRule();
        EndSpawnPhase("crush_rules");
        SetStartingState(actor, rotation);
        EndSpawnPhase("engine");
        actor.m_gfx_actor?.Init();
        EndSpawnPhase("gfx_init");
        actor.CacheBuoyantNodes();
    }

    private void SetStartingState(Actor actor, Quaternion rotation)
    {
        // Two forms are kept: the rotation that the placed actor reports, and the quaternion that
        // the caller asked for.
        actor.m_spawn_rotation = actor.getRotation();
        actor.m_spawn_rotation_q = rotation;
        actor.m_wheel_node_count = actor.ar_nodes.Take(actor.ar_num_nodes).Count(node => node.nd_tyre_node);
        actor.ar_state = ActorState.LOCAL_SLEEPING;
        if (spawnRunning)
            actor.ar_engine?.startEngine();
        else
            actor.ar_engine?.offStart();
    }

    /// <summary>
    /// Each phase begins where the previous one ended, so a step added between two calls is charged
    /// to the later name.
    /// </summary>
    private void EndSpawnPhase(string name)
    {
        SpawnProbe.Add(name, m_spawn_phase_start);
        m_spawn_phase_start = SpawnProbe.Now;
    }

    /// <summary>
    /// A missing file sets LoadError and leaves m_player_actor alone. Parser messages are only
    /// logged and do not stop the spawn.
    /// </summary>
    private void SpawnTestVehicle()
    {
        string path = Path.Combine(Folders.Streaming, truckFile);
        if (!File.Exists(path))
        {
            LoadError = $"Truck file not found: {path}";
            Log.Error($"[Qor] {LoadError}");
            return;
        }

        var def = Parser.ParseText(File.ReadAllText(path), out var messages);
        foreach (string message in messages)
            Log.Warning($"[Qor] {Path.GetFileName(path)}: {message}");

        m_player_actor = CreateNewActor(def, QorSpace.FromRender(Owner.Position), Quaternion.Identity, sectionConfig);
        // CreateNewActor returns the actor asleep, so it is woken here to be simulated from the
        // start.
        m_player_actor.ar_state = ActorState.LOCAL_SIMULATED;
    }
}
