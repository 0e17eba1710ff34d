using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using Varnok.Host.Maths;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Worlds;

// The roads: along the crest and through its two tunnels, down to the boat yard and to the splash ramp on the lake,
// down the valley, up to the gallery, and over the old bridge.
internal sealed partial class DamDrop
{
    private const float RoadWidth = 8;
    private const float RoadThickness = 0.15f;
    private const float RoadSink = 0.1f;
    private const float RoadStep = 4;
    private const float CrestWest = 300;
    private const float CrestEast = 700;
    private const float WestTunnelMiddle = 335;
    private const float TunnelLength = 50;
    private const float TunnelHalfWidth = 4.9f;
    private const float TunnelHeight = 6.4f;
    private const float TunnelWall = 0.8f;

    /// <summary>
    /// Metres short of a portal, on the tunnel's own line, from which its find is approached. The roads bend into the
    /// portals, so that farther back the line leaves the road: 30 m short of the east tunnel it lay on the hill beside
    /// the road, ten metres above it.
    /// </summary>
    private const float TunnelRunUp = 10;

    /// <summary>How far either side of a road the ground lies at its height, and how far beyond it returns to the land's own.</summary>
    private const float CorridorFlat = RoadWidth / 2 + 1.5f;
    private const float CorridorBlend = 20;

    private static readonly Vector2 EastTunnelMiddle = new(764, 370);

    private const float BridgeSouth = 760;
    private const float BridgeWest = 468;
    private const float BridgeEast = 514;
    private const float BridgeRise = 2.2f;
    private const float BridgeWidth = 6.5f;

    /// <summary>Metres of stone between the crown of an arch and the road over it.</summary>
    private const float ArchRing = 0.9f;

    private const float SplashSouth = 255;
    private const float SplashFoot = 752;
    private const float SplashLength = 12;
    private const float SplashHeight = 2.0f;

    private const float BoatYardFloor = 41;

    private readonly List<List<Vector3>> m_roads = [];

    /// <summary>Control points of each road by map distances, east, south and the road's height.</summary>
    private static readonly (float East, float South, float Up)[][] RoadPlans =
    [
        // West from the crest to the boat yard.
        [
            (CrestWest, CrestSouth, CrestHeight),
            (262, 432, 45.6f),
            (240, 395, 44.6f),
            (245, 350, 43.2f),
            (264, 316, 41.6f),
            (286, 300, 41.1f),
        ],
        // East from the crest, through the east tunnel, to the splash ramp.
        [
            (CrestEast, CrestSouth, CrestHeight),
            (735, 433, 46),
            (758, 410, 45.8f),
            (764, 395, 45.6f),
            (764, 345, 45.1f),
            (768, 305, 44.3f),
            (778, 275, 43.7f),
            (772, 258, 43.5f),
            (SplashFoot + 2, SplashSouth, 43.5f),
        ],
        // Up the valley to the turbine hall.
        [(556, 880, 5), (556, 800, 5), (550, 700, 5), (553, 600, 5), (548, 545, 5), (HallEast + 6, HallFront + 12, 5)],
        // From the valley road up the east side to the crest.
        [
            (550, 700, 5),
            (600, 662, 12),
            (650, 622, 21),
            (700, 572, 31),
            (716, 507, 40),
            (704, 458, 45.6f),
            (CrestEast, CrestSouth, CrestHeight),
        ],
        // From the valley road up to the service gallery.
        [
            (553, 605, 5),
            (610, 598, 9),
            (652, 566, 15),
            (670, 520, 20),
            (650, 484, 24),
            (612, 470, GalleryHeight),
            (GalleryEast, FaceSouthAt(GalleryHeight) + 3.5f, GalleryHeight),
        ],
        // The lane to the old bridge.
        [(548, BridgeSouth, 5), (BridgeEast, BridgeSouth, 5)],
        [(BridgeWest, BridgeSouth, 5), (446, BridgeSouth, 5)],
    ];

    private void LayRoads()
    {
        var crest = Roads.Through(
            [At(CrestWest, CrestSouth, CrestHeight - RoadSink), At(CrestEast, CrestSouth, CrestHeight - RoadSink)],
            false,
            RoadStep
        );
        m_roads.Add(crest);
        // The crest road shapes the ground only where it runs in the hills: over the valley the dam carries it.
        foreach (var (from, to) in ((float, float)[])[(CrestWest, DamWest + 24), (DamEast - 24, CrestEast)])
            m_corridors.Add(
                new Corridor(
                    [At(from, CrestSouth, CrestHeight - RoadSink), At(to, CrestSouth, CrestHeight - RoadSink)],
                    false,
                    CorridorFlat,
                    CorridorBlend
                )
            );
        foreach (var plan in RoadPlans)
        {
            var line = Roads.Through(
                [.. plan.Select(point => At(point.East, point.South, point.Up - RoadSink))],
                false,
                RoadStep
            );
            m_roads.Add(line);
            m_corridors.Add(new Corridor(line, false, CorridorFlat, CorridorBlend));
        }
        LayPads();
    }

