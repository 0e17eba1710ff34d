/*
 * Checks the ad service from consent through loading, ad breaks and rewarded ads to recovery from
 * lost answers, and the mediation adapter on its own. The constructor resets the statics, builds
 * the host and installs the scripted clients but does not boot the service, so a test can set
 * platform, units or consent first. Most tests then go through StartAndInitialise or
 * StartWithAdsLoaded, answer a client's stored callback by hand and run frames, because the
 * service acts on answers in its frame step. Time is the host's clock, moved on by Step per frame,
 * so waits are exact and take no real time. Configuration is static, and Dispose puts it back for
 * the next test.
 */
using Varnok.Game.Services.Ads;
using Varnok.Game.Services.Analytics;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Audio;
using Varnok.Host.Graphics;
using Varnok.Host.Input;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Tests.Services;

/// <summary>
/// Drives the real ad service on a headless host whose frames last a quarter second, with scripted consent and ad
/// clients that answer late, fail or never answer.
/// </summary>
public sealed class AdServiceTests : IDisposable
{
    /// <summary>
    /// A quarter is exact in binary floating point, so sums of frames hit limits such as 180 s
    /// without rounding. Four frames make a second.
    /// </summary>
    private const float Step = 0.25f;
    private readonly HeadlessHost m_host;
    private readonly ScriptedConsent m_consent = new() { CanRequestAds = true };
    private readonly ScriptedAdClient m_admob = new();
    private readonly ScriptedMediation m_mediation = new();
    private readonly ScriptedAdClient m_yandex = new();
    private readonly RecordingAnalytics m_analytics = new(available: true);

    public AdServiceTests()
    {
        // The statics are cleared before the host is built and the clients go in after that, so
        // that no reset follows to undo them.
        GameBoot.ResetStatics();
        m_host = new HeadlessHost(Step);
        MonetizationConfig.k_AndroidRewarded = "rewarded-unit";
        MonetizationConfig.k_AndroidInterstitial = "interstitial-unit";
        AdPlatform.Consent = m_consent;
        AdPlatform.AdMob = m_admob;
        AdPlatform.Mediation = m_mediation;
        AdPlatform.Reachable = () => true;
        AppAnalytics.Client = m_analytics;
        AppAnalytics.Init();
    }

    public void Dispose()
    {
        // These settings are static and are changed by single tests, so they are emptied here
        // whether or not the test passed.
        MonetizationConfig.k_AndroidRewarded = "";
        MonetizationConfig.k_AndroidInterstitial = "";
        MonetizationConfig.k_MediationAndroidKey = "";
        MonetizationConfig.k_TestAndroidRewarded = "";
        MonetizationConfig.k_TestAndroidInterstitial = "";
        MonetizationConfig.k_YandexIosRewarded = "";
        MonetizationConfig.k_YandexIosInterstitial = "";
        Device.Platform = PlatformKind.Desktop;
        EngineFixes.ad_cover_render = false;
        m_host.Dispose();
        GameBoot.ResetStatics();
    }

