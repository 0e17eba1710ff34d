using System.Globalization;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.World.Maps;
using Varnok.Host.Assets;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Traffic;

/// <summary>
/// The front of road traffic: it holds the traffic of the loaded map, starts it with a map that has lanes, pumps its
/// set-up and pool spawns once a frame, runs its tick, stops it after a failure and drops it with the simulation. It
/// also keeps the player's traffic switch and the tables that all of traffic shares. No failure of the traffic gets
/// past it. Main thread.
/// </summary>
public static partial class TrafficSystem
{
    public const string PREF_USER = "qor_traffic_on";

    // Car states.
    public const int FREE = 0;
    public const int PROXY = 1;
    public const int PROMOTED = 2;
    public const int WRECK = 3;
    public const int SHELL = 4;

    // Passing states.
    public const int PASS_NONE = 0;
    public const int PASS_AROUND = 1;
    public const int PASS_SETTLE = 2;
    public const int PASS_CHANGE = 3;

    // Lamp flags of a proxy.
    public const int LAMP_BRAKE = 1;
    public const int LAMP_LIGHTS = 2;
    public const int LAMP_LEFT = 4;
    public const int LAMP_RIGHT = 8;
    public const int LAMP_REVERSE = 16;

    /// <summary>The vehicle files that traffic drives.</summary>
    public static readonly string[] MODEL_FILES =
    [
        "vq_drover.qorr",
        "vq_grizzly.qorr",
        "vq_brawler.qorr",
        "vq_kite_h.qorr",
        "vq_wren_76.qorr",
        "vq_arden_c.qorr",
        "vq_ironclad.qorr",
        "vq_mammoth.qorr",
    ];

    /// <summary>The traffic paints, red, green and blue out of 255.</summary>
    public static readonly byte[][] PAINT_RGB =
    [
        [236, 236, 232],
        [176, 180, 186],
        [66, 70, 76],
        [14, 14, 16],
        [24, 58, 128],
        [158, 20, 24],
        [30, 70, 48],
        [190, 174, 140],
    ];

    /// <summary>Each paint's finish: 0 gloss, 1 metallic.</summary>
    public static readonly int[] PAINT_FINISH = [0, 1, 1, 0, 1, 0, 1, 0];

    /// <summary>Each paint's relative chance.</summary>
    public static readonly int[] PAINT_WEIGHT = [5, 5, 4, 4, 3, 3, 1, 2];

    private const float PaintFlake = 0.5f;

    private static ModBuild[]? s_paint_builds;
    internal static int s_loads;
    private static Manager? s_manager;
    private static string s_hud = "";
    private static int s_user_on = -1;
    internal static bool s_user_hold;
    private static bool s_failed;
    private static int s_pump_actors = -1;

    public static bool Active => s_manager is not null;

    public static bool Running => s_manager is not null && !s_user_hold;

    public static bool Failed => s_failed;

    /// <summary>The player's switch, stored and saved at once when written.</summary>
    public static bool UserEnabled
    {
        get
        {
            if (s_user_on < 0)
                s_user_on = Prefs.GetInt(PREF_USER, 0) != 0 ? 1 : 0;
            return s_user_on == 1;
        }
        set
        {
            s_user_on = value ? 1 : 0;
            Prefs.SetInt(PREF_USER, s_user_on);
            Prefs.Save();
        }
    }

    public static bool SetupPending => s_manager is { SetupPending: true };

    public static float LoadProgress => s_manager?.LoadProgress() ?? 1;

    public static bool PoolPending => s_manager?.PoolPending() ?? false;

    public static bool SpawnsPending => s_manager?.SpawnsPending ?? false;

    /// <summary>The running traffic, for the tools that test it.</summary>
    internal static Manager? Current => s_manager;

    public static void ResetUserCache() => s_user_on = -1;

    public static bool HasLanes(string scene) => scene.Length > 0 && Packaged.Exists(TrafficLanes.Folder + scene);

    /// <summary>Whether the loaded scene holds a scenario, which never has traffic. Set at boot.</summary>
    public static Func<bool>? ScenarioLoaded { get; set; }

    private static bool InScenario => ScenarioLoaded?.Invoke() == true;

    public static bool Available(SceneMap? map) => map is not null && HasLanes(map.mapName) && !InScenario;

    public static string HudText() => s_hud;

    public static int[]? Stats() => s_manager?.Stats();

    /// <summary>The eight paint builds that proxies and their soft bodies wear, made once.</summary>
    public static ModBuild[] PaintBuilds() =>
        s_paint_builds ??= [.. Enumerable.Range(0, PAINT_RGB.Length).Select(PaintBuild)];

