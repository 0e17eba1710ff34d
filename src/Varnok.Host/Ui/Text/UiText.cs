using System.Numerics;
using System.Text;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Host.Ui;

public enum UiAlign
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Middle,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>
/// Text in one font, size and colour, broken into lines at spaces where it would outgrow its rectangle. Its letters
/// are drawn at the exact pixel size that they take on the window, so they stay sharp at any scale. Main thread.
/// </summary>
public sealed class UiText : UiVisual
{
    /// <summary>Each step of shrinking to fit takes this share off the size.</summary>
    private const float ShrinkStep = 0.94f;

    private const string EllipsisText = "\u2026";

    private static readonly List<Line> Lines = [];
    private int m_generation = -1;
    private float m_pixelsPerUnit = 1;

    public string Text
    {
        get;
        set
        {
            value ??= "";
            if (field == value)
                return;
            field = value;
            MarkChanged();
        }
    } = "";

    public UiFont Font
    {
        get => field ??= UiFont.Regular;
        set
        {
            field = value;
            MarkChanged();
        }
    }

    /// <summary>The height of the font's em square, in canvas units.</summary>
    public float FontSize
    {
        get;
        set
        {
            field = value;
            MarkChanged();
        }
    } = 32;

    public UiAlign Align
    {
        get;
        set
        {
            field = value;
            MarkChanged();
        }
    }

    /// <summary>Breaks lines that would outgrow the rectangle's width.</summary>
    public bool Wrap
    {
        get;
        set
        {
            field = value;
            MarkChanged();
        }
    } = true;

    /// <summary>Multiplies the font's own distance between baselines.</summary>
    public float LineSpacing
    {
        get;
        set
        {
            field = value;
            MarkChanged();
        }
    } = 1;

    /// <summary>Makes the font smaller, down to <see cref="MinFontSize"/>, until the text fits its rectangle.</summary>
    public bool ShrinkToFit
    {
        get;
        set
        {
            field = value;
            MarkChanged();
        }
    }

    public float MinFontSize { get; set; } = 10;

    /// <summary>
    /// Ends a text that does not fit its rectangle, even at the least size that it may shrink to, in an ellipsis:
    /// the last line that fits, and any line too wide for it, are cut short with "…".
    /// </summary>
    public bool Ellipsis
    {
        get;
        set
        {
            field = value;
            MarkChanged();
        }
    }

    /// <summary>The font size last drawn, after any shrinking to fit.</summary>
    public float ShownFontSize { get; private set; }

    public override Texture MainTexture => GlyphAtlas.Texture;

    /// <summary>The size of the whole text on one line per paragraph, in canvas units.</summary>
    public override Vector2 PreferredSize => Measure(Wrap ? Frame.Width : float.PositiveInfinity);

    protected override bool FollowsPixelScale => true;
    protected internal override bool SnapsToPixels => true;
    protected override bool NeedsRefill => m_generation != GlyphAtlas.Generation;

    /// <summary>The size that the text takes when its lines may be at most this wide, in canvas units.</summary>
    public Vector2 Measure(float maxWidth)
    {
        int pixels = PixelSize(FontSize, m_pixelsPerUnit);
        var size = LayOut(Text, Font, pixels, maxWidth * m_pixelsPerUnit, LineSpacing);
        return size / m_pixelsPerUnit;
    }

    protected override void Fill(UiMesh mesh, Rect rect, float pixelsPerUnit)
    {
        m_pixelsPerUnit = pixelsPerUnit;
        m_generation = GlyphAtlas.Generation;
        var area = new Rect(
            rect.X * pixelsPerUnit,
            rect.Y * pixelsPerUnit,
            rect.Width * pixelsPerUnit,
            rect.Height * pixelsPerUnit
        );
        float wrapWidth = Wrap ? area.Width : float.PositiveInfinity;
        int pixels = ChooseSize(area, wrapWidth, pixelsPerUnit);
        var block = LayOut(Text, Font, pixels, wrapWidth, LineSpacing);
        ShownFontSize = pixels / pixelsPerUnit;

        float lineHeight = Font.LineHeight * pixels * LineSpacing;
        if (Ellipsis && Elide(area, pixels, lineHeight))
            block.Y = BlockHeight(Font, pixels, lineHeight, Lines.Count);
        float top = ((int)Align / 3) switch
        {
            0 => area.YMax,
            1 => area.Center.Y + block.Y * 0.5f,
            _ => area.Y + block.Y,
        };
        float baseline = MathF.Round(top - Font.Ascent * pixels);
        foreach (var line in Lines)
        {
            float left = ((int)Align % 3) switch
            {
                0 => area.X,
                1 => area.Center.X - line.Width * 0.5f,
                _ => area.XMax - line.Width,
            };
            var pen = new Vector2(MathF.Round(left), baseline);
            pen.X = AddLine(mesh, Text.AsSpan(line.Start, line.Length), pixels, pen, 1 / pixelsPerUnit);
            if (line.Elided)
                AddLine(mesh, EllipsisText, pixels, pen, 1 / pixelsPerUnit);
            baseline = MathF.Round(baseline - lineHeight);
            if (baseline + Font.Ascent * pixels < area.Y - lineHeight)
                break;
        }
    }

    private static int PixelSize(float fontSize, float pixelsPerUnit) =>
        Math.Clamp((int)MathF.Round(fontSize * pixelsPerUnit), 1, GlyphAtlas.MaxPixelSize);

