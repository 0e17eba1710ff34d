/*
 * Shares the given seconds evenly among the targets whose name matches, and feeds each one mutated
 * inputs until its share is used up. For every input, Fuzz writes the bytes to a file, restarts a
 * watchdog timer, then lets Trial read them. Faults go to one Tally, shared by all targets and by
 * the watchdog's callback. The exit code is 0 without failures, 1 with failures or a hang, and 2
 * for unusable arguments.
 */
using System.Diagnostics;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Fuzz;

/// <summary>Feeds every reader damaged files, and keeps each input that it did not cope with.</summary>
internal sealed class FuzzCommand : ILabCommand
{
    private const string Folder = "artifacts/fuzz";
    private static readonly TimeSpan HangTime = TimeSpan.FromSeconds(20);

    public string Name => "fuzz";
    public string Usage => "SECONDS [TARGET [SEED]]   mutate valid files of every format and read them";

    public int Run(string[] arguments)
    {
        string filter = arguments.ElementAtOrDefault(1) ?? "";
        var targets = Discover
            .All<IFuzzTarget>()
            .Where(target => NameOf(target).Contains(filter, StringComparison.OrdinalIgnoreCase))
            .ToList();
        // A missing or unreadable seed is replaced by a random one. It is printed before the first
        // input, so a run can be started again with the same number.
        int seed = int.TryParse(arguments.ElementAtOrDefault(2), out int given) ? given : Random.Shared.Next();
        if (!double.TryParse(arguments.FirstOrDefault(), out double seconds) || targets.Count == 0)
        {
            Console.Error.WriteLine($"./lab {Name} {Usage}");
            return 2;
        }

        Console.WriteLine($"seed {seed}");
        Directory.CreateDirectory(Folder);
        var tally = new Tally();
        foreach (var target in targets)
            Fuzz(target, seed, TimeSpan.FromSeconds(seconds / targets.Count), tally);
        tally.Print();
        return tally.Failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// CatalogTarget becomes "catalog": the name that the filter is matched against and that the
    /// kept files begin with.
    /// </summary>
    private static string NameOf(IFuzzTarget target) => target.GetType().Name.Replace("Target", "").ToLowerInvariant();

    private static void Fuzz(IFuzzTarget target, int seed, TimeSpan duration, Tally tally)
    {
        // A stack overflow cannot be caught, so every input is on disk before it is read.
        string current = Path.Combine(Folder, NameOf(target) + "-current");
        using var watchdog = new System.Threading.Timer(_ => GiveUp(current, tally));
        using var game = SampleBundle.Boot();

        // Some seeds are made by the game itself, as a car baked for traffic.
        var mutator = new Mutator(target, seed);
        int before = tally.Inputs;
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < duration; tally.Inputs++)
        {
            byte[] input = mutator.Next();
            File.WriteAllBytes(current, input);
            // Each call restarts the countdown, so the limit holds for one turn of the loop and
            // not for the whole target. The infinite period makes the timer fire once only.
            watchdog.Change(HangTime, System.Threading.Timeout.InfiniteTimeSpan);
            if (Trial.FaultOf(target, input, game) is { } fault)
                tally.Add(fault, current, Path.Combine(Folder, $"{NameOf(target)}-{tally.Inputs}"));
        }
        File.Delete(current);
        Console.WriteLine($"{NameOf(target)} {tally.Inputs - before}");
    }

    /// <summary>
    /// Runs on a pool thread while the main thread is still stuck in the reader, so ending the
    /// process is the way out. Targets not yet reached are not run.
    /// </summary>
    private static void GiveUp(string input, Tally tally)
    {
        tally.Add($"No answer within {HangTime.TotalSeconds} s", input, input + "-hang");
        tally.Print();
        Environment.Exit(1);
    }

    private sealed class Tally
    {
        private readonly HashSet<string> m_faults = [];

        public int Inputs { get; set; }
        public int Failures { get; private set; }

        /// <summary>Each distinct fault is shown, and its input kept, once.</summary>
        public void Add(string fault, string input, string keepAs)
        {
            // Repeats count too: five failures of two kinds print "failures 5" but keep two files.
            Failures++;
            if (!m_faults.Add(fault))
                return;
            File.Copy(input, keepAs, overwrite: true);
            Console.Error.WriteLine($"{keepAs}: {fault}");
        }

        public void Print() => Console.WriteLine($"inputs {Inputs}\nfailures {Failures}");
    }
}
