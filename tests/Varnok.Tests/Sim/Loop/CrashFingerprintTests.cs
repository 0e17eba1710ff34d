using System.Numerics;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Threading;
using Varnok.Game.World.Maps;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Sim.Loop;

/// <summary>
/// The whole loop's physics, to the bit: four cars of different builds crash head-on and into a side, through the
/// worker pool, the force bins and contact between actors. A change that only makes the step faster keeps every bit.
/// </summary>
public sealed class CrashFingerprintTests
{
    // Taken from the game before the step was tuned for speed. A change that is meant to change the physics changes it:
    // then set it to the value that the failure prints.
    private const ulong Expected = 16388343224905585395;

    private const float ClosingSpeed = 14; // m/s
    private const float CrashSeconds = 1.2f;
    private const float ShovedMetres = 0.5f;
    private const float DentMetres = 0.001f;

    // A coupé meets the lorry head-on, each at 14 m/s, and a saloon at 14 m/s runs into the side of a parked hatchback.
    private static readonly (string Vehicle, Vector3 Place, Vector3 Heading, float Speed)[] Cars =
    [
        ("vq_arden_c.qorr", new(-7, 0, 0), Vector3.UnitX, ClosingSpeed),
        ("vq_drover.qorr", new(7, 0, 0), -Vector3.UnitX, ClosingSpeed),
        ("vq_ironclad.qorr", new(0, 0, 30), Vector3.UnitX, ClosingSpeed),
        ("vq_kite_h.qorr", new(9, 0, 30), Vector3.UnitZ, 0),
    ];

    [Fact]
    public void Four_cars_crash_to_the_same_bits_as_before_and_on_one_thread_as_on_many()
    {
        ulong parallel = Crash(serial: false);
        ulong serial = Crash(serial: true);

        Assert.Equal(parallel, serial);
        Assert.True(Expected == parallel, $"The crash's fingerprint is {parallel}, not {Expected}.");
    }

    private static ulong Crash(bool serial)
    {
        using var game = HeadlessGame.OnFlatGround();
        ThreadPool.s_diag_serial = serial;
        var centre = QorSpace.FromRender(HeadlessGame.FlatStart);
        var actors = Cars.Select(car => Spawn(game, car.Vehicle, centre + car.Place, car.Heading)).ToList();
        game.RunSeconds(0.5f);

        var manager = game.Context.GetActorManager()!;
        manager.SetTrucksForcedAwake(true);
        var restLengths = actors.Select(RestLengths).ToList();
        for (int i = 0; i < actors.Count; i++)
            Launch(actors[i], Cars[i].Heading * Cars[i].Speed);
        game.RunSeconds(CrashSeconds);

        // Every moving car was dented, a beam broken or crushed for good (a nose on crash boxes folds them without
        // breaking anything), and the parked one was shoved along.
        for (int i = 0; i < actors.Count; i++)
        {
            if (Cars[i].Speed > 0)
                Assert.True(Dented(actors[i], restLengths[i]), $"{actors[i].ar_design_name} was never dented.");
            else
                Assert.True(Vector3.Distance(actors[i].getPosition(), centre + Cars[i].Place) > ShovedMetres);
        }
        return Fingerprint(actors);
    }

    /// <summary>The rest lengths of the body's plain beams, which change only where a beam yields.</summary>
    private static float[] RestLengths(Actor actor) =>
        [.. actor.ar_beams.Take(actor.ar_num_beams).Select(beam => IsPlain(beam) ? beam.L : float.NaN)];

    private static bool IsPlain(beam_t beam) =>
        beam.bm_type == BeamType.BEAM_NORMAL && beam.bounded != SpecialBeam.SHOCK1;

    private static bool Dented(Actor actor, float[] restLengths)
    {
        if (actor.GetNumBrokenBeams() > 0)
            return true;
        var beams = actor.ar_beams.Take(actor.ar_num_beams).ToList();
        return beams.Where((beam, i) => IsPlain(beam) && MathF.Abs(beam.L - restLengths[i]) > DentMetres).Any();
    }

    private static Actor Spawn(HeadlessGame game, string vehicle, Vector3 place, Vector3 heading)
    {
        var request = new ActorSpawnRequest
        {
            asr_filename = vehicle,
            asr_position = place,
            asr_rotation = SceneMap.ActorRotation(QorSpace.ToRender(heading)),
            asr_origin = ActorSpawnRequest.Origin.CONFIG_FILE,
        };
        var actor = game.Context.SpawnActor(request)
            ?? throw new InvalidOperationException($"{vehicle} did not spawn.");
        actor.ar_state = ActorState.LOCAL_SIMULATED;
        return actor;
    }

    private static void Launch(Actor actor, Vector3 velocity)
    {
        for (int i = 0; i < actor.ar_num_nodes; i++)
            actor.ar_nodes[i].Velocity = velocity;
        actor.ar_sleep_counter = 0;
        actor.ar_state = ActorState.LOCAL_SIMULATED;
    }

    /// <summary>FNV-1a over the bits of every node's place and velocity and every beam's length and state.</summary>
    private static ulong Fingerprint(IEnumerable<Actor> actors)
    {
        ulong hash = 14695981039346656037;
        void Add(float value) => hash = (hash ^ BitConverter.SingleToUInt32Bits(value)) * 1099511628211;
        void AddVector(Vector3 value)
        {
            Add(value.X);
            Add(value.Y);
            Add(value.Z);
        }

        foreach (var actor in actors)
        {
            for (int i = 0; i < actor.ar_num_nodes; i++)
            {
                AddVector(actor.ar_nodes[i].AbsPosition);
                AddVector(actor.ar_nodes[i].Velocity);
            }
            foreach (var beam in actor.ar_beams.Take(actor.ar_num_beams))
            {
                Add(beam.L);
                Add(beam.bm_broken ? 1 : 0);
            }
        }
        return hash;
    }
}
