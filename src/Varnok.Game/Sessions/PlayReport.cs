using System.Globalization;
using System.Text;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Ui.Hud;
using Varnok.Game.Ui.Menus;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Sessions;

/// <summary>
/// Prints what the player sees and drives, one line at a time on the standard output, for a script that plays the
/// game with real key presses and clicks: "view" with the menu screen or HUD panel shown, once it has come to rest;
/// after it, "control" with the window position (pixels from the top left) and the object path of every control
/// that can be clicked, and then "controls done", so that a reader knows the list to be whole; "session" with the stored map, its start point and the vehicle, and "setting" with every stored setting at start and each one that changes; and four times a
/// second "car" with the player's car. Started only when the environment asks for it. Main thread.
/// </summary>
public sealed class PlayReport : Component
{
    /// <summary>The environment variable that turns the report on, with the value 1.</summary>
    public const string Switch = "VARNOK_REPORT";

    /// <summary>The line that closes a view's list of controls.</summary>
    public const string ControlsDone = "controls done";

    private const float CarIntervalSeconds = 0.25f;

    /// <summary>Frames that a view must stay unchanged before its controls are listed, so that layout has settled.</summary>
    private const int SettleFrames = 3;

    private string m_view = "";
    private string m_reported = "";
    private int m_still;
    private float m_next_car;

    /// <summary>Starts the report on an object that outlives scene loads, when the environment asks for it.</summary>
    public static void StartIfAsked()
    {
        if (Environment.GetEnvironmentVariable(Switch) == "1")
            new SceneObject("Play Report") { Persistent = true }.Add<PlayReport>();
    }

    protected override void OnStarted()
    {
        string map = GameSession.SelectedMap;
        Say($"session {map} {GameSession.GetStartPoint(map)} {GameSession.SelectedVehicle}");
        foreach (var key in Enum.GetValues<SettingKey>())
            SaySetting(key);
        GameSettings.Changed += SaySetting;
    }

    protected override void OnDestroyed() => GameSettings.Changed -= SaySetting;

    protected override void OnLateUpdate()
    {
        ReportView();
        ReportCar();
    }

    private void ReportView()
    {
        string view = CurrentView();
        m_still = view == m_view ? m_still + 1 : 0;
        m_view = view;
        if (m_still < SettleFrames || view == m_reported || view == "")
            return;

        m_reported = view;
        Say($"view {Stage.SceneName} {view}");
        ReportControls();
    }

    /// <summary>The menu screen or HUD panel shown, or "" while a load or a screen change runs.</summary>
    private static string CurrentView()
    {
        if (GameSession.IsLoading)
            return "";

        if (Stage.Find<MenuNavigator>() is { } navigator)
            return navigator.IsBusy ? "" : navigator.current?.id ?? "";

        if (Stage.Find<HudController>() is not { } hud)
            return "none";

        if (hud.settingsPanel is { ActiveSelf: true })
            return "settings";
        if (hud.pausePanel is { ActiveSelf: true })
            return "pause";
        if (hud.vehiclePanel is { ActiveSelf: true })
            return "vehicles";
        if (hud.mapPanel is { ActiveSelf: true })
            return "map";
        return "drive";
    }

    private void ReportControls()
    {
        foreach (var control in Stage.FindAll<UiControl>())
        {
            if (!control.IsActiveAndEnabled || !control.IsInteractable)
                continue;

            var frame = control.Frame;
            var centre = frame.LocalToScreen(frame.Rect.Center);
            Say(
                string.Create(
                    CultureInfo.InvariantCulture,
                    $"control {MathF.Round(centre.X)} {MathF.Round(Display.Height - centre.Y)} {PathOf(control.Owner)}"
                )
            );
        }
        Say(ControlsDone);
    }

    private static string PathOf(SceneObject item)
    {
        var path = new StringBuilder(item.Name);
        for (var parent = item.Parent; parent is not null; parent = parent.Parent)
            path.Insert(0, '/').Insert(0, parent.Name);
        return path.ToString();
    }

    /// <summary>Speed in m/s, heading in degrees clockwise from +z, x and z in metres, pause, camera and damage.</summary>
    private void ReportCar()
    {
        if (!TouchVehicleInput.HasVehicle || Clock.RealTime < m_next_car)
            return;

        m_next_car = Clock.RealTime + CarIntervalSeconds;
        var context = App.g_game_context;
        var player = context?.GetPlayerActor();
        if (player is null)
            return;

        context!.GetActorManager()?.SyncWithSimThread();
        var forward = TouchVehicleInput.Forward;
        float heading = MathF.Atan2(forward.X, forward.Z) * (180 / MathF.PI);
        var place = TouchVehicleInput.Position;
        Say(
            string.Create(
                CultureInfo.InvariantCulture,
                $"car {TouchVehicleInput.CurrentSpeed:F2} {heading:F1} {place.X:F2} {place.Z:F2} "
                    + $"{(App.SimPaused ? "paused" : "running")} gear {TouchVehicleInput.CurrentGear} "
                    + $"camera {App.g_camera_manager?.GetCurrentBehavior()} actor {player.ar_instance_id} "
                    + $"dent {Dent(player):F3}"
            )
        );
    }

    /// <summary>Metres by which the car's beams have been bent or torn from their rest lengths at spawn, summed.</summary>
    private static float Dent(Actor player)
    {
        float dent = 0;
        foreach (ref readonly var beam in player.Beams)
        {
            if (beam.bm_broken)
                dent += beam.refL;
            else if (beam.IsPlain && beam.IsLive)
                dent += MathF.Abs(beam.L - beam.refL);
        }
        return dent;
    }

    private static void SaySetting(SettingKey key) =>
        Say(string.Create(CultureInfo.InvariantCulture, $"setting {key} {GameSettings.Get(key)}"));

    private static void Say(string line)
    {
        Console.WriteLine(line);
        Console.Out.Flush();
    }
}
