/*
 * Draws five weather pictograms and writes each as a 128 by 128 PNG. Build walks the table of
 * names and drawing methods, lets each draw on its own picture, encodes the result and writes it
 * under the icon folder. Rain and Storm start from the shared Cloud and add their own marks below
 * it. Stroke and Fill make a new paint per call, which the caller disposes.
 */
using SkiaSharp;
using Varnok.Forge.Frame;
using Varnok.Forge.Kit;
using Varnok.Host.Assets;

namespace Varnok.Forge.Weather;

/// <summary>
/// The icons of the five weathers for the weather picker, white on clear so that the interface tints them, drawn on a
/// canvas of 128 units with the origin at the top left. One thread.
/// </summary>
internal sealed class WeatherIcons : IRecipe
{
    public const string IconFolder = "Skelvig/Icons/";
    private const int Side = 128;
    private const float Line = 10;

    /// <summary>
    /// The key becomes the file name, so renaming one moves the packaged icon.
    /// </summary>
    private static readonly Dictionary<string, Action<SKCanvas>> All = new()
    {
        ["weather-clear"] = Sun,
        ["weather-cloudy"] = canvas => Cloud(canvas, 64),
        ["weather-fog"] = Fog,
        ["weather-rain"] = Rain,
        ["weather-storm"] = Storm,
    };

    public void Build(ForgeOutput output)
    {
        foreach (var (name, draw) in All)
        {
            var picture = Pictures.Draw(Side, Side, draw);
            output.WritePackaged(IconFolder + name, ".png", ImageCodec.EncodePng(picture));
        }
    }

    /// <summary>
    /// Round caps reach half the width past both ends of a line, so drawings must leave that much
    /// room at the border.
    /// </summary>
    private static SKPaint Stroke(float width = Line) =>
        new()
        {
            Color = SKColors.White,
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = width,
            StrokeCap = SKStrokeCap.Round,
        };

    private static SKPaint Fill() =>
        new()
        {
            Color = SKColors.White,
            IsAntialias = true,
            Style = SKPaintStyle.Fill,
        };

    private static void Sun(SKCanvas canvas)
    {
        using var fill = Fill();
        using var stroke = Stroke();
        canvas.DrawCircle(64, 64, 24, fill);
        for (int ray = 0; ray < 8; ray++)
        {
            float angle = ray * MathF.Tau / 8;
            (float x, float y) = (MathF.Cos(angle), MathF.Sin(angle));
            // Rays run from radius 38 to 54; with the 5 unit cap they end at 59, inside the 64
            // units from centre to edge.
            canvas.DrawLine(64 + 38 * x, 64 + 38 * y, 64 + 54 * x, 64 + 54 * y, stroke);
        }
    }

    /// <summary>A cloud whose flat base lies at <paramref name="baseY"/>.</summary>
    private static void Cloud(SKCanvas canvas, float baseY)
    {
        using var fill = Fill();
        canvas.DrawCircle(44, baseY - 8, 20, fill);
        canvas.DrawCircle(70, baseY - 20, 28, fill);
        canvas.DrawCircle(94, baseY - 6, 18, fill);
        // The slab closes the gaps under the three circles and reaches 12 units below baseY.
        canvas.DrawRoundRect(new SKRect(24, baseY - 14, 112, baseY + 12), 12, 12, fill);
    }

    private static void Fog(SKCanvas canvas)
    {
        using var stroke = Stroke();
        foreach (var (y, left, right) in new (float, float, float)[] { (38, 24, 104), (64, 14, 114), (90, 30, 98) })
            canvas.DrawLine(left, y, right, y, stroke);
    }

    private static void Rain(SKCanvas canvas)
    {
        Cloud(canvas, 64);
        using var stroke = Stroke(8);
        // With its base at 64 the cloud ends at 76, and the drops start at 88, so a gap stays even
        // with their 4 unit caps.
        foreach (float x in new[] { 44f, 68, 92 })
            canvas.DrawLine(x, 88, x - 8, 110, stroke);
    }

    private static void Storm(SKCanvas canvas)
    {
        Cloud(canvas, 60);
        using var fill = Fill();
        using var path = new SKPathBuilder();
        // The bolt starts at 66, inside the cloud that ends at 72, so both join in one white
        // shape.
        path.MoveTo(70, 66);
        path.LineTo(50, 96);
        path.LineTo(64, 96);
        path.LineTo(56, 122);
        path.LineTo(84, 86);
        path.LineTo(70, 86);
        path.LineTo(80, 66);
        path.Close();
        // Detach hands the finished path over to the caller, so the path is disposed apart from
        // its builder.
        using var bolt = path.Detach();
        canvas.DrawPath(bolt, fill);
    }
}
