/*
 * Drives a text field through fed mouse, key and text input, and checks its text, caret, selection
 * and events. Field builds the box, clipped area, text and placeholder, and records the Changed
 * and EditEnded events in two lists. A test starts an edit by a click or by focus, then sends
 * input through TypeText and PressKey, which run frames so that the field has handled one input
 * before the next arrives. Layout is read in screen pixels after those frames.
 */
using System.Numerics;
using Varnok.Host.Input;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Tests.Host.Ui;

public sealed class UiTextFieldTests : IDisposable
{
    private readonly UiStage m_stage = new();
    private readonly List<string> m_changes = [];
    private readonly List<string> m_ends = [];

    public void Dispose() => m_stage.Dispose();

    /// <summary>The garage's rule: printable ASCII, letters and digits, entered in upper case.</summary>
    private static char UpperPrintable(string text, int index, char added) =>
        added is >= ' ' and <= '~' || char.IsLetterOrDigit(added) ? char.ToUpperInvariant(added) : '\0';

    [Fact]
    public void Typed_keys_pass_the_validator_and_the_limit_and_the_caret_follows_the_edits()
    {
        var field = Field(limit: 8, validator: UpperPrintable);
        // The point lies inside the box, which spans (100, 90) to (500, 150); the click starts the
        // edit.
        m_stage.Click(new Vector2(150, 120));
        Assert.True(field.IsEditing && Keys.WantsText);

        // The validator returns '\0' for the control character, which drops it, and raises the
        // rest to upper case. Five characters remain.
        TypeText("ab\u0007c-1");
        Assert.Equal("ABC-1", field.Text);
        Assert.Equal(5, field.CaretIndex);

        // The caret goes from 5 to 3, the x makes it \"ABCX-1\" with the caret at 4, and two
        // backspaces remove X and C.
        PressKey(Key.LeftArrow);
        PressKey(Key.LeftArrow);
        TypeText("x");
        PressKey(Key.Backspace);
        PressKey(Key.Backspace);
        Assert.Equal("AB-1", field.Text);
        Assert.Equal(2, field.CaretIndex);

        // Four characters are present and the limit is 8, so w, x, y and z go in at the caret and
        // the digits are dropped.
        TypeText("wxyz1234");
        Assert.Equal("ABWXYZ-1", field.Text);
        Assert.Equal(6, field.CaretIndex);

        PressKey(Key.Enter);
        Assert.False(field.IsEditing || Keys.WantsText);
        Assert.Equal(["ABWXYZ-1"], m_ends);
        Assert.Equal("ABWXYZ-1", m_changes[^1]);
        // Characters that were dropped changed nothing and raised nothing.
        Assert.DoesNotContain(m_changes.Zip(m_changes.Skip(1)), pair => pair.First == pair.Second);
    }

    [Fact]
    public void A_click_puts_the_caret_between_the_letters_under_it_and_a_drag_selects_what_typing_replaces()
    {
        var field = Field(limit: 0, validator: null);
        field.SetWithoutNotice("WWWWWW");
        m_stage.Run();
        var text = field.TextView!;
        // Gives the screen position of the gap before the letter at an index. It reads the text's
        // frame at each call, so it stays right after the text moves.
        var between = (int index) => text.Frame.LocalToScreen(text.CaretRect(index).Center);

        m_stage.Click(between(2) + new Vector2(2, 0));
        Assert.Equal(2, field.CaretIndex);

        m_stage.Drag(between(1), between(4));
        // The selection is a start and a length: gaps 1 to 4 hold three letters. Typing replaces
        // them, leaving one W, then ab, then two Ws, with the caret at 3.
        Assert.Equal((1, 3), field.Selection);
        TypeText("ab");
        Assert.Equal("WabWW", field.Text);
        Assert.Empty(m_ends);

        // The caret is drawn where the text says, a blink at a time.
        var caret = Assert.Single(text.Owner.Parent!.Children, child => child.Name == "Caret").Get<UiImage>()!;
        Assert.True(caret.Enabled);
        Assert.Equal(text.Frame.LocalToScreen(text.CaretRect(3).Min).X, caret.Frame.ScreenRect.X, 2);

        // A press away from the field ends the edit just as Enter does, and hides the caret.
        m_stage.Click(new Vector2(900, 900));
        Assert.Equal(["WabWW"], m_ends);
        Assert.False(caret.Enabled);
    }

