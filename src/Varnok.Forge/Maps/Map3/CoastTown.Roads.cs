using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using Varnok.Host.Maths;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Map3;

// The coast road round the bay with its bridge, the hairpins up the hill, and the dirt track in the woods.
internal sealed partial class CoastTown
{
    private const float CoastWidth = 10;
    private const float HairpinWidth = 8;

    /// <summary>Within this far of the coast road the hillside below the hill road is cut less, and not at all within half of it.</summary>
    private const float CoastKeeps = 110;

    /// <summary>How far from the hill road's centre the ground lies at its height: to just beyond its rails.</summary>
    private const float HairpinFlat = HairpinWidth / 2 + 1.5f;
    private const float TrackWidth = 7;

    /// <summary>How high the bridge's deck stands over the water.</summary>
    private const float BridgeHeight = 9;

    private static readonly Vector2[] CoastControls =
    [
        new(380, 820),
        new(520, 700),
        new(760, 650),
        new(1000, 700),
        new(1120, 860),
        new(1160, 1080),
        new(1110, 1300),
        new(960, 1460),
        new(720, 1520),
        new(500, 1470),
        new(370, 1330),
        new(330, 1080),
    ];

    private static readonly Vector2[] HairpinControls =
    [
        new(1040, 760),
        new(1230, 720),
        new(1290, 650),
        new(1110, 610),
        new(1100, 540),
        new(1330, 520),
        new(1370, 450),
        new(1190, 420),
        new(1200, 350),
        new(1400, 330),
    ];

    private List<Vector3> m_coast = [];
    private List<Vector3> m_hairpins = [];
    private HillShelves? m_shelves;
    private List<Vector3> m_track = [];
    private Corridor[] m_trackCorridor = [];
    private Corridor[] m_roadCorridors = [];

    /// <summary>The coast road's centre line, a closed loop that traffic lanes are made from.</summary>
    public static List<Vector3> CoastPlan() =>
        Roads.Through([.. CoastControls.Select(point => At(point.X, point.Y))], closed: true, step: 4);

    /// <summary>The coast road's centre line with its heights: over the land, and up onto the bridge.</summary>
    private static List<Vector3> CoastLine() =>
        Corridor
            .Settle(CoastPlan(), (x, z) => MathF.Max(NaturalHeight(x, -z), 2), window: 20, closed: true)
            .ConvertAll(point => point with { Y = point.Y + BridgeLift(point, point.Y) });

    private void LayRoads()
    {
        m_coast = CoastLine();
        m_hairpins = JoinCoast(
            Corridor.Settle(
                Roads.Through([.. HairpinControls.Select(point => At(point.X, point.Y))], closed: false, step: 4),
                (x, z) => NaturalHeight(x, -z),
                window: 6,
                closed: false
            )
        );
        var coastline = new Corridor(m_coast, closed: true, flatMetres: CoastKeeps, blendMetres: 0);
        m_shelves = new HillShelves(
            m_hairpins.ConvertAll(point => point with { Z = -point.Z }),
            HillTop,
            HairpinFlat,
            // The coast road and the streets beside it keep their ground.
            (east, south) =>
                coastline.TryNearest(east, -south, out float d, out _)
                    ? Scalar.SmoothStep(CoastKeeps / 2, CoastKeeps, d)
                    : 1
        );
        var ring = Enumerable
            .Range(0, 180)
            .Select(i => At(1560 + 130 * MathF.Cos(i * MathF.Tau / 180), 1300 + 90 * MathF.Sin(i * MathF.Tau / 180)));
        m_track = Corridor.Settle([.. ring], (x, z) => NaturalHeight(x, -z), window: 10, closed: true);

        m_trackCorridor = [new Corridor(m_track, closed: true, flatMetres: TrackWidth / 2 + 1, blendMetres: 20)];
        LaySideStreets();
        // The coast road comes last, so that where the others join it the ground takes its height.
        m_roadCorridors =
        [
            // The hillside's shelves and faces lead up to the road's edge; this only keeps the road's bed flat.
            new Corridor(m_hairpins, closed: false, flatMetres: HairpinFlat, blendMetres: 3),
            .. m_streetCorridors,
            new Corridor(m_coast, closed: true, flatMetres: CoastWidth / 2 + 1.5f, blendMetres: 35),
        ];
        m_corridors.AddRange(m_trackCorridor);
        m_corridors.AddRange(m_roadCorridors);
    }

