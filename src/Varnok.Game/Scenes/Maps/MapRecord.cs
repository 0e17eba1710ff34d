using System.Numerics;
using Varnok.Game.World.Maps;
using Varnok.Host.Maths;
using Varnok.Host.Terrain;

namespace Varnok.Game.Scenes.Maps;

/// <summary>
/// A map as it is packaged: every value of its scene, with meshes, materials and textures by their packaged paths.
/// Positions and rotations are in render space. Read on the main thread while the map's scene is built.
/// </summary>
public sealed class MapRecord
{
    /// <summary>The packaged folder of map records; each record's name there is its scene's.</summary>
    public const string Folder = "Maps/Scenes";

    /// <summary>The packaged folder of the scenario scenes' records, kept apart from the free-roam maps.</summary>
    public const string ScenarioFolder = "Maps/Scenarios";

    public string mapName = "";
    public string displayName = "";
    public float groundHeight;
    public string groundModel = "concrete";
    public Vector2 mapSize = new(2200, 2200);
    public float cameraFarClip = 3000;
    public float gravity = -9.807f;
    public List<string> defaultVehicles = [];

    /// <summary>Whether the player's vehicle is spawned when the map loads; without one the player starts on foot.</summary>
    public bool spawnVehicleOnLoad = true;
    public MapPose start = new();
    public MapTerrainRecord? terrain;
    public MapWaterRecord? water;
    public MapLightingRecord lighting = new();

    /// <summary>The travel points, in the order in which they are offered.</summary>
    public List<MapPointRecord> points = [];
    public List<MapVisualRecord> visuals = [];
    public List<MapSolidRecord> solids = [];
    public List<MapCrateRecord> crates = [];
    public List<MapMachineRecord> machines = [];
    public List<MapLampRecord> lamps = [];
    public List<MapScatterRecord> scatters = [];

    /// <summary>The challenge of a scenario scene; null on a free-roam map.</summary>
    public MapScenarioRecord? scenario;

    /// <summary>Vehicles that stand on the map from the start.</summary>
    public List<MapActorRecord> actors = [];

    /// <summary>Set on a garage room: its usable inside and the quads laid under the car on show.</summary>
    public MapGarageRecord? garage;
}

/// <summary>A garage room's inside, in the map's space, and the names of its shadow and sheen visuals.</summary>
public sealed class MapGarageRecord
{
    public Vector3 innerMin;
    public Vector3 innerMax;
    public string contactShadow = "";
    public string wetSheen = "";
}

/// <summary>Where an object stands below its parent.</summary>
public sealed class MapPose
{
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;
}

/// <summary>The map's height grid and how its ground looks.</summary>
public sealed class MapTerrainRecord
{
    /// <summary>Little-endian unsigned 16-bit fractions of the height range, rows along z.</summary>
    public string heights = "";
    public int resolution;

    /// <summary>Width along x, height range, length along z, in metres.</summary>
    public Vector3 size;

    /// <summary>The corner of the grid with the least x and z.</summary>
    public Vector3 origin;
    public List<MapGroundLayer> layers = [];

    /// <summary>The layers' weights, one per channel; "" puts the first layer everywhere.</summary>
    public string splat = "";
}

/// <summary>The water grid of a map, which needs its terrain: its cells start at the terrain's corner.</summary>
public sealed class MapWaterRecord
{
    /// <summary>Little-endian unsigned 16-bit water heights in centimetres, 0xFFFF for a dry cell, rows along z.</summary>
    public string levels = "";
    public int resolution;
    public float cell = 2;
    public float drag = 0.2f;
}

/// <summary>One kind of ground on a terrain.</summary>
public sealed class MapGroundLayer
{
    public string albedo = "";
    public float tileMetres = 4;
    public float smoothness = 0.1f;
    public Color tint = Color.White;
}

/// <summary>The sun, sky, ambient light and fog of a map. Colours are sRGB.</summary>
public sealed class MapLightingRecord
{
    /// <summary>The way the sunlight travels.</summary>
    public Vector3 sunDirection = new(0.4f, -0.6f, 0.7f);
    public Color sunColor = new(1, 0.96f, 0.88f);
    public float sunIntensity = 1.3f;
    public Color ambientSky = new(0.56f, 0.65f, 0.8f);
    public Color ambientEquator = new(0.53f, 0.56f, 0.6f);
    public Color ambientGround = new(0.36f, 0.34f, 0.3f);

    /// <summary>A material of the sky shader, or "" for the camera's plain background.</summary>
    public string sky = "";
    public bool fog = true;
    public Color fogColor = new(0.76f, 0.83f, 0.91f);

    /// <summary>Per metre; the fog is exponential.</summary>
    public float fogDensity = 0.0016f;

