/*
 * Runs menu widgets on a headless canvas and compares their rectangles, colours and text after a
 * chosen number of frames. A test builds a small scene through the stage, runs a frame so that the
 * widgets set themselves up, then changes a value or moves the mouse and runs more. One frame
 * catches an animation midway, while dozens let it settle. Checks made with no frame in between
 * show that a change happens inside the call itself. xUnit makes a new instance for each test, so
 * the stage is never shared, but the display size is static and outlives it.
 */
using System.Numerics;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Ui.Kit;
using Varnok.Game.Ui.Menus;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using Varnok.Tests.Host.Ui;

namespace Varnok.Tests.Ui.Widgets;

/// <summary>The small widgets of the menus on a headless canvas of the window's size, driven by the mouse and frames.</summary>
public sealed class WidgetTests : IDisposable
{
    private readonly UiStage m_stage = new();

    /// <summary>
    /// The display values are static, so a test that turns or resizes the screen would otherwise
    /// pass its size on to the next one.
    /// </summary>
    public void Dispose()
    {
        (Display.Width, Display.Height, Display.SafeInsets) = (1280, 720, default);
        m_stage.Dispose();
    }

    [Fact]
    public void The_safe_area_keeps_clear_of_the_notches_and_follows_the_screen_when_it_turns()
    {
        (Display.Width, Display.Height, Display.SafeInsets) = (2400, 1080, new Vector4(88, 0, 88, 0));
        var rect = new SceneObject("Safe", m_stage.Canvas.Owner).Add<UiRect>();
        rect.Owner.Add<UISafeArea>();
        m_stage.Run();
        // The insets become anchor fractions of the screen: 88 / 2400 = 0.0367 on the left and 1 -
        // 0.0367 = 0.9633 on the right.
        Assert.Equal(0.0367f, rect.AnchorMin.X, 0.0001f);
        Assert.Equal(0.9633f, rect.AnchorMax.X, 0.0001f);
        Assert.Equal((0f, 1f), (rect.AnchorMin.Y, rect.AnchorMax.Y));
        // With no offsets the rectangle is set by its anchors alone, so it holds at whatever scale
        // the canvas has.
        Assert.Equal((Vector2.Zero, Vector2.Zero), (rect.OffsetMin, rect.OffsetMax));

        (Display.Width, Display.Height, Display.SafeInsets) = (1080, 2400, new Vector4(0, 0, 0, 120));
        m_stage.Run();
        Assert.Equal((0f, 0f), (rect.AnchorMin.X, rect.AnchorMin.Y));
        // The fourth inset is the top one: 1 - 120 / 2400 = 0.95. The side anchors must also drop
        // the values of the earlier orientation.
        Assert.Equal(0.95f, rect.AnchorMax.Y, 0.0001f);
    }

    /// <summary>
    /// Sixteen by nine is 1.778. The 1.77 screen still counts as wide, so the limit has a little
    /// slack, while 1.6 and 1.33 follow the width. A match of 1 follows the height and 0 the width.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1)]
    [InlineData(2048, 1536, 0)]
    [InlineData(1770, 1000, 1)]
    [InlineData(1600, 1000, 0)]
    public void The_scaler_follows_the_width_only_on_a_screen_narrower_than_sixteen_by_nine(
        int width,
        int height,
        float match
    )
    {
        var scaler = m_stage.Canvas.Owner.GetOrAdd<UiScaler>();
        // Starts between the two expected results, so either one has to be written by the adaptive
        // scaler.
        scaler.Match = 0.5f;
        m_stage.Canvas.Owner.Add<UIAdaptiveScaler>();
        (Display.Width, Display.Height) = (width, height);
        m_stage.Run();
        Assert.Equal((UiScaleMode.FollowScreen, match), (scaler.Mode, scaler.Match));
    }

