/*
 * Drives the interface with simulated mouse, fingers and wheel, and checks which component
 * answers. The constructor puts one button on a UiStage and runs a frame; a test adds more boxes,
 * feeds input through the stage's helpers or through InputFeed, and reads component state,
 * UiPointers, UiSystem.HitTest or the vertices in ScreenOverlay. Input given to InputFeed directly
 * needs a Run before its effect is checked. Window y grows upwards, so a box spans from its lower
 * left corner to that corner plus its size.
 */
using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Input;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Tests.Host.Ui;

public sealed class UiInputTests : IDisposable
{
    /// <summary>
    /// The button spans x 100 to 300 and y 100 to 150, so this point is inside it and Elsewhere is
    /// outside.
    /// </summary>
    private static readonly Vector2 OnButton = new(150, 120);
    private static readonly Vector2 Elsewhere = new(900, 600);
    private readonly UiStage m_stage = new();
    private readonly UiButton m_button;
    private int m_clicks;

    public UiInputTests()
    {
        m_button = m_stage.Box("Button", new(100, 100), new(200, 50)).Owner.Add<UiButton>();
        m_button.Clicked += () => m_clicks++;
        // A frame has to pass before a test can point at the button. m_clicks starts from 0
        // because xUnit makes a new instance for each test.
        m_stage.Run();
    }

    public void Dispose() => m_stage.Dispose();

    [Fact]
    public void A_press_and_release_on_a_button_clicks_it_once_and_a_release_elsewhere_does_not()
    {
        m_stage.MoveMouse(OnButton);
        Assert.True(m_button.IsHovered);
        Assert.True(UiPointers.IsMouseOverUi);

        m_stage.Click(OnButton);
        Assert.Equal(1, m_clicks);

        m_stage.Press(OnButton);
        Assert.True(m_button.IsPressed);
        m_stage.Release(Elsewhere);
        Assert.Equal(1, m_clicks);
        Assert.False(m_button.IsPressed || m_button.IsHovered || UiPointers.IsMouseOverUi);
    }

    [Fact]
    public void Frames_that_hover_and_drag_over_the_interface_allocate_nothing()
    {
        var (list, _) = Scroller(new(600, 100), new(300, 400), new(300, 1200), vertical: true);
        m_stage.MoveMouse(OnButton);
        // Two frames settle the hover first, so that one-off allocations do not count in the
        // measured frame.
        m_stage.Run(2);
        Assert.Equal(0, Allocations.Of(() => m_stage.Run()));

        m_stage.Press(new(700, 150));
        m_stage.MoveMouse(new(700, 200));
        // The move is queued outside the measurement, so the measured frame handles a drag step
        // and not an idle pointer.
        InputFeed.MovePointer(new(700, 210));
        Assert.Equal(0, Allocations.Of(() => m_stage.Run()));
        Assert.True(list.IsDragging);
        m_stage.Release(new(700, 210));
    }

    [Fact]
    public void A_pressed_tint_above_one_warms_an_amber_button_and_a_tint_never_passes_full()
    {
        var face = m_button.Owner.Get<UiImage>()!;
        // With TintSeconds at 0 the tint applies without a fade, so the vertices show it straight
        // after the press. The starting bytes come from 0.69 x 255 = 176 and 0.1 x 255 = 26,
        // rounded.
        face.Color = new Color(1, 0.69f, 0.1f);
        (m_button.PressedTint, m_button.TintSeconds) = (new Color(1.35f, 1.35f * 0.92f, 0.85f), 0);
        m_stage.Press(OnButton);

        // Green 176 of 255 raised by 1.35 x 0.92, blue 26 lowered by 0.85; red stops at full.
        var pressed = ScreenOverlay.Vertices[0].Color;
        Assert.Equal(((byte)255, (byte)219, (byte)22), (pressed.R, pressed.G, pressed.B));
        m_stage.Release(OnButton);
        m_stage.Click(Elsewhere);
        Assert.Equal((byte)176, ScreenOverlay.Vertices[0].Color.G);
    }