    /// <summary>The level ground of the yards and lay-bys, which the terrain takes before the roads shape it.</summary>
    private void LayPads()
    {
        Pad(530, 868, 578, 900, 4.9f);
        Pad(426, 748, 456, 772, 4.9f);
        Pad(HallEast - HallWidth / 2 - 10, DamToe + 1, YardEast + 4, HallFront + 26, RiverFloor + 0.5f);
        Pad(262, 280, 322, 322, BoatYardFloor);
        Pad(SplashFoot - SplashLength - 4, SplashSouth - 14, SplashFoot + 56, SplashSouth + 14, 43.5f, blend: 14);
    }

    private void BuildRoads()
    {
        var surface = new MeshBuilder();
        var paint = new MeshBuilder();
        foreach (var line in m_roads)
        {
            surface.Append(Roads.Surface(line, RoadWidth, RoadThickness, closed: false, "asphalt"));
            if (Unjoined(line) is { Count: > 1 } painted)
                paint.Append(Roads.Paint(painted, RoadWidth, RoadThickness, closed: false));
        }
        m_sheet.Body("roads", surface, "asphalt");
        m_sheet.Visual("road-paint", paint, castShadows: false);

        // Marker posts along the roads that climb the valley's sides, every 25 m on both edges.
        var posts = new MeshBuilder();
        foreach (var line in m_roads.Skip(1))
        {
            for (int i = 3; i + 3 < line.Count; i += 6)
            {
                var along = Vector3.Normalize(line[i + 1] - line[i]);
                var across = Vector3.Normalize(new Vector3(along.Z, 0, -along.X));
                foreach (float side in (float[])[-1, 1])
                    posts.Append(
                        Street.MarkerPost(),
                        Matrix4x4.CreateTranslation(line[i] + across * side * (RoadWidth / 2 + 0.8f))
                    );
            }
        }
        m_sheet.Visual("marker-posts", posts);
    }

    /// <summary>A road's line without its ends where they run onto another road, so that its lines stop at the other's edge.</summary>
    private List<Vector3> Unjoined(List<Vector3> line)
    {
        bool OnOther(Vector3 point) =>
            m_roads.Exists(other =>
                other != line
                && other.Exists(at => Vector2.Distance(new(at.X, at.Z), new(point.X, point.Z)) < RoadWidth / 2 + 1)
            );
        int first = line.FindIndex(point => !OnOther(point));
        int last = line.FindLastIndex(point => !OnOther(point));
        return first < 0 ? [] : line.GetRange(first, last - first + 1);
    }

    private void BuildTunnels()
    {
        Tunnel(
            "west-tunnel",
            "WEST TUNNEL",
            At(WestTunnelMiddle - TunnelLength / 2, CrestSouth, CrestHeight),
            At(WestTunnelMiddle + TunnelLength / 2, CrestSouth, CrestHeight)
        );
        var eastFrom = At(EastTunnelMiddle.X, EastTunnelMiddle.Y + TunnelLength / 2, 45.3f);
        var eastTo = At(EastTunnelMiddle.X, EastTunnelMiddle.Y - TunnelLength / 2, 45.3f);
        Tunnel("east-tunnel", "EAST TUNNEL", eastFrom, eastTo);
    }

