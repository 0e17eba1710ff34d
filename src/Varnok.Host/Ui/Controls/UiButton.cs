using Varnok.Host.Input;
using Varnok.Host.Platform;

namespace Varnok.Host.Ui;

/// <summary>Raises <see cref="Clicked"/> when it is pressed and released with the main button or a finger. Main thread.</summary>
public sealed class UiButton : UiControl, IPointerClick
{
    public event Action? Clicked;

    /// <summary>Does what a click does, while the button is interactable.</summary>
    public void Click()
    {
        if (IsActiveAndEnabled && IsInteractable)
            Guard.Raise(Clicked);
    }

    public void OnPointerClick(PointerEvent pointer)
    {
        if (pointer.Button == MouseButton.Left)
            Click();
    }
}
