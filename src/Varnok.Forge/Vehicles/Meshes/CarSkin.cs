using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles.Meshes;

/// <summary>
/// Cuts one car's outer skin into its meshes: the body shell, each bolt-on panel, the glass set into the
/// glasshouse, the lamps and grilles sunk into the nose and tail, and the wheel arches with their lips and liners.
/// One thread at a time.
/// </summary>
internal sealed class CarSkin
{
    /// <summary>Depths of the recesses below the surface, in metres.</summary>
    private const float GlassDepth = 0.012f;

    private const float LampDepth = 0.035f;
    private const float LensDepth = 0.003f;
    private const float GrilleDepth = 0.05f;

    /// <summary>Clearance of the arch over the tyre, and how far inboard of the wheel's centre plane it reaches.</summary>
    private const float ArchGap = 0.045f;

    private const float ArchDepth = 0.26f;

    /// <summary>Lamp and grille spans, in metres from the nose or tail along x.</summary>
    private const float FaceDepth = 0.03f;

    private const float LampReach = 0.3f;
    private const float IndicatorShare = 0.28f;

    private readonly CarDesign m_design;
    private readonly BodySurface m_surface;
    private readonly IReadOnlyList<PanelRegion> m_panels;
    private readonly CarMaterials m_materials;

    public CarSkin(CarDesign design, BodySurface surface, IReadOnlyList<PanelRegion> panels, CarMaterials materials)
    {
        (m_design, m_surface, m_panels, m_materials) = (design, surface, panels, materials);
        Grid = ScreenGrid(surface);
        ClampArches();
        Mesher = new SkinMesher(Grid, Fate, m_materials.Lamps.ToHashSet());
    }

    public SkinGrid Grid { get; }
    public SkinMesher Mesher { get; }

    public string BodyMesh => $"{m_design.Key}-body.mesh";

    public string PanelMesh(PanelRegion panel) => $"{m_design.Key}-{panel.Name}.mesh";

    public string InteriorMesh => $"{m_design.Key}-interior.mesh";

    /// <summary>How far the cabin's lining lies inside the outer skin.</summary>
    private const float LiningDepth = 0.025f;

    /// <summary>How far behind the last side glass a body without a rear window closes its cabin.</summary>
    private const float BulkheadBehindGlass = 0.3f;

    /// <summary>
    /// The rear end of the cabin's lining: the foot of the rear window, or, behind a cab without one, a bulkhead that
    /// shuts off the load space nobody sees into.
    /// </summary>
    private float CabinRear =>
        m_design.Glass.RoofRear < m_design.Glass.Deck
            ? m_design.Glass.Deck
            : m_design.Glass.QuarterEnd + BulkheadBehindGlass;

    private bool HasBulkhead => CabinRear < m_design.Glass.Deck;

    /// <summary>The inside of the cabin's shell: headliner, pillars and trim; a door's lining goes with the door.</summary>
    private (string, string, float)? CabinLining(int i, int j, Cell cell)
    {
        var (x, t) = Grid.CellCentre(i, j);
        bool cabin = x > m_design.Glass.Cowl && x < CabinRear && t > SectionRows.Sill;
        if (!cabin || cell.Use != CellUse.Skin)
            return null;
        return (cell.Mesh == BodyMesh ? InteriorMesh : cell.Mesh, m_materials.Cabin, LiningDepth);
    }

    public void Build()
    {
        Mesher.Build();
        Mesher.Layer(
            (_, _, cell) =>
                // The reversing light and the indicator beside the tail lamp shine through clear glass, as at the front.
                cell.Material == m_materials.HeadLamp
                || cell.Material == m_materials.Indicator
                || cell.Material == m_materials.ReverseLamp
                    ? (cell.Mesh, m_materials.HeadLens, LensDepth)
                : cell.Material == m_materials.TailLamp ? (cell.Mesh, m_materials.TailLens, LensDepth)
                : null
        );
        Mesher.Layer(CabinLining, inwards: true);
        foreach (var panel in m_panels)
            Mesher.ShutLines(PanelMesh(panel), m_materials.Shut);
        foreach (var (x, side) in Wheels())
            AddArch(Mesher.MeshOf(BodyMesh), x, side);
        if (HasBulkhead)
            AddBulkhead(Mesher.MeshOf(InteriorMesh));
        if (m_design.Body.Bed is { } bed)
            AddBed(Mesher.MeshOf(BodyMesh), bed);
        AddGrilleSlats();
        foreach (var door in m_panels.Where(panel => panel.IsDoor))
            AddDoorHandle(Mesher.MeshOf(PanelMesh(door)), door);
        foreach (int side in (int[])[1, -1])
        {
            AddLampUnits(Mesher.MeshOf(BodyMesh), side);
            if (m_design.FrameLampHeight is not null)
                AddFrameLamps(Mesher.MeshOf(BodyMesh), side);
            if (m_design.Panels.BoxDoors is { } doors)
                AddBoxDoor(Mesher.MeshOf(BodyMesh), doors, side);
            else
                AddDiffuserFins(Mesher.MeshOf(OwnerMesh(m_surface.Rear - FaceDepth, ValanceTop - 0.1f, side)), side);
        }
        AddNumberPlates();
    }

    /// <summary>Widths across the car of a frame lamp's indicator, tail lamp and reversing light, outboard first.</summary>
    private static readonly float[] FrameLampWidths = [0.1f, 0.17f, 0.1f];

