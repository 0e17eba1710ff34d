/*
 * Draws a fixed table of stickers into one picture and lists where each one landed. Draw and Rows
 * both walk Places, which works out the boxes afresh from the order and aspects in the table, so
 * picture and index agree as long as both come from the same table. Layout moves the canvas to a
 * box and calls the sticker's own drawing delegate, which sees just a width and a height. The
 * delegates share the Ink and Text helpers and a typeface that is loaded on first use.
 */
using SkiaSharp;
using Varnok.Forge.Kit;
using Varnok.Host.Assets;

namespace Varnok.Forge.Garage;

/// <summary>
/// The stickers, drawn side by side into one atlas of 1024 pixels square: rows of 128 pixels, each sticker as wide as
/// its aspect asks. Tint stickers are white so that they take the player's colour. One thread.
/// </summary>
internal static class StickerAtlas
{
    private const int Size = 1024;
    private const int RowHeight = 128;
    /// <summary>
    /// Clear margin on all four sides of a sticker: drawings are 128 - 2 * 6 = 116 pixels high, and
    /// neighbours in a row stand 12 pixels apart.
    /// </summary>
    private const int Pad = 6;

    public static readonly SKColor Yellow = new(0xff, 0xc4, 0x1a);
    public static readonly SKColor Charcoal = new(0x1c, 0x1e, 0x22);

    /// <summary>Every sticker; the vinyl library offers each one too, under the same id.</summary>
    public static readonly Sticker[] All =
    [
        new("brand_varnok", "VARNOK", "full", "BRAND", 4, BrandPanel("VARNOK")),
        new("brand_kestrel", "KESTREL TYRES", "full", "SPONSOR", 4, Sponsor("KESTREL", "TYRES")),
        new("brand_norda", "NORDA FUEL", "full", "SPONSOR", 3, Sponsor("NORDA", "FUEL")),
        new("text_race", "RACE", "tint", "TEXT", 3, Word("RACE")),
        new("text_turbo", "TURBO", "tint", "TEXT", 3.5f, Word("TURBO")),
        new("num_7", "NUMBER 7", "full", "NUMBER", 1, Roundel("7")),
        new("num_23", "NUMBER 23", "full", "NUMBER", 1, Roundel("23")),
        new("num_tint_5", "NUMBER 5", "tint", "NUMBER", 0.8f, Word("5")),
        new("flag_checker", "CHEQUERED FLAG", "full", "FLAG", 1.5f, Chequers),
        new("shape_star", "STAR", "tint", "SHAPE", 1, Star),
        new("shape_bolt", "BOLT", "tint", "SHAPE", 1, Bolt),
        new("shape_slash", "SPEED SLASHES", "tint", "SHAPE", 2, Slashes),
    ];

    /// <summary>
    /// Loaded when the first text is drawn, so filling the table or calling Rows does not touch the
    /// font file.
    /// </summary>
    private static readonly Lazy<SKTypeface> Black = new(() => Typeface("Roboto-Black"));

    public static Picture Draw() => Pictures.Draw(Size, Size, Layout);

    /// <summary>The paint index rows, with each sticker's place in the atlas in texture coordinates.</summary>
    public static List<object> Rows()
    {
        var rows = new List<object>();
        foreach (var (sticker, box) in Places())
        {
            // The rectangle is left, bottom, width and height as parts of the atlas. The first
            // sticker's box runs from (6, 6) to (470, 122), which gives about 0.006, 0.881, 0.453
            // and 0.113.
            rows.Add(
                new
                {
                    id = sticker.Id,
                    name = sticker.Name,
                    kind = sticker.Kind,
                    category = sticker.Category,
                    aspect = sticker.Aspect,
                    // The atlas starts at its bottom left.
                    rect = new[] { box.Left / Size, 1 - box.Bottom / Size, box.Width / Size, box.Height / Size },
                }
            );
        }
        return rows;
    }

    private static void Layout(SKCanvas canvas)
    {
        foreach (var (sticker, box) in Places())
        {
            canvas.Save();
            // The clip comes before the move because the box is in atlas coordinates. It keeps a
            // drawing that overshoots out of its neighbours, and Restore undoes both for the next
            // sticker.
            canvas.ClipRect(box);
            canvas.Translate(box.Left, box.Top);
            sticker.Draw(canvas, box.Width, box.Height);
            canvas.Restore();
        }
    }

