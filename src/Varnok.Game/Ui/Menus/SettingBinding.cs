using Varnok.Game.Sessions;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Menus;

/// <summary>
/// Ties the controls on its object to one player setting: they show the setting while shown, and a change of any
/// of them stores it. A binding normally has one control. Main thread.
/// </summary>
public sealed class SettingBinding : Component
{
    public SettingKey key;
    public UITabGroup? segmented;
    public UIStepper? stepper;
    public UiToggle? toggle;
    public UiSlider? slider;

    private bool m_updating;
    private int m_last_segment = -1;
    private int m_last_step = -1;

    /// <summary>Shows the stored value in every control, without writing it back.</summary>
    public void Refresh()
    {
        m_updating = true;
        try
        {
            float v = GameSettings.Get(key);
            if (segmented is not null)
            {
                segmented.selected = Scalar.Clamp(Scalar.RoundToInt(v), 0, Math.Max(segmented.tabs.Count - 1, 0));
                m_last_segment = segmented.selected;
            }
            if (stepper is not null)
            {
                stepper.index = Scalar.Clamp(Scalar.RoundToInt(v), 0, Math.Max(stepper.options.Count - 1, 0));
                m_last_step = stepper.index;
                stepper.Refresh();
            }
            toggle?.IsOn = v > 0.5f;
            slider?.Value = v;
        }
        finally
        {
            m_updating = false;
        }
    }

    protected override void OnCreated()
    {
        toggle?.Changed += on => Store(on ? 1 : 0);
        slider?.Changed += Store;
    }

    protected override void OnEnabled()
    {
        GameSettings.Changed += OnSettingChanged;
        Refresh();
    }

    protected override void OnDisabled() => GameSettings.Changed -= OnSettingChanged;

    protected override void OnUpdate()
    {
        if (segmented is not null && segmented.selected != m_last_segment)
        {
            m_last_segment = segmented.selected;
            Store(m_last_segment);
        }
        if (stepper is not null && stepper.index != m_last_step)
        {
            m_last_step = stepper.index;
            Store(m_last_step);
        }
    }

    private void Store(float value)
    {
        if (!m_updating)
            GameSettings.Set(key, value);
    }

    private void OnSettingChanged(SettingKey changed)
    {
        if (changed == SettingKey.Quality || changed == key)
            Refresh();
    }
}