    [Fact]
    public void A_reference_rectangle_is_scaled_uniformly_into_its_parent_and_centred()
    {
        // The parent is as tall as the 1920 by 1080 reference but narrower, so the width decides:
        // min(1280 / 1920, 1080 / 1080) = 0.6667. The size stays at the reference and the scale
        // alone shrinks it.
        var parent = UiStage.Box(m_stage.Canvas.Frame, "Parent", Vector2.Zero, new Vector2(1280, 1080)).Frame;
        var fit = new SceneObject("Fit", parent.Owner).Add<UiRect>();
        fit.Owner.Add<UIFitReference>();
        m_stage.Run();
        Assert.Equal(new Vector2(1920, 1080), fit.Size);
        Assert.Equal(0.6667f, fit.Owner.LocalScale.X, 0.0001f);
        Assert.Equal(fit.Owner.LocalScale.X, fit.Owner.LocalScale.Y);
        Assert.Equal(
            (new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero),
            (fit.AnchorMin, fit.Pivot, fit.AnchoredPosition)
        );
    }

    [Fact]
    public void A_bar_waits_then_grows_an_empty_one_keeps_a_sliver_and_a_value_above_one_fills_it()
    {
        var parent = m_stage.Box("Track", Vector2.Zero, new Vector2(400, 20)).Frame;
        var fill = new SceneObject("Fill", parent.Owner).Add<UiRect>();
        var bar = parent.Owner.Add(new UIBarFill { fill = fill, value = 0 });
        m_stage.Run(60);
        // After sixty frames the fill has had time to finish, so the sliver is the resting width
        // of an empty bar, not a stage of its growth.
        Assert.Equal(0.0001f, fill.AnchorMax.X);

        bar.SetValue(1.5f);
        m_stage.Run();
        // One frame on, the fill must still be near its start; a jump straight to the value would
        // fail here.
        Assert.InRange(fill.AnchorMax.X, 0.0001f, 0.2f);
        m_stage.Run(60);
        Assert.Equal(1f, fill.AnchorMax.X);

        // Showing the bar again replays it from the start. Ten frames later it is still waiting at
        // the sliver, although its value is unchanged.
        parent.Owner.SetActive(false);
        parent.Owner.SetActive(true);
        m_stage.Run(10);
        Assert.Equal(0.0001f, fill.AnchorMax.X);
    }

    [Fact]
    public void A_shine_whose_period_is_shorter_than_its_sweep_wraps_back_before_the_right_edge()
    {
        var parent = m_stage.Box("Button", Vector2.Zero, new Vector2(300, 80)).Frame;
        var band = new SceneObject("Band", parent.Owner).Add<UiRect>();
        band.Pin(new Vector2(0.5f), Vector2.Zero, new Vector2(40, 80));
        parent.Owner.Add(
            new UIShine
            {
                band = band,
                interval = 0.35f,
                startDelay = 0,
            }
        );
        // Positions count from the button's centre, so a full sweep runs from half the button plus
        // the band's whole width on one side, -190, to 190 on the other.
        float left = -150 - 40;
        float right = 150 + 40;
        var seen = new List<float>();
        for (int frame = 0; frame < 90; frame++)
        {
            m_stage.Run();
            seen.Add(band.AnchoredPosition.X);
        }

        // The short period has to end the sweep at least 100 units before its right end.
        Assert.All(seen, x => Assert.InRange(x, left, right - 100));
        // Pairs each frame with the next. The band otherwise moves to the right, so a fall of more
        // than 50 in one frame is the wrap.
        Assert.Contains(seen.Zip(seen.Skip(1)), pair => pair.Second < pair.First - 50);
    }

