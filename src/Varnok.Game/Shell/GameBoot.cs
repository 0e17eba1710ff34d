/*
 * Starts the game in four steps: reset the static state, run the set-up that must precede a scene,
 * load the first scene, then run the set-up that follows it. The reset also connects systems
 * through delegates, by which ActorManager, TrafficSystem, MonetizationConfig and EngineFixes call
 * into other systems. The order of the calls is part of the behaviour, so a new call has to be
 * placed with care. A crash benchmark on the command line replaces the requested scene with its
 * own map.
 */
using Varnok.Game.Audio;
using Varnok.Game.Build.Catalog;
using Varnok.Game.Build.Editor;
using Varnok.Game.Build.Layer;
using Varnok.Game.Build.Layouts;
using Varnok.Game.Collision;
using Varnok.Game.Content;
using Varnok.Game.Content.Materials;
using Varnok.Game.Damage.Glass;
using Varnok.Game.Damage.Lamps;
using Varnok.Game.Damage.Paint;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Diag;
using Varnok.Game.Diag.Shorts;
using Varnok.Game.Diag.TestLab;
using Varnok.Game.Dummy;
using Varnok.Game.Fx;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Catalog;
using Varnok.Game.Garage.Screen;
using Varnok.Game.Garage.Vinyl;
using Varnok.Game.Gfx;
using Varnok.Game.Gfx.Flex;
using Varnok.Game.Gfx.Flex.GpuSkin;
using Varnok.Game.Props.Rigid;
using Varnok.Game.Scenes.Maps;
using Varnok.Game.Scenes.Menu;
using Varnok.Game.Services.Ads;
using Varnok.Game.Services.Analytics;
using Varnok.Game.Services.Overlay;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Sessions.Scenarios;
using Varnok.Game.Shell.Cameras;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Shell.Repair;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Controls;
using Varnok.Game.Sim.Fluids;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Loop.Probes;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Threading.Placement;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.Traffic;
using Varnok.Game.Ui.Hud;
using Varnok.Game.Ui.Kit;
using Varnok.Game.Ui.Menus;
using Varnok.Game.Ui.Touch;
using Varnok.Game.World.Maps;
using Varnok.Game.World.Weather;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using ThreadPool = Varnok.Game.Sim.Threading.ThreadPool;

namespace Varnok.Game.Shell;

/// <summary>The game's load-time hooks, in the order they run. The host has started. Main thread.</summary>
public static class GameBoot
{
    /// <summary>Starts the game in the scene of that name.</summary>
    public static void Start(string firstScene)
    {
        // Comes first because BeforeFirstScene loads stored values and registers content that a
        // later reset could wipe.
        ResetStatics();
        BeforeFirstScene();
        // A benchmark starts on its own map, whose scene starts the game with that map's terrain.
        Stage.LoadNow(QorCrashBench.ParseCommandLine(out _, out _) ? QorCrashBench.BenchTerrain : firstScene);
        AfterFirstScene();
    }

