using Varnok.Game.Audio;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;

namespace Varnok.Game.Sim.Drivetrain;

/// <summary>
/// Engine, clutch and gearbox of one actor: a single rotating inertia whose only output is the clutch torque.
/// Stepped with its actor, and commanded on the main thread between simulation tasks.
/// </summary>
public sealed partial class Engine
{
    private const float MaxDefaultIdleRpm = 800f;
    private const float OverRevShare = 1.25f;
    private const float ClutchLimitFactor = 1.5f;
    private const float AirPurgePressure = 50000f;
    private const float MinPumpRpm = 100f;

    public readonly Actor m_actor;
    public readonly TorqueCurve m_torque_curve = new();

    /// <summary>Mean RPM of the driven wheels, written by the wheel pass.</summary>
    public float m_cur_wheel_revolutions;

    /// <summary>From 0 (open) to 1 (closed).</summary>
    public float m_cur_clutch;
    public float m_cur_clutch_torque;

    /// <summary>The throttle that reaches the engine; during a shift it differs from the driver's wish.</summary>
    public float m_cur_acc;
    public float m_cur_engine_rpm;
    public float m_cur_engine_torque;

    /// <summary>The work that commands took from the hydraulic pump in the last step.</summary>
    public float m_hydropump_state;

    /// <summary>A command that draws on the engine is moving, so the engine revs up for it.</summary>
    public bool m_engine_is_priming;
    public bool m_engine_is_electric;
    public bool m_engine_has_air = true;
    public char m_engine_type = 't';
    public float m_engine_inertia = 10f;
    public float m_engine_idle_rpm;
    public readonly float m_engine_torque;
    public readonly float m_engine_max_rpm;
    public readonly float m_engine_min_rpm;

    /// <summary>Torque per RPM of slip.</summary>
    private float m_clutch_force = 10000f;

    /// <summary>Negative.</summary>
    private float m_braking_torque;
    private float m_min_idle_mixture;
    private float m_max_idle_mixture = 0.1f;
    private float m_engine_stall_rpm = 300f;
    private float m_air_pressure;

    public Engine(
        float min_rpm,
        float max_rpm,
        float torque,
        float reverse_gear,
        float neutral_gear,
        IReadOnlyList<float> forward_gears,
        float diff_ratio,
        Actor actor
    )
    {
        m_actor = actor;
        m_engine_min_rpm = MathF.Abs(min_rpm);
        m_engine_max_rpm = MathF.Abs(max_rpm);
        m_engine_idle_rpm = MathF.Min(m_engine_min_rpm, MaxDefaultIdleRpm);
        m_engine_torque = torque;
        m_braking_torque = -torque / 5f;
        m_full_rpm_range = m_engine_max_rpm - m_engine_min_rpm;
        m_one_third_rpm_range = m_full_rpm_range / 3f;
        m_half_rpm_range = m_full_rpm_range / 2f;
        m_diff_ratio = diff_ratio;
        m_num_gears = forward_gears.Count;
        m_gear_ratios =
        [
            -(reverse_gear * diff_ratio),
            neutral_gear * diff_ratio,
            .. forward_gears.Select(ratio => ratio * diff_ratio),
        ];
    }

    /// <summary>Takes the definition's engine options. A time, RPM, mixture or torque not above 0 keeps its default.</summary>
    public void SetEngineOptions(
        char etype,
        float einertia,
        float eclutch,
        float ctime,
        float stime,
        float pstime,
        float irpm,
        float srpm,
        float maximix,
        float minimix,
        float ebraking
    )
    {
        m_engine_inertia = einertia;
        m_engine_type = etype;
        m_shift_time = Given(stime, m_shift_time);
        m_post_shift_time = Given(pstime, m_post_shift_time);
        m_clutch_time = MathF.Min(Given(ctime, m_clutch_time), 0.9f * m_shift_time);
        m_engine_idle_rpm = Given(irpm, m_engine_idle_rpm);
        m_engine_stall_rpm = MathF.Min(Given(srpm, m_engine_stall_rpm), 0.9f * m_engine_idle_rpm);
        m_max_idle_mixture = Given(maximix, m_max_idle_mixture);
        m_min_idle_mixture = Given(minimix, m_min_idle_mixture);
        m_braking_torque = -Given(ebraking, -m_braking_torque);

        bool isCar = etype is 'c' or 'e';
        m_engine_is_electric = etype == 'e';
        m_engine_has_air &= !isCar;
        m_engine_has_turbo &= !isCar;
        float defaultClutchForce = isCar ? 5000f : 10000f;
        m_clutch_force = eclutch < 0f ? defaultClutchForce : eclutch;

        static float Given(float value, float otherwise) => value > 0f ? value : otherwise;
    }

    public float getTorque() => m_cur_clutch_torque;

    public float getCurEngineTorque() => m_cur_engine_torque;

    public float getRPM() => m_cur_engine_rpm;

    public void setRPM(float rpm) => m_cur_engine_rpm = rpm;

    public float getMaxRPM() => m_engine_max_rpm;

    public float getIdleRPM() => m_engine_idle_rpm;

    public float getEngineInertia() => m_engine_inertia;

    public TorqueCurve getTorqueCurve() => m_torque_curve;

    public float getAcc() => m_cur_acc;

    public void setAcc(float val) => m_cur_acc = val;

    public float getClutch() => m_cur_clutch;

    public void setClutch(float clutch) => m_cur_clutch = clutch;

    public float getWheelSpin() => m_cur_wheel_revolutions;

    public void setWheelSpin(float rpm) => m_cur_wheel_revolutions = rpm;

    public void setPrime(bool p) => m_engine_is_priming = p;

    public void setHydroPump(float work) => m_hydropump_state = work;

