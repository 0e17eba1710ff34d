using Varnok.Game.Collision.Points;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Interlocked = System.Threading.Interlocked;
using ThreadPool = Varnok.Game.Sim.Threading.ThreadPool;

namespace Varnok.Game.Sim.Loop;

/// <summary>
/// A step's pass of contact between actors, which gives the same result as its turns taken one actor after another.
/// </summary>
/// <remarks>
/// A turn chooses the actor's partners, which resets the schedules of its cabs and of theirs; finds the contacts of its
/// cabs with the partners' nodes, which reads and writes the holds of those nodes and the schedules of its own cabs;
/// and pushes them, which reads and adds to the forces on both sides. With a pool the pass runs in four parts:
/// <list type="number">
/// <item>each turn chooses, in order, each woken partner whose turn came earlier having its schedules reset only once
/// that turn has found its contacts, as it had them before;</item>
/// <item>on the pool, the partners' trees are refitted, and each turn searches them for the points near its cabs that
/// are due, which only reads positions, and lists and claims the partners' nodes that its contacts may try;</item>
/// <item>on the pool, each turn that shares no claimed node with another finds its contacts, while the simulation
/// thread finds those of the turns that share, in order: so every node's holds see the same reads and writes in the
/// same order;</item>
/// <item>each turn pushes its contacts, in order, so every node receives its forces in the same order.</item>
/// </list>
/// The threads of the search take the refits, and then its pieces, cut to about the same work, each the next that no
/// thread has taken: so a thread that starts late or is held up takes less, and they end together. A step with a turn
/// off the trees' path finds its contacts in the last part, one turn after another.
/// </remarks>
public sealed class PartnerPass
{
    /// <summary>No schedule holds it, so a schedule that reads it afterwards has been reset.</summary>
    private const int UnsetRate = int.MinValue;

    /// <summary>
    /// The search is cut into about this many pieces for each thread, so that the threads end it together, and into
    /// at least one for each turn.
    /// </summary>
    private const int PiecesPerThread = 2;

    /// <summary>The work, as due cabs times partners, that makes one more piece of the search.</summary>
    private const int MinPieceWork = 64;

    private readonly List<Action> m_workers = [];
    private readonly List<Action> m_find_jobs = [];
    private readonly List<Actor> m_tree_turns = [];
    private readonly List<Actor> m_refits = [];
    private bool[] m_woken_after = [];
    private int[] m_first_rates = [];
    private Action? m_work;
    private Action? m_find_shared;

    // The search's work: the refits, then the pieces, taken in that order.
    private Actor[] m_piece_turns = [];
    private int[] m_piece_numbers = [];
    private int m_piece_count;
    private int m_next_item;

    /// <param name="pool">Where the search and the finding run; without one, the turns run one after another.</param>
    public void Run(List<Actor> actors, InterBroadphase? broadphase, long stepSerial, ThreadPool? pool)
    {
        if (pool is null)
        {
            foreach (Actor actor in actors)
                actor.CollideWithPartners(broadphase, stepSerial);
            return;
        }

        bool ahead = BeginTurns(actors, broadphase, stepSerial);
        if (m_tree_turns.Count > 0)
        {
            int threads = ShareOut(pool.GetNumThreads() + 1);
            m_workers.Clear();
            for (int w = 0; w < threads; w++)
                m_workers.Add(m_work ??= Work);
            try
            {
                pool.Parallelize(m_workers);
            }
            finally
            {
                m_refits.Clear();
                Array.Clear(m_piece_turns, 0, m_piece_count);
            }
            if (ahead)
                FindAhead(pool);
        }
        for (int i = 0; i < actors.Count; i++)
        {
            actors[i].FinishPartnerTurn(stepSerial);
            if (m_woken_after[i])
                WakeInterCabs(actors[i]);
        }
        m_tree_turns.Clear();
    }

