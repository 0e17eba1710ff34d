/*
 * CalcDifferentials adds the clutch torque to the driven wheels, lets the inter-axle differentials
 * redistribute it between axles, and then lets the wheel differentials split each axle's sum
 * between its two wheels. The axle pass must come first, because the wheel pass takes its input
 * from the wh_torque values left there. When lock torque is tracked, wh_lock_torque follows the
 * same route beside it. After a wheel loss, lost wheels borrow speeds and their torque goes to
 * what is left. The toggles change the state this calculation reads: differential modes, the
 * transfer case's coupling and ratio, and the set and count of driven wheels.
 */
using Varnok.Game.Sim.Drivetrain;
using Varnok.Game.Sim.Records;
using Varnok.Host.Platform;
using static Varnok.Game.Sim.Records.SimConstants;

namespace Varnok.Game.Sim.Actors;

// How the engine's torque reaches the wheels, also when some of them have been torn off.
public sealed partial class Actor
{
    // After a wheel loss, an axle's wheels may differ by this many m/s plus this share of their speed.
    public const float DETACH_SLIP_ALLOW_ABS = 0.5f;
    /// <summary>
    /// The share is taken of the faster wheel: at 10 m/s the allowance is 10 * 0.1 + 0.5 = 1.5 m/s.
    /// </summary>
    public const float DETACH_SLIP_ALLOW_REL = 0.1f;

    /// <summary>Torque moved across per m/s beyond that allowance.</summary>
    public const float DETACH_SLIP_RATE = 10000f;

    /// <summary>Traction control must leave alone the torque with which a locked differential holds a wheel.</summary>
    private bool TracksLockTorque => m_definition is { tc_drive_only: true };

    public void CalcTruckEngine(bool doUpdate) => ar_engine?.UpdateEngine(PHYSICS_DT, doUpdate);

    public void CalcDifferentials()
    {
        // This flag selects the special torque paths for lost wheels. MirrorSpeedsOntoLostWheels
        // does not depend on it and runs either way.
        bool wheelsLost = s_detach_drive_fix && ar_wheeldetachers.Count > 0 && AnyWheelDetached();
        AddEngineTorque(wheelsLost ? DrivenWheelsLeft() : m_num_proped_wheels);

        // The transfer case's coupling occupies the slot right behind the counted axle
        // differentials, so in 4WD the span is one longer and the coupling is worked like any
        // other.
        int couplings = m_num_axle_diffs + (m_transfer_case is { tr_4wd_mode: true } ? 1 : 0);
        ReadOnlySpan<Differential> axleDiffs = m_axle_diffs.AsSpan(0, couplings);
        ReadOnlySpan<Differential> wheelDiffs = m_wheel_diffs.AsSpan(0, m_num_wheel_diffs);
        // Speeds have to be mirrored before the sharing passes, which read them to find the slip.
        MirrorSpeedsOntoLostWheels(axleDiffs, wheelDiffs);

        if (TracksLockTorque)
        {
            // The axle pass takes the lock torque on the wheels as its input, so the last step's
            // values must be gone before it starts.
            foreach (wheel_t wheel in Wheels)
                wheel.wh_lock_torque = 0f;
        }

        // Array order counts: an axle that belongs to two differentials enters the second with the
        // torque the first one left on it.
        foreach (Differential diff in axleDiffs)
            ShareBetweenAxles(diff, wheelsLost);
        foreach (Differential diff in wheelDiffs)
            ShareWithinAxle(diff, wheelsLost);

        // ShareWithinAxle empties lost wheels only where a wheel differential covers them; this
        // reaches the rest.
        foreach (wheel_t wheel in Wheels)
        {
            if (wheelsLost && wheel.wh_is_detached)
                wheel.wh_torque = 0f;
        }
    }

    public bool AnyWheelDetached()
    {
        foreach (wheel_t wheel in Wheels)
        {
            if (wheel.wh_is_detached)
                return true;
        }
        return false;
    }

    public void toggleWheelDiffMode()
    {
        foreach (Differential diff in m_wheel_diffs.AsSpan(0, m_num_wheel_diffs))
            diff.ToggleDifferentialMode();
    }

    /// <summary>
    /// Stops at m_num_axle_diffs, so the transfer case's coupling behind it keeps its mode.
    /// </summary>
    public void toggleAxleDiffMode()
    {
        foreach (Differential diff in m_axle_diffs.AsSpan(0, m_num_axle_diffs))
            diff.ToggleDifferentialMode();
    }

