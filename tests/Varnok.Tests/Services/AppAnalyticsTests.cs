/*
 * Checks how events and user properties travel from calls on AppAnalytics to an IAnalyticsClient.
 * The state involved is static, so the constructor resets it and installs a recording client, and
 * a test calls Init before it expects anything to be sent. Without a hold, an event reaches the
 * client during the Event call itself. With the hold that HoldForThePump turns on, items wait in a
 * queue until a frame is quiet or a forced Pump empties it. The assertions read the client's
 * recorded calls, the queue's count and the host's log.
 */
using Varnok.Game.Services.Ads;
using Varnok.Game.Services.Analytics;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Tests.Services;

/// <summary>The analytics front end: typing, holding for quiet moments, the queue's cap and what reaches the client.</summary>
public sealed class AppAnalyticsTests : IDisposable
{
    private readonly HeadlessHost m_host;
    private readonly RecordingAnalytics m_client = new(available: true);

    public AppAnalyticsTests()
    {
        GameBoot.ResetStatics();
        m_host = new HeadlessHost(0.25f);
        AdPlatform.Reachable = () => true;
        // The client goes in after the reset and before Init, because Init runs the dependency
        // check on whichever client is set at that moment. Tests that need another client replace
        // this one before they call Init.
        AppAnalytics.Client = m_client;
    }

    public void Dispose()
    {
        m_host.Dispose();
        // HoldForThePump switches the static platform to Android, so Desktop is put back here to
        // keep the hold out of later tests.
        Device.Platform = PlatformKind.Desktop;
        GameBoot.ResetStatics();
    }

    [Fact]
    public void Values_are_typed_by_their_exact_kind_and_long_texts_are_cut()
    {
        AppAnalytics.Init();
        string exact = new('a', 100);
        // The arguments are name and value pairs. An int widens to a long, a float to a double,
        // and true becomes 1, while a byte or an enum goes out as text and null as an empty text.
        // The last name has no value, so it yields no parameter: 21 arguments give 10 parameters.
        AppAnalytics.Event(
            "typed",
            "int",
            7,
            "long",
            8L,
            "float",
            0.5f,
            "double",
            0.25,
            "true",
            true,
            "none",
            null,
            "byte",
            (byte)3,
            "kind",
            DayOfWeek.Monday,
            "exact",
            exact,
            "long_text",
            exact + "b",
            "trailing"
        );

        var parameters = Assert.Single(m_client.Events).Parameters;
        Assert.Equal(
            [
                AnalyticsParameter.Of("int", 7L),
                AnalyticsParameter.Of("long", 8L),
                AnalyticsParameter.Of("float", 0.5),
                AnalyticsParameter.Of("double", 0.25),
                AnalyticsParameter.Of("true", 1L),
                AnalyticsParameter.Of("none", ""),
                AnalyticsParameter.Of("byte", "3"),
                AnalyticsParameter.Of("kind", "Monday"),
                AnalyticsParameter.Of("exact", exact),
                AnalyticsParameter.Of("long_text", exact),
            ],
            parameters
        );
    }

    [Fact]
    public void Held_items_wait_for_a_quiet_frame_and_go_out_properties_first_then_events_in_order()
    {
        HoldForThePump();
        AppAnalytics.Event("first");
        AppAnalytics.SetUserProperty("tier", "low");
        AppAnalytics.Event("second", "n", 2);
        AppAnalytics.SetUserProperty("tier", "high");
        // Init passes the collection switch to the client at once, hold or not. Its own proc_bits
        // property is held together with the items queued above.
        Assert.Equal(["collection True"], m_client.Calls);

        // The ad service is not quiet in its first 10 s.
        m_host.RunSeconds(9.5f);
        Assert.Equal(["collection True"], m_client.Calls);
        // This makes 10.5 s in all, just past the ad service's first 10 s. The second value set
        // for "tier" has replaced the first in the queue, so "low" never goes out.
        m_host.RunSeconds(1);
        Assert.Equal(
            ["collection True", "property proc_bits=64", "property tier=high", "event first", "event second"],
            m_client.Calls
        );

        // After that flush, ordinary events in the menu wait for 25 queued or 90 s.
        AppAnalytics.Event("third");
        // A single queued event is far below 25, so time decides: it still waits after 80 s, and
        // 11 s more make 91 s, past the limit of 90 s.
        m_host.RunSeconds(80);
        Assert.Equal(1, AppAnalytics.QueuedCount);
        m_host.RunSeconds(11);
        Assert.Equal(0, AppAnalytics.QueuedCount);
        Assert.Equal("event third", m_client.Calls[^1]);
    }