    /// <summary>
    /// A road tunnel from one portal to the other: walls and a vault over the road, lights inside, the hill laid back
    /// over it, and rock headwalls round both portals that meet the ground cut for the road.
    /// </summary>
    private void Tunnel(string name, string label, Vector3 start, Vector3 end)
    {
        var along = Vector3.Normalize((end - start) with { Y = 0 });
        var across = new Vector3(along.Z, 0, -along.X);
        float length = Vector3.Distance(start with { Y = 0 }, end with { Y = 0 });
        var frame = new Matrix4x4(
            across.X,
            0,
            across.Z,
            0,
            0,
            1,
            0,
            0,
            along.X,
            0,
            along.Z,
            0,
            start.X,
            start.Y,
            start.Z,
            1
        );

        var shell = new MeshBuilder();
        shell.Within(frame, () =>
        {
            float w = TunnelHalfWidth;
            string Inside(Vector3 normal) => normal.Y < -0.5f ? "wall" : "wall";
            shell.Block(new(-w - TunnelWall, -0.6f, 0), new(-w, TunnelHeight, length), Inside);
            shell.Block(new(w, -0.6f, 0), new(w + TunnelWall, TunnelHeight, length), Inside);
            shell.Block(
                new(-w - TunnelWall, TunnelHeight, 0),
                new(w + TunnelWall, TunnelHeight + TunnelWall, length),
                "wall"
            );
            shell.Block(new(-w, 0.1f, 0), new(-w + 0.5f, 0.5f, length), "kerb");
            shell.Block(new(w - 0.5f, 0.1f, 0), new(w, 0.5f, length), "kerb");
            for (float z = 4; z < length; z += 8)
                shell.Block(new(-0.6f, TunnelHeight - 0.12f, z - 0.9f), new(0.6f, TunnelHeight, z + 0.9f), "lamp");
            // Portal frames of hazard paint round each mouth.
            foreach (float z in (float[])[-0.3f, length])
            {
                shell.Block(
                    new(-w - TunnelWall - 0.4f, -0.6f, z),
                    new(-w, TunnelHeight + TunnelWall + 0.6f, z + 0.3f),
                    "hazard"
                );
                shell.Block(
                    new(w, -0.6f, z),
                    new(w + TunnelWall + 0.4f, TunnelHeight + TunnelWall + 0.6f, z + 0.3f),
                    "hazard"
                );
                shell.Block(new(-w, TunnelHeight, z), new(w, TunnelHeight + TunnelWall + 0.6f, z + 0.3f), "hazard");
            }
        });
        m_sheet.Body(name, shell, "concrete");
        for (float z = length * 0.25f; z < length; z += length * 0.5f)
            m_sheet.Lamp(
                Pose.At(start + along * z + new Vector3(0, TunnelHeight - 0.8f, 0)),
                new Color(1, 0.86f, 0.62f),
                1.8f,
                24
            );

        // The hill over the tunnel, as it stood before the road was cut, and the rock faces round the portals.
        float reach = CorridorFlat + CorridorBlend + 1;
        Vector3 Hill(float x, float z)
        {
            var at = start + across * x + along * z;
            return at with { Y = NaturalHeight(at.X, -at.Z) + 0.3f };
        }
        var cover = new MeshBuilder().Use("grass");
        int first = cover.Vertices.Count;
        cover.Surface(26, 12, (u, v) => Hill(reach * (1 - 2 * u), length * v));
        cover.Edit(vertex => vertex with { Uv = new(vertex.Position.X / 4, vertex.Position.Z / 4) }, first);
        m_sheet.Body(name + "-hill", cover, "grass");

        var faces = new MeshBuilder().Use("rock");
        foreach (var (z, outward) in ((float, Vector3)[])[(0, -along), (length, along)])
        {
            const int Columns = 24;
            for (int i = 0; i < Columns; i++)
            {
                float x0 = reach * (2f * i / Columns - 1);
                float x1 = reach * (2f * (i + 1) / Columns - 1);
                Vector3 Foot(float x)
                {
                    var at = start + across * x + along * z;
                    float ground = GroundHeight(at.X, -at.Z) - 0.5f;
                    float mouth =
                        MathF.Abs(x) < TunnelHalfWidth + TunnelWall + 0.4f
                            ? start.Y + TunnelHeight + TunnelWall + 0.6f
                            : ground;
                    return at with { Y = MathF.Max(ground, mouth) };
                }
                var (a, b) = (Foot(x0), Foot(x1));
                var (c, d) = (Hill(x1, z), Hill(x0, z));
                if (c.Y > b.Y + 0.05f || d.Y > a.Y + 0.05f)
                    faces.Face(outward, a, b, c with { Y = MathF.Max(c.Y, b.Y) }, d with { Y = MathF.Max(d.Y, a.Y) });
            }
        }
        faces.Edit(vertex =>
            vertex with
            {
                Uv = new((vertex.Position.X + vertex.Position.Z) / 6, vertex.Position.Y / 6),
            }
        );
        m_sheet.Body(name + "-portals", faces, "rock");

        var middle = start + along * (length / 2);
        m_world.Place(
            label,
            middle + new Vector3(0, 1, 0),
            5,
            middle - along * (length / 2 + TunnelRunUp) + new Vector3(0, 0.4f, 0)
        );
    }

