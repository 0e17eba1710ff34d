using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using Varnok.Host.Maths;

namespace Varnok.Forge.Maps.Worlds;

/// <summary>The buildings and fittings that the worlds share: halls that a car drives into, lattice towers, pallets. One thread.</summary>
internal static class WorldShapes
{
    private const float WallThickness = 0.5f;

    /// <summary>
    /// A hall on y = 0 whose front faces -z with a doorway a car drives through; its origin is the middle of its front.
    /// Its walls are felt from inside and out, and the band of windows runs round all four sides.
    /// </summary>
    public static MeshBuilder OpenHall(
        float width,
        float depth,
        float height,
        float doorWidth,
        float doorHeight,
        string walls
    )
    {
        float x = width / 2;
        float t = WallThickness;
        var mesh = new MeshBuilder();
        string Wall(Vector3 normal) => normal.Y > 0.5f ? "roof" : walls;
        mesh.Block(new(-x, 0, depth - t), new(x, height, depth), Wall);
        mesh.Block(new(-x, 0, 0), new(-x + t, height, depth - t), Wall);
        mesh.Block(new(x - t, 0, 0), new(x, height, depth - t), Wall);
        mesh.Block(new(-x + t, 0, 0), new(-doorWidth / 2, height, t), Wall);
        mesh.Block(new(doorWidth / 2, 0, 0), new(x - t, height, t), Wall);
        mesh.Block(new(-doorWidth / 2, doorHeight, 0), new(doorWidth / 2, height, t), Wall);
        // A shallow roof that overhangs the walls, and a lintel of hazard paint over the door.
        mesh.Block(new(-x - 0.4f, height, -0.4f), new(x + 0.4f, height + 0.5f, depth + 0.4f), "roof");
        mesh.Block(new(-doorWidth / 2, doorHeight, -0.06f), new(doorWidth / 2, doorHeight + 0.6f, 0), "hazard");
        mesh.Use("glass");
        float sill = height - 2.6f;
        float head = height - 1.0f;
        mesh.Face(
            -Vector3.UnitZ,
            new(-x + 1, sill, -0.03f),
            new(-doorWidth / 2 - 1, sill, -0.03f),
            new(-doorWidth / 2 - 1, head, -0.03f),
            new(-x + 1, head, -0.03f)
        );
        mesh.Face(
            -Vector3.UnitZ,
            new(doorWidth / 2 + 1, sill, -0.03f),
            new(x - 1, sill, -0.03f),
            new(x - 1, head, -0.03f),
            new(doorWidth / 2 + 1, head, -0.03f)
        );
        mesh.Face(
            Vector3.UnitZ,
            new(-x + 1, sill, depth + 0.03f),
            new(x - 1, sill, depth + 0.03f),
            new(x - 1, head, depth + 0.03f),
            new(-x + 1, head, depth + 0.03f)
        );
        foreach (float side in (float[])[-1, 1])
        {
            float wall = side * (x + 0.03f);
            mesh.Face(
                side * Vector3.UnitX,
                new(wall, sill, 1),
                new(wall, sill, depth - 1),
                new(wall, head, depth - 1),
                new(wall, head, 1)
            );
        }
        // Pilasters every 6 m along the sides, so that the long walls do not read as flat slabs.
        for (float z = 3; z < depth - 1; z += 6)
        {
            mesh.Block(new(-x - 0.25f, 0, z - 0.3f), new(-x, height, z + 0.3f), "steel");
            mesh.Block(new(x, 0, z - 0.3f), new(x + 0.25f, height, z + 0.3f), "steel");
        }
        return mesh;
    }

    /// <summary>A box given by map distances: east from west to east, south from north to south, and up from low to high.</summary>
    public static MeshBuilder Span(
        this MeshBuilder mesh,
        float west,
        float east,
        float north,
        float south,
        float low,
        float high,
        string material
    ) => mesh.Span(west, east, north, south, low, high, _ => material);

