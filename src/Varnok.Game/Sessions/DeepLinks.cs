using Varnok.Game.Services.Ads;
using Varnok.Game.Services.Analytics;
using Varnok.Game.World.Maps;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Sessions;

/// <summary>
/// Turns links of the game's own scheme, given at launch or while it runs, into a menu screen to open: "event" for the
/// event screen, home for anything else. Inside a map the link first leads back to the main menu. Main thread.
/// </summary>
public static class DeepLinks
{
    public const string Scheme = "varnok";
    public const string EventScreen = "event";

    /// <summary>Real seconds within which the same link again counts as the platform's repeat.</summary>
    private const float RepeatSeconds = 2;

    private static string? s_pending;
    private static string s_last_url = "";
    private static float s_last_time = -100;
    private static Runner? s_runner;

    public static bool HasPending => s_pending is not null;

    public static void Init()
    {
        s_pending = null;
        Lifecycle.LinkOpened -= OnDeepLink;
        Lifecycle.LinkOpened += OnDeepLink;
        try
        {
            if (Lifecycle.LaunchLink != "")
                Handle(Lifecycle.LaunchLink);
        }
        catch (Exception exception)
        {
            Log.Error(exception);
        }
    }

    public static void OnDeepLink(string link)
    {
        try
        {
            Handle(link);
        }
        catch (Exception exception)
        {
            Log.Error(exception);
        }
    }

    public static void Handle(string? link)
    {
        if (string.IsNullOrEmpty(link))
            return;
        if (link == s_last_url && Clock.RealTime - s_last_time < RepeatSeconds)
            return;

        s_last_url = link;
        s_last_time = Clock.RealTime;
        if (Route(link) is not { } route)
            return;

        s_pending = route;
        Log.Info($"[Qor|DeepLink] {link} -> {(route == "" ? "home" : route)}");
        AppAnalytics.Event("deep_link", "target", route == "" ? "home" : route);
        Ensure();
    }

    /// <summary>"event", "" for home, or null for a link that is not the game's.</summary>
    public static string? Route(string? link)
    {
        if (string.IsNullOrEmpty(link))
            return null;

        string text = link.Trim();
        int separator = text.IndexOf("://", StringComparison.Ordinal);
        if (separator <= 0 || !text[..separator].Equals(Scheme, StringComparison.OrdinalIgnoreCase))
            return null;

        string rest = text[(separator + 3)..];
        int end = rest.IndexOfAny(['/', '?', '#']);
        if (end >= 0)
            rest = rest[..end];
        return rest.Equals(EventScreen, StringComparison.OrdinalIgnoreCase) ? EventScreen : "";
    }

    /// <summary>The waiting route, which is then forgotten.</summary>
    public static string? TakePending()
    {
        string? route = s_pending;
        s_pending = null;
        return route;
    }

    public static void ResetStatics()
    {
        s_pending = null;
        s_last_url = "";
        s_last_time = -100;
        s_runner = null;
    }

    private static void Ensure()
    {
        if (s_runner is { IsDestroyed: false })
            return;

        s_runner = new SceneObject("DeepLinks") { Persistent = true }.Add<Runner>();
    }

    /// <summary>Leads a waiting link out of a map once no load runs; in the menu the navigator takes it. Main thread.</summary>
    private sealed class Runner : Component
    {
        protected override void OnUpdate()
        {
            if (s_pending is null || GameSession.IsLoading || AdService.IsShowing || Stage.Find<SceneMap>() is null)
                return;

            GameSession.ReturnToMainMenu(TakePending());
        }
    }
}
