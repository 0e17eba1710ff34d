using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;

namespace Varnok.Game.Dummy;

// Measuring a car's cabin when a dummy is seated in it: the frame on the car's camera nodes, the cabin's extents from
// its nodes, the wheel, the driver's fit and the probed interior, glass, sides and door, then the planes. Main thread,
// with the simulation task joined.
public sealed partial class CrashDummyCabin
{
    private const int MinNodes = 4;

    /// <summary>The wheel's hub must lie this near the driver's eye, m, and its axis point this far rearward.</summary>
    private const float WheelReach = 0.9f;
    private const float WheelAxisRearward = -0.3f;

    /// <summary>The wheel assumed where a car has none: hub below and ahead of the eye, axis and grip radius.</summary>
    private static readonly Vector3 DefaultHubFromEye = new(0, -0.311f, 0.264f);
    private static readonly Vector3 DefaultAxis = new(0, 0.375f, -0.927f);
    private const float DefaultRadius = 0.175f;

    // Reused by every measurement.
    private static readonly List<Vector3> s_points = [];
    private static readonly List<bool> s_roof_ok = [];
    private static readonly List<bool> s_floor_ok = [];
    private static readonly List<float> s_values = [];

    /// <summary>A measured cabin of the car, or none when the car cannot carry a dummy.</summary>
    public static CrashDummyCabin? Measure(Actor? car)
    {
        if (car is null || car.ar_num_nodes < MinNodes || car.ar_nodes is null)
            return null;
        if (!EyeNode(car, out int eyeNode, out var offset, out int k))
            return null;

        var cabin = new CrashDummyCabin
        {
            car = car,
            row_p = car.ar_camera_node_pos[k],
            row_d = car.ar_camera_node_dir[k],
            row_r = car.ar_camera_node_roll[k],
            row_inv = car.ar_camera_node_roll_inv[k],
        };
        int count = car.ar_num_nodes;
        if (
            !Within(cabin.row_p, count)
            || !Within(cabin.row_d, count)
            || !Within(cabin.row_r, count)
            || !Within(eyeNode, count)
        )
            return null;

        bool spawn = car.ar_initial_node_positions is { } initial && initial.Length >= count;
        var positions = spawn ? car.ar_initial_node_positions : CurrentPositions(car);
        return cabin.MeasureAt(car, positions, spawn, eyeNode, offset) ? cabin : null;
    }

    private static bool Within(int node, int count) => node >= 0 && node < count;

    private static Vector3[] CurrentPositions(Actor car)
    {
        var positions = new Vector3[car.ar_num_nodes];
        for (int i = 0; i < positions.Length; i++)
            positions[i] = car.ar_nodes[i].AbsPosition;
        return positions;
    }

    /// <summary>The driver's eye node, its offset in the camera frame and the camera entry of the row.</summary>
    private static bool EyeNode(Actor car, out int node, out Vector3 offset, out int k)
    {
        (node, offset, k) = (-1, Vector3.Zero, 0);
        if (car.ar_num_cinecam_views >= 1)
        {
            int view = car.ar_num_cinecam_views >= 2 ? 1 : 0;
            node = car.ar_cinecam_view_node[view];
            offset = car.ar_cinecam_view_offset[view];
            int row = car.ar_cinecam_view_row[view];
            k = row >= 0 && row < car.ar_num_cameras ? row : 0;
            return true;
        }
        if (car.ar_num_cinecams < 1)
            return false;
        node = car.ar_cinecam_node[0];
        return true;
    }

    private bool MeasureAt(Actor car, Vector3[] positions, bool spawn, int eyeNode, Vector3 offset)
    {
        var P = positions[row_p];
        var D = positions[row_d];
        var R = positions[row_r];
        m_row_len_pd = Vector3.Distance(P, D);
        m_row_len_pr = Vector3.Distance(P, R);

        var a = DummyMath.Unit(P - D);
        var b = DummyMath.Unit(P - R);
        if (row_inv)
            b = -b;
        var k = Vector3.Cross(a, b);
        var eye =
            positions[eyeNode]
            + offset.X * DummyMath.Unit(Vector3.Cross(k, a))
            + offset.Y * DummyMath.Unit(k)
            + offset.Z * a;

        if (!RowAxes(P, D, R, row_inv, out var r0, out var u0, out var f0))
            return false;
        var up = spawn ? Vector3.UnitY : u0;
        var forward = f0 - up * Vector3.Dot(f0, up);
        if (forward.LengthSquared() < 1e-4f)
            return false;
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        m_ax = new(Vector3.Dot(right, r0), Vector3.Dot(right, u0), Vector3.Dot(right, f0));
        m_ay = new(Vector3.Dot(up, r0), Vector3.Dot(up, u0), Vector3.Dot(up, f0));
        m_az = new(Vector3.Dot(forward, r0), Vector3.Dot(forward, u0), Vector3.Dot(forward, f0));
        var o = QorSpace.ToRender(eye) - right * EYE_REF.X - up * EYE_REF.Y - forward * EYE_REF.Z;
        var fromP = o - QorSpace.ToRender(P);
        m_origin_row = new(Vector3.Dot(fromP, r0), Vector3.Dot(fromP, u0), Vector3.Dot(fromP, f0));

        (m_o, m_r, m_u, m_f) = (o, right, up, forward);
        if (!ScanNodes(car, positions, o, right, up, forward))
            return false;
        SeatDriver(car, positions, eye, up, forward);
        MeasureExtents();
        MeasureWindow(null);
        MeasureGlass();
        MeasureSides();
        MeasureDoors(positions, o, right, up, forward);
        BuildPlanes();
        return true;
    }

