using System.Numerics;
using Varnok.Forge.Kit;

namespace Varnok.Forge.Maps.Kit;

/// <summary>
/// Trees standing at the origin, about 10 to 14 m tall, and the low plants of dry country, finely for near views or
/// plainly for far ones.
/// </summary>
public static class Trees
{
    /// <summary>
    /// Beyond this many metres a trunk is about a pixel wide and mostly hidden under its crown, so the copies drawn
    /// there leave it out.
    /// </summary>
    public const float TrunkReach = 600;

    /// <param name="trunk">False for the copies beyond <see cref="TrunkReach"/>.</param>
    public static MeshBuilder Pine(bool detailed, string foliage = "foliage", bool trunk = true)
    {
        int segments = detailed ? 10 : 5;
        var mesh = new MeshBuilder();
        if (trunk)
            mesh.Use("bark").Cylinder(Vector3.Zero, new(0, 4, 0), 0.28f, segments: detailed ? 8 : 4, endRadius: 0.2f);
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

    /// <param name="trunk">False for the copies beyond <see cref="TrunkReach"/>.</param>
    public static MeshBuilder Broadleaf(bool detailed, string foliage = "foliage", bool trunk = true)
    {
        int segments = detailed ? 10 : 6;
        var mesh = new MeshBuilder();
        if (trunk)
            mesh.Use("bark").Cylinder(Vector3.Zero, new(0, 5, 0), 0.32f, segments: detailed ? 8 : 4, endRadius: 0.22f);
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
        for (int i = 0; i < crowns.Length; i++)
        {
            var (centre, radius) = crowns[i];
            mesh.Blob(centre, new(radius, radius * 0.85f, radius), segments, direction => Lumps(direction, i));
        }
        return mesh;
    }

    /// <summary>A thorn tree of dry country, about 6 m tall: a leaning trunk that forks under a wide, flat crown.</summary>
    /// <param name="trunk">False for the copies beyond <see cref="TrunkReach"/>: neither trunk nor limbs.</param>
    public static MeshBuilder Thorn(bool detailed, string foliage = "foliage_dry", bool trunk = true)
    {
        var mesh = new MeshBuilder();
        var fork = new Vector3(0.3f, 2.6f, 0.1f);
        Vector3[] limbs = [new(-1.6f, 4.6f, 0.5f), new(1.9f, 4.8f, -0.4f), new(0.2f, 5f, 1.5f)];
        if (trunk)
        {
            mesh.Use("bark").Cylinder(Vector3.Zero, fork, 0.22f, segments: detailed ? 7 : 4, endRadius: 0.16f);
            foreach (var limb in detailed ? limbs : limbs[..2])
                mesh.Cylinder(fork, limb, 0.13f, segments: detailed ? 6 : 3, endRadius: 0.07f);
        }
        mesh.Use(foliage);
        if (!detailed)
            return mesh.Ellipsoid(new(0.2f, 5.2f, 0.3f), new(3.6f, 0.9f, 3.4f), 7);
        (Vector3 Centre, Vector3 Radii)[] crowns =
        [
            (new(0.2f, 5.3f, 0.3f), new(2.6f, 0.75f, 2.5f)),
            (new(-1.7f, 4.9f, 0.6f), new(1.8f, 0.6f, 1.6f)),
            (new(2, 5.1f, -0.4f), new(1.9f, 0.6f, 1.7f)),
            (new(0.3f, 5.2f, 1.8f), new(1.6f, 0.55f, 1.5f)),
        ];
        foreach (var (centre, radii) in crowns)
            mesh.Ellipsoid(centre, radii, 10);
        return mesh;
    }

    /// <summary>A low, clumped bush of about 1.5 m, standing straight on the ground without a trunk.</summary>
    public static MeshBuilder Shrub(bool detailed, string foliage = "foliage_dry")
    {
        var mesh = new MeshBuilder().Use(foliage);
        if (!detailed)
            return mesh.Ellipsoid(new(0, 0.6f, 0), new(1.5f, 0.9f, 1.4f), 6);
        (Vector3 Centre, float Radius)[] clumps =
        [
            (new(0, 0.7f, 0), 1.0f),
            (new(0.9f, 0.5f, 0.3f), 0.75f),
            (new(-0.8f, 0.5f, -0.2f), 0.8f),
            (new(0.2f, 0.45f, -0.9f), 0.7f),
            (new(-0.2f, 0.5f, 0.9f), 0.65f),
        ];
        for (int i = 0; i < clumps.Length; i++)
        {
            var (centre, radius) = clumps[i];
            mesh.Blob(centre, new(radius, radius * 0.8f, radius), 8, direction => Lumps(direction, i));
        }
        return mesh;
    }

    /// <summary>How far a clump of leaves bulges out and dips in, as a share of its radius.</summary>
    private const float LumpDepth = 0.16f;

    /// <summary>
    /// About 1, swelling in a few broad lobes and smaller knobs over the directions from a clump's centre, differently
    /// for each <paramref name="seed"/>, so that a crown made of a few clumps does not read as a heap of balls.
    /// </summary>
    private static float Lumps(Vector3 direction, int seed)
    {
        float phase = 1.9f * seed + 0.4f;
        float lobes =
            MathF.Sin(3.1f * direction.X + phase)
            + MathF.Sin(2.7f * direction.Y + 2 * phase)
            + MathF.Sin(3.4f * direction.Z + 3 * phase);
        // Knobs no finer than a clump's mesh can follow, or its faces fold into facets.
        float knobs =
            MathF.Sin(4.3f * direction.X - phase)
            * MathF.Sin(4.1f * direction.Z + phase)
            * MathF.Cos(4.2f * direction.Y);
        return 1 + LumpDepth * (lobes / 3 + 0.6f * knobs);
    }
}
