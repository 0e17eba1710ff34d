using Varnok.Lab.Cars;

namespace Varnok.Tests.Lab;

/// <summary>
/// The rear hit's crush read off a tail built by hand: twelve columns across a 1.8 m wide end, each with a node on the
/// face and one 0.3 m in from it. Another car's nose folds the middle of a tail and leaves its corners standing; the
/// reading is the mean set-back of six stations across the width, each station's outline its outermost node.
/// </summary>
public sealed class EndCrushTests
{
    private const float HalfWidth = 0.9f;
    private const float Inner = 0.3f;

    [Theory]
    // The middle third pushed in 0.3 m, the corners standing: a third of 0.3 m over the width.
    [InlineData("middle", 0.1f)]
    // The face pushed in 0.5 m, past the inner nodes that stayed: the outline stops at them.
    [InlineData("past inner", 0.3f)]
    // No node in the middle third, as where a lid fills the tail; the rest pushed in 0.2 m.
    [InlineData("gap", 0.2f)]
    public void The_crush_is_the_mean_set_back_of_the_outline_across_the_width(string tail, float crush)
    {
        var points = new List<(float Across, float Before, float After)>();
        for (int column = 0; column < 12; column++)
        {
            float across = -HalfWidth + 2 * HalfWidth * (column + 0.5f) / 12;
            bool middle = column is >= 4 and < 8;
            float faceIn = tail switch
            {
                "middle" => middle ? 0.3f : 0,
                "past inner" => 0.5f,
                _ => 0.2f,
            };
            if (tail == "gap" && middle)
                continue;
            points.Add((across, 0, -faceIn));
            points.Add((across, -Inner, -Inner));
        }

        Assert.Equal(crush, EndCrush.MeanSetBack(points), 3);
    }
}
