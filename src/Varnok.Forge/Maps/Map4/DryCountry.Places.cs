using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using Varnok.Forge.Textures;
using Varnok.Host.Maths;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Map4;

// The quarry, the service station, the rocks, the scrub, the map's edge and the travel points.
internal sealed partial class DryCountry
{
    private const float QuarryEast = 1450;
    private const float QuarrySouth = 1220;
    private const float QuarryRadius = 150;
    private const float QuarryDepth = 42;
    private const int QuarryBenches = 5;

    private const float StationEast = 1000;
    private const float StationSouth = 1640;
    private const float StationWidth = 120;
    private const float StationDepth = 70;

    private const float RockGardenEast = 560;
    private const float RockGardenSouth = 1150;

    public static MapEntry Entry { get; } =
        new(
            Scene,
            "Dry Country",
            "A highway loop, a mountain road and a quarry",
            At(0, Side),
            Side,
            [
                new(
                    "Interstate",
                    "Four lanes round the plain. Open it up.",
                    "SCENIC",
                    At(700, HighwaySouth + 1.5f * LaneWidth),
                    East
                ),
                new(
                    "Long Downhill",
                    "From the mountain to the plain, with three kickers.",
                    "DOWNHILL",
                    At(DownhillEastAt(DownhillTop + 12), DownhillTop + 12),
                    South
                ),
                new(
                    "Overpass",
                    "The mountain road's bridge over the highway.",
                    "STUNT",
                    At(DownhillEastAt(HighwayNorth - 60), HighwayNorth - 60),
                    South
                ),
                new(
                    "Quarry",
                    "Benches down into the pit.",
                    "OFFROAD",
                    At(QuarryEast, QuarrySouth - QuarryRadius - 25),
                    South
                ),
                new(
                    "Rock Garden",
                    "Boulders to climb over, or to hit.",
                    "OFFROAD",
                    At(RockGardenEast - 70, RockGardenSouth),
                    East
                ),
                new(
                    "Service Station",
                    "Fuel, food and a forecourt to spin in.",
                    "SCENIC",
                    At(StationEast - 40, StationSouth + 20),
                    East
                ),
                new("Desert Plain", "Open ground in the middle of the loop.", "SCENIC", At(800, 1350), North),
            ]
        );

    /// <summary>A round pit cut in benches, with a ramp down its north side.</summary>
    private static float QuarryCut(float east, float south, float natural)
    {
        float distance = Vector2.Distance(new(east, south), new(QuarryEast, QuarrySouth));
        if (distance > QuarryRadius + 20)
            return natural;

        float rim = QuarryRadius / QuarryBenches;
        float depth = 0;
        for (int bench = 0; bench < QuarryBenches; bench++)
            depth +=
                QuarryDepth
                / QuarryBenches
                * Scalar.SmoothStep(QuarryRadius - bench * rim, QuarryRadius - bench * rim - 8, distance);
        float floor = natural - depth;
        float onRamp = 1 - Scalar.SmoothStep(5, 9, MathF.Abs(east - QuarryEast));
        float rampFloor =
            natural - QuarryDepth * Scalar.Clamp01((south - (QuarrySouth - QuarryRadius - 10)) / (QuarryRadius + 10));
        return south < QuarrySouth ? float.Lerp(floor, MathF.Max(floor, rampFloor), onRamp) : floor;
    }

    /// <summary>The station's forecourt lies flat at the height of the ground at its middle.</summary>
    private static float StationFlat(float east, float south, float natural)
    {
        float outside = MathF.Max(
            MathF.Abs(east - StationEast) - StationWidth / 2,
            MathF.Abs(south - StationSouth) - StationDepth / 2
        );
        float weight = 1 - Scalar.SmoothStep(0, 25, outside);
        return float.Lerp(natural, NaturalHeight(StationEast, StationSouth), weight);
    }

    private void BuildQuarry()
    {
        var board = m_sheet.Material("sign-quarry", SignPictures.Board("Quarry", "Keep to the benches"));
        float south = QuarrySouth - QuarryRadius - 30;
        m_sheet.Body(
            "sign-quarry",
            Signs.Board(board, 6, 1.6f),
            "metal",
            Pose.At(At(QuarryEast + 10, south, GroundHeight(QuarryEast + 10, south)), South)
        );
    }

