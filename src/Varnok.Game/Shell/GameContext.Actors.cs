using System.Numerics;
using Varnok.Game.Audio;
using Varnok.Game.Content.Cache;
using Varnok.Game.Def.Model;
using Varnok.Game.Def.Parsing;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Shell.Messages;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Host.Platform;
using Origin = Varnok.Game.Def.Spawning.ActorSpawnRequest.Origin;

namespace Varnok.Game.Shell;

// Spawning, seating, moving and deleting actors.
public sealed partial class GameContext
{
    private const string VehicleErrorTitle = "Error while loading vehicle";
    private const float ExitDistanceMetres = 2;

    /// <summary>The other side must be this much nearer the ground for the driver to get out there.</summary>
    private const float ExitSideBias = 1.2f;

    public void RequestSpawn(ActorSpawnRequest request) =>
        PushMessage(new Message(MsgType.MSG_SIM_SPAWN_ACTOR_REQUESTED, request));

    public void RequestDelete(Actor actor) => PushMessage(new Message(MsgType.MSG_SIM_DELETE_ACTOR_REQUESTED, actor));

    public Actor? SpawnActor(ActorSpawnRequest request)
    {
        if (request.asr_origin == Origin.USER)
            PlaceAtPlayer(request);
        Log.Info(" ===== LOADING VEHICLE: " + (request.asr_cache_entry?.fname ?? request.asr_filename));
        request.asr_filename = request.asr_cache_entry?.fname ?? request.asr_filename;
        request.asr_cache_entry ??= FindVehicle(request.asr_filename);
        if (FetchActorDef(request) is not { } definition)
            return null;

        if (Build(request, definition) is not { } actor)
            return null;
        if (request.asr_origin == Origin.USER)
            m_last_spawned_actor = actor;
        bool presetEnters =
            request.asr_origin == Origin.CONFIG_FILE && actor.ar_num_nodes > 0 && App.diag_preset_veh_enter.getBool();
        if (actor.ar_driveable != ActorType.NOT_DRIVEABLE && (request.asr_origin == Origin.USER || presetEnters))
            ChangePlayerActor(actor);
        return actor;
    }

    public void ChangePlayerActor(Actor? actor)
    {
        var previous = GetPlayerActor();
        m_actor_manager!.SetPlayerActor(actor);
        if (previous is not null)
        {
            SoundScriptManager.SOUND_STOP(previous, SoundTrigger.SS_TRIG_AIR);
            SoundScriptManager.SOUND_STOP(previous, SoundTrigger.SS_TRIG_PUMP);
        }
        if (previous is not null && actor is null)
            GetOutOf(previous);
        if (previous is not null || actor is not null)
        {
            GetPlayerCharacter()?.SetActorCoupling(actor);
            App.GetCameraManager().NotifyVehicleChanged(actor);
        }
        m_actor_manager.UpdateSleepingState(actor, 0);
    }

    public void DeleteActor(Actor actor)
    {
        // Two requests may name the same actor.
        if (actor.IsDisposed)
            return;

        if (actor == GetPlayerActor())
        {
            var centre = actor.getRotationCenter();
            ChangePlayerActor(null);
            GetPlayerCharacter()?.setPosition(centre);
            App.GetGfxScene().BufferSimulationData();
        }
        if (actor == m_last_spawned_actor)
            m_last_spawned_actor = null;
        m_actor_manager!.DeleteActorInternal(actor);
    }

    /// <summary>Moves the player, and whatever is linked to the vehicle, keeping the clearance above the ground.</summary>
    public void TeleportPlayer(float x, float z)
    {
        var target = new Vector3(x, m_terrain!.GetCollisions().getSurfaceHeight(x, z), z);
        if (GetPlayerActor() is not { } vehicle)
        {
            GetPlayerCharacter()?.setPosition(target);
            return;
        }

        Actor[] group = [.. vehicle.ar_linked_actors, vehicle];
        var shift = target - vehicle.ar_nodes[0].AbsPosition;
        shift.Y += MathF.Max(0, Clearance(group, Vector3.Zero)) - Clearance(group, shift);
        foreach (var actor in group)
            actor.resetPosition(actor.ar_nodes[0].AbsPosition + shift, false);
    }

