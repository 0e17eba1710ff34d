using System.Collections;
using Varnok.Game.Services.Analytics;
using Varnok.Game.Services.Overlay;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Shell.Messages;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Audio;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Services.Ads;

/// <summary>
/// Ad breaks at the points the game offers, rewarded ads on request, and the handling around every full-screen ad:
/// the game and its sound paused, a watch for a close that never comes, and a short settle before play resumes.
/// </summary>
public sealed partial class AdService
{
    /// <summary>Whole seconds the ad-break countdown shows now; 0 while none runs.</summary>
    public static int CountdownShown => s_instance?.m_countdown ?? 0;

    /// <summary>A rewarded request is waiting for its ad to load.</summary>
    public static bool LoadingShown => s_instance?.m_loading_shown ?? false;

    private const string LoadingAdText = "LOADING AD";

    private int m_countdown;

    /// <summary>The host unsilences every frame, so a full-screen ad silences it again in each frame step.</summary>
    private bool m_sound_paused;
    private bool m_loading_shown;

    /// <summary>Runs an ad break when one is due, then <paramref name="then"/>; else <paramref name="then"/> at once.</summary>
    public static void AdBreak(string placement, Action? then)
    {
        if (s_instance is { } ads && ads.AdBreakDue)
        {
            ads.StartRoutine(ads.AdBreakThen(placement, then));
            return;
        }

        s_instance?.ReloadStaleInterstitial();
        then?.Invoke();
    }

    /// <summary>A routine that ends when the ad break, if one was due, has ended.</summary>
    public static IEnumerator AdBreakIfDue(string placement)
    {
        if (s_instance is { } ads && ads.AdBreakDue)
            return ads.AdBreakRoutine(placement);
        s_instance?.ReloadStaleInterstitial();
        return Enumerable.Empty<object>().GetEnumerator();
    }

    public static void ShowRewarded(string placement, Action<RewardedResult> done)
    {
        var ads = Instance;
        ads.StartRoutine(ads.RewardedRoutine(placement, done));
    }

    public static void TestMakeAdBreakDue()
    {
        if (s_instance is { } ads && MonetizationConfig.TestLoopActive())
            ads.m_last_fullscreen = -100000;
    }

    private bool AdBreakDue => !m_showing && InterstitialReady && Now - m_last_fullscreen >= InterstitialGap;

    private IEnumerator AdBreakThen(string placement, Action? then)
    {
        yield return AdBreakRoutine(placement);
        then?.Invoke();
    }

    private IEnumerator AdBreakRoutine(string placement)
    {
        m_showing = true;
        bool paused = BeginFullscreen();
        // Each frame the countdown is shown in counts its own length, so a break that starts in a long frame shows
        // its number once and goes on to the ad.
        for (float t = 0; t < MonetizationConfig.AdBreakNotice; )
        {
            m_countdown = (int)MathF.Ceiling(MonetizationConfig.AdBreakNotice - t);
            MonetizationOverlay.ShowAdBreak(m_countdown);
            t += Clock.UnscaledDeltaTime;
            yield return null;
        }

        var ad = m_interstitial;
        m_interstitial = null;
        if (ad is not null && ad.CanShow)
        {
            bool closed = false;
            CoverRender(true);
            var watch = new CloseWatch();
            bool shown = TryShow(ad, null, _ => closed = true);
            if (!shown)
                closed = true;
            AppAnalytics.Event("ad_interstitial", "placement", placement, "network", ad.network.ToString());
            while (!closed && !CloseLost(watch, "interstitial"))
                yield return null;

            CoverRender(false);
            if (shown)
                yield return SettleAfterFullscreen();
        }

        ad?.Destroy();
        m_countdown = 0;
        MonetizationOverlay.HideAdBreak();
        EndFullscreen(paused);
        m_showing = false;
        RaiseBusy(MonetizationConfig.AdQuietAfterLoad);
        LoadInterstitial(false);
    }

