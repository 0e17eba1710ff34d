using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Host.Ui;

/// <summary>
/// The base of the interface's controls: it follows hover, press and focus, respects the groups above it, and shows
/// its state by tinting a visual. Main thread.
/// </summary>
public abstract class UiControl
    : Component,
        IPointerEnter,
        IPointerExit,
        IPointerDown,
        IPointerUp,
        IFocusGained,
        IFocusLost
{
    public bool Interactable { get; set; } = true;

    public UiRect Frame => Owner.GetOrAdd<UiRect>();

    /// <summary>The visual that shows the state; the first one on the object when not set.</summary>
    public UiVisual? Target
    {
        get => field ?? Owner.Get<UiVisual>();
        set;
    }

    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color FocusedTint { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Seconds to move from one state's tint to the next, in real time.</summary>
    public float TintSeconds { get; set; } = 0.1f;

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }
    public bool IsFocused { get; private set; }

    /// <summary>Whether it responds: its own switch and the groups above it allow it.</summary>
    public bool IsInteractable => Interactable && UiGroup.AllowsInteraction(Owner);

    public virtual void OnPointerEnter(PointerEvent pointer) => IsHovered = true;

    public virtual void OnPointerExit(PointerEvent pointer) => IsHovered = false;

    public virtual void OnPointerDown(PointerEvent pointer) => IsPressed |= pointer.Button == Input.MouseButton.Left;

    public virtual void OnPointerUp(PointerEvent pointer) => IsPressed &= pointer.Button != Input.MouseButton.Left;

    public virtual void OnFocusGained() => IsFocused = true;

    public virtual void OnFocusLost() => IsFocused = false;

    protected override void OnLateUpdate()
    {
        if (Target is not { } target)
            return;
        float share = TintSeconds <= 0 ? 1 : Scalar.Clamp01(Clock.UnscaledDeltaTime / TintSeconds);
        target.Tint = Color.Lerp(target.Tint, StateTint, share);
    }

    protected override void OnDisabled()
    {
        (IsHovered, IsPressed, IsFocused) = (false, false, false);
        if (Target is { } target)
            target.Tint = NormalTint;
    }

    private Color StateTint =>
        !IsInteractable ? DisabledTint
        : IsPressed && IsHovered ? PressedTint
        : IsHovered ? HoverTint
        : IsFocused ? FocusedTint
        : NormalTint;
}
