using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Tests.Host.Ui;

/// <summary>Small textures whose alpha cuts a mask: a ring around a hole, and a coverage mask of the left half.</summary>
internal static class MaskTextures
{
    public const int Size = 64;

    /// <summary>Texels of the ring lie this far from the centre, in texels.</summary>
    public const float Inner = 14;

    public const float Outer = 28;

    /// <summary>White, with the given alpha on the ring and none in its hole or outside it.</summary>
    public static Texture Ring(byte alpha = 255)
    {
        var pixels = new Color32[Size * Size];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
                pixels[y * Size + x] = new Color32(255, 255, 255, InRing(x, y) ? alpha : (byte)0);
        }
        var ring = new Texture("Ring", Size, Size, mipCount: 1);
        ring.SetPixels(pixels);
        return ring;
    }

    /// <summary>An R8 coverage texture, full on its left half and empty on its right.</summary>
    public static Texture LeftHalf()
    {
        var coverage = new byte[Size * Size];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
                coverage[y * Size + x] = x < Size / 2 ? (byte)255 : (byte)0;
        }
        var half = new Texture("Left half", Size, Size, PixelFormat.R8, mipCount: 1, linear: true);
        half.SetRaw(coverage);
        return half;
    }

    public static bool InRing(int x, int y)
    {
        float distance = MathF.Sqrt(Square(x + 0.5f - Size / 2f) + Square(y + 0.5f - Size / 2f));
        return distance is >= Inner and <= Outer;
    }

    private static float Square(float value) => value * value;
}