    [Fact]
    public void Two_fingers_press_two_buttons_at_once_and_each_event_names_its_finger()
    {
        var second = m_stage.Box("Second", new(600, 100), new(200, 50)).Owner.Add<Recorder>();
        var first = m_button.Owner.Add<Recorder>();
        m_stage.Run();

        InputFeed.Finger(7, OnButton, down: true);
        InputFeed.Finger(9, new(650, 120), down: true);
        m_stage.Run();
        Assert.True(UiPointers.IsOverUi(7) && UiPointers.IsOverUi(9) && !UiPointers.IsMouseOverUi);
        InputFeed.Finger(7, OnButton, down: false);
        InputFeed.Finger(9, new(650, 120), down: false);
        m_stage.Run();

        Assert.Equal(1, m_clicks);
        // Lifting a finger also ends its hover, hence the exit after the up.
        Assert.Equal(["enter 7", "down 7", "up 7", "exit 7"], first.Calls);
        Assert.Equal(["enter 9", "down 9", "up 9", "exit 9"], second.Calls);
        Assert.False(UiPointers.IsOverUi(7));
    }

    [Fact]
    public void A_press_gives_the_focus_and_a_toggle_flips_with_each_click()
    {
        var toggle = m_stage.Box("Toggle", new(600, 100), new(100, 100)).Owner.Add<UiToggle>();
        var mark = UiStage.Box(toggle.Frame, "Mark", default, new(50, 50));
        toggle.Mark = mark;
        var states = new List<bool>();
        toggle.Changed += states.Add;

        m_stage.Click(new(650, 150));
        Assert.True(toggle.IsFocused && mark.Enabled);
        // The button takes the focus, but the toggle keeps its state: only the two clicks on the
        // toggle itself reach Changed.
        m_stage.Click(OnButton);
        Assert.False(toggle.IsFocused);
        Assert.True(m_button.IsFocused);
        m_stage.Click(new(650, 150));

        Assert.Equal([true, false], states);
        Assert.False(mark.Enabled);
    }

    [Theory]
    [InlineData("group not interactable")]
    [InlineData("button switched off")]
    [InlineData("covered")]
    public void A_button_that_cannot_respond_is_not_clicked(string why)
    {
        switch (why)
        {
            case "group not interactable":
                m_button.Owner.Add<UiGroup>().Interactable = false;
                break;
            case "button switched off":
                m_button.Interactable = false;
                break;
            default:
                // Made after the button and laid over it, the cover takes the pointer without
                // having a handler of its own.
                m_stage.Box("Cover", new(0, 0), new(400, 400));
                break;
        }
        m_stage.Click(OnButton);
        Assert.Equal(0, m_clicks);
    }

    [Fact]
    public void Pointers_pass_through_a_group_that_does_not_block_them_and_visuals_that_are_not_targets()
    {
        var cover = m_stage.Box("Cover", new(0, 0), new(400, 400));
        // The two boxes are let through for different reasons: this one by its group, the label by
        // its own PointerTarget. Either one blocking would keep the count at 0.
        cover.Owner.Add<UiGroup>().BlocksPointer = false;
        var label = m_stage.Box("Label", new(0, 0), new(400, 400));
        label.PointerTarget = false;

        m_stage.Click(OnButton);
        Assert.Equal(1, m_clicks);
    }

    [Fact]
    public void A_drag_keeps_its_slider_when_the_pointer_leaves_it_and_a_capture_takes_it_over()
    {
        var track = m_stage.Box("Track", new(100, 300), new(400, 20));
        var slider = track.Owner.Add<UiSlider>();
        var changes = new List<float>();
        slider.Changed += changes.Add;
        m_stage.Run();

        // The track runs from x 100 to 500, so the press at 200 gives (200 - 100) / 400 = 0.25 and
        // the end at 400 gives 0.75. The final y of 500 is far off the track and does not matter.
        m_stage.Drag(new(200, 310), new(400, 500));
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(0.25f, changes[0], 3);

        var other = m_stage.Box("Catcher", new(700, 100), new(100, 100)).Owner.Add<DragCounter>();
        m_stage.Press(new(200, 310));
        // From here the catcher gets the drag, although the pointer is never over its box. The
        // slider stays at the 0.25 of the press, where x 480 would have made it 0.95.
        Assert.True(UiPointers.Capture(UiPointers.MouseLeft, other.Owner));
        m_stage.MoveMouse(new(480, 310));
        m_stage.Release(new(480, 310));
        Assert.Equal(0.25f, slider.Value, 3);
        Assert.Equal((1, 1), (other.Moves, other.Ends));
    }

