using System.Numerics;

namespace Varnok.Forge.Vehicles.Structure;

/// <summary>What a beam is for, which decides its stiffness, strength and section of the vehicle file.</summary>
public enum BeamRole
{
    /// <summary>The body shell and its inner frame.</summary>
    Body,

    /// <summary>The shell of a bolt-on panel.</summary>
    Panel,

    /// <summary>Holds a panel on; weak, so that the panel can come off.</summary>
    Tie,

    /// <summary>
    /// Holds the top of the front bumper's face on. Brittle: it snaps before it bends, so that any real hit breaks one and sets the
    /// game's panel checks going, which then decide from the crushed ties whether the bumper comes loose.
    /// </summary>
    Clip,

    /// <summary>A door's or lid's hinge; stronger than a tie.</summary>
    Hinge,

    /// <summary>A door's or lid's latch, in a detacher group of its own.</summary>
    Latch,

    /// <summary>A length limit with neither spring nor damping, from which a loose bumper dangles.</summary>
    Dangle,

    /// <summary>A wheel carrier and its arms.</summary>
    Carrier,

    /// <summary>A beam from a wheel's hub to its carrier, which driving and braking loads must not bend.</summary>
    Knuckle,

    /// <summary>A corner's spring and damper.</summary>
    Spring,

    /// <summary>A front wheel's track rod, which the steering lengthens and shortens.</summary>
    Steering,

    /// <summary>Holds a small part such as an exhaust hanger or the engine.</summary>
    Mount,

    /// <summary>
    /// A radiator's core and its hangers: soft and lightly damped, so that the core crushes with the nose without holding
    /// it up, and too strong to tear, since any break sets the game watching the panels and can let a bumper go.
    /// </summary>
    Radiator,
}

/// <summary>One node of the lattice. Positions are in the vehicle file's space. Built by one thread.</summary>
public sealed class FrameNode(Vector3 position, string part)
{
    public Vector3 Position { get; set; } = position;

    /// <summary>"body", or the panel it belongs to, such as "door_fl", or "wheel", "engine".</summary>
    public string Part { get; set; } = part;

    /// <summary>Its number in the vehicle file, fixed when the lattice is finished.</summary>
    public int Id { get; set; } = -1;

    /// <summary>A fixed weight in kilograms on top of its share of the dry weight.</summary>
    public float? Mass { get; set; }

    /// <summary>Takes no share of the weight laid on the lattice by its beams' length: its fixed weight is laid on instead.</summary>
    public bool OwnWeightOnly { get; set; }

    /// <summary>Collides with the car's own collision triangles.</summary>
    public bool Contacter { get; set; }

    /// <summary>Never touches the ground.</summary>
    public bool NoGroundContact { get; set; }

    /// <summary>A number that this node must have, for tables that name nodes by number.</summary>
    public int? ReservedId { get; set; }

    public override string ToString() => $"{Part} {Id} {Position}";
}

/// <summary>One beam, with the values that the vehicle file gives it. Built by one thread.</summary>
public sealed class FrameBeam(FrameNode a, FrameNode b, BeamRole role, int detacherGroup = 0)
{
    public FrameNode A { get; } = a;
    public FrameNode B { get; } = b;
    public BeamRole Role { get; } = role;
    public int DetacherGroup { get; } = detacherGroup;

    public float Length => Vector3.Distance(A.Position, B.Position);

    /// <summary>N/m and N s/m, set by the tuning step.</summary>
    public float Spring { get; set; }

    public float Damping { get; set; }

    /// <summary>Force in N at which the beam starts to yield, and at which it breaks.</summary>
    public float Deform { get; set; }

    public float Strength { get; set; }

    /// <summary>In a crumple zone, which yields below the level that the game's recalibration at rest would set.</summary>
    public bool Crumple { get; set; }

    /// <summary>A factor on the yield that its zone gives it, for the softer tail.</summary>
    public float YieldShare { get; set; } = 1;

    /// <summary>
    /// A long beam whose yield, raised by its share, stops at the level that the game's recalibration at rest leaves
    /// it, so that it yields alike in a car fresh off the spawn and in one that has stood.
    /// </summary>
    public bool YieldKeptAtRest { get; set; }

    /// <summary>
    /// How many times the strength that its role gives it the beam breaks at; its yield stays as it is, so the beam bends
    /// as readily and only tears later.
    /// </summary>
    public float StrengthShare { get; set; } = 1;

