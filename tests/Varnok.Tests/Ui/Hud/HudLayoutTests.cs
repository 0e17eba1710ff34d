/*
 * Checks at several window sizes that parts of the HUD do not cover one another or the car. Each
 * test sets the Display size before it builds the scene, runs the game long enough for the layout
 * and animations to take hold, and then compares screen rectangles. For text, the rectangle of the
 * drawn words is worked out from the measured size, because a label's frame can be larger than its
 * words.
 */
using System.Numerics;
using Varnok.Game.Scenes.Hud;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Scenarios;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Ui.Hud;
using Varnok.Host.Graphics;
using Varnok.Host.Input;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Ui.Hud;

public sealed class HudLayoutTests
{
    [Theory]
    [InlineData("vq_arden_c.qorr", 1280, 720)]
    [InlineData("vq_drover.qorr", 1280, 720)]
    [InlineData("vq_drover.qorr", 1024, 768)]
    public void The_gauges_leave_the_car_in_the_chase_view_in_sight(string vehicle, int width, int height)
    {
        (Display.Width, Display.Height) = (width, height);
        using var game = HeadlessGame.OnFlatGround(vehicle, map => HudScene.Build(map.Owner));
        game.RunSeconds(2);

        var camera = Camera.Main!;
        // The bounds start inside out, so the first node sets both corners and the later ones only
        // widen them.
        var (low, high) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        for (int i = 0; i < game.Player.ar_num_nodes; i++)
        {
            // The screen depth is dropped; only the place on the screen counts for the overlap.
            var place = camera.WorldToScreen(QorSpace.ToRender(game.Player.ar_nodes[i].AbsPosition)).AsVector2();
            (low, high) = (Vector2.Min(low, place), Vector2.Max(high, place));
        }
        var car = Rect.FromMinMax(low, high);
        // The gauge block has no field of its own here and is reached as the grandparent of the
        // speed label, so moving that label in the hierarchy changes what is measured.
        var gauges = HudController.Current!.speedLabel!.Owner.Parent!.Parent!.Get<UiRect>()!.ScreenRect;

        // The car has to be near the middle, or the overlap check would prove little: at 1280 wide
        // its centre must lie between 512 and 768.
        Assert.InRange(car.Center.X, width * 0.4f, width * 0.6f);
        Assert.False(gauges.Overlaps(car), $"the gauges at {gauges} cover the car at {car}");
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(3440, 1440)]
    public void The_frame_rate_counter_stands_clear_of_every_button(int width, int height)
    {
        (Display.Width, Display.Height) = (width, height);
        using var game = HeadlessGame.OnFlatGround("vq_arden_c.qorr", map => HudScene.Build(map.Owner));
        GameSettings.Set(SettingKey.ShowFps, 1);
        game.RunSeconds(1);

        var hud = HudController.Current!;
        var counter = hud.fpsLabel!;
        // An empty counter would measure as nothing and clear every button, so its text is checked
        // first.
        Assert.EndsWith("FPS", counter.Text);
        var frame = counter.Frame.ScreenRect;
        // Measure gives the size in the label's own units. The ratio of the frame's screen height
        // to its own height turns that into pixels: a frame 40 high drawn 30 high scales the words
        // by 0.75.
        var words = counter.Measure(float.PositiveInfinity) * (frame.Height / counter.Frame.Height);
        // Left-aligned words begin at the frame's edge; otherwise they are taken as centred.
        float left = counter.Align == UiAlign.Left ? frame.X : frame.Center.X - words.X / 2;
        var drawn = new Rect(left, frame.Center.Y - words.Y / 2, words.X, words.Y);
        foreach (
            var button in hud.hudRoot!.GetAllInChildren<UiButton>().Where(button => button.Owner.ActiveInHierarchy)
        )
        {
            var place = button.Owner.Get<UiRect>()!.ScreenRect;
            Assert.False(drawn.Overlaps(place), $"the counter at {drawn} covers {button.Owner.Name} at {place}");
        }
    }

