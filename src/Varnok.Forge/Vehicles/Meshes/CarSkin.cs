using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles.Meshes;

/// <summary>
/// Cuts one car's outer skin into its meshes: the body shell, each bolt-on panel, the glass set into the
/// glasshouse, the lamps and grilles sunk into the nose and tail, and the wheel arches with their lips and liners.
/// One thread at a time. The tail's lamps, doors and diffuser, the small fittings on the skin and the pickup's load bed
/// are built in the files of the same name beside this one.
/// </summary>
internal sealed partial class CarSkin
{
    /// <summary>Depths of the recesses below the surface, in metres.</summary>
    private const float GlassDepth = 0.012f;

    private const float LampDepth = 0.035f;
    private const float LensDepth = 0.003f;
    private const float GrilleDepth = 0.05f;

    /// <summary>Clearance of the arch over the tyre, and how far inboard of the wheel's centre plane it reaches.</summary>
    internal const float ArchGap = 0.045f;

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
        AddHeaderFittings(Mesher.MeshOf(InteriorMesh));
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

        float sideGlassTop = glass.Frameless ? SectionRows.Rail : SectionRows.SideGlassHigh;
        bool sideGlassRows = t > SectionRows.SideGlassLow && t < sideGlassTop;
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
        // Under a box's doors the rear bumper is a bare black bar. A bumper that reaches up to the doors' sill, so that
        // a following car's bumper meets it whole, is painted as the tail where its skin rises past the sill: all black,
        // it covered the doors' feet and read as a recess in the tail.
        if (m_design.Panels.BoxDoors is { } doors && x > m_design.Panels.RearBumper && t < doors.BumperTop)
        {
            bool belowSill = m_surface.Point(x, Grid.T[j + 1]).Y < doors.Sill;
            return new(mesh, CellUse.Skin, belowSill ? m_materials.Blackout : m_materials.Paint);
        }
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
    internal static void AddBand(MeshBuilder mesh, List<Vector3> a, List<Vector3> b, List<Vector3> facing)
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
