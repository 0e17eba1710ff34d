using System.Numerics;
using Varnok.Game.Build.Catalog;
using Varnok.Game.Build.Layer;
using Varnok.Game.Build.Layouts;
using Varnok.Game.Services.Overlay;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.Ui.Touch;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Build.Editor;

/// <summary>
/// The BUILD editor: a panel over the paused map in which the player flies a free camera, picks props from a strip
/// sorted into tabs and places, turns, moves and deletes them. It edits the current prop layer between the layer's
/// own begin and end of an edit, and never touches the simulation itself. Main thread.
/// </summary>
public sealed partial class BuildController : Component
{
    public const float MAX_REACH = 80;
    public const float AIR_MIN = 2;
    public const float AIR_MAX = 40;
    public const int UNDO_MAX = 100;
    public const float REPEAT_DELAY = 0.35f;
    public const float REPEAT_EVERY = 0.07f;
    public const float CEILING_GAP = 30;
    public const float CAR_GAP = 0.4f;
    public const float RESPAWN_MARGIN = 0.3f;
    public const float RESPAWN_LIFT = 0.15f;

    private const float BeginWait = 0.5f;
    private const float FlashSeconds = 2.2f;
    private const float ClearArmSeconds = 3;
    private const float PitchLimit = 85;
    private const float KeyTurnDegreesPerSecond = 90;
    private const float WheelAirStep = 0.5f;
    private const float GroundClearance = 0.6f;
    private const float GroundProbe = 2;
    private const float NoTopCeiling = 250;
    private const float NoGround = -100000;
    private const float LongestFrame = 0.1f;

    public static readonly Color k_Ok = new(0.3f, 1, 0.45f, 0.3f);
    public static readonly Color k_Bad = new(1, 0.22f, 0.18f, 0.42f);
    public static readonly Color k_Joined = new(0.25f, 0.78f, 1, 0.4f);
    public static readonly Color k_TabOn = new(1, 0.72f, 0.16f, 1);
    public static readonly Color k_TabOff = new(1, 1, 1, 0.55f);
    public static readonly Color k_OnText = new(0.08f, 0.07f, 0.05f, 1);

    private static readonly string[] AxisNames = ["YAW", "PITCH", "ROLL"];

    // Settings, set by the scene that builds the panel.
    public BuildJoystick? joystick;
    public BuildLookArea? lookArea;
    public ButtonCustom? upButton;
    public ButtonCustom? downButton;
    public UiButton? fastButton;
    public float flySpeed = 8;
    public float fastMultiplier = 3;
    public float lookSensitivity = 0.16f;
    public UiButton? placeButton;
    public ButtonCustom? turnLeftButton;
    public ButtonCustom? turnRightButton;
    public UiButton? axisButton;
    public UiButton? rowButton;
    public UiButton? deleteButton;
    public UiButton? undoButton;
    public UiButton? clearButton;
    public UiButton? gridButton;
    public UiButton? airButton;
    public UiButton? doneButton;
    public UiButton? saveButton;
    public UiButton? moveCarButton;
    public BuildSlotPanel? slotPanel;
    public UiText? axisLabel;
    public UiText? gridLabel;
    public UiText? airLabel;
    public UiText? clearLabel;
    public UiText? countLabel;
    public UiText? hintLabel;
    public UiVisual? reticle;
    public SceneObject? turnGroup;
    public SceneObject? stripContent;

    /// <summary>Makes one strip item under the given parent, with the children "Thumb", "Label" and "Frame".</summary>
    public Func<SceneObject, SceneObject>? itemFactory;
    public UiButton[] tabButtons = [];
    public UiText[] tabLabels = [];
    public string[] tabCategories = ["PHYSICS", "BLOCKS", "RAMPS", "STUNT", "MACHINES"];

    /// <summary>The static flag of a map start that asks for BUILD to open by itself.</summary>
    public static bool OpenOnStart { get; set; }

    /// <summary>Raised after every close.</summary>
    public event Action? Closed;

