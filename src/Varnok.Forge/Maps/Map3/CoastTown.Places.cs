using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using Varnok.Forge.Textures;
using Varnok.Host.Maths;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Map3;

// The town on the bay's east shore, the woods, and the travel points.
internal sealed partial class CoastTown
{
    public static MapEntry Entry =>
        new(
            Scene,
            "Bay Coast",
            "A coast road, hairpins, a bridge and a town",
            At(0, Side),
            Side,
            [
                OnCoastRoad("Bay Coast Road", "All the way round the bay. Mind the bridge.", "SCENIC", new(760, 650)),
                new("Hairpins", "Up the hill, rails on the drop side.", "STUNT", At(1045, 760), East),
                new("Summit", "The top of the hill road, and the way back down.", "DOWNHILL", At(1395, 332), West),
                OnCoastRoad("Bay Bridge", "The road over the mouth of the bay.", "SCENIC", new(362, 1200)),
                OnCoastRoad("Harbour Town", "A street of houses on the shore.", "SCENIC", new(1160, 1100)),
                new("Beach", "Sand down to the water. Drive in if you dare.", "OFFROAD", At(720, 1480), North),
                new("Forest Track", "A dirt loop in the woods.", "OFFROAD", At(1690, 1300), South),
            ]
        );

    /// <summary>A travel point in the coast road's right-hand lane, where it passes nearest to a place.</summary>
    private static TravelPoint OnCoastRoad(string title, string info, string tag, Vector2 near)
    {
        var line = CoastLine();
        var place = At(near.X, near.Y);
        int i = line.IndexOf(
            line.MinBy(point => Vector2.DistanceSquared(new(point.X, point.Z), new(place.X, place.Z)))
        );
        var along = Vector3.Normalize((line[(i + 1) % line.Count] - line[i]) with { Y = 0 });
        var lane = Roads.Offset(line, LaneOffset, closed: true)[i] + Vector3.UnitY * (RoadThickness + 0.05f);
        return new TravelPoint(title, info, tag, lane, MathF.Atan2(along.X, along.Z) * 180 / MathF.PI);
    }

    /// <summary>How far right of the centre line a lane's middle lies, for lanes 3.5 m wide.</summary>
    private const float LaneOffset = 1.75f;

    /// <summary>The town's stretch of the coast road, on the bay's east shore.</summary>
    private static bool InTown(Vector3 point) => point.X > TownWest && -point.Z > TownNorth && -point.Z < TownSouth;

    private const float TownWest = 1050;
    private const float TownNorth = 860;
    private const float TownSouth = 1260;
    private const float SidewalkWidth = 3;
    private const float HouseDepth = 9;

    private static readonly string[] s_houseWalls =
    [
        "container_red",
        "cladding",
        "cladding_blue",
        "container_orange",
        "cladding",
        "container_green",
    ];

    /// <summary>A street through the town: pavements, houses on both sides facing the road, lamp posts and a sign.</summary>
    private void BuildTown()
    {
        var street = Sunk([.. m_coast.SkipWhile(point => !InTown(point)).TakeWhile(InTown)]);
        float top = RoadThickness + RoadSink;
        var pavements = new MeshBuilder();
        foreach (float side in (float[])[-1, 1])
        {
            var line = Roads.Offset(street, side * (CoastWidth + SidewalkWidth) / 2, closed: false);
            pavements.Append(Roads.Surface(line, SidewalkWidth, top + 0.04f, closed: false, "concrete"));
        }
        m_sheet.Body("town-pavements", pavements, "concrete");

        var lamps = new MeshBuilder();
        foreach (float side in (float[])[-1, 1])
            lamps.Append(
                Street.Along(
                    Street.LampPost(),
                    street,
                    side * (CoastWidth / 2 + 0.7f),
                    8,
                    false,
                    (_, _) => true,
                    Ground
                )
            );
        m_sheet.Body("town-lamps", lamps, "metal");

        BuildHouses(street);

        var (entrance, next) = (street[0], street[1]);
        var inward = Vector3.Normalize((next - entrance) with { Y = 0 });
        var right = new Vector3(inward.Z, 0, -inward.X);
        var face = m_sheet.Material("sign-town", SignPictures.Board("Harbour Town", "Drive slowly"));
        var spot = entrance + right * (CoastWidth / 2 + SidewalkWidth + 1.5f);
        m_sheet.Body(
            "sign-town",
            Signs.Board(face, 6, 1.6f),
            "metal",
            Pose.At(spot with { Y = Ground(spot.X, spot.Z) - 0.1f }, MathF.Atan2(inward.X, inward.Z) * 180 / MathF.PI)
        );
    }

    /// <summary>Houses of a few sizes and colours behind the pavements, with gaps between them for drives.</summary>
    private void BuildHouses(List<Vector3> street)
    {
        var random = new Random(61);
        int house = 0;
        for (int i = 3; i + 1 < street.Count; i += 6)
        {
            var along = Vector3.Normalize((street[i + 1] - street[i]) with { Y = 0 });
            var right = new Vector3(along.Z, 0, -along.X);
            foreach (float side in (float[])[-1, 1])
            {
                if (random.NextSingle() < 0.15f)
                    continue;
                var away = right * side;
                var front = street[i] + away * (CoastWidth / 2 + SidewalkWidth + 2 + 2 * random.NextSingle());
                var back = front + away * HouseDepth;
                float ground = MathF.Min(Ground(front.X, front.Z), Ground(back.X, back.Z));
                if (ground < 1.5f)
                    continue;
                bool tall = random.NextSingle() < 0.35f;
                var shed = Halls.Shed(
                    8 + 3 * random.NextSingle(),
                    HouseDepth,
                    tall ? 6.2f : 3.6f + random.NextSingle(),
                    s_houseWalls[house % s_houseWalls.Length]
                );
                float heading = MathF.Atan2(away.X, away.Z) * 180 / MathF.PI;
                m_sheet.Body($"house-{house}", shed, "concrete", Pose.At(front with { Y = ground - 0.6f }, heading));
                house++;
            }
        }
    }

    /// <summary>The map's ground at render-space x and z.</summary>
    private float Ground(float x, float z) => GroundHeight(x, -z);

    /// <summary>Pines on the hill and inland, kept off the water, the roads and the town.</summary>
    private void BuildWoods()
    {
        var random = new Random(67);
        var pines = new List<Matrix4x4>();
        for (int tries = 0; tries < 20000 && pines.Count < 3000; tries++)
        {
            float east = 40 + random.NextSingle() * (Side - 80);
            float south = 40 + random.NextSingle() * (Side - 80);
            float height = GroundHeight(east, south);
            bool clear =
                height > 2.5f
                && !m_corridors.Exists(corridor => corridor.TryNearest(east, -south, out float d, out _) && d < 14)
                && !(east > 1040 && east < 1260 && south > 840 && south < 1280);
            float woods = SeamlessNoise.Fractal(east / Side, south / Side, 6, 3, 68);
            if (!clear || random.NextSingle() > Scalar.SmoothStep(0.38f, 0.62f, woods))
                continue;
            pines.Add(
                Matrix4x4.CreateScale(0.8f + 0.6f * random.NextSingle())
                    * Matrix4x4.CreateRotationY(random.NextSingle() * MathF.Tau)
                    * Matrix4x4.CreateTranslation(At(east, south, height - 0.2f))
            );
        }
        m_sheet.Scatter(
            "pines",
            "Trees",
            pines,
            (260, Trees.Pine(detailed: true)),
            (2000, Trees.Pine(detailed: false))
        );
    }
}
