using System.Numerics;
using Varnok.Forge.Kit;

namespace Varnok.Forge.Maps.Kit;

/// <summary>Trees standing at the origin, about 10 to 14 m tall, finely for near views or plainly for far ones.</summary>
public static class Trees
{
    public static MeshBuilder Pine(bool detailed, string foliage = "foliage")
    {
        int segments = detailed ? 10 : 5;
        var mesh = new MeshBuilder().Use("bark");
        mesh.Cylinder(Vector3.Zero, new(0, 4, 0), 0.28f, segments: detailed ? 8 : 4, endRadius: 0.2f);
        mesh.Use(foliage);
        int tiers = detailed ? 4 : 2;
        for (int tier = 0; tier < tiers; tier++)
        {
            float share = (float)tier / tiers;
            float bottom = 2.2f + 9 * share;
            float radius = 3.2f * (1 - 0.75f * share);
            mesh.Cylinder(
                new(0, bottom, 0),
                new(0, bottom + 13f / tiers + 1.5f, 0),
                radius,
                segments,
                endRadius: 0.05f
            );
        }
        return mesh;
    }

    public static MeshBuilder Broadleaf(bool detailed, string foliage = "foliage")
    {
        int segments = detailed ? 10 : 6;
        var mesh = new MeshBuilder().Use("bark");
        mesh.Cylinder(Vector3.Zero, new(0, 5, 0), 0.32f, segments: detailed ? 8 : 4, endRadius: 0.22f);
        mesh.Use(foliage);
        if (!detailed)
            return mesh.Ellipsoid(new(0, 7.5f, 0), new(3.8f, 3.4f, 3.8f), segments);

        (Vector3 Centre, float Radius)[] crowns =
        [
            (new(0, 8, 0), 3.3f),
            (new(1.8f, 6.6f, 0.8f), 2.4f),
            (new(-1.6f, 6.8f, -1), 2.5f),
            (new(0.4f, 6.4f, -2), 2.2f),
            (new(-0.6f, 10.2f, 0.4f), 2.1f),
        ];
        foreach (var (centre, radius) in crowns)
            mesh.Ellipsoid(centre, new(radius, radius * 0.85f, radius), segments);
        return mesh;
    }
}
