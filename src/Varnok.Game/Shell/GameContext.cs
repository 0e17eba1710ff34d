using System.Numerics;
using Varnok.Game.Content.Cache;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Sessions;
using Varnok.Game.Shell.OnFoot;
using Varnok.Game.Shell.Repair;
using Varnok.Game.Shell.Variables;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.World;
using Varnok.Game.World.Maps;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Shell;

/// <summary>
/// Owns one game world: its message queue, terrain, actors and on-foot character. Apart from the queue it belongs to
/// the main thread, and changes the world only while no simulation task runs.
/// </summary>
public sealed partial class GameContext
{
    /// <summary>The ground under a start point is searched from this far above it.</summary>
    public const float StandingHeight = 1.8f;

    private const float DefaultStartDegrees = 180;

    private readonly CharacterFactory m_character_factory = new();
    private readonly RepairMode m_recovery_mode = new();
    private Actor? m_last_spawned_actor;
    private QorTerrain? m_terrain;
    private ActorManager? m_actor_manager;

    /// <summary>Logs what went wrong, and tells the player on the screen.</summary>
    public static void ReportError(string title, string text)
    {
        Log.Warning($"[Qor] {title}: {text}");
        NoticeOverlay.Show(title, text);
    }

    public static CacheEntry? FindVehicle(string filename, bool partial = false) =>
        App.GetCacheSystem().FindEntryByFilename(LoaderType.LT_AllBeam, partial, filename);

    public static Vector3 ParseVector3(string text, Vector3 fallback) =>
        text.Split([' ', '\t', '\n'], StringSplitOptions.RemoveEmptyEntries) is [var first, var second, var third]
        && CVar.TryParseFloat(first, out float x)
        && CVar.TryParseFloat(second, out float y)
        && CVar.TryParseFloat(third, out float z)
            ? new Vector3(x, y, z)
            : fallback;

    public static string GetQuicksaveFilename()
    {
        string shared = App.mp_state.getEnum<MpState>() == MpState.CONNECTED ? "_mp" : "";
        return $"quicksave_{App.sim_terrain_name.getStr()}{shared}.sav";
    }

    public QorTerrain? GetTerrain() => m_terrain;

    public ActorManager? GetActorManager() => m_actor_manager;

    public Actor? GetPlayerActor() => m_actor_manager?.GetPlayerActor();

    public Actor? GetLastSpawnedActor() => m_last_spawned_actor;

    public Character? GetPlayerCharacter() => m_character_factory.GetLocalCharacter();

    public CharacterFactory GetCharacterFactory() => m_character_factory;

    public RepairMode GetRepairMode() => m_recovery_mode;

    public bool LoadTerrain(string name)
    {
        m_last_spawned_actor = null;
        if (SceneMap.Find(name) is { } map)
            return LoadSceneMap(map);

        string text = "Terrain not found: " + name;
        Log.Info(text);
        ReportError("Terrain loading error", text);
        return false;
    }

    public void UnloadTerrain()
    {
        m_actor_manager?.Owner.Destroy();
        m_actor_manager = null;
        try
        {
            m_terrain?.dispose();
        }
        finally
        {
            m_terrain = null;
        }

        if (EngineFixes.mem_unload_release)
            m_last_spawned_actor = null;
    }

    public void CreatePlayerCharacter()
    {
        var character = m_character_factory.CreateLocalCharacter();
        var definition = m_terrain!.GetDef();
        var start = ParseVector3(TakeText(App.diag_preset_spawn_pos), m_terrain.getSpawnPos());
        if (!CVar.TryParseFloat(TakeText(App.diag_preset_spawn_rot), out float degrees))
            degrees = definition.start_rotation_specified ? definition.start_rotation : DefaultStartDegrees;

        character.setPosition(GroundBelow(start, StandingHeight));
        character.setRotation(degrees * Scalar.DegToRad);
        App.GetCameraManager().EnsureCamera();
        App.GetCameraManager().GetCameraNode().setPosition(character.getPosition());
    }

    public void SpawnPreselectedActor(string vehicle, string config)
    {
        if (FindVehicle(vehicle, partial: true) is not { } entry)
            return;

        var request = new ActorSpawnRequest
        {
            asr_cache_entry = entry,
            asr_config = config,
            asr_origin = ActorSpawnRequest.Origin.CONFIG_FILE,
        };
        PlaceAtCharacter(request);
        Log.Info($"[Qor|Diag] Preselected Truck: {entry.dname} ({entry.fname})");
        RequestSpawn(request);
    }

    /// <summary>The point dropped onto the highest surface below a height <paramref name="above"/> it.</summary>
    public Vector3 GroundBelow(Vector3 point, float above) =>
        point with
        {
            Y = m_terrain!.GetCollisions().getSurfaceHeightBelow(point.X, point.Z, point.Y + above),
        };

    /// <summary>Reads a variable that is good for one use.</summary>
    private static string TakeText(CVar variable)
    {
        string text = variable.getStr();
        variable.setStr("");
        return text;
    }

    private bool LoadSceneMap(SceneMap map)
    {
        Log.Info(" ===== LOADING SCENE MAP " + map.mapName);
        var entry = map.CreateCacheEntry();
        entry.qorr_terrain_def = map.CreateQorrTerrainDef();
        m_terrain = new QorTerrain(entry, entry.qorr_terrain_def, map);
        m_actor_manager = CreateActorManager(m_terrain, map.arcadeControls);
        try
        {
            m_terrain.initializeSceneMap();
            map.OnTerrainLoaded();
        }
        catch
        {
            // A half-built terrain would keep every later map from asking for its own load.
            UnloadTerrain();
            throw;
        }

        Log.Info(" ===== SCENE MAP LOADING DONE " + map.mapName);
        return true;
    }

    private static ActorManager CreateActorManager(QorTerrain terrain, bool arcadeControls)
    {
        var manager = new ActorManager
        {
            autoSpawn = false,
            arcadeControls = arcadeControls || App.io_arcade_controls.getBool(),
            hydroSpeedCoupling = App.io_hydro_coupling.getBool(),
            spawnRunning = App.sim_spawn_running.getBool(),
        };
        manager.SetTerrain(terrain);
        return new SceneObject("Qor ActorManager").Add(manager);
    }
}
