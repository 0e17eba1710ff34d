using System.Threading;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;

namespace Varnok.Game.Sim.Actors;

// Tears off a wheel that a crash has pushed far back, or back and up into its arch, together with its mounts.
public sealed partial class Actor
{
    /// <summary>Counted over all actors.</summary>
    public static int s_wheel_pose_detaches;

    private WheelPoseData? m_wpd;
    private int m_wpd_step;

    /// <summary>The vehicle has no datum, so it is not checked until a reset.</summary>
    private bool m_wpd_failed;

    public void UpdateWheelPoseDetach()
    {
        if (!HasWheelDetachers)
            return;

        if (EngineFixes.wheel_pose_detach && m_definition is not { wheel_pose_off: true })
            UpdateWheelPoseCrash();
        if (EngineFixes.wheel_climb_detach)
            UpdateWheelClimb();
    }

    /// <summary>Something broke: watch wheels and panels for the next seconds.</summary>
    public void ArmWheelPoseDetach()
    {
        m_wpd_armed = WPD_ARM_STEPS;
        ArmPanelRelease();
        m_break_epoch++;
    }

    public void ResetWheelPoseDetach()
    {
        m_wpd = null;
        m_wpd_armed = 0;
        m_wpd_step = 0;
        m_wpd_failed = false;
        m_wpc = null;
        m_wpcd = null;
        m_wpc_step = 0;
        m_wpc_failed = false;
    }

    private void UpdateWheelPoseCrash()
    {
        if (m_wpd_armed < 1 || m_wpd_failed)
            return;

        m_wpd_armed--;
        int interval = Math.Max(1, EngineFixes.wheel_pose_interval);
        if (!IsDue(ref m_wpd_step, interval))
            return;

        m_wpd ??= BuildWheelPoseData();
        m_wpd_failed = m_wpd is null;
        if (m_wpd is null)
            return;

        // The allowance keeps a rounding error in the division from asking for one check more.
        double checks = Math.Ceiling(EngineFixes.wheel_pose_hold / (interval * SimConstants.PHYSICS_DT) - 0.001);
        RobustFit(m_wpd);
        foreach (Wheel wheel in m_wpd.wheels)
        {
            if (!ar_wheels[wheel.wheel].wh_is_detached)
                CheckWheelPose(m_wpd, wheel, Math.Max(1, (int)checks));
        }
    }

    private void CheckWheelPose(WheelPoseData pose, Wheel wheel, int neededChecks)
    {
        var (back, rise, mounts) = WheelOffsets(pose, wheel);
        bool inArch =
            rise >= wheel.gap + EngineFixes.wheel_pose_arch_margin && back >= EngineFixes.wheel_pose_arch_back_min;
        bool pushedIn = mounts >= EngineFixes.wheel_pose_mount_min && (back >= EngineFixes.wheel_pose_back || inArch);
        wheel.hold = pushedIn ? wheel.hold + 1 : 0;
        if (wheel.hold < neededChecks)
            return;

        wheel.hold = 0;
        DetachGroup(wheel.group);
        Interlocked.Increment(ref s_wheel_pose_detaches);
        LogWheelPose(
            $"[Qor] wheel pose detach '{ar_design_name}' wheel {wheel.wheel}: back {back:0.000} rise {rise:0.000} "
                + $"gap {wheel.gap:0.000} mounts {mounts:0.000} m"
        );
    }
}
