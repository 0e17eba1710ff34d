using System.Numerics;
using Varnok.Host.Maths;

namespace Varnok.Forge.Maps.Kit;

// The packaged form of a map, as the game's map loader reads it: members named as the loader's fields (the record
// reader ignores letter case), render space, assets by packaged path. One sheet fills them on one thread.

/// <summary>Where an object stands.</summary>
public sealed record Pose(Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    public static readonly Pose Origin = At(Vector3.Zero);

    /// <param name="yawDegrees">About the up axis, from +z towards +x.</param>
    public static Pose At(Vector3 position, float yawDegrees = 0) =>
        new(position, Geometry.AngleAxis(yawDegrees, Vector3.UnitY), Vector3.One);
}

/// <summary>A place that the player can travel to.</summary>
/// <param name="Tag">STUNT, CRASH, OFFROAD, SCENIC, DOWNHILL or any other word.</param>
/// <param name="Yaw">Degrees about the up axis, from +z towards +x.</param>
public sealed record TravelPoint(string Title, string Info, string Tag, Vector3 Position, float Yaw);

public sealed record GroundLayer(string Albedo, float TileMetres, float Smoothness, Color Tint);

public sealed record TerrainData(
    string Heights,
    int Resolution,
    Vector3 Size,
    Vector3 Origin,
    List<GroundLayer> Layers,
    string Splat
);

/// <summary>The water of a map: a grid of levels in centimetres, 0xFFFF where it is dry, from the terrain's corner.</summary>
public sealed record WaterData(string Levels, int Resolution, float Cell, float Drag);

public sealed class LightingData
{
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(0.45f, -0.55f, 0.7f));
    public Color SunColor { get; set; } = new(1, 0.95f, 0.86f);
    public float SunIntensity { get; set; } = 1.35f;
    public Color AmbientSky { get; set; } = new(0.58f, 0.68f, 0.84f);
    public Color AmbientEquator { get; set; } = new(0.6f, 0.62f, 0.62f);
    public Color AmbientGround { get; set; } = new(0.38f, 0.35f, 0.3f);
    public string Sky { get; set; } = "";
    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = new(0.74f, 0.81f, 0.9f);
    public float FogDensity { get; set; } = 0.0012f;

    /// <summary>Fog density times far clip at least this; a map whose own fog should hold at the usual view lowers it.</summary>
    public float FogFarFloor { get; set; } = 2.3f;
    public float Exposure { get; set; } = 1;
    public float Bloom { get; set; } = 0.25f;

    /// <summary>A ridge round the horizon, for a map whose own hills stand beyond the view; null for none.</summary>
    public FarHills? FarHills { get; set; }
}

/// <summary>Hills seen only as a ridge in the haze: their colour, their highest rise in degrees and how far off they stand.</summary>
public sealed record FarHills(Color Color, float RiseDegrees, float Metres);

/// <summary>A drawn mesh; with a ground model it is also felt.</summary>
public sealed record VisualData(
    string Name,
    string Mesh,
    List<string> Materials,
    Pose Pose,
    bool CastShadows,
    string GroundModel
);

/// <summary>A mesh that is only felt.</summary>
public sealed record SolidData(string Name, string Mesh, string GroundModel, Pose Pose);

public sealed record CrateData(
    string Mesh,
    List<string> Materials,
    Pose Pose,
    Vector3 Size,
    float Mass,
    float Friction,
    float Restitution,
    string GroundModel,
    bool StartAwake,
    string Group = ""
);

/// <param name="Kind">Box or Sphere.</param>
public sealed record MachineShapeData(string Kind, Vector3 Size, Vector3 Center);

public sealed class MachineData
{
    public string Name { get; set; } = "";
    public Pose Pose { get; set; } = Pose.Origin;

    /// <summary>Pendulum, Rotor, Press or Slider.</summary>
    public string Motion { get; set; } = "Pendulum";
    public Vector3 Axis { get; set; } = Vector3.UnitZ;

    /// <summary>Degrees for a pendulum, metres for a press or slider.</summary>
    public float Amplitude { get; set; } = 55;
    public float Period { get; set; } = 4;
    public float Phase { get; set; }
    public Vector4 PressTiming { get; set; } = new(0.12f, 0.22f, 0.4f, 0.26f);
    public string GroundModel { get; set; } = "metal";
    public float Friction { get; set; } = 0.5f;

    /// <summary>In the machine's own frame.</summary>
    public List<VisualData> Visuals { get; } = [];
    public List<MachineShapeData> Shapes { get; } = [];
}

public sealed record LampData(
    bool Spot,
    Pose Pose,
    Color Color,
    float Intensity,
    float Range,
    float SpotAngle,
    float InnerSpotAngle
);

/// <summary>A vehicle that stands on the map from the start, by its vehicle file.</summary>
public sealed record ActorData(string File, string Config, Pose Pose);

public sealed record ScatterLevelData(float Distance, string Mesh, List<string> Materials);

/// <param name="Kind">Trees or Detail.</param>
public sealed record ScatterData(string Name, string Kind, List<ScatterLevelData> Levels, List<Matrix4x4> Placements);

public sealed class MapData
{
    public string MapName { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public float GroundHeight { get; set; }
    public string GroundModel { get; set; } = "grass";
    public Vector2 MapSize { get; set; }
    public float CameraFarClip { get; set; } = 3000;
    public float Gravity { get; set; } = -9.807f;
    public List<string> DefaultVehicles { get; } = [];
    public bool SpawnVehicleOnLoad { get; set; } = true;
    public Pose Start { get; set; } = Pose.Origin;
    public TerrainData? Terrain { get; set; }
    public WaterData? Water { get; set; }
    public LightingData Lighting { get; set; } = new();
    public List<TravelPoint> Points { get; } = [];
    public List<VisualData> Visuals { get; } = [];
    public List<SolidData> Solids { get; } = [];
    public List<CrateData> Crates { get; } = [];
    public List<MachineData> Machines { get; } = [];
    public List<LampData> Lamps { get; } = [];
    public List<ScatterData> Scatters { get; } = [];

    /// <summary>The challenge of a scenario scene; null on a free-roam map.</summary>
    public ScenarioData? Scenario { get; set; }

    /// <summary>Takes over another map's ground, sky, scenery and props, but not its names, start or travel points.</summary>
    public void CopyScenery(MapData other)
    {
        GroundHeight = other.GroundHeight;
        GroundModel = other.GroundModel;
        MapSize = other.MapSize;
        CameraFarClip = other.CameraFarClip;
        Gravity = other.Gravity;
        Terrain = other.Terrain;
        Water = other.Water;
        Lighting = other.Lighting;
        Visuals.AddRange(other.Visuals);
        Solids.AddRange(other.Solids);
        Crates.AddRange(other.Crates);
        Machines.AddRange(other.Machines);
        Lamps.AddRange(other.Lamps);
        Scatters.AddRange(other.Scatters);
    }

    public GarageData? Garage { get; set; }
    public List<ActorData> Actors { get; } = [];
}

/// <summary>A garage room's inside and the names of the visuals that lie under the car on show.</summary>
public sealed record GarageData(Vector3 InnerMin, Vector3 InnerMax, string ContactShadow, string WetSheen);
