using System.Numerics;
using System.Runtime.CompilerServices;

namespace Varnok.Game.Sim.Maths;

/// <summary>Vector and quaternion helpers of the simulation, safe on zero-length input. Any thread.</summary>
public static class OgreMath
{
    private const float MinNormalisableLength = 1e-8f;
    private const float ZeroSquaredLength = 1e-12f;
    private const float OppositeCosine = -0.999999f;

    /// <summary>Scales <paramref name="v"/> to unit length unless it is too short, and returns its old length.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Normalise(ref Vector3 v)
    {
        float length = Length(v);
        if (length > MinNormalisableLength)
            v *= 1f / length;
        return length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 NormalisedCopy(Vector3 v)
    {
        Normalise(ref v);
        return v;
    }

    /// <summary>Sums in a fixed order, so that every code path and every processor rounds alike.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SquaredLength(Vector3 v) => v.X * v.X + v.Y * v.Y + v.Z * v.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Length(Vector3 v) => MathF.Sqrt(SquaredLength(v));

    public static float Distance(Vector3 a, Vector3 b) => Length(a - b);

    public static float SquaredDistance(Vector3 a, Vector3 b) => SquaredLength(a - b);

    public static bool IsZeroLength(Vector3 v) => SquaredLength(v) < ZeroSquaredLength;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool ExactlyEqual(Vector3 a, Vector3 b) => a == b;

    public static Vector3 MidPoint(Vector3 a, Vector3 b) => (a + b) * 0.5f;

    /// <summary>Some unit vector at right angles to <paramref name="v"/>.</summary>
    public static Vector3 Perpendicular(Vector3 v)
    {
        Vector3 perpendicular = Vector3.Cross(v, Vector3.UnitX);
        if (IsZeroLength(perpendicular))
            perpendicular = Vector3.Cross(v, Vector3.UnitY);
        return NormalisedCopy(perpendicular);
    }

    /// <summary>The shortest arc that turns the direction of <paramref name="from"/> into that of dest.</summary>
    public static Quaternion GetRotationTo(Vector3 from, Vector3 dest)
    {
        Vector3 fromUnit = NormalisedCopy(from);
        Vector3 destUnit = NormalisedCopy(dest);
        float cosine = Vector3.Dot(fromUnit, destUnit);
        if (cosine >= 1f)
            return Quaternion.Identity;
        if (cosine < OppositeCosine)
            return FromAngleAxis(MathF.PI, -Perpendicular(from));

        float s = MathF.Sqrt((1f + cosine) * 2f);
        var rotation = new Quaternion(Vector3.Cross(fromUnit, destUnit) / s, s * 0.5f);
        return rotation * (1f / rotation.Length());
    }

    /// <summary>The rotation about a unit-length <paramref name="axis"/>.</summary>
    public static Quaternion FromAngleAxis(float radians, Vector3 axis)
    {
        (double sine, double cosine) = Math.SinCos(radians * 0.5f);
        return new Quaternion(axis * (float)sine, (float)cosine);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Rotate(Quaternion q, Vector3 v)
    {
        var axis = new Vector3(q.X, q.Y, q.Z);
        Vector3 once = Vector3.Cross(axis, v);
        Vector3 twice = Vector3.Cross(axis, once);
        return v + once * (2f * q.W) + twice * 2f;
    }

    /// <summary>The part of <paramref name="v"/> that lies in the plane of a unit-length normal.</summary>
    public static Vector3 PlaneProjectVector(Vector3 normal, Vector3 v) => v - normal * Vector3.Dot(normal, v);

    /// <summary>Clamps without throwing: of crossed bounds the lower one wins.</summary>
    public static float Clamp(float val, float minval, float maxval) => MathF.Max(MathF.Min(val, maxval), minval);
}
