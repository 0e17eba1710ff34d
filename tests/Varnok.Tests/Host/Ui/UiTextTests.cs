/*
 * Checks how text is measured, broken into lines, drawn as glyph quads and cut with an ellipsis,
 * and how the font's shared atlas hands out letters. Measuring tests ask a label directly, while
 * drawing tests run a frame and read ScreenOverlay, where four vertices make one letter. The font
 * tests skip the canvas and read glyphs from UiFont; StemAt and Coverage then look at the atlas
 * pixels a glyph points to.
 */
using System.Text;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Tests.Host.Ui;

public sealed class UiTextTests : IDisposable
{
    private readonly UiStage m_stage = new();

    public void Dispose() => m_stage.Dispose();

    [Fact]
    public void Text_breaks_at_spaces_only_where_a_line_would_outgrow_its_box()
    {
        var text = Label("Alpha beta gamma", 20);
        float line = UiFont.Regular.LineHeight * 20;
        // Each word is measured alone in a box too wide to break it, which gives the narrowest
        // width that still holds any of the three.
        float widestWord = new[] { "Alpha", "beta", "gamma" }.Max(word => Label(word, 20).Measure(1000).X);

        Assert.Equal(1, LinesOf(text.Measure(float.PositiveInfinity).Y, line));
        // One unit more than the widest word leaves no room for two, so each word takes a line. At
        // 2.2 times that width two words and their space fit but three do not.
        Assert.Equal(3, LinesOf(text.Measure(widestWord + 1).Y, line));
        Assert.Equal(2, LinesOf(text.Measure(widestWord * 2.2f).Y, line));
        // A newline breaks the line even where the width would hold both words.
        Assert.Equal(2, LinesOf(Label("Alpha\nbeta", 20).Measure(1000).Y, line));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(2.25f)]
    public void Letters_are_drawn_at_the_window_s_pixel_size_on_whole_pixels(float scale)
    {
        var scaler = m_stage.Canvas.Owner.Add<UiScaler>();
        (scaler.Mode, scaler.ScaleFactor) = (UiScaleMode.FixedFactor, scale);
        var text = Label("Sharp 123", 20);
        // A fractional position would put the letters between pixels if they were not snapped to
        // whole ones.
        text.Frame.AnchoredPosition = new(0.3f, 0.7f);
        m_stage.Run();

        // ShownFontSize is in canvas units, so multiplying by the scale gives window pixels: 20,
        // 30 and 45 for the three rows.
        Assert.Equal(MathF.Round(20 * scale), text.ShownFontSize * scale, 3);
        foreach (var vertex in ScreenOverlay.Vertices)
        {
            Assert.Equal(MathF.Round(vertex.Position.X), vertex.Position.X, 3);
            Assert.Equal(MathF.Round(vertex.Position.Y), vertex.Position.Y, 3);
        }
        // The text has nine characters, and its space draws no quad.
        Assert.Equal(9 - 1, ScreenOverlay.Vertices.Length / 4);
    }

    [Fact]
    public void A_slanted_letter_leans_right_by_its_slant_and_a_bold_one_covers_more()
    {
        const int Pixels = 96;
        var font = UiFont.Regular;
        font.RequestCharacters("l", Pixels, UiFontStyle.Regular);
        font.RequestCharacters("l", Pixels, UiFontStyle.Italic);
        font.RequestCharacters("l", Pixels, UiFontStyle.Bold);
        Assert.True(font.TryGetCharacter(new Rune('l'), Pixels, UiFontStyle.Regular, out var upright));
        Assert.True(font.TryGetCharacter(new Rune('l'), Pixels, UiFontStyle.Italic, out var slanted));
        Assert.True(font.TryGetCharacter(new Rune('l'), Pixels, UiFontStyle.Bold, out var bold));

        // The stem's middle, in the atlas's own pixels, a quarter and three quarters of the way up.
        var (uprightLow, uprightHigh) = (StemAt(upright, 0.25f), StemAt(upright, 0.75f));
        var (slantedLow, slantedHigh) = (StemAt(slanted, 0.25f), StemAt(slanted, 0.75f));
        // The two rows are a quarter and three quarters of the way up, so half the letter's height
        // lies between them. The slant is expected to shift the stem by 0.21 of that.
        float rise = slanted.Size.Y * 0.5f;
        Assert.Equal(0, uprightHigh - uprightLow, 1);
        // Half a pixel for the rows picked, which fall on whole pixels.
        Assert.InRange(slantedHigh - slantedLow, 0.21f * rise - 0.5f, 0.21f * rise + 0.5f);
        // A ratio is used because Coverage sums raw pixel values, whose total has no meaning
        // alone.
        Assert.True(Coverage(bold) > Coverage(upright) * 1.2f, $"{Coverage(bold)} against {Coverage(upright)}");
        // Slanting must not alter the advance, or italic text would be spaced differently from
        // upright text.
        Assert.Equal(upright.Advance, slanted.Advance);
    }

    [Fact]
    public void A_letter_the_font_lacks_logs_one_line_and_gives_none_and_the_rest_of_the_text_still_shows()
    {
        var font = UiFont.Regular;
        // The letter is asked for in two sizes and styles, and again by the label below, yet one
        // log line in all is expected: the report is per letter, not per request.
        Assert.False(font.TryGetCharacter(new Rune('\u4E2D'), 32, UiFontStyle.Regular, out _));
        Assert.False(font.TryGetCharacter(new Rune('\u4E2D'), 40, UiFontStyle.Italic, out _));
        var text = Label("A\u4E2DB", 20);
        m_stage.Run();

        Assert.Contains("U+4E2D", Assert.Single(m_stage.Log.Problems));
        Assert.Equal(2, ScreenOverlay.Vertices.Length / 4);
        // The missing letter takes no width, so the carets before and after it coincide.
        Assert.Equal(text.CaretRect(1).X, text.CaretRect(2).X);
    }

