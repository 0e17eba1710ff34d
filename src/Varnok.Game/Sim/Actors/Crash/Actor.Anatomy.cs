using System.Numerics;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Sim.Actors;

// Questions about the build of a vehicle that the crash behaviours share. Where a method takes positions, null stands
// for the nodes' present ones.
public sealed partial class Actor
{
    /// <summary>Only vehicles built to lose wheels take part in the crash behaviours.</summary>
    private bool HasWheelDetachers => ar_wheeldetachers.Count > 0;

    private Vector3[] Spawn => ar_initial_node_positions;

    private bool HasSpawnPositions => ar_initial_node_positions.Length >= ar_num_nodes;

    private IEnumerable<int> NodeNumbers => Enumerable.Range(0, ar_num_nodes);

    private IEnumerable<int> BeamNumbers => Enumerable.Range(0, ar_num_beams);

    /// <summary>The detachers that name a wheel of this actor and a group that can be detached.</summary>
    private IEnumerable<wheeldetacher_t> WorkingDetachers =>
        ar_wheeldetachers.Where(detacher =>
            (uint)detacher.wd_wheel_id < ar_num_wheels && detacher.wd_detacher_group >= 1
        );

    public static void ResetCrashStatics()
    {
        s_wheel_tower_beams = 0;
        s_part_rule_beams = 0;
        s_panel_releases = 0;
        s_panel_beams = 0;
        s_wheel_pose_detaches = 0;
        s_wheel_climb_detaches = 0;
        s_climb_trace = false;
        s_climb_dry = false;
    }

    public Vector3 HubOf(wheel_t wheel, Vector3[]? positions = null) =>
        Centroid([wheel.wh_axis_node_0, wheel.wh_axis_node_1], positions);

    public bool TouchesGround(ReadOnlySpan<int> nodes)
    {
        foreach (int node in nodes)
        {
            if (ar_nodes[node].nd_has_ground_contact)
                return true;
        }
        return false;
    }

    private bool IsNodeNumber(int node) => (uint)node < ar_num_nodes;

    private Vector3 PositionOf(int node, Vector3[]? positions = null) => positions?[node] ?? ar_nodes[node].AbsPosition;

    private Vector3 Centroid(ReadOnlySpan<int> nodes, Vector3[]? positions = null)
    {
        Vector3 sum = Vector3.Zero;
        foreach (int node in nodes)
            sum += PositionOf(node, positions);
        return sum / nodes.Length;
    }

    private float PresentLength(in beam_t beam) => Vector3.Distance(PositionOf(beam.p1), PositionOf(beam.p2));

    /// <summary>Neither a shock nor a hydro.</summary>
    private static bool IsOrdinary(in beam_t beam) =>
        beam is { bm_type: BeamType.BEAM_NORMAL, bounded: SpecialBeam.NOSHOCK };

    /// <summary>An ordinary beam of this actor that is in place and carries load.</summary>
    private static bool IsLoadBearing(in beam_t beam) =>
        IsOrdinary(beam) && beam is { bm_disabled: false, bm_inter_actor: false, k: > 0f };

    private static void RefreshStressLimit(ref beam_t beam) =>
        beam.minmaxposnegstress = MathF.Min(MathF.Min(beam.maxposstress, -beam.maxnegstress), beam.strength);

    /// <summary>Marks the hub, tyre and rim nodes of every wheel, and on request their arm nodes.</summary>
    private bool[] WheelNodeMask(bool withArms)
    {
        bool[] mask = [.. NodeNumbers.Select(node => ar_nodes[node].nd_tyre_node || ar_nodes[node].nd_rim_node)];
        foreach (wheel_t wheel in Wheels)
        {
            Mark(mask, [wheel.wh_axis_node_0, wheel.wh_axis_node_1, .. wheel.TyreNodes, .. wheel.RimNodes]);
            if (withArms)
                Mark(mask, [wheel.wh_arm_node]);
        }
        return mask;
    }

    /// <summary>Numbers that name no node are passed over.</summary>
    private static void Mark(bool[] mask, ReadOnlySpan<int> nodes)
    {
        foreach (int node in nodes)
        {
            if ((uint)node < mask.Length)
                mask[node] = true;
        }
    }

    /// <summary>Marks the nodes that are woven into the frame by many beams, as opposed to those of a linkage.</summary>
    private bool[] FrameNodeMask()
    {
        const int frameBeams = 8;
        int[] counts = new int[ar_num_nodes];
        foreach (ref readonly beam_t beam in Beams)
        {
            if (!IsOrdinary(beam) || IsDetachable(beam))
                continue;

            counts[beam.p1]++;
            counts[beam.p2]++;
        }
        return [.. counts.Select(count => count >= frameBeams)];
    }
}
