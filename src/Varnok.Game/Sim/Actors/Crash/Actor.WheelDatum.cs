using System.Numerics;
using System.Runtime.CompilerServices;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Actors;

// The datum: body nodes around the axle that keeps its wheels. A rigid fit of them gives a frame that a crash at the
// other end leaves intact, in which the detachable wheels can be compared with where they stood at spawn.
public sealed partial class Actor
{
    private const float MinWheelbaseMetres = 0.5f;
    private const int MinDatumNodes = 12;
    private const int MinDatumInliers = 6;
    private const int DatumScans = 20;
    private const float MinOutlierMetres = 0.003f;
    private const float ArchSampleMetres = 0.12f;
    private const float MinArchGapMetres = 0.06f;
    private const float MaxArchGapMetres = 0.3f;

    private WheelPoseData? BuildWheelPoseData()
    {
        if (!HasSpawnPositions)
            return null;
        if (FindAxles() is not { } axles)
            return Fail("no front / rear axle");
        if (axles.Wheelbase < MinWheelbaseMetres)
            return Fail($"wheelbase {axles.Wheelbase}");

        int[] datum = SelectDatum(axles);
        if (datum.Length < MinDatumNodes)
            return Fail($"datum {datum.Length} nodes");

        Wheel[] wheels = [.. WorkingDetachers.Select(detacher => WatchWheel(detacher, axles.Forward)).OfType<Wheel>()];
        if (wheels.Length == 0)
            return Fail("no wheel with mounts");

        IEnumerable<string> entries = wheels.Select(wheel =>
            $" wheel {wheel.wheel} group {wheel.group} gap {wheel.gap:0.000} mounts [{string.Join(',', wheel.mounts)}]"
        );
        LogWheelPose($"[Qor] wheel pose detach '{ar_design_name}': datum {datum.Length} nodes{string.Concat(entries)}");

        Vector3 centre = Centroid(datum, Spawn);
        return new WheelPoseData(datum, [.. datum.Select(node => Spawn[node] - centre)], centre, axles.Forward, wheels);
    }

    private WheelPoseData? Fail(string reason)
    {
        LogWheelPose($"[Qor] wheel pose detach '{ar_design_name}' off: {reason}");
        return null;
    }

    private static void LogWheelPose(string line)
    {
        if (EngineFixes.wheel_pose_log)
            Log.Info(line);
    }

    /// <summary>Null unless some wheels have a detacher and some have none.</summary>
    private AxlePair? FindAxles()
    {
        ILookup<bool, Vector3> hubs = Enumerable
            .Range(0, ar_num_wheels)
            .ToLookup(
                wheel => ar_wheeldetachers.Exists(detacher => detacher.wd_wheel_id == wheel),
                wheel => HubOf(ar_wheels[wheel], Spawn)
            );
        if (hubs.Count < 2)
            return null;

        Vector3 origin = Middle(hubs[false]);
        Vector3 forward = (Middle(hubs[true]) - origin) with { Y = 0f };
        float wheelbase = OgreMath.Normalise(ref forward);
        return new AxlePair(origin, forward, wheelbase);

        static Vector3 Middle(IEnumerable<Vector3> points) => points.Aggregate(Vector3.Add) / points.Count();
    }

    /// <summary>Takes the well-braced body nodes in a band around the fixed axle, widened until it holds enough.</summary>
    private int[] SelectDatum(AxlePair axles)
    {
        bool[] excluded = WheelNodeMask(withArms: false);
        foreach (wheel_t wheel in Wheels)
            Mark(
                excluded,
                [
                    .. ar_node_to_node_connections[wheel.wh_axis_node_0],
                    .. ar_node_to_node_connections[wheel.wh_axis_node_1],
                ]
            );

        int[] braced =
        [
            .. NodeNumbers.Where(node =>
                !excluded[node] && !ar_nodes[node].nd_cinecam_node && GetNumActiveConnectedBeams(node) > 2
            ),
        ];
        int[] datum = [];
        for (int scan = 0; scan < DatumScans && datum.Length < MinDatumNodes; scan++)
            datum = [.. braced.Where(node => InBand(node, margin: 0.1f * scan))];
        return datum;

        bool InBand(int node, float margin)
        {
            float wheelbases = Vector3.Dot(Spawn[node] - axles.Origin, axles.Forward) / axles.Wheelbase;
            return wheelbases >= -(margin + 0.15f) && wheelbases <= margin + 0.3f;
        }
    }

