/*
 * Keeps the player's choices in Prefs and turns menu actions into scene loads. A starter returns
 * at once while IsLoading is set; otherwise it prepares what the next scene reads, such as
 * SceneMap's requested vehicle and start override, and calls StartLoad last, which runs
 * LoadRoutine on the overlay. Those hand-over values are static and outlive a load, so a starter
 * has to overwrite or clear what an earlier one left. Prefs holds the lasting choice and SceneMap
 * only the request for the next load; PushVehicleToRuntime copies the first to the second.
 */
using Varnok.Game.Build.Editor;
using Varnok.Game.Build.Layouts;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Services.Analytics;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Sessions.Scenarios;
using Varnok.Game.Shell;
using Varnok.Game.World.Maps;
using Varnok.Game.World.Weather;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Sessions;

/// <summary>
/// The session between the menus and the simulation: the player's stored choices, and the starters that change the
/// scene, all through one load routine of which only one runs at a time. Main thread.
/// </summary>
public static partial class GameSession
{
    public const string MainMenuScene = "MainMenu";
    public const string GarageScene = "Garage";
    public const string DefaultMap = "Map5";
    public const string DefaultVehicle = "vq_arden_c.qorr";
    public const int MaxDerbyRivals = 3;

    private const string MapKey = "zt.session.map";
    private const string VehicleKey = "zt.session.vehicle";
    private const string VehicleConfigKey = "zt.session.vehicle_config";
    private const string ScenarioKey = "zt.session.scenario";
    private const string DerbyRivalsKey = "zt.session.derby_rivals";
    /// <summary>
    /// The scene name is appended, so every scene has its own entry; changing the prefix or a
    /// scene's name orphans the stored values.
    /// </summary>
    private const string StartKeyPrefix = "zt.session.start.";
    private const string PropsKeyPrefix = "zt.session.props.";
    /// <summary>
    /// Stands for a scene without a stored prop layout, which keeps a stored 0 a choice of its own.
    /// </summary>
    private const int LastBuildLayout = -1;

    /// <summary>True while the load routine runs; the menus and the HUD keep out of its way.</summary>
    public static bool IsLoading { get; private set; }

    /// <summary>The menu screen that the main menu opens after its next load, or "".</summary>
    public static string PendingMenuScreen { get; set; } = "";

    /// <summary>Set by the garage screen once it has opened.</summary>
    public static bool GarageShown { get; set; }

    /// <summary>
    /// Goes by the active scene's name, so LoadSteps has to read it before it loads the next scene.
    /// </summary>
    public static bool InGarage => Stage.SceneName == GarageScene;

    public static string SelectedMap
    {
        get => Prefs.GetString(MapKey, DefaultMap);
        set => Store(MapKey, value);
    }

    /// <summary>
    /// Setting this alone keeps the stored configuration of the vehicle before; SelectVehicle
    /// changes both together.
    /// </summary>
    public static string SelectedVehicle
    {
        get => Prefs.GetString(VehicleKey, DefaultVehicle);
        set
        {
            Store(VehicleKey, value);
            PushVehicleToRuntime();
        }
    }

    public static string SelectedVehicleConfig
    {
        get => Prefs.GetString(VehicleConfigKey);
        set
        {
            Store(VehicleConfigKey, value ?? "");
            PushVehicleToRuntime();
        }
    }

    public static string SelectedScenario
    {
        get => Prefs.GetString(ScenarioKey);
        set => Store(ScenarioKey, value);
    }

    public static int DerbyRivals
    {
        // Clamped on reading as well, so a stored 7 gives 3 and a stored 0 gives 1.
        get => Math.Clamp(Prefs.GetInt(DerbyRivalsKey, 1), 1, MaxDerbyRivals);
        set
        {
            Prefs.SetInt(DerbyRivalsKey, Math.Clamp(value, 1, MaxDerbyRivals));
            Prefs.Save();
        }
    }

    public static void SelectVehicle(string file, string config)
    {
        // Both values are written before the single push. Through the two setters, the first push
        // would pair the new vehicle with the old configuration.
        Prefs.SetString(VehicleKey, file);
        Prefs.SetString(VehicleConfigKey, config ?? "");
        Prefs.Save();
        PushVehicleToRuntime();
    }

    /// <summary>The next map load spawns the selected vehicle.</summary>
    public static void PushVehicleToRuntime()
    {
        // Reads the choices back from Prefs, so callers must store first. It also replaces the
        // vehicle that a garage visit requested.
        SceneMap.RequestedVehicle = SelectedVehicle;
        SceneMap.RequestedVehicleConfig = SelectedVehicleConfig;
    }

    /// <summary>
    /// The index may exceed the map's present points; ChooseStartPoint clamps it.
    /// </summary>
    public static int GetStartPoint(string scene) => Prefs.GetInt(StartKeyPrefix + scene);

    public static void SetStartPoint(string scene, int index)
    {
        Prefs.SetInt(StartKeyPrefix + scene, index);
        Prefs.Save();
    }

    public static int GetPropLayout(string scene) => Prefs.GetInt(PropsKeyPrefix + scene, LastBuildLayout);

    public static void SetPropLayout(string scene, int source)
    {
        Prefs.SetInt(PropsKeyPrefix + scene, source);
        Prefs.Save();
    }