    private IEnumerator RewardedRoutine(string placement, Action<RewardedResult> done)
    {
        if (m_showing)
            yield break;
        m_showing = true;
        AppAnalytics.Event("ad_rewarded_request", "placement", placement, "network", NetworkName);
        if (!RewardedReady)
            yield return WaitForRewarded();
        if (!RewardedReady)
        {
            m_showing = false;
            AppAnalytics.Event("ad_rewarded_unavailable", "placement", placement, "network", NetworkName);
            done(RewardedResult.Unavailable);
            yield break;
        }

        var ad = m_rewarded!;
        m_rewarded = null;
        bool earned = false;
        bool closed = false;
        bool failed = false;
        bool paused = BeginFullscreen();
        CoverRender(true);
        var watch = new CloseWatch();
        bool shown = TryShow(
            ad,
            () => earned = true,
            showFailed =>
            {
                if (closed)
                    return;
                closed = true;
                failed = showFailed;
            }
        );
        if (!shown)
        {
            closed = true;
            failed = true;
        }

        while (!closed && !CloseLost(watch, "rewarded"))
            yield return null;

        CoverRender(false);

        // A reward that arrives just after the close still counts; one that comes later does not.
        for (float grace = 0; !earned && !failed && grace < ad.RewardGrace; )
        {
            grace += Math.Min(Clock.UnscaledDeltaTime, 0.1f);
            yield return null;
        }

        bool rewardedInTime = earned;
        if (!failed)
            yield return SettleAfterFullscreen();
        EndFullscreen(paused);
        ad.Destroy();
        m_showing = false;
        LoadRewarded(false);

        var (word, result) =
            rewardedInTime ? ("complete", RewardedResult.Rewarded)
            : failed ? ("failed", RewardedResult.Unavailable)
            : watch.lost && ad.network == AdNetworkId.Yandex && watch.NeverCovered
                ? ("failed", RewardedResult.Unavailable)
            : ("closed", RewardedResult.Closed);
        AppAnalytics.Event(
            "ad_rewarded_" + word,
            "placement",
            placement,
            "network",
            ad.network.ToString(),
            "cover",
            watch.Tag
        );
        done(result);
    }

    /// <summary>The loading wait of a rewarded request: until an ad is ready, 10 s pass, or loads keep failing.</summary>
    private IEnumerator WaitForRewarded()
    {
        m_loading_shown = true;
        MonetizationOverlay.ShowBusy(LoadingAdText);
        if (!m_init_started && CanRequestAds)
            InitializeAds(true);
        bool consentWait = !m_init_started;
        if (consentWait && !m_consent_busy)
            GatherConsent(true);
        int serial = m_rewarded_fail_serial;
        int failedLoads = 0;
        float loadAt = 0;
        float consentClock = 0;
        for (float t = 0; !RewardedReady && t < MonetizationConfig.RewardedLoadWait; )
        {
            if (consentWait)
            {
                if (m_consent_busy)
                {
                    consentClock += FocusedDelta;
                    if (consentClock >= k_ConsentWait)
                        break;
                    yield return null;
                    continue;
                }

                consentWait = false;
                if (!CanRequestAds)
                    break;
                InitializeAds(true);
                yield return null;
                continue;
            }

            if (m_rewarded_fail_serial != serial)
            {
                serial = m_rewarded_fail_serial;
                if (++failedLoads >= k_WaitLoadTries)
                    break;
                loadAt = t + k_WaitRetryDelay;
            }

            if (t >= loadAt)
                LoadRewarded(true);
            t += Clock.UnscaledDeltaTime;
            yield return null;
        }

        m_loading_shown = false;
        MonetizationOverlay.HideBusy();
    }

    private static bool TryShow(LoadedAd ad, Action? rewarded, Action<bool> closed)
    {
        try
        {
            ad.Show(rewarded, closed);
            return true;
        }
        catch (Exception exception)
        {
            Log.Warning("[Ads] show failed: " + exception.Message);
            return false;
        }
    }

