using System.Numerics;
using Varnok.Game.Def.Parsing;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Loop;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Tests.Sim.Driving;

namespace Varnok.Tests.Sim.Loop;

/// <summary>Base of tests that run an actor manager on a headless host, on flat ground, at 60 frames a second.</summary>
public abstract class LoopTest : SimTest
{
    protected LoopTest()
    {
        App.g_game_context = new GameContext();
        Manager = NewManager();
    }

    protected HeadlessHost Host { get; } = new();
    protected ActorManager Manager { get; private set; }

    public override void Dispose()
    {
        Host.Dispose();
        Device.Platform = PlatformKind.Desktop;
        base.Dispose();
    }

    /// <summary>Empties the message queue, and gives the ids of the actors that asked for a reset after a fault.</summary>
    protected static List<int> TakeResetRequests()
    {
        List<int> ids = [];
        while (App.GetGameContext().HasMessages())
        {
            if (
                App.GetGameContext().PopMessage().payload is ActorModifyRequest
                {
                    amr_type: ActorModifyRequest.Type.RESET_EXPLODED
                } request
            )
                ids.Add(request.amr_actor);
        }
        return ids;
    }

    /// <summary>Replaces the manager, as loading a map does.</summary>
    protected void Restart()
    {
        Manager.Owner.DestroyNow();
        Manager = NewManager();
    }

    protected Actor Add(ActorBuilder body)
    {
        Manager.SyncWithSimThread();
        Actor actor = body.Build(Manager.GetTerrain(), id: 100 + Manager.GetActors().Count);
        actor.ar_disable_damage_model = true;
        actor.m_avg_node_position_prev = actor.m_avg_node_position;
        Manager.AddActor(actor);
        return actor;
    }

    protected Actor SpawnCar(Vector3 position = default, string sections = "")
    {
        Manager.SyncWithSimThread();
        return Manager.CreateNewActor(
            Parser.ParseText(TestCar.Definition() + sections, out _),
            position,
            Quaternion.Identity
        );
    }

    /// <summary>Runs frames, and joins the last one's task so that the test may look at the actors.</summary>
    protected void Run(int frames = 1)
    {
        Host.Run(frames);
        Manager.SyncWithSimThread();
    }

    protected void RunSeconds(float seconds) => Run((int)MathF.Round(seconds / HeadlessHost.DefaultStep));

    protected void RunUntil(Func<bool> reached, int withinFrames)
    {
        for (int frame = 0; frame < withinFrames && !reached(); frame++)
            Run();
        Assert.True(reached());
    }

    private static ActorManager NewManager() => new SceneObject("Actors").Add(new ActorManager { autoSpawn = false });
}