    /// <summary>
    /// Fills rows from left to right in table order, so inserting a sticker can shift those after
    /// it. The atlas has room for 1024 / 128 = 8 rows, of which the present table takes four.
    /// </summary>
    private static IEnumerable<(Sticker Sticker, SKRect Box)> Places()
    {
        float x = 0;
        float y = 0;
        foreach (var sticker in All)
        {
            float width = sticker.Aspect * (RowHeight - 2 * Pad);
            // Starts a new row when the sticker and its margins do not fit. The first two take 476
            // pixels each and reach 952; the third needs 360, and 1312 is past 1024, so it opens
            // the second row.
            if (x + width + 2 * Pad > Size)
                (x, y) = (0, y + RowHeight);
            yield return (sticker, new SKRect(x + Pad, y + Pad, x + Pad + width, y + RowHeight - Pad));
            x += width + 2 * Pad;
        }
    }

    /// <summary>
    /// The caller owns the paint and disposes of it.
    /// </summary>
    public static SKPaint Ink(SKColor colour) => new() { Color = colour, IsAntialias = true };

    /// <summary>Centred text that fills at most <paramref name="fill"/> of the width.</summary>
    public static void Text(
        SKCanvas canvas,
        string text,
        float width,
        float height,
        float size,
        float baseline,
        SKColor colour,
        float fill = 0.92f
    )
    {
        using var font = new SKFont(Black.Value, size);
        float measured = font.MeasureText(text);
        if (measured > width * fill)
        {
            // Shrinks in proportion: text 500 wide with 400 allowed gets 0.8 of its size. It is
            // measured again because the centring below needs the final width; the baseline stays
            // where the caller put it.
            font.Size = size * width * fill / measured;
            measured = font.MeasureText(text);
        }
        using var ink = Ink(colour);
        canvas.DrawText(text, (width - measured) / 2, baseline, SKTextAlign.Left, font, ink);
    }

    private static Action<SKCanvas, float, float> BrandPanel(string name) =>
        (canvas, width, height) =>
        {
            using var panel = Ink(Charcoal);
            using var path = new SKPathBuilder();
            // The top edge starts this far in and the bottom edge ends this far short, which makes
            // the panel lean to the right.
            float slant = height * 0.3f;
            path.MoveTo(slant, 0);
            path.LineTo(width, 0);
            path.LineTo(width - slant, height);
            path.LineTo(0, height);
            path.Close();
            using (var shape = path.Detach())
                canvas.DrawPath(shape, panel);
            using var accent = Ink(Yellow);
            // Ends at width - slant, left of the sloping right edge at that height, so the line
            // stays within the panel.
            canvas.DrawRect(slant * 0.6f, height * 0.8f, width - slant * 1.6f, height * 0.08f, accent);
            Text(canvas, name, width, height, height * 0.62f, height * 0.7f, SKColors.White, fill: 0.75f);
        };

    private static Action<SKCanvas, float, float> Sponsor(string name, string line) =>
        (canvas, width, height) =>
        {
            using var panel = Ink(SKColors.White);
            canvas.DrawRoundRect(0, 0, width, height, height * 0.14f, height * 0.14f, panel);
            using var band = Ink(new SKColor(0xd2, 0x1f, 0x26));
            // Spans the full width down to the bottom edge, so the lower corners come out square
            // and the upper two stay rounded.
            canvas.DrawRect(0, height * 0.66f, width, height * 0.34f, band);
            Text(canvas, name, width, height, height * 0.5f, height * 0.56f, Charcoal);
            Text(canvas, line, width, height, height * 0.24f, height * 0.92f, SKColors.White);
        };

    /// <summary>
    /// Draws white letters on clear, as a tint sticker needs. Long words are narrowed by Text.
    /// </summary>
    private static Action<SKCanvas, float, float> Word(string word) =>
        (canvas, width, height) => Text(canvas, word, width, height, height * 0.9f, height * 0.83f, SKColors.White);

