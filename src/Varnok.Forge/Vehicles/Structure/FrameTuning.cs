using Varnok.Forge.Vehicles.Shape;

namespace Varnok.Forge.Vehicles.Structure;

/// <summary>
/// Gives every beam its spring, damping, yield and strength, and keeps each node within what the 0.5 ms step
/// integrates stably: summed springs under 8e6 and summed damping under 2000 times the node's weight. Yield levels
/// are those that the game's recalibration at rest would set, so that a car crashes alike before and after it.
/// One thread at a time.
/// </summary>
internal static class FrameTuning
{
    /// <summary>Weight that the game gives a node that carries no beam; the vehicle file's minimum mass.</summary>
    public const float MinimumMass = 1.5f;

    /// <summary>Shares of the stability limits that a node may use.</summary>
    private const float SpringMargin = 0.65f;

    private const float DampingMargin = 0.6f;
    private const float SpringLimit = 8e6f;
    private const float DampingLimit = 2000;
    private const float Gravity = 9.807f;

    /// <summary>A bumper clip's strength as a share of its yield; under one, so that it snaps rather than bends.</summary>
    private const float ClipStrength = 0.4f;

    /// <summary>How many times the yield of the arms the hub's beams yield at.</summary>
    private const float HubYield = 5;

    /// <summary>Kilograms of dry mass for each newton by which the game lifts a node under water.</summary>
    private const float DryMassPerLift = 15;

    /// <summary>Lift of a car wholly under water, as a share of its weight: below one, so that it goes down.</summary>
    private const float SunkLift = 0.9f;

    /// <summary>The shortest beam, in metres, whose yield the game's recalibration at rest lowers.</summary>
    private const float RecalibratedLength = 0.15f;

    /// <summary>The strain at which the game's recalibration at rest sets a beam's yield by its stiffness.</summary>
    private const float RecalibratedStrain = 0.01f;

    /// <summary>The least force at which a beam of any zone but the softer tail yields, in newtons.</summary>
    private const float LeastYield = 1000;

    /// <summary>Mass of the interior camera's node, in kilograms.</summary>
    public const float EyeMass = 5;

    /// <summary>Spring and damping of a plain body beam of a car of ordinary weight.</summary>
    private const float BodySpring = 2.2e6f;

    private const float BodyDamping = 260;

    public static void Tune(CarFrame frame, CarDesign design)
    {
        float dry = DryMass(frame, design);
        var masses = EstimateMasses(frame, dry);
        foreach (var beam in frame.Beams)
            SetSpring(beam);
        LimitForStability(frame, masses);
        float weightFloor = design.Chassis.Mass * Gravity * 0.5f;
        foreach (var beam in frame.Beams)
            SetStrength(beam, design, weightFloor);
    }

    /// <summary>
    /// The weight left to spread along the beams once engine, hubs, wheels, the camera node and the nodes that the
    /// game raises to the minimum mass are counted.
    /// </summary>
    public static float DryMass(CarFrame frame, CarDesign design)
    {
        float wheels = frame.Wheels.Count * design.Chassis.WheelMass;
        float target = design.Chassis.Mass - wheels - EyeMass;
        float dry = target - frame.Nodes.Sum(node => node.Mass ?? 0);
        for (int pass = 0; pass < 8; pass++)
        {
            float total = EstimateMasses(frame, dry).Values.Sum();
            dry = MathF.Max(dry + target - total, design.Chassis.Mass * 0.2f);
        }
        return dry;
    }

    /// <summary>
    /// The part of the dry mass that the vehicle file names as such. Under water the game lifts every node by a
    /// fifteenth of that mass, in newtons, however many nodes there are, so a fine lattice would float like a cork;
    /// the rest is laid onto the nodes as load weights in the shares the beams would give it, which leaves each node
    /// about as heavy as before and a car under water sinking slowly.
    /// </summary>
    /// <param name="nodeCount">All the nodes the game will make, wheels and interior camera included.</param>
    public static float BuoyantDryMass(CarFrame frame, CarDesign design, int nodeCount)
    {
        float liftPerDryMass = nodeCount / DryMassPerLift;
        float sinking = SunkLift * design.Chassis.Mass * Gravity / liftPerDryMass;
        return MathF.Min(DryMass(frame, design), sinking);
    }

