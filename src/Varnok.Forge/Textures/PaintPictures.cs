using Varnok.Forge.Kit;
using Varnok.Host.Assets;
using Varnok.Host.Maths;

namespace Varnok.Forge.Textures;

/// <summary>Seamless pictures of painted and made things: stripes, panels, wood and rubber. Any thread.</summary>
internal static class PaintPictures
{
    private const int Side = 256;

    /// <summary>Two yellow and two black stripes at 45 degrees across the square.</summary>
    public static Picture Hazard() => Pictures.Generate(Side, Side, (u, v) =>
        {
            float stripe = Scalar.SmoothStep(0.47f, 0.53f, Scalar.PingPong(2 * (u + v), 1) * 1);
            return Worn(Color.Lerp(Color.FromHex(0xE8B410), Color.FromHex(0x1C1C1C), stripe), u, v);
        });

    /// <summary>Red and white blocks along u.</summary>
    public static Picture Kerb() => Pictures.Generate(Side, Side, (u, v) =>
        {
            float white = Scalar.SmoothStep(0.48f, 0.52f, Scalar.PingPong(2 * u, 1));
            return Worn(Color.Lerp(Color.FromHex(0xC0261E), Color.FromHex(0xEDEBE6), white), u, v);
        });

    /// <summary>Road paint, mostly whole, with the tar showing where it wore away.</summary>
    public static Picture Paint() => Pictures.Generate(Side, Side, (u, v) =>
        {
            float wear = Scalar.SmoothStep(0.62f, 0.72f, SeamlessNoise.Fractal(u, v, 8, 3, seed: 81));
            return Color.Lerp(Color.White, Color.FromHex(0x8A8A88), 0.7f * wear).WithAlpha(1 - 0.8f * wear);
        });

    /// <summary>Corrugated sheet: ribs along v, eight across the square.</summary>
    public static Picture Cladding() => Pictures.Generate(Side, Side, (u, v) =>
        {
            float rib = 0.5f + 0.5f * MathF.Cos(MathF.Tau * 8 * u);
            float streak = SeamlessNoise.Fractal(u * 0.25f, v, 16, 2, seed: 91);
            return Color.FromHex(0xB9BEC2) * (0.78f + 0.2f * rib) * (0.92f + 0.1f * streak);
        });

    /// <summary>Boards with a frame around the edge, as on a shipping crate.</summary>
    public static Picture Crate() => Pictures.Generate(Side, Side, (u, v) =>
        {
            float boards = Scalar.PingPong(4 * v, 0.5f);
            float grain = SeamlessNoise.Fractal(u * 0.1f, v, 64, 3, seed: 101);
            float frame = MathF.Max(Band(u, 0.1f), Band(v, 0.1f));
            var wood = Color.Lerp(Color.FromHex(0x8A6236), Color.FromHex(0xC29A62), grain);
            wood *= 1 - 0.35f * Scalar.SmoothStep(0.46f, 0.5f, boards);
            return Color.Lerp(wood, Color.FromHex(0x6E4B28) * (0.9f + 0.2f * grain), frame);
        });

    public static Picture Rubber() => Pictures.Generate(Side, Side, (u, v) =>
        {
            float scuff = SeamlessNoise.Fractal(u, v, 16, 3, seed: 111);
            return Color.FromHex(0x1E1F21) * (0.8f + 0.4f * scuff);
        });

    /// <summary>Black and white squares, two by two, for targets that a camera must read.</summary>
    public static Picture Checker() => Pictures.Generate(Side, Side, (u, v) =>
        {
            bool white = u < 0.5f == v < 0.5f;
            return Worn(white ? Color.FromHex(0xEEEEEA) : Color.FromHex(0x151515), u, v);
        });

    /// <summary>Painted steel that has chipped and rusted at random.</summary>
    public static Picture Steel() => Pictures.Generate(Side, Side, (u, v) =>
        {
            float rust = 0.8f * Scalar.SmoothStep(0.72f, 0.8f, SeamlessNoise.Fractal(u, v, 6, 4, seed: 121));
            float brushed = SeamlessNoise.Value(u * 0.05f, v, 128, seed: 122);
            return Color.Lerp(Color.White * (0.9f + 0.1f * brushed), Color.FromHex(0x7A4A2A), rust);
        });

    /// <summary>Leaves seen from afar: dark gaps and lit clumps, for the crowns of trees.</summary>
    public static Picture Foliage() => Leaves(Color.FromHex(0x1F3A18), Color.FromHex(0x5C7F2E));

    /// <summary>The small, dusty grey-green leaves of the scrub and thorn trees of dry country.</summary>
    public static Picture DryFoliage() => Leaves(Color.FromHex(0x3A3D26), Color.FromHex(0x8C8C5C));

    private static Picture Leaves(Color shade, Color lit) => Pictures.Generate(Side, Side, (u, v) =>
        {
            float clumps = SeamlessNoise.Fractal(u, v, 12, 3, seed: 131);
            float leaves = SeamlessNoise.Value(u, v, 90, seed: 132);
            return Color.Lerp(shade, lit, clumps) * (0.7f + 0.5f * leaves);
        });

    public static Picture Bark() => Pictures.Generate(Side, Side, (u, v) =>
        {
            float furrows = SeamlessNoise.Fractal(u, v * 0.15f, 24, 3, seed: 141);
            return Color.Lerp(Color.FromHex(0x2E241B), Color.FromHex(0x6B5A47), furrows);
        });

    /// <summary>Galvanised wire woven in diamonds, clear between the wires: four diamonds across the square.</summary>
    public static Picture ChainLink() => Pictures.Generate(Side, Side, (u, v) =>
        {
            float a = Scalar.PingPong(4 * (u + v), 0.5f);
            float b = Scalar.PingPong(4 * (u - v) + 8, 0.5f);
            float wire = MathF.Max(Scalar.SmoothStep(0.06f, 0.02f, a), Scalar.SmoothStep(0.06f, 0.02f, b));
            return Color.FromHex(0xA9AEB2).WithAlpha(wire);
        });

    /// <summary>A sheet-metal door of horizontal slats.</summary>
    public static Picture Shutter() => Pictures.Generate(Side, Side, (u, v) =>
        {
            float slat = Scalar.PingPong(16 * v, 0.5f);
            float grime = SeamlessNoise.Fractal(u, v, 6, 3, seed: 161);
            return Color.FromHex(0xC9CCCE)
                * (0.75f + 0.3f * Scalar.SmoothStep(0.05f, 0.2f, slat))
                * (0.85f + 0.2f * grime);
        });

    /// <summary>Grime that collects in the corners of a surface, darkening a colour with noise.</summary>
    private static Color Worn(Color color, float u, float v) =>
        color * (0.88f + 0.14f * SeamlessNoise.Fractal(u, v, 8, 3, seed: 151));

    private static float Band(float t, float width) =>
        1 - Scalar.SmoothStep(width - 0.01f, width, t) * Scalar.SmoothStep(1 - width + 0.01f, 1 - width, t);
}
