using System.Runtime.CompilerServices;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Sim.Kernels;

// Crush settling: for a while after a beam has yielded, its rest length follows its spring-back, so a dent stays.
public static partial class ActorPhysicsKernels
{
    /// <summary>The settings of one settling pass, and the state that the actor keeps for it, one entry per beam.</summary>
    public ref struct Settling
    {
        /// <summary>The rest length seen last.</summary>
        public Span<float> lsnap;

        /// <summary>The length measured last.</summary>
        public Span<float> prev;

        /// <summary>Metres settled in the current window.</summary>
        public Span<float> acc;

        /// <summary>The last step of the window, or -1.</summary>
        public Span<int> until;

        /// <summary>Metres settled per metre of spring-back.</summary>
        public float phi;

        /// <summary>Most settling in one window, as a multiple of the beam's elastic travel.</summary>
        public float cap;
        public int step;
        public int window;
    }

    /// <summary>What is needed besides to settle beams that never yielded themselves.</summary>
    public ref struct SettlingAll
    {
        /// <summary>The step of the last sample.</summary>
        public Span<int> seen;

        /// <summary>The largest deviation from the rest length since sampling began.</summary>
        public Span<float> gmax;
        public ReadOnlySpan<byte> skip;

        /// <summary>The least deviation, in metres, that settles.</summary>
        public float gate;

        /// <summary>Most settling, as a share of the largest deviation.</summary>
        public float all_cap;

        /// <summary>The most deviation that settles, as a share of the largest.</summary>
        public float band;

        /// <summary>Steps between two passes.</summary>
        public int every;
        public bool all_on;
    }

    /// <summary>Settles the beams that yielded lately, and returns how many those are.</summary>
    public static int CrushSet(
        ReadOnlySpan<node_t> nodes,
        Span<beam_t> beams,
        Span<PlainBeam> plain,
        in Settling set
    ) => CrushSetAll(nodes, beams, plain, set, default);

    /// <summary>As <see cref="CrushSet"/>, and settles the strained beams around them too.</summary>
    [MethodImpl(Hot)]
    public static int CrushSetAll(
        ReadOnlySpan<node_t> nodes,
        Span<beam_t> beams,
        Span<PlainBeam> plain,
        in Settling set,
        in SettlingAll all
    )
    {
        int active = 0;
        bool strained = all.all_on;
        for (
            int j = NextToSettle(plain, set, all, strained, 0);
            j < plain.Length;
            j = NextToSettle(plain, set, all, strained, j + 1)
        )
        {
            ref PlainBeam record = ref plain[j];
            int b = record.beam;
            if (record.L != set.lsnap[b])
            {
                if (OpenWindow(nodes, beams[b], record, set, all))
                    active++;
            }
            else if (set.until[b] >= set.step)
            {
                SettleYielded(nodes, ref beams[b], ref record, set, all);
                active++;
            }
            else
            {
                SettleStrained(nodes, ref beams[b], ref record, set, all);
            }
        }
        return active;
    }

    /// <summary>
    /// The first record from j on that the pass has work for, or the end: most are settled and wait, so that this
    /// test runs over nearly every record. It calls nothing, so that its loop stays in registers.
    /// </summary>
    [MethodImpl(HotLoop)]
    private static int NextToSettle(
        ReadOnlySpan<PlainBeam> plain,
        in Settling set,
        in SettlingAll all,
        bool strained,
        int j
    )
    {
        Span<float> lsnap = set.lsnap;
        Span<int> until = set.until;
        ReadOnlySpan<byte> skip = all.skip;
        int step = set.step;
        for (; j < plain.Length; j++)
        {
            ref readonly PlainBeam record = ref plain[j];
            if (record.disabled != 0)
                continue;
            int b = record.beam;
            if (record.L != lsnap[b] || until[b] >= step || (strained && skip[b] == 0))
                return j;
        }
        return j;
    }

    private static bool OpenWindow(
        ReadOnlySpan<node_t> nodes,
        in beam_t beam,
        in PlainBeam record,
        in Settling set,
        in SettlingAll all
    )
    {
        int b = record.beam;
        set.lsnap[b] = record.L;
        if (record.L == beam.refL)
        {
            set.until[b] = -1;
            return false;
        }

        if (set.until[b] < set.step)
            set.acc[b] = 0;
        set.until[b] = set.step + set.window;
        set.prev[b] = CurrentLength(nodes, beam);
        Sample(all, b, set.step, MathF.Abs(record.L - set.prev[b]), restart: true);
        return true;
    }

    private static void SettleYielded(
        ReadOnlySpan<node_t> nodes,
        ref beam_t beam,
        ref PlainBeam record,
        in Settling set,
        in SettlingAll all
    )
    {
        float length = CurrentLength(nodes, beam);
        Sample(all, record.beam, set.step, MathF.Abs(record.L - length), restart: false);
        float yieldStress = record.L > length ? beam.maxposstress : -beam.maxnegstress;
        Settle(ref beam, ref record, set, length, yieldStress * set.cap / MathF.Max(record.k, 1));
    }

    private static void SettleStrained(
        ReadOnlySpan<node_t> nodes,
        ref beam_t beam,
        ref PlainBeam record,
        in Settling set,
        in SettlingAll all
    )
    {
        int b = record.beam;
        float length = CurrentLength(nodes, beam);
        float deviation = MathF.Abs(record.L - length);
        bool sampledLastPass = all.seen[b] == set.step - all.every;
        Sample(all, b, set.step, deviation, restart: !sampledLastPass);
        if (!sampledLastPass)
            set.acc[b] = 0;

        if (sampledLastPass && deviation >= all.gate && deviation <= all.band * all.gmax[b])
            Settle(ref beam, ref record, set, length, all.gmax[b] * all.all_cap);
        else
            set.prev[b] = length;
    }

    private static void Sample(in SettlingAll all, int b, int step, float deviation, bool restart)
    {
        if (all.seen.IsEmpty)
            return;
        all.seen[b] = step;
        all.gmax[b] = restart ? deviation : MathF.Max(all.gmax[b], deviation);
    }

    /// <summary>Moves the rest length towards a length that is springing back, by at most the budget in all.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Settle(ref beam_t beam, ref PlainBeam record, in Settling set, float length, float budget)
    {
        int b = record.beam;
        float movement = length - set.prev[b];
        float gap = record.L - length;
        float left = budget - set.acc[b];
        set.prev[b] = length;
        bool springsBack = (gap > 0 && movement > 0) || (gap < 0 && movement < 0);
        if (!springsBack || !(left > 0))
            return;

        float wanted = -MathF.Sign(gap) * MathF.Min(MathF.Abs(gap), MathF.Abs(movement) * set.phi);
        float shortest = MathF.Min(record.L, SimConstants.MIN_BEAM_LENGTH);
        float settled = MathF.Max(shortest, record.L + Math.Clamp(wanted, -left, left));
        set.acc[b] += MathF.Abs(settled - record.L);
        beam.L = record.L = set.lsnap[b] = settled;
    }

    private static float CurrentLength(ReadOnlySpan<node_t> nodes, in beam_t beam) =>
        OgreMath.Distance(nodes[beam.p1].RelPosition, nodes[beam.p2].RelPosition);
}