    /// <summary>
    /// Each node's share of the beams' length, which is its share of the dry mass. A node that carries its own weight
    /// only takes none.
    /// </summary>
    public static Dictionary<FrameNode, float> DryMassShares(CarFrame frame)
    {
        var carried = frame.Nodes.ToDictionary(node => node, _ => 0f);
        float total = 0;
        foreach (var beam in frame.Beams)
        {
            foreach (var end in (FrameNode[])[beam.A, beam.B])
            {
                if (end.OwnWeightOnly)
                    continue;
                carried[end] += beam.Length / 2;
                total += beam.Length / 2;
            }
        }
        foreach (var node in frame.Nodes)
            carried[node] /= total;
        return carried;
    }

    /// <summary>Each node's weight as the game will reckon it: its own weight plus half of each beam's share.</summary>
    public static Dictionary<FrameNode, float> EstimateMasses(CarFrame frame, float dryMass)
    {
        var shares = DryMassShares(frame);
        return frame.Nodes.ToDictionary(
            node => node,
            node => MathF.Max((node.Mass ?? 0) + shares[node] * dryMass, MinimumMass)
        );
    }

    private static void SetSpring(FrameBeam beam)
    {
        (beam.Spring, beam.Damping) = beam.Role switch
        {
            BeamRole.Body or BeamRole.Radiator => (
                BodySpring * beam.Stiffness,
                BodyDamping * MathF.Sqrt(beam.Stiffness)
            ),
            BeamRole.Panel => (BodySpring * 0.7f, BodyDamping * 0.7f),
            BeamRole.Tie or BeamRole.Clip => (BodySpring * 0.35f, BodyDamping * 0.4f),
            BeamRole.Hinge or BeamRole.Latch => (BodySpring, BodyDamping),
            BeamRole.Dangle => (0, 0),
            BeamRole.Carrier or BeamRole.Knuckle => (BodySpring * 1.5f * beam.Stiffness, BodyDamping * beam.Stiffness),
            BeamRole.Steering => (BodySpring * 1.5f, BodyDamping),
            BeamRole.Mount => (BodySpring * beam.Stiffness, BodyDamping),
            _ => (beam.Spring, beam.Damping),
        };
    }

    /// <summary>Softens the beams of any node whose summed spring or damping its weight cannot carry.</summary>
    private static void LimitForStability(CarFrame frame, Dictionary<FrameNode, float> masses)
    {
        for (int pass = 0; pass < 3; pass++)
        {
            var springs = frame.Nodes.ToDictionary(node => node, _ => 0f);
            var dampings = frame.Nodes.ToDictionary(node => node, _ => 0f);
            foreach (var beam in frame.Beams)
            {
                springs[beam.A] += beam.Spring;
                springs[beam.B] += beam.Spring;
                dampings[beam.A] += beam.Damping;
                dampings[beam.B] += beam.Damping;
            }

            float SpringShare(FrameNode node) =>
                MathF.Min(1, SpringMargin * SpringLimit * masses[node] / MathF.Max(springs[node], 1));
            float DampingShare(FrameNode node) =>
                MathF.Min(1, DampingMargin * DampingLimit * masses[node] / MathF.Max(dampings[node], 1));

            foreach (var beam in frame.Beams)
            {
                if (beam.Role == BeamRole.Spring)
                    continue;
                beam.Spring *= MathF.Min(SpringShare(beam.A), SpringShare(beam.B));
                beam.Damping *= MathF.Min(DampingShare(beam.A), DampingShare(beam.B));
            }
        }
    }

    /// <summary>
    /// A beam of the wheel carrier that ends at the hub, which the recalibration at rest passes over. Driving loads
    /// reach the carrier through the hub, so these hold well above the yield of the arms behind them.
    /// </summary>
    private static bool IsHub(FrameBeam beam) => beam.A.Part == FrameBuilder.Wheel || beam.B.Part == FrameBuilder.Wheel;

    private static bool IsFrontBumper(FrameBeam beam) =>
        beam.A.Part == PanelRegion.FrontBumperName || beam.B.Part == PanelRegion.FrontBumperName;

