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
/// Text in one font, style, size and colour, broken into lines at spaces where it would outgrow its rectangle, or cut
/// short with an ellipsis. Its letters are drawn at the exact pixel size that they take on the window, so they stay
/// sharp at any scale. Main thread.
/// </summary>
public sealed class UiText : UiVisual
{
    /// <summary>Each step of shrinking to fit takes this share off the size.</summary>
    private const float ShrinkStep = 0.94f;

    /// <summary><see cref="CharacterSpacing"/> counts in this share of the font size.</summary>
    private const float SpacingUnit = 0.01f;

    private static readonly Rune EllipsisLetter = new('\u2026');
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

    /// <summary>Bold and italic; a face without a slanted cut of its own is slanted.</summary>
    public UiFontStyle Style
    {
        get;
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

    /// <summary>
    /// Cuts a line that would outgrow the rectangle's width short, and ends it with "…"; wrapped lines that would
    /// outgrow its height are left out, and the last one kept ends with "…".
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

    /// <summary>Space added after every letter, in hundredths of the font size; negative draws them closer.</summary>
    public float CharacterSpacing
    {
        get;
        set
        {
            field = value;
            MarkChanged();
        }
    }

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

    /// <summary>The font size last drawn, after any shrinking to fit.</summary>
    public float ShownFontSize { get; private set; }

    public override Texture MainTexture => GlyphAtlas.Texture;

    /// <summary>The size of the whole text on one line per paragraph, in canvas units.</summary>
    public override Vector2 PreferredSize => Measure(Wrap ? Frame.Width : float.PositiveInfinity);

    protected override bool FollowsPixelScale => true;
    protected internal override bool SnapsToPixels => true;
    protected override bool NeedsRefill => m_generation != GlyphAtlas.Generation;

    private Shape Look => new(Font, Style, LineSpacing, CharacterSpacing * SpacingUnit);

    /// <summary>The size that the text takes when its lines may be at most this wide, in canvas units.</summary>
    public Vector2 Measure(float maxWidth)
    {
        int pixels = PixelSize(FontSize, m_pixelsPerUnit);
        var size = LayOut(Text, Look, pixels, maxWidth * m_pixelsPerUnit, ellipsis: false);
        return size / m_pixelsPerUnit;
    }

    /// <summary>
    /// Where a caret before the character at <paramref name="index"/> stands, at the size last drawn: a rectangle of
    /// no width in the text's own space, from the line's descent to its ascent. An index past the end stands after
    /// the text.
    /// </summary>
    public Rect CaretRect(int index)
    {
        var place = Place(Frame.Rect);
        index = Math.Clamp(index, 0, Text.Length);
        int row = 0;
        while (row < Lines.Count - 1 && index > Lines[row].Start + Lines[row].Length)
            row++;
        var line = Lines[row];
        float x = place.Lefts[row] + PenAt(Text, line, index, place.Pixels, Look);
        float bottom = place.Baselines[row] - Font.Descent * place.Pixels;
        float height = (Font.Ascent + Font.Descent) * place.Pixels;
        float unit = 1 / m_pixelsPerUnit;
        return new Rect(x * unit, bottom * unit, 0, height * unit);
    }

    /// <summary>The character boundary nearest to a point in the text's own space, at the size last drawn.</summary>
    public int IndexAt(Vector2 local)
    {
        var place = Place(Frame.Rect);
        var pixels = local * m_pixelsPerUnit;
        int row = 0;
        while (row < Lines.Count - 1 && pixels.Y < place.Baselines[row] - Font.Descent * place.Pixels)
            row++;
        var line = Lines[row];
        float pen = place.Lefts[row];
        for (int i = line.Start; i < line.Start + line.Length; )
        {
            var letter = LetterAt(Text, i, out int used);
            float advance = AdvanceOf(Look, place.Pixels, letter);
            if (pixels.X < pen + advance * 0.5f)
                return i;
            pen += advance;
            i += used;
        }
        return line.Start + line.Length;
    }

    protected override void Fill(UiMesh mesh, Rect rect, float pixelsPerUnit)
    {
        m_pixelsPerUnit = pixelsPerUnit;
        m_generation = GlyphAtlas.Generation;
        var place = Place(rect);
        ShownFontSize = place.Pixels / pixelsPerUnit;
        for (int row = 0; row < Lines.Count; row++)
        {
            var pen = new Vector2(MathF.Round(place.Lefts[row]), place.Baselines[row]);
            AddLine(mesh, Lines[row], place.Pixels, pen, 1 / pixelsPerUnit);
            if (place.Baselines[row] + Font.Ascent * place.Pixels < place.Area.Y - place.LineHeight)
                break;
        }
    }

    private static int PixelSize(float fontSize, float pixelsPerUnit) =>
        Math.Clamp((int)MathF.Round(fontSize * pixelsPerUnit), 1, GlyphAtlas.MaxPixelSize);

    /// <summary>Lays the text out in a rectangle of the text's own space: <see cref="Lines"/>, and where each starts.</summary>
    private Placement Place(Rect rect)
    {
        float pixelsPerUnit = m_pixelsPerUnit;
        var area = new Rect(
            rect.X * pixelsPerUnit,
            rect.Y * pixelsPerUnit,
            rect.Width * pixelsPerUnit,
            rect.Height * pixelsPerUnit
        );
        float wrapWidth = Wrap ? area.Width : float.PositiveInfinity;
        int pixels = ChooseSize(area, wrapWidth, pixelsPerUnit);
        var block = LayOut(Text, Look, pixels, Ellipsis ? area.Width : wrapWidth, Ellipsis && !Wrap);

        float lineHeight = Font.LineHeight * pixels * LineSpacing;
        if (Ellipsis && Wrap && KeepLinesThatFit(Look, pixels, area, lineHeight))
            block.Y = lineHeight * (Lines.Count - 1) + (Font.Ascent + Font.Descent) * pixels;
        float top = ((int)Align / 3) switch
        {
            0 => area.YMax,
            1 => area.Center.Y + block.Y * 0.5f,
            _ => area.Y + block.Y,
        };
        var lefts = new float[Lines.Count];
        var baselines = new float[Lines.Count];
        float baseline = MathF.Round(top - Font.Ascent * pixels);
        for (int row = 0; row < Lines.Count; row++)
        {
            lefts[row] = ((int)Align % 3) switch
            {
                0 => area.X,
                1 => area.Center.X - Lines[row].Width * 0.5f,
                _ => area.XMax - Lines[row].Width,
            };
            baselines[row] = baseline;
            baseline = MathF.Round(baseline - lineHeight);
        }
        return new Placement(area, pixels, lineHeight, lefts, baselines);
    }

    private int ChooseSize(Rect area, float wrapWidth, float pixelsPerUnit)
    {
        float size = FontSize;
        while (ShrinkToFit && size * ShrinkStep >= MinFontSize)
        {
            var block = LayOut(Text, Look, PixelSize(size, pixelsPerUnit), wrapWidth, ellipsis: false);
            if (block.Y <= area.Height + 0.5f && block.X <= area.Width + 0.5f)
                break;
            size *= ShrinkStep;
        }
        return PixelSize(size, pixelsPerUnit);
    }

    private void AddLine(UiMesh mesh, Line line, int pixels, Vector2 pen, float unitsPerPixel)
    {
        var color = (Color32)Color;
        var look = Look;
        float x = pen.X;
        for (int i = line.Start; i < line.Start + line.Length; )
        {
            var letter = LetterAt(Text, i, out int used);
            x = AddLetter(mesh, letter, pixels, new Vector2(x, pen.Y), unitsPerPixel, color, look);
            i += used;
        }
        if (line.Ellipsis)
            AddLetter(mesh, EllipsisLetter, pixels, new Vector2(x, pen.Y), unitsPerPixel, color, look);
    }

    /// <summary>Adds one letter's picture at the pen, and gives the pen's next place.</summary>
    private static float AddLetter(
        UiMesh mesh,
        Rune letter,
        int pixels,
        Vector2 pen,
        float unitsPerPixel,
        Color32 color,
        Shape look
    )
    {
        var glyph = GlyphAtlas.Get(look.Font, pixels, letter, look.Style);
        if (glyph.Size != Vector2.Zero)
        {
            var min = new Vector2(MathF.Round(pen.X), pen.Y) + glyph.Offset;
            var box = new Rect(
                min.X * unitsPerPixel,
                min.Y * unitsPerPixel,
                glyph.Size.X * unitsPerPixel,
                glyph.Size.Y * unitsPerPixel
            );
            mesh.AddRect(box, color, glyph.Uv);
        }
        return pen.X + glyph.Advance + look.Spacing * pixels;
    }

    private static float AdvanceOf(Shape look, int pixels, Rune letter) =>
        GlyphAtlas.Get(look.Font, pixels, letter, look.Style).Advance + look.Spacing * pixels;

    /// <summary>How far the pen has gone from the line's start when it reaches <paramref name="index"/>, in pixels.</summary>
    private static float PenAt(string text, Line line, int index, int pixels, Shape look)
    {
        float pen = 0;
        for (int i = line.Start; i < Math.Min(index, line.Start + line.Length); )
        {
            pen += AdvanceOf(look, pixels, LetterAt(text, i, out int used));
            i += used;
        }
        return pen;
    }

    private static Rune LetterAt(ReadOnlySpan<char> text, int index, out int used)
    {
        var status = Rune.DecodeFromUtf16(text[index..], out var letter, out used);
        return status == System.Buffers.OperationStatus.Done ? letter : Rune.ReplacementChar;
    }

    /// <summary>Breaks the text into <see cref="Lines"/>, and gives the block's width and height in pixels.</summary>
    private static Vector2 LayOut(string text, Shape look, int pixels, float maxWidth, bool ellipsis)
    {
        Lines.Clear();
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0)
                end = text.Length;
            if (ellipsis)
                CutParagraph(text, look, pixels, start, end, maxWidth);
            else
                BreakParagraph(text, look, pixels, start, end, maxWidth);
            start = end + 1;
        }