    /// <summary>The frame lamp's housing: its depth out from the tail, its height, and its inset from the side.</summary>
    private const float FrameLampDepth = 0.05f;

    private const float FrameLampHeight = 0.12f;
    private const float FrameLampInset = 0.06f;

    /// <summary>
    /// The points at which a rear lamp's tail lamp, indicator and reversing light shine: in the tail's corner, or on
    /// a lorry's frame lamp.
    /// </summary>
    public (Vector3 Tail, Vector3 Turn, Vector3 Reverse) RearLamps(int side)
    {
        if (m_design.FrameLampHeight is null)
        {
            float row = (SectionRows.LampLow + SectionRows.LampHigh) / 2;
            var turn = m_surface.Point(m_surface.Rear - 0.26f, row, side);
            return (m_surface.Point(m_surface.Rear - 0.12f, row, side), turn, turn);
        }
        var segments = FrameLampSegments(side).ToList();
        return (segments[1].Centre, segments[0].Centre, segments[2].Centre);
    }

    /// <summary>The centres and widths of a frame lamp's three segments on its rear face, outboard first.</summary>
    private IEnumerable<(Vector3 Centre, float Width)> FrameLampSegments(int side)
    {
        float height = m_design.FrameLampHeight!.Value;
        float z = m_surface.Point(m_surface.Rear - FaceDepth, SectionRows.SideMiddle).Z - FrameLampInset;
        float x = m_surface.Rear + FrameLampDepth;
        foreach (float width in FrameLampWidths)
        {
            yield return (new Vector3(x, height, side * (z - width / 2)), width);
            z -= width;
        }
    }

    /// <summary>
    /// A lorry's rear lamp: a black housing on the frame below the tail, with an indicator, a tail lamp and a
    /// reversing light side by side behind their lenses.
    /// </summary>
    private void AddFrameLamps(MeshBuilder mesh, int side)
    {
        int first = mesh.Vertices.Count;
        var segments = FrameLampSegments(side).ToList();
        var middle = segments[1].Centre;
        float width = FrameLampWidths.Sum() + 0.02f;
        mesh.Use(m_materials.Blackout);
        mesh.RoundedBox(
            middle with
            {
                X = m_surface.Rear + FrameLampDepth / 2 - 0.005f,
            },
            new(FrameLampDepth + 0.01f, FrameLampHeight, width),
            0.01f,
            2
        );
        // As in a car's tail, the clear lamps both flash to turn and light to reverse.
        string[] lamps = [m_materials.ReverseLamp, m_materials.TailLamp, m_materials.ReverseLamp];
        string[] lenses = [m_materials.HeadLens, m_materials.TailLens, m_materials.HeadLens];
        for (int k = 0; k < segments.Count; k++)
        {
            var (centre, segment) = segments[k];
            var size = new Vector3(0.004f, FrameLampHeight - 0.03f, segment - 0.012f);
            mesh.Use(lamps[k]);
            mesh.Box(centre + Vector3.UnitX * 0.002f, size);
            mesh.Use(lenses[k]);
            mesh.Box(centre + Vector3.UnitX * 0.007f, size with { X = 0.003f });
        }
        m_frameLamps.Add([.. Enumerable.Range(first, mesh.Vertices.Count - first)]);
    }

    private readonly List<IReadOnlyList<int>> m_frameLamps = [];

    /// <summary>The body mesh's vertices of each frame lamp, housing, lamps and lenses, one list a side.</summary>
    public IReadOnlyList<IReadOnlyList<int>> FrameLamps => m_frameLamps;

    /// <summary>How far in from the tail's sides the box doors' outer edges lie, and the width of their shut lines.</summary>
    private const float BoxDoorEdge = 0.95f;

    private const float BoxDoorSeam = 0.012f;

    /// <summary>
    /// How far out from the tail a shut line's face stands, clear of the skin beneath, which bows out by a few
    /// millimetres across the middle of the broad face as the game lays it on its nodes.
    /// </summary>
    private const float SeamStandOff = 0.01f;

    /// <summary>Pieces of a shut line across the tail, each laid on the face where the tail rounds into the sides.</summary>
    private const int SeamPieces = 8;

    /// <summary>Hinges on each door's outer edge, and their size out from the face, up and across.</summary>
    private const int BoxDoorHinges = 4;

    private static readonly Vector3 HingeSize = new(0.022f, 0.06f, 0.15f);

    /// <summary>Distances of each door's two locking bars from the centre line, and a bar's size out and across.</summary>
    private static readonly float[] LockBars = [0.2f, 0.66f];

    private static readonly Vector2 LockBarSize = new(0.022f, 0.026f);

    /// <summary>Height of the bars' handles, and a handle's size out from the bar, up and across.</summary>
    private const float LockHandleHeight = 1.25f;

    private static readonly Vector3 LockHandleSize = new(0.024f, 0.04f, 0.2f);

