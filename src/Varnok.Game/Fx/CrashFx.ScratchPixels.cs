/*
 * Paints a wrapping tile of scratches and gouges and packs it into four bytes per texel.
 * BuildScratchPixels fills float arrays for threshold, intensity and depth, lets ScratchLine draw
 * each random stroke into them, and converts them with UnitByte at the end. TileNoise supplies the
 * uneven base depth and the grain. All randomness comes from one seeded generator, so the order of
 * the noise calls and strokes is part of the result.
 */
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Game.Fx;

// The pixels of the paint scratch texture: per texel, the damage at which a fine scratch shows (red) and how strongly
// (green), the damage at which a gouge cuts through (blue) and a grain (alpha). The tile repeats.
public sealed partial class CrashFx
{
    public const int SCRATCH_TEX_SIZE = 256;

    private const int ScratchSeed = 20261022;
    private const int Scratches = 900;
    private const int Gouges = 120;

    private static readonly TextureBuild s_scratch_tex = new(
        "Qor Paint Scratch",
        SCRATCH_TEX_SIZE,
        TextureWrap.Repeat,
        "scratch texture",
        BuildScratchPixels
    );

    public static void PrewarmScratchTexture() => s_scratch_tex.Prewarm();

    public static void FinishScratchTexture() => s_scratch_tex.Finish();

    public static Texture ScratchTexture() => s_scratch_tex.Get(PrewarmScratchTexture);

    internal static byte[] BuildScratchPixels()
    {
        const int size = SCRATCH_TEX_SIZE;
        var rng = new Random(ScratchSeed);
        // The first three go into the base depth, coarsest weighted most; the other two make the
        // grain.
        float[] n4 = TileNoise(rng, 4);
        float[] n8 = TileNoise(rng, 8);
        float[] n16 = TileNoise(rng, 16);
        float[] m8 = TileNoise(rng, 8);
        float[] m32 = TileNoise(rng, 32);

        var threshold = new float[size * size];
        var intensity = new float[size * size];
        var depth = new float[size * size];
        // Starts at full damage with zero intensity, so a texel that no scratch touches shows
        // nothing.
        Array.Fill(threshold, 1);
        // The noise mix is stretched so that 0.3 or less gives 0.45 and 0.7 or more gives 1.05.
        // Values above 1 are clamped to 255 when packed.
        for (int i = 0; i < depth.Length; i++)
            depth[i] = 0.45f + 0.6f * Math.Clamp((0.5f * n4[i] + 0.3f * n8[i] + 0.2f * n16[i] - 0.3f) * 2.5f, 0, 1);

        for (int i = 0; i < Scratches; i++)
        {
            // Multiplying two draws favours short strokes: lengths run from 8 to 60 texels but
            // average about 21. Angles stay within 12 degrees of the x axis.
            float[] g = Draws(rng, 8);
            var line = new ScratchStroke(
                new(size * g[6], size * g[7]),
                (2 * g[2] - 1) * 12 * Scalar.DegToRad,
                8 + 52 * g[0] * g[1],
                0.35f + 0.5f * g[3],
                0.03f + 0.95f * g[4],
                0.5f + 0.5f * g[5],
                Gouge: false
            );
            ScratchLine(line, threshold, intensity, depth);
        }
        // Gouges change only depth and scratches only the other two arrays, so neither overwrites
        // the other. Gouges are longer, up to 200 texels, and lie within 6 degrees of the axis.
        for (int i = 0; i < Gouges; i++)
        {
            float[] g = Draws(rng, 7);
            var line = new ScratchStroke(
                new(size * g[5], size * g[6]),
                (2 * g[2] - 1) * 6 * Scalar.DegToRad,
                30 + 170 * g[0] * g[1],
                0.8f + 1.7f * g[3],
                0.12f + 0.75f * g[4],
                0,
                Gouge: true
            );
            ScratchLine(line, threshold, intensity, depth);
        }

        var pixels = new byte[size * size * 4];
        for (int i = 0; i < threshold.Length; i++)
        {
            pixels[4 * i] = UnitByte(threshold[i]);
            pixels[4 * i + 1] = UnitByte(intensity[i]);
            pixels[4 * i + 2] = UnitByte(depth[i]);
            pixels[4 * i + 3] = UnitByte(0.55f * m8[i] + 0.45f * m32[i]);
        }
        return pixels;
    }

