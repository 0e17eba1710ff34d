using System.Threading;
using Varnok.Game.Sim.Threading.Placement;

namespace Varnok.Game.Sim.Split;

// The side of the team that runs on the helper threads.
public sealed partial class SimTeam
{
    private const int PhasesPerCpuSample = 256;

    private Thread CreateHelper(int slot) =>
        new(() => HelperBody(slot)) { Name = $"Qor split {slot}", IsBackground = true };

    private void HelperBody(int slot)
    {
        MobileThreadBoost.OnSplitThreadStart(slot);
        try
        {
            int seenTask = 0;
            int seenSeq = 0;
            while (SleepUntilWanted(slot, ref seenTask))
                ServeTask(slot, ref seenSeq);
        }
        catch (Exception error)
        {
            m_error = error;
        }
        finally
        {
            MobileThreadBoost.OnSplitThreadExit();
        }
    }

    /// <returns>False when the team is being disposed of.</returns>
    private bool SleepUntilWanted(int slot, ref int seenTask)
    {
        lock (m_gate)
        {
            while (!m_terminate)
            {
                bool wanted = m_task_gen != seenTask && slot < m_task_helpers;
                seenTask = m_task_gen;
                if (wanted)
                    return true;
                Monitor.Wait(m_gate);
            }
        }

        return false;
    }

    // Within a task a helper never sleeps: the next phase is only microseconds away.
    private void ServeTask(int slot, ref int seenSeq)
    {
        while (!m_terminate)
        {
            long word = SimTeamKernels.WaitPhase(ref ClaimWord, seenSeq, ref TaskWord, slot, POLL_BUDGET);
            if (word == SimTeamKernels.Dismissed)
                return;
            if (word == SimTeamKernels.NoNews)
            {
                Thread.Yield();
                continue;
            }

            seenSeq = Seq(word);
            if (Next(word) < Count(word) && m_phase_actor is { } actor && !Failed)
                ServePhase(slot, actor, word);
        }
    }

    private void ServePhase(int slot, ITeamWork actor, long word)
    {
        ref var stats = ref StatsWord(slot);

        // Raised before any claim, so whoever closes the phase either stops the claim or sees the flag.
        Volatile.Write(ref stats.Busy, true);
        try
        {
            stats.Count += actor.RunTeamItems(this, Kind(word), Seq(word), isLeader: false);
        }
        catch (Exception error)
        {
            m_error = error;
        }

        Volatile.Write(ref stats.Busy, false);
        stats.Phases++;
        if (stats.Phases % PhasesPerCpuSample == 0)
            MobileThreadBoost.SampleSplitCpu(slot);
    }
}