    public void toggleTransferCaseMode()
    {
        if (ar_engine is null || m_transfer_case is not { tr_ax_2: >= 0, tr_2wd: true } transfer)
            return;

        // Without a low range in 2WD, toggleTransferCaseGearRatio refuses to work once 4WD is off,
        // so the ratios are turned to 1 before the mode flips. The bound on i ends the search
        // after one full round if no ratio of exactly 1 comes up.
        bool mustLeaveLowRange = transfer.tr_4wd_mode && !transfer.tr_2wd_lo;
        for (int i = 0; mustLeaveLowRange && transfer.ActiveRatio != 1f && i < transfer.tr_gear_ratios.Count; i++)
            toggleTransferCaseGearRatio();

        transfer.tr_4wd_mode = !transfer.tr_4wd_mode;
        Axle axle = AxleOf(m_wheel_diffs[transfer.tr_ax_2]);
        axle.First.wh_propulsed = transfer.tr_4wd_mode ? WheelPropulsion.FORWARD : WheelPropulsion.NONE;
        axle.Second.wh_propulsed = axle.First.wh_propulsed;
        // Two wheels have just gained or lost propulsion; AddEngineTorque divides by this count,
        // so it must change with them.
        m_num_proped_wheels += transfer.tr_4wd_mode ? 2 : -2;
    }

    public void toggleTransferCaseGearRatio()
    {
        if (ar_engine is null || m_transfer_case is not { tr_gear_ratios: { Count: >= 2 } ratios } transfer)
            return;
        // In 2WD the ratio can change only if the transfer case has a low range there.
        if (!transfer.tr_4wd_mode && !transfer.tr_2wd_lo)
            return;

        // The list is a ring whose first entry is the ratio given to the engine: 1, 2.5, 4 becomes
        // 2.5, 4, 1. Reordering it by other means would change the selected gear.
        ratios.Add(ratios[0]);
        ratios.RemoveAt(0);
        ar_engine.setTCaseRatio(ratios[0]);
    }

    public string getTransferCaseName()
    {
        if (m_transfer_case is not { } transfer)
            return "";

        string range = transfer.ActiveRatio > 1f ? $"Lo ({transfer.ActiveRatio}:1)" : "Hi";
        return (transfer.tr_4wd_mode ? "4WD " : "2WD ") + range;
    }

    public void displayAxleDiffMode()
    {
        // Empty slots are dropped by OfType, and a transfer case coupling lies beyond the count,
        // so it is not listed. The stored axle indices start at 0 and are shown from 1.
        IEnumerable<string> lines = m_axle_diffs
            .Take(m_num_axle_diffs)
            .OfType<Differential>()
            .Select(diff =>
                $"Axle {diff.di_idx_1 + 1} <--> Axle {diff.di_idx_2 + 1}: {diff.GetDifferentialTypeName()}"
            );
        Log.Info(
            m_num_axle_diffs == 0
                ? "[Qor] No inter-axle differential installed on current vehicle!"
                : "[Qor] Inter-axle differentials:\n" + string.Join('\n', lines)
        );
    }

    public void displayWheelDiffMode()
    {
        IEnumerable<string> lines = m_wheel_diffs
            .Take(m_num_wheel_diffs)
            .Select((diff, axle) => $"Axle {axle + 1}: {diff.GetDifferentialTypeName()}");
        Log.Info(
            m_num_wheel_diffs == 0
                ? "[Qor] No inter-wheel differential installed on current vehicle!"
                : "[Qor] Inter-wheel differentials:\n" + string.Join('\n', lines)
        );
    }

    public void displayTransferCaseMode() =>
        Log.Info(
            m_transfer_case is null
                ? "[Qor] No transfercase installed on current vehicle!"
                : $"[Qor] Transfercase switched to: {getTransferCaseName()}"
        );

    /// <summary>How many driven wheels still share the work; never below 1.</summary>
    private int DrivenWheelsLeft()
    {
        int driven = m_num_proped_wheels;
        foreach (wheel_t wheel in Wheels)
        {
            if (
                ar_wheeldetachers.Count > 0
                && wheel is { wh_is_detached: true, wh_propulsed: not WheelPropulsion.NONE }
            )
                driven--;
        }
        // The result is used as a divisor. With all driven wheels gone it is 1, and
        // AddEngineTorque then finds no wheel to give the torque to.
        return Math.Max(driven, 1);
    }

