/*
 * Checks the easing curves and the frame-rate independent damping as pure functions, with no stage
 * or frames. Curves are passed by name, so that a failing row shows which one broke, and Ease
 * turns the name back into a call.
 */
using System.Numerics;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Maths;

namespace Varnok.Tests.Ui.Widgets;

public sealed class UITweenTests
{
    /// <summary>
    /// The cubic rows can be worked by hand: easing out at 0.5 gives 1 - 0.5³ = 0.875, and in-out
    /// at 0.75 gives 1 - 4 × 0.25³ = 0.9375. The last row lies above 1 because that curve
    /// overshoots before it settles.
    /// </summary>
    public static TheoryData<string, float, float> Curves =>
        new()
        {
            { nameof(UITween.EaseOutCubic), 0.5f, 0.875f },
            { nameof(UITween.EaseInCubic), 0.5f, 0.125f },
            { nameof(UITween.EaseInOutCubic), 0.25f, 0.0625f },
            { nameof(UITween.EaseInOutCubic), 0.5f, 0.5f },
            { nameof(UITween.EaseInOutCubic), 0.75f, 0.9375f },
            { nameof(UITween.EaseOutBack), 0.58f, 1.0999f },
        };

    [Theory, MemberData(nameof(Curves))]
    public void Curves_pass_through_their_known_points(string curve, float t, float expected) =>
        Assert.Equal(expected, Ease(curve, t), 3);

    [Theory]
    [InlineData(nameof(UITween.EaseInCubic))]
    [InlineData(nameof(UITween.EaseOutCubic))]
    [InlineData(nameof(UITween.EaseInOutCubic))]
    [InlineData(nameof(UITween.EaseOutBack))]
    public void Every_curve_is_clamped_to_its_ends(string curve)
    {
        Assert.Equal(0, Ease(curve, -3));
        Assert.Equal(0, Ease(curve, 0));
        Assert.Equal(1, Ease(curve, 1));
        Assert.Equal(1, Ease(curve, 7));
    }

    [Fact]
    public void Damping_does_not_depend_on_how_time_is_split_into_frames()
    {
        // Exponential approach: 10 × (1 - e^(-18/60)) is about 2.59.
        Assert.Equal(2.59f, UITween.Damp(0, 10, 18, 1f / 60), 2);
        Assert.Equal(10, UITween.Damp(0, 10, UITween.SnapSharpness, UITween.SnapStep));

        float once = UITween.Damp(0, 10, 7, 0.2f);
        float twice = UITween.Damp(UITween.Damp(0, 10, 7, 0.1f), 10, 7, 0.1f);
        Assert.Equal(once, twice, 4);

        // Zero sharpness or zero time must leave the value exactly where it was.
        Assert.Equal(3, UITween.Damp(3, 10, 0, 1));
        Assert.Equal(new Vector2(1, 2), UITween.Damp(new Vector2(1, 2), Vector2.Zero, 18, 0));
        Assert.Equal(Color.White, UITween.Damp(Color.Black, Color.White, 1000, 1));
    }

    /// <summary>
    /// The last arm takes any other name, so a curve added to the tests needs its own arm here.
    /// </summary>
    private static float Ease(string curve, float t) =>
        curve switch
        {
            nameof(UITween.EaseInCubic) => UITween.EaseInCubic(t),
            nameof(UITween.EaseOutCubic) => UITween.EaseOutCubic(t),
            nameof(UITween.EaseInOutCubic) => UITween.EaseInOutCubic(t),
            _ => UITween.EaseOutBack(t),
        };
}
