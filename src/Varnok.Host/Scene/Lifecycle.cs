using Varnok.Host.Platform;

namespace Varnok.Host.Scene;

/// <summary>The application's pause, focus, quit and memory events. The back end raises them. Main thread.</summary>
public static class Lifecycle
{
    public static event Action? LowMemory;

    /// <summary>For listeners that are not components; raised after the components have been told.</summary>
    public static event Action<bool>? FocusChanged;
    public static event Action? Quitting;

    /// <summary>Raised when a link opens the application while it runs.</summary>
    public static event Action<string>? LinkOpened;

    public static IReadOnlyList<string> LaunchArguments { get; set; } = [];

    /// <summary>The link that the application was started with, or "".</summary>
    public static string LaunchLink => LaunchArguments.FirstOrDefault(argument => argument.Contains("://")) ?? "";

    /// <summary>Called when the player closes the window. It gives true when it will call <see cref="Quit"/> itself.</summary>
    public static Func<bool>? CloseHandler { get; set; }

    public static bool HasFocus { get; private set; } = true;
    public static bool QuitRequested { get; private set; }

    /// <summary>The player has closed the window, and the game is winding down.</summary>
    public static bool Closing { get; private set; }

    /// <summary>The process's exit code once it has quit: 0 unless a quit said that the run failed.</summary>
    public static int ExitCode { get; private set; }

    /// <summary>Ends the application after this frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Ends the application after this frame, with that exit code.</summary>
    public static void Quit(int exitCode)
    {
        ExitCode = exitCode;
        QuitRequested = true;
    }

    /// <summary>The player closed the window: a pause, so that everything is saved, and then the quit.</summary>
    public static void RaiseClose()
    {
        Closing = true;
        RaisePause(true);
        if (CloseHandler?.Invoke() != true)
            Quit();
    }

    public static void RaisePause(bool paused)
    {
        Broadcast(component => component.OnAppPause(paused));
        if (paused)
            Prefs.Save();
    }

    public static void RaiseFocus(bool focused)
    {
        HasFocus = focused;
        Broadcast(component => component.OnAppFocus(focused));
        Guard.Raise(FocusChanged, focused);
    }

    public static void RaiseLowMemory() => Guard.Raise(LowMemory);

    public static void RaiseLink(string link) => Guard.Raise(LinkOpened, link);

    internal static void RaiseQuit()
    {
        Broadcast(component => component.OnAppQuit());
        Guard.Raise(Quitting);
    }

    internal static void Reset()
    {
        LowMemory = null;
        FocusChanged = null;
        Quitting = null;
        LinkOpened = null;
        CloseHandler = null;
        LaunchArguments = [];
        HasFocus = true;
        QuitRequested = false;
        ExitCode = 0;
        Closing = false;
    }

    private static void Broadcast(Action<Component> tell)
    {
        foreach (var component in Stage.FindAll<Component>().OrderBy(component => component.ExecutionOrder))
        {
            if (!component.IsDestroyed)
                Guard.Raise(tell, component);
        }
    }
}
