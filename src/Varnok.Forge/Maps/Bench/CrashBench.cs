using System.Numerics;
using Varnok.Forge.Frame;
using Varnok.Forge.Maps.Kit;
using Varnok.Forge.Textures;
using Varnok.Host.Maths;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Bench;

/// <summary>
/// The crash benchmark's map: a flat paved square with the ambulance parked on it, facing more than 100 m of open
/// ground, so that a car launched at it, or driven away from it, meets nothing else. The menus do not offer it, and
/// the player starts on foot. One thread.
/// </summary>
internal sealed class CrashBench : IRecipe
{
    public const string Scene = "crash-bench";

    /// <summary>The vehicle file of the parked target.</summary>
    public const string Target = "vq_ambulance.qorr";

    /// <summary>The side of the map and of its terrain, in metres.</summary>
    private const float Side = 384;
    private const int TerrainResolution = 65;

    /// <summary>Metres of height that the flat terrain's grid could hold; it uses none of them.</summary>
    private const float HeightRange = 10;

    /// <summary>Where the ambulance stands, east and south of the map's corner, and how it faces (north).</summary>
    private const float TargetEast = Side / 2;
    private const float TargetSouth = 300;
    private const float TargetYaw = 0;

    public void Build(ForgeOutput output)
    {
        var sheet = new MapSheet(output, Scene);
        var data = sheet.Data;
        data.MapName = Scene;
        data.DisplayName = "Crash Bench";
        data.MapSize = new Vector2(Side);
        data.GroundModel = "asphalt";
        data.CameraFarClip = 1500;
        data.SpawnVehicleOnLoad = false;

        sheet.Sky(zenith: Color.FromHex(0x3A6DB8), horizon: Color.FromHex(0xBCD0E4), cloudCover: 0.3f);
        sheet.Data.Lighting.SunDirection = Vector3.Normalize(new Vector3(0.4f, -0.7f, 0.55f));
        GroundLayer[] layers =
        [
            new(MapPalette.TexturePathOf("asphalt"), 8, 0.2f, Color.White),
            new(MapPalette.TexturePathOf("concrete"), 4, 0.12f, Color.White),
            new(MapPalette.TexturePathOf("grass"), 4, 0.06f, Color.White),
            new(MapPalette.TexturePathOf("gravel"), 3, 0.05f, Color.White),
        ];
        sheet.Terrain(
            TerrainResolution,
            Side,
            HeightRange,
            origin: At(0, Side),
            heightAt: (_, _) => 0,
            layers,
            weightsAt: (_, _) => new Vector4(1, 0, 0, 0)
        );

        var target = At(TargetEast, TargetSouth);
        data.Actors.Add(new ActorData(Target, "", Pose.At(target, TargetYaw)));
        var start = At(TargetEast + 6, TargetSouth + 12);
        data.Points.Add(new TravelPoint("Bench", "Behind the parked ambulance", "CRASH", start, TargetYaw));
        data.Start = Pose.At(start, TargetYaw);
        sheet.Write();
    }
}
