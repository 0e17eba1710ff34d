/*
 * Exercises MonetizationOverlay, whose message box, ad countdown and busy layer share one canvas
 * that stays enabled while something is shown. Tests call the static overlay methods, press
 * buttons through Press, and read the resulting scene objects by path through Part and Text. The
 * overlay is built when something is first shown, so those helpers work only after a Show, Popup
 * or Confirm call. The constructor and Dispose reset the static state, so no box or waiting
 * callback passes from one test to the next.
 */
using Varnok.Game.Services.Overlay;
using Varnok.Game.Shell;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Tests.Services;

/// <summary>Drives the overlay's message box, countdown and busy layers through their own buttons on a headless host.</summary>
public sealed class MonetizationOverlayTests : IDisposable
{
    private readonly HeadlessHost m_host;

    public MonetizationOverlayTests()
    {
        GameBoot.ResetStatics();
        m_host = new HeadlessHost(0.05f);
    }

    public void Dispose()
    {
        m_host.Dispose();
        GameBoot.ResetStatics();
    }

    /// <summary>
    /// Looked up afresh on every use, so no reference to an overlay from before a reset can linger.
    /// </summary>
    private static SceneObject Overlay => Stage.FindObject(MonetizationOverlay.ObjectName)!;

    private static SceneObject Part(string path) => Overlay.Find(path)!;

    private static string Text(string path) => Part(path).Get<UiText>()!.Text;

    private static bool CanvasOn => Overlay.Get<UiCanvas>()!.Enabled;

    /// <summary>
    /// Clicks the button object directly, so it also works on a button whose box is already hidden;
    /// the double press in the confirm test relies on this.
    /// </summary>
    private static void Press(string button) => Part(button).Get<UiButton>()!.Click();

    [Theory]
    [InlineData(0, "AD STARTS IN 1")]
    [InlineData(1, "AD STARTS IN 1")]
    [InlineData(-4, "AD STARTS IN 1")]
    [InlineData(5, "AD STARTS IN 5")]
    public void The_ad_break_counts_whole_seconds_and_never_below_one(int seconds, string shown)
    {
        // A first count of 7 is shown so that the second call has to replace it. Values below one
        // are raised to one: 0 and -4 both read 1, while 5 stays 5.
        MonetizationOverlay.ShowAdBreak(7);
        MonetizationOverlay.ShowAdBreak(seconds);

        Assert.Equal(shown, Text("AdBreak/Panel/Count"));
        Assert.True(Part("AdBreak").ActiveSelf && CanvasOn);
        MonetizationOverlay.HideAdBreak();
        Assert.False(CanvasOn);
    }

    [Theory]
    [InlineData("Popup/Panel/Button", true)]
    [InlineData("Popup/Panel/No", false)]
    public void A_confirm_answers_once_with_the_button_pressed_after_the_box_is_hidden(string button, bool answer)
    {
        var answers = new List<bool>();
        bool hiddenFirst = false;
        MonetizationOverlay.Confirm("LEAVE THE GARAGE?", "Your changes are not saved.", "LEAVE", "STAY", yes =>
        {
            answers.Add(yes);
            // Read inside the callback, because a check after the press could not tell whether the
            // box was hidden before or after the answer.
            hiddenFirst = !Part("Popup").ActiveSelf;
        });
        m_host.Run(3);
        // Three frames pass with no press, and the confirm must not answer by itself.
        Assert.Empty(answers);
        Assert.True(Part("Popup/Panel/No").ActiveSelf);
        Assert.Equal(("LEAVE", "STAY"), (Text("Popup/Panel/Button/Label"), Text("Popup/Panel/No/Label")));

        Press(button);
        // The second press must add no answer, since the first one already used up the callback.
        Press(button);
        Assert.Equal([answer], answers);
        Assert.True(hiddenFirst);
        Assert.False(CanvasOn);
    }

    [Fact]
    public void A_popup_over_a_waiting_confirm_answers_it_no_and_a_new_confirm_drops_the_old_one_unanswered()
    {
        var first = new List<bool>();
        var second = new List<bool>();
        MonetizationOverlay.Confirm("A", "a", "YES", "NO", first.Add);
        // A confirm that replaces a confirm drops the earlier callback without calling it, so the
        // first list stays empty for good.
        MonetizationOverlay.Confirm("B", "b", "YES", "NO", second.Add);
        Assert.Empty(first);

        MonetizationOverlay.Popup("SAVE FAILED", "The layout could not be written.", "OK");
        // A plain popup behaves differently from a second confirm: it answers the waiting one with
        // false, so that the asker is not left hanging.
        Assert.Equal([false], second);
        Assert.Empty(first);

        // The popup's button closes it; the dropped confirms hear nothing more.
        Press("Popup/Panel/Button");
        Assert.Equal([false], second);
        Assert.Empty(first);
    }

