using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Vehicles.Shape;

namespace Varnok.Forge.Vehicles.Meshes;

/// <summary>The pickup's open load bed: its walls, tailgate and the wells over the rear wheels.</summary>
internal sealed partial class CarSkin
{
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
}
