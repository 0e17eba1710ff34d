using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Game.Gfx.Flex.Binding;
using Varnok.Game.Gfx.Flex.GpuSkin;
using Varnok.Game.Sim.Tuning;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Gfx.Flex;

// Skipping a body whose last upload still shows its nodes.
public sealed partial class FlexBody
{
    /// <summary>Set by the owner: the body is neither computed nor uploaded this frame.</summary>
    public bool rest_skip;
    private RestPoseGate? m_rest_gate;
    private FlexGpuSkin.Body? m_rest_gpu;

    /// <summary>False while blend colours may change, which a contact can do without any node moving.</summary>
    public bool CanRestSkip =>
        !m_has_texture_blend || (m_blend_need == BlendNeed.Unread && EngineFixes.flex_skip_vertex_color);

    public RestPoseGate? GetRestGateForTest() => m_rest_gate;

    public void InvalidateRestGate() => m_rest_gate?.Invalidate();

    /// <summary>Whether the last upload still shows this snapshot, within the tolerance.</summary>
    public bool RestShown(NodeSB[]? snap, int serial, float tol, float floor)
    {
        if (m_rest_gate == null || m_gpu != m_rest_gpu || m_gpu?.HoldsPose() == false)
            return false;
        if (m_tear_any && !EngineFixes.flex_tear_hide)
            return false;
        return CanRestSkip ? m_rest_gate.Shows(snap, serial, tol, floor) : m_rest_gate.IsSameSnapshot(serial);
    }

    /// <summary>Notes the snapshot that the body is being computed for.</summary>
    /// <param name="rest">Rest gates are in use this frame.</param>
    /// <param name="slow">The vehicle is slow enough that its node positions are worth keeping.</param>
    public void RecordRestGate(NodeSB[]? snap, int serial, bool rest, bool slow)
    {
        if (!rest)
        {
            InvalidateRestGate();
            return;
        }

        m_rest_gate ??= new RestPoseGate();
        bool copy = slow && CanRestSkip;
        if (copy && !m_rest_gate.IsBuilt && RestPoseGate.TakeBuildBudget(m_vertex_count + m_sm_frame.Length))
            BuildRestGate(m_rest_gate);
        m_rest_gpu = m_gpu;
        m_rest_gate.Record(snap, serial, copy);
    }

    private void BuildRestGate(RestPoseGate gate)
    {
        var set = new RestFrameSet();
        foreach (ref readonly Locator_t locator in m_locators.AsSpan())
            set.AddRestFrame(locator.@ref, locator.nx, locator.ny, locator.coords);
        for (int e = 0; e < m_sm_frame.Length; e++)
        {
            ReadOnlySpan<int> frame = m_sm_fr_nodes.AsSpan(3 * m_sm_frame[e], 3);
            set.AddRestFrame(frame[0], frame[1], frame[2], m_sm_coords[e]);
        }

        int[] placing = m_node_center < 0 ? [0] : [m_node_center, m_node_x, m_node_y];
        gate.Build([.. placing, .. set.Frames, .. m_latch_nodes], set.Frames, set.Cxy, set.Cz, fixed_amp: 1);
    }

    /// <summary>Each node triple once, with the largest in-plane and out-of-plane coordinates bound to it.</summary>
    private sealed class RestFrameSet
    {
        private readonly Dictionary<long, int> m_frame_of = [];

        public List<int> Frames { get; } = [];
        public List<float> Cxy { get; } = [];
        public List<float> Cz { get; } = [];

        public void AddRestFrame(int r, int nx, int ny, Vector3 c)
        {
            ref int index = ref CollectionsMarshal.GetValueRefOrAddDefault(
                m_frame_of,
                FrameKey(r, nx, ny),
                out bool known
            );
            if (!known)
            {
                index = Cxy.Count;
                Frames.AddRange(r, nx, ny);
                Cxy.Add(0);
                Cz.Add(0);
            }
            Cxy[index] = MathF.Max(Cxy[index], MathF.Abs(c.X) + MathF.Abs(c.Y));
            Cz[index] = MathF.Max(Cz[index], MathF.Abs(c.Z));
        }
    }
}