    private static bool IsBonnet(FrameBeam beam) => beam.A.Part == "hood" || beam.B.Part == "hood";

    private static bool IsDoor(FrameBeam beam) =>
        beam.A.Part.StartsWith("door", StringComparison.Ordinal)
        || beam.B.Part.StartsWith("door", StringComparison.Ordinal);

    /// <summary>
    /// The yield, in newtons, below which the game's recalibration at rest leaves a long beam alone: by its stiffness,
    /// by half the car's weight, and no less than the least yield.
    /// </summary>
    private static float RestYield(FrameBeam beam, float weightFloor) =>
        MathF.Max(MathF.Max(RecalibratedStrain * beam.Spring * beam.Length, weightFloor), LeastYield);

    private static void SetStrength(FrameBeam beam, CarDesign design, float weightFloor)
    {
        float floor = beam.Crumple ? design.Frame.CrumpleFloor * weightFloor : weightFloor;
        float zoneYield = MathF.Max(MathF.Max(design.Frame.YieldStrain * beam.Spring * beam.Length, floor), LeastYield);
        float yieldAt = zoneYield * beam.YieldShare;
        if (beam.YieldKeptAtRest && beam.Length >= RecalibratedLength)
            yieldAt = MathF.Min(yieldAt, RestYield(beam, weightFloor));
        if (beam.Role is BeamRole.Panel or BeamRole.Tie && IsFrontBumper(beam))
            yieldAt = MathF.Max(design.Frame.BumperYield * yieldAt, 1000);
        bool doorTie = beam.Role is BeamRole.Hinge or BeamRole.Latch && IsDoor(beam);
        bool longTie = beam.Length >= RecalibratedLength;
        if (doorTie && !longTie)
            yieldAt *= design.Frame.DoorHingeYield;
        (beam.Deform, beam.Strength) = beam.Role switch
        {
            BeamRole.Body or BeamRole.Panel => (yieldAt, 15 * yieldAt),
            BeamRole.Tie => (yieldAt, 2.2f * yieldAt),
            // Below the yield, and below what the game's softer crumple zone at the nose lowers the yield to.
            BeamRole.Clip => (yieldAt, ClipStrength * yieldAt),
            // A latch holds as well as a hinge: a bonnet that pops when the nose touches the road is no steel.
            BeamRole.Hinge or BeamRole.Latch => (yieldAt, 4.5f * yieldAt),
            BeamRole.Dangle => (weightFloor, 12_000),
            BeamRole.Carrier or BeamRole.Mount when IsHub(beam) => (HubYield * yieldAt, 400 * yieldAt),
            // Arms and mounts yield where the recalibration at rest would put them, so that a car that has stood
            // for a moment folds its wheels and engine back as a fresh one does; they are merely much harder to break.
            // Their stiffness, not their yield, is what keeps them whole under driving loads.
            BeamRole.Carrier or BeamRole.Mount => (yieldAt, 400 * yieldAt),
            // A radiator crumples, and never tears: a break would set the panels watched.
            BeamRole.Radiator => (yieldAt, 400 * yieldAt),
            // The track rod is a steering ram, which the recalibration leaves alone and which never yields. Nor does
            // the knuckle: one that yielded under drive torque splayed the wheels into toe-in, more at every launch,
            // until the car no longer kept its line.
            BeamRole.Steering or BeamRole.Knuckle => (40 * yieldAt, 400 * yieldAt),
            _ => (yieldAt, 20 * yieldAt),
        };
        // The recalibration at rest would lower a long tie's raised yield again, so only its strength is raised.
        if (doorTie && longTie && design.Frame.LongDoorTies)
            beam.Strength *= design.Frame.DoorHingeYield;
        if (beam.Role == BeamRole.Latch && IsDoor(beam))
            beam.Strength *= design.Frame.DoorLatchStrength;
        if (beam.Role == BeamRole.Latch && IsBonnet(beam))
            beam.Strength *= design.Frame.BonnetLatchStrength;
        if (beam.Role == BeamRole.Tie && IsBonnet(beam))
            beam.Strength *= design.Frame.BonnetTieStrength;
        beam.Strength *= beam.StrengthShare;
    }
}