    /// <summary>The frame of the last close; the HUD ignores its own Escape in that frame.</summary>
    public int ClosedFrame { get; private set; } = -1;

    private UserPropLayer? m_layer;
    private MapCatalog.Map? m_travel_map;
    private Camera? m_cam;
    private bool m_begun;
    private float m_open_time;
    private float m_yaw;
    private float m_pitch;
    private bool m_fast;
    private PropCatalog.Entry? m_entry;
    private UserPropLayer.Placed? m_moving;
    private UserPropLayer.Rec? m_moving_before;
    private UserPropLayer.Placed? m_last;
    private UserPropLayer.Placed? m_aim;
    private float m_turn;
    private float m_rx;
    private float m_rz;
    private int m_axis;
    private bool m_grid = true;
    private bool m_air;
    private float m_air_dist = 8;
    private int m_tab;
    private float m_clear_armed;
    private float m_turn_held;
    private int m_turn_dir;
    private float m_hint_until;
    private string m_hint_flash = "";
    private readonly List<UndoStep> m_undo = [];
    private readonly List<Item> m_items = [];
    private bool m_bg_saved;
    private readonly Dictionary<UiButton, Color> m_own_fill = [];
    private bool m_car_mode;
    private readonly BuildCarMover m_car = new();

    /// <summary>A saved slot whose picture is still to be taken (0 none), and the frame in which it was saved.</summary>
    private int m_thumb_slot;
    private int m_thumb_frame;

    /// <summary>One item of the strip.</summary>
    public sealed record Item(PropCatalog.Entry entry, SceneObject go, UiVisual? frame);

    /// <summary>BUILD can open here: a prop layer is current, the map has travel points and the catalogue is there.</summary>
    public static bool Available =>
        UserPropLayer.Current is not null
        && FastTravel.Available
        && (EngineFixes.propcat_lazy ? PropCatalog.Present : PropCatalog.Instance is not null);

    /// <summary>The layer being edited, or none while closed.</summary>
    public UserPropLayer? Layer => m_layer;

    public bool IsOpen => m_layer is not null;
    public bool Begun => m_begun;
    public PropCatalog.Entry? Picked => m_entry;
    public bool GhostOk => m_ghost_ok;
    public string BlockReason => m_block_reason;
    public Vector3 GhostPosition => m_ghost_pos;
    public Quaternion GhostRotation => m_ghost_rot;
    public string Hint => hintLabel?.Text ?? "";
    public int UndoCount => m_undo.Count;
    public IReadOnlyList<Item> Items => m_items;
    public float Yaw => m_yaw;
    public float Pitch => m_pitch;
    public bool CarMode => m_car_mode;
    public BuildCarMover CarMover => m_car;

    public static void ResetStatics()
    {
        OpenOnStart = false;
        s_joints.Clear();
    }

    public void Open()
    {
        m_layer = UserPropLayer.Current;
        m_travel_map = FastTravel.ActiveMap;
        m_cam = Camera.Main;
        m_begun = false;
        m_open_time = Clock.UnscaledTime;
        (m_entry, m_moving, m_moving_before, m_last, m_aim) = (null, null, null, null, null);
        m_undo.Clear();
        m_clear_armed = 0;
        m_car_mode = false;
        m_car.Forget();
        if (m_cam is not null)
        {
            var euler = m_cam.Owner.Rotation.EulerAngles();
            m_yaw = euler.Y;
            float pitch = Scalar.Repeat(euler.X, 360);
            if (pitch > 180)
                pitch -= 360;
            m_pitch = Math.Clamp(pitch, -PitchLimit, PitchLimit);
        }

        Owner.SetActive(true);
        BuildStrip();
        Refresh();
    }

    public void Close()
    {
        if (m_layer is not { } layer)
            return;
        TakeSlotThumb();
        if (slotPanel is { IsOpen: true })
            slotPanel.Hide();
        CancelMove();
        m_entry = null;
        m_car_mode = false;
        if (m_begun && m_car.HasMoved && !m_car.RecheckMoved(layer))
            FastTravel.ClearCustom();
        HideGhost();
        DestroyGhost();
        m_car.Destroy();
        if (m_begun)
            EndEditSaving(layer);
        m_begun = false;
        m_layer = null;
        Owner.SetActive(false);
        ClosedFrame = Clock.FrameCount;
        Closed?.Invoke();
    }

