using System.Numerics;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Sim.Actors;

// Where a cloud of nodes is, where it points and how it moves.
public sealed partial class Actor
{
    /// <summary>How far, in metres, node 0 may get from the floating origin before the origin follows.</summary>
    private const float OriginLeash = 100;

    /// <summary>The drop onto the ground after a reset is no record worth keeping.</summary>
    private const int PeakGForceDelayMs = 501;

    public Vector3 m_avg_node_position;
    public Vector3 m_avg_node_position_prev;
    public Vector3 m_avg_node_velocity;
    public float ar_top_speed;

    /// <summary>The main camera node's acceleration, summed over the steps of a simulation task.</summary>
    public Vector3 m_camera_gforces_accu;

    /// <summary>Its smoothed acceleration in m/s².</summary>
    public Vector3 m_camera_gforces;

    // In g: x vertical, y forward, z lateral.
    public Vector3 m_camera_local_gforces_cur;
    public Vector3 m_camera_local_gforces_max;

    public float ar_sleep_counter;
    public float m_sleep_still_time;
    public bool m_sleep_ref_valid;
    private Vector3[] m_sleep_ref_pos = [];

    /// <summary>One bit for each wheel that is left out of the average position.</summary>
    private ulong m_avgpos_detached_mask;
    private bool[] m_avgpos_excluded = [];

    public Vector3 getPosition() => m_avg_node_position;

    public Vector3 getVelocity() => m_avg_node_velocity;

    public float getSpeed() => m_avg_node_velocity.Length();

    public Vector3 getGForces() => m_camera_local_gforces_cur;

    public Vector3 getMaxGForces() => m_camera_local_gforces_max;

    public static bool IsFiniteVector(Vector3 v) => OgreMath.IsFinite(v);

    public void UpdatePhysicsOrigin()
    {
        if (ar_num_nodes == 0)
            return;
        Vector3 shift = ar_nodes[0].RelPosition;
        if (!(shift.LengthSquared() > OriginLeash * OriginLeash))
            return;

        ar_origin += shift;
        foreach (ref node_t node in Nodes)
            node.RelPosition -= shift;
    }

    /// <param name="skip_virtual_nodes">Leave out the nodes that never touch the ground, unless all are such.</param>
    public float getMaxHeight(bool skip_virtual_nodes = true) =>
        -Lowest(skip_virtual_nodes, 0, static (_, p, _) => -p.Y);

    /// <inheritdoc cref="getMaxHeight"/>
    public float getMinHeight(bool skip_virtual_nodes = true) => Lowest(skip_virtual_nodes, 0, static (_, p, _) => p.Y);

    /// <inheritdoc cref="getMaxHeight"/>
    public float getHeightAboveGround(bool skip_virtual_nodes = true) =>
        getHeightAboveGroundBelow(float.MaxValue, skip_virtual_nodes);

    /// <summary>The least clearance over the surfaces below <paramref name="height"/>; negative when sunk in.</summary>
    public float getHeightAboveGroundBelow(float height, bool skip_virtual_nodes = true) =>
        Lowest(skip_virtual_nodes, height, static (actor, p, from) =>
            p.Y - actor.m_terrain.m_collisions.getSurfaceHeightBelow(p.X, p.Z, from)
        );

    private float Lowest(bool skipVirtual, float argument, Func<Actor, Vector3, float, float> measure)
    {
        float lowest = float.MaxValue;
        foreach (ref node_t node in Nodes)
        {
            if (!(skipVirtual && node.nd_no_ground_contact))
                lowest = float.MinNumber(lowest, measure(this, node.AbsPosition, argument));
        }
        return skipVirtual && lowest == float.MaxValue ? Lowest(false, argument, measure) : lowest;
    }

    public Vector3 GetCameraDir() =>
        OgreMath.NormalisedCopy(
            ar_nodes[ar_main_camera_node_pos].RelPosition - ar_nodes[ar_main_camera_node_dir].RelPosition
        );

    public Vector3 getDirection() => OgreMath.Rotate(ar_main_camera_dir_corr, GetCameraDir());

    /// <summary>The heading in radians: 0 towards -z, growing towards +x.</summary>
    public float getRotation()
    {
        if (IsDisposed)
            return 0;
        Vector3 direction = getDirection();
        return MathF.Atan2(direction.X, -direction.Z);
    }

    public void calculateAveragePosition()
    {
        bool lostWheels = ar_wheeldetachers.Count > 0 && CalcAveragePositionDetached();
        if (!lostWheels)
            m_avg_node_position = AverageNodePosition(skip_excluded: false);
    }