    [Fact]
    public void An_ad_break_is_due_exactly_one_gap_after_the_last_full_screen_ad_and_counts_down_over_a_silent_game()
    {
        var ad = StartWithAdsLoaded().Interstitial;
        // At 179 s the break is one second short of the 180 s gap: the callback runs inside the
        // call and the loaded ad stays unused.
        RunUntil(179);
        bool ranEarly = false;
        AdService.AdBreak("restart", () => ranEarly = true);
        Assert.True(ranEarly);
        Assert.Equal(0, ad.Shows);

        RunUntil(180);
        // A held brake is set up so that the zero below proves that the start of a break lets go
        // of the touch controls.
        TouchVehicleInput.Brake = 1;
        bool resumed = false;
        AdService.AdBreak("restart", () => resumed = true);
        Assert.True(AdService.IsShowing);
        Assert.Equal(0f, TouchVehicleInput.Brake);

        var countdown = new List<int>();
        // The count is read before each frame runs, so the list holds one entry per frame of
        // notice: ten entries of 0.25 s are the 2.5 s.
        while (ad.Shows == 0)
        {
            countdown.Add(AdService.CountdownShown);
            Assert.True(Mixer.Silenced);
            m_host.Run();
        }

        // 2.5 s of notice in quarter-second frames: 3 for half a second, then 2 and 1 for a second each.
        Assert.Equal([3, 3, 2, 2, 2, 2, 1, 1, 1, 1], countdown);
        // These 20 frames add at most 0.1 s each, or 2 s, to the watch for a lost close callback,
        // well below its 15 s, so the break still waits for the ad.
        m_host.RunSeconds(5);
        Assert.True(Mixer.Silenced);
        Assert.False(resumed);

        ad.Closed!(false);
        RunUntilFalse(() => AdService.IsShowing, 10);
        Assert.True(resumed);
        Assert.False(Mixer.Silenced);
        Assert.True(ad.Destroyed);
        Assert.Contains(m_analytics.Calls, call => call == "event ad_interstitial");

        // The gap starts again at the end of the break; the next interstitial loads after 8 quiet seconds.
        float ended = Clock.RealTime;
        // Stops half a second short of the 8 s, so that a load asked too early is caught; the wait
        // after it allows one second more.
        m_host.RunSeconds(7.5f);
        Assert.Equal(0, m_admob.Pending(AdKind.Interstitial));
        RunUntilFalse(() => m_admob.Pending(AdKind.Interstitial) == 0, 1);
        m_admob.AnswerLoad(AdKind.Interstitial);
        // A fresh ad is loaded by now, so the gap, at 179 of 180 s, is what holds this break back.
        RunUntil(ended + 179);
        AdService.AdBreak("reset", null);
        Assert.False(AdService.IsShowing);
    }

    [Fact]
    public void A_load_that_never_answers_falls_back_to_the_mediation_network_and_its_late_ad_is_destroyed()
    {
        // Any key that is not empty gives the service a fallback network; it has to be set before
        // the boot.
        MonetizationConfig.k_MediationAndroidKey = "0a1b2c3d4";
        StartAndInitialise();
        Assert.Equal(1, m_admob.Pending(AdKind.Interstitial));

        // The two runs bracket the load's time limit: nothing at 44.5 s, the fallback started by
        // 45.5 s.
        m_host.RunSeconds(44.5f);
        Assert.Empty(m_mediation.Starts);
        m_host.RunSeconds(1);
        Assert.Single(m_mediation.Starts);

        m_mediation.Starts[0].Succeeded();
        m_host.Run(2);
        var shared = m_mediation.Ad(AdKind.Interstitial);
        Assert.Equal(1, shared.Loads);
        // Being ready is a state of the ad object apart from the Loaded event, so the test sets
        // both, the state first.
        shared.IsReady = true;
        shared.Events.Loaded();
        m_host.Run(2);
        Assert.Contains("interstitial True", AdService.TestState());

        // The scripted client still holds the callback of the load that timed out, so it can be
        // answered now. The service already has an ad from the other network, and must destroy
        // this one and keep that.
        var lateAd = m_admob.AnswerLoad(AdKind.Interstitial);
        m_host.Run(2);
        Assert.True(lateAd.Destroyed);
        Assert.Contains("interstitial True", AdService.TestState());
    }

    [Fact]
    public void Starts_asked_while_the_mediation_network_starts_go_on_once_in_order_and_its_ad_objects_are_made_once()
    {
        var net = Mediation();
        var order = new List<int>();
        // Both calls come before the client has answered: they share one client start, and their
        // callbacks wait in the order of the calls.
        net.Initialize(() => order.Add(1));
        net.Initialize(() => order.Add(2));
        Assert.Single(m_mediation.Starts);
        Assert.Empty(order);

        m_mediation.Starts[0].Succeeded();
        m_host.Run();
        // The start is done, so this callback runs inside the call; no frame passes before the
        // check.
        net.Initialize(() => order.Add(3));
        Assert.Equal([1, 2, 3], order);
        Assert.Single(m_mediation.Starts);
        Assert.Equal([AdKind.Rewarded, AdKind.Interstitial], m_mediation.Ads.Select(ad => ad.Kind));
        Assert.Contains("[Ads] Mediation init done", m_host.Log.Lines);
    }

