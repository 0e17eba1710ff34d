using System.Numerics;
using Varnok.Forge.Frame;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using Varnok.Forge.Textures;
using Varnok.Host.Maths;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Map3;

/// <summary>
/// A coast: a bay that opens to the sea through a narrow mouth, a road all the way round it that crosses the mouth on
/// a bridge, a small town on the shore, hairpins up the hill behind, woods and a dirt track. One thread.
/// </summary>
internal sealed partial class CoastTown : IRecipe
{
    public const string Scene = "Map3";

    private const float Side = 2048;
    private const int TerrainResolution = 513;
    private const float TerrainFloor = -30;
    private const float TerrainRange = 260;
    private const float RoadSink = 0.1f;
    private const float RoadThickness = 0.15f;
    private const float WaterCell = 8;

    private static readonly Vector2 BayCentre = new(700, 1100);
    private const float BayRadius = 280;

    /// <summary>How high the land lies where it meets the bay's beach.</summary>
    private const float ShoreHeight = 2.5f;
    private const float SeaEdge = 250;
    private static readonly Vector2 MouthFrom = new(470, 1290);
    private static readonly Vector2 MouthTo = new(180, 1380);
    private const float MouthWidth = 70;

    private MapSheet m_sheet = null!;
    private readonly List<Corridor> m_corridors = [];

    public void Build(ForgeOutput output)
    {
        m_sheet = new MapSheet(output, Scene);
        var data = m_sheet.Data;
        data.MapName = Scene;
        data.DisplayName = "Bay Coast";
        data.MapSize = new Vector2(Side);
        data.GroundModel = "grass";
        data.Points.AddRange(Entry.Points);
        data.Start = Pose.At(Entry.Points[0].Position, Entry.Points[0].Yaw);

        LayRoads();
        BuildSky();
        BuildTerrain();
        m_sheet.Water((int)(Side / WaterCell), WaterCell, 0, (x, z) => GroundHeight(x, -z));
        BuildSea();
        BuildRoads();
        BuildTown();
        BuildWoods();
        BuildEdge();
        m_sheet.Write();
    }

    private void BuildSky()
    {
        m_sheet.Sky(zenith: Color.FromHex(0x3569B8), horizon: Color.FromHex(0xBFD3E3), cloudCover: 0.5f);
        var lighting = m_sheet.Data.Lighting;
        lighting.SunDirection = Vector3.Normalize(new Vector3(0.55f, -0.5f, -0.65f));
        lighting.FogColor = Color.FromHex(0xBCCCDA);
        lighting.FogDensity = 0.0009f;
    }

    private void BuildTerrain()
    {
        GroundLayer[] layers =
        [
            new(MapPalette.TexturePathOf("grass"), 5, 0.06f, Color.White),
            new(MapPalette.TexturePathOf("sand"), 5, 0.05f, Color.White),
            new(MapPalette.TexturePathOf("rock"), 9, 0.1f, Color.White),
            new(MapPalette.TexturePathOf("gravel"), 3, 0.05f, Color.White),
        ];
        m_sheet.Terrain(
            TerrainResolution,
            Side,
            TerrainRange,
            At(0, Side, TerrainFloor),
            heightAt: (x, z) => GroundHeight(x, -z) - TerrainFloor,
            layers,
            weightsAt: (x, z) => GroundWeights(x, -z)
        );
    }

    /// <summary>The land as the map has it: shaped under its roads, with the bay's mouth cut through whatever crosses it.</summary>
    private float GroundHeight(float east, float south)
    {
        float ground = NaturalHeight(east, south);
        foreach (var corridor in m_corridors)
            ground = corridor.Shape(east, -south, ground, RoadSink);
        return MathF.Min(ground, MouthCut(east, south));
    }

    /// <summary>Rolling land, a hill in the north-east, a bay, and the sea along the west with cliffs to its north.</summary>
    private static float NaturalHeight(float east, float south)
    {
        float u = east / Side;
        float v = south / Side;
        float land = 14 + 22 * SeamlessNoise.Fractal(u, v, 4, 4, seed: 31);
        float hill = 125 * MathF.Exp(-Vector2.DistanceSquared(new(east, south), new(1330, 470)) / (2 * 260f * 260f));
        float edge = MathF.Min(MathF.Min(Side - east, south), Side - south);
        float ridge = 120 * Scalar.Smooth(1 - edge / 160) * (0.6f + 0.8f * SeamlessNoise.Fractal(u, v, 9, 3, 33));
        float height = land + hill + ridge;

        // The coast: a beach in the south, cliffs in the north where the land is high.
        float coast = SeaEdge + 60 * (SeamlessNoise.Fractal(0.3f, v, 6, 2, 34) - 0.5f);
        float toSea = east - coast;
        float shore = south > 900 ? Scalar.SmoothStep(-40, 70, toSea) : Scalar.SmoothStep(-6, 8, toSea);
        height = float.Lerp(-12, height, shore);

        // The bay's shore winds in and out, and the land comes down to it gently, as to a beach.
        var fromCentre = new Vector2(east, south) - BayCentre;
        float angle = MathF.Atan2(fromCentre.Y, fromCentre.X);
        float reach = BayRadius * (1 + 0.12f * MathF.Sin(3 * angle + 1.3f) + 0.07f * MathF.Sin(5 * angle + 0.4f));
        float fromBay = fromCentre.Length();
        height = float.Lerp(ShoreHeight, height, Scalar.SmoothStep(reach - 10, reach + 260, fromBay));
        float bay = Scalar.SmoothStep(reach + 25, reach - 45, fromBay);
        return float.Lerp(height, -10, bay);
    }

    /// <summary>The channel from the bay to the sea; everywhere else it claims nothing.</summary>
    private static float MouthCut(float east, float south)
    {
        var point = new Vector2(east, south);
        var along = MouthTo - MouthFrom;
        float t = Math.Clamp(Vector2.Dot(point - MouthFrom, along) / along.LengthSquared(), 0, 1);
        float distance = Vector2.Distance(point, MouthFrom + along * t);
        return float.Lerp(-9, 400, Scalar.SmoothStep(MouthWidth / 2, MouthWidth / 2 + 40, distance));
    }

    private Vector4 GroundWeights(float east, float south)
    {
        float height = GroundHeight(east, south);
        float slope =
            MathF.Abs(GroundHeight(east + 4, south) - height) + MathF.Abs(GroundHeight(east, south + 4) - height);
        float rock = Scalar.SmoothStep(1.6f, 3.2f, slope);
        float sand = 1 - Scalar.SmoothStep(1, 3.5f, height);
        bool nearRoad = m_corridors.Exists(corridor => corridor.TryNearest(east, -south, out float d, out _) && d < 8);
        return new Vector4(1, sand * (1 - rock), rock, nearRoad ? 1 : 0);
    }

    /// <summary>The sea and the bay, as one level surface that the land hides where it rises above it.</summary>
    private void BuildSea()
    {
        var sea = new MeshBuilder().Use("water");
        sea.Face(Vector3.UnitY, At(0, 0), At(Side, 0), At(Side, Side), At(0, Side));
        m_sheet.Visual("sea", sea, castShadows: false);
    }

    private void BuildEdge() =>
        m_sheet.Solid("edge", Shapes.EdgeWalls(Side, inset: 12, TerrainFloor, TerrainFloor + TerrainRange), "rock");
}
