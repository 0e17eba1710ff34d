using System.Numerics;
using System.Text;
using SkiaSharp;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;

namespace Varnok.Host.Ui;

/// <summary>A letter drawn at one pixel size: where its picture lies around the pen, in pixels, and in the atlas.</summary>
/// <param name="Offset">The picture's bottom left corner from the pen on the baseline, in whole pixels, y up.</param>
/// <param name="Size">The picture's size in pixels; zero for a letter that shows nothing, such as a space.</param>
/// <param name="Uv">Where the picture lies in <see cref="UiFont.Atlas"/>.</param>
/// <param name="Advance">How far the pen moves on, in pixels.</param>
public readonly record struct Glyph(Vector2 Offset, Vector2 Size, Rect Uv, float Advance)
{
    /// <summary>Stands in the atlas's table for a letter that the font does not have.</summary>
    internal static readonly Glyph Missing = new(default, default, default, float.NaN);

    public bool IsEmpty => Size.X <= 0 || Size.Y <= 0;

    /// <summary>The picture's bottom left corner from the pen, in pixels; equal to <see cref="Offset"/>.</summary>
    public Vector2 Min => Offset;

    /// <summary>The picture's top right corner from the pen, in pixels.</summary>
    public Vector2 Max => Offset + Size;

    internal bool IsMissing => float.IsNaN(Advance);
}

/// <summary>How a font's letters are drawn: bold, slanted, or both.</summary>
[Flags]
public enum UiFontStyle
{
    Regular = 0,
    Bold = 1,
    Italic = 2,
    BoldItalic = Bold | Italic,
}

/// <summary>
/// The letters of every font at every pixel size and style that has been asked for, packed in one coverage texture.
/// A letter keeps its place until the atlas is emptied, which only happens when a letter that must be drawn finds no
/// room; the texts then fill themselves again. Main thread.
/// </summary>
internal static class GlyphAtlas
{
    public const int Side = 2048;

    /// <summary>Text never draws larger letters than this, in pixels.</summary>
    public const int MaxPixelSize = 512;

    /// <summary>The lean of a slanted letter with no italic face: its top moves right by this share of its height.</summary>
    public const float ItalicSlant = 0.21f;

    /// <summary>Clear pixels around each letter, so that filtering never reaches a neighbour.</summary>
    private const int Padding = 1;

    /// <summary>How much a bold style thickens a face that has no bold of its own, as a share of the size.</summary>
    private const float BoldStroke = 1 / 24f;

    private static readonly Dictionary<(UiFont Font, int Size, UiFontStyle Style, int Codepoint), Glyph> Glyphs = [];
    private static readonly Dictionary<(UiFont Font, int Size, UiFontStyle Style), SKFont> Fonts = [];
    private static readonly HashSet<(UiFont Font, int Codepoint)> ReportedMissing = [];
    private static Texture? s_texture;
    private static int s_shelfX;
    private static int s_shelfY;
    private static int s_shelfHeight;

    /// <summary>Changes whenever the atlas is emptied, which invalidates every glyph handed out.</summary>
    public static int Generation { get; private set; }

    public static Texture Texture => s_texture ??= Create();

    /// <summary>A letter, drawn into the atlas when first asked for, emptying the atlas when it is full.</summary>
    public static Glyph Get(UiFont font, int pixelSize, Rune letter, UiFontStyle style = UiFontStyle.Regular) =>
        Find(font, pixelSize, letter, style, mayEmpty: true) ?? default;

    /// <summary>
    /// A letter that the font has, or null; it is drawn into the atlas when there is room, but the atlas is never
    /// emptied for it, so that the letters handed out before stay where they are.
    /// </summary>
    public static Glyph? Peek(UiFont font, int pixelSize, Rune letter, UiFontStyle style) =>
        Find(font, pixelSize, letter, style, mayEmpty: false);

    /// <summary>Draws every letter of a text, all of them into one atlas: if one finds no room, it starts empty.</summary>
    public static void Request(UiFont font, int pixelSize, string text, UiFontStyle style)
    {
        int generation = Generation;
        foreach (var letter in text.EnumerateRunes())
            Get(font, pixelSize, letter, style);
        if (Generation == generation)
            return;
        // The atlas was emptied part way: the letters drawn before that are gone and are drawn again.
        foreach (var letter in text.EnumerateRunes())
            Get(font, pixelSize, letter, style);
    }

