using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Widgets;

/// <summary>
/// The animated knob and track of an on/off switch, showing the state of the <see cref="UiToggle"/> on the same
/// object. It jumps to the state when shown and glides while shown. Main thread.
/// </summary>
public sealed class UIToggleSwitch : Component
{
    public UiRect? knob;
    public UiVisual? track;
    public Color onColor = new(0.96f, 0.53f, 0.1f);
    public Color offColor = new(1, 1, 1, 0.14f);

    /// <summary>The knob's x is +travel when on and -travel when off, in canvas units.</summary>
    public float travel = 18;
    public float sharpness = 20;

    private UiToggle? m_Toggle;
    private bool m_Snap = true;

    protected override void OnCreated() => m_Toggle = Owner.Get<UiToggle>();

    protected override void OnEnabled() => m_Snap = true;

    protected override void OnUpdate()
    {
        float k = m_Snap ? 1 : UITween.DampFactor(sharpness, Clock.UnscaledDeltaTime);
        m_Snap = false;
        bool on = m_Toggle?.IsOn ?? false;
        if (knob is not null)
        {
            var position = knob.AnchoredPosition;
            knob.AnchoredPosition = position with { X = float.Lerp(position.X, on ? travel : -travel, k) };
        }
        if (track is not null)
            track.Color = Color.Lerp(track.Color, on ? onColor : offColor, k);
    }
}