    /// <summary>
    /// One of the doors across a box body's tail: shut lines round it and down the middle where it meets the other,
    /// hinges on its outer edge, and two locking bars from sill to head, each with its handle.
    /// </summary>
    private void AddBoxDoor(MeshBuilder mesh, BoxDoors doors, int side)
    {
        float middle = (doors.Sill + doors.Head) / 2;
        float height = doors.Head - doors.Sill;
        mesh.Use(m_materials.Shut);
        foreach (float z in (float[])[BoxDoorSeam / 4, BoxDoorEdge])
            mesh.Box(OnTail(middle, z, side, SeamStandOff), new(2 * SeamStandOff, height, BoxDoorSeam / 2));
        foreach (float y in (float[])[doors.Sill, doors.Head])
        {
            float piece = BoxDoorEdge / SeamPieces;
            for (int k = 0; k < SeamPieces; k++)
                mesh.Box(OnTail(y, (k + 0.5f) * piece, side, SeamStandOff), new(2 * SeamStandOff, BoxDoorSeam, piece));
        }

        mesh.Use(m_materials.Metal);
        float hingeZ = BoxDoorEdge - HingeSize.Z / 2 + 0.03f;
        for (int k = 0; k < BoxDoorHinges; k++)
        {
            float y = float.Lerp(doors.Sill + 0.2f, doors.Head - 0.2f, (float)k / (BoxDoorHinges - 1));
            mesh.RoundedBox(OnTail(y, hingeZ, side, HingeSize.X / 2), HingeSize, 0.006f, 2);
        }
        foreach (float z in LockBars)
        {
            var size = new Vector3(LockBarSize.X, height - 0.04f, LockBarSize.Y);
            mesh.Box(OnTail(middle, z, side, LockBarSize.X / 2 + 0.012f), size);
            foreach (float y in (float[])[doors.Sill + 0.03f, doors.Head - 0.03f])
                mesh.RoundedBox(OnTail(y, z, side, 0.02f), new(0.04f, 0.07f, 0.06f), 0.006f, 2);
            mesh.Use(m_materials.Bright);
            var handle = OnTail(LockHandleHeight, z + LockHandleSize.Z / 2 - 0.01f, side, 0.04f);
            mesh.RoundedBox(handle, LockHandleSize, 0.008f, 2);
            mesh.Use(m_materials.Metal);
        }
    }

    /// <summary>
    /// A point the given distance out from the tail's face, at a height and a distance from the centre line: the face
    /// is flat across the middle and rounds into the sides at its edges.
    /// </summary>
    private Vector3 OnTail(float height, float across, int side, float out_)
    {
        float t = m_surface.RowAtHeight(m_surface.Rear - 0.01f, height, SectionRows.Sill, SectionRows.Rail);
        float from = m_surface.Rear - m_design.Body.TailRounding;
        float to = m_surface.Rear;
        for (int i = 0; i < 30; i++)
        {
            float x = (from + to) / 2;
            if (m_surface.Point(x, t).Z > across)
                from = x;
            else
                to = x;
        }
        var point = m_surface.Point((from + to) / 2, t) with { Z = across };
        return (point + Vector3.UnitX * out_) with { Z = side * across };
    }

    /// <summary>Rows of the plates' centres: on the front bumper over its lower grille, and on the tail between the lamps.</summary>
    private const float FrontPlateRow = (SectionRows.Sill + SectionRows.SideMiddle) / 2;

    private const float RearPlateRow = 4.3f;

    /// <summary>How far ahead of the nose and behind the tail the plates' backs stand, clear of the rounded face.</summary>
    private const float PlateStandOff = 0.003f;

    /// <summary>A plate on the middle of the nose and one on the tail, each on the panel that carries it.</summary>
    private void AddNumberPlates()
    {
        string text = NumberPlates.Text(m_design.Key);
        var front = m_surface.Point(m_surface.Front, FrontPlateRow) - Vector3.UnitX * PlateStandOff;
        var rear = m_surface.Point(m_surface.Rear, RearPlateRow) + Vector3.UnitX * PlateStandOff;
        var frontMesh = Mesher.MeshOf(OwnerMesh(m_surface.Front + FaceDepth, FrontPlateRow, 1));
        var rearMesh = Mesher.MeshOf(OwnerMesh(m_surface.Rear - FaceDepth, RearPlateRow, 1));
        // A lorry carries its rear plate between its frame lamps.
        if (m_design.FrameLampHeight is { } height)
        {
            rear = new(m_surface.Rear + FrameLampDepth, height, 0);
            rearMesh = Mesher.MeshOf(BodyMesh);
        }
        // Each reads from left to right to someone facing it.
        NumberPlates.Add(frontMesh, m_materials, text, front with { Z = 0 }, -Vector3.UnitX, Vector3.UnitZ);
        NumberPlates.Add(rearMesh, m_materials, text, rear with { Z = 0 }, Vector3.UnitX, -Vector3.UnitZ);
    }

    /// <summary>A wall across the inside of the shell at the cabin's rear, facing the seats.</summary>
    private void AddBulkhead(MeshBuilder mesh)
    {
        float x = CabinRear;
        var rows = SectionRows.Skin.Where(t => t >= SectionRows.Sill).ToList();
        var left = rows.Select(t => m_surface.Point(x, t, 1) - m_surface.Normal(x, t, 1) * LiningDepth);
        var right = rows.AsEnumerable()
            .Reverse()
            .Skip(1)
            .Select(t => m_surface.Point(x, t, -1) - m_surface.Normal(x, t, -1) * LiningDepth);
        mesh.Use(m_materials.Cabin);
        mesh.Polygon([.. left, .. right]);
    }

