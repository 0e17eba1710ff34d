/*
 * Integrates the speed of up to four turbos and derives boost pressure, added torque and exhaust
 * smoke from it. UpdateEngine calls UpdateTurbos before Spin, which picks up the new speeds
 * through getEnginePower and getTurboPower. The old model steps just the first turbo and is in
 * force until SetTurboOptions selects the new one. With a blow-off valve, a second array holds the
 * boost that trails each turbo's speed, and getTurboPSI reads that instead. The wastegate state is
 * one flag shared by all turbos.
 */
using Varnok.Game.Audio;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Drivetrain;

#pragma warning disable CS8981 // The nested enumeration keeps its lower-case name.

// The turbochargers. The old model only whistles and clears the smoke; the new one adds torque.
public sealed partial class Engine
{
    public const int MAXTURBO = 4;

    private const float NotGiven = 9999f;
    /// <summary>
    /// Pressure is not simulated separately but is proportional to speed: 200000 RPM reads as 20
    /// psi.
    /// </summary>
    private const float TurboRpmPerPsi = 10000f;
    private const float OldTurboMaxRpm = 200000f;
    private const float TurboInertia = 0.000003f;
    private const float ClosedThrottle = 0.06f;
    private const float SurgeRpm = 130000f;

    public bool m_engine_has_turbo = true;

    private readonly float[] m_cur_turbo_rpm = new float[MAXTURBO];
    private readonly float[] m_engine_addi_torque = new float[MAXTURBO];
    private readonly float[] m_turbo_bov_rpm = new float[MAXTURBO];
    private turbomode m_engine_turbo_mode = turbomode.OLD;
    /// <summary>
    /// Version 1 adds a fixed torque scaled by turbo speed; other versions derive the torque from
    /// the pressure.
    /// </summary>
    private int m_turbo_ver = 1;
    private int m_num_turbos = 1;
    private int m_max_turbo_rpm = 200000;
    public float m_turbo_inertia_factor = 1f;

    /// <summary>The engine RPM from which boost builds.</summary>
    private float m_turbo_engine_rpm_operation;
    private bool m_turbo_has_bov;
    private int m_min_bov_psi = 11;
    private bool m_turbo_has_wastegate;

    /// <summary>Compared with the turbo's RPM.</summary>
    private float m_min_wastegate_psi = 20f;

    /// <summary>The wastegate is open.</summary>
    private bool m_turbo_flutters;
    /// <summary>
    /// Factors on the wastegate speed, one above 1 for opening and one below 1 for closing. With
    /// 110000 RPM and a param7 of 0.1, it opens at 121000 and closes below 99000.
    /// </summary>
    private float m_turbo_wg_threshold_p;
    private float m_turbo_wg_threshold_n;
    private bool m_turbo_has_antilag;
    private float m_antilag_min_rpm = 3000f;
    private float m_antilag_rand_chance = 0.9975f;
    private float m_antilag_power_factor = 170f;

    public enum turbomode
    {
        OLD,
        NEW,
    }