    private void AddEngineTorque(int drivenWheels)
    {
        if (ar_engine is null || m_num_proped_wheels <= 0)
            return;

        // A clutch torque of 600 on 4 driven wheels gives 150 each, or 300 with an axles section.
        // If one of them is lost and 3 is passed in, the others get 200 or 400.
        float share = (m_has_axles_section ? 2f : 1f) * ar_engine.m_cur_clutch_torque / drivenWheels;
        foreach (wheel_t wheel in Wheels)
        {
            if (wheel is { wh_is_detached: false, wh_propulsed: not WheelPropulsion.NONE })
                wheel.wh_torque += share;
        }
    }

    /// <summary>A lost wheel reports its partner's speed, so no differential sees a slip that is not there.</summary>
    private void MirrorSpeedsOntoLostWheels(ReadOnlySpan<Differential> axleDiffs, ReadOnlySpan<Differential> wheelDiffs)
    {
        foreach (Differential diff in axleDiffs)
        {
            // The indices of an inter-axle differential point into m_wheel_diffs, whose own
            // indices then point at the wheels.
            Axle x = AxleOf(m_wheel_diffs[diff.di_idx_1]);
            Axle y = AxleOf(m_wheel_diffs[diff.di_idx_2]);
            // If both axles are lost, x takes the speeds of y and the copy back changes nothing,
            // so the two agree and show no slip.
            if (x.IsLost)
                x.CopySpeeds(y);
            if (y.IsLost)
                y.CopySpeeds(x);
        }

        foreach (Differential diff in wheelDiffs)
        {
            var (first, second) = AxleOf(diff);
            if (first.wh_is_detached)
                first.wh_speed = second.wh_speed;
            if (second.wh_is_detached)
                second.wh_speed = first.wh_speed;
        }
    }

    private void ShareBetweenAxles(Differential diff, bool wheelsLost)
    {
        Axle x = AxleOf(m_wheel_diffs[diff.di_idx_1]);
        Axle y = AxleOf(m_wheel_diffs[diff.di_idx_2]);
        DifferentialData data = new()
        {
            speed0 = x.Speed,
            speed1 = y.Speed,
            in_torque = x.Torque + y.Torque,
        };
        // The differential's own calculation runs when both axles are alike, lost or not. With
        // only one lost, the other gets everything: of 800 coming in, the lost side keeps the 0 it
        // has from the new struct and the other side gets 800.
        bool calculated = !wheelsLost || x.IsLost == y.IsLost;
        if (calculated)
            RunDifferential(diff, ref data);
        else if (x.IsLost)
            data.out_torque1 = data.in_torque;
        else
            data.out_torque0 = data.in_torque;

        // The lock torque of both axles is pooled in the same way as the torque, and split to
        // match the outputs found above.
        if (TracksLockTorque)
            (x.LockTorque, y.LockTorque) = LockTorqueShares(diff, calculated, data, x.LockTorque + y.LockTorque);
        x.Torque = data.out_torque0;
        y.Torque = data.out_torque1;
    }

    private void ShareWithinAxle(Differential diff, bool wheelsLost)
    {
        Axle axle = AxleOf(diff);
        var (first, second) = axle;
        // With one wheel gone the differential is bypassed and the partner takes the axle's whole
        // torque. With both gone, each gets 0.
        if (wheelsLost && (first.wh_is_detached || second.wh_is_detached))
        {
            (first.wh_torque, second.wh_torque) = axle.ToSurvivor(axle.Torque);
            if (TracksLockTorque)
                (first.wh_lock_torque, second.wh_lock_torque) = axle.ToSurvivor(axle.LockTorque);
            return;
        }

        DifferentialData data = new()
        {
            speed0 = first.wh_speed,
            speed1 = second.wh_speed,
            in_torque = axle.Torque,
        };
        RunDifferential(diff, ref data);
        if (TracksLockTorque)
            (first.wh_lock_torque, second.wh_lock_torque) = LockTorqueShares(diff, true, data, axle.LockTorque);
        // Comes after the lock shares, so torque moved by the slip limit is not counted as lock
        // torque.
        if (wheelsLost)
            DetachSlipLimit(diff, first, second, ref data);
        first.wh_torque = data.out_torque0;
        second.wh_torque = data.out_torque1;
    }

    /// <summary>
    /// The rotation between the two sides is state that a differential keeps from step to step. It
    /// travels through data and must be written back, or the next step would start from a stale
    /// value.
    /// </summary>
    private static void RunDifferential(Differential diff, ref DifferentialData data)
    {
        data.dt = PHYSICS_DT;
        data.delta_rotation = diff.di_delta_rotation;
        diff.CalcAxleTorque(ref data);
        diff.di_delta_rotation = data.delta_rotation;
    }

