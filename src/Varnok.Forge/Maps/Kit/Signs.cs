using System.Numerics;
using Varnok.Forge.Kit;

namespace Varnok.Forge.Maps.Kit;

/// <summary>Signs on posts, whose picture faces -z, towards a driver coming along +z. One thread.</summary>
public static class Signs
{
    /// <summary>A board of <paramref name="width"/> by half that, its lower edge <paramref name="clearance"/> up.</summary>
    public static MeshBuilder Board(string face, float width, float clearance)
    {
        float height = width / 2;
        var mesh = new MeshBuilder();
        foreach (float x in (float[])[-width / 3, width / 3])
            mesh.Use("steel").Cylinder(new(x, 0, 0.12f), new(x, clearance + height, 0.12f), 0.07f, segments: 8);
        mesh.Block(new(-width / 2, clearance, 0.02f), new(width / 2, clearance + height, 0.1f), "steel");
        return Picture(mesh, face, new(-width / 2, clearance, 0), new(width / 2, clearance + height, 0));
    }

    /// <summary>A square marker on one post, as distance boards are.</summary>
    public static MeshBuilder Marker(string face, float side, float clearance)
    {
        var mesh = new MeshBuilder().Use("steel");
        mesh.Cylinder(new(0, 0, 0.1f), new(0, clearance + side, 0.1f), 0.05f, segments: 8);
        mesh.Block(new(-side / 2, clearance, 0.02f), new(side / 2, clearance + side, 0.06f), "steel");
        return Picture(mesh, face, new(-side / 2, clearance, 0), new(side / 2, clearance + side, 0));
    }

    /// <summary>The picture on a rectangle in the plane z = <paramref name="low"/>.Z, seen from -z the right way round.</summary>
    private static MeshBuilder Picture(MeshBuilder mesh, string face, Vector3 low, Vector3 high)
    {
        mesh.Use(face);
        var normal = -Vector3.UnitZ;
        int a = mesh.AddVertex(low, normal, Vector2.Zero);
        int b = mesh.AddVertex(new(high.X, low.Y, low.Z), normal, Vector2.UnitX);
        int c = mesh.AddVertex(high, normal, Vector2.One);
        int d = mesh.AddVertex(new(low.X, high.Y, low.Z), normal, Vector2.UnitY);
        // Wound so that the face looks along -z.
        return mesh.AddQuad(a, d, c, b);
    }
}
