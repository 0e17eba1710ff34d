using System.Numerics;
using Varnok.Game.Gfx.Flex.Kernels;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Scene;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Gfx.Flex;

// What a body computes this frame, on the CPU or the GPU alike. Decided before its tasks start, which only read it.
public sealed partial class FlexBody
{
    private Vector3 m_basis_origin;
    private Axes m_basis = Axes.Identity;

    // The basis at which the tangents of an undeformed body were last worked out.
    private bool m_tan_basis_valid;
    private Axes m_tan_basis;

    /// <summary>Positions come from the smooth binding.</summary>
    private bool m_mode_blend;

    /// <summary>Normals come from the surface pass, although it need not run in every frame.</summary>
    private bool m_mode_surface;
    private bool m_mode_surface_run;
    private bool m_mode_tangents;

    /// <summary>Tangents come from the locators this frame.</summary>
    private bool m_mode_tan_xform;
    private bool m_mode_tear;
    private bool m_mode_post;
    private bool m_mode_check_latch;
    private bool m_normals_written = true;
    private bool m_tangents_written;

    /// <summary>True in one of every so many frames; the ids spread the bodies over them.</summary>
    private bool IsMyTurn(int tick, int interval) => (tick + m_id) % interval == 0;

    private void computeCenter(NodeSB[] nodes)
    {
        if (m_node_center < 0)
        {
            m_flexit_center = nodes[0].AbsPosition;
            return;
        }

        var (x, y) = Edges(nodes, m_node_center, m_node_x, m_node_y, out Vector3 origin);
        Vector3 normal = ApproxMath.fast_normalise(Vector3.Cross(y, x));
        m_flexit_center = origin + new Axes(x, y, normal).Apply(m_center_offset);
    }

    private void decideMode(NodeSB[] nodes)
    {
        UpdateLatch(nodes);
        m_mode_check_latch = m_latch_built && !m_latched && EngineFixes.flex_deform_latch;

        bool full = !m_mode_check_latch;
        m_mode_blend = full && m_sm_built && EngineFixes.flex_smooth_binding;
        m_mode_surface = full && m_sf_built && EngineFixes.flex_surface_normals;
        m_mode_tear = full && m_tear_built && EngineFixes.flex_tear_hide && m_gfx_actor.TearWindowOpen;
        m_mode_tangents = m_tan_built && EngineFixes.flex_tangents;
        m_mode_surface_run = DecideSurfaceRun(nodes);
        m_mode_tan_xform = DecideTangentTransform();
        m_mode_post = m_mode_surface_run || m_mode_tear;

        m_tangents_written = m_mode_tan_xform || (m_mode_surface_run && m_mode_tangents);
        m_normals_written = m_mode_surface_run || !(m_mode_surface && m_mode_blend);
        growBounds(nodes);
    }

    /// <summary>With a surface interval, a body that keeps its shape runs the pass only when it is its turn.</summary>
    private bool DecideSurfaceRun(NodeSB[] nodes)
    {
        if (!m_mode_surface)
        {
            m_si_valid = false;
            return false;
        }

        int interval = EngineFixes.flex_surface_interval;
        if (!m_mode_blend || interval < 2)
            return true;
        if (!IsMyTurn(Clock.FrameCount, interval) && surfaceKeptShape(nodes))
            return false;
        recordSurfaceShape(nodes);
        return true;
    }

    /// <summary>An undeformed body needs new tangents only once it has turned.</summary>
    private bool DecideTangentTransform()
    {
        bool wanted = m_mode_tangents && !m_mode_surface;
        if (!wanted || !m_mode_check_latch)
        {
            m_tan_basis_valid = false;
            return wanted;
        }
        if (m_tan_basis_valid && m_basis.IsAlignedWith(m_tan_basis, TangentRefreshCosine))
            return false;

        m_tan_basis = m_basis;
        m_tan_basis_valid = true;
        return true;
    }
}
