using System.Collections;
using Varnok.Game.Audio;
using Varnok.Game.Dummy;
using Varnok.Game.Services.Ads;
using Varnok.Game.Services.Analytics;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Cameras;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Shell.Messages;
using Varnok.Game.Shell.Repair;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.Traffic;
using Varnok.Game.World.Maps;
using Varnok.Host.Assets;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Sessions;

/// <summary>
/// The one load routine: overlay up, old terrain out, new scene in, a wait until the map has its terrain and the
/// player's car, and back to the main menu when it does not start. Main thread.
/// </summary>
public static partial class GameSession
{
    /// <summary>Seconds that traffic's pool may hold the load once its set-up is done, and that its set-up may take.</summary>
    private const float TrafficWaitSeconds = 10,
        SetupWaitSeconds = 60;

    /// <summary>The most of a long frame that counts towards traffic's waits, seconds.</summary>
    private const float LongFrameSeconds = 5;

    /// <summary>Seconds that a map may take to get its terrain and car.</summary>
    private const float WorldWaitSeconds = 30;
    private const float CappedFrameSeconds = 0.25f;
    private const float UnloadTimeoutSeconds = 10;
    private const float GarageWaitSeconds = 8;
    private const float PauseWaitSeconds = 5;
    private const float GarageHeldProgress = 0.95f;

    /// <summary>The object on which the load routine runs; it outlives the scene change that the routine makes.</summary>
    public static LoadingOverlay Runner => LoadingOverlay.Instance;

    /// <summary>Whether a loaded map counts as started.</summary>
    public static bool MapStarted(SceneMap? map)
    {
        if (map is null || !map.autoStartRuntime)
            return true;

        return App.g_game_context is { } context
            && context.GetTerrain() is not null
            && App.InSimulation
            && (context.GetPlayerActor() is not null || !map.spawnVehicleOnLoad);
    }

    public static void ReportMapFailed(string scene)
    {
        var context = App.g_game_context;
        bool terrain = context?.GetTerrain() is not null;
        bool player = context?.GetPlayerActor() is not null;
        string state = App.app_state.getEnum<AppState>().ToString();
        Log.Error(
            $"[Qor|GameSession] map '{scene}' did not start (terrain {terrain}, player car {player}, app state {state}; "
                + "the cause is the exception logged before): back to the main menu"
        );
        AppAnalytics.Event(
            "map_load_failed",
            "map",
            scene,
            "vehicle",
            SelectedVehicle,
            "terrain",
            terrain,
            "player",
            player
        );
    }

    /// <summary>
    /// Loads the scene; <paramref name="unload"/> first unloads the loaded terrain. However it ends, the overlay goes
    /// and <see cref="IsLoading"/> is cleared.
    /// </summary>
    public static IEnumerator LoadRoutine(string scene, bool unload, string? adPlacement)
    {
        IsLoading = true;
        try
        {
            if (adPlacement is not null)
                yield return AdService.AdBreakIfDue(adPlacement);
            foreach (var step in LoadSteps(scene, unload))
                yield return step;
        }
        finally
        {
            LoadingOverlay.Hide();
            IsLoading = false;
        }
    }

    /// <summary>Waits while the platform holds the application paused, at most 5 s.</summary>
    public static IEnumerable<object?> WaitWhilePausing(bool any)
    {
        if (!any && !EngineFixes.mem_pause_gate)
            yield break;

        Main.RegisterLifecycle();
        float waited = 0;
        while (Main.PauseHold && waited < PauseWaitSeconds)
        {
            waited += MathF.Min(Clock.UnscaledDeltaTime, CappedFrameSeconds);
            yield return null;
        }
    }

    /// <summary>Unloads the terrain through the message queue, and step by step when that has not ended in 10 s.</summary>
    public static IEnumerable<object?> UnloadTerrainRoutine()
    {
        if (App.g_game_context is not { } context || context.GetTerrain() is null)
            yield break;

        if (App.SimPaused)
            context.PushMessage(new Message(MsgType.MSG_SIM_UNPAUSE_REQUESTED));
        context.PushMessage(new Message(MsgType.MSG_SIM_UNLOAD_TERRAIN_REQUESTED));
        float waited = 0;
        while (context.GetTerrain() is not null)
        {
            if (waited >= UnloadTimeoutSeconds)
            {
                ForceUnloadTerrain(context);
                yield break;
            }
            waited += Clock.UnscaledDeltaTime;
            yield return null;
        }
    }

    public static void ForceUnloadTerrain(GameContext context)
    {
        Log.Error(
            "[Qor|GameSession] the terrain did not unload (the cause is the exception logged before): unloading it step by step"
        );
        Guarded(() => context.GetActorManager()?.CleanUpSimulation());
        Guarded(() => context.GetCharacterFactory().DeleteAllCharacters());
        Guarded(() => App.g_camera_manager?.ResetAllBehaviors());
        App.sim_state.setEnum(SimState.OFF);
        App.app_state.setEnum(AppState.MAIN_MENU);
        Guarded(context.UnloadTerrain);
        Guarded(() =>
        {
            SafeRepair.Forget();
            App.g_gfx_scene?.ClearScene();
        });
        App.sim_terrain_name.setStr("");
        App.sim_terrain_gui_name.setStr("");
    }

    private static void StartLoad(string scene, bool unload, string? adPlacement) =>
        Runner.StartRoutine(LoadRoutine(scene, unload, adPlacement));

