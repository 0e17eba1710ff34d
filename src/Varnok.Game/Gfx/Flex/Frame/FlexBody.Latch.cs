using System.Numerics;
using Varnok.Game.Gfx.Flex.Kernels;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Maths;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Gfx.Flex;

// The latch: a body is drawn from its locators alone, which is cheap, until its nodes show that it has deformed.
public sealed partial class FlexBody
{
    private const int MinFitNodes = 3;
    private const double NoTime = -1;

    private bool m_latch_built;
    private int[] m_latch_nodes = [];

    /// <summary>The latch nodes at rest, in the body basis.</summary>
    private Vector3[] m_latch_rest = [];
    private bool m_latched;

    private bool m_fit_built;
    private int[] m_fit_nodes = [];
    private Vector3[] m_fit_rest = [];

    /// <summary>The nodes have left their places in the body basis, be it only because that basis twisted.</summary>
    private bool m_dev3_tripped;
    private double m_unlatch_t = NoTime;
    private float m_unlatch_quiet;

    // The latch nodes and the basis at the last surface pass.
    private bool m_si_valid;
    private Vector3[] m_si_last = [];
    private Axes m_si_basis;

    private static float TangentRefreshCosine =>
        MathF.Cos(MathF.Max(0, EngineFixes.flex_tangent_refresh_deg) * Scalar.DegToRad);

    private static float LimitSq(float metres) => metres > 0 ? metres * metres : 0;

    private static int[] DistinctInside(List<int> indices, NodeSB[] nodes) =>
        [.. indices.Where(index => (uint)index < nodes.Length).Distinct()];

    private static Vector3 Mean(Vector3[] points) => points.Aggregate(Vector3.Add) / points.Length;

    private void BuildLatch(NodeSB[] nodes, List<int> node_indices)
    {
        if (m_node_center < 0)
            return;
        m_latch_nodes = DistinctInside(node_indices, nodes);
        if (m_latch_nodes.Length == 0)
            return;

        Axes basis = FlexbodyBasis(nodes, out Vector3 origin);
        m_latch_rest = Array.ConvertAll(m_latch_nodes, node => basis.Project(nodes[node].AbsPosition - origin));
        m_si_last = new Vector3[m_latch_nodes.Length];
        m_latch_built = true;
        BuildLatchFit();
    }

    /// <summary>Tyres flex as they roll, so their nodes say nothing of damage.</summary>
    private void BuildLatchFit()
    {
        var taken = m_latch_nodes
            .Zip(m_latch_rest, (node, rest) => (Node: node, Place: rest))
            .Where(entry => EngineFixes.flex_latch_tyre_nodes || LiveNode(entry.Node) is not { nd_tyre_node: true })
            .ToArray();
        if (taken.Length < MinFitNodes)
            return;

        Vector3 centroid = Mean(Array.ConvertAll(taken, entry => entry.Place));
        m_fit_nodes = Array.ConvertAll(taken, entry => entry.Node);
        m_fit_rest = Array.ConvertAll(taken, entry => entry.Place - centroid);
        m_fit_built = true;
    }

    private void DropLatch()
    {
        m_latch_built = m_fit_built = false;
        m_latch_nodes = m_fit_nodes = [];
        m_latch_rest = m_fit_rest = m_si_last = [];
    }

    private void ResetLatch()
    {
        SetLatched(false);
        m_dev3_tripped = false;
        m_si_valid = false;
    }

    private void SetLatched(bool latched)
    {
        m_latched = latched;
        m_unlatch_quiet = 0;
        m_unlatch_t = NoTime;
        m_tan_basis_valid = false;
    }

    /// <summary>Brings the body basis up to date where it is needed, and latches or unlatches the body.</summary>
    private void UpdateLatch(NodeSB[] nodes)
    {
        bool fitRule = EngineFixes.flex_latch_rigid_fit && !m_gfx_actor.IsFlexCrashMode();
        bool inUse = m_latch_built && EngineFixes.flex_deform_latch;
        bool mayLatch = inUse && !m_latched;
        bool mayUnlatch =
            inUse && m_latched && fitRule && EngineFixes.flex_unlatch_time > 0 && m_fit_built && !m_tear_any;
        if (mayLatch || mayUnlatch || m_sm_built)
            m_basis = FlexbodyBasis(nodes, out m_basis_origin);

        if (mayLatch && ((!fitRule && m_dev3_tripped) || checkLatch(nodes, fitRule)))
            SetLatched(true);
        else if (mayUnlatch)
            checkUnlatch(nodes);
    }

    /// <summary>Under the fit rule, nodes that moved against the basis but kept their shape do not latch.</summary>
    private bool checkLatch(NodeSB[] nodes, bool fit_rule)
    {
        float limitSq = LimitSq(EngineFixes.flex_latch_distance);
        if (!FlexBodyKernels.CheckDeformed(nodes, m_latch_nodes, m_latch_rest, m_basis_origin, m_basis, limitSq))
            return false;
        m_dev3_tripped = true;
        return !fit_rule || (m_fit_built && fitResidualSq(nodes) > limitSq);
    }

    /// <summary>Lets a body that has sprung back, and stayed so for a while, return to the cheap path.</summary>
    private void checkUnlatch(NodeSB[] nodes)
    {
        double now = m_gfx_actor.SimTime;
        double last = m_unlatch_t;
        m_unlatch_t = now;
        if (fitResidualSq(nodes) >= LimitSq(EngineFixes.flex_unlatch_distance))
        {
            m_unlatch_quiet = 0;
        }
        else if (last >= 0 && now > last)
        {
            m_unlatch_quiet += (float)(now - last);
            if (m_unlatch_quiet >= EngineFixes.flex_unlatch_time)
                SetLatched(false);
        }
    }

    private float fitResidualSq(NodeSB[] nodes) =>
        FlexBodyKernels.RigidFitResidualSq(nodes, m_fit_nodes, m_fit_rest, m_basis);

    /// <summary>Whether the normals of the last surface pass still hold: the body has neither turned nor bent.</summary>
    private bool surfaceKeptShape(NodeSB[] nodes)
    {
        if (!m_si_valid || !m_basis.IsAlignedWith(m_si_basis, TangentRefreshCosine))
            return false;
        float limitSq = LimitSq(EngineFixes.flex_surface_skip_distance);
        return !FlexBodyKernels.CheckDeformed(nodes, m_latch_nodes, m_si_last, m_basis_origin, m_basis, limitSq);
    }

    private void recordSurfaceShape(NodeSB[] nodes)
    {
        for (int i = 0; i < m_latch_nodes.Length; i++)
            m_si_last[i] = m_basis.Project(nodes[m_latch_nodes[i]].AbsPosition - m_basis_origin);
        m_si_basis = m_basis;
        m_si_valid = m_latch_built;
    }
}
