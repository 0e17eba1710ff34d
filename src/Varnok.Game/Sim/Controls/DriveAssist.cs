using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.Sim.Controls;

/// <summary>
/// The player's driving aids: a steering limit that tightens with speed, countersteer, a softened throttle and
/// one-sided braking against a slide. Main thread, once per frame, after the player's input has been read.
/// </summary>
public static partial class DriveAssist
{
    /// <summary>Degrees of slide beyond which the car is going backwards and past saving.</summary>
    private const float SpunOutDegrees = 120f;
    private const float CountersteerMinSpeed = 5f;
    private const float ThrottleCutMinSpeed = 3f;
    private const float StabilityMinSpeed = 8f;

    /// <summary>The sideways acceleration in m/s² that tyres can hold; a faster yaw is a spin.</summary>
    private const float GripAcceleration = 11.2815f;

    public static readonly P LOW = new()
    {
        a_lim = 10f,
        alpha_peak = 7.5f,
        lock_floor = 0.14f,
        ramp_s = 0.25f,
        rate_min = 0.6f,
        rate_max = 3f,
        back_mult = 1.5f,
        back_max = 3.5f,
        k_cs = 0.5f,
        beta_dead = 4f,
        thr_ramp_s = 0.15f,
        cut_b0 = 10f,
        cut_b1 = 25f,
        cut_floor = 0.3f,
    };

    public static readonly P HIGH = new()
    {
        a_lim = 9f,
        alpha_peak = 6f,
        lock_floor = 0.12f,
        ramp_s = 0.18f,
        rate_min = 0.8f,
        rate_max = 3f,
        back_mult = 2f,
        back_max = 3.5f,
        k_cs = 0.8f,
        beta_dead = 3f,
        thr_ramp_s = 0.3f,
        cut_b0 = 6f,
        cut_b1 = 16f,
        cut_floor = 0.1f,
        esc = true,
        b_esc = 7f,
        k_esc = 0.5f,
        esc_max = 0.45f,
    };

    /// <summary>0 is off, 1 is <see cref="LOW"/> and more is <see cref="HIGH"/>.</summary>
    public static int Level { get; set; }
    public static float CountersteerScale { get; set; } = 1f;

    public static void ResetStatics()
    {
        Level = 0;
        CountersteerScale = 1f;
    }

    public static State? GetState(Actor? actor) => actor?.ar_assist;

    /// <summary>Gives the player's actor the chosen level and every other actor none.</summary>
    public static void UpdateActor(Actor actor, bool isPlayer)
    {
        actor.ar_drive_assist = isPlayer && EngineFixes.assist_enable ? Level : 0;
        if (actor.ar_drive_assist == 0)
            Release(actor);
    }

    /// <summary>Takes back everything that the aids left in an actor.</summary>
    public static void Release(Actor actor)
    {
        if (actor.ar_assist is not { } state)
            return;

        SetStabilityBrakes(actor, state, left: 0f, right: 0f);
        OverrideTractionSlip(actor, state, slip: 0f);
        state.thr = 0f;
        state.last_clock = -1.0;
    }

    /// <summary>Rewrites this frame's steering and throttle. <paramref name="clock"/> is the simulation's, in seconds.</summary>
    public static void Apply(Actor? actor, double clock)
    {
        if (actor is not { ar_drive_assist: not 0, ar_driveable: ActorType.TRUCK, ar_num_wheels: > 0 })
            return;
        if (actor.m_ongoing_reset || actor.ar_physics_paused)
            return;

        ref readonly P preset = ref actor.ar_drive_assist == 1 ? ref LOW : ref HIGH;
        State state = actor.ar_assist ??= Create(actor);
        Motion motion = Observe(actor, state, clock);
        Steer(actor, state, preset, motion);
        SoftenThrottle(actor, state, preset, motion);
        BrakeAgainstSlide(actor, state, preset, motion);
        OverrideTractionSlip(actor, state, EngineFixes.assist_esc ? preset.tc_slip : 0f);
    }

