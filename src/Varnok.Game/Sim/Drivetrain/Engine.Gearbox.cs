/*
 * Keeps the gear, the lever and the ratios, and carries out gear changes. With a manual clutch,
 * shift() changes gear at once or grinds; in AUTO and SEMI_AUTO it only starts a clock, which
 * UpdateAutomaticClutch moves on at each step. That step opens the clutch, changes the gear,
 * brings the throttle back, and lastly lets ClutchForRpm settle the clutch from the revs.
 * m_shift_val links the stages: while it is not 0 the gear is still to be changed and the clutch
 * may not engage. Moving the lever goes round all this and sets the gear directly.
 */
using Varnok.Game.Audio;
using Varnok.Game.Sim.Maths;

namespace Varnok.Game.Sim.Drivetrain;

#pragma warning disable CS8981 // The nested enumeration keeps its lower-case name.

// Gears, the selector lever, and the clutch that the automatic modes work by themselves.
public sealed partial class Engine
{
    private const int GearboxModeCount = 5;
    private const float GrindingClutch = 0.25f;
    private const float UpshiftMarginRpm = 100f;

    /// <summary>-1 is reverse and 0 neutral.</summary>
    public int m_cur_gear;
    public int m_cur_gear_range;
    public readonly int m_num_gears;

    /// <summary>Reverse (negative), neutral, then the forward gears; final drive and range are multiplied in.</summary>
    public readonly List<float> m_gear_ratios;
    public SimGearboxMode m_auto_mode = SimGearboxMode.AUTO;
    public autoswitch m_autoselect = autoswitch.DRIVE;

    /// <summary>The throttle that the driver wishes for.</summary>
    public float m_auto_cur_acc;
    /// <summary>
    /// While this is set the shift controls m_cur_acc, and autoSetAcc only stores the wish.
    /// </summary>
    public bool m_shifting;
    public bool m_post_shifting;

    private readonly float m_diff_ratio;
    private float m_tcase_ratio = 1f;
    private float m_clutch_time = 0.2f;
    private float m_shift_time = 0.5f;
    private float m_shift_clock;
    private float m_post_shift_time = 0.2f;
    private float m_post_shift_clock;

    /// <summary>The gear change that the running shift has still to make.</summary>
    private int m_shift_val;

    /// <summary>The positions of the automatic's selector lever.</summary>
    public enum autoswitch
    {
        /// <summary>
        /// The order is the lever's travel: autoShiftUp and autoShiftDown step through it by one,
        /// and autoShiftDown stops by comparing values.
        /// </summary>
        REAR,
        NEUTRAL,
        DRIVE,
        TWO,
        ONE,
        MANUALMODE,
    }

    private bool HasAutomaticClutch => m_auto_mode is SimGearboxMode.AUTO or SimGearboxMode.SEMI_AUTO;

    private float UpshiftRpm => m_engine_max_rpm - UpshiftMarginRpm;

    public int getGear() => m_cur_gear;

    public void setGear(int v) => m_cur_gear = v;

    public int getGearRange() => m_cur_gear_range;

    public void setGearRange(int v) => m_cur_gear_range = v;

    public int getNumGears() => m_num_gears;

    public float getShiftUpRPM() => m_engine_max_rpm;

    public float getShiftDownRPM() => m_engine_min_rpm;

    public float getDriveRatio() => Ratio(m_cur_gear);

    public float getInputShaftRPM() => RpmIn(m_cur_gear);

    /// <summary>A gear's own ratio, as the definition gives it; 0 for a gear that does not exist.</summary>
    public float getGearRatio(int pos) => IsGear(pos) ? Ratio(pos) / m_tcase_ratio / m_diff_ratio : 0f;

    public SimGearboxMode getAutoMode() => m_auto_mode;

    public void setAutoMode(SimGearboxMode mode) => m_auto_mode = mode;

    public autoswitch getAutoShift() => m_autoselect;

    /// <summary>Sets the wished throttle, which a running shift holds back.</summary>
    public void autoSetAcc(float val)
    {
        m_auto_cur_acc = val;
        if (!m_shifting)
            m_cur_acc = val;
    }

    public void setManualClutch(float val)
    {
        // The pedal runs the other way from the clutch: 0.3 pressed leaves 0.7 engaged, and a
        // negative value counts as released.
        if (!HasAutomaticClutch)
            m_cur_clutch = 1f - MathF.Max(0f, val);
    }

    public void setTCaseRatio(float ratio)
    {
        if (ratio < 1f)
            return;

        // The old transfer ratio is divided out first, so repeated calls do not pile up: 8 stored
        // under ratio 2 becomes 4 under ratio 1.
        for (int i = 0; i < m_gear_ratios.Count; i++)
            m_gear_ratios[i] = m_gear_ratios[i] / m_tcase_ratio * ratio;
        m_tcase_ratio = ratio;
    }

