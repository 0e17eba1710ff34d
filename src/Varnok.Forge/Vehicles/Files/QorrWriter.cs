using System.Globalization;
using System.Numerics;
using System.Text;
using Varnok.Forge.Vehicles.Meshes;
using Varnok.Forge.Vehicles.Structure;

namespace Varnok.Forge.Vehicles.Files;

/// <summary>
/// A deformable mesh as the vehicle file lists it: its mesh, the nodes it follows, the vertices bound to chosen nodes
/// and its garage part.
/// </summary>
public sealed record FlexbodyEntry(string Mesh, IReadOnlyList<FrameNode> Forset, string? PartSlot = null)
{
    public IReadOnlyList<VertexBinding> Bindings { get; init; } = [];

    /// <summary>The garage option of its slot that this mesh is.</summary>
    public string PartOption { get; init; } = "stock";
}

/// <summary>A garage rim option: the mesh that stands in for the stock rim when the option is fitted.</summary>
public sealed record RimOptionEntry(string Option, string Mesh);

/// <summary>A rigid mesh on three nodes, with its offset in their frame and its turn in degrees.</summary>
public sealed record PropEntry(NodeFrame Frame, Vector3 Rotation, string Mesh)
{
    public string? PartSlot { get; init; }

    /// <summary>The garage option of its slot that this prop is.</summary>
    public string PartOption { get; init; } = "stock";

    /// <summary>What turns the prop about its y axis, and by how many degrees per unit of it, or none.</summary>
    public (string Source, float Degrees)? Turn { get; init; }
}

/// <summary>A lamp's flare: its place on three nodes, its kind letter and billboard size.</summary>
public sealed record FlareEntry(NodeFrame Frame, char Type, float Size, int Control = -1);

/// <summary>Three nodes and the fractions and metres that place a point in their frame.</summary>
public sealed record NodeFrame(FrameNode Reference, FrameNode X, FrameNode Y, Vector3 Offset);

/// <summary>Everything that the vehicle file of a car lists, besides its lattice.</summary>
public sealed record VehicleParts(
    IReadOnlyList<FlexbodyEntry> Flexbodies,
    IReadOnlyList<PropEntry> Props,
    IReadOnlyList<FlareEntry> Flares,
    string RimMesh,
    string TyreMaterial
)
{
    public IReadOnlyList<RimOptionEntry> RimOptions { get; init; } = [];
}

/// <summary>Writes a ".qorr" vehicle file from a lattice, in the sections that the game's reader knows. Any thread.</summary>
public sealed class QorrWriter(CarDesign design, CarFrame frame, VehicleParts parts)
{
    private const int Rays = 16;

    /// <summary>Beams whose values round alike share one line of defaults.</summary>
    private const int Significant = 2;

    private readonly StringBuilder m_text = new();

    public string Write()
    {
        Line(design.Title);
        Line("fileformatversion 3");
        Line("paint_vq_mask");
        Line("enable_advanced_deformation");
        Section("globals", Numbers(m_buoyantDryMass.Value, 0) + ", tracks/trans");
        Section("minimass", Number(FrameTuning.MinimumMass));
        Line("set_node_defaults -1, 1, 1, 1");
        WriteNodes();
        WriteBeams();
        Section("cameras", Ids(frame.Centre!, frame.Back!, frame.Left!));
        WriteCinecam();
        WriteEngine();
        WriteSprings();
        WriteSteering();
        WriteWheels();
        WriteAxles();
        WriteFlexbodies();
        WriteProps();
        WriteFlares();
        WriteCabs();
        Section("contacters", [.. frame.Nodes.Where(node => node.Contacter).Select(node => Id(node))]);
        // The game's drag area of a body is half the square of the width given here.
        Section("fusedrag", $"{Ids(frame.Centre!, frame.Back!)}, {Number(MathF.Sqrt(2 * design.Body.DragArea))}");
        WriteSounds();
        Line("end");
        return m_text.ToString();
    }

    private static string Number(float value) => value.ToString("0.####", CultureInfo.InvariantCulture);

