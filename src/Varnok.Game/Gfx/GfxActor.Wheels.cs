/*
 * Re-shapes the wheel meshes of one vehicle each frame, in two halves with worker tasks between
 * them. UpdateWheelVisuals walks m_wheels, asks each wheel's RestPoseGate whether the old vertices
 * still do, and starts a pooled task for the others; FinishWheelUpdates joins those tasks and
 * moves the scene nodes. The per-wheel arrays and lists run parallel to m_wheels by index, and
 * gate and task entries also keep the mesh they belong to, so a replaced mesh voids them.
 */
using Varnok.Game.Gfx.Wheels;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Threading;
using Varnok.Game.Sim.Tuning;

namespace Varnok.Game.Gfx;

// The frame of the wheel meshes: each one re-shaped by a task of its own, unless its rest gate holds it still.
public sealed partial class GfxActor
{
    /// <summary>The node count that a wheel gate's build is charged against the frame's budget.</summary>
    private const int WheelGateBuildCost = 64;

    /// <summary>
    /// Scratch shared by all vehicles, so gates must be built on one thread. Build copies the
    /// indices out, which allows clearing the list straight afterwards.
    /// </summary>
    private static readonly List<int> s_rest_nodes = [];

    public readonly List<WheelGfx> m_wheels = [];
    private readonly List<Task> m_flexwheel_tasks = [];
    /// <summary>
    /// How many entries of m_flexwheel_tasks belong to this frame; only these are joined.
    /// </summary>
    private int m_num_flexwheel_tasks;
    private readonly List<Flexable?> m_wheel_task_meshes = [];
    private readonly List<Action?> m_wheel_task_funcs = [];
    private RestPoseGate?[] m_wheel_gates = [];
    private Flexable?[] m_wheel_gate_mesh = [];
    private bool[] m_wheel_skip = [];

    /// <summary>
    /// The cast to uint turns a negative index into a huge one, so a single comparison rejects both
    /// ends; -1 becomes 4294967295.
    /// </summary>
    public bool IsWheelRestSkipped(int index) => (uint)index < (uint)m_wheel_skip.Length && m_wheel_skip[index];

    public RestPoseGate? GetWheelRestGateForTest(int index) =>
        (uint)index < (uint)m_wheel_gates.Length ? m_wheel_gates[index] : null;

    public void SetWheelsVisible(bool visible)
    {
        foreach (WheelGfx wheel in m_wheels)
        {
            if (wheel.wx_scenenode is { IsDestroyed: false } node)
                node.SetActive(visible);
            wheel.wx_flex_mesh?.setVisible(visible);
        }
    }

    /// <summary>Starts this frame's wheel tasks. <see cref="FinishWheelUpdates"/> must follow, even if this throws.</summary>
    public void UpdateWheelVisuals(bool rest = false)
    {
        m_num_flexwheel_tasks = 0;
        // The arrays only grow, so they may be longer than m_wheels; entries already there keep
        // their gates.
        if (m_wheel_skip.Length < m_wheels.Count)
        {
            Array.Resize(ref m_wheel_skip, m_wheels.Count);
            Array.Resize(ref m_wheel_gates, m_wheels.Count);
            Array.Resize(ref m_wheel_gate_mesh, m_wheels.Count);
        }

        NodeSB[]? snap = rest ? GetSimNodeBuffer() : null;
        for (int i = 0; i < m_wheels.Count; i++)
        {
            m_wheel_skip[i] = false;
            Flexable? mesh = m_wheels[i].wx_flex_mesh;
            if (rest && mesh is not null)
            {
                RestPoseGate.s_parts++;
                // The gate is asked before flexitPrepare, so a held wheel costs neither
                // preparation nor task.
                m_wheel_skip[i] = IsHeldByGate(i, mesh, snap);
                if (m_wheel_skip[i])
                    RestPoseGate.s_skips++;
            }
            if (!m_wheel_skip[i] && mesh is not null && mesh.flexitPrepare())
            {
                RunPooledTask(m_flexwheel_tasks, m_num_flexwheel_tasks++, WheelTask(i, mesh));
                RecordWheelGate(i, mesh, snap, rest);
            }
        }
    }

