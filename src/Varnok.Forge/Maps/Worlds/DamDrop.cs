using System.Numerics;
using Varnok.Forge.Frame;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using Varnok.Forge.Textures;
using Varnok.Host.Maths;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Worlds;

/// <summary>
/// Dam Drop: a concrete dam across a wooded valley, its reservoir behind it and the dry river bed below. A road runs
/// along the crest between two tunnels; below, a turbine hall and a transformer yard stand at the dam's foot, a service
/// gallery clings to its face, and an old stone bridge crosses the river further down. Ten places to find. One thread.
/// </summary>
internal sealed partial class DamDrop() : WorldRecipe(Scene, StartTitle, Side)
{
    public const string Scene = "world_damdrop";
    private const string StartTitle = "FIND EVERYTHING ON DAM DROP!";

    public const float Side = 1024;
    private const int TerrainResolution = 257;
    private const float TerrainRange = 180;
    private const float WaterCell = 8;

    /// <summary>The valley's middle, east of the map's corner.</summary>
    private const float ValleyEast = 512;
    private const float ReservoirFloor = 12;
    private const float RiverFloor = 4;
    private const float WaterLevel = 40;

    /// <summary>How wide the valley floor lies below the dam, either side of its middle; above it the lake widens.</summary>
    private const float FloorHalfWidth = 40;
    private const float HillSlope = 130;
    private const float PlateauHeight = 64;
    private const int TreeSeed = 61;

    private readonly List<Corridor> m_corridors = [];
    private readonly List<(float West, float North, float East, float South, float Height, float Blend)> m_pads = [];

    /// <summary>The finds as the map lays them out, without writing anything.</summary>
    public static IReadOnlyList<WorldFind> Finds() => new DamDrop().LayFinds();

    protected override void LayWorld(MapData data)
    {
        data.Start = Pose.At(At(CrestWest + 110, CrestSouth + 2, CrestHeight + 0.4f), East);

        LayRoads();
        BuildSky();
        BuildTerrain();
        m_sheet.Water((int)(Side / WaterCell), WaterCell, WaterLevel, (x, z) =>
            -z < DamFace ? GroundHeight(x, -z) : TerrainRange
        );
        BuildLake();
        BuildRiver();
        BuildDam();
        BuildSpillway();
        BuildGallery();
        BuildCrane();
        BuildTurbineHall();
        BuildTransformerYard();
        BuildRoads();
        BuildTunnels();
        BuildBridge();
        BuildBoatYard();
        BuildSplash();
        BuildTrees();
        m_sheet.Solid("edge", Shapes.EdgeWalls(Side, inset: 12, 0, TerrainRange), "rock");
    }

    private void BuildSky()
    {
        m_sheet.Sky(zenith: Color.FromHex(0x2D62B2), horizon: Color.FromHex(0xBCD0E2), cloudCover: 0.46f);
        var lighting = m_sheet.Data.Lighting;
        lighting.SunDirection = Vector3.Normalize(new Vector3(0.55f, -0.58f, 0.6f));
        lighting.FogColor = Color.FromHex(0xB4C6D6);
        lighting.FogDensity = 0.0009f;
        lighting.FogFarFloor = 1.06f;
        lighting.FarHills = new FarHills(Color.FromHex(0x6F8474), RiseDegrees: 5, Metres: 1500);
    }

    private void BuildTerrain()
    {
        GroundLayer[] layers =
        [
            new(MapPalette.TexturePathOf("grass"), 5, 0.06f, Color.FromHex(0xE2EAD2)),
            new(MapPalette.TexturePathOf("dirt"), 4, 0.05f, Color.White),
            new(MapPalette.TexturePathOf("rock"), 9, 0.1f, Color.FromHex(0xC8C2B8)),
            new(MapPalette.TexturePathOf("gravel"), 3, 0.05f, Color.White),
        ];
        m_sheet.Terrain(
            TerrainResolution,
            Side,
            TerrainRange,
            At(0, Side),
            heightAt: (x, z) => GroundHeight(x, -z),
            layers,
            weightsAt: (x, z) => GroundWeights(x, -z)
        );
    }

