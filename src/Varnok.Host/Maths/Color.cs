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
