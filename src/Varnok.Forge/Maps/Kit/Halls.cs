using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Host.Maths;

namespace Varnok.Forge.Maps.Kit;

/// <summary>Buildings: big sheds with doors and windows, and shops with glazed fronts. One thread.</summary>
public static class Halls
{
    /// <summary>A shed with a pitched roof, whose door and windows face -z; its origin is the middle of its front.</summary>
    public static MeshBuilder Shed(float width, float depth, float height, string walls)
    {
        float x = width / 2;
        float ridge = height + width * 0.12f;
        var mesh = new MeshBuilder();
        mesh.Block(new(-x, 0, 0), new(x, height, depth), normal => normal.Y > 0.5f ? "roof" : walls);
        mesh.Use(walls);
        mesh.Face(-Vector3.UnitZ, new(-x, height, 0), new(x, height, 0), new(0, ridge, 0));
        mesh.Face(Vector3.UnitZ, new(-x, height, depth), new(x, height, depth), new(0, ridge, depth));
        mesh.Use("roof");
        mesh.Face(
            new(-1, 3, 0),
            new(-x - 0.5f, height - 0.2f, -0.5f),
            new(0, ridge, -0.5f),
            new(0, ridge, depth + 0.5f),
            new(-x - 0.5f, height - 0.2f, depth + 0.5f)
        );
        mesh.Face(
            new(1, 3, 0),
            new(x + 0.5f, height - 0.2f, -0.5f),
            new(0, ridge, -0.5f),
            new(0, ridge, depth + 0.5f),
            new(x + 0.5f, height - 0.2f, depth + 0.5f)
        );

        // Two doors and a band of windows on the front, standing just proud of the wall.
        float doorWidth = MathF.Min(10, width / 3.5f);
        float doorHeight = MathF.Min(6, height - 2.5f);
        foreach (float centre in (float[])[-width / 4, width / 4])
        {
            mesh.Use("shutter")
                .Face(
                    -Vector3.UnitZ,
                    new(centre - doorWidth / 2, 0, -0.05f),
                    new(centre + doorWidth / 2, 0, -0.05f),
                    new(centre + doorWidth / 2, doorHeight, -0.05f),
                    new(centre - doorWidth / 2, doorHeight, -0.05f)
                );
        }
        mesh.Use("glass")
            .Face(
                -Vector3.UnitZ,
                new(-x + 1.5f, height - 1.8f, -0.05f),
                new(x - 1.5f, height - 1.8f, -0.05f),
                new(x - 1.5f, height - 0.8f, -0.05f),
                new(-x + 1.5f, height - 0.8f, -0.05f)
            );
        AddSideDetails(mesh, x, depth, height);
        return mesh;
    }

    /// <summary>Metres of the concrete base that a shed's cladding stands on.</summary>
    private const float PlinthHeight = 0.9f;

    /// <summary>Metres between the middles of the windows along a shed's sides.</summary>
    private const float SideWindowPitch = 6;

    /// <summary>Metres from a shed's front to its side door, and the door's size.</summary>
    private const float SideDoorFrom = 2.2f;

    private const float SideDoorWidth = 1.1f;
    private const float SideDoorHeight = 2.2f;