    /// <summary>The valley's half width at the floor: narrow below the dam, opening into the lake above it.</summary>
    private static float HalfWidth(float south) =>
        FloorHalfWidth + MathF.Min(MathF.Max(DamFace - south, 0) * 0.55f, 190);

    /// <summary>The middle of the river bed, which winds down the valley below the dam.</summary>
    private static float RiverEast(float south) => ValleyEast - 22 + 10 * MathF.Sin(south / 60);

    /// <summary>The valley, its wooded hills and the rock they rise to at the map's edge, before roads and pads.</summary>
    private static float NaturalHeight(float east, float south)
    {
        float u = east / Side;
        float v = south / Side;
        float floor = south < DamFace ? ReservoirFloor : RiverFloor;
        float across = MathF.Abs(east - ValleyEast);
        float plateau = PlateauHeight + 32 * (SeamlessNoise.Fractal(u, v, 5, 3, seed: 62) - 0.5f);
        // Knolls over the two tunnels, so that the crest road runs into hills, not into a cutting in the open.
        plateau += 22 * Scalar.Smooth(1 - Vector2.Distance(new(east, south), new(WestTunnelMiddle, CrestSouth)) / 110);
        plateau += 22 * Scalar.Smooth(1 - Vector2.Distance(new(east, south), EastTunnelMiddle) / 110);
        float width = HalfWidth(south);
        float ground = float.Lerp(floor, plateau, Scalar.SmoothStep(width, width + HillSlope, across));
        if (south > DamToe - 10)
        {
            float toRiver = MathF.Abs(east - RiverEast(south));
            ground = MathF.Min(ground, float.Lerp(RiverFloor - 2.5f, ground, Scalar.SmoothStep(7, 18, toRiver)));
        }
        float edge = MathF.Min(MathF.Min(east, Side - east), MathF.Min(south, Side - south));
        return ground + 85 * Scalar.Smooth(1 - edge / 170) * (0.6f + 0.8f * SeamlessNoise.Fractal(u, v, 9, 3, 63));
    }

    /// <summary>The ground as the map has it: the natural valley, levelled for the yards and shaped under the roads.</summary>
    private float GroundHeight(float east, float south)
    {
        float ground = NaturalHeight(east, south);
        foreach (var (west, north, eastEdge, southEdge, height, blend) in m_pads)
        {
            float outside = MathF.Max(
                MathF.Max(west - east, east - eastEdge),
                MathF.Max(north - south, south - southEdge)
            );
            ground = float.Lerp(ground, height, 1 - Scalar.SmoothStep(0, blend, outside));
        }
        foreach (var corridor in m_corridors)
            ground = corridor.Shape(east, -south, ground, RoadSink);
        return ground;
    }

    private Vector4 GroundWeights(float east, float south)
    {
        float height = GroundHeight(east, south);
        float slope =
            MathF.Abs(GroundHeight(east + 4, south) - height) + MathF.Abs(GroundHeight(east, south + 4) - height);
        float crags = Scalar.SmoothStep(0.4f, 0.62f, SeamlessNoise.Fractal(east / Side, south / Side, 30, 3, seed: 64));
        float rock = MathF.Max(Scalar.SmoothStep(2.2f, 4.5f, slope), Scalar.SmoothStep(75, 110, height) * crags);
        // Bare, pale ground along the lake's edge where the water rises and falls, and stones in the river bed.
        float drawdown = south < DamFace ? 1 - Scalar.SmoothStep(2, 6, MathF.Abs(height - WaterLevel - 1)) : 0;
        float bed = south > DamToe - 10 ? 1 - Scalar.SmoothStep(RiverFloor - 1, RiverFloor + 1.5f, height) : 0;
        float dirt = 0.8f * Scalar.SmoothStep(0.56f, 0.7f, SeamlessNoise.Fractal(east / Side, south / Side, 14, 3, 65));
        float gravel = MathF.Max(MathF.Max(drawdown, bed), NearRoad(east, south) ? 1 : 0);
        return new Vector4((1 - rock) * (1 - gravel), dirt * (1 - rock) * (1 - gravel), rock * (1 - gravel), gravel);
    }

