/*
 * Runs the rigid world's part of a task's soft-body steps. BeginTask must come first: it stores
 * the clock and rebuilds the surroundings that the steps read. Step then keeps a fixed order, so
 * that vehicles meet active machines where they stand at the end of the step, and an awake box
 * that is hit takes the reaction in that same step. Wider searches are made only every FAR_TICK
 * steps, or at a task's start, and their results are kept in m_mover_active, m_kin_active and
 * m_actor_cand for the steps between.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Game.Collision;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Reports;
using static Varnok.Game.Sim.Records.SimConstants;

namespace Varnok.Game.Props.Rigid;

// The world's share of each soft-body step. Simulation thread.
public sealed partial class RigidPropWorld
{
    /// <summary>Soft-body steps between two looks at things that are far from each other.</summary>
    private const int FAR_TICK = 4;

    /// <summary>Metres around a machine's shape within which boxes are woken, besides its travel.</summary>
    private const float KIN_MARGIN = 0.15f;

    /// <summary>Metres around a vehicle within which bodies stay its candidates until the next look.</summary>
    private const float CAND_MARGIN = 1;

    /// <summary>A node that strikes a sleeping box faster, in m/s, wakes it.</summary>
    private const float WAKE_SPEED = 0.25f;

    /// <summary>A machine's blow faster than this, in m/s, throws sparks; it is reported in one step out of eight.</summary>
    private const float FxSpeed = 5.5f;
    private const int FX_STEP_MASK = 7;
    private const int ITERATIONS = 4;
    private const int MAX_CONTACTS = 8192;

    // For diagnostics, in stopwatch ticks and counts.
    public static long s_step_ticks;
    public static long s_steps;
    /// <summary>
    /// Node and body time are already inside s_step_ticks, so the three must not be added up.
    /// </summary>
    public static long s_node_ticks;
    public static long s_body_ticks;
    public static long s_body_calls;
    public static long s_body_stepped;

    private readonly RigidPropKernels.Ctx m_ctx;
    private readonly bool[] m_mover_active;

    /// <summary>The bodies of the active machines' shapes.</summary>
    private readonly List<int> m_kin_active;

    /// <summary>For each place in the actor list, the bodies near that vehicle.</summary>
    private readonly List<Candidates> m_actor_cand = [];
    /// <summary>
    /// Scratch for one vehicle's bodies at a time. NumBodies places suffice because a body is
    /// listed at most once.
    /// </summary>
    private readonly int[] m_cand;
    private readonly int[] m_step_idx;
    private int[] m_node_idx = [];

    private PropSurroundings m_surroundings;

    /// <summary>The simulation clock when the current task began.</summary>
    private double m_t0;
    /// <summary>
    /// Counts on across tasks, unlike k, so the far ticks keep their spacing whatever the length of
    /// a task.
    /// </summary>
    private long m_step;
    private long m_node_contacts;
    private int m_active_movers;

    public void BeginTask(double clock)
    {
        m_t0 = clock;
        m_collisions.EnsureNativeData();
        bool hasHeights = m_terrain.TryGetNativeHeightmap(out TerrainHeightNative grid, out float[] heights);
        m_surroundings = new(m_terrain.m_cur_gravity, hasHeights ? grid : default, heights, m_collisions.Native);
    }

    /// <param name="k">The step's number within its task, from 0.</param>
    public void Step(int k, IReadOnlyList<Actor> actors)
    {
        if (!m_collisions.HasNativeData)
            return;

        long started = Stopwatch.GetTimestamp();
        bool farTick = m_step % FAR_TICK == 0;
        if (farTick)
            UpdateMachineActivity(actors);
        // Poses the machines for the end of this step: k = 0 gives one PHYSICS_DT after m_t0. The
        // sum is made in double because a float would lose such small increments once the clock
        // has run for long.
        PoseActiveMachines(m_t0 + (k + 1) * (double)PHYSICS_DT);
        // Candidates are stored by place in the actor list, and that list may differ from the last
        // task's, so a task's first step searches again.
        CollideActors(actors, refresh: farTick || k == 0);
        if (farTick)
            WakeBoxesNearMachines();
        if (m_maybe_awake)
            StepBoxes();

        m_step++;
        s_steps++;
        s_step_ticks += Stopwatch.GetTimestamp() - started;
    }

    /// <summary>A machine with nothing in reach is not simulated; it still moves on screen.</summary>
    private void UpdateMachineActivity(IReadOnlyList<Actor> actors)
    {
        m_active_movers = 0;
        m_kin_active.Clear();
        for (int i = 0; i < NumMovers; i++)
        {
            bool active = m_mover_active[i] = m_mover_boxes[i].Count > 0 || AnyActorIn(m_mover_sweep[i], actors);
            m_active_movers += active ? 1 : 0;
            foreach (MoverShapeNative shape in m_shapes.AsSpan(m_movers[i].Shapes))
            {
                ref BodyFlags flags = ref m_bodies[shape.body].flags;
                flags = active ? flags & ~BodyFlags.FLAG_DISABLED : flags | BodyFlags.FLAG_DISABLED;
                if (active)
                    m_kin_active.Add(shape.body);
            }
        }
    }

    private static bool AnyActorIn(in Aabb region, IReadOnlyList<Actor> actors)
    {
        for (int i = 0; i < actors.Count; i++)
        {
            if (IsStepped(actors[i]) && BoundsOf(actors[i]).Overlaps(region))
                return true;
        }
        return false;
    }

    private static bool IsStepped(Actor actor) => actor.ar_update_physics && actor.ar_num_nodes > 0;

    private void PoseActiveMachines(double t)
    {
        for (int i = 0; i < NumMovers; i++)
        {
            if (m_mover_active[i])
                RigidPropKernels.UpdateMovers(m_movers.AsSpan(i, 1), m_shapes, m_bodies, m_aabbs, t);
        }
    }

    private void CollideActors(IReadOnlyList<Actor> actors, bool refresh)
    {
        while (m_actor_cand.Count < actors.Count)
            m_actor_cand.Add(new Candidates(NumBodies));

        for (int i = 0; i < actors.Count; i++)
        {
            Candidates near = m_actor_cand[i];
            if (!IsStepped(actors[i]))
            {
                // Without this, a vehicle that is stepped again before the next refresh would test
                // bodies from where it used to be.
                near.Count = 0;
                continue;
            }

            if (refresh)
                near.Count = RigidPropKernels.Overlaps(m_aabbs, BoundsOf(actors[i]).Grown(CAND_MARGIN), near.Bodies);
            CollideActor(actors[i], near.Bodies.AsSpan(0, near.Count));
        }
    }

    private void CollideActor(Actor actor, ReadOnlySpan<int> candidates)
    {
        Aabb bounds = BoundsOf(actor);
        Aabb union = default;
        int kept = 0;
        foreach (int b in candidates)
        {
            if (!IsPresentIn(b, bounds))
                continue;
            // The first body replaces the default box; a union with that would stretch the region
            // to the origin.
            union = kept == 0 ? m_aabbs[b] : union.Union(m_aabbs[b]);
            m_cand[kept++] = b;
        }
        if (kept == 0)
            return;

        long started = Stopwatch.GetTimestamp();
        // Only nodes in this overlap are worth testing: a vehicle over x 0 to 6 and bodies over 4
        // to 5 and 5.5 to 8 leave x 4 to 6.
        var shared = new Aabb(Vector3.Max(bounds.Min, union.Min), Vector3.Min(bounds.Max, union.Max));
        StrongestContact machineHit = CollideNodesIn(shared, actor, m_cand.AsSpan(0, kept));
        s_node_ticks += Stopwatch.GetTimestamp() - started;

        // Steps 0, 8, 16 and so on may report. Without a machine contact the speed is zero, so
        // nothing is sent.
        if ((m_step & FX_STEP_MASK) == 0 && machineHit.SpeedSquared > FxSpeed * FxSpeed)
            FastContacts.ReportContact(machineHit.Position, machineHit.BodyVelocity, machineHit.RelativeVelocity);
    }

    /// <returns>The hardest contact with a machine.</returns>
    private StrongestContact CollideNodesIn(in Aabb region, Actor actor, ReadOnlySpan<int> bodies)
    {
        // The array only grows. Being at least as long as the node count, it does not make
        // GatherNodes stop early.
        if (m_node_idx.Length < actor.ar_num_nodes)
            m_node_idx = new int[actor.ar_num_nodes];
        ReadOnlySpan<int> nodes = m_node_idx.AsSpan(0, RigidPropKernels.GatherNodes(actor.Nodes, region, m_node_idx));
        if (nodes.IsEmpty)
            return default;

        StrongestContact machineHit = default;
        StrongestContact boxHit = default;
        foreach (int b in bodies)
        {
            ref PropBodyNative body = ref m_bodies[b];
            int contacts = RigidPropKernels.CollideNodes(
                actor.Nodes,
                nodes,
                ref body,
                m_aabbs[b],
                m_surroundings.World.GroundModels[body.gm],
                ref body.IsKinematic ? ref machineHit : ref boxHit,
                WAKE_SPEED,
                out bool wake
            );
            m_node_contacts += contacts;
            // One step is enough: SelectStepping uses the count up later in this same step and
            // selects the box whatever its period, provided it is awake and not disabled.
            if (contacts > 0 && !body.IsKinematic)
                KeepStepping(b, steps: 1, wake);
        }
        return machineHit;
    }

    private void WakeBoxesNearMachines()
    {
        // One more than FAR_TICK because the current step counts too: 5 set at step 8 lasts
        // through steps 8 to 12, and step 12 looks again.
        const int StepsAhead = FAR_TICK + 1;
        for (int i = 0; i < NumMovers; i++)
        {
            if (m_mover_boxes[i].Count == 0)
                continue;
            foreach (MoverShapeNative shape in m_shapes.AsSpan(m_movers[i].Shapes))
            {
                // A shape moving at 2 m/s reaches 0.15 m plus 10 * PHYSICS_DT metres.
                Aabb reach = m_aabbs[shape.body]
                    .Grown(KIN_MARGIN + m_bodies[shape.body].TopSpeed * StepsAhead * PHYSICS_DT);
                foreach (int j in m_mover_boxes[i])
                {
                    if (IsPresentIn(j, reach))
                        KeepStepping(j, StepsAhead, wake: true);
                }
            }
        }
    }

    private void KeepStepping(int box, int steps, bool wake)
    {
        m_bodies[box].near = steps;
        if (wake && !m_bodies[box].IsAwake)
            Wake(box);
    }

    private void StepBoxes()
    {
        int count = RigidPropKernels.SelectStepping(
            m_bodies.AsSpan(0, NumBoxes),
            m_step,
            FAR_TICK,
            m_step_idx,
            out int awake
        );
        // The awake count includes boxes whose turn has not come, so the flag stays set while they
        // wait. Once it is false, Step skips this method until something sets it again.
        m_maybe_awake = awake > 0;
        if (count == 0)
            return;

        long started = Stopwatch.GetTimestamp();
        // The span looks straight into the list, which must not grow or shrink while the solver
        // runs; UpdateMachineActivity has finished with it by now.
        ReadOnlySpan<int> machineShapes = CollectionsMarshal.AsSpan(m_kin_active);
        RigidPropKernels.StepBodies(m_ctx, m_step_idx.AsSpan(0, count), machineShapes, m_surroundings, ITERATIONS);
        s_body_calls++;
        s_body_stepped += count;
        s_body_ticks += Stopwatch.GetTimestamp() - started;
    }

    private sealed class Candidates(int capacity)
    {
        /// <summary>
        /// Only the first Count entries are valid; the rest may be left over from earlier searches.
        /// </summary>
        public readonly int[] Bodies = new int[capacity];
        public int Count;
    }
}
