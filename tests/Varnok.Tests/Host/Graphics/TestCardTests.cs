using System.Numerics;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using Varnok.Lab.Shots;

namespace Varnok.Tests.Host.Graphics;

/// <summary>The test card, drawn once by the real renderer, its figure skinned by a compute kernel.</summary>
public class TestCardPicture
{
    public TestCardPicture()
        : this(computeSkinning: true) { }

    protected TestCardPicture(bool computeSkinning)
    {
        var (picture, points, log) = OffScreen.Take(
            () =>
            {
                RenderQuality.Current.ComputeSkinning = computeSkinning;
                TestCard.Build();
                FigurePath = TestCard.Targets!.Figure.Path;
                return new()
                {
                    ["figure bent"] = TestCard.FigureBent,
                    ["figure unbent"] = TestCard.FigureUnbent,
                    ["figure shadow"] = TestCard.FigureShadow,
                    ["figure sun"] = TestCard.FigureSun,
                    ["grey"] = TestCard.GreyPatch,
                    ["front"] = TestCard.FrontFacing,
                    ["back"] = TestCard.BackFacing,
                    ["shadow"] = TestCard.InShadow,
                    ["sun"] = TestCard.InSun,
                    ["glass"] = TestCard.Glass + new Vector3(0.3f, 0.3f, 0),
                };
            },
            beforeTeardown: () =>
                Targets = (Gpu.ReadFloatPixels(TestCard.Targets!.First), Gpu.ReadFloatPixels(TestCard.Targets.Second))
        );
        (Picture, Points, Problems) = (picture, points, log.Problems);
    }

    public Picture Picture { get; }
    public SkinningPath FigurePath { get; private set; }
    public Dictionary<string, Vector2> Points { get; }
    public IReadOnlyList<string> Problems { get; }

    /// <summary>The two targets that the command list drew into, as they stood after the last frame.</summary>
    public (Color[] First, Color[] Second) Targets { get; private set; }

    /// <summary>A target's pixel under a world point of the figure.</summary>
    public Color InTarget(Color[] target, Vector3 world)
    {
        var at = TestCard.Targets!.PixelOf(world);
        return target[(int)at.Y * TestCardTargets.Size + (int)at.X];
    }

    public Color32 At(string point)
    {
        var at = Points[point];
        return Picture[(int)at.X, (int)at.Y];
    }
}

public sealed class TestCardTests(TestCardPicture card) : IClassFixture<TestCardPicture>
{
    [Fact]
    public void The_card_draws_without_complaint() => Assert.Empty(card.Problems);

    [Fact]
    public void X_runs_right_y_up_and_z_away_from_the_camera()
    {
        var red = Find(pixel => pixel.R > 200 && pixel.G < 90 && pixel.B < 90);
        var green = Find(pixel => pixel.G > 200 && pixel.R < 90 && pixel.B < 90);
        var blue = Find(pixel => pixel.B > 200 && pixel.R < 90 && pixel.G < 90);

        Assert.True(red.Centre.X > card.Picture.Width / 2f, $"Red is at {red.Centre}");
        Assert.True(green.Centre.Y > card.Picture.Height / 2f, $"Green is at {green.Centre}");
        // Blue stands further along z than red stands along x, so it is seen, and smaller.
        Assert.InRange(blue.Count, 100, red.Count - 1);
    }

    [Fact]
    public void Front_faces_wind_clockwise_and_back_faces_are_culled()
    {
        Assert.True(card.At("front") is { R: > 200, G: > 200, B: < 90 }, $"The front face shows {card.At("front")}");
        Assert.Equal(0, Find(pixel => pixel.R > 200 && pixel.B > 200 && pixel.G < 90).Count);
    }

    [Fact]
    public void An_srgb_mid_grey_comes_out_as_mid_grey() =>
        Assert.Equal(new Color32(128, 128, 128), card.At("grey"), Close);

    [Fact]
    public void The_post_throws_a_shadow_away_from_the_sun()
    {
        var (shadow, sun) = (card.At("shadow"), card.At("sun"));
        Assert.True(Brightness(shadow) < Brightness(sun) * 0.8f, $"Shadow {shadow}, sun {sun}");
    }

    [Fact]
    public void The_skinned_figure_is_drawn_bent_and_throws_a_shadow_of_its_pose()
    {
        Assert.Equal(SkinningPath.Compute, card.FigurePath);
        AssertFigureBent(card);
    }

