using System.Collections;
using Varnok.Game.Dummy;
using Varnok.Game.Sessions;
using Varnok.Game.Ui.Widgets;
using Varnok.Game.World.Maps;
using Varnok.Game.World.Weather;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Hud;

/// <summary>
/// The card of quick options on the pause panel: the weather stepper and the crash-dummy switch. A weather choice is
/// applied once the stepping has rested for <see cref="WEATHER_DELAY"/>, so that running through the options does
/// not rebuild the weather at every step. Each time the panel opens, the rows that apply on this map are stacked
/// from the top and the card is fitted to them. Switching the dummy on spawns the driver, which takes a moment: the
/// loading overlay shows and the panel's exits wait until the frames are calm again. Main thread.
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

    /// <summary>The crash-dummy switch; its setting binding stores the choice.</summary>
    public UiToggle? dummy;

    /// <summary>Calm frames, and seconds at most, that a dummy start-up waits before the panel's exits open again.</summary>
    private const int DummyCalmFrames = 2;
    private const float DummyWaitSeconds = 10;

    /// <summary>A frame slower than this, s, is not calm.</summary>
    private const float CalmFrameSeconds = 0.1f;

    private static bool s_busy;
    private bool m_ready;
    private bool m_dummy_starting;
    private bool m_dummy_busy;
    private bool m_overlay_shown;
    private Routine? m_dummy_routine;

    /// <summary>A start-up of a quick option runs; the HUD keeps the pause panel open meanwhile.</summary>
    public static bool Busy => s_busy;

    private SceneMap? m_map;
    private int m_weather_shown = -1;
    private int m_weather_applied = -1;
    private float m_weather_wait;

    protected override void OnCreated() => dummy?.Changed += OnDummyChanged;

    protected override void OnEnabled()
    {
        m_ready = false;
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
        m_ready = true;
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
        m_dummy_routine?.Stop();
        m_dummy_routine = null;
        m_dummy_starting = false;
        m_dummy_busy = false;
        EndBusy();
    }

    /// <summary>The driver is spawned ahead, with the overlay up, when the player switches the dummy on.</summary>
    private void OnDummyChanged(bool on)
    {
        if (!on || !m_ready || m_dummy_starting || m_dummy_busy || !CrashDummySystem.DriverSpawnDue)
            return;
        m_dummy_starting = true;
        m_dummy_busy = true;
        dummy!.Interactable = false;
        BeginBusy();
        m_dummy_routine = StartRoutine(StartDummy());
    }

    private IEnumerator StartDummy()
    {
        // Two frames, so that the overlay is drawn before the spawn holds the frame.
        yield return null;
        yield return null;
        try
        {
            CrashDummySystem.PrepareDriver();
        }
        catch (Exception error)
        {
            Log.Error(error);
        }
        m_dummy_starting = false;
        LoadingOverlay.SetProgress(0.9f);

        int calm = 0;
        float waited = 0;
        while (calm < DummyCalmFrames && waited < DummyWaitSeconds)
        {
            yield return null;
            calm = Clock.UnscaledDeltaTime < CalmFrameSeconds ? calm + 1 : 0;
            waited += Clock.UnscaledDeltaTime;
        }
        dummy!.Interactable = true;
        m_dummy_busy = false;
        m_dummy_routine = null;
        EndBusy();
    }

    private void BeginBusy()
    {
        if (!m_overlay_shown)
        {
            m_overlay_shown = true;
            LoadingOverlay.Show();
            LoadingOverlay.SetProgress(0.05f);
        }
        if (s_busy)
            return;
        s_busy = true;
        SetExits(false);
    }

    private void EndBusy()
    {
        dummy?.Interactable = true;
        if (m_dummy_busy)
            return;
        if (m_overlay_shown)
        {
            m_overlay_shown = false;
            LoadingOverlay.Hide();
        }
        if (!s_busy)
            return;
        s_busy = false;
        SetExits(true);
    }

    /// <summary>The pause panel's ways out: resume, settings, restart, main menu and map.</summary>
    private void SetExits(bool open)
    {
        var hud = Owner.GetInParents<HudController>() ?? Stage.Find<HudController>();
        if (hud is null)
            return;
        foreach (
            var exit in (UiButton?[])
                [hud.resumeButton, hud.pauseSettingsButton, hud.restartButton, hud.mainMenuButton, hud.mapButton]
        )
            exit?.Interactable = open;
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