    private static IEnumerable<object?> LoadSteps(string scene, bool unload)
    {
        LoadingOverlay.Show();
        yield return null;

        if (EngineFixes.crash_audio_keep)
        {
            foreach (var step in WaitWhilePausing(any: true))
                yield return step;
            CrashAudio.Get();
            yield return null;
        }

        bool fromGarage = InGarage;
        if (unload)
        {
            foreach (var step in UnloadTerrainRoutine())
                yield return step;
        }
        if (fromGarage)
            ReleaseGarageVehicles();

        if (unload && EngineFixes.mem_gc_on_unload)
        {
            yield return null;
            yield return null;
            foreach (var step in WaitWhilePausing(any: false))
                yield return step;
            GC.Collect();
        }

        Clock.TimeScale = 1;
        TouchVehicleInput.Reset();
        foreach (var step in WaitWhilePausing(any: false))
            yield return step;

        var load = Stage.Load(scene) ?? (scene != MainMenuScene ? Stage.Load(MainMenuScene) : null);
        if (load is null)
            yield break;

        string previous = Stage.SceneName;
        foreach (var step in WaitForScene(load))
            yield return step;
        // What only the scene before used, such as its pictures, leaves memory and the device before the world fills.
        if (previous.Length > 0)
            AssetRegistry.FreeUnused();
        foreach (var step in WaitForWorld(scene, Stage.Find<SceneMap>()))
            yield return step;

        GameSettings.ApplyToScene();
    }

    private static IEnumerable<object?> WaitForScene(SceneLoad load)
    {
        while (!load.IsDone)
        {
            LoadingOverlay.SetProgress(0.5f * load.Progress);
            yield return null;
        }
    }

    /// <summary>Waits for the map's terrain and car, and falls back to the main menu when they do not come.</summary>
    private static IEnumerable<object?> WaitForWorld(string scene, SceneMap? map)
    {
        if (map is null)
            yield break;

        // Once the world is there, road traffic gets its set-up and its pool built behind the overlay too.
        float waited = 0,
            trafficWait = 0,
            setupWait = 0;
        int poolFrame = -1;
        while (waited < WorldWaitSeconds)
        {
            float dt = Clock.UnscaledDeltaTime;
            if (HasWorld())
            {
                if (poolFrame < 0)
                    poolFrame = Clock.FrameCount;
                if (!TrafficSystem.PoolPending || trafficWait > TrafficWaitSeconds)
                    break;
                bool setup = TrafficSystem.SetupPending && setupWait < SetupWaitSeconds;
                if (Clock.FrameCount > poolFrame + 1 && setup)
                {
                    setupWait += MathF.Min(dt, LongFrameSeconds);
                }
                else if (Clock.FrameCount > poolFrame + 1)
                {
                    trafficWait += MathF.Min(dt, LongFrameSeconds);
                    waited += MathF.Min(dt, CappedFrameSeconds);
                }
                else if (!setup)
                {
                    waited += MathF.Min(dt, CappedFrameSeconds);
                }
            }
            else
            {
                waited += MathF.Min(dt, CappedFrameSeconds);
            }
            float progress = 0.5f + MathF.Min(0.1f * waited, 0.45f);
            if (poolFrame >= 0 && TrafficSystem.PoolPending)
                progress = MathF.Max(progress, 0.6f + 0.35f * TrafficSystem.LoadProgress);
            LoadingOverlay.SetProgress(progress);
            yield return null;
        }

        foreach (var step in WaitForDriver())
            yield return step;

        if (MapStarted(map))
        {
            if (scene == GarageScene)
            {
                foreach (var step in WaitForGarage())
                    yield return step;
            }
            yield break;
        }

        ReportMapFailed(scene);
        foreach (var step in UnloadTerrainRoutine())
            yield return step;
        PendingMenuScreen = "";
        var back = Stage.Load(MainMenuScene);
        while (back is { IsDone: false })
            yield return null;
    }

    /// <summary>Frames the loading waits at most for the crash-test dummy to take the wheel.</summary>
    private const int DriverWaitFrames = 8;

    /// <summary>A driver that waits for the car's spawn to settle gets a few frames, so that the map opens with it seated.</summary>
    private static IEnumerable<object?> WaitForDriver()
    {
        if (!EngineFixes.dummy_spawn_defer)
            yield break;
        for (int f = 0; CrashDummySystem.DriverPending && f < DriverWaitFrames; f++)
            yield return null;
    }

    private static IEnumerable<object?> WaitForGarage()
    {
        float waited = 0;
        while (!GarageShown && waited < GarageWaitSeconds)
        {
            waited += MathF.Min(Clock.UnscaledDeltaTime, CappedFrameSeconds);
            LoadingOverlay.SetProgress(GarageHeldProgress);
            yield return null;
        }
    }

    private static bool HasWorld() =>
        App.g_game_context is { } context && context.GetTerrain() is not null && context.GetPlayerActor() is not null;

    private static void ReleaseGarageVehicles()
    {
        if (App.g_cache_system is not { } cache)
            return;

        try
        {
            cache.ReleaseResourceGroups(new HashSet<string>());
        }
        catch (Exception exception)
        {
            Log.Warning("[Qor|GameSession] garage release: " + exception.Message);
        }
    }

    private static void Guarded(Action step)
    {
        try
        {
            step();
        }
        catch (Exception exception)
        {
            Log.Error(exception);
        }
    }
}