    [Fact]
    public void A_failed_mediation_start_answers_loads_at_once_for_a_minute_and_starts_again_after_it()
    {
        var net = Mediation();
        net.Initialize(() => { });
        m_mediation.Starts[0].Failed(new MediationError(3, "no config"));
        m_host.Run();
        Assert.Contains("[Ads] Mediation init failed: 3 no config", m_host.Log.Problems);

        // Still inside the minute after the failure. Initialize answers at once and does not ask
        // the client again, and a load gets the stored error without an ad object being made.
        m_host.RunSeconds(30);
        bool ready = false;
        net.Initialize(() => ready = true);
        Assert.True(ready);
        string? error = null;
        net.LoadRewarded((_, text) => error = text);
        Assert.Equal("Mediation not started: 3 no config", error);
        Assert.Empty(m_mediation.Ads);

        // 30 s and 40 s make 70 s since the failure, past the minute, so this call starts the
        // client again and its callback has to wait for the answer.
        m_host.RunSeconds(40);
        ready = false;
        net.Initialize(() => ready = true);
        Assert.Equal(2, m_mediation.Starts.Count);
        Assert.False(ready);
        // A failure without an error object still needs a text, and the log falls back to "init
        // failed".
        m_mediation.Starts[1].Failed(null);
        m_host.Run();
        Assert.True(ready);
        Assert.Contains("[Ads] Mediation init failed: init failed", m_host.Log.Problems);
    }

    [Fact]
    public void The_shared_mediation_ad_outlives_its_wrapper_and_answers_only_the_load_that_waits()
    {
        var net = Mediation();
        net.Initialize(() => { });
        m_mediation.Starts[0].Succeeded();
        m_host.Run();
        var shared = m_mediation.Ad(AdKind.Rewarded);

        var answers = new List<(LoadedAd? Ad, string? Error)>();
        net.LoadRewarded((ad, error) => answers.Add((ad, error)));
        shared.Events.Loaded();
        m_host.Run();
        var wrapper = Assert.Single(answers).Ad!;
        // The grace is the time a reward may still come in after the close: 2 s here, against half
        // a second for AdMob.
        Assert.Equal((AdNetworkId.Mediation, 2f), (wrapper.network, wrapper.RewardGrace));
        // The wrapper asks the shared object each time and keeps no answer of its own: false
        // before IsReady is set, true right after.
        Assert.False(wrapper.CanShowNow);
        shared.IsReady = true;
        Assert.True(wrapper.CanShowNow);

        // A late second "loaded" with no load waiting does nothing; the object lives on after its wrapper.
        wrapper.Destroy();
        shared.Events.Loaded();
        m_host.Run();
        Assert.Single(answers);
        net.LoadRewarded((ad, error) => answers.Add((ad, error)));
        // An error gives its code and text, "2 no fill", while a null error gives "no ad". With
        // the first, successful load that makes three loads on one object.
        shared.Events.LoadFailed(new MediationError(2, "no fill"));
        m_host.Run();
        net.LoadRewarded((ad, error) => answers.Add((ad, error)));
        shared.Events.LoadFailed(null);
        m_host.Run();
        Assert.Equal(3, shared.Loads);
        Assert.Equal(["2 no fill", "no ad"], answers.Skip(1).Select(answer => answer.Error));

        bool rewarded = false;
        bool? failed = null;
        // The wrapper was destroyed above, yet its Show still reaches the shared object, which
        // shows that Destroy leaves that object alone. A normal close gives false for failed.
        wrapper.Show(() => rewarded = true, closedFailed => failed = closedFailed);
        shared.Events.Rewarded();
        shared.Events.Closed();
        m_host.Run();
        Assert.Equal((1, true, false), (shared.Shows, rewarded, failed));
    }

