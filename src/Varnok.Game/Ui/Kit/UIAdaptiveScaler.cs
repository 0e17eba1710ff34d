using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Kit;

/// <summary>
/// Makes a canvas follow the screen's width where the screen is narrower than the design aspect, so nothing designed
/// for it is cut off, and its height elsewhere. On a canvas with a <see cref="UiScaler"/>. Main thread.
/// </summary>
public sealed class UIAdaptiveScaler : Component
{
    /// <summary>An aspect this close below the design one still counts as wide enough.</summary>
    private const float AspectSlack = 0.01f;
    private const float AspectChange = 0.001f;

    public float designAspect = 16f / 9;

    private UiScaler? m_scaler;
    private float m_last_aspect = -1;

    protected override void OnEnabled()
    {
        m_scaler = Owner.Get<UiScaler>();
        m_last_aspect = -1;
        Adapt();
    }

    protected override void OnUpdate() => Adapt();

    private void Adapt()
    {
        if (m_scaler is null || Display.Height < 1)
            return;

        float aspect = (float)Display.Width / Display.Height;
        if (MathF.Abs(aspect - m_last_aspect) < AspectChange)
            return;

        m_last_aspect = aspect;
        m_scaler.Mode = UiScaleMode.FollowScreen;
        m_scaler.Match = aspect < designAspect - AspectSlack ? 0 : 1;
    }
}
