using System.Numerics;
using Varnok.Game.Sim.Records;
using Varnok.Host.Maths;

namespace Varnok.Game.Sim.Actors;

// Some time after a crash, slowly trims the steering so that bent wheels point straight with the controls centred.
public sealed partial class Actor
{
    public const int STEER_TRIM_EVERY = 8;

    /// <summary>Seconds without a break before the trim moves.</summary>
    public const float STEER_TRIM_CALM = 6f;

    /// <summary>The steering up to which the driver counts as holding straight.</summary>
    public const float STEER_TRIM_CENTRE = 0.15f;

    // Degrees of bend between which the correction fades in.
    public const float STEER_TRIM_DEAD0 = 2f;
    public const float STEER_TRIM_DEAD1 = 5f;
    public const float STEER_TRIM_MAX = 1f;

    /// <summary>Steering units per second.</summary>
    public const float STEER_TRIM_RATE = 0.5f;

    /// <summary>Degrees of wheel yaw per steering unit.</summary>
    public float m_st_deg;

    // Per steered wheel, two nodes that point along it.
    public int[] m_st_fore = [];
    public int[] m_st_aft = [];
    public int[] m_st_wheel = [];

    private int m_st_step;
    private int m_st_epoch;
    private float m_st_calm;

    public void SetupSteerTrim(float deg_per_state, int[] fore, int[] aft, int[] wheel) =>
        (m_st_deg, m_st_fore, m_st_aft, m_st_wheel) = (deg_per_state, fore, aft, wheel);

    public void ResetSteerTrim()
    {
        ar_steer_trim = 0f;
        m_st_step = 0;
        m_st_epoch = m_break_epoch;
        m_st_calm = 0f;
    }

    public void UpdateSteerTrim()
    {
        const float seconds = STEER_TRIM_EVERY * SimConstants.PHYSICS_DT;
        if (MathF.Abs(m_st_deg) < 1f || !IsDue(ref m_st_step, STEER_TRIM_EVERY))
            return;

        if (m_st_epoch != m_break_epoch)
            (m_st_epoch, m_st_calm) = (m_break_epoch, 0f);

        if (m_st_calm < STEER_TRIM_CALM)
            m_st_calm += seconds;
        else if (MathF.Abs(ar_hydro_dir_state) <= STEER_TRIM_CENTRE)
            ar_steer_trim = Scalar.MoveTowards(ar_steer_trim, SteerTrimTarget(), STEER_TRIM_RATE * seconds);
    }

    private float SteerTrimTarget()
    {
        float sum = 0f;
        int pairs = 0;
        for (int i = 0; i < Math.Min(m_st_fore.Length, m_st_wheel.Length); i++)
        {
            if ((uint)m_st_wheel[i] >= ar_num_wheels || ar_wheels[m_st_wheel[i]].wh_is_detached)
                continue;

            sum += Scalar.DeltaAngle(SteerTrimYaw(i, Spawn), SteerTrimYaw(i, null));
            pairs++;
        }

        float bend = pairs > 0 ? sum / pairs : 0f;
        float weight = Scalar.InverseLerp(STEER_TRIM_DEAD0, STEER_TRIM_DEAD1, MathF.Abs(bend));
        return Scalar.Clamp(bend * weight / m_st_deg, -STEER_TRIM_MAX, STEER_TRIM_MAX);
    }

    /// <summary>The degrees by which a node pair points away from the body's own heading.</summary>
    private float SteerTrimYaw(int pair, Vector3[]? positions)
    {
        Vector3 origin = PositionOf(ar_main_camera_node_pos, positions);
        Vector3 forward = (origin - PositionOf(ar_main_camera_node_dir, positions)).Normalized();
        Vector3 up = Vector3.Cross(forward, PositionOf(ar_main_camera_node_roll, positions) - origin).Normalized();
        Vector3 along = PositionOf(m_st_fore[pair], positions) - PositionOf(m_st_aft[pair], positions);
        return MathF.Atan2(Vector3.Dot(along, Vector3.Cross(up, forward)), Vector3.Dot(along, forward))
            * Scalar.RadToDeg;
    }
}