    private static string Numbers(params float[] values) => string.Join(", ", values.Select(Number));

    private static string Id(FrameNode node) => node.Id.ToString(CultureInfo.InvariantCulture);

    private static string Ids(params FrameNode[] nodes) => string.Join(", ", nodes.Select(Id));

    private static float Round(float value)
    {
        if (value == 0 || !float.IsFinite(value))
            return value;
        double scale = Math.Pow(10, Significant - 1 - (int)Math.Floor(Math.Log10(Math.Abs(value))));
        return (float)(Math.Round(value * scale) / scale);
    }

    private void Line(string text) => m_text.Append(text).Append('\n');

    private void Section(string keyword, params string[] lines)
    {
        Line(keyword);
        foreach (string line in lines)
            Line(line);
    }

    /// <summary>The dry mass that the file names; the rest of it rides on the nodes as load weights.</summary>
    private readonly Lazy<float> m_buoyantDryMass = new(() =>
        FrameTuning.BuoyantDryMass(frame, design, GameNodeCount(frame))
    );

    /// <summary>The lattice's nodes, two for each ray of every wheel, and the interior camera's node.</summary>
    private static int GameNodeCount(CarFrame frame) => frame.Nodes.Count + frame.Wheels.Count * 2 * Rays + 1;

    private void WriteNodes()
    {
        Line("nodes");
        float laidOn = FrameTuning.DryMass(frame, design) - m_buoyantDryMass.Value;
        var shares = FrameTuning.DryMassShares(frame);
        foreach (var node in frame.Nodes)
        {
            var p = node.Position;
            float weight = (node.Mass ?? 0) + laidOn * shares[node];
            string options = (weight > 0 ? "l" : "") + (node.NoGroundContact ? "c" : "");
            string line = $"{Id(node)}, {Numbers(p.X, p.Y, p.Z)}";
            if (weight > 0)
                line += $", {options}, {Number(weight)}";
            else if (options.Length > 0)
                line += $", {options}";
            Line(line);
        }
    }

    /// <summary>Plain beams, grouped under one line of defaults for each rounded set of values and detacher group.</summary>
    private void WriteBeams()
    {
        var plain = frame.Beams.Where(beam =>
            beam.Role is not (BeamRole.Spring or BeamRole.Steering or BeamRole.Dangle)
        );
        foreach (var group in plain.GroupBy(beam => SectionGroup(beam.DetacherGroup)).OrderBy(group => group.Key))
        {
            if (group.Key != 0)
                Line(GroupLine(group.Key));
            foreach (var values in group.GroupBy(Defaults).OrderBy(values => values.Key, StringComparer.Ordinal))
            {
                Line(values.Key);
                Line("beams");
                int current = group.Key;
                foreach (var beam in values)
                {
                    if (beam.DetacherGroup != current)
                        Line(GroupLine(current = beam.DetacherGroup));
                    Line(Ids(beam.A, beam.B));
                }
                if (current != group.Key)
                    Line(GroupLine(group.Key));
            }
            if (group.Key != 0)
                Line(GroupLine(0));
        }
    }

    /// <summary>
    /// The group under which a beam is written. One that only goes with a latch (a negative group) stays among the plain
    /// beams, in their order, marked where it stands, so that the body's beams keep their places in the file.
    /// </summary>
    private static int SectionGroup(int group) => Math.Max(group, 0);

    private static string GroupLine(int group) => group == 0 ? "detacher_group end" : $"detacher_group {group}";

    /// <summary>Spring, damping, yield, strength, drawn diameter, material and a plastic share of 0.</summary>
    private static string Defaults(FrameBeam beam) =>
        $"set_beam_defaults {Numbers(Round(beam.Spring), Round(beam.Damping), Round(beam.Deform), Round(beam.Strength))}, 0.05, tracks/beam, 0";

