/*
 * Spawns, replaces, moves and resets the player's vehicle and the actors that the map's markers
 * describe. Vehicles and actors change through requests to the game context, while the character
 * and the loose props are changed directly. Replacing at the start and resetting actors run as
 * routines: DeleteAndWait requests the deletions and holds m_busy for two yields, during which the
 * methods that check IsReady refuse to act. Marker positions and forward vectors are in render
 * space and are converted before they reach the simulation.
 */
using System.Collections;
using System.Numerics;
using Varnok.Game.Content.Cache;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Dummy;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Messages;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Platform;
using Change = Varnok.Game.Def.Spawning.ActorModifyRequest.Type;

namespace Varnok.Game.World.Maps;

// What a loaded map does with the player's vehicle and its own actors. It all goes through the message queue.
public sealed partial class SceneMap
{
    /// <summary>A routine is between deleting something and spawning it again.</summary>
    private bool m_busy;

    /// <summary>
    /// Also guards Context: the methods that test this first know that a game context and a terrain
    /// exist.
    /// </summary>
    public bool IsSimulating => App.g_game_context?.GetTerrain() is not null && App.InSimulation;

    private static GameContext Context => App.GetGameContext();
    private bool IsReady => !m_busy && IsSimulating;

    /// <summary>
    /// A given config wins; otherwise the entry's first section is taken, or "" when it has none.
    /// </summary>
    public static string DefaultConfig(CacheEntry entry, string config) =>
        config != "" ? config : entry.sectionconfigs.FirstOrDefault() ?? "";

    /// <summary>
    /// The names must be in lower case, as MapActorNames gives them, because only the entry's file
    /// name is lowered here.
    /// </summary>
    public static bool IsMapActorEntry(CacheEntry? entry, IReadOnlySet<string> names) =>
        entry is not null && names.Contains(entry.fname.ToLowerInvariant());

    /// <summary>Spawns where the player's vehicle is, or without one where the character stands.</summary>
    public static void SpawnPlayerVehicle(CacheEntry? entry, string config)
    {
        if (entry is not null)
            Context.RequestSpawn(Request(entry, config, ActorSpawnRequest.Origin.USER));
    }

    /// <summary>
    /// The requested vehicle comes first, then defaultVehicles in order, where a partial name is
    /// enough. Null means that nothing was found, and SpawnPlayerVehicle ignores it.
    /// </summary>
    public CacheEntry? FindDefaultVehicle()
    {
        if (FindNamed(RequestedVehicle, "Requested vehicle not installed: ") is { } requested)
            return requested;

        foreach (string name in defaultVehicles.Where(name => name != ""))
        {
            if (GameContext.FindVehicle(name, partial: true) is { } entry)
                return entry;
        }
        Log.Warning("[Qor|SceneMap] None of the default vehicles is installed");
        return null;
    }

    public void SpawnMapActors()
    {
        foreach (var marker in Owner.GetAllInChildren<SceneMapActorSpawn>())
        {
            if (FindNamed(marker.filename, "Actor not found in the mod cache: ") is not { } entry)
                continue;

            var request = Request(entry, marker.config, ActorSpawnRequest.Origin.CONFIG_FILE);
            // The rotation is needed before the position: node0Offset is given in the actor's own
            // frame and has to be turned with it.
            request.asr_rotation = ActorRotation(marker.Owner.Forward);
            request.asr_position =
                QorSpace.FromRender(marker.Owner.Position) + OgreMath.Rotate(request.asr_rotation, marker.node0Offset);
            Context.RequestSpawn(request);
        }
    }

    public HashSet<string> MapActorNames() =>
        [.. Owner.GetAllInChildren<SceneMapActorSpawn>().Select(marker => marker.filename.ToLowerInvariant())];

    /// <summary>The old vehicle is deleted only once the new one stands in its place.</summary>
    public void ReplacePlayerVehicle(CacheEntry? entry, string config)
    {
        if (entry is null || !IsSimulating)
            return;

        var request = Request(entry, config, ActorSpawnRequest.Origin.USER);
        var spawn = new Message(MsgType.MSG_SIM_SPAWN_ACTOR_REQUESTED, request);
        // The deletion hangs on the spawn message because the new vehicle takes its place from the
        // old one. Without a current vehicle the chain stays empty and this is a plain spawn.
        if (Context.GetPlayerActor() is { } old)
            spawn.chain.Add(new Message(MsgType.MSG_SIM_DELETE_ACTOR_REQUESTED, old));
        Context.PushMessage(spawn);
    }

    public void ReplacePlayerVehicleAtStart(CacheEntry? entry, string config)
    {
        if (entry is not null && playerSpawn is not null && IsReady)
            StartRoutine(ReplaceAtStartRoutine(entry, config));
    }

    public void TeleportTo(SceneMapSpawnPoint point) => TeleportTo(point.Owner.Position, point.Owner.Forward);

    /// <summary>
    /// Takes a render-space position and drops it to the ground. The character is moved even when
    /// the player has no vehicle.
    /// </summary>
    public void TeleportTo(Vector3 position, Vector3 forward)
    {
        if (!IsReady)
            return;

        var ground = GroundAt(position);
        if (Context.GetPlayerActor() is { } vehicle)
            RequestRespawn(vehicle, ground, forward);
        PlaceCharacter(ground, forward);
    }

