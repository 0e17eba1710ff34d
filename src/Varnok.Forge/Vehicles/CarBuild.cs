using System.Numerics;
using Varnok.Forge.Frame;
using Varnok.Forge.Kit;
using Varnok.Forge.Vehicles.Files;
using Varnok.Forge.Vehicles.Meshes;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Forge.Vehicles.Structure;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles;

/// <summary>Everything made from one car's design, from the surface to the vehicle file. One thread at a time.</summary>
internal sealed class CarBuild
{
    /// <summary>The wheel of the base pack, whose rim the seated driver measures.</summary>
    private const string SteeringWheelMesh = "dirwheel.mesh";

    /// <summary>
    /// Degrees the steering wheel turns per unit of steering. The sign turns it clockwise as the driver sees it when
    /// he steers right.
    /// </summary>
    private const float SteeringWheelTurn = -450;

    /// <summary>Tilt of the steering column from the vertical, in degrees: the wheel faces the driver's chest.</summary>
    private const float ColumnTilt = 68;

    /// <summary>
    /// The base pack's wheel turns about its y and has its lower spoke along -z. A turn of -90 degrees about its y
    /// brings its side spokes across the car and the lower one down; the column's tilt about z then faces it to the
    /// driver's chest.
    /// </summary>
    private static readonly Vector3 SteeringWheelRotation = new(0, -90, -ColumnTilt);

    public CarBuild(CarDesign design)
    {
        Design = design;
        Surface = new BodySurface(design.Body);
        (Frame, Panels, Pipes) = Lattice(design);
        FrameTuning.Tune(Frame, design);
        Materials = new CarMaterials(design.Key);
        Skin = new CarSkin(design, new BodySurface(design.Body, roundedEnds: true), Panels, Materials);
        Skin.Build();
        CarParts.Exhaust(Skin.Mesher.MeshOf(Skin.BodyMesh), Materials, Pipes);
        if (design.Emergency is { } kit)
            CarParts.Emergency(Skin.Mesher.MeshOf(Skin.BodyMesh), design, kit, Materials);
        Skin.Mesher.MeshOf(Skin.InteriorMesh).Append(CarParts.Interior(design, Materials));
    }

    /// <summary>The first lattice, from the finest spacing up, that stays within the node budget.</summary>
    private (CarFrame Frame, IReadOnlyList<PanelRegion> Panels, List<(Vector3 Tip, Vector3 Direction)> Pipes) Lattice(
        CarDesign design
    )
    {
        for (float spacing = 0.36f; ; spacing += 0.03f)
        {
            var builder = new FrameBuilder(design, Surface, spacing);
            var frame = builder.Build();
            if (frame.Nodes.Count <= design.NodeBudget || spacing > 0.6f)
                return (frame, builder.Panels, builder.Pipes);
        }
    }

    public CarDesign Design { get; }
    public BodySurface Surface { get; }
    public CarFrame Frame { get; }
    public IReadOnlyList<PanelRegion> Panels { get; }
    public IReadOnlyList<(Vector3 Tip, Vector3 Direction)> Pipes { get; }
    public CarMaterials Materials { get; }
    public CarSkin Skin { get; }

    public string PackName => Path.GetFileNameWithoutExtension(Design.File);
    public string EngineMesh => $"{Design.Key}-engine.mesh";
    public string RimMesh => $"{Design.Key}-rim.mesh";

