using System.Numerics;
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Ui.Touch;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Hud;

/// <summary>
/// The in-game screen of a map: the driving controls, the action buttons, the panels that pause the game and the
/// keyboard's shortcuts. It applies the control settings and keeps the simulation paused while a panel is open. Every
/// reference may be missing, and the feature that needs it is then skipped. Main thread.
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
    public SceneObject? wheelGroup;
    public SteerWheelUI? steerWheel;
    public SceneObject? arrowGroup;
    public ButtonCustom? steerLeft;
    public ButtonCustom? steerRight;
    public ButtonCustom? accelerator;
    public ButtonCustom? brake;
    public ButtonCustom? handbrake;

    public UiButton? pauseButton;
    public UiButton? vehicleButton;
    public UiButton? cameraButton;
    public UiButton? repairButton;
    public UiButton? resetButton;
    public UiButton? engineButton;
    public UiButton? slowMotionButton;
    public UiButton? lightsButton;
    public UiButton? chaseLockButton;
    public UiButton? signalLeftButton;
    public UiButton? signalRightButton;
    public UiButton? signalHazardButton;
    public UiButton? mapButton;
    public UiButton? resumeButton;
    public UiButton? pauseSettingsButton;
    public UiButton? restartButton;
    public UiButton? mainMenuButton;

    public UiImage? chaseLockIcon;
    public UiSprite? chaseLockedSprite;
    public UiSprite? chaseUnlockedSprite;
    public UiText? cameraToast;
    public UiText? slowMotionLabel;
    public SceneObject? minimap;
    public SceneObject? mapIcon;
    public SceneObject? hudRoot;
    public SceneObject? pausePanel;
    public SceneObject? settingsPanel;
    public SceneObject? vehiclePanel;
    public SceneObject? mapPanel;
    public UiGroup? controlsAlpha;
    public List<SceneObject> scaledGroups = [];
    public SceneObject? tiltBrakeSlot;
    public SceneObject? tiltHandbrakeSlot;

    /// <summary>Steering range units a second; the settings overwrite it.</summary>
    public float arrowSteerSpeed = 3.5f;

    private const float DefaultTiltLock = 27;
    private const float ToastFadeSeconds = 0.35f;

    private int m_sim_speed_index;
    private float m_arrow_steer;

    /// <summary>An on-screen control or tilt fed the steering last frame.</summary>
    private bool m_touch_steered;
    private bool m_tilt;
    private float m_tilt_lock = DefaultTiltLock;
    private ActorManager? m_applied_am;
    private bool m_had_terrain;
    private readonly List<Vector3> m_base_scales = [];
    private bool m_chase_locked;
    private float m_toast_timer;
    private SceneObject? m_external;

    /// <summary>Raised after the HUD reset or restarted the player's vehicle.</summary>
    public event Action? VehicleReset;

    public override int ExecutionOrder => Order;

    /// <summary>Whether the driving screen is up, not a panel.</summary>
    public bool IsDriving => hudRoot is null || hudRoot.ActiveSelf;

    /// <summary>Whether a finger or the mouse holds a pedal, an arrow or the wheel.</summary>
    public bool ControlsHeld =>
        accelerator is { Pressed: true }
        || brake is { Pressed: true }
        || handbrake is { Pressed: true }
        || steerLeft is { Pressed: true }
        || steerRight is { Pressed: true }
        || steerWheel is { IsActiveAndEnabled: true, IsPressed: true };

    /// <summary>The HUD of the loaded scene, or null.</summary>
    public static HudController? Current => Stage.Find<HudController>();

    protected override void OnCreated()
    {
        BindButtons();
        BindPedals();
        SetUpBuild();
        foreach (var group in scaledGroups)
            m_base_scales.Add(group.LocalScale);
        SetPanel(null);
    }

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
        UpdateBuildOnStart();
        KeepSimulationSpeed();
        ChooseSteering();
        UpdateKeyboard();
        UpdateGauges();
        UpdateChaseCamera();
        UpdateBuildButton();
        UpdateBackKey();
        UpdateFrameRate();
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

    /// <summary>
    /// The arrows, else the wheel, else tilt: whichever is on screen steers this frame. A control hidden with the touch
    /// controls around it lets go of the steering once, as a hidden pedal does, instead of holding its last turn.
    /// </summary>
    private void ChooseSteering()
    {
        if (input is null)
            return;

        bool steered = true;
        if (arrowGroup is { ActiveInHierarchy: true })
        {
            float goal = (steerRight is { Pressed: true } ? 1 : 0) - (steerLeft is { Pressed: true } ? 1 : 0);
            m_arrow_steer = Scalar.MoveTowards(m_arrow_steer, goal, arrowSteerSpeed * Clock.UnscaledDeltaTime);
            input.TargetHorizontal = m_arrow_steer;
        }
        else if (wheelGroup is { ActiveInHierarchy: true } && steerWheel is not null)
        {
            m_arrow_steer = 0;
            input.TargetHorizontal = steerWheel.HorizontalControl;
        }
        else if (m_tilt && drivingControls is { ActiveSelf: true })
        {
            m_arrow_steer = 0;
            input.TargetHorizontal = TiltSteer.Read(m_tilt_lock, Clock.UnscaledDeltaTime);
        }
        else
        {
            steered = false;
        }

        if (m_touch_steered && !steered)
        {
            m_arrow_steer = 0;
            input.TargetHorizontal = 0;
        }
        m_touch_steered = steered;
    }

    private void UpdateChaseCamera()
    {
        if (App.g_camera_manager is { } camera)
        {
            camera.SetChaseLocked(m_chase_locked);
            chaseLockButton?.Owner.SetActive(
                camera.GetCurrentBehavior() == Shell.Cameras.CameraBehaviors.CAMERA_BEHAVIOR_VEHICLE
            );
        }
        if (cameraToast is null || !cameraToast.Owner.ActiveSelf)
            return;

        m_toast_timer -= Clock.UnscaledDeltaTime;
        cameraToast.FadeTo(Math.Clamp(m_toast_timer / ToastFadeSeconds, 0, 1), 0);
        if (m_toast_timer <= 0)
            cameraToast.Owner.SetActive(false);
    }

    private void ShowCameraToast(string text)
    {
        if (cameraToast is null)
            return;

        cameraToast.Text = text;
        cameraToast.Owner.SetActive(true);
        cameraToast.FadeTo(1, 0);
        m_toast_timer = TOAST_TIME;
    }

    private void ReleaseInputs()
    {
        if (drivingControls is { ActiveSelf: true } controls)
        {
            controls.SetActive(false);
            controls.SetActive(true);
        }
        ClearKeyboard();
        m_arrow_steer = 0;
        TouchVehicleInput.Reset();
    }

    private void OnSettingChanged(SettingKey key) => ApplySettings();
}
