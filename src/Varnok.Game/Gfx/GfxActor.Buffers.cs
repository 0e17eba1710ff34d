using System.Numerics;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;

namespace Varnok.Game.Gfx;

// The copy of the nodes, taken while no simulation task runs, and the signals drawn from it.
public sealed partial class GfxActor
{
    /// <summary>The gap between two floats near 1.</summary>
    public const float FloatStep = 1.1920929e-7f;
    private const int FLEX_CRASH_HIST = 8;
    private const float SlowSpeedSq = 0.01f;
    private const float MinCrashWindowSeconds = 0.001f;

    private readonly ActorSB m_simbuf = new();
    private int m_simbuf_serial;
    private bool m_rest_slow;
    private float m_rest_floor;

    private readonly Vector3[] m_flex_crash_v = new Vector3[FLEX_CRASH_HIST];
    private readonly double[] m_flex_crash_t = new double[FLEX_CRASH_HIST];
    private bool m_flex_crash;
    private int m_flex_crash_n;
    private int m_flex_crash_head;

    public double SimTime => m_simbuf.simbuf_sim_time;

    public ActorSB GetSimDataBuffer() => m_simbuf;

    /// <summary>One entry per node. Worker tasks rely on the main thread having made the first copy.</summary>
    public NodeSB[] GetSimNodeBuffer()
    {
        if (m_simbuf.simbuf_nodes?.Length != m_actor.ar_num_nodes)
            UpdateSimNodeBuffer();
        return m_simbuf.simbuf_nodes!;
    }

    /// <summary>Changes whenever a copy finds a position or a contact changed.</summary>
    public int GetSimNodeSerial() => m_simbuf_serial;

    /// <summary>The rounding noise of the node coordinates, in metres.</summary>
    public float GetRestFloor() => m_rest_floor;

    /// <summary>The vehicle has been stopped or knocked aside sharply since its last reset.</summary>
    public bool IsFlexCrashMode() => m_flex_crash;

    public void ClearFlexCrashMode()
    {
        m_flex_crash = false;
        m_flex_crash_n = 0;
        m_flex_crash_head = 0;
    }

    public void UpdateSimNodeBuffer()
    {
        ReadOnlySpan<node_t> live = m_actor.Nodes;
        bool unchanged = EngineFixes.rest_gfx_skip && m_simbuf.simbuf_nodes?.Length == live.Length;
        if (m_simbuf.simbuf_nodes?.Length != live.Length)
            m_simbuf.simbuf_nodes = new NodeSB[live.Length];

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var velocitySum = Vector3.Zero;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly node_t node = ref live[i];
            ref NodeSB copy = ref m_simbuf.simbuf_nodes[i];
            bool contact = node.nd_has_ground_contact || node.nd_has_mesh_contact;
            unchanged = unchanged && copy.AbsPosition == node.AbsPosition && copy.nd_has_contact == contact;
            copy.AbsPosition = node.AbsPosition;
            copy.nd_has_contact = contact;
            copy.Velocity = node.Velocity;
            min = Vector3.MinNative(min, node.AbsPosition);
            max = Vector3.MaxNative(max, node.AbsPosition);
            velocitySum += node.Velocity;
        }

        if (!unchanged)
            m_simbuf_serial++;
        if (live.IsEmpty)
            return;

        Vector3 meanVelocity = velocitySum / live.Length;
        UpdateFlexCrashMode(meanVelocity);
        // PENDING CarPaintDamage: m_paint?.Accumulate(m_actor.ar_nodes, m_simbuf.simbuf_nodes, SimTime);
        // PENDING CarFluidLeak: m_leak?.Accumulate(m_simbuf.simbuf_nodes, SimTime);
        // PENDING m_view_bounds: set from min and max, in render space, with VIEW_BOUNDS_MARGIN;
        if (EngineFixes.rest_gfx_skip)
            UpdateRestSignals(meanVelocity, Vector3.Max(Vector3.Abs(min), Vector3.Abs(max)));
    }

    private void UpdateRestSignals(Vector3 meanVelocity, Vector3 reach)
    {
        m_rest_slow = meanVelocity.LengthSquared() <= SlowSpeedSq;
        m_rest_floor = 2 * MathF.Max(reach.X, MathF.Max(reach.Y, reach.Z)) * FloatStep;
    }

    private void UpdateFlexCrashMode(Vector3 v_mean)
    {
        if (m_flex_crash_n > 0 && SimTime <= m_flex_crash_t[CrashSlot(0)])
            return;

        m_flex_crash = m_flex_crash || HasJolted(v_mean);
        m_flex_crash_v[m_flex_crash_head] = v_mean;
        m_flex_crash_t[m_flex_crash_head] = SimTime;
        m_flex_crash_head = (m_flex_crash_head + 1) % FLEX_CRASH_HIST;
        m_flex_crash_n = Math.Min(m_flex_crash_n + 1, FLEX_CRASH_HIST);
    }

    /// <summary>Only horizontal changes count, so that landing a jump is no crash.</summary>
    private bool HasJolted(Vector3 velocity)
    {
        float dv = EngineFixes.flex_crash_dv;
        float window = MathF.Max(EngineFixes.flex_crash_window, MinCrashWindowSeconds);
        for (int back = 0; dv > 0 && back < m_flex_crash_n; back++)
        {
            double age = SimTime - m_flex_crash_t[CrashSlot(back)];
            if (back > 0 && age > window)
                break;

            // A frame longer than the window must show the same rate of change.
            double threshold = dv * Math.Max(1, age / window);
            Vector3 change = velocity - m_flex_crash_v[CrashSlot(back)];
            if (new Vector2(change.X, change.Z).Length() >= threshold)
                return true;
        }
        return false;
    }

    private int CrashSlot(int back) => (m_flex_crash_head - 1 - back + FLEX_CRASH_HIST) % FLEX_CRASH_HIST;
}
