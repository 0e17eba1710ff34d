using System.Numerics;

namespace Varnok.Host.Maths;

/// <summary>A colour of four floats, in sRGB unless its holder says linear. A plain value, any thread.</summary>
public record struct Color(float R, float G, float B, float A = 1)
{
    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Grey => new(0.5f, 0.5f, 0.5f);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);
    public static Color Clear => default;

    /// <summary>This sRGB colour in linear light. Alpha is kept.</summary>
    public readonly Color Linear => new(ToLinear(R), ToLinear(G), ToLinear(B), A);

    /// <summary>This linear colour encoded as sRGB. Alpha is kept.</summary>
    public readonly Color Srgb => new(ToSrgb(R), ToSrgb(G), ToSrgb(B), A);

    public readonly float MaxComponent => MathF.Max(R, MathF.Max(G, B));
    public readonly Vector3 Rgb => new(R, G, B);
    public readonly Vector4 Rgba => new(R, G, B, A);

    public static Color From(Vector4 rgba) => new(rgba.X, rgba.Y, rgba.Z, rgba.W);

    public static Color From(Vector3 rgb, float alpha = 1) => new(rgb.X, rgb.Y, rgb.Z, alpha);

    /// <summary>The colour written as 0xRRGGBB.</summary>
    public static Color FromHex(uint rgb, float alpha = 1) =>
        new((byte)(rgb >> 16) / 255f, (byte)(rgb >> 8) / 255f, (byte)rgb / 255f, alpha);

    /// <summary>A colour of a hue, saturation and value, each 0 to 1; a hue of 1 is red again.</summary>
    public static Color FromHsv(float hue, float saturation, float value, float alpha = 1)
    {
        saturation = Math.Clamp(saturation, 0, 1);
        value = Math.Clamp(value, 0, 1);
        float sixths = (hue - MathF.Floor(hue)) * 6;
        int sector = Math.Min((int)sixths, 5);
        float within = sixths - sector;
        float low = value * (1 - saturation);
        float falling = value * (1 - saturation * within);
        float rising = value * (1 - saturation * (1 - within));
        return sector switch
        {
            0 => new(value, rising, low, alpha),
            1 => new(falling, value, low, alpha),
            2 => new(low, value, rising, alpha),
            3 => new(low, falling, value, alpha),
            4 => new(rising, low, value, alpha),
            _ => new(value, low, falling, alpha),
        };
    }

    /// <summary>Hue, saturation and value, each 0 to 1, of the red, green and blue as they stand. A grey has hue 0.</summary>
    public readonly (float Hue, float Saturation, float Value) ToHsv()
    {
        float max = MaxComponent;
        float min = MathF.Min(R, MathF.Min(G, B));
        float range = max - min;
        float saturation = max <= 0 ? 0 : range / max;
        if (range <= 0)
            return (0, saturation, max);
        float sixths =
            max == R ? (G - B) / range
            : max == G ? 2 + (B - R) / range
            : 4 + (R - G) / range;
        float hue = sixths / 6;
        if (hue < 0)
            hue += 1;
        // A hue a hair below red rounds up to a whole turn, which is red again.
        return (hue >= 1 ? 0 : hue, saturation, max);
    }

    public static float ToLinear(float srgb) =>
        srgb <= 0.04045f ? srgb / 12.92f : MathF.Pow((srgb + 0.055f) / 1.055f, 2.4f);

    public static float ToSrgb(float linear) =>
        linear <= 0.0031308f ? linear * 12.92f : 1.055f * MathF.Pow(linear, 1 / 2.4f) - 0.055f;

    /// <summary>Blends all four channels; <paramref name="t"/> is clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t) => a + (b - a) * Math.Clamp(t, 0, 1);

    public readonly Color WithAlpha(float alpha) => new(R, G, B, alpha);

    public override readonly string ToString() => $"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})";

    public static Color operator +(Color a, Color b) => From(a.Rgba + b.Rgba);

    public static Color operator -(Color a, Color b) => From(a.Rgba - b.Rgba);

    public static Color operator *(Color a, Color b) => From(a.Rgba * b.Rgba);

    public static Color operator *(Color color, float factor) => From(color.Rgba * factor);

    public static Color operator *(float factor, Color color) => color * factor;
}