    private bool InBedStep(float x) =>
        m_design.Body.Bed is { } bed
        && (
            (x > bed.Front && x < bed.Front + BodySurface.BedStep)
            || (x > bed.Rear - BodySurface.BedStep && x < bed.Rear)
        );

    /// <summary>How far the wheel wells' tops stand clear of the arches beneath them.</summary>
    private const float WellClearance = 0.012f;

    /// <summary>How far a wheel well reaches inboard of the arch's liner, over the suspension's mount.</summary>
    private const float WellOverMount = 0.1f;

    /// <summary>
    /// The load bed's front wall and the tailgate's inner face, flat across the step between the top and the bed's
    /// floor, and a well over each rear wheel where its arch rises through the floor.
    /// </summary>
    private void AddBed(MeshBuilder mesh, LoadBed bed)
    {
        mesh.Use(m_materials.Liner);
        int rail = Grid.RowOf(SectionRows.Rail);
        foreach (int side in (int[])[1, -1])
        {
            foreach (
                var (from, to, facing) in new[]
                {
                    (bed.Front, bed.Front + BodySurface.BedStep, Vector3.UnitX),
                    (bed.Rear - BodySurface.BedStep, bed.Rear, -Vector3.UnitX),
                }
            )
            {
                int a = Grid.StationOf(from);
                int b = Grid.StationOf(to);
                for (int j = rail; j < Grid.Rows; j++)
                {
                    Vector3[] corners =
                    [
                        Grid.Position(a, j, side),
                        Grid.Position(b, j, side),
                        Grid.Position(b, j + 1, side),
                        Grid.Position(a, j + 1, side),
                    ];
                    AddFacingQuad(mesh, corners, [facing, facing, facing, facing]);
                }
            }
            AddWheelWell(mesh, bed, side);
            AddTailgateLines(bed, side);
        }
        var handle = m_surface.Point(m_surface.Rear, TailgateHandleRow);
        mesh.Use(m_materials.Blackout);
        mesh.RoundedBox(handle, TailgateHandleSize, 0.008f, 2);
    }

    /// <summary>The tailgate's handle, at the middle of its top, sized along x, up and across.</summary>
    private const float TailgateHandleRow = 6.2f;

    private static readonly Vector3 TailgateHandleSize = new(0.03f, 0.05f, 0.24f);

    /// <summary>
    /// The tailgate's edges: up the tail between the lamps from the bumper to the top of the bed's side, and along the
    /// top to the bed's end.
    /// </summary>
    private void AddTailgateLines(LoadBed bed, int side)
    {
        int edge = Grid.StationOf(m_surface.Rear - FaceDepth);
        int rail = Grid.RowOf(SectionRows.Rail);
        for (int j = Grid.RowOf(SectionRows.BumperTop); j < rail; j++)
            Mesher.ShutLine(BodyMesh, m_materials.Shut, (edge, j), (edge, j + 1), side);
        for (int i = Grid.StationOf(bed.Rear); i < edge; i++)
            Mesher.ShutLine(BodyMesh, m_materials.Shut, (i, rail), (i + 1, rail), side);
    }

    /// <summary>A hump over the rear wheel: the arch's circle above the bed's floor, from the side wall in past the liner.</summary>
    private void AddWheelWell(MeshBuilder mesh, LoadBed bed, int side)
    {
        const int Steps = 16;
        var chassis = m_design.Chassis;
        float axle = chassis.RearAxle;
        float hub = chassis.TyreRadius;
        float radius = ArchRadius + WellClearance;
        if (hub + radius <= bed.Floor)
            return;
        float start = MathF.Asin(Math.Clamp((bed.Floor - hub) / radius, -1, 1));
        float wall = side * m_design.Body.RailHalfWidth[axle];
        float inner = side * (chassis.HalfTrack - ArchDepth - WellOverMount);
        var outline = new List<Vector3>();
        for (int k = 0; k <= Steps; k++)
        {
            float angle = float.Lerp(start, MathF.PI - start, (float)k / Steps);
            outline.Add(new(axle + radius * MathF.Cos(angle), hub + radius * MathF.Sin(angle), 0));
        }
        for (int k = 0; k < Steps; k++)
        {
            var (p, q) = (outline[k], outline[k + 1]);
            var up = Vector3.Normalize((p + q) / 2 - new Vector3(axle, hub, 0));
            Vector3[] corners = [p with { Z = inner }, q with { Z = inner }, q with { Z = wall }, p with { Z = wall }];
            AddFacingQuad(mesh, corners, [up, up, up, up]);
        }
        var face = -side * Vector3.UnitZ;
        for (int k = 1; k + 1 < outline.Count; k++)
        {
            Vector3[] fan = [outline[0], outline[k], outline[k + 1]];
            int[] v = [.. fan.Select(point => mesh.AddVertex(point with { Z = inner }, face))];
            var normal = Vector3.Cross(fan[1] - fan[0], fan[2] - fan[0]);
            if (Vector3.Dot(normal, face) >= 0)
                mesh.AddTriangle(v[0], v[1], v[2]);
            else
                mesh.AddTriangle(v[0], v[2], v[1]);
        }
    }

    /// <summary>A door handle's size along the door, up it and out from it, and its place ahead of the latch edge.</summary>
    private static readonly Vector3 HandleSize = new(0.17f, 0.034f, 0.02f);

