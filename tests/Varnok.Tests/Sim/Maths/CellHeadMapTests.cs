/*
 * Compares a map from long keys to ints with a Dictionary given the same writes, and checks what
 * happens when it is overfilled. Clear states how many distinct keys may follow, and one map is
 * reused over growing and shrinking sizes so that leftovers of an earlier round would show.
 */
using Varnok.Game.Sim.Maths;

namespace Varnok.Tests.Sim.Maths;

public sealed class CellHeadMapTests
{
    [Fact]
    public void It_answers_as_a_dictionary_does_across_clears_overwrites_and_growth()
    {
        var random = new Random(3);
        var map = new CellHeadMap();
        var model = new Dictionary<long, int>();
        foreach (int keys in (int[])[5, 40, 40, 700, 3, 700, 2000])
        {
            map.Clear(keys);
            model.Clear();

            // Few distinct keys, so that most sets overwrite, and keys that differ only in high bits.
            int distinct = Math.Max(1, keys / 2);
            // The bound on model.Count keeps the distinct keys within what Clear was told, since
            // going beyond it may throw.
            for (int i = 0; i < keys * 3 && model.Count < keys; i++)
            {
                long key = (long)random.Next(distinct) << (i % 2 == 0 ? 0 : 42);
                int value = random.Next();
                map.Set(key, value);
                model[key] = value;
            }

            Assert.Equal(model.Count, map.Count);
            foreach (var (key, value) in model)
                Assert.Equal(value, map.Get(key, missing: -1));
            for (int i = 0; i < 200; i++)
            {
                // Stored keys are zero or positive, even when shifted by 42 bits, so a negative
                // key is certain to be absent.
                long absent = -1 - random.Next(1 << 20);
                Assert.Equal(-1, map.Get(absent, missing: -1));
            }
        }
    }

    [Fact]
    public void A_key_beyond_what_it_was_cleared_for_is_refused_rather_than_lost()
    {
        var map = new CellHeadMap();
        map.Clear(3);
        int held = 0;
        var refused = Record.Exception(() =>
        {
            // The increment of held runs after Set has returned, so the refused key is not counted
            // and held is the number of keys that must still be found.
            for (long key = 0; key < 1000; key++, held++)
                map.Set(key, (int)key);
        });

        Assert.IsType<InvalidOperationException>(refused);
        Assert.Equal(held, map.Count);
        for (long key = 0; key < held; key++)
            Assert.Equal((int)key, map.Get(key, missing: -1));
    }
}
