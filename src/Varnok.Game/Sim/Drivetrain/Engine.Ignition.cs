using System.Text.RegularExpressions;
using System.Threading;
using Varnok.Game.Audio;
using Varnok.Game.Sim.Maths;

namespace Varnok.Game.Sim.Drivetrain;

// Starting and stopping: the key turns, the starter cranks, the revs flare and settle.
public sealed partial class Engine
{
    public const float KEY_TIME = 0.3f;
    public const float DEFAULT_CRANK_TIME = 0.8f;
    public const float CRANK_RPM = 230f;
    public const float START_FLARE = 1.6f;
    public const float START_SETTLE = 0.55f;

    private const float CrankWobble = 0.22f;
    private const float CrankWobbleHertz = 5f;
    private const float MinCrankSeconds = 0.3f;
    private const float MaxCrankSeconds = 2.5f;

    public bool m_engine_is_running;
    public bool m_contact;
    public bool m_starter;

    // Seconds left of each phase of a start.
    private float m_key_time;
    private float m_crank_time;
    private float m_settle_time;

    private float m_crank_clock;
    private float m_crank_total;
    private bool m_key_sound;

    public bool hasContact() => m_contact;

    public bool isRunning() => m_engine_is_running;

    public bool isCranking() => m_key_time > 0f || m_crank_time > 0f || m_settle_time > 0f;

    /// <summary>A start of its own is under way, whose starter runs until the engine catches, key or no key.</summary>
    private bool IsStarting => m_key_time > 0f || m_crank_time > 0f;

    /// <summary>Whether the key was turned since the last call. Any thread.</summary>
    public bool consumeKeySound() => Interlocked.Exchange(ref m_key_sound, false);

    public void toggleContact()
    {
        m_contact = !m_contact;
        m_actor.SwitchSound(SoundTrigger.SS_TRIG_IGNITION, m_contact);
    }

    /// <summary>Starts the engine as a driver would, with key and starter.</summary>
    public void requestStart()
    {
        if (m_engine_is_running || m_crank_time > 0f || m_key_time > 0f)
            return;

        if (m_engine_is_electric)
        {
            startEngine();
            return;
        }

        offStart();
        m_contact = true;
        m_key_time = KEY_TIME;
        Interlocked.Exchange(ref m_key_sound, true);
        m_crank_time = getCrankTime();
        m_crank_clock = 0f;
        m_actor.StartSound(SoundTrigger.SS_TRIG_IGNITION);
    }

    /// <summary>Has the engine idling at once, ready to drive.</summary>
    public void startEngine()
    {
        offStart();
        m_contact = true;
        m_cur_engine_rpm = m_engine_idle_rpm;
        m_engine_is_running = true;
        SelectDriveAfterStart();
        m_actor.StartSound(SoundTrigger.SS_TRIG_IGNITION);
        m_actor.StartSound(SoundTrigger.SS_TRIG_ENGINE);
    }

    /// <summary>Puts the engine in its cold, switched-off state.</summary>
    public void offStart()
    {
        CancelStart();
        m_air_pressure = 0f;
        m_autoselect = m_auto_mode == SimGearboxMode.AUTO ? autoswitch.NEUTRAL : autoswitch.MANUALMODE;
        m_contact = false;
        m_engine_is_running = false;
        m_cur_clutch = 0f;
        m_cur_clutch_torque = 0f;
        m_cur_acc = 0f;
        m_cur_engine_rpm = 0f;
        m_cur_gear = 0;
        m_shift_val = 0;
        m_shifting = false;
        m_post_shifting = false;
        Array.Clear(m_cur_turbo_rpm);
        Array.Clear(m_turbo_bov_rpm);
    }

    public void stopEngine()
    {
        CancelStart();
        if (!m_engine_is_running)
            return;

        m_engine_is_running = false;
        m_actor.StopSound(SoundTrigger.SS_TRIG_ENGINE);
    }

    /// <summary>Seconds of cranking. A starter sound named like "x_c120.wav" asks for 1.2, so the two end together.</summary>
    public float getCrankTime()
    {
        if (m_crank_total > 0f)
            return m_crank_total;

        float seconds = DEFAULT_CRANK_TIME;
        foreach (string sound in m_actor.StartSoundNames(SoundTrigger.SS_TRIG_STARTER))
        {
            if (CrankSuffix().Match(sound) is { Success: true } match)
                seconds = CurveTable.ParseReal(match.Groups[1].Value) / 100f;
        }
        return m_crank_total = OgreMath.Clamp(seconds, MinCrankSeconds, MaxCrankSeconds);
    }

    [GeneratedRegex(@"_c(\d{3})\.wav$", RegexOptions.IgnoreCase)]
    private static partial Regex CrankSuffix();

    private void CancelStart()
    {
        m_key_time = 0f;
        m_crank_time = 0f;
        m_settle_time = 0f;
    }

    private void SelectDriveAfterStart()
    {
        if (HasAutomaticClutch)
            m_cur_gear = 1;
        if (m_auto_mode == SimGearboxMode.AUTO)
            m_autoselect = autoswitch.DRIVE;
    }

    /// <summary>True while the key is being turned.</summary>
    private bool TurnKey(float dt)
    {
        if (m_key_time <= 0f)
            return false;

        m_cur_gear = 0;
        m_cur_clutch_torque = 0f;
        m_cur_engine_rpm = 0f;
        m_key_time = MathF.Max(0f, m_key_time - dt);
        if (m_key_time == 0f)
            m_actor.StartSound(SoundTrigger.SS_TRIG_STARTER);
        return true;
    }

    /// <summary>True while the starter turns the engine over.</summary>
    private bool Crank(float dt)
    {
        if (m_crank_time <= 0f)
            return false;

        m_cur_gear = 0;
        m_cur_clutch_torque = 0f;
        m_crank_time = MathF.Max(0f, m_crank_time - dt);
        m_crank_clock += dt;
        m_cur_engine_rpm = CRANK_RPM * (1f + CrankWobble * MathF.Sin(MathF.Tau * CrankWobbleHertz * m_crank_clock));
        if (m_crank_time > 0f)
            return true;

        m_engine_is_running = true;
        m_settle_time = START_SETTLE;
        m_cur_engine_rpm = START_FLARE * m_engine_idle_rpm;
        m_actor.StopSound(SoundTrigger.SS_TRIG_STARTER);
        m_actor.StartSound(SoundTrigger.SS_TRIG_ENGINE);
        return true;
    }

    /// <summary>True while the revs fall back after a start, with the pedal ignored.</summary>
    private bool Settle(float dt)
    {
        if (m_settle_time <= 0f)
            return false;

        m_cur_gear = 0;
        m_settle_time = MathF.Max(0f, m_settle_time - dt);
        if (m_settle_time == 0f)
            SelectDriveAfterStart();
        return true;
    }

    /// <summary>Lets a stopped engine catch once it turns fast enough, and gives the held starter's torque until then.</summary>
    private float TryToFire()
    {
        if (m_engine_is_electric)
        {
            m_engine_is_running = m_starter;
            return 0f;
        }

        if (m_cur_engine_rpm >= m_engine_idle_rpm)
        {
            m_engine_is_running = true;
            m_actor.StartSound(SoundTrigger.SS_TRIG_ENGINE);
            return 0f;
        }

        return m_starter
            ? m_engine_torque * MathF.Exp(-2.7f * m_cur_engine_rpm / m_engine_idle_rpm) - m_braking_torque
            : 0f;
    }
}