    /// <summary>
    /// A hint of the running scenario, such as a throw's score, shows under the timer block, not over it. A finish that
    /// unlocks an achievement shows the result card with its toast, under the timer block, which stays up; none of them
    /// covers another, nor the slow-motion label under its button.
    /// </summary>
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(3440, 1440)]
    public void The_hint_the_result_card_the_timer_the_toast_and_the_speed_label_stand_apart(int width, int height)
    {
        (Display.Width, Display.Height) = (width, height);
        using var game = new HeadlessGame().Boot("smash_bowling");
        game.RunSeconds(1);
        var hud = Stage.Find<ScenarioHud>()!;
        hud.ShowHint("STRIKE!", "60 POINTS", 5);
        game.RunSeconds(1);
        // The hint fades in, so its place is only compared once it is nearly opaque.
        Assert.True(hud.hintGroup!.Alpha > 0.9f);
        var hint = hud.hintGroup.Owner.Get<UiRect>()!.ScreenRect;
        var block = hud.timerGroup!.Owner.Get<UiRect>()!.ScreenRect;
        Assert.False(hint.Overlaps(block), $"the hint at {hint} covers the timer at {block}");

        hud.ShowResult("FINISHED!", "CRATE BOWLING", "100 PTS", "BEST  100 PTS", true, 2, true, "POINTS");
        // Unlocked right after the result is shown, so that the toast and the card are up at the
        // same moment.
        Achievements.Unlock("first_finish");
        game.RunSeconds(1);

        var card = hud.resultPanel!.Find("Card")!.Get<UiRect>()!.ScreenRect;
        // Read afresh, since the layout may differ once the result card is up.
        var timer = hud.timerGroup!.Owner.Get<UiRect>()!.ScreenRect;
        var toast = hud.achievementGroup!.Owner.Get<UiRect>()!.ScreenRect;
        Assert.Equal("FIRST FINISH", hud.achievementTitle!.Text);
        var label = HudController.Current!.slowMotionLabel!;
        var frame = label.Frame.ScreenRect;
        // Scaled from label units to pixels and centred in the frame, so that only the drawn words
        // count and not the empty space around them.
        var words = label.Measure(float.PositiveInfinity) * (frame.Height / label.Frame.Height);
        var speed = new Rect(frame.Center.X - words.X / 2, frame.Center.Y - words.Y / 2, words.X, words.Y);
        var parts = new (string Name, Rect Place)[]
        {
            ("card", card),
            ("timer", timer),
            ("toast", toast),
            ("1x", speed),
        };
        foreach (var (a, placeA) in parts)
        {
            foreach (var (b, placeB) in parts)
            {
                // The ordinal comparison takes each pair once and skips a part against itself,
                // which makes six checks for the four parts. It relies on the names being
                // different.
                if (string.CompareOrdinal(a, b) < 0)
                    Assert.False(placeA.Overlaps(placeB), $"the {a} at {placeA} covers the {b} at {placeB}");
            }
        }
    }

    /// <summary>
    /// A desktop with its keyboard drives with the keys and shows no wheel or pedals; a phone, or a computer whose
    /// keyboard is gone, shows them, and the gauges never stand on them.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Desktop, true, false)]
    [InlineData(PlatformKind.Desktop, false, true)]
    [InlineData(PlatformKind.Android, true, true)]
    public void The_wheel_and_pedals_show_only_for_touch_play_and_the_gauges_keep_clear(
        PlatformKind platform,
        bool keyboard,
        bool shown
    )
    {
        (Display.Width, Display.Height) = (1024, 768);
        using var game = HeadlessGame.OnFlatGround("vq_arden_c.qorr", map => HudScene.Build(map.Owner));
        try
        {
            Device.Platform = platform;
            Keys.Connected = keyboard;
            game.RunSeconds(0.5f);

            var hud = HudController.Current!;
            var pedals = new[] { hud.accelerator!, hud.brake!, hud.handbrake! };
            // The same flag is expected of the pedals and the wheel, so a half-hidden set of touch
            // controls fails.
            Assert.All(pedals, pedal => Assert.Equal(shown, pedal.Owner.ActiveInHierarchy));
            Assert.Equal(shown, hud.steerWheel!.Owner.ActiveInHierarchy);
            var gauges = hud.speedLabel!.Owner.Parent!.Parent!.Get<UiRect>()!.ScreenRect;
            var window = new Rect(0, 0, Display.Width, Display.Height);
            // The intersection equals the gauges only if they lie wholly inside the window.
            Assert.True(window.Intersection(gauges) == gauges, $"the gauges at {gauges} leave the window");
            // With the pedals hidden the loop has nothing to compare, and only the window check
            // applies to the gauges.
            foreach (var pedal in pedals.Where(pedal => pedal.Owner.ActiveInHierarchy))
            {
                var place = pedal.Frame.ScreenRect;
                Assert.False(gauges.Overlaps(place), $"the gauges at {gauges} cover {pedal.Owner.Name} at {place}");
            }
        }
        finally
        {
            // Platform and keyboard are static and would carry over into other tests, so they are
            // restored even when an assertion fails.
            Device.Platform = PlatformKind.Desktop;
            Keys.Connected = true;
        }
    }
}
