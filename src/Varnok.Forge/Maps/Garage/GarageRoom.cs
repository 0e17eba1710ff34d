using System.Numerics;
using Varnok.Forge.Frame;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using Varnok.Forge.Textures;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Forge.Maps.Garage;

/// <summary>
/// The garage room: a clean studio with a dark polished floor, a turntable under the car, pale walls that curve into
/// the floor, a ceiling of light panels and soft spot lights on the car. One thread.
/// </summary>
internal sealed class GarageRoom : IRecipe
{
    public const string Scene = "Garage";

    private const float HalfWidth = 10;
    private const float Front = 7;
    private const float Back = -13.5f;
    private const float Height = 5.4f;
    private const float Wall = 0.3f;

    /// <summary>The room's centre line in the map: the simulation hashes only what lies east and south of its corner.</summary>
    private static readonly Vector3 Centre = new(MapSide / 2, 0, -MapSide / 2);

    /// <summary>Where the car stands: the middle of the room's inside.</summary>
    private static readonly Vector3 Stage = Centre + new Vector3(0, 0, -3.1f);

    private const float MapSide = 256;
    private const int TerrainResolution = 65;

    /// <summary>The ground outside is flat this far round the room, then rises into hills that no window shows.</summary>
    private const float FlatMetres = 40;
    private const float HillMetres = 18;
    private const float TableRadius = 3.3f;

    public void Build(ForgeOutput output)
    {
        var sheet = new MapSheet(output, Scene);
        var data = sheet.Data;
        data.MapName = Scene;
        data.DisplayName = "Garage";
        data.MapSize = new Vector2(MapSide);
        data.GroundModel = "concrete";
        data.CameraFarClip = 120;
        Light(data.Lighting);
        sheet.Sky(zenith: Color.FromHex(0x50565E), horizon: Color.FromHex(0x9AA0A8), cloudCover: 0.2f);
        BuildGround(sheet);
        Materials(sheet);

        BuildFloor(sheet);
        BuildWalls(sheet);
        BuildCeiling(sheet);
        BuildShadows(sheet);
        BuildLamps(sheet);

        data.Points.Add(new TravelPoint("GARAGE", "The turntable", "garage", Stage, 90));
        data.Start = Pose.At(Stage, 90);
        data.Garage = new GarageData(
            Centre + new Vector3(-9.35f, 0.2f, -12.35f),
            Centre + new Vector3(9.35f, 4.85f, 6.2f),
            "ContactShadow",
            "WetSheen"
        );
        sheet.Write();
    }

    /// <summary>No sun in here: a faint key from above and a warm-neutral ambient, no fog.</summary>
    private static void Light(LightingData lighting)
    {
        lighting.SunDirection = Vector3.Normalize(new Vector3(0.25f, -1, 0.35f));
        lighting.SunIntensity = 0.35f;
        lighting.SunColor = new Color(1, 0.97f, 0.93f);
        lighting.AmbientSky = new Color(0.62f, 0.64f, 0.68f);
        lighting.AmbientEquator = new Color(0.5f, 0.51f, 0.53f);
        lighting.AmbientGround = new Color(0.2f, 0.2f, 0.21f);
        lighting.Fog = false;
        lighting.Exposure = 1.05f;
        lighting.Bloom = 0.3f;
    }

    private static void BuildGround(MapSheet sheet)
    {
        GroundLayer[] layers = [new(MapPalette.TexturePathOf("gravel"), 3, 0.05f, Color.White)];
        sheet.Terrain(
            TerrainResolution,
            MapSide,
            heightRange: 2 * HillMetres,
            // Below the floor slab, so the ground never shows through the room's floor.
            origin: new Vector3(0, -0.3f, -MapSide),
            heightAt: (x, z) =>
            {
                float reach = Vector2.Distance(new Vector2(x, z), new Vector2(Centre.X, Centre.Z));
                float t = Math.Clamp((reach - FlatMetres) / 60, 0, 1);
                return HillMetres * t * t * (3 - 2 * t);
            },
            layers,
            weightsAt: (_, _) => new Vector4(1, 0, 0, 0)
        );
    }