    /// <summary>Finds the body nodes that a wheel's detachable links hang on; null when there are none.</summary>
    private Wheel? WatchWheel(wheeldetacher_t detacher, Vector3 forward)
    {
        wheel_t wheel = ar_wheels[detacher.wd_wheel_id];
        HashSet<int> passed = AxleAndCarrier(wheel);
        List<int> mounts = [];
        foreach (ref readonly beam_t beam in Beams)
        {
            if (!IsOrdinary(beam) || beam.detacher_group != detacher.wd_detacher_group)
                continue;
            AddMount(beam.p1);
            AddMount(beam.p2);
        }
        if (mounts.Count == 0)
            return null;

        int[] found = [.. mounts];
        return new Wheel(detacher.wd_wheel_id, detacher.wd_detacher_group, found)
        {
            hub_rest = HubOf(wheel, Spawn),
            mount_rest = Centroid(found, Spawn),
            gap = ArchGap(wheel, forward),
        };

        // Each node is weighed once, where it first appears, whether or not it is taken.
        void AddMount(int node)
        {
            if (passed.Add(node) && ar_nodes[node] is { nd_tyre_node: false, nd_rim_node: false })
                mounts.Add(node);
        }
    }

    /// <summary>The wheel's axle nodes and both ends of every fixed ordinary beam that holds one of them.</summary>
    private HashSet<int> AxleAndCarrier(wheel_t wheel)
    {
        (int first, int second) = (wheel.wh_axis_node_0, wheel.wh_axis_node_1);
        HashSet<int> nodes = [first, second];
        foreach (ref readonly beam_t beam in Beams)
        {
            bool holdsAxle = beam.p1 == first || beam.p1 == second || beam.p2 == first || beam.p2 == second;
            if (!IsOrdinary(beam) || beam.detacher_group != 0 || !holdsAxle)
                continue;
            nodes.Add(beam.p1);
            nodes.Add(beam.p2);
        }
        return nodes;
    }

    /// <summary>The room between a tyre and the lowest bodywork above it, at spawn.</summary>
    private float ArchGap(wheel_t wheel, Vector3 forward)
    {
        Vector3 hub = HubOf(wheel, Spawn);
        ReadOnlySpan<Vector3> across = [Spawn[wheel.wh_axis_node_0], hub, Spawn[wheel.wh_axis_node_1]];
        ReadOnlySpan<float> along = [-ArchSampleMetres, 0f, ArchSampleMetres];
        float lowest = float.PositiveInfinity;
        foreach (Vector3 side in across)
        {
            foreach (float shift in along)
            {
                for (int cab = 0; cab < ar_num_cabs; cab++)
                {
                    if (CabHeightOver(cab, side + forward * shift) is not { } over)
                        continue;
                    float height = over - hub.Y;
                    if (height > 0f && height < lowest)
                        lowest = height;
                }
            }
        }
        return float.IsPositiveInfinity(lowest)
            ? EngineFixes.wheel_pose_gap_default
            : Math.Clamp(lowest - wheel.wh_radius, MinArchGapMetres, MaxArchGapMetres);
    }

    /// <summary>The height at which a cab triangle crossed the vertical through a point at spawn, if it did.</summary>
    private float? CabHeightOver(int cab, Vector3 point)
    {
        Vector3 a = Spawn[ar_cabs[3 * cab]];
        Vector3 b = Spawn[ar_cabs[3 * cab + 1]];
        Vector3 c = Spawn[ar_cabs[3 * cab + 2]];
        float whole = PlanArea(a, b, c);
        if (MathF.Abs(whole) < 1e-9f)
            return null;

        Vector3 weights = new Vector3(PlanArea(point, b, c), PlanArea(a, point, c), PlanArea(a, b, point)) / whole;
        return weights is { X: >= 0f, Y: >= 0f, Z: >= 0f } ? Vector3.Dot(weights, new Vector3(a.Y, b.Y, c.Y)) : null;

        static float PlanArea(Vector3 p, Vector3 q, Vector3 r) => Vector3.Cross(q - p, r - p).Y;
    }

