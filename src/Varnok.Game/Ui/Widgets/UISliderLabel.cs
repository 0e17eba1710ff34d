using System.Globalization;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Widgets;

/// <summary>Shows the value of the slider on the same object as a formatted number. Main thread.</summary>
public sealed class UISliderLabel : Component
{
    public UiText? label;

    /// <summary>A format with one placeholder: by default the shown value, rounded, followed by "%".</summary>
    public string format = "{0:0}%";

    /// <summary>The shown value is multiplier × slider value + offset.</summary>
    public float multiplier = 100;
    public float offset;

    public void Set(float value)
    {
        if (label is not null)
            label.Text = string.Format(CultureInfo.InvariantCulture, format, multiplier * value + offset);
    }

    protected override void OnCreated()
    {
        if (Owner.Get<UiSlider>() is not { } slider)
            return;
        slider.Changed += Set;
        Set(slider.Value);
    }
}
