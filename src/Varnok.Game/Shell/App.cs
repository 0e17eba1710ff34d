/*
 * Holds the game's shared instances, which start as null and are filled by other code, except for
 * the thread pool, which is created, resized and disposed here. The state properties store
 * nothing: they read the console variables on each call. ResetStatics undoes it all, so that a new
 * start finds empty fields and default values.
 */
using System.Reflection;
using Varnok.Game.Audio;
using Varnok.Game.Content.Cache;
using Varnok.Game.Gfx;
using Varnok.Game.Shell.Cameras;
using Varnok.Game.Shell.Variables;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;
using Console = Varnok.Game.Shell.Variables.Console;
using ThreadPool = Varnok.Game.Sim.Threading.ThreadPool;

namespace Varnok.Game.Shell;

/// <summary>The game's single instances and console variables. Written on the main thread, read from any.</summary>
public static partial class App
{
    public static Console? g_console;
    public static GameContext? g_game_context;
    public static CacheSystem? g_cache_system;
    public static CameraManager? g_camera_manager;
    public static GfxScene? g_gfx_scene;
    public static ThreadPool? g_thread_pool;
    public static SoundScriptManager? g_sound_script_mgr;
    /// <summary>
    /// The setting as it was when the pool was made, not the number of workers that came of it.
    /// MaintainThreadPoolSize compares setting with setting, so a pool that settled on another
    /// count is not rebuilt again and again.
    /// </summary>
    private static int s_pool_workers_built;

    /// <summary>
    /// Evaluated lazily, so each enumeration reflects anew. OfType drops the instance fields,
    /// whether null or set, as they are not CVars.
    /// </summary>
    public static IEnumerable<CVar> BuiltinVariables =>
        typeof(App)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(member => member.GetValue(null))
            .OfType<CVar>();

    /// <summary>A terrain is loaded.</summary>
    public static bool InSimulation => app_state.getEnum<AppState>() == AppState.SIMULATION;

    public static bool SimRunning => sim_state.getEnum<SimState>() == SimState.RUNNING;
    public static bool SimPaused => sim_state.getEnum<SimState>() == SimState.PAUSED;

    // The getters are for code that only runs once the game has started; other code tests the field for null.
    public static Console GetConsole() => g_console!;

    public static GameContext GetGameContext() => g_game_context!;

    public static CacheSystem GetCacheSystem() => g_cache_system!;

    public static CameraManager GetCameraManager() => g_camera_manager!;

    public static GfxScene GetGfxScene() => g_gfx_scene!;

    public static ThreadPool? GetThreadPool() => g_thread_pool;

    public static SoundScriptManager? GetSoundScriptManager() => g_sound_script_mgr;

    public static void CreateThreadPool()
    {
        if (g_thread_pool is not null)
            throw new InvalidOperationException("ThreadPool already created");

        s_pool_workers_built = EngineFixes.thread_pool_workers;
        g_thread_pool = ThreadPool.DetectNumWorkersAndCreate();
    }

    public static void DestroyThreadPool()
    {
        g_thread_pool?.Dispose();
        g_thread_pool = null;
    }

    /// <summary>Rebuilds the pool when its size switch has changed. No task may be running.</summary>
    public static void MaintainThreadPoolSize()
    {
        if (g_thread_pool is null || EngineFixes.thread_pool_workers == s_pool_workers_built)
            return;

        // The old pool must go first, as CreateThreadPool throws while the field is still set.
        DestroyThreadPool();
        CreateThreadPool();
        Log.Info(
            $"[Qor|ThreadPool] rebuilt with {g_thread_pool!.GetNumThreads()} workers (thread_pool_workers {s_pool_workers_built})"
        );
    }

    /// <summary>
    /// The variables are reset in place, not replaced, so references to them stay good. The pool is
    /// disposed first, while the other instances are still set.
    /// </summary>
    public static void ResetStatics()
    {
        DestroyThreadPool();
        g_console = null;
        g_cache_system = null;
        g_camera_manager = null;
        g_gfx_scene = null;
        g_game_context = null;
        g_sound_script_mgr = null;
        foreach (var variable in BuiltinVariables)
            variable.RestoreDefault();
    }
}
