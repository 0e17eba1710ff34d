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

    private UiText Label(string value, float size)
    {
        var text = new SceneObject(value, m_stage.Canvas.Owner).Add<UiText>();
        (text.Text, text.FontSize) = (value, size);
        text.Frame.SizeDelta = new(400, 100);
        return text;
    }

    private static int LinesOf(float height, float line) => (int)MathF.Round(height / line);
}
