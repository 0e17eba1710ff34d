/*
 * Keeps packed records of the actor's live plain beams for the beam kernels, and lists the
 * remaining non-special live beams for separate handling. Before a pass, BeginMirrorPass decides
 * whether the records can be reused; if not, it rebuilds them in the actor's own colour order or
 * in the helper team's split into parts and cut beams. Both rebuilds start from StartMirror and
 * then append records in an order fixed beforehand, so the segment offsets come out ascending.
 * Stresses stay in the mirror between steps and reach the beams only through FlushSoaBeams.
 * CheckSoaBeams compares both sides when that setting is on.
 */
using System.Numerics;
using System.Threading;
using Varnok.Game.Sim.Kernels;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;
using static Varnok.Game.Sim.Kernels.ActorPhysicsKernels;

namespace Varnok.Game.Sim.Actors;

// The mirror: a compact copy of the plain beams, sorted into segments whose records share no node. The kernels keep
// it in step with the beams; anything else that changes a beam calls MarkSoaBeamsDirty or SoaBeamDisabled.
public sealed partial class Actor
{
    private const int MismatchesLoggedInFull = 8;

    // Shared by all actors, and changed only atomically.
    public static int s_soa_rebuilds;
    public static int s_soa_check_runs;
    public static int s_soa_check_mismatches;

    public volatile bool m_soa_dirty = true;

    /// <summary>
    /// Indexed by the node numbers stored in the records: the actor's own in its layout, the team's
    /// permuted ones in the other.
    /// </summary>
    private Vector4[] m_soa_pos = [];
    private Vector4[] m_soa_vel = [];
    private Vector4[] m_soa_force = [];
    private PlainBeam[] m_soa_plain = [];
    private float[] m_soa_plain_stress = [];
    private int m_soa_num_plain;
    /// <summary>
    /// Segment i covers records seg[i] up to, not including, seg[i + 1]. One closing offset follows
    /// the last segment, so even an empty mirror needs one element.
    /// </summary>
    private int[] m_soa_seg = new int[1];
    private int m_soa_num_seg;

    /// <summary>The live beams that are neither special nor in the mirror.</summary>
    private int[] m_soa_other = [];
    private int m_soa_num_other;

    /// <summary>Each beam's record, or -1.</summary>
    private int[] m_soa_beam_to_plain = [];
    private int[] m_soa_order = [];
    private int[] m_soa_colour = [];
    private bool[] m_soa_check_other = [];

    /// <summary>
    /// While false, the records may not be relied on: the next pass rebuilds them, and single-beam
    /// notices are ignored because the rebuild reads the beams anyway.
    /// </summary>
    private bool m_soa_synced;
    private bool m_soa_stress_pending;

    /// <summary>The records are in the helper team's layout.</summary>
    private bool m_soa_layout_parts;

    /// <summary>This step's integration has already filled the positions and velocities.</summary>
    private bool m_soa_nodes_ready;

    /// <summary>It did so in the helper team's node order.</summary>
    private bool m_soa_nodes_parts;

    private PlainMirror Mirror =>
        new()
        {
            pos = m_soa_pos,
            vel = m_soa_vel,
            plain = m_soa_plain.AsSpan(0, m_soa_num_plain),
            plain_stress = m_soa_plain_stress.AsSpan(0, m_soa_num_plain),
            seg = m_soa_seg.AsSpan(0, m_soa_num_seg + 1),
        };

    private ReadOnlySpan<int> OtherBeams => m_soa_other.AsSpan(0, m_soa_num_other);

    public static void ResetMirrorStatics() => s_soa_rebuilds = s_soa_check_runs = s_soa_check_mismatches = 0;

    /// <summary>Has the mirror rebuilt before the next beam pass.</summary>
    public void MarkSoaBeamsDirty()
    {
        // The fence keeps the caller's beam writes ahead of the flag, so a thread that sees the
        // flag also sees the changed beams.
        Interlocked.MemoryBarrier();
        m_soa_dirty = true;
    }

    /// <summary>Tells the mirror of one beam that was disabled outside the kernels.</summary>
    public void SoaBeamDisabled(int beam_index)
    {
        // Flagging the record in place spares a rebuild and leaves the segment offsets valid. A
        // beam without a record needs nothing here.
        if (m_soa_synced && RecordOf(beam_index) is >= 0 and var record)
            m_soa_plain[record].disabled = 1;
    }

