/*
 * Runs one simulation task: UpdatePhysicsSimulation prepares the world, repeats Step for the
 * planned count and then averages each actor's motion for the main thread. Within a step, actors'
 * own forces are shared out over the thread pool, and rails between actors, contact, props and
 * StepWork follow in turn. The main thread sets m_physics_steps beforehand and may write
 * m_sim_stop_ticks meanwhile to end the task early. The other task fields belong to the simulation
 * thread until the join.
 */
using System.Numerics;
using System.Threading;
using Varnok.Game.Collision.Cabs;
using Varnok.Game.Collision.Points;
using Varnok.Game.Props.Rigid;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Loop.Probes;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Split;
using Varnok.Game.Sim.Threading;
using Varnok.Game.Sim.Threading.Placement;
using Varnok.Game.Sim.Tuning;
using static Varnok.Game.Sim.Records.SimConstants;
using ThreadPool = Varnok.Game.Sim.Threading.ThreadPool;

namespace Varnok.Game.Sim.Loop;

// The body of the simulation task. Simulation thread; it allocates nothing once warm.
public sealed partial class ActorManager
{
    private readonly ForceBins m_bins = new();
    private readonly PartnerPass m_partner_pass = new();
    private readonly InterBroadphase m_inter_broadphase = new();
    private readonly StepPhaseTimer m_phase_task = new();

    /// <summary>
    /// Chosen once in PrepareWorld, so one task uses the same prop world throughout; null when
    /// rigid props are off or there is no terrain.
    /// </summary>
    private RigidPropWorld? m_task_props;
    private int m_physics_steps = 2000;
    /// <summary>
    /// Goes up by one per step and runs on across tasks, so the partner pass sees a new number each
    /// step.
    /// </summary>
    private long m_step_serial;
    private long m_sim_task_start_ticks;
    private double m_sim_task_ms;
    private int m_split_team_steps_task;
    /// <summary>
    /// Whether a BeginHot on the pool still awaits its EndHot.
    /// </summary>
    private bool m_hot;
    /// <summary>
    /// The highest number of spinners asked for in this task, not the current need.
    /// </summary>
    private int m_hot_spinners;

    /// <summary>The time at which the main thread wants the task to end early. It writes this while the task runs.</summary>
    private long m_sim_stop_ticks;
    /// <summary>
    /// Planned steps that an early stop left out.
    /// </summary>
    private int m_sim_cut_steps;

    /// <summary>
    /// Work on bodies that another subsystem drives, once a physics step on the simulation thread after the rigid
    /// props, such as the crash dummies' watch and confinement. Given at boot by whoever owns it.
    /// </summary>
    public static Action<int>? StepWork { get; set; }

    /// <summary>Steps of the latest task; after an early stop, those it really ran.</summary>
    public int GetPhysicsSteps() => m_physics_steps;

    /// <summary>Wall time of the last finished task, in milliseconds.</summary>
    public double GetSimTaskMs() => m_sim_task_ms;

    public long GetStepSerial() => m_step_serial;

    public InterBroadphase GetInterBroadphase() => m_inter_broadphase;

    private void UpdatePhysicsSimulation()
    {
        m_sim_task_start_ticks = Ticks.Now;
        long cpuAtStart = MobileThreadBoost.SimTaskCpuNow();
        PrepareWorld();

        var pool = App.g_thread_pool!;
        BeginSteps(pool);
        // If a step throws, EndSteps still releases the hot pool and clears the static references
        // to this task's actor and team. The finishing work and the task time below are then
        // skipped.
        try
        {
            RunSteps(pool);
        }
        finally
        {
            EndSteps(pool);
        }

        foreach (var actor in m_actors)
            FinishActor(actor);
        m_sim_task_ms = Ticks.ToMs(Ticks.Now - m_sim_task_start_ticks);
        MobileThreadBoost.OnSimTaskEnd(cpuAtStart);
    }

