/*
 * Makes the bead, puddle and ripple textures of wet weather on the CPU and answers puddle tests
 * from the same noise. Each property builds its texture on first read from a fixed seed, so the
 * number and order of random draws define the pattern. BuildPuddles also keeps its bytes for
 * PuddleSample and InPuddle, which report no puddle until PuddleTexture has been read. The
 * generators wrap at the edges so that the textures tile. PuddleThreshold is shared state, which
 * WeatherSystem sets to 2 for dry ground.
 */
using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Game.World.Weather;

/// <summary>
/// The three tileable textures of wet weather, made in code from fixed seeds (rain beads, puddle noise, ripples), and
/// the test of whether a ground point lies in a puddle. Built on first use and kept for the process. Main thread.
/// </summary>
public static class WeatherWet
{
    public const int PUDDLE_N = 256;
    public const float BEAD_TILE = 0.36f;
    public const float GLASS_TILE = 0.17f;

    /// <summary>
    /// Must equal PUDDLE_N: the puddle bytes are laid out with this width and read back with the
    /// other.
    /// </summary>
    private const int Size = 256;
    private const int BeadSeed = 2611;
    private const int PuddleSeed = 1907;
    private const int RippleSeed = 733;
    private const int BeadGrid = 20;
    /// <summary>
    /// Size / BeadGrid, 256 / 20 pixels, so that whole cells fill the tile; change the three
    /// together.
    /// </summary>
    private const float BeadCell = 12.8f;
    private const int LargeBeads = 30;
    private const int RippleCells = 6;

    private static Texture? s_bead;
    private static Texture? s_puddle;
    private static Texture? s_ripple;
    private static byte[]? s_puddle_px;

    public static float PuddleTiling = 0.045f;

    /// <summary>Above 1 there are no puddles.</summary>
    public static float PuddleThreshold = 2;

    public static Texture BeadTexture => s_bead ??= BuildBeads();

    public static Texture PuddleTexture => s_puddle ??= BuildPuddles();

    public static Texture RippleTexture => s_ripple ??= BuildRipples();

    /// <summary>The puddle noise at a wrapped texture coordinate, nearest texel, 0 to 1.</summary>
    public static float PuddleSample(float u, float v)
    {
        var pixels = s_puddle_px;
        if (pixels is null)
            return 0;
        return pixels[WrapTexel(v) * PUDDLE_N + WrapTexel(u)] / 255f;
    }

    /// <summary>Whether a wheel's ground point, in world x and z, lies in a puddle.</summary>
    public static bool InPuddle(float x, float z)
    {
        // The weighted sum below cannot pass 1, so a threshold above 1 needs no sampling.
        if (PuddleThreshold > 1 || s_puddle_px is null)
            return false;
        float t = PuddleTiling;
        float a = PuddleSample(t * x, t * z);
        // A coarser, shifted sample hides the repeat: at tiling 0.045 the first pattern returns
        // about every 22 m, this one about every 97 m.
        float b = PuddleSample(0.23f * t * x + 0.37f, 0.23f * t * z + 0.37f);
        // With threshold 0.6, samples of 0.8 and 0.5 give 0.56 + 0.15 = 0.71, above 0.645, so the
        // point is in a puddle.
        return 0.7f * a + 0.3f * b > PuddleThreshold + 0.045f;
    }

    private static int WrapTexel(float coordinate)
    {
        if (!float.IsFinite(coordinate))
            return 0;
        // Works for negative coordinates too: -0.25 wraps to 0.75 and gives texel 192. A tiny
        // negative one can round up to 1, hence the clamp to 255.
        float wrapped = coordinate - MathF.Floor(coordinate);
        return Math.Clamp((int)(wrapped * PUDDLE_N), 0, PUDDLE_N - 1);
    }

    /// <summary>
    /// Linear, because the channels hold data and not colours.
    /// </summary>
    private static Texture NewTexture(string name, PixelFormat format, TextureFilter filter) =>
        new(name, Size, Size, format, Texture.AllMips, linear: true) { Wrap = TextureWrap.Repeat, Filter = filter };

