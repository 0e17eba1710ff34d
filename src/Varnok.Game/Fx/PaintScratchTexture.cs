/*
 * Paints a 256 by 256 tile of scratches, gouges and chips on the CPU and hands the bytes to a
 * shared build helper, which Prewarm, Finish and Get drive. BuildPixels draws its noise and random
 * numbers from one seeded generator, fills a Marks object with base values, then lays down
 * scratches, and after them groups of gouges with chips around a common centre. Marks keeps the
 * channels as floats, because overlapping marks combine by minimum or maximum rather than by
 * drawing over each other. Pack turns them into interleaved bytes as the last step.
 */
using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Game.Fx;

/// <summary>
/// The tiling detail of the second paint look's scratches and gouges: per texel where fine scratches run (red) and
/// how strongly (green), where gouges and chips cut (blue) and a mottling (alpha). Built once per process on the
/// background pool and uploaded on the main thread.
/// </summary>
public static class PaintScratchTexture
{
    public const int SIZE = 256;

    /// <summary>
    /// The picture depends on this seed, on the counts below and on the order in which numbers are
    /// drawn. Adding one draw early in BuildPixels shifts what every later scratch, gouge and chip
    /// gets.
    /// </summary>
    private const int Seed = 20261024;
    private const int Scratches = 420;
    private const int GougeGroups = 22;
    private const int ChipsPerGroup = 15;

    private static readonly CrashFx.TextureBuild s_build = new(
        "Qor Paint Scratch v2",
        SIZE,
        TextureWrap.Repeat,
        "scratch texture v2",
        BuildPixels,
        failure: "[Qor] PaintScratchTexture: worker failed"
    );

    public static void Prewarm() => s_build.Prewarm();

    public static void Finish() => s_build.Finish();

    public static Texture Get() => s_build.Get(Prewarm);

    /// <summary>Level 0, every draw of the one seeded sequence taken in a fixed order.</summary>
    internal static byte[] BuildPixels()
    {
        var rng = new Random(Seed);
        float[] noise4 = CrashFx.TileNoise(rng, 4);
        float[] noise16 = CrashFx.TileNoise(rng, 16);
        float[] noise8 = CrashFx.TileNoise(rng, 8);
        float[] noise32 = CrashFx.TileNoise(rng, 32);
        float[] noise64 = CrashFx.TileNoise(rng, 64);
        float[] noise128 = CrashFx.TileNoise(rng, 128);

        var marks = new Marks();
        for (int i = 0; i < SIZE * SIZE; i++)
        {
            // A noise mix of 0.3 or less leaves blue at its floor of 0.8, and 0.7 or more gives
            // 1.4; a mix of 0.5 gives t = 0.5 and blue 1.1. Gouges and chips later lower this
            // value where theirs is smaller.
            float t = (0.6f * noise4[i] + 0.4f * noise16[i] - 0.3f) * 2.5f;
            marks.blue[i] = t < 0 ? 0.8f : 0.8f + 0.6f * MathF.Min(t, 1);
            marks.alpha[i] = 0.55f * noise8[i] + 0.45f * noise32[i];
            marks.edge[i] = 0.6f * noise64[i] + 0.4f * noise128[i];
        }

        for (int i = 0; i < Scratches; i++)
        {
            float[] r = CrashFx.Draws(rng, 8);
            var start = new Vector2(SIZE * r[6], SIZE * r[7]);
            // Multiplying two draws favours short scratches: for draws from 0 to 1 the length runs
            // from 20 to 120 texels, but two middling draws of 0.5 give just 45. The angle stays
            // within 4 degrees of the x axis.
            float length = 100 * r[0] * r[1] + 20;
            float angle = (2 * r[2] - 1) * 4 * Scalar.DegToRad;
            marks.Line(
                start,
                angle,
                length,
                0.35f * r[3] + 0.3f,
                0.93f * r[4] + 0.05f,
                0.6f * r[5] + 0.4f,
                gouge: false
            );
        }
        for (int group = 0; group < GougeGroups; group++)
        {
            float[] q = CrashFx.Draws(rng, 4);
            float cy = SIZE * q[0];
            float cx = SIZE * q[1];
            float depth = 0.5f * q[2] + 0.05f;
            // Truncation gives 3 to 8 gouges for a draw below 1. The count also decides how many
            // numbers the group consumes, so it moves the sequence for the groups after it.
            int lines = (int)(6 * q[3] + 3);
            for (int k = 0; k < lines; k++)
            {
                float[] l = CrashFx.Draws(rng, 7);
                var start = new Vector2(cx + 60 * l[5] - 30, cy + 18 * l[6] - 9);
                float length = 200 * l[0] * l[1] + 40;
                float angle = (2 * l[2] - 1) * 2.5f * Scalar.DegToRad;
                marks.Line(start, angle, length, 3 * l[3] * l[3] + 0.7f, depth + 0.2f * l[4], 0, gouge: true);
            }
            for (int k = 0; k < ChipsPerGroup; k++)
            {
                float[] c = CrashFx.Draws(rng, 4);
                // Chips spread from 30 texels before the group's centre to 120 past it along x,
                // but at most 12 to either side in y, so they trail along the gouges.
                var centre = new Vector2(cx - 30 + 150 * c[0], cy + 12 * (2 * c[1] - 1));
                marks.Chip(centre, 2 * c[2] + 1, depth + 0.15f + 0.15f * c[3]);
            }
        }
        return marks.Pack();
    }