    private bool CloseLost(CloseWatch watch, string kind)
    {
        if (!Lifecycle.HasFocus)
        {
            watch.focused = 0;
            return false;
        }

        float dt = Math.Min(Clock.UnscaledDeltaTime, 0.1f);
        if (watch.Covered)
        {
            watch.covered += dt;
            if (watch.covered < k_CoveredMaxTime)
            {
                watch.focused = 0;
                return false;
            }

            watch.Distrust();
            s_cover_distrust = true;
            Log.Warning($"[Ads] {kind}: covered 600 s, cover check off for this launch");
            AppAnalytics.Event("ad_cover_cap", "kind", kind, "network", NetworkName);
        }

        watch.focused += dt;
        if (watch.focused < k_CloseLostTime)
            return false;
        watch.lost = true;
        Log.Warning($"[Ads] {kind}: no close callback, continuing (cover {watch.Tag})");
        AppAnalytics.Event("ad_close_lost", "kind", kind, "network", NetworkName, "cover", watch.Tag);
        return true;
    }

    /// <summary>Pauses the sound and, during play, the simulation; true when this paused the simulation.</summary>
    private bool BeginFullscreen()
    {
        m_sound_paused = true;
        Mixer.Silenced = true;
        TouchVehicleInput.Reset();
        if (App.g_game_context is not { } context || context.GetActorManager() is null || App.SimPaused)
            return false;
        context.PushMessage(new Message(MsgType.MSG_SIM_PAUSE_REQUESTED));
        return true;
    }

    private void EndFullscreen(bool resumeSim)
    {
        m_sound_paused = false;
        Mixer.Silenced = HostLoop.Asleep;
        CoverRender(false);
        m_last_fullscreen = Now;
        if (resumeSim && App.g_game_context is { } context && context.GetActorManager() is not null && App.SimPaused)
            context.PushMessage(new Message(MsgType.MSG_SIM_UNPAUSE_REQUESTED));
    }

    /// <summary>
    /// While a full-screen ad covers the game, draws only every 30th frame behind it; Android does so only when the
    /// tuning switch asks, and every frame is drawn again once the ad is gone.
    /// </summary>
    private static void CoverRender(bool covered)
    {
        bool sparse = covered && (Device.Platform != PlatformKind.Android || EngineFixes.ad_cover_render);
        try
        {
            Display.RenderFrameInterval = sparse ? k_CoverRenderInterval : 1;
        }
        catch (Exception exception)
        {
            Log.Warning("[Ads] render interval: " + exception.Message);
        }
    }

    /// <summary>Waits for 20 focused frames and 0.5 s after an ad, at most 3 s, before play resumes.</summary>
    private static IEnumerator SettleAfterFullscreen()
    {
        if (!MonetizationConfig.AdSettleAfterClose)
            yield break;
        int frames = 0;
        for (float t = 0; ; )
        {
            if (Lifecycle.HasFocus)
            {
                if (++frames >= k_SettleFrames && t >= k_SettleMinTime)
                    yield break;
            }
            else
                frames = 0;
            t += Math.Min(Clock.UnscaledDeltaTime, 0.1f);
            yield return null;
            if (t >= MonetizationConfig.AdSettleMax)
                yield break;
        }
    }

    /// <summary>
    /// The watch over one showing ad. This platform cannot tell whether an ad covers the game, so the cover part never
    /// acts and every tag is "na"; it stays for a platform that can.
    /// </summary>
    private sealed class CloseWatch
    {
        public float focused;
        public float covered;
        public bool lost;
        public readonly bool trust_cover = CoverCheckWorks && !s_cover_distrust && !AdCoversGame;
        private bool m_trust;

        public CloseWatch() => m_trust = trust_cover;

        public bool Covered => m_trust && AdCoversGame;
        public bool NeverCovered => trust_cover && covered <= 0;

        public string Tag =>
            !CoverCheckWorks ? "na"
            : !trust_cover ? "pre"
            : covered <= 0 ? "0"
            : covered < 30 ? "1-29"
            : covered < 120 ? "30-119"
            : covered < 600 ? "120-599"
            : "cap";

        public void Distrust() => m_trust = false;
    }

    private static bool CoverCheckWorks => false;
    private static bool AdCoversGame => false;
}
