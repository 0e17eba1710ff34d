using System.Numerics;
using Varnok.Forge.Kit;

namespace Varnok.Forge.Maps.Kit;

/// <summary>
/// Roads along a centre line of render-space points, flat across: the surface, its bevelled edges and its paint. A
/// closed line runs back to its first point, as the lanes of traffic will need. One thread.
/// </summary>
public static class Roads
{
    /// <summary>
    /// How far beyond its edge a road's surface slopes down to the ground: wide enough that a wheel that leaves the
    /// road rolls back onto it rather than meeting a step.
    /// </summary>
    public const float Bevel = 1.2f;
    private const float PaintLift = 0.005f;

    /// <summary>Points every <paramref name="step"/> metres around a rectangle whose corners are rounded.</summary>
    public static List<Vector3> RoundedRectangle(Vector3 min, Vector3 max, float cornerRadius, float step)
    {
        var points = new List<Vector3>();
        Vector3[] centres =
        [
            new(max.X - cornerRadius, min.Y, min.Z + cornerRadius),
            new(max.X - cornerRadius, min.Y, max.Z - cornerRadius),
            new(min.X + cornerRadius, min.Y, max.Z - cornerRadius),
            new(min.X + cornerRadius, min.Y, min.Z + cornerRadius),
        ];
        for (int corner = 0; corner < 4; corner++)
        {
            // Each corner's arc, then the straight side to the next one.
            float from = -MathF.PI / 2 + corner * MathF.PI / 2;
            int arcSteps = Math.Max(2, (int)(cornerRadius * MathF.PI / 2 / step));
            for (int i = 0; i < arcSteps; i++)
            {
                float angle = from + MathF.PI / 2 * i / arcSteps;
                points.Add(centres[corner] + cornerRadius * new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)));
            }
            var start = centres[corner] + cornerRadius * Direction(from + MathF.PI / 2);
            var end = centres[(corner + 1) % 4] + cornerRadius * Direction(from + MathF.PI / 2);
            int sideSteps = Math.Max(1, (int)(Vector3.Distance(start, end) / step));
            for (int i = 0; i < sideSteps; i++)
                points.Add(Vector3.Lerp(start, end, (float)i / sideSteps));
        }
        return points;
    }

    /// <summary>A smooth centre line through control points, with a point every <paramref name="step"/> metres.</summary>
    public static List<Vector3> Through(IReadOnlyList<Vector3> controls, bool closed, float step)
    {
        // Samples a quarter of a step apart, so that the even points fall within a quarter step of where they belong.
        var fine = new List<Vector3>();
        int spans = closed ? controls.Count : controls.Count - 1;
        for (int span = 0; span < spans; span++)
        {
            var a = controls[Wrap(span - 1)];
            var (b, c) = (controls[Wrap(span)], controls[Wrap(span + 1)]);
            var d = controls[Wrap(span + 2)];
            int samples = Math.Max(4, (int)MathF.Ceiling(4 * Vector3.Distance(b, c) / step));
            for (int i = 0; i < samples; i++)
            {
                float s = (float)i / samples;
                fine.Add(b + 0.5f * s * (c - a + s * (2 * a - 5 * b + 4 * c - d + s * (3 * (b - c) + d - a))));
            }
        }
        if (!closed)
            fine.Add(controls[^1]);

        var even = new List<Vector3> { fine[0] };
        float travelled = 0;
        for (int i = 1; i < fine.Count; i++)
        {
            travelled += Vector3.Distance(fine[i - 1], fine[i]);
            if (travelled >= step)
            {
                even.Add(fine[i]);
                travelled = 0;
            }
        }
        return even;

        int Wrap(int i) =>
            closed ? (i % controls.Count + controls.Count) % controls.Count : Math.Clamp(i, 0, controls.Count - 1);
    }

    /// <summary>The running surface, <paramref name="thickness"/> above the centre line, with its edges bevelled down.</summary>
    public static MeshBuilder Surface(
        IReadOnlyList<Vector3> centre,
        float width,
        float thickness,
        bool closed,
        string material
    )
    {
        var mesh = new MeshBuilder().Use(material);
        var left = Offset(centre, -width / 2, closed);
        var right = Offset(centre, width / 2, closed);
        var leftFoot = Offset(centre, -width / 2 - Bevel, closed);
        var rightFoot = Offset(centre, width / 2 + Bevel, closed);
        var lift = new Vector3(0, thickness, 0);
        int count = closed ? centre.Count : centre.Count - 1;
        for (int i = 0; i < count; i++)
        {
            int next = (i + 1) % centre.Count;
            mesh.Face(Vector3.UnitY, left[i] + lift, right[i] + lift, right[next] + lift, left[next] + lift);
            mesh.Face(Vector3.UnitY, leftFoot[i], left[i] + lift, left[next] + lift, leftFoot[next]);
            mesh.Face(Vector3.UnitY, right[i] + lift, rightFoot[i], rightFoot[next], right[next] + lift);
        }
        return mesh;
    }

    /// <summary>A solid line at each edge and a dashed one down the middle.</summary>
    public static MeshBuilder Paint(IReadOnlyList<Vector3> centre, float width, float thickness, bool closed)
    {
        var mesh = new MeshBuilder().Use("paint_white");
        float edge = width / 2 - 0.35f;
        Line(mesh, centre, -edge, 0.15f, thickness, closed, dash: 0);
        Line(mesh, centre, edge, 0.15f, thickness, closed, dash: 0);
        Line(mesh, centre, 0, 0.15f, thickness, closed, dash: 3);
        return mesh;
    }

    /// <summary>
    /// A painted line beside the centre line. A dash length above 0 leaves twice that between dashes; it should be the
    /// spacing of the centre line's points, since a dash is whole segments.
    /// </summary>
    public static void Line(
        MeshBuilder mesh,
        IReadOnlyList<Vector3> centre,
        float across,
        float lineWidth,
        float thickness,
        bool closed,
        float dash
    )
    {
        var near = Offset(centre, across - lineWidth / 2, closed);
        var far = Offset(centre, across + lineWidth / 2, closed);
        var lift = new Vector3(0, thickness + PaintLift, 0);
        int count = closed ? centre.Count : centre.Count - 1;
        float travelled = 0;
        for (int i = 0; i < count; i++)
        {
            int next = (i + 1) % centre.Count;
            float length = Vector3.Distance(centre[i], centre[next]);
            // A dashed line paints the segments that start inside a dash.
            bool painted = dash <= 0 || travelled % (3 * dash) < dash;
            travelled += length;
            if (painted)
                mesh.Face(Vector3.UnitY, near[i] + lift, far[i] + lift, far[next] + lift, near[next] + lift);
        }
    }

    /// <summary>The centre line moved sideways, to the right of its direction of travel for a positive distance.</summary>
    public static Vector3[] Offset(IReadOnlyList<Vector3> centre, float across, bool closed)
    {
        var moved = new Vector3[centre.Count];
        for (int i = 0; i < centre.Count; i++)
        {
            var before = centre[
                i > 0 ? i - 1
                : closed ? centre.Count - 1
                : 0
            ];
            var after = centre[
                i < centre.Count - 1 ? i + 1
                : closed ? 0
                : i
            ];
            var along = Vector3.Normalize(new Vector3(after.X - before.X, 0, after.Z - before.Z));
            // Facing +z the right is +x: the right of a direction is that direction turned a quarter about y.
            var right = new Vector3(along.Z, 0, -along.X);
            moved[i] = centre[i] + right * across;
        }
        return moved;
    }

    /// <summary>A low concrete wall from one point to the next on a road's edge, its foot <paramref name="depth"/> below the road.</summary>
    public static void Parapet(MeshBuilder mesh, Vector3 from, Vector3 to, float lift, float depth)
    {
        const float Height = 0.9f;
        const float Thickness = 0.3f;
        var along = Vector3.Normalize(to - from);
        var across = Vector3.Normalize(new Vector3(along.Z, 0, -along.X)) * (Thickness / 2);
        var up = new Vector3(0, lift + Height, 0);
        var foot = new Vector3(0, -depth, 0);
        mesh.Use("wall");
        mesh.Face(across, from + across + foot, to + across + foot, to + across + up, from + across + up);
        mesh.Face(-across, from - across + foot, to - across + foot, to - across + up, from - across + up);
        mesh.Face(Vector3.UnitY, from - across + up, to - across + up, to + across + up, from + across + up);
    }

    /// <summary>
    /// A concrete barrier down a line, of the safety profile: a steep foot, then a slope in to a narrow top, so that a
    /// wheel that meets it is turned back rather than climbing it. Its foot stands <paramref name="lift"/> above the line.
    /// </summary>
    public static MeshBuilder Barrier(IReadOnlyList<Vector3> line, float lift, bool closed)
    {
        (float Across, float Up)[] profile = [(0.3f, -0.05f), (0.27f, 0.25f), (0.1f, 0.82f)];
        var mesh = new MeshBuilder().Use("wall");
        var rows = profile
            .SelectMany(point => (Vector3[][])[Offset(line, -point.Across, closed), Offset(line, point.Across, closed)])
            .ToArray();
        int count = closed ? line.Count : line.Count - 1;
        for (int i = 0; i < count; i++)
        {
            int next = (i + 1) % line.Count;
            for (int side = 0; side < 2; side++)
            {
                for (int step = 0; step + 1 < profile.Length; step++)
                {
                    var (low, high) = (rows[2 * step + side], rows[2 * step + 2 + side]);
                    var (from, to) = (
                        Vector3.UnitY * (lift + profile[step].Up),
                        Vector3.UnitY * (lift + profile[step + 1].Up)
                    );
                    var outward = (low[i] - line[i]) with { Y = 0 };
                    mesh.Face(
                        outward + Vector3.UnitY * 0.2f,
                        low[i] + from,
                        low[next] + from,
                        high[next] + to,
                        high[i] + to
                    );
                }
            }
            var (left, right) = (rows[^2], rows[^1]);
            var top = Vector3.UnitY * (lift + profile[^1].Up);
            mesh.Face(Vector3.UnitY, left[i] + top, right[i] + top, right[next] + top, left[next] + top);
        }
        return mesh;
    }

    private static Vector3 Direction(float angle) => new(MathF.Cos(angle), 0, MathF.Sin(angle));
}
