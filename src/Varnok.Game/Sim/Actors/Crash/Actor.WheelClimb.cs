using System.Numerics;
using System.Threading;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Actors;

// Tears off a wheel that has climbed into the body while its mounts stayed where they were. Needs no arming.
public sealed partial class Actor
{
    private const int MaxArchNodes = 10;

    /// <summary>Counted over all actors.</summary>
    public static int s_wheel_climb_detaches;

    /// <summary>Diagnostics: log every wheel's measures at every check.</summary>
    public static bool s_climb_trace;

    /// <summary>Diagnostics: count as usual, but leave the wheel on.</summary>
    public static bool s_climb_dry;

    private ClimbWheel[]? m_wpc;
    private WheelPoseData? m_wpcd;
    private int m_wpc_step;
    private bool m_wpc_failed;

    private void UpdateWheelClimb()
    {
        int interval = Math.Max(1, EngineFixes.wheel_climb_interval);
        if (m_wpc_failed || ++m_wpc_step % interval != 0)
            return;

        m_wpc ??= BuildClimbData();
        m_wpc_failed = m_wpc is null;
        bool fitted = false;
        foreach (ClimbWheel wheel in m_wpc ?? [])
        {
            if (!ar_wheels[wheel.e.wheel].wh_is_detached)
                CheckWheelClimb(wheel, interval * SimConstants.PHYSICS_DT, ref fitted);
        }
    }

    private void CheckWheelClimb(ClimbWheel wheel, float seconds, ref bool fitted)
    {
        wheel_t actual = ar_wheels[wheel.e.wheel];
        float clearance = ArchClearance(actual, wheel.arch, null);
        float linkChange = LargestLinkChange(wheel, HubOf(actual));
        bool intoArch = clearance <= MathF.Min(wheel.clr0, 0f) - EngineFixes.wheel_climb_margin;

        // The fit is the costly part, so it waits until one of the cheap measures is suspicious.
        bool suspicious = intoArch || linkChange >= EngineFixes.wheel_climb_dd || s_climb_trace;
        if (suspicious && !fitted)
        {
            RobustFit(m_wpcd!);
            fitted = true;
        }

        bool climbing = suspicious && IsClimbing(wheel, m_wpcd!, clearance, linkChange, intoArch);
        wheel.hold_n = climbing ? wheel.hold_n + 1 : 0;
        wheel.hold_t = climbing ? wheel.hold_t + seconds : 0f;
        if (wheel.hold_n <= 1 || wheel.hold_t < EngineFixes.wheel_climb_hold || s_climb_dry)
            return;

        wheel.hold_n = 0;
        wheel.hold_t = 0f;
        DetachGroup(wheel.e.group);
        Interlocked.Increment(ref s_wheel_climb_detaches);
        LogWheelPose(
            $"[Qor] wheel climb detach '{ar_design_name}' wheel {wheel.e.wheel}: arch clearance {clearance:0.000} m "
                + $"(rest {wheel.clr0:0.000}) dd {linkChange:0.000} m"
        );
    }

    private bool IsClimbing(ClimbWheel wheel, WheelPoseData pose, float clearance, float linkChange, bool intoArch)
    {
        var (back, rise, mounts) = WheelOffsets(pose, wheel.e);
        Vector3 frameShift = pose.ToSpawnFrame(Centroid(wheel.frame)) - wheel.frame_rest;
        float frameBack = -Vector3.Dot(frameShift, pose.fwd);

        // What the wheel did beyond being carried along by a bent frame.
        float ownRise = rise - MathF.Max(frameShift.Y, 0f);
        float ownBack = back - MathF.Max(frameBack, 0f);
        float room = MathF.Max(wheel.clr0, 0f);
        bool risen =
            intoArch && rise >= room + EngineFixes.wheel_climb_rise && ownRise >= room + EngineFixes.wheel_climb_rel;
        bool wedged =
            ownRise >= EngineFixes.wheel_climb_up
            && ownBack >= EngineFixes.wheel_climb_back
            && linkChange >= EngineFixes.wheel_climb_dd;
        bool climbing = mounts < EngineFixes.wheel_climb_mount_max && (risen || wedged);
        if (s_climb_trace)
        {
            Log.Info(
                $"[Qor] climbtrace '{ar_design_name}' w{wheel.e.wheel} step {m_wpc_step} clr {clearance:0.000} "
                    + $"clr0 {wheel.clr0:0.000} rise {rise:0.000} back {back:0.000} mounts {mounts:0.000} "
                    + $"frame_up {frameShift.Y:0.000} frame_back {frameBack:0.000} up {ownRise:0.000} bk {ownBack:0.000} "
                    + $"dd {linkChange:0.000} over {(intoArch ? 1 : 0)} cond {(climbing ? 1 : 0)} hold {wheel.hold_t:0.00}"
            );
        }
        return climbing;
    }