    private void WriteCinecam()
    {
        var cabin = design.Cabin;
        var anchors = frame.EyeAnchors;
        Section(
            "cinecam",
            $"{Numbers(cabin.EyeX, cabin.EyeY, cabin.EyeZ)}, {Ids([.. anchors])}, 8000, 800, {Number(FrameTuning.EyeMass)}"
        );
        float bonnetX = design.Glass.Cowl - 0.35f;
        float bonnetY = design.Body.Crown[bonnetX] + 0.28f;
        Section(
            "cinecam_view",
            $"{Numbers(bonnetX, bonnetY, 0)}, 0, 0",
            $"{Numbers(cabin.EyeX, cabin.EyeY, cabin.EyeZ)}, 0, 0"
        );
    }

    private void WriteEngine()
    {
        var power = design.Power;
        Section(
            "engine",
            Numbers([
                power.ShiftDownRpm,
                power.ShiftUpRpm,
                power.Torque * AxlesTorqueShare,
                power.FinalDrive,
                power.Reverse,
                1,
                .. power.Gears,
                -1,
            ])
        );
        Section(
            "engoption",
            $"{Number(power.Inertia * AxlesTorqueShare)}, {power.EngineType}, {Number(power.ClutchForce * AxlesTorqueShare)}, 0.2, 0.25, 0.1, 500, {Number(power.IdleRpm)}"
        );
        Line("torquecurve");
        float[] curve = power.RevLimitedTorqueCurve();
        for (int i = 0; i + 1 < curve.Length; i += 2)
            Line(Numbers(curve[i], curve[i + 1]));
        Section("brakes", Numbers(design.Chassis.BrakeForce, design.Chassis.BrakeForce * 1.6f));
        Line("antilockbrakes 4, 8, 40, mode: on");
        Line("tractioncontrol 4, 0.06, 1, 30, mode: on");
    }

    /// <summary>
    /// The sounds that the game gives a car's engine, in its order, with the car's own engine note in place of the
    /// one its kind would get.
    /// </summary>
    private static readonly string[] CarSounds =
    [
        "tracks/default_starter",
        "tracks/default_turn_signal",
        "tracks/default_horn",
        "tracks/default_shift",
        "tracks/default_antilock",
        "tracks/default_tractioncontrol",
        "tracks/default_screetch",
        "tracks/default_break",
        "tracks/default_creak",
    ];

    private void WriteSounds()
    {
        if (design.Power.EngineSound is not { } engine)
            return;
        string node = Id(frame.Centre!);
        Line("disabledefaultsounds");
        Section("soundsources", [.. new[] { engine }.Concat(CarSounds).Select(script => $"{node}, {script}")]);
    }

    /// <summary>Springs and dampers, and the length limits that bumpers dangle from once their ties are gone.</summary>
    private void WriteSprings()
    {
        var chassis = design.Chassis;
        foreach (
            var group in frame.Beams.Where(beam => beam.Role == BeamRole.Spring).GroupBy(beam => beam.DetacherGroup)
        )
        {
            if (group.Key != 0)
                Line($"detacher_group {group.Key}");
            Line("set_beam_defaults 1000000, 200, 200000, 900000, 0.05, tracks/beam, 0");
            Line("shocks");
            foreach (var spring in group)
            {
                float share = IsFront(spring) ? FrontSpringShare : chassis.RearSpringShare;
                float precompression = 1 + CornerSag(spring) / share / spring.Length;
                Line(
                    $"{Ids(spring.A, spring.B)}, {Numbers(chassis.Spring * share, chassis.Damping * share, spring.ShortBound, spring.LongBound, precompression)}"
                );
            }
            if (group.Key != 0)
                Line("detacher_group end");
        }

        Line("set_beam_defaults 0, 0, 100000, 3000, 0.05, tracks/beam, 0");
        Line("shocks");
        foreach (var dangle in frame.Beams.Where(beam => beam.Role == BeamRole.Dangle))
            Line($"{Ids(dangle.A, dangle.B)}, 0, 0, {Numbers(dangle.ShortBound, dangle.LongBound)}, 1, i");
    }

    /// <summary>The front corners' share of the corner spring rate and damping.</summary>
    private const float FrontSpringShare = 1.3f;

    private bool IsFront(FrameBeam spring) =>
        MathF.Abs(spring.A.Position.X - design.Chassis.FrontAxle)
        < MathF.Abs(spring.A.Position.X - design.Chassis.RearAxle);

