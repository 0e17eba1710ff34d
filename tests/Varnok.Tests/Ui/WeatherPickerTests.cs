/*
 * Tests the weather choice of the menu, both the stored preference and the row of buttons that
 * sets it. The static Selected reads and writes the preference within its valid range, while a
 * pick on an instance also lights the matching button and tells a callback.
 */
using Varnok.Game.Ui.Menus;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Tests.Ui;

public sealed class WeatherPickerTests
{
    [Fact]
    public void The_stored_choice_is_clamped_on_reading_and_on_writing()
    {
        using var host = new HeadlessHost();

        Prefs.SetInt(WeatherPicker.PREF, 7);
        Assert.Equal(WeatherPicker.Storm, WeatherPicker.Selected);

        WeatherPicker.Selected = -1;
        // The fallback of 99 makes sure the 0 was really written and is not just a missing key.
        Assert.Equal(0, Prefs.GetInt(WeatherPicker.PREF, 99));
    }

    [Fact]
    public void A_pick_is_stored_and_lights_only_its_own_button()
    {
        using var host = new HeadlessHost();
        var row = new SceneObject("Row");
        // Highlights, labels and buttons are matched by index, so each list needs one entry per
        // weather.
        var highlights = Enumerable.Range(0, 5).Select(i => new SceneObject("Highlight " + i, row)).ToArray();
        var labels = Enumerable.Range(0, 5).Select(i => new SceneObject("Label " + i, row).Add<UiText>()).ToArray();
        // No valid choice, so it shows whether the callback ran.
        int told = -1;
        var picker = row.Add(
            new WeatherPicker
            {
                buttons = [.. Enumerable.Range(0, 5).Select(i => new SceneObject("Button " + i, row).Add<UiButton>())],
                highlights = highlights,
                labels = labels,
                picked = weather => told = weather,
            }
        );

        picker.Pick(WeatherPicker.Rain);

        Assert.Equal(WeatherPicker.Rain, WeatherPicker.Selected);
        Assert.Equal(WeatherPicker.Rain, told);
        Assert.Equal([false, false, false, true, false], highlights.Select(highlight => highlight.ActiveSelf));
        Assert.Equal(picker.idle, labels[0].Color);
        Assert.Equal(Varnok.Host.Maths.Color.White, labels[3].Color);
    }
}
