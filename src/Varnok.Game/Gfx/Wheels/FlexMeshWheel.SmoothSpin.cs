using System.Numerics;
using Varnok.Game.Sim.Maths;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Gfx.Wheels;

// Steadies the rim's turn against the jitter of the deforming tyre nodes: the angle that all tyre nodes agree on,
// followed through a prediction from their spin rate.
public sealed partial class FlexMeshWheel
{
    /// <summary>Seconds for the pull toward the measurement.</summary>
    private const float SS_TAU = 0.1f;

    /// <summary>Radians of error beyond which the rim snaps to the measurement.</summary>
    private const float SS_SNAP_RAD = 0.5f;

    /// <summary>Seconds of buffered time beyond which the estimate restarts.</summary>
    private const float SS_MAX_DT = 0.25f;

    /// <summary>The least agreement of the tyre nodes for a measurement to count.</summary>
    private const float SS_MIN_CONC = 0.5f;

    private const float Tiny = 1e-6f;
    private const float TinyRadiusSquared = 1e-9f;

    private readonly bool m_smooth_spin;
    private float[] m_ss_cos = [];
    private float[] m_ss_sin = [];
    private bool m_ss_valid;
    private Vector3 m_ss_ray;
    private double m_ss_time;

    private int TyreNodeCount => 2 * m_num_rays;

    /// <summary>The rest angle of every tyre node about the axle, from the first tyre node's direction.</summary>
    private void SmoothSpinInit()
    {
        NodeSB[] nodes = m_gfx_actor.GetSimNodeBuffer();
        Vector3 a0 = nodes[m_axis_node0_idx].AbsPosition;
        Vector3 a1 = nodes[m_axis_node1_idx].AbsPosition;
        Vector3 axis = OgreMath.NormalisedCopy(a0 - a1);
        Vector3 centre = OgreMath.MidPoint(a0, a1);
        Vector3 reference = OgreMath.NormalisedCopy(Perpendicular(nodes[m_start_node_idx].AbsPosition - centre, axis));
        Vector3 quarter = Vector3.Cross(axis, reference);

        m_ss_cos = new float[TyreNodeCount];
        m_ss_sin = new float[TyreNodeCount];
        for (int k = 0; k < TyreNodeCount; k++)
        {
            Vector3 p = Perpendicular(nodes[m_start_node_idx + k].AbsPosition - centre, axis);
            float angle = MathF.Atan2(Vector3.Dot(quarter, p), Vector3.Dot(reference, p));
            m_ss_cos[k] = MathF.Cos(angle);
            m_ss_sin[k] = MathF.Sin(angle);
        }
        m_ss_valid = false;
    }

    /// <summary>The rim's reference direction as all tyre nodes agree it is now, or the first node's direction.</summary>
    private Vector3 SmoothSpinMeasure(Vector3 centre, Vector3 axis)
    {
        NodeSB[] nodes = m_gfx_actor.GetSimNodeBuffer();
        Vector3 first = Perpendicular(nodes[m_start_node_idx].AbsPosition - centre, axis);
        float length = first.Length();
        Vector3 e = OgreMath.NormalisedCopy(first);
        if (length < Tiny)
            return e;

        Vector3 b = Vector3.Cross(axis, e);
        float x = 0;
        float y = 0;
        int used = 0;
        for (int k = 0; k < TyreNodeCount; k++)
        {
            Vector3 d = nodes[m_start_node_idx + k].AbsPosition - centre;
            float l = Vector3.Dot(b, d);
            float p = Vector3.Dot(e, d);
            float m = MathF.Sqrt(l * l + p * p);
            if (m < Tiny)
                continue;
            x += p / m * m_ss_cos[k] + l / m * m_ss_sin[k];
            y += l / m * m_ss_cos[k] - p / m * m_ss_sin[k];
            used++;
        }

        if (used == 0 || MathF.Sqrt(x * x + y * y) / used < SS_MIN_CONC)
            return e;
        float g = MathF.Atan2(y, x);
        return e * MathF.Cos(g) + b * MathF.Sin(g);
    }

    /// <summary>Radians per second about the axle, from the tyre nodes' velocities.</summary>
    private float SmoothSpinRate(Vector3 centre, Vector3 axis)
    {
        NodeSB[] nodes = m_gfx_actor.GetSimNodeBuffer();
        Vector3 hub = (nodes[m_axis_node0_idx].Velocity + nodes[m_axis_node1_idx].Velocity) * 0.5f;
        float turning = 0;
        float spread = 0;
        for (int k = 0; k < TyreNodeCount; k++)
        {
            Vector3 p = Perpendicular(nodes[m_start_node_idx + k].AbsPosition - centre, axis);
            Vector3 w = nodes[m_start_node_idx + k].Velocity - hub;
            turning += Vector3.Dot(Vector3.Cross(axis, p), w);
            spread += Vector3.Dot(p, p);
        }
        return spread > TinyRadiusSquared ? turning / spread : 0;
    }

    private Vector3 SmoothSpinRay(Vector3 centre, Vector3 axis)
    {
        Vector3 measured = SmoothSpinMeasure(centre, axis);
        float dt = (float)(m_gfx_actor.SimTime - m_ss_time);
        m_ss_time = m_gfx_actor.SimTime;

        Vector3 q = Perpendicular(m_ss_ray, axis);
        if (dt > SS_MAX_DT || dt < 0 || q.Length() < 0.5f || !m_ss_valid)
        {
            m_ss_valid = true;
            return m_ss_ray = measured;
        }

        q = OgreMath.NormalisedCopy(q);
        if (dt == 0)
            return m_ss_ray = q;

        float spin = SmoothSpinRate(centre, axis) * dt;
        Vector3 predicted = q * MathF.Cos(spin) + Vector3.Cross(axis, q) * MathF.Sin(spin);
        float error = MathF.Atan2(
            Vector3.Dot(measured, Vector3.Cross(axis, predicted)),
            Vector3.Dot(measured, predicted)
        );
        if (MathF.Abs(error) > SS_SNAP_RAD)
            return m_ss_ray = measured;

        float turn = (1 - MathF.Exp(-dt / SS_TAU)) * error;
        Vector3 ray = predicted * MathF.Cos(turn) + Vector3.Cross(axis, predicted) * MathF.Sin(turn);
        return m_ss_ray = OgreMath.NormalisedCopy(ray);
    }
}