    /// <summary>The mediation adapter alone, with the ad service's frame step to hand its answers to the main thread.</summary>
    private MediationAdNetwork Mediation()
    {
        MonetizationConfig.k_MediationAndroidKey = "0a1b2c3d4";
        // Reading Instance creates the service. It must exist before a client answers, and a test
        // must run a frame after an answer to see its effect.
        _ = AdService.Instance;
        return new MediationAdNetwork(m_mediation);
    }

    /// <summary>
    /// The first row is an ordinary run: live unit, fallback kept, and the request to bring the
    /// break forward has no effect, so the game resumes at once. The second is a test loop run,
    /// where all three turn round.
    /// </summary>
    [Theory]
    [InlineData(false, "rewarded-unit", true)]
    [InlineData(true, "test-rewarded", false)]
    public void A_test_loop_run_asks_for_the_test_units_keeps_no_fallback_and_alone_brings_a_break_forward(
        bool testLoop,
        string unit,
        bool fallback
    )
    {
        MonetizationConfig.k_MediationAndroidKey = "0a1b2c3d4";
        MonetizationConfig.k_TestAndroidRewarded = "test-rewarded";
        MonetizationConfig.k_TestAndroidInterstitial = "test-interstitial";
        MonetizationConfig.TestLoopActive = () => testLoop;
        StartAndInitialise();
        Assert.Equal(unit, m_admob.Loads.Single(load => load.Kind == AdKind.Rewarded).Unit);
        Assert.Contains($"fallback {fallback}", AdService.TestState());
        m_admob.AnswerLoad(AdKind.Interstitial);
        m_host.Run();

        // Called directly and not through TestLoopHooks, which turns the test loop on for the
        // length of the call and would make both rows alike.
        AdService.TestMakeAdBreakDue();
        bool resumedAtOnce = false;
        AdService.AdBreak("restart", () => resumedAtOnce = true);
        Assert.Equal(!testLoop, resumedAtOnce);
        Assert.Equal(testLoop, AdService.IsShowing);
    }

    [Fact]
    public void Two_failed_loads_give_one_combined_error_and_a_retry_after_five_seconds()
    {
        MonetizationConfig.k_MediationAndroidKey = "0a1b2c3d4";
        StartAndInitialise();
        // A failed load moves on to the fallback within two frames and does not wait out the 45 s
        // limit, so the mediation client has a start to answer.
        m_admob.FailLoad(AdKind.Interstitial, "3 no fill");
        m_host.Run(2);
        m_mediation.Starts[0].Succeeded();
        m_host.Run(2);
        // Both networks have failed now. Their errors are joined in the order they were tried, the
        // null one as "no ad".
        m_mediation.Ad(AdKind.Interstitial).Events.LoadFailed(null);
        m_host.Run(2);
        Assert.Contains("[Ads] interstitial load failed: AdMob: 3 no fill / Mediation: no ad", m_host.Log.Problems);

        // 4.5 s is just short of the 5 s wait and 5.5 s just past it, with the few frames already
        // run counted in.
        m_host.RunSeconds(4.5f);
        Assert.Equal(0, m_admob.Pending(AdKind.Interstitial));
        m_host.RunSeconds(1);
        Assert.Equal(1, m_admob.Pending(AdKind.Interstitial));
    }

    /// <summary>
    /// Sixty frames hold two drawn ones when every thirtieth is drawn, wherever the count begins.
    /// Android draws all 60 unless the cover switch is on.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Desktop, false, 2)]
    [InlineData(PlatformKind.Android, false, 60)]
    [InlineData(PlatformKind.Android, true, 2)]
    public void Behind_a_full_screen_ad_only_every_thirtieth_frame_is_drawn_where_the_platform_allows(
        PlatformKind platform,
        bool coverSwitch,
        int drawn
    )
    {
        var ad = StartWithAdsLoaded().Interstitial;
        Device.Platform = platform;
        EngineFixes.ad_cover_render = coverSwitch;
        TestLoopHooks.MakeAdBreakDue();
        AdService.AdBreak("map_change", null);
        RunUntilFalse(() => ad.Shows == 0, 5);

        int drawnBehindTheAd = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            m_host.Run();
            if (HostLoop.DrawsThisFrame)
                drawnBehindTheAd++;
        }

