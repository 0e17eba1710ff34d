using Varnok.Host.Maths;

namespace Varnok.Game.Sessions.Catalogs;

/// <summary>The pixel work on top-down pictures, all in integers on the raw array. Any thread.</summary>
public static partial class MapTopDown
{
    /// <summary>Pixels with at least this alpha show the map; the rest are background.</summary>
    private const int ContentAlpha = 128;
    private const int Bins = 256;
    private const int LeastRange = 24;
    private const int ToneFloor = 20;
    private const int ToneSpan = 220;

    /// <summary>ln 0.56: the exponent that puts the median at 0.56 of the output range.</summary>
    private const float LnMedianGoal = -0.5798185f;
    private const float TargetColourfulness = 56;

    /// <summary>A box filter: each output pixel is the truncated mean of an f by f block; the side becomes side / f.</summary>
    public static Color32[] Downsample(Color32[] pixels, int side, int factor)
    {
        int outSide = side / factor;
        int area = factor * factor;
        var output = new Color32[outSide * outSide];
        for (int y = 0; y < outSide; y++)
        {
            for (int x = 0; x < outSide; x++)
            {
                int r = 0,
                    g = 0,
                    b = 0,
                    a = 0;
                for (int dy = 0; dy < factor; dy++)
                {
                    int row = (y * factor + dy) * side + x * factor;
                    for (int dx = 0; dx < factor; dx++)
                    {
                        var pixel = pixels[row + dx];
                        r += pixel.R;
                        g += pixel.G;
                        b += pixel.B;
                        a += pixel.A;
                    }
                }
                output[y * outSide + x] = new((byte)(r / area), (byte)(g / area), (byte)(b / area), (byte)(a / area));
            }
        }
        return output;
    }

    /// <summary>
    /// Stretches the tones of the map's pixels so that its darkest and brightest percent span 20 to 240 with the
    /// median at 0.56, evens out how colourful it is, and paints the background in <see cref="Background"/>.
    /// </summary>
    public static void Stylize(Color32[] pixels)
    {
        Span<int> histogram = stackalloc int[Bins];
        int n = CountTones(pixels, histogram);
        if (n == 0)
            return;

        int lo = Percentile(histogram, n, 0.01f);
        int hi = Percentile(histogram, n, 0.99f);
        int mid = Percentile(histogram, n, 0.5f);
        Span<byte> tone = stackalloc byte[Bins];
        FillToneTable(tone, lo, Math.Max(lo + LeastRange, hi) - lo, mid);
        int weight = ColourWeight(pixels, tone, n);

        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = pixels[i].A >= ContentAlpha ? Restyle(pixels[i], tone, weight) : Background;
    }

    private static int Luma(int r, int g, int b) => (77 * r + 150 * g + 29 * b) >> 8;

    private static int CountTones(Color32[] pixels, Span<int> histogram)
    {
        int n = 0;
        foreach (var pixel in pixels)
        {
            if (pixel.A < ContentAlpha)
                continue;
            histogram[Luma(pixel.R, pixel.G, pixel.B)]++;
            n++;
        }
        return n;
    }

    /// <summary>The first bin at which the running count reaches n × p, or the last bin.</summary>
    private static int Percentile(ReadOnlySpan<int> histogram, int n, float p)
    {
        int target = (int)(n * p);
        int sum = 0;
        for (int bin = 0; bin < Bins; bin++)
        {
            sum += histogram[bin];
            if (sum >= target)
                return bin;
        }
        return Bins - 1;
    }

    private static void FillToneTable(Span<byte> tone, int lo, int range, int mid)
    {
        float f = Scalar.Clamp((float)(mid - lo) / range, 0.05f, 0.95f);
        float g = Scalar.Clamp(LnMedianGoal / MathF.Log(f), 0.6f, 1.8f);
        for (int k = 0; k < Bins; k++)
        {
            float h = Scalar.Clamp01((float)(k - lo) / range);
            tone[k] = (byte)Scalar.RoundToInt(ToneFloor + ToneSpan * Scalar.Clamp01(MathF.Pow(h, g)));
        }
    }

    /// <summary>The saturation weight in 256ths that brings the mean spread of the channels towards 56.</summary>
    internal static int ColourWeight(Color32[] pixels, ReadOnlySpan<byte> tone, int n)
    {
        long sum = 0;
        foreach (var pixel in pixels)
        {
            if (pixel.A < ContentAlpha)
                continue;
            int r = tone[pixel.R],
                g = tone[pixel.G],
                b = tone[pixel.B];
            sum += Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b));
        }
        float mean = (float)sum / n;
        float gain = Scalar.Clamp(TargetColourfulness / MathF.Max(mean, 1), 0.7f, 1.2f);
        return Scalar.RoundToInt(256 * gain);
    }

    private static Color32 Restyle(Color32 pixel, ReadOnlySpan<byte> tone, int weight)
    {
        int r = tone[pixel.R],
            g = tone[pixel.G],
            b = tone[pixel.B];
        int y = Luma(r, g, b);
        return new(Saturate(y, r, weight), Saturate(y, g, weight), Saturate(y, b, weight), 255);
    }

    private static byte Saturate(int luma, int channel, int weight) =>
        (byte)Math.Clamp(luma + ((weight * (channel - luma)) >> 8), 0, 255);
}