    /// <summary>Fog density times far clip at least this, so that a shorter view gets thicker fog.</summary>
    public float fogFarFloor = 2.3f;
    public float exposure = 1;
    public float bloom = 0.25f;

    /// <summary>A ridge drawn round the horizon, beyond the end of the view, or none.</summary>
    public MapFarHillsRecord? farHills;
}

/// <summary>Hills that stand beyond the view. The colour is sRGB.</summary>
public sealed class MapFarHillsRecord
{
    public Color color = new(0.6f, 0.55f, 0.5f);
    public float riseDegrees = 3;
    public float metres = 1600;
}

/// <summary>A vehicle of the map's own, by its vehicle file, standing on the ground below its pose.</summary>
public sealed class MapActorRecord
{
    public string file = "";
    public string config = "";
    public MapPose pose = new();
}

/// <summary>A place that the player can travel to, facing <see cref="yaw"/> degrees about the up axis from +z.</summary>
public sealed class MapPointRecord
{
    public string title = "";
    public string info = "";
    public string tag = "";
    public Vector3 position;
    public float yaw;
}

/// <summary>A drawn mesh, its materials going with its submeshes in order. With a ground model its faces are solid too.</summary>
public sealed class MapVisualRecord
{
    public string name = "";
    public string mesh = "";
    public List<string> materials = [];
    public MapPose pose = new();
    public bool castShadows = true;

    /// <summary>"" for a mesh that is only seen.</summary>
    public string groundModel = "";
}

/// <summary>A mesh that is only felt, on the front of its faces.</summary>
public sealed class MapSolidRecord
{
    public string name = "";
    public string mesh = "";
    public string groundModel = "concrete";
    public MapPose pose = new();
}

/// <summary>A loose box of the map's props, drawn by a mesh of exactly its size.</summary>
public sealed class MapCrateRecord
{
    // What the map leaves out is as on a box made afresh.
    private static readonly SceneMapRigidBox k_Fresh = new();

    public string mesh = "";
    public List<string> materials = [];
    public MapPose pose = new();
    public Vector3 size = k_Fresh.size;
    public float mass = k_Fresh.mass;
    public float friction = k_Fresh.friction;
    public float restitution = k_Fresh.restitution;
    public string groundModel = k_Fresh.groundModel;
    public bool startAwake = k_Fresh.startAwake;

    /// <summary>The name of the group of boxes that it belongs to, such as a scenario target's, or "".</summary>
    public string group = "";
}

/// <summary>A moving machine: its motion, what it looks like, and the shapes that it hits with, in its own frame.</summary>
public sealed class MapMachineRecord
{
    // What the map leaves out is as on a machine made afresh.
    private static readonly SceneMapMover k_Fresh = new();

    public string name = "";
    public MapPose pose = new();

    public SceneMapMover.Motion motion = k_Fresh.motion;
    public Vector3 axis = k_Fresh.axis;
    public float amplitude = k_Fresh.amplitude;
    public float period = k_Fresh.period;
    public float phase = k_Fresh.phase;
    public Vector4 pressTiming = k_Fresh.pressTiming;
    public string groundModel = k_Fresh.groundModel;
    public float friction = k_Fresh.friction;
    public List<MapVisualRecord> visuals = [];
    public List<MapMachineShapeRecord> shapes = [];
}

/// <summary>One collision shape of a machine; a sphere's diameter is <see cref="size"/> x.</summary>
public sealed class MapMachineShapeRecord
{
    private static readonly SceneMapMoverShape k_Fresh = new();

    public SceneMapMoverShape.Kind kind = k_Fresh.kind;
    public Vector3 size = k_Fresh.size;
    public Vector3 center = k_Fresh.center;
}

/// <summary>A point or spot light, such as a floodlight.</summary>
public sealed class MapLampRecord
{
    public bool spot;
    public MapPose pose = new();
    public Color color = Color.White;
    public float intensity = 1;
    public float range = 10;
    public float spotAngle = 30;
    public float innerSpotAngle = 20;
}

/// <summary>Many fixed copies of one model, such as trees, each placed by a matrix in world space.</summary>
public sealed class MapScatterRecord
{
    public string name = "";

    /// <summary>Which of the terrain's drawing distances it obeys.</summary>
    public ScatterKind kind = ScatterKind.Trees;

    /// <summary>Nearest first.</summary>
    public List<MapScatterLevel> levels = [];
    public List<Matrix4x4> placements = [];
}

/// <summary>How a scatter's copies look up to <see cref="distance"/> metres away.</summary>
public sealed class MapScatterLevel
{
    public float distance;
    public string mesh = "";
    public List<string> materials = [];
}
