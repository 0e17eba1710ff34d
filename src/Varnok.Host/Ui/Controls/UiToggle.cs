using Varnok.Host.Input;
using Varnok.Host.Platform;

namespace Varnok.Host.Ui;

/// <summary>A switch that a click turns on and off, shown by a mark that is drawn only while it is on. Main thread.</summary>
public sealed class UiToggle : UiControl, IPointerClick
{
    private bool m_isOn;

    /// <summary>Raised with the new state whenever it changes.</summary>
    public event Action<bool>? Changed;

    public bool IsOn
    {
        get => m_isOn;
        set
        {
            if (m_isOn == value)
                return;
            SetWithoutNotice(value);
            Guard.Raise(Changed, value);
        }
    }

    /// <summary>Drawn while the toggle is on.</summary>
    public UiVisual? Mark
    {
        get;
        set
        {
            field = value;
            ShowMark();
        }
    }

    /// <summary>Changes the state without raising <see cref="Changed"/>.</summary>
    public void SetWithoutNotice(bool on)
    {
        m_isOn = on;
        ShowMark();
    }

    public void OnPointerClick(PointerEvent pointer)
    {
        if (pointer.Button == MouseButton.Left && IsInteractable)
            IsOn = !IsOn;
    }

    private void ShowMark()
    {
        if (Mark is not null)
            Mark.Enabled = m_isOn;
    }
}
