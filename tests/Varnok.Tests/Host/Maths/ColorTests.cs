/*
 * Checks the conversion between RGB and hue, saturation and value in both directions, first on a
 * table of known colours and then on random ones. Hue is a fraction of a full turn, so the
 * primaries and their mixtures lie a sixth apart.
 */
using CsCheck;
using Varnok.Host.Maths;

namespace Varnok.Tests.Host.Maths;

public sealed class ColorTests
{
    /// <summary>
    /// For (0.5, 0.25, 0.25) the value is the largest channel, 0.5, and the saturation is (0.5 -
    /// 0.25) / 0.5 = 0.5. Greys and black have no hue of their own and are expected to give 0.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Known =>
        new()
        {
            { 1, 0, 0, 0, 1, 1 },
            { 1, 1, 0, 1 / 6f, 1, 1 },
            { 0, 1, 0, 2 / 6f, 1, 1 },
            { 0, 1, 1, 3 / 6f, 1, 1 },
            { 0, 0, 1, 4 / 6f, 1, 1 },
            { 1, 0, 1, 5 / 6f, 1, 1 },
            { 0.5f, 0.25f, 0.25f, 0, 0.5f, 0.5f },
            { 0.6f, 0.6f, 0.6f, 0, 0, 0.6f },
            { 0, 0, 0, 0, 0, 0 },
        };

    [Theory, MemberData(nameof(Known))]
    public void Hue_saturation_and_value_of_known_colours(float r, float g, float b, float h, float s, float v)
    {
        var (hue, saturation, value) = new Color(r, g, b).ToHsv();
        Assert.Equal((h, s, v), (hue, saturation, value), (a, e) =>
            Close(a.Item1, e.Item1) && Close(a.Item2, e.Item2) && Close(a.Item3, e.Item3)
        );
        var back = Color.FromHsv(h, s, v);
        Assert.True(Close(back.R, r) && Close(back.G, g) && Close(back.B, b), back.ToString());
    }

    [Fact]
    public void Any_colour_comes_back_from_its_hue_saturation_and_value_and_a_hue_of_one_is_red()
    {
        Gen.Float[0, 1]
            .Select(Gen.Float[0, 1], Gen.Float[0, 1])
            .Sample(
                (r, g, b) =>
                {
                    var (hue, saturation, value) = new Color(r, g, b).ToHsv();
                    var back = Color.FromHsv(hue, saturation, value);
                    // ToHsv must keep hue below 1, while FromHsv must also accept 1 and wrap it
                    // round to red.
                    return hue is >= 0 and < 1 && Close(back.R, r) && Close(back.G, g) && Close(back.B, b);
                }
            );
        Assert.Equal(Color.Red, Color.FromHsv(1, 1, 1));
    }

    private static bool Close(float actual, float expected) => MathF.Abs(actual - expected) < 1e-5f;
}
