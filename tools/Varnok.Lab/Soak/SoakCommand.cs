/*
 * Turns the command line into one seeded run and its exit code. Run starts a watchdog, hands over
 * to Play and prints the report that comes back. Play boots the game at the main menu, then
 * repeats one cycle: the player acts, the game runs a frame, and the checks look at the result.
 * The same report passes through the whole cycle, and the first entry in its Failures ends the
 * loop. Trends over time are judged only after the loop.
 */
using System.Diagnostics;
using System.Globalization;
using Varnok.Game.Sessions;
using Varnok.Game.Traffic;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Soak;

/// <summary>
/// Plays the real game headless for a while with a seeded random player, and says whether it stayed steady: no
/// exception, no NaN, no hang and no steady growth of memory. Main thread.
/// </summary>
internal sealed class SoakCommand : ILabCommand
{
    private const int DefaultSeed = 1;
    private static readonly TimeSpan MemoryInterval = TimeSpan.FromSeconds(1);

    public string Name => "soak";

    public string Usage =>
        "SECONDS [SEED] [traffic]  plays the game headless with random keys, clicks, crashes and changes of car, map, "
        + "weather and settings, BUILD parks, scenarios, garage visits and traffic switched off and on, with road "
        + "traffic on from the start when asked; prints frames, what was played, errors, explosions, "
        + "rss_growth_mb and the growth of objects, assets and actors, the memory and counts at the main menu after a "
        + "full collection and the kinds and names that grew there, the static fields and types whose managed "
        + "objects grew most between walks of the heap there, and fails on an exception, a NaN, a hang or steady "
        + "growth, of the memory or of what a static field holds";

    public int Run(string[] arguments)
    {
        // A missing argument parses as null and fails, so it prints the usage just as zero or a
        // negative length does.
        if (
            !double.TryParse(arguments.FirstOrDefault(), CultureInfo.InvariantCulture, out double seconds)
            || seconds <= 0
        )
        {
            Console.Error.WriteLine($"./lab soak {Usage}");
            return 2;
        }
        int seed = arguments.Length > 1 ? int.Parse(arguments[1], CultureInfo.InvariantCulture) : DefaultSeed;
        // The word counts only in third place, so a seed must come before it.
        bool traffic = arguments.Length > 2 && arguments[2] == "traffic";

        // The patience runs from here, so a boot that outlasts it also ends the process, with
        // HangExitCode.
        using var watchdog = new Watchdog();
        var report = Play(TimeSpan.FromSeconds(seconds), seed, traffic, watchdog);
        report.Print(Console.Out);
        return report.Failures.Count == 0 ? 0 : 1;
    }

    private static SoakReport Play(TimeSpan length, int seed, bool traffic, Watchdog watchdog)
    {
        var report = new SoakReport();
        var memory = new MemoryTrend();
        var objects = new ObjectTrends();
        var census = new CensusTally();
        using var game = new HeadlessGame().Boot(GameSession.MainMenuScene);
        // Done at the menu, before the player can load a map, since maps read the switch as they
        // load.
        if (traffic)
            SwitchTrafficOn();
        var player = new RandomPlayer(new Random(seed));
        var checks = new SimChecks();
        var clock = Stopwatch.StartNew();
        var sinceSample = Stopwatch.StartNew();
        while (clock.Elapsed < length && report.Failures.Count == 0)
        {
            try
            {
                // Input is fed before the frame so that this frame can see it.
                player.Act();
                game.Run();
            }
            catch (Exception exception)
            {
                report.Failures.Add($"exception: {exception}");
            }
            watchdog.Beat();
            player.Watch();
            report.Frames++;
            report.TrafficFrames += TrafficSystem.Running ? 1 : 0;
            checks.AfterFrame(report);
            if (clock.Elapsed / length >= FloorTrend.WarmUpShare)
                census.AfterFrame(clock.Elapsed / length, InMenu(player));
            if (sinceSample.Elapsed >= MemoryInterval)
            {
                // Errors drained here become failures only in TakeLog, so a logged error does not
                // stop the run early.
                report.ReadLog(game.Log, $"in {Stage.SceneName}, after {player.Recent}");
                // In a 100 s run, samples count from 20 s on, and one at 45 s falls in the second
                // quarter: 0.25 / 0.8 * 4 = 1.25.
                memory.Add(clock.Elapsed / length, MemoryTrend.CurrentMegabytes());
                objects.Add(clock.Elapsed / length);
                sinceSample.Restart();
            }
        }

        report.TakeLog(game.Log);
        report.Census = [.. census.Lines()];
        census.Judge(report);
        memory.Judge(report);
        objects.Judge(report);
        report.TrafficStats = traffic ? TrafficSystem.Stats() : null;
        report.Played = player.Played;
        return report;
    }

    /// <summary>
    /// A visit can start from the menu, so the scene's name alone does not show that the game is at
    /// rest.
    /// </summary>
    private static bool InMenu(RandomPlayer player) =>
        Stage.SceneName == GameSession.MainMenuScene && !GameSession.IsLoading && !player.Busy;

    /// <summary>The player's stored switch, which every map with lanes follows when it loads.</summary>
    private static void SwitchTrafficOn()
    {
        Prefs.SetInt(TrafficSystem.PREF_USER, 1);
        TrafficSystem.ResetUserCache();
    }
}
