using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Ui.Touch;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.Ui.Hud;

/// <summary>
/// The in-game screen of a map: the driving controls, the action buttons, the panels that pause the game and the
/// keyboard's shortcuts. It applies the control settings and keeps the simulation paused while a panel is open. Main
/// thread.
/// </summary>
public sealed partial class HudController : Component
{
    /// <summary>After the steering wheel, before the touch input and the entry component.</summary>
    public const int Order = -120;

    public static readonly float[] k_SimSpeeds = [1, 0.5f, 0.25f];
    public static readonly string[] k_SimSpeedNames = ["1x", "0.5x", "0.25x"];
    public static readonly Color k_On = new(1, 1, 1, 1);
    public static readonly Color k_Off = new(1, 1, 1, 0.38f);
    public static readonly Color k_Amber = new(1, 0.72f, 0.16f, 1);
    public static readonly Color k_Signal = new(0.3f, 1, 0.38f, 1);
    public static readonly Color k_Hazard = new(1, 0.27f, 0.2f, 1);

    /// <summary>Seconds that the camera toast stays up.</summary>
    public const float TOAST_TIME = 1.4f;

    public MobileVehicleInput? input;
    public SteerAssist? steerAssist;
    public SceneObject? drivingControls;
    public SceneObject? hudRoot;
    public SceneObject? pausePanel;
    public SceneObject? settingsPanel;
    public SceneObject? vehiclePanel;
    public SceneObject? mapPanel;
    public SceneObject? minimap;
    public SceneObject? mapIcon;

    /// <summary>Steering range units a second; the settings overwrite it.</summary>
    public float arrowSteerSpeed = 3.5f;

    private const float DefaultTiltLock = 27;

    private int m_sim_speed_index;
    private bool m_tilt;
    private float m_tilt_lock = DefaultTiltLock;
    private ActorManager? m_applied_am;
    private bool m_had_terrain;
    private bool m_chase_locked;
    private SceneObject? m_external;

    /// <summary>Raised after the HUD reset or restarted the player's vehicle.</summary>
    public event Action? VehicleReset;

    public override int ExecutionOrder => Order;

    /// <summary>Whether the driving screen is up, not a panel.</summary>
    public bool IsDriving => hudRoot is null || hudRoot.ActiveSelf;

    /// <summary>The HUD of the loaded scene, or null.</summary>
    public static HudController? Current => Stage.Find<HudController>();

    protected override void OnCreated() => SetPanel(null);

    protected override void OnEnabled()
    {
        GameSettings.Changed += OnSettingChanged;
        ApplySettings();
    }

    protected override void OnDisabled()
    {
        GameSettings.Changed -= OnSettingChanged;
        TouchVehicleInput.Reset();
        TiltSteer.SetActive(false);
    }

    protected override void OnAppFocus(bool focused)
    {
        if (!focused)
            ReleaseInputs();
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused)
            ReleaseInputs();
    }

    protected override void OnUpdate()
    {
        NoteMapLoaded();
        KeepSimulationSpeed();
        ReadTilt();
        UpdateKeyboard();
        UpdateChaseCamera();
        UpdateBackKey();
    }

    private void NoteMapLoaded()
    {
        bool hasTerrain = App.g_game_context?.GetTerrain() is not null;
        if (hasTerrain && !m_had_terrain)
            GameSettings.ApplyToScene();
        m_had_terrain = hasTerrain;
    }

    /// <summary>A new map keeps the speed that was chosen last.</summary>
    private void KeepSimulationSpeed()
    {
        var actors = App.g_game_context?.GetActorManager();
        if (actors is null || actors == m_applied_am)
            return;

        actors.SetSimulationSpeed(k_SimSpeeds[m_sim_speed_index]);
        m_applied_am = actors;
    }

    private void ReadTilt()
    {
        if (m_tilt && input is not null && drivingControls is { ActiveSelf: true })
            input.TargetHorizontal = TiltSteer.Read(m_tilt_lock, Clock.UnscaledDeltaTime);
    }

    private void UpdateChaseCamera()
    {
        App.g_camera_manager?.SetChaseLocked(m_chase_locked);
    }

    private void ReleaseInputs()
    {
        if (drivingControls is { ActiveSelf: true } controls)
        {
            controls.SetActive(false);
            controls.SetActive(true);
        }
        ClearKeyboard();
        TouchVehicleInput.Reset();
    }

    private void OnSettingChanged(SettingKey key) => ApplySettings();
}
