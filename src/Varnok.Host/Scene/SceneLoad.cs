using Varnok.Host.Platform;

namespace Varnok.Host.Scene;

/// <summary>A scene being built while the old one runs on. Main thread.</summary>
public sealed class SceneLoad
{
    /// <summary>The progress of a scene that is built and only waits to be switched to.</summary>
    public const float BuiltProgress = 0.9f;

    private readonly SceneObject m_content;
    private readonly SceneBuilder m_builder;
    private IEnumerator<float>? m_steps;
    private bool m_built;

    internal SceneLoad(string sceneName, SceneBuilder builder)
    {
        SceneName = sceneName;
        m_builder = builder;
        m_content = new SceneObject(sceneName, active: false);
        Stage.RootList.Remove(m_content);
    }

    public string SceneName { get; }
    public float Progress { get; private set; }
    public bool AllowSwitch { get; set; } = true;
    public bool IsDone { get; private set; }

    /// <summary>The builder threw. The load is done, and the old scene stays.</summary>
    public bool Failed { get; private set; }

    /// <summary>Gives the scene's content once it is time to switch to it.</summary>
    internal SceneObject? BuildStep()
    {
        if (m_built)
            return AllowSwitch ? m_content : null;

        try
        {
            m_steps ??= m_builder(m_content).GetEnumerator();
            m_built = !m_steps.MoveNext();
            Progress = BuiltProgress * (m_built ? 1 : Math.Clamp(m_steps.Current, 0, 0.99f));
        }
        catch (Exception exception)
        {
            Log.Error(exception);
            m_content.DestroyNow();
            Failed = true;
            IsDone = true;
        }
        return null;
    }

    internal void Finish()
    {
        Progress = 1;
        IsDone = true;
    }
}
