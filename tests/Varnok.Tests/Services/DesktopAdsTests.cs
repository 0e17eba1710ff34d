/*
 * Runs the analytics and ad services for ten simulated minutes with the clients they choose
 * themselves, since the constructor resets the static state and installs none. Each minute asks
 * for an ad break and sends an event; afterwards the test reads the final ad state, the log and
 * the queue.
 */
using Varnok.Game.Services.Ads;
using Varnok.Game.Services.Analytics;
using Varnok.Game.Shell;
using Varnok.Host.Scene;

namespace Varnok.Tests.Services;

/// <summary>The desktop build with its own clients: consent settles, no network starts and nothing shows.</summary>
public sealed class DesktopAdsTests : IDisposable
{
    private readonly HeadlessHost m_host;

    public DesktopAdsTests()
    {
        GameBoot.ResetStatics();
        m_host = new HeadlessHost(0.5f);
    }

    public void Dispose()
    {
        m_host.Dispose();
        GameBoot.ResetStatics();
    }

    [Fact]
    public void Ten_minutes_on_the_desktop_start_no_network_show_nothing_log_the_missing_analytics_client_once_and_warn_of_nothing()
    {
        AppAnalytics.Boot();
        AdService.Boot();
        for (int minute = 0; minute < 10; minute++)
        {
            m_host.RunSeconds(60);
            bool continued = false;
            AdService.AdBreak("restart", () => continued = true);
            // The callback must have run before AdBreak returned, as no frame passes in between.
            // With no ad to show, the game goes straight on.
            Assert.True(continued);
            Assert.False(AdService.IsShowing);
            AppAnalytics.Event("map_start", "map", "dunes");
        }

        Assert.False(AdService.PrivacyOptionsRequired);
        Assert.False(AdService.ConsentRoundOpen);
        Assert.Equal(
            "net AdMob init False ready False rewarded False interstitial False showing False fallback False consent False want False/False/False",
            AdService.TestState()
        );
        Assert.Empty(m_host.Log.Problems);
        // The missing client is an ordinary log line and not a problem, which is why the list of
        // problems above can be empty.
        Assert.Single(m_host.Log.Lines, line => line.StartsWith("[Analytics] service unavailable: "));
        // One event a minute was queued and none could be sent, so all ten remain.
        Assert.Equal(10, AppAnalytics.QueuedCount);
    }
}
