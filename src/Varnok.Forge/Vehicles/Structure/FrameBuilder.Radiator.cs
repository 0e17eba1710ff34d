using System.Numerics;
using Varnok.Forge.Vehicles.Shape;

namespace Varnok.Forge.Vehicles.Structure;

// A radiator of its own in the nose, for a car that has no engine block there.
internal sealed partial class FrameBuilder
{
    public const string Radiator = "radiator";

    /// <summary>How far behind the front bumper's station the core stands, in metres: where the engine bay draws it.</summary>
    private const float RadiatorBehindBumper = 0.06f;

    /// <summary>The core's columns, in metres out from the middle line.</summary>
    private static readonly float[] RadiatorColumns = [-0.25f, -0.125f, 0, 0.125f, 0.25f];

    /// <summary>The core's two rows, in metres up from the underside.</summary>
    private static readonly float[] RadiatorRows = [0.14f, 0.29f];

    /// <summary>Weight of each of the core's nodes, in kilograms: a radiator full of coolant, in ten parts.</summary>
    private const float RadiatorNodeMass = 1.5f;

    /// <summary>How many body nodes each of the core's nodes hangs on.</summary>
    private const int RadiatorAnchors = 3;

    /// <summary>
    /// The core and its hangers yield at this share of the crumple zones' load: above what the core's own weight throws
    /// at them when a knock stops the car, and far below what holds the nose, which they must not stiffen.
    /// </summary>
    private const float RadiatorYield = 0.2f;

    /// <summary>
    /// The hangers on the bumper's back yield at this share of the crumple zones' load: they never tear, and as strong
    /// as the core's they held the bumper on as the nose folded.
    /// </summary>
    private const float RadiatorBumperYield = 0.05f;

    /// <summary>
    /// How far past the core's outermost columns and rows the bumper's face counts as standing in front of it, in metres.
    /// </summary>
    private const float RadiatorOutlineMargin = 0.05f;

    /// <summary>How far a core node that carries the bumper's face reaches to the bumper's back, in metres.</summary>
    private const float RadiatorCarrierReach = 0.8f;

    /// <summary>
    /// The core's and its hangers' stiffness against the body's beams, their damping with it: as stiff and as damped as
    /// the engine's mounts, they held the nose back in a hit on another car's tail.
    /// </summary>
    private const float RadiatorStiffness = 0.02f;

    /// <summary>
    /// The radiator as a light core across the nose behind the front bumper's station, its nodes joined to their
    /// neighbours and hung on the body nodes nearest them, so that a frontal hit that drives the station back crushes it.
    /// </summary>
    private void BuildRadiator()
    {
        float x = RadiatorStation;
        float underside = RadiatorFoot;
        var core = new FrameNode[RadiatorRows.Length, RadiatorColumns.Length];
        for (int row = 0; row < RadiatorRows.Length; row++)
        {
            for (int column = 0; column < RadiatorColumns.Length; column++)
            {
                var node = m_frame.Add(
                    new Vector3(x, underside + RadiatorRows[row], RadiatorColumns[column]),
                    Radiator
                );
                node.Mass = RadiatorNodeMass;
                node.OwnWeightOnly = true;
                // Inside the shell, which meets the road and what the car hits: the core is crushed through its mounts.
                node.NoGroundContact = true;
                core[row, column] = node;
            }
        }
        for (int row = 0; row < RadiatorRows.Length; row++)
        {
            for (int column = 0; column < RadiatorColumns.Length; column++)
            {
                if (column + 1 < RadiatorColumns.Length)
                    RadiatorBeam(core[row, column], core[row, column + 1]);
                if (row + 1 < RadiatorRows.Length)
                    RadiatorBeam(core[row, column], core[row + 1, column]);
                if (row + 1 < RadiatorRows.Length && column + 1 < RadiatorColumns.Length)
                {
                    RadiatorBeam(core[row, column], core[row + 1, column + 1]);
                    RadiatorBeam(core[row + 1, column], core[row, column + 1]);
                }
            }
        }
        var bumper = m_frame.Nodes.Where(node => node.Part == PanelRegion.FrontBumperName).ToList();
        float bumperBack = bumper.Count > 0 ? bumper.Max(node => node.Position.X) : float.NaN;
        var carriers = CarryBumperFace(bumper, bumperBack);
        foreach (var node in core)
        {
            bool carrier = carriers.Contains(node);
            if (carrier)
            {
                foreach (var back in bumper.Where(other => IsBumperBack(other, bumperBack) && Near(other, node)))
                    m_frame.Join(node, back, BeamRole.Panel).YieldShare = design.Frame.CrashBoxes!.BoxYield;
            }
            var anchors = m_frame.Nearest(node.Position, RadiatorAnchors, IsBody);
            foreach (var anchor in anchors)
            {
                var hanger = RadiatorBeam(node, anchor);
                // What carries the bumper's face is mounted as the bumper's back is.
                if (carrier)
                {
                    hanger.Stiffness = 1;
                    hanger.YieldShare = design.Frame.CrashBoxes!.MountYield;
                }
            }
            // Behind a nose set back from its bumper, every body node near the core stands behind it, and a hit that
            // drives the bumper's back in would leave it whole: there it is held on the bumper's back as well, which its
            // mounts hold off the body until a hit folds them, where a knock folds only the boxes ahead of it.
            if (anchors.TrueForAll(anchor => anchor.Position.X > node.Position.X))
            {
                var backs = m_frame.Nearest(node.Position, 1, other => IsBumperBack(other, bumperBack));
                foreach (var back in backs)
                    RadiatorBeam(node, back).YieldShare = RadiatorBumperYield;
            }
        }
    }