    private const float HandleAheadOfLatch = 0.16f;

    /// <summary>The handle sits at the widest point of the side, a hand below the window.</summary>
    private const float HandleRow = 4;

    /// <summary>A chrome pull handle near the latch edge of a door, which hinges at its front.</summary>
    private void AddDoorHandle(MeshBuilder mesh, PanelRegion door)
    {
        float x = door.X1 - HandleAheadOfLatch;
        var point = m_surface.Point(x, HandleRow, door.Side);
        var normal = m_surface.Normal(x, HandleRow, door.Side);
        // Its length lies level along the door, whichever way the door faces.
        var facing = Geometry.LookRotation(normal, Vector3.UnitY);
        mesh.Use(m_materials.Bright);
        mesh.Within(point + normal * (HandleSize.Z / 2 - 0.004f), facing, () =>
            mesh.RoundedBox(Vector3.Zero, HandleSize, 0.008f, 2)
        );
    }

    /// <summary>Depth of a grille slat's face behind the surface, its height, and how far back its top runs.</summary>
    private const float SlatDepth = 0.012f;

    private const float SlatHalfHeight = 0.005f;
    private const float SlatReach = 0.03f;

    /// <summary>A horizontal slat across the middle of every grille cell, in front of the grille's black floor.</summary>
    private void AddGrilleSlats()
    {
        for (int s = 0; s < 2; s++)
        {
            int side = s == 0 ? 1 : -1;
            for (int i = 0; i < Grid.Columns; i++)
            {
                for (int j = 0; j < Grid.Rows; j++)
                {
                    var (x, t) = Grid.CellCentre(i, j);
                    if (GrilleAt(x, t) && Mesher.CellAt(i, j, side).Use == CellUse.Recess)
                        AddSlat(Mesher.MeshOf(Mesher.CellAt(i, j, side).Mesh), i, j, side);
                }
            }
        }
    }

    private void AddSlat(MeshBuilder mesh, int i, int j, int side)
    {
        (Vector3 Point, Vector3 Normal, Vector3 Up) Edge(int column)
        {
            var low = Grid.Position(column, j, side);
            var high = Grid.Position(column, j + 1, side);
            var normal = Vector3.Normalize(Grid.Normal(column, j, side) + Grid.Normal(column, j + 1, side));
            var up = high - low;
            up = Vector3.Normalize(up - normal * Vector3.Dot(up, normal));
            return ((low + high) / 2 - normal * SlatDepth, normal, up);
        }

        var a = Edge(i);
        var b = Edge(i + 1);
        if (Vector3.DistanceSquared(a.Point, b.Point) < 1e-8f)
            return;
        mesh.Material = m_materials.Grille;
        var face = new[]
        {
            a.Point - a.Up * SlatHalfHeight,
            b.Point - b.Up * SlatHalfHeight,
            b.Point + b.Up * SlatHalfHeight,
            a.Point + a.Up * SlatHalfHeight,
        };
        var top = new[] { face[3], face[2], face[2] - b.Normal * SlatReach, face[3] - a.Normal * SlatReach };
        AddFacingQuad(mesh, face, [a.Normal, b.Normal, b.Normal, a.Normal]);
        AddFacingQuad(mesh, top, [a.Up, b.Up, b.Up, a.Up]);
    }

    private static void AddFacingQuad(MeshBuilder mesh, Vector3[] corners, Vector3[] normals)
    {
        int[] v = [.. corners.Select((corner, k) => mesh.AddVertex(corner, normals[k]))];
        var facing = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
        if (Vector3.Dot(facing, normals[0] + normals[2]) >= 0)
            mesh.AddQuad(v[0], v[1], v[2], v[3]);
        else
            mesh.AddQuad(v[0], v[3], v[2], v[1]);
    }

    /// <summary>Where the round units sit in a lamp, in metres from the nose or tail along x.</summary>
    private static readonly float[] LampUnits = [0.075f, 0.155f];

    private const float LampUnitRadius = 0.036f;

    /// <summary>Share of the lamp's height that a unit may fill at most.</summary>
    private const float LampUnitShare = 0.42f;

    /// <summary>
    /// Round units behind each lens: a chrome reflector in a black ring at each head lamp, and at each tail lamp a
    /// stepped chrome reflector sunk deep in the housing round a bulb, which the red lens tints.
    /// </summary>
    private void AddLampUnits(MeshBuilder mesh, int side)
    {
        float row = (SectionRows.LampLow + SectionRows.LampHigh) / 2;
        foreach (float reach in LampUnits)
        {
            foreach (bool head in m_design.FrameLampHeight is null ? (bool[])[true, false] : [true])
            {
                float x = head ? m_surface.Front + reach : m_surface.Rear - reach;
                float height = m_surface.Point(x, SectionRows.LampHigh).Y - m_surface.Point(x, SectionRows.LampLow).Y;
                float radius = MathF.Min(LampUnitRadius, LampUnitShare * height);
                var centre = m_surface.Point(x, row, side);
                var normal = m_surface.Normal(x, row, side);
                var facing = Geometry.FromTo(Vector3.UnitY, normal);
                var ring = centre - normal * (LensDepth + 0.008f);
                if (!head)
                {
                    AddTailReflector(mesh, centre, normal, radius);
                    continue;
                }
                mesh.Use(m_materials.Bright);
                mesh.Cylinder(centre - normal * (LampDepth - 0.002f), ring, radius, 16);
                mesh.Use(m_materials.Blackout);
                mesh.Within(ring, facing, () => mesh.Torus(radius + 0.004f, 0.005f, 20, 6));
            }
        }
    }

