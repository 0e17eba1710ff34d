using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Vehicles.Files;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Forge.Vehicles.Structure;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles.Meshes;

/// <summary>
/// The garage's side skirts: blades and sills along the body's sill between the wheel arches, riding the sill's
/// nodes. The car has no stock skirt: stock is the bare sill. One thread.
/// </summary>
public static class GarageSkirts
{
    /// <summary>Pieces along each side, and metres kept clear of each wheel arch.</summary>
    private const int Pieces = 8;
    private const float ArchClearance = 0.1f;

    /// <summary>The blade's reach out from the body, its thickness, and the height of a race sill over it, in metres.</summary>
    private const float BladeReach = 0.075f;
    private const float BladeThickness = 0.014f;
    private const float SillHeight = 0.085f;

    /// <summary>Nodes this close above the floor edge, in metres, carry the skirt.</summary>
    private const float NodeBand = 0.2f;

    public static IEnumerable<(FlexbodyEntry Entry, MeshBuilder Mesh)> Options(
        CarDesign design,
        CarMaterials materials,
        BodySurface surface,
        CarFrame frame,
        GarageKit kit
    )
    {
        var chassis = design.Chassis;
        float x0 = chassis.FrontAxle + chassis.TyreRadius + ArchClearance;
        float x1 = chassis.RearAxle - chassis.TyreRadius - ArchClearance;
        var nodes = frame
            .Nodes.Where(node =>
            {
                if (node.Part != FrameBuilder.Body || node.Position.X < x0 - 0.2f || node.Position.X > x1 + 0.2f)
                    return false;
                var edge = surface.Point(node.Position.X, SectionRows.Sill, MathF.Sign(node.Position.Z));
                return node.Position.Y < edge.Y + NodeBand && MathF.Abs(node.Position.Z) > MathF.Abs(edge.Z) * 0.7f;
            })
            .ToList();
        foreach (string option in kit.Skirts)
        {
            var mesh = new MeshBuilder();
            foreach (int side in (int[])[1, -1])
                Side(mesh, materials, surface, x0, x1, side, option);
            var entry = new FlexbodyEntry($"{design.Key}-skirts-{option}.mesh", nodes, "skirts")
            {
                PartOption = option,
            };
            yield return (entry, option == "blade" ? GarageParts.CarbonAcross(mesh) : mesh);
        }
    }

    private static void Side(
        MeshBuilder mesh,
        CarMaterials materials,
        BodySurface surface,
        float x0,
        float x1,
        int side,
        string option
    )
    {
        string blade = option switch
        {
            "blade" => GarageParts.Carbon(materials),
            "black" => GarageParts.GlossBlack(materials),
            _ => materials.Blackout,
        };
        for (int piece = 0; piece < Pieces; piece++)
        {
            var from = Edge(surface, x0 + (x1 - x0) * piece / Pieces, side);
            var to = Edge(surface, x0 + (x1 - x0) * (piece + 1) / Pieces, side);
            var along = to - from;
            var turn = Geometry.LookRotation(along);
            var middle = (from + to) / 2;
            mesh.Use(blade);
            mesh.Within(middle + side * Vector3.UnitZ * (BladeReach / 2 - 0.02f), turn, () =>
                mesh.Box(Vector3.Zero, new Vector3(BladeReach, BladeThickness, along.Length() + 0.002f))
            );
            if (option == "race")
            {
                mesh.Use(materials.Paint);
                mesh.Within(middle + new Vector3(0, SillHeight / 2, side * 0.012f), turn, () =>
                    mesh.Box(Vector3.Zero, new Vector3(0.05f, SillHeight, along.Length() + 0.002f))
                );
            }
            if (option == "boltl")
            {
                mesh.Use(materials.Steel);
                var bolt = middle + new Vector3(0, BladeThickness / 2, side * (BladeReach - 0.03f));
                mesh.Cylinder(bolt, bolt + Vector3.UnitY * 0.008f, 0.007f, 6);
            }
        }
        if (option == "flick")
        {
            mesh.Use(materials.Blackout);
            foreach (float x in (float[])[x0, x1])
            {
                var at = Edge(surface, x, side) + new Vector3(0, 0.05f, side * (BladeReach - 0.02f));
                mesh.Box(at, new Vector3(0.09f, 0.1f, 0.014f));
            }
        }
    }

    /// <summary>The body's sill on one side, where a skirt's blade meets it.</summary>
    private static Vector3 Edge(BodySurface surface, float x, int side) => surface.Point(x, SectionRows.Sill, side);
}