    /// <summary>Follows the torque that comes from locks through a differential, adding its own when it is locked.</summary>
    private static (float Lock0, float Lock1) LockTorqueShares(
        Differential diff,
        bool calculated,
        in DifferentialData data,
        float lock_in
    )
    {
        float half = lock_in / 2f;
        // A lock's own part is what each output differs from an even split: 100 in, 70 and 30 out
        // adds 20 and -20 to the halves. An open or bypassed differential passes lock torque on in
        // proportion to its outputs: 400 in, 300 and 100 out splits 40 into 30 and 10. With no
        // torque coming in, the even split avoids a division by zero.
        return (calculated ? diff.GetActiveDiffType() : DiffType.INVALID_DIFF) switch
        {
            DiffType.LOCKED_DIFF => (
                half + (data.out_torque0 - data.in_torque / 2f),
                half + (data.out_torque1 - data.in_torque / 2f)
            ),
            DiffType.OPEN_DIFF or DiffType.INVALID_DIFF when data.in_torque != 0f => (
                data.out_torque0 / data.in_torque * lock_in,
                data.out_torque1 / data.in_torque * lock_in
            ),
            _ => (half, half),
        };
    }

    /// <summary>A car on three wheels lifts one of the others; without this it would spin that one and go nowhere.</summary>
    private static void DetachSlipLimit(Differential diff, wheel_t wheel_0, wheel_t wheel_1, ref DifferentialData data)
    {
        if (diff.GetActiveDiffType() is not (DiffType.SPLIT_DIFF or DiffType.OPEN_DIFF))
            return;

        float slip = data.speed0 - data.speed1;
        float fastest = MathF.Max(MathF.Abs(data.speed0), MathF.Abs(data.speed1));
        float excess = MathF.Abs(slip) - (fastest * DETACH_SLIP_ALLOW_REL + DETACH_SLIP_ALLOW_ABS);
        float lightest = MathF.Min(wheel_0.wh_radius * wheel_0.wh_mass, wheel_1.wh_radius * wheel_1.wh_mass);
        // For a wheel with an inertia of mass times radius squared, the capped torque changes the
        // rim speed by half the excess in one step. The pair together then removes the excess
        // without overshooting, which a fixed rate could do on light wheels.
        float rate = MathF.Min(DETACH_SLIP_RATE, lightest * 0.5f / PHYSICS_DT);
        // Written as a negation so that a NaN speed or rate also leaves the torques alone.
        if (!(excess > 0f && rate > 0f))
            return;

        // Torque leaves the wheel with the higher signed speed. At 8 and 3 m/s the slip is 5, the
        // allowance 1.3 and the excess 3.7, so the full rate moves 37000 from wheel 0 to wheel 1.
        // The sum of the outputs stays the same.
        float moved = MathF.CopySign(excess * rate, slip);
        data.out_torque0 -= moved;
        data.out_torque1 += moved;
    }

    /// <summary>
    /// An Axle only refers to its wheels, so values set through this temporary land on the wheels
    /// in ar_wheels.
    /// </summary>
    private Axle AxleOf(Differential wheelDiff) => new(ar_wheels[wheelDiff.di_idx_1], ar_wheels[wheelDiff.di_idx_2]);

    /// <summary>The two wheels of one differential. A torque set on the axle is halved between them.</summary>
    private readonly record struct Axle(wheel_t First, wheel_t Second)
    {
        public bool IsLost => First.wh_is_detached && Second.wh_is_detached;

        public float Speed => (First.wh_speed + Second.wh_speed) / 2f;

        public float Torque
        {
            get => First.wh_torque + Second.wh_torque;
            set => First.wh_torque = Second.wh_torque = value / 2f;
        }

        public float LockTorque
        {
            get => First.wh_lock_torque + Second.wh_lock_torque;
            set => First.wh_lock_torque = Second.wh_lock_torque = value / 2f;
        }

        public void CopySpeeds(Axle from) =>
            (First.wh_speed, Second.wh_speed) = (from.First.wh_speed, from.Second.wh_speed);

        /// <summary>
        /// Call this only when at least one wheel is lost; with both present each would get the
        /// full torque, doubling it.
        /// </summary>
        public (float, float) ToSurvivor(float torque) =>
            (First.wh_is_detached ? 0f : torque, Second.wh_is_detached ? 0f : torque);
    }
}
