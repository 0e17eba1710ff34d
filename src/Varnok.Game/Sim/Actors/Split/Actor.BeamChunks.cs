using System.Numerics;
using System.Threading;
using Varnok.Game.Sim.Kernels;
using Varnok.Game.Sim.Threading;
using static Varnok.Game.Sim.Kernels.ActorPhysicsKernels;
using ThreadPool = Varnok.Game.Sim.Threading.ThreadPool;

namespace Varnok.Game.Sim.Actors;

// The plain beams of one very large actor as equal chunks on the worker pool, while the pool has nothing else to do.
public sealed partial class Actor
{
    private const int SPLIT_CHUNK_CAPACITY = 256;

    /// <summary>Set for each step by the simulation thread: the step has one bin, so the workers are free.</summary>
    public static volatile bool s_beam_split_now;

    // Chunks run by the thread that steps the actor, and by others. Changed only atomically.
    public static int s_split_caller_runs;
    public static int s_split_worker_runs;

    private readonly List<Action> m_split_tasks = [];
    private readonly List<Task> m_split_handles = ThreadPool.NewHandles();
    private Vector4[] m_split_force = [];
    private int[] m_split_break = [];
    private float[] m_split_energy = [];
    private int[] m_split_disable = [];
    private int[] m_split_break_count = [];
    private int[] m_split_disable_count = [];
    private int m_split_flags;
    private int m_split_caller_thread;

    private ChunkOutputs SplitOutputs =>
        new()
        {
            num_chunks = m_split_tasks.Count,
            chunk_capacity = SPLIT_CHUNK_CAPACITY,
            forces = m_split_force,
            chunk_break = m_split_break,
            chunk_energy = m_split_energy,
            chunk_break_count = m_split_break_count,
            chunk_disable = m_split_disable,
            chunk_disable_count = m_split_disable_count,
        };

    private void CalcBeamsSplit(ref BeamPass pass, int chunks, ThreadPool pool, bool nodesReady)
    {
        if (m_split_tasks.Count != chunks || m_split_force.Length < chunks * ar_num_nodes)
            PrepareChunks(chunks);
        m_split_caller_thread = Environment.CurrentManagedThreadId;
        m_split_flags = pass.flags;
        if (!nodesReady)
            GatherNodes(Nodes, m_soa_pos, m_soa_vel);

        pool.ParallelizeWith(m_split_tasks, m_split_handles);
        FinishSplit(ref pass, SplitOutputs, OtherBeams);

        // A full list has lost entries: their records are disabled, but their beams are not.
        if (m_split_disable_count.AsSpan().Contains(SPLIT_CHUNK_CAPACITY))
            MarkSoaBeamsDirty();
    }

    private void PrepareChunks(int chunks)
    {
        m_split_force = new Vector4[chunks * ar_num_nodes];
        m_split_break = new int[chunks * SPLIT_CHUNK_CAPACITY];
        m_split_energy = new float[chunks * SPLIT_CHUNK_CAPACITY];
        m_split_disable = new int[chunks * SPLIT_CHUNK_CAPACITY];
        m_split_break_count = new int[chunks];
        m_split_disable_count = new int[chunks];
        m_split_tasks.Clear();
        m_split_tasks.AddRange(Enumerable.Range(0, chunks).Select(chunk => (Action)(() => RunSplitChunk(chunk))));
    }

    private void RunSplitChunk(int chunk)
    {
        bool onCaller = Environment.CurrentManagedThreadId == m_split_caller_thread;
        Interlocked.Increment(ref onCaller ? ref s_split_caller_runs : ref s_split_worker_runs);
        int first = m_soa_num_plain * chunk / m_split_tasks.Count;
        int end = m_soa_num_plain * (chunk + 1) / m_split_tasks.Count;
        PlainChunk(NewBeamPass(m_split_flags), Mirror, first, end, SplitOutputs, chunk);
    }
}
