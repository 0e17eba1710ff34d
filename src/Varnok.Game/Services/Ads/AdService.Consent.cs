/*
 * Runs the consent rounds that decide when InitializeAds may start a network. GatherConsent opens
 * a round, ConsentUpdated takes the platform's answer and shows the form or stands down, and
 * ConsentFormDismissed closes the round. Platform answers go through RunOnMain, so state changes
 * in FrameStep, and a round's answers carry its number so that an older round cannot alter the
 * flags of a newer one. RunConsentRetry, called every frame, times a busy round and starts the
 * planned retries.
 */
using Varnok.Game.Services.Analytics;
using Varnok.Game.Services.Overlay;
using Varnok.Game.Sessions;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Services.Ads;

/// <summary>The consent round before any network starts, its retries, and the privacy-options form.</summary>
public sealed partial class AdService
{
    /// <summary>Raised when a consent round or the privacy-options form has ended. Subscribe from any thread.</summary>
    public static event Action? ConsentChanged;

    /// <summary>A consent round is open: its form has not been dismissed and it has not stood down.</summary>
    public static bool ConsentRoundOpen => s_instance is { m_consent_open: true };

    /// <summary>The privacy-options entry point is to be offered.</summary>
    public static bool PrivacyOptionsRequired => AdPlatform.Consent.PrivacyOptions == PrivacyRequirement.Required;

    /// <summary>Asks again when nothing runs and the requirement is still unknown.</summary>
    public static void RefreshConsent()
    {
        var ads = Instance;
        if (!ads.m_consent_busy && AdPlatform.Consent.PrivacyOptions == PrivacyRequirement.Unknown)
            ads.GatherConsent(false);
    }

    public static void ShowPrivacyOptions()
    {
        var ads = Instance;
        ads.m_privacy_form = true;
        AdPlatform.Consent.ShowPrivacyOptions(error => RunOnMain(() => ads.PrivacyOptionsDismissed(error)));
    }

    private static void RaiseConsentChanged() => Guard.Raise(ConsentChanged);

    private void GatherConsent(bool retry)
    {
        // The new number makes answers to earlier rounds stale, and clearing the retry time below
        // keeps a planned retry from opening a second round beside this one.
        int round = ++m_consent_round;
        m_consent_busy = true;
        m_consent_open = true;
        m_consent_retry_at = -1;
        m_consent_busy_time = 0;
        AdPlatform.Consent.Update(error => RunOnMain(() => ConsentUpdated(round, retry, error)));
        // When ads are already allowed, the network need not wait for this round's answer.
        if (CanRequestAds && !WaitForAtt)
            InitializeAds(false);
    }

    private void ConsentUpdated(int round, bool retry, string? error)
    {
        if (error is not null)
        {
            Log.Warning("[Ads] consent update: " + error);
            AppAnalytics.Event("ad_consent_error");
        }

        if (round != m_consent_round)
            return;
        // A retry that would put its form over a running map or a load stands down instead, unless
        // an ad or rewarded request is in progress or ads are already allowed.
        if (!retry || m_showing || CanRequestAds || (!GameSession.IsLoading && InMenu))
        {
            m_consent_busy_time = 0;
            // RunConsentRetry may have given the round up before this answer came, so it is marked
            // busy again and the form gets a full time limit of its own.
            m_consent_busy = true;
            AdPlatform.Consent.ShowFormIfRequired(formError =>
                RunOnMain(() => ConsentFormDismissed(round, error is not null, formError))
            );
            return;
        }

        m_consent_busy = false;
        m_consent_open = false;
        PlanConsentRetry();
        RaiseConsentChanged();
    }

    private void ConsentFormDismissed(int round, bool updateFailed, string? error)
    {
        bool current = round == m_consent_round;
        if (current)
        {
            m_consent_busy = false;
            m_consent_open = false;
        }

        if (error is not null)
            Log.Warning("[Ads] consent form: " + error);
        // Even an outdated round's form may have brought consent, so this is checked for every
        // round, while only the current one plans a retry.
        if (CanRequestAds)
            InitializeAds(false);
        else if (updateFailed && current)
            PlanConsentRetry();
        RaiseConsentChanged();
    }

    private void PlanConsentRetry()
    {
        // The three delays allow three retries, after 5, 20 and 60 s; with m_consent_retries at 3
        // nothing more is planned.
        if (m_consent_retries < k_ConsentRetryDelays.Length)
            m_consent_retry_at = Now + k_ConsentRetryDelays[m_consent_retries];
    }

    private void RunConsentRetry()
    {
        if (m_consent_busy)
        {
            m_consent_busy_time += FocusedDelta;
            if (m_consent_busy_time < k_ConsentTimeout)
                return;
            Log.Warning("[Ads] consent: no answer, round given up");
            // The round number stays, so an answer after the time limit is still taken as current.
            m_consent_busy = false;
            if (CanRequestAds)
                InitializeAds(false);
            return;
        }

        if (m_consent_retry_at < 0 || Now < m_consent_retry_at || !Quiet || !InMenu)
            return;
        if (!AdPlatform.Reachable())
        {
            // Being offline uses up no retry: the check just repeats in 5 s.
            m_consent_retry_at = Now + k_ConsentRetryDelays[0];
            return;
        }

        m_consent_retry_at = -1;
        if (CanRequestAds)
            return;
        m_consent_retries++;
        GatherConsent(true);
    }

    private void PrivacyOptionsDismissed(string? error)
    {
        m_privacy_form = false;
        if (error is not null)
        {
            Log.Warning("[Ads] privacy options: " + error);
            MonetizationOverlay.Popup(
                "PRIVACY OPTIONS",
                "Privacy options couldn't be opened. Check your connection and try again.",
                "OK"
            );
        }

        if (CanRequestAds)
            InitializeAds(false);
        RaiseConsentChanged();
    }
}