    public void shiftTo(int newGear) => shift(newGear - m_cur_gear);

    public void shift(int val)
    {
        if (val == 0 || !IsGear(m_cur_gear + val))
            return;

        if (HasAutomaticClutch)
        {
            // A call during a running shift starts the clock again and replaces the change still
            // to be made.
            m_shift_clock = 0f;
            m_shifting = true;
            m_shift_val = val;
        }
        else if (m_cur_clutch > GrindingClutch)
        {
            m_actor.PlaySoundOnce(SoundTrigger.SS_TRIG_GEARSLIDE);
        }
        else
        {
            m_actor.PlaySoundOnce(SoundTrigger.SS_TRIG_SHIFT);
            m_cur_gear += val;
        }
    }

    public void toggleAutoMode()
    {
        m_auto_mode = (SimGearboxMode)(((int)m_auto_mode + 1) % GearboxModeCount);
        if (m_auto_mode == SimGearboxMode.MANUAL_RANGES)
            m_cur_gear_range = 0;

        // The lever is set to match the gear already in, so changing the mode does not itself
        // change gear.
        m_autoselect = (m_auto_mode, m_cur_gear) switch
        {
            (not SimGearboxMode.AUTO, _) => autoswitch.MANUALMODE,
            (_, > 0) => autoswitch.DRIVE,
            (_, 0) => autoswitch.NEUTRAL,
            _ => autoswitch.REAR,
        };
    }

    public void autoShiftSet(autoswitch mode)
    {
        // An electric engine has no TWO or ONE, so both fall back to DRIVE.
        m_autoselect = m_engine_is_electric && (mode is autoswitch.TWO or autoswitch.ONE) ? autoswitch.DRIVE : mode;
        updateShifts();
    }

    public void autoShiftUp()
    {
        if (m_autoselect == autoswitch.REAR)
            return;

        m_autoselect--;
        updateShifts();
    }

    public void autoShiftDown()
    {
        if (m_autoselect >= (m_engine_is_electric ? autoswitch.DRIVE : autoswitch.ONE))
            return;

        m_autoselect++;
        updateShifts();
    }

    /// <summary>Puts in the gear that the selector lever stands for.</summary>
    public void updateShifts()
    {
        if (m_autoselect == autoswitch.MANUALMODE)
            return;

        if (!m_engine_is_electric)
            m_actor.PlaySoundOnce(SoundTrigger.SS_TRIG_SHIFT);

        // Takes effect at once, without the shift clock. DRIVE and TWO both use the wheel speed,
        // with TWO limited by TopGear.
        m_cur_gear = m_autoselect switch
        {
            autoswitch.REAR => -1,
            autoswitch.NEUTRAL => 0,
            autoswitch.ONE => 1,
            _ => GearForRollingWheels(),
        };
    }

    private bool IsGear(int gear) => gear >= -1 && gear <= m_num_gears;

    /// <summary>
    /// Reverse is at index 0, neutral at 1 and first gear at 2. There is no range check, so callers
    /// must pass -1 to m_num_gears.
    /// </summary>
    private float Ratio(int gear) => m_gear_ratios[gear + 1];

    /// <summary>The engine RPM that the wheels' present speed would give in a gear.</summary>
    private float RpmIn(int gear) => m_cur_wheel_revolutions * Ratio(gear);

    private int GearForRollingWheels()
    {
        int gear = 1;
        // Wheels that stand still or turn backwards get first gear.
        while (gear < TopGear && m_cur_wheel_revolutions > 0f && RpmIn(gear + 1) > UpshiftRpm)
            gear++;
        return gear;
    }

    private int TopGear => m_autoselect == autoswitch.TWO ? Math.Min(2, m_num_gears) : m_num_gears;

    /// <summary>
    /// The order matters: a shift that ends here starts its post-shift stage in the same call, and
    /// ClutchForRpm then works on the clutch value that both have left.
    /// </summary>
    private void UpdateAutomaticClutch(float dt, float throttle)
    {
        if (m_shifting)
            AdvanceShift(dt);
        if (m_post_shifting)
            AdvancePostShift(dt);
        m_cur_clutch = OgreMath.Clamp(ClutchForRpm(throttle), 0f, 1f);
    }

