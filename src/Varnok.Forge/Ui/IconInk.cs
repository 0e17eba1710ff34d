using SkiaSharp;

namespace Varnok.Forge.Ui;

/// <summary>
/// The pens and paths that the menus' and the HUD's vector icons are drawn with: white on clear, so that the
/// interface can tint them. Any thread.
/// </summary>
internal static class IconInk
{
    public static SKPaint Stroke(float width) =>
        new()
        {
            Color = SKColors.White,
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = width,
            StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round,
        };

    public static SKPaint Fill() =>
        new()
        {
            Color = SKColors.White,
            IsAntialias = true,
            Style = SKPaintStyle.Fill,
        };

    /// <summary>Clears what it covers, to cut a shape out of one drawn before.</summary>
    public static SKPaint Eraser() => new() { BlendMode = SKBlendMode.Clear, IsAntialias = true };

    /// <summary>A path through the points, given as x and y in turn, closed or open.</summary>
    public static SKPathBuilder Through(bool closed, params ReadOnlySpan<float> xy)
    {
        var path = new SKPathBuilder();
        path.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2)
            path.LineTo(xy[i], xy[i + 1]);
        if (closed)
            path.Close();
        return path;
    }

    /// <summary>Draws the path and lets go of its builder.</summary>
    public static void DrawPath(this SKCanvas canvas, SKPathBuilder builder, SKPaint paint)
    {
        using var path = builder.Detach();
        canvas.DrawPath(path, paint);
        builder.Dispose();
    }
}