    /// <summary>Puts every static back to its first value, so that the game can start again in one process.</summary>
    public static void ResetStatics()
    {
        // A class that keeps static state needs a call in this list, or its values from one start
        // carry over into the next start in the same process.
        App.ResetStatics();
        MonetizationConfig.ResetStatics();
        AdPlatform.ResetStatics();
        AdService.ResetStatics();
        AppAnalytics.ResetStatics();
        EngineFixes.ResetStatics();
        ContentManager.ResetStatics();
        ShaderKeeper.ResetSpawnHold();
        ApproxMath.ResetStatics();
        CollisionStatics.ResetStatics();
        ThreadPool.ResetStatics();
        MobileThreadBoost.ResetStatics();
        ActorManager.ResetStatics();
        AdaptiveRenderScale.ResetStatics();
        // Follows the reset of the same class, so that the settings chosen here are the ones left
        // in place.
        AdaptiveRenderScale.UseSettings(RenderScaleSettings.Instance);
        HitchProbe.ResetStatics();
        // Event overrides last until they are overwritten, so without this a control held at the
        // end of one run would still be on in the next.
        InputEngine.ResetStatics();
        Main.ResetStatics();
        CameraManager.ResetStatics();
        SafeRepair.Forget();
        SceneMap.ResetStatics();
        GameSession.ResetStatics();
        LoadingOverlay.ResetStatics();
        NoticeOverlay.ResetStatics();
        MonetizationOverlay.ResetStatics();
        // Also drops actions still queued for the previous run's vehicle and publishes the state
        // for no vehicle.
        TouchVehicleInput.ResetStatics();
        Airfoil.ResetStatics();
        RigidPropWorld.ResetStatics();
        PropCatalog.ResetStatics();
        PropSlots.ResetStatics();
        UserPropLayer.ResetStatics();
        BuildController.ResetStatics();
        CrashDummySystem.ResetStatics();
        // ActorManager calls the crash dummies, the traffic and the diagnostics through the
        // delegates set from here on. They are assigned after ActorManager.ResetStatics, so that
        // its reset cannot undo them. Assigning a method runs nothing yet.
        ActorManager.StepWork = CrashDummySystem.Step;
        ActorManager.FrameSyncWork = manager =>
        {
            // The dummies are synchronised before the scenario counts, so the count comes after
            // their update for the frame.
            CrashDummySystem.FrameSync(manager);
            ScenarioController.CountAfterJoin(manager);
        };
        ActorManager.TrafficFrameWork = TrafficSystem.FrameSync;
        ActorManager.TrafficCleanUpWork = TrafficSystem.OnSimulationCleanUp;
        ActorManager.TrafficHudText = TrafficSystem.HudText;
        // The stage is searched each time the delegate is called, so the answer follows the scene
        // loaded at that moment and not the one present at start-up.
        TrafficSystem.ScenarioLoaded = () => Stage.Find<ScenarioController>() is not null;
        QorCrashBench.ResetStatics();
        NubrikShortsDirector.ResetStatics();
        // Both flags are read when the delegate is called, so a benchmark or director that becomes
        // active later still counts. Either one is enough.
        ActorManager.KickEarlyHeld = () => QorCrashBench.Active || NubrikShortsDirector.Active;
        GfxDiag.ResetStatics();
        TestLabLoop.ResetStatics();
        // Set after the resets of both classes; the lambda reads Active at each call instead of
        // storing its value now.
        MonetizationConfig.TestLoopActive = () => TestLabLoop.Active;
        ActorManager.GfxDiagWork = GfxDiag.Update;
        ActorManager.GfxDiagHudText = GfxDiag.HudText;
        MemCensus.ResetStatics();
        DiagLoop.ResetStatics();
        // Only hands over the method: DiagLoop.Ensure runs when EngineFixes invokes the delegate.
        EngineFixes.DiagLoopStart = DiagLoop.Ensure;
        FlexBody.ResetStatics();
        GfxActor.ResetStatics();
        FlexGpuSkin.ResetStatics();
        // Repeated on every start along with the resets, unlike LampGlow.InitStatics, which waits
        // for BeforeFirstScene.
        PanelCoverTable.InitStatics();
        LampGlowData.ResetStatics();
        CarPaintDamage.ResetStatics();
        RestPoseGate.ResetStatics();
        GlassDebris.ResetStatics();
        CrashFx.ResetStatics();
        CrashAudio.ResetStatics();
        DriveAssist.ResetStatics();
        // Actor divides its statics between two resets, and both are needed for a full restart.
        Actor.ResetCrashStatics();
        Actor.ResetMirrorStatics();
        SpawnProbe.ResetStatics();
        ModRegistry.ResetStatics();
        ModPresets.ResetStatics();
        ModPaintData.ResetStatics();
        ModVinylLib.ResetStatics();
        ModVinyl.ResetStatics();
        ModCatalog.ResetStatics();
        ModScreen.ResetStatics();
        ModFlow.ResetStatics();
        ModUiKit.ResetStatics();
        VehicleTile.ResetStatics();
        TrafficSystem.ResetStatics();
        PauseQuickOptions.ResetStatics();
        GameSettings.ResetStatics();
        MapCatalog.ResetStatics();
        WeatherSystem.ResetStatics();
        WeatherGlass.ResetStatics();
        VehicleCatalog.ResetStatics();
        MinimapImages.ResetStatics();
        DeepLinks.ResetStatics();
        TiltSteer.ResetStatics();
        UIKit.ResetStatics();
        Achievements.ResetStatics();
        ScenarioCatalog.ResetStatics();
        ScenarioController.ResetStatics();
        VehicleBrowser.ResetStatics();
    }

    private static void BeforeFirstScene()
    {
        AppAnalytics.Boot();
        EngineFixes.InitPlatformDefaults();
        MobileThreadBoost.Init();
        // The stored switch is read after FlexGpuSkin.ResetStatics has run, so the reset does not
        // overwrite it.
        FlexGpuSkin.LoadStoredSwitch();
        ModRegistry.InitLiveParts();
        ModPresets.Register();
        // Scenes are registered before Start calls Stage.LoadNow, because that call asks for a
        // scene by name. The same holds for the shorts scenes and the main menu below.
        MapScenes.RegisterAll();
        ShortsScenes.RegisterAll();
        LampGlow.InitStatics();
        GameSession.Init();
        DeepLinks.Init();
        MainMenuScene.Register();
    }

    private static void AfterFirstScene()
    {
        // From here on the first scene has been loaded, so these steps can work with what it
        // contains.
        EngineFixes.ApplyFixFile();
        ShaderKeeper.PreloadSpawnShaders();
        GameSettings.ApplyOnStartup();
        DataFolderNotice.ShowIfReadOnly();
        // A test-loop launch runs the ad service only for a plan that tests ads.
        if (!TestLabLoop.Active || TestLabLoop.AdScenario)
            AdService.Boot();
        else
            Log.Info("[Qor] ads off: Test Lab game loop");
        // The ad check above reads TestLabLoop.Active and AdScenario before this call, so neither
        // may depend on Boot having run. In a normal launch Active is false and the ads start; in
        // a test loop without an ad plan they stay off.
        TestLabLoop.Boot();
    }
}