    [Theory]
    [InlineData(true, 1.03f, 0.97f)]
    [InlineData(false, 1, 1)]
    public void A_button_grows_under_the_pointer_and_shrinks_when_pressed_unless_it_is_disabled(
        bool interactable,
        float hovered,
        float pressed
    )
    {
        var box = m_stage.Box("Button", new Vector2(100, 100), new Vector2(200, 80));
        var button = box.Owner.Add<UiButton>();
        button.Interactable = interactable;
        box.Owner.Add<UIHoverScale>();
        // The middle of the box: its corner at (100, 100) plus half of 200 by 80.
        var centre = new Vector2(200, 140);

        m_stage.MoveMouse(centre);
        // The scale eases towards its target, so sixty frames are run before it is compared.
        m_stage.Run(60);
        Assert.Equal(hovered, box.Owner.LocalScale.X, 0.001f);
        m_stage.Press(centre);
        m_stage.Run(60);
        Assert.Equal(pressed, box.Owner.LocalScale.X, 0.001f);
        m_stage.Release(centre);

        // No frame runs between hiding and the check, so the scale must be reset by the hiding
        // itself; easing would have no time to do it.
        box.Owner.SetActive(false);
        Assert.Equal(Vector3.One, box.Owner.LocalScale);
    }

    [Fact]
    public void A_switch_jumps_to_its_state_when_shown_and_glides_when_flipped_while_shown()
    {
        var owner = m_stage.Box("Switch", Vector2.Zero, new Vector2(80, 40)).Owner;
        var toggle = owner.Add<UiToggle>();
        var knob = new SceneObject("Knob", owner).Add<UiRect>();
        var track = new SceneObject("Track", owner).Add<UiImage>();
        var view = owner.Add(new UIToggleSwitch { knob = knob, track = track });
        // Set without a notice and before the first frame, so the view has to read the toggle's
        // state for itself when it is first shown.
        toggle.SetWithoutNotice(true);
        m_stage.Run();
        Assert.Equal(18, knob.AnchoredPosition.X);
        Assert.Equal(view.onColor.G, track.Color.G, 0.0001f);

        toggle.IsOn = false;
        m_stage.Run();
        // One frame after the flip the knob must have left 18 without reaching -18, which tells a
        // glide from a jump.
        Assert.InRange(knob.AnchoredPosition.X, -17, 17);
        m_stage.Run(60);
        Assert.Equal(-18, knob.AnchoredPosition.X, 0.01f);

        owner.SetActive(false);
        // The state changes while the switch is hidden, so the knob must stand at its end exactly
        // on the first frame back, with no glide from the old side.
        toggle.SetWithoutNotice(true);
        owner.SetActive(true);
        m_stage.Run();
        Assert.Equal(18, knob.AnchoredPosition.X);
    }

    /// <summary>A slider in a scrolling list: a press alone or an upward drag leaves it; a sideways drag moves it.</summary>
    [Fact]
    public void A_slider_in_a_scrolling_list_scrolls_the_list_on_a_vertical_drag_and_moves_on_a_sideways_one()
    {
        var view = m_stage.Box("List", new Vector2(100, 100), new Vector2(600, 300));
        var scroll = view.Owner.Add(
            new UiScroll
            {
                Horizontal = false,
                Elastic = false,
                Inertia = false,
            }
        );
        var content = new SceneObject("Content", view.Owner).Add<UiRect>();
        // Anchor and pivot at the top left line the content's top up with the view's, which leaves
        // 900 of its 1200 units to scroll.
        content.Pin(new Vector2(0, 1), Vector2.Zero, new Vector2(600, 1200));
        content.Pivot = new Vector2(0, 1);
        scroll.Content = content;
        var row = UiStage.Box(content, "Row", new Vector2(100, 1000), new Vector2(400, 60));
        var slider = row.Owner.Add(new UITouchSlider { Value = 0.5f });
        var label = new SceneObject("Label", row.Owner).Add<UiText>();
        row.Owner.Add(new UISliderLabel { label = label });
        m_stage.Run();
        var centre = row.Frame.ScreenRect.Center;

        // On a slider 400 wide, a press that set the value would give about 0.5 + 150 / 400 =
        // 0.875. It must stay at 0.5.
        m_stage.Click(centre + new Vector2(150, 0));
        Assert.Equal(0.5f, slider.Value);
        Assert.Equal("50%", label.Text);

        float before = content.AnchoredPosition.Y;
        m_stage.Drag(centre, centre + new Vector2(10, 120));
        Assert.Equal(0.5f, slider.Value);
        // Half of the 120 dragged is enough to pass, which leaves room for movement used up before
        // the drag is recognised.
        Assert.True(content.AnchoredPosition.Y > before + 60, $"the list did not scroll: {content.AnchoredPosition.Y}");

        // The row has moved with the list, so its centre must be read again for the next drag to
        // begin on it.
        centre = row.Frame.ScreenRect.Center;
        // The value moves by the drag's share of the width: -17.6 / 400 = -0.044, so 0.5 becomes
        // 0.456 and the label rounds to 46%. The whole drag counts, including the part that
        // decides its direction.
        m_stage.Drag(centre, centre + new Vector2(-17.6f, 2));
        Assert.Equal(0.456f, slider.Value, 0.001f);
        Assert.Equal("46%", label.Text);
    }