    /// <summary>Writes the stresses back to the beams, after the steps of a frame.</summary>
    public void FlushSoaBeams()
    {
        if (!m_soa_synced)
            return;

        if (m_soa_stress_pending)
        {
            m_soa_stress_pending = false;
            WriteBackStresses();
        }
        // Without persistence the records last for one frame only, and dropping the flag forces a
        // rebuild at the next pass.
        m_soa_synced = EngineFixes.beam_soa_persistent;
    }

    // Through the beams' own index of their records: the records follow the colours, and would scatter the writes
    // over the whole beam array.
    private void WriteBackStresses()
    {
        ReadOnlySpan<int> records = m_soa_beam_to_plain;
        Span<beam_t> beams = ar_beams;
        // The index array can be longer than the beam count, since it never shrinks; its surplus
        // entries are -1 and are skipped.
        for (int b = 0; b < records.Length; b++)
        {
            if (records[b] >= 0)
                beams[b].stress = m_soa_plain_stress[records[b]];
        }
    }

    /// <summary>Brings the mirror up to date, in the team's layout or the actor's own, for one beam pass.</summary>
    /// <returns>Whether it already holds this step's node positions and velocities.</returns>
    private bool BeginMirrorPass(bool parts, bool firstStep)
    {
        // With persistence only a dirty mark makes the records stale; without it they are rebuilt
        // at the first step and reused for the others.
        bool stale = EngineFixes.beam_soa_persistent ? m_soa_dirty : firstStep;
        if (stale || !m_soa_synced || m_soa_layout_parts != parts)
        {
            Interlocked.MemoryBarrier();
            // Cleared before the beams are read, so that a mark set during the rebuild survives
            // and causes another one. Clearing it afterwards would lose that mark.
            m_soa_dirty = false;
            if (parts)
                SyncSoaBeamsParts();
            else
                SyncSoaBeams();
        }
        else if (EngineFixes.beam_soa_check && firstStep)
        {
            CheckSoaBeams();
        }

        // Node data in the other layout's order would pair records with the wrong nodes, so it
        // counts as absent. The flag is used up here, as the data is good for one step only.
        bool nodesReady = m_soa_nodes_ready && m_soa_nodes_parts == parts;
        m_soa_nodes_ready = false;
        m_soa_stress_pending = true;
        return nodesReady;
    }

    /// <summary>
    /// Colours all beams, dead and special ones too, so the order depends only on which nodes they
    /// join and outlasts breakage and repair. SyncSoaBeams redoes it only when the beam count
    /// changes.
    /// </summary>
    private void BuildSoaOrder()
    {
        var colouring = new BeamColouring(ar_num_nodes);
        m_soa_colour = new int[ar_num_beams];
        for (int b = 0; b < ar_num_beams; b++)
            m_soa_colour[b] = colouring.Take(ar_beams[b].p1, ar_beams[b].p2);
        m_soa_order = BeamColouring.SortByColour([.. Enumerable.Range(0, ar_num_beams)], m_soa_colour);
    }

    private void SyncSoaBeams()
    {
        StartMirror(parts: false);
        if (m_soa_order.Length != ar_num_beams)
            BuildSoaOrder();

        int previousColour = -1;
        foreach (int b in m_soa_order)
        {
            if (!IsLivePlain(b))
                continue;
            ContinueSegment(m_soa_colour[b], ref previousColour);
            AddRecord(b, ar_beams[b].p1, ar_beams[b].p2);
        }
        m_soa_seg[m_soa_num_seg] = m_soa_num_plain;
        m_soa_synced = true;
    }

