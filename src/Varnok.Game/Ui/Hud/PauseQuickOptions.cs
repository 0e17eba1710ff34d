using Varnok.Game.Ui.Widgets;
using Varnok.Game.World.Maps;
using Varnok.Game.World.Weather;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Hud;

/// <summary>
/// The card of quick options on the pause panel: the weather stepper. A weather choice is
/// applied once the stepping has rested for <see cref="WEATHER_DELAY"/>, so that running through the options does
/// not rebuild the weather at every step. Each time the panel opens, the rows that apply on this map are stacked
/// from the top and the card is fitted to them. Main thread.
/// </summary>
public sealed class PauseQuickOptions : Component
{
    /// <summary>Seconds of rest after the last weather step before the weather changes.</summary>
    public const float WEATHER_DELAY = 0.4f;

    /// <summary>The card behind the rows; its height follows the rows shown.</summary>
    public UiRect? card;

    /// <summary>The option rows, top to bottom.</summary>
    public List<UiRect> rows = [];

    /// <summary>Canvas units from the card's top to the first row.</summary>
    public float rowsTop = 92;

    /// <summary>Canvas units from one row to the next.</summary>
    public float rowStep = 98;

    /// <summary>The gap below the last row's step that the card does not count.</summary>
    public float rowGap = 10;

    /// <summary>Canvas units below the last row.</summary>
    public float bottomPad = 24;

    /// <summary>The row of the weather stepper, hidden where the weather may not change.</summary>
    public UiRect? weatherRow;

    /// <summary>Steps through the weather options; its index is the weather.</summary>
    public UIStepper? weather;

    private SceneMap? m_map;
    private int m_weather_shown = -1;
    private int m_weather_applied = -1;
    private float m_weather_wait;

    protected override void OnEnabled()
    {
        m_map = Stage.Find<SceneMap>();
        bool weatherAllowed = weather is not null && WeatherSystem.CanChange(m_map);
        weatherRow?.Owner.SetActive(weatherAllowed);
        if (weatherAllowed)
            ShowWeather(weather!);
        m_weather_wait = 0;
        Restack();
    }

    protected override void OnUpdate()
    {
        if (weather is null || weatherRow is not { Owner.ActiveSelf: true })
            return;

        if (weather.index != m_weather_shown)
        {
            m_weather_shown = weather.index;
            m_weather_wait = WEATHER_DELAY;
        }
        else if (m_weather_wait > 0)
        {
            m_weather_wait -= Clock.UnscaledDeltaTime;
            if (m_weather_wait <= 0)
                ApplyWeather();
        }
    }

    /// <summary>A choice still waiting for its rest is applied when the panel closes.</summary>
    protected override void OnDisabled()
    {
        if (m_weather_wait > 0)
            ApplyWeather();
    }

    /// <summary>Places the shown rows one step apart and fits the card's height to them.</summary>
    public void Restack()
    {
        float y = rowsTop;
        foreach (var row in rows)
        {
            if (row is null || !row.Owner.ActiveSelf)
                continue;

            row.AnchoredPosition = row.AnchoredPosition with { Y = -y };
            y += rowStep;
        }
        if (card is not null)
            card.SizeDelta = card.SizeDelta with { Y = y - rowGap + bottomPad };
    }

    private void ShowWeather(UIStepper stepper)
    {
        int index = Math.Clamp(WeatherSystem.Active, 0, Math.Max(stepper.options.Count - 1, 0));
        stepper.index = index;
        stepper.Refresh();
        m_weather_shown = m_weather_applied = index;
    }

    private void ApplyWeather()
    {
        m_weather_wait = 0;
        if (m_weather_shown < 0 || m_weather_shown == m_weather_applied)
            return;

        m_weather_applied = m_weather_shown;
        WeatherSystem.Pick(m_map, m_weather_shown);
    }
}
