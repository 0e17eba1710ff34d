using System.Numerics;
using Varnok.Forge.Frame;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using Varnok.Forge.Textures;
using Varnok.Host.Maths;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Worlds;

/// <summary>
/// Sky Frame: a building site on the edge of town. A five-storey concrete frame with ramps up to its roof stands in
/// the middle, with two tower cranes, a lift shaft, a concrete plant, a foam pit, pallets of bricks and tiles, skips
/// and an annex whose foundation trench is crossed by planks. A ring road and houses surround the site, and wooded
/// hills the town. Twelve things to find. One thread.
/// </summary>
internal sealed partial class SkyFrame() : WorldRecipe(Scene, StartTitle, Side)
{
    public const string Scene = "world_skyframe";
    private const string StartTitle = "FIND EVERYTHING ON SKY FRAME!";

    public const float Side = 1024;
    private const int TerrainResolution = 513;
    private const float TerrainFloor = -6;
    private const float TerrainRange = 130;
    private const float Middle = 512;

    /// <summary>The flat ground of the town reaches this far from the middle; beyond, the hills rise to the edge.</summary>
    private const float TownReach = 330;

    private const float SiteWest = 392;
    private const float SiteEast = 630;
    private const float SiteNorth = 410;
    private const float SiteSouth = 600;
    private const float GateEast = 520;
    private const float GateWidth = 12;
    private const int TreeSeed = 71;

    /// <summary>The finds as the map lays them out, without writing anything.</summary>
    public static IReadOnlyList<WorldFind> Finds() => new SkyFrame().LayFinds();

    protected override void LayWorld(MapData data)
    {
        data.Start = Pose.At(At(GateEast, SiteSouth + 30, 0.4f), North);

        BuildSky();
        BuildTerrain();
        BuildStreets();
        BuildHoarding();
        BuildFrame();
        BuildLiftShaft();
        BuildCranes();
        BuildFoamPit();
        BuildConcretePlant();
        BuildAnnex();
        BuildYard();
        BuildCabins();
        BuildTown();
        BuildTrees();
        m_sheet.Solid("edge", Shapes.EdgeWalls(Side, inset: 12, TerrainFloor, TerrainFloor + TerrainRange), "rock");
    }

    private void BuildSky()
    {
        m_sheet.Sky(zenith: Color.FromHex(0x3466B4), horizon: Color.FromHex(0xC4D4E2), cloudCover: 0.38f);
        var lighting = m_sheet.Data.Lighting;
        lighting.SunDirection = Vector3.Normalize(new Vector3(-0.5f, -0.6f, 0.62f));
        lighting.SunColor = new Color(1, 0.94f, 0.84f);
        lighting.FogColor = Color.FromHex(0xBCCADA);
        lighting.FogDensity = 0.0008f;
        lighting.FogFarFloor = 0.94f;
        lighting.FarHills = new FarHills(Color.FromHex(0x7D8C80), RiseDegrees: 3.5f, Metres: 1500);
    }

    private void BuildTerrain()
    {
        GroundLayer[] layers =
        [
            new(MapPalette.TexturePathOf("grass"), 5, 0.06f, Color.White),
            new(MapPalette.TexturePathOf("dirt"), 4, 0.05f, Color.FromHex(0xD8C4A8)),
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

    /// <summary>Flat town ground, the annex's foundation trench dug into it, and hills that rise towards the edge.</summary>
    private static float GroundHeight(float east, float south)
    {
        float reach = MathF.Max(MathF.Abs(east - Middle), MathF.Abs(south - Middle));
        float u = east / Side;
        float v = south / Side;
        float hills = 0;
        if (reach > TownReach)
            hills =
                95
                * Scalar.Smooth((reach - TownReach) / 160)
                * (0.45f + 0.9f * SeamlessNoise.Fractal(u, v, 5, 4, seed: 72));
        return hills - Trench(east, south);
    }

    private static Vector4 GroundWeights(float east, float south)
    {
        float height = GroundHeight(east, south);
        float outcrops = Scalar.SmoothStep(
            0.4f,
            0.62f,
            SeamlessNoise.Fractal(east / Side, south / Side, 26, 3, seed: 73)
        );
        float rock = Scalar.SmoothStep(30, 65, height) * outcrops;
        bool site = east > SiteWest && east < SiteEast && south > SiteNorth && south < SiteSouth;
        // The site is churned mud and gravel, worn into ruts where the trucks turn.
        float churn = Scalar.SmoothStep(0.4f, 0.6f, SeamlessNoise.Fractal(east / Side, south / Side, 40, 3, seed: 74));
        float dirt = site
            ? 0.8f * churn
            : 0.7f * Scalar.SmoothStep(0.58f, 0.7f, SeamlessNoise.Fractal(east / Side, south / Side, 14, 3, 75));
        float gravel = site ? 1 - 0.6f * churn : 0;
        return new Vector4((1 - rock) * (site ? 0 : 1), dirt * (1 - rock), rock, gravel);
    }

    /// <summary>Woods on the hills round the town, none on the flat ground.</summary>
    private void BuildTrees()
    {
        var random = new Random(TreeSeed);
        var pines = new List<Matrix4x4>();
        var broadleaves = new List<Matrix4x4>();
        for (int i = 0; i < 7000 && pines.Count + broadleaves.Count < 2400; i++)
        {
            float east = 14 + random.NextSingle() * (Side - 28);
            float south = 14 + random.NextSingle() * (Side - 28);
            float reach = MathF.Max(MathF.Abs(east - Middle), MathF.Abs(south - Middle));
            float clump = SeamlessNoise.Fractal(east / Side, south / Side, 9, 2, seed: 76);
            if (reach < TownReach + 15 || random.NextSingle() > Scalar.SmoothStep(0.32f, 0.58f, clump))
                continue;
            float height = GroundHeight(east, south);
            float scale = 0.8f + 0.6f * random.NextSingle();
            var place =
                Matrix4x4.CreateScale(scale)
                * Matrix4x4.CreateRotationY(random.NextSingle() * MathF.Tau)
                * Matrix4x4.CreateTranslation(At(east, south, height - 0.2f));
            (height > 35 || random.NextSingle() < 0.45f ? pines : broadleaves).Add(place);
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
}
