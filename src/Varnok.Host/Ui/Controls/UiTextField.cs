using System.Numerics;
using System.Text;
using Varnok.Host.Input;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Host.Ui;

/// <summary>
/// A single line of text that the player types into while it has the focus: a press puts the caret where it
/// pressed, a drag or shift with the arrows selects, typed characters pass a validator and replace the selection, and
/// the editing keys repeat while held. Enter, Escape or a press elsewhere ends the edit. Real time. Main thread.
/// </summary>
public sealed class UiTextField : UiControl, IDragPending, IDragStart, IDragMove, IDragEnd
{
    /// <summary>A held editing key acts again after this long, in seconds...</summary>
    public const float RepeatDelay = 0.5f;

    /// <summary>...and then once per this many seconds.</summary>
    public const float RepeatInterval = 0.035f;

    /// <summary>The caret shows and hides for this long each, in seconds.</summary>
    private const float BlinkSeconds = 0.53f;

    private readonly StringBuilder m_text = new();
    private UiImage? m_caret;
    private UiImage? m_selection;
    private Key m_repeating;
    private float m_heldSeconds;
    private float m_blinkStart;
    private bool m_ownsTextEntry;

    // A text wider than its view: the view is widened by the first and slid left by the second, in canvas units.
    private float m_widened;
    private float m_scrolled;

    /// <summary>Raised with the text after each change that the player or <see cref="Text"/> makes.</summary>
    public event Action<string>? Changed;

    /// <summary>Raised with the text when the field loses the focus.</summary>
    public event Action<string>? EditEnded;

    /// <summary>Shows the text; the field puts its caret and selection beside it, under the same parent.</summary>
    public UiText? TextView { get; set; }

    /// <summary>Shown in place of the text while there is none.</summary>
    public UiVisual? Placeholder { get; set; }

    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// Decides on each typed character: given the text, the index at which it goes and the character, it gives the
    /// character to enter, or '\0' to drop it. Without one every printable character is entered.
    /// </summary>
    public Func<string, int, char, char>? Validator { get; set; }

