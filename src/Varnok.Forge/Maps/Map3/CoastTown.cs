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
    private const float SeaEdge = 240;
    private static readonly Vector2 MouthFrom = new(560, 1240);
    private static readonly Vector2 MouthTo = new(100, 1330);
    private const float MouthWidth = 260;

    private MapSheet m_sheet = null!;
    private readonly List<Corridor> m_corridors = [];

    public void Build(ForgeOutput output)
    {
        var sheet = new MapSheet(output, Scene);
        Lay(sheet);
        sheet.Write();
    }

    /// <summary>Lays the whole map out on a sheet, which a scenario scene made of this map may borrow.</summary>
    public void Lay(MapSheet sheet)
    {
        m_sheet = sheet;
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
        BuildJetty();
        BuildRoads();
        BuildLanes();
        BuildTown();
        BuildWoods();
        BuildEdge();
    }

    private void BuildSky()
    {
        m_sheet.Sky(zenith: Color.FromHex(0x3569B8), horizon: Color.FromHex(0xBFD3E3), cloudCover: 0.5f);
        var lighting = m_sheet.Data.Lighting;
        lighting.SunDirection = Vector3.Normalize(new Vector3(0.55f, -0.5f, -0.65f));
        lighting.FogColor = Color.FromHex(0xBCCCDA);
        lighting.FogDensity = 0.0009f;
        // The map's own fog holds at the usual view of 1,180 m and beyond; only shorter views thicken it.
        lighting.FogFarFloor = 1.05f;
    }

    private void BuildTerrain()
    {
        GroundLayer[] layers =
        [
            new(MapPalette.TexturePathOf("grass"), 5, 0.06f, Color.White),
            new(MapPalette.TexturePathOf("sand"), 5, 0.05f, Color.White),
            new(MapPalette.TexturePathOf("rock"), 9, 0.1f, Color.White),
            new(MapPalette.TexturePathOf("dirt"), 4, 0.05f, Color.White),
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
        float ground = m_shelves!.Shape(east, south, NaturalHeight(east, south));
        foreach (var corridor in m_corridors)
            ground = corridor.Shape(east, -south, ground, RoadSink);
        return MathF.Min(ground, MouthCut(east, south));
    }

    /// <summary>
    /// Rolling land, a hill in the north-east, and the sea along the west: high ground breaks off into it in cliffs in
    /// the north and runs down to it in beaches in the south. The bay opens to the sea through a wide mouth.
    /// </summary>
    private static float NaturalHeight(float east, float south)
    {
        float u = east / Side;
        float v = south / Side;
        float land = 14 + 22 * SeamlessNoise.Fractal(u, v, 4, 4, seed: 31);
        float hill =
            HillHeight * MathF.Exp(-Vector2.DistanceSquared(new(east, south), HillTop) / (2 * HillSpread * HillSpread));
        float edge = MathF.Min(MathF.Min(Side - east, south), Side - south);
        float ridge = 120 * Scalar.Smooth(1 - edge / 160) * (0.6f + 0.8f * SeamlessNoise.Fractal(u, v, 9, 3, 33));
        float bluff =
            CliffRise * Scalar.Smooth(1 - MathF.Abs(south - 560) / 420) * Scalar.Smooth(1 - (east - 300) / 260);
        float height = land + hill + ridge + bluff;

        // The coast winds in headlands and coves; its cliffs face the sea where the land is high.
        float toSea = east - CoastAt(south);
        float cliffs = 1 - Scalar.SmoothStep(820, 1000, south);
        float shore = float.Lerp(Scalar.SmoothStep(-40, 70, toSea), Scalar.SmoothStep(-5, 7, toSea), cliffs);
        height = float.Lerp(SeaFloor, height, shore);

        // The bay's shore winds in and out, bulges towards its mouth, and the land comes down to it as to a beach.
        var fromCentre = new Vector2(east, south) - BayCentre;
        float angle = MathF.Atan2(fromCentre.Y, fromCentre.X);
        float reach =
            BayRadius
            * (
                1
                + 0.11f * MathF.Sin(3 * angle + 1.3f)
                + 0.07f * MathF.Sin(5 * angle + 0.4f)
                + 0.05f * MathF.Sin(7 * angle + 2.1f)
                + 0.08f * MathF.Cos(angle - MouthAngle)
            );
        float fromBay = fromCentre.Length();
        height = float.Lerp(ShoreHeight, height, Scalar.SmoothStep(reach - 10, reach + 260, fromBay));
        float bay = Scalar.SmoothStep(reach + 25, reach - 45, fromBay);
        return float.Lerp(height, -10, bay);
    }

    /// <summary>How far east the sea reaches at a distance south: two headlands and a cove between them.</summary>
    private static float CoastAt(float south)
    {
        float Bump(float middle, float reach) => MathF.Exp(-(south - middle) * (south - middle) / (2 * reach * reach));
        return SeaEdge
            + 60 * (SeamlessNoise.Fractal(0.3f, south / Side, 6, 2, 34) - 0.5f)
            - 95 * Bump(430, 85)
            + 85 * Bump(690, 60)
            - 70 * Bump(1720, 140)
            + 45 * Bump(1960, 70);
    }

    /// <summary>Which way the bay's mouth leaves its centre, in radians from east towards south.</summary>
    private static float MouthAngle => MathF.Atan2(MouthFrom.Y - BayCentre.Y, MouthFrom.X - BayCentre.X);

    /// <summary>The hill that the hairpins climb: steep enough that its flanks fall away a long way below the rails.</summary>
    private const float HillHeight = 160;

    private const float HillSpread = 215;
    private static readonly Vector2 HillTop = new(1330, 470);

    /// <summary>The sea bed off the coast.</summary>
    private const float SeaFloor = -14;

    /// <summary>How much higher the land stands behind the northern cliffs.</summary>
    private const float CliffRise = 38;

    /// <summary>
    /// The mouth from the bay to the sea, its banks shelving down to the channel; everywhere else it claims nothing.
    /// </summary>
    private static float MouthCut(float east, float south)
    {
        var point = new Vector2(east, south);
        var along = MouthTo - MouthFrom;
        float t = Math.Clamp(Vector2.Dot(point - MouthFrom, along) / along.LengthSquared(), 0, 1);
        // The banks wander, so that the mouth reads as a shore and not as a cut.
        float wander =
            22 * MathF.Sin(t * 11 + 0.7f) + 40 * (SeamlessNoise.Fractal(east / Side, south / Side, 10, 2, 35) - 0.5f);
        float distance = Vector2.Distance(point, MouthFrom + along * t) + wander;
        // Gently down to the water, and steeply up and away above the land beyond the banks.
        float rise = Scalar.SmoothStep(MouthWidth / 2 - 50, MouthWidth / 2 + 70, distance);
        return float.Lerp(-9, 30, rise) + 500 * MathF.Pow(rise, 6);
    }

    /// <summary>
    /// Grass over everything; sand on the beaches and the shallows, rock where the ground is steep, and bare earth on
    /// the dirt track, along the road edges and in worn patches of the meadows.
    /// </summary>
    private Vector4 GroundWeights(float east, float south)
    {
        float height = GroundHeight(east, south);
        float rise = Rise(east, south, height);
        float rock = Scalar.SmoothStep(1.6f, 3.2f, rise);
        // On a rock face no grass grows through.
        float face = Scalar.SmoothStep(3.2f, 6, rise);
        float sand = 1 - Scalar.SmoothStep(1, 3.5f, height);
        float worn = 0.7f * Scalar.SmoothStep(0.6f, 0.74f, SeamlessNoise.Fractal(east / Side, south / Side, 20, 3, 69));
        float dirt = MathF.Max(worn, MathF.Max(Verge(m_trackCorridor, 6), 0.6f * Verge(m_roadCorridors, 8)));
        return new Vector4(1 - 0.9f * face, sand * (1 - rock), rock, dirt * (1 - rock) * (1 - sand));

        float Verge(IEnumerable<Corridor> corridors, float metres) =>
            corridors.Any(corridor => corridor.TryNearest(east, -south, out float d, out _) && d < metres) ? 1 : 0;
    }

    /// <summary>How much the ground rises or falls over the next 4 m east and south, in metres.</summary>
    private float Rise(float east, float south, float height) =>
        MathF.Abs(GroundHeight(east + 4, south) - height) + MathF.Abs(GroundHeight(east, south + 4) - height);

    /// <summary>
    /// The sea and the bay, as one level surface that the land hides where it rises above it. It runs on out to sea
    /// beyond the map's edge, so that the view from the coast ends at the horizon.
    /// </summary>
    private void BuildSea()
    {
        var sea = new MeshBuilder().Use("water");
        sea.Face(
            Vector3.UnitY,
            At(-OpenSea, -OpenSea),
            At(Side, -OpenSea),
            At(Side, Side + OpenSea),
            At(-OpenSea, Side + OpenSea)
        );
        m_sheet.Visual("sea", sea, castShadows: false);
    }

    /// <summary>How far the sea reaches beyond the map's edge: past the far clip, so that its end is never seen.</summary>
    private const float OpenSea = 4000;

    private void BuildEdge() =>
        m_sheet.Solid("edge", Shapes.EdgeWalls(Side, inset: 12, TerrainFloor, TerrainFloor + TerrainRange), "rock");
}