    /// <summary>A structural factor on the base stiffness: cabin cage, crumple zone and so on.</summary>
    public float Stiffness { get; set; } = 1;

    /// <summary>For springs and length limits: how far they may shorten and lengthen, as shares of their length.</summary>
    public float ShortBound { get; set; }

    public float LongBound { get; set; }

    /// <summary>For steering: how far full lock lengthens the beam, as a share of its length.</summary>
    public float SteeringFactor { get; set; }

    public bool Joins(FrameNode node) => A == node || B == node;
}

/// <summary>A wheel: its axle nodes, its carrier's arm node and how it is driven and braked.</summary>
public sealed record FrameWheel(FrameNode Inner, FrameNode Outer, FrameNode Arm, bool Driven, bool Front, int Side)
{
    /// <summary>The detacher group that holds this wheel on, or 0.</summary>
    public int DetacherGroup { get; init; }

    /// <summary>A node whose heading follows the wheel's, in front of and behind the hub, for the steering trim.</summary>
    public FrameNode? Fore { get; init; }

    public FrameNode? Aft { get; init; }
}

/// <summary>The node lattice of a car and everything that hangs on it. Built by one thread.</summary>
public sealed class CarFrame
{
    public List<FrameNode> Nodes { get; } = [];
    public List<FrameBeam> Beams { get; } = [];
    public List<FrameWheel> Wheels { get; } = [];

    /// <summary>The camera frame: the centre node, a node straight behind it and one straight to its left.</summary>
    public FrameNode? Centre { get; set; }

    public FrameNode? Back { get; set; }
    public FrameNode? Left { get; set; }

    /// <summary>
    /// Body nodes that the suspension's arms, springs and rods bear on. They move with its loads, against the shell,
    /// so no skin follows them: glass bound to them strains on every bump.
    /// </summary>
    public HashSet<FrameNode> Mounts { get; } = [];

    /// <summary>The nodes that the interior camera hangs on.</summary>
    public List<FrameNode> EyeAnchors { get; } = [];

    /// <summary>Collision triangles over the outer skin, each facing outwards.</summary>
    public List<(FrameNode A, FrameNode B, FrameNode C)> Cabs { get; } = [];

    /// <summary>The panels, each with its nodes, in the order their meshes are listed.</summary>
    public Dictionary<string, List<FrameNode>> Panels { get; } = [];

    public FrameNode Add(Vector3 position, string part)
    {
        var node = new FrameNode(position, part);
        Nodes.Add(node);
        return node;
    }

    public FrameBeam Join(FrameNode a, FrameNode b, BeamRole role, int detacherGroup = 0)
    {
        var beam = new FrameBeam(a, b, role, detacherGroup);
        Beams.Add(beam);
        return beam;
    }

    public bool AreJoined(FrameNode a, FrameNode b) => Beams.Exists(beam => beam.Joins(a) && beam.Joins(b));

    public IEnumerable<FrameNode> OfPart(string part) => Nodes.Where(node => node.Part == part);

    /// <summary>The nearest nodes of a kind to a point, nearest first.</summary>
    public List<FrameNode> Nearest(Vector3 point, int count, Func<FrameNode, bool> eligible) =>
        [
            .. Nodes
                .Where(eligible)
                .OrderBy(node => Vector3.DistanceSquared(node.Position, point))
                .ThenBy(node => Nodes.IndexOf(node))
                .Take(count),
        ];

    /// <summary>
    /// Numbers the nodes: the camera frame first, so that node 0 is the centre node, then every node in order, with
    /// reserved numbers kept free for the nodes that claim them.
    /// </summary>
    public void Number()
    {
        var reserved = Nodes.Where(node => node.ReservedId is not null).ToDictionary(node => node.ReservedId!.Value);
        var rest = new Queue<FrameNode>(
            new[] { Centre, Back, Left }
                .OfType<FrameNode>()
                .Concat(Nodes.Where(node => node != Centre && node != Back && node != Left))
                .Where(node => node.ReservedId is null)
        );
        var ordered = new List<FrameNode>();
        for (int id = 0; ordered.Count < Nodes.Count; id++)
        {
            var node =
                reserved.TryGetValue(id, out var claimant) ? claimant
                : rest.Count > 0 ? rest.Dequeue()
                : null;
            if (node is null)
                throw new InvalidOperationException(
                    $"Node number {id} is reserved, but the lattice has too few nodes."
                );
            node.Id = id;
            ordered.Add(node);
        }
        Nodes.Clear();
        Nodes.AddRange(ordered);
    }
}
