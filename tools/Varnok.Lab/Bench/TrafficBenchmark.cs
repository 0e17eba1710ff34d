using System.Diagnostics;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.Traffic;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Bench;

/// <summary>
/// Road traffic on the interstate, headless: how long its staged set-up takes from the switch to a warm pool, and
/// what a frame costs the main thread with traffic at the desktop's budget while the player's car drives its lane at
/// 100 km/h under traffic's own self-drive. Main thread.
/// </summary>
internal sealed class TrafficBenchmark : IBenchmark
{
    private const float MostSetupSeconds = 60;
    private const float SpeedKmh = 100;
    private const float GetUpToSpeedSeconds = 20;

    public IEnumerable<Figure> Measure()
    {
        using var game = new HeadlessGame().Boot("Map4");
        game.RunSeconds(1);
        double setup = DriveWithTraffic(game);
        yield return new Figure("traffic_setup_s", setup);
        yield return new Figure("traffic_player_kmh", game.Player.getSpeed() * 3.6);
        yield return new Figure("traffic_proxies", TrafficSystem.Stats()?[0] ?? 0);
        yield return new Figure("traffic_frame_ms", Sampling.Median(() => Sampling.MainThreadMilliseconds(game)));
    }

    /// <summary>
    /// Switches traffic on, waits for its pool and lets the self-drive take the player's car up to 100 km/h along its
    /// lane; gives the seconds that the set-up took.
    /// </summary>
    public static double DriveWithTraffic(HeadlessGame game)
    {
        var clock = Stopwatch.StartNew();
        TrafficSystem.SetUser(true, game.Map);
        game.RunUntil(() => !TrafficSystem.PoolPending, MostSetupSeconds);
        double setup = clock.Elapsed.TotalSeconds;

        EngineFixes.diag_traffic_drive = 1;
        EngineFixes.diag_traffic_drive_kmh = SpeedKmh;
        game.RunSeconds(GetUpToSpeedSeconds);
        return setup;
    }
}
