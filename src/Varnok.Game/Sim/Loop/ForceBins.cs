using System.Runtime.InteropServices;
using System.Threading;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Threading.Placement;
using Varnok.Game.Sim.Tuning;
using ThreadPool = Varnok.Game.Sim.Threading.ThreadPool;

namespace Varnok.Game.Sim.Loop;

/// <summary>
/// Packs the actors of one step into bins of similar cost, one for each thread that is worth waking. The simulation
/// thread fills the bins; they then run at the same time. Each takes its own actors one at a time, largest first, and
/// then whatever the other bins have not yet begun, so that a thread that starts late or runs slow leaves its actors
/// to the others instead of holding up the step. Each actor is stepped exactly once, by whichever thread takes it; an
/// actor's step touches only its own state, so the result does not depend on which thread that is.
/// </summary>
internal sealed class ForceBins
{
    /// <summary>Less work than this, in nodes plus beams, costs more to hand over than to do.</summary>
    private const int PARALLEL_BIN_MIN_COST = 800;

    // Little cores that are rated this slow do worse still on the beam kernels.
    private const float SlowCoreRating = 0.55f;
    private const float SlowCoreSpeed = 0.42f;

    private readonly List<Actor> m_by_cost = [];
    private readonly List<Bin> m_bins = [];
    private readonly List<Action> m_parallel_tasks = [];
    private readonly List<Bin> m_in_use = [];
    private bool m_calc_forces_first_step;
    private int m_steps;

    /// <summary>The actors that take part in the current step, in list order.</summary>
    public List<Actor> Active { get; } = [];

    public static int CalcForcesCost(Actor actor) => actor.ar_num_nodes + actor.ar_num_beams;

    public void CollectActive(List<Actor> actors, bool firstStep, int steps)
    {
        m_calc_forces_first_step = firstStep;
        m_steps = steps;
        Active.Clear();
        foreach (var actor in actors)
        {
            actor.ar_update_physics = actor.CalcForcesEulerPrepare();
            if (actor.ar_update_physics)
                Active.Add(actor);
        }
    }

    /// <summary>The largest active actor, if it is the only one large enough for the helper team.</summary>
    public Actor? PickTeamActor()
    {
        Actor? largest = null;
        int eligible = 0;
        foreach (var actor in Active)
        {
            eligible += actor.TeamEligible() ? 1 : 0;
            if (largest is null || CalcForcesCost(actor) > CalcForcesCost(largest))
                largest = actor;
        }

        return eligible == 1 && largest!.TeamEligible() ? largest : null;
    }

    /// <summary>One action for each bin in use. The first is for the simulation thread.</summary>
    public List<Action> BuildCalcForcesBins(int workers)
    {
        int count = BinCount(workers);
        while (m_bins.Count < count)
            m_bins.Add(new Bin(this));
        foreach (var bin in m_bins)
            bin.Clear();

        float workerSpeed = WorkerSpeed();
        foreach (var actor in count == 1 ? Active : LargestFirst())
            SoonestDone(count, CalcForcesCost(actor), workerSpeed).Add(actor);

        m_parallel_tasks.Clear();
        m_in_use.Clear();
        for (int index = 0; index < count; index++)
        {
            var bin = m_bins[index];
            if (bin.Actors.Count == 0)
                continue;
            bin.Open(m_in_use.Count);
            m_in_use.Add(bin);
            m_parallel_tasks.Add(bin.Run);
        }

        return m_parallel_tasks;
    }

    /// <summary>Lets go of every actor.</summary>
    public void Clear()
    {
        Active.Clear();
        m_by_cost.Clear();
        m_in_use.Clear();
        m_bins.ForEach(bin => bin.Clear());
    }

    private static float WorkerSpeed()
    {
        float rated = EngineFixes.bins_speed_aware ? MobileThreadBoost.WorkerSpeed : 1;
        if (rated < 1 && EngineFixes.bins_little_speed > 0)
            return Math.Min(1, EngineFixes.bins_little_speed);
        return rated <= SlowCoreRating ? SlowCoreSpeed : rated;
    }

