using System.Numerics;
using System.Runtime.CompilerServices;
using System.Threading;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Split;

namespace Varnok.Game.Sim.Kernels;

// One actor's plain beams on several threads: as chunks on the worker pool, or as items on the helper team. Each
// thread has outputs of its own, which are merged in a fixed order, so the result does not depend on who ran what.
public static partial class ActorPhysicsKernels
{
    /// <summary>Ints between the counts of two items, so that each item has a cache line to itself.</summary>
    public const int ITEM_N_STRIDE = 16;

    /// <summary>The outputs of the pool's chunks: equal slices of shared arrays, one slice and one count per chunk.</summary>
    public ref struct ChunkOutputs
    {
        public int num_chunks;

        /// <summary>Entries in each chunk's slice of the three lists.</summary>
        public int chunk_capacity;

        /// <summary>One vector per node for each chunk.</summary>
        public Span<Vector4> forces;
        public Span<int> chunk_break;
        public Span<float> chunk_energy;
        public Span<int> chunk_break_count;
        public Span<int> chunk_disable;
        public Span<int> chunk_disable_count;

        public readonly BreakList Breaks(int chunk) =>
            new(Slice(chunk_break, chunk), Slice(chunk_energy, chunk), chunk_break_count[chunk]);

        public readonly DisableList Disables(int chunk) => new(Slice(chunk_disable, chunk), chunk_disable_count[chunk]);

        private readonly Span<T> Slice<T>(Span<T> all, int chunk) => all.Slice(chunk * chunk_capacity, chunk_capacity);
    }

    /// <summary>
    /// The arguments of one beam phase of the helper team. The first items are parts, which own a range of nodes; the
    /// rest are the beams cut between parts. An item owns the same range of the records and of the three lists.
    /// </summary>
    public ref struct SplitBeamsJob
    {
        /// <summary>The body and the flags; its lists are not used.</summary>
        public BeamPass pass;
        public PlainMirror mirror;

        /// <summary>One vector per node, in the layout's order.</summary>
        public Span<Vector4> force;

        /// <summary>One slot per cut record.</summary>
        public Span<Vector4> cut_force;

        // First segment and first node of each part, and first record of each item, each with one end entry.
        public ReadOnlySpan<int> part_seg0;
        public ReadOnlySpan<int> part_lo;
        public ReadOnlySpan<int> item_rec0;

        public Span<int> brk;
        public Span<float> brk_e;
        public Span<int> dis;

        /// <summary>Each item's count of breaks, then of disables.</summary>
        public Span<int> item_n;
        public int num_parts;
        public int num_items;

        internal readonly Range Records(int item) => item_rec0[item]..item_rec0[item + 1];
    }

    /// <summary>Finds the forces of a team phase for each node of the layout.</summary>
    public ref struct TeamGather
    {
        /// <summary>The actor's node for each node of the layout.</summary>
        public ReadOnlySpan<int> node_of;

        /// <summary>Node n's range of <see cref="in_list"/> starts at entry n and ends at entry n + 1.</summary>
        public ReadOnlySpan<int> in_off;

        /// <summary>Twice a cut slot, plus one when the node is that beam's second end.</summary>
        public ReadOnlySpan<int> in_list;
    }

    /// <summary>Runs records c0 up to c1 into the outputs of one chunk. Chunks may run at the same time.</summary>
    public static void PlainChunk(
        in BeamPass body,
        in PlainMirror mirror,
        int c0,
        int c1,
        in ChunkOutputs outputs,
        int chunk
    )
    {
        outputs.chunk_break_count[chunk] = 0;
        outputs.chunk_disable_count[chunk] = 0;
        var pass = body.Deferred(outputs.Breaks(chunk), outputs.Disables(chunk));
        PlainChunk(ref pass, mirror, c0, c1, outputs.forces.Slice(chunk * pass.nodes.Length, pass.nodes.Length));
        outputs.chunk_break_count[chunk] = pass.breaks.Count;
        outputs.chunk_disable_count[chunk] = pass.disables.Count;
    }