    /// <summary>An old stone bridge of two arches over the river bed, humped in the middle, with parapets.</summary>
    private void BuildBridge()
    {
        const int Steps = 24;
        float Deck(float east) =>
            5 + BridgeRise * MathF.Sin(MathF.PI * (east - BridgeWest) / (BridgeEast - BridgeWest));
        float pier = (BridgeWest + BridgeEast) / 2;
        float Arch(float east)
        {
            var (a, b) = east < pier ? (BridgeWest + 2, pier - 1.2f) : (pier + 1.2f, BridgeEast - 2);
            float t = Math.Clamp((east - a) / (b - a), 0, 1);
            // The crown of each arch stays a ring's depth below the road, which the hump carries over it.
            float ring = RiverFloor - 2 + 6.2f * MathF.Sqrt(MathF.Max(0, 1 - (2 * t - 1) * (2 * t - 1)));
            return east < a || east > b ? Deck(east) : MathF.Min(ring, Deck(east) - ArchRing);
        }
        float north = BridgeSouth - BridgeWidth / 2;
        float south = BridgeSouth + BridgeWidth / 2;
        var bridge = new MeshBuilder();
        for (int i = 0; i < Steps; i++)
        {
            float e0 = BridgeWest + (BridgeEast - BridgeWest) * i / Steps;
            float e1 = BridgeWest + (BridgeEast - BridgeWest) * (i + 1) / Steps;
            var up = Vector3.UnitY;
            bridge
                .Use("asphalt")
                .Face(
                    up,
                    At(e0, north + 0.6f, Deck(e0)),
                    At(e1, north + 0.6f, Deck(e1)),
                    At(e1, south - 0.6f, Deck(e1)),
                    At(e0, south - 0.6f, Deck(e0))
                );
            bridge.Use("rock");
            foreach (var (edge, outward) in ((float, Vector3)[])[(north, Vector3.UnitZ), (south, -Vector3.UnitZ)])
            {
                bridge.Face(
                    outward,
                    At(e0, edge, Arch(e0)),
                    At(e1, edge, Arch(e1)),
                    At(e1, edge, Deck(e1) + 1),
                    At(e0, edge, Deck(e0) + 1)
                );
                float inner = edge == north ? north + 0.6f : south - 0.6f;
                bridge.Face(
                    -outward,
                    At(e0, inner, Deck(e0)),
                    At(e1, inner, Deck(e1)),
                    At(e1, inner, Deck(e1) + 1),
                    At(e0, inner, Deck(e0) + 1)
                );
                bridge.Face(
                    up,
                    At(e0, edge, Deck(e0) + 1),
                    At(e1, edge, Deck(e1) + 1),
                    At(e1, inner, Deck(e1) + 1),
                    At(e0, inner, Deck(e0) + 1)
                );
            }
            if (Arch(e0) < Deck(e0) - 0.1f || Arch(e1) < Deck(e1) - 0.1f)
                bridge.Face(
                    -up,
                    At(e0, north, Arch(e0)),
                    At(e1, north, Arch(e1)),
                    At(e1, south, Arch(e1)),
                    At(e0, south, Arch(e0))
                );
        }
        bridge.Edit(vertex =>
            vertex with
            {
                Uv = new((vertex.Position.X - vertex.Position.Z) / 3, vertex.Position.Y / 3),
            }
        );
        m_sheet.Body("old-bridge", bridge, "rock");
        m_world.Board(
            "bridge",
            "Old Bridge",
            "Built 1896  /  one car at a time",
            At(BridgeEast + 14, BridgeSouth + 7, 5),
            West
        );
        m_world.Place("OLD BRIDGE", At(pier, BridgeSouth, Deck(pier) + 1), 5, At(BridgeEast + 30, BridgeSouth, 5.4f));
    }