    private int ChooseSize(Rect area, float wrapWidth, float pixelsPerUnit)
    {
        float size = FontSize;
        while (ShrinkToFit && size * ShrinkStep >= MinFontSize)
        {
            var block = LayOut(Text, Font, PixelSize(size, pixelsPerUnit), wrapWidth, LineSpacing);
            if (block.Y <= area.Height + 0.5f && block.X <= area.Width + 0.5f)
                break;
            size *= ShrinkStep;
        }
        return PixelSize(size, pixelsPerUnit);
    }

    /// <summary>Adds a line's glyphs from the pen onwards, and gives where the pen ends, in pixels.</summary>
    private float AddLine(UiMesh mesh, ReadOnlySpan<char> line, int pixels, Vector2 pen, float unitsPerPixel)
    {
        var color = (Color32)Color;
        float x = pen.X;
        foreach (var letter in line.EnumerateRunes())
        {
            var glyph = GlyphAtlas.Get(Font, pixels, letter);
            if (glyph.Size != Vector2.Zero)
            {
                var min = new Vector2(MathF.Round(x), pen.Y) + glyph.Offset;
                var box = new Rect(
                    min.X * unitsPerPixel,
                    min.Y * unitsPerPixel,
                    glyph.Size.X * unitsPerPixel,
                    glyph.Size.Y * unitsPerPixel
                );
                mesh.AddRect(box, color, glyph.Uv);
            }
            x += glyph.Advance;
        }
        return x;
    }

    /// <summary>Breaks the text into <see cref="Lines"/>, and gives the block's width and height in pixels.</summary>
    private static Vector2 LayOut(string text, UiFont font, int pixels, float maxWidth, float lineSpacing)
    {
        Lines.Clear();
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0)
                end = text.Length;
            BreakParagraph(text, font, pixels, start, end, maxWidth);
            start = end + 1;
        }

        float widest = 0;
        foreach (var line in Lines)
            widest = MathF.Max(widest, line.Width);
        return new Vector2(widest, BlockHeight(font, pixels, font.LineHeight * pixels * lineSpacing, Lines.Count));
    }

    private static float BlockHeight(UiFont font, int pixels, float lineHeight, int lines) =>
        lineHeight * (lines - 1) + (font.Ascent + font.Descent) * pixels;

    /// <summary>
    /// Keeps the laid-out lines that fit the area's height, at least one, and cuts short with an ellipsis the last
    /// kept line when lines were dropped, and every line wider than the area. Gives whether lines were dropped.
    /// </summary>
    private bool Elide(Rect area, int pixels, float lineHeight)
    {
        float firstLine = (Font.Ascent + Font.Descent) * pixels;
        int fit = Math.Max(1, 1 + (int)MathF.Floor((area.Height + 0.5f - firstLine) / lineHeight));
        bool dropped = Lines.Count > fit;
        if (dropped)
            Lines.RemoveRange(fit, Lines.Count - fit);
        for (int i = 0; i < Lines.Count; i++)
        {
            if ((dropped && i == Lines.Count - 1) || Lines[i].Width > area.Width + 0.5f)
                Lines[i] = Shortened(Lines[i], area.Width, pixels);
        }
        return dropped;
    }

    /// <summary>The longest start of the line that leaves room for the ellipsis, without the spaces it ends in.</summary>
    private Line Shortened(Line line, float maxWidth, int pixels)
    {
        float room = maxWidth - Advance(EllipsisText, pixels);
        int length = 0;
        float width = 0;
        var text = Text.AsSpan(line.Start, line.Length);
        for (int i = 0; i < text.Length; )
        {
            Rune.DecodeFromUtf16(text[i..], out var letter, out int used);
            float advance = GlyphAtlas.Get(Font, pixels, letter).Advance;
            if (width + advance > room)
                break;
            width += advance;
            i += used;
            length = i;
        }
        while (length > 0 && text[length - 1] == ' ')
            length--;
        return new Line(line.Start, length, Advance(text[..length], pixels) + Advance(EllipsisText, pixels), true);
    }

    private float Advance(ReadOnlySpan<char> text, int pixels)
    {
        float width = 0;
        foreach (var letter in text.EnumerateRunes())
            width += GlyphAtlas.Get(Font, pixels, letter).Advance;
        return width;
    }

    /// <summary>Fits the words of one paragraph into lines, breaking a word only where it is wider than a line.</summary>
    private static void BreakParagraph(string text, UiFont font, int pixels, int start, int end, float maxWidth)
    {
        int lineStart = start;
        int lastSpace = -1;
        float width = 0;
        float widthAtSpace = 0;
        for (int i = start; i < end; )
        {
            var status = Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out var letter, out int used);
            if (status != System.Buffers.OperationStatus.Done)
                letter = Rune.ReplacementChar;
            float advance = GlyphAtlas.Get(font, pixels, letter).Advance;
            if (letter.Value == ' ')
                (lastSpace, widthAtSpace) = (i, width);
            else if (width + advance > maxWidth && i > lineStart)
            {
                bool atSpace = lastSpace >= lineStart;
                int cut = atSpace ? lastSpace : i;
                Lines.Add(new Line(lineStart, cut - lineStart, atSpace ? widthAtSpace : width));
                lineStart = atSpace ? lastSpace + 1 : i;
                width = atSpace ? width - widthAtSpace - SpaceWidth(font, pixels) : 0;
                lastSpace = -1;
            }
            width += advance;
            i += used;
        }
        Lines.Add(new Line(lineStart, end - lineStart, width));
    }

    private static float SpaceWidth(UiFont font, int pixels) => GlyphAtlas.Get(font, pixels, new Rune(' ')).Advance;

    /// <param name="Elided">The line was cut short, and the ellipsis follows it.</param>
    private readonly record struct Line(int Start, int Length, float Width, bool Elided = false);
}
