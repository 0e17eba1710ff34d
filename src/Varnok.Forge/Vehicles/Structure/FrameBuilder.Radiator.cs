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
        float x = design.Panels.FrontBumper + RadiatorBehindBumper;
        float underside = design.Body.Underside[x] - design.Frame.NoseRadiatorDrop;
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
        foreach (var node in core)
        {
            var anchors = m_frame.Nearest(node.Position, RadiatorAnchors, IsBody);
            foreach (var anchor in anchors)
                RadiatorBeam(node, anchor);
            // Behind a nose set back from its bumper, every body node near the core stands behind it, and a hit that
            // drives the bumper's back in would leave it whole: there it is held on the bumper's back as well, which its
            // mounts hold off the body until a hit folds them, where a knock folds only the boxes ahead of it.
            if (anchors.TrueForAll(anchor => anchor.Position.X > node.Position.X))
            {
                var backs = m_frame.Nearest(
                    node.Position,
                    1,
                    other => other.Part == PanelRegion.FrontBumperName && other.Position.X >= bumperBack - 0.01f
                );
                foreach (var back in backs)
                    RadiatorBeam(node, back).YieldShare = RadiatorBumperYield;
            }
        }
    }

    private FrameBeam RadiatorBeam(FrameNode a, FrameNode b)
    {
        var beam = m_frame.Join(a, b, BeamRole.Radiator);
        beam.Crumple = true;
        beam.YieldShare = RadiatorYield;
        beam.Stiffness = RadiatorStiffness;
        return beam;
    }
}