    /// <summary>How far a corner would sink under its share of the weight at the base rate; its spring is preloaded to hold it.</summary>
    private float CornerSag(FrameBeam spring)
    {
        var chassis = design.Chassis;
        float load = chassis.Mass * 9.807f * (IsFront(spring) ? m_frontShare.Value : 1 - m_frontShare.Value) / 2;
        return load / chassis.Spring;
    }

    /// <summary>The share of the car's weight on its front axle, from where the lattice's weight lies.</summary>
    private readonly Lazy<float> m_frontShare = new(() =>
    {
        var masses = FrameTuning.EstimateMasses(frame, FrameTuning.DryMass(frame, design));
        float total = masses.Values.Sum();
        float centre = masses.Sum(pair => pair.Key.Position.X * pair.Value) / total;
        var chassis = design.Chassis;
        return Math.Clamp((chassis.RearAxle - centre) / (chassis.RearAxle - chassis.FrontAxle), 0.3f, 0.7f);
    });

    private void WriteSteering()
    {
        foreach (
            var group in frame.Beams.Where(beam => beam.Role == BeamRole.Steering).GroupBy(beam => beam.DetacherGroup)
        )
        {
            if (group.Key != 0)
                Line($"detacher_group {group.Key}");
            var first = group.First();
            Line(Defaults(first));
            Line("hydros");
            foreach (var rod in group)
                Line($"{Ids(rod.A, rod.B)}, {Number(rod.SteeringFactor)}");
            if (group.Key != 0)
                Line("detacher_group end");
        }
    }

    /// <summary>
    /// The game drives each wheel of a file that lists its axles with twice its share of the clutch torque, so the
    /// file gives the engine half the car's torque, and half its inertia and clutch stiffness to keep how it revs.
    /// </summary>
    private const float AxlesTorqueShare = 0.5f;

    /// <summary>
    /// The driven axles, each with an even split of its torque between its wheels, and between the two axles of a
    /// four-wheel-drive car. The game's default couplings feed the difference in wheel speed back as torque, and the
    /// ring of a soft tyre never turns quite evenly, so the car pulled from side to side under power.
    /// </summary>
    private void WriteAxles()
    {
        var driven = frame.Wheels.Where(wheel => wheel.Driven).Chunk(2).ToList();
        Section("axles", [.. driven.Select(axle => $"w1({HubIds(axle[0])}), w2({HubIds(axle[1])}), d(s)")]);
        if (driven.Count == 2)
            Section("interaxles", "1, 2, d(s)");
    }

    /// <summary>A wheel's two hub nodes as an axle names them, apart by a blank.</summary>
    private static string HubIds(FrameWheel wheel) => $"{Id(wheel.Inner)} {Id(wheel.Outer)}";

    private void WriteWheels()
    {
        var chassis = design.Chassis;
        Line("set_beam_defaults 800000, 150, 4000000, 9000000, 0.05, tracks/beam, 0");
        Line($"set_node_defaults -1, {Number(chassis.TyreGrip)}, 1, 1");
        Line("meshwheels2");
        foreach (var wheel in frame.Wheels)
        {
            string side = wheel.Side > 0 ? "l" : "r";
            Line(
                $"{Numbers(chassis.TyreRadius, chassis.RimRadius, chassis.TyreWidth)}, {Rays}, {Ids(wheel.Inner, wheel.Outer)}, 9999, 1, {(wheel.Driven ? 1 : 0)}, {Id(wheel.Arm)}, {Numbers(chassis.WheelMass, chassis.TyreSpring, chassis.TyreDamping)}, {side}, {parts.RimMesh}, {parts.TyreMaterial}"
            );
        }
        Line("set_node_defaults -1, 1, 1, 1");
        foreach (var rim in parts.RimOptions)
            Line($"qor_rim {rim.Option} {parts.RimMesh}={rim.Mesh}");

        var detached = frame
            .Wheels.Select((wheel, index) => (wheel, index))
            .Where(pair => pair.wheel.DetacherGroup > 0);
        Section("wheeldetachers", [.. detached.Select(pair => $"{pair.index}, {pair.wheel.DetacherGroup}")]);

        var steered = frame.Wheels.Select((wheel, index) => (wheel, index)).Where(pair => pair.wheel.Front).ToList();
        if (steered.Count == 2)
        {
            var (a, b) = (steered[0], steered[1]);
            Section(
                "steer_trim",
                $"{Number(design.Chassis.SteeringLock)}, {Ids(a.wheel.Fore!, a.wheel.Aft!)}, {a.index}, {Ids(b.wheel.Fore!, b.wheel.Aft!)}, {b.index}"
            );
        }
    }

