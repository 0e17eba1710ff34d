using Varnok.Game.Sessions;
using Varnok.Game.Sim.Loop;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Bench;

/// <summary>
/// The default car driving on the default map, headless: what one physics step of it costs with every contact, and
/// what a frame of the whole game costs the main thread and the heap. Main thread.
/// </summary>
internal sealed class DrivingBenchmark : IBenchmark
{
    private const float Throttle = 0.35f;
    private const float RollAwaySeconds = 2;

    public IEnumerable<Figure> Measure()
    {
        using var game = new HeadlessGame().Boot(GameSession.DefaultMap);
        var manager = game.Context.GetActorManager()!;
        manager.testAccelerate = Throttle;
        game.RunSeconds(RollAwaySeconds);

        var car = game.Player;
        yield return new Figure("car_nodes", car.ar_num_nodes);
        yield return new Figure("car_beams", car.ar_num_beams);
        yield return new Figure("car_step_us", Sampling.Median(() => StepMicroseconds(manager)));
        yield return new Figure("frame_main_ms", Sampling.Median(() => Sampling.MainThreadMilliseconds(game)));
        yield return new Figure("frame_alloc_bytes", Sampling.Median(() => Sampling.AllocatedBytes(() => game.Run())));
    }

    /// <summary>One frame's task of steps, started and joined here, per step.</summary>
    private static double StepMicroseconds(ActorManager manager)
    {
        double microseconds = Sampling.Microseconds(() =>
        {
            manager.UpdateActors(HeadlessHost.DefaultStep);
            manager.SyncWithSimThread();
        });
        return microseconds / Math.Max(1, manager.GetPhysicsSteps());
    }
}
