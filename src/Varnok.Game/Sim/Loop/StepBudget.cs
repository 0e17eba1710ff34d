using Varnok.Game.Shell;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using static Varnok.Game.Sim.Records.SimConstants;

namespace Varnok.Game.Sim.Loop;

/// <summary>How one simulation task fitted into its frame, in milliseconds.</summary>
/// <param name="AvailableMs">From the task's start until the main thread needed its result.</param>
/// <param name="JoinMs">How long the main thread then waited.</param>
internal readonly record struct TaskTiming(int Steps, double TaskMs, double AvailableMs, double JoinMs)
{
    public double MsPerStep => Steps > 0 ? TaskMs / Steps : 0;
}

/// <summary>
/// Decides how many whole steps each frame gets. A hitch is never caught up in full, and with the cap active a frame
/// gets no more steps than the last task could afford; what is cut is owed to later frames, up to a limit. Main thread.
/// </summary>
internal sealed class StepBudget
{
    public const int STEP_CAP_MIN = 8;
    public const int NoCap = int.MaxValue;

    private const int STEP_CAP_LONG_FACTOR = 2;
    private const int STEP_CAP_LONG_FRAMES = 3;
    private const double MinMarginMs = 0.5;

    // More time than this multiple of the last frame's may be a fluke, so the cap follows it only gradually.
    private const double AvailableJump = 1.25;

    // Shares of the gap by which the steady cap follows the learned one.
    private const float SteadyFall = 0.25f;
    private const float SteadyFastRise = 0.6f;
    private const float SteadySlowRise = 1f / 12;

    /// <summary>Lets a run of long frames have up to twice the usual number of steps.</summary>
    public static bool s_step_cap_long = true;

    private float m_dt_remainder;
    private int m_long_frames;
    private int m_step_cap_long;
    private int m_step_cap_used = NoCap;
    private float m_steady_cap = -1;
    private TaskTiming m_last_task;
    private bool m_step_cap_sample;
    private double m_step_cap_prev_avail_ms;

    /// <summary>The cap learned from the last task.</summary>
    public int StepCap { get; private set; } = NoCap;

    /// <summary>Simulated time per frame time while the simulation runs slower than it was asked to; else null.</summary>
    public float? SlowedTimeScale { get; private set; }

    // What became of the frame planned last.
    public bool Capped { get; private set; }
    public int WantedSteps { get; private set; }
    public float DroppedSeconds { get; private set; }

    private static int MaxSteps => App.sim_max_physics_steps.getInt();
    private static float DebtLimitSeconds => EngineFixes.frame_sim_debt_ms * 0.001f;

    // A fixed clock must give the same steps on every machine.
    public static bool StepCapActive() =>
        App.app_async_physics.getBool()
        && Clock.FixedStep is null
        && EngineFixes.frame_sim_cap
            >= (Device.IsMobile ? EngineFixes.FRAME_SIM_CAP_MOBILE : EngineFixes.FRAME_SIM_CAP_ALWAYS);

    public static float TargetFrameSeconds()
    {
        if (!Device.IsMobile && Display.VerticalSync)
            return 1 / (Display.RefreshRate > 1 ? Display.RefreshRate : 60);
        int fallback = Device.IsMobile ? 30 : 60;
        return 1f / (Display.TargetFrameRate >= 1 ? Display.TargetFrameRate : fallback);
    }

    public void ForgetSlowdown() => SlowedTimeScale = null;

    /// <summary>Drops the simulated time carried over from earlier frames, so that the next frames step exactly as planned.</summary>
    public void ForgetRemainder() => m_dt_remainder = 0;

    public void AddSample(in TaskTiming task)
    {
        m_last_task = task;
        m_step_cap_sample = true;
    }

    /// <summary>The steps for a frame of <paramref name="dt"/> seconds.</summary>
    public int Plan(float dt, float speed)
    {
        bool capActive = StepCapActive();
        bool longMode = FollowLongFrames(dt) && capActive;
        float frame = Math.Min(dt, (longMode ? STEP_CAP_LONG_FACTOR * MaxSteps : MaxSteps) * PHYSICS_DT);
        float want = frame * speed + m_dt_remainder;
        WantedSteps = Math.Max(0, (int)(want / PHYSICS_DT));

        m_step_cap_used = capActive ? CapForFrame(longMode) : ForgetCap();
        int steps = Math.Min(WantedSteps, m_step_cap_used);
        Capped = steps < WantedSteps;
        bool slowed = Capped || (capActive && frame < dt);
        SlowedTimeScale = slowed && dt > 0 ? steps * PHYSICS_DT / dt : null;
        DroppedSeconds = 0;
        if (steps == 0)
            return 0;

        Carry(want - steps * PHYSICS_DT, (dt - frame) * speed, slowed);
        if (EngineFixes.diag_cap_trace > 0)
            Trace(dt, want, steps);
        return steps;
    }

