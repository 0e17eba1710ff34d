using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Host.Assets;
using Varnok.Host.Maths;

namespace Varnok.Forge.Packs;

/// <summary>The textures of the built-in materials.</summary>
internal static class DefaultPictures
{
    private const float RimEdge = 0.64f;
    private const int Spokes = 5;

    private static readonly Color Rubber = Color.FromHex(0x232426);
    private static readonly Color Shade = Color.FromHex(0x0B0B0C);
    private static readonly Color Alloy = Color.FromHex(0xB8BCC2);

    /// <summary>A hot core in a wide, faint halo that is gone at the picture's edge.</summary>
    public static Picture Flare() => Pictures.Generate(128, 128, (u, v) =>
        {
            float radius = FromCentre(u, v).Length();
            float glow = MathF.Exp(-60 * radius * radius) + 0.3f * MathF.Exp(-5 * radius);
            return Color.White.WithAlpha(Scalar.Clamp01(glow) * (1 - Scalar.SmoothStep(0.4f, 1, radius)));
        });

    /// <summary>A tyre's sidewall around a spoked rim, filling the picture's circle.</summary>
    public static Picture WheelFace() => Pictures.Generate(512, 512, (u, v) =>
        {
            var point = FromCentre(u, v);
            float radius = point.Length();
            float fromSpoke =
                radius * MathF.Abs(MathF.IEEERemainder(MathF.Atan2(point.Y, point.X), MathF.Tau / Spokes));
            float window = Band(radius, 0.2f, RimEdge - 0.07f) * Band(fromSpoke, 0.065f, 1);

            var rim = Color.Lerp(Alloy, Shade, window + 0.6f * Band(radius, 0.075f, 0.09f) + 0.25f * radius);
            var sidewall = Color.Lerp(Rubber, Shade, 0.6f * (Band(radius, 0.6f, 0.67f) + Band(radius, 0.88f, 0.895f)));
            return Color.Lerp(rim, sidewall, Band(radius, RimEdge, 2));
        });

    /// <summary>Four grooves around the tyre, along u, with sipes across the ribs.</summary>
    public static Picture Tread() => Pictures.Generate(128, 128, (u, v) =>
        {
            float groove = Band(Scalar.PingPong(5 * v, 0.5f), -1, 0.1f) * Band(v, 0.1f, 0.9f);
            float sipe = Band(Scalar.PingPong(4 * u, 0.5f), -1, 0.05f);
            return Color.Lerp(Rubber, Shade, groove + 0.6f * sipe);
        });

    private static Vector2 FromCentre(float u, float v) => new Vector2(u, v) * 2 - Vector2.One;

    /// <summary>1 between two values and 0 outside, with edges just soft enough not to show steps.</summary>
    private static float Band(float value, float from, float to)
    {
        const float Edge = 0.005f;
        return Scalar.SmoothStep(from - Edge, from + Edge, value) - Scalar.SmoothStep(to - Edge, to + Edge, value);
    }
}