        float widest = 0;
        foreach (var line in Lines)
            widest = MathF.Max(widest, line.Width);
        var font = look.Font;
        float height =
            font.LineHeight * pixels * look.LineSpacing * (Lines.Count - 1) + (font.Ascent + font.Descent) * pixels;
        return new Vector2(widest, height);
    }

    /// <summary>Fits the words of one paragraph into lines, breaking a word only where it is wider than a line.</summary>
    private static void BreakParagraph(string text, Shape look, int pixels, int start, int end, float maxWidth)
    {
        int lineStart = start;
        int lastSpace = -1;
        float width = 0;
        float widthAtSpace = 0;
        for (int i = start; i < end; )
        {
            var letter = LetterAt(text.AsSpan(0, end), i, out int used);
            float advance = AdvanceOf(look, pixels, letter);
            if (letter.Value == ' ')
                (lastSpace, widthAtSpace) = (i, width);
            else if (width + advance > maxWidth && i > lineStart)
            {
                bool atSpace = lastSpace >= lineStart;
                int cut = atSpace ? lastSpace : i;
                Lines.Add(new Line(lineStart, cut - lineStart, atSpace ? widthAtSpace : width));
                lineStart = atSpace ? lastSpace + 1 : i;
                width = atSpace ? width - widthAtSpace - AdvanceOf(look, pixels, new Rune(' ')) : 0;
                lastSpace = -1;
            }
            width += advance;
            i += used;
        }
        Lines.Add(new Line(lineStart, end - lineStart, width));
    }

    /// <summary>Keeps one paragraph on one line, cut short before the letter that would take it and "…" too far.</summary>
    private static void CutParagraph(string text, Shape look, int pixels, int start, int end, float maxWidth)
    {
        float whole = 0;
        for (int i = start; i < end; )
        {
            whole += AdvanceOf(look, pixels, LetterAt(text.AsSpan(0, end), i, out int used));
            i += used;
        }
        if (whole <= maxWidth + 0.5f)
        {
            Lines.Add(new Line(start, end - start, whole));
            return;
        }

        float room = maxWidth - AdvanceOf(look, pixels, EllipsisLetter);
        float width = 0;
        int cut = start;
        while (cut < end)
        {
            float advance = AdvanceOf(look, pixels, LetterAt(text.AsSpan(0, end), cut, out int used));
            if (width + advance > room)
                break;
            width += advance;
            cut += used;
        }
        // A cut after a space shows the ellipsis against the last word.
        while (cut > start && text[cut - 1] == ' ')
            width -= AdvanceOf(look, pixels, new Rune(text[--cut]));
        Lines.Add(new Line(start, cut - start, width + AdvanceOf(look, pixels, EllipsisLetter), Ellipsis: true));
    }

    /// <summary>
    /// Leaves out the lines below the last one that fits the area's height, at least one, and ends that one with
    /// "…". Gives whether any were left out.
    /// </summary>
    private bool KeepLinesThatFit(Shape look, int pixels, Rect area, float lineHeight)
    {
        float firstLine = (look.Font.Ascent + look.Font.Descent) * pixels;
        int fit = Math.Max(1, 1 + (int)MathF.Floor((area.Height + 0.5f - firstLine) / lineHeight));
        if (Lines.Count <= fit)
            return false;

        var last = Lines[fit - 1];
        Lines.RemoveRange(fit - 1, Lines.Count - fit + 1);
        float room = area.Width - AdvanceOf(look, pixels, EllipsisLetter);
        float width = 0;
        int cut = last.Start;
        int end = last.Start + last.Length;
        while (cut < end)
        {
            float advance = AdvanceOf(look, pixels, LetterAt(Text.AsSpan(0, end), cut, out int used));
            if (width + advance > room)
                break;
            width += advance;
            cut += used;
        }
        while (cut > last.Start && Text[cut - 1] == ' ')
            width -= AdvanceOf(look, pixels, new Rune(Text[--cut]));
        Lines.Add(new Line(last.Start, cut - last.Start, width + AdvanceOf(look, pixels, EllipsisLetter), true));
        return true;
    }

    /// <summary>What decides the letters' pictures and the pen's steps.</summary>
    /// <param name="Spacing">Added to each advance, as a share of the pixel size.</param>
    private readonly record struct Shape(UiFont Font, UiFontStyle Style, float LineSpacing, float Spacing);

    private readonly record struct Line(int Start, int Length, float Width, bool Ellipsis = false);

    /// <summary>Where the laid-out lines go, in window pixels of the text's own space.</summary>
    private sealed record Placement(Rect Area, int Pixels, float LineHeight, float[] Lefts, float[] Baselines);
}
