using Varnok.Host.Maths;

namespace Varnok.Forge.Textures;

/// <summary>
/// Smooth noise over the unit square that repeats at its edges, so that a texture made from it tiles without seams.
/// Values lie in about 0..1. Any thread.
/// </summary>
public static class SeamlessNoise
{
    /// <summary>Value noise with <paramref name="cells"/> features across the square.</summary>
    public static float Value(float u, float v, int cells, int seed = 0)
    {
        float x = Scalar.Repeat(u, 1) * cells;
        float y = Scalar.Repeat(v, 1) * cells;
        int cellX = (int)x;
        int cellY = (int)y;
        float dx = Scalar.Smooth(x - cellX);
        float dy = Scalar.Smooth(y - cellY);
        float bottom = float.Lerp(Lattice(cellX, cellY, cells, seed), Lattice(cellX + 1, cellY, cells, seed), dx);
        float top = float.Lerp(Lattice(cellX, cellY + 1, cells, seed), Lattice(cellX + 1, cellY + 1, cells, seed), dx);
        return float.Lerp(bottom, top, dy);
    }

    /// <summary>Octaves of <see cref="Value"/>, each twice as fine and half as strong as the one before.</summary>
    public static float Fractal(float u, float v, int cells, int octaves, int seed = 0)
    {
        float sum = 0;
        float weight = 0.5f;
        float total = 0;
        for (int octave = 0; octave < octaves; octave++)
        {
            sum += weight * Value(u, v, cells << octave, seed + 101 * octave);
            total += weight;
            weight *= 0.5f;
        }
        return sum / total;
    }

    /// <summary>A random value of 0..1 for each of <paramref name="cells"/> squared cells.</summary>
    public static float Cell(float u, float v, int cells, int seed = 0) =>
        Lattice((int)(Scalar.Repeat(u, 1) * cells), (int)(Scalar.Repeat(v, 1) * cells), cells, seed);

    private static float Lattice(int x, int y, int cells, int seed) =>
        (Noise.Hash(x % cells + seed * 7919, y % cells - seed * 104729) & 0xFFFF) / 65535f;
}