    private static ModBuild PaintBuild(int i)
    {
        var build = new ModBuild { name = "traffic " + i.ToString(CultureInfo.InvariantCulture) };
        build.paint.custom = true;
        build.paint.color = new Color(PAINT_RGB[i][0] / 255f, PAINT_RGB[i][1] / 255f, PAINT_RGB[i][2] / 255f, 1);
        build.paint.finish = PAINT_FINISH[i];
        build.paint.flake = PaintFlake;
        return build;
    }

    /// <summary>Starts traffic for a map whose terrain has just loaded, when the player or a switch wants it.</summary>
    public static void OnMapLoaded(SceneMap? map)
    {
        // A manager of the last map would otherwise keep its root object and materials.
        DisposeManager();
        s_hud = "";
        s_user_hold = false;
        s_failed = false;
        if (!(EngineFixes.traffic_enable || UserEnabled) || map is null)
            return;

        try
        {
            if (InScenario)
                return;
            if (TrafficLanes.Load(map.mapName) is not { } lanes)
                return;
            s_manager = new Manager(lanes);
            s_pump_actors = -1;
            if (!s_manager.SetupPending)
                FinishSetup();
        }
        catch (Exception failure)
        {
            Log.Warning("[Qor|Traffic] not started: " + failure);
            DisposeManager();
        }
    }

    /// <summary>One set-up step, or one pool spawn, per frame.</summary>
    public static void PumpSpawns()
    {
        if (s_manager is not { } manager)
            return;

        if (!manager.SetupPending)
        {
            try
            {
                manager.PumpOneSpawn();
            }
            catch (Exception failure)
            {
                Log.Warning("[Qor|Traffic] pool spawn: " + failure.Message);
            }
            return;
        }

        if (SpawnedThisFrame())
            return;
        try
        {
            manager.SetupStep(async: true);
            if (!manager.SetupPending)
                FinishSetup();
        }
        catch (Exception failure)
        {
            // The player may switch traffic on again to retry.
            Log.Warning("[Qor|Traffic] not started: " + failure);
            DisposeManager();
        }
    }

    /// <summary>Whether the number of actors changed since the last call; false on the first after a map load.</summary>
    public static bool SpawnedThisFrame()
    {
        int n = App.g_game_context?.GetActorManager().OrNull()?.GetActors().Count ?? 0;
        bool changed = s_pump_actors >= 0 && s_pump_actors != n;
        s_pump_actors = n;
        return changed;
    }

    /// <summary>The traffic's tick for a frame, between two simulation tasks; the outputs drive the player's car.</summary>
    public static void FrameSync(ActorManager actors, double simTime, ref float gas, ref float brake, ref float steer)
    {
        if (s_manager is not { SetupPending: false } manager)
            return;
        try
        {
            manager.Tick(actors, simTime, ref gas, ref brake, ref steer);
            s_hud = manager.Hud();
        }
        catch (Exception failure)
        {
            Log.Warning("[Qor|Traffic] stopped after an exception: " + failure);
            DisposeManager();
            s_failed = true;
            s_hud = " trX";
        }
    }

    /// <summary>The player switches traffic on or off.</summary>
    public static void SetUser(bool on, SceneMap? map)
    {
        UserEnabled = on;
        s_user_hold = !on;
        if (on)
        {
            if (s_manager is null && !s_failed && Available(map))
                OnMapLoaded(map);
            return;
        }

        if (s_manager is null)
            return;
        if (App.SimPaused)
            s_manager.ClearCars();
        else
            s_manager.ClearAtNextTick();
    }

    public static void OnSimulationCleanUp()
    {
        DisposeManager();
        s_hud = "";
        s_failed = false;
    }

    /// <summary>Forgets everything between two boots of the game in one process.</summary>
    internal static void ResetStatics()
    {
        DisposeManager();
        TrafficModels.ResetStatics();
        s_hud = "";
        s_user_on = -1;
        s_user_hold = false;
        s_failed = false;
        s_pump_actors = -1;
        s_loads = 0;
    }

    /// <summary>After the last set-up step: the pool spawns start, or traffic stops for want of a model.</summary>
    private static void FinishSetup()
    {
        if (s_manager!.NumModels > 0)
        {
            s_manager.PushPoolSpawns();
            return;
        }

        Log.Warning(
            "[Qor|Traffic] no baked traffic car found (each model needs its object \"Traffic/<model id>\" and its "
                + "pose \"Traffic/<model id>_pose\")"
        );
        DisposeManager();
    }

    private static void DisposeManager()
    {
        var manager = s_manager;
        s_manager = null;
        if (manager is null)
            return;
        try
        {
            manager.Dispose();
        }
        catch (Exception failure)
        {
            Log.Warning("[Qor|Traffic] dispose: " + failure.Message);
        }
    }
}
