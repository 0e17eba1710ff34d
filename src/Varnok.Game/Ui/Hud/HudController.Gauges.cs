/*
 * Shows the vehicle state held by TouchVehicleInput as text, dial fills and icon colours, and
 * measures the frame rate. UpdateGauges does the first; UpdateFrameRate counts frames over
 * half-second windows and writes the label at the end of each. In diagnostic mode the label also
 * reports simulation figures from static counters in ActorManager, which are zeroed with each
 * window, and long presses on the labels switch thread and skinning options.
 */
using System.Globalization;
using Varnok.Game.Damage.Lamps;
using Varnok.Game.Gfx;
using Varnok.Game.Gfx.Flex.GpuSkin;
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Threading.Placement;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Input;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Hud;

/// <summary>The read-outs: speed, gear, revs, throttle, the lamp icons and the frame-rate label. Main thread.</summary>
public sealed partial class HudController
{
    public UiText? speedLabel;
    public UiText? unitLabel;
    public UiText? gearLabel;
    public UiImage? rpmFill;
    public UiImage? throttleFill;
    public UiVisual? engineIcon;
    public UiVisual? lightsIcon;
    public UiVisual? handbrakeIcon;
    public UiVisual? signalLeftIcon;
    public UiVisual? signalRightIcon;
    public UiVisual? signalHazardIcon;
    public UiText? fpsLabel;

    /// <summary>The share of the dial that full revs fill.</summary>
    public float rpmSweep = 0.75f;

    /// <summary>The dial's least full scale, in rpm.</summary>
    public float dialMaxRpm = 8000;

    /// <summary>
    /// 25 m/s shows as 90 km/h, or as 56 mph with the factor below.
    /// </summary>
    private const float KmhPerMs = 3.6f;
    private const float MphPerMs = 2.23694f;
    /// <summary>
    /// Fill per second: the bar needs a sixth of a second from empty to full.
    /// </summary>
    private const float ThrottleRate = 6;
    private const float BlinkPeriod = 0.66f;
    private const float BlinkLitSeconds = 0.33f;
    private const float FpsWindowSeconds = 0.5f;
    private const float HoldSeconds = 1;
    private const float HoldRearm = -10;
    /// <summary>
    /// Simulated time per step, so 2000 steps in a real second are a pace of 1.
    /// </summary>
    private const double StepSeconds = 0.0005;

    private static readonly Action s_cycle_profile = CycleSpeedHold;
    private static readonly Action s_toggle_rest = MobileThreadBoost.ToggleRestTier;

    /// <summary>
    /// No rounded speed is expected to match this start value, so the first update writes the
    /// label.
    /// </summary>
    private int m_speed_shown = int.MinValue;
    private float m_signal_t;
    private float m_fps_time;
    private int m_fps_frames;
    /// <summary>
    /// The three hold timers are 0 while not pressed and negative for ten seconds after firing if
    /// the press goes on.
    /// </summary>
    private float m_fps_hold;
    private float m_speed_hold;
    private float m_gear_hold;

    private void UpdateGauges()
    {
        float factor = GameSettings.Mph ? MphPerMs : KmhPerMs;
        int speed = (int)MathF.Round(TouchVehicleInput.CurrentSpeed * factor);
        // The text is rebuilt only when the rounded number changes, which also covers a switch of
        // units.
        if (speedLabel is not null && speed != m_speed_shown)
        {
            speedLabel.Text = speed.ToString(CultureInfo.InvariantCulture);
            m_speed_shown = speed;
        }

        string gear = GearText(TouchVehicleInput.HasEngine, TouchVehicleInput.CurrentGear);
        if (gearLabel is not null && gearLabel.Text != gear)
            gearLabel.Text = gear;

        // An engine with a higher limit widens the dial. With a limit of 6000 the scale stays
        // 8000, so 3000 rpm fills 0.75 * 0.375 = 0.28.
        float fullScale = MathF.Max(dialMaxRpm, TouchVehicleInput.EngineMaxRPM);
        rpmFill?.FillAmount = rpmSweep * Math.Clamp(TouchVehicleInput.EngineRPM / fullScale, 0, 1);
        if (throttleFill is not null)
        {
            float step = ThrottleRate * Clock.UnscaledDeltaTime;
            throttleFill.FillAmount = Host.Maths.Scalar.MoveTowards(
                throttleFill.FillAmount,
                TouchVehicleInput.Throttle,
                step
            );
        }

        engineIcon?.Color = TouchVehicleInput.EngineRunning ? k_On : k_Off;
        // For the lights, handbrake and signals k_On is the resting colour; only the engine icon
        // uses k_Off for a state that is off.
        lightsIcon?.Color = TouchVehicleInput.HeadlightsOn ? k_Amber : k_On;
        handbrakeIcon?.Color = TouchVehicleInput.ParkingBrake ? k_Amber : k_On;
        UpdateSignalIcons();
    }

