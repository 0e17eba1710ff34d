using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;

namespace Varnok.Forge.Props;

/// <summary>
/// The solids that BUILD props are made of: wedges and curved lips drawn out across their width, and ribbons of track
/// that follow a path, such as a loop or a half-pipe. Render space: x across, y up, z along the piece.
/// </summary>
internal static class PropShapes
{
    /// <summary>A turn that takes the xy plane of an extrusion to the zy plane, so that x of the outline runs along z.</summary>
    private static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);

    /// <summary>An anticlockwise side profile (z along, y up) drawn out across <paramref name="width"/>.</summary>
    public static MeshBuilder Profile(
        this MeshBuilder mesh,
        IReadOnlyList<Vector2> profile,
        float width,
        string material
    )
    {
        mesh.Use(material);
        return mesh.Within(Vector3.Zero, AlongZ, () => mesh.Extrude(profile, -width / 2, width / 2));
    }

    /// <summary>A wedge that rises from the back bottom edge to the front top edge.</summary>
    public static Vector2[] Wedge(float length, float height) =>
        [new(-length / 2, -height / 2), new(length / 2, -height / 2), new(length / 2, height / 2)];

    /// <summary>A lip whose top curves up along a circle from flat at the back to <paramref name="height"/> at the front.</summary>
    public static Vector2[] CurvedLip(float length, float height, int steps)
    {
        float radius = (length * length + height * height) / (2 * height);
        var profile = new List<Vector2> { new(-length / 2, -height / 2), new(length / 2, -height / 2) };
        for (int i = steps; i >= 0; i--)
        {
            float along = length * i / steps;
            float rise = radius - MathF.Sqrt(radius * radius - along * along);
            profile.Add(new Vector2(along - length / 2, rise - height / 2));
        }

        // The curve's last point repeats the back bottom corner, which the outline already holds.
        profile.RemoveAt(profile.Count - 1);
        return [.. profile];
    }

    /// <summary>
    /// A slab of track along a path: at each step the path gives the middle of the driving face and that face's
    /// normal; the slab is <paramref name="width"/> wide along <paramref name="across"/> and hangs
    /// <paramref name="thickness"/> below the face. Its ends are capped.
    /// </summary>
    public static MeshBuilder Ribbon(
        this MeshBuilder mesh,
        Func<float, (Vector3 Point, Vector3 Up)> path,
        int steps,
        Vector3 across,
        float width,
        float thickness,
        string top,
        string rest
    )
    {
        var half = across * (width / 2);
        var samples = Enumerable.Range(0, steps + 1).Select(i => path((float)i / steps)).ToArray();
        for (int i = 0; i < steps; i++)
        {
            var (a, ua) = samples[i];
            var (b, ub) = samples[i + 1];
            var (aBelow, bBelow) = (a - ua * thickness, b - ub * thickness);
            var forward = b - a;
            mesh.Use(top).Face((ua + ub) / 2, a - half, a + half, b + half, b - half);
            mesh.Use(rest).Face(-(ua + ub) / 2, aBelow - half, aBelow + half, bBelow + half, bBelow - half);
            mesh.Face(-across, a - half, b - half, bBelow - half, aBelow - half);
            mesh.Face(across, a + half, b + half, bBelow + half, aBelow + half);
            if (i == 0)
                mesh.Face(-forward, a - half, a + half, aBelow + half, aBelow - half);
            if (i == steps - 1)
                mesh.Face(forward, b - half, b + half, bBelow + half, bBelow - half);
        }

        return mesh;
    }

    /// <summary>Moves the mesh so that the middle of its bounds is the origin, and gives the size of those bounds.</summary>
    public static Vector3 Centre(this MeshBuilder mesh)
    {
        var bounds = mesh.Bounds;
        var shift = -bounds.Center;
        mesh.Edit(vertex => vertex with { Position = vertex.Position + shift });
        return bounds.Size;
    }

    /// <summary>A stripe of hazard paint along the top edge of a block, as walls and barriers wear.</summary>
    public static MeshBuilder HazardCap(this MeshBuilder mesh, Vector3 size, float band) =>
        mesh.Block(
            new Vector3(-size.X / 2 - 0.005f, size.Y / 2 - band, -size.Z / 2 - 0.005f),
            new Vector3(size.X / 2 + 0.005f, size.Y / 2 + 0.005f, size.Z / 2 + 0.005f),
            "hazard"
        );
}
