using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Menus;

/// <summary>
/// Chooses the weather of free-roam maps: one button per weather, the chosen one lit. The choice is stored at once.
/// Main thread.
/// </summary>
public sealed class WeatherPicker : Component
{
    public const int Clear = 0;
    public const int Cloudy = 1;
    public const int Fog = 2;
    public const int Rain = 3;
    public const int Storm = 4;
    public const int Count = 5;
    public const string PREF = "qor_weather";

    public static readonly string[] Names = ["CLEAR", "CLOUDY", "FOG", "RAIN", "STORM"];

    public UiButton?[] buttons = [];
    public SceneObject?[] highlights = [];
    public UiVisual?[] icons = [];
    public UiText?[] labels = [];
    public Color accent = new(0.32f, 0.97f, 0.8f, 1);
    public Color idle = new(1, 1, 1, 0.62f);

    /// <summary>Called after a pick, so that a running map can change its weather.</summary>
    public Action<int>? picked;

    /// <summary>The stored choice, 0 to 4.</summary>
    public static int Selected
    {
        get => Scalar.Clamp(Prefs.GetInt(PREF, Clear), Clear, Storm);
        set
        {
            Prefs.SetInt(PREF, Scalar.Clamp(value, Clear, Storm));
            Prefs.Save();
        }
    }

    public void Pick(int weather)
    {
        Selected = weather;
        Show();
        picked?.Invoke(Selected);
    }

    /// <summary>Lights the stored choice.</summary>
    public void Show()
    {
        int selected = Selected;
        for (int i = 0; i < buttons.Length; i++)
        {
            bool on = i == selected;
            if (i < highlights.Length && highlights[i] is { } highlight)
                highlight.SetActive(on);
            if (i < icons.Length && icons[i] is { } icon)
                icon.Color = on ? accent : idle;
            if (i < labels.Length && labels[i] is { } label)
                label.Color = on ? Color.White : idle;
        }
    }

    protected override void OnCreated()
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            int weather = i;
            if (buttons[i] is { } button)
                button.Clicked += () => Pick(weather);
        }
    }

    protected override void OnEnabled() => Show();
}