    private static void Steer(Actor actor, State state, in P preset, in Motion motion)
    {
        float degreesPerUnit = MathF.Max(10f, EngineFixes.assist_deg_per_state);
        float highSpeed = HighSpeedShare(motion.Speed);
        state.u = actor.ar_hydro_dir_command;
        state.lock_ = SteeringLimit(state.wheelbase, preset, motion.Speed, highSpeed, degreesPerUnit);

        float helpDegrees = motion.Forward
            ? Countersteer(state, preset, motion.Speed) - YawDamping(state, highSpeed)
            : 0f;
        state.cmd = Scalar.Clamp(state.u * state.lock_ + helpDegrees / degreesPerUnit, -1f, 1f);
        actor.ar_hydro_dir_command = state.cmd;

        float rampSeconds = preset.ramp_s * (highSpeed * (MathF.Max(1f, EngineFixes.assist_hs_ramp) - 1f) + 1f);
        float slowest = preset.rate_min * (1f - 0.65f * highSpeed);
        actor.ar_steer_rate_out = Scalar.Clamp(state.lock_ / rampSeconds, slowest, preset.rate_max);
        actor.ar_steer_rate_back = MathF.Min(preset.back_max, preset.back_mult * actor.ar_steer_rate_out);
    }

    private static float HighSpeedShare(float speed) =>
        EngineFixes.assist_hs && EngineFixes.assist_hs_v1 > EngineFixes.assist_hs_v0
            ? Scalar.InverseLerp(EngineFixes.assist_hs_v0, EngineFixes.assist_hs_v1, speed)
            : 0f;

    /// <summary>The share of full lock that takes the tyres to their peak grip at this speed.</summary>
    private static float SteeringLimit(float wheelbase, in P preset, float speed, float highSpeed, float degreesPerUnit)
    {
        float factor = 1f - highSpeed * (1f - Scalar.Clamp(EngineFixes.assist_hs_factor, 0.1f, 1f));
        float pace = MathF.Max(speed, 1f);
        float geometric = MathF.Atan(preset.a_lim * wheelbase * factor / (pace * pace)) * Scalar.RadToDeg;
        return Scalar.Clamp((geometric + preset.alpha_peak * factor) / degreesPerUnit, preset.lock_floor * factor, 1f);
    }

    private static float Countersteer(State state, in P preset, float speed)
    {
        float size = MathF.Abs(state.beta);
        if (
            !EngineFixes.assist_countersteer
            || speed <= CountersteerMinSpeed
            || size <= preset.beta_dead
            || size >= SpunOutDegrees
        )
            return 0f;

        return preset.k_cs * CountersteerScale * MathF.CopySign(size - preset.beta_dead, state.beta);
    }

    /// <summary>Steers against a yaw that the driver did not ask for.</summary>
    private static float YawDamping(State state, float highSpeed)
    {
        if (state.hold > 0f || EngineFixes.assist_hs_yaw_damp <= 0f || float.IsNaN(state.yaw_rate))
            return 0f;

        return highSpeed * (1f - MathF.Min(1f, MathF.Abs(state.u))) * EngineFixes.assist_hs_yaw_damp * state.yaw_rate;
    }

    private static void SoftenThrottle(Actor actor, State state, in P preset, in Motion motion)
    {
        if (!EngineFixes.assist_throttle || actor.ar_engine is not { m_cur_gear: > 0 } engine)
        {
            state.thr = 0f;
            state.thr_out = -1f;
            return;
        }

        float dt = motion.Seconds > 0f ? motion.Seconds : Clock.DeltaTime;
        state.thr = MathF.Min(engine.m_cur_acc, state.thr + dt / preset.thr_ramp_s);
        state.thr_out = state.thr * ThrottleShare(state, preset, motion);
        engine.autoSetAcc(state.thr_out);
    }

