using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using Varnok.Forge.Textures;
using Varnok.Host.Maths;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Map4;

// The highway loop and the downhill road that crosses it on an overpass.
internal sealed partial class DryCountry
{
    /// <summary>Four lanes 3.5 m apart, two each way, and a shoulder on each side.</summary>
    private const float LaneWidth = 3.5f;
    private const float HighwayWidth = 4 * LaneWidth + 2 * 2.5f;
    private const float DownhillWidth = 9;

    /// <summary>Where the yellow edge lines of the inner lanes run, either side of the median barrier.</summary>
    private const float MedianEdge = 0.5f;
    private const float RoadThickness = 0.15f;

    private const float HighwayWest = 300;
    private const float HighwayEast = 1750;
    private const float HighwayNorth = 700;
    private const float HighwaySouth = 1800;
    private const float HighwayCornerRadius = 180;

    private const float DownhillTop = 190;
    private const float DownhillEnd = 1590;
    private const float DownhillEast = 1000;

    /// <summary>How far the overpass's deck stands above the highway.</summary>
    private const float Clearance = 7.6f;

    /// <summary>How deep the overpass's deck is below its road.</summary>
    private const float DeckDepth = 1.1f;

    /// <summary>The centre line of the highway, a closed loop that traffic lanes are made from.</summary>
    public static List<Vector3> HighwayPlan() =>
        Roads.RoundedRectangle(
            At(HighwayWest, HighwaySouth),
            At(HighwayEast, HighwayNorth),
            HighwayCornerRadius,
            step: 4
        );

    private static float DownhillEastAt(float south) => DownhillEast + 45 * MathF.Sin((south - DownhillTop) / 150);

    /// <summary>The highway's centre line with its heights, a closed loop, once <see cref="Lay"/> has laid it.</summary>
    internal IReadOnlyList<Vector3> HighwayLine => m_highwayLine;

    internal const float HighwayRoadWidth = HighwayWidth;

    private void LayRoads()
    {
        m_highwayLine = Corridor.Settle(HighwayPlan(), (x, z) => NaturalHeight(x, -z), window: 30, closed: true);
        m_highway = new Corridor(m_highwayLine, closed: true, flatMetres: HighwayWidth / 2 + 2, blendMetres: 45);

        var plan = new List<Vector3>();
        for (float south = DownhillTop; south <= DownhillEnd; south += 4)
            plan.Add(At(DownhillEastAt(south), south));
        var settled = Corridor.Settle(plan, (x, z) => NaturalHeight(x, -z), window: 12, closed: false);

        // Up over the highway's north side on an embankment, and down again.
        m_highway.TryNearest(DownhillEastAt(HighwayNorth), -HighwayNorth, out _, out float highway);
        m_downhillLine = settled.ConvertAll(point =>
        {
            float fromCrossing = MathF.Abs(-point.Z - HighwayNorth);
            float lift = Scalar.Smooth(1 - (fromCrossing - 45) / 200);
            return point with { Y = float.Lerp(point.Y, highway + Clearance, lift) };
        });
        m_downhill = new Corridor(m_downhillLine, closed: false, flatMetres: DownhillWidth / 2 + 1.5f, blendMetres: 30);
    }

    private void BuildHighway()
    {
        var line = Sunk(m_highwayLine);
        m_sheet.Body(
            "highway",
            Roads.Surface(line, HighwayWidth, RoadThickness + RoadSink, closed: true, "asphalt"),
            "asphalt"
        );
        var paint = new MeshBuilder().Use("paint_white");
        float top = RoadThickness + RoadSink;
        Roads.Line(paint, line, -2 * LaneWidth - 0.1f, 0.15f, top, true, dash: 0);
        Roads.Line(paint, line, 2 * LaneWidth + 0.1f, 0.15f, top, true, dash: 0);
        Roads.Line(paint, line, -LaneWidth, 0.15f, top, true, dash: 4);
        Roads.Line(paint, line, LaneWidth, 0.15f, top, true, dash: 4);
        paint.Use("paint_yellow");
        Roads.Line(paint, line, -MedianEdge, 0.12f, top, true, dash: 0);
        Roads.Line(paint, line, MedianEdge, 0.12f, top, true, dash: 0);
        m_sheet.Visual("highway-paint", paint, castShadows: false);
        m_sheet.Body("highway-median", Roads.Barrier(line, top, closed: true), "concrete");

        // Marker posts along both edges, left out where the overpass's piers stand.
        var posts = new MeshBuilder();
        var crossing = At(DownhillEastAt(HighwayNorth), HighwayNorth);
        foreach (float side in (float[])[-1, 1])
        {
            posts.Append(
                Street.Along(
                    Street.MarkerPost(),
                    line,
                    side * (HighwayWidth / 2 + Roads.Bevel + 0.6f),
                    every: 12,
                    closed: true,
                    (_, at) => Vector2.Distance(new(at.X, at.Z), new(crossing.X, crossing.Z)) > 20,
                    Ground
                )
            );
        }
        m_sheet.Body("highway-posts", posts, "metal");
        BuildHighwaySigns(line);
    }

    /// <summary>The fastest that traffic goes on the highway, m/s: 105 km/h.</summary>
    private const float HighwaySpeed = 105 / 3.6f;

