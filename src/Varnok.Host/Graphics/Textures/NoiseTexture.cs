/*
 * Builds one 256 x 256 texture when the type is first used, with a separate noise field in each of
 * four channels. Fractal sums six octaves for one channel at one texel, and Gradient evaluates one
 * octave. Every octave spans the image in a whole number of cells and wraps there, so opposite
 * edges meet.
 */
using System.Numerics;
using Varnok.Host.Maths;

namespace Varnok.Host.Graphics;

/// <summary>The seamless noise that all shaders share for clouds and large-scale variation. Main thread.</summary>
internal static class NoiseTexture
{
    private const int Size = 256;
    private const int Octaves = 6;
    private const int CoarsestCells = 4;

    public static Texture Shared { get; } = Build();

    private static Texture Build()
    {
        var texture = new Texture("Noise", Size, Size, linear: true) { IgnoresMipLimit = true };
        var pixels = texture.Edit<Color32>();
        for (int i = 0; i < pixels.Length; i++)
        {
            var place = new Vector2(i % Size, i / Size) / Size;
            pixels[i] = new Color(Fractal(place, 0), Fractal(place, 1), Fractal(place, 2), Fractal(place, 3));
        }
        return texture;
    }

    private static float Fractal(Vector2 place, int channel)
    {
        const float Persistence = 0.58f;
        float sum = 0.5f;
        float amplitude = 0.55f;
        for (int octave = 0; octave < Octaves; octave++)
        {
            int cells = CoarsestCells << octave;
            // Gradient noise is zero at lattice corners, and coarse corners recur in finer
            // octaves, so the shift keeps those zeros apart.
            sum += amplitude * Gradient(place * cells + new Vector2(0.37f * octave), cells, channel * Octaves + octave);
            amplitude *= Persistence;
        }
        return sum;
    }

    /// <summary>Gradient noise on a lattice that repeats after <paramref name="cells"/>.</summary>
    private static float Gradient(Vector2 place, int cells, int seed)
    {
        // Truncation equals floor here only because places are never negative.
        var (x, y) = ((int)place.X, (int)place.Y);
        var (across, along) = (Scalar.Smooth(place.X - x), Scalar.Smooth(place.Y - y));
        return float.Lerp(
            float.Lerp(Corner(x, y), Corner(x + 1, y), across),
            float.Lerp(Corner(x, y + 1), Corner(x + 1, y + 1), across),
            along
        );

        float Corner(int column, int row)
        {
            // Wrapped columns stay below 128, so steps of 256 keep the 24 seeds apart: channel 1,
            // octave 2 is seed 8, starting at 2048.
            uint bits = Noise.Hash(column % cells + seed * Size, row % cells);
            var slope = new Vector2((short)bits, (short)(bits >> 16)) / short.MaxValue;
            return Vector2.Dot(slope, place - new Vector2(column, row));
        }
    }
}