    [Fact]
    public void A_popup_replaces_an_earlier_popup_whose_close_callback_never_runs()
    {
        int firstClosed = 0;
        int secondClosed = 0;
        MonetizationOverlay.Popup("ONE", "first", "OK", () => firstClosed++);
        MonetizationOverlay.Popup("TWO", "second", "FINE", () => secondClosed++);
        Assert.Equal(
            ("TWO", "second", "FINE"),
            (Text("Popup/Panel/Title"), Text("Popup/Panel/Text"), Text("Popup/Panel/Button/Label"))
        );

        Press("Popup/Panel/Button");
        Assert.Equal((0, 1), (firstClosed, secondClosed));
    }

    [Fact]
    public void A_popup_after_a_good_news_confirm_has_the_accent_button_a_white_label_and_no_second_button()
    {
        // The good variant comes first because both boxes use the same objects. The popup after it
        // must undo the button colour, the label colour and the second button, or they would carry
        // over.
        MonetizationOverlay.Confirm("SAVED", "Drive it now?", "DRIVE", "LATER", _ => { }, good: true);
        Assert.Equal(new Color(0.08f, 0.07f, 0.05f, 1), Part("Popup/Panel/Button/Label").Get<UiText>()!.Color);
        var gold = Part("Popup/Panel/Button").Get<SlantedGraphic>()!.Color;

        MonetizationOverlay.Popup("PRIVACY OPTIONS", "Could not open.", "OK");
        var face = Part("Popup/Panel/Button").Get<SlantedGraphic>()!.Color;
        Assert.NotEqual(gold, face);
        Assert.Equal(new Color(0.99f, 0.30f, 0.26f, 1), face);
        Assert.Equal(new Color(0.99f, 0.30f, 0.26f, 1), Part("Popup/Panel/Band").Get<SlantedGraphic>()!.Color);
        Assert.Equal(Color.White, Part("Popup/Panel/Button/Label").Get<UiText>()!.Color);
        Assert.False(Part("Popup/Panel/No").ActiveSelf);
    }

    [Fact]
    public void The_busy_layer_covers_the_message_box_and_its_dots_count_three_a_second()
    {
        MonetizationOverlay.Popup("SAVE FAILED", "x", "OK");
        MonetizationOverlay.ShowBusy("LOADING AD");
        // A higher sibling index is drawn later and so lies on top: the message box is lowest, the
        // countdown above it and the busy layer highest. As a pointer target, the busy layer also
        // catches presses meant for what lies below.
        Assert.True(Part("Busy").SiblingIndex > Part("AdBreak").SiblingIndex);
        Assert.True(Part("AdBreak").SiblingIndex > Part("Popup").SiblingIndex);
        Assert.True(Part("Busy").Get<UiImage>()!.PointerTarget);

        var seen = new HashSet<string>();
        for (int frame = 0; frame < 40; frame++)
        {
            m_host.Run();
            // Three steps a second, wrapping after three dots: at 0.7 s, 2.1 gives two dots, and
            // at 1.4 s, 4.2 gives 4 % 4, no dots.
            int dots = (int)(Clock.UnscaledTime * 3) % 4;
            Assert.Equal("LOADING AD" + new string('.', dots), Text("Busy/Text"));
            seen.Add(Text("Busy/Text"));
        }

        Assert.Equal(4, seen.Count);
        MonetizationOverlay.HideBusy();
        // The popup is still open beneath the busy layer, so the canvas has to stay on until the
        // popup is closed too.
        Assert.True(CanvasOn);
        Press("Popup/Panel/Button");
        Assert.False(CanvasOn);
    }

    [Fact]
    public void Hiding_before_anything_was_shown_builds_no_overlay()
    {
        MonetizationOverlay.HideBusy();
        MonetizationOverlay.HideAdBreak();
        // The hide methods must cope with an overlay that does not exist yet and must not create
        // one.
        Assert.Null(Stage.FindObject(MonetizationOverlay.ObjectName));
    }

    [Fact]
    public void A_close_callback_may_open_the_next_popup_which_stays_shown()
    {
        // The first box has to be hidden before its callback runs; hiding it afterwards would also
        // close the popup that the callback has just opened.
        MonetizationOverlay.Popup("ONE", "first", "NEXT", () => MonetizationOverlay.Popup("TWO", "second", "OK"));
        Press("Popup/Panel/Button");
        m_host.Run();

        Assert.True(Part("Popup").ActiveSelf && CanvasOn);
        Assert.Equal("TWO", Text("Popup/Panel/Title"));
    }
}