    /// <summary>The room between a tyre and its second nearest arch node, so that one stray node decides nothing.</summary>
    private float ArchClearance(wheel_t wheel, int[] arch, Vector3[]? positions)
    {
        Vector3 hub = HubOf(wheel, positions);
        Span<float> distances = stackalloc float[arch.Length];
        for (int i = 0; i < arch.Length; i++)
            distances[i] = Vector3.Distance(PositionOf(arch[i], positions), hub);
        distances.Sort();
        return distances[Math.Min(1, arch.Length - 1)] - wheel.wh_radius;
    }

    private float LargestLinkChange(ClimbWheel wheel, Vector3 hub)
    {
        float largest = 0f;
        for (int i = 0; i < wheel.frame.Length; i++)
            largest = MathF.Max(
                largest,
                MathF.Abs(Vector3.Distance(PositionOf(wheel.frame[i]), hub) - wheel.frame_d0[i])
            );
        return largest;
    }

    private ClimbWheel[]? BuildClimbData()
    {
        if (!HasSpawnPositions || FindAxles() is not { Wheelbase: >= MinWheelbaseMetres } axles)
            return null;

        int[] bodywork = BodyworkNodes();
        Dictionary<int, int[]> arches = WorkingDetachers
            .Select(detacher => detacher.wd_wheel_id)
            .Distinct()
            .ToDictionary(wheel => wheel, wheel => ArchNodes(ar_wheels[wheel], bodywork, axles.Forward));
        if (arches.Values.All(arch => arch.Length == 0))
        {
            LogWheelPose($"[Qor] wheel climb detach '{ar_design_name}' off: no arch node");
            return null;
        }

        m_wpcd = BuildWheelPoseData();
        bool[] isFrame = FrameNodeMask();
        ClimbWheel[] wheels =
        [
            .. (m_wpcd?.wheels ?? [])
                .Where(wheel => arches[wheel.wheel].Length > 0)
                .Select(wheel => WatchClimb(wheel, arches[wheel.wheel], isFrame)),
        ];
        return wheels.Length > 0 ? wheels : null;
    }

    /// <summary>The cab nodes that belong neither to a wheel nor to anything that can be detached.</summary>
    private int[] BodyworkNodes()
    {
        bool[] excluded = WheelNodeMask(withArms: false);
        foreach (ref readonly beam_t beam in Beams)
        {
            if (beam.detacher_group > 0)
                Mark(excluded, [beam.p1, beam.p2]);
        }
        return [.. NodeNumbers.Where(node => ar_nodes[node].nd_cab_node && !excluded[node])];
    }

    private int[] ArchNodes(wheel_t wheel, int[] bodywork, Vector3 forward)
    {
        Vector3 hub = HubOf(wheel, Spawn);
        Vector3 side = Vector3.Cross(Vector3.UnitY, forward);
        return
        [
            .. bodywork
                .Where(node => IsOverTyre(Spawn[node] - hub))
                .OrderBy(node => Vector3.DistanceSquared(Spawn[node], hub))
                .Take(MaxArchNodes),
        ];

        bool IsOverTyre(Vector3 offset) =>
            offset.Y >= 0.3f * wheel.wh_radius
            && MathF.Abs(Vector3.Dot(offset, forward)) <= 1.25f * wheel.wh_radius
            && MathF.Abs(Vector3.Dot(offset, side)) <= wheel.wh_width / 2f + 0.1f;
    }

    private ClimbWheel WatchClimb(Wheel wheel, int[] arch, bool[] isFrame)
    {
        int[] frame = wheel.mounts.Any(node => isFrame[node])
            ? [.. wheel.mounts.Where(node => isFrame[node])]
            : wheel.mounts;
        return new ClimbWheel(
            e: wheel,
            arch,
            clr0: ArchClearance(ar_wheels[wheel.wheel], arch, Spawn),
            frame,
            frame_d0: [.. frame.Select(node => Vector3.Distance(Spawn[node], wheel.hub_rest))],
            frame_rest: Centroid(frame, Spawn)
        );
    }

    /// <summary>A wheel under its arch, as it stood at spawn.</summary>
    /// <param name="e">The wheel's entry in the datum.</param>
    /// <param name="arch">The nearest bodywork nodes above the tyre.</param>
    /// <param name="clr0">Their clearance from the tyre.</param>
    /// <param name="frame">The mounts that belong to the frame.</param>
    /// <param name="frame_d0">The distance of each from the hub.</param>
    /// <param name="frame_rest">Their centroid.</param>
    private sealed record ClimbWheel(Wheel e, int[] arch, float clr0, int[] frame, float[] frame_d0, Vector3 frame_rest)
    {
        // For how many seconds and checks in a row it has been found climbing.
        public float hold_t;
        public int hold_n;
    }
}
