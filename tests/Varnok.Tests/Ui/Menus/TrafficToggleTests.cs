/*
 * Tests the traffic card of the menu on a map that has no traffic lanes. It builds the card by
 * hand, refreshes it, clicks it and checks the labels, the switch and the stored preference.
 */
using Varnok.Game.Sessions;
using Varnok.Game.Traffic;
using Varnok.Game.Ui.Menus;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Tests.Ui.Menus;

public sealed class TrafficToggleTests
{
    /// <summary>On a map without traffic lanes the card says so, cannot be flipped, and never writes the switch.</summary>
    [Fact]
    public void A_map_without_lanes_shows_the_card_unavailable_and_keeps_the_stored_switch()
    {
        using var host = new HeadlessHost();
        // The player's choice is cached in static state, so one left by another test could
        // otherwise decide the result.
        TrafficSystem.ResetUserCache();
        GameSession.SelectedMap = "NoTrafficHere";
        var card = new SceneObject("Card");
        var toggle = new SceneObject("Switch", card).Add<UiToggle>();
        var traffic = card.Add(
            new TrafficToggle
            {
                toggle = toggle,
                cardButton = card.Add(new UiButton()),
                stateLabel = new SceneObject("State", card).Add<UiText>(),
                infoLabel = new SceneObject("Info", card).Add<UiText>(),
                group = card.Add(new UiGroup()),
            }
        );

        traffic.Refresh();
        // The click goes to the card's own button, a second way to flip the switch besides the
        // toggle itself.
        traffic.cardButton!.Click();

        Assert.Equal(("N/A", "Not on this map"), (traffic.stateLabel!.Text, traffic.infoLabel!.Text));
        Assert.False(toggle.IsOn);
        Assert.False(toggle.Interactable);
        Assert.Equal(0.45f, traffic.group!.Alpha);
        // Asks whether the key exists at all, since reading its value could not tell a stored
        // choice from a default.
        Assert.False(Prefs.Has(TrafficSystem.PREF_USER));
    }
}