    public Color CaretColor { get; set; } = Color.White;
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.35f);

    /// <summary>In canvas units.</summary>
    public float CaretWidth { get; set; } = 2;

    public string Text
    {
        get => m_text.ToString();
        set
        {
            if (SetWithoutNotice(value))
                Guard.Raise(Changed, Text);
        }
    }

    /// <summary>The caret's place: the number of characters before it.</summary>
    public int CaretIndex { get; private set; }

    /// <summary>Where the selection started; equal to <see cref="CaretIndex"/> when nothing is selected.</summary>
    public int SelectionAnchor { get; private set; }

    public bool HasSelection => CaretIndex != SelectionAnchor;

    /// <summary>The selected characters, as the index of the first and the number of them.</summary>
    public (int Start, int Length) Selection =>
        (Math.Min(CaretIndex, SelectionAnchor), Math.Abs(CaretIndex - SelectionAnchor));

    public bool IsEditing => IsFocused && IsActiveAndEnabled;

    /// <summary>Replaces the text without raising <see cref="Changed"/>, and gives whether it changed.</summary>
    public bool SetWithoutNotice(string? text)
    {
        text ??= "";
        if (CharacterLimit > 0 && text.Length > CharacterLimit)
            text = text[..CharacterLimit];
        bool changed = !m_text.Equals(text.AsSpan());
        m_text.Clear().Append(text);
        MoveCaret(Math.Min(CaretIndex, m_text.Length), select: false);
        Show();
        return changed;
    }

    /// <summary>Moves the caret; with <paramref name="select"/> the selection stretches from its anchor to it.</summary>
    public void MoveCaret(int index, bool select)
    {
        CaretIndex = Math.Clamp(index, 0, m_text.Length);
        if (!select)
            SelectionAnchor = CaretIndex;
        m_blinkStart = Clock.UnscaledTime;
    }

    public void SelectAll()
    {
        SelectionAnchor = 0;
        MoveCaret(m_text.Length, select: true);
    }

    /// <summary>Enters characters as typing does: each one passes the limit and the validator.</summary>
    public void Type(string typed)
    {
        bool changed = false;
        foreach (char letter in typed)
            changed |= Enter(letter);
        if (changed)
            Guard.Raise(Changed, Text);
    }

    public override void OnPointerDown(PointerEvent pointer)
    {
        base.OnPointerDown(pointer);
        if (pointer.Button == MouseButton.Left && IsInteractable && IndexAt(pointer.Position) is { } index)
            MoveCaret(index, select: false);
    }

    /// <summary>Selecting follows the pointer from the first pixel.</summary>
    public void OnDragPending(PointerEvent pointer) => pointer.UseDragThreshold = false;

    public void OnDragStart(PointerEvent pointer) => OnDragMove(pointer);

    public void OnDragMove(PointerEvent pointer)
    {
        if (IsEditing && IndexAt(pointer.Position) is { } index)
            MoveCaret(index, select: true);
    }

    public void OnDragEnd(PointerEvent pointer) { }

    public override void OnFocusGained()
    {
        base.OnFocusGained();
        if (!IsInteractable)
            return;
        MoveCaret(m_text.Length, select: false);
        m_repeating = Key.None;
        m_ownsTextEntry = true;
        Keys.WantsText = true;
    }

    public override void OnFocusLost()
    {
        base.OnFocusLost();
        StopTextEntry();
        Show();
        Guard.Raise(EditEnded, Text);
    }

    protected override void OnCreated() => Show();

    /// <summary>A copy holds the source's text, not yet being edited.</summary>
    protected override void OnCopied(Component source, ObjectCopy copy)
    {
        m_text.Clear().Append(((UiTextField)source).m_text);
        (m_ownsTextEntry, m_repeating) = (false, Key.None);
    }

    protected override void OnUpdate()
    {
        if (!IsEditing)
            return;
        if (!IsInteractable)
        {
            UiPointers.Focus(null);
            return;
        }

        foreach (var stroke in Keys.Strokes)
        {
            if (!IsEditing)
                return;
            if (stroke.Text.Length > 0)
                Type(stroke.Text);
            else
                Press(stroke.Key);
        }
        Repeat(Clock.UnscaledDeltaTime);
    }

    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        Show();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        StopTextEntry();
        if (UiPointers.Focused == Owner)
            UiPointers.Focus(null);
        Show();
    }

    private static bool Repeats(Key key) =>
        key is Key.Backspace or Key.Delete or Key.LeftArrow or Key.RightArrow or Key.Home or Key.End;

    private static bool Shift => Keys.IsHeld(Key.LeftShift) || Keys.IsHeld(Key.RightShift);

    private static bool Control => Keys.IsHeld(Key.LeftCtrl) || Keys.IsHeld(Key.RightCtrl);

    private void Press(Key key)
    {
        if (Repeats(key))
            (m_repeating, m_heldSeconds) = (key, 0);
        switch (key)
        {
            case Key.Enter or Key.NumpadEnter or Key.Escape:
                UiPointers.Focus(null);
                break;
            case Key.A when Control:
                SelectAll();
                break;
            default:
                Edit(key);
                break;
        }
    }

    /// <summary>
    /// A held editing key acts once when pressed, once when it has been held for <see cref="RepeatDelay"/>, and then
    /// once every <see cref="RepeatInterval"/>, however long the frames are.
    /// </summary>
    private void Repeat(float dt)
    {
        if (m_repeating == Key.None)
            return;
        if (!Keys.IsHeld(m_repeating))
        {
            m_repeating = Key.None;
            return;
        }
        float before = m_heldSeconds;
        m_heldSeconds += dt;
        if (m_heldSeconds < RepeatDelay)
            return;
        int times =
            before < RepeatDelay
                ? 1 + (int)MathF.Floor((m_heldSeconds - RepeatDelay) / RepeatInterval)
                : (int)MathF.Floor((m_heldSeconds - RepeatDelay) / RepeatInterval)
                    - (int)MathF.Floor((before - RepeatDelay) / RepeatInterval);
        for (int i = 0; i < times; i++)
            Edit(m_repeating);
    }

    /// <summary>What one press of an editing key does.</summary>
    private void Edit(Key key)
    {
        bool select = Shift;
        switch (key)
        {
            case Key.Backspace:
                Erase(HasSelection ? 0 : -1);
                break;
            case Key.Delete:
                Erase(HasSelection ? 0 : 1);
                break;
            case Key.LeftArrow:
                MoveCaret(HasSelection && !select ? Selection.Start : CaretIndex - 1, select);
                break;
            case Key.RightArrow:
                MoveCaret(HasSelection && !select ? Selection.Start + Selection.Length : CaretIndex + 1, select);
                break;
            case Key.Home:
                MoveCaret(0, select);
                break;
            case Key.End:
                MoveCaret(m_text.Length, select);
                break;
        }
    }

    /// <summary>Removes the selection, or with none the character before (-1) or after (+1) the caret.</summary>
    private void Erase(int direction)
    {
        var (start, length) = Selection;
        if (length == 0)
            (start, length) = direction < 0 ? (CaretIndex - 1, 1) : (CaretIndex, 1);
        if (start < 0 || start + length > m_text.Length)
            return;
        m_text.Remove(start, length);
        MoveCaret(start, select: false);
        Guard.Raise(Changed, Text);
    }

    /// <summary>Puts one typed character in place of the selection, if the limit and the validator allow it.</summary>
    private bool Enter(char letter)
    {
        if (char.IsControl(letter))
            return false;
        var (start, length) = Selection;
        if (CharacterLimit > 0 && m_text.Length - length >= CharacterLimit)
            return false;
        char entered = Validator is { } validator ? validator(Text, start, letter) : letter;
        if (entered == '\0')
            return false;
        m_text.Remove(start, length).Insert(start, entered);
        MoveCaret(start + 1, select: false);
        return true;
    }

    private void StopTextEntry()
    {
        if (m_ownsTextEntry)
            Keys.WantsText = false;
        m_ownsTextEntry = false;
        m_repeating = Key.None;
    }

    /// <summary>The character boundary under a window position, on the text's line.</summary>
    private int? IndexAt(Vector2 screen) =>
        TextView?.Frame.ScreenToLocal(screen) is { } local ? Math.Min(TextView.IndexAt(local), m_text.Length) : null;

    /// <summary>Puts the text, the placeholder, the caret and the selection on show as they now are.</summary>
    private void Show()
    {
        if (TextView is not { IsDestroyed: false } view)
            return;
        if (!m_text.Equals(view.Text.AsSpan()))
            view.Text = m_text.ToString();
        if (Placeholder is { IsDestroyed: false } placeholder)
            placeholder.Enabled = m_text.Length == 0;

        FollowCaret(view);
        bool blinkOn = (Clock.UnscaledTime - m_blinkStart) % (2 * BlinkSeconds) < BlinkSeconds;
        var caret = m_caret ??= MakeMark(view, "Caret", above: true);
        var selection = m_selection ??= MakeMark(view, "Selection", above: false);
        caret.Enabled = IsEditing && !HasSelection && blinkOn;
        selection.Enabled = IsEditing && HasSelection;
        if (caret.Enabled)
            Place(caret, view, view.CaretRect(CaretIndex), CaretWidth, CaretColor);
        if (selection.Enabled)
        {
            var from = view.CaretRect(Selection.Start);
            var to = view.CaretRect(Selection.Start + Selection.Length);
            Place(selection, view, from, to.X - from.X, SelectionColor);
        }
    }

    /// <summary>
    /// Keeps the caret in sight in a text longer than its view: the view grows to the text's width and slides left
    /// behind its parent, which clips it, by as little as shows the caret. Made for text aligned to the left; once the
    /// edit ends the text's start shows again.
    /// </summary>
    private void FollowCaret(UiText view)
    {
        var frame = view.Frame;
        float shown = frame.Width - m_widened;
        float widened = MathF.Max(0, view.Measure(float.PositiveInfinity).X + CaretWidth - shown);
        float caret = view.CaretRect(CaretIndex).X - frame.Rect.X;
        float scrolled =
            !IsEditing ? 0
            : caret - m_scrolled > shown - CaretWidth ? caret - shown + CaretWidth
            : caret < m_scrolled ? caret
            : m_scrolled;
        scrolled = Math.Clamp(scrolled, 0, widened);
        if (widened == m_widened && scrolled == m_scrolled)
            return;
        frame.OffsetMin -= new Vector2(scrolled - m_scrolled, 0);
        frame.OffsetMax += new Vector2(widened - m_widened - (scrolled - m_scrolled), 0);
        (m_widened, m_scrolled) = (widened, scrolled);
    }

    /// <summary>A plain rectangle beside the text view, drawn over it or under it, that pointers pass through.</summary>
    private static UiImage MakeMark(UiText view, string name, bool above)
    {
        var parent = view.Owner.Parent ?? view.Owner;
        var mark = new SceneObject(name, parent).Add(new UiImage { PointerTarget = false, Enabled = false });
        var frame = mark.Frame;
        frame.AnchorMin = frame.AnchorMax = parent.Get<UiRect>()?.Pivot ?? Vector2.Zero;
        frame.Pivot = Vector2.Zero;
        mark.Owner.SiblingIndex = view.Owner.SiblingIndex + (above ? 1 : 0);
        return mark;
    }

    /// <summary>Lays a mark over a stretch of the text view, from the view's space into the parent's.</summary>
    private static void Place(UiImage mark, UiText view, Rect at, float width, Color color)
    {
        var origin = view.Owner.LocalPosition.AsVector2();
        mark.Frame.AnchoredPosition = origin + at.Min;
        mark.Frame.SizeDelta = new Vector2(MathF.Max(width, 0), at.Height);
        mark.Color = color;
    }
}
