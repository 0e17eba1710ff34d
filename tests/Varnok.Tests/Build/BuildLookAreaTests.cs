/*
 * Feeds a BuildLookArea pointer events and collects what OnTap, OnLook and OnPinch report in three
 * lists, which the tests compare with the gestures they played. A hold lasts as long as the test
 * runs the host between the down and the up event. Display.Height is changed to try the scaling of
 * pixels, and Dispose puts it back.
 */
using System.Numerics;
using Varnok.Game.Build.Editor;
using Varnok.Game.Shell;
using Varnok.Host.Input;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Tests.Build;

/// <summary>
/// The open part of the BUILD screen: a short still touch taps, a drag looks once it has left its circle, which is
/// measured in reference pixels, two fingers pinch, and a finger whose lift was lost stops counting.
/// </summary>
public sealed class BuildLookAreaTests : IDisposable
{
    /// <summary>Short frames, so that the tap window can be met to the hundredth of a second.</summary>
    private const float Step = 0.01f;

    private readonly HeadlessHost m_host;
    /// <summary>
    /// Read by the field initializer, before the constructor body or a test can change the height,
    /// so that Dispose can restore it.
    /// </summary>
    private readonly int m_height = Display.Height;
    private readonly BuildLookArea m_area;
    private readonly List<Vector2> m_taps = [];
    private readonly List<Vector2> m_looks = [];
    private readonly List<float> m_pinches = [];

    public BuildLookAreaTests()
    {
        GameBoot.ResetStatics();
        m_host = new HeadlessHost(Step);
        m_area = new SceneObject("LookArea").Add(new BuildLookArea());
        m_area.OnTap = m_taps.Add;
        m_area.OnLook = m_looks.Add;
        m_area.OnPinch = m_pinches.Add;
        m_host.Run();
    }

    public void Dispose()
    {
        Display.Height = m_height;
        m_host.Dispose();
        GameBoot.ResetStatics();
    }

    /// <summary>
    /// The rows close in on two limits: a tap window between 0.29 and 0.31 s, and a circle between
    /// 23.5 and 24.5 reference pixels, since 47 and 49 pixels count half on a 2160 screen.
    /// </summary>
    [Theory]
    [InlineData(1080, 0.29f, 0, true, false)]
    [InlineData(1080, 0.31f, 0, false, false)]
    [InlineData(1080, 0.1f, 25, false, true)]
    [InlineData(2160, 0.1f, 47, true, false)]
    [InlineData(2160, 0.1f, 49, false, true)]
    public void A_touch_taps_when_short_and_still_and_looks_once_it_leaves_its_circle(
        int screenHeight,
        float heldSeconds,
        float movedPixels,
        bool taps,
        bool looks
    )
    {
        Display.Height = screenHeight;
        var start = new Vector2(400, 300);
        m_area.OnPointerDown(Event(1, start));
        if (movedPixels > 0)
            m_area.OnDragMove(Event(1, start + new Vector2(movedPixels, 0), new Vector2(movedPixels, 0)));
        m_host.RunSeconds(heldSeconds);
        var end = start + new Vector2(movedPixels, 0);
        m_area.OnPointerUp(Event(1, end));

        Assert.Equal(taps ? [end] : [], m_taps);
        float scale = 1080f / screenHeight;
        // Taps keep raw screen pixels, while a look is scaled and carries the whole movement: 49
        // pixels at 2160 give 24.5, not just the part outside the circle.
        Assert.Equal(looks ? [new Vector2(movedPixels * scale, 0)] : [], m_looks);
    }

    [Fact]
    public void Two_fingers_pinch_by_their_change_in_distance_and_never_look()
    {
        Display.Height = 1080;
        m_area.OnPointerDown(Event(1, new Vector2(100, 100)));
        m_area.OnPointerDown(Event(2, new Vector2(300, 100)));

        m_area.OnDragMove(Event(1, new Vector2(50, 100), new Vector2(-50, 0)));
        Assert.Empty(m_pinches);
        // The first move took the distance from 200 to 250 and reported nothing, so 250 is the
        // base here: 330 - 50 = 280 gives +30, then 330 - 70 = 260 gives -20.
        m_area.OnDragMove(Event(2, new Vector2(330, 100), new Vector2(30, 0)));
        m_area.OnDragMove(Event(1, new Vector2(70, 100), new Vector2(20, 0)));

        Assert.Equal([30f, -20f], m_pinches);
        Assert.Empty(m_looks);
        m_area.OnPointerUp(Event(2, new Vector2(330, 100)));
        m_area.OnPointerUp(Event(1, new Vector2(70, 100)));
        Assert.Empty(m_taps);
    }

    [Fact]
    public void A_finger_whose_lift_was_lost_stops_counting_half_a_second_after_it_went_down()
    {
        m_area.OnPointerDown(Event(5, new Vector2(100, 100)));
        m_host.RunSeconds(0.45f);
        // Finger 5 still counts at 0.45 s, so finger 6 is a second finger and makes no tap; at
        // 0.55 s finger 5 has lapsed and finger 7 is alone.
        Tap(6, new Vector2(500, 500));
        Assert.Empty(m_taps);

        m_host.RunSeconds(0.1f);
        Tap(7, new Vector2(600, 500));
        Assert.Equal([new Vector2(600, 500)], m_taps);
    }

    private void Tap(int finger, Vector2 at)
    {
        m_area.OnPointerDown(Event(finger, at));
        m_area.OnPointerUp(Event(finger, at));
    }

    private static PointerEvent Event(int finger, Vector2 position, Vector2 delta = default) =>
        new(finger, finger, MouseButton.Left) { Position = position, Delta = delta };
}
