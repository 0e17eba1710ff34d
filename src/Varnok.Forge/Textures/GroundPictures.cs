using Varnok.Forge.Kit;
using Varnok.Host.Assets;
using Varnok.Host.Maths;

namespace Varnok.Forge.Textures;

/// <summary>Seamless pictures of the surfaces that maps are made of: ground, paving and loose stone. Any thread.</summary>
internal static class GroundPictures
{
    private const int Side = 512;

    /// <summary>Turf in tufts, with dark gaps between them, lighter tips and patches gone dry.</summary>
    public static Picture Grass() => Pictures.Generate(Side, Side, (u, v) =>
        {
            float patches = SeamlessNoise.Fractal(u, v, 4, 3, seed: 1);
            float blades = SeamlessNoise.Fractal(u, v, 96, 2, seed: 2);
            // Tufts of a hand's width, sharp enough to still read at the distance of a car's length.
            float tufts = Scalar.SmoothStep(0.3f, 0.7f, SeamlessNoise.Fractal(u, v, 40, 2, seed: 4));
            float dry = Scalar.SmoothStep(0.55f, 0.75f, SeamlessNoise.Fractal(u, v, 6, 2, seed: 3));
            var green = Color.Lerp(Color.FromHex(0x3F5A26), Color.FromHex(0x5E7A34), patches);
            var ground = Color.Lerp(green, Color.FromHex(0x7C7A45), 0.6f * dry);
            var tipped = Color.Lerp(ground, Color.FromHex(0x8A9A4A), 0.25f * tufts * blades);
            return tipped * (0.62f + 0.3f * tufts + 0.35f * blades);
        });

    /// <summary>Packed earth with stones of a few centimetres lying in it.</summary>
    public static Picture Dirt() => Pictures.Generate(Side, Side, (u, v) =>
        {
            float broad = SeamlessNoise.Fractal(u, v, 5, 4, seed: 11);
            float grit = SeamlessNoise.Value(u, v, 160, seed: 12);
            var soil = Color.Lerp(Color.FromHex(0x5C4A36), Color.FromHex(0x8A7155), broad) * (0.85f + 0.3f * grit);
            return Color.Lerp(soil, Color.FromHex(0x9A8F80), 0.7f * Stones(u, v, 48, seed: 13));
        });

    public static Picture Gravel() => Pictures.Generate(Side, Side, (u, v) =>
        {
            float stone = SeamlessNoise.Cell(u, v, 64, seed: 21);
            float edge = Pebble(u, v, 64);
            var tone = Color.Lerp(Color.FromHex(0x6E6A63), Color.FromHex(0xA59E92), stone);
            return Color.Lerp(Color.FromHex(0x3B3834), tone, edge) * (0.9f + 0.2f * SeamlessNoise.Value(u, v, 8, 22));
        });

    /// <summary>Worn tar with its stone aggregate showing as fine, pale grains.</summary>
    public static Picture Asphalt() => Pictures.Generate(Side, Side, (u, v) =>
        {
            float wear = SeamlessNoise.Fractal(u, v, 3, 3, seed: 31);
            float aggregate = SeamlessNoise.Fractal(u, v, 128, 2, seed: 32);
            // Stones of about two texels, soft-edged and faint, so that close up they read as grain rather than as
            // pale squares.
            float speck = Scalar.SmoothStep(0.7f, 0.95f, SeamlessNoise.Value(u, v, 256, seed: 33));
            var tar = Color.Lerp(Color.FromHex(0x2A2B2D), Color.FromHex(0x45464A), wear);
            return Color.Lerp(tar * (0.82f + 0.36f * aggregate), Color.FromHex(0x8C8B88), 0.3f * speck);
        });

    /// <summary>One square slab, with the joints along its edges.</summary>
    public static Picture Concrete() => Pictures.Generate(Side, Side, (u, v) =>
        {
            float stain = SeamlessNoise.Fractal(u, v, 4, 4, seed: 41);
            float pores = SeamlessNoise.Value(u, v, 200, seed: 42);
            float joint = Joint(u) * Joint(v);
            var slab = Color.Lerp(Color.FromHex(0x8E8B84), Color.FromHex(0xB3AFA6), stain) * (0.92f + 0.16f * pores);
            return Color.Lerp(Color.FromHex(0x4A4844), slab, joint);
        });

