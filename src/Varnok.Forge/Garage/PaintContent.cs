using SkiaSharp;
using Varnok.Forge.Frame;
using Varnok.Forge.Kit;
using Varnok.Forge.Vehicles;
using Varnok.Host.Assets;
using Varnok.Host.Maths;

namespace Varnok.Forge.Garage;

/// <summary>
/// The garage's paint content: the index of liveries and stickers, the livery masks, the sticker atlas and the
/// ready-made looks of every car. One thread.
/// </summary>
internal sealed class PaintContent : IRecipe
{
    public const string Root = "QorContent/ModPaint/";

    /// <summary>Livery masks: the side in the upper half, the top in the lower; red takes the first colour, green the second.</summary>
    private const int LiverySize = 1024;

    private const int IconSize = 128;

    /// <summary>A spanner across the badge, white on clear so that the badge tints it.</summary>
    private static void Spanner(SKCanvas canvas)
    {
        using var ink = new SKPaint
        {
            Color = SKColors.White,
            IsAntialias = true,
            StrokeCap = SKStrokeCap.Round,
        };
        canvas.Translate(64, 64);
        canvas.RotateDegrees(-45);
        ink.StrokeWidth = 20;
        canvas.DrawLine(0, -8, 0, 44, ink);
        canvas.DrawCircle(0, -30, 28, ink);
        using var cut = new SKPaint { BlendMode = SKBlendMode.Clear, IsAntialias = true };
        canvas.DrawRect(-11, -62, 22, 34, cut);
        canvas.DrawCircle(0, -30, 10, cut);
    }

    /// <summary>
    /// The card pictures that the lab's renderer took and keeps beside this recipe, under their own names; gives the
    /// packaged path of each by its name.
    /// </summary>
    private static Dictionary<string, string> PackThumbs(ForgeOutput output, string kind, string folder)
    {
        var packed = new Dictionary<string, string>(StringComparer.Ordinal);
        string source = output.SourcePath(Path.Combine("Garage", "Thumbs", kind));
        if (!Directory.Exists(source))
            return packed;
        foreach (string file in Directory.GetFiles(source, "*.jpg").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            output.WritePackaged(Root + folder + name, ".jpg", File.ReadAllBytes(file));
            packed[name] = Root + folder + name;
        }
        return packed;
    }

    public void Build(ForgeOutput output)
    {
        foreach (var livery in Liveries.All)
            output.WritePackaged(Root + "Liveries/" + livery.Id, ".png", ImageCodec.EncodePng(livery.Mask(LiverySize)));
        var atlas = StickerAtlas.Draw();
        output.WritePackaged(Root + "decal_atlas", ".png", ImageCodec.EncodePng(atlas));
        output.WriteRecord(
            Root + "paint_index",
            new
            {
                v = 1,
                liveries = Liveries.All.Select(livery => new { id = livery.Id, name = livery.Name }),
                decals = StickerAtlas.Rows(),
            }
        );
        var looks = PackThumbs(output, "Presets", "PresetThumbs/");
        output.WriteRecord(
            Root + "presets",
            new { v = 1, cars = Roster.Cars.Select(car => Looks.For(car, looks.GetValueOrDefault)) }
        );
        var listed = Roster.Cars.Where(car => car.Garage is not null && car.File != GarageKit.GameListedCar);
        output.WriteRecord(
            Root + "catalog",
            new { v = 1, cars = listed.Select(car => car.Garage!.CatalogueRow(car.File)) }
        );
        PackThumbs(output, "Parts", "PartThumbs/");
        PackThumbs(output, "Liveries", "LiveryThumbs/");
        output.WritePackaged(
            Root + "UI/mods_icon",
            ".png",
            ImageCodec.EncodePng(Pictures.Draw(IconSize, IconSize, Spanner))
        );
    }
}
