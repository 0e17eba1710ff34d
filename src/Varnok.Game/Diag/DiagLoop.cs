using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Catalog;
using Varnok.Game.Garage.Screen;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.Traffic;
using Varnok.Game.World.Maps;
using Varnok.Game.World.Weather;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Diag;

/// <summary>
/// The soak driver that the tuning override file switches on: it walks the game through the garage, maps, restarts,
/// the menu, traffic and weather for a number of rounds, logs memory totals at fixed marks and a census after every round, so
/// that growth shows in the log. It also re-reads the override file every 2 s, so that a census can be asked for at
/// any moment. One instance, on an object that outlives scene loads. Main thread.
/// </summary>
public sealed class DiagLoop : Component
{
    /// <summary>A world object that a mark noted, held weakly so that it can still be freed.</summary>
    public readonly record struct Tracked(WeakReference wr, string kind);

    public const int MaxRounds = 50;

    private const float PollSeconds = 2;

    /// <summary>The most frame time that one frame counts towards a wait's limit, in seconds.</summary>
    private const float WaitStepCap = 0.5f;

    private const float MapLimitSeconds = 240;
    private const float MenuLimitSeconds = 120;
    private const float TrafficLimitSeconds = 60;
    private const string MenuScene = "MainMenu";
    private static readonly string[] MapCycle = ["Map5", "Map3", "Map4"];

    private static DiagLoop? s_instance;
    private static readonly List<Tracked> s_tracked = [];

    private int m_census_seen;
    private float m_poll;

    public static void ResetStatics()
    {
        s_instance = null;
        s_tracked.Clear();
    }

    /// <summary>Makes the driver, once.</summary>
    public static void Ensure()
    {
        if (s_instance.OrNull() is not null)
            return;
        s_instance = new SceneObject("QorDiagLoop") { Persistent = true }.Add<DiagLoop>();
    }

    public static void Log(string text) => Host.Platform.Log.Info("[Qor|Loop] " + text);

    protected override void OnStarted()
    {
        if (EngineFixes.diag_loop != 0)
            StartRoutine(Run(EngineFixes.diag_loop, Math.Clamp(EngineFixes.diag_loop_n, 1, MaxRounds)));
    }

    protected override void OnUpdate()
    {
        m_poll += Clock.UnscaledDeltaTime;
        if (m_poll < PollSeconds)
            return;

        m_poll = 0;
        EngineFixes.PollFixFile();
        if (EngineFixes.diag_mem_census == m_census_seen)
            return;
        m_census_seen = EngineFixes.diag_mem_census;
        if (m_census_seen >= 1)
            MemCensus.Dump($"census {m_census_seen} {Stage.SceneName}", EngineFixes.diag_mem_top);
    }

    public static bool InMenu() => !GameSession.IsLoading && Stage.SceneName == MenuScene;

    public static bool InMap(string map) =>
        !GameSession.IsLoading
        && Stage.SceneName == map
        && App.g_game_context is { } context
        && context.GetTerrain() is not null
        && context.GetPlayerActor() is not null;

    /// <summary>Waits for the condition, or for the limit of frame time; a timeout is logged and the loop goes on.</summary>
    public static IEnumerator WaitFor(Func<bool> condition, float limit, string what)
    {
        yield return null;
        float waited = 0;
        while (!condition())
        {
            if (waited >= limit)
            {
                Log("TIMEOUT " + what);
                yield break;
            }
            waited += Math.Min(Clock.UnscaledDeltaTime, WaitStepCap);
            yield return null;
        }
    }

    public static IEnumerator ToMap(string map)
    {
        GameSession.StartFreeroam(map);
        yield return WaitFor(() => InMap(map), MapLimitSeconds, "load " + map);
        yield return Wait.RealSeconds(3);
    }

    public static IEnumerator ToMenu()
    {
        GameSession.ReturnToMainMenu();
        yield return WaitFor(InMenu, MenuLimitSeconds, "menu");
    }

    /// <summary>Logs the memory totals; with <c>diag_loop_gc</c> also frees what nothing holds and counts the tracked.</summary>
    public static IEnumerator Mark(int round, string step)
    {
        yield return Wait.RealSeconds(3);
        Log($"mark {round} {step} | {MemCensus.Totals()}");
        if (EngineFixes.diag_loop_gc == 0)
            yield break;

        Track();
        // Finding the unused assets takes a full collection of its own; the one after frees what they held.
        AssetRegistry.FreeUnused();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        yield return Wait.RealSeconds(1);
        Log($"mark {round} {step} gc | {MemCensus.Totals()} | {Alive()}");
    }

    public static void TrackOne(object? item, string kind)
    {
        if (item is null || s_tracked.Exists(entry => entry.kind == kind && entry.wr.Target == item))
            return;
        s_tracked.Add(new Tracked(new WeakReference(item), kind));
    }

    /// <summary>Notes the loaded map's world objects and every live actor with its visuals.</summary>
    public static void Track()
    {
        if (App.g_game_context is not { } context || context.GetTerrain() is not { } terrain)
            return;

        TrackOne(terrain, "terrain");
        TrackOne(terrain.m_collisions, "collisions");
        var actors = context.GetActorManager();
        TrackOne(actors, "actor_manager");
        TrackOne(Stage.Find<SceneMap>(), "scene_map");
        if (actors.OrNull() is null)
            return;
        foreach (var actor in actors!.GetActors())
        {
            TrackOne(actor, "actor");
            TrackOne(actor.m_gfx_actor, "gfx_actor");
        }
    }

