namespace Varnok.Host.Platform;

/// <summary>A phone's own view of the application's pauses, which runs ahead of the host's events. Main thread.</summary>
public interface IActivityLifecycle
{
    /// <summary>Installs the watcher; the other two may be used only after this gave true.</summary>
    bool register();

    /// <summary>Grows while the activity is or just was paused, and restarts at a new pause; else negative.</summary>
    long pausedMs();

    void enginePaused(bool paused, bool exitFast);
}