    /// <summary>Shows a message in the hint line for a little over two seconds.</summary>
    public void Flash(string text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        m_hint_flash = text;
        m_hint_until = Clock.UnscaledTime + FlashSeconds;
    }

    /// <summary>Turns the camera: a drag on the look area, in reference pixels, positive right and up.</summary>
    public void Look(Vector2 delta)
    {
        m_yaw += delta.X * lookSensitivity;
        m_pitch = Math.Clamp(m_pitch - delta.Y * lookSensitivity, -PitchLimit, PitchLimit);
    }

    /// <summary>A change of the two-finger distance, in reference pixels; only air placement listens.</summary>
    public void Pinch(float change)
    {
        if (m_air)
            m_air_dist = Math.Clamp(m_air_dist + 0.03f * change, AIR_MIN, AIR_MAX);
    }

    protected override void OnCreated()
    {
        if (lookArea is not null)
            (lookArea.OnLook, lookArea.OnTap, lookArea.OnPinch) = (Look, Tap, Pinch);
        Bind(placeButton, Place);
        Bind(axisButton, NextAxis);
        Bind(rowButton, Row);
        Bind(deleteButton, Delete);
        Bind(undoButton, Undo);
        Bind(clearButton, Clear);
        Bind(gridButton, ToggleGrid);
        Bind(airButton, ToggleAir);
        Bind(fastButton, ToggleFast);
        Bind(doneButton, Close);
        Bind(saveButton, OpenSlots);
        Bind(moveCarButton, ToggleCarMode);
        slotPanel?.Owner.SetActive(false);
        for (int i = 0; i < tabButtons.Length; i++)
        {
            int tab = i;
            Bind(tabButtons[i], () => ShowTab(tab));
        }

        turnLeftButton?.OnPointerDownAction.Add(() => StartTurn(-1));
        turnRightButton?.OnPointerDownAction.Add(() => StartTurn(1));
    }

    protected override void OnUpdate()
    {
        if (m_layer is null)
            return;
        if (!m_begun && (App.SimPaused || Clock.UnscaledTime - m_open_time >= BeginWait))
        {
            m_layer.BeginEdit();
            m_begun = true;
            Refresh();
        }

        float dt = MathF.Min(Clock.UnscaledDeltaTime, LongestFrame);
        HandleKeys(dt);
        RepeatTurn(dt);
        if (m_clear_armed > 0 && Clock.UnscaledTime > m_clear_armed)
        {
            m_clear_armed = 0;
            Refresh();
        }
    }

    protected override void OnLateUpdate()
    {
        if (m_layer is null || m_cam is null)
            return;
        if (m_thumb_slot != 0 && Clock.FrameCount > m_thumb_frame)
            TakeSlotThumb();
        Fly(MathF.Min(Clock.UnscaledDeltaTime, LongestFrame));
        if (m_begun)
        {
            UpdateAim();
            UpdateGhost();
        }

        UpdateControls();
        UpdateHint();
    }

    /// <summary>Going to the background (closing the window included) lets go of every press and saves the build.</summary>
    protected override void OnAppPause(bool paused)
    {
        if (!paused)
        {
            if (m_bg_saved && slotPanel is { IsOpen: true })
                slotPanel.Reload();
            return;
        }

        ReleaseInput();
        if (m_begun && m_layer is { HasUnsavedBuild: true } layer && layer.SaveTo(PropSlots.LastBuild))
            m_bg_saved = true;
    }

    protected override void OnAppFocus(bool focused)
    {
        if (!focused)
            ReleaseInput();
    }

    protected override void OnDisabled() => m_turn_dir = 0;