    private static Action<SKCanvas, float, float> Roundel(string number) =>
        (canvas, width, height) =>
        {
            using var rim = Ink(Charcoal);
            canvas.DrawCircle(width / 2, height / 2, height * 0.5f, rim);
            using var disc = Ink(SKColors.White);
            // Painted over the dark disc, it leaves a ring 0.06 of the height wide, about 7 pixels
            // at 116.
            canvas.DrawCircle(width / 2, height / 2, height * 0.44f, disc);
            Text(canvas, number, width, height, height * 0.6f, height * 0.71f, Charcoal, fill: 0.66f);
        };

    private static void Chequers(SKCanvas canvas, float width, float height)
    {
        const int Across = 6;
        const int Down = 4;
        using var dark = Ink(Charcoal);
        using var light = Ink(SKColors.White);
        // Squares are sized by height alone: 116 / 4 = 29, and six across make 174, just the width
        // that the aspect of 1.5 gives. Change the counts and the aspect together.
        float square = height / Down;
        for (int row = 0; row < Down; row++)
        {
            for (int column = 0; column < Across; column++)
            {
                canvas.DrawRect(column * square, row * square, square, square, (row + column) % 2 == 0 ? light : dark);
            }
        }
    }

    private static void Star(SKCanvas canvas, float width, float height)
    {
        using var ink = Ink(SKColors.White);
        using var path = new SKPathBuilder();
        for (int point = 0; point < 10; point++)
        {
            // Ten corners, 36 degrees apart, alternate between tips and notches. The quarter turn
            // back puts the first tip at the top, since y grows downwards.
            float angle = MathF.PI * point / 5 - MathF.PI / 2;
            float reach = point % 2 == 0 ? height * 0.5f : height * 0.2f;
            float px = width / 2 + reach * MathF.Cos(angle);
            // The lower tips reach less far from the centre than the top one, so the star is moved
            // down by 0.04 of the height to sit more evenly.
            float py = height / 2 + reach * MathF.Sin(angle) + height * 0.04f;
            if (point == 0)
                path.MoveTo(px, py);
            else
                path.LineTo(px, py);
        }
        path.Close();
        using var shape = path.Detach();
        canvas.DrawPath(shape, ink);
    }

    private static void Bolt(SKCanvas canvas, float width, float height)
    {
        using var ink = Ink(SKColors.White);
        using var path = new SKPathBuilder();
        // The corners run from the top tip down the left side to the bottom tip, then back up the
        // right.
        path.MoveTo(width * 0.62f, 0);
        path.LineTo(width * 0.18f, height * 0.58f);
        path.LineTo(width * 0.46f, height * 0.58f);
        path.LineTo(width * 0.34f, height);
        path.LineTo(width * 0.84f, height * 0.38f);
        path.LineTo(width * 0.55f, height * 0.38f);
        path.Close();
        using var shape = path.Detach();
        canvas.DrawPath(shape, ink);
    }

    private static void Slashes(SKCanvas canvas, float width, float height)
    {
        using var ink = Ink(SKColors.White);
        for (int slash = 0; slash < 4; slash++)
        {
            // Bars are 0.12 of the width and start 0.22 apart, leaving gaps of 0.1. At 232 by 116
            // the last one's top corner lies at about 233, and the clip in Layout trims it.
            float left = slash * width * 0.22f;
            using var path = new SKPathBuilder();
            path.MoveTo(left + height * 0.45f, 0);
            path.LineTo(left + height * 0.45f + width * 0.12f, 0);
            path.LineTo(left + width * 0.12f, height);
            path.LineTo(left, height);
            path.Close();
            using var shape = path.Detach();
            canvas.DrawPath(shape, ink);
        }
    }

    private static SKTypeface Typeface(string name)
    {
        // The font has to lie in a Fonts folder beside the running program. A null from the loader
        // becomes an exception that names the path.
        string path = Path.Combine(AppContext.BaseDirectory, "Fonts", name + ".ttf");
        return SKTypeface.FromFile(path)
            ?? throw new FileNotFoundException($"The sticker typeface {name} is missing.", path);
    }

    /// <summary>
    /// Aspect is width over height. Draw gets a canvas whose origin is the top left of the
    /// sticker's box, and that box's size in pixels.
    /// </summary>
    public sealed record Sticker(
        string Id,
        string Name,
        string Kind,
        string Category,
        float Aspect,
        Action<SKCanvas, float, float> Draw
    );
}
