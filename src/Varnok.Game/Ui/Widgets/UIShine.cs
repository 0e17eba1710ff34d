using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Widgets;

/// <summary>
/// Sweeps a band of light across its parent at intervals, resting outside the parent between sweeps; with the band
/// anchored at the parent's centre. Main thread.
/// </summary>
public sealed class UIShine : Component
{
    public UiRect? band;
    public float interval = 3.2f;
    public float sweepTime = 0.7f;
    public float startDelay = 0.6f;

    private float m_T;

    protected override void OnEnabled() => m_T = -startDelay;

    protected override void OnUpdate()
    {
        if (band?.ParentRect is not { } parent)
            return;

        float p = parent.Width;
        float b = band.Width;
        m_T += Clock.UnscaledDeltaTime;
        if (m_T > interval)
            m_T -= interval;
        float e = UITween.EaseInOutCubic(m_T / sweepTime);
        band.AnchoredPosition = band.AnchoredPosition with { X = -p / 2 - b + (p + 2 * b) * e };
    }
}