    [Fact]
    public void A_text_longer_than_its_field_slides_to_keep_the_caret_in_sight_and_shows_its_start_after_the_edit()
    {
        var field = Field(limit: 0, validator: null);
        var text = field.TextView!;
        var area = text.Owner.Parent!.Get<UiRect>()!.ScreenRect;
        var caret = text.Owner.Parent!.Children.Single(child => child.Name == "Caret").Get<UiImage>()!;
        m_stage.Click(new Vector2(150, 120));

        TypeText(new string('W', 30));
        // Makes sure the text really outgrows its area, as otherwise nothing would have to slide
        // and the checks below would pass trivially.
        Assert.True(
            text.Frame.ScreenRect.Width > 1.5f * area.Width,
            $"{text.Frame.ScreenRect.Width} against {area.Width}"
        );
        Assert.InRange(caret.Frame.ScreenRect.XMax, area.XMax - 4, area.XMax + 0.01f);

        // At Home the caret meets the area's left edge, which it can do only if the text has slid
        // back.
        PressKey(Key.Home);
        Assert.Equal(area.X, caret.Frame.ScreenRect.X, 1);
        PressKey(Key.End);
        Assert.InRange(caret.Frame.ScreenRect.XMax, area.XMax - 4, area.XMax + 0.01f);

        // A press on the slid text still lands between the letters under it.
        var under = text.Frame.LocalToScreen(text.CaretRect(field.Text.Length - 3).Center);
        // Three letters from the end is still in sight while the end is shown. The text's frame
        // carries the slide, so the point is where the letter is drawn.
        m_stage.Click(under + new Vector2(2, 0));
        Assert.Equal(field.Text.Length - 3, field.CaretIndex);

        PressKey(Key.Enter);
        Assert.Equal(area.X, text.Frame.ScreenRect.X, 1);
    }

    [Fact]
    public void A_copied_field_keeps_its_text_and_its_own_caret_and_types_apart_from_its_source()
    {
        var field = Field(limit: 0, validator: null);
        field.SetWithoutNotice("ROW");
        var copy = SceneObject.Instantiate(field.Owner, field.Owner.Parent).Get<UiTextField>()!;
        // Moves the copy clear of its source, which it would otherwise cover.
        copy.Owner.Get<UiRect>()!.AnchoredPosition += new Vector2(0, 200);
        m_stage.Run();

        Assert.Equal("ROW", copy.Text);
        Assert.Equal("ROW", copy.TextView!.Text);
        // The copy must refer to its own text object; sharing the source's would make typing in
        // one show in the other.
        Assert.NotSame(field.TextView, copy.TextView);
        UiPointers.Focus(copy.Owner);
        TypeText("S");
        Assert.Equal(("ROW", "ROWS"), (field.Text, copy.Text));
        // The copied children and the copy's own set-up must together leave one caret, not two.
        Assert.Single(copy.TextView.Owner.Parent!.Children, child => child.Name == "Caret");
    }

    [Fact]
    public void A_held_backspace_repeats_after_its_delay_whatever_the_frame_rate()
    {
        var field = Field(limit: 0, validator: null);
        field.SetWithoutNotice(new string('A', 40));
        m_stage.Click(new Vector2(150, 120));
        // The click may land anywhere in the text, so End makes sure there are 40 letters before
        // the caret to remove.
        PressKey(Key.End);

        InputFeed.Key(Key.Backspace, down: true);
        m_stage.Run(60);
        InputFeed.Key(Key.Backspace, down: false);
        m_stage.Run();

        // One at the press, one when the half second is reached, then one every 35 ms to the second's end.
        int removed = 1 + 1 + (int)((1 - UiTextField.RepeatDelay) / UiTextField.RepeatInterval);
        // With a delay of 0.5 s and an interval of 0.035 s, 0.5 / 0.035 is 14 whole repeats, so 16
        // letters go and 24 stay. The sum takes the 60 frames as one second.
        Assert.Equal(40 - removed, field.Text.Length);
        Assert.Equal(field.Text.Length, field.CaretIndex);
    }

    private void TypeText(string typed)
    {
        foreach (char letter in typed)
        {
            InputFeed.Text(letter.ToString());
            m_stage.Run();
        }
    }

    /// <summary>
    /// The release gets a frame of its own, so pressing the same key again counts as a new press
    /// and not as one being held.
    /// </summary>
    private void PressKey(Key key)
    {
        InputFeed.Key(key, down: true);
        m_stage.Run();
        InputFeed.Key(key, down: false);
        m_stage.Run();
    }

    /// <summary>A box 400 by 60 at (100, 90), with a clipped text area inset by 16 and a placeholder, as the garage builds one.</summary>
    private UiTextField Field(int limit, Func<string, int, char, char>? validator)
    {
        var box = m_stage.Box("Input", new Vector2(100, 90), new Vector2(400, 60));
        var area = new SceneObject("TextArea", box.Owner).Add<UiClip>().Frame;
        area.Fill(16, 4, 16, 4);
        var text = new SceneObject("Text", area.Owner).Add(
            new UiText
            {
                FontSize = 26,
                Wrap = false,
                Align = UiAlign.Left,
            }
        );
        // Neither the text nor the placeholder takes the pointer, so a press over them reaches the
        // box that carries the field.
        text.PointerTarget = false;
        text.Frame.Fill();
        var placeholder = new SceneObject("Placeholder", area.Owner).Add(new UiText { Text = "TYPE YOUR TEXT" });
        placeholder.Frame.Fill();
        placeholder.PointerTarget = false;

        var field = box.Owner.Add(
            new UiTextField
            {
                TextView = text,
                Placeholder = placeholder,
                CharacterLimit = limit,
                Validator = validator,
            }
        );
        field.Changed += m_changes.Add;
        field.EditEnded += m_ends.Add;
        // Lays the field out once, so a test can read screen rectangles straight away.
        m_stage.Run();
        return field;
    }
}
