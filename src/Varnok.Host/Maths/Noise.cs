/*
 * Blends the gradients of a cell's four corners into one smooth value. Perlin finds the cell,
 * Slope hashes each corner to one of eight gradients, and Fade weights the blend. Nothing is
 * stored, so equal inputs give equal results.
 */
namespace Varnok.Host.Maths;

/// <summary>Smooth, repeatable noise. Any thread.</summary>
public static class Noise
{
    /// <summary>Gradient noise in about 0..1 with one feature per unit, 0.5 at whole coordinates.</summary>
    public static float Perlin(float x, float y)
    {
        // Flooring, unlike a cast, also works below zero: -0.25 lies in cell -1 at offset 0.75.
        int cellX = Scalar.FloorToInt(x);
        int cellY = Scalar.FloorToInt(y);
        float dx = x - cellX;
        float dy = y - cellY;
        float bottom = float.Lerp(Slope(cellX, cellY, dx, dy), Slope(cellX + 1, cellY, dx - 1, dy), Fade(dx));
        float top = float.Lerp(
            Slope(cellX, cellY + 1, dx, dy - 1),
            Slope(cellX + 1, cellY + 1, dx - 1, dy - 1),
            Fade(dx)
        );
        return 0.5f + 0.5f * float.Lerp(bottom, top, Fade(dy));
    }

    /// <summary>Scrambles two integers into 32 well-mixed bits.</summary>
    public static uint Hash(int x, int y)
    {
        uint hash = (uint)x * 0x9E3779B1u ^ (uint)y * 0x85EBCA77u;
        hash = (hash ^ hash >> 15) * 0x2C1B3C6Du;
        hash = (hash ^ hash >> 12) * 0x297A2D39u;
        return hash ^ hash >> 15;
    }

    /// <summary>
    /// Its slope is zero at 0 and 1, so neighbouring cells join without a crease.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (6 * t - 15) + 10);

    private static float Slope(int cellX, int cellY, float dx, float dy)
    {
        const float Root2 = 1.4142135f;
        // Each gradient has length √2, which lets the blend span about -1..1.
        return (Hash(cellX, cellY) & 7) switch
        {
            0 => dx + dy,
            1 => dx - dy,
            2 => dy - dx,
            3 => -dx - dy,
            4 => Root2 * dx,
            5 => -Root2 * dx,
            6 => Root2 * dy,
            _ => -Root2 * dy,
        };
    }
}
