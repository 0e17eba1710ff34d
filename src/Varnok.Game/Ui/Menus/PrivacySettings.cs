using Varnok.Game.Services.Ads;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Menus;

/// <summary>
/// The settings screen's privacy rows: the privacy policy page and the consent platform's privacy options, each shown
/// only when there is something to open. Main thread.
/// </summary>
public sealed class PrivacySettings : Component
{
    public UiButton? policyButton;
    public UiButton? optionsButton;

    /// <summary>The row of the policy button, hidden while no policy address is configured.</summary>
    public SceneObject? policyRow;
    public SceneObject? optionsRow;

    protected override void OnCreated()
    {
        if (policyButton is not null)
            policyButton.Clicked += () => Device.OpenWebAddress(MonetizationConfig.PrivacyPolicyUrl);
        if (optionsButton is not null)
            optionsButton.Clicked += AdService.ShowPrivacyOptions;
    }

    protected override void OnEnabled()
    {
        AdService.ConsentChanged += Refresh;
        AdService.RefreshConsent();
        Refresh();
    }

    protected override void OnDisabled() => AdService.ConsentChanged -= Refresh;

    private void Refresh()
    {
        policyRow?.SetActive(MonetizationConfig.PrivacyPolicyUrl.Length > 0);
        optionsRow?.SetActive(AdService.PrivacyOptionsRequired);
    }
}