    private void PrepareWorld()
    {
        DynamicCollisionKernels.SetCabHotSteps(EngineFixes.cab_hot_steps);
        DynamicCollisionKernels.SetCabDegenerateSkip(EngineFixes.contact_cab_degenerate);
        if (App.sim_kernel_physics.getBool())
            m_terrain?.m_collisions.EnsureNativeData();
        m_task_props = EngineFixes.rigid_props ? m_terrain?.m_props : null;
        m_task_props?.BeginTask(m_sim_clock);
        foreach (var actor in m_actors)
            actor.UpdatePhysicsOrigin();
    }

    private void BeginSteps(ThreadPool pool)
    {
        m_phase_task.BeginTask();
        m_split_team_steps_task = 0;
        // The helper team is prepared once per task with the helper count from the settings; the
        // second argument is true from the NodePhases level upwards.
        m_split_team?.PrepareTask(SplitAuto.Helpers(m_split_cfg_task), m_split_cfg_task >= SplitAuto.NodePhases);
        // Without the cap the pool stays hot for the whole task. With it, ShareOutForces heats the
        // pool once a step has work for more than one thread.
        if (!EngineFixes.thread_hot_cap)
            BeginHot(pool);
    }

    private void EndSteps(ThreadPool pool)
    {
        if (m_hot)
            pool.EndHot();
        pool.SetHotSpinners(0);
        m_hot = false;
        m_hot_spinners = 0;
        m_split_team?.EndTask();
        Actor.s_team_actor = null;
        Actor.s_split_team_now = null;
        Actor.s_beam_split_now = false;
        m_phase_task.EndTask();
    }

    /// <summary>
    /// May be called repeatedly in a task: the flag lets only the first call through, which matches
    /// the single EndHot in EndSteps.
    /// </summary>
    private void BeginHot(ThreadPool pool)
    {
        if (!m_hot)
            pool.BeginHot();
        m_hot = true;
    }

    private void RunSteps(ThreadPool pool)
    {
        for (int done = 1; done <= m_physics_steps; done++)
        {
            Step(done - 1, pool);
            if (EngineFixes.diag_step_spin_us > 0)
                Ticks.SpinUntil(Ticks.Now + Ticks.FromUs(EngineFixes.diag_step_spin_us));

            // Read afresh after each step, because the main thread may set it at any moment;
            // long.MaxValue means that no stop is wanted. At least STEP_CAP_MIN steps run before a
            // stop is obeyed, unless fewer were planned.
            long stopAt = Volatile.Read(ref m_sim_stop_ticks);
            if (stopAt != long.MaxValue && done >= StepBudget.STEP_CAP_MIN && Ticks.Now >= stopAt)
            {
                // Lowering the count ends the loop and also tells later readers what really ran.
                // With 40 planned and a stop after 25, 15 are cut and AverageMotion divides by 25.
                // The difference must be taken before the count is overwritten.
                m_sim_cut_steps = m_physics_steps - done;
                m_physics_steps = done;
            }
        }
    }

    // Each actor's own forces run in parallel. Whatever couples actors follows on this thread alone.
    private void Step(int step, ThreadPool pool)
    {
        // Step 0 is sampled whatever the mask.
        bool sampled = (step & MobileThreadBoost.SAMPLE_STEP_MASK) == 0;
        if (sampled)
            MobileThreadBoost.SampleSimCpu();
        m_phase_task.BeginStep(sampled);

        var bins = ShareOutForces(step, pool);
        m_phase_task.EndPhase(StepPhase.Pre);
        pool.Parallelize(bins);
        PullOnForeignRails();
        m_phase_task.EndPhase(StepPhase.Forces);

        // Raised before the contact pass, so the very first step is number 1 there.
        m_step_serial++;
        ResolveContactBetweenActors(pool);
        m_phase_task.EndPhase(StepPhase.Inter);
        m_task_props?.Step(step, m_actors);
        StepWork?.Invoke(step);
        m_phase_task.EndPhase(StepPhase.Props);
    }

