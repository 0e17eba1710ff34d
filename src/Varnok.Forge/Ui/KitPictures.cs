using SkiaSharp;
using Varnok.Forge.Kit;
using Varnok.Host.Assets;

namespace Varnok.Forge.Ui;

/// <summary>
/// The interface kit's drawn pictures, in the menus' palette: the stand-in for a vehicle without a picture, and the
/// loading screen's wallpaper. Any thread.
/// </summary>
internal static class KitPictures
{
    private static readonly SKColor Charcoal = new(0x15, 0x17, 0x1B);
    private static readonly SKColor Graphite = new(0x2E, 0x32, 0x39);
    private static readonly SKColor Hazard = new(0xFF, 0xC2, 0x1A);

    /// <summary>A car's outline on a dark floor under a band of hazard stripes, at the browser's aspect.</summary>
    public static Picture VehiclePlaceholder() => Pictures.Draw(768, 480, canvas =>
        {
            Backdrop(canvas, 768, 480);
            Stripes(canvas, new SKRect(0, 408, 768, 432), 28);
            canvas.Save();
            canvas.Translate(384 - 150, 240 - 170);
            canvas.Scale(300f / MenuIcons.Side);
            using (new SKAutoCanvasRestore(canvas))
            {
                using var dim = new SKPaint
                {
                    ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(255, 255, 255, 40), SKBlendMode.DstIn),
                };
                canvas.SaveLayer(dim);
                MenuIcons.All["car"](canvas);
            }
            canvas.Restore();
        });

    /// <summary>A dark field with a slanted band of hazard stripes across its lower third.</summary>
    public static Picture LoadingWallpaper() => Pictures.Draw(1920, 1080, canvas =>
        {
            Backdrop(canvas, 1920, 1080);
            canvas.Save();
            canvas.RotateDegrees(-8, 960, 760);
            Stripes(canvas, new SKRect(-200, 740, 2120, 800), 60);
            canvas.Restore();
        });

    private static void Backdrop(SKCanvas canvas, float width, float height)
    {
        using var shader = SKShader.CreateLinearGradient(
            new SKPoint(0, 0),
            new SKPoint(0, height),
            [Graphite, Charcoal],
            SKShaderTileMode.Clamp
        );
        using var paint = new SKPaint { Shader = shader };
        canvas.DrawRect(0, 0, width, height, paint);
    }

    private static void Stripes(SKCanvas canvas, SKRect band, float pitch)
    {
        using var yellow = new SKPaint { Color = Hazard, IsAntialias = true };
        using var black = new SKPaint { Color = Charcoal, IsAntialias = true };
        canvas.DrawRect(band, yellow);
        canvas.Save();
        canvas.ClipRect(band);
        for (float x = band.Left - band.Height; x < band.Right + band.Height; x += pitch)
        {
            using var stripe = new SKPathBuilder();
            stripe.MoveTo(x, band.Bottom);
            stripe.LineTo(x + pitch / 2, band.Bottom);
            stripe.LineTo(x + pitch / 2 + band.Height, band.Top);
            stripe.LineTo(x + band.Height, band.Top);
            stripe.Close();
            using var path = stripe.Detach();
            canvas.DrawPath(path, black);
        }
        canvas.Restore();
    }
}
