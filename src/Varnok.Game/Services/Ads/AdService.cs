/*
 * Holds the ad service's shared state and the frame step that drives consent, loading and deferred
 * work. Boot creates the component, and StartUp picks the network and opens the first consent
 * round; once ads are allowed, InitializeAds starts the network, whose callback asks for both ads.
 * FrameStep then runs posted callbacks, consent retries, deferred work and the analytics pump each
 * frame. Quiet, Idle and Online hold background work back, and a request they refuse sets an
 * m_want flag that RunDeferred serves later. Work from other threads must come in through
 * RunOnMain, as the instance fields have no lock.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Varnok.Game.Services.Analytics;
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Host.Audio;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Services.Ads;

/// <summary>Whether a rewarded ad earned its reward.</summary>
public enum RewardedResult
{
    Rewarded = 0,
    Closed = 1,
    /// <summary>
    /// No ad became ready within the wait, or the ad failed to show.
    /// </summary>
    Unavailable = 2,
}

/// <summary>
/// The game's single ad service: chooses the network, gathers consent, keeps one rewarded and one interstitial ad
/// loaded, shows ad breaks and rewarded ads, and drives the analytics pump. Background ad work waits for quiet frames.
/// Main thread; <see cref="RunOnMain"/> from any.
/// </summary>
public sealed partial class AdService : Component
{
    public const float k_AttAnswerWait = 3;
    public const float k_ConsentTimeout = 60;
    public const float k_LoadTimeout = 45;
    public const int k_WaitLoadTries = 3;
    public const float k_WaitRetryDelay = 1.5f;
    /// <summary>
    /// Focused seconds a rewarded request waits for a busy consent round; its load wait does not
    /// advance meanwhile.
    /// </summary>
    public const float k_ConsentWait = 5;
    /// <summary>
    /// Focused seconds without a close callback before the ad is taken as closed; losing focus sets
    /// the count back to 0.
    /// </summary>
    public const float k_CloseLostTime = 15;
    public const float k_CoveredMaxTime = 600;
    public const int k_SettleFrames = 20;
    public const float k_SettleMinTime = 0.5f;
    public const int k_CoverRenderInterval = 30;

    /// <summary>How often the reachability is read, in seconds.</summary>
    private const float OnlineCheckInterval = 2;

    private static readonly string[] k_RussianTimeZones =
    [
        "Europe/Kaliningrad",
        "Europe/Moscow",
        "Europe/Kirov",
        "Europe/Volgograd",
        "Europe/Astrakhan",
        "Europe/Saratov",
        "Europe/Ulyanovsk",
        "Europe/Samara",
        "Europe/Simferopol",
        "Asia/Yekaterinburg",
        "Asia/Omsk",
        "Asia/Novosibirsk",
        "Asia/Barnaul",
        "Asia/Tomsk",
        "Asia/Novokuznetsk",
        "Asia/Krasnoyarsk",
        "Asia/Irkutsk",
        "Asia/Chita",
        "Asia/Yakutsk",
        "Asia/Khandyga",
        "Asia/Vladivostok",
        "Asia/Ust-Nera",
        "Asia/Magadan",
        "Asia/Sakhalin",
        "Asia/Srednekolymsk",
        "Asia/Kamchatka",
        "Asia/Anadyr",
        "W-SU",
    ];

    /// <summary>
    /// Seconds before each consent retry, picked by m_consent_retries; the length is also the limit
    /// on retries.
    /// </summary>
    private static readonly float[] k_ConsentRetryDelays = [5, 20, 60];
    private static readonly ConcurrentQueue<Action> s_main = new();
    private static AdService? s_instance;
    /// <summary>
    /// Holds -1 until ReadAnrProne has run, then 0 or 1.
    /// </summary>
    private static int s_anr_prone = -1;
    private static string s_anr_prone_why = "";
    private static string s_country_why = "";
    private static bool s_cover_distrust;

    private IAdNetwork? m_net;
    private IAdNetwork? m_fallback;
    private bool m_net_ready;
    /// <summary>
    /// Set with the Yandex network: CanRequestAds is then true whatever the consent platform
    /// answers.
    /// </summary>
    private bool m_consent_free;
    private bool m_consent_busy;
    private bool m_consent_open;
    /// <summary>
    /// A slot owns its ad until a show routine takes it out, sets the slot to null and destroys the
    /// ad itself after the close.
    /// </summary>
    private LoadedAd? m_rewarded;
    private LoadedAd? m_interstitial;
    private bool m_init_started;
    private bool m_loading_rewarded;
    private bool m_loading_interstitial;
    /// <summary>
    /// Covers the whole sequence, from the countdown or the loading wait to the end of the settle,
    /// and keeps Quiet false meanwhile if the quiet gate is on.
    /// </summary>
    private bool m_showing;
    private int m_rewarded_fails;
    private int m_interstitial_fails;
    private int m_rewarded_fail_serial;
    private float m_last_fullscreen;
    private bool m_want_init;
    private bool m_want_rewarded;
    private bool m_want_interstitial;
    private float m_busy_until;
    private float m_started_at;
    private int m_consent_retries;
    private float m_consent_retry_at = -1;
    private float m_consent_busy_time;
    private int m_consent_round;
    private bool m_rewarded_retry;
    /// <summary>
    /// Far enough back that the first gated read of Online asks the platform.
    /// </summary>
    private float m_online_checked = -100;
    private bool m_online = true;
    private bool m_privacy_form;

    /// <summary>The tracking-permission step: 0 undecided, 1 held for the prompt, 2 done, 3 released unanswered.</summary>
    private int m_att;

    /// <summary>The prompt was requested; only the iPhone's prompt path, which this build has none of, sets it.</summary>
    private bool m_att_asked = false;

    /// <summary>Focused seconds since the prompt was requested.</summary>
    private float m_att_wait;

    /// <summary>The service; made on first use, on an object that outlives scene loads.</summary>
    public static AdService Instance
    {
        get
        {
            if (s_instance is { IsDestroyed: false })
                return s_instance;
            var owner = new SceneObject("Skelvig Ads") { Persistent = true };
            s_instance = owner.Add<AdService>();
            return s_instance;
        }
    }

    public static string NetworkName => s_instance?.m_net?.Id.ToString() ?? "";

    /// <summary>The least time between two full-screen ads, in seconds.</summary>
    public static float InterstitialGap =>
        MonetizationConfig.AdSparseAnrProne && AnrProneDevice
            ? MonetizationConfig.InterstitialIntervalAnrProne
            : MonetizationConfig.InterstitialInterval;

    public static bool AnrProneDevice
    {
        get
        {
            ReadAnrProne();
            return s_anr_prone == 1;
        }
    }

    public static string AnrProneWhy
    {
        get
        {
            ReadAnrProne();
            return s_anr_prone_why;
        }
    }

    /// <summary>No map is loaded.</summary>
    public static bool InMenu => App.g_game_context?.GetTerrain() is null;

    /// <summary>An ad break or a rewarded request is in progress: pausing and menus hold back.</summary>
    public static bool IsShowing => s_instance is { m_showing: true };

    public static bool Pumping => s_instance is not null;

    public static bool AnalyticsIdle => InMenu || App.SimPaused;

    /// <summary>Runs once after the first scene has loaded.</summary>
    public static void Boot() => Instance.StartUp();

    /// <summary>Hands work to the main thread's next frame step. Any thread.</summary>
    public static void RunOnMain(Action? action)
    {
        if (action is not null)
            s_main.Enqueue(action);
    }

    public static void ResetStatics()
    {
        if (s_instance is { IsDestroyed: false })
            s_instance.Owner.DestroyNow();
        s_instance = null;
        // Queued actions can hold on to the old service, so they are dropped with it instead of
        // running in the next one's first frame.
        s_main.Clear();
        s_anr_prone = -1;
        s_anr_prone_why = "";
        s_country_why = "";
        s_cover_distrust = false;
        ConsentChanged = null;
    }

    public static bool RussianTimeZone(string? zone) =>
        !string.IsNullOrEmpty(zone)
        && k_RussianTimeZones.Any(name => string.Equals(name, zone, StringComparison.OrdinalIgnoreCase));

    /// <summary>The Android API level written after "API-" in an operating-system text, or 0.</summary>
    public static int AndroidApiLevel(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return 0;
        int at = text.IndexOf("API-", StringComparison.Ordinal);
        if (at < 0)
            return 0;
        int level = 0;
        // Reads at most three digits: "API-33" gives 3, then 33; without a digit the level stays
        // 0.
        for (int i = at + 4; i < text.Length && i < at + 7 && char.IsAsciiDigit(text[i]); i++)
            level = level * 10 + (text[i] - '0');
        return level;
    }

    public static string TestState()
    {
        if (s_instance is not { } ads)
            return "no ad service";
        return $"net {NetworkName} init {ads.m_init_started} ready {ads.m_net_ready} rewarded {ads.RewardedReady} "
            + $"interstitial {ads.InterstitialReady} showing {ads.m_showing} fallback {ads.m_fallback is not null} "
            + $"consent {ads.CanRequestAds} want {ads.m_want_init}/{ads.m_want_rewarded}/{ads.m_want_interstitial}";
    }

    protected override void OnUpdate() => FrameStep();

    protected override void OnAppPause(bool paused)
    {
        if (paused && !m_showing)
            AppAnalytics.Pump(false, true);
    }

    private static float Now => Clock.RealTime;

    /// <summary>
    /// Time without focus counts as 0 and a long frame as at most 0.1 s, so a limit cannot run out
    /// while the player is away or in one stall.
    /// </summary>
    private static float FocusedDelta => Lifecycle.HasFocus ? Math.Min(Clock.UnscaledDeltaTime, 0.1f) : 0;

    private static void ReadAnrProne()
    {
        if (s_anr_prone >= 0)
            return;
        s_anr_prone = 0;
        if (Device.Platform != PlatformKind.Android)
        {
            s_anr_prone_why = Device.Platform.ToString();
            return;
        }

        // The level in the system text comes first, and the platform is asked only when there is
        // none. A level of 0 means unknown and does not count as old; the GPU name alone can still
        // decide.
        int level = AndroidApiLevel(Environment.OSVersion.VersionString);
        if (level < 1)
            level = SdkLevel();
        string gpu = Gpu.Facts.DeviceName ?? "";
        bool prone =
            (level >= 1 && level <= MonetizationConfig.AnrProneMaxApi)
            || gpu.Contains("PowerVR", StringComparison.OrdinalIgnoreCase);
        s_anr_prone = prone ? 1 : 0;
        s_anr_prone_why = $"api {level}, gpu '{gpu}'";
    }

    private static int SdkLevel()
    {
        try
        {
            return AdPlatform.AndroidSdkLevel();
        }
        catch (Exception)
        {
            return 0;
        }
    }

    /// <summary>
    /// Returns a lower-case country code from the first source that has one: network, SIM, time
    /// zone, then culture region. A device set to en-US in Europe/Moscow, with no network or SIM
    /// country, thus gives "ru", not "us". The result is empty when nothing is known or a call
    /// throws.
    /// </summary>
    private static string DeviceCountry()
    {
        try
        {
            string network = AdPlatform.Country();
            if (network.Length > 0)
            {
                s_country_why = "network";
                return network.ToLowerInvariant();
            }

            string sim = AdPlatform.SimCountry();
            if (sim.Length > 0)
            {
                s_country_why = "sim";
                return sim.ToLowerInvariant();
            }

            string zone = TimeZoneInfo.Local.Id;
            s_country_why = "time zone " + zone;
            if (RussianTimeZone(zone))
                return "ru";
            // The invariant culture has an empty name and no region, so no RegionInfo is made for
            // it.
            string region =
                CultureInfo.CurrentCulture.Name.Length == 0
                    ? ""
                    : new RegionInfo(CultureInfo.CurrentCulture.Name).TwoLetterISORegionName;
            if (region.Length == 0)
                return "";
            s_country_why = "region";
            return region.ToLowerInvariant();
        }
        catch (Exception exception)
        {
            Log.Warning("[Ads] device country: " + exception.Message);
            return "";
        }
    }

    private void StartUp()
    {
        // Counting from launch makes the first ad break wait a full InterstitialGap.
        m_last_fullscreen = Now;
        m_started_at = Now;
        Log.Info(
            $"[Ads] AD BREAK every {InterstitialGap.ToString("F0", CultureInfo.InvariantCulture)} s (ANR-prone {AnrProneDevice}: {AnrProneWhy})"
        );
        // Must come before GatherConsent, which can call InitializeAds at once and so needs m_net
        // and m_consent_free.
        m_net = PickNetwork();
        if (m_net.Id == AdNetworkId.AdMob && !MonetizationConfig.TestLoopActive())
        {
            // The fallback is only held here; FirstAnswer initializes it when the main network has
            // brought no ad.
            var mediation = new MediationAdNetwork(AdPlatform.Mediation);
            if (mediation.Available)
                m_fallback = mediation;
        }

        GatherConsent(false);
    }

    private IAdNetwork PickNetwork()
    {
        var yandex = new YandexAdNetwork(AdPlatform.Yandex);
        string country = MonetizationConfig.DebugCountry ?? DeviceCountry();
        Log.Info($"[Ads] device country '{country}' ({s_country_why}), Yandex units {yandex.Available}");
        // DeviceCountry gives lower case and this comparison heeds case, so the configured country
        // has to be lower case as well.
        if (yandex.Available && country == MonetizationConfig.YandexCountry)
        {
            m_consent_free = true;
            return yandex;
        }

        return new AdMobNetwork(AdPlatform.AdMob);
    }

    private void FrameStep()
    {
        if (m_sound_paused)
            Mixer.Silenced = true;
        // Posted callbacks run first, so a consent answer already waiting is taken before
        // RunConsentRetry counts the round towards its time limit.
        while (s_main.TryDequeue(out var action))
            RunPosted(action);
        RunConsentRetry();
        RunAttFallback();
        RunDeferred();
        AppAnalytics.Pump(Quiet, false);
    }

    private static void RunPosted(Action action)
    {
        // An exception is logged here so that the rest of the queue and of the frame step still
        // run.
        try
        {
            action();
        }
        catch (Exception exception)
        {
            Log.Error(exception);
        }
    }

    private bool Quiet =>
        !MonetizationConfig.AdQuietGate
        || (
            !GameSession.IsLoading
            && Now >= m_busy_until
            && Now - m_started_at >= MonetizationConfig.AdQuietAfterLaunch
            && Lifecycle.HasFocus
            && !m_showing
        );

    /// <summary>
    /// With the preference on, interstitials load in menus and pauses, and during play only near
    /// the next break: with a gap of 180 s and a lead of 30 s, say, from 150 s after the last ad.
    /// </summary>
    private bool Idle =>
        !MonetizationConfig.AdPreferIdle
        || InMenu
        || App.SimPaused
        || Now >= m_last_fullscreen + InterstitialGap - MonetizationConfig.AdIdleLead;

    private bool Online
    {
        get
        {
            if (!MonetizationConfig.AdOfflineGate)
                return true;
            // The answer is reused for 2 s, so reads in every frame do not each ask the platform.
            if (Now - m_online_checked >= OnlineCheckInterval)
            {
                m_online_checked = Now;
                m_online = AdPlatform.Reachable();
            }

            return m_online;
        }
    }

    private bool CanRequestAds => m_consent_free || AdPlatform.Consent.CanRequestAds;

    private void InitializeAds(bool now)
    {
        // A network with no unit configured for this platform is never started: it could only fail every load.
        if (m_init_started || m_net is null || !m_net.Available || AttHold())
            return;
        if (now || (Quiet && Online))
        {
            m_want_init = false;
            // Set before the call and not cleared again, so the consent answers and RunDeferred,
            // which both lead here, start the network only once.
            m_init_started = true;
            m_net.Initialize(() =>
            {
                m_net_ready = true;
                LoadRewarded(false);
                LoadInterstitial(false);
            });
        }
        else
            m_want_init = true;
    }

    /// <summary>
    /// Takes the later time, so a short request cannot cut a longer one.
    /// </summary>
    private void RaiseBusy(float seconds) => m_busy_until = Math.Max(m_busy_until, Now + seconds);

    private void RunDeferred()
    {
        // Repeated in each loading frame, so the quiet time is counted from the end of the load.
        if (GameSession.IsLoading)
            RaiseBusy(MonetizationConfig.AdQuietAfterLoad);
        // Online comes last so that the platform is asked only when work waits and the frame is
        // quiet.
        if (!(m_want_init || m_want_rewarded || m_want_interstitial) || !Quiet || !Online)
            return;
        if (m_want_init)
        {
            m_want_init = false;
            if (CanRequestAds)
                InitializeAds(true);
        }

        if (m_want_rewarded)
        {
            m_want_rewarded = false;
            LoadRewarded(true);
        }

        if (m_want_interstitial && Idle)
        {
            m_want_interstitial = false;
            LoadInterstitial(true);
        }
    }
}