    private int BinCount(int workers)
    {
        int total = 0;
        int largest = 0;
        foreach (var actor in Active)
        {
            total += CalcForcesCost(actor);
            largest = Math.Max(largest, CalcForcesCost(actor));
        }

        if (total - largest < PARALLEL_BIN_MIN_COST)
            return 1;
        return Math.Max(2, Math.Min(Math.Min(Active.Count, workers + 1), total / PARALLEL_BIN_MIN_COST));
    }

    // An insertion sort: it is stable and allocates nothing, and the actors are few.
    private List<Actor> LargestFirst()
    {
        m_by_cost.Clear();
        foreach (var actor in Active)
        {
            int at = m_by_cost.Count;
            while (at > 0 && CalcForcesCost(m_by_cost[at - 1]) < CalcForcesCost(actor))
                at--;
            m_by_cost.Insert(at, actor);
        }

        return m_by_cost;
    }

    private Bin SoonestDone(int count, int cost, float workerSpeed)
    {
        var best = m_bins[0];
        float bestFinish = best.Cost + cost;
        for (int index = 1; index < count; index++)
        {
            float finish = (m_bins[index].Cost + cost) / workerSpeed;
            if (finish < bestFinish)
                (best, bestFinish) = (m_bins[index], finish);
        }

        return best;
    }

    /// <summary>The calling thread's home bin's actors first, then those left in the bins after it, in turn.</summary>
    private void RunCalcForcesFrom(Bin issued)
    {
        int count = m_in_use.Count;
        int home = HomeSlot(issued.Slot, ThreadPool.CurrentWorkerNumber, count);
        for (int turn = 0; turn < count; turn++)
        {
            var bin = m_in_use[(home + turn) % count];
            while (bin.TryTake() is { } actor)
                CalcForces(actor);
        }
    }

    /// <summary>
    /// Whichever bin a worker was handed, it starts on the one its number gives, so that while the actors stay the same
    /// each is stepped by the same thread step after step, and its state stays in that core's cache. The first bin is
    /// the issuing thread's; a thread outside the pool keeps the bin it was handed.
    /// </summary>
    internal static int HomeSlot(int issued, int workerNumber, int count)
    {
        if (workerNumber < 1 || count < 2)
            return issued;
        return 1 + (workerNumber - 1) % (count - 1);
    }

    private void CalcForces(Actor actor)
    {
        try
        {
            actor.CalcForcesEulerCompute(m_calc_forces_first_step, m_steps);
        }
        catch (Exception error)
        {
            LoopFailures.OnActorStepException(actor, error);
        }
    }

    private sealed class Bin
    {
        private Cursor m_next;

        public Bin(ForceBins owner) => Run = () => owner.RunCalcForcesFrom(this);

        public Action Run { get; }
        public List<Actor> Actors { get; } = [];
        public int Cost { get; private set; }

        /// <summary>The bin's place among those in use this step.</summary>
        public int Slot { get; private set; }

        public void Add(Actor actor)
        {
            Actors.Add(actor);
            Cost += CalcForcesCost(actor);
        }

        public void Clear()
        {
            Actors.Clear();
            Cost = 0;
            m_next.Value = 0;
        }

        /// <summary>Makes the bin's actors ready to be taken, before any thread runs.</summary>
        public void Open(int slot)
        {
            Slot = slot;
            m_next.Value = 0;
        }

        /// <summary>The next actor that no thread has taken, or null once all are taken.</summary>
        public Actor? TryTake()
        {
            if (Volatile.Read(ref m_next.Value) >= Actors.Count)
                return null;
            int index = Interlocked.Increment(ref m_next.Value) - 1;
            return index < Actors.Count ? Actors[index] : null;
        }
    }

    // Each bin's count on a cache line of its own, apart from its neighbours', which other threads write.
    [StructLayout(LayoutKind.Explicit, Size = 128)]
    private struct Cursor
    {
        [FieldOffset(64)]
        public int Value;
    }
}