    private static float ThrottleShare(State state, in P preset, in Motion motion)
    {
        if (!motion.Forward || motion.Speed <= ThrottleCutMinSpeed || state.hold > 0f)
            return 1f;

        float slide = MathF.Abs(state.slide);
        float share = 1f - (1f - preset.cut_floor) * Scalar.InverseLerp(preset.cut_b0, preset.cut_b1, slide);
        bool spinning =
            slide > preset.beta_dead && MathF.Abs(state.yaw_rate) > GripAcceleration / MathF.Max(motion.Speed, 5f);
        return spinning ? MathF.Min(share, 0.5f) : share;
    }

    private static void BrakeAgainstSlide(Actor actor, State state, in P preset, in Motion motion)
    {
        float slide = MathF.Abs(state.slide);
        bool allowed = preset.esc && EngineFixes.assist_esc && state.front_l >= 0 && motion.Speed > StabilityMinSpeed;
        bool sliding = motion.Forward && state.hold <= 0f && slide > preset.b_esc && slide < SpunOutDegrees;

        float brake = 0f;
        if (allowed && sliding && !actor.ar_parking_brake && !actor.AnyWheelDetached() && GroundedWheels(actor) >= 3)
            brake = actor.ar_brake_force * MathF.Min(preset.esc_max, preset.k_esc * (slide - preset.b_esc) / 10f);
        SetStabilityBrakes(actor, state, left: state.slide > 0f ? 0f : brake, right: state.slide > 0f ? brake : 0f);
    }

    private static void SetStabilityBrakes(Actor actor, State state, float left, float right)
    {
        state.esc_l = left;
        state.esc_r = right;
        bool braking = left > 0f || right > 0f;
        if (!braking && !state.esc_on)
            return;

        actor.ar_wheels[state.front_l].wh_esc_brake = left;
        actor.ar_wheels[state.front_r].wh_esc_brake = right;
        state.esc_on = braking;
    }

    /// <summary>A slip of 0 gives the vehicle its own constant back.</summary>
    private static void OverrideTractionSlip(Actor actor, State state, float slip)
    {
        if (slip > 0f || state.tc_set)
            actor.tc_wheelslip_constant = slip > 0f ? slip : state.tc_slip0;
        state.tc_set = slip > 0f;
    }

    private static int GroundedWheels(Actor actor)
    {
        int grounded = 0;
        foreach (wheel_t wheel in actor.Wheels)
        {
            if (actor.TouchesGround(wheel.TyreNodes))
                grounded++;
        }
        return grounded;
    }

    /// <summary>The constants of one level. Angles are degrees, and steering is in shares of full lock.</summary>
    public readonly record struct P
    {
        /// <summary>The sideways acceleration, in m/s², that the steering limit allows.</summary>
        public float a_lim { get; init; }

        /// <summary>The tyres' slip angle, added to the limit.</summary>
        public float alpha_peak { get; init; }
        public float lock_floor { get; init; }

        // Seconds to steer out to the limit, and the bounds of the rates that follow from it, per second.
        public float ramp_s { get; init; }
        public float rate_min { get; init; }
        public float rate_max { get; init; }
        public float back_mult { get; init; }
        public float back_max { get; init; }

        // The countersteer's gain and dead zone.
        public float k_cs { get; init; }
        public float beta_dead { get; init; }

        // Seconds to full throttle; the slides at which its cut starts and is complete; the share then left.
        public float thr_ramp_s { get; init; }
        public float cut_b0 { get; init; }
        public float cut_b1 { get; init; }
        public float cut_floor { get; init; }

        // Stability braking: the slide at which it starts, its gain, and its greatest share of the brake force.
        public bool esc { get; init; }
        public float b_esc { get; init; }
        public float k_esc { get; init; }
        public float esc_max { get; init; }

        /// <summary>Replaces the traction control's slip constant when above 0.</summary>
        public float tc_slip { get; init; }
    }
}
