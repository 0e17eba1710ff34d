using System.Numerics;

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
        float underside = design.Body.Underside[x];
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
        foreach (var node in core)
        {
            foreach (var anchor in m_frame.Nearest(node.Position, RadiatorAnchors, IsBody))
                RadiatorBeam(node, anchor);
        }
    }

    private void RadiatorBeam(FrameNode a, FrameNode b)
    {
        var beam = m_frame.Join(a, b, BeamRole.Radiator);
        beam.Crumple = true;
        beam.YieldShare = RadiatorYield;
        beam.Stiffness = RadiatorStiffness;
    }
}
