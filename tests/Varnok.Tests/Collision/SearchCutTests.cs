/*
 * Checks how Actor.CutByDueCabs splits a range of cabs, given as patterns of due ('1') and not yet
 * due ('0') ones: the boundaries it writes must cover the range without a gap and leave no run
 * empty.
 */
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;

namespace Varnok.Tests.Collision;

public sealed class SearchCutTests
{
    /// <summary>
    /// The runs of a car's search cover every cab once, in order, and share its due cabs out evenly, wherever they lie.
    /// </summary>
    [Theory]
    [InlineData("1111111111", 3)]
    [InlineData("0000011111", 2)]
    [InlineData("1000000001", 2)]
    [InlineData("0110100111010", 4)]
    [InlineData("0010000000", 1)]
    [InlineData("0111111100", 7)]
    public void The_search_is_cut_into_runs_with_as_many_due_cabs_each(string dueCabs, int pieces)
    {
        // The two entries before the range keep rate 0 and would pass for due cabs, so a cut that
        // started at 0 instead of First shows up.
        const int First = 2;
        var rates = new collcab_rate_t[First + dueCabs.Length];
        for (int i = 0; i < dueCabs.Length; i++)
            rates[First + i].rate = dueCabs[i] == '1' ? 0 : 3;
        int due = dueCabs.Count(c => c == '1');
        var cuts = new int[pieces + 1];

        Actor.CutByDueCabs(rates, First, rates.Length, due, cuts);

        Assert.Equal(First, cuts[0]);
        Assert.Equal(rates.Length, cuts[^1]);
        int[] counts = new int[pieces];
        for (int k = 0; k < pieces; k++)
        {
            Assert.True(cuts[k] < cuts[k + 1], $"run {k} is empty: {string.Join(",", cuts)}");
            for (int i = cuts[k]; i < cuts[k + 1]; i++)
                counts[k] += rates[i].rate < 1 ? 1 : 0;
        }
        // Seven due cabs in four runs, for example, must come out as three runs of 2 and one of 1.
        Assert.InRange(counts.Max() - counts.Min(), 0, 1);
    }
}