    /// <summary>
    /// What keeps the sides and back of a shed from reading as a bare box: a concrete plinth, dark corner flashings,
    /// a row of windows under the eaves of each side and, on a shed deep enough, a door near the front of one.
    /// </summary>
    private static void AddSideDetails(MeshBuilder mesh, float x, float depth, float height)
    {
        const float Proud = 0.08f;
        mesh.Block(new(-x - Proud, 0, 0), new(-x, PlinthHeight, depth + Proud), "wall");
        mesh.Block(new(x, 0, 0), new(x + Proud, PlinthHeight, depth + Proud), "wall");
        mesh.Block(new(-x, 0, depth), new(x, PlinthHeight, depth + Proud), "wall");

        mesh.Color = Color.FromHex(0x2E3136);
        foreach (float side in (float[])[-1, 1])
        {
            foreach (float end in (float[])[0, depth])
            {
                float inward = end == 0 ? 1 : -1;
                var corner = new Vector3(side * x, 0, end);
                var far = corner + new Vector3(-side * 0.35f, height, inward * 0.35f);
                mesh.Block(
                    Vector3.Min(corner, far) - new Vector3(0.1f, 0, 0.1f),
                    Vector3.Max(corner, far) + new Vector3(0.1f, 0, 0.1f),
                    "trim"
                );
            }
        }
        mesh.Color = Color32.White;

        int windows = (int)((depth - 4) / SideWindowPitch);
        float first = (depth - (windows - 1) * SideWindowPitch) / 2;
        foreach (float side in (float[])[-1, 1])
        {
            var outward = new Vector3(side, 0, 0);
            float wall = side * (x + 0.05f);
            for (int i = 0; i < windows; i++)
            {
                float z = first + i * SideWindowPitch;
                mesh.Use("glass")
                    .Face(
                        outward,
                        new(wall, height - 2.2f, z - 1.3f),
                        new(wall, height - 2.2f, z + 1.3f),
                        new(wall, height - 1, z + 1.3f),
                        new(wall, height - 1, z - 1.3f)
                    );
            }
        }
        if (depth < SideDoorFrom + SideDoorWidth + 1)
            return;
        mesh.Use("dark")
            .Face(
                Vector3.UnitX,
                new(x + 0.1f, 0, SideDoorFrom),
                new(x + 0.1f, 0, SideDoorFrom + SideDoorWidth),
                new(x + 0.1f, SideDoorHeight, SideDoorFrom + SideDoorWidth),
                new(x + 0.1f, SideDoorHeight, SideDoorFrom)
            );
    }

    /// <summary>
    /// A flat-roofed shop with a parapet, a glazed front under a fascia in <paramref name="fascia"/> with a white
    /// stripe, a pair of glass doors and a paved step along its front. Its front faces -z; its origin is the middle of
    /// its front.
    /// </summary>
    public static MeshBuilder Shop(float width, float depth, float height, Color fascia)
    {
        const float FasciaDepth = 1.4f;
        const float Mullions = 2.5f;
        float x = width / 2;
        var mesh = new MeshBuilder();
        mesh.Color = Color.FromHex(0xE4E1DA);
        mesh.Block(new(-x, -0.5f, 0), new(x, height, depth), "plaster");
        mesh.Color = Color32.White;
        mesh.Block(new(-x - 0.15f, height, -0.15f), new(x + 0.15f, height + 0.6f, depth + 0.15f), "wall");
        mesh.Block(new(-x - 0.5f, -0.3f, -3), new(x + 0.5f, 0.15f, 0), "wall");

        float glassTop = height - FasciaDepth;
        mesh.Use("glass")
            .Face(
                -Vector3.UnitZ,
                new(-x + 0.8f, 0.15f, -0.03f),
                new(x - 0.8f, 0.15f, -0.03f),
                new(x - 0.8f, glassTop, -0.03f),
                new(-x + 0.8f, glassTop, -0.03f)
            );
        mesh.Color = Color.FromHex(0x3A3D42);
        for (float at = -x + 0.8f; at <= x - 0.8f + 0.01f; at += Mullions)
            mesh.Block(new(at - 0.06f, 0.15f, -0.08f), new(at + 0.06f, glassTop, -0.02f), "trim");
        mesh.Block(new(-x + 0.8f, glassTop - 0.1f, -0.08f), new(x - 0.8f, glassTop, -0.02f), "trim");
        mesh.Block(new(-1.3f, 0.15f, -0.09f), new(1.3f, 2.5f, -0.05f), _ => "trim");
        mesh.Color = Color32.White;
        mesh.Use("glass")
            .Face(
                -Vector3.UnitZ,
                new(-1.2f, 0.2f, -0.1f),
                new(1.2f, 0.2f, -0.1f),
                new(1.2f, 2.4f, -0.1f),
                new(-1.2f, 2.4f, -0.1f)
            );

        mesh.Color = fascia;
        mesh.Block(new(-x - 0.2f, glassTop, -0.6f), new(x + 0.2f, height + 0.6f, 0), "trim");
        mesh.Color = Color.White;
        float stripe = glassTop + 0.35f;
        mesh.Use("trim")
            .Face(
                -Vector3.UnitZ,
                new(-x - 0.2f, stripe, -0.62f),
                new(x + 0.2f, stripe, -0.62f),
                new(x + 0.2f, stripe + 0.25f, -0.62f),
                new(-x - 0.2f, stripe + 0.25f, -0.62f)
            );
        mesh.Color = Color32.White;
        return mesh;
    }
}
