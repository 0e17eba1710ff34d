using Varnok.Game.Build.Editor;
using Varnok.Game.Garage.Catalog;
using Varnok.Game.Garage.Screen;
using Varnok.Game.Services.Analytics;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Traffic;
using Varnok.Game.World.Weather;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Ui.Menus;

/// <summary>
/// The event screen of the feature update: a card per feature that opens its detail, and a play button that drops the
/// player into a map with traffic and the crash dummy on. It opens by itself once, for a player who has played before.
/// Main thread.
/// </summary>
public sealed class EventPanel : Component
{
    public const string ScreenId = "event";
    public const string DetailScreenId = "event_detail";
    public const string EventId = "tuning-dummies-traffic";
    public const string PREF_SEEN = "zt.event.seen";
    public const int Dummy = 0,
        Traffic = 1,
        Tuning = 2,
        Weather = 3,
        Build = 4;
    public static readonly string[] Keys = ["dummy", "traffic", "tuning", "weather", "build"];

    private const string MapKey = "zt.session.map";
    private const int StormWeather = 4;

    public MenuNavigator? navigator;
    public EventDetailPanel? details;

    public static void MarkSeen()
    {
        if (Prefs.GetString(PREF_SEEN) == EventId)
            return;
        Prefs.SetString(PREF_SEEN, EventId);
        Prefs.Save();
    }

    /// <summary>Whether the event should open by itself now; true at most once, and never before a first map.</summary>
    public static bool TakeAutoShow()
    {
        if (Prefs.GetString(PREF_SEEN) == EventId || !Prefs.Has(MapKey))
            return false;
        MarkSeen();
        return true;
    }

    public static string Key(int feature) => feature >= 0 && feature < Keys.Length ? Keys[feature] : "event";

    protected override void OnEnabled() => MarkSeen();

    public void ShowDetails(int feature)
    {
        if (details is null || navigator is null)
            return;
        AppAnalytics.Event("event_details", "event", EventId, "item", Key(feature));
        details.Select(feature);
        navigator.Open(DetailScreenId);
    }

    /// <summary>The event screen's own play button: the bay coast with traffic and the crash dummy.</summary>
    public void TryEvent()
    {
        if (GameSession.IsLoading)
            return;
        AppAnalytics.Event("event_play", "event", EventId, "item", "event");
        TrafficSystem.UserEnabled = true;
        GameSettings.Set(SettingKey.CrashDummy, true);
        GameSession.StartFreeroam("Map3", "Bay Coast Road");
    }

    public void TryFeature(int feature)
    {
        if (GameSession.IsLoading)
            return;
        AppAnalytics.Event("event_play", "event", EventId, "item", Key(feature));
        switch (feature)
        {
            case Dummy:
                GameSettings.Set(SettingKey.CrashDummy, true);
                GameSession.StartFreeroam("Map5", "Crash Test");
                break;
            case Traffic:
                TrafficSystem.UserEnabled = true;
                GameSession.StartFreeroam("Map4", "Interstate");
                break;
            case Tuning:
                OpenGarage();
                break;
            case Weather:
                WeatherSystem.SetRunWeather("Map3", StormWeather);
                GameSession.StartFreeroam("Map3", "Bay Coast Road");
                break;
            case Build:
                BuildController.OpenOnStart = true;
                GameSession.StartFreeroam("Map5");
                break;
        }
    }

    /// <summary>The garage with the chosen car and build, or the list of vehicles when that car cannot be tuned.</summary>
    public void OpenGarage()
    {
        var car = VehicleCatalog.Instance?.Find(GameSession.SelectedVehicle);
        if (car is not null && CanTune(car.file))
        {
            ModFlow.OpenSelectedFromMenu(car);
            return;
        }
        navigator?.Open("cars");
    }

    private static bool CanTune(string file)
    {
        try
        {
            return ModCatalog.CanModify(file);
        }
        catch (Exception error)
        {
            Log.Error(error);
            return false;
        }
    }
}