    private static Texture BuildBeads()
    {
        var random = new Random(BeadSeed);
        var beads = new List<Vector4>();
        for (int i = 0; i < BeadGrid; i++)
        {
            for (int j = 0; j < BeadGrid; j++)
            {
                // All five draws come before the skip, so a cell left empty does not shift the
                // random numbers of the cells after it.
                float r1 = Next(random);
                float r2 = Next(random);
                float r3 = Next(random);
                float r4 = Next(random);
                float r5 = Next(random);
                if (r1 > 0.56f)
                    continue;
                // The centre stays within the middle 60 percent of its cell, and squaring r4
                // favours the small end of the radii from 1.7 to 4.2 pixels.
                beads.Add(
                    new((j + 0.2f + 0.6f * r2) * BeadCell, (i + 0.2f + 0.6f * r3) * BeadCell, 1.7f + 2.5f * r4 * r4, r5)
                );
            }
        }
        for (int k = 0; k < LargeBeads; k++)
            beads.Add(new(Size * Next(random), Size * Next(random), 4.6f + 4.2f * Next(random), Next(random)));

        var heights = new float[Size * Size];
        var pixels = new Color32[Size * Size];
        Array.Fill(pixels, new Color32(128, 128, 0, 0));
        foreach (var bead in beads)
            StampBead(bead, heights, pixels);

        var texture = NewTexture("Qor RainBeads", PixelFormat.Rgba8, TextureFilter.Trilinear);
        texture.SetPixels(pixels);
        return texture;
    }

    /// <summary>Where beads overlap the higher one wins.</summary>
    private static void StampBead(Vector4 bead, float[] heights, Color32[] pixels)
    {
        (float x, float y, float radius, float w) = (bead.X, bead.Y, bead.Z, bead.W);
        // Stretches the bead by up to 18 percent in height and narrows it by the same factor,
        // which keeps its area. The amount comes from w, so it costs no extra draw.
        float s = 1 + 0.18f * Frac(7.31f * w);
        int cx = (int)MathF.Round(x);
        int cy = (int)MathF.Round(y);
        // The 1.3 covers the largest stretch of 1.18: a radius of 4 reaches at most 4.72 pixels,
        // and n is 7.
        int n = (int)MathF.Ceiling(1.3f * radius) + 1;
        for (int py = cy - n; py <= cy + n; py++)
        {
            for (int px = cx - n; px <= cx + n; px++)
            {
                float vy = (py + 0.5f - y) / s;
                float vx = s * (px + 0.5f - x);
                float rho = MathF.Sqrt(vx * vx + vy * vy) / radius;
                if (rho >= 1)
                    continue;
                // A dome whose top equals the radius, so big beads tend to win over small ones. On
                // a tie the bead stamped first stays.
                float h = radius * (1 - rho * rho);
                int index = Wrap(py) * Size + Wrap(px);
                if (h <= heights[index])
                    continue;
                heights[index] = h;
                // Red and green hold the offset from the centre, blue falls from the centre to 0
                // at the rim, and alpha is the bead's own random number.
                pixels[index] = new(
                    SignedByte(vx / radius),
                    SignedByte(vy / radius),
                    (byte)((1 - rho) * 255),
                    (byte)(w * 255)
                );
            }
        }
    }

    private static Texture BuildPuddles()
    {
        var random = new Random(PuddleSeed);
        var values = new float[Size * Size];
        float amplitude = 1;
        for (int octave = 0; octave < 4; octave++, amplitude *= 0.5f)
        {
            // Lattices of 4, 8, 16 and 32 cells at weights 1, 0.5, 0.25 and 0.125. All divide
            // Size, so every octave tiles.
            int b = 4 << octave;
            var lattice = new float[b * b];
            for (int i = 0; i < lattice.Length; i++)
                lattice[i] = Next(random);
            AddOctave(values, lattice, b, amplitude);
        }

        var order = new int[values.Length];
        for (int i = 0; i < order.Length; i++)
            order[i] = i;
        // Sorts a copy of the noise and carries the texel indices along, so order[rank] is the
        // texel with that rank.
        Array.Sort((float[])values.Clone(), order);
        var bytes = new byte[values.Length];
        // Replacing values by rank spreads the bytes evenly, so a threshold on one sample covers a
        // predictable share of the area. Ranks 0, 32768 and 65535 give 0, 127 and 255.
        for (int rank = 0; rank < order.Length; rank++)
            bytes[order[rank]] = (byte)(rank * 255L / (order.Length - 1));
        s_puddle_px = bytes;

        var texture = NewTexture("Qor PuddleNoise", PixelFormat.R8, TextureFilter.Bilinear);
        texture.SetRaw(bytes);
        return texture;
    }