    /// <summary>Smooth value noise over k x k cells that repeats across the tile's edges.</summary>
    internal static float[] TileNoise(Random rng, int cells)
    {
        const int size = SCRATCH_TEX_SIZE;
        float[] grid = Draws(rng, cells * cells);
        var noise = new float[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Position in grid cells. With 4 cells, x = 255 gives 3.98, whose right neighbour
                // is column 4; Grid wraps that to column 0, which makes the edges meet.
                float fx = (float)cells * x / size;
                float fy = (float)cells * y / size;
                int x0 = (int)MathF.Floor(fx);
                int y0 = (int)MathF.Floor(fy);
                float sx = Ease(fx - x0);
                float sy = Ease(fy - y0);
                float Grid(int gx, int gy) => grid[(gy % cells) * cells + gx % cells];
                float bottom = float.Lerp(Grid(x0, y0), Grid(x0 + 1, y0), sx);
                float top = float.Lerp(Grid(x0, y0 + 1), Grid(x0 + 1, y0 + 1), sx);
                noise[y * size + x] = float.Lerp(bottom, top, sy);
            }
        }
        return noise;

        // Flat at 0 and 1, so the slope does not jump at cell borders and no creases show.
        static float Ease(float f) => f * f * (3 - 2 * f);
    }

    /// <summary>Draws one scratch or gouge, wrapping around the tile.</summary>
    private static void ScratchLine(in ScratchStroke line, float[] threshold, float[] intensity, float[] depth)
    {
        const int size = SCRATCH_TEX_SIZE;
        var (sine, cosine) = MathF.SinCos(line.Angle);
        var u = new System.Numerics.Vector2(cosine, sine);
        var end = line.Start + u * line.Length;
        // A gouge reaches twice its half width and a scratch half a texel beyond its own; the
        // margin covers either, or the stroke's sides would be cut off.
        float margin = line.Gouge ? 2 * line.HalfWidth + 1 : line.HalfWidth + 1;
        float taper = line.Gouge ? 10 : 4;
        // Bounds are deliberately left unclamped, as each texel is wrapped when it is written.
        int x0 = (int)MathF.Floor(MathF.Min(line.Start.X, end.X) - margin);
        int x1 = (int)MathF.Ceiling(MathF.Max(line.Start.X, end.X) + margin);
        int y0 = (int)MathF.Floor(MathF.Min(line.Start.Y, end.Y) - margin);
        int y1 = (int)MathF.Ceiling(MathF.Max(line.Start.Y, end.Y) + margin);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var q = new System.Numerics.Vector2(x + 0.5f, y + 0.5f) - line.Start;
                // The nearest point on the stroke, held between its ends, so that d is the
                // distance to the segment and not to an endless line.
                float k = Math.Clamp(System.Numerics.Vector2.Dot(q, u), 0, line.Length);
                float d = (q - k * u).Length();
                // Rises from 0 at either end to 1 once the taper distance inside, so strokes fade
                // out at their tips.
                float e = Math.Clamp(MathF.Min(k, line.Length - k) / taper, 0, 1);
                int i = Wrap(y) * size + Wrap(x);
                if (line.Gouge)
                {
                    // Cuts earliest on the centre line, at the stroke's threshold; the rim needs
                    // 0.35 more damage and the tips 0.3 more. The minimum keeps the earliest cut
                    // where gouges cross.
                    if (d <= 2 * line.HalfWidth)
                        depth[i] = MathF.Min(
                            depth[i],
                            0.35f * d / (2 * line.HalfWidth) + line.Threshold + 0.3f * (1 - e)
                        );
                    continue;
                }
                // Full strength inside, with a soft edge one texel wide. A half width of 0.35
                // gives 0.85 at the centre and 0 from 0.85 texels out; the tips keep 0.3 of it.
                float strength = Math.Clamp(line.HalfWidth + 0.5f - d, 0, 1) * (0.3f + 0.7f * e);
                // Texels this faint are skipped so that they do not lower the threshold for a
                // scratch hardly seen there.
                if (strength < 0.02f)
                    continue;
                // Where scratches cross, the lowest threshold and the highest intensity win
                // separately and may come from different strokes.
                threshold[i] = MathF.Min(threshold[i], line.Threshold);
                intensity[i] = MathF.Max(intensity[i], strength * line.Intensity);
            }
        }

        // The remainder of a negative number is negative, so the size is added first: -3 becomes
        // 253.
        static int Wrap(int v) => ((v % size) + size) % size;
    }

    internal static float[] Draws(Random rng, int count)
    {
        var draws = new float[count];
        for (int i = 0; i < count; i++)
            draws[i] = (float)rng.NextDouble();
        return draws;
    }

    /// <summary>
    /// Clamps, then rounds to the nearest step: 0.5 gives 128 and 1.05 gives 255.
    /// </summary>
    internal static byte UnitByte(float v) => (byte)MathF.Floor(Math.Clamp(v, 0, 1) * 255 + 0.5f);

    /// <summary>
    /// Start, length and half width are in texels, the angle in radians. Intensity is read only for
    /// scratches, so gouges pass 0.
    /// </summary>
    private readonly record struct ScratchStroke(
        System.Numerics.Vector2 Start,
        float Angle,
        float Length,
        float HalfWidth,
        float Threshold,
        float Intensity,
        bool Gouge
    );
}