    /// <summary>Fits the datum, then again without the nodes that a crash has moved far more than the rest.</summary>
    /// <remarks>
    /// Compiled at full speed from the first call, as the fit and its solver are: a crash runs them every few steps
    /// from its first broken beam on, long before the runtime would have optimised them.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RobustFit(WheelPoseData pose)
    {
        Array.Fill(pose.inlier, true);
        FitDatum(pose);

        int count = pose.datum.Length;
        for (int i = 0; i < count; i++)
            pose.res[i] = Vector3.Distance(
                pose.translation + OgreMath.Rotate(pose.q, pose.datum_rest[i]),
                PositionOf(pose.datum[i])
            );
        pose.res.CopyTo(pose.res_sorted, 0);
        Array.Sort(pose.res_sorted);

        float threshold = MathF.Max(3f * pose.res_sorted[count / 2], MinOutlierMetres);
        for (int i = 0; i < count; i++)
            pose.inlier[i] = pose.res[i] <= threshold;

        int inliers = pose.inlier.AsSpan().Count(true);
        if (inliers >= MinDatumInliers && inliers < count)
            FitDatum(pose);
    }

    /// <summary>The least-squares rigid motion of the inliers from their spawn positions to their present ones.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FitDatum(WheelPoseData pose)
    {
        Vector3 restMean = Vector3.Zero;
        Vector3 presentMean = Vector3.Zero;
        for (int i = 0; i < pose.datum.Length; i++)
        {
            if (!pose.inlier[i])
                continue;

            restMean += pose.datum_rest[i];
            presentMean += PositionOf(pose.datum[i]);
        }

        int inliers = pose.inlier.AsSpan().Count(true);
        restMean /= inliers;
        presentMean /= inliers;

        BestRotation fit = default;
        for (int i = 0; i < pose.datum.Length; i++)
        {
            if (pose.inlier[i])
                fit.Add(pose.datum_rest[i] - restMean, PositionOf(pose.datum[i]) - presentMean);
        }

        Quaternion rotation = fit.Solve();
        pose.q = Quaternion.Dot(rotation, pose.q) < 0f ? -rotation : rotation;
        pose.translation = presentMean - OgreMath.Rotate(pose.q, restMean);
    }

    /// <summary>By the last fit: how far a hub has moved towards the other axle and up, and how far its mounts have moved.</summary>
    private (float Back, float Rise, float Mounts) WheelOffsets(WheelPoseData pose, Wheel wheel)
    {
        Vector3 hubShift = pose.ToSpawnFrame(HubOf(ar_wheels[wheel.wheel])) - wheel.hub_rest;
        float mountShift = Vector3.Distance(pose.ToSpawnFrame(Centroid(wheel.mounts)), wheel.mount_rest);
        return (-Vector3.Dot(hubShift, pose.fwd), hubShift.Y, mountShift);
    }

    /// <summary>The middle of the fixed wheels, and the level way from there to the middle of the detachable ones.</summary>
    private readonly record struct AxlePair(Vector3 Origin, Vector3 Forward, float Wheelbase);

    /// <summary>A datum with its last fit and the wheels that are measured against it.</summary>
    private sealed record WheelPoseData(int[] datum, Vector3[] datum_rest, Vector3 rest_c, Vector3 fwd, Wheel[] wheels)
    {
        public readonly float[] res = new float[datum.Length];
        public readonly float[] res_sorted = new float[datum.Length];
        public readonly bool[] inlier = new bool[datum.Length];
        public Quaternion q = Quaternion.Identity;
        public Vector3 translation;

        /// <summary>Where a present point would be if the datum stood as it did at spawn.</summary>
        public Vector3 ToSpawnFrame(Vector3 point) =>
            OgreMath.Rotate(Quaternion.Conjugate(q), point - translation) + rest_c;
    }

    /// <summary>A wheel that can be torn off, as it stood at spawn.</summary>
    private sealed record Wheel(int wheel, int group, int[] mounts)
    {
        public required Vector3 hub_rest;
        public required Vector3 mount_rest;

        /// <summary>Metres of room in the arch above the tyre.</summary>
        public required float gap;

        /// <summary>The checks in a row that found it pushed in.</summary>
        public int hold;
    }
}
