/*
 * Brings the game's services up and then drives them frame by frame. StartUp runs on creation and
 * fills the static fields of App, through which the other classes reach the context, the scene and
 * the camera; Recover runs it again when the context is found to be gone. The order inside
 * OnUpdate matters: wait for the simulation, handle queued messages, feed input, copy state for
 * drawing, and only then let the actor manager run on. OnLateUpdate updates the scene after that,
 * and OnDestroyed waits for the simulation before the thread pool goes.
 */
using Varnok.Game.Audio;
using Varnok.Game.Content;
using Varnok.Game.Content.Cache;
using Varnok.Game.Diag;
using Varnok.Game.Gfx;
using Varnok.Game.Sessions;
using Varnok.Game.Shell.Cameras;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Shell.Messages;
using Varnok.Game.Shell.Repair;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Loop.Probes;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.Traffic;
using Varnok.Game.Ui.Hud;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using Console = Varnok.Game.Shell.Variables.Console;

namespace Varnok.Game.Shell;

/// <summary>
/// The entry component. It starts the game's services and, each frame, joins the simulation, handles the messages and
/// feeds the camera, before the actor manager starts the next simulation task. Main thread.
/// </summary>
public sealed partial class Main : Component
{
    /// <summary>A terrain to load right after start-up, or "".</summary>
    public string presetTerrain = "";

    public override int ExecutionOrder => -100;

    private static bool IsShutDown => App.app_state.getEnum<AppState>() == AppState.SHUTDOWN;

    /// <summary>Starts the game on an object that outlives the scenes.</summary>
    public static Main Create(string presetTerrain = "") =>
        new SceneObject("Qor Runtime") { Persistent = true }.Add(new Main { presetTerrain = presetTerrain });

    /// <summary>Whether the mouse is over the interface; the HUD's camera-drag area leaves the camera its mouse.</summary>
    public static bool IsPointerOverUi() =>
        UiPointers.Find(UiPointers.MouseLeft)?.Hovered is { } hovered && hovered.Get<HudCameraDrag>() is null;

    protected override void OnCreated() => StartUp();

    protected override void OnUpdate()
    {
        HitchProbe.FrameStart();
        // An empty context means that the statics are gone while this component lives on. Recovery
        // ends in StartUp, so the rest of the frame finds a context and a state to read.
        if (App.g_game_context is null)
            Recover();
        if (IsShutDown)
            return;

        var context = App.GetGameContext();
        // From here to the end of the frame the main thread may read and change actors, because
        // the task that works on them has been waited for.
        if (App.InSimulation)
            context.GetActorManager()?.SyncWithSimThread();
        HitchProbe.Switch(HitchProbe.MSG);
        PumpMessages(context);
        // A message handled just now may have been the shutdown, so the state is read again before
        // anything below uses the context.
        if (IsShutDown)
            return;
        if (App.InSimulation && TrafficSystem.Active && !PauseHold)
            TrafficSystem.PumpSpawns();

        float dt = Clock.UnscaledDeltaTime;
        // A frame of zero length feeds no input, so movement and key timers do not see a dt of 0.
        // Sound, buffering and the simulation still get their turn.
        if (dt != 0)
            FeedInput(context, dt);
        App.g_sound_script_mgr?.update(dt);
        // Placed after the input, so that the copy holds the place the character reached in this
        // frame, and before RunSimulation, which can set the actors moving again.
        if (App.InSimulation)
            App.GetGfxScene().BufferSimulationData();
        CrashAudio.CaptureContacts();
        if (context.GetActorManager() is { } actors)
            RunSimulation(actors);
    }

    protected override void OnLateUpdate()
    {
        // Tests the nullable statics instead of calling the getters, so that a frame without a
        // context or a scene just passes.
        if (App.g_game_context is not { } context || App.g_gfx_scene is not { } scene)
            return;

        HitchProbe.Switch(HitchProbe.LATE);
        if (App.InSimulation && context.GetTerrain() is not null)
            scene.UpdateScene();
    }

    protected override void OnDestroyed()
    {
        Lifecycle.LowMemory -= OnLowMemory;
        Lifecycle.CloseHandler = null;

        // The pool's threads must not stop under a task that still hands them work.
        App.g_game_context?.GetActorManager().OrNull()?.SyncWithSimThread();
        App.DestroyThreadPool();
    }

    private static void ApplyMobileSettings()
    {
        Display.VerticalSync = false;
        Display.TargetFrameRate = GameSettings.TargetFrameRate;
        Display.KeepAwake = true;
        Log.Info($"[Qor] async upload buffer persistent={EngineFixes.UploadBufferPersistent()} ptr={nint.Size}");
    }

