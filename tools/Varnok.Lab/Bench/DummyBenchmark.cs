using Varnok.Game.Dummy;
using Varnok.Game.Sessions;
using Varnok.Game.Sim.Loop;
using Varnok.Host.Scene;
using Varnok.Lab.Cars;
using Varnok.Lab.Harness;
using Varnok.Lab.Shots;

namespace Varnok.Lab.Bench;

/// <summary>
/// The crash-test dummy's cost: its share of a physics step at the wheel of the default car driving on the default
/// map, and loose in the cabin after a wall hit on the proving ground (the dummies' own work in a step, timed over
/// many steps with the task joined, so that the machine's other load does not swamp it), against the car's whole
/// step; and its main-thread work and heap per frame. Main thread.
/// </summary>
internal sealed class DummyBenchmark : IBenchmark
{
    private const float Throttle = 0.35f;
    private const float RollAwaySeconds = 2;

    /// <summary>Dummy steps timed together, and the blocks whose median is taken.</summary>
    private const int StepsPerBlock = 2000;

    public IEnumerable<Figure> Measure()
    {
        foreach (var figure in Seated())
            yield return figure;
        foreach (var figure in Loose())
            yield return figure;
    }

    private static IEnumerable<Figure> Seated()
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

        double car = Sampling.Median(() => StepMicroseconds(manager));
        double seated = DummySteps(manager);
        yield return new Figure("dummy_step_us", seated);
        yield return new Figure("dummy_step_pct", 100 * seated / car);
        yield return new Figure(
            "dummy_step_alloc_bytes",
            Sampling.Median(() => Sampling.AllocatedBytes(() => StepBlock(manager)))
        );
    }

    /// <summary>The driver thrown loose into the cabin by a wall hit, its cabin holding it every step.</summary>
    private static IEnumerable<Figure> Loose()
    {
        using var ground = ProvingGround.With(CarShot.DefaultCar);
        ground.Game.RunSeconds(RollAwaySeconds);
        ground.LaunchAtWall(20);
        if (!ground.Game.RunUntil(() => CrashDummySystem.Driver is { mode: CrashDummyMode.CABIN }, seconds: 2))
            throw new InvalidOperationException("the driver was not thrown");

        var manager = ground.Game.Context.GetActorManager()!;
        manager.SyncWithSimThread();
        yield return new Figure(
            "dummy_free_frame_alloc_bytes",
            Sampling.Median(() => Sampling.AllocatedBytes(() => Sync(manager)))
        );
        yield return new Figure("dummy_free_step_us", DummySteps(manager));
        yield return new Figure(
            "dummy_free_step_alloc_bytes",
            Sampling.Median(() => Sampling.AllocatedBytes(() => StepBlock(manager)))
        );
    }

    /// <summary>The dummies' work in one physics step, µs: the median of blocks of steps.</summary>
    private static double DummySteps(ActorManager manager)
    {
        manager.SyncWithSimThread();
        return Sampling.Median(() => Sampling.Microseconds(() => StepBlock(manager))) / StepsPerBlock;
    }

    private static void StepBlock(ActorManager manager)
    {
        for (int step = 0; step < StepsPerBlock; step++)
            CrashDummySystem.Step(step);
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