    /// <summary>
    /// Three tabs over two pages: a switch slides the page in from the right, a second choice mid-switch puts it back
    /// at rest, and writing the choice directly moves the marker and colours but leaves the pages.
    /// </summary>
    [Fact]
    public void A_tab_switch_slides_its_page_in_a_cut_short_one_rests_and_a_direct_choice_keeps_the_pages()
    {
        var bar = m_stage.Box("Tabs", new Vector2(0, 600), new Vector2(600, 60)).Frame;
        var tabs = new List<UITabGroup.Tab>();
        var pages = new List<UiGroup>();
        for (int i = 0; i < 3; i++)
        {
            var button = UiStage
                .Box(bar, "Tab" + i, new Vector2(200 * i, 0), new Vector2(200, 60))
                .Owner.Add<UiButton>();
            var label = new SceneObject("Label", button.Owner).Add<UiText>();
            if (i < 2)
                pages.Add(m_stage.Box("Page" + i, new Vector2(0, 100), new Vector2(600, 400)).Owner.Add<UiGroup>());
            tabs.Add(
                new UITabGroup.Tab
                {
                    button = button,
                    label = label,
                    page = pages[Math.Min(i, 1)],
                }
            );
        }
        // The marker starts 10 wide, so the 200 checked below must come from the group fitting it
        // to the selected tab.
        var marker = new SceneObject("Marker", bar.Owner).Add<UiRect>();
        marker.Pin(Vector2.Zero, Vector2.Zero, new Vector2(10, 4));
        var group = bar.Owner.Add(new UITabGroup { tabs = tabs, indicator = marker });
        m_stage.Run();
        Assert.Equal((true, false), (pages[0].Owner.ActiveSelf, pages[1].Owner.ActiveSelf));
        Assert.Equal(200, marker.Size.X, 0.01f);

        // Taken before the switch, as the place to which the page must return.
        var rest = pages[1].Owner.Get<UiRect>()!.AnchoredPosition;
        group.Select(1);
        m_stage.Run();
        var sliding = pages[1].Owner.Get<UiRect>()!.AnchoredPosition;
        // The page enters from up to 40 units to the right and fades in as it moves, so one frame
        // in both must be partway.
        Assert.InRange(sliding.X - rest.X, 1, 40);
        Assert.InRange(pages[1].Alpha, 0.01f, 0.99f);
        group.Select(0);
        // Checked before another frame runs: the second choice itself must put the page back, or
        // its next slide would start from a shifted place.
        Assert.Equal(rest, pages[1].Owner.Get<UiRect>()!.AnchoredPosition);
        m_stage.Run(30);
        Assert.Equal((1f, false), (pages[0].Alpha, pages[1].Owner.ActiveSelf));

        // Writes the field and bypasses Select. The third tab shares the second page, which must
        // stay hidden while the marker and the label colours follow the field.
        group.selected = 2;
        m_stage.Run(60);
        Assert.Equal((true, false), (pages[0].Owner.ActiveSelf, pages[1].Owner.ActiveSelf));
        Assert.Equal(tabs[2].button!.Frame.ScreenRect.Center.X, marker.ScreenRect.Center.X, 0.5f);
        Assert.Equal(1f, group.tabs[2].label!.Color.A, 0.001f);
        Assert.Equal(0.5f, group.tabs[0].label!.Color.A, 0.001f);
    }