    /// <summary>Fits turbos of the new model. A parameter of 9999 keeps its default.</summary>
    public void SetTurboOptions(
        int type,
        int nturbos,
        float tinertiaFactor,
        float param1,
        float param2 = NotGiven,
        float param3 = NotGiven,
        float param4 = NotGiven,
        float param5 = NotGiven,
        float param6 = NotGiven,
        float param7 = NotGiven,
        float param8 = NotGiven,
        float param9 = NotGiven,
        float param10 = NotGiven,
        float param11 = NotGiven
    )
    {
        if (nturbos > MAXTURBO)
            Log.Info("[Qor] Turbo: No more than 4 turbos allowed");

        m_engine_has_turbo = true;
        m_engine_turbo_mode = turbomode.NEW;
        // Keeps the count within the per-turbo arrays. At zero the loops and the span below are
        // empty.
        m_num_turbos = Math.Clamp(nturbos, 0, MAXTURBO);
        m_turbo_ver = type;
        m_turbo_inertia_factor = tinertiaFactor;
        m_turbo_engine_rpm_operation = Given(param2) ?? m_turbo_engine_rpm_operation;
        if (type == 1)
        {
            // param1 is the total added torque, shared equally: 400 over two turbos gives 200
            // each. The return leaves the speed limit and valve settings as they were.
            m_engine_addi_torque.AsSpan(0, m_num_turbos).Fill(param1 / m_num_turbos);
            return;
        }

        m_max_turbo_rpm = (int)(param1 * TurboRpmPerPsi);
        // The three switches are on only at exactly 1, so an omitted one reads as off.
        m_turbo_has_bov = param3 == 1f;
        m_min_bov_psi = (int?)Given(param4) ?? m_min_bov_psi;
        m_turbo_has_wastegate = param5 == 1f;
        // Arithmetic on a null stays null and binds tighter than ??, so an omitted parameter keeps
        // the whole stored value, unscaled.
        m_min_wastegate_psi = Given(param6) * TurboRpmPerPsi ?? m_min_wastegate_psi;
        m_turbo_wg_threshold_n = 1f - Given(param7) ?? m_turbo_wg_threshold_n;
        m_turbo_wg_threshold_p = 1f + Given(param7) ?? m_turbo_wg_threshold_p;
        m_turbo_has_antilag = param8 == 1f;
        m_antilag_rand_chance = Given(param9) ?? m_antilag_rand_chance;
        m_antilag_min_rpm = Given(param10) ?? m_antilag_min_rpm;
        m_antilag_power_factor = Given(param11) ?? m_antilag_power_factor;

        static float? Given(float value) => value == NotGiven ? null : value;
    }

    public bool hasTurbo() => m_engine_has_turbo;

    /// <summary>How much the exhaust smokes, or -1 while the engine is off.</summary>
    public float getSmoke() => m_engine_is_running ? m_cur_acc * (1f - m_cur_turbo_rpm[0] / m_max_turbo_rpm) : -1f;

    public float getTurboPSI()
    {
        if (m_engine_turbo_mode == turbomode.OLD)
            return m_cur_turbo_rpm[0] / TurboRpmPerPsi;

        float psi = 0f;
        foreach (float rpm in (m_turbo_has_bov ? m_turbo_bov_rpm : m_cur_turbo_rpm).AsSpan(0, m_num_turbos))
            psi += rpm / TurboRpmPerPsi;
        return psi;
    }

    public float getTurboPower()
    {
        if (!m_engine_has_turbo || m_engine_turbo_mode == turbomode.OLD)
            return 0f;
        // Each psi adds 6.8 % of the engine's torque: 10 psi on 1000 gives 680.
        if (m_turbo_ver != 1)
            return getTurboPSI() * 6.8f * m_engine_torque / 100f;

        float torque = 0f;
        for (int turbo = 0; turbo < m_num_turbos; turbo++)
            torque += m_engine_addi_torque[turbo] * m_cur_turbo_rpm[turbo] / m_max_turbo_rpm;
        return torque;
    }

    /// <summary>
    /// The throttle passed in includes the idle and priming mixtures, whereas m_cur_acc does not,
    /// so the two can differ within one step.
    /// </summary>
    private void UpdateTurbos(float dt, float throttle)
    {
        if (m_engine_turbo_mode == turbomode.OLD)
        {
            UpdateOldTurbo(dt);
            return;
        }

        for (int turbo = 0; turbo < m_num_turbos; turbo++)
            UpdateNewTurbo(turbo, dt, throttle);
    }

    private void UpdateOldTurbo(float dt)
    {
        ref float speed = ref m_cur_turbo_rpm[0];
        bool driven = speed < OldTurboMaxRpm && m_engine_is_running && m_cur_acc > ClosedThrottle;
        float drive = (driven ? 1.5f * m_cur_acc : 0.1f) * m_cur_engine_rpm / m_engine_max_rpm;
        // Speed settles where its share of the maximum equals the drive, with a time constant of
        // 200000 * 0.000003 = 0.6 s. Coasting at maximum engine RPM, a drive of 0.1 leads to
        // 20000.
        speed += (-speed / OldTurboMaxRpm + drive) * dt / TurboInertia;
    }

