using System.Numerics;
using System.Text;
using SkiaSharp;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Host.Ui;

/// <summary>A letter drawn at one pixel size: where its picture lies around the pen, in pixels, and in the atlas.</summary>
/// <param name="Offset">The picture's bottom left corner from the pen on the baseline, in whole pixels, y up.</param>
/// <param name="Size">The picture's size in pixels; zero for a letter that shows nothing, such as a space.</param>
/// <param name="Uv">Where the picture lies in <see cref="UiFont.Atlas"/>.</param>
/// <param name="Advance">How far the pen moves on, in pixels.</param>
public readonly record struct Glyph(Vector2 Offset, Vector2 Size, Rect Uv, float Advance)
{
    public bool IsEmpty => Size.X <= 0 || Size.Y <= 0;
}

/// <summary>
/// The letters of every font at every pixel size that the interface has drawn, packed in one coverage texture. When
/// it is full it starts again empty, and the texts fill themselves again. Main thread.
/// </summary>
internal static class GlyphAtlas
{
    public const int Side = 2048;

    /// <summary>Clear pixels around each letter, so that filtering never reaches a neighbour.</summary>
    private const int Padding = 1;

    /// <summary>Text never draws larger letters than this, in pixels.</summary>
    public const int MaxPixelSize = 512;

    private static readonly Dictionary<(UiFont Font, int Size, int Codepoint), Glyph> Glyphs = [];
    private static readonly Dictionary<(UiFont Font, int Size), SKFont> Fonts = [];
    private static Texture? s_texture;
    private static int s_shelfX;
    private static int s_shelfY;
    private static int s_shelfHeight;

    /// <summary>Changes whenever the atlas is emptied, which invalidates every glyph handed out.</summary>
    public static int Generation { get; private set; }

    public static Texture Texture => s_texture ??= Create();

    public static Glyph Get(UiFont font, int pixelSize, Rune letter)
    {
        pixelSize = Math.Clamp(pixelSize, 1, MaxPixelSize);
        var key = (font, pixelSize, letter.Value);
        if (!Glyphs.TryGetValue(key, out var glyph))
        {
            glyph = Draw(FontAt(font, pixelSize), letter);
            Glyphs[key] = glyph;
        }
        return glyph;
    }

    private static SKFont FontAt(UiFont font, int pixelSize)
    {
        if (!Fonts.TryGetValue((font, pixelSize), out var skia))
        {
            skia = new SKFont(font.Typeface, pixelSize)
            {
                Edging = SKFontEdging.Antialias,
                Hinting = SKFontHinting.Slight,
            };
            Fonts[(font, pixelSize)] = skia;
        }
        return skia;
    }

    private static Glyph Draw(SKFont font, Rune letter)
    {
        ReadOnlySpan<ushort> id = [font.GetGlyph(letter.Value)];
        Span<float> advances = stackalloc float[1];
        Span<SKRect> boxes = stackalloc SKRect[1];
        font.GetGlyphWidths(id, advances, boxes, null);
        var (advance, box) = (advances[0], boxes[0]);
        if (box.IsEmpty)
            return new Glyph(default, default, default, advance);

        int left = (int)MathF.Floor(box.Left);
        int top = (int)MathF.Floor(box.Top);
        int width = (int)MathF.Ceiling(box.Right) - left + 2 * Padding;
        int height = (int)MathF.Ceiling(box.Bottom) - top + 2 * Padding;
        if (width > Side || height > Side)
            return new Glyph(default, default, default, advance);

        var (x, y) = Reserve(width, height);
        Rasterise(font, letter, width, height, new(Padding - left, Padding - top), x, y);
        var offset = new Vector2(left - Padding, -(top - Padding) - height);
        var uv = new Rect((float)x / Side, (float)y / Side, (float)width / Side, (float)height / Side);
        return new Glyph(offset, new Vector2(width, height), uv, advance);
    }

    /// <summary>Draws one letter and copies it into the atlas, turning its rows to start at the bottom.</summary>
    private static void Rasterise(SKFont font, Rune letter, int width, int height, SKPoint pen, int x, int y)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
            canvas.DrawText(letter.ToString(), pen.X, pen.Y, SKTextAlign.Left, font, paint);

        var source = bitmap.GetPixelSpan();
        var target = Texture.Edit<byte>();
        for (int row = 0; row < height; row++)
            source.Slice(row * bitmap.RowBytes, width).CopyTo(target[((y + height - 1 - row) * Side + x)..]);
    }

    /// <summary>Finds room on a shelf, or starts the atlas again when there is none.</summary>
    private static (int X, int Y) Reserve(int width, int height)
    {
        if (s_shelfX + width > Side)
            (s_shelfX, s_shelfY, s_shelfHeight) = (0, s_shelfY + s_shelfHeight, 0);
        if (s_shelfY + height > Side)
            Empty();

        var place = (s_shelfX, s_shelfY);
        s_shelfX += width;
        s_shelfHeight = Math.Max(s_shelfHeight, height);
        return place;
    }

    private static void Empty()
    {
        Glyphs.Clear();
        Texture.Edit<byte>().Clear();
        (s_shelfX, s_shelfY, s_shelfHeight) = (0, 0, 0);
        Generation++;
    }

    private static Texture Create()
    {
        var texture = new Texture("Glyph atlas", Side, Side, PixelFormat.R8, mipCount: 1, linear: true)
        {
            Filter = TextureFilter.Bilinear,
        };
        texture.Edit<byte>().Clear();
        return texture;
    }
}
