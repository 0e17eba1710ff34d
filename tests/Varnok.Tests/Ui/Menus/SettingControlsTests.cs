/*
 * Tests how setting controls and the stored settings follow each other. Bind puts a control and
 * its SettingBinding on one object and activates it; a test then changes the control or the
 * setting and reads the other side. Tabs and steppers are given a frame before their value is read
 * from the settings, while toggles and sliders store theirs at once. The settings are static, so
 * they are reset before and after each test.
 */
using Varnok.Game.Sessions;
using Varnok.Game.Ui.Menus;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Tests.Ui.Menus;

public sealed class SettingControlsTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly List<SettingKey> m_changes = [];

    public SettingControlsTests()
    {
        GameSettings.ResetStatics();
        // Delegates made from the same method and target compare equal, so the matching removal in
        // Dispose does take this handler off.
        GameSettings.Changed += m_changes.Add;
    }

    public void Dispose()
    {
        GameSettings.Changed -= m_changes.Add;
        m_host.Dispose();
        GameSettings.ResetStatics();
    }

    [Fact]
    public void A_segmented_control_shows_the_nearest_choice_and_writes_only_what_the_player_picks()
    {
        // Three tabs cover 0 to 2, so a stored 3 is shown as tab 2. Showing it must not write that
        // 2 back, which the empty change list proves.
        GameSettings.Set(SettingKey.Quality, 3);
        var tabs = new UITabGroup { tabs = [new(), new(), new()] };
        var binding = Bind(SettingKey.Quality, segmented: tabs);
        // Drops whatever the setup reported, so that only writes made from here on are counted.
        m_changes.Clear();

        binding.Refresh();
        m_host.Run(2);
        Assert.Equal(2, tabs.selected);
        Assert.Empty(m_changes);

        tabs.selected = 0;
        m_host.Run();
        Assert.Equal(0, GameSettings.GetInt(SettingKey.Quality));
        // Picking a quality also sets the render scale, a setting these tabs are not bound to.
        Assert.Equal(0.3f, GameSettings.Get(SettingKey.RenderScale));
    }

    [Fact]
    public void A_stepper_steps_through_its_options_and_a_binding_stores_the_step()
    {
        var stepper = new UIStepper { options = ["OFF", "LOW", "HIGH"], wrap = false };
        Bind(SettingKey.DriveAssist, stepper: stepper);
        stepper.index = 2;

        // Without wrapping, a step past the last of three options stays at 2; with wrapping it
        // goes on to 0.
        stepper.Step(1);
        Assert.Equal(2, stepper.index);
        stepper.wrap = true;
        stepper.Step(1);
        m_host.Run();

        Assert.Equal(0, stepper.index);
        Assert.Equal(0, GameSettings.GetInt(SettingKey.DriveAssist));
        // An index past the end shows the last option instead of failing.
        stepper.index = 9;
        stepper.Refresh();
        Assert.Equal("HIGH", stepper.valueText!.Text);
    }

    [Fact]
    public void Switches_and_sliders_store_their_values_and_reset_brings_back_the_defaults()
    {
        var toggle = new UiToggle();
        var slider = new UiSlider();
        var panel = new SceneObject("Settings").Add(new SettingsPanel());
        // The bindings sit below the panel so that its reset reaches their controls.
        Bind(SettingKey.ShowFps, toggle: toggle).Owner.SetParent(panel.Owner);
        Bind(SettingKey.MasterVolume, slider: slider).Owner.SetParent(panel.Owner);

        toggle.IsOn = true;
        slider.Value = 0.25f;
        // No frame has run since the controls changed: both values are stored immediately, a
        // switch that is on as 1.
        Assert.Equal((1f, 0.25f), (GameSettings.Get(SettingKey.ShowFps), GameSettings.Get(SettingKey.MasterVolume)));

        panel.ResetToDefaults();
        Assert.False(toggle.IsOn);
        Assert.Equal(GameSettings.Default(SettingKey.MasterVolume), slider.Value);
    }

    private static SettingBinding Bind(
        SettingKey key,
        UITabGroup? segmented = null,
        UIStepper? stepper = null,
        UiToggle? toggle = null,
        UiSlider? slider = null
    )
    {
        // Stays inactive until the binding has its key and control. Controls not passed in remain
        // null, so a binding has to work with just one of them.
        var item = new SceneObject(key.ToString(), active: false);
        if (segmented is not null)
            item.Add(segmented);
        if (stepper is not null)
        {
            stepper.valueText = new SceneObject("Value", item).Add<UiText>();
            item.Add(stepper);
        }
        if (toggle is not null)
            item.Add(toggle);
        if (slider is not null)
            item.Add(slider);
        var binding = item.Add(
            new SettingBinding
            {
                key = key,
                segmented = segmented,
                stepper = stepper,
                toggle = toggle,
                slider = slider,
            }
        );
        item.SetActive(true);
        return binding;
    }
}