    /// <summary>
    /// Only queues the request; the message pump in OnUpdate carries it out. The result is false
    /// when there is no context to take the message.
    /// </summary>
    private static bool RequestShutdown()
    {
        App.g_game_context?.PushMessage(new Message(MsgType.MSG_APP_SHUTDOWN_REQUESTED));
        return App.g_game_context is not null;
    }

    /// <summary>
    /// Expects a dt other than 0. The mouse is captured and offered to the camera in the menu too,
    /// while the character, the camera's input events and the repair mode advance only in the
    /// simulation.
    /// </summary>
    private static void FeedInput(GameContext context, float dt)
    {
        // A running actor manager counts the timers down itself, but only while it has actors.
        if (context.GetActorManager() is not { IsActiveAndEnabled: true } actors || actors.GetActors().Count == 0)
            InputEngine.updateKeyBounces(dt);
        HitchProbe.Switch(HitchProbe.MAIN);
        InputEngine.CaptureMouse();
        if (!IsPointerOverUi())
            FeedMouse(App.GetCameraManager());
        if (!App.InSimulation)
            return;

        context.GetCharacterFactory().Update(dt);
        App.GetCameraManager().UpdateInputEvents(dt);
        context.GetRepairMode().UpdateInputEvents(dt);
        SafeRepair.Track(dt);
    }

    private static void FeedMouse(CameraManager camera)
    {
        if (InputEngine.IsMouseMoved())
            camera.handleMouseMoved();
        if (InputEngine.IsMousePressed() && App.InSimulation)
            camera.handleMousePressed();
    }

    /// <summary>
    /// The Enabled flag set here is what FeedInput meets in the next frame: under a pause the
    /// manager is disabled, and FeedInput counts the key timers down in its place.
    /// </summary>
    private static void RunSimulation(ActorManager actors)
    {
        actors.Enabled = App.SimRunning && !PauseHold;
        if (actors.CanKickEarly())
            actors.FrameUpdate();
    }

    /// <summary>
    /// Matches by name because no reference outlives the reset. The prefix "Character#" is the one
    /// that Character puts in its instance name and GfxCharacter gives to its scene object, so the
    /// two must change together.
    /// </summary>
    private static bool IsRuntimeScenery(string name) =>
        name is "MainLight" or "WaterPlane" or "BottomWaterPlane"
        || name.StartsWith("Terrain: ")
        || name.StartsWith("Qor Terrain")
        || name.StartsWith("Character#");

    /// <summary>
    /// Runs from OnCreated and again from Recover, so each step has to bear a second run on the
    /// same component.
    /// </summary>
    private void StartUp()
    {
        if (Device.IsMobile)
            ApplyMobileSettings();
        // Taking the handler off first leaves a single subscription when Recover comes through
        // here again.
        Lifecycle.LowMemory -= OnLowMemory;
        Lifecycle.LowMemory += OnLowMemory;
        Lifecycle.CloseHandler = RequestShutdown;
        RegisterLifecycle();

        App.g_console = new Console();
        App.g_console.cVarSetupBuiltins();
        App.CreateThreadPool();
        if (QorCrashBench.ParseCommandLine(out string label, out bool serial) && Owner.Get<QorCrashBench>() is null)
            Owner.Add(new QorCrashBench { label = label, serial = serial });
        App.g_game_context = new GameContext();
        App.g_gfx_scene = new GfxScene();
        App.g_camera_manager = new CameraManager();
        ContentManager.InitContentManager();
        App.g_cache_system = new CacheSystem();
        App.g_cache_system.LoadModCache();

        // Queued, not loaded on the spot: the terrain is loaded when OnUpdate pumps messages,
        // after StartUp has set the main menu state.
        if (presetTerrain != "")
            App.g_game_context.PushMessage(new Message(MsgType.MSG_SIM_LOAD_TERRAIN_REQUESTED, presetTerrain));
        App.app_state.setEnum(AppState.MAIN_MENU);
    }

    /// <summary>The statics were reset under living objects: clear away what they owned, and start again.</summary>
    private void Recover()
    {
        Log.Warning("[Qor] Scripting domain was reloaded during play mode - restarting the application state");
        foreach (
            var orphan in Stage.FindAll<Component>(includeInactive: true).Where(c => c is ActorManager or GfxActor)
        )
            orphan.Owner.Destroy();
        // This clearing has to precede StartUp, since it picks objects by type and name and could
        // not tell new ones from old. The root that Create makes, "Qor Runtime", matches none of
        // the names and stays.
        foreach (var root in Stage.Roots.Where(root => IsRuntimeScenery(root.Name)))
            root.Destroy();
        foreach (
            var light in Stage.FindAll<Light>(includeInactive: true).Where(light => light.Kind == LightKind.Directional)
        )
            light.Enabled = true;
        StartUp();
    }
}
