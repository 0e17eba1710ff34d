/*
 * Draws uniform numbers, directions, points and rotations from one shared generator. The shapes
 * all start from a random angle on the unit circle. Seed replaces the generator, so equal seeds
 * repeat results only for equal call orders.
 */
using System.Numerics;

namespace Varnok.Host.Maths;

/// <summary>The shared uniform random source. Main thread.</summary>
public static class Dice
{
    private static Random s_random = new();

    /// <summary>Uniform in 0..1.</summary>
    public static float Value => s_random.NextSingle();

    public static Vector3 OnUnitSphere
    {
        get
        {
            // Equal slices of height cover equal areas of a sphere, so the poles are not crowded.
            float height = Range(-1f, 1f);
            var ring = OnUnitCircle * MathF.Sqrt(1 - height * height);
            return new Vector3(ring.X, height, ring.Y);
        }
    }

    /// <summary>
    /// Volume grows with the radius cubed, so a draw of 0.5 must give radius 0.79.
    /// </summary>
    public static Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);
    public static Vector2 InsideUnitCircle => OnUnitCircle * MathF.Sqrt(Value);

    public static Quaternion Rotation
    {
        get
        {
            // The pairs' squared lengths, split and 1 - split, sum to 1: a unit quaternion.
            float split = Value;
            var first = OnUnitCircle * MathF.Sqrt(split);
            var second = OnUnitCircle * MathF.Sqrt(1 - split);
            return new Quaternion(first.X, first.Y, second.X, second.Y);
        }
    }

    private static Vector2 OnUnitCircle
    {
        get
        {
            var (sin, cos) = MathF.SinCos(Value * MathF.Tau);
            return new Vector2(cos, sin);
        }
    }

    public static void Seed(int seed) => s_random = new Random(seed);

    public static float Range(float low, float high) => low + (high - low) * Value;

    /// <summary>From <paramref name="low"/> up to but not including <paramref name="high"/>.</summary>
    public static int Range(int low, int high) => high > low ? s_random.Next(low, high) : low;
}