    private void WriteFlexbodies()
    {
        var (centre, back, left) = (frame.Centre!, frame.Back!, frame.Left!);
        var offset = new Vector3(
            -centre.Position.X / Vector3.Distance(back.Position, centre.Position),
            -centre.Position.Z / Vector3.Distance(left.Position, centre.Position),
            -centre.Position.Y
        );
        Line("flexbodies");
        foreach (var entry in parts.Flexbodies)
        {
            Line($"{Ids(centre, back, left)}, {Numbers(offset.X, offset.Y, offset.Z)}, 0, 0, 0, {entry.Mesh}");
            Line("forset " + Ranges(entry.Forset.Select(node => node.Id)));
            foreach (var binding in entry.Bindings)
                Line($"forvert {Ids(binding.Reference, binding.X, binding.Y)} verts: {Ranges(binding.Vertices)}");
            if (entry.PartSlot is { } slot)
                Line($"qor_part {slot} {entry.PartOption}");
        }
    }

    /// <summary>Node numbers as a list of ranges, such as "0-12,14,20-31".</summary>
    private static string Ranges(IEnumerable<int> ids)
    {
        var sorted = ids.Distinct().Order().ToList();
        var ranges = new List<string>();
        for (int i = 0; i < sorted.Count; )
        {
            int j = i;
            while (j + 1 < sorted.Count && sorted[j + 1] == sorted[j] + 1)
                j++;
            ranges.Add(i == j ? $"{sorted[i]}" : $"{sorted[i]}-{sorted[j]}");
            i = j + 1;
        }
        return string.Join(',', ranges);
    }

    private void WriteProps()
    {
        if (parts.Props.Count == 0)
            return;
        Line("props");
        foreach (var prop in parts.Props)
        {
            var f = prop.Frame;
            Line(
                $"{Ids(f.Reference, f.X, f.Y)}, {Numbers(f.Offset.X, f.Offset.Y, f.Offset.Z)}, {Numbers(prop.Rotation.X, prop.Rotation.Y, prop.Rotation.Z)}, {prop.Mesh}"
            );
            if (prop.Turn is { } turn)
                Line($"add_animation {Number(turn.Degrees)}, 0, 0, source: {turn.Source}, mode: y-rotation");
            if (prop.PartSlot is { } slot)
                Line($"qor_part {slot} {prop.PartOption}");
        }
    }

    private void WriteFlares()
    {
        if (parts.Flares.Count == 0)
            return;
        Line("flares2");
        foreach (var flare in parts.Flares)
        {
            var f = flare.Frame;
            string control = flare.Type == 'u' ? flare.Control.ToString(CultureInfo.InvariantCulture) : "-1";
            Line(
                $"{Ids(f.Reference, f.X, f.Y)}, {Numbers(f.Offset.X, f.Offset.Y, f.Offset.Z)}, {flare.Type}, {control}, -2, {Number(flare.Size)}, default"
            );
        }
    }

    private void WriteCabs()
    {
        var cabNodes = frame.Cabs.SelectMany(cab => new[] { cab.A, cab.B, cab.C }).Distinct().OrderBy(node => node.Id);
        Line("submesh");
        Section("texcoords", [.. cabNodes.Select(node => $"{Id(node)}, 0, 0")]);
        Section("cab", [.. frame.Cabs.Select(cab => $"{Ids(cab.A, cab.B, cab.C)}, c")]);
    }
}