    /// <summary>Owes later frames the steps that an early stop cut, as far as the debt limit allows.</summary>
    /// <returns>The seconds that are lost.</returns>
    public float FoldCutSteps(int cutSteps)
    {
        float owed = m_dt_remainder + cutSteps * PHYSICS_DT;
        m_dt_remainder = Math.Max(m_dt_remainder, Math.Min(owed, DebtLimitSeconds));
        return owed - m_dt_remainder;
    }

    private static int Grown(int cap, int affordable, bool gradually) =>
        gradually && affordable > cap ? Math.Min(affordable, cap + Math.Max(2, cap / 4)) : affordable;

    private bool FollowLongFrames(float dt)
    {
        bool isLong = MaxSteps * PHYSICS_DT < dt;
        m_long_frames = Math.Clamp(m_long_frames + (isLong ? 1 : -1), 0, 2 * STEP_CAP_LONG_FRAMES);
        return isLong && s_step_cap_long && m_long_frames >= STEP_CAP_LONG_FRAMES && m_step_cap_long > MaxSteps;
    }

    private int CapForFrame(bool longMode)
    {
        UpdateStepCap();
        return longMode && m_step_cap_long > MaxSteps ? m_step_cap_long : SteadyStepCap();
    }

    private int ForgetCap()
    {
        StepCap = NoCap;
        m_step_cap_sample = false;
        m_steady_cap = -1;
        m_step_cap_long = 0;
        return NoCap;
    }

    private void UpdateStepCap()
    {
        bool usable = m_step_cap_sample && m_last_task.MsPerStep > 0;
        m_step_cap_sample = false;
        if (!usable)
            return;

        double marginMs = Math.Max(MinMarginMs, EngineFixes.frame_sim_margin * TargetFrameSeconds() * 1000);
        int affordable = (int)Math.Clamp((m_last_task.AvailableMs - marginMs) / m_last_task.MsPerStep, 0, NoCap / 2);
        bool jumped =
            m_step_cap_prev_avail_ms > 0 && m_last_task.AvailableMs > AvailableJump * m_step_cap_prev_avail_ms;
        bool gradually = jumped && EngineFixes.frame_sim_cap_growth;
        m_step_cap_prev_avail_ms = m_last_task.AvailableMs;

        StepCap = Math.Max(STEP_CAP_MIN, Math.Min(MaxSteps, Grown(StepCap, affordable, gradually)));
        int longCap = Grown(m_step_cap_long, affordable, gradually && m_step_cap_long >= 1);
        m_step_cap_long = Math.Max(StepCap, Math.Min(STEP_CAP_LONG_FACTOR * MaxSteps, longCap));
        if (EngineFixes.frame_sim_steady)
            SmoothCap(marginMs / m_last_task.MsPerStep);
    }

    private void SmoothCap(double marginSteps)
    {
        float gap = StepCap - m_steady_cap;
        float rate =
            gap < 0 ? SteadyFall
            : gap > 2 * marginSteps ? SteadyFastRise
            : SteadySlowRise;
        m_steady_cap = m_steady_cap < 0 ? StepCap : m_steady_cap + gap * rate;
    }

    private int SteadyStepCap() =>
        EngineFixes.frame_sim_steady && m_steady_cap >= 0
            ? Math.Clamp((int)MathF.Round(m_steady_cap), STEP_CAP_MIN, StepCap)
            : StepCap;

    /// <param name="unstepped">Wanted time that the frame's steps do not cover.</param>
    /// <param name="beyondLimit">Time of a long frame that was not even wanted.</param>
    private void Carry(float unstepped, float beyondLimit, bool slowed)
    {
        float owed = unstepped;
        if (slowed && DebtLimitSeconds > 0)
        {
            owed += beyondLimit;
            m_dt_remainder = Math.Min(owed, DebtLimitSeconds);
        }
        else
        {
            m_dt_remainder = Capped ? 0 : owed;
        }

        DroppedSeconds = owed - m_dt_remainder;
    }

    private void Trace(float dt, float want, int steps)
    {
        EngineFixes.diag_cap_trace--;
        var last = m_last_task;
        Log.Info(
            $"[Qor|Cap] f{Clock.FrameCount} dtf {dt * 1000:F1} dt {want * 1000:F1} want {WantedSteps} cap {StepCap} "
                + $"run {steps}{(Capped ? " CUT" : "")} | last task {last.Steps} steps {last.TaskMs:F1} ms ({last.MsPerStep:F3}/step) "
                + $"avail {last.AvailableMs:F1} join {last.JoinMs:F1} | rem {m_dt_remainder * 1000:F1} | used {m_step_cap_used}"
        );
    }
}