    /// <summary>
    /// The hill road as it leaves the coast road: it starts at the coast road's edge, at its height, and climbs away
    /// from it over the next stretch, so that the two meet without a step.
    /// </summary>
    private List<Vector3> JoinCoast(List<Vector3> hill)
    {
        var coast = new Corridor(m_coast, closed: true, flatMetres: JoinMetres, blendMetres: 0);
        float Reach(Vector3 point) => coast.TryNearest(point.X, point.Z, out float d, out _) ? d : float.MaxValue;
        var joined = hill.SkipWhile(point => Reach(point) < CoastWidth / 2).ToList();
        return joined.ConvertAll(point =>
        {
            if (!coast.TryNearest(point.X, point.Z, out float distance, out float road))
                return point;
            float away = Scalar.SmoothStep(CoastWidth / 2, JoinMetres, distance);
            return point with { Y = float.Lerp(road, point.Y, away) };
        });
    }

    /// <summary>How far from the coast road's centre the hill road has left its height behind.</summary>
    private const float JoinMetres = 45;

    /// <summary>How far the coast road climbs above its ground as it crosses the bay's mouth.</summary>
    private static float BridgeLift(Vector3 point, float settled)
    {
        var flat = new Vector2(point.X, -point.Z);
        var along = MouthTo - MouthFrom;
        float t = Math.Clamp(Vector2.Dot(flat - MouthFrom, along) / along.LengthSquared(), 0, 1);
        float distance = Vector2.Distance(flat, MouthFrom + along * t);
        return MathF.Max(BridgeHeight - settled, 0) * Scalar.Smooth(1 - (distance - MouthWidth / 2) / 140);
    }

    private void BuildRoads()
    {
        float top = RoadThickness + RoadSink;
        var coast = Sunk(m_coast);
        m_sheet.Body("coast-road", Roads.Surface(coast, CoastWidth, top, closed: true, "asphalt"), "asphalt");
        m_sheet.Visual("coast-paint", Roads.Paint(coast, CoastWidth, top, closed: true), castShadows: false);

        var hairpins = Sunk(m_hairpins);
        m_sheet.Body("hairpins", Roads.Surface(hairpins, HairpinWidth, top, closed: false, "asphalt"), "asphalt");
        m_sheet.Visual("hairpin-paint", Roads.Paint(hairpins, HairpinWidth, top, closed: false), castShadows: false);
        var coastCorridor = new Corridor(m_coast, closed: true, flatMetres: CoastWidth, blendMetres: 0);
        var rails = GuardRails(hairpins, top, point => !coastCorridor.TryNearest(point.X, point.Z, out _, out _));
        m_sheet.Body("guard-rails", rails, "metal");

        m_sheet.Body("forest-track", Roads.Surface(Sunk(m_track), TrackWidth, top, closed: true, "dirt"), "gravel");
        BuildBridge(coast, top);
    }

    /// <summary>The fastest that traffic goes on the coast road, m/s: 70 km/h.</summary>
    private const float CoastSpeed = 70 / 3.6f;

    /// <summary>One lane each way on the coast road, on its running surface, driven on the right.</summary>
    private void BuildLanes()
    {
        var surface = m_coast.ConvertAll(point => point + Vector3.UnitY * RoadThickness);
        m_sheet.Lanes([
            new LaneLine("coast-along", surface, LaneOffset, Against: false, CoastSpeed),
            new LaneLine("coast-against", surface, -LaneOffset, Against: true, CoastSpeed),
        ]);
    }

    /// <summary>
    /// A steel rail on posts along whichever edge of the hill road has the drop below it; round a bend, where the drop
    /// turns from one side to the other, along both.
    /// </summary>
    /// <param name="free">Whether a rail may stand at a point, which it may not on another road.</param>
    private MeshBuilder GuardRails(List<Vector3> line, float top, Func<Vector3, bool> free)
    {
        var rails = new MeshBuilder().Use("steel");
        var left = Roads.Offset(line, -HairpinWidth / 2 - 0.4f, closed: false);
        var right = Roads.Offset(line, HairpinWidth / 2 + 0.4f, closed: false);
        for (int i = 0; i + 1 < line.Count; i++)
        {
            foreach (var side in (Vector3[][])[left, right])
            {
                if (HasDrop(line[i], side[i]) && free(side[i]) && free(side[i + 1]))
                    GuardRail(rails, side[i], side[i + 1], top);
            }
        }
        return rails;
    }

