/*
 * Drives a BuildJoystick on a HeadlessHost, first by placing its knob directly with SetKnob and
 * then through pointer events, and reads the result from Value. The first test checks the strength
 * and direction of the output, the second which finger owns the stick while two are down. Both end
 * with the stick let go, when Value must be zero.
 */
using System.Numerics;
using Varnok.Game.Build.Editor;
using Varnok.Game.Shell;
using Varnok.Host.Input;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Tests.Build;

/// <summary>The flight stick's output: nothing inside the dead zone, rising linearly to 1 at the rim, never beyond.</summary>
public sealed class BuildJoystickTests : IDisposable
{
    private readonly HeadlessHost m_host;

    public BuildJoystickTests()
    {
        GameBoot.ResetStatics();
        m_host = new HeadlessHost();
    }

    public void Dispose()
    {
        m_host.Dispose();
        GameBoot.ResetStatics();
    }

    /// <summary>
    /// Shares are fractions of the radius. A dead zone of 0.12 fits the rows: 0.1 gives 0, and 0.56
    /// gives (0.56 - 0.12) / 0.88 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(1, 1)]
    [InlineData(0.56f, 0.5f)]
    [InlineData(0.1f, 0)]
    [InlineData(0, 0)]
    public void The_knob_gives_an_output_that_rises_from_the_dead_zone_to_the_rim(float share, float length)
    {
        var holder = new SceneObject("Stick");
        var knob = new SceneObject("Knob", holder).Add<UiRect>();
        var stick = holder.Add(new BuildJoystick { knob = knob });
        // (3, 4) normalizes to (0.6, 0.8), a slanted push that uses both axes unequally.
        var direction = Vector2.Normalize(new Vector2(3, 4));

        stick.SetKnob(direction * share * stick.radius);

        Assert.Equal(length, stick.Value.Length(), 0.001f);
        // A zero vector has no direction to normalize, so the dead zone rows skip this check.
        if (length > 0)
            Assert.Equal(1, Vector2.Dot(Vector2.Normalize(stick.Value), direction), 0.001f);
        Assert.True(knob.AnchoredPosition.Length() <= stick.radius + 0.001f);
        stick.Release();
        Assert.Equal(Vector2.Zero, stick.Value);
    }

    [Fact]
    public void The_finger_that_holds_the_stick_keeps_it_until_it_lifts_and_the_base_then_goes_back()
    {
        var screen = new SceneObject("Screen").Add<UiRect>();
        screen.SizeDelta = new Vector2(1000, 600);
        var stickBase = new SceneObject("Base", screen.Owner).Add<UiRect>();
        stickBase.SizeDelta = new Vector2(300, 300);
        var rest = stickBase.AnchoredPosition;
        var knob = new SceneObject("Knob", stickBase.Owner).Add<UiRect>();
        var stick = stickBase.Owner.Add(new BuildJoystick { baseRect = stickBase, knob = knob });
        m_host.Run();

        stick.OnPointerDown(Finger(1, new Vector2(200, 150)));
        var held = stickBase.AnchoredPosition;
        Assert.NotEqual(rest, held);
        stick.OnDragMove(Finger(1, new Vector2(200 + stick.radius, 150)));
        Assert.Equal(new Vector2(1, 0), stick.Value);

        // The second finger drags a full radius along Y; had it taken the stick, Value would no
        // longer be (1, 0).
        stick.OnPointerDown(Finger(2, new Vector2(700, 400)));
        stick.OnDragMove(Finger(2, new Vector2(700, 400 + stick.radius)));
        stick.OnPointerUp(Finger(2, new Vector2(700, 400)));
        Assert.Equal(held, stickBase.AnchoredPosition);
        Assert.Equal(new Vector2(1, 0), stick.Value);

        stick.OnPointerUp(Finger(1, new Vector2(200 + stick.radius, 150)));
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.Equal(rest, stickBase.AnchoredPosition);
        Assert.Equal(Vector2.Zero, knob.AnchoredPosition);
    }

    private static PointerEvent Finger(int id, Vector2 position) =>
        new(id, id, MouseButton.Left) { Position = position };
}
