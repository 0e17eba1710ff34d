using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using Varnok.Forge.Textures;
using Varnok.Host.Maths;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Map3;

// The harbour town on the bay's east shore: its main street on the coast road, side streets up the slope behind it,
// its houses, and the benches, bins, planters and lamps of its streets.
internal sealed partial class CoastTown
{
    private const float TownWest = 1050;
    private const float TownNorth = 860;
    private const float TownSouth = 1260;
    private const float SidewalkWidth = 3;
    private const float StreetWidth = 7;
    private const float SideStreetMetres = 150;

    /// <summary>How far south the side streets leave the main street, each heading inland.</summary>
    private static readonly float[] SideStreetsSouth = [930, 1045, 1165];

    /// <summary>How far a house keeps from the edge of any road.</summary>
    private const float HouseClearance = 2.5f;

    private static readonly Color[] s_walls =
    [
        Color.FromHex(0xF1E3C6),
        Color.FromHex(0xF4F1EA),
        Color.FromHex(0xBFD4E0),
        Color.FromHex(0xF2DD9A),
        Color.FromHex(0xE9B59A),
        Color.FromHex(0xC9D3B4),
        Color.FromHex(0xA9BCCB),
    ];

    private static readonly Color[] s_roofs =
    [
        Color.FromHex(0xB5563A),
        Color.FromHex(0x4A4F57),
        Color.FromHex(0x8E4A34),
        Color.FromHex(0x6A5A52),
    ];

    private static readonly Color[] s_doors =
    [
        Color.FromHex(0x2F5B45),
        Color.FromHex(0x2B3F66),
        Color.FromHex(0x9B2C2C),
        Color.FromHex(0x2F7A7A),
        Color.FromHex(0x5A4030),
    ];

    private readonly List<List<Vector3>> m_streets = [];
    private readonly List<Corridor> m_streetCorridors = [];

    /// <summary>The town's stretch of the coast road, on the bay's east shore.</summary>
    private static bool InTown(Vector3 point) => point.X > TownWest && -point.Z > TownNorth && -point.Z < TownSouth;

    /// <summary>
    /// Side streets that leave the coast road at its edge and its height, and climb inland away from the bay. Laid
    /// with the roads, before the ground is shaped.
    /// </summary>
    private void LaySideStreets()
    {
        var town = m_coast.Where(InTown).ToList();
        foreach (float south in SideStreetsSouth)
        {
            var junction = town.MinBy(point => MathF.Abs(-point.Z - south));
            int i = m_coast.IndexOf(junction);
            var along = Vector3.Normalize((m_coast[(i + 1) % m_coast.Count] - junction) with { Y = 0 });
            var inland = new Vector3(along.Z, 0, -along.X);
            if (inland.X < 0)
                inland = -inland;
            var plan = Enumerable
                .Range(0, (int)(SideStreetMetres / 4) + 1)
                .Select(k => junction with { Y = 0 } + inland * (4 * k))
                .ToList();
            var street = JoinCoast(Corridor.Settle(plan, (x, z) => NaturalHeight(x, -z), window: 5, closed: false));
            m_streets.Add(street);
            m_streetCorridors.Add(
                new Corridor(street, closed: false, flatMetres: StreetWidth / 2 + 1, blendMetres: 14)
            );
        }
    }

    /// <summary>A main street with pavements, side streets, houses facing them, and what stands on the pavements.</summary>
    private void BuildTown()
    {
        var main = Sunk([.. m_coast.SkipWhile(point => !InTown(point)).TakeWhile(InTown)]);
        float top = RoadThickness + RoadSink;
        var pavements = new MeshBuilder();
        var streets = new MeshBuilder();
        foreach (float side in (float[])[-1, 1])
        {
            var line = Roads.Offset(main, side * (CoastWidth + SidewalkWidth) / 2, closed: false);
            foreach (var run in Runs(line, point => !OnSideStreet(point, SidewalkWidth / 2 + 0.5f)))
                pavements.Append(Roads.Surface(run, SidewalkWidth, top + 0.04f, closed: false, "concrete"));
        }
        foreach (var street in m_streets)
            streets.Append(Roads.Surface(Sunk(street), StreetWidth, top, closed: false, "asphalt"));
        m_sheet.Body("town-pavements", pavements, "concrete");
        m_sheet.Body("town-streets", streets, "asphalt");

        var lamps = new MeshBuilder();
        foreach (float side in (float[])[-1, 1])
            lamps.Append(
                Street.Along(
                    Street.LampPost(),
                    main,
                    side * (CoastWidth / 2 + 0.7f),
                    8,
                    false,
                    (_, at) => !OnSideStreet(at, 2),
                    Ground
                )
            );
        foreach (var street in m_streets)
            lamps.Append(
                Street.Along(Street.LampPost(), Sunk(street), StreetWidth / 2 + 0.6f, 7, false, (i, _) => i > 3, Ground)
            );
        m_sheet.Body("town-lamps", lamps, "metal");

        BuildHouses(main);
        BuildStreetFurniture(main, top + 0.04f);
        BuildTownSign(main);
    }