    /// <summary>Averages without the wheels that have rolled away. False, with nothing done, when none has.</summary>
    private bool CalcAveragePositionDetached()
    {
        ulong mask = 0;
        for (int i = 0; s_detach_drive_fix && i < ar_num_wheels; i++)
        {
            if (ar_wheels[i].wh_is_detached)
                mask |= 1UL << i;
        }

        if (mask != m_avgpos_detached_mask)
        {
            // The jump of the average must not show up as a velocity.
            Vector3 before = AverageNodePosition(m_avgpos_detached_mask != 0);
            ExcludeWheels(mask);
            m_avg_node_position_prev += AverageNodePosition(mask != 0) - before;
        }

        if (mask != 0)
            m_avg_node_position = AverageNodePosition(skip_excluded: true);
        return mask != 0;
    }

    private void ExcludeWheels(ulong mask)
    {
        m_avgpos_detached_mask = mask;
        if (m_avgpos_excluded.Length < ar_num_nodes)
            m_avgpos_excluded = new bool[ar_num_nodes];
        Array.Clear(m_avgpos_excluded);

        for (; mask != 0; mask &= mask - 1)
        {
            wheel_t wheel = ar_wheels[BitOperations.TrailingZeroCount(mask)];
            foreach (int n in wheel.TyreNodes)
                ExcludeAvgNode(n);
            foreach (int n in wheel.RimNodes)
                ExcludeAvgNode(n);
            ExcludeAvgNode(wheel.wh_axis_node_0);
            ExcludeAvgNode(wheel.wh_axis_node_1);
        }
    }

    private void ExcludeAvgNode(int n)
    {
        if ((uint)n < ar_num_nodes)
            m_avgpos_excluded[n] = true;
    }

    private Vector3 AverageNodePosition(bool skip_excluded)
    {
        Vector3 sum = Vector3.Zero;
        int count = 0;
        for (int n = 0; n < ar_num_nodes; n++)
        {
            if (skip_excluded && m_avgpos_excluded[n])
                continue;
            sum += ar_nodes[n].AbsPosition;
            count++;
        }

        if (count > 0)
            return sum / count;
        return skip_excluded ? AverageNodePosition(false) : Vector3.Zero;
    }

    public void calculateLocalGForces()
    {
        Vector3 forward = GetCameraDir();
        Vector3 roll = GetCameraRoll();
        float gravity = m_terrain.getGravity();
        m_camera_local_gforces_cur =
            new Vector3(
                gravity + Vector3.Dot(Vector3.Cross(forward, roll), m_camera_gforces),
                Vector3.Dot(forward, m_camera_gforces),
                Vector3.Dot(roll, m_camera_gforces)
            ) / gravity;

        if (m_reset_timer.ElapsedMilliseconds >= PeakGForceDelayMs)
            m_camera_local_gforces_max = Vector3.MaxNumber(
                m_camera_local_gforces_max,
                Vector3.Abs(m_camera_local_gforces_cur)
            );
    }

    /// <summary>False once when a node has strayed from its reference; the next call takes a new reference.</summary>
    public bool NodesStillSince(float max_disp)
    {
        if (m_sleep_ref_pos.Length < ar_num_nodes)
        {
            m_sleep_ref_pos = new Vector3[ar_num_nodes];
            m_sleep_ref_valid = false;
        }

        if (!m_sleep_ref_valid)
        {
            CopyPositionsTo(m_sleep_ref_pos);
            return m_sleep_ref_valid = true;
        }

        for (int n = 0; n < ar_num_nodes && m_sleep_ref_valid; n++)
        {
            if (Vector3.DistanceSquared(ar_nodes[n].AbsPosition, m_sleep_ref_pos[n]) > max_disp * max_disp)
                m_sleep_ref_valid = false;
        }
        return m_sleep_ref_valid;
    }

    public void ResetSleepCounters()
    {
        m_sleep_ref_valid = false;
        ar_sleep_counter = 0;
        m_sleep_still_time = 0;
    }

    public float NodeSpeedSqMean()
    {
        double sum = 0;
        foreach (ref node_t node in Nodes)
            sum += node.Velocity.LengthSquared();
        float mean = (float)(sum / ar_num_nodes);
        return float.IsNaN(mean) ? 0 : mean;
    }

    private void CopyPositionsTo(Span<Vector3> positions)
    {
        for (int n = 0; n < ar_num_nodes; n++)
            positions[n] = ar_nodes[n].AbsPosition;
    }
}