    /// <summary>A yard on the lake shore: a shed, boats on trailers, a slipway into the water and a jetty.</summary>
    private void BuildBoatYard()
    {
        const float Floor = BoatYardFloor;
        m_sheet.Body(
            "boat-shed",
            Halls.Shed(22, 14, 7, "cladding_blue"),
            "concrete",
            Pose.At(At(280, 284, Floor), South)
        );
        var slip = new MeshBuilder().Use("concrete");
        const float SlipEast = 352;
        slip.Face(
            Vector3.UnitY,
            At(320, 296, Floor + 0.05f),
            At(SlipEast, 296, WaterLevel - 4),
            At(SlipEast, 304, WaterLevel - 4),
            At(320, 304, Floor + 0.05f)
        );
        slip.Edit(vertex => vertex with { Uv = new(vertex.Position.X / 4, vertex.Position.Z / 4) });
        m_sheet.Body("slipway", slip, "concrete");

        var jetty = new MeshBuilder();
        jetty.Span(318, 346, 312, 315, Floor, Floor + 0.3f, "crate");
        for (float east = 322; east <= 346; east += 6)
            foreach (float south in (float[])[312.2f, 314.8f])
                jetty
                    .Use("bark")
                    .Cylinder(At(east, south, WaterLevel - 5), At(east, south, Floor + 0.3f), 0.15f, segments: 8);
        m_sheet.Body("jetty", jetty, "concrete");

        var boats = new MeshBuilder();
        (float East, float South, string Hull)[] yard =
        [
            (286, 300, "steel_red"),
            (296, 306, "paint_white"),
            (304, 292, "container_blue"),
        ];
        foreach (var (east, south, hull) in yard)
            boats.Append(
                BoatOnTrailer(hull),
                Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(At(east, south, Floor))
            );
        m_sheet.Body("boats", boats, "metal");
        m_world.Board("boats", "Boat Yard", "Slipway  /  no swimming", At(262, 330, Floor), East);
        m_world.Place("BOAT YARD", At(294, 300, Floor + 1), 7, At(255, 330, Floor + 0.4f));
    }

    /// <summary>A motor boat of about 7 m on a two-wheeled trailer, its bow along +z.</summary>
    private static MeshBuilder BoatOnTrailer(string hull)
    {
        var mesh = new MeshBuilder();
        mesh.Use("steel").Block(new(-0.6f, 0.55f, -3.2f), new(0.6f, 0.7f, 3.6f), "steel");
        foreach (float x in (float[])[-1.1f, 1.1f])
            mesh.Use("rubber")
                .Cylinder(new(x - 0.12f, 0.35f, -0.3f), new(x + 0.12f, 0.35f, -0.3f), 0.35f, segments: 14);
        var rows = new List<Vector3[]>();
        for (int i = 0; i <= 10; i++)
        {
            float z = -3.4f + 7 * i / 10f;
            float bow = Math.Clamp((z - 1.2f) / 2.4f, 0, 1);
            float half = 1.15f * MathF.Sqrt(1 - bow * bow * 0.98f);
            float keel = 0.75f + 0.5f * bow * bow;
            rows.Add([
                new(-half, 1.9f, z),
                new(-half * 0.96f, 1.4f, z),
                new(-half * 0.6f, keel + 0.15f, z),
                new(0, keel, z),
                new(half * 0.6f, keel + 0.15f, z),
                new(half * 0.96f, 1.4f, z),
                new(half, 1.9f, z),
            ]);
        }
        mesh.Use(hull).Loft([.. rows.Select(row => row.Reverse().ToArray())]);
        mesh.Use(hull).Face(-Vector3.UnitZ, [.. rows[0]]);
        mesh.Use("paint_white")
            .Face(Vector3.UnitY, [.. rows.Select(row => row[0]), .. rows.Select(row => row[^1]).Reverse()]);
        mesh.Block(new(-0.8f, 1.9f, -1.6f), new(0.8f, 2.6f, 0.4f), "paint_white");
        mesh.Use("glass")
            .Face(
                Vector3.UnitZ + Vector3.UnitY,
                new(-0.75f, 2.0f, 0.45f),
                new(0.75f, 2.0f, 0.45f),
                new(0.7f, 2.55f, 0.1f),
                new(-0.7f, 2.55f, 0.1f)
            );
        mesh.Use("dark").Block(new(-0.25f, 1.0f, -3.9f), new(0.25f, 2.1f, -3.4f), "dark");
        return mesh;
    }

    /// <summary>A kicker on the east shore that throws a car out over the lake.</summary>
    private void BuildSplash()
    {
        var kicker = new MeshBuilder().Kicker(8, SplashLength, SplashHeight);
        m_sheet.Body("splash-kicker", kicker, "concrete", Pose.At(At(SplashFoot, SplashSouth, 43.4f), West));
        m_world.Board(
            "splash",
            "Big Splash",
            "Full throttle  /  keep straight",
            At(SplashFoot + 6, SplashSouth - 8, 43.5f),
            West
        );
        m_world.Place(
            "BIG SPLASH",
            At(SplashFoot - SplashLength - 18, SplashSouth, WaterLevel + 0.5f),
            14,
            At(SplashFoot + 50, SplashSouth, 43.9f)
        );
    }
}
