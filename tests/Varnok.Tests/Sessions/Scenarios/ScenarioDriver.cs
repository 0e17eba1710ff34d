using System.Numerics;
using Varnok.Game.Sessions.Scenarios;
using Varnok.Game.Shell;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;
using Varnok.Lab.Lap;

namespace Varnok.Tests.Sessions.Scenarios;

/// <summary>A shipped scenario scene booted headless, and a scripted driver that follows a line through it.</summary>
internal sealed class ScenarioDriver : IDisposable
{
    /// <summary>Metres between the points of a line that the follower steers along.</summary>
    private const float Spacing = 2;

    /// <summary>Metres a second below which the car stands, as the rules count a car still.</summary>
    private const float StandingSpeed = 1;

    public ScenarioDriver(string scene, string? dataFolder = null)
    {
        Game = new HeadlessGame(dataFolder: dataFolder).Boot(scene);
        Game.RunUntil(() => Controller.CurrentState == ScenarioController.State.Ready, seconds: 10);
    }

    public HeadlessGame Game { get; }
    public ScenarioController Controller => Stage.Find<ScenarioController>()!;
    public ScenarioHud Hud => Stage.Find<ScenarioHud>()!;

    /// <summary>Follows a line, closed or not, until the condition holds; false when the time ran out first.</summary>
    public bool Follow(
        IReadOnlyList<Vector3> line,
        Func<bool> until,
        float seconds,
        float laneOffset = 0,
        float topSpeed = 22
    )
    {
        var follower = new PathFollower(Game, Dense(line), laneOffset, topSpeed);
        float end = Clock.UnscaledTime + seconds;
        while (!until() && Clock.UnscaledTime < end)
        {
            follower.Steer();
            Game.Run();
        }
        Stop();
        return until();
    }

    /// <summary>Lets go of the throttle and brakes.</summary>
    public void Stop()
    {
        var manager = Game.Context.GetActorManager()!;
        (manager.testSteer, manager.testAccelerate, manager.testBrake) = (0, 0, 1);
    }

    /// <summary>
    /// Brakes the car to a stand and then lets go of the pedals, as a player who waits there; false when it was still
    /// moving when the time ran out. With arcade controls a brake held at a stand is reverse, which would back the car
    /// away down whatever lies behind it.
    /// </summary>
    public bool Halt(float seconds)
    {
        Stop();
        bool standing = Game.RunUntil(() => Game.Player.getSpeed() < StandingSpeed, seconds);
        Release();
        return standing;
    }

    public void Release()
    {
        var manager = Game.Context.GetActorManager()!;
        (manager.testSteer, manager.testAccelerate, manager.testBrake) = (0, 0, 0);
    }

    public bool WaitForResult(float seconds) => Game.RunUntil(() => Hud.ResultVisible, seconds);

    public bool Finished => Controller.CurrentState == ScenarioController.State.Finished;

    /// <summary>A line from the car's place straight to each point in turn.</summary>
    public List<Vector3> FromCar(params Vector3[] points) => [Render(Game.Player.getPosition()), .. points];

    public static Vector3 Render(Vector3 simulation) => new(simulation.X, simulation.Y, -simulation.Z);

    public void Dispose() => Game.Dispose();

    private static List<Vector3> Dense(IReadOnlyList<Vector3> line)
    {
        var dense = new List<Vector3> { line[0] };
        for (int i = 1; i < line.Count; i++)
        {
            int steps = Math.Max(1, (int)(Vector3.Distance(line[i - 1], line[i]) / Spacing));
            for (int k = 1; k <= steps; k++)
                dense.Add(Vector3.Lerp(line[i - 1], line[i], (float)k / steps));
        }
        return dense;
    }
}