    private static void Materials(MapSheet sheet)
    {
        sheet.Material("garage-floor", MaterialRecord.Lit(Color.FromHex(0x1E2024), smoothness: 0.82f, metallic: 0.05f));
        sheet.Material("garage-table", MaterialRecord.Lit(Color.FromHex(0x2C2F34), smoothness: 0.7f, metallic: 0.35f));
        sheet.Material(
            "garage-ring",
            MaterialRecord.Lit(Color.FromHex(0xFFB01A), smoothness: 0.6f).Glowing(Color.FromHex(0x6B4A0A))
        );
        sheet.Material("garage-wall", MaterialRecord.Lit(Color.FromHex(0xC9CCD1), smoothness: 0.25f));
        sheet.Material("garage-trim", MaterialRecord.Lit(Color.FromHex(0x2A2C30), smoothness: 0.5f, metallic: 0.4f));
        sheet.Material("garage-ceiling", MaterialRecord.Lit(Color.FromHex(0x26282C), smoothness: 0.2f));
        sheet.Material(
            "garage-panel",
            MaterialRecord.Lit(Color.FromHex(0xF2F4F8), smoothness: 0.2f).Glowing(Color.FromHex(0xE8ECF2))
        );
        string soft = sheet.Texture("garage-soft", SoftSpot());
        sheet.Material("garage-shadow", MaterialRecord.Unlit(new Color(0, 0, 0, 0.62f), map: soft).Transparent());
        sheet.Material(
            "garage-sheen",
            MaterialRecord.Unlit(new Color(0.75f, 0.8f, 0.9f, 0.07f), map: soft).Transparent()
        );
    }

    private static void BuildFloor(MapSheet sheet)
    {
        var floor = new MeshBuilder().Use("garage-floor");
        floor.Box(Centre + new Vector3(0, -0.1f, (Front + Back) / 2), new Vector3(2 * HalfWidth, 0.2f, Front - Back));
        sheet.Body("Floor", floor, "concrete", castShadows: false);

        // A low disc with a glowing rim, flush enough to drive on.
        var table = new MeshBuilder().Use("garage-table");
        table.Cylinder(Stage with { Y = -0.02f }, Stage with { Y = 0.012f }, TableRadius, 64);
        // The rim lies a hair below the disc's top, so only its edge beyond the disc shows.
        table.Use("garage-ring");
        table.Cylinder(Stage with { Y = -0.02f }, Stage with { Y = 0.008f }, TableRadius + 0.06f, 64);
        sheet.Visual("Turntable", table, castShadows: false);
    }

    private static void BuildWalls(MapSheet sheet)
    {
        float depth = Front - Back;
        float middle = (Front + Back) / 2;
        var walls = new MeshBuilder().Use("garage-wall");
        walls.Box(
            Centre + new Vector3(0, Height / 2, Back - Wall / 2),
            new Vector3(2 * HalfWidth + 2 * Wall, Height, Wall)
        );
        walls.Box(
            Centre + new Vector3(0, Height / 2, Front + Wall / 2),
            new Vector3(2 * HalfWidth + 2 * Wall, Height, Wall)
        );
        walls.Box(Centre + new Vector3(-HalfWidth - Wall / 2, Height / 2, middle), new Vector3(Wall, Height, depth));
        walls.Box(Centre + new Vector3(HalfWidth + Wall / 2, Height / 2, middle), new Vector3(Wall, Height, depth));
        sheet.Body("Walls", walls, "concrete", castShadows: false);

        // A dark skirting and a band at eye height give the pale walls a line to read against.
        var trim = new MeshBuilder().Use("garage-trim");
        foreach (float y in (float[])[0.09f, 1.6f])
        {
            float tall = y < 1 ? 0.18f : 0.06f;
            trim.Box(Centre + new Vector3(0, y, Back + 0.01f), new Vector3(2 * HalfWidth, tall, 0.04f));
            trim.Box(Centre + new Vector3(0, y, Front - 0.01f), new Vector3(2 * HalfWidth, tall, 0.04f));
            trim.Box(Centre + new Vector3(-HalfWidth + 0.01f, y, middle), new Vector3(0.04f, tall, depth));
            trim.Box(Centre + new Vector3(HalfWidth - 0.01f, y, middle), new Vector3(0.04f, tall, depth));
        }
        sheet.Visual("Trim", trim, castShadows: false);
    }