    /// <summary>Whether the hillside falls away beside the road, where a rail stands.</summary>
    private bool HasDrop(Vector3 road, Vector3 edge) =>
        m_shelves!.Downhill(new(road.X, -road.Z), new(edge.X, -edge.Z)) > -RailsBoth;

    /// <summary>How far round towards the uphill side a rail still stands, as the cosine of the angle past across.</summary>
    private const float RailsBoth = 0.3f;

    /// <summary>One bay of rail: a post at its start and a rail faced both ways.</summary>
    private static void GuardRail(MeshBuilder rails, Vector3 from, Vector3 to, float top)
    {
        var (a, b) = (from + Vector3.UnitY * top, to + Vector3.UnitY * top);
        rails.Cylinder(a - Vector3.UnitY * 0.3f, a + Vector3.UnitY * 0.75f, 0.06f, segments: 6);
        var across = Vector3.Normalize(new Vector3(b.Z - a.Z, 0, a.X - b.X)) * 0.04f;
        foreach (var facing in (Vector3[])[across, -across])
        {
            rails.Face(
                facing,
                a + 0.45f * Vector3.UnitY,
                b + 0.45f * Vector3.UnitY,
                b + 0.78f * Vector3.UnitY,
                a + 0.78f * Vector3.UnitY
            );
        }
    }

    /// <summary>
    /// Along the stretch that stands over the water: parapets, a deck of girder depth, lamps on the seaward side, and
    /// every so often a pier of two columns under a cross beam, down to the sea bed.
    /// </summary>
    private void BuildBridge(List<Vector3> line, float top)
    {
        var bridge = new MeshBuilder();
        var lamps = new MeshBuilder();
        var lamp = Street.LampPost();
        var left = Roads.Offset(line, -CoastWidth / 2 - 0.2f, closed: true);
        var right = Roads.Offset(line, CoastWidth / 2 + 0.2f, closed: true);
        var slab = new Vector3(0, -DeckDepth, 0);
        int span = 0;
        for (int i = 0; i < line.Count; i++)
        {
            int next = (i + 1) % line.Count;
            // The bridge is where the mouth's banks fall away under the road.
            if (Ground(m_coast[i].X, m_coast[i].Z) > m_coast[i].Y - 1.5f)
                continue;
            foreach (var side in (Vector3[][])[left, right])
                Roads.Parapet(bridge, side[i], side[next], top, depth: DeckDepth);
            bridge
                .Use("wall")
                .Face(-Vector3.UnitY, left[i] + slab, right[i] + slab, right[next] + slab, left[next] + slab);
            if (span++ % PierEvery == PierEvery / 2)
                Pier(bridge, line[i], line[next]);
            if (span % 6 == 3)
            {
                var away = Vector3.Normalize((left[i] - line[i]) with { Y = 0 });
                var foot = left[i] + away * 0.1f + Vector3.UnitY * (top + 0.9f);
                lamps.Append(lamp, Matrix4x4.CreateWorld(foot, -away, Vector3.UnitY));
            }
        }
        m_sheet.Body("bay-bridge", bridge, "concrete");
        m_sheet.Body("bay-bridge-lamps", lamps, "metal");
    }

    /// <summary>How deep the bridge's deck is below its road.</summary>
    private const float DeckDepth = 1.8f;

    /// <summary>Points of the road between two piers of the bridge.</summary>
    private const int PierEvery = 9;

    /// <summary>Two round columns from the sea bed to a cross beam under the deck, square to the road.</summary>
    private static void Pier(MeshBuilder mesh, Vector3 at, Vector3 next)
    {
        var along = Vector3.Normalize((next - at) with { Y = 0 });
        var under = at.Y - DeckDepth;
        var frame = Matrix4x4.CreateWorld(at with { Y = under }, along, Vector3.UnitY);
        mesh.Within(frame, () =>
        {
            mesh.Block(new(-CoastWidth / 2 - 0.6f, -1.2f, -0.9f), new(CoastWidth / 2 + 0.6f, 0, 0.9f), "wall");
            foreach (float x in (float[])[-CoastWidth / 4, CoastWidth / 4])
                mesh.Cylinder(new(x, -under - 12, 0), new(x, -1.2f, 0), 0.9f, segments: 14);
        });
    }

    private static List<Vector3> Sunk(List<Vector3> line) =>
        line.ConvertAll(point => point - new Vector3(0, RoadSink, 0));
}
