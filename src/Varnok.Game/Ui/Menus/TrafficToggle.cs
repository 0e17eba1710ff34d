using Varnok.Game.Sessions;
using Varnok.Game.Traffic;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Menus;

/// <summary>
/// The start screen's road-traffic card: shows and flips the player's traffic switch for the chosen map, greyed out on a
/// map without traffic lanes. Showing it never writes the switch. Main thread.
/// </summary>
public sealed class TrafficToggle : Component
{
    private const float UnavailableAlpha = 0.45f;

    public UiToggle? toggle;
    public UiButton? cardButton;
    public UiText? stateLabel;
    public UiText? infoLabel;
    public UiGroup? group;
    public Color onColor = new(0.32f, 0.97f, 0.8f, 1);
    public Color offColor = new(1, 1, 1, 0.5f);

    private bool m_quiet;
    private bool m_available;

    protected override void OnCreated()
    {
        if (toggle is not null)
            toggle.Changed += OnChanged;
        if (cardButton is not null)
            cardButton.Clicked += Flip;
    }

    protected override void OnEnabled() => Refresh();

    /// <summary>Reads whether the chosen map has traffic and what the switch says, without changing it.</summary>
    public void Refresh()
    {
        m_available = TrafficSystem.HasLanes(GameSession.SelectedMap);
        if (toggle is not null)
        {
            m_quiet = true;
            toggle.SetWithoutNotice(m_available && TrafficSystem.UserEnabled);
            toggle.Interactable = m_available;
            m_quiet = false;
        }
        if (cardButton is not null)
            cardButton.Interactable = m_available;
        if (group is not null)
            group.Alpha = m_available ? 1 : UnavailableAlpha;
        Show();
    }

    protected override void OnLateUpdate()
    {
        if (!m_available && group is { Alpha: > UnavailableAlpha })
            group.Alpha = UnavailableAlpha;
    }

    private void Show()
    {
        bool off = toggle is not { IsOn: true };
        if (stateLabel is not null)
        {
            stateLabel.Text =
                !m_available ? "N/A"
                : off ? "OFF"
                : "ON";
            stateLabel.Color = off ? offColor : onColor;
        }
        if (infoLabel is not null)
            infoLabel.Text = m_available ? "Other cars on the main roads" : "Not on this map";
    }

    private void Flip()
    {
        if (m_available && toggle is not null)
            toggle.IsOn = !toggle.IsOn;
    }

    private void OnChanged(bool on)
    {
        if (m_quiet)
            return;
        TrafficSystem.UserEnabled = on;
        Show();
    }
}