    [Fact]
    public void Asking_for_letters_one_at_a_time_never_empties_the_atlas_so_what_was_handed_out_stays()
    {
        var font = UiFont.Bold;
        // This glyph is taken before the atlas fills, and the generation is noted after it, so
        // later changes to either come from the loop.
        font.RequestCharacters("Q", 96, UiFontStyle.Italic);
        Assert.True(font.TryGetCharacter(new Rune('Q'), 96, UiFontStyle.Italic, out var first));
        int generation = UiFont.AtlasGeneration;

        // Big letters fill the atlas until one finds no room; that one is refused rather than emptying it.
        bool refused = false;
        // The sizes rise so that each request is a new glyph needing its own room. The loop stops
        // at the first refusal, or after 54 sizes of 26 letters.
        for (int size = 300; size <= 512 && !refused; size += 4)
        {
            for (char letter = 'A'; letter <= 'Z' && !refused; letter++)
                refused = !font.TryGetCharacter(new Rune(letter), size, UiFontStyle.Regular, out _);
        }

        // Without a refusal the atlas was never full, and the checks after this would prove
        // nothing.
        Assert.True(refused);
        Assert.Equal(generation, UiFont.AtlasGeneration);
        Assert.True(font.TryGetCharacter(new Rune('Q'), 96, UiFontStyle.Italic, out var again));
        // Equality takes in the place in the atlas, so a letter handed out earlier can still be
        // drawn from the same pixels.
        Assert.Equal(first, again);
    }

    /// <summary>The middle of a letter's coverage along one row of its atlas picture, in pixels from its left.</summary>
    private static float StemAt(Glyph glyph, float height)
    {
        var atlas = UiFont.Atlas;
        var pixels = atlas.ReadRaw();
        int left = (int)MathF.Round(glyph.Uv.X * atlas.Width);
        // Uv.Y marks the letter's lower edge, so height runs from 0 at its bottom to 1 at its top.
        int row = (int)MathF.Round(glyph.Uv.Y * atlas.Height + glyph.Size.Y * height);
        float sum = 0;
        float weighted = 0;
        for (int x = 0; x < glyph.Size.X; x++)
        {
            float cover = pixels[row * atlas.Width + left + x];
            sum += cover;
            weighted += cover * x;
        }
        // A mean of columns weighted by coverage: values 0, 255, 255, 0 give (255 + 510) / 510 =
        // 1.5. The row must hold some coverage, since an empty one divides zero by zero and gives
        // NaN.
        return weighted / sum;
    }

    /// <summary>
    /// Adds up the glyph's rectangle in the atlas, row by row from its bottom. The result grows
    /// with both the inked area and the pixel scale, so compare it only between letters of the same
    /// size.
    /// </summary>
    private static float Coverage(Glyph glyph)
    {
        var atlas = UiFont.Atlas;
        var pixels = atlas.ReadRaw();
        int left = (int)MathF.Round(glyph.Uv.X * atlas.Width);
        int bottom = (int)MathF.Round(glyph.Uv.Y * atlas.Height);
        float sum = 0;
        for (int y = 0; y < glyph.Size.Y; y++)
        {
            for (int x = 0; x < glyph.Size.X; x++)
                sum += pixels[(bottom + y) * atlas.Width + left + x];
        }
        return sum;
    }

    /// <summary>
    /// A text too long for its box keeps the words that fit and ends in an ellipsis inside the box, on one line or
    /// on the last of the lines that fit; a text that fits is drawn whole.
    /// </summary>
    [Theory]
    [InlineData("Six lanes side by side, from dry asphalt to sheer ice.", false, 300, 40, true)]
    [InlineData("Six lanes side by side, from dry asphalt to sheer ice.", true, 300, 40, true)]
    [InlineData("Six lanes side by side, from dry asphalt to sheer ice.", true, 300, 150, false)]
    [InlineData("Sheer ice", false, 300, 40, false)]
    public void A_text_that_does_not_fit_ends_in_an_ellipsis_inside_its_box(
        string value,
        bool wrap,
        float width,
        float height,
        bool cut
    )
    {
        var text = Label(value, 24);
        (text.Wrap, text.Ellipsis, text.Frame.SizeDelta) = (wrap, true, new(width, height));
        m_stage.Run();

        var box = text.Frame.ScreenRect;
        var glyphs = ScreenOverlay.Vertices.ToArray();
        // Spaces draw nothing, so this is the number of quads the whole text would need.
        int letters = value.Count(letter => letter != ' ');
        Assert.All(glyphs, vertex => Assert.InRange(vertex.Position.X, box.X - 1, box.XMax + 1));
        // The vertical slack is wider than the horizontal one, so what is held tightly is that the
        // text ends within the box's width.
        Assert.All(glyphs, vertex => Assert.InRange(vertex.Position.Y, box.Y - 12, box.YMax + 12));
        if (cut)
            Assert.InRange(glyphs.Length / 4, 8, letters - 1);
        else
            Assert.Equal(letters, glyphs.Length / 4);
    }

    private UiText Label(string value, float size)
    {
        var text = new SceneObject(value, m_stage.Canvas.Owner).Add<UiText>();
        (text.Text, text.FontSize) = (value, size);
        text.Frame.SizeDelta = new(400, 100);
        return text;
    }

    private static int LinesOf(float height, float line) => (int)MathF.Round(height / line);
}