    /// <summary>Ends the edit, which writes the last build when it changed, and keeps its picture beside it.</summary>
    private void EndEditSaving(UserPropLayer layer)
    {
        bool unsaved = layer.HasUnsavedBuild;
        byte[]? thumb = unsaved || m_bg_saved ? TakeThumb() : null;
        layer.EndEdit();
        if (layer.HasUnsavedBuild)
        {
            MonetizationOverlay.Popup(
                "BUILD NOT SAVED",
                "Your props could not be written to the phone storage. Free some space, then press BUILD and DONE again.",
                "OK"
            );
        }
        else if (thumb is not null)
            PropSlots.WriteThumb(layer.SceneName, PropSlots.LastBuild, thumb);
        m_bg_saved = false;
    }

    /// <summary>Opens the saved layouts (SAVE), once the edit has begun.</summary>
    public void OpenSlots()
    {
        if (!m_begun || m_layer is null || slotPanel is null)
            return;
        CancelMove();
        Refresh();
        slotPanel.Open(this);
    }

    /// <summary>After the slot panel replaced the props by a stored layout; a negative count is a failed load.</summary>
    public void AfterLoad(int slot, int count)
    {
        CancelMove();
        m_undo.Clear();
        (m_last, m_aim) = (null, null);
        m_clear_armed = 0;
        Flash(
            count < 0
                ? "COULD NOT LOAD " + PropSlots.Name(slot)
                : PropSlots.Name(slot)
                    + " LOADED  -  "
                    + count.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + " PROPS"
        );
        RecheckCar();
        Refresh();
    }

    /// <summary>
    /// Takes the picture of a slot just saved in the next frame, so that the word of the save is on the screen first:
    /// drawing the view once more can take seconds on a slow graphics device.
    /// </summary>
    public void ThumbLater(int slot)
    {
        m_thumb_slot = slot;
        m_thumb_frame = Clock.FrameCount;
    }

    private void TakeSlotThumb()
    {
        if (m_thumb_slot == 0 || m_layer is null)
            return;
        int slot = m_thumb_slot;
        m_thumb_slot = 0;
        PropSlots.WriteThumb(m_layer.SceneName, slot, TakeThumb());
    }

    /// <summary>The camera's view without the ghost, as a layout's picture; none without a camera.</summary>
    public byte[]? TakeThumb()
    {
        if (m_cam is null)
            return null;
        bool ghostShown = m_ghost is { ActiveSelf: true };
        m_ghost?.SetActive(false);
        m_car.Hide();
        try
        {
            return PropSlots.CaptureJpg(m_cam, PropSlots.ThumbWidth, PropSlots.ThumbHeight, 80);
        }
        finally
        {
            if (ghostShown)
                m_ghost?.SetActive(true);
        }
    }

    private void ReleaseInput()
    {
        joystick?.Release();
        lookArea?.ReleaseAll();
        foreach (var button in (ButtonCustom?[])[upButton, downButton, turnLeftButton, turnRightButton])
        {
            if (button is not { Pressed: true })
                continue;
            button.Enabled = false;
            button.Enabled = true;
        }

        m_turn_dir = 0;
    }

    /// <summary>Car mode: the ghost is the player's car, and PLACE moves it there. Needs a begun edit and a car.</summary>
    private void ToggleCarMode()
    {
        if (!m_begun || BuildCarMover.PlayerCar is null)
            return;
        m_car_mode = !m_car_mode;
        if (m_car_mode)
        {
            CancelMove();
            (m_entry, m_turn) = (null, 0);
            Flash("MOVE CAR: AIM WHERE IT GOES, TURN IT, PLACE MOVES IT");
        }

        Refresh();
    }

    /// <summary>After a layout change, a car moved earlier may have lost its spot to a prop.</summary>
    private void RecheckCar()
    {
        if (m_layer is { } layer && m_car.HasMoved && !m_car.RecheckMoved(layer))
            Flash("THE MOVED CAR LOST ITS SPOT (" + m_car.Reason + ")  -  MOVE IT AGAIN");
    }

    private static void Bind(UiButton? button, Action action)
    {
        if (button is not null)
            button.Clicked += action;
    }
}
