using System.Threading;

namespace Varnok.Game.Sim.Split;

/// <summary>The lock-free primitives of a helper team, on raw words. Any thread.</summary>
public static class SimTeamKernels
{
    /// <summary>From <see cref="WaitPhase"/>: the task no longer wants this helper.</summary>
    public const long Dismissed = 0;

    /// <summary>From <see cref="WaitPhase"/>: nothing happened within the polls allowed.</summary>
    public const long NoNews = -1;

    private const long OneItem = 1 << 12;

    /// <summary>Takes the next item of the given phase; -1 when it has none left or is no longer the open phase.</summary>
    public static int ClaimNext(ref long claim, int seq, int kind)
    {
        long word = Volatile.Read(ref claim);
        while (SimTeam.Seq(word) == seq && SimTeam.Kind(word) == kind && SimTeam.Next(word) < SimTeam.Count(word))
        {
            long found = Interlocked.CompareExchange(ref claim, word + OneItem, word);
            if (found == word)
                return SimTeam.Next(word);
            word = found;
        }

        return -1;
    }

    /// <summary>Polls for a phase other than <paramref name="lastSeq"/> and returns its claim word.</summary>
    public static long WaitPhase(ref long claim, int lastSeq, ref int helpersWanted, int slot, int maxPolls)
    {
        for (int poll = 0; poll < maxPolls; poll++)
        {
            long word = Volatile.Read(ref claim);
            if (SimTeam.Seq(word) != lastSeq)
                return word;
            if (slot >= Volatile.Read(ref helpersWanted))
                return Dismissed;
            Thread.SpinWait(1);
        }

        return NoNews;
    }

    /// <summary>Polls until the counter reaches the target. The signed difference survives wrap-around.</summary>
    public static bool WaitReached(ref int done, int target, int maxPolls)
    {
        for (int poll = 0; poll < maxPolls; poll++)
        {
            if (Volatile.Read(ref done) - target >= 0)
                return true;
            Thread.SpinWait(1);
        }

        return false;
    }

    public static void WarmUp()
    {
        long claim = 0;
        int word = 0;
        ClaimNext(ref claim, 1, SimTeam.KIND_BEAMS);
        WaitPhase(ref claim, 0, ref word, 0, 1);
        WaitReached(ref word, 0, 1);
    }
}
