/*
 * Supplies the quarry, station, rocks, scrub, edge walls and travel points of the map. QuarryCut
 * and StationFlat are pure height functions that GroundHeight applies to the natural land before
 * the road corridors shape it; the Build methods then stand meshes on the result through m_sheet.
 * Lay has to run LayRoads first, because GroundHeight and NearRoadOrPlace read m_highway and
 * m_downhill. Positions are metres east and south, and render-space z is minus south, hence the
 * negated values passed to the corridors.
 */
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
    /// <summary>
    /// These constants drive the height function as well as the sign, the heaps, the cabin, the
    /// travel point and the planting clearance, so moving the pit here moves them together.
    /// </summary>
    private const float QuarryEast = 1450;
    private const float QuarrySouth = 1220;
    private const float QuarryRadius = 150;
    private const float QuarryDepth = 42;
    /// <summary>
    /// Splits the depth and the radius evenly: five steps, each 42 / 5 = 8.4 m down and 150 / 5 =
    /// 30 m further in.
    /// </summary>
    private const int QuarryBenches = 5;

    private const float StationEast = 1000;
    private const float StationSouth = 1640;
    /// <summary>
    /// Width runs east to west and depth north to south. StationFlat levels this full rectangle,
    /// while the concrete pad is 10 m smaller each way, leaving 5 m of level ground round it.
    /// </summary>
    private const float StationWidth = 120;
    private const float StationDepth = 70;

    private const float RockGardenEast = 560;
    private const float RockGardenSouth = 1150;

    /// <summary>
    /// Built from constants and static functions alone, so it can be read before any map is laid.
    /// Lay takes the map's start from the first point, so the order of the list matters: Interstate
    /// puts the player 5.25 m south of the centre line, the middle of the outer eastbound lane.
    /// </summary>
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
        // Nothing jumps at this cut-off: the benches begin at 150 m from the middle and the ramp
        // at 160 m, so the depth is already zero by 170 m.
        if (distance > QuarryRadius + 20)
            return natural;

        float rim = QuarryRadius / QuarryBenches;
        float depth = 0;
        // The step's edges are given outer first, so each bench goes from nothing to its full 8.4
        // m over the 8 m inside its rim. At 100 m from the middle the benches starting at 150 and
        // 120 count in full and the one at 90 not yet, giving 16.8 m. All five count within 22 m,
        // which leaves a flat floor 42 m down.
        for (int bench = 0; bench < QuarryBenches; bench++)
            depth +=
                QuarryDepth
                / QuarryBenches
                * Scalar.SmoothStep(QuarryRadius - bench * rim, QuarryRadius - bench * rim - 8, distance);
        float floor = natural - depth;
        // Full ramp within 5 m of the pit's north-south axis, fading into the benches by 9 m.
        float onRamp = 1 - Scalar.SmoothStep(5, 9, MathF.Abs(east - QuarryEast));
        float rampFloor =
            natural - QuarryDepth * Scalar.Clamp01((south - (QuarrySouth - QuarryRadius - 10)) / (QuarryRadius + 10));
        // The ramp falls evenly from south 1060 to the full depth at the middle. Taking the higher
        // of ramp and bench means it only fills the pit and never digs below a bench: on the axis
        // at south 1140 the benches are 25.2 m down and the ramp 21 m, so the ramp wins. At the
        // middle both reach 42 m, so stopping there leaves no step.
        return south < QuarrySouth ? float.Lerp(floor, MathF.Max(floor, rampFloor), onRamp) : floor;
    }

    /// <summary>The station's forecourt lies flat at the height of the ground at its middle.</summary>
    private static float StationFlat(float east, float south, float natural)
    {
        // Distance beyond the nearer pair of edges, negative inside the rectangle. The larger of
        // the two axes is used, so the blend keeps square corners.
        float outside = MathF.Max(
            MathF.Abs(east - StationEast) - StationWidth / 2,
            MathF.Abs(south - StationSouth) - StationDepth / 2
        );
        // One over the whole rectangle, then easing to zero 25 m out; 12.5 m beyond an edge the
        // ground is half levelled.
        float weight = 1 - Scalar.SmoothStep(0, 25, outside);
        // Reads NaturalHeight rather than GroundHeight, which calls this method and would recurse
        // without end.
        return float.Lerp(natural, NaturalHeight(StationEast, StationSouth), weight);
    }

    /// <summary>
    /// The board stands 30 m north of the rim and 10 m east of the ramp's axis, just clear of the 9
    /// m where the ramp fades out. Its yaw is the heading of those who read it, as with the highway
    /// signs.
    /// </summary>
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

    /// <summary>
    /// A forecourt with a canopy over six pumps on their islands, a shop with a glazed front behind it, lamp posts at
    /// its corners, bins and a tall sign that the highway can see.
    /// </summary>
    private void BuildServiceStation()
    {
        // The same height that StationFlat levels the ground to, so the station's parts share one
        // level without sampling the ground under each.
        float ground = NaturalHeight(StationEast, StationSouth);
        // The 0.12 is the thickness given to the pad below; change both together or the buildings
        // float or sink.
        float deck = ground + 0.12f;
        var forecourt = new MeshBuilder().Pad(StationWidth - 10, StationDepth - 10, 0.12f, "concrete");
        var centre = At(StationEast, StationSouth + StationDepth / 2 - 5, ground);
        m_sheet.Body("station-forecourt", forecourt, "concrete", Pose.At(centre, North));

        var shop = At(StationEast + 35, StationSouth - 18, deck);
        m_sheet.Body("station-shop", Halls.Shop(30, 14, 4.6f, StationRed), "concrete", Pose.At(shop, North));
        m_sheet.Body(
            "station-canopy",
            Canopy(),
            "metal",
            Pose.At(At(StationEast - 20, StationSouth + 10, deck), North)
        );

        // Lamps and bins are appended already in map coordinates, so they go out as one body that
        // needs no pose.
        var furniture = new MeshBuilder();
        var lamp = Street.LampPost();
        foreach (var (east, south) in (ReadOnlySpan<(float, float)>)[(-52, -27), (52, -27), (-52, 27), (52, 27)])
        {
            // A lamp's offset from the middle is (east, 0, -south) in render space, and this is
            // its negative. The lamp at (-52, -27) stands at x -52, z 27 and so looks along (52,
            // 0, -27), back over the forecourt.
            var inward = Vector3.Normalize(new Vector3(-east, 0, south));
            furniture.Append(
                lamp,
                Matrix4x4.CreateWorld(At(StationEast + east, StationSouth + south, deck - 0.2f), inward, Vector3.UnitY)
            );
        }
        foreach (float east in (float[])[22, 48])
            furniture.Append(
                Bin(),
                Matrix4x4.CreateTranslation(At(StationEast + east, StationSouth - 16, deck + 0.15f))
            );
        m_sheet.Body("station-furniture", furniture, "metal");

        var face = m_sheet.Material("sign-station", SignPictures.Board("Fuel & Food", "Open all day"));
        m_sheet.Body(
            "sign-station",
            Signs.Board(face, 7, 5),
            "metal",
            Pose.At(At(StationEast - 62, StationSouth + 28, ground), East)
        );
    }

    private static readonly Color StationRed = Color.FromHex(0xC0282D);

    /// <summary>
    /// A flat canopy on six columns in a red fascia with a white stripe, lit from beneath, over three pairs of pumps on
    /// their islands, with a bollard at each island's end. Its long side runs along x.
    /// </summary>
    private static MeshBuilder Canopy()
    {
        const float Under = 5.2f;
        const float Over = 6.2f;
        var canopy = new MeshBuilder();
        canopy.Color = StationRed;
        // Only the underside has a normal pointing down, so it alone becomes steel and the top and
        // sides take the red trim.
        canopy.Block(new(-18, Under, -8), new(18, Over, 8), normal => normal.Y < -0.5f ? "steel" : "trim");
        canopy.Color = Color.White;
        // The stripe's quads lie 0.02 m outside the block's sides so that the two surfaces don't
        // flicker through each other. Their ends are given at height zero and raised to 5.55 and
        // 5.8 m below.
        foreach (
            var (outward, from, to) in (ReadOnlySpan<(Vector3, Vector3, Vector3)>)
                [
                    (-Vector3.UnitZ, new(-18, 0, -8.02f), new(18, 0, -8.02f)),
                    (Vector3.UnitZ, new(-18, 0, 8.02f), new(18, 0, 8.02f)),
                    (-Vector3.UnitX, new(-18.02f, 0, -8), new(-18.02f, 0, 8)),
                    (Vector3.UnitX, new(18.02f, 0, -8), new(18.02f, 0, 8)),
                ]
        )
        {
            canopy
                .Use("trim")
                .Face(
                    outward,
                    from + Vector3.UnitY * 5.55f,
                    to + Vector3.UnitY * 5.55f,
                    to + Vector3.UnitY * 5.8f,
                    from + Vector3.UnitY * 5.8f
                );
        }
        // The colour stays set on the builder for whatever is added next, so it returns to white
        // before the lamp, columns and islands.
        canopy.Color = Color32.White;
        canopy
            .Use("lamp")
            .Face(
                -Vector3.UnitY,
                new(-17, Under - 0.02f, -7),
                new(17, Under - 0.02f, -7),
                new(17, Under - 0.02f, 7),
                new(-17, Under - 0.02f, 7)
            );
        foreach (float x in (float[])[-12, 0, 12])
        {
            // Each of the six spots gets a column, an island and two pumps, twelve pumps in all.
            // Pumps and bollards start at 0.2 m, the island's top, and the bollards reach 2.19 m
            // along it, just inside its 2.2 m end.
            foreach (float z in (float[])[-4, 4])
            {
                canopy.Block(new(x - 0.25f, 0, z - 0.25f), new(x + 0.25f, Under, z + 0.25f), "steel");
                canopy.Block(new(x - 2.2f, 0, z - 0.6f), new(x + 2.2f, 0.2f, z + 0.6f), "wall");
                Pump(canopy, new(x - 1.1f, 0.2f, z));
                Pump(canopy, new(x + 1.1f, 0.2f, z));
                foreach (float end in (float[])[-2.1f, 2.1f])
                    canopy
                        .Use("steel_yellow")
                        .Cylinder(new(x + end, 0.2f, z), new(x + end, 1.1f, z), 0.09f, segments: 8);
            }
        }
        return canopy;
    }

    /// <summary>A fuel pump standing on its island: a white cabinet under a red head, a display each side and its hoses.</summary>
    private static void Pump(MeshBuilder mesh, Vector3 foot)
    {
        mesh.Color = Color.FromHex(0xEDEDEA);
        mesh.Block(foot + new Vector3(-0.4f, 0, -0.3f), foot + new Vector3(0.4f, 1.6f, 0.3f), "trim");
        mesh.Color = StationRed;
        mesh.Block(foot + new Vector3(-0.45f, 1.6f, -0.33f), foot + new Vector3(0.45f, 1.95f, 0.33f), "trim");
        // Also leaves the builder white for the caller, which goes on to add bollards and further
        // islands.
        mesh.Color = Color32.White;
        foreach (float side in (float[])[-1, 1])
        {
            // The cabinet's side is at 0.3 m, so the display sits 0.01 m proud of it. Multiplying
            // by side turns the second face half round, hose included.
            float face = side * 0.31f;
            mesh.Use("glass")
                .Face(
                    new Vector3(0, 0, side),
                    foot + new Vector3(-0.28f, 1.05f, face),
                    foot + new Vector3(0.28f, 1.05f, face),
                    foot + new Vector3(0.28f, 1.45f, face),
                    foot + new Vector3(-0.28f, 1.45f, face)
                );
            mesh.Use("dark")
                .Cylinder(
                    foot + new Vector3(0.3f * side, 1.3f, face),
                    foot + new Vector3(0.35f * side, 0.3f, face + side * 0.15f),
                    0.025f,
                    segments: 5
                );
        }
    }

    private static MeshBuilder Bin()
    {
        var bin = new MeshBuilder().Use("container_green");
        return bin.Cylinder(Vector3.Zero, new(0, 0.95f, 0), 0.28f, segments: 12);
    }

    /// <summary>Boulders in the rock garden and, more thinly, over the open land away from the roads.</summary>
    private void BuildRocks()
    {
        // A fixed seed gives the same stones on each build. All draws share one sequence, so
        // adding or removing one changes every stone after it.
        var random = new Random(47);
        var garden = new MeshBuilder().Use("rock_red");
        for (int i = 0; i < 140; i++)
        {
            // Spreads the stones over a square reaching 90 m each way from the garden's middle.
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
        // The limit on tries guarantees an end even if most spots are refused, so 220 is a ceiling
        // and not a promise.
        for (int placed = 0, tries = 0; placed < 220 && tries < 4000; tries++)
        {
            float east = 200 + random.NextSingle() * (Side - 400);
            float south = 200 + random.NextSingle() * (Side - 400);
            if (NearRoadOrPlace(east, south))
                continue;
            // Multiplying two draws favours small stones: radii run from 0.8 to 4.3 m but average
            // about 1.7 m.
            Boulder(scattered, east, south, 0.8f + 3.5f * random.NextSingle() * random.NextSingle(), random);
            placed++;
        }
        m_sheet.Body("rocks", scattered, "rock");
    }

    /// <summary>
    /// A road for which TryNearest returns false doesn't count as near. The station's 110 m takes
    /// in its whole levelled area, whose blend ends about 104 m out at the corners.
    /// </summary>
    private bool NearRoadOrPlace(float east, float south) =>
        m_highway.TryNearest(east, -south, out float toHighway, out _) && toHighway < 30
        || m_downhill.TryNearest(east, -south, out float toDownhill, out _) && toDownhill < 20
        || Vector2.Distance(new(east, south), new(StationEast, StationSouth)) < 110
        || Vector2.Distance(new(east, south), new(QuarryEast, QuarrySouth)) < QuarryRadius + 30;

    /// <summary>A lumpy stone half sunk in the ground.</summary>
    private void Boulder(MeshBuilder mesh, float east, float south, float radius, Random random)
    {
        // Sinking the centre hides the underside and closes gaps on slopes. A radius of 2 m puts
        // it 0.7 m down, and with a half-height of 1.2 to 1.8 m the stone shows 0.5 to 1.1 m
        // before the noise alters it.
        var centre = At(east, south, GroundHeight(east, south) - radius * 0.35f);
        var radii =
            radius
            * new Vector3(
                1 + 0.4f * random.NextSingle(),
                0.6f + 0.3f * random.NextSingle(),
                1 + 0.4f * random.NextSingle()
            );
        int seed = random.Next(1000);
        mesh.Blob(centre, radii, segments: 10, direction =>
        {
            // The noise is sampled in metres from the centre, not by direction alone, so lumps
            // keep their size and a small stone comes out smoother than a large one.
            var away = radii * direction;
            return 0.75f + 0.5f * SeamlessNoise.Value(away.X / 9 + 0.5f, away.Z / 9 + away.Y / 13 + 0.5f, 4, seed);
        });
    }

    /// <summary>Bushes over the open land, and thorn trees standing alone or in loose groups among them.</summary>
    private void BuildScrub()
    {
        var random = new Random(53);
        var bushes = new List<Matrix4x4>();
        var thorns = new List<Matrix4x4>();
        // Only bushes count towards the 4000; thorn trees come as a by-product, and the limit on
        // tries ends the loop if the land fills slowly.
        for (int tries = 0; tries < 20000 && bushes.Count < 4000; tries++)
        {
            float east = 60 + random.NextSingle() * (Side - 120);
            float south = 60 + random.NextSingle() * (Side - 120);
            float cover = SeamlessNoise.Fractal(east / Side, south / Side, 7, 2, 54);
            // The smooth noise acts as the chance of keeping a spot, which gathers the plants into
            // patches. A spot near a road is refused before the draw, so changing a clearance also
            // shifts the random sequence for all later plants.
            if (NearRoadOrPlace(east, south) || random.NextSingle() > cover)
                continue;
            // About one kept spot in six becomes a tree, scaled 0.7 to 1.3; bushes range from 0.5
            // to 1.3.
            bool tree = random.NextSingle() < 0.16f;
            float scale = tree ? 0.7f + 0.6f * random.NextSingle() : 0.5f + 0.8f * random.NextSingle();
            (tree ? thorns : bushes).Add(
                Matrix4x4.CreateScale(scale)
                    * Matrix4x4.CreateRotationY(random.NextSingle() * MathF.Tau)
                    * Matrix4x4.CreateTranslation(At(east, south, GroundHeight(east, south) - 0.15f))
            );
        }
        m_sheet.Scatter(
            "scrub",
            "Trees",
            bushes,
            (160, Trees.Shrub(detailed: true)),
            (1200, Trees.Shrub(detailed: false))
        );
        // Detail falls as the paired distances rise, and the last level drops the trunk as well.
        m_sheet.Scatter(
            "thorn-trees",
            "Trees",
            thorns,
            (220, Trees.Thorn(detailed: true)),
            (Trees.TrunkReach, Trees.Thorn(detailed: false)),
            (2000, Trees.Thorn(detailed: false, trunk: false))
        );
    }

    /// <summary>Heaps of crushed stone on the pit's floor and a site cabin beside them.</summary>
    private void BuildQuarryYard()
    {
        // All three heaps fit on the flat floor of 22 m radius; the furthest reaches about 14.3 +
        // 5 = 19.3 m from the middle.
        var heaps = new MeshBuilder().Use("gravel");
        foreach (
            var (east, south, radius) in (ReadOnlySpan<(float, float, float)>)[(-10, 5, 6), (3, 14, 5), (12, -4, 5.5f)]
        )
        {
            var foot = At(
                QuarryEast + east,
                QuarrySouth + south,
                GroundHeight(QuarryEast + east, QuarrySouth + south) - 0.4f
            );
            // A cone cut off at 0.4 m across its top radius, 0.6 times as high as its base radius:
            // the 6 m heap is 3.6 m high, 0.4 m of it buried.
            heaps.Cylinder(foot, foot + Vector3.UnitY * radius * 0.6f, radius, segments: 18, endRadius: 0.4f);
        }
        m_sheet.Body("quarry-heaps", heaps, "gravel");
        // About 45 m from the middle, which is on the level of the fourth bench, 33.6 m down and
        // one step above the heaps.
        var cabin = At(QuarryEast + 40, QuarrySouth + 20, GroundHeight(QuarryEast + 40, QuarrySouth + 20) - 0.3f);
        m_sheet.Body("quarry-cabin", Halls.Shed(8, 3, 2.8f, "container_orange"), "metal", Pose.At(cabin, West));
    }

    /// <summary>
    /// The walls span the terrain's whole height range, -60 to 280 m, so no ground rises over them.
    /// Set 12 m in, they still enclose the scrub, which starts 60 m from the edge.
    /// </summary>
    private void BuildEdge() =>
        m_sheet.Solid("edge", Shapes.EdgeWalls(Side, inset: 12, TerrainFloor, TerrainFloor + TerrainRange), "rock");
}