    /// <summary>Puts the car exactly there, without looking for the ground.</summary>
    public bool PlaceCarAt(Vector3 bottom_centre, Vector3 forward)
    {
        if (!IsReady || Context.GetPlayerActor() is not { } vehicle)
            return false;

        var place = QorSpace.FromRender(bottom_centre);
        RequestRespawn(vehicle, place, forward);
        vehicle.RequestModify(Change.WAKE_UP);
        vehicle.RequestModify(Change.REFRESH_VISUALS);
        PlaceCharacter(place, forward);
        return true;
    }

    public void RepairVehicle()
    {
        if (IsSimulating && Context.GetPlayerActor() is { } vehicle)
            vehicle.RequestModify(Change.RESET_ON_SAFE_SPOT);
    }

    /// <summary>The map's loose boxes and the placed dummies go back to where they started.</summary>
    public void ResetRigidProps()
    {
        var props = App.g_game_context?.GetTerrain()?.GetPropWorld();
        bool dummies = CrashDummySystem.Count > 0;
        if (props is null && !dummies)
            return;
        // The simulation thread is synchronised before either reset touches the props, and only
        // when there is something to reset.
        Context.GetActorManager()?.SyncWithSimThread();
        props?.Reset();
        if (dummies)
            CrashDummySystem.ResetProps();
    }

    public void ResetMapActors()
    {
        if (!IsReady)
            return;

        ResetRigidProps();
        StartRoutine(ResetMapActorsRoutine());
    }

    /// <summary>
    /// An empty name means that nothing was asked for and gives null without a warning; a name that
    /// is not found is logged.
    /// </summary>
    private static CacheEntry? FindNamed(string filename, string complaint)
    {
        if (filename == "")
            return null;

        var entry = GameContext.FindVehicle(filename);
        if (entry is null)
            Log.Warning("[Qor|SceneMap] " + complaint + filename);
        return entry;
    }

    private static ActorSpawnRequest Request(CacheEntry entry, string config, ActorSpawnRequest.Origin origin) =>
        new()
        {
            asr_cache_entry = entry,
            asr_config = DefaultConfig(entry, config),
            asr_origin = origin,
        };

    private static Vector3 GroundAt(Vector3 render_position) =>
        Context.GroundBelow(QorSpace.FromRender(render_position), GameContext.StandingHeight);

    /// <summary>
    /// The place is in simulation space but the forward vector is in render space, as in
    /// RequestRespawn; the rotation helpers do the conversion.
    /// </summary>
    private static void PlaceCharacter(Vector3 place, Vector3 forward)
    {
        Context.GetPlayerCharacter()?.setPosition(place);
        Context.GetPlayerCharacter()?.setRotation(CharacterRotation(forward));
    }

    private static void RequestRespawn(Actor vehicle, Vector3 place, Vector3 forward) =>
        Context.RequestModify(
            new ActorModifyRequest
            {
                amr_actor = vehicle.ar_instance_id,
                amr_type = Change.SOFT_RESPAWN,
                amr_softrespawn_position = place,
                amr_softrespawn_rotation = ActorRotation(forward),
            }
        );

    private void SpawnFirstVehicle()
    {
        // A forced vehicle that is not installed only logs a warning, and the choice goes on to
        // the requested and default vehicles.
        if (FindNamed(forceVehicle, "Forced vehicle not installed: ") is { } forced)
        {
            SpawnPlayerVehicle(forced, defaultVehicleConfig);
            return;
        }

        var entry = FindDefaultVehicle();
        // The requested config belongs to the requested vehicle alone, so when a default stands in
        // for it the map's own config is used.
        bool asRequested = entry is not null && SameName(entry.fname, RequestedVehicle);
        SpawnPlayerVehicle(entry, asRequested ? RequestedVehicleConfig : defaultVehicleConfig);
    }

    private IEnumerator ReplaceAtStartRoutine(CacheEntry entry, string config)
    {
        yield return DeleteAndWait(Context.GetPlayerActor() is { } vehicle ? [vehicle] : []);
        // The simulation may have ended during the wait, so it is checked again before anything is
        // placed.
        if (!IsSimulating)
            yield break;

        // With the old vehicle gone, the spawn happens where the character stands, so the
        // character has to be at the start first.
        PlaceCharacter(GroundAt(playerSpawn!.Position), playerSpawn.Forward);
        SpawnPlayerVehicle(entry, config);
    }

    private IEnumerator ResetMapActorsRoutine()
    {
        var names = MapActorNames();
        // The player's vehicle is left out even when its file is one of the map's actors. The
        // others are matched by file name, so an actor of the same file counts whoever spawned it.
        var others = Context.GetActorManager()!.GetActors().Where(actor => actor != Context.GetPlayerActor());
        yield return DeleteAndWait([.. others.Where(actor => IsMapActorEntry(actor.m_used_cache_entry, names))]);
        SpawnMapActors();
    }

    private IEnumerator DeleteAndWait(List<Actor> actors)
    {
        // With nothing to delete, the caller goes on without the wait and m_busy stays untouched.
        if (actors.Count == 0)
            yield break;

        m_busy = true;
        actors.ForEach(Context.RequestDelete);
        yield return null;
        yield return null;
        m_busy = false;
    }
}