    /// <summary>Before the first scene: a configuration that names a build which is gone loses its reference.</summary>
    public static void Init()
    {
        string vehicle = SelectedVehicle;
        string config = SelectedVehicleConfig;
        string reference = ModRegistry.RefOf(config);
        // An "edit" or "editall" reference is stale at every start, a "slot:" one only when it no
        // longer resolves for the stored vehicle. Other references are kept.
        bool stale =
            reference is "edit" or "editall"
            || reference.StartsWith("slot:", StringComparison.Ordinal)
                && ModRegistry.Resolve(vehicle, reference) is null;
        // Only the reference is dropped and the section part stays. Store is enough here because
        // the push below follows in either case.
        if (reference != "" && stale)
            Store(VehicleConfigKey, ModRegistry.SectionOf(config));
        PushVehicleToRuntime();
    }

    public static void StartFreeroam(string? scene, string? startTitle = null)
    {
        if (IsLoading)
            return;

        // A missing or unloadable scene becomes the default map, and that replacement is also what
        // gets stored as the selected map.
        if (string.IsNullOrEmpty(scene) || !Stage.CanLoad(scene))
            scene = DefaultMap;
        SelectedMap = scene;
        // Must come before the push and the analytics event, so that both get a vehicle that is
        // installed.
        ForgetMissingVehicle();
        PushVehicleToRuntime();
        ChooseStartPoint(scene, startTitle);
        PropSlots.SetNextLoad(scene, PropSlots.Resolve(scene, GetPropLayout(scene)));
        AppAnalytics.Event("map_start", "map", scene, "vehicle", SelectedVehicle);
        // A placement name lets LoadRoutine run an ad break, if one is due, before the load; null
        // skips it.
        StartLoad(scene, unload: true, "map_change");
    }

    public static void StartScenario(ScenarioInfo? scenario)
    {
        if (scenario is null || scenario.scene == "" || IsLoading)
            return;

        SelectedScenario = scenario.id;
        PushVehicleToRuntime();
        // Without these two resets the scenario would inherit the start point of an earlier
        // free-roam map.
        FastTravel.CurrentIndex = -1;
        SceneMap.ClearStartOverride();
        AppAnalytics.Event("scenario_start", "scenario", scenario.id, "vehicle", SelectedVehicle);
        StartLoad(scenario.scene, unload: true, "map_change");
    }

    /// <summary>
    /// Returns false when no load was started, because one is running or the garage scene cannot be
    /// loaded.
    /// </summary>
    public static bool StartGarage(string file, string? config)
    {
        if (IsLoading || !Stage.CanLoad(GarageScene))
            return false;

        // WaitForGarage holds the overlay until this turns true, so a value left from an earlier
        // visit would end that wait at once.
        GarageShown = false;
        // Written straight to SceneMap and not stored: showing a vehicle in the garage leaves the
        // player's selection as it was.
        SceneMap.RequestedVehicle = file;
        SceneMap.RequestedVehicleConfig = config ?? "";
        FastTravel.CurrentIndex = -1;
        SceneMap.ClearStartOverride();
        StartLoad(GarageScene, unload: true, adPlacement: null);
        return true;
    }

    public static void ReturnToMainMenu(string? screen = null)
    {
        if (IsLoading)
            return;

        // Set before the load because the menu reads it afterwards; a null screen clears an
        // earlier request.
        PendingMenuScreen = screen ?? "";
        WeatherSystem.ClearRunWeather();
        BuildController.OpenOnStart = false;
        StartLoad(MainMenuScene, unload: true, adPlacement: null);
    }

    /// <summary>Loads the active scene again; the requested vehicle stays.</summary>
    public static void RestartMap()
    {
        if (IsLoading)
            return;

        // The start override and the fast-travel index are not touched either, so the request for
        // the map stays the same.
        StartLoad(Stage.SceneName, unload: true, "restart");
    }

    /// <summary>
    /// Clears the state held in memory; the choices in Prefs remain.
    /// </summary>
    public static void ResetStatics()
    {
        IsLoading = false;
        PendingMenuScreen = "";
        GarageShown = false;
        FastTravel.ResetStatics();
    }

    /// <summary>The map's stored start point, or the one titled so; none off the catalogue.</summary>
    private static void ChooseStartPoint(string scene, string? title)
    {
        // No catalogue, an unlisted scene and a map without points all end as an empty array.
        var points = MapCatalog.Instance?.Find(scene)?.points ?? [];
        if (points.Length == 0)
        {
            FastTravel.CurrentIndex = -1;
            SceneMap.ClearStartOverride();
            return;
        }

        // The stored index may come from a longer list: 5 with three points gives 2.
        int index = Math.Clamp(GetStartPoint(scene), 0, points.Length - 1);
        if (!string.IsNullOrEmpty(title))
        {
            // Takes the first title that matches, ignoring case. Without a match the stored index
            // holds, and a match is not written back to Prefs.
            int titled = Array.FindIndex(points, point =>
                string.Equals(point.title, title, StringComparison.OrdinalIgnoreCase)
            );
            if (titled >= 0)
                index = titled;
        }
        FastTravel.CurrentIndex = index;
        SceneMap.SetStartOverride(scene, points[index].position, points[index].Forward);
    }

    /// <summary>A stored vehicle that is no longer installed gives way to the default one.</summary>
    private static void ForgetMissingVehicle()
    {
        // Without the cache system a missing vehicle cannot be told from one not yet listed, so
        // the stored choice is kept.
        if (App.g_cache_system is null || GameContext.FindVehicle(SelectedVehicle) is not null)
            return;

        // Logged before the change, since SelectedVehicle gives the old name only until
        // SelectVehicle runs.
        Log.Warning(
            $"[Qor|GameSession] the stored vehicle '{SelectedVehicle}' is not installed: {DefaultVehicle} instead"
        );
        // The configuration is emptied too, as it belonged to the missing vehicle.
        SelectVehicle(DefaultVehicle, "");
    }

    private static void Store(string key, string value)
    {
        Prefs.SetString(key, value);
        Prefs.Save();
    }
}