        Assert.Equal(drawn, drawnBehindTheAd);
        ad.Closed!(false);
        m_host.Run();
        // The interval must be back at 1 in the first frame after the close, and must still be 1
        // once the break has ended.
        Assert.Equal(1, Display.RenderFrameInterval);
        RunUntilFalse(() => AdService.IsShowing, 5);
        Assert.Equal(1, Display.RenderFrameInterval);
    }

    /// <summary>
    /// The country is turned to lower case, and an empty network country hands over to the SIM
    /// card's, so "" and "KZ" give "kz" from "sim".
    /// </summary>
    [Theory]
    [InlineData("RU", "KZ", "ru", "network")]
    [InlineData("", "KZ", "kz", "sim")]
    public void The_device_country_comes_from_the_network_then_the_sim_card(
        string network,
        string sim,
        string country,
        string source
    )
    {
        AdPlatform.Country = () => network;
        AdPlatform.SimCountry = () => sim;
        AdService.Boot();
        Assert.Contains(m_host.Log.Lines, line => line.Contains($"[Ads] device country '{country}' ({source})"));
    }

    [Fact]
    public void An_android_description_without_its_api_level_asks_the_build_record_and_a_failure_counts_as_unknown()
    {
        Device.Platform = PlatformKind.Android;
        AdPlatform.AndroidSdkLevel = () => 29;
        // The headless host may have no graphics device name; the description shows a null name as
        // an empty one.
        Assert.Equal("api 29, gpu '" + (Gpu.Facts.DeviceName ?? "") + "'", AdService.AnrProneWhy);
        Assert.True(AdService.AnrProneDevice);

        // The reset lets the level be asked for anew. The exception must stay inside the service
        // and come out as level 0.
        AdService.ResetStatics();
        AdPlatform.AndroidSdkLevel = () => throw new InvalidOperationException("no bridge");
        Assert.StartsWith("api 0,", AdService.AnrProneWhy);
    }

    [Fact]
    public void A_break_that_starts_in_a_three_second_frame_shows_its_countdown_once()
    {
        var ad = StartWithAdsLoaded().Interstitial;
        TestLoopHooks.MakeAdBreakDue();
        // One frame of 3 s is longer than the whole 2.5 s notice. It has to run before the break
        // starts, so that the break begins in a frame of that length.
        Clock.FixedStep = 3;
        m_host.Run();
        AdService.AdBreak("restart", null);
        Assert.Equal(3, AdService.CountdownShown);

        // The next frame is short, but the three seconds of the frame the countdown was shown in already cover it.
        Clock.FixedStep = Step;
        m_host.Run();
        Assert.Equal(1, ad.Shows);
    }

    [Fact]
    public void A_lost_close_callback_ends_the_break_after_fifteen_seconds_of_focused_time()
    {
        var ad = StartWithAdsLoaded().Interstitial;
        TestLoopHooks.MakeAdBreakDue();
        bool resumed = false;
        AdService.AdBreak("repair", () => resumed = true);
        RunUntilFalse(() => ad.Shows == 0, 5);

        // Focused frames count at most 0.1 s each, so 15 s of watch take 150 frames.
        m_host.Run(140);
        Assert.DoesNotContain(m_host.Log.Problems, line => line.Contains("no close callback"));
        m_host.Run(20);
        Assert.Contains("[Ads] interstitial: no close callback, continuing (cover na)", m_host.Log.Problems);
        RunUntilFalse(() => AdService.IsShowing, 10);
        Assert.True(resumed);
        Assert.Contains(m_analytics.Calls, call => call == "event ad_close_lost");
    }

    /// <summary>
    /// Each name must match a case of the switch in the test below. A name without a case closes
    /// nothing, and the test then ends in a timeout.
    /// </summary>
    public static TheoryData<string, RewardedResult, string> RewardedEndings =>
        new()
        {
            { "reward then close", RewardedResult.Rewarded, "ad_rewarded_complete" },
            { "close then late reward", RewardedResult.Closed, "ad_rewarded_closed" },
            { "close", RewardedResult.Closed, "ad_rewarded_closed" },
            { "show failed", RewardedResult.Unavailable, "ad_rewarded_failed" },
        };

    [Theory]
    [MemberData(nameof(RewardedEndings))]
    public void A_rewarded_ad_reports_how_it_ended(string ending, RewardedResult expected, string analyticsEvent)
    {
        var ad = StartWithAdsLoaded().Rewarded;
        var results = new List<RewardedResult>();
        AdService.ShowRewarded("testlab", results.Add);
        m_host.Run();
        Assert.Equal(1, ad.Shows);
        switch (ending)
        {
            case "reward then close":
                // The reward is recorded first and the close then ends the ad, so the result is
                // Rewarded although the close itself reports no failure.
                ad.Rewarded!();
                ad.Closed!(false);
                break;
            case "close then late reward":
                // The grace counts at most 0.1 s a frame: eight frames are well past AdMob's half second.
                ad.Closed!(false);
                // Eight frames count as 0.8 s of grace. The result is settled by then, and the
                // reward that follows must not change it or add a second one.
                m_host.Run(8);
                ad.Rewarded!();
                break;
            case "close":
                ad.Closed!(false);
                break;
            case "show failed":
                ad.Closed!(true);
                break;
        }

        RunUntilFalse(() => AdService.IsShowing, 10);
        // Comparing the whole list also proves that the callback ran exactly once.
        Assert.Equal([expected], results);
        Assert.Contains(m_analytics.Calls, call => call == "event " + analyticsEvent);
        Assert.True(ad.Destroyed);
    }

    [Fact]
    public void A_rewarded_request_without_an_ad_gives_up_at_the_third_failed_load()
    {
        StartAndInitialise();
        m_admob.FailLoad(AdKind.Rewarded, "no fill");
        m_host.Run();
        var results = new List<RewardedResult>();
        AdService.ShowRewarded("testlab", results.Add);
        // A second request while the first still waits gets no result of its own: the list holds a
        // single entry at the end.
        AdService.ShowRewarded("testlab", results.Add);
        for (int failure = 0; failure < AdService.k_WaitLoadTries; failure++)
        {
            // A waiting request has its load tried again within 3 s, sooner than the 5 s that a
            // failed interstitial waits at first.
            RunUntilFalse(() => m_admob.Pending(AdKind.Rewarded) == 0, 3);
            m_admob.FailLoad(AdKind.Rewarded, "no fill");
        }

        RunUntilFalse(() => AdService.IsShowing, 3);
        Assert.Equal([RewardedResult.Unavailable], results);
        Assert.Contains(m_analytics.Calls, call => call == "event ad_rewarded_unavailable");
    }

    [Fact]
    public void Consent_that_never_answers_warns_once_and_a_later_yes_through_the_privacy_options_starts_the_network()
    {
        // Without permission to ask for ads the network must not start, and the update callback is
        // left unanswered in the scripted client.
        m_consent.CanRequestAds = false;
        AdService.Boot();
        m_host.RunSeconds(200);
        Assert.Single(m_host.Log.Problems, line => line == "[Ads] consent: no answer, round given up");
        // Giving up warns in the log but leaves the round open, so a later answer can still count.
        Assert.True(AdService.ConsentRoundOpen);
        Assert.Empty(m_admob.Starts);

        int changes = 0;
        AdService.ConsentChanged += () => changes++;
        AdService.ShowPrivacyOptions();
        // The permission is changed before the form is answered, as the service looks at it again
        // when the form closes.
        m_consent.CanRequestAds = true;
        ScriptedConsent.AnswerFromWorker(m_consent.PrivacyForms);
        m_host.Run(2);
        Assert.Equal(1, changes);
        Assert.Single(m_admob.Starts);
    }

    [Fact]
    public void A_failed_consent_update_retries_in_the_menu_after_five_seconds()
    {
        m_consent.CanRequestAds = false;
        AdService.Boot();
        ScriptedConsent.AnswerFromWorker(m_consent.Updates, "offline");
        m_host.Run();
        // The form is asked for even after a failed update, so there is a callback here to answer.
        ScriptedConsent.AnswerFromWorker(m_consent.Forms);
        m_host.Run();
        Assert.Contains("[Ads] consent update: offline", m_host.Log.Problems);
        Assert.Contains(m_analytics.Calls, call => call == "event ad_consent_error");

        // The first retry waits 5 s and the first quiet frame, 10 s after start-up.
        m_host.RunSeconds(9);
        // AnswerFromWorker took the first request out of the list, so an entry here can be nothing
        // but a retry.
        Assert.Empty(m_consent.Updates);
        m_host.RunSeconds(1.5f);
        Assert.Single(m_consent.Updates);
    }

    /// <summary>
    /// Yandex on the iPhone needs no consent to start, but without the tracking fallback a new round holds the start
    /// back until the consent has answered; with it the network starts in the first quiet frame.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Yandex_on_the_iphone_waits_for_the_consent_answer_only_without_the_tracking_fallback(
        bool fallback,
        int loadsBeforeTheAnswer
    )
    {
        // Platform, country and units decide which network is chosen, so they are all set before
        // the boot.
        Device.Platform = PlatformKind.Ios;
        MonetizationConfig.DebugCountry = "ru";
        MonetizationConfig.k_YandexIosRewarded = "yandex-rewarded";
        MonetizationConfig.k_YandexIosInterstitial = "yandex-interstitial";
        MonetizationConfig.AttFallback = fallback;
        AdPlatform.Yandex = m_yandex;
        m_consent.CanRequestAds = false;
        AdService.Boot();
        m_host.RunSeconds(15);
        Assert.Equal("Yandex", AdService.NetworkName);
        // 15 s is past the first quiet frame at 10 s, so a missing load is due to the consent
        // alone. The test answers no start of this client, and the loads do not wait for one.
        Assert.Equal(loadsBeforeTheAnswer, m_yandex.Pending(AdKind.Rewarded));

        ScriptedConsent.AnswerFromWorker(m_consent.Updates);
        m_host.Run();
        ScriptedConsent.AnswerFromWorker(m_consent.Forms);
        m_host.RunSeconds(1);
        // One load in both rows: with the fallback, the consent answer must not ask for a second.
        Assert.Equal(1, m_yandex.Pending(AdKind.Rewarded));
        // Without a prompt on this platform the permission step ends at the first start.
        Assert.Equal((2, -1), (AdService.Instance.AttStep, AdService.AttStatus()));
    }

    [Fact]
    public void The_calm_moment_for_the_permission_prompt_is_the_menu_with_no_form_no_press_and_the_focus()
    {
        StartAndInitialise();
        var ads = AdService.Instance;
        Assert.True(ads.AttCalm);

        // An open form ends the calm at once, while its answer needs a frame to restore it.
        AdService.ShowPrivacyOptions();
        Assert.False(ads.AttCalm);
        ScriptedConsent.AnswerFromWorker(m_consent.PrivacyForms);
        m_host.Run();
        Assert.True(ads.AttCalm);

        InputFeed.Button(MouseButton.Left, true);
        m_host.Run();
        Assert.False(ads.AttCalm);
        InputFeed.Button(MouseButton.Left, false);
        m_host.Run();
        // The frame of the release still counts as a press; calm returns one frame later.
        Assert.False(ads.AttCalm);
        m_host.Run();
        Assert.True(ads.AttCalm);

        // Losing the focus takes effect without a frame in between.
        Lifecycle.RaiseFocus(false);
        Assert.False(ads.AttCalm);
    }

    private (ScriptedAd Rewarded, ScriptedAd Interstitial) StartWithAdsLoaded()
    {
        StartAndInitialise();
        var rewarded = m_admob.AnswerLoad(AdKind.Rewarded);
        var interstitial = m_admob.AnswerLoad(AdKind.Interstitial);
        // The loaded ads reach the service in this frame; a break or a rewarded request made
        // before it would find none.
        m_host.Run();
        return (rewarded, interstitial);
    }

    /// <summary>Boots the service, settles consent, and starts the network once the first 10 s have passed.</summary>
    [Fact]
    public void Interstitial_failures_in_a_row_wait_longer_each_time_up_to_two_minutes()
    {
        StartAndInitialise();
        // The wait doubles from 5 s to 80 s, and the next step, 160 s, is cut to 120 s. The first
        // pass fails the load left pending by the start, each later one the retry just seen.
        foreach (float delay in new float[] { 5, 10, 20, 40, 80, 120, 120 })
        {
            m_admob.FailLoad(AdKind.Interstitial, "3 no fill");
            float failedAt = Clock.RealTime;
            RunUntilFalse(() => m_admob.Pending(AdKind.Interstitial) == 0, delay + 1);
            // Retries happen on frame edges, so up to two frames, 0.5 s, of lateness are allowed,
            // but no earliness.
            Assert.InRange(Clock.RealTime - failedAt, delay, delay + 2 * Step);
        }
    }

    [Fact]
    public void A_stale_interstitial_is_replaced_no_sooner_than_eight_seconds_after_a_break_point_finds_it()
    {
        StartAndInitialise();
        var stale = m_admob.AnswerLoad(AdKind.Interstitial);
        m_host.Run();
        // This makes CanShow false while the service still holds the ad, as with an ad that has
        // gone stale unnoticed.
        stale.Destroyed = true;
        // The gap is far from over, so no break would run in any case; the call matters because it
        // makes the service look at its ad and drop it.
        AdService.AdBreak("reset", null);
        float foundAt = Clock.RealTime;

        RunUntilFalse(() => m_admob.Pending(AdKind.Interstitial) == 0, MonetizationConfig.AdQuietAfterLoad + 1);
        Assert.InRange(
            Clock.RealTime - foundAt,
            MonetizationConfig.AdQuietAfterLoad,
            MonetizationConfig.AdQuietAfterLoad + 2 * Step
        );
    }

    /// <summary>
    /// Takes the service through its start in the order it asks: consent update, form, network
    /// start, then one load of each kind. A frame follows each answer, because the next request is
    /// made there. Callers get both loads pending and unanswered.
    /// </summary>
    private void StartAndInitialise()
    {
        AdService.Boot();
        ScriptedConsent.AnswerFromWorker(m_consent.Updates);
        m_host.Run();
        ScriptedConsent.AnswerFromWorker(m_consent.Forms);
        // The start waits for the first quiet frame, 10 s after start-up, so 12 s is enough.
        RunUntilFalse(() => m_admob.Starts.Count == 0, 12);
        m_admob.Starts[0](null);
        m_host.Run();
        Assert.Equal(1, m_admob.Pending(AdKind.Rewarded));
        Assert.Equal(1, m_admob.Pending(AdKind.Interstitial));
    }

    /// <summary>
    /// Takes a time on the clock, not a length: RunUntil(180) stops at the first frame at or past
    /// 180 s, and runs nothing if that time has passed.
    /// </summary>
    private void RunUntil(float realTime)
    {
        while (Clock.RealTime < realTime)
            m_host.Run();
    }

    /// <summary>
    /// Runs frames for as long as the condition holds, so callers pass the state they want to see
    /// end. The condition is tested first, so no frame runs if it is already false, and a wait
    /// longer than the given seconds fails the test instead of hanging.
    /// </summary>
    private void RunUntilFalse(Func<bool> condition, float seconds)
    {
        float end = Clock.RealTime + seconds;
        while (condition())
        {
            Assert.True(Clock.RealTime < end, "timed out");
            m_host.Run();
        }
    }
}