    [Fact]
    public void A_stepper_wraps_or_stops_at_its_ends_and_quick_steps_leave_the_value_at_rest()
    {
        var text = m_stage.Box("Value", new Vector2(100, 100), new Vector2(200, 40)).Owner.Add<UiText>();
        var stepper = text.Owner.Add(new UIStepper { valueText = text, index = 2 });
        m_stage.Run();
        var rest = text.Frame.AnchoredPosition;

        // The stepper starts on its last entry, so a step forward wraps from 2 to 0.
        stepper.Step(1);
        Assert.Equal((0, "LOW"), (stepper.index, text.Text));
        // Steps come two frames apart, each before the last slide has ended. A slide that took the
        // current place as its rest would let the text drift away for good.
        for (int press = 0; press < 4; press++)
        {
            stepper.Step(press % 2 == 0 ? 1 : -1);
            m_stage.Run(2);
        }
        Assert.NotEqual(rest, text.Frame.AnchoredPosition);
        m_stage.Run(15);
        Assert.Equal(rest, text.Frame.AnchoredPosition);

        stepper.wrap = false;
        stepper.index = 2;
        // At the last entry with wrapping off, a step must change neither the index nor the
        // position, so no slide begins either.
        stepper.Step(1);
        m_stage.Run();
        Assert.Equal((2, rest), (stepper.index, text.Frame.AnchoredPosition));
        // An index beyond the end, as a caller may write it, shows the last entry.
        stepper.index = 7;
        stepper.Refresh();
        Assert.Equal("HIGH", text.Text);
    }

    /// <summary>A long subtitle stays on one line inside its box, even in a box with room for several lines.</summary>
    [Fact]
    public void A_variant_subtitle_too_long_for_its_line_is_cut_short_on_one_line()
    {
        const string subtitle = "Lowered on track springs with a wide body kit and racing slicks";
        var label = new SceneObject("Class", m_stage.Canvas.Owner).Add<UiText>();
        (label.FontSize, label.Frame.SizeDelta) = (24, new(300, 120));
        var tile = new SceneObject("Tile", m_stage.Canvas.Owner).Add(new VehicleTile { classLabel = label });

        tile.BindVariant(new VehicleInfo { title = "Wren" }, "Track build", subtitle, null, "");
        m_stage.Run();

        var box = label.Frame.ScreenRect;
        // The overlay's vertices come four to a glyph, so the drawn text itself is measured and
        // not the label's settings.
        var glyphs = ScreenOverlay.Vertices.ToArray();
        Assert.NotEmpty(glyphs);
        Assert.All(glyphs, vertex => Assert.InRange(vertex.Position.X, box.X - 1, box.XMax + 1));
        // Text on one line spans less than one and a half font sizes, 36 pixels here; a second
        // line would go past that.
        float rows = glyphs.Max(vertex => vertex.Position.Y) - glyphs.Min(vertex => vertex.Position.Y);
        Assert.True(rows < 1.5f * 24, $"the subtitle spans {rows} pixels, more than one line");
        // The subtitle has 52 letters without its spaces. At most 51 glyphs shows that it was cut,
        // and at least 8 that a useful part is left.
        Assert.InRange(glyphs.Length / 4, 8, subtitle.Count(letter => letter != ' ') - 1);
    }
}