    /// <summary>Whether a point lies on one of the side streets, within <paramref name="margin"/> of its edge.</summary>
    private bool OnSideStreet(Vector3 point, float margin) =>
        m_streetCorridors.Exists(street =>
            street.TryNearest(point.X, point.Z, out float d, out _) && d < StreetWidth / 2 + Roads.Bevel + margin
        );

    /// <summary>The stretches of a line whose points all pass a test, each of two points or more.</summary>
    private static IEnumerable<List<Vector3>> Runs(IEnumerable<Vector3> line, Func<Vector3, bool> keep)
    {
        var run = new List<Vector3>();
        foreach (var point in line)
        {
            if (keep(point))
            {
                run.Add(point);
                continue;
            }
            if (run.Count > 1)
                yield return run;
            run = [];
        }
        if (run.Count > 1)
            yield return run;
    }

    /// <summary>Houses of a few sizes, colours and roofs behind the pavements and along the side streets, in one mesh.</summary>
    private void BuildHouses(List<Vector3> main)
    {
        var random = new Random(61);
        var placed = new List<(Vector2 Centre, float Radius)>();
        var houses = new MeshBuilder();
        float setBack = Roads.Bevel + HouseClearance + 0.3f;
        var fronts = Frontage(main, CoastWidth / 2 + SidewalkWidth + setBack, every: 3)
            .Concat(m_streets.SelectMany(street => Frontage(street, StreetWidth / 2 + setBack, every: 3)));
        foreach (var (front, away) in fronts)
        {
            var style = new HouseStyle(
                Width: 7.5f + 3.5f * random.NextSingle(),
                Depth: 7.5f + 2.5f * random.NextSingle(),
                Storeys: random.NextSingle() < 0.45f ? 2 : 1,
                Walls: s_walls[random.Next(s_walls.Length)],
                Roof: s_roofs[random.Next(s_roofs.Length)],
                Door: s_doors[random.Next(s_doors.Length)],
                GableFront: random.NextSingle() < 0.35f,
                Chimney: random.NextSingle() < 0.6f,
                Shutters: random.NextSingle() < 0.4f
            );
            var set = front + away * (1.5f * random.NextSingle());
            if (!TryPlaceHouse(style, set, away, placed, out var frame, out float footing))
                continue;
            houses.Append(Houses.House(style, footing), frame);
        }
        m_sheet.Body("town-houses", houses, "concrete");
    }

    /// <summary>Points beside a street where a house's front may stand, each with the way from the street to it.</summary>
    private static IEnumerable<(Vector3 Front, Vector3 Away)> Frontage(List<Vector3> street, float across, int every)
    {
        for (int i = 2; i + 1 < street.Count; i += every)
        {
            var along = Vector3.Normalize((street[i + 1] - street[i]) with { Y = 0 });
            var right = new Vector3(along.Z, 0, -along.X);
            foreach (float side in (float[])[-1, 1])
                yield return (street[i] + right * side * across, right * side);
        }
    }

    /// <summary>
    /// Whether a house fits at a spot: on dry land, clear of every road and of the houses already standing. Its frame
    /// stands it at the ground in front of it, and its footing reaches the lowest ground under it.
    /// </summary>
    private bool TryPlaceHouse(
        HouseStyle style,
        Vector3 front,
        Vector3 away,
        List<(Vector2 Centre, float Radius)> placed,
        out Matrix4x4 frame,
        out float footing
    )
    {
        (frame, footing) = (Matrix4x4.Identity, 0);
        var along = new Vector3(-away.Z, 0, away.X) * (style.Width / 2);
        var back = away * style.Depth;
        Vector3[] corners = [front - along, front + along, front + back + along, front + back - along];
        var middle = front + back / 2;
        var centre = new Vector2(middle.X, middle.Z);
        float radius = 0.5f * MathF.Sqrt(style.Width * style.Width + style.Depth * style.Depth);
        if (placed.Exists(other => Vector2.Distance(other.Centre, centre) < other.Radius + radius))
            return false;
        if (!corners.Append(middle).All(corner => ClearOfRoads(corner)))
            return false;
        float[] grounds = [.. corners.Select(corner => Ground(corner.X, corner.Z))];
        if (grounds.Min() < ShoreHeight)
            return false;

        float floor = Ground(front.X, front.Z) + 0.1f;
        footing = floor - grounds.Min() + 0.6f;
        frame = Matrix4x4.CreateWorld(front with { Y = floor }, -away, Vector3.UnitY);
        placed.Add((centre, radius));
        return true;
    }

