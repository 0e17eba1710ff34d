using System.Diagnostics;
using System.Numerics;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Sessions;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Drivetrain;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.World.Maps;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Bench;

/// <summary>
/// Many default cars on flat ground, headless: eight and thirty-two that crash into each other, and sixteen that roll
/// apart, against one; and what spawning one of them, and the heaviest car, costs. Main thread.
/// </summary>
internal sealed class CrowdBenchmark : IBenchmark
{
    private const int PileupCars = 8;
    private const int BigPileupCars = 32;
    private const int ScalingCars = 16;
    private const float PileupRadius = 16;
    private const float BigPileupRadius = 40;
    private const float ScalingRadius = 12;
    private const float ClosingSpeed = 12;
    private const float PartingSpeed = 10;
    private const float SettleSeconds = 0.5f;

    // From the launch: the eight cars meet after about a second, and are still tangled two seconds later; the
    // thirty-two on their wider ring meet after about three seconds, and the tangle is measured for three more.
    private const float PileupFromSeconds = 1;
    private const float PileupToSeconds = 3;
    private const float BigPileupFromSeconds = 3;
    private const float BigPileupToSeconds = 6;

    // The one car and the sixteen are timed over the same stretch after the launch, when the sixteen are already a
    // few metres apart and still rolling.
    private const float PartingFromSeconds = 0.5f;
    private const float PartingToSeconds = 1.5f;

    // The lorry is the heaviest car of the roster; its first spawn also pays for what every later one reuses.
    private const string HeaviestVehicle = "vq_drover.qorr";
    private const int HeaviestSpawns = 5;

    private readonly List<double> m_spawnMilliseconds = [];

    public IEnumerable<Figure> Measure()
    {
        yield return new Figure(
            "pileup_realtime",
            PileupRealtime(PileupCars, PileupRadius, PileupFromSeconds, PileupToSeconds)
        );
        yield return new Figure(
            "pileup32_realtime",
            PileupRealtime(BigPileupCars, BigPileupRadius, BigPileupFromSeconds, BigPileupToSeconds)
        );
        double one = PartingStepMicroseconds(1);
        double many = PartingStepMicroseconds(ScalingCars);
        yield return new Figure("scaling_16_vs_1", many / one);
        yield return new Figure("spawn_ms", Sampling.Median(m_spawnMilliseconds));
        var (first, later) = HeaviestSpawnMilliseconds();
        yield return new Figure("spawn_heaviest_first_ms", first);
        yield return new Figure("spawn_heaviest_ms", later);
    }

    /// <summary>Simulated seconds per second of the whole game's frames, through the crash, as the window runs them.</summary>
    private double PileupRealtime(int cars, float radius, float fromSeconds, float toSeconds)
    {
        using var game = Ring(cars, radius, facingOut: false);
        var manager = game.Context.GetActorManager()!;
        Launch(manager, ClosingSpeed, outwards: false);

        double launched = manager.GetSimClock();
        game.RunSeconds(fromSeconds);
        var rates = new List<double>();
        while (manager.GetSimClock() - launched < toSeconds)
        {
            double before = manager.GetSimClock();
            double seconds = Sampling.Milliseconds(() => game.Host.Run()) / 1000;
            rates.Add((manager.GetSimClock() - before) / seconds);
        }
        manager.SyncWithSimThread();
        return Sampling.Median(rates);
    }

    /// <summary>The first spawn of the heaviest car in this process, and the median of the spawns after it.</summary>
    private (double First, double Later) HeaviestSpawnMilliseconds()
    {
        using var game = HeadlessGame.OnFlatGround();
        var centre = QorSpace.FromRender(HeadlessGame.FlatStart);
        var times = new List<double>();
        for (int i = 0; i < HeaviestSpawns; i++)
        {
            var place = centre + new Vector3(0, 0, 10 * i);
            times.Add(Spawn(game, HeaviestVehicle, place, Vector3.UnitX));
        }
        return (times[0], Sampling.Median(times.Skip(1)));
    }

    private double PartingStepMicroseconds(int cars)
    {
        using var game = Ring(cars, ScalingRadius, facingOut: true);
        var manager = game.Context.GetActorManager()!;

        // Cars that leave the player behind would be sent to sleep, and a sleeping car costs next to nothing.
        manager.SetTrucksForcedAwake(true);
        Launch(manager, PartingSpeed, outwards: true);
        double launched = manager.GetSimClock();
        double StepMicroseconds()
        {
            double microseconds = Sampling.Microseconds(() =>
            {
                manager.UpdateActors(HeadlessHost.DefaultStep);
                manager.SyncWithSimThread();
            });
            return microseconds / Math.Max(1, manager.GetPhysicsSteps());
        }

        while (manager.GetSimClock() - launched < PartingFromSeconds)
            StepMicroseconds();
        var perStep = new List<double>();
        while (manager.GetSimClock() - launched < PartingToSeconds)
            perStep.Add(StepMicroseconds());
        return Sampling.Median(perStep);
    }

    /// <summary>The player's car at the flat ground's start, and the others on a ring around it, all settled.</summary>
    private HeadlessGame Ring(int cars, float radius, bool facingOut)
    {
        var game = HeadlessGame.OnFlatGround();
        var centre = QorSpace.FromRender(HeadlessGame.FlatStart);
        for (int i = 0; i < cars; i++)
        {
            float angle = i * 2 * MathF.PI / cars;
            var outwards = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
            var forward = facingOut ? outwards : -outwards;
            m_spawnMilliseconds.Add(Spawn(game, GameSession.DefaultVehicle, centre + radius * outwards, forward));
        }
        game.RunSeconds(SettleSeconds);
        return game;
    }

    /// <summary>Spawns a car and gives the milliseconds it took.</summary>
    private static double Spawn(HeadlessGame game, string vehicle, Vector3 place, Vector3 forward)
    {
        var request = new ActorSpawnRequest
        {
            asr_filename = vehicle,
            asr_position = place,
            asr_rotation = SceneMap.ActorRotation(QorSpace.ToRender(forward)),
            asr_origin = ActorSpawnRequest.Origin.CONFIG_FILE,
        };
        long start = Stopwatch.GetTimestamp();
        var actor = game.Context.SpawnActor(request) ?? throw new InvalidOperationException("The car did not spawn.");
        double milliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        actor.ar_state = ActorState.LOCAL_SIMULATED;
        return milliseconds;
    }

    /// <summary>Sends every car's nodes away from the ring's centre, or towards it, as a launch sled would.</summary>
    private static void Launch(ActorManager manager, float speed, bool outwards)
    {
        var centre = QorSpace.FromRender(HeadlessGame.FlatStart);
        foreach (var car in manager.GetActors())
        {
            var away = car.getPosition() - centre;
            away.Y = 0;
            var heading = Vector3.Normalize(away) * (outwards ? 1 : -1);
            for (int i = 0; i < car.ar_num_nodes; i++)
                car.ar_nodes[i].Velocity = heading * speed;
            car.ar_sleep_counter = 0;
            car.ar_state = ActorState.LOCAL_SIMULATED;

            // Settled on the ring, each automatic box holds its car still with the brake, and the hold stays on: the
            // cars stopped within six metres of the sled and never met. In neutral with the brake off they roll on.
            car.ar_engine?.autoShiftSet(Engine.autoswitch.NEUTRAL);
            car.ar_brake = 0;
        }
    }
}
