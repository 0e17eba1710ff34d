using System.Numerics;
using Varnok.Forge.Vehicles;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Game.Sim.Actors;

namespace Varnok.Lab.Cars;

/// <summary>
/// How far one end of a car is pushed in by another car, read as off a wreck: across the end's width, at six evenly
/// spaced stations, how far the end's outline has gone in at the height where the two cars met, and the mean of the
/// stations. The end is what lies beyond the axle: the body shell's nodes and the end's bumper's while the bumper's
/// mounts still hold it; a bumper torn loose counts neither before the hit nor after it, and lids and doors, which
/// spring open, never count. The outline at a station is its outermost node there. The height where the cars met is
/// where both ends' faces, their outermost tenth of a metre, reach: on twins, the bumpers' height. The set-back is
/// read in the cabin's own frame, so that the car's travel and pitch do not count.
/// </summary>
/// <remarks>
/// The mean, not the deepest station: a dent is the end pushed in across its width, and one station poked in by a
/// tow eye or a corner of the other car's bumper is not one. Not the shell's length, which the wall's crush reads:
/// that suits a full-width wall that pushes the whole nose in evenly. Another car's end is narrower, lower and softer
/// than a wall; it folds the middle of a boot lip or the lower face of a tailgate while the corners and the top stay,
/// and the shell's length follows the end's least moved node. It also leaves out the bumper, which stands ahead of the
/// shell and takes the hit first.
/// </remarks>
internal sealed class EndCrush
{
    /// <summary>Stations across the end's width.</summary>
    private const int Stations = 6;

    /// <summary>How far in from an end's outermost node its face reaches, in metres: what meets another car first.</summary>
    private const float FaceDepth = 0.1f;

    /// <summary>How far in from each axle the cabin's frame is taken, in metres: clear of both crumple zones.</summary>
    private const float CabinInset = 0.3f;

    /// <summary>Slack on the height band, in metres, for nodes that the lattice puts a hair outside it.</summary>
    private const float BandSlack = 0.01f;

    private readonly Actor m_car;
    private readonly BodyFrame m_frame;
    private readonly int[] m_nodes;
    private readonly Actor.PanelData? m_bumper;

    /// <summary>+1 where the end lies towards the file's +x, the tail; -1 for the nose.</summary>
    private readonly float m_outward;

    private EndCrush(Actor car, CarDesign design, bool tail)
    {
        m_car = car;
        m_outward = tail ? 1 : -1;
        m_frame = new BodyFrame(
            car,
            design,
            file => file.X > design.Chassis.FrontAxle + CabinInset && file.X < design.Chassis.RearAxle - CabinInset,
            asItStands: true
        );
        string bumper = tail ? PanelRegion.RearBumperName : PanelRegion.FrontBumperName;
        m_bumper = car.m_panels?.FirstOrDefault(panel => panel.name.StartsWith(bumper, StringComparison.Ordinal));
        int bumperId = m_bumper?.id ?? Actor.PART_BODY;
        float axle = tail ? design.Chassis.RearAxle : design.Chassis.FrontAxle;
        m_nodes =
        [
            .. Enumerable
                .Range(0, car.ar_num_nodes)
                .Where(i =>
                {
                    ref var node = ref car.ar_nodes[i];
                    int part = car.m_node_part?[i] ?? Actor.PART_BODY;
                    bool structure = part == Actor.PART_BODY || part == bumperId;
                    bool beyondAxle = m_outward * (m_frame.File[i].X - axle) > 0;
                    return structure
                        && beyondAxle
                        && !node.nd_tyre_node
                        && !node.nd_rim_node
                        && !node.nd_no_ground_contact;
                }),
        ];
        var outline = m_nodes.Select(Outward).ToArray();
        float outermost = outline.Max();
        var face = m_nodes.Where((_, k) => outline[k] > outermost - FaceDepth).Select(i => m_frame.File[i].Y).ToArray();
        Face = (face.Min(), face.Max());
    }

    /// <summary>The car's tail behind its rear axle.</summary>
    public static EndCrush Tail(Actor car, CarDesign design) => new(car, design, tail: true);

    /// <summary>The car's nose ahead of its front axle.</summary>
    public static EndCrush Nose(Actor car, CarDesign design) => new(car, design, tail: false);

    /// <summary>The heights, above the ground, of the end's face as it stood when the gauge was laid on.</summary>
    public (float Low, float High) Face { get; }

    /// <summary>The heights at which two ends that face each other meet: where both faces reach.</summary>
    public static (float Low, float High) Meeting(EndCrush a, EndCrush b) =>
        (MathF.Max(a.Face.Low, b.Face.Low), MathF.Min(a.Face.High, b.Face.High));

    /// <summary>The end's mean set-back now, over the stations, at the heights given; NaN where nothing of it is left there.</summary>
    public float Now((float Low, float High) band)
    {
        var moves = m_frame.Moves();
        bool bumperHolds = m_bumper is { released: false };
        var points = new List<(float Across, float Before, float After)>();
        foreach (int i in m_nodes)
        {
            var file = m_frame.File[i];
            bool isBumper = m_car.m_node_part?[i] is int part && part != Actor.PART_BODY;
            bool inBand = file.Y >= band.Low - BandSlack && file.Y <= band.High + BandSlack;
            if (!inBand || (isBumper && !bumperHolds))
                continue;
            float before = Outward(i);
            // The file's x runs against the heading: a move along the heading takes the node towards the nose.
            float after = before - m_outward * Vector3.Dot(moves[i], m_frame.Heading);
            points.Add((file.Z, before, after));
        }
        return MeanSetBack(points);
    }

    /// <summary>
    /// The mean, over stations evenly spaced across the points' width, of how far each station's outermost point has
    /// gone in: its outermost before minus its outermost now. A station with no point in it does not count.
    /// </summary>
    internal static float MeanSetBack(IReadOnlyList<(float Across, float Before, float After)> points)
    {
        if (points.Count == 0)
            return float.NaN;
        float least = points.Min(point => point.Across);
        float width = points.Max(point => point.Across) - least;
        var before = Enumerable.Repeat(float.MinValue, Stations).ToArray();
        var after = Enumerable.Repeat(float.MinValue, Stations).ToArray();
        foreach (var point in points)
        {
            int station = width > 0 ? Math.Min(Stations - 1, (int)((point.Across - least) / width * Stations)) : 0;
            before[station] = MathF.Max(before[station], point.Before);
            after[station] = MathF.Max(after[station], point.After);
        }
        var setBacks = Enumerable
            .Range(0, Stations)
            .Where(station => before[station] > float.MinValue)
            .Select(station => before[station] - after[station]);
        return setBacks.Average();
    }

    /// <summary>How far out along the end a node stood when the gauge was laid on, in the file's x.</summary>
    private float Outward(int node) => m_outward * m_frame.File[node].X;
}