    [Fact]
    public void Dragging_a_list_scrolls_it_and_it_springs_back_from_its_ends()
    {
        var view = m_stage.Box("View", new(600, 100), new(300, 400));
        view.Owner.Add<UiClip>();
        var content = new SceneObject("Content", view.Owner).Add<UiRect>();
        content.Pin(new(0, 1), default, new(300, 1200));
        var scroll = view.Owner.Add<UiScroll>();
        (scroll.Content, scroll.Horizontal, scroll.Inertia) = (content, false, false);
        m_stage.Run();
        Assert.Equal(1, scroll.NormalizedPosition.Y, 3);

        // Content of 1200 in a view of 400 leaves 800 to scroll, and 1 is the top. Moving up by
        // 200 takes it to 1 - 0.25 = 0.75.
        m_stage.Drag(new(700, 150), new(700, 350));
        Assert.Equal(1 - 200 / 800f, scroll.NormalizedPosition.Y, 2);

        // Down by 300 from an offset of 200 pulls the content past its top; the 60 frames then let
        // it spring back to 1.
        m_stage.Drag(new(700, 450), new(700, 150));
        Assert.True(scroll.NormalizedPosition.Y > 0.99f);
        m_stage.Run(60);
        Assert.Equal(1, scroll.NormalizedPosition.Y, 2);

        scroll.NormalizedPosition = new(0, 0);
        // At 0 the bottom of the content meets the bottom of the view, which lies at y 100.
        Assert.Equal(100, content.ScreenRect.Y, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_row_of_tabs_that_a_click_clears_and_rebuilds_goes_on_taking_clicks(bool destroyAtOnce)
    {
        var row = m_stage.Box("Row", new(0, 400), new(600, 60)).Frame;
        var clicked = new List<string>();
        int builds = 0;
        Build();
        m_stage.Run();

        var first = row.Owner.Children[1];
        // Tab 1 covers x 200 to 400 and tab 2 covers 400 to 600. The second click lands on the
        // same spot and must reach the button that the first click's rebuild put there.
        m_stage.Click(new(250, 420));
        m_stage.Click(new(250, 420));
        m_stage.Click(new(450, 420));

        Assert.Equal(["1 of build 0", "1 of build 1", "2 of build 2"], clicked);
        Assert.True(first.IsDestroyed);
        Assert.Equal(3, row.Owner.Children.Count);
        Assert.Empty(m_stage.Log.Problems);

        void Build()
        {
            // Each handler captures its own build and tab. Capturing i instead would give 3 in
            // each handler, since the loop variable is shared.
            int build = builds++;
            for (int i = 0; i < 3; i++)
            {
                int tab = i;
                var button = UiStage.Box(row, $"Tab {i}", new(200 * i, 0), new(200, 60)).Owner.Add<UiButton>();
                button.Clicked += () =>
                {
                    clicked.Add($"{tab} of build {build}");
                    // The handler takes its own button away, and its neighbours, as a panel's rebuild does.
                    foreach (var child in row.Owner.Children.Reverse().ToArray())
                    {
                        // Destroy leaves the old buttons in place until the frame ends, while
                        // Build adds new ones on the same spots, so the old ones are switched off
                        // at once.
                        child.SetActive(false);
                        if (destroyAtOnce)
                            child.DestroyNow();
                        else
                            child.Destroy();
                    }
                    Build();
                };
            }
        }
    }

    [Fact]
    public void The_wheel_scrolls_what_is_under_the_pointer_and_a_strip_takes_the_vertical_wheel_along_itself()
    {
        var (list, _) = Scroller(new(100, 200), new(300, 400), new(300, 1200), vertical: true);
        var (strip, stripContent) = Scroller(new(500, 200), new(600, 100), new(1800, 100), vertical: false);
        var tile = UiStage.Box(stripContent, "Tile", new(0, 0), new(200, 100)).Owner.Add<UiButton>();
        m_stage.Run();
        Assert.Equal((0f, 1f), (strip.NormalizedPosition.X, list.NormalizedPosition.Y));

        // Two notches towards the player, over a tile of the strip: the strip moves on by two steps, the list stays.
        InputFeed.MovePointer(new(550, 250));
        InputFeed.Scroll(new(0, -2));
        m_stage.Run();
        Assert.Same(tile.Owner.Get<UiImage>(), UiSystem.HitTest(new(550, 250)));
        // The strip has 1800 - 600 = 1200 to scroll, so two notches move it by 2 x WheelStep /
        // 1200; the list has 1200 - 400 = 800.
        Assert.Equal(2 * strip.WheelStep / 1200, strip.NormalizedPosition.X, 3);
        Assert.Equal(1, list.NormalizedPosition.Y, 3);

        InputFeed.MovePointer(new(200, 300));
        InputFeed.Scroll(new(0, -1));
        m_stage.Run();
        Assert.Equal(1 - list.WheelStep / 800, list.NormalizedPosition.Y, 3);
        Assert.Equal(2 * strip.WheelStep / 1200, strip.NormalizedPosition.X, 3);
    }

    [Fact]
    public void A_canvas_of_a_higher_order_draws_later_and_takes_the_pointer_first_whenever_it_was_made()
    {
        var overlay = new SceneObject("Overlay").Add(new UiCanvas { SortOrder = 6000 });
        var cover = UiStage.Box(overlay.Frame, "Cover", new(100, 100), new(200, 50));
        cover.Color = Color.Red;
        // Made last but ordered below the button's canvas, so going by creation order would
        // wrongly put it on top.
        var under = new SceneObject("Under").Add(new UiCanvas { SortOrder = -1 });
        UiStage.Box(under.Frame, "Under box", new(100, 100), new(200, 50));
        m_stage.Run();

        Assert.Same(cover, UiSystem.HitTest(OnButton));
        Assert.Equal((Color32)Color.Red, ScreenOverlay.Vertices[^1].Color);

        overlay.SortOrder = -2;
        m_stage.Run();
        Assert.Same(m_button.Owner.Get<UiImage>(), UiSystem.HitTest(OnButton));
        Assert.Equal((Color32)Color.Red, ScreenOverlay.Vertices[0].Color);
    }

    [Fact]
    public void What_is_clipped_away_is_neither_drawn_nor_hit()
    {
        var window = m_stage.Box("Window", new(600, 100), new(100, 100));
        window.Owner.Add<UiClip>();
        var inside = UiStage.Box(window.Frame, "Child", new(50, 50), new(200, 200));
        m_stage.Run();

        // The child spans 650 to 850 both ways but is cut at 700, where the window ends: 680 hits
        // it, 620 is window only, and 750 lies in the cut part.
        Assert.Equal(inside, UiSystem.HitTest(new(680, 180)));
        Assert.Equal(window, UiSystem.HitTest(new(620, 120)));
        Assert.Null(UiSystem.HitTest(new(750, 250)));
        Assert.Contains(ScreenOverlay.Batches.ToArray(), batch => batch.Look.Clip == window.Frame.ScreenRect);
    }

    /// <summary>A clipped view at a place on the window, with content pinned to its top left, that scrolls one way.</summary>
    private (UiScroll Scroll, UiRect Content) Scroller(Vector2 corner, Vector2 size, Vector2 contentSize, bool vertical)
    {
        var view = m_stage.Box(vertical ? "List" : "Strip", corner, size);
        view.Owner.Add<UiClip>();
        var content = new SceneObject("Content", view.Owner).Add<UiRect>();
        content.Pin(new(0, 1), default, contentSize);
        var scroll = view.Owner.Add<UiScroll>();
        (scroll.Content, scroll.Horizontal, scroll.Vertical, scroll.Inertia) = (content, !vertical, vertical, false);
        return (scroll, content);
    }

    /// <summary>
    /// Enter and exit write FingerId, down and up write PointerId; for a finger both are the id fed
    /// in, so the expected lists use one number.
    /// </summary>
    private sealed class Recorder : Component, IPointerEnter, IPointerExit, IPointerDown, IPointerUp
    {
        public List<string> Calls { get; } = [];

        public void OnPointerEnter(PointerEvent pointer) => Calls.Add($"enter {pointer.FingerId}");

        public void OnPointerExit(PointerEvent pointer) => Calls.Add($"exit {pointer.FingerId}");

        public void OnPointerDown(PointerEvent pointer) => Calls.Add($"down {pointer.PointerId}");

        public void OnPointerUp(PointerEvent pointer) => Calls.Add($"up {pointer.PointerId}");
    }

    private sealed class DragCounter : Component, IDragMove, IDragEnd, IPointerUp
    {
        public int Moves { get; private set; }
        public int Ends { get; private set; }

        public void OnDragMove(PointerEvent pointer) => Moves++;

        public void OnDragEnd(PointerEvent pointer) => Ends++;

        public void OnPointerUp(PointerEvent pointer) { }
    }
}
