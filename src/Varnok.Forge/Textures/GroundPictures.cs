using Varnok.Forge.Kit;
using Varnok.Host.Assets;
using Varnok.Host.Maths;

namespace Varnok.Forge.Textures;

/// <summary>Seamless pictures of the surfaces that maps are made of: ground, paving and loose stone. Any thread.</summary>
internal static class GroundPictures
{
    private const int Side = 512;

    public static Picture Grass() => Pictures.Generate(Side, Side, (u, v) =>
        {
            float patches = SeamlessNoise.Fractal(u, v, 4, 3, seed: 1);
            float blades = SeamlessNoise.Fractal(u, v, 96, 2, seed: 2);
            float dry = Scalar.SmoothStep(0.55f, 0.75f, SeamlessNoise.Fractal(u, v, 6, 2, seed: 3));
            var green = Color.Lerp(Color.FromHex(0x3F5A26), Color.FromHex(0x5E7A34), patches);
            var ground = Color.Lerp(green, Color.FromHex(0x7C7A45), 0.6f * dry);
            return ground * (0.72f + 0.5f * blades);
        });

    public static Picture Dirt() => Pictures.Generate(Side, Side, (u, v) =>
        {
            float broad = SeamlessNoise.Fractal(u, v, 5, 4, seed: 11);
            float grit = SeamlessNoise.Value(u, v, 160, seed: 12);
            var soil = Color.Lerp(Color.FromHex(0x5C4A36), Color.FromHex(0x8A7155), broad);
            return soil * (0.85f + 0.3f * grit);
        });

    public static Picture Gravel() => Pictures.Generate(Side, Side, (u, v) =>
        {
            float stone = SeamlessNoise.Cell(u, v, 64, seed: 21);
            float edge = Pebble(u, v, 64);
            var tone = Color.Lerp(Color.FromHex(0x6E6A63), Color.FromHex(0xA59E92), stone);
            return Color.Lerp(Color.FromHex(0x3B3834), tone, edge) * (0.9f + 0.2f * SeamlessNoise.Value(u, v, 8, 22));
        });

    public static Picture Asphalt() => Pictures.Generate(Side, Side, (u, v) =>
        {
            float wear = SeamlessNoise.Fractal(u, v, 3, 3, seed: 31);
            float aggregate = SeamlessNoise.Value(u, v, 220, seed: 32);
            float speck = Scalar.SmoothStep(0.78f, 0.9f, SeamlessNoise.Value(u, v, 300, seed: 33));
            var tar = Color.Lerp(Color.FromHex(0x2A2B2D), Color.FromHex(0x45464A), wear);
            return Color.Lerp(tar * (0.85f + 0.3f * aggregate), Color.FromHex(0x8C8B88), 0.5f * speck);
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

    /// <summary>Fine pale sand with darker grains and ripples.</summary>
    public static Picture Sand() => Pictures.Generate(Side, Side, (u, v) =>
        {
            float ripple =
                0.5f + 0.5f * MathF.Sin(MathF.Tau * (6 * v + 0.6f * SeamlessNoise.Fractal(u, v, 4, 2, seed: 55)));
            float grain = SeamlessNoise.Value(u, v, 256, seed: 56);
            var tone = Color.Lerp(
                Color.FromHex(0xB9A47E),
                Color.FromHex(0xDCCAA4),
                SeamlessNoise.Fractal(u, v, 5, 3, seed: 57)
            );
            return tone * (0.9f + 0.08f * ripple + 0.1f * grain);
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

    public static Picture Rock() => Pictures.Generate(Side, Side, (u, v) =>
        {
            float strata = SeamlessNoise.Fractal(u, v, 6, 5, seed: 71);
            float grain = SeamlessNoise.Value(u, v, 128, seed: 72);
            return Color.Lerp(Color.FromHex(0x5F5B55), Color.FromHex(0x9A948A), strata) * (0.85f + 0.3f * grain);
        });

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
