using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;

namespace Varnok.Game.Dummy;

// The confinement step of a released dummy: the frame follows the car, the step record is packed, the kernel runs,
// and its results land in the cabin's fields for the main thread. Simulation thread, once per physics step, inside
// the task; allocates nothing.
public sealed partial class CrashDummyCabin
{
    /// <summary>A row stretched or squeezed by more than this share of its length is torn.</summary>
    private const float RowTear = 0.3f;

    /// <summary>Share of the new estimate taken into the angular velocity each step.</summary>
    private const float OmegaBlend = 0.05f;

    /// <summary>Above the windscreen's base by this much a dummy leaving forward is clear of the dashboard, m.</summary>
    private const float GateAboveBase = 0.1f;

    /// <summary>One confinement step of the dummy's body; keep_out pushes a freed dummy out instead of holding it.</summary>
    public void Step(Actor dummy, float dt, bool keep_out)
    {
        if (car is not { } body || !Frame(body.ar_nodes, out var o, out var r, out var u, out var f))
        {
            frame_broken = true;
            return;
        }
        if (RowTorn(body.ar_nodes))
        {
            frame_broken = true;
            return;
        }
        TrackOmega(r, u, f, dt);

        var s = Pack(body, o, r, u, f, dt, keep_out);
        eject_left -= dt;
        int n = Math.Min(dummy.ar_num_nodes, dummy.ar_nodes.Length);
        CrashDummyCabinKernels.Step(dummy.ar_nodes, n, m_planes, m_planes.Length, ref s);
        TakeResults(ref s);
    }

    /// <summary>The frame's angular velocity from how its axes turned since the last step, low-passed.</summary>
    private void TrackOmega(Vector3 r, Vector3 u, Vector3 f, float dt)
    {
        if (m_prev_valid)
        {
            var w = 0.5f * (Vector3.Cross(m_prev_r, r) + Vector3.Cross(m_prev_u, u) + Vector3.Cross(m_prev_f, f)) / dt;
            m_omega += (w - m_omega) * OmegaBlend;
        }
        (m_prev_r, m_prev_u, m_prev_f) = (r, u, f);
        m_prev_valid = true;
    }

    private CabinStepData Pack(Actor body, Vector3 o, Vector3 r, Vector3 u, Vector3 f, float dt, bool keep_out)
    {
        ref var p = ref body.ar_nodes[row_p];
        var s = new CabinStepData
        {
            o = o,
            r = r,
            u = u,
            f = f,
            p_u = QorSpace.ToRender(p.AbsPosition),
            v_p = QorSpace.ToRender(p.nd_velocity_lp),
            omega = m_omega,
            dt = dt,
            k_spring = K_SPRING,
            k_damp = K_DAMP,
            mu = MU,
            max_out = MAX_OUT_SPEED,
            shatter_front = SHATTER_SPEED_FRONT,
            shatter_side = SHATTER_SPEED_SIDE,
            roof_y = roof_y,
            door_l = door_l,
            door_r = door_r,
            front_z = front_z,
            rear_z = rear_z,
            belt_y = belt_y,
            center_x = center_x,
            ws_half_w = ws_half_w,
            ws_base = new Vector2(ws_base[0], ws_base[1]),
            ws_n = m_ws_n,
            hip_a = CrashDummyRigData.NODE_HIP_R,
            hip_b = CrashDummyRigData.NODE_HIP_L,
            glass_open = GlassOpenMask(),
            ejecting = eject_left > 0 ? 1 : 0,
            rel_max = rel_speed_max,
            dash_low = m_dash_low,
            dash_face = m_dash_face,
            gate = ws_base[0] + GateAboveBase,
            guide_up = GUIDE_UP,
            guide_vup = GUIDE_VUP,
            guide_back = GUIDE_BACK,
            guide_fwd = GUIDE_FWD,
            guide_vfwd = GUIDE_VFWD,
            guide_side = GUIDE_SIDE,
            floor_y = floor_y,
            hood_y0 = m_hood_y0,
            hood_k = m_hood_k,
            keep_out = keep_out ? 1 : 0,
            side_mode = side_mode,
        };
        if (side_mode != 0)
            PackSide(ref s);
        return s;
    }

    /// <summary>The open panes, and in a side exit through an open door the door and the window above it.</summary>
    internal int GlassOpenMask()
    {
        int mask = 0;
        for (int g = 0; g < m_glass_open.Length; g++)
        {
            if (m_glass_open[g])
                mask |= 1 << g;
        }
        if (side_mode != 0 && door_state > DOOR_CLOSED)
            mask |= (1 << GLASS_DOOR) | (1 << (near_side < 0 ? GLASS_LEFT : GLASS_RIGHT));
        return mask;
    }

    private void PackSide(ref CabinStepData s)
    {
        s.xi = xi;
        s.xg = xg;
        s.xo = xo;
        s.win_z0 = win_z0;
        s.win_z1 = win_z1;
        s.win_z1_hi = win_z1_hi;
        s.win_ym = win_ym;
        s.win_top = win_top;
        s.ex_gate = ex_gate;
        s.ex_y1 = ex_y1;
        s.ex_z0 = ex_z0;
        s.ex_z1 = ex_z1;
        s.ex_z1_hi = ex_z1_hi;
        s.ex_ym = ex_ym;
        s.sill_y = sill_y;
        s.door_z0 = door_z0;
        s.door_z1 = door_z1;
        s.guide_out = GUIDE_OUT;
        s.guide_vout = GUIDE_VOUT;
        s.side_out = side_out;
    }

    private void TakeResults(ref CabinStepData s)
    {
        for (int g = 0; g < m_glass_open.Length; g++)
        {
            if ((s.shatter_req & (1 << g)) == 0)
                continue;
            m_glass_open[g] = true;
            shatter_hint[g] =
                g == GLASS_FRONT ? s.hint0
                : g == GLASS_LEFT ? s.hint1
                : s.hint2;
        }
        shatter_req |= s.shatter_req;
        out_nodes_mass_pct = s.mass_all > 0 ? (int)(s.mass_out * 100 / s.mass_all) : 0;
        near_nodes = s.near_n;
        rel_speed_max = s.rel_max;
        pelvis_out = s.pel_out != 0;
        if (side_mode != 0)
            side_out = s.side_out;
    }
}