    /// <summary>
    /// A tail lamp's reflector: a wide shallow chrome dish on the housing's floor, a narrower step on it that throws
    /// its own ring of light, and the bulb standing in the middle, lit with the lamp.
    /// </summary>
    private void AddTailReflector(MeshBuilder mesh, Vector3 centre, Vector3 normal, float radius)
    {
        var floor = centre - normal * (LampDepth - 0.002f);
        var facing = Geometry.FromTo(Vector3.UnitY, normal);
        var dish = new Vector2(radius * 0.8f, 0.005f);
        var step = new Vector2(radius * 0.45f, 0.011f);
        mesh.Use(m_materials.Bright);
        mesh.Within(floor, facing, () =>
            mesh.Lathe(
                [
                    new(radius, 0),
                    dish,
                    dish,
                    dish with
                    {
                        X = radius * 0.55f,
                    },
                    dish with
                    {
                        X = radius * 0.55f,
                    },
                    step,
                    step,
                    step with
                    {
                        X = 0,
                    },
                ],
                14
            )
        );
        mesh.Use(m_materials.TailLamp);
        mesh.Within(floor + normal * step.Y, facing, () =>
            mesh.Ellipsoid(Vector3.Zero, new(radius * 0.22f, radius * 0.3f, radius * 0.22f), 8)
        );
    }

    /// <summary>The game samples a pane's points at every so many of its vertices, up to this many.</summary>
    private const int PaneSamples = 32;

    /// <summary>
    /// The skin's grid, with stations added across the windscreen until its sheet, both halves, has a multiple of
    /// <see cref="PaneSamples"/> vertices: with any other count the samples stop short of its upper edge. Each added
    /// station halves the widest gap there and lies on the same surface, so the glass keeps its shape.
    /// </summary>
    private SkinGrid ScreenGrid(BodySurface surface)
    {
        var glass = m_design.Glass;
        var required = RequiredStations().ToList();
        while (true)
        {
            var grid = new SkinGrid(surface, required);
            float[] screen = [.. grid.X.Where(x => x >= glass.Cowl - 1e-4f && x <= glass.RoofFront + 1e-4f)];
            int rows = grid.T.Length - grid.RowOf(SectionRows.ScreenEdge);
            if (2 * screen.Length * rows % PaneSamples == 0)
                return grid;
            int widest = Enumerable.Range(0, screen.Length - 1).MaxBy(k => screen[k + 1] - screen[k]);
            required.Add((screen[widest] + screen[widest + 1]) / 2);
        }
    }

    /// <summary>Every station where a panel, window, lamp or grille begins or ends.</summary>
    private IEnumerable<float> RequiredStations()
    {
        var glass = m_design.Glass;
        var front = m_surface.Front;
        var rear = m_surface.Rear;
        foreach (var panel in m_panels)
        {
            yield return panel.X0;
            yield return panel.X1;
        }
        foreach (float x in SideGlass().SelectMany(span => new[] { span.From, span.To }))
            yield return x;
        yield return glass.Cowl;
        yield return glass.RoofFront;
        yield return glass.RoofRear;
        yield return glass.Deck;
        yield return front + FaceDepth;
        yield return front + LampReach;
        yield return front + float.Lerp(FaceDepth, LampReach, 1 - IndicatorShare);
        yield return rear - FaceDepth;
        yield return rear - LampReach;
        yield return rear - float.Lerp(FaceDepth, LampReach, 1 - IndicatorShare);
        if (m_design.Body.Bed is { } bed)
        {
            yield return bed.Front;
            yield return bed.Front + BodySurface.BedStep;
            yield return bed.Rear - BodySurface.BedStep;
            yield return bed.Rear;
        }
    }

    /// <summary>The side windows along x: the front door's, then the rear door's or the fixed rear side glass.</summary>
    private IEnumerable<(float From, float To)> SideGlass()
    {
        var glass = m_design.Glass;
        yield return (glass.Cowl + 0.07f, glass.BPillar - 0.025f);
        yield return (glass.BPillar + 0.025f, glass.QuarterEnd);
    }

    private IEnumerable<(float X, int Side)> Wheels()
    {
        foreach (float x in (float[])[m_design.Chassis.FrontAxle, m_design.Chassis.RearAxle])
        {
            yield return (x, 1);
            yield return (x, -1);
        }
    }

    private float ArchRadius => m_design.Chassis.TyreRadius + ArchGap;

    private bool InArch(Vector3 point)
    {
        var chassis = m_design.Chassis;
        if (MathF.Abs(point.Z) < chassis.HalfTrack - ArchDepth)
            return false;
        return Wheels()
            .Select(wheel => wheel.X)
            .Distinct()
            .Any(x => Vector2.Distance(new(point.X, point.Y), new(x, chassis.TyreRadius)) < ArchRadius);
    }