    private static void BuildCeiling(MapSheet sheet)
    {
        var ceiling = new MeshBuilder().Use("garage-ceiling");
        ceiling.Box(
            Centre + new Vector3(0, Height + 0.1f, (Front + Back) / 2),
            new Vector3(2 * HalfWidth, 0.2f, Front - Back)
        );
        sheet.Visual("Ceiling", ceiling, castShadows: false);

        // Long light panels in rows over the turntable.
        var panels = new MeshBuilder().Use("garage-panel");
        foreach (float x in (float[])[-3.6f, -1.2f, 1.2f, 3.6f])
            panels.Box(new Vector3(Centre.X + x, Height - 0.02f, Stage.Z), new Vector3(0.5f, 0.04f, 7.5f));
        sheet.Visual("LightPanels", panels, castShadows: false);
    }

    /// <summary>Unit quads that the room lays and stretches under the car: a soft dark shadow and a faint sheen.</summary>
    private static void BuildShadows(MapSheet sheet)
    {
        sheet.Visual(
            "ContactShadow",
            UnitQuad("garage-shadow"),
            Pose.At(Stage with { Y = 0.004f }),
            castShadows: false
        );
        sheet.Visual("WetSheen", UnitQuad("garage-sheen"), Pose.At(Stage with { Y = 0.005f }), castShadows: false);
    }

    /// <summary>White, opaque in the middle and fading to clear at the edges, the corners round.</summary>
    private static Picture SoftSpot() => Pictures.Generate(128, 128, (u, v) =>
        {
            var d = new Vector2(u - 0.5f, v - 0.5f) * 2;
            float reach = MathF.Pow(MathF.Pow(MathF.Abs(d.X), 3) + MathF.Pow(MathF.Abs(d.Y), 3), 1 / 3f);
            float t = Math.Clamp(1 - reach, 0, 1);
            return new Color(1, 1, 1, t * t * (3 - 2 * t));
        });

    private static MeshBuilder UnitQuad(string material)
    {
        var quad = new MeshBuilder().Use(material);
        quad.Quad(new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f));
        return quad;
    }

    /// <summary>Four soft spots on the car from above its corners, and a fill from each end of the room.</summary>
    private static void BuildLamps(MapSheet sheet)
    {
        var warm = new Color(1, 0.96f, 0.9f);
        foreach (var (x, z) in ((float, float)[])[(-3.2f, -2.6f), (3.2f, -2.6f), (-3.2f, 2.6f), (3.2f, 2.6f)])
        {
            var at = new Vector3(Centre.X + x, Height - 0.3f, Stage.Z + z);
            var down = Geometry.LookRotation(Stage + Vector3.UnitY * 0.6f - at);
            sheet.Lamp(new Pose(at, down, Vector3.One), warm, 2.2f, 14, spotAngle: 70);
        }
        sheet.Lamp(Pose.At(Centre + new Vector3(0, 3.2f, Front - 1.5f)), new Color(0.9f, 0.94f, 1), 0.9f, 16);
        sheet.Lamp(Pose.At(Centre + new Vector3(0, 3.2f, Back + 1.5f)), new Color(0.9f, 0.94f, 1), 0.9f, 16);
    }
}
