using System.Collections;
using Varnok.Game.Dummy;
using Varnok.Game.Sessions;
using Varnok.Game.Traffic;
using Varnok.Game.Ui.Widgets;
using Varnok.Game.World.Maps;
using Varnok.Game.World.Weather;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Hud;

/// <summary>
/// The card of quick options on the pause panel: the weather stepper, the road-traffic switch and the crash-dummy
/// switch. A weather choice is applied once the stepping has rested for <see cref="WEATHER_DELAY"/>, so that running
/// through the options does not rebuild the weather at every step. Each time the panel opens, the rows that apply on
/// this map are stacked from the top and the card is fitted to them. Switching traffic or the dummy on takes a
/// while: the loading overlay shows and the panel's exits wait until the start-up has settled. Main thread.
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

    /// <summary>The row of the traffic switch, hidden where the map has no traffic.</summary>
    public UiRect? trafficRow;

    /// <summary>The player's traffic switch.</summary>
    public UiToggle? traffic;

    /// <summary>Shown while traffic starts.</summary>
    public UiText? trafficNote;

    /// <summary>Seconds that a traffic start may take before the card lets go anyway.</summary>
    private const float TrafficWaitSeconds = 60;

    /// <summary>Frames in a row that must be calm for a traffic start to count as settled.</summary>
    private const int TrafficCalmFrames = 3;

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
    private bool m_quiet;
    private bool m_traffic_starting;
    private bool m_traffic_busy;
    private Routine? m_traffic_routine;
    private bool m_overlay_shown;
    private Routine? m_dummy_routine;

    /// <summary>A start-up of a quick option runs; the HUD keeps the pause panel open meanwhile.</summary>
    public static bool Busy => s_busy;

    public static void ResetStatics() => s_busy = false;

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
        bool trafficAllowed = traffic is not null && TrafficSystem.Available(m_map) && !TrafficSystem.Failed;
        trafficRow?.Owner.SetActive(trafficAllowed);
        if (traffic is not null)
        {
            traffic.Changed -= OnTrafficChanged;
            traffic.Changed += OnTrafficChanged;
        }
        m_weather_wait = 0;
        if (trafficAllowed)
            SetTrafficQuietly(TrafficSystem.Running);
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
        if (m_traffic_starting)
        {
            m_traffic_starting = false;
            TrafficSystem.SetUser(true, m_map);
        }
        m_traffic_routine?.Stop();
        EndTrafficStart();
        m_dummy_routine?.Stop();
        EndDummyStart();
    }

    private void SetTrafficQuietly(bool on)
    {
        m_quiet = true;
        traffic!.SetWithoutNotice(on);
        m_quiet = false;
    }

    private void OnTrafficChanged(bool on)
    {
        if (m_quiet)
            return;
        if (!on || TrafficSystem.Active)
        {
            TrafficSystem.SetUser(on, m_map);
            return;
        }

        m_traffic_starting = true;
        traffic!.Interactable = false;
        m_traffic_busy = true;
        BeginBusy();
        trafficNote?.Owner.SetActive(true);
        m_traffic_routine = StartRoutine(StartTraffic());
    }

    /// <summary>Switches traffic on, two frames after the overlay went up, and waits until it has settled.</summary>
    private IEnumerator StartTraffic()
    {
        // Two frames, so that the overlay is drawn before the spawns hold the frame.
        yield return null;
        yield return null;
        m_traffic_starting = false;
        TrafficSystem.SetUser(true, m_map);
        int calm = 0;
        float waited = 0;
        while (calm < TrafficCalmFrames && waited < TrafficWaitSeconds)
        {
            yield return null;
            float dt = Clock.UnscaledDeltaTime;
            calm = dt < CalmFrameSeconds && !TrafficSystem.SpawnsPending ? calm + 1 : 0;
            if (LoadingOverlay.IsShown)
                LoadingOverlay.SetProgress(TrafficSystem.SpawnsPending ? 0.05f + 0.9f * TrafficSystem.LoadProgress : 1);
            waited += dt;
        }
        SetTrafficQuietly(TrafficSystem.Running);
        EndTrafficStart();
    }

    private void EndTrafficStart()
    {
        m_traffic_routine = null;
        trafficNote?.Owner.SetActive(false);
        if (traffic is not null)
            traffic.Interactable = true;
        if (!m_traffic_busy)
            return;
        m_traffic_busy = false;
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
        EndDummyStart();
    }

    private void EndDummyStart()
    {
        m_dummy_routine = null;
        m_dummy_starting = false;
        dummy?.Interactable = true;
        if (!m_dummy_busy)
            return;
        m_dummy_busy = false;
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
        if (m_dummy_busy || m_traffic_busy)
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
