using System.Numerics;
using Varnok.Game.Content.Cache;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Messages;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Traffic;
using Varnok.Game.World.Weather;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Terrain;

namespace Varnok.Game.World.Maps;

/// <summary>
/// Describes its scene to the game as a map; the markers below it add places, actors, collision and props. Positions
/// given to it are in render space. Main thread.
/// </summary>
public sealed partial class SceneMap : Component
{
    public const string SCENE_PREFIX = "scene:";
    private const float WorldHeightMetres = 1000;

    /// <summary>The vehicle that the next map spawns for the player, or "" for the map's own choice.</summary>
    public static string RequestedVehicle = "";
    public static string RequestedVehicleConfig = "";

    // A start pose for the next load of one scene.
    public static string StartOverrideScene = "";
    public static Vector3 StartOverridePosition;
    public static Vector3 StartOverrideForward = Vector3.UnitZ;

    public string mapName = "Map1";
    public string displayName = "Crash Test Map";

    /// <summary>The ground's height where there is no terrain.</summary>
    public float groundHeight;
    public TerrainView? terrain;

    /// <summary>The water grid, as <see cref="SceneMapWaterSurface"/> reads it.</summary>
    public byte[]? waterSurface;
    public int waterSurfaceResolution;
    public float waterSurfaceCell = 2;
    public float waterDrag = 0.2f;
    public string groundModel = "concrete";
    public float gravity = -9.807f;
    public Vector2 mapSize = new(2200, 2200);
    public float cameraFarClip = 3000;

    /// <summary>When its scene opens, the map starts the game or asks to be loaded.</summary>
    public bool autoStartRuntime = true;
    public SceneObject? playerSpawn;

    /// <summary>Tried in order when no vehicle is requested.</summary>
    public List<string> defaultVehicles = ["vqk65.qorr", "vq_arden_c.qorr"];
    public string defaultVehicleConfig = "";

    /// <summary>A vehicle that replaces any request, or "".</summary>
    public string forceVehicle = "";
    public bool spawnVehicleOnLoad = true;
    public bool arcadeControls = true;
    public bool spawnActorsOnLoad = true;

    public override int ExecutionOrder => -200;
    public string TerrainFileName => SCENE_PREFIX + mapName;

    public static SceneMap? Find(string? terrainName)
    {
        if (string.IsNullOrEmpty(terrainName))
            return null;

        bool prefixed = terrainName.StartsWith(SCENE_PREFIX, StringComparison.OrdinalIgnoreCase);
        string key = prefixed ? terrainName[SCENE_PREFIX.Length..] : terrainName;
        return Stage.FindAll<SceneMap>().Find(map => SameName(map.mapName, key));
    }

    public static void SetStartOverride(string? scene, Vector3 position, Vector3 forward)
    {
        StartOverrideScene = scene ?? "";
        StartOverridePosition = position;
        StartOverrideForward = forward;
    }

    public static void ClearStartOverride() => StartOverrideScene = "";

    public static void ResetStatics()
    {
        RequestedVehicle = "";
        RequestedVehicleConfig = "";
        SetStartOverride("", Vector3.Zero, Vector3.UnitZ);
    }

    /// <summary>The simulation-space rotation of an actor that faces this way.</summary>
    public static Quaternion ActorRotation(Vector3 render_forward) =>
        OgreMath.FromAngleAxis(MathF.PI - CharacterRotation(render_forward), Vector3.UnitY);

    public static float CharacterRotation(Vector3 render_forward) => MathF.Atan2(-render_forward.Z, render_forward.X);

    public Vector3 GetMaxTerrainSize() => new(mapSize.X, WorldHeightMetres, mapSize.Y);

    public List<SceneMapSpawnPoint> GetSpawnPoints() =>
        [.. Owner.GetAllInChildren<SceneMapSpawnPoint>().OrderBy(point => point.order)];

    public CacheEntry CreateCacheEntry() =>
        new()
        {
            fname = TerrainFileName,
            fname_without_uid = TerrainFileName,
            fext = "map",
            m_dname = displayName,
        };

    public QorrTerrainDocument CreateQorrTerrainDef()
    {
        var start = playerSpawn ?? Owner;
        bool overridden = StartOverrideScene != "" && SameName(StartOverrideScene, Stage.SceneName);
        return new QorrTerrainDocument
        {
            name = displayName,
            ambient_color = SceneLighting.Current.AmbientSky.Rgba,
            start_position = QorSpace.FromRender(overridden ? StartOverridePosition : start.Position),
            start_rotation = CharacterRotation(overridden ? StartOverrideForward : start.Forward) * Scalar.RadToDeg,
            start_rotation_specified = true,
            guid = "scene-map-" + mapName,
            gravity = gravity,
            water_height = groundHeight,
            water_bottom_height = groundHeight,
            telepoints = GetSpawnPoints()
                .ConvertAll(point => new QorrTerrainTelepoint(
                    QorSpace.FromRender(point.Owner.Position),
                    point.displayName
                )),
        };
    }

    public void OnTerrainLoaded()
    {
        if (spawnActorsOnLoad)
            SpawnMapActors();
        TrafficSystem.OnMapLoaded(this);
        WeatherSystem.OnMapLoaded(this);
        if (spawnVehicleOnLoad)
            SpawnFirstVehicle();
    }

    protected override void OnCreated()
    {
        if (!autoStartRuntime)
            return;

        if (Stage.Find<Main>(includeInactive: true) is null)
            Main.Create(TerrainFileName);
        else if (App.g_game_context is { } context && context.GetTerrain() is null && !App.InSimulation)
            context.PushMessage(new Message(MsgType.MSG_SIM_LOAD_TERRAIN_REQUESTED, TerrainFileName));
    }

    private static bool SameName(string a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);
}
