using System.Numerics;
using Varnok.Forge.Frame;
using Varnok.Forge.Maps.Kit;
using Varnok.Forge.Textures;
using Varnok.Host.Maths;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Map5;

/// <summary>
/// The crash-test ground, the game's default map: a fenced square of paved test areas on flat grass, with hills
/// around it. Each area is laid out in a file of its own. One thread.
/// </summary>
internal sealed partial class CrashGround : IRecipe
{
    public const string Scene = "Map5";

    /// <summary>The side of the map and of its terrain, in metres.</summary>
    private const float Side = 1024;

    /// <summary>The flat, fenced ground; the hills begin outside it.</summary>
    private const float FlatFrom = 140;
    private const float FlatTo = 884;
    private const float HillMetres = 95;
    private const int TerrainResolution = 257;

    private MapSheet m_sheet = null!;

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
        data.DisplayName = "Crash Test Ground";
        data.MapSize = new Vector2(Side);
        data.GroundModel = "grass";
        data.CameraFarClip = 2500;

        data.Points.AddRange(Entry.Points);
        BuildSky();
        BuildTerrain();
        BuildRunUp();
        BuildRampPark();
        BuildGripLanes();
        BuildStunts();
        BuildMachineAlley();
        BuildCrateYard();
        BuildSurroundings();
        BuildSigns();
        data.Start = Pose.At(data.Points[0].Position, data.Points[0].Yaw);
    }

    private void BuildSky()
    {
        m_sheet.Sky(zenith: Color.FromHex(0x2F62B4), horizon: Color.FromHex(0xB5CDE6), cloudCover: 0.42f);
        var lighting = m_sheet.Data.Lighting;
        lighting.SunDirection = Vector3.Normalize(new Vector3(0.5f, -0.62f, 0.6f));
        lighting.FogColor = Color.FromHex(0xB9CADB);
        // A light haze, so that the wooded hills round the ground still read at 600 m.
        lighting.FogDensity = 0.0008f;
        // The map's own fog holds at the usual view of 1,180 m and beyond; only shorter views thicken it.
        lighting.FogFarFloor = 0.94f;
    }

    private void BuildTerrain()
    {
        GroundLayer[] layers =
        [
            new(MapPalette.TexturePathOf("grass"), 5, 0.06f, Color.White),
            new(MapPalette.TexturePathOf("dirt"), 4, 0.05f, Color.White),
            new(MapPalette.TexturePathOf("rock"), 9, 0.1f, Color.White),
            new(MapPalette.TexturePathOf("gravel"), 3, 0.05f, Color.White),
        ];
        m_sheet.Terrain(
            TerrainResolution,
            Side,
            heightRange: 2 * HillMetres,
            origin: At(0, Side),
            heightAt: (x, z) => HillHeight(x, -z),
            layers,
            weightsAt: (x, z) => GroundWeights(x, -z)
        );
    }

    /// <summary>Zero on the test ground; outside it, hills that grow towards the map's edge.</summary>
    private static float HillHeight(float east, float south)
    {
        float outside = MathF.Max(Outside(east), Outside(south));
        if (outside <= 0)
            return 0;

        float rise = Scalar.Smooth(outside / 90) * 0.35f + Scalar.Smooth(outside / 140) * 0.65f;
        float ridges = SeamlessNoise.Fractal(east / Side, south / Side, 5, 4, seed: 5);
        return HillMetres * rise * (0.45f + 0.9f * ridges);
    }

    /// <summary>The pads that cars run on and off, west, north, east and south, whose edges they wear into the grass.</summary>
    private static (float West, float North, float East, float South)[] WornPads =>
        [
            (RunUpEast, RunUpNorthEdge, RunUpEast + RunUpLength + 90, RunUpNorthEdge + LaneWidth * Lanes),
            (GripEast, GripNorthEdge, GripEast + GripLength, GripNorthEdge + GripLaneWidth * GripLanes.Length),
            (ParkEast, ParkSouth, ParkEast + ParkWidth, ParkSouth + ParkLength),
            (AlleyEast, AlleySouth - AlleyWidth / 2, AlleyEast + AlleyLength, AlleySouth + AlleyWidth / 2),
        ];

    /// <summary>
    /// 1 on the bare, worn ground along a pad's edge, fading into the grass over a band whose width wanders between
    /// about 2 and 8 m, so that the pads do not end in clean lines on a lawn.
    /// </summary>
    private static float WornEdges(float east, float south)
    {
        float reach = 2 + 6 * SeamlessNoise.Fractal(east / Side, south / Side, 48, 2, seed: 10);
        float worn = 0;
        foreach (var (west, north, eastEdge, southEdge) in WornPads)
        {
            float outside = MathF.Max(
                MathF.Max(west - east, east - eastEdge),
                MathF.Max(north - south, south - southEdge)
            );
            worn = MathF.Max(worn, 1 - Scalar.SmoothStep(0.3f * reach, reach, outside));
        }
        return worn;
    }

    private static float Outside(float metres) => MathF.Max(FlatFrom - metres, metres - FlatTo);

    private static Vector4 GroundWeights(float east, float south)
    {
        float height = HillHeight(east, south);
        // Rock breaks through the grass high on the hills in outcrops, rather than capping them all in grey.
        float outcrops = Scalar.SmoothStep(
            0.38f,
            0.6f,
            SeamlessNoise.Fractal(east / Side, south / Side, 28, 3, seed: 8)
        );
        float rock = Scalar.SmoothStep(35, 70, height) * outcrops;
        float dirt = 0.9f * Scalar.SmoothStep(0.56f, 0.68f, SeamlessNoise.Fractal(east / Side, south / Side, 14, 3, 9));
        float worn = WornEdges(east, south);
        dirt = MathF.Max(dirt, worn);
        // A strip of gravel under the barrier, where nothing is mown.
        float edge = MathF.Max(Outside(east), Outside(south));
        float verge = Scalar.SmoothStep(-6, -2, edge) * (1 - Scalar.SmoothStep(2, 6, edge));
        return new Vector4((1 - rock) * (1 - 0.7f * worn), dirt * (1 - rock), rock, verge);
    }
}