    // Extents found by the node scan, cabin-local.
    private float m_least_z;
    private float m_greatest_z;

    /// <summary>The car's nodes in the cabin frame: its width, length and the door planes at the belt.</summary>
    private bool ScanNodes(Actor car, Vector3[] positions, Vector3 o, Vector3 r, Vector3 u, Vector3 f)
    {
        s_points.Clear();
        s_roof_ok.Clear();
        s_floor_ok.Clear();
        float leastX = float.PositiveInfinity;
        float greatestX = float.NegativeInfinity;
        float bandLeast = float.PositiveInfinity;
        float bandGreatest = float.NegativeInfinity;
        m_least_z = float.PositiveInfinity;
        m_greatest_z = float.NegativeInfinity;
        for (int i = 0; i < car.ar_num_nodes; i++)
        {
            var local = WorldToLocal(QorSpace.ToRender(positions[i]), o, r, u, f);
            if (!DummyMath.IsFinite(local))
                continue;
            (leastX, greatestX) = (MathF.Min(leastX, local.X), MathF.Max(greatestX, local.X));
            (m_least_z, m_greatest_z) = (MathF.Min(m_least_z, local.Z), MathF.Max(m_greatest_z, local.Z));
            if (local.Y is > 0.85f and < 1.4f && local.Z is > -0.6f and < 0.6f)
                (bandLeast, bandGreatest) = (MathF.Min(bandLeast, local.X), MathF.Max(bandGreatest, local.X));
            ref var node = ref car.ar_nodes[i];
            s_points.Add(local);
            s_roof_ok.Add(!node.nd_cinecam_node);
            s_floor_ok.Add(!node.nd_tyre_node && !node.nd_rim_node);
        }
        if (s_points.Count == 0)
            return false;

        center_x = (leastX + greatestX) / 2;
        bool band = bandLeast <= bandGreatest;
        door_l = band ? Math.Clamp(-(bandLeast + 0.08f), 0.28f, 1.6f) : 0.45f;
        door_r = band ? Math.Clamp(bandGreatest - 0.08f, 0.28f, 1.6f) : 0.45f;
        return true;
    }

    /// <summary>Binds the wheel, fits the driver to the nodes and then to the probed interior, and takes the seat pose.</summary>
    private void SeatDriver(Actor car, Vector3[] positions, Vector3 eye, Vector3 up, Vector3 forward)
    {
        driver = new CrashDummyDriver();
        var wheel = DriverWheel.Bind(car, positions, eye);
        var hub = EYE_REF + DefaultHubFromEye;
        var n = DefaultAxis;
        float radius = DefaultRadius;
        wheel_found = false;
        if (wheel is not null && AcceptWheel(wheel, positions, out var liveHub, out var liveAxis))
        {
            (hub, n, radius) = (liveHub, liveAxis, wheel.radius);
            wheel.Calibrate(positions, forward, up);
            wheel_found = true;
            wheel_pending = false;
        }
        else
        {
            wheel = null;
            wheel_pending = car.m_gfx_actor is not { IsDestroyed: false };
        }

        driver.wheel = wheel;
        driver.Fit(EYE_REF, hub, n, radius, [.. s_points], [.. s_roof_ok], [.. s_floor_ok], s_points.Count);
        interior = CrashDummyInterior.Get(
            car,
            this,
            wheel?.prop,
            driver.hip,
            hub,
            driver.local[CrashDummyRigData.NODE_HEAD_TOP]
        );
        driver.FitInterior(interior);
        driver.BasePose(seat_pose);
    }

    // The measurement's frame, render space, for the passes that follow the scan.
    private Vector3 m_o;
    private Vector3 m_r;
    private Vector3 m_u;
    private Vector3 m_f;

    /// <summary>A wheel near the eye whose axis points rearward, in the cabin frame.</summary>
    private bool AcceptWheel(DriverWheel wheel, Vector3[] positions, out Vector3 hub, out Vector3 axis)
    {
        (hub, axis) = (Vector3.Zero, Vector3.Zero);
        if (!wheel.Pose(positions, 0, out var hub_u, out var axis_u))
            return false;
        hub = WorldToLocal(hub_u, m_o, m_r, m_u, m_f);
        axis = new Vector3(Vector3.Dot(axis_u, m_r), Vector3.Dot(axis_u, m_u), Vector3.Dot(axis_u, m_f));
        if (axis.Z > 0)
            axis = -axis;
        if (Vector3.Distance(hub, EYE_REF) >= WheelReach || axis.Z >= WheelAxisRearward)
            return false;
        axis = DummyMath.Unit(axis);
        return true;
    }
}