    /// <summary>Where the core stands along the car.</summary>
    private float RadiatorStation => design.Panels.FrontBumper + RadiatorBehindBumper;

    /// <summary>The height from which the core's rows are measured.</summary>
    private float RadiatorFoot => design.Body.Underside[RadiatorStation] - design.Frame.NoseRadiatorDrop;

    /// <summary>
    /// Whether a point of the front bumper's face stands in front of the radiator's core, on a car that has one behind
    /// a bumper whose back is a grid. The grid puts a node behind every face node, and behind the face's middle that
    /// node stood where the game looks for the radiator: nearer to where it looks than the core's ends, it and its
    /// neighbour took two of the ten places the core should fill.
    /// </summary>
    private bool InFrontOfRadiator(Vector3 point)
    {
        if (!design.Frame.NoseRadiator || design.Frame.CrashBoxes is not { BackGrid: true })
            return false;
        float foot = RadiatorFoot;
        return MathF.Abs(point.Z) <= RadiatorColumns[^1] + RadiatorOutlineMargin
            && point.Y >= foot + RadiatorRows[0] - RadiatorOutlineMargin
            && point.Y <= foot + RadiatorRows[^1] + RadiatorOutlineMargin;
    }

    /// <summary>
    /// Runs a crash box from each node of the bumper's face that stands in front of the core back to the core's nearest
    /// node, and returns those nodes. A face left with no back node behind it rose over another lorry's under-run bar and
    /// locked the two together; the core's middle, tied into the bumper's back and mounted on the body as it is, holds
    /// it square as the back's own nodes did, and the rest of the core, hung softly, strains as the bumper drives it in.
    /// </summary>
    private HashSet<FrameNode> CarryBumperFace(List<FrameNode> bumper, float bumperBack)
    {
        var carriers = new HashSet<FrameNode>();
        if (design.Frame.CrashBoxes is not { BackGrid: true } boxes)
            return carriers;
        foreach (var face in bumper.Where(node => !IsBumperBack(node, bumperBack) && InFrontOfRadiator(node.Position)))
        {
            foreach (var node in m_frame.Nearest(face.Position, 1, other => other.Part == Radiator))
            {
                carriers.Add(node);
                m_frame.Join(face, node, BeamRole.Panel).YieldShare = boxes.BoxYield;
            }
        }
        return carriers;
    }

    private static bool IsBumperBack(FrameNode node, float bumperBack) =>
        node.Part == PanelRegion.FrontBumperName && node.Position.X >= bumperBack - 0.01f;

    private static bool Near(FrameNode a, FrameNode b) =>
        Vector3.Distance(a.Position, b.Position) < RadiatorCarrierReach;

    private FrameBeam RadiatorBeam(FrameNode a, FrameNode b)
    {
        var beam = m_frame.Join(a, b, BeamRole.Radiator);
        beam.Crumple = true;
        beam.YieldShare = RadiatorYield;
        beam.Stiffness = RadiatorStiffness;
        return beam;
    }
}
