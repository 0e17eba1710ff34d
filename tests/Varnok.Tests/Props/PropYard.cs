/*
 * Starts a host in a temporary directory and gives derived tests a map, a terrain and a list of
 * soft bodies to fill. Crates and machines are added as markers on the map, and the rigid world is
 * built from them when World is first read, so markers and any other Terrain must be in place
 * before that. Run then steps whole frames: it wakes actors, steps soft bodies and props in turn,
 * and syncs what is drawn.
 */
using System.Numerics;
using Varnok.Game.Props.Rigid;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Game.World;
using Varnok.Game.World.Maps;
using Varnok.Host.Scene;
using Varnok.Tests.Sim;

namespace Varnok.Tests.Props;

/// <summary>A headless host with flat ground, on which props and soft bodies are stepped as the game steps them.</summary>
public abstract class PropYard : SimTest
{
    private const int StepsPerFrame = 32;

    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory();
    private RigidPropWorld? _world;
    private double _clock;

    protected PropYard()
    {
        HostLoop.Start(_data.FullName, fixedStep: StepsPerFrame * SimConstants.PHYSICS_DT);
        Map = new SceneObject("Yard");
    }

    protected SceneObject Map { get; }
    protected QorTerrain Terrain { get; set; } = new(flat_height: 0);
    protected List<Actor> Actors { get; } = [];

    /// <summary>Built from the markers on first use.</summary>
    protected RigidPropWorld World => _world ??= RigidPropWorld.Create(Map, "Yard", Terrain)!;

    public override void Dispose()
    {
        // The host stops before the directory it was started on is deleted.
        HostLoop.Stop();
        _data.Delete(recursive: true);
        base.Dispose();
    }

    protected SceneMapRigidBox AddCrate(Vector3 position, bool awake = false, float mass = 60) =>
        new SceneObject("Crate", Map) { Position = position }.Add(
            new SceneMapRigidBox { startAwake = awake, mass = mass }
        );

    protected SceneObject AddMachine(Vector3 position, SceneMapMover machine, SceneMapMoverShape shape)
    {
        var owner = new SceneObject("Machine", Map) { Position = position };
        owner.Add(machine);
        owner.Add(shape);
        return owner;
    }

    /// <summary>A 600 kg block of 1.2 x 0.6 x 1.2 m that dents, standing on the ground around a point.</summary>
    protected Actor AddCar(float x)
    {
        // 5 x 3 x 5 nodes of 8 kg make 600 kg, and 4, 2 and 4 gaps of 0.3 m make the size.
        var block = ActorBuilder.Block(
            (5, 3, 5),
            new Vector3(x - 0.6f, 0, -0.6f),
            spacing: 0.3f,
            mass: 8,
            d: 600,
            deform: 12_000
        );
        Actors.Add(block.Build(Terrain, id: Actors.Count));
        return Actors[^1];
    }

    protected void Run(float seconds)
    {
        const float FrameSeconds = StepsPerFrame * SimConstants.PHYSICS_DT;
        // Whole frames are run, so a time that is no multiple of a frame is rounded up. The clock
        // lives in a field, so a second call carries on the machines' motion where the first left
        // it.
        for (float t = 0; t < seconds; t += FrameSeconds)
        {
            World.WakeActors(Actors, FrameSeconds);
            World.BeginTask(_clock);
            for (int k = 0; k < StepsPerFrame; k++)
                Step(k);
            // The task began at the frame's start time; the visuals are synced to its end.
            _clock += FrameSeconds;
            World.SyncVisuals(_clock);
        }
    }

    private void Step(int k)
    {
        foreach (Actor actor in Actors)
        {
            // The result decides whether the actor is stepped now, and is kept on the actor as
            // well.
            actor.ar_update_physics = actor.CalcForcesEulerPrepare();
            if (actor.ar_update_physics)
                actor.Step();
        }
        // The props follow the soft bodies within the same step, so they meet the nodes where this
        // step has moved them.
        World.Step(k, Actors);
    }
}
