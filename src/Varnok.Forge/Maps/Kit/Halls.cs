using System.Numerics;
using Varnok.Forge.Kit;

namespace Varnok.Forge.Maps.Kit;

/// <summary>Buildings: big sheds with doors and windows. One thread.</summary>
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
        return mesh;
    }
}
