using System.Numerics;
using Varnok.Game.Build.Editor;
using Varnok.Game.Shell;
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
        var direction = Vector2.Normalize(new Vector2(3, 4));

        stick.SetKnob(direction * share * stick.radius);

        Assert.Equal(length, stick.Value.Length(), 0.001f);
        if (length > 0)
            Assert.Equal(1, Vector2.Dot(Vector2.Normalize(stick.Value), direction), 0.001f);
        Assert.True(knob.AnchoredPosition.Length() <= stick.radius + 0.001f);
        stick.Release();
        Assert.Equal(Vector2.Zero, stick.Value);
    }
}