    public static MeshBuilder Span(
        this MeshBuilder mesh,
        float west,
        float east,
        float north,
        float south,
        float low,
        float high,
        Func<Vector3, string> materialOf
    ) =>
        mesh.Block(
            new(MathF.Min(west, east), MathF.Min(low, high), -MathF.Max(north, south)),
            new(MathF.Max(west, east), MathF.Max(low, high), -MathF.Min(north, south)),
            materialOf
        );

    /// <summary>A square lattice mast of four legs with cross braces, <paramref name="side"/> across, from y = 0 up.</summary>
    public static void LatticeMast(MeshBuilder mesh, Vector3 foot, float side, float height, string material)
    {
        float h = side / 2;
        Vector3[] corners = [new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)];
        mesh.Use(material);
        foreach (var corner in corners)
            mesh.Cylinder(foot + corner, foot + corner + new Vector3(0, height, 0), 0.09f, segments: 6);
        float bay = side * 1.2f;
        for (float y = 0; y + bay <= height + 0.01f; y += bay)
        {
            for (int i = 0; i < 4; i++)
            {
                var (a, b) = (corners[i], corners[(i + 1) % 4]);
                bool flip = ((int)(y / bay) + i) % 2 == 0;
                var low = foot + (flip ? a : b) + new Vector3(0, y, 0);
                var high = foot + (flip ? b : a) + new Vector3(0, y + bay, 0);
                mesh.Cylinder(low, high, 0.05f, segments: 4);
                mesh.Cylinder(foot + a + new Vector3(0, y, 0), foot + b + new Vector3(0, y, 0), 0.05f, segments: 4);
            }
        }
    }

    /// <summary>A wooden pallet 1.2 m square with its load on top, the whole <paramref name="size"/> centred on the origin.</summary>
    public static MeshBuilder Pallet(Vector3 size, string load, Color? loadColor = null)
    {
        var mesh = new MeshBuilder();
        var half = size / 2;
        const float Deck = 0.14f;
        mesh.Block(new(-half.X, -half.Y, -half.Z), new(half.X, -half.Y + 0.03f, half.Z), "crate");
        foreach (float x in (float[])[-half.X + 0.06f, 0, half.X - 0.06f])
            mesh.Block(
                new(x - 0.06f, -half.Y + 0.03f, -half.Z),
                new(x + 0.06f, -half.Y + Deck - 0.03f, half.Z),
                "bark"
            );
        mesh.Block(new(-half.X, -half.Y + Deck - 0.03f, -half.Z), new(half.X, -half.Y + Deck, half.Z), "crate");
        mesh.Color = loadColor ?? Color.White;
        mesh.Block(
            new(-half.X + 0.04f, -half.Y + Deck, -half.Z + 0.04f),
            new(half.X - 0.04f, half.Y, half.Z - 0.04f),
            load
        );
        mesh.Color = Color32.White;
        // Straps round the load.
        foreach (float x in (float[])[-half.X / 2, half.X / 2])
            mesh.Block(
                new(x - 0.03f, -half.Y + Deck, -half.Z + 0.02f),
                new(x + 0.03f, half.Y + 0.01f, half.Z - 0.02f),
                "dark"
            );
        return mesh;
    }

    /// <summary>Poses of boxes of one size stacked in rows along z from a foot, each row <paramref name="high"/> boxes tall.</summary>
    public static IEnumerable<Pose> Rows(
        Vector3 foot,
        Vector3 size,
        int along,
        int high,
        float heading,
        float gap = 0.02f
    )
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180);
        for (int level = 0; level < high; level++)
        {
            for (int i = 0; i < along; i++)
            {
                var local = new Vector3(
                    0,
                    level * (size.Y + gap) + size.Y / 2 + gap,
                    (i - (along - 1) / 2f) * (size.Z + gap)
                );
                yield return Pose.At(foot + Vector3.Transform(local, turn), heading);
            }
        }
    }
}