    /// <summary>
    /// Groups the active actors into bins and sets the static split state, which has to be in place
    /// before Step runs those bins. A team actor can be picked even when no helpers are available;
    /// the team reference then stays null.
    /// </summary>
    private List<Action> ShareOutForces(int step, ThreadPool pool)
    {
        m_bins.CollectActive(m_actors, firstStep: step == 0, m_physics_steps);
        var teamActor = EngineFixes.split_team ? m_bins.PickTeamActor() : null;
        bool teamHelps =
            teamActor is not null && SplitAuto.Helpers(m_split_cfg_task) > 0 && m_split_team is { Failed: false };
        Actor.s_team_actor = teamActor;
        Actor.s_split_team_now = teamHelps ? m_split_team : null;
        if (teamActor is not null)
            m_split_team_steps_task++;

        var bins = m_bins.BuildCalcForcesBins(pool.GetNumThreads());
        // Splitting beams is for a step with a single bin, where the other threads would have
        // nothing to do, and excludes the helper team.
        bool beamSplit = EngineFixes.beam_split >= 1 && bins.Count == 1 && !EngineFixes.split_team;
        Actor.s_beam_split_now = beamSplit;
        // The calling thread takes a share itself, hence the minus one: 4 bins need 3 spinners.
        // One unsplit bin gives 0 and no bins give -1, and neither heats the pool.
        int spinners = (beamSplit ? Math.Min(EngineFixes.beam_split, EngineFixes.BEAM_SPLIT_MAX) : bins.Count) - 1;
        // The number only rises within a task: 3 bins and later 5 raise it from 2 to 4, and a
        // smaller step afterwards leaves it at 4.
        if (EngineFixes.thread_hot_cap && spinners > m_hot_spinners)
        {
            m_hot_spinners = spinners;
            pool.SetHotSpinners(spinners);
            BeginHot(pool);
        }

        return bins;
    }

    // A slide node on another actor's rail writes that actor's forces too, so it cannot run in a bin.
    private void PullOnForeignRails()
    {
        foreach (var actor in m_actors)
        {
            if (actor.ar_update_physics)
                actor.updateForeignSlideNodeForces(PHYSICS_DT);
        }
    }

    /// <summary>
    /// The broadphase is filled anew each step before the partner pass uses it; with the switch off
    /// the pass gets null.
    /// </summary>
    private void ResolveContactBetweenActors(ThreadPool pool)
    {
        var broadphase = EngineFixes.inter_broadphase ? m_inter_broadphase : null;
        broadphase?.Fill(m_actors);
        m_partner_pass.Run(m_actors, broadphase, m_step_serial, pool);
    }

    /// <summary>
    /// Beam data is flushed first, so that what follows finds the actor's own records up to date.
    /// Motion is averaged only for actors that were stepped, the rest of the work is done for the
    /// others too.
    /// </summary>
    private void FinishActor(Actor actor)
    {
        actor.FlushSoaBeams();
        actor.m_ongoing_reset = false;
        if (actor.ar_update_physics)
            AverageMotion(actor, m_physics_steps);
        actor.UpdateBoundingBoxes();
    }

    /// <summary>
    /// Expects at least one step, since it divides by the count; UpdateActors returns before
    /// starting a task with none.
    /// </summary>
    private static void AverageMotion(Actor actor, int steps)
    {
        var acceleration = actor.m_camera_gforces_accu / steps;
        // Cleared before the check, so a sum that is not finite cannot carry over into the next
        // task.
        actor.m_camera_gforces_accu = Vector3.Zero;
        // A mean with a component that is not finite is dropped and the old value kept. Otherwise
        // the two are averaged to smooth the reading: 4 before and 10 now give 7.
        if (Vector3.AllWhereAllBitsSet(Vector3.IsFinite(acceleration)))
            actor.m_camera_gforces = (acceleration + actor.m_camera_gforces) / 2;
        actor.calculateLocalGForces();

        actor.calculateAveragePosition();
        // Distance covered over simulated time, not frame time: 0.5 in 0.02 simulated seconds
        // gives 25. The previous position is replaced only after this use.
        actor.m_avg_node_velocity = (actor.m_avg_node_position - actor.m_avg_node_position_prev) / (steps * PHYSICS_DT);
        actor.m_avg_node_position_prev = actor.m_avg_node_position;
        // MaxNumber ignores NaN, so a broken velocity leaves the record intact. Node 0 is sampled
        // once per task, so a peak between samples is not seen.
        if (actor.ar_num_nodes > 0)
            actor.ar_top_speed = float.MaxNumber(actor.ar_top_speed, actor.ar_nodes[0].Velocity.Length());
    }
}