    /// <summary>"-" without an engine, "R" in reverse, "N" in neutral, else the gear's number.</summary>
    public static string GearText(bool hasEngine, int gear) =>
        !hasEngine ? "-"
        : gear < 0 ? "R"
        : gear == 0 ? "N"
        : gear.ToString(CultureInfo.InvariantCulture);

    private void UpdateSignalIcons()
    {
        if (signalLeftIcon is null && signalRightIcon is null && signalHazardIcon is null)
            return;

        var blink = TouchVehicleInput.Blink;
        bool lit = false;
        if (blink != BlinkType.BLINK_NONE)
        {
            m_signal_t += Clock.DeltaTime;
            // The first half of each period is lit: 0.2 s is lit, 0.5 s is dark, and 0.7 s wraps
            // to 0.04 and is lit again.
            lit = m_signal_t % BlinkPeriod < BlinkLitSeconds;
            // The icons blink with the car's own lamps where it has them.
            if (PlayerLampGlow() is { } glow)
                lit = glow.BlinkLit;
        }
        else
        {
            // Starting from zero makes the next signal begin with its lit half.
            m_signal_t = 0;
        }

        // Hazard drives all three icons together; a single signal leaves the other two in their
        // resting colour.
        bool hazard = blink == BlinkType.BLINK_WARN;
        signalLeftIcon?.Color = blink == BlinkType.BLINK_LEFT || hazard ? (lit ? k_Signal : k_Off) : k_On;
        signalRightIcon?.Color = blink == BlinkType.BLINK_RIGHT || hazard ? (lit ? k_Signal : k_Off) : k_On;
        signalHazardIcon?.Color = hazard ? (lit ? k_Hazard : k_Off) : k_On;
    }

    private static LampGlow? PlayerLampGlow() => App.g_game_context?.GetPlayerActor()?.GetGfxActor()?.GetLampGlow();

    private void UpdateFrameRate()
    {
        if (fpsLabel is not { IsActiveAndEnabled: true } label)
        {
            // Keeps the simulation counters from piling up while no label shows them.
            ClearFrameStatistics();
            return;
        }

        m_fps_frames++;
        m_fps_time += Clock.UnscaledDeltaTime;
        if (!EngineFixes.diag_hud_text)
        {
            if (m_fps_time < FpsWindowSeconds)
                return;
            // 30 frames in 0.5 s give 60 FPS.
            label.Text = $"{MathF.Round(m_fps_frames / m_fps_time)} FPS";
            EndFpsWindow();
            return;
        }

        // Runs on each diagnostic frame, not just at the end of a window.
        if (FlexGpuSkin.HasStatus)
            FlexGpuSkin.CaptureFrameTiming();
        if (m_fps_time >= FpsWindowSeconds)
        {
            // The line must be built before the window ends, because that zeroes the counts it
            // reads.
            label.Text = DiagnosticLine();
            EndFpsWindow();
        }
        UpdateDiagnosticHolds(label);
    }

