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
        float widestWord = new[] { "Alpha", "beta", "gamma" }.Max(word => Label(word, 20).Measure(1000).X);

        Assert.Equal(1, LinesOf(text.Measure(float.PositiveInfinity).Y, line));
        Assert.Equal(3, LinesOf(text.Measure(widestWord + 1).Y, line));
        Assert.Equal(2, LinesOf(text.Measure(widestWord * 2.2f).Y, line));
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
        text.Frame.AnchoredPosition = new(0.3f, 0.7f);
        m_stage.Run();

        Assert.Equal(MathF.Round(20 * scale), text.ShownFontSize * scale, 3);
        foreach (var vertex in ScreenOverlay.Vertices)
        {
            Assert.Equal(MathF.Round(vertex.Position.X), vertex.Position.X, 3);
            Assert.Equal(MathF.Round(vertex.Position.Y), vertex.Position.Y, 3);
        }
        Assert.Equal(9 - 1, ScreenOverlay.Vertices.Length / 4);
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
        int letters = value.Count(letter => letter != ' ');
        Assert.All(glyphs, vertex => Assert.InRange(vertex.Position.X, box.X - 1, box.XMax + 1));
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
