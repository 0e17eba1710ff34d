using Varnok.Host.Audio;
using Varnok.Host.Graphics;
using Varnok.Host.Input;
using Varnok.Host.Platform;
using Varnok.Host.Ui;

namespace Varnok.Host.Scene;

/// <summary>
/// One run of the host: start, frames, stop. A back end feeds input before each frame and draws after it; with no
/// back end the same frames run headless. It can be started again after it stops. Main thread.
/// </summary>
public static class HostLoop
{
    /// <summary>
    /// Raised when a frame's updates and destruction are done and skinned meshes are posed, just before it is drawn.
    /// </summary>
    public static event Action? BeforeRender;

    /// <summary>Raised when a back end has drawn the frame.</summary>
    public static event Action? AfterRender;

    /// <param name="dataFolder">Where preferences and other player data are kept.</param>
    /// <param name="fixedStep">The length of every frame, or null to follow the wall clock.</param>
    public static void Start(string dataFolder, float? fixedStep = null)
    {
        // Objects made while no host ran (by a tool, or a test of the simulation alone) do not belong to this run.
        Stage.DestroyStrays();
        Clock.Reset();
        Clock.FixedStep = fixedStep;
        Device.MainThreadId = Environment.CurrentManagedThreadId;
        Folders.Data = dataFolder;
        Folders.CheckData();
        Prefs.Open(dataFolder);
    }

    /// <summary>
    /// The window has lost the focus and the game may not run in the background: no frame runs, unless the game is
    /// closing, which takes frames.
    /// </summary>
    public static bool Asleep => !Display.RunInBackground && !Lifecycle.HasFocus && !Lifecycle.Closing;

    /// <summary>Whether the frame just run is one the back end draws, by the display's render frame interval.</summary>
    public static bool DrawsThisFrame => Clock.FrameCount % Display.RenderFrameInterval == 0;

    /// <summary>Runs one frame, unless the game is <see cref="Asleep"/>; then it only keeps silent.</summary>
    public static void RunFrame()
    {
        Mixer.Silenced = Asleep;
        if (Asleep)
        {
            Clock.Sleep();
            return;
        }

        Clock.Wake();
        GraphicsLoop.BeginFrame();
        Clock.Advance();
        InputFeed.BeginFrame();
        UiSystem.BeforeUpdates();
        Stage.AdvanceLoading();
        Scheduler.Update();
        Routine.ResumeAll();
        Scheduler.LateUpdate();
        Scheduler.StartNewlyEnabled();
        Stage.DestroyDoomed();
        UiSystem.AfterUpdates();
        Mixer.EndFrame(Clock.UnscaledDeltaTime);
        GraphicsLoop.BeforeDrawing();
        Guard.Raise(BeforeRender);
    }

    /// <summary>Called by a back end once it has drawn and presented the frame.</summary>
    public static void FrameDrawn(FrameTiming timing)
    {
        Display.LastFrameTiming = timing;
        Guard.Raise(AfterRender);
    }

    /// <summary>Tells the components that the application quits, destroys them all and saves the preferences.</summary>
    public static void Stop()
    {
        Lifecycle.RaiseQuit();
        Stage.Reset();
        Prefs.Close();
        Scheduler.Reset();
        Routine.Reset();
        InputFeed.Reset();
        UiSystem.Reset();
        Lifecycle.Reset();
        Display.Reset();
        Mixer.Reset();
        GraphicsLoop.Reset();
        // Code that runs between hosts, such as a simulation stepped by a tool, must not see the last run's frame.
        Clock.Reset();
        BeforeRender = null;
        AfterRender = null;
    }
}