    private void UpdateNewTurbo(int turbo, float dt, float throttle)
    {
        ref float speed = ref m_cur_turbo_rpm[turbo];
        float torque = -speed / m_max_turbo_rpm;
        if (m_cur_engine_rpm >= m_turbo_engine_rpm_operation)
            torque += ExhaustDrive(speed, throttle);

        float inertia = m_turbo_inertia_factor * TurboInertia;
        // Lower inertia makes the turbo respond faster near and above the wastegate speed, and
        // higher inertia makes it spool more slowly below.
        if (m_turbo_has_wastegate)
            inertia *= speed > 0.95f * m_min_wastegate_psi ? 0.7f : 1.3f;

        // With nowhere to go, the boost behind a closed throttle stalls the compressor.
        if (!m_turbo_has_bov && speed > SurgeRpm && m_cur_acc < ClosedThrottle)
            torque += 2.5f * torque;
        // A kick above 1 turns a slowing torque into a push: -0.5 with a kick of 169 becomes 84.
        if (m_turbo_has_antilag && m_cur_acc < 0.5f)
            torque -= torque * AntilagKick(speed);

        speed += torque * dt / inertia;
        if (m_turbo_has_bov)
            UpdateBlowOffValve(ref m_turbo_bov_rpm[turbo], speed, throttle, dt / inertia);
    }

    private float ExhaustDrive(float speed, float throttle)
    {
        // Runs from 0 at the RPM where boost begins to 1 at maximum RPM; the caller's check keeps
        // it from going negative.
        float flow =
            (m_cur_engine_rpm - m_turbo_engine_rpm_operation) / (m_engine_max_rpm - m_turbo_engine_rpm_operation);
        if (speed > m_max_turbo_rpm || !m_engine_is_running || throttle <= ClosedThrottle)
            return 0.1f * flow;
        // Once open, the wastegate stays open through the band between the two thresholds, which
        // keeps it from toggling on every step.
        if (!m_turbo_has_wastegate || (speed < m_min_wastegate_psi * m_turbo_wg_threshold_p && !m_turbo_flutters))
            return 1.5f * throttle * flow;

        m_turbo_flutters = speed >= m_min_wastegate_psi * m_turbo_wg_threshold_n;
        m_actor.SwitchSound(SoundTrigger.SS_TRIG_TURBOWASTEGATE, m_turbo_flutters);
        // Applies even in the step that closes the wastegate; drive resumes in the next one.
        // Together with the caller's drag, the turbo slows at 2.5 times the normal rate.
        return -1.5f * speed / m_max_turbo_rpm;
    }

    /// <summary>The strength of a backfire in this step, which is nearly always 0.</summary>
    private float AntilagKick(float speed)
    {
        float chance = ApproxMath.frand(ref m_actor.ar_mirand);
        if (m_cur_engine_rpm <= m_antilag_min_rpm || chance <= m_antilag_rand_chance)
        {
            m_actor.StopSound(SoundTrigger.SS_TRIG_TURBOBACKFIRE);
            return 0f;
        }

        // A backfire needs a turbo between 35 % and 100 % of its maximum, such as 70000 to 200000
        // RPM.
        if (speed >= m_max_turbo_rpm || speed <= 0.35f * m_max_turbo_rpm)
            return 0f;

        m_actor.StartSound(SoundTrigger.SS_TRIG_TURBOBACKFIRE);
        return chance * m_antilag_power_factor;
    }

    private void UpdateBlowOffValve(ref float boost, float speed, float throttle, float gain)
    {
        bool filling = boost < speed;
        // The default of 11 psi means the turbo must exceed 110000 RPM while the pedal is
        // released.
        bool venting = m_cur_acc < ClosedThrottle && speed > m_min_bov_psi * TurboRpmPerPsi;
        m_actor.SwitchSound(SoundTrigger.SS_TRIG_TURBOBOV, venting);

        float drive = (filling ? 1.5f * throttle : 0.07f) * m_cur_engine_rpm / m_engine_max_rpm;
        float lag = 1f;
        if (venting)
            lag = 0.1f;
        else if (filling)
            lag = 0.05f;
        // Dividing by the lag speeds the change up: 20 times while filling, 10 times while
        // venting. The boost thus follows a rising turbo closely and drops well before the turbo
        // itself slows.
        boost += (-boost / m_max_turbo_rpm + drive) * gain / lag;
    }
}
