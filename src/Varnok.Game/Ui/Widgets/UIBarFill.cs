using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Widgets;

/// <summary>Grows a horizontal bar from its parent's left edge to a value, after a delay each time it is shown. Main thread.</summary>
public sealed class UIBarFill : Component
{
    /// <summary>The least width of the bar, as a share of its parent, so that an empty bar still shows.</summary>
    private const float Sliver = 0.0001f;

    public UiRect? fill;

    /// <summary>0 to 1.</summary>
    public float value = 0.7f;
    public float delay = 0.25f;
    public float duration = 0.7f;

    private float m_T;

    /// <summary>Grows the bar again from empty to the new value, at once.</summary>
    public void SetValue(float v)
    {
        value = Scalar.Clamp01(v);
        m_T = 0;
    }

    protected override void OnEnabled()
    {
        m_T = -delay;
        SetBar(0);
    }

    protected override void OnUpdate()
    {
        if (m_T > duration)
            return;
        m_T += Clock.UnscaledDeltaTime;
        SetBar(value * UITween.EaseOutCubic(m_T / duration));
    }

    private void SetBar(float v)
    {
        if (fill is null)
            return;
        fill.AnchorMin = fill.AnchorMin with { X = 0 };
        fill.AnchorMax = fill.AnchorMax with { X = MathF.Max(v, Sliver) };
    }
}