    /// <summary>For each kind in the order first tracked: how many of its objects are still alive, of how many.</summary>
    public static string Alive()
    {
        var text = new System.Text.StringBuilder("alive");
        foreach (var kind in s_tracked.Select(entry => entry.kind).Distinct())
        {
            var entries = s_tracked.Where(entry => entry.kind == kind).ToList();
            int alive = entries.Count(entry =>
                entry.wr.Target is { } item && !(item is IDestroyable { IsDestroyed: true })
            );
            text.Append($" {kind} {alive}/{entries.Count}");
        }
        return text.ToString();
    }

    public static IEnumerator Run(int loop, int rounds)
    {
        yield return WaitFor(InMenu, MenuLimitSeconds, "first menu");
        yield return Wait.RealSeconds(5);
        Log(
            string.Format(
                CultureInfo.InvariantCulture,
                "START loop {0} rounds {1} gc {2} | {3} | ram {4} MB | {5} | live_parts {6}",
                loop,
                rounds,
                EngineFixes.diag_loop_gc,
                DeviceModel,
                Device.MemoryMegabytes,
                Gpu.Facts.Api,
                ModRegistry.LiveParts
            )
        );
        MemCensus.Dump($"loop {loop} start", 0);
        yield return Mark(0, "menu");

        var body = loop switch
        {
            1 => GarageLoop(rounds),
            2 => MapCycleLoop(rounds),
            3 => RestartLoop(rounds),
            4 => TrafficLoop(rounds),
            5 => WeatherLoop(rounds),
            6 => MapAndMenuLoop(rounds),
            _ => null,
        };
        if (body is null)
            Log("unknown loop " + loop);
        else
            yield return body;

        MemCensus.Dump($"loop {loop} end", 12);
        Log("DONE loop " + loop);
    }

    private static string DeviceModel => $"{Device.Platform} {RuntimeInformation.OSArchitecture}";

    /// <summary>The garage's entry in the vehicle catalogue for the selected car, when the garage can customise it.</summary>
    public static VehicleInfo? ModifiableSelectedCar() =>
        VehicleCatalog.Instance?.Find(GameSession.SelectedVehicle) is { } entry && ModCatalog.CanModify(entry.file)
            ? entry
            : null;

    /// <summary>Opens the garage from the menu on the car, as the menu's own button does, in its selected variant.</summary>
    public static void OpenGarage(VehicleInfo car) => ModFlow.OpenSelectedFromMenu(car);

    public static bool GarageOpen() => GameSession.InGarage && !GameSession.IsLoading && ModScreen.IsOpen;

    private static IEnumerator GarageLoop(int rounds)
    {
        for (int r = 1; r <= rounds; r++)
        {
            if (ModifiableSelectedCar() is not { } car)
            {
                Log("no modifiable car: " + GameSession.SelectedVehicle);
                yield break;
            }
            OpenGarage(car);
            yield return WaitFor(GarageOpen, MenuLimitSeconds, "garage");
            yield return Mark(r, "garage");
            yield return ToMenu();
            yield return Mark(r, "menu");
            MemCensus.Dump("loop 1 round " + r, 0);
        }
    }

    private static IEnumerator MapCycleLoop(int rounds)
    {
        for (int r = 1; r <= rounds; r++)
        {
            foreach (string map in MapCycle)
            {
                yield return ToMap(map);
                yield return Mark(r, map);
            }
            MemCensus.Dump("loop 2 round " + r, 0);
        }
    }

    private static IEnumerator RestartLoop(int rounds)
    {
        yield return ToMap("Map5");
        yield return Mark(0, "Map5");
        MemCensus.Dump("loop 3 loaded", 0);
        for (int r = 1; r <= rounds; r++)
        {
            GameSession.RestartMap();
            yield return WaitFor(() => InMap("Map5"), MapLimitSeconds, "restart");
            yield return Mark(r, "restart");
            MemCensus.Dump("loop 3 round " + r, 0);
        }
    }

    private static IEnumerator TrafficLoop(int rounds)
    {
        EngineFixes.traffic_enable = true;
        yield return ToMap("Map3");
        yield return Wait.RealSeconds(6);
        yield return Mark(0, "Map3 traffic");
        MemCensus.Dump("loop 4 loaded", 0);
        var map = Stage.Find<SceneMap>();
        for (int r = 1; r <= rounds; r++)
        {
            TrafficSystem.SetUser(false, map);
            yield return Mark(r, "traffic off");
            TrafficSystem.SetUser(true, map);
            yield return WaitFor(() => !TrafficSystem.SpawnsPending, TrafficLimitSeconds, "traffic pool");
            yield return Mark(r, "traffic on");
            MemCensus.Dump("loop 4 round " + r, 0);
        }
    }

    private static IEnumerator WeatherLoop(int rounds)
    {
        yield return ToMap("Map5");
        yield return Mark(0, "Map5");
        MemCensus.Dump("loop 5 loaded", 0);
        var map = Stage.Find<SceneMap>();
        for (int r = 1; r <= rounds; r++)
        {
            for (int weather = 1; weather < WeatherSystem.Names.Length; weather++)
            {
                WeatherSystem.Pick(map, weather);
                yield return Wait.RealSeconds(3);
            }
            yield return Mark(r, "storm");
            WeatherSystem.Pick(map, 0);
            yield return Mark(r, "clear");
            MemCensus.Dump("loop 5 round " + r, 0);
        }
    }

    private static IEnumerator MapAndMenuLoop(int rounds)
    {
        for (int r = 1; r <= rounds; r++)
        {
            yield return ToMap("Map5");
            yield return Mark(r, "Map5");
            yield return ToMenu();
            yield return Mark(r, "menu");
            MemCensus.Dump("loop 6 round " + r, 0);
        }
    }
}
