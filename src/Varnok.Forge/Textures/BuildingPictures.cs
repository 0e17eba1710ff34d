using Varnok.Forge.Kit;
using Varnok.Host.Assets;
using Varnok.Host.Maths;

namespace Varnok.Forge.Textures;

/// <summary>
/// Seamless pictures of what houses are built of: rendered walls, roof tiles and brick. The plaster and the tiles are
/// pale, so that each house tints them a colour of its own. Any thread.
/// </summary>
internal static class BuildingPictures
{
    private const int Side = 256;

    /// <summary>Render, smooth but not new: a faint mottle and rain streaks running down.</summary>
    public static Picture Plaster() => Pictures.Generate(Side, Side, (u, v) =>
        {
            float mottle = SeamlessNoise.Fractal(u, v, 8, 4, seed: 171);
            float streaks = SeamlessNoise.Fractal(u, v * 0.1f, 24, 2, seed: 172);
            float grain = SeamlessNoise.Value(u, v, 128, seed: 173);
            return Color.FromHex(0xF1EEE8) * (0.86f + 0.1f * mottle + 0.05f * grain - 0.06f * streaks);
        });

    /// <summary>Eight rows of overlapping tiles, each row shaded to its lower edge and offset by half a tile.</summary>
    public static Picture Tiles() => Pictures.Generate(Side, Side, (u, v) =>
        {
            const int Rows = 8;
            float row = v * Rows;
            float within = row - MathF.Floor(row);
            float across = u * Rows + 0.5f * (MathF.Floor(row) % 2);
            float gap = Scalar.SmoothStep(0.02f, 0.06f, MathF.Abs(across - MathF.Round(across)));
            float overlap = Scalar.SmoothStep(0, 0.18f, within);
            float fired = SeamlessNoise.Cell(u + 0.5f * (MathF.Floor(row) % 2) / Rows, v, Rows, seed: 181);
            return Color.FromHex(0xE9E4DE) * (0.55f + 0.3f * overlap * gap + 0.2f * fired);
        });

    /// <summary>Bricks in running bond, four to a row and twelve rows, in mortar.</summary>
    public static Picture Brick() => Pictures.Generate(Side, Side, (u, v) =>
        {
            const int Rows = 12;
            const int PerRow = 4;
            float row = MathF.Floor(v * Rows);
            float along = u * PerRow + 0.5f * (row % 2);
            float joint = MathF.Min(
                MathF.Abs(along - MathF.Round(along)) * 2.2f,
                MathF.Abs(v * Rows - MathF.Round(v * Rows))
            );
            float mortar = 1 - Scalar.SmoothStep(0.04f, 0.08f, joint);
            float brick = SeamlessNoise.Cell((MathF.Floor(along) + 0.5f) / PerRow, (row + 0.5f) / Rows, 32, seed: 191);
            var clay = Color.Lerp(Color.FromHex(0x8C3B27), Color.FromHex(0xB0603F), brick);
            clay *= 0.9f + 0.15f * SeamlessNoise.Value(u, v, 96, seed: 192);
            return Color.Lerp(clay, Color.FromHex(0xB9B2A6), mortar);
        });
}