    /// <summary>Merges the finished chunks into the body, and evaluates the beams that are not plain.</summary>
    [MethodImpl(Hot)]
    public static void FinishSplit(ref BeamPass pass, scoped in ChunkOutputs outputs, ReadOnlySpan<int> other_beams)
    {
        for (int chunk = 0; chunk < outputs.num_chunks; chunk++)
        {
            outputs.Disables(chunk).ApplyTo(pass.beams, pass.active_beams);
            pass.breaks.Append(outputs.Breaks(chunk));
        }
        CalcBeams(ref pass, other_beams);

        Span<node_t> nodes = pass.nodes;
        for (int i = 0; i < nodes.Length; i++)
        {
            var sum = Vector4.Zero;
            for (int chunk = 0; chunk < outputs.num_chunks; chunk++)
                sum += outputs.forces[chunk * nodes.Length + i];
            nodes[i].Forces += sum.AsVector3();
        }
    }

    /// <summary>Claims and runs items until none is left or the limit is reached, and returns how many it ran.</summary>
    /// <param name="done">Grows atomically by one after each item.</param>
    public static int RunSplitItems(in SplitBeamsJob job, ref long claim, int seq, ref int done, int max_items)
    {
        int ran = 0;
        while (ran < max_items && SimTeamKernels.ClaimNext(ref claim, seq, SimTeam.KIND_BEAMS) is >= 0 and var item)
        {
            RunSplitItem(job, item);
            Interlocked.Increment(ref done);
            ran++;
        }
        return ran;
    }

    /// <summary>Runs one item. Different items may run at the same time.</summary>
    public static void RunSplitItem(in SplitBeamsJob job, int item)
    {
        Range records = job.Records(item);
        var pass = job.pass.Deferred(new(job.brk[records], job.brk_e[records]), new(job.dis[records]));
        if (item < job.num_parts)
        {
            job.force[job.part_lo[item]..job.part_lo[item + 1]].Clear();
            for (int s = job.part_seg0[item]; s < job.part_seg0[item + 1]; s++)
                PlainSegment(ref pass, job.mirror, job.mirror.seg[s], job.mirror.seg[s + 1], job.force);
        }
        else
        {
            int first = job.item_rec0[item];
            Span<Vector4> slots = job.cut_force[(first - job.item_rec0[job.num_parts])..];
            CutRun(ref pass, job.mirror, first, job.item_rec0[item + 1], slots);
        }
        job.item_n[item * ITEM_N_STRIDE] = pass.breaks.Count;
        job.item_n[item * ITEM_N_STRIDE + 1] = pass.disables.Count;
    }

    /// <summary>Merges the finished items, and then the leader's own deferred pass, into the body.</summary>
    [MethodImpl(Hot)]
    public static void FinishTeam(
        ref BeamPass pass,
        scoped in SplitBeamsJob job,
        scoped in BeamPass leader,
        scoped in TeamGather gather
    )
    {
        for (int item = 0; item < job.num_items; item++)
        {
            Range records = job.Records(item);
            new DisableList(job.dis[records], job.item_n[item * ITEM_N_STRIDE + 1]).ApplyTo(
                pass.beams,
                pass.active_beams
            );
            pass.breaks.Append(new BreakList(job.brk[records], job.brk_e[records], job.item_n[item * ITEM_N_STRIDE]));
        }
        leader.disables.ApplyTo(pass.beams, pass.active_beams);
        pass.breaks.Append(leader.breaks);

        for (int i = 0; i < pass.nodes.Length; i++)
        {
            Vector4 sum = job.force[i];
            foreach (int end in gather.in_list[gather.in_off[i]..gather.in_off[i + 1]])
                sum += (end & 1) == 0 ? job.cut_force[end >> 1] : -job.cut_force[end >> 1];
            pass.nodes[gather.node_of[i]].Forces += sum.AsVector3();
        }
    }
}
