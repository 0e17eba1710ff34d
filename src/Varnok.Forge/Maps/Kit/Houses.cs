using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Host.Maths;

namespace Varnok.Forge.Maps.Kit;

/// <summary>How one house looks: its size, its floors, its colours and the way its roof runs.</summary>
/// <param name="Width">Along its front, in metres.</param>
/// <param name="Depth">From its front to its back, in metres.</param>
/// <param name="GableFront">The roof's ridge runs from front to back, so that the front ends in a gable.</param>
public sealed record HouseStyle(
    float Width,
    float Depth,
    int Storeys,
    Color Walls,
    Color Roof,
    Color Door,
    bool GableFront,
    bool Chimney,
    bool Shutters
);

/// <summary>
/// Houses of a town: rendered walls on a brick footing, a tiled roof that overhangs them, framed windows with sills on
/// every floor and every side, a front door with a step, and a chimney. A house stands on y = 0 with its front facing
/// -z; its origin is the middle of its front. Its walls reach <c>footing</c> metres below that, so that it stands on a
/// slope too. The plaster, the tiles and the trim take the house's colours from the mesh. One thread.
/// </summary>
public static class Houses
{
    public const float StoreyHeight = 2.9f;

    private const float Overhang = 0.45f;
    private const float PlinthHeight = 0.45f;
    private const float WindowWidth = 1.1f;
    private const float WindowHeight = 1.35f;
    private const float SillHeight = 0.9f;
    private const float WindowSpacing = 2.6f;
    private const float DoorWidth = 1.0f;
    private const float DoorHeight = 2.15f;

    /// <summary>How far the frames and the glass stand proud of the wall, so that they never flicker against it.</summary>
    private const float FrameProud = 0.03f;
    private const float GlassProud = 0.045f;

    /// <summary>Rise of the roof per metre across: a pitch of about 35 degrees.</summary>
    private const float Pitch = 0.7f;

    private static readonly Color Frame = Color.FromHex(0xF4F2EE);

    public static MeshBuilder House(HouseStyle style, float footing)
    {
        var mesh = new MeshBuilder();
        float x = style.Width / 2;
        float depth = style.Depth;
        float eaves = style.Storeys * StoreyHeight + 0.3f;

        mesh.Color = style.Walls;
        mesh.Block(new(-x, -footing, 0), new(x, eaves, depth), "plaster");
        mesh.Color = Color32.White;
        mesh.Block(new(-x - 0.04f, -footing, -0.04f), new(x + 0.04f, PlinthHeight, depth + 0.04f), normal =>
            normal.Y > 0.5f ? "wall" : "brick"
        );

        float ridge = Roof(mesh, style, x, depth, eaves);
        if (style.Chimney)
        {
            var foot = new Vector3(x * 0.45f, eaves, depth * 0.62f);
            mesh.Block(
                foot - new Vector3(0.35f, 0, 0.35f),
                foot + new Vector3(0.35f, ridge - eaves + 0.9f, 0.35f),
                "brick"
            );
        }

        Openings(mesh, style, x, depth);
        return mesh;
    }

    /// <summary>The two roof planes over the walls with their undersides, and the gable ends; returns the ridge's height.</summary>
    private static float Roof(MeshBuilder mesh, HouseStyle style, float x, float depth, float eaves)
    {
        bool alongFront = !style.GableFront;
        // Half the span that the roof rises over, and the drop of the eaves over the overhang.
        float half = alongFront ? depth / 2 : x;
        float ridge = eaves + half * Pitch;
        float low = eaves - Overhang * Pitch;
        Vector3[][] planes = alongFront
            ?
            [
                [
                    new(-x - Overhang, low, -Overhang),
                    new(x + Overhang, low, -Overhang),
                    new(x + Overhang, ridge, depth / 2),
                    new(-x - Overhang, ridge, depth / 2),
                ],
                [
                    new(-x - Overhang, low, depth + Overhang),
                    new(x + Overhang, low, depth + Overhang),
                    new(x + Overhang, ridge, depth / 2),
                    new(-x - Overhang, ridge, depth / 2),
                ],
            ]
            :
            [
                [
                    new(-x - Overhang, low, -Overhang),
                    new(-x - Overhang, low, depth + Overhang),
                    new(0, ridge, depth + Overhang),
                    new(0, ridge, -Overhang),
                ],
                [
                    new(x + Overhang, low, -Overhang),
                    new(x + Overhang, low, depth + Overhang),
                    new(0, ridge, depth + Overhang),
                    new(0, ridge, -Overhang),
                ],
            ];
        foreach (var plane in planes)
        {
            var eaveMiddle = (plane[0] + plane[1]) / 2;
            var outward = (eaveMiddle - new Vector3(0, ridge, depth / 2)) with { Y = 0 };
            var up = Vector3.Normalize(outward) * Pitch + Vector3.UnitY;
            mesh.Color = style.Roof;
            mesh.Use("tiles").Face(up, plane);
            mesh.Color = style.Walls * 0.8f;
            mesh.Use("plaster").Face(-up, [.. plane.Select(corner => corner - 0.12f * Vector3.UnitY)]);
        }

        mesh.Color = style.Walls;
        if (alongFront)
        {
            mesh.Face(-Vector3.UnitX, new(-x, eaves, 0), new(-x, eaves, depth), new(-x, ridge, depth / 2));
            mesh.Face(Vector3.UnitX, new(x, eaves, 0), new(x, eaves, depth), new(x, ridge, depth / 2));
        }
        else
        {
            mesh.Face(-Vector3.UnitZ, new(-x, eaves, 0), new(x, eaves, 0), new(0, ridge, 0));
            mesh.Face(Vector3.UnitZ, new(-x, eaves, depth), new(x, eaves, depth), new(0, ridge, depth));
        }
        mesh.Color = Color32.White;
        return ridge;
    }

