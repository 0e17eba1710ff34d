using System.Numerics;
using Varnok.Forge.Frame;
using Varnok.Forge.Maps.Kit;
using Varnok.Forge.Textures;
using Varnok.Host.Maths;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Map4;

/// <summary>
/// Dry country: a four-lane highway round a plain, a road that comes down from the mountain in the north and crosses
/// the highway on an overpass, a quarry, a rock garden and a service station. One thread.
/// </summary>
internal sealed partial class DryCountry : IRecipe
{
    public const string Scene = "Map4";

    private const float Side = 2048;
    private const int TerrainResolution = 513;
    private const float TerrainFloor = -60;
    private const float TerrainRange = 340;
    private const float RoadSink = 0.1f;

    private MapSheet m_sheet = null!;
    private Corridor m_highway = null!;
    private Corridor m_downhill = null!;
    private List<Vector3> m_highwayLine = [];
    private List<Vector3> m_downhillLine = [];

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
        data.DisplayName = "Dry Country";
        data.MapSize = new Vector2(Side);
        data.GroundModel = "gravel";
        data.CameraFarClip = 3000;
        data.Points.AddRange(Entry.Points);
        data.Start = Pose.At(Entry.Points[0].Position, Entry.Points[0].Yaw);

        LayRoads();
        BuildSky();
        BuildTerrain();
        BuildHighway();
        BuildLanes();
        BuildDownhill();
        BuildQuarry();
        BuildQuarryYard();
        BuildServiceStation();
        BuildRocks();
        BuildScrub();
        BuildEdge();
    }

    private void BuildSky()
    {
        m_sheet.Sky(zenith: Color.FromHex(0x2E66B8), horizon: Color.FromHex(0xD9D4C4), cloudCover: 0.22f);
        var lighting = m_sheet.Data.Lighting;
        lighting.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.7f, 0.55f));
        lighting.SunColor = new Color(1, 0.93f, 0.8f);
        lighting.SunIntensity = 1.5f;
        lighting.FogColor = Color.FromHex(0xD6CDB8);
        lighting.FogDensity = 0.0007f;
        // The map's own fog holds at the usual view of 1,180 m and beyond; only shorter views thicken it.
        lighting.FogFarFloor = 0.82f;
        lighting.AmbientGround = new Color(0.5f, 0.42f, 0.33f);
        // The ridges that close the map in stand beyond the usual view; these stand in for them on the horizon.
        lighting.FarHills = new FarHills(Color.FromHex(0x9A8575), RiseDegrees: 4.5f, Metres: 1600);
    }

    private void BuildTerrain()
    {
        GroundLayer[] layers =
        [
            new(MapPalette.TexturePathOf("sand"), 6, 0.05f, Color.White),
            new(MapPalette.TexturePathOf("grass"), 11, 0.05f, Color.FromHex(0xD9CB98)),
            new(MapPalette.TexturePathOf("rock"), 10, 0.1f, Color.FromHex(0xA87052)),
            new(MapPalette.TexturePathOf("gravel"), 3, 0.05f, Color.FromHex(0xE6D6BE)),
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

    /// <summary>The ground as the map has it: the natural land, cut for the quarry and shaped under the roads.</summary>
    private float GroundHeight(float east, float south)
    {
        var (x, z) = (east, -south);
        float ground = QuarryCut(east, south, NaturalHeight(east, south));
        ground = StationFlat(east, south, ground);
        ground = m_downhill.Shape(x, z, ground, RoadSink);
        return m_highway.Shape(x, z, ground, RoadSink);
    }

    /// <summary>Low rolling land, a mountain along the north, and ridges that close the map in.</summary>
    private static float NaturalHeight(float east, float south)
    {
        float u = east / Side;
        float v = south / Side;
        float rolling = 26 * SeamlessNoise.Fractal(u, v, 4, 4, seed: 41);
        float mountain =
            95 * Scalar.Smooth(1 - (south - 140) / 520) * (0.75f + 0.5f * SeamlessNoise.Fractal(u, v, 6, 3, 42));
        float edge = MathF.Min(MathF.Min(east, Side - east), MathF.Min(south, Side - south));
        float ridge = 150 * Scalar.Smooth(1 - edge / 170) * (0.6f + 0.8f * SeamlessNoise.Fractal(u, v, 9, 3, 43));
        return 20 + rolling + mountain + ridge;
    }

    private Vector4 GroundWeights(float east, float south)
    {
        float height = GroundHeight(east, south);
        float slope =
            MathF.Abs(GroundHeight(east + 4, south) - height) + MathF.Abs(GroundHeight(east, south + 4) - height);
        // Bare rock where the ground is steep, and breaking through the thin soil in crags and bands up the mountain.
        float crags = Scalar.SmoothStep(0.36f, 0.62f, SeamlessNoise.Fractal(east / Side, south / Side, 40, 3, 45));
        float mountain = Scalar.SmoothStep(40, 90, height) * crags;
        float rock = MathF.Max(Scalar.SmoothStep(0.9f, 2.2f, slope), mountain);
        float dryGrass =
            0.8f * Scalar.SmoothStep(0.5f, 0.66f, SeamlessNoise.Fractal(east / Side, south / Side, 16, 3, 44));
        bool nearRoad =
            m_highway.TryNearest(east, -south, out float toHighway, out _) && toHighway < 14
            || m_downhill.TryNearest(east, -south, out float toDownhill, out _) && toDownhill < 9;
        float gravel = nearRoad ? 1 : 0;
        // On the mountain the sand gives way to the rock rather than washing it pale; on the banks below, the two mix.
        return new Vector4(1 - 0.75f * mountain, dryGrass * (1 - rock), rock, gravel);
    }
}