    private void SyncSoaBeamsParts()
    {
        // Must come before StartMirror, which reads each beam's team item to decide who gets a
        // record.
        if (!SplitLayoutReady)
            BuildSplitLayout();
        StartMirror(parts: true);

        int item = 0;
        int previousColour = -1;
        foreach (int b in m_team_order)
        {
            if (!IsLivePlain(b))
                continue;
            // Closes each item passed over, including those with no live beam. If item 0 ends
            // after 4 records and the next beam is in item 2, items 0 and 1 both end at 4, so item
            // 1 is empty. This relies on the team order ascending by item.
            for (; item < m_team_item_of[b]; item++)
            {
                EndTeamItem(item);
                // A new part must open its own segment even if its first colour equals the last
                // one of the part before.
                previousColour = -1;
            }
            if (item < m_team_num_parts)
                ContinueSegment(m_team_colour[b], ref previousColour);
            AddRecord(b, m_team_perm[ar_beams[b].p1], m_team_perm[ar_beams[b].p2]);
        }
        for (; item < m_team_num_items; item++)
            EndTeamItem(item);

        // Valid only once the items are closed. Segments end here, because the cut records behind
        // it are reached through the per-node list instead.
        int firstCut = m_team_item_rec0[m_team_num_parts];
        m_soa_seg[m_soa_num_seg] = firstCut;
        ListCutEndsByNode(m_soa_plain.AsSpan(firstCut..m_soa_num_plain));
        m_soa_synced = true;
    }

    /// <summary>Empties the mirror, and lists the beams that will stay outside it.</summary>
    private void StartMirror(bool parts)
    {
        Interlocked.Increment(ref s_soa_rebuilds);
        SizeMirror();
        m_soa_layout_parts = parts;
        m_soa_num_plain = m_soa_num_seg = m_soa_num_other = 0;
        Array.Fill(m_soa_beam_to_plain, -1);
        for (int b = 0; b < ar_num_beams; b++)
        {
            ref beam_t beam = ref ar_beams[b];
            // In the team's layout a plain beam without an item gets no record, so it joins the
            // other list rather than being dropped.
            bool getsRecord = beam.IsPlain && !(parts && m_team_item_of[b] < 0);
            if (beam.IsLive && !beam.IsSpecial && !getsRecord)
                m_soa_other[m_soa_num_other++] = b;
        }
    }

    private void SizeMirror()
    {
        // These arrays are handed over whole, so their length must equal the node count; the beam
        // arrays are cut to their counts and need only be large enough.
        if (m_soa_pos.Length != ar_num_nodes)
        {
            m_soa_pos = new Vector4[ar_num_nodes];
            m_soa_vel = new Vector4[ar_num_nodes];
            m_soa_force = new Vector4[ar_num_nodes];
        }
        if (m_soa_plain.Length < ar_num_beams)
        {
            m_soa_plain = new PlainBeam[ar_num_beams];
            m_soa_plain_stress = new float[ar_num_beams];
            m_soa_other = new int[ar_num_beams];
            m_soa_beam_to_plain = new int[ar_num_beams];
            m_soa_seg = new int[ar_num_beams + 2];
        }
    }

    /// <summary>
    /// Opens a segment at each colour change, and for each uncoloured beam, which may share nodes
    /// with its neighbours. Colours 0, 0, 1, None, None give starts 0, 2, 3, 4, and the caller
    /// closes with 5.
    /// </summary>
    private void ContinueSegment(int colour, ref int previousColour)
    {
        if (colour != previousColour || colour == BeamColouring.None)
            m_soa_seg[m_soa_num_seg++] = m_soa_num_plain;
        previousColour = colour;
    }

    private void AddRecord(int b, int p1, int p2)
    {
        ref beam_t beam = ref ar_beams[b];
        m_soa_beam_to_plain[b] = m_soa_num_plain;
        // The slot may hold another beam's stress from an earlier build, which a flush would
        // otherwise write to this beam.
        m_soa_plain_stress[m_soa_num_plain] = beam.stress;
        m_soa_plain[m_soa_num_plain++] = new PlainBeam
        {
            p1 = p1,
            p2 = p2,
            k = beam.k,
            d = beam.d,
            L = beam.L,
            minmaxposnegstress = beam.minmaxposnegstress,
            beam = b,
        };
    }

    private void EndTeamItem(int item)
    {
        m_team_item_rec0[item + 1] = m_soa_num_plain;
        if (item < m_team_num_parts)
            m_team_part_seg0[item + 1] = m_soa_num_seg;
    }