    /// <summary>Every deformable mesh and the nodes it follows.</summary>
    public List<(FlexbodyEntry Entry, MeshBuilder Mesh)> Flexbodies()
    {
        bool Shell(FrameNode node) => node.Part == FrameBuilder.Body && !Frame.Mounts.Contains(node);
        bool Body(FrameNode node) => Shell(node) || node.Part == FrameBuilder.Exhaust;
        var cabin = Frame.Nodes.Where(node =>
            Shell(node) && node.Position.X > Design.Glass.Cowl - 0.3f && node.Position.X < Design.Glass.Deck + 0.3f
        );
        var bay = Frame.Nodes.Where(node =>
            node.Part is "engine" or FrameBuilder.Radiator
            || (Shell(node) && node.Position.X < Design.Glass.Cowl + 0.1f)
        );
        var bodyMesh = Skin.Mesher.MeshOf(Skin.BodyMesh);
        var shaken = ShakenNodes();
        var shell = Frame.Nodes.Where(node => Shell(node) && !shaken.Contains(node)).ToList();
        var list = new List<(FlexbodyEntry, MeshBuilder)>
        {
            (
                new(Skin.BodyMesh, [.. Frame.Nodes.Where(Body)])
                {
                    Bindings =
                    [
                        .. WindowsOn(bodyMesh, shell, GlassFrames.BodyReaches),
                        .. PlatesOn(bodyMesh, [.. Frame.Nodes.Where(Shell)]),
                        .. FrameLampsOn(bodyMesh, shell),
                        .. BoxDoorsOn(bodyMesh, shell),
                    ],
                },
                bodyMesh
            ),
            (new(Skin.InteriorMesh, [.. cabin]), Skin.Mesher.MeshOf(Skin.InteriorMesh)),
            (new(EngineMesh, [.. bay]), CarParts.EngineBay(Design, Materials, Frame)),
        };
        foreach (var panel in Panels)
        {
            var mesh = Skin.Mesher.MeshOf(Skin.PanelMesh(panel));
            var nodes = Frame.Panels[panel.Name];
            var stock = new FlexbodyEntry(Skin.PanelMesh(panel), nodes, panel.GarageSlot)
            {
                Bindings =
                [
                    .. WindowsOn(mesh, nodes, [float.PositiveInfinity]),
                    .. PlatesOn(mesh, nodes),
                    .. ThinPanels.Bindings(mesh, nodes),
                ],
            };
            list.Add((stock, mesh));
            if (Design.Garage is { } kit && panel.GarageSlot is { } slot)
                list.AddRange(GarageParts.PanelOptions(Materials, stock, mesh, slot, kit));
            if (Design.Garage is { } spoilers && panel.Name == "boot")
                list.AddRange(GarageParts.Spoilers(Materials, stock.Mesh, nodes, mesh, spoilers));
        }
        if (Design.Garage is { } roofs)
        {
            list.AddRange(GarageRoofs.Options(Design, Materials, Frame, bodyMesh, roofs));
            list.AddRange(GarageSkirts.Options(Design, Materials, Surface, Frame, roofs));
            list.AddRange(GarageFenders.Options(Design, Materials, Surface, Frame, roofs));
        }
        return list;
    }

    private List<VertexBinding> WindowsOn(
        MeshBuilder mesh,
        IReadOnlyCollection<FrameNode> frame,
        IReadOnlyList<float> reaches
    ) => GlassFrames.Of(mesh, [Materials.Windscreen, Materials.Window], frame, reaches);

    private List<VertexBinding> PlatesOn(MeshBuilder mesh, IReadOnlyCollection<FrameNode> frame) =>
        NumberPlates.Bindings(mesh, Materials, frame, GlassFrames.BodyReaches);

    /// <summary>
    /// Each frame lamp hung whole on three frame nodes of its own side. Left to the game, its lenses would follow the
    /// nearest nodes of the tail, whose flex over kerbs reads as strain that cracks them.
    /// </summary>
    private IEnumerable<VertexBinding> FrameLampsOn(MeshBuilder mesh, IReadOnlyCollection<FrameNode> frame)
    {
        foreach (var lamp in Skin.FrameLamps)
        {
            float side = MathF.Sign(mesh.Vertices[lamp[0]].Position.Z);
            var ownSide = frame.Where(node => node.Position.Z * side > 0).ToList();
            if (GlassFrames.Hang(mesh, lamp, ownSide, GlassFrames.BodyReaches) is { } binding)
                yield return binding;
        }
    }