    [Fact]
    public void A_command_list_redraws_the_posed_figure_into_two_targets_at_once() => AssertTwoTargets(card);

    internal static void AssertFigureBent(TestCardPicture card)
    {
        var (bent, unbent) = (card.At("figure bent"), card.At("figure unbent"));
        Assert.True(bent is { R: > 150, B: < 60 } && bent.R > bent.G + 60, $"The bent arm shows {bent}");
        Assert.True(unbent.R < unbent.B + 30, $"Where the arm would stand unbent shows {unbent}");

        var (shadow, sun) = (card.At("figure shadow"), card.At("figure sun"));
        Assert.True(Brightness(shadow) < Brightness(sun) * 0.8f, $"Shadow {shadow}, sun {sun}");
    }

    internal static void AssertTwoTargets(TestCardPicture card)
    {
        var (first, second) = card.Targets;
        Assert.Equal(new Color(1, 0, 0), card.InTarget(first, TestCard.FigureBent), HalfClose);
        Assert.Equal(new Color(0, 0, 1), card.InTarget(second, TestCard.FigureBent), HalfClose);
        Assert.Equal(new Color(1, 0, 0), card.InTarget(first, TestCard.FigureAt + new Vector3(0, 0.5f, 0)), HalfClose);
        Assert.Equal(TestCardTargets.Clear, card.InTarget(first, TestCard.FigureUnbent), HalfClose);
        Assert.Equal(TestCardTargets.Clear, card.InTarget(second, TestCard.FigureUnbent), HalfClose);
    }

    [Fact]
    public void Near_glass_is_blended_over_far_glass()
    {
        var glass = card.At("glass");
        Assert.True(glass.R > glass.B + 30, $"The glass shows {glass}");
        Assert.True(glass.B > 100, $"No blue shows through: {glass}");
    }

    [Fact]
    public void Text_is_drawn_sharp_inside_its_label()
    {
        var label = TestCard.Label;
        int lit = 0;
        int full = 0;
        int outside = 0;
        for (int y = (int)label.Y; y < label.YMax; y++)
        {
            for (int x = (int)label.X; x < label.XMax; x++)
            {
                int value = card.Picture[x, y].R;
                lit += value > 128 ? 1 : 0;
                full += value > 250 ? 1 : 0;
            }
            outside += card.Picture[(int)label.X + 2, y].R > 8 ? 1 : 0;
        }

        // Letters of 44 pixels cover a few thousand pixels, and their stems reach full white.
        Assert.InRange(lit, 1500, 8000);
        Assert.True(full > lit / 3, $"{full} of {lit} lit pixels are fully white");
        Assert.Equal(0, outside);
    }

    [Fact]
    public void The_slanted_line_leans_right_by_its_slant_against_the_upright_label()
    {
        // The slant is 0.21: the top of a letter 30 pixels high stands 6 pixels right of its foot.
        Assert.InRange(TextLean.Of((x, y) => card.Picture[x, y].R / 255f), 0.17f, 0.25f);
    }

    private static readonly IEqualityComparer<Color32> Close = EqualityComparer<Color32>.Create(
        (a, b) => Math.Abs(a.R - b.R) <= 4 && Math.Abs(a.G - b.G) <= 4 && Math.Abs(a.B - b.B) <= 4,
        color => 0
    );

    private static readonly IEqualityComparer<Color> HalfClose = EqualityComparer<Color>.Create(
        (a, b) => Vector4.Distance(a.Rgba, b.Rgba) < 1e-3f,
        color => 0
    );

    private static float Brightness(Color32 pixel) => pixel.R + pixel.G + pixel.B;

    private (int Count, Vector2 Centre) Find(Func<Color32, bool> matches)
    {
        var sum = Vector2.Zero;
        int count = 0;
        for (int y = 0; y < card.Picture.Height; y++)
        {
            for (int x = 0; x < card.Picture.Width; x++)
            {
                if (!matches(card.Picture[x, y]))
                    continue;
                sum += new Vector2(x, y);
                count++;
            }
        }
        return (count, count == 0 ? default : sum / count);
    }
}

/// <summary>The test card with its figure skinned in the vertex stage, as on a device without compute kernels.</summary>
public sealed class VertexSkinnedCard() : TestCardPicture(computeSkinning: false);

