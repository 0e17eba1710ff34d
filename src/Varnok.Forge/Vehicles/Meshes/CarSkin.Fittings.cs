using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles.Meshes;

/// <summary>The fittings on the skin: number plates, door handles, grille slats and the round units behind the lamps' lenses.</summary>
internal sealed partial class CarSkin
{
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

    /// <summary>How far behind the windscreen's top the visors and the mirror hang, in metres.</summary>
    private const float HeaderBehindScreen = 0.1f;

    /// <summary>A sun visor's depth along the car, thickness and width, and how far in from the eye's line it reaches.</summary>
    private static readonly Vector3 VisorSize = new(0.15f, 0.022f, 0.3f);

    private const float VisorInboard = 0.17f;

    /// <summary>The rear-view mirror's housing, and how far below the headliner it hangs on its stalk.</summary>
    private static readonly Vector3 RearMirrorSize = new(0.03f, 0.06f, 0.22f);

    private const float RearMirrorDrop = 0.045f;

    /// <summary>
    /// Under the headliner behind the windscreen's top: a sun visor folded up before each front seat, laid along the
    /// roof's curve across the car, and the rear-view mirror on its stalk between them, facing the seats.
    /// </summary>
    private void AddHeaderFittings(MeshBuilder mesh)
    {
        float x = m_design.Glass.RoofFront + HeaderBehindScreen;
        float eye = m_design.Cabin.EyeZ;
        mesh.Use(m_materials.Cabin);
        foreach (int side in (int[])[1, -1])
        {
            var inner = LiningAbove(x, side * (eye - VisorInboard));
            var outer = LiningAbove(x, side * (eye - VisorInboard + VisorSize.Z));
            var across = Vector3.Normalize(outer - inner);
            var down = Vector3.Cross(Vector3.UnitX, across) * side;
            var centre = (inner + outer) / 2 + down * (VisorSize.Y / 2);
            mesh.Within(centre, Geometry.FromTo(Vector3.UnitZ, across * side), () =>
                mesh.RoundedBox(Vector3.Zero, VisorSize, 0.008f, 2)
            );
        }

        var top = LiningAbove(x, 0);
        var housing = top - new Vector3(0, RearMirrorDrop + RearMirrorSize.Y / 2, 0);
        mesh.Use(m_materials.Blackout);
        mesh.Cylinder(top + new Vector3(0, 0.01f, 0), housing, 0.007f, 8);
        mesh.RoundedBox(housing, RearMirrorSize, 0.012f, 2);
        mesh.Use(m_materials.Mirror);
        var glass = new Vector3(0.002f, RearMirrorSize.Y - 0.014f, RearMirrorSize.Z - 0.014f);
        mesh.Box(housing + new Vector3((RearMirrorSize.X + glass.X) / 2, 0, 0), glass);
    }

    /// <summary>The headliner's point over a place across the car, at a station along it.</summary>
    private Vector3 LiningAbove(float x, float z)
    {
        int side = z >= 0 ? 1 : -1;
        const int Samples = 64;
        float t = Enumerable
            .Range(0, Samples + 1)
            .Select(k => float.Lerp(SectionRows.Belt, SectionRows.Crown, (float)k / Samples))
            .MinBy(row => MathF.Abs(m_surface.Point(x, row).Z - MathF.Abs(z)));
        return (m_surface.Point(x, t, side) - m_surface.Normal(x, t, side) * LiningDepth) with { Z = z };
    }
}
