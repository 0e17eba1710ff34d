using SkiaSharp;
using Varnok.Forge.Frame;
using Varnok.Forge.Kit;
using Varnok.Host.Assets;

namespace Varnok.Forge.Garage.Vinyl;

/// <summary>
/// The vinyl library: every picture a player can lay on a car, drawn as vector art onto pages of 2048 pixels in rows
/// of 256, its index with each picture's place, and the three fonts of text layers. Every sticker of the paint index
/// is a picture here too, under its own id, so that a build's stickers become layers when the garage opens. One thread.
/// </summary>
internal sealed class VinylLibrary : IRecipe
{
    public const string Dir = PaintContent.Root + "Vinyl/";
    private const int PageSize = 2048;
    private const int RowHeight = 256;
    private const int Pad = 10;

    /// <summary>The variable face that the three fonts are instances of, as it ships beside the Forge.</summary>
    private const string VariableFace = "Roboto";
    private const string FacePath = Dir + "Fonts/Roboto-Variable";

    private static readonly string[] Categories =
    [
        "SHAPES",
        "STRIPES",
        "FLAMES",
        "CHECKS",
        "NUMBERS",
        "FLAGS",
        "BADGES",
        "SPONSORS",
    ];

    /// <summary>The stickers of the paint index, under the library's categories.</summary>
    private static readonly Dictionary<string, string> StickerCategory = new()
    {
        ["BRAND"] = "BADGES",
        ["SPONSOR"] = "SPONSORS",
        ["NUMBER"] = "NUMBERS",
        ["FLAG"] = "FLAGS",
        ["SHAPE"] = "SHAPES",
    };

    public void Build(ForgeOutput output)
    {
        var items = Items();
        var placed = Place(items);
        int pages = placed.Max(place => place.Page) + 1;
        for (int page = 0; page < pages; page++)
        {
            int number = page;
            var picture = Pictures.Draw(PageSize, PageSize, canvas => DrawPage(canvas, placed, number));
            output.WritePackaged(Dir + "vinyl_" + page, ".png", ImageCodec.EncodePng(picture));
        }
        output.WriteRecord(
            Dir + "vinyl_index",
            new
            {
                v = 1,
                pages,
                categories = Categories,
                items = placed.Select(place => new
                {
                    id = place.Item.Id,
                    name = place.Item.Name,
                    category = place.Item.Category,
                    tint = place.Item.Tint,
                    page = place.Page,
                    // Pages start at their bottom left.
                    rect = new[]
                    {
                        place.Box.Left / PageSize,
                        1 - place.Box.Bottom / PageSize,
                        place.Box.Width / PageSize,
                        place.Box.Height / PageSize,
                    },
                    aspect = place.Item.Aspect,
                    hidden = place.Item.Hidden,
                }),
            }
        );
        WriteFonts(output);
    }

    /// <summary>
    /// The face's bytes once, and a record per font naming its weight and width: bold condensed, bold, light
    /// condensed.
    /// </summary>
    private static void WriteFonts(ForgeOutput output)
    {
        string face = Path.Combine(AppContext.BaseDirectory, "Fonts", VariableFace + ".ttf");
        output.WritePackaged(FacePath, Packaged.BytesExtension, File.ReadAllBytes(face));
        WriteFont(output, "RobotoCondensed-Bold", weight: 700, width: 75);
        WriteFont(output, "Roboto-Bold", weight: 700, width: 100);
        WriteFont(output, "RobotoCondensed-Light", weight: 300, width: 75);
    }

    private static void WriteFont(ForgeOutput output, string name, float weight, float width) =>
        output.WriteRecord(
            Dir + "Fonts/" + name,
            new
            {
                face = FacePath,
                weight,
                width,
            }
        );

    /// <summary>The stickers first, then the library's own pictures, in display order within each category.</summary>
    private static List<VinylItem> Items()
    {
        var items = new List<VinylItem>();
        foreach (var sticker in StickerAtlas.All)
        {
            // Word stickers stay hidden: a text layer says what the player types.
            bool word = sticker.Category == "TEXT";
            items.Add(
                new VinylItem(
                    sticker.Id,
                    sticker.Name,
                    StickerCategory.GetValueOrDefault(sticker.Category, "BADGES"),
                    sticker.Kind == "tint",
                    sticker.Aspect,
                    sticker.Draw,
                    Hidden: word
                )
            );
        }
        items.AddRange(VinylArt.All());
        return items;
    }

    private static List<(VinylItem Item, int Page, SKRect Box)> Place(List<VinylItem> items)
    {
        var placed = new List<(VinylItem, int, SKRect)>();
        float x = 0;
        float y = 0;
        int page = 0;
        foreach (var item in items)
        {
            float width = MathF.Min(item.Aspect * (RowHeight - 2 * Pad), PageSize - 2 * Pad);
            if (x + width + 2 * Pad > PageSize)
                (x, y) = (0, y + RowHeight);
            if (y + RowHeight > PageSize)
                (x, y, page) = (0, 0, page + 1);
            float height = width / item.Aspect;
            float top = y + (RowHeight - height) / 2;
            placed.Add((item, page, new SKRect(x + Pad, top, x + Pad + width, top + height)));
            x += width + 2 * Pad;
        }
        return placed;
    }

    private static void DrawPage(SKCanvas canvas, List<(VinylItem Item, int Page, SKRect Box)> placed, int page)
    {
        foreach (var (item, onPage, box) in placed)
        {
            if (onPage != page)
                continue;
            canvas.Save();
            canvas.ClipRect(box);
            canvas.Translate(box.Left, box.Top);
            item.Draw(canvas, box.Width, box.Height);
            canvas.Restore();
        }
    }
}

/// <summary>One picture of the library, drawn into a box of the given width and height with its origin top left.</summary>
internal sealed record VinylItem(
    string Id,
    string Name,
    string Category,
    bool Tint,
    float Aspect,
    Action<SKCanvas, float, float> Draw,
    bool Hidden = false
);