    /// <summary>
    /// Moves the skin's vertices along an arch's edge onto its circle, so that its edge is round: those inside it,
    /// and those of a cut-out cell that stand outside it, which would otherwise leave a notch above the tyre.
    /// </summary>
    private void ClampArches()
    {
        var chassis = m_design.Chassis;
        var originals = (Vector3[,])Grid.Positions.Clone();
        for (int i = 0; i < Grid.X.Length; i++)
        {
            for (int j = 0; j < Grid.T.Length; j++)
            {
                var point = originals[i, j];
                if (!TouchesKeptCell(i, j) || !(InArch(point) || TouchesArchCell(i, j)))
                    continue;
                float axle =
                    MathF.Abs(point.X - chassis.FrontAxle) < MathF.Abs(point.X - chassis.RearAxle)
                        ? chassis.FrontAxle
                        : chassis.RearAxle;
                var centre = new Vector2(axle, chassis.TyreRadius);
                var radial = new Vector2(point.X, point.Y) - centre;
                Vector3 moved;
                if (Grid.T[j] >= 1.5f && radial.LengthSquared() > 1e-8f)
                {
                    var target = centre + Vector2.Normalize(radial) * ArchRadius;
                    float row = m_surface.RowAtHeight(target.X, target.Y, 1.2f, 6.4f);
                    moved = m_surface.Point(target.X, row);
                }
                else
                {
                    float reach = MathF.Sqrt(MathF.Max(ArchRadius * ArchRadius - radial.Y * radial.Y, 0));
                    moved = m_surface.Point(axle + MathF.Sign(radial.X + 1e-6f) * reach, Grid.T[j]);
                }
                Grid.Positions[i, j] = moved;
            }
        }
    }

    private bool TouchesKeptCell(int i, int j) => TouchesCell(i, j, inArch: false);

    private bool TouchesArchCell(int i, int j) => TouchesCell(i, j, inArch: true);

    /// <summary>Whether one of the up to four cells at a grid point is cut out for an arch, or kept.</summary>
    private bool TouchesCell(int i, int j, bool inArch)
    {
        for (int di = -1; di <= 0; di++)
        {
            for (int dj = -1; dj <= 0; dj++)
            {
                int ci = i + di;
                int cj = j + dj;
                if (ci >= 0 && ci < Grid.Columns && cj >= 0 && cj < Grid.Rows && InArch(CellPoint(ci, cj)) == inArch)
                    return true;
            }
        }
        return false;
    }

    private Vector3 CellPoint(int i, int j)
    {
        var (x, t) = Grid.CellCentre(i, j);
        return m_surface.Point(x, t);
    }

    private Cell Fate(int i, int j, int side)
    {
        var (x, t) = Grid.CellCentre(i, j);
        if (InArch(CellPoint(i, j)))
            return Cell.None;
        if (t > SectionRows.Rail && m_design.Body.Bed is not null)
        {
            // The bed's end walls, across the step down from the top, are laid flat by themselves.
            if (InBedStep(x))
                return Cell.None;
            if (m_surface.InBed(x))
                return new(BodyMesh, CellUse.Skin, m_materials.Liner);
        }

        string mesh = OwnerMesh(x, t, side);
        var glass = m_design.Glass;
        if (x > glass.Cowl && x < glass.RoofFront && t > SectionRows.ScreenEdge)
            return new(mesh, CellUse.Recess, m_materials.Windscreen, GlassDepth, m_materials.Blackout);
        if (x > glass.RoofRear && x < glass.Deck && t > SectionRows.ScreenEdge)
            return new(mesh, CellUse.Recess, m_materials.Window, GlassDepth, m_materials.Blackout);

        bool sideGlassRows = t > SectionRows.SideGlassLow && t < SectionRows.SideGlassHigh;
        if (sideGlassRows && SideGlass().Any(span => x > span.From && x < span.To))
            return new(mesh, CellUse.Recess, m_materials.Window, GlassDepth, m_materials.Blackout);
        if (t > SectionRows.Belt && t < SectionRows.Rail && x > glass.Cowl && x < glass.QuarterEnd + 0.04f)
            return new(mesh, CellUse.Skin, m_materials.Blackout);

        if (LampAt(x, t) is { } lamp)
            return new(mesh, CellUse.Recess, lamp, LampDepth, m_materials.Bright);
        if (GrilleAt(x, t))
            return new(mesh, CellUse.Recess, m_materials.Blackout, GrilleDepth, m_materials.Blackout);
        if (ValanceAt(x, t))
            return new(mesh, CellUse.Recess, m_materials.Liner, ValanceDepth, m_materials.Grille);
        if (t < SectionRows.FloorEdge + 0.3f)
            return new(mesh, CellUse.Skin, m_materials.Liner);
        // Under a box's doors the rear bumper is a bare black bar.
        if (m_design.Panels.BoxDoors is { } doors && x > m_design.Panels.RearBumper && t < doors.BumperTop)
            return new(mesh, CellUse.Skin, m_materials.Blackout);
        return new(mesh, CellUse.Skin, m_materials.Paint);
    }

    /// <summary>The panel that owns the skin at a place: a door also takes the window frame above it.</summary>
    private string OwnerMesh(float x, float t, int side)
    {
        foreach (var panel in m_panels)
        {
            bool door = panel.IsDoor && panel.OnSide(side) && x > panel.X0 && x < panel.X1;
            if (door && t > panel.T0 && t < SectionRows.Rail)
                return PanelMesh(panel);
            if (!panel.IsDoor && panel.OnSide(side) && x > panel.X0 && x < panel.X1 && t > panel.T0 && t < panel.T1)
                return PanelMesh(panel);
        }
        return BodyMesh;
    }