    public float getEnginePower() => getEnginePower(m_cur_engine_rpm);

    /// <summary>The torque at full throttle and the given RPM.</summary>
    public float getEnginePower(float rpm) => m_torque_curve.getEngineTorque(rpm) * m_engine_torque + getTurboPower();

    /// <summary>How fast the hydraulic pump runs, from 0 just above idle to 5 at the maximum RPM.</summary>
    public float getCrankFactor()
    {
        float working = 1.1f * m_engine_idle_rpm;
        return 5f * OgreMath.Clamp((m_cur_engine_rpm - working) / (m_engine_max_rpm - working), 0f, 1f);
    }

    /// <summary>The throttle that balances engine braking at the present RPM.</summary>
    public float getAccToHoldRPM()
    {
        float share = m_cur_engine_rpm / m_engine_max_rpm;
        return -m_braking_torque * (share * share) / getEnginePower();
    }

    public float getIdleMixture() => m_cur_engine_rpm <= m_engine_idle_rpm ? m_max_idle_mixture : m_min_idle_mixture;

    public float getPrimeMixture()
    {
        if (!m_engine_is_priming)
            return 0f;

        float crank = getCrankFactor();
        return crank switch
        {
            < 0.9f => 1f,
            < 1f => (1f - crank) * 10f,
            _ => 0f,
        };
    }

    /// <summary>Advances the engine. <paramref name="doUpdate"/> marks the one call of a frame that does per-frame work.</summary>
    public void UpdateEngine(float dt, bool doUpdate)
    {
        m_upshift_time += dt;
        if (TurnKey(dt) || Crank(dt))
            return;

        float pedal = Settle(dt) ? 0f : m_cur_acc;
        float throttle = MathF.Max(getPrimeMixture(), MathF.Max(getIdleMixture(), pedal));
        if (doUpdate)
            m_actor.ModulateSound(SoundModulation.SS_MOD_INJECTOR, throttle);

        if (m_engine_has_air)
            FillAirTank(dt);
        if (m_engine_has_turbo)
            UpdateTurbos(dt, throttle);

        Spin(dt, throttle);
        m_cur_clutch_torque = m_cur_gear != 0 ? ClutchTorque() : 0f;
        m_cur_engine_rpm = MathF.Max(0f, m_cur_engine_rpm);

        if (HasAutomaticClutch)
            UpdateAutomaticClutch(dt, throttle);
        if (doUpdate && !m_shifting && !m_post_shifting)
            ChooseGear(throttle);
    }

    /// <summary>Feeds the sound scripts. Once per frame, on the main thread.</summary>
    public void UpdateEngineAudio()
    {
        for (int turbo = 0; m_engine_has_turbo && turbo < m_num_turbos; turbo++)
            m_actor.ModulateSound(SoundModulation.SS_MOD_TURBO, m_cur_turbo_rpm[turbo]);

        m_actor.ModulateSound(SoundModulation.SS_MOD_ENGINE, m_cur_engine_rpm);
        m_actor.ModulateSound(SoundModulation.SS_MOD_TORQUE, m_cur_clutch_torque);
        m_actor.ModulateSound(SoundModulation.SS_MOD_GEARBOX, m_cur_wheel_revolutions);
        m_actor.SwitchSound(SoundTrigger.SS_TRIG_REVERSE_GEAR, m_cur_gear == -1 && m_engine_is_running);
    }

    private void FillAirTank(float dt)
    {
        m_air_pressure += m_cur_engine_rpm * dt;
        if (m_air_pressure <= AirPurgePressure)
            return;

        m_air_pressure = 0f;
        m_actor.PlaySoundOnce(SoundTrigger.SS_TRIG_AIR_PURGE);
    }

    /// <summary>Sums the torques on the crankshaft and integrates the RPM.</summary>
    private void Spin(float dt, float throttle)
    {
        float rpm = m_cur_engine_rpm;
        float torque = FrictionTorque();
        if (rpm > MinPumpRpm && dt > 0f)
            torque += m_hydropump_state * -8f / (rpm * 0.105f * dt);

        if (m_engine_is_running && m_contact && rpm < OverRevShare * m_engine_max_rpm)
        {
            m_cur_engine_torque = throttle * getEnginePower(rpm);
            torque += m_cur_engine_torque;
        }

        if (m_engine_is_running && !m_engine_is_electric && rpm < m_engine_stall_rpm)
            stopEngine();
        if (m_contact && !m_engine_is_running)
            torque += TryToFire();
        if (m_cur_gear != 0)
            torque -= m_cur_clutch_torque / getDriveRatio();

        m_cur_engine_rpm += torque * dt / m_engine_inertia;
    }

    private float FrictionTorque()
    {
        if (!m_contact)
            return m_braking_torque;
        if (m_engine_is_running)
            return m_braking_torque * m_cur_engine_rpm / m_engine_max_rpm * (1f - m_cur_acc);

        return m_starter ? 0f : m_braking_torque;
    }

    /// <summary>Proportional to the slip, limited, and faded out near zero slip so that it cannot chatter.</summary>
    private float ClutchTorque()
    {
        float limit = ClutchLimit(MathF.Max(m_engine_torque, getEnginePower()));
        float slip = ClutchSlip;
        float torque = OgreMath.Clamp(slip * m_cur_clutch * m_clutch_force, -limit, limit);
        return torque * (1f - ApproxMath.approx_exp(-MathF.Abs(slip)));
    }

    private float ClutchLimit(float engineTorque) => engineTorque * ClutchLimitFactor * MathF.Abs(Ratio(1));

    /// <summary>How much faster the engine would turn the wheels than they turn, in wheel RPM.</summary>
    private float ClutchSlip => m_cur_engine_rpm / getDriveRatio() - m_cur_wheel_revolutions;
}