    /// <summary>
    /// Relies on the caller for a window time above zero, since it divides by it.
    /// </summary>
    private string DiagnosticLine()
    {
        var invariant = CultureInfo.InvariantCulture;
        float fps = MathF.Round(m_fps_frames / m_fps_time);
        int steps = ActorManager.s_stat_steps;
        // Simulated over real time: 800 steps in half a second are 0.4 s simulated, shown as
        // x0.80. Below 1 the simulation runs slower than real time.
        double pace = steps * StepSeconds / m_fps_time;
        double ms = steps > 0 ? ActorManager.s_stat_sim_ms / steps : 0;
        // The share of the window's frames that were capped: 3 of 30 give 10%.
        float cap = MathF.Round(ActorManager.s_stat_capped_frames * 100f / Math.Max(m_fps_frames, 1));
        string capText = ActorManager.StepCapActive() ? $"  cap {cap.ToString(invariant)}%" : "";
        string diagnostics = ActorManager.DiagHudText() + AdaptiveRenderScale.HudText();
        string split = ActorManager.SplitStatus.Code;
        if (MobileThreadBoost.HasStatus || FlexGpuSkin.HasStatus)
        {
            // The split code goes between the thread and skinning texts here; without either
            // status it stands alone before the diagnostics.
            string status =
                MobileThreadBoost.StatusText() + split + FlexGpuSkin.StatusText() + FlexGpuSkin.FrameTimingText();
            return string.Format(
                invariant,
                "{0} FPS  x{1:F2}  {2:F3}ms{3}{4}{5}",
                fps,
                pace,
                ms,
                capText,
                status,
                diagnostics
            );
        }
        if (split != "" || diagnostics != "")
            return string.Format(
                invariant,
                "{0} FPS  x{1:F2}  {2:F3}ms{3}{4}{5}",
                fps,
                pace,
                ms,
                capText,
                split,
                diagnostics
            );
        return string.Format(invariant, "{0} FPS  x{1:F2}  {2:F3}ms{3}", fps, pace, ms, capText);
    }

    private void UpdateDiagnosticHolds(UiText label)
    {
        // A timer whose option isn't available is left as it is, neither advanced nor reset.
        if (MobileThreadBoost.CanCyclePlacement || FlexGpuSkin.CanToggle)
            m_fps_hold = HoldStep(m_fps_hold, HeldOn(label), ToggleOnHold);
        if (!MobileThreadBoost.CanCycleProfile)
            return;

        m_speed_hold = HoldStep(m_speed_hold, speedLabel is not null && HeldOn(speedLabel), s_cycle_profile);
        m_gear_hold = HoldStep(m_gear_hold, gearLabel is not null && HeldOn(gearLabel), s_toggle_rest);
    }

    /// <summary>After a second of holding the callback runs once; the next needs eleven more seconds.</summary>
    private static float HoldStep(float held, bool holding, Action callback)
    {
        // Letting go also clears the negative restart value, so a fresh press fires after one
        // second again.
        if (!holding)
            return 0;

        held += Clock.UnscaledDeltaTime;
        if (held < HoldSeconds)
            return held;

        callback();
        return HoldRearm;
    }

    /// <summary>A second finger asks for the skinning switch only; one finger cycles the thread placement.</summary>
    private static void ToggleOnHold()
    {
        // Two fingers never fall back to the placement: if skinning can't be switched, nothing
        // happens.
        if (Fingers.All.Count > 1)
        {
            if (FlexGpuSkin.CanToggle)
                FlexGpuSkin.Toggle();
        }
        else if (MobileThreadBoost.CanCyclePlacement)
        {
            MobileThreadBoost.CyclePlacement();
        }
    }

    private static void CycleSpeedHold()
    {
        // As in ToggleOnHold, an extra finger anywhere on the screen picks the other option; only
        // the first must be on the label.
        if (Fingers.All.Count > 1)
            MobileThreadBoost.CycleEnginePlace();
        else
            MobileThreadBoost.CycleThreadProfile();
    }

    /// <summary>Whether the first finger presses inside the label.</summary>
    private static bool HeldOn(UiVisual label) =>
        Fingers.All.Count > 0
        && Fingers.All[0].Phase != FingerPhase.Ended
        && label.Owner.GetOrAdd<UiRect>().ContainsScreenPoint(Fingers.All[0].Position);

    private void EndFpsWindow()
    {
        // Frames, time and simulation counters restart together, so the ratios in the next line
        // cover the same span.
        m_fps_frames = 0;
        m_fps_time = 0;
        ClearFrameStatistics();
        RestPoseGate.ResetStats();
    }

    private static void ClearFrameStatistics()
    {
        ActorManager.s_stat_steps = 0;
        ActorManager.s_stat_sim_ms = 0;
        ActorManager.s_stat_capped_frames = 0;
    }
}