    [Fact]
    public void The_hundred_and_first_held_event_is_dropped_even_when_urgent()
    {
        AppAnalytics.Client = new RecordingAnalytics(available: false);
        AppAnalytics.Init();
        // The client reports itself unavailable, so nothing drains the queue and the loop fills it
        // exactly to the cap.
        for (int i = 0; i < AppAnalytics.MaxQueued; i++)
            AppAnalytics.Event("filler", "i", i);
        // Being urgent does not make room: the event is dropped and the count stays at the cap.
        AppAnalytics.Event("sim_exception", "where", "frame");
        Assert.Equal(AppAnalytics.MaxQueued, AppAnalytics.QueuedCount);
        Assert.Single(m_host.Log.Problems, line => line.StartsWith("[Analytics] service unavailable: "));
    }

    [Fact]
    public void In_the_device_test_loop_collection_goes_off_and_nothing_ever_reaches_the_client()
    {
        MonetizationConfig.TestLoopActive = () => true;
        AppAnalytics.Init();
        // The loop is read once, at start-up.
        MonetizationConfig.TestLoopActive = () => false;
        // The bound is inclusive, so this makes one call more than the cap, and the count checked
        // below shows that the extra event was dropped.
        for (int i = 0; i <= AppAnalytics.MaxQueued; i++)
            AppAnalytics.Event("sim_exception", "i", i);
        AppAnalytics.SetUserProperty("tier", "low");
        // Even a forced pump must leave the queue alone here, since Init saw the loop running and
        // turned collection off.
        AppAnalytics.Pump(quiet: false, force: true);
        m_host.RunSeconds(12);

        Assert.Equal(["collection False"], m_client.Calls);
        Assert.Equal(AppAnalytics.MaxQueued, AppAnalytics.QueuedCount);
        Assert.Empty(m_host.Log.Problems);
    }

    [Fact]
    public void A_forced_pump_sends_at_once_and_does_nothing_when_nothing_is_held()
    {
        HoldForThePump();
        AppAnalytics.Pump(quiet: false, force: true);
        Assert.Equal(["collection True", "property proc_bits=64"], m_client.Calls);
        // The first pump emptied the queue, so this one must add no call and the count stays at
        // two.
        AppAnalytics.Pump(quiet: false, force: true);
        Assert.Equal(2, m_client.Calls.Count);
        AppAnalytics.Event("map_start", "map", "dunes");
        AppAnalytics.Pump(quiet: false, force: true);
        Assert.Equal("event map_start", m_client.Calls[^1]);
    }

    [Fact]
    public void A_client_that_throws_is_logged_and_never_stops_the_game()
    {
        // A check that throws at once leaves analytics off for the run instead of breaking the boot.
        AppAnalytics.Client = new ThrowingAnalytics(throwOnCheck: true);
        AppAnalytics.Init();
        AppAnalytics.Event("map_start", "map", "dunes");
        // The failed check does not discard the event; it stays queued, because no client is ready
        // to take it.
        Assert.Equal(1, AppAnalytics.QueuedCount);
        Assert.Equal(["[Analytics] service unavailable: check failed"], m_host.Log.Problems);

        // A send that throws loses that event, with one warning; the next one is tried again.
        GameBoot.ResetStatics();
        var client = new ThrowingAnalytics(throwOnCheck: false);
        AppAnalytics.Client = client;
        AppAnalytics.Init();
        AppAnalytics.Event("map_start", "map", "dunes");
        Assert.Equal(0, AppAnalytics.QueuedCount);
        Assert.Equal("[Analytics] send failed 2", m_host.Log.Problems[^1]);
        // The platform is Desktop, so nothing is held. The collection switch fails as send 0, the
        // proc_bits property as send 1 and the event as send 2, which gives three sends and "send
        // failed 2" as the last problem.
        Assert.Equal(3, client.Sends);
    }

    /// <summary>An analytics client whose calls all fail; it counts the sends it was asked for.</summary>
    private sealed class ThrowingAnalytics(bool throwOnCheck) : IAnalyticsClient
    {
        /// <summary>
        /// Goes up inside the expression that builds each exception's message, so the number in a
        /// message is the count before that send.
        /// </summary>
        public int Sends;

        public void CheckDependencies(Action<AnalyticsCheck> done)
        {
            // Throws inside the call itself, before done is invoked, so the caller has to catch
            // the exception and cannot count on an answer through the callback.
            if (throwOnCheck)
                throw new InvalidOperationException("check failed");
            done(new AnalyticsCheck(true, "Available", null));
        }

        public void SetCollection(bool enabled) => throw new InvalidOperationException("send failed " + Sends++);

        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) =>
            throw new InvalidOperationException("send failed " + Sends++);

        public void SetUserProperty(string name, string value) =>
            throw new InvalidOperationException("send failed " + Sends++);
    }

    /// <summary>Turns the hold on: Android, the live gate switch, and a running ad service.</summary>
    private static void HoldForThePump()
    {
        Device.Platform = PlatformKind.Android;
        EngineFixes.analytics_gate = true;
        AdService.Boot();
        AppAnalytics.Init();
        // Checked here so that a hold that fails to start shows up as such, and not as a puzzling
        // order of calls later in the test.
        Assert.True(AppAnalytics.Hold);
    }
}
