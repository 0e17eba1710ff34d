using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Textures;
using Varnok.Host.Maths;

namespace Varnok.Forge.Maps.Kit;

/// <summary>
/// The shapes that test grounds are built of, each in a frame of its own: x across to the right, y up and z along the
/// way a car meets it, standing on y = 0. Every face that a car can touch faces outwards. One thread.
/// </summary>
public static class Shapes
{
    /// <summary>
    /// A face whose corners may come in either order: it is turned to face along <paramref name="outward"/>. The
    /// caller's corners keep their order, since shapes go on to pair them with others by index.
    /// </summary>
    public static MeshBuilder Face(this MeshBuilder mesh, Vector3 outward, params Vector3[] corners)
    {
        var normal = Vector3.Zero;
        for (int i = 1; i + 1 < corners.Length; i++)
            normal += Vector3.Cross(corners[i] - corners[0], corners[i + 1] - corners[0]);
        return mesh.Polygon(Vector3.Dot(normal, outward) < 0 ? [.. corners.Reverse()] : corners);
    }

    /// <summary>A box from one corner to the other, each face in the material that its outward axis picks.</summary>
    public static MeshBuilder Block(this MeshBuilder mesh, Vector3 min, Vector3 max, Func<Vector3, string> materialOf)
    {
        var (x0, y0, z0, x1, y1, z1) = (min.X, min.Y, min.Z, max.X, max.Y, max.Z);
        (Vector3 Normal, Vector3[] Corners)[] faces =
        [
            (-Vector3.UnitZ, [new(x0, y0, z0), new(x1, y0, z0), new(x1, y1, z0), new(x0, y1, z0)]),
            (Vector3.UnitZ, [new(x0, y0, z1), new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1)]),
            (-Vector3.UnitX, [new(x0, y0, z0), new(x0, y1, z0), new(x0, y1, z1), new(x0, y0, z1)]),
            (Vector3.UnitX, [new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1), new(x1, y0, z1)]),
            (Vector3.UnitY, [new(x0, y1, z0), new(x1, y1, z0), new(x1, y1, z1), new(x0, y1, z1)]),
            (-Vector3.UnitY, [new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), new(x0, y0, z1)]),
        ];
        foreach (var (normal, corners) in faces)
            mesh.Use(materialOf(normal)).Face(normal, corners);
        return mesh;
    }

    public static MeshBuilder Block(this MeshBuilder mesh, Vector3 min, Vector3 max, string material) =>
        mesh.Block(min, max, _ => material);

    /// <summary>A thin pad lying on the ground over a rectangle, its edges bevelled down so that wheels roll on.</summary>
    public static MeshBuilder Pad(this MeshBuilder mesh, float width, float length, float thickness, string material)
    {
        const float Bevel = 0.3f;
        var (x, z) = (width / 2, length);
        Vector3[] top = [new(-x, thickness, 0), new(x, thickness, 0), new(x, thickness, z), new(-x, thickness, z)];
        Vector3[] foot =
        [
            new(-x - Bevel, 0, -Bevel),
            new(x + Bevel, 0, -Bevel),
            new(x + Bevel, 0, z + Bevel),
            new(-x - Bevel, 0, z + Bevel),
        ];
        mesh.Use(material).Face(Vector3.UnitY, top);
        for (int i = 0; i < 4; i++)
        {
            int next = (i + 1) % 4;
            var middle = (top[i] + top[next]) / 2;
            var outward = new Vector3(middle.X, 0, middle.Z - z / 2) + Vector3.UnitY * 0.01f;
            mesh.Face(outward, top[i], top[next], foot[next], foot[i]);
        }
        return mesh;
    }

    /// <summary>
    /// A concrete kicker that steepens towards its lip, with its hazard band painted on the ramp's last step: a slab
    /// laid over the lip would be a second, floating edge there that catches the tyres as they run up to it.
    /// </summary>
    public static MeshBuilder Kicker(this MeshBuilder mesh, float width, float length, float height) =>
        mesh.Ramp(width, length, height, 1.5f, "concrete", "wall", lipPaint: "hazard");

    /// <summary>
    /// A ramp that rises from the ground at z = 0 to <paramref name="height"/> at z = <paramref name="length"/>, with a
    /// vertical back. A <paramref name="curve"/> above 1 makes it steeper towards the lip, like a kicker.
    /// </summary>
    /// <param name="lipPaint">The paint of the last step up to the lip, in the ramp's own face so that it makes no edge.</param>
    public static MeshBuilder Ramp(
        this MeshBuilder mesh,
        float width,
        float length,
        float height,
        float curve,
        string surface,
        string sides,
        string? lipPaint = null
    )
    {
        const int Steps = 16;
        float half = width / 2;
        var profile = new Vector3[Steps + 1];
        for (int i = 0; i <= Steps; i++)
        {
            float t = (float)i / Steps;
            profile[i] = new Vector3(0, height * MathF.Pow(t, curve), length * t);
        }

        for (int i = 0; i < Steps; i++)
        {
            mesh.Use(i == Steps - 1 ? lipPaint ?? surface : surface);
            var (a, b) = (profile[i], profile[i + 1]);
            var up = Vector3.Cross(b - a, Vector3.UnitX);
            mesh.Face(
                up,
                a - half * Vector3.UnitX,
                a + half * Vector3.UnitX,
                b + half * Vector3.UnitX,
                b - half * Vector3.UnitX
            );
        }

        mesh.Use(sides);
        var foot = new Vector3(0, 0, length);
        Vector3[] outline = [.. profile, foot];
        mesh.Face(-Vector3.UnitX, [.. outline.Select(point => point - half * Vector3.UnitX)]);
        mesh.Face(Vector3.UnitX, [.. outline.Select(point => point + half * Vector3.UnitX)]);
        var lip = profile[^1];
        return mesh.Face(
            Vector3.UnitZ,
            lip - half * Vector3.UnitX,
            lip + half * Vector3.UnitX,
            foot + half * Vector3.UnitX,
            foot - half * Vector3.UnitX
        );
    }

    /// <summary>A flat-topped block that a car drives up onto and off, as the top of a table jump.</summary>
    public static MeshBuilder Table(
        this MeshBuilder mesh,
        float width,
        float length,
        float height,
        string surface,
        string sides
    ) => mesh.Block(new(-width / 2, 0, 0), new(width / 2, height, length), normal => normal.Y > 0.5f ? surface : sides);

    /// <summary>
    /// A wedge that lifts one side of a car: it rises along z, and across from nothing on the left to its full height
    /// on the right.
    /// </summary>
    public static MeshBuilder TiltRamp(
        this MeshBuilder mesh,
        float width,
        float length,
        float height,
        string surface,
        string sides
    )
    {
        float half = width / 2;
        var (leftNear, rightNear) = (new Vector3(-half, 0, 0), new Vector3(half, 0, 0));
        var (leftFar, rightFar) = (new Vector3(-half, 0, length), new Vector3(half, height, length));
        var rightFoot = new Vector3(half, 0, length);
        mesh.Use(surface).Face(Vector3.UnitY, leftNear, rightNear, rightFar, leftFar);
        mesh.Use(sides).Face(Vector3.UnitX, rightNear, rightFar, rightFoot);
        return mesh.Face(Vector3.UnitZ, leftFar, rightFar, rightFoot);
    }

    /// <summary>
    /// A vertical loop that starts and ends on the ground, its running surface facing its centre. Its far side moves
    /// over by <paramref name="shift"/> to the right, so that the way out passes beside the way in.
    /// </summary>
    public static MeshBuilder Loop(
        this MeshBuilder mesh,
        float radius,
        float width,
        float shift,
        string surface,
        string outside
    )
    {
        const int Steps = 64;
        var inner = new List<Vector3[]>();
        for (int i = 0; i <= Steps; i++)
        {
            float turn = MathF.Tau * i / Steps;
            float across = shift * (turn - MathF.Sin(turn)) / MathF.Tau;
            var centre = new Vector3(across, radius - radius * MathF.Cos(turn), radius * MathF.Sin(turn));
            inner.Add([centre + new Vector3(-width / 2, 0, 0), centre + new Vector3(width / 2, 0, 0)]);
        }

        mesh.Use(surface);
        for (int i = 0; i < Steps; i++)
        {
            var middle = (inner[i][0] + inner[i + 1][1]) / 2;
            var hub = new Vector3(middle.X, radius, 0);
            mesh.Face(hub - middle, inner[i][0], inner[i][1], inner[i + 1][1], inner[i + 1][0]);
        }

        // The skin behind the track, seen from outside; it is never touched.
        mesh.Use(outside);
        const float Skin = 0.25f;
        for (int i = 0; i < Steps; i++)
        {
            var (a, b) = (Out(inner[i]), Out(inner[i + 1]));
            var middle = (a[0] + b[1]) / 2;
            var hub = new Vector3(middle.X, radius, 0);
            mesh.Face(middle - hub, a[0], a[1], b[1], b[0]);
            mesh.Face(-Vector3.UnitX, inner[i][0], inner[i + 1][0], b[0], a[0]);
            mesh.Face(Vector3.UnitX, inner[i][1], inner[i + 1][1], b[1], a[1]);
        }
        return mesh;

        Vector3[] Out(Vector3[] pair) =>
            [.. pair.Select(point => point + Vector3.Normalize(point - new Vector3(point.X, radius, 0)) * Skin)];
    }

    /// <summary>
    /// A turn of <paramref name="degrees"/> to the right about a point <paramref name="radius"/> metres to the right
    /// of the start, its surface tipped up towards the outside by <paramref name="bankDegrees"/>. The bank grows from
    /// flat over the first stretch and flattens again over the last, so that straight roads join it without a step.
    /// </summary>
    public static MeshBuilder BankedTurn(
        this MeshBuilder mesh,
        float radius,
        float width,
        float degrees,
        float bankDegrees,
        string surface,
        string sides
    )
    {
        const float EaseDegrees = 25;
        int steps = (int)MathF.Ceiling(degrees / 3);
        var centre = new Vector3(radius, 0, 0);
        var rows = new List<(Vector3 Inner, Vector3 Outer, Vector3 OuterFoot)>();
        for (int i = 0; i <= steps; i++)
        {
            float along = degrees * i / steps;
            float ease = Scalar.Smooth(MathF.Min(along, degrees - along) / EaseDegrees);
            float rise = width * MathF.Tan(bankDegrees * ease * MathF.PI / 180);
            float angle = along * MathF.PI / 180;
            var fromCentre = new Vector3(-MathF.Cos(angle), 0, MathF.Sin(angle));
            var inner = centre + fromCentre * (radius - width / 2);
            var outer = centre + fromCentre * (radius + width / 2);
            rows.Add((inner, outer + Vector3.UnitY * rise, outer));
        }

        for (int i = 0; i < steps; i++)
        {
            var (a, b) = (rows[i], rows[i + 1]);
            mesh.Use(surface).Face(Vector3.UnitY, a.Inner, a.Outer, b.Outer, b.Inner);
            mesh.Use(sides).Face(b.OuterFoot - centre, a.Outer, a.OuterFoot, b.OuterFoot, b.Outer);
        }
        return mesh;
    }

    /// <summary>Ground that heaves in random mounds of up to <paramref name="amplitude"/> metres, over a square.</summary>
    public static MeshBuilder Rough(this MeshBuilder mesh, float side, float amplitude, int seed, string material)
    {
        const float CellMetres = 1;
        int cells = (int)(side / CellMetres);
        mesh.Use(material);
        return mesh.Surface(cells, cells, (u, v) =>
        {
            float edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v)) * side;
            float fade = Math.Clamp(edge / 3, 0, 1);
            float bumps = SeamlessNoise.Fractal(u, v, (int)(side / 4), 2, seed);
            // u runs along z and v across, so that the surface faces up.
            return new Vector3((v - 0.5f) * side, amplitude * fade * bumps, u * side);
        });
    }

    /// <summary>Walls that nobody sees, <paramref name="inset"/> inside a square map's edge, facing in.</summary>
    public static MeshBuilder EdgeWalls(float side, float inset, float floor, float top)
    {
        var wall = new MeshBuilder().Use("wall");
        var (low, high) = (inset, side - inset);
        Vector3[] corners = [Ground.At(low, low), Ground.At(high, low), Ground.At(high, high), Ground.At(low, high)];
        var middle = Ground.At(side / 2, side / 2);
        for (int i = 0; i < 4; i++)
        {
            var (a, b) = (corners[i] + new Vector3(0, floor, 0), corners[(i + 1) % 4] + new Vector3(0, floor, 0));
            var inward = middle - (a + b) / 2;
            wall.Face(
                inward with
                {
                    Y = 0,
                },
                a,
                b,
                b + new Vector3(0, top - floor, 0),
                a + new Vector3(0, top - floor, 0)
            );
        }
        return wall;
    }
}