    private void AdvanceShift(float dt)
    {
        m_shift_clock += dt;
        // With the starting times of 0.5 and 0.2 s, the clutch opens until 0.2 s, the gear changes
        // in the first step after that, and the throttle returns from 0.3 s on.
        float engageFrom = m_shift_time - m_clutch_time;
        if (m_shift_val != 0)
            DeclutchAndChange(MathF.Min(engageFrom, m_clutch_time));

        if (m_shift_clock > m_shift_time)
        {
            m_actor.StopSound(SoundTrigger.SS_TRIG_SHIFT);
            m_cur_acc = m_auto_cur_acc;
            m_post_shift_clock = 0f;
            m_post_shifting = true;
            m_shifting = false;
        }
        else if (m_shift_val == 0 && m_cur_gear != 0 && m_shift_clock >= engageFrom)
        {
            // Rises quickly at first, up to half of the wish: at 0.35 s it is sqrt(0.05 / 0.2) *
            // 0.5, a quarter of the wish.
            m_cur_acc = MathF.Sqrt((m_shift_clock - engageFrom) / m_clutch_time) * m_auto_cur_acc * 0.5f;
        }
    }

    private void DeclutchAndChange(float declutchSeconds)
    {
        if (m_shift_clock <= declutchSeconds)
        {
            float left = 1f - m_shift_clock / declutchSeconds;
            // Halfway through, left is 0.5 and the clutch is held to 0.25 or less. The minimum
            // keeps a clutch that is already further open from closing.
            m_cur_clutch = MathF.Min(left * left, m_cur_clutch);
            m_cur_acc = MathF.Min(left * left, m_auto_cur_acc);
            return;
        }

        m_actor.StartSound(SoundTrigger.SS_TRIG_SHIFT);
        // The lever may have moved since shift() checked the request: in NEUTRAL the change is
        // dropped, and otherwise the clamp keeps the gear in range.
        if (m_autoselect != autoswitch.NEUTRAL)
            m_cur_gear = Math.Clamp(m_cur_gear + m_shift_val, -1, m_num_gears);
        m_shift_val = 0;
    }

    private void AdvancePostShift(float dt)
    {
        m_post_shift_clock += dt;
        float progress = m_post_shift_clock / m_post_shift_time;
        if (m_post_shift_clock > m_post_shift_time)
            m_post_shifting = false;
        else if (m_auto_cur_acc > 0f)
            m_cur_acc = 0.5f * m_auto_cur_acc * (1f + progress);
        else if (m_cur_gear != 0 && ClutchSlip < 0f)
            m_cur_clutch = MathF.Max(m_cur_clutch, MathF.Sqrt(progress));
    }

    /// <summary>Opens the clutch before the engine can stall, and lets it in as far as the revs can bear.</summary>
    private float ClutchForRpm(float throttle)
    {
        float rpm = m_cur_engine_rpm;
        // With a minimum of 800 and a stall speed of 400 the clutch is fully open below 700; at
        // 750 the share is 0.5 and the clutch at most 0.25.
        float openRpm = 0.75f * m_engine_min_rpm + 0.25f * m_engine_stall_rpm;
        if (m_cur_gear == 0 || rpm < openRpm)
            return 0f;

        if (rpm < m_engine_min_rpm)
        {
            float share = (rpm - openRpm) / (m_engine_min_rpm - openRpm);
            return MathF.Min(share * share, m_cur_clutch);
        }

        bool engaging = m_shift_val == 0 && rpm > m_engine_min_rpm && m_cur_clutch < 1f;
        return engaging ? EngagedClutch(throttle) : m_cur_clutch;
    }

    private float EngagedClutch(float throttle)
    {
        float power = getEnginePower();
        float limit = ClutchLimit(power);
        // ClutchForRpm has already ruled out neutral, so the ratio divided by here is that of a
        // real gear.
        float closedTorque = OgreMath.Clamp(ClutchSlip * m_clutch_force, -limit, limit) / getDriveRatio();

        // With no slip or no power, no engagement passes any torque, so there is none to choose.
        if (closedTorque == 0f)
            return m_cur_clutch;

        // More throttle needs more revs for a full bite: with a range of 3000, 1200 above the
        // minimum at full throttle but 600 at a quarter. The floor of 0.2 keeps the divisor from
        // reaching zero at closed throttle.
        float biteRange = m_full_rpm_range * 0.4f * MathF.Sqrt(MathF.Max(0.2f, throttle));
        float bite = MathF.Min((m_cur_engine_rpm - m_engine_min_rpm) / biteRange, 1f);
        float wanted = MathF.Min(bite * power * MathF.Min(m_cur_acc, 0.9f), MathF.Abs(closedTorque));
        // The share of the closed clutch's torque that the engine can bear: 90 wanted out of 300
        // gives 0.3. A negative closedTorque gives no more than 0 for positive power, and the
        // maximum then leaves the clutch as it is.
        return MathF.Max(m_cur_clutch, wanted / closedTorque);
    }
}