    private void BuildServiceStation()
    {
        float ground = NaturalHeight(StationEast, StationSouth);
        var forecourt = new MeshBuilder().Pad(StationWidth - 10, StationDepth - 10, 0.12f, "concrete");
        var centre = At(StationEast, StationSouth + StationDepth / 2 - 5, ground);
        m_sheet.Body("station-forecourt", forecourt, "concrete", Pose.At(centre, North));

        var shop = At(StationEast + 20, StationSouth - 12, ground + 0.12f);
        m_sheet.Body("station-shop", Halls.Shed(34, 16, 5, "cladding"), "concrete", Pose.At(shop, South));

        var canopy = new MeshBuilder();
        canopy.Block(new(-18, 5.2f, -8), new(18, 6, 8), normal => normal.Y < -0.5f ? "steel" : "container_red");
        foreach (float x in (float[])[-14, 0, 14])
        {
            foreach (float z in (float[])[-5, 5])
            {
                canopy.Block(new(x - 0.25f, 0, z - 0.25f), new(x + 0.25f, 5.2f, z + 0.25f), "steel");
                canopy.Block(new(x - 1.6f, 0, z - 0.5f), new(x + 1.6f, 0.2f, z + 0.5f), "concrete");
                canopy.Block(new(x - 0.9f, 0.2f, z - 0.3f), new(x - 0.3f, 1.7f, z + 0.3f), "container_blue");
            }
        }
        canopy
            .Use("lamp")
            .Face(-Vector3.UnitY, new(-17, 5.18f, -7), new(17, 5.18f, -7), new(17, 5.18f, 7), new(-17, 5.18f, 7));
        m_sheet.Body(
            "station-canopy",
            canopy,
            "metal",
            Pose.At(At(StationEast - 25, StationSouth + 8, ground + 0.12f), East)
        );

        var face = m_sheet.Material("sign-station", SignPictures.Board("Fuel & Food", "Open all day"));
        m_sheet.Body(
            "sign-station",
            Signs.Board(face, 7, 5),
            "metal",
            Pose.At(At(StationEast - 62, StationSouth + 28, ground), East)
        );
    }

    /// <summary>Boulders in the rock garden and, more thinly, over the open land away from the roads.</summary>
    private void BuildRocks()
    {
        var random = new Random(47);
        var garden = new MeshBuilder().Use("rock_red");
        for (int i = 0; i < 140; i++)
        {
            var offset = new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 180;
            Boulder(
                garden,
                RockGardenEast + offset.X,
                RockGardenSouth + offset.Y,
                0.6f + 2.2f * random.NextSingle(),
                random
            );
        }
        m_sheet.Body("rock-garden", garden, "rock");

        var scattered = new MeshBuilder().Use("rock_red");
        for (int placed = 0, tries = 0; placed < 220 && tries < 4000; tries++)
        {
            float east = 200 + random.NextSingle() * (Side - 400);
            float south = 200 + random.NextSingle() * (Side - 400);
            if (NearRoadOrPlace(east, south))
                continue;
            Boulder(scattered, east, south, 0.8f + 3.5f * random.NextSingle() * random.NextSingle(), random);
            placed++;
        }
        m_sheet.Body("rocks", scattered, "rock");
    }

    private bool NearRoadOrPlace(float east, float south) =>
        m_highway.TryNearest(east, -south, out float toHighway, out _) && toHighway < 30
        || m_downhill.TryNearest(east, -south, out float toDownhill, out _) && toDownhill < 20
        || Vector2.Distance(new(east, south), new(StationEast, StationSouth)) < 110
        || Vector2.Distance(new(east, south), new(QuarryEast, QuarrySouth)) < QuarryRadius + 30;

    /// <summary>A lumpy stone half sunk in the ground.</summary>
    private void Boulder(MeshBuilder mesh, float east, float south, float radius, Random random)
    {
        int first = mesh.Vertices.Count;
        var centre = At(east, south, GroundHeight(east, south) - radius * 0.35f);
        var squash = new Vector3(
            1 + 0.4f * random.NextSingle(),
            0.6f + 0.3f * random.NextSingle(),
            1 + 0.4f * random.NextSingle()
        );
        mesh.Ellipsoid(centre, radius * squash, segments: 10);
        int seed = random.Next(1000);
        mesh.Edit(
            vertex =>
            {
                var away = vertex.Position - centre;
                float bump =
                    0.75f + 0.5f * SeamlessNoise.Value(away.X / 9 + 0.5f, away.Z / 9 + away.Y / 13 + 0.5f, 4, seed);
                return vertex with { Position = centre + away * bump };
            },
            first
        );
    }

    private void BuildScrub()
    {
        var random = new Random(53);
        var bushes = new List<Matrix4x4>();
        for (int tries = 0; tries < 9000 && bushes.Count < 1800; tries++)
        {
            float east = 60 + random.NextSingle() * (Side - 120);
            float south = 60 + random.NextSingle() * (Side - 120);
            if (
                NearRoadOrPlace(east, south)
                || random.NextSingle() > SeamlessNoise.Fractal(east / Side, south / Side, 7, 2, 54)
            )
                continue;
            float scale = 0.35f + 0.45f * random.NextSingle();
            bushes.Add(
                Matrix4x4.CreateScale(scale)
                    * Matrix4x4.CreateRotationY(random.NextSingle() * MathF.Tau)
                    * Matrix4x4.CreateTranslation(At(east, south, GroundHeight(east, south) - 0.2f))
            );
        }
        m_sheet.Scatter(
            "scrub",
            "Trees",
            bushes,
            (220, Trees.Broadleaf(detailed: true, "foliage_dry")),
            (2000, Trees.Broadleaf(detailed: false, "foliage_dry"))
        );
    }

    private void BuildEdge() =>
        m_sheet.Solid("edge", Shapes.EdgeWalls(Side, inset: 12, TerrainFloor, TerrainFloor + TerrainRange), "rock");
}