    private bool ClearOfRoads(Vector3 point)
    {
        (IEnumerable<Corridor> Roads, float Half)[] all =
        [
            (m_streetCorridors, StreetWidth / 2),
            ([m_roadCorridors[^1]], CoastWidth / 2 + SidewalkWidth),
            ([m_roadCorridors[0]], HairpinWidth / 2),
            (m_trackCorridor, TrackWidth / 2),
        ];
        return all.All(kind =>
            kind.Roads.All(road =>
                !road.TryNearest(point.X, point.Z, out float d, out _) || d > kind.Half + Roads.Bevel + HouseClearance
            )
        );
    }

    /// <summary>Benches facing the bay with a bin beside each, and trees in planters, along the pavements.</summary>
    private void BuildStreetFurniture(List<Vector3> main, float pavement)
    {
        var furniture = new MeshBuilder();
        var trees = new MeshBuilder();
        var tree = Trees.Broadleaf(detailed: true);
        for (int i = 5; i + 1 < main.Count; i += 6)
        {
            var along = Vector3.Normalize((main[i + 1] - main[i]) with { Y = 0 });
            var right = new Vector3(along.Z, 0, -along.X);
            var bay = right.X < 0 ? right : -right;
            var kerb = main[i] + bay * (CoastWidth / 2 + SidewalkWidth - 0.6f);
            var foot = kerb with { Y = main[i].Y + pavement };
            if ((i / 6) % 2 == 0)
            {
                furniture.Append(Bench(), Matrix4x4.CreateWorld(foot, bay, Vector3.UnitY));
                furniture.Append(Bin(), Matrix4x4.CreateTranslation(foot + along * 1.6f));
                continue;
            }
            var inland = main[i] - bay * (CoastWidth / 2 + SidewalkWidth - 0.9f);
            foreach (var spot in (Vector3[])[foot, inland with { Y = main[i].Y + pavement }])
            {
                if (OnSideStreet(spot, 1))
                    continue;
                furniture.Append(Planter(), Matrix4x4.CreateTranslation(spot));
                trees.Append(
                    tree,
                    Matrix4x4.CreateScale(0.55f) * Matrix4x4.CreateTranslation(spot + Vector3.UnitY * 0.5f)
                );
            }
        }
        m_sheet.Body("town-furniture", furniture, "metal");
        m_sheet.Visual("town-trees", trees);
    }

    /// <summary>A slatted wooden bench on two steel frames, its seat facing -z.</summary>
    private static MeshBuilder Bench()
    {
        var bench = new MeshBuilder();
        foreach (float x in (float[])[-0.75f, 0.75f])
            bench.Block(new(x - 0.04f, 0, -0.25f), new(x + 0.04f, 0.85f, 0.2f), "steel");
        for (int slat = 0; slat < 3; slat++)
            bench.Block(new(-0.95f, 0.42f, -0.25f + 0.15f * slat), new(0.95f, 0.46f, -0.14f + 0.15f * slat), "crate");
        for (int slat = 0; slat < 2; slat++)
            bench.Block(new(-0.95f, 0.55f + 0.14f * slat, 0.17f), new(0.95f, 0.65f + 0.14f * slat, 0.2f), "crate");
        return bench;
    }

    private static MeshBuilder Bin()
    {
        var bin = new MeshBuilder().Use("container_green");
        bin.Cylinder(Vector3.Zero, new(0, 0.95f, 0), 0.28f, segments: 12);
        return bin.Use("steel").Cylinder(new(0, 0.95f, 0), new(0, 1.0f, 0), 0.3f, segments: 12, endRadius: 0.26f);
    }

    private static MeshBuilder Planter() =>
        new MeshBuilder()
            .Block(new(-0.6f, 0, -0.6f), new(0.6f, 0.55f, 0.6f), "wall")
            .Block(new(-0.5f, 0.55f, -0.5f), new(0.5f, 0.58f, 0.5f), "dirt");

    private void BuildTownSign(List<Vector3> main)
    {
        var (entrance, next) = (main[0], main[1]);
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
}