    private bool NearRoad(float east, float south) =>
        m_corridors.Exists(corridor => corridor.TryNearest(east, -south, out float distance, out _) && distance < 7);

    /// <summary>The lake, one level surface that the hills hide where they rise above it; it ends at the dam's face.</summary>
    private void BuildLake()
    {
        var lake = new MeshBuilder().Use("water");
        lake.Face(
            Vector3.UnitY,
            At(-1500, -1500, WaterLevel),
            At(Side + 1500, -1500, WaterLevel),
            At(Side + 1500, DamFace, WaterLevel),
            At(-1500, DamFace, WaterLevel)
        );
        m_sheet.Visual("lake", lake, castShadows: false);
    }

    /// <summary>The stream that the dam still lets through, winding down the river bed; shallow enough to drive through.</summary>
    private void BuildRiver()
    {
        const float Half = 6;
        var line = new List<Vector3>();
        for (float south = DamToe + 12; south <= Side; south += 4)
            line.Add(At(RiverEast(south), south, RiverFloor - 1.7f));
        m_sheet.Visual("river", Roads.Surface(line, 2 * Half, 0, closed: false, "water"), castShadows: false);
    }

    /// <summary>Pines on the hills and broadleaves lower down, none on the roads, the yards, the dam or in the water.</summary>
    private void BuildTrees()
    {
        var random = new Random(TreeSeed);
        var pines = new List<Matrix4x4>();
        var broadleaves = new List<Matrix4x4>();
        for (int i = 0; i < 9000 && pines.Count + broadleaves.Count < 2800; i++)
        {
            float east = 14 + random.NextSingle() * (Side - 28);
            float south = 14 + random.NextSingle() * (Side - 28);
            float height = GroundHeight(east, south);
            float clump = SeamlessNoise.Fractal(east / Side, south / Side, 10, 2, seed: 66);
            if (
                random.NextSingle() > Scalar.SmoothStep(0.3f, 0.55f, clump)
                || height < WaterLevel + 2 && south < DamFace + 60
            )
                continue;
            if (height < RiverFloor + 2 || Clear(east, south) || InPad(east, south, 12))
                continue;
            float slope =
                MathF.Abs(GroundHeight(east + 3, south) - height) + MathF.Abs(GroundHeight(east, south + 3) - height);
            if (slope > 3.2f)
                continue;
            float scale = 0.8f + 0.6f * random.NextSingle();
            var place =
                Matrix4x4.CreateScale(scale)
                * Matrix4x4.CreateRotationY(random.NextSingle() * MathF.Tau)
                * Matrix4x4.CreateTranslation(At(east, south, height - 0.2f));
            (height > 55 || random.NextSingle() < 0.4f ? pines : broadleaves).Add(place);
        }
        m_sheet.Scatter(
            "pines",
            "Trees",
            pines,
            (260, Trees.Pine(detailed: true)),
            (Trees.TrunkReach, Trees.Pine(detailed: false)),
            (1800, Trees.Pine(detailed: false, trunk: false))
        );
        m_sheet.Scatter(
            "broadleaves",
            "Trees",
            broadleaves,
            (260, Trees.Broadleaf(detailed: true)),
            (Trees.TrunkReach, Trees.Broadleaf(detailed: false)),
            (1800, Trees.Broadleaf(detailed: false, trunk: false))
        );
    }

    /// <summary>Whether a tree there would stand on a road or against the dam.</summary>
    private bool Clear(float east, float south)
    {
        bool dam = south > DamFace - 20 && south < DamToe + 40 && MathF.Abs(east - ValleyEast) < 150;
        bool road = m_corridors.Exists(corridor =>
            corridor.TryNearest(east, -south, out float distance, out _) && distance < 12
        );
        return dam || road;
    }

    private bool InPad(float east, float south, float margin) =>
        m_pads.Exists(pad =>
            east > pad.West - margin
            && east < pad.East + margin
            && south > pad.North - margin
            && south < pad.South + margin
        );

    private void Pad(float west, float north, float east, float south, float height, float blend = 18) =>
        m_pads.Add((west, north, east, south, height, blend));
}
