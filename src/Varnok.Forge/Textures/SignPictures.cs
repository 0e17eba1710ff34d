/*
 * Draws lettered signs in two shapes, a wide board and a square marker, by handing a drawing
 * callback to Pictures.Draw. Both take their lettering from typefaces that load on first use and
 * are then shared by later calls. The wide board sends its two texts through a helper that shrinks
 * a text too wide for its space, while the marker centres its text at a fixed size.
 */
using SkiaSharp;
using Varnok.Forge.Kit;
using Varnok.Host.Assets;

namespace Varnok.Forge.Textures;

/// <summary>
/// The faces of signs: a title and a line below it on a charcoal board with a slanted yellow band, or a number on
/// a white board. The lettering is the interface's own typeface, which ships beside the Forge. Any thread.
/// </summary>
public static class SignPictures
{
    private const int Width = 1024;
    private const int Height = 512;

    private static readonly SKColor Charcoal = new(0x26, 0x29, 0x2D);
    private static readonly SKColor Accent = new(0xF2, 0xC2, 0x1B);
    /// <summary>
    /// Lazy runs the load once even when threads race for it, and it keeps a failure too, so a
    /// missing font file throws again on each later use.
    /// </summary>
    private static readonly Lazy<SKTypeface> Black = new(() => Typeface("Roboto-Black"));
    private static readonly Lazy<SKTypeface> Medium = new(() => Typeface("Roboto-Medium"));

    public static Picture Board(string title, string line) => Pictures.Draw(Width, Height, canvas =>
        {
            canvas.Clear(Charcoal);
            using var band = new SKPaint { Color = Accent, IsAntialias = true };
            using var slant = SKPath.ParseSvgPathData($"M0 0 L150 0 L90 {Height} L0 {Height} Z");
            canvas.DrawPath(slant, band);
            canvas.DrawRect(0, Height - 28, Width, 28, band);

            // The text starts at 190, clear of the slanted band that reaches 150 at the top, and
            // its room of 784 keeps it left of 974.
            DrawFitted(canvas, title.ToUpperInvariant(), Black.Value, 190, 220, SKColors.White, Width - 240);
            DrawFitted(
                canvas,
                line.ToUpperInvariant(),
                Medium.Value,
                190,
                350,
                new SKColor(0xC8, 0xCC, 0xD0),
                Width - 240
            );
        });

    /// <summary>A distance along a run-up, large enough to read at speed.</summary>
    public static Picture Marker(string text) => Pictures.Draw(Height, Height, canvas =>
        {
            canvas.Clear(SKColors.White);
            using var frame = new SKPaint
            {
                Color = Charcoal,
                Style = SKPaintStyle.Stroke,
                StrokeWidth = 28,
            };
            // The stroke straddles its rectangle, so insetting by half of 28 paints exactly the
            // outer 28 units. Text must measure under 456 to stay inside.
            canvas.DrawRect(14, 14, Height - 28, Height - 28, frame);
            using var font = new SKFont(Black.Value, 230);
            using var ink = new SKPaint { Color = Charcoal, IsAntialias = true };
            float width = font.MeasureText(text);
            canvas.DrawText(text, (Height - width) / 2, 330, SKTextAlign.Left, font, ink);
        });

    private static void DrawFitted(
        SKCanvas canvas,
        string text,
        SKTypeface face,
        float x,
        float baseline,
        SKColor color,
        float room
    )
    {
        using var font = new SKFont(face, baseline > 300 ? 84 : 150);
        float width = font.MeasureText(text);
        // Width grows in step with size, so a title 980 wide in a room of 784 drops from 150 to
        // 120.
        if (width > room)
            font.Size *= room / width;
        using var ink = new SKPaint { Color = color, IsAntialias = true };
        canvas.DrawText(text, x, baseline, SKTextAlign.Left, font, ink);
    }

    private static SKTypeface Typeface(string name)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Fonts", name + ".ttf");
        return SKTypeface.FromFile(path)
            ?? throw new FileNotFoundException($"The sign typeface {name} is missing.", path);
    }
}
