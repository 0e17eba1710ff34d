using Varnok.Game.Dummy;
using Varnok.Game.Traffic;
using Varnok.Game.World.Weather;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Bench;

/// <summary>
/// Free roam as a player has it on the coast road, headless: road traffic at the desktop's budget, the crash-test
/// dummy seated at the wheel and rain, while the player's car drives its lane at 100 km/h under traffic's own
/// self-drive; what a frame costs the main thread. Main thread.
/// </summary>
internal sealed class FreeRoamBenchmark : IBenchmark
{
    public IEnumerable<Figure> Measure()
    {
        using var game = new HeadlessGame().Boot("Map3");
        game.RunSeconds(1);
        WeatherSystem.Set(game.Map, WeatherSystem.Rain);
        TrafficBenchmark.DriveWithTraffic(game);
        if (CrashDummySystem.Driver is not { mode: CrashDummyMode.SEATED })
            throw new InvalidOperationException("the driver is not seated");
        if (WeatherSystem.Active != WeatherSystem.Rain)
            throw new InvalidOperationException("it does not rain");

        yield return new Figure("freeroam_player_kmh", game.Player.getSpeed() * 3.6);
        yield return new Figure("freeroam_proxies", TrafficSystem.Stats()?[0] ?? 0);
        yield return new Figure("freeroam_frame_ms", Sampling.Median(() => Sampling.MainThreadMilliseconds(game)));
    }
}