    private string? LampAt(float x, float t)
    {
        if (t < SectionRows.LampLow || t > SectionRows.LampHigh)
            return null;
        float indicator = float.Lerp(FaceDepth, LampReach, 1 - IndicatorShare);
        float nose = x - m_surface.Front;
        float tail = m_surface.Rear - x;
        if (nose > FaceDepth && nose < LampReach)
            return nose > indicator ? m_materials.Indicator : m_materials.HeadLamp;
        if (tail > FaceDepth && tail < LampReach && m_design.FrameLampHeight is null)
            return tail > indicator ? m_materials.ReverseLamp : m_materials.TailLamp;
        return null;
    }

    private bool GrilleAt(float x, float t)
    {
        bool face = x - m_surface.Front < FaceDepth;
        bool upper = t > SectionRows.LampLow && t < SectionRows.LampHigh;
        bool lower = t > SectionRows.Sill && t < SectionRows.SideMiddle;
        return face && (upper || lower);
    }

    /// <summary>
    /// Depth of the diffuser set into the foot of the rear bumper, and the row of its upper edge: the bumper's
    /// painted face runs on above it.
    /// </summary>
    private const float ValanceDepth = 0.02f;

    private const float ValanceTop = 3;

    private bool ValanceAt(float x, float t) =>
        m_surface.Rear - x < FaceDepth && t > SectionRows.Sill && t < ValanceTop && m_design.Panels.BoxDoors is null;

    /// <summary>Places of the diffuser's fins, as shares of its half-width out from the centre line.</summary>
    private static readonly float[] DiffuserFins = [0.1f, 0.28f, 0.46f, 0.64f, 0.82f];

    private const float FinThickness = 0.012f;

    /// <summary>Upright fins across the diffuser, from its floor out to the bumper's face, that split its channels.</summary>
    private void AddDiffuserFins(MeshBuilder mesh, int side)
    {
        float low = m_surface.Point(m_surface.Rear - 0.01f, SectionRows.Sill).Y;
        float high = m_surface.Point(m_surface.Rear - 0.01f, ValanceTop).Y;
        float middle = (low + high) / 2;
        float halfWidth = m_surface.Point(m_surface.Rear - FaceDepth, (SectionRows.Sill + ValanceTop) / 2).Z;
        mesh.Use(m_materials.Grille);
        foreach (float share in DiffuserFins)
        {
            var centre = OnTail(middle, share * halfWidth, side, -ValanceDepth / 2);
            mesh.Box(centre, new(ValanceDepth, high - low - 0.01f, FinThickness));
        }
    }

    /// <summary>A rolled lip along the arch's edge, and a black liner from there in to the inner wing.</summary>
    private void AddArch(MeshBuilder mesh, float axle, int side)
    {
        const int Steps = 28;
        var chassis = m_design.Chassis;
        float hub = chassis.TyreRadius;
        float floor = m_design.Body.Underside[axle] + 0.03f;
        float low = MathF.Asin(Math.Clamp((floor - hub) / ArchRadius, -1, 1));
        var skin = new List<Vector3>();
        var lip = new List<Vector3>();
        var liner = new List<Vector3>();
        var outward = new List<Vector3>();
        var inward = new List<Vector3>();
        for (int k = 0; k <= Steps; k++)
        {
            float angle = float.Lerp(low, MathF.PI - low, (float)k / Steps);
            var radial = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
            var target = new Vector2(axle, hub) + ArchRadius * new Vector2(radial.X, radial.Y);
            float row = m_surface.RowAtHeight(target.X, target.Y, 1.2f, 6.4f);
            var point = m_surface.Point(target.X, row, side);
            var normal = m_surface.Normal(target.X, row, side);
            skin.Add(point);
            lip.Add(point + normal * 0.012f - radial * 0.014f);
            liner.Add(new Vector3(point.X, point.Y, side * (chassis.HalfTrack - ArchDepth)) + radial * 0.02f);
            outward.Add(normal);
            inward.Add(-radial);
        }

        mesh.Material = m_materials.Paint;
        AddBand(mesh, skin, lip, outward);
        mesh.Material = m_materials.Liner;
        AddBand(mesh, skin, liner, inward);
    }

    /// <summary>A strip between two rows of points, whose faces turn towards the given directions.</summary>
    private static void AddBand(MeshBuilder mesh, List<Vector3> a, List<Vector3> b, List<Vector3> facing)
    {
        for (int k = 0; k + 1 < a.Count; k++)
        {
            var normal = Vector3.Normalize(Vector3.Cross(a[k + 1] - a[k], b[k] - a[k]));
            if (Vector3.Dot(normal, facing[k] + facing[k + 1]) < 0)
                normal = -normal;
            int v0 = mesh.AddVertex(a[k], normal);
            int v1 = mesh.AddVertex(a[k + 1], normal);
            int v2 = mesh.AddVertex(b[k + 1], normal);
            int v3 = mesh.AddVertex(b[k], normal);
            var face = Vector3.Cross(a[k + 1] - a[k], b[k + 1] - a[k]);
            if (Vector3.Dot(face, normal) >= 0)
                mesh.AddQuad(v0, v1, v2, v3);
            else
                mesh.AddQuad(v0, v3, v2, v1);
        }
    }
}