    /// <summary>
    /// A box's rear doors hung whole, skin and fittings, with the tail's corners and top round them, on three nodes
    /// round the tail. Left to the nearest nodes, which lie only round the edges of the broad face, the two doors' halves of the
    /// middle shut line drifted apart.
    /// </summary>
    private IEnumerable<VertexBinding> BoxDoorsOn(MeshBuilder mesh, IReadOnlyCollection<FrameNode> frame)
    {
        if (Design.Panels.BoxDoors is not { } doors)
            yield break;
        var face = Enumerable
            .Range(0, mesh.Vertices.Count)
            .Where(vertex =>
            {
                var point = mesh.Vertices[vertex].Position;
                return point.X > Surface.Rear - Design.Body.TailRounding && point.Y >= doors.Sill - 0.01f;
            })
            .ToList();
        if (GlassFrames.Hang(mesh, face, frame, GlassFrames.BodyReaches) is { } binding)
            yield return binding;
    }

    /// <summary>Body nodes that a suspension mount, the engine or an exhaust hanger bears on, and so move with its loads.</summary>
    private HashSet<FrameNode> ShakenNodes() =>
        [
            .. Frame
                .Beams.Where(beam =>
                    beam.Role == BeamRole.Mount || Frame.Mounts.Contains(beam.A) || Frame.Mounts.Contains(beam.B)
                )
                .SelectMany(beam => new[] { beam.A, beam.B }),
        ];

