using System.Numerics;
using Varnok.Forge.Frame;
using Varnok.Forge.Maps;
using Varnok.Forge.Textures;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Forge.Weather;

/// <summary>
/// Packages the weather's sky: the cube sky material, one sky cube per kind of weather, and for every map the list of
/// its materials that rain turns wet or darkens. One thread.
/// </summary>
internal sealed class WeatherAssets : IRecipe
{
    public const string Folder = "Weather";

    /// <summary>The paved surfaces that rain makes wet and reflective, with their painted markings.</summary>
    private static readonly string[] Roads = ["asphalt", "concrete", "paint_white", "paint_yellow"];

    /// <summary>Rock, walls, render, brick and roof tiles that darken as they soak.</summary>
    private static readonly string[] FarTint = ["rock", "rock_red", "wall", "plaster", "tiles", "brick"];

    public void Build(ForgeOutput output)
    {
        output.WriteMaterial($"{Folder}/WeatherSkyCube", new MaterialRecord { Shader = Shader.CubeSkyName });
        Parallel.ForEach(SkyLooks.All, look => output.WriteTexture($"{Folder}/{look.Name}", SkyCube.Build(look)));
        foreach (var map in MapList.All)
        {
            output.WriteRecord(
                $"{Folder}/{map.Scene}",
                new
                {
                    roads = Roads.Select(MapPalette.PathOf).ToList(),
                    farTint = FarTint.Select(MapPalette.PathOf).ToList(),
                    sunShadows = new List<string>(),
                    keep = new List<string>(),
                }
            );
        }
    }
}

/// <summary>How one sky cube looks: its colours from zenith to horizon, and how much of it is cloud.</summary>
internal sealed record SkyLook(
    string Name,
    Color Zenith,
    Color Horizon,
    Color Ground,
    Color CloudLit,
    Color CloudShade,
    float Cover,
    float SunGlow,
    int Seed
)
{
    public static readonly SkyLook Clear = new(
        "Sky_Clear",
        Color.FromHex(0x2F63B5),
        Color.FromHex(0xBCD3E8),
        Color.FromHex(0x6C737A),
        Color.FromHex(0xFFFFFF),
        Color.FromHex(0xC4CDD8),
        0.28f,
        1,
        11
    );
}

internal static class SkyLooks
{
    public static readonly SkyLook[] All =
    [
        SkyLook.Clear,
        new(
            "Sky_Cloudy",
            Color.FromHex(0x7D8A99),
            Color.FromHex(0xC9CED3),
            Color.FromHex(0x6A6E72),
            Color.FromHex(0xE8EAEC),
            Color.FromHex(0x8E959D),
            0.72f,
            0.35f,
            23
        ),
        new(
            "Sky_Rain",
            Color.FromHex(0x55606B),
            Color.FromHex(0x8E969E),
            Color.FromHex(0x4C5156),
            Color.FromHex(0xA9AFB5),
            Color.FromHex(0x5B636B),
            0.9f,
            0.12f,
            37
        ),
        new(
            "Sky_Storm",
            Color.FromHex(0x262D38),
            Color.FromHex(0x5A626C),
            Color.FromHex(0x2C3036),
            Color.FromHex(0x78818C),
            Color.FromHex(0x2E353F),
            0.97f,
            0.05f,
            41
        ),
    ];
}

/// <summary>Paints a sky cube face by face: a gradient with a layer of clouds seen from below, brightest towards +x.</summary>
internal static class SkyCube
{
    private const int Size = 128;
    private const int Octaves = 5;

    public static Texture Build(SkyLook look)
    {
        var cube = Texture.Cube(look.Name, Size);
        var pixels = new Color[Size * Size];
        for (int face = 0; face < Texture.CubeFaces; face++)
        {
            for (int row = 0; row < Size; row++)
            {
                float v = (row + 0.5f) / Size * 2 - 1;
                for (int column = 0; column < Size; column++)
                {
                    float u = (column + 0.5f) / Size * 2 - 1;
                    var direction = Vector3.Normalize(Texture.CubeDirection(face, u, v));
                    pixels[row * Size + column] = Shade(look, direction);
                }
            }
            cube.SetPixels(pixels, 0, face);
        }
        return cube;
    }

    private static Color Shade(SkyLook look, Vector3 direction)
    {
        float up = direction.Y;
        if (up < 0)
            return Color.Lerp(look.Horizon, look.Ground, MathF.Sqrt(-up) * 1.6f);

        var sky = Color.Lerp(look.Horizon, look.Zenith, MathF.Pow(up, 0.55f));
        // The sky is turned so that +x faces the sun.
        float sunward = MathF.Max(direction.X, 0);
        sky += look.SunGlow * 0.25f * MathF.Pow(sunward, 6) * new Color(1, 0.9f, 0.75f, 0);

        var onLayer = new Vector2(direction.X, direction.Z) / (up + 0.12f) * 1.4f;
        float density = Clouds(onLayer, look.Seed);
        float cover = Scalar.SmoothStep(1 - look.Cover, 1 - look.Cover + 0.35f, density);
        float shade = Scalar.Clamp01(Clouds(onLayer * 1.7f + new Vector2(5.3f, 1.1f), look.Seed + 1) * 1.3f - 0.15f);
        var cloud = Color.Lerp(look.CloudShade, look.CloudLit, shade + 0.3f * sunward);
        float fade = Scalar.SmoothStep(0, 0.12f, up);
        return Color.Lerp(sky, cloud, cover * fade).WithAlpha(1);
    }

    private static float Clouds(Vector2 at, int seed)
    {
        float sum = 0;
        float weight = 0.5f;
        float total = 0;
        var offset = new Vector2(seed * 17.3f, seed * 9.1f);
        for (int octave = 0; octave < Octaves; octave++, weight *= 0.5f)
        {
            float scale = 1 << octave;
            sum += weight * Noise.Perlin(at.X * scale + offset.X, at.Y * scale + offset.Y);
            total += weight;
        }
        return Scalar.Clamp01((sum / total - 0.5f) * 2.4f + 0.5f);
    }
}