    /// <summary>
    /// A counting sort of the cut beams' ends by node: count, sum to offsets, then place. Value 2c
    /// means end p1 of cut record c, and 2c + 1 its p2, with c counted from the first cut record.
    /// For records (0,2) and (2,1) on three nodes, the offsets become 0, 1, 2, 4 and the list 0, 3,
    /// 1, 2.
    /// </summary>
    private void ListCutEndsByNode(ReadOnlySpan<PlainBeam> cut)
    {
        Array.Clear(m_team_in_off);
        foreach (ref readonly PlainBeam record in cut)
        {
            m_team_in_off[record.p1 + 1]++;
            m_team_in_off[record.p2 + 1]++;
        }
        for (int n = 0; n < ar_num_nodes; n++)
        {
            m_team_in_off[n + 1] += m_team_in_off[n];
            m_team_in_cur[n] = m_team_in_off[n];
        }
        for (int c = 0; c < cut.Length; c++)
        {
            m_team_in[m_team_in_cur[cut[c].p1]++] = 2 * c;
            m_team_in[m_team_in_cur[cut[c].p2]++] = 2 * c + 1;
        }
    }

    /// <summary>Logs where the mirror and the beams disagree: a sign of a writer that forgot to mark it dirty.</summary>
    public void CheckSoaBeams()
    {
        Interlocked.Increment(ref s_soa_check_runs);
        if (m_soa_check_other.Length < ar_num_beams)
            m_soa_check_other = new bool[ar_num_beams];
        Array.Clear(m_soa_check_other);
        foreach (int b in OtherBeams)
            m_soa_check_other[b] = true;

        int mismatches = 0;
        for (int b = 0; b < ar_num_beams; b++)
        {
            // Mismatches past the logging limit are still counted: 11 of them give 8 detailed
            // lines and one total.
            if (DescribeMismatch(b) is { } message && ++mismatches <= MismatchesLoggedInFull)
                Log.Warning($"[Qor] SoA record mismatch: {ar_design_name} beam {b}: {message}");
        }

        Interlocked.Add(ref s_soa_check_mismatches, mismatches);
        if (mismatches > MismatchesLoggedInFull)
            Log.Warning($"[Qor] SoA record mismatch: {ar_design_name}: {mismatches} beams in total");
    }

    /// <summary>
    /// Returns null when both sides agree. Stress is not compared, as the beam's copy lags behind
    /// until the flush.
    /// </summary>
    private string? DescribeMismatch(int b)
    {
        ref beam_t beam = ref ar_beams[b];
        bool plain = IsLivePlain(b);
        if (RecordOf(b) < 0)
        {
            bool listed = m_soa_check_other[b];
            if (plain && !(m_soa_layout_parts && listed))
                return "live plain beam without a record";
            return beam.IsLive && !beam.IsSpecial && !listed ? "live beam missing from the classic list" : null;
        }

        ref PlainBeam record = ref m_soa_plain[RecordOf(b)];
        if (record.beam != b)
            return $"record of beam {record.beam}";
        // A disabled record may outlive its beam until the next rebuild; only a beam that is live
        // again makes it wrong.
        if (record.disabled != 0)
            return plain ? "record disabled, beam live" : null;
        if (!plain)
            return "record live, beam disabled / not plain";
        return Mirrors(record, beam)
            ? null
            : $"fields differ (k {record.k} / {beam.k}, d {record.d} / {beam.d}, L {record.L} / {beam.L}, "
                + $"minmax {record.minmaxposnegstress} / {beam.minmaxposnegstress})";
    }

    private bool Mirrors(in PlainBeam record, in beam_t beam) =>
        SoaNode(record.p1) == beam.p1
        && SoaNode(record.p2) == beam.p2
        && SoaSameBits(record.k, beam.k)
        && SoaSameBits(record.d, beam.d)
        && SoaSameBits(record.L, beam.L)
        && SoaSameBits(record.minmaxposnegstress, beam.minmaxposnegstress);

    private bool IsLivePlain(int b) => ar_beams[b].IsLive && ar_beams[b].IsPlain;

    /// <summary>
    /// The unsigned cast turns a negative index into a huge one, so one comparison rejects both
    /// ends of the range.
    /// </summary>
    private int RecordOf(int b) => (uint)b < m_soa_beam_to_plain.Length ? m_soa_beam_to_plain[b] : -1;

    private int SoaNode(int p) => m_soa_layout_parts ? m_team_node[p] : p;

    /// <summary>
    /// Records are plain copies, so they must match bit for bit: equal NaNs agree here, while 0 and
    /// -0 differ.
    /// </summary>
    private static bool SoaSameBits(float a, float b) =>
        BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}
