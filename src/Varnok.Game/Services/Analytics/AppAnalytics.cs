using Varnok.Game.Services.Ads;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Services.Analytics;

/// <summary>
/// The one front end through which the game records analytics events and user properties. It types the values, cuts
/// long texts, and sends at once or holds up to 100 events for a quiet moment that the ad service picks. Main thread.
/// </summary>
public static class AppAnalytics
{
    public const int MaxQueued = 100;
    public const int MaxTextLength = 100;

    /// <summary>So many held events make a batch worth sending in the menu.</summary>
    private const int BatchSize = 25;

    private static readonly List<(string Name, AnalyticsParameter[] Parameters)> s_queue = [];
    private static readonly Dictionary<string, string> s_pending_props = [];
    private static readonly HashSet<string> k_UrgentEvents = ["sim_exception", "explosion_loop", "map_load_failed"];
    private static bool s_started;
    private static bool s_ready;
    private static float s_last_flush = -1000;
    private static float s_held_since = -1;
    private static bool s_urgent;

    /// <summary>The client in use; the desktop's own until a platform sets another before start-up.</summary>
    public static IAnalyticsClient Client { get; set; } = new DesktopAnalyticsClient();

    public static int QueuedCount => s_queue.Count;

    /// <summary>Sending waits for the pump: only with the live gate switch on Android, while the ad service runs.</summary>
    public static bool Hold =>
        MonetizationConfig.AnalyticsQuietGate
        && EngineFixes.analytics_gate
        && Device.Platform == PlatformKind.Android
        && AdService.Pumping;

    public static void Boot() => Init();

    public static void ResetStatics()
    {
        s_queue.Clear();
        s_pending_props.Clear();
        s_started = false;
        s_ready = false;
        s_last_flush = -1000;
        s_held_since = -1;
        s_urgent = false;
        Client = new DesktopAnalyticsClient();
        LoopFailures.Reported -= SimException;
    }

    public static void Init()
    {
        if (s_started)
            return;
        bool testLoop = MonetizationConfig.TestLoopActive();
        s_started = true;
        LoopFailures.Reported += SimException;
        try
        {
            Client.CheckDependencies(check => Checked(check, testLoop));
        }
        catch (Exception exception)
        {
            // A check that throws at once is a faulted check: analytics stay off, and the boot goes on.
            Checked(new AnalyticsCheck(false, "Faulted", exception.Message), testLoop);
        }
    }

    /// <summary>Records an event from alternating parameter names and values.</summary>
    public static void Event(string name, params object?[] items)
    {
        var parameters = new AnalyticsParameter[items.Length / 2];
        for (int k = 0; k < parameters.Length; k++)
            parameters[k] = Typed(items[2 * k]?.ToString() ?? "", items[2 * k + 1]);
        if (s_ready && (!Hold || (!MonetizationConfig.AnalyticsHoldScreens && name == "screen_view")))
        {
            Send(() => Client.LogEvent(name, parameters));
            return;
        }

        if (s_queue.Count >= MaxQueued)
            return;
        s_queue.Add((name, parameters));
        MarkHeld();
        if (k_UrgentEvents.Contains(name))
            s_urgent = true;
    }

    public static void Screen(string screen) => Event("screen_view", "screen_name", screen, "screen_class", "Menu");

    public static void SetUserProperty(string name, string value)
    {
        if (s_ready && !Hold)
        {
            Send(() => Client.SetUserProperty(name, value));
            return;
        }

        s_pending_props[name] = value;
        MarkHeld();
    }

    /// <summary>A lasting failure of the simulation loop, reported once per place.</summary>
    public static void SimException(LoopFailure failure) =>
        Event("sim_exception", "where", failure.Where, "type", failure.Type, "msg", failure.Message, "at", failure.At);

    /// <summary>Sends what is held when the moment suits: quiet and in the menu, or urgent, or held too long.</summary>
    public static void Pump(bool quiet, bool force)
    {
        if (!s_ready || s_held_since < 0)
            return;
        if (!force)
        {
            if (!quiet)
                return;
            float now = Clock.RealTime;
            bool heldTooLong = now - s_held_since >= MonetizationConfig.AnalyticsMaxHold;
            bool batch =
                (s_queue.Count >= BatchSize || now - s_last_flush >= MonetizationConfig.AnalyticsFlushInterval)
                && AdService.AnalyticsIdle;
            if (!heldTooLong && !s_urgent && !batch)
                return;
        }

        s_last_flush = Clock.RealTime;
        Flush();
    }

    /// <summary>Sends every held property, then every held event oldest first; a failure loses the rest.</summary>
    public static void Flush()
    {
        try
        {
            foreach (var (name, value) in s_pending_props)
                Client.SetUserProperty(name, value);
            foreach (var (name, parameters) in s_queue)
                Client.LogEvent(name, parameters);
        }
        catch (Exception exception)
        {
            Log.Warning("[Analytics] " + exception.Message);
        }

        s_pending_props.Clear();
        s_queue.Clear();
        s_urgent = false;
        s_held_since = -1;
    }

    public static string Clip(string text) => text.Length <= MaxTextLength ? text : text[..MaxTextLength];

    private static AnalyticsParameter Typed(string name, object? value) =>
        value switch
        {
            int number => AnalyticsParameter.Of(name, (long)number),
            long number => AnalyticsParameter.Of(name, number),
            float number => AnalyticsParameter.Of(name, (double)number),
            double number => AnalyticsParameter.Of(name, number),
            bool flag => AnalyticsParameter.Of(name, flag ? 1L : 0L),
            null => AnalyticsParameter.Of(name, ""),
            _ => AnalyticsParameter.Of(name, Clip(value.ToString() ?? "")),
        };

    private static void MarkHeld()
    {
        if (s_held_since < 0)
            s_held_since = Clock.RealTime;
    }

    private static void Send(Action call)
    {
        try
        {
            call();
        }
        catch (Exception exception)
        {
            Log.Warning("[Analytics] " + exception.Message);
        }
    }

    private static void Checked(AnalyticsCheck check, bool testLoop)
    {
        // Test devices never send: collection goes off and events only queue for the whole run.
        if (testLoop)
        {
            if (check.Available)
                Send(() => Client.SetCollection(false));
            return;
        }

        if (!check.Available)
        {
            // A platform without a client says so once, as information: nothing is wrong with it.
            Log.Write(
                check.NoClient ? LogLevel.Info : LogLevel.Warning,
                "[Analytics] service unavailable: " + (check.Fault ?? check.Status)
            );
            return;
        }

        s_ready = true;
        Send(() => Client.SetCollection(true));
        SetUserProperty("proc_bits", Environment.Is64BitProcess ? "64" : "32");
        if (!Hold)
            Flush();
    }
}
