using System.Numerics;

namespace Varnok.Forge.Vehicles.Shape;

/// <summary>
/// The outer surface of a car's body, of which the skin meshes and the node lattice are both samples. A point is
/// found by its x and by its place t around the left half of the section, from 0 on the centre line underneath,
/// through the sill (2), the widest point (4), the shoulder (5) and the glasshouse base (6), to the roof rail (7) and
/// 9 on the centre line on top. The right half is the mirror image. Immutable; any thread.
/// </summary>
/// <param name="roundedEnds">
/// Whether the nose and tail round over into the top and the underside, as the skin does; the node lattice keeps the
/// square ends, which the skin's flexbodies follow within a few centimetres.
/// </param>
public sealed class BodySurface(BodyLines lines, bool roundedEnds = false)
{
    public const float Top = 9;

    /// <summary>Step of the differences from which normals are taken.</summary>
    private const float Delta = 1e-3f;

    /// <summary>Height of the sill's round below its flat side, and how far the floor stops short of the side.</summary>
    private const float SillRise = 0.035f;

    private const float FloorInset = 0.2f;

    /// <summary>
    /// The length over which the top steps down into a load bed at either end, in metres: short enough that the cells
    /// between the two sections stand as the bed's front wall and the tailgate's inner face.
    /// </summary>
    public const float BedStep = 0.004f;

    public BodyLines Lines { get; } = lines;
    public float Front => Lines.Front;
    public float Rear => Lines.Rear;

    /// <summary>The control points of the section at x, as (z, y), before the ends are rounded.</summary>
    public Vector2[] ControlPoints(float x)
    {
        float underside = Lines.Underside[x];
        float shoulder = Lines.Shoulder[x];
        float crown = Lines.Crown[x];
        float width = Lines.HalfWidth[x];
        float railWidth = Lines.RailHalfWidth[x];
        float railHeight = Lines.RailHeight[x];
        float widest = MathF.Max(shoulder - 0.1f, underside + 0.22f);
        // In a load bed the section turns down at the rail into the bed's side wall, then runs in along its floor.
        var (inner, centre) = InBed(x)
            ? (new Vector2(railWidth - LoadBed.WallInset, Lines.Bed!.Floor), new Vector2(0, Lines.Bed.Floor))
            : (new Vector2(railWidth * 0.55f, crown - 0.25f * (crown - railHeight)), new Vector2(0, crown));
        return
        [
            new(0, underside),
            new(width - FloorInset, underside),
            new(width - 0.06f, underside + SillRise),
            new(width - 0.012f, underside + 0.16f),
            new(width, widest),
            new(width - 0.008f, shoulder - 0.012f),
            new(width - Lines.ShoulderStep[x], shoulder + 0.01f),
            new(railWidth, railHeight),
            inner,
            centre,
        ];
    }

    /// <summary>Whether the section at x is the load bed's: open above its floor inboard of the rail.</summary>
    public bool InBed(float x) => Lines.Bed is { } bed && x >= bed.Front + BedStep && x <= bed.Rear - BedStep;

    /// <summary>The share of the full width left where the plan view rounds off towards the nose or the tail.</summary>
    public float PlanScale(float x)
    {
        float nose = x - Front;
        float tail = Rear - x;
        if (nose < Lines.NoseRounding)
            return Rounding(nose / Lines.NoseRounding);
        if (tail < Lines.TailRounding)
            return Rounding(tail / Lines.TailRounding);
        return 1;
    }

    /// <summary>A point of the left half.</summary>
    public Vector3 Point(float x, float t)
    {
        var points = ControlPoints(x);
        var section = SectionPoint(points, t);
        var side = roundedEnds ? RoundedEdge(new(x, section.Y), points) : new Vector2(x, section.Y);
        return new(side.X, side.Y, section.X * PlanScale(x));
    }

    /// <summary>
    /// A point in side view, moved onto a quarter circle of <see cref="BodyLines.EndRounding"/> where it stands
    /// outside one at an edge between an end face and the top or the underside.
    /// </summary>
    private Vector2 RoundedEdge(Vector2 point, Vector2[] points)
    {
        float radius = Lines.EndRounding;
        bool nose = point.X - Front < radius;
        bool tail = Rear - point.X < radius;
        if (!nose && !tail)
            return point;
        float top = points.Max(p => p.Y);
        float bottom = points[0].Y;
        float high = top - radius;
        float low = bottom + radius;
        if (point.Y < high && point.Y > low)
            return point;
        var centre = new Vector2(nose ? Front + radius : Rear - radius, point.Y >= high ? high : low);
        var reach = point - centre;
        return reach.Length() > radius ? centre + Vector2.Normalize(reach) * radius : point;
    }