    /// <summary>Windows on every floor of every wall, and the front door in the middle of the ground floor.</summary>
    private static void Openings(MeshBuilder mesh, HouseStyle style, float x, float depth)
    {
        // Each wall as its middle at the ground, the way along it to the right as seen from outside, and outward.
        (Vector3 Middle, Vector3 Along, Vector3 Out, float Length)[] walls =
        [
            (Vector3.Zero, Vector3.UnitX, -Vector3.UnitZ, 2 * x),
            (new(0, 0, depth), -Vector3.UnitX, Vector3.UnitZ, 2 * x),
            (new(-x, 0, depth / 2), -Vector3.UnitZ, -Vector3.UnitX, depth),
            (new(x, 0, depth / 2), Vector3.UnitZ, Vector3.UnitX, depth),
        ];
        foreach (var (index, (middle, along, outward, length)) in walls.Index())
        {
            int count = Math.Max(1, (int)((length - 1.2f) / WindowSpacing));
            for (int storey = 0; storey < style.Storeys; storey++)
            {
                for (int slot = 0; slot < count; slot++)
                {
                    float offset = (slot - (count - 1) / 2f) * (length / count);
                    var at = middle + along * offset;
                    bool door = index == 0 && storey == 0 && slot == count / 2;
                    if (door)
                        Door(mesh, style, at, along, outward);
                    else
                        Window(mesh, style, at + Vector3.UnitY * (storey * StoreyHeight + SillHeight), along, outward);
                }
            }
        }
    }

    private static void Window(MeshBuilder mesh, HouseStyle style, Vector3 sill, Vector3 along, Vector3 outward)
    {
        float w = WindowWidth / 2;
        mesh.Color = Frame;
        Panel(mesh, "trim", sill, along, outward, w + 0.1f, -0.1f, WindowHeight + 0.1f, FrameProud);
        mesh.Color = Color32.White;
        Panel(mesh, "glass", sill, along, outward, w, 0, WindowHeight, GlassProud);
        // A bar across the middle of the pane, as on a sash window.
        mesh.Color = Frame;
        Panel(
            mesh,
            "trim",
            sill + Vector3.UnitY * (WindowHeight / 2),
            along,
            outward,
            w,
            -0.03f,
            0.03f,
            GlassProud + 0.005f
        );
        var sillMiddle = sill + outward * 0.08f - Vector3.UnitY * 0.06f;
        mesh.Color = Color32.White;
        mesh.Block(
            Vector3.Min(
                sillMiddle - along * (w + 0.15f) - outward * 0.08f,
                sillMiddle + along * (w + 0.15f) + outward * 0.08f
            ),
            Vector3.Max(
                sillMiddle - along * (w + 0.15f) - outward * 0.08f,
                sillMiddle + along * (w + 0.15f) + outward * 0.08f
            )
                + Vector3.UnitY * 0.07f,
            "wall"
        );
        if (!style.Shutters)
            return;
        mesh.Color = style.Door;
        foreach (float side in (float[])[-1, 1])
        {
            var middle = sill + along * side * (w + 0.38f);
            Panel(mesh, "trim", middle, along, outward, 0.26f, -0.05f, WindowHeight + 0.05f, FrameProud);
        }
        mesh.Color = Color32.White;
    }

    private static void Door(MeshBuilder mesh, HouseStyle style, Vector3 foot, Vector3 along, Vector3 outward)
    {
        float w = DoorWidth / 2;
        mesh.Color = Frame;
        Panel(mesh, "trim", foot, along, outward, w + 0.12f, 0, DoorHeight + 0.12f, FrameProud);
        mesh.Color = style.Door;
        Panel(mesh, "trim", foot, along, outward, w, 0, DoorHeight, GlassProud);
        mesh.Color = Color32.White;
        Panel(mesh, "glass", foot + Vector3.UnitY * 1.35f, along, outward, w - 0.2f, 0, 0.6f, GlassProud + 0.005f);
        var step = foot + outward * 0.35f;
        mesh.Block(
            Vector3.Min(step - along * (w + 0.35f) - outward * 0.35f, step + along * (w + 0.35f) + outward * 0.35f)
                - Vector3.UnitY * 0.3f,
            Vector3.Max(step - along * (w + 0.35f) - outward * 0.35f, step + along * (w + 0.35f) + outward * 0.35f)
                + Vector3.UnitY * 0.16f,
            "wall"
        );
        // A little roof over the door.
        var hood = foot + Vector3.UnitY * (DoorHeight + 0.3f);
        mesh.Color = style.Roof;
        mesh.Use("tiles")
            .Face(
                Vector3.UnitY + outward,
                hood - along * (w + 0.4f),
                hood + along * (w + 0.4f),
                hood + along * (w + 0.4f) + outward * 0.8f - Vector3.UnitY * 0.35f,
                hood - along * (w + 0.4f) + outward * 0.8f - Vector3.UnitY * 0.35f
            );
        mesh.Color = Color32.White;
    }

    /// <summary>A flat rectangle on a wall: <paramref name="halfWidth"/> either side of its foot, from bottom to top above it.</summary>
    private static void Panel(
        MeshBuilder mesh,
        string material,
        Vector3 foot,
        Vector3 along,
        Vector3 outward,
        float halfWidth,
        float bottom,
        float top,
        float proud
    )
    {
        var lift = outward * proud;
        mesh.Use(material)
            .Face(
                outward,
                foot + lift - along * halfWidth + Vector3.UnitY * bottom,
                foot + lift + along * halfWidth + Vector3.UnitY * bottom,
                foot + lift + along * halfWidth + Vector3.UnitY * top,
                foot + lift - along * halfWidth + Vector3.UnitY * top
            );
    }
}