    private static void AddOctave(float[] values, float[] lattice, int b, float amplitude)
    {
        for (int r = 0; r < Size; r++)
        {
            // Samples at texel centres. With b = 4, column 255 lies at 3.99, between lattice
            // column 3 and column 4, which Lattice wraps to 0.
            float fy = (r + 0.5f) / Size * b;
            int iy = (int)fy;
            float ty = SmoothFraction(fy - iy);
            for (int c = 0; c < Size; c++)
            {
                float fx = (c + 0.5f) / Size * b;
                int ix = (int)fx;
                float tx = SmoothFraction(fx - ix);
                float top = float.Lerp(Lattice(lattice, b, iy, ix), Lattice(lattice, b, iy, ix + 1), tx);
                float bottom = float.Lerp(Lattice(lattice, b, iy + 1, ix), Lattice(lattice, b, iy + 1, ix + 1), tx);
                values[r * Size + c] += amplitude * float.Lerp(top, bottom, ty);
            }
        }
    }

    /// <summary>
    /// Wraps indices past the end only; row and column must not be negative, as % keeps the sign.
    /// </summary>
    private static float Lattice(float[] lattice, int b, int row, int column) => lattice[row % b * b + column % b];

    private static Texture BuildRipples()
    {
        var random = new Random(RippleSeed);
        var points = new Vector3[RippleCells * RippleCells];
        for (int i = 0; i < RippleCells; i++)
        {
            for (int j = 0; j < RippleCells; j++)
            {
                float r1 = Next(random);
                float r2 = Next(random);
                float r3 = Next(random);
                points[i * RippleCells + j] = new(j + 0.2f + 0.6f * r1, i + 0.2f + 0.6f * r2, r3);
            }
        }

        var pixels = new Color32[Size * Size];
        for (int r = 0; r < Size; r++)
        {
            for (int c = 0; c < Size; c++)
                pixels[r * Size + c] = RippleTexel(
                    points,
                    new Vector2((c + 0.5f) / Size, (r + 0.5f) / Size) * RippleCells
                );
        }
        var texture = NewTexture("Qor RainRipples", PixelFormat.Rgba8, TextureFilter.Bilinear);
        texture.SetPixels(pixels);
        return texture;
    }

    private static Color32 RippleTexel(Vector3[] points, Vector2 p)
    {
        int cellX = (int)p.X;
        int cellY = (int)p.Y;
        float best = float.MaxValue;
        var nearest = Vector2.Zero;
        float phase = 0;
        // One ring of neighbours is enough: the point in the own cell is at most about 1.13 cells
        // away, while points beyond the ring are at least 1.2 away.
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int row = cellY + dy;
                int column = cellX + dx;
                int wrappedRow = (row % RippleCells + RippleCells) % RippleCells;
                int wrappedColumn = (column % RippleCells + RippleCells) % RippleCells;
                var point = points[wrappedRow * RippleCells + wrappedColumn];
                // Moves a wrapped point next to the texel: column -1 reads cell 5, and a point at
                // x 5.4 counts as -0.6.
                var moved = new Vector2(point.X + (column - wrappedColumn), point.Y + (row - wrappedRow));
                float distance = Vector2.Distance(p, moved);
                if (distance >= best)
                    continue;
                (best, nearest, phase) = (distance, moved, point.Z);
            }
        }
        // A texel right on the point has no direction, and the test avoids dividing by zero.
        var unit = best > 0.00001f ? (p - nearest) / best : Vector2.Zero;
        // Red is the distance, full from 0.78 cells on; green and blue are the direction away from
        // the point, with 127 for none; alpha is the point's random phase.
        return new(
            (byte)(Scalar.Clamp01(best / 0.78f) * 255),
            (byte)(unit.X * 127.5f + 127.5f),
            (byte)(unit.Y * 127.5f + 127.5f),
            (byte)(phase * 255)
        );
    }

    /// <summary>
    /// Flat at both ends, so neighbouring lattice cells join without a crease.
    /// </summary>
    private static float SmoothFraction(float t) => Scalar.Clamp01(t * t * (3 - 2 * t));

    /// <summary>
    /// Maps -1, 0 and 1 to 0, 127 and 255.
    /// </summary>
    private static byte SignedByte(float value) => (byte)(Scalar.Clamp(value, -1, 1) * 127.5f + 127.5f);

    /// <summary>
    /// The second % is for negative texels, where the first leaves a negative rest: -3 becomes 253.
    /// </summary>
    private static int Wrap(int texel) => (texel % Size + Size) % Size;

    private static float Frac(float value) => value - MathF.Floor(value);

    private static float Next(Random random) => (float)random.NextDouble();
}