    /// <summary>Joins the wheel tasks and puts each tyre at its wheel's centre.</summary>
    public void FinishWheelUpdates()
    {
        JoinTasks(m_flexwheel_tasks, m_num_flexwheel_tasks);
        for (int i = 0; i < m_wheels.Count; i++)
        {
            // A held wheel ran no task, and its node keeps the position of the last frame that
            // computed it.
            if (IsWheelRestSkipped(i))
                continue;
            WheelGfx wheel = m_wheels[i];
            if (wheel.wx_scenenode is { IsDestroyed: false } node && wheel.wx_flex_mesh is { } mesh)
                node.Position = QorSpace.ToRender(mesh.flexitFinal());
        }
    }

    /// <summary>The wheels' share of the component's destruction.</summary>
    public void DestroyWheels()
    {
        foreach (WheelGfx wheel in m_wheels)
        {
            wheel.wx_flex_mesh?.destroy();
            if (wheel.wx_scenenode is { IsDestroyed: false } node)
                node.Destroy();
        }
        m_wheels.Clear();
    }

    /// <summary>
    /// Forces a recomputation at the next resting update. The gates stay built, so no build budget
    /// is spent again.
    /// </summary>
    private void InvalidateWheelGates()
    {
        foreach (RestPoseGate? gate in m_wheel_gates)
            gate?.Invalidate();
    }

    private bool IsHeldByGate(int index, Flexable mesh, NodeSB[]? snap) =>
        m_wheel_gates[index] is { } gate
        && m_wheel_gate_mesh[index] == mesh
        && gate.Shows(snap, m_simbuf_serial, EngineFixes.rest_gfx_tol, m_rest_floor);

    /// <summary>The same function for the same mesh every frame, so that starting a wheel task allocates nothing.</summary>
    private Action WheelTask(int index, Flexable mesh)
    {
        // Pads with nulls up to the index, since wheels without a started task leave gaps.
        while (m_wheel_task_meshes.Count <= index)
        {
            m_wheel_task_meshes.Add(null);
            m_wheel_task_funcs.Add(null);
        }
        if (m_wheel_task_meshes[index] != mesh)
        {
            m_wheel_task_meshes[index] = mesh;
            // Converting the method to a delegate allocates, hence only when the mesh at this
            // index changes.
            m_wheel_task_funcs[index] = mesh.flexitCompute;
        }
        return m_wheel_task_funcs[index]!;
    }

    private void RecordWheelGate(int index, Flexable mesh, NodeSB[]? snap, bool rest)
    {
        if (!rest)
        {
            // The mesh now shows a pose that was not recorded, so the older recording must not
            // hold it later.
            m_wheel_gates[index]?.Invalidate();
            return;
        }

        if (m_wheel_gates[index] is null || m_wheel_gate_mesh[index] != mesh)
        {
            m_wheel_gates[index] = new RestPoseGate();
            m_wheel_gate_mesh[index] = mesh;
        }
        RestPoseGate gate = m_wheel_gates[index]!;
        // TakeBuildBudget stands last because a grant is charged at once. With 20000 per frame and
        // no other builds, 313 wheels are granted: 312 use 19968, and the remaining 32 still admit
        // one more. A refused gate stays unbuilt and asks again after a later computation.
        if (m_rest_slow && !gate.IsBuilt && RestPoseGate.TakeBuildBudget(WheelGateBuildCost))
        {
            s_rest_nodes.Clear();
            float amplification = mesh.AppendRestNodes(s_rest_nodes, snap!);
            gate.Build(s_rest_nodes, null, null, null, amplification);
            s_rest_nodes.Clear();
        }
        // Without m_rest_slow, or with the gate unbuilt, only the serial is noted, so the gate
        // then holds for the same snapshot alone.
        gate.Record(snap, m_simbuf_serial, m_rest_slow);
    }
}