    /// <summary>The steering wheel and the door mirrors, each with its mesh in its prop frame.</summary>
    public List<(PropEntry Entry, MeshBuilder? Mesh)> Props()
    {
        var cabin = Design.Cabin;
        var hub = new Vector3(cabin.EyeX - 0.47f, cabin.EyeY - 0.32f, cabin.EyeZ);
        var wheel = CarParts.Place(Frame.Centre!, Frame.Back!, Frame.Left!, hub);
        var steering = new PropEntry(wheel, SteeringWheelRotation, SteeringWheelMesh)
        {
            Turn = ("steeringwheel", SteeringWheelTurn),
            PartSlot = "steering",
        };
        var props = new List<(PropEntry, MeshBuilder?)> { (steering, null) };
        foreach (string option in Design.Garage?.SteeringWheels ?? [])
        {
            var mesh = GarageWheels.Make(Materials, option).Mesh;
            props.Add((steering with { Mesh = SteeringOptionMesh(option), PartOption = option }, mesh));
        }

        foreach (int side in (int[])[1, -1])
        {
            var housing = MirrorHousing(side);
            var frame = CarParts.PropFrame(Frame, housing, node => node.Part == FrameBuilder.Body);
            var rotation = CarParts.FrameRotation(frame);
            var local =
                Matrix4x4.CreateTranslation(-housing) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));
            var mesh = new MeshBuilder().Append(CarParts.Mirror(Materials, housing, side), local);
            string name = $"{Design.Key}-{(side > 0 ? "left" : "right")}mirror.mesh";
            var stock = new PropEntry(frame, Vector3.Zero, name) { PartSlot = "mirrors" };
            props.Add((stock, mesh));
            if (Design.Garage?.Mirrors.Contains("carbon") == true)
                props.Add(GarageParts.AeroMirror(Materials, stock, mesh));
        }
        var dials = CarParts.Dials(Design);
        props.Add(DialFaces((dials.Revs + dials.Speed) / 2));
        props.Add(Needle(dials.Revs, "tacho", RevNeedleSweep, "revs"));
        props.Add(Needle(dials.Speed, "speedo", SpeedNeedleSweep, "speed"));
        return props;
    }

    /// <summary>
    /// The top of the game's speed reading, in km/h, when a vehicle file sets none: the reading is three times the
    /// speed in m/s over it.
    /// </summary>
    private const float SpeedReadingTopKmh = 140;

    private string SteeringOptionMesh(string option) => $"{Design.Key}-wheel-{option}.mesh";

    /// <summary>Degrees that each needle turns for each km/h or rpm that it reads.</summary>
    private static float SpeedDegreesPerKmh => SpeedNeedleSweep * 3 / (SpeedReadingTopKmh * 3.6f);

    private float RevDegreesPerRpm => RevNeedleSweep / Design.Power.ShiftUpRpm;

    /// <summary>
    /// The dials' faces, scales and bezels on the camera frame that carries their needles, so that the needles never
    /// leave their faces as the dashboard flexes.
    /// </summary>
    private (PropEntry Entry, MeshBuilder Mesh) DialFaces(Vector3 middle)
    {
        var frame = CarParts.Place(Frame.Centre!, Frame.Back!, Frame.Left!, middle);
        var rotation = CarParts.FrameRotation(frame);
        var local =
            Matrix4x4.CreateTranslation(-middle) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));
        var faces = CarParts.DialFaces(Design, Materials, SpeedDegreesPerKmh, RevDegreesPerRpm);
        return (new PropEntry(frame, Vector3.Zero, $"{Design.Key}-dials.mesh"), new MeshBuilder().Append(faces, local));
    }

    /// <summary>Degrees that the rev counter's needle sweeps from rest to the engine's highest revs.</summary>
    private const float RevNeedleSweep = 250;

    /// <summary>Degrees that the speedometer's needle turns per unit of the game's speed reading.</summary>
    private const float SpeedNeedleSweep = 180;

    /// <summary>How far before its dial's face a needle turns, in metres.</summary>
    private const float NeedleLift = 0.003f;

    /// <summary>
    /// A dial's needle on the camera frame, turned so that its y axis, about which the game turns it, points from the
    /// dial's face to the driver; its mesh lies in that frame.
    /// </summary>
    private (PropEntry Entry, MeshBuilder Mesh) Needle(Vector3 face, string source, float sweep, string dial)
    {
        var pivot = face + new Vector3(NeedleLift, 0, 0);
        var frame = CarParts.Place(Frame.Centre!, Frame.Back!, Frame.Left!, pivot);
        var turn = new Vector3(0, 0, -90);
        var rotation = CarParts.FrameRotation(frame) * Geometry.AngleAxis(turn.Z, Vector3.UnitZ);
        var local =
            Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));
        var mesh = new MeshBuilder().Append(CarParts.Needle(Materials, pivot), local);
        var entry = new PropEntry(frame, turn, $"{Design.Key}-{dial}needle.mesh") { Turn = (source, sweep) };
        return (entry, mesh);
    }

    /// <summary>How far behind the foot of the windscreen pillar the mirror stands, in metres.</summary>
    private const float MirrorBehindPillar = 0.13f;

    /// <summary>Height of the mirror's centre over the door's top edge, and its reach out from the glass's foot.</summary>
    private const float MirrorOverBelt = 0.075f;

    private const float MirrorReach = 0.135f;

    /// <summary>
    /// The centre of a door mirror's housing: on the door's top front corner, just behind the pillar, where its
    /// stalk reaches the door.
    /// </summary>
    internal Vector3 MirrorHousing(int side)
    {
        float x = Design.Glass.Cowl + MirrorBehindPillar;
        var belt = Surface.Point(x, SectionRows.Belt, side);
        var glassFoot = Surface.Point(x, SectionRows.SideGlassLow, side);
        return new Vector3(x, belt.Y + MirrorOverBelt, glassFoot.Z + side * MirrorReach);
    }

    /// <summary>A flare at every lamp, on three body nodes of the lamp's own side.</summary>
    public List<FlareEntry> Flares()
    {
        var flares = new List<FlareEntry>();
        float lampRow = (SectionRows.LampLow + SectionRows.LampHigh) / 2;
        bool OnBody(FrameNode node) => node.Part == FrameBuilder.Body;
        // A deep bumper on crash boxes reaching back to the first station fills the nose where the front lamps sit:
        // they ride on it as well, so that a hit which folds the bumper but not the station breaks them.
        bool deepBumper = Design.Frame.CrashBoxes is { BackGrid: true };
        bool InNose(FrameNode node) => OnBody(node) || deepBumper && node.Part == PanelRegion.FrontBumperName;
        foreach (int side in (int[])[1, -1])
        {
            var head = Surface.Point(Surface.Front + 0.12f, lampRow, side);
            var (tail, turnLamp, reverse) = Skin.RearLamps(side);
            var headFrame = CarParts.FlareFrame(Frame, head, Vector3.UnitX, InNose);
            var tailFrame = CarParts.FlareFrame(Frame, tail, -Vector3.UnitX, OnBody);
            var frontTurn = CarParts.FlareFrame(
                Frame,
                Surface.Point(Surface.Front + 0.26f, lampRow, side),
                Vector3.UnitX,
                InNose
            );
            var rearTurn = CarParts.FlareFrame(Frame, turnLamp, -Vector3.UnitX, OnBody);
            var reversing = CarParts.FlareFrame(Frame, reverse, -Vector3.UnitX, OnBody);
            char turn = side > 0 ? 'l' : 'r';
            flares.Add(new(headFrame, 'f', 1));
            flares.Add(new(tailFrame, 't', 0.5f));
            flares.Add(new(tailFrame, 'b', 0.6f));
            flares.Add(new(reversing, 'R', 0.4f));
            flares.Add(new(frontTurn, turn, 0.45f));
            flares.Add(new(rearTurn, turn, 0.45f));
        }
        return flares;
    }

    public void WriteTo(ForgeOutput output)
    {
        var pack = output.ModPack(PackName);
        string tyreTexture = pack.AddTexture($"{Design.Key}_tyre.png", CarParts.TyrePicture().ToSurfaceTexture());
        Materials.AddTo(pack, Design.Paint, Design.Cabin.Trim, tyreTexture);
        if (Design.GarageOptions)
        {
            GarageParts.AddMaterials(pack, Materials);
            GarageRoofs.AddMaterials(pack, Materials);
        }
        if (Design.Emergency is { } kit)
            Materials.AddEmergencyTo(pack, kit);

        var flexbodies = Flexbodies();
        foreach (var (entry, mesh) in flexbodies)
            pack.AddMesh(entry.Mesh, mesh);
        var props = Props();
        foreach (var (entry, mesh) in props)
        {
            // A garage steering wheel carries the rim that the seated driver grips, as the base pack's does.
            bool wheel = entry is { PartSlot: "steering", PartOption: not "stock" };
            var grip = wheel ? GarageWheels.Make(Materials, entry.PartOption).Rim : null;
            if (mesh is not null)
                pack.AddMesh(entry.Mesh, mesh, grip);
        }
        pack.AddMesh(RimMesh, CarParts.Rim(Design, Materials));
        var rimOptions = Design.Garage is { } rims ? GarageParts.Rims(Design, Materials, rims) : [];
        foreach (var (option, rim) in rimOptions)
            pack.AddMesh(GarageParts.RimMesh(Design, option), rim);

        var parts = new VehicleParts(
            [.. flexbodies.Select(flexbody => flexbody.Entry)],
            [.. props.Select(prop => prop.Entry)],
            Flares(),
            RimMesh,
            Materials.Tyre
        )
        {
            RimOptions =
            [
                .. rimOptions.Select(pair => new RimOptionEntry(pair.Option, GarageParts.RimMesh(Design, pair.Option))),
            ],
        };
        pack.AddText(Design.File, new QorrWriter(Design, Frame, parts).Write());
        WriteTables(output, flexbodies);
    }

    /// <summary>The lamp-glow and panel-cover tables and the paint description, under the vehicle file's key.</summary>
    private void WriteTables(ForgeOutput output, List<(FlexbodyEntry Entry, MeshBuilder Mesh)> flexbodies)
    {
        string key = CarTables.KeyFor(Design.File);
        output.WriteText("LampGlow/" + key, CarTables.LampGlow(Skin.BodyMesh, Materials, Design.Emergency is not null));
        var panels = Panels.Select(panel => (panel.Name, Skin.Mesher.MeshOf(Skin.PanelMesh(panel)))).ToList();
        output.WriteBytes("PanelCover/" + key, CarTables.PanelCovers(Skin.Mesher.MeshOf(Skin.BodyMesh), panels));
        output.WriteRecord(CarTables.PaintPath(PackName), CarTables.PaintDescription(Design));
    }
}
