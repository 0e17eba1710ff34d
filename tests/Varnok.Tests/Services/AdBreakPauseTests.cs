/*
 * Boots the headless game with a test car and the HUD, brings one scripted interstitial in, and
 * checks what an ad break does to the simulation and the sound. The constructor boots first and
 * then swaps the ad clients, so each test starts with a loaded ad in m_interstitial. A test makes
 * a break due, starts it through AdService.AdBreak, waits for the ad's Shows to rise and ends the
 * break by calling the Closed callback that Show recorded. Keys, ad units and clients are static
 * state, which is why Dispose releases the key and empties the unit ids.
 */
using System.Numerics;
using Varnok.Game.Scenes.Hud;
using Varnok.Game.Services.Ads;
using Varnok.Game.Services.Analytics;
using Varnok.Game.Services.Overlay;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Audio;
using Varnok.Host.Input;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using Varnok.Lab.Harness;
using Varnok.Tests.Sim.Driving;

namespace Varnok.Tests.Services;

/// <summary>
/// An ad break in the middle of a drive: the real game with a car under throttle, and scripted ad clients, so that the
/// break's pause of the physics and the sound can be watched from outside.
/// </summary>
public sealed class AdBreakPauseTests : IDisposable
{
    private readonly HeadlessGame m_game;
    private readonly ScriptedConsent m_consent = new() { CanRequestAds = true };
    private readonly ScriptedAdClient m_admob = new();
    private ScriptedAd? m_interstitial;

    public AdBreakPauseTests()
    {
        m_game = new HeadlessGame().WithVehicle("buggy.qorr", TestCar.Definition());
        m_game.BootOnFlatGround("buggy.qorr", map => HudScene.Build(map.Owner));
        StartScriptedAds();
    }

    public void Dispose()
    {
        // A test that fails halfway still holds the throttle, and static key state would carry it
        // into the next test.
        InputFeed.Key(Key.W, false);
        MonetizationConfig.k_AndroidRewarded = "";
        MonetizationConfig.k_AndroidInterstitial = "";
        m_game.Dispose();
    }

    [Fact]
    public void A_break_during_a_drive_holds_the_physics_and_the_sound_and_the_drive_goes_on_after_it()
    {
        InputFeed.Key(Key.W, true);
        m_game.RunSeconds(2);
        var manager = App.g_game_context!.GetActorManager()!;
        Assert.True(Speed() > 2, $"the car did not get going: {Speed()} m/s");

        // Two seconds of driving are far short of the gap between ads, and a break that is not due
        // resumes at once without an ad.
        TestLoopHooks.MakeAdBreakDue();
        bool resumed = false;
        AdService.AdBreak("restart", () => resumed = true);
        m_game.Settle();
        Assert.True(App.SimPaused);
        Assert.Equal("AD STARTS IN 3", CountShown());

        // Throttle stays held through the whole break; neither a step nor a metre may pass.
        long serial = manager.GetStepSerial();
        var where = Position();
        var ad = m_interstitial!;
        // The result of the wait goes unchecked because the next assertion catches a timeout:
        // Shows would still be 0.
        m_game.RunUntil(() => ad.Shows > 0, seconds: 5);
        Assert.Equal(1, ad.Shows);
        m_game.RunSeconds(3);
        Assert.True(Mixer.Silenced);
        Assert.True(App.SimPaused);
        Assert.Equal(serial, manager.GetStepSerial());
        Assert.Equal(where, Position());
        Assert.False(resumed);

        // Closed is null until Show has stored it, so this must follow the wait for Shows. False
        // reports a normal close, true a failed show.
        ad.Closed!(false);
        Assert.True(m_game.RunUntil(() => !AdService.IsShowing, seconds: 5));
        m_game.Settle();
        Assert.True(resumed);
        Assert.False(App.SimPaused);
        Assert.False(Mixer.Silenced);
        Assert.Null(CountShown());

        m_game.RunSeconds(1);
        Assert.True(manager.GetStepSerial() > serial);
        Assert.True(Vector3.Distance(where, Position()) > 1, "the car did not drive on after the break");
    }

    [Fact]
    public void A_player_pause_before_the_break_is_left_in_place_after_it()
    {
        InputFeed.Key(Key.Escape, true);
        // A frame must pass between press and release, or the game would not see the key go down.
        m_game.Run();
        InputFeed.Key(Key.Escape, false);
        m_game.Settle();
        Assert.True(App.SimPaused);

        TestLoopHooks.MakeAdBreakDue();
        AdService.AdBreak("reset", null);
        var ad = m_interstitial!;
        m_game.RunUntil(() => ad.Shows > 0, seconds: 5);
        ad.Closed!(false);
        Assert.True(m_game.RunUntil(() => !AdService.IsShowing, seconds: 5));
        m_game.Settle();

        // The break has its own hold on the simulation; ending it must not undo the pause that the
        // player set.
        Assert.True(App.SimPaused);
    }

    /// <summary>
    /// Null stands for a missing overlay as well as for a hidden count, so a null result means that
    /// no countdown is on screen.
    /// </summary>
    private string? CountShown() =>
        Stage.FindObject(MonetizationOverlay.ObjectName)?.Find("AdBreak/Panel/Count")
            is { ActiveInHierarchy: true } count
            ? count.Get<UiText>()!.Text
            : null;

    private Vector3 Position() => QorSpace.ToRender(m_game.Player.m_avg_node_position);

    private float Speed() => QorSpace.ToRender(m_game.Player.m_avg_node_velocity).Length();

    /// <summary>Swaps the desktop's silent ad clients for scripted ones and brings an interstitial in.</summary>
    private void StartScriptedAds()
    {
        AdService.ResetStatics();
        MonetizationConfig.k_AndroidRewarded = "rewarded-unit";
        MonetizationConfig.k_AndroidInterstitial = "interstitial-unit";
        AdPlatform.Consent = m_consent;
        AdPlatform.AdMob = m_admob;
        AdPlatform.Mediation = new ScriptedMediation();
        AdPlatform.Reachable = () => true;
        AppAnalytics.Client = new RecordingAnalytics(available: true);
        AdService.Boot();
        // The worker is joined, so the callback has run on return, but the service needs the next
        // frame to go on and ask for the form; without it Forms would be empty.
        ScriptedConsent.AnswerFromWorker(m_consent.Updates);
        m_game.Run();
        ScriptedConsent.AnswerFromWorker(m_consent.Forms);
        // The network starts about 10 s after start-up, so 12 s leaves a margin.
        Assert.True(m_game.RunUntil(() => m_admob.Starts.Count > 0, seconds: 12));
        m_admob.Starts[0](null);

        // During a drive the load waits for the gap's end to draw near; an old last ad brings it forward.
        TestLoopHooks.MakeAdBreakDue();
        Assert.True(m_game.RunUntil(() => m_admob.Pending(AdKind.Interstitial) > 0, seconds: 12));
        m_interstitial = m_admob.AnswerLoad(AdKind.Interstitial);
        m_game.Run();
    }
}