    /// <summary>Two lanes each way on the highway's running surface, driven on the right: the median's lanes pass.</summary>
    private void BuildLanes()
    {
        var surface = m_highwayLine.ConvertAll(point => point + Vector3.UnitY * RoadThickness);
        m_sheet.Lanes([
            new LaneLine("highway-along-inner", surface, LaneWidth / 2, Against: false, HighwaySpeed),
            new LaneLine("highway-along-outer", surface, 1.5f * LaneWidth, Against: false, HighwaySpeed),
            new LaneLine("highway-against-inner", surface, -LaneWidth / 2, Against: true, HighwaySpeed),
            new LaneLine("highway-against-outer", surface, -1.5f * LaneWidth, Against: true, HighwaySpeed),
        ]);
    }

    /// <summary>Big boards on the right-hand shoulder, each facing the traffic that comes towards it.</summary>
    private void BuildHighwaySigns(List<Vector3> line)
    {
        var crossing = At(DownhillEastAt(HighwayNorth), HighwayNorth);
        (string Title, string Subtitle)[] boards =
        [
            ("Interstate 4", "Dry Country loop"),
            ("Services", "Fuel & Food 1 km"),
            ("Quarry", "Next right, trucks"),
            ("Mountain Road", "Steep descent, jumps"),
        ];
        for (int k = 0; k < boards.Length; k++)
        {
            int i = (k * line.Count / boards.Length + line.Count / 8) % line.Count;
            // Clear of the overpass, whose piers stand on the shoulders.
            while (Vector2.Distance(new(line[i].X, line[i].Z), new(crossing.X, crossing.Z)) < 60)
                i = (i + 10) % line.Count;
            var along = Vector3.Normalize((line[(i + 1) % line.Count] - line[i]) with { Y = 0 });
            var right = new Vector3(along.Z, 0, -along.X);
            var spot = line[i] + right * (HighwayWidth / 2 + Roads.Bevel + 3);
            var face = m_sheet.Material($"sign-highway-{k}", SignPictures.Board(boards[k].Title, boards[k].Subtitle));
            m_sheet.Body(
                $"sign-highway-{k}",
                Signs.Board(face, 7, 2.2f),
                "metal",
                Pose.At(spot with { Y = Ground(spot.X, spot.Z) - 0.2f }, MathF.Atan2(along.X, along.Z) * 180 / MathF.PI)
            );
        }
    }

    /// <summary>The map's ground at render-space x and z.</summary>
    private float Ground(float x, float z) => GroundHeight(x, -z);

    private void BuildDownhill()
    {
        var line = Sunk(m_downhillLine);
        float top = RoadThickness + RoadSink;
        m_sheet.Body("downhill", Roads.Surface(line, DownhillWidth, top, closed: false, "asphalt"), "asphalt");
        m_sheet.Visual("downhill-paint", Roads.Paint(line, DownhillWidth, top, closed: false), castShadows: false);
        BuildOverpass(line);
        BuildJumps();
    }

    /// <summary>Parapets along the deck where it stands clear of the ground, and piers on either side of the highway.</summary>
    private void BuildOverpass(List<Vector3> line)
    {
        var walls = new MeshBuilder();
        var left = Roads.Offset(line, -DownhillWidth / 2 - 0.2f, closed: false);
        var right = Roads.Offset(line, DownhillWidth / 2 + 0.2f, closed: false);
        for (int i = 0; i + 1 < line.Count; i++)
        {
            if (MathF.Abs(-line[i].Z - HighwayNorth) > 70)
                continue;
            foreach (var side in (Vector3[][])[left, right])
                Roads.Parapet(walls, side[i], side[i + 1], RoadThickness + RoadSink, depth: DeckDepth);
            var slab = new Vector3(0, RoadSink - DeckDepth, 0);
            walls.Face(-Vector3.UnitY, left[i] + slab, right[i] + slab, right[i + 1] + slab, left[i + 1] + slab);
        }
        m_sheet.Body("overpass-parapets", walls, "concrete");

        var piers = new MeshBuilder();
        foreach (float side in (float[])[-1, 1])
        {
            float south = HighwayNorth + side * (HighwayWidth / 2 + 3);
            float east = DownhillEastAt(south);
            m_downhill.TryNearest(east, -south, out _, out float deck);
            m_highway.TryNearest(east, -south, out _, out float road);
            piers.Block(
                At(east - 4, south + 0.8f, road - 1),
                At(east + 4, south - 0.8f, deck + RoadSink - DeckDepth),
                "wall"
            );
        }
        m_sheet.Body("overpass-piers", piers, "concrete");
    }

    /// <summary>Kickers on the way down the mountain, tipped to the slope of the road where they stand.</summary>
    private void BuildJumps()
    {
        foreach (float south in (float[])[330, 450, 560])
        {
            int i = (int)((south - DownhillTop) / 4);
            var (here, ahead) = (m_downhillLine[i], m_downhillLine[i + 2]);
            var forward = Vector3.Normalize(ahead - here);
            var kicker = new MeshBuilder().Ramp(DownhillWidth - 1, 7, 1.1f, 1.6f, "concrete", "wall");
            var pose = new Pose(here + new Vector3(0, RoadThickness, 0), Geometry.LookRotation(forward), Vector3.One);
            m_sheet.Body($"downhill-kicker-{south}", kicker, "concrete", pose);
        }
    }

    /// <summary>The centre line lowered to where the road's bevelled edges meet the shaped ground.</summary>
    private static List<Vector3> Sunk(List<Vector3> line) =>
        line.ConvertAll(point => point - new Vector3(0, RoadSink, 0));
}