    /// <summary>The line that names a missing letter is written once per font and letter.</summary>
    internal static void ResetReports() => ReportedMissing.Clear();

    private static Glyph? Find(UiFont font, int pixelSize, Rune letter, UiFontStyle style, bool mayEmpty)
    {
        pixelSize = Math.Clamp(pixelSize, 1, MaxPixelSize);
        var key = (font, pixelSize, style, letter.Value);
        if (Glyphs.TryGetValue(key, out var known))
            return known.IsMissing ? null : known;

        var skia = FontAt(font, pixelSize, style);
        if (skia.GetGlyph(letter.Value) == 0)
        {
            // A control character, such as a tab, shows nothing and takes no room.
            if (Rune.IsControl(letter))
                return Glyphs[key] = default;
            if (ReportedMissing.Add((font, letter.Value)))
                Log.Warning($"The font {font.Name} has no letter U+{letter.Value:X4}");
            Glyphs[key] = Glyph.Missing;
            return null;
        }
        if (Draw(skia, letter, mayEmpty) is not { } glyph)
            return null;
        Glyphs[key] = glyph;
        return glyph;
    }

    private static SKFont FontAt(UiFont font, int pixelSize, UiFontStyle style)
    {
        if (!Fonts.TryGetValue((font, pixelSize, style), out var skia))
        {
            var face = style.HasFlag(UiFontStyle.Bold) && font.BoldFace is { } bold ? bold : font;
            skia = new SKFont(face.Typeface, pixelSize)
            {
                Edging = SKFontEdging.Antialias,
                Hinting = SKFontHinting.Slight,
                Embolden = style.HasFlag(UiFontStyle.Bold) && face == font && !font.IsBold,
                SkewX = style.HasFlag(UiFontStyle.Italic) ? -ItalicSlant : 0,
            };
            Fonts[(font, pixelSize, style)] = skia;
        }
        return skia;
    }

    private static Glyph? Draw(SKFont font, Rune letter, bool mayEmpty)
    {
        ReadOnlySpan<ushort> id = [font.GetGlyph(letter.Value)];
        Span<float> advances = stackalloc float[1];
        Span<SKRect> boxes = stackalloc SKRect[1];
        font.GetGlyphWidths(id, advances, boxes, null);
        var (advance, box) = (advances[0], boxes[0]);
        if (box.IsEmpty)
            return new Glyph(default, default, default, advance);

        // A slant or a bold stroke reaches past the face's own box.
        float spread = font.Embolden ? MathF.Ceiling(font.Size * BoldStroke) : 0;
        float lean = -font.SkewX;
        box = new SKRect(
            box.Left - spread + MathF.Min(0, -box.Bottom * lean),
            box.Top - spread,
            box.Right + spread + MathF.Max(0, -box.Top * lean),
            box.Bottom + spread
        );
        int left = (int)MathF.Floor(box.Left);
        int top = (int)MathF.Floor(box.Top);
        int width = (int)MathF.Ceiling(box.Right) - left + 2 * Padding;
        int height = (int)MathF.Ceiling(box.Bottom) - top + 2 * Padding;
        if (width > Side || height > Side)
            return new Glyph(default, default, default, advance);

        if (Reserve(width, height, mayEmpty) is not var (x, y))
            return null;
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

    /// <summary>Finds room on a shelf, or starts the atlas again when there is none and that is allowed.</summary>
    private static (int X, int Y)? Reserve(int width, int height, bool mayEmpty)
    {
        int shelfX = s_shelfX;
        int shelfY = s_shelfY;
        int shelfHeight = s_shelfHeight;
        if (shelfX + width > Side)
            (shelfX, shelfY, shelfHeight) = (0, shelfY + shelfHeight, 0);
        if (shelfY + height > Side)
        {
            if (!mayEmpty)
                return null;
            Empty();
            (shelfX, shelfY, shelfHeight) = (0, 0, 0);
        }

        s_shelfX = shelfX + width;
        s_shelfY = shelfY;
        s_shelfHeight = Math.Max(shelfHeight, height);
        return (shelfX, shelfY);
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