    public Vector3 Point(float x, float t, int side)
    {
        var point = Point(x, t);
        return point with { Z = point.Z * side };
    }

    /// <summary>The outward normal of the left half.</summary>
    public Vector3 Normal(float x, float t)
    {
        float x0 = MathF.Max(x - Delta, Front);
        float x1 = MathF.Min(x + Delta, Rear);
        // The differences stay on their own side of a load bed's step.
        if (Lines.Bed is { } bed)
        {
            if (InBed(x))
                (x0, x1) = (MathF.Max(x0, bed.Front + BedStep), MathF.Min(x1, bed.Rear - BedStep));
            else if (x < bed.Front + BedStep)
                x1 = MathF.Min(x1, MathF.Max(x, bed.Front));
            else
                x0 = MathF.Max(x0, MathF.Min(x, bed.Rear));
        }
        float t0 = MathF.Max(t - Delta, 0);
        float t1 = MathF.Min(t + Delta, Top);
        var alongX = Point(x1, t) - Point(x0, t);
        var alongT = Point(x, t1) - Point(x, t0);
        var normal = Vector3.Cross(alongX, alongT);
        // The two halves meet at the centre line, where the mirror image leaves no sideways lean.
        if (t <= Delta || t >= Top - Delta)
            normal.Z = 0;
        return normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
    }

    public Vector3 Normal(float x, float t, int side)
    {
        var normal = Normal(x, t);
        return normal with { Z = normal.Z * side };
    }

    /// <summary>The section place t, between two others, at which the surface reaches a height.</summary>
    public float RowAtHeight(float x, float height, float from, float to)
    {
        for (int i = 0; i < 40; i++)
        {
            float middle = (from + to) / 2;
            if ((Point(x, middle).Y < height) == (Point(x, from).Y < height))
                from = middle;
            else
                to = middle;
        }
        return (from + to) / 2;
    }

    private float Rounding(float share)
    {
        float p = Lines.Squareness;
        float inside = 1 - MathF.Pow(1 - Math.Clamp(share, 0, 1), p);
        return MathF.Pow(MathF.Max(inside, 0), 1 / p);
    }

    /// <summary>
    /// A centripetal Catmull-Rom curve through the control points, so that close points make a crease and not a loop.
    /// The points beyond each end are mirror images, so the two halves meet the centre line at a right angle.
    /// </summary>
    private static Vector2 SectionPoint(Vector2[] points, float t)
    {
        int last = points.Length - 1;
        int span = Math.Clamp((int)MathF.Floor(t), 0, last - 1);
        float s = Math.Clamp(t - span, 0, 1);
        var p0 = span > 0 ? points[span - 1] : Mirror(points[1]);
        var p1 = points[span];
        var p2 = points[span + 1];
        var p3 = span + 2 <= last ? points[span + 2] : Mirror(points[last - 1]);
        return Centripetal(p0, p1, p2, p3, s);
    }

    private static Vector2 Mirror(Vector2 point) => point with { X = -point.X };

    private static Vector2 Centripetal(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float s)
    {
        float t0 = 0;
        float t1 = t0 + Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        float t = float.Lerp(t1, t2, s);
        var a1 = Blend(p0, p1, t0, t1, t);
        var a2 = Blend(p1, p2, t1, t2, t);
        var a3 = Blend(p2, p3, t2, t3, t);
        var b1 = Blend(a1, a2, t0, t2, t);
        var b2 = Blend(a2, a3, t1, t3, t);
        return Blend(b1, b2, t1, t2, t);
    }

    private static float Knot(Vector2 a, Vector2 b) => MathF.Max(MathF.Sqrt(Vector2.Distance(a, b)), 1e-4f);

    private static Vector2 Blend(Vector2 a, Vector2 b, float ta, float tb, float t) =>
        (tb - t) / (tb - ta) * a + (t - ta) / (tb - ta) * b;
}