public sealed class VertexSkinnedTestCardTests(VertexSkinnedCard card) : IClassFixture<VertexSkinnedCard>
{
    [Fact]
    public void The_figure_skinned_in_the_vertex_stage_is_drawn_bent_with_its_shadow()
    {
        Assert.Equal(SkinningPath.VertexStage, card.FigurePath);
        Assert.Empty(card.Problems);
        TestCardTests.AssertFigureBent(card);
    }

    [Fact]
    public void A_command_list_redraws_the_figure_skinned_in_the_vertex_stage() => TestCardTests.AssertTwoTargets(card);
}

/// <summary>The test card's interface laid out with no device, and the letters' coverage where the overlay puts them.</summary>
public sealed class HeadlessTestCardTests
{
    [Fact]
    public void The_slanted_line_leans_right_by_its_slant_with_no_device_too()
    {
        using var host = new HeadlessHost();
        (Display.Width, Display.Height) = (ShotsCommand.Width, ShotsCommand.Height);
        TestCard.Build();
        host.Run();

        var coverage = LetterCoverage();
        Assert.InRange(TextLean.Of((x, y) => coverage.GetValueOrDefault((x, y))), 0.17f, 0.25f);
        Assert.Empty(host.Log.Problems);
    }

    /// <summary>
    /// The overlay's letters painted on the window's pixels from the atlas: each letter is a rectangle on whole pixels
    /// that shows an atlas window of its own size, so pixel and atlas texel meet one to one.
    /// </summary>
    private static Dictionary<(int X, int Y), float> LetterCoverage()
    {
        var coverage = new Dictionary<(int, int), float>();
        var atlas = UiFont.Atlas;
        var texels = atlas.ReadRaw();
        var vertices = ScreenOverlay.Vertices;
        var indices = ScreenOverlay.Indices;
        foreach (var batch in ScreenOverlay.Batches)
        {
            if (batch.Look.Texture != atlas)
                continue;
            for (int i = batch.FirstIndex; i + 5 < batch.FirstIndex + batch.IndexCount; i += 6)
            {
                var (min, max) = (vertices[indices[i]], vertices[indices[i + 2]]);
                int texelX = (int)MathF.Round(min.Uv.X * atlas.Width);
                int texelY = (int)MathF.Round(min.Uv.Y * atlas.Height);
                for (int y = (int)min.Position.Y; y < (int)max.Position.Y; y++)
                {
                    for (int x = (int)min.Position.X; x < (int)max.Position.X; x++)
                    {
                        int texel = (texelY + y - (int)min.Position.Y) * atlas.Width + texelX + x - (int)min.Position.X;
                        coverage[(x, y)] = MathF.Max(coverage.GetValueOrDefault((x, y)), texels[texel] / 255f);
                    }
                }
            }
        }
        return coverage;
    }
}

/// <summary>
/// How far the test card's slanted line leans against its upright label, which shows the same words in the same face
/// and place in its box: row by row, how far right of the label's the slanted letters' middle lies, as a slope in
/// pixels a row. A shear by the slant makes it the slant itself.
/// </summary>
internal static class TextLean
{
    /// <summary>Rows with fewer lit pixels than this, such as the soft edges of the letters, are left out.</summary>
    private const int RowPixels = 20;

    public static float Of(Func<int, int, float> brightness)
    {
        var (slanted, upright) = (TestCard.ItalicLine, TestCard.Label);
        var rows = new List<(float Row, float Shift)>();
        for (int row = 0; row < slanted.Height; row++)
        {
            if (MiddleOf(slanted, row, brightness) is { } lean && MiddleOf(upright, row, brightness) is { } straight)
                rows.Add((row, lean - straight));
        }
        float meanRow = rows.Average(pair => pair.Row);
        float meanShift = rows.Average(pair => pair.Shift);
        float covariance = rows.Sum(pair => (pair.Row - meanRow) * (pair.Shift - meanShift));
        float spread = rows.Sum(pair => (pair.Row - meanRow) * (pair.Row - meanRow));
        return covariance / spread;
    }

    /// <summary>The mean x of the lit pixels of one row of a box, counted from its bottom; null when too few are lit.</summary>
    private static float? MiddleOf(Rect box, int row, Func<int, int, float> brightness)
    {
        int y = (int)box.Y + row;
        var lit = Enumerable.Range((int)box.X, (int)box.Width).Where(x => brightness(x, y) > 0.5f).ToList();
        return lit.Count < RowPixels ? null : (float)lit.Average();
    }
}