    private static Quaternion SameHeadingAs(Actor actor) =>
        OgreMath.FromAngleAxis(1.5f * MathF.PI - actor.getRotation(), Vector3.UnitY);

    private static Document? FetchActorDef(ActorSpawnRequest request)
    {
        if (request.asr_cache_entry is not { } entry)
        {
            ReportMissing(request);
            return null;
        }

        App.GetCacheSystem().LoadResource(entry);
        try
        {
            return entry.actor_def ??= ReadDefinition(entry);
        }
        catch (Exception exception)
        {
            ReportError(VehicleErrorTitle, exception.Message);
            return null;
        }
    }

    /// <summary>The new actor, or null when the vehicle could not be built, which the player is told.</summary>
    private Actor? Build(ActorSpawnRequest request, Document definition)
    {
        try
        {
            return m_actor_manager!.CreateNewActor(
                definition,
                request.asr_position,
                request.asr_rotation,
                request.asr_config,
                request.asr_cache_entry,
                request.asr_free_position,
                request.asr_origin == Origin.TERRAIN_DEF
            );
        }
        catch (Exception exception)
        {
            // A file that asks for what cannot be built is refused in one line; anything else is a fault of ours.
            if (exception is not InvalidDataException)
                Log.Error(exception);
            ReportError(VehicleErrorTitle, $"{request.asr_filename}: {exception.Message}");
            return null;
        }
    }

    private static void ReportMissing(ActorSpawnRequest request)
    {
        string name = request.asr_filename;
        if (request.asr_origin == Origin.TERRAIN_DEF)
            Log.Warning(
                $"[Qor] Could not load vehicle '{name}': Truckfile not found in ModCache (probably not installed)"
            );
        else
            ReportError(VehicleErrorTitle, "Vehicle not found: " + name);
    }

    private static Document ReadDefinition(CacheEntry entry)
    {
        string text = App.GetCacheSystem().OpenResourceText(entry, entry.fname)
            ?? throw new FileNotFoundException("Vehicle not found: " + entry.fname);
        var document = Parser.ParseText(text, out var messages);
        foreach (string message in messages)
            Log.Warning($"[Qor] {entry.fname}: {message}");
        return document;
    }

    private void PlaceAtPlayer(ActorSpawnRequest request)
    {
        if (GetPlayerActor() is not { } vehicle)
        {
            PlaceAtCharacter(request);
            return;
        }

        float top = vehicle.getMaxHeight(true);
        request.asr_rotation = SameHeadingAs(vehicle);
        request.asr_position = GroundBelow(vehicle.getRotationCenter() with { Y = top }, 0);
        request.asr_position.Y += vehicle.getHeightAboveGroundBelow(top, true);
    }

    private void PlaceAtCharacter(ActorSpawnRequest request)
    {
        var character = GetPlayerCharacter()!;
        request.asr_position = character.getPosition();
        request.asr_rotation = OgreMath.FromAngleAxis(MathF.PI - character.getRotation(), Vector3.UnitY);
    }

    private void GetOutOf(Actor vehicle)
    {
        vehicle.prepareInside(false);
        float radius = vehicle.m_min_camera_radius;
        var place = vehicle.m_avg_node_position;
        if (vehicle.ar_cinecam_node[0] != SimConstants.NODENUM_INVALID)
        {
            var step = ExitDistanceMetres * vehicle.GetCameraRoll();
            place += Drop(place + step) * ExitSideBias < Drop(place - step) ? step : -step;
        }

        GetPlayerCharacter()?.setRotation(vehicle.getRotation() - MathF.PI / 2);
        GetPlayerCharacter()?.setPosition(GroundBelow(place, radius));

        float Drop(Vector3 point) => MathF.Abs(point.Y - GroundBelow(point, radius).Y);
    }

    private float Clearance(Actor[] group, Vector3 shift) =>
        group
            .SelectMany(actor => actor.ar_nodes.Take(actor.ar_num_nodes))
            .Select(node => node.AbsPosition + shift)
            .Min(point => point.Y - m_terrain!.GetCollisions().getSurfaceHeight(point.X, point.Z));
}
