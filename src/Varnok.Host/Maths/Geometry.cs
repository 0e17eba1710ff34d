using System.Numerics;

namespace Varnok.Host.Maths;

/// <summary>Vector and rotation helpers that System.Numerics lacks. Angles are in degrees. Any thread.</summary>
public static class Geometry
{
    private const float TinyLength = 1e-5f;

    /// <summary>The unit vector, or zero for one too short to have a direction.</summary>
    public static Vector3 Normalized(this Vector3 vector) =>
        vector.Length() is var length and > TinyLength ? vector / length : Vector3.Zero;

    public static Vector2 Normalized(this Vector2 vector) =>
        vector.Length() is var length and > TinyLength ? vector / length : Vector2.Zero;

    public static bool IsFinite(this Vector3 vector) =>
        float.IsFinite(vector.X) && float.IsFinite(vector.Y) && float.IsFinite(vector.Z);

    public static Vector3 ClampLength(this Vector3 vector, float max) =>
        vector.LengthSquared() > max * max ? vector * (max / vector.Length()) : vector;

    public static Vector3 Rotate(this Quaternion rotation, Vector3 vector) => Vector3.Transform(vector, rotation);

    /// <summary>Interpolates with <paramref name="t"/> clamped to 0..1.</summary>
    public static Vector3 Lerp(Vector3 from, Vector3 to, float t) => Vector3.Lerp(from, to, Scalar.Clamp01(t));

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxStep) =>
        current + (target - current).ClampLength(maxStep);

    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 normal)
    {
        var unit = normal.Normalized();
        return vector - unit * Vector3.Dot(vector, unit);
    }

    public static float Angle(Vector3 from, Vector3 to) =>
        MathF.Atan2(Vector3.Cross(from, to).Length(), Vector3.Dot(from, to)) * Scalar.RadToDeg;

    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis) =>
        Angle(from, to) * Scalar.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));

    public static float Angle(Quaternion from, Quaternion to) =>
        2 * MathF.Acos(MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1)) * Scalar.RadToDeg;

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        axis.Normalized() is var unit && unit != Vector3.Zero
            ? Quaternion.CreateFromAxisAngle(unit, degrees * Scalar.DegToRad)
            : Quaternion.Identity;

    /// <summary>Turns about z, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Scalar.DegToRad, x * Scalar.DegToRad, z * Scalar.DegToRad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>The inverse of <see cref="Euler(Vector3)"/>, each angle in 0..360.</summary>
    public static Vector3 EulerAngles(this Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        bool upright = MathF.Abs(m.M32) > 0.99999f;
        float pitch = MathF.Asin(Scalar.Clamp(-m.M32, -1, 1));
        float yaw = upright ? MathF.Atan2(-m.M13, m.M11) : MathF.Atan2(m.M31, m.M33);
        float roll = upright ? 0 : MathF.Atan2(m.M12, m.M22);
        return new Vector3(Wrap(pitch), Wrap(yaw), Wrap(roll));

        static float Wrap(float radians) => Scalar.Repeat(radians * Scalar.RadToDeg, 360);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>The rotation whose z axis is <paramref name="forward"/> and whose y axis is nearest to up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = forward.Normalized();
        var x = Vector3.Cross(up, z).Normalized();
        if (x == Vector3.Zero)
            return FromTo(Vector3.UnitZ, z);

        var y = Vector3.Cross(z, x);
        var axes = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.CreateFromRotationMatrix(axes);
    }

    /// <summary>The shortest rotation that takes one direction to another.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var (a, b) = (from.Normalized(), to.Normalized());
        float w = 1 + Vector3.Dot(a, b);
        if (w > 1e-6f)
            return Quaternion.Normalize(new Quaternion(Vector3.Cross(a, b), w));

        return AngleAxis(180, Vector3.Cross(a, MathF.Abs(a.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
    }

    /// <summary>Scales, then turns, then moves.</summary>
    public static Matrix4x4 Compose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var matrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation);
        matrix.Translation = position;
        return matrix;
    }

    /// <summary>
    /// The point of a triangle nearest to a point, by the region of the triangle's plane it falls in. A degenerate
    /// triangle, such as a crushed glass sheet's, gives one of its corners or a point on an edge, never NaN.
    /// </summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        // A triangle with no inside, two of whose corners may meet, is judged by its edges: the corner and edge
        // regions below would take the meeting corners' zero edge for the nearest one.
        if (IsSliver(ab, ac))
            return ClosestOnEdges(p, a, b, c);
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap);
        float d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0)
            return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp);
        float d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3)
            return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0)
            return a + ab * (d1 / MathF.Max(d1 - d3, MinDenominator));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp);
        float d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6)
            return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0)
            return a + ac * (d2 / MathF.Max(d2 - d6, MinDenominator));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0)
            return b + (c - b) * ((d4 - d3) / MathF.Max(d4 - d3 + (d5 - d6), MinDenominator));
        float sum = va + vb + vc;
        return a + ab * (vb / sum) + ac * (vc / sum);
    }

    /// <summary>
    /// Whether a triangle has too little inside for its regions to be told apart in single precision: no area at all,
    /// or edges so nearly in line that the sine of the angle between them is lost in rounding.
    /// </summary>
    private static bool IsSliver(Vector3 ab, Vector3 ac)
    {
        float area = Vector3.Cross(ab, ac).LengthSquared();
        float spread = ab.LengthSquared() * ac.LengthSquared();
        return area <= MathF.Max(MinArea, MinSineSquared * spread);
    }

    /// <summary>The nearest point of a triangle with no inside: the nearest of its three edges' nearest points.</summary>
    private static Vector3 ClosestOnEdges(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var best = ClosestOnSegment(p, a, b);
        foreach (var q in new[] { ClosestOnSegment(p, b, c), ClosestOnSegment(p, c, a) })
        {
            if (Vector3.DistanceSquared(p, q) < Vector3.DistanceSquared(p, best))
                best = q;
        }
        return best;
    }

    private static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float length = Vector3.Dot(ab, ab);
        if (length <= MinDenominator)
            return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / length, 0, 1);
    }

    /// <summary>The smallest edge projection divided by, in square metres.</summary>
    private const float MinDenominator = 1e-12f;

    /// <summary>The smallest twice-squared area of a triangle that has an inside, in metres to the fourth.</summary>
    private const float MinArea = 1e-20f;

    /// <summary>
    /// The smallest squared sine of a corner's angle that the corner and edge regions are judged by; below it, the
    /// products they are made of cancel to rounding noise and can send the nearest point to the wrong end.
    /// </summary>
    private const float MinSineSquared = 1e-10f;
}