    /// <summary>
    /// Begins every turn in order. A turn that resets the schedules of an earlier actor's cabs reset them after that
    /// actor's turn, so the reset is kept back until the turn is finished. Says whether the contacts can be found ahead.
    /// </summary>
    private bool BeginTurns(List<Actor> actors, InterBroadphase? broadphase, long stepSerial)
    {
        if (m_woken_after.Length < actors.Count)
        {
            m_woken_after = new bool[actors.Count];
            m_first_rates = new int[actors.Count];
        }
        Array.Clear(m_woken_after, 0, actors.Count);
        m_tree_turns.Clear();
        bool ahead = true;
        for (int i = 0; i < actors.Count; i++)
        {
            for (int j = 0; j < i; j++)
            {
                Span<collcab_rate_t> rates = actors[j].InterRates;
                if (rates.IsEmpty)
                    continue;
                m_first_rates[j] = rates[0].rate;
                rates[0].rate = UnsetRate;
            }

            PartnerTurn turn = actors[i].BeginPartnerTurn(broadphase, stepSerial, searchAhead: true);

            // A reset sets every schedule of the actor, so the first tells.
            for (int j = 0; j < i; j++)
            {
                Span<collcab_rate_t> rates = actors[j].InterRates;
                if (rates.IsEmpty)
                    continue;
                m_woken_after[j] |= rates[0].rate != UnsetRate;
                rates[0].rate = m_first_rates[j];
            }

            if (turn == PartnerTurn.Trees)
                m_tree_turns.Add(actors[i]);
            else if (turn != PartnerTurn.None)
                ahead = false;
        }
        return ahead;
    }

    /// <summary>
    /// Lists the refits and cuts the searches into pieces of about the same work, enough for each thread to take a
    /// few. Says how many threads the batch has work for. Simulation thread.
    /// </summary>
    private int ShareOut(int threads)
    {
        m_refits.Clear();
        int work = 0;
        for (int t = 0; t < m_tree_turns.Count; t++)
        {
            m_tree_turns[t].FitClaims(claimant: t + 1);
            m_tree_turns[t].ListRefits(m_refits);
            work += m_tree_turns[t].CountSearchWork();
        }

        int pieces = Math.Clamp(work / MinPieceWork, 1, PiecesPerThread * threads);
        m_piece_count = 0;
        foreach (Actor turn in m_tree_turns)
        {
            int share = turn.CutSearch((int)Math.Round((double)turn.SearchWork * pieces / Math.Max(1, work)));
            if (m_piece_turns.Length < m_piece_count + share)
            {
                int length = Math.Max(m_piece_count + share, 2 * m_piece_turns.Length);
                Array.Resize(ref m_piece_turns, length);
                Array.Resize(ref m_piece_numbers, length);
            }
            for (int k = 0; k < share; k++, m_piece_count++)
            {
                m_piece_turns[m_piece_count] = turn;
                m_piece_numbers[m_piece_count] = k;
            }
        }

        m_next_item = 0;
        return Math.Clamp(m_piece_count, 1, threads);
    }

    /// <summary>
    /// One thread's part of the search: the refits and pieces it takes, each the next that no thread has taken. Every
    /// refit is taken before any piece, so a piece waits only for those still being done, while the other threads
    /// take the pieces left.
    /// </summary>
    private void Work()
    {
        int refits = m_refits.Count;
        int items = refits + m_piece_count;
        for (int item; (item = Interlocked.Increment(ref m_next_item) - 1) < items; )
        {
            if (item < refits)
            {
                m_refits[item].TryRefitAsked();
                continue;
            }
            int piece = item - refits;
            m_piece_turns[piece].SearchPiece(m_piece_numbers[piece]);
        }
    }

    private void FindAhead(ThreadPool pool)
    {
        m_find_jobs.Clear();
        m_find_jobs.Add(m_find_shared ??= FindShared);
        foreach (Actor turn in m_tree_turns)
        {
            if (!turn.SharesClaims())
                m_find_jobs.Add(turn.FindTreeContactsAhead);
        }
        pool.Parallelize(m_find_jobs);
    }

    /// <summary>The turns that share a claimed node, in order, on the thread that issues the batch.</summary>
    private void FindShared()
    {
        foreach (Actor turn in m_tree_turns)
        {
            if (turn.SharesClaims())
                turn.FindTreeContactsAhead();
        }
    }

    private static void WakeInterCabs(Actor actor)
    {
        foreach (ref collcab_rate_t schedule in actor.InterRates)
            schedule.rate = 0;
    }
}
