using Varnok.Host.Scene;

namespace Varnok.Game.Sessions;

/// <summary>
/// The one loading screen, with a bar whose progress never moves back while it is shown. It outlives scene loads and
/// is the object on which the session's load routine runs. Main thread.
/// </summary>
public sealed class LoadingOverlay : Component
{
    public const string ObjectName = "Skelvig Loading";

    private static LoadingOverlay? s_instance;
    private float m_progress;
    private bool m_shown;

    public static LoadingOverlay Instance
    {
        get
        {
            if (s_instance is { IsDestroyed: false })
                return s_instance;

            s_instance = new SceneObject(ObjectName) { Persistent = true }.Add<LoadingOverlay>();
            return s_instance;
        }
    }

    public static bool IsShown => s_instance is { IsDestroyed: false, m_shown: true };

    /// <summary>0..1.</summary>
    public float Progress => m_progress;

    public static void Show()
    {
        var overlay = Instance;
        overlay.m_progress = 0;
        overlay.m_shown = true;
    }

    /// <summary>Hides the overlay; creates none when there is none yet.</summary>
    public static void Hide()
    {
        if (s_instance is { IsDestroyed: false } overlay)
            overlay.m_shown = false;
    }

    public static void SetProgress(float progress)
    {
        var overlay = Instance;
        overlay.m_progress = MathF.Max(overlay.m_progress, Math.Clamp(progress, 0, 1));
    }

    public static void ResetStatics() => s_instance = null;
}
