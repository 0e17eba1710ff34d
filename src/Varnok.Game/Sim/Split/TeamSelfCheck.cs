using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Threading;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;
using static Varnok.Game.Sim.Kernels.ActorPhysicsKernels;

namespace Varnok.Game.Sim.Split;

/// <summary>
/// Now and then repeats a beam phase of the helper team on one thread, from the same start, and compares the results
/// bit for bit. One per actor, used by the team's leader.
/// </summary>
public sealed class TeamSelfCheck
{
    private const int RunsPerLogLine = 30;

    public static int s_team_check_runs;
    public static int s_team_check_mismatches;

    // The start of the phase, and then the team's results.
    private readonly Copy<PlainBeam> m_plainBefore = new();
    private readonly Copy<float> m_stressBefore = new();
    private readonly Copy<beam_t> m_beamsBefore = new();
    private readonly Copy<Vector4> m_force = new();
    private readonly Copy<Vector4> m_cut = new();
    private readonly Copy<PlainBeam> m_plain = new();
    private readonly Copy<float> m_stress = new();
    private readonly Copy<beam_t> m_beams = new();
    private readonly Copy<int> m_counts = new();
    private readonly Copy<int> m_breaks = new();
    private readonly Copy<int> m_disables = new();
    private readonly Copy<float> m_energies = new();
    private long m_team_check_due;
    private bool m_hasSnapshot;

    [Flags]
    private enum Difference
    {
        None = 0,
        Force = 1,
        CutSlots = 2,
        Records = 4,
        Stress = 8,
        Beams = 16,
        Lists = 32,
    }

    internal static void ResetStatics() => s_team_check_runs = s_team_check_mismatches = 0;

    /// <summary>Runs every item of a beam phase on the calling thread.</summary>
    internal static void RunAlone(in SplitBeamsJob job)
    {
        for (int item = 0; item < job.num_items; item++)
            RunSplitItem(job, item);
    }

    /// <summary>Remembers the start of the coming phase, if a check is due.</summary>
    internal void TeamCheckSnapshot(in SplitBeamsJob job)
    {
        m_hasSnapshot = Ticks.Now >= m_team_check_due;
        if (!m_hasSnapshot)
            return;

        m_plainBefore.Take(job.mirror.plain);
        m_stressBefore.Take(job.mirror.plain_stress);
        m_beamsBefore.Take(job.pass.beams);
    }

    internal void DropSnapshot() => m_hasSnapshot = false;

    /// <summary>Checks the phase that has just ended, if its start was remembered. The lone run's results stay.</summary>
    internal void TeamCheckCompare(in SplitBeamsJob job, string designName)
    {
        if (!m_hasSnapshot)
            return;

        m_hasSnapshot = false;
        m_team_check_due = Ticks.Now + Ticks.FromMs(EngineFixes.split_selfcheck * 1000.0);
        KeepResults(job);
        Rewind(job);
        RunAlone(job);
        Report(Compare(job), designName);
    }

    private static void Report(Difference difference, string designName)
    {
        int run = ++s_team_check_runs;
        if (difference != Difference.None)
        {
            s_team_check_mismatches++;
            Log.Error(
                $"[Qor|Split] self-check MISMATCH {designName} mask {(int)difference} "
                    + $"(1 force, 2 cut slots, 4 records, 8 stress, 16 beam_t, 32 lists) - run {run}"
            );
        }
        else if (EngineFixes.split_log && (run == 1 || run % RunsPerLogLine == 0))
        {
            Log.Info($"[Qor|Split] self-check ok, {run} runs, {s_team_check_mismatches} mismatches");
        }
    }

    private void KeepResults(in SplitBeamsJob job)
    {
        m_force.Take(job.force);
        m_cut.Take(job.cut_force);
        m_plain.Take(job.mirror.plain);
        m_stress.Take(job.mirror.plain_stress);
        m_beams.Take(job.pass.beams);
        m_counts.Take(job.item_n);
        m_breaks.Take(job.brk);
        m_disables.Take(job.dis);
        m_energies.Take(job.brk_e);
    }

    // Only the mirror's beams go back: the leader has changed others meanwhile, and is not run again.
    private void Rewind(in SplitBeamsJob job)
    {
        m_plainBefore.Values.CopyTo(job.mirror.plain);
        m_stressBefore.Values.CopyTo(job.mirror.plain_stress);
        foreach (ref var record in job.mirror.plain)
            job.pass.beams[record.beam] = m_beamsBefore.Values[record.beam];
    }

    private Difference Compare(in SplitBeamsJob job) =>
        m_force.Differs(job.force, Difference.Force)
        | m_cut.Differs(job.cut_force, Difference.CutSlots)
        | m_plain.Differs(job.mirror.plain, Difference.Records)
        | m_stress.Differs(job.mirror.plain_stress, Difference.Stress)
        | m_beams.Differs(job.pass.beams, Difference.Beams)
        | m_counts.Differs(job.item_n, Difference.Lists)
        | m_breaks.Differs(job.brk, Difference.Lists)
        | m_disables.Differs(job.dis, Difference.Lists)
        | m_energies.Differs(job.brk_e, Difference.Lists);

    private sealed class Copy<T>
        where T : struct
    {
        private readonly List<T> m_values = [];

        public ReadOnlySpan<T> Values => CollectionsMarshal.AsSpan(m_values);

        public void Take(ReadOnlySpan<T> values)
        {
            m_values.Clear();
            m_values.AddRange(values);
        }

        public Difference Differs(ReadOnlySpan<T> values, Difference kind) =>
            MemoryMarshal.AsBytes(Values).SequenceEqual(MemoryMarshal.AsBytes(values)) ? Difference.None : kind;
    }
}
