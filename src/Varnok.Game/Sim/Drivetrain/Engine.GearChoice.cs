/*
 * Picks the forward gear while the lever is at DRIVE or TWO, and slips the clutch when the wheels
 * would drive the engine too fast or backwards. ChooseGear deals first with the rev limit and
 * lugging, then records the inputs, updates the driving style and derives a target gear. Both
 * stages end in shift(), which in AUTO mode only stores a request, so m_cur_gear stays the same
 * through the call and a later request replaces an earlier one. Histories, style and delay
 * counters carry over between calls and advance per call, not per second.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;

namespace Varnok.Game.Sim.Drivetrain;

// The automatic's choice of gear, made once per frame from the recent use of throttle and brake.
public sealed partial class Engine
{
    public static readonly bool s_auto_upshift_vehicle_speed = true;

    /// <summary>Seconds of wheelspin at the rev limit after which the box shifts up all the same.</summary>
    public static readonly float s_auto_upshift_spin_hold = 1f;

    /// <summary>The share of the upshift RPM that the road speed must give before wheelspin counts.</summary>
    public static readonly float s_auto_upshift_spin_min = 0.45f;

    private const int HistoryFrames = 200;
    private const int RecentFrames = 50;
    private const int KickdownDelayFrames = 100;
    private const float MaxShiftGForce = 0.25f;
    private const float BackwardRollRpm = -10f;

    /// <summary>The wheel RPM that the vehicle's road speed would give.</summary>
    public float m_ref_wheel_revolutions;

    private readonly float m_full_rpm_range;
    private readonly float m_one_third_rpm_range;
    private readonly float m_half_rpm_range;

    // One sample per frame, newest first.
    private readonly List<float> m_rpms = new(HistoryFrames + 1);
    private readonly List<float> m_accs = new(HistoryFrames + 1);
    private readonly List<float> m_brakes = new(HistoryFrames + 1);

    /// <summary>The driving style, from 0 (relaxed) to 1 (sporty).</summary>
    private float m_shift_behaviour;
    private int m_upshift_delay_counter;
    private int m_kickdown_delay_counter;
    private float m_upshift_time;
    /// <summary>
    /// The reading of m_upshift_time at the last road-speed test, from which the next test gets the
    /// time elapsed.
    /// </summary>
    private float m_upshift_check_time;
    private float m_upshift_spin_acc;

    private void ChooseGear(float throttle)
    {
        // Runs ahead of the mode test, so the road speed is also kept up to date when no gear is
        // being chosen.
        MeasureRoadSpeed();
        bool choosing = m_auto_mode == SimGearboxMode.AUTO && (m_autoselect is autoswitch.DRIVE or autoswitch.TWO);
        if (!choosing || m_engine_is_electric || m_cur_gear < 1)
            return;

        if (UpshiftsByRoadSpeed ? RoadSpeedAsksForUpshift() : RevsAskForUpshift())
            ShiftUpAtRevLimit();
        else if (IsLugging())
            shift(-1);

        Habits habits = RecordHabits(throttle);
        JudgeStyle(habits, throttle);
        ApplyChoice(TargetGear(habits, throttle));
        ProtectFromWheels();
    }

    private void MeasureRoadSpeed()
    {
        // Without a usable wheel radius the last value stands, as the division below needs one.
        if (m_actor.ar_num_wheels == 0 || m_actor.ar_wheels[0].wh_radius == 0f)
            return;

        Vector3 velocity = m_actor.ar_nodes[0].Velocity;
        Vector3 forward = m_actor.GetCameraDir();
        // Speed is signed along the camera direction, negative when rolling back; without a
        // direction only its size is known. At 10 m/s a 0.5 m wheel turns at 20 rad/s, about 191
        // RPM.
        float speed = forward == Vector3.Zero ? velocity.Length() : Vector3.Dot(forward, velocity);
        m_ref_wheel_revolutions = speed / m_actor.ar_wheels[0].wh_radius * SimConstants.RAD_PER_SEC_TO_RPM;
    }

    private bool UpshiftsByRoadSpeed =>
        s_auto_upshift_vehicle_speed
        && (m_actor.ar_wheeldetachers.Count > 0 || m_actor.m_definition is { vehicle_speed_upshift: true });

    /// <summary>
    /// In first gear high engine revs alone do not count, since a slipping clutch can cause them;
    /// the input shaft must be that fast too.
    /// </summary>
    private bool RevsAskForUpshift() =>
        (m_cur_engine_rpm > UpshiftRpm && m_cur_gear > 1) || getInputShaftRPM() > UpshiftRpm;

    /// <summary>Keeps a spinning wheel from running the box up through its gears while the car hardly moves.</summary>
    private bool RoadSpeedAsksForUpshift()
    {
        // One call adds at most 0.1 s, so a long gap between calls cannot use up the hold by
        // itself.
        float elapsed = Math.Clamp(m_upshift_time - m_upshift_check_time, 0f, 0.1f);
        m_upshift_check_time = m_upshift_time;

        // Caps the wheel speed at what the road speed explains. With an allowance of 0.1 and a
        // road speed worth 500 RPM, wheels at 900 count as 550.
        float gripping = MathF.Max(0f, m_ref_wheel_revolutions) * (1f + EngineFixes.gearbox_upshift_slip_allow);
        bool due =
            MathF.Min(m_cur_wheel_revolutions, gripping) * getDriveRatio() > UpshiftRpm
            || m_cur_engine_rpm > m_engine_max_rpm * EngineFixes.gearbox_upshift_overrev;
        bool underWay = getDriveRatio() * m_ref_wheel_revolutions > UpshiftRpm * s_auto_upshift_spin_min;
        if (!due && underWay && s_auto_upshift_spin_hold > 0f)
        {
            bool spinning = getInputShaftRPM() > UpshiftRpm * 0.95f;
            // Time without spin is taken off at double rate: 0.6 s of spin is forgotten after 0.3
            // s of grip.
            m_upshift_spin_acc = MathF.Max(0f, m_upshift_spin_acc + (spinning ? elapsed : -2f * elapsed));
            if (m_upshift_spin_acc < s_auto_upshift_spin_hold)
                return false;
            due = true;
        }

        m_upshift_spin_acc = 0f;
        return due;
    }

    private void ShiftUpAtRevLimit()
    {
        // In DRIVE the clutch must be practically closed, which also keeps a shift that has begun
        // to open it from being asked for again.
        if (m_cur_gear >= TopGear || (m_autoselect == autoswitch.DRIVE && m_cur_clutch <= 0.99f))
            return;

        // Keeps ApplyChoice from undoing this upshift for 100 calls, this one included. The
        // downshift for lugging does not look at the counter.
        m_kickdown_delay_counter = KickdownDelayFrames;
        shift(1);
    }

    private bool IsLugging()
    {
        int gear = m_cur_gear;
        // A lower gear is ruled out if the road speed would take the engine to its maximum in it.
        if (gear <= 1 || m_ref_wheel_revolutions * Ratio(gear - 1) >= m_engine_max_rpm)
            return false;
        if (m_cur_engine_rpm < m_engine_min_rpm)
            return true;

        // A sporty style raises the limit. With a minimum of 1000 and a half range of 2000, style
        // 0 gives 1000 and style 1 gives 2000.
        return m_cur_engine_rpm < m_engine_min_rpm + m_shift_behaviour * m_half_rpm_range * 0.5f
            && getEnginePower(RpmIn(gear - 1)) > getEnginePower(RpmIn(gear));
    }

    private Habits RecordHabits(float throttle)
    {
        var (_, rpm) = Record(m_rpms, m_cur_engine_rpm);
        var (recentThrottle, usualThrottle) = Record(m_accs, throttle);
        var (recentBrake, usualBrake) = Record(m_brakes, m_actor.ar_brake);
        return new Habits(rpm, recentThrottle, usualThrottle, recentBrake, usualBrake);
    }

    private static (float Recent, float Usual) Record(List<float> history, float sample)
    {
        // Inserting first means that neither mean is taken over an empty span. The list briefly
        // holds 201 samples, hence the extra capacity, and the usual mean covers them all.
        history.Insert(0, sample);
        ReadOnlySpan<float> samples = CollectionsMarshal.AsSpan(history);
        // The span looks straight into the list's storage, so both means must be done before the
        // list changes again.
        var means = (Mean(samples[..Math.Min(samples.Length, RecentFrames)]), Mean(samples));
        if (history.Count > HistoryFrames)
            history.RemoveAt(HistoryFrames);
        return means;
    }

    internal static float Mean(ReadOnlySpan<float> samples)
    {
        float sum = 0f;
        foreach (float sample in samples)
            sum += sample;
        return sum / samples.Length;
    }

    private void JudgeStyle(in Habits habits, float throttle)
    {
        float hardest = MathF.Max(
            MathF.Max(habits.RecentThrottle, habits.UsualThrottle),
            MathF.Max(habits.RecentBrake, habits.UsualBrake)
        );
        // Style climbs from 0 to 1 in 100 calls but takes about 70 calls to halve. Between the two
        // thresholds it holds.
        if (hardest > 0.8f)
            m_shift_behaviour = MathF.Min(m_shift_behaviour + 0.01f, 1f);
        else if (hardest < 0.5f && throttle < 0.5f && m_actor.ar_brake < 0.5f)
            m_shift_behaviour /= 1.01f;
    }

    private int TargetGear(in Habits habits, float throttle)
    {
        int gear = m_cur_gear;
        float kickdownRpm = m_engine_max_rpm - m_one_third_rpm_range;
        if (habits.RecentThrottle > 0.8f && m_cur_engine_rpm < kickdownRpm)
        {
            // Kickdown may drop several gears at once, as long as each step pulls harder and stays
            // below the kickdown RPM.
            while (LowerGearPullsHarder(gear, kickdownRpm))
                gear--;
            return gear;
        }

        // A moderate push on the pedal, such as 0.7 after a recent mean of 0.5, drops one gear at
        // most.
        bool pressingOn = throttle > habits.RecentThrottle + 0.1f && throttle < 0.8f && habits.RecentThrottle > 0.4f;
        if (pressingOn && m_cur_engine_rpm < m_engine_min_rpm + m_half_rpm_range)
        {
            float reach = habits.RecentThrottle > 0.6f ? m_half_rpm_range : m_one_third_rpm_range;
            return LowerGearPullsHarder(gear, m_engine_min_rpm + reach) ? gear - 1 : gear;
        }

        // Calls that return above this line leave the upshift wait counter untouched.
        return EarlyUpshiftIsDue(habits, throttle) ? gear + 1 : gear;
    }

    private bool LowerGearPullsHarder(int gear, float belowRpm) =>
        gear > 1 && RpmIn(gear - 1) < belowRpm && Pull(gear - 1) > Pull(gear);

    /// <summary>
    /// Engine output is multiplied by the ratio because gears must be compared by what reaches the
    /// wheels.
    /// </summary>
    private float Pull(int gear) => getEnginePower(RpmIn(gear)) * Ratio(gear);

    /// <summary>A light, steady foot gets the next gear early; a sporty driver is made to wait for it.</summary>
    private bool EarlyUpshiftIsDue(in Habits habits, float throttle)
    {
        bool cruising =
            habits.UsualBrake < 0.2f
            && m_cur_gear < TopGear
            && throttle < MathF.Min(habits.UsualThrottle + 0.1f, 1f)
            && m_cur_engine_rpm > habits.UsualRpm - m_full_rpm_range / 20f;

        // The wait counts frames in a row of wanting the next gear; any other frame starts it again.
        if (!cruising)
        {
            m_upshift_delay_counter = 0;
            return false;
        }

        m_upshift_delay_counter = NextGearSuits(habits.UsualThrottle) ? m_upshift_delay_counter + 1 : 0;
        // Style 0 shifts on the first suitable call, style 0.5 on the 51st and style 1 on the
        // 101st.
        return m_upshift_delay_counter > m_shift_behaviour * 100f;
    }

    private bool NextGearSuits(float usualThrottle)
    {
        float rpm = m_cur_engine_rpm;
        float nextRpm = RpmIn(m_cur_gear + 1);
        float third = m_engine_min_rpm + m_one_third_rpm_range;
        float sixth = m_engine_min_rpm + m_one_third_rpm_range / 2f;
        // With a minimum of 1000 and a one-third range of 1500, third is 2500 and sixth is 1750.
        // Throttle of 0.6 or more suits no early upshift, and nor do exactly 0.2 and 0.4.
        return usualThrottle switch
        {
            > 0.4f and < 0.6f => rpm > third && rpm < m_engine_max_rpm - m_one_third_rpm_range && nextRpm > third,
            > 0.2f and < 0.4f => rpm > third && nextRpm > sixth,
            < 0.2f => rpm > sixth && rpm < m_engine_min_rpm + m_half_rpm_range && nextRpm > sixth,
            _ => false,
        };
    }

    private void ApplyChoice(int target)
    {
        bool downshiftBlocked = m_kickdown_delay_counter > 0;
        // Counts down before any return, so the block also runs out while no downshift is wanted.
        m_kickdown_delay_counter = Math.Max(0, m_kickdown_delay_counter - 1);
        if (target < m_cur_gear && downshiftBlocked)
            return;

        float rpmChange = MathF.Abs(m_cur_wheel_revolutions * (Ratio(target) - getDriveRatio()));
        // Downshifts need a smaller gain than upshifts: with a one-third range of 1500, more than
        // 250 RPM against more than 500.
        float worthwhile = m_one_third_rpm_range / (target < m_cur_gear ? 6f : 3f);
        if (rpmChange > worthwhile && MathF.Abs(m_actor.m_camera_local_gforces_cur.Y) < MaxShiftGForce)
            shift(target - m_cur_gear);
    }

    /// <summary>Slips the clutch when the wheels would over-rev the engine or turn it backwards.</summary>
    private void ProtectFromWheels()
    {
        float overRevRpm = OverRevShare * m_engine_max_rpm;
        if (MathF.Abs(getInputShaftRPM()) > overRevRpm)
            SlipClutch(getInputShaftRPM() - overRevRpm);

        float roll = m_cur_wheel_revolutions * m_cur_gear;
        if (roll < BackwardRollRpm)
            SlipClutch(BackwardRollRpm - roll);
    }

    /// <summary>
    /// An excess of 2 RPM limits the clutch to 0.5 and one of 18 to 0.1. The minimum with the
    /// present value means that this can only open it.
    /// </summary>
    private void SlipClutch(float excessRpm) =>
        m_cur_clutch = MathF.Min(1f / (MathF.Abs(excessRpm) * 0.5f + 1f), m_cur_clutch);

    /// <summary>Means over the last 50 frames (recent) and over the whole history (usual).</summary>
    private readonly record struct Habits(
        float UsualRpm,
        float RecentThrottle,
        float UsualThrottle,
        float RecentBrake,
        float UsualBrake
    );
}
