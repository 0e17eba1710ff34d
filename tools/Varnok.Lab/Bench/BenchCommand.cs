/*
 * Finds the benchmarks, keeps those whose type name contains the given word, and prints their
 * figures as each one measures them.
 */
using Varnok.Game.Shell;

namespace Varnok.Lab.Bench;

/// <summary>Prints the figures of every benchmark, one "name value" a line.</summary>
internal sealed class BenchCommand : ILabCommand
{
    public string Name => "bench";
    public string Usage => "[WORD]  print the performance figures, of all benchmarks or those with WORD in their name";

    public int Run(string[] arguments)
    {
        // Checked before the word is read, or the switch would be taken for part of a benchmark's
        // name.
        if (arguments.FirstOrDefault() == FreshProcess.Switch)
            return FreshProcess.RunProbe(arguments[1..]);

        string word = arguments.FirstOrDefault() ?? "";
        var chosen = Discover
            .All<IBenchmark>()
            .Where(benchmark => benchmark.GetType().Name.Contains(word, StringComparison.OrdinalIgnoreCase))
            .ToList();
        if (chosen.Count == 0)
        {
            System.Console.Error.WriteLine($"No benchmark has '{word}' in its name.");
            return 2;
        }

        foreach (var benchmark in chosen)
        {
            // Static game state outlives a benchmark, so it is reset before each one and again
            // after the last.
            GameBoot.ResetStatics();
            foreach (var (name, value) in benchmark.Measure())
                System.Console.WriteLine($"{name} {value:0.###}");
        }

        GameBoot.ResetStatics();
        return 0;
    }
}