    /// <summary>The four channels as floats while the marks are drawn, and the gouges' edge noise. Background pool.</summary>
    private sealed class Marks
    {
        public readonly float[] red = new float[SIZE * SIZE];
        public readonly float[] green = new float[SIZE * SIZE];
        public readonly float[] blue = new float[SIZE * SIZE];
        public readonly float[] alpha = new float[SIZE * SIZE];
        public readonly float[] edge = new float[SIZE * SIZE];

        /// <summary>
        /// Red starts at 1 because scratches lower it by minimum; green can stay at its default 0
        /// because scratches raise it by maximum.
        /// </summary>
        public Marks() => Array.Fill(red, 1);

        /// <summary>A scratch into red and green, or a gouge with a ragged edge into blue, wrapping around the tile.</summary>
        public void Line(Vector2 start, float angle, float length, float w, float threshold, float strength, bool gouge)
        {
            // The loops below walk unwrapped coordinates and wrap just the array index, so a mark
            // that crosses the tile's border keeps correct distances and continues on the opposite
            // side.
            var (sine, cosine) = MathF.SinCos(angle);
            var u = new Vector2(cosine, sine);
            Vector2 end = start + u * length;
            float margin = gouge ? 2 * w + 1 : w + 1;
            float k = gouge ? 25 : 4;
            int x0 = (int)MathF.Floor(MathF.Min(start.X, end.X) - margin);
            int x1 = (int)MathF.Ceiling(MathF.Max(start.X, end.X) + margin);
            int y0 = (int)MathF.Floor(MathF.Min(start.Y, end.Y) - margin);
            int y1 = (int)MathF.Ceiling(MathF.Max(start.Y, end.Y) + margin);
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    Vector2 q = new Vector2(x + 0.5f, y + 0.5f) - start;
                    // The nearest point on the segment, as a distance from its start. Clamping it
                    // rounds the ends, and taper then climbs from 0 at either tip to 1 at k texels
                    // inside.
                    float p = Math.Clamp(Vector2.Dot(q, u), 0, length);
                    float taper = Math.Clamp(MathF.Min(p, length - p) / k, 0, 1);
                    float d = (q - p * u).Length();
                    int i = Wrap(y) * SIZE + Wrap(x);
                    if (gouge)
                    {
                        // Noise from 0 to 1 scales the distance by 0.55 to 1.45, which makes the
                        // outline ragged. The value written is lowest on the centre line away from
                        // the tips: at a tip it is 0.35 higher, at the rim 0.3 higher.
                        d *= (edge[i] - 0.5f) * 0.9f + 1;
                        if (d <= 2 * w)
                            blue[i] = MathF.Min(blue[i], 0.35f * (1 - taper) + 0.3f * d / (2 * w) + threshold);
                        continue;
                    }
                    // Half a texel of soft edge: with w = 0.5 and d = 0.4 coverage is 0.6 along
                    // the middle, and 0.18 at a tip, where the taper leaves 30 percent.
                    float coverage = Math.Clamp(w + 0.5f - d, 0, 1) * (0.7f * taper + 0.3f);
                    if (coverage < 0.02f)
                        continue;
                    // The two channels combine separately, so where scratches cross, a texel can
                    // take its red from one and its green from another.
                    red[i] = MathF.Min(red[i], threshold);
                    green[i] = MathF.Max(green[i], coverage * strength);
                }
            }
        }

        /// <summary>A ragged round chip into blue.</summary>
        public void Chip(Vector2 centre, float radius, float threshold)
        {
            int x0 = (int)MathF.Floor(centre.X - radius - 1);
            int x1 = (int)MathF.Ceiling(centre.X + radius + 1);
            int y0 = (int)MathF.Floor(centre.Y - radius - 1);
            int y1 = (int)MathF.Ceiling(centre.Y + radius + 1);
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    int i = Wrap(y) * SIZE + Wrap(x);
                    float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre) * ((edge[i] - 0.5f) * 0.9f + 1);
                    if (d <= radius)
                        blue[i] = MathF.Min(blue[i], 0.3f * d / radius + threshold);
                }
            }
        }

        public byte[] Pack()
        {
            var pixels = new byte[SIZE * SIZE * 4];
            for (int i = 0; i < red.Length; i++)
            {
                pixels[4 * i] = CrashFx.UnitByte(red[i]);
                pixels[4 * i + 1] = CrashFx.UnitByte(green[i]);
                pixels[4 * i + 2] = CrashFx.UnitByte(blue[i]);
                pixels[4 * i + 3] = CrashFx.UnitByte(alpha[i]);
            }
            return pixels;
        }

        /// <summary>
        /// The remainder of a negative number is negative in C#, hence the second step: -1 gives
        /// -1, then 255, while 256 gives 0.
        /// </summary>
        private static int Wrap(int v) => ((v % SIZE) + SIZE) % SIZE;
    }
}