    /// <summary>Fine pale sand with darker grains, scattered pebbles, and faint wind ripples that come and go.</summary>
    public static Picture Sand() => Pictures.Generate(Side, Side, (u, v) =>
        {
            // The ripples wander and fade in patches, so that no regular stripes show where the texture repeats.
            float wave = MathF.Sin(MathF.Tau * (12 * v + 2.5f * SeamlessNoise.Fractal(u, v, 3, 3, seed: 55)));
            float ripple = wave * Scalar.SmoothStep(0.45f, 0.7f, SeamlessNoise.Fractal(u, v, 4, 2, seed: 58));
            float grain = SeamlessNoise.Fractal(u, v, 128, 2, seed: 56);
            var tone = Color.Lerp(
                Color.FromHex(0xB9A47E),
                Color.FromHex(0xDCCAA4),
                SeamlessNoise.Fractal(u, v, 5, 3, seed: 57)
            );
            var sand = tone * (0.86f + 0.03f * ripple + 0.22f * grain);
            return Color.Lerp(sand, Color.FromHex(0x7D6A52), 0.6f * Stones(u, v, 64, seed: 59));
        });

    public static Picture Snow() => Pictures.Generate(Side, Side, (u, v) =>
        {
            float drift = SeamlessNoise.Fractal(u, v, 5, 4, seed: 51);
            return Color.Lerp(Color.FromHex(0xC9D4E0), Color.FromHex(0xF4F7FA), drift);
        });

    public static Picture Ice() => Pictures.Generate(Side, Side, (u, v) =>
        {
            float depth = SeamlessNoise.Fractal(u, v, 3, 4, seed: 61);
            float crack =
                Scalar.SmoothStep(0.47f, 0.5f, SeamlessNoise.Fractal(u, v, 7, 2, seed: 62))
                - Scalar.SmoothStep(0.5f, 0.53f, SeamlessNoise.Fractal(u, v, 7, 2, seed: 62));
            var ice = Color.Lerp(Color.FromHex(0x8FB0C4), Color.FromHex(0xD5E6EF), depth);
            return Color.Lerp(ice, Color.White, 0.7f * crack);
        });

    /// <summary>Weathered stone in beds that run across the picture, split by dark cracks.</summary>
    public static Picture Rock() => Pictures.Generate(Side, Side, (u, v) =>
        {
            float strata = SeamlessNoise.Fractal(u, v, 6, 5, seed: 71);
            float grain = SeamlessNoise.Value(u, v, 128, seed: 72);
            // Beds of stone a little wavy, and the cracks where their edges and the ridges of a noise meet.
            float beds =
                0.5f + 0.5f * MathF.Sin(MathF.Tau * (5 * v + 0.8f * SeamlessNoise.Fractal(u, v, 3, 3, seed: 73)));
            float ridge = 1 - MathF.Abs(2 * SeamlessNoise.Fractal(u, v, 10, 3, seed: 74) - 1);
            float crack = MathF.Max(
                Scalar.SmoothStep(0.93f, 0.99f, ridge),
                Scalar.SmoothStep(0.9f, 0.97f, beds) * 0.6f
            );
            var stone = Color.Lerp(Color.FromHex(0x5F5B55), Color.FromHex(0x9A948A), 0.6f * strata + 0.4f * beds);
            return Color.Lerp(stone * (0.8f + 0.35f * grain), Color.FromHex(0x2F2C29), 0.75f * crack);
        });

    /// <summary>1 on the few cells of a grid of <paramref name="cells"/> that hold a small stone, and 0 elsewhere.</summary>
    private static float Stones(float u, float v, int cells, int seed)
    {
        float lies = Scalar.SmoothStep(0.82f, 0.9f, SeamlessNoise.Cell(u, v, cells, seed));
        return lies * Pebble(u, v, cells);
    }

    /// <summary>0 in the gaps between round stones and 1 on them.</summary>
    private static float Pebble(float u, float v, int cells)
    {
        float x = Scalar.Repeat(u, 1) * cells;
        float y = Scalar.Repeat(v, 1) * cells;
        float fromCentre = MathF.Max(MathF.Abs(x - MathF.Floor(x) - 0.5f), MathF.Abs(y - MathF.Floor(y) - 0.5f));
        return 1 - Scalar.SmoothStep(0.32f, 0.48f, fromCentre + 0.12f * SeamlessNoise.Value(u, v, cells * 2, 23));
    }

    private static float Joint(float t) => Scalar.SmoothStep(0, 0.006f, t) * Scalar.SmoothStep(1, 0.994f, t);
}
