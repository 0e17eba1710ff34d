using Varnok.Game.Dummy;
using Varnok.Game.Sessions;
using Varnok.Game.Sim.Loop;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Bench;

/// <summary>
/// The crash-test dummy at the wheel of the default car driving on the default map: its share of a physics step
/// (the step with the driver seated, less the step with it parked), and its main-thread work and heap per frame.
/// Main thread.
/// </summary>
internal sealed class DummyBenchmark : IBenchmark
{
    private const float Throttle = 0.35f;
    private const float RollAwaySeconds = 2;

    public IEnumerable<Figure> Measure()
    {
        using var game = new HeadlessGame().Boot(GameSession.DefaultMap);
        var manager = game.Context.GetActorManager()!;
        manager.testAccelerate = Throttle;
        game.RunSeconds(RollAwaySeconds);
        if (CrashDummySystem.Driver is not { mode: CrashDummyMode.SEATED })
            throw new InvalidOperationException("the driver is not seated");

        yield return new Figure(
            "dummy_frame_ms",
            Sampling.Median(() => Sampling.Microseconds(() => Sync(manager))) / 1000
        );
        yield return new Figure(
            "dummy_frame_alloc_bytes",
            Sampling.Median(() => Sampling.AllocatedBytes(() => Sync(manager)))
        );

        // Seated and parked by turns, so that the two sets of steps see the same machine and the same drive.
        var seated = new List<double>();
        var parked = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            seated.Add(Steps(game, manager, wanted: true));
            parked.Add(Steps(game, manager, wanted: false));
        }
        double withDriver = Sampling.Median(seated);
        double without = Sampling.Median(parked);
        yield return new Figure("dummy_step_us", withDriver - without);
        yield return new Figure("dummy_step_pct", 100 * (withDriver - without) / without);
    }

    private const int Rounds = 15;

    /// <summary>The median step of a few frames with the driver seated or parked.</summary>
    private static double Steps(HeadlessGame game, ActorManager manager, bool wanted)
    {
        GameSettings.Set(SettingKey.CrashDummy, wanted);
        game.Run(2);
        return Sampling.Median(Enumerable.Range(0, 5).Select(_ => StepMicroseconds(manager)));
    }

    /// <summary>One frame of the dummies' main-thread work, after the frame's task was joined.</summary>
    private static void Sync(ActorManager manager)
    {
        manager.SyncWithSimThread();
        CrashDummySystem.FrameSync(manager);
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
