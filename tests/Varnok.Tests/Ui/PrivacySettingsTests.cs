/*
 * Tests when the privacy policy and consent options rows of the settings list are visible. Build
 * assembles the list and activates it, which already sets the rows, so they can be read without
 * running a frame. The consent test then plays through a scripted consent round and checks that
 * its end updates the rows.
 */
using Varnok.Game.Services.Ads;
using Varnok.Game.Shell;
using Varnok.Game.Ui.Menus;
using Varnok.Host.Scene;
using Varnok.Tests.Services;

namespace Varnok.Tests.Ui;

public sealed class PrivacySettingsTests : IDisposable
{
    private readonly HeadlessHost m_host;

    public PrivacySettingsTests()
    {
        GameBoot.ResetStatics();
        m_host = new HeadlessHost();
    }

    public void Dispose()
    {
        // Static and changed by the desktop test, so it is put back for the tests that follow.
        MonetizationConfig.k_PrivacyPolicyAndroid = "";
        m_host.Dispose();
        GameBoot.ResetStatics();
    }

    [Fact]
    public void The_rows_show_only_what_the_configuration_and_the_consent_state_allow()
    {
        var consent = new ScriptedConsent();
        AdPlatform.Consent = consent;
        var (policyRow, optionsRow) = Build();
        Assert.False(policyRow.ActiveSelf);
        Assert.False(optionsRow.ActiveSelf);

        // Shown while the requirement is unknown, the rows ask for a consent round; its end shows the options row.
        Assert.Single(consent.Updates);
        // Set before the answers are delivered, so that the requirement is known when the round
        // ends.
        consent.PrivacyOptions = PrivacyRequirement.Required;
        // The round has two stages, the update and then the form. After each answer a host frame
        // has to run before its effect can be seen.
        ScriptedConsent.AnswerFromWorker(consent.Updates);
        m_host.Run();
        ScriptedConsent.AnswerFromWorker(consent.Forms);
        m_host.Run();
        Assert.True(optionsRow.ActiveSelf);
    }

    [Fact]
    public void On_the_desktop_a_configured_policy_address_shows_its_row_and_the_options_stay_hidden()
    {
        MonetizationConfig.k_PrivacyPolicyAndroid = "policy-page";
        var (policyRow, optionsRow) = Build();
        Assert.True(policyRow.ActiveSelf);
        Assert.False(optionsRow.ActiveSelf);
    }

    private static (SceneObject Policy, SceneObject Options) Build()
    {
        // Inactive until both rows are assigned, because activation is what makes the component
        // read them.
        var list = new SceneObject("List", active: false);
        var policyRow = new SceneObject("Policy", list);
        var optionsRow = new SceneObject("Options", list);
        list.Add(new PrivacySettings { policyRow = policyRow, optionsRow = optionsRow });
        list.SetActive(true);
        return (policyRow, optionsRow);
    }
}
