/*
 * Runs every fuzz target that discovery finds over its own seeds and then over twenty mutations,
 * and pins down how a trial judges what a target throws. Seeds go straight to Read, where an
 * exception fails the test. Mutations and the hand-made target go through Trial.FaultOf, which
 * answers null for no harm or a refusal and a text for a fault.
 */
using Varnok.Host.Platform;
using Varnok.Lab;
using Varnok.Lab.Fuzz;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Lab;

public sealed class FuzzTests
{
    [Fact]
    public void Every_seed_is_a_valid_file_and_its_first_mutations_do_no_harm()
    {
        foreach (var target in Discover.All<IFuzzTarget>())
        {
            using var game = SampleBundle.Boot();
            var seeds = target.Seeds().ToList();
            Assert.True(seeds.Count > 0, $"{target.GetType().Name} has no seeds");
            foreach (byte[] seed in seeds)
                target.Read(seed, game);
            Assert.Empty(game.Log.Problems);

            var mutator = new Mutator(target, seed: 1);
            for (int i = 0; i < 20; i++)
                Assert.Null(Trial.FaultOf(target, mutator.Next(), game));
        }
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "NotSupportedException")]
    [InlineData(2, "IndexOutOfRangeException")]
    [InlineData(3, "Runaway allocation")]
    public void A_trial_tells_a_refusal_from_a_fault(byte behaviour, string? fault)
    {
        using var game = new HeadlessGame();

        // A fault's text goes on with " at " and its place, which is cut off; a refusal stays null
        // through the conditional call.
        Assert.Equal(fault, Trial.FaultOf(new Careless(), [behaviour], game)?.Split(" at ")[0]);
    }

    private sealed class Careless : IFuzzTarget
    {
        public IEnumerable<byte[]> Seeds() => [];

        public void Read(byte[] input, HeadlessGame game)
        {
            if (input[0] < 2)
                throw input[0] == 0 ? new InvalidDataException() : new NotSupportedException();
            // The input is a single byte, so the write to input[1] is out of range.
            if (input[0] == 2)
                Guard.Raise(() => input[1] = 0);
            else
                GC.KeepAlive(new byte[128 << 20]);
        }
    }
}
