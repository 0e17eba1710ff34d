using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Cars;

/// <summary>
/// One car in the real game, headless, on flat asphalt: spawned, settled, and measured. Main thread, between frames.
/// </summary>
internal sealed class ProvingGround : IDisposable
{
    private ProvingGround(HeadlessGame game) => Game = game;

    public HeadlessGame Game { get; }
    public Actor Car => Game.Player;

    public static ProvingGround With(string vehicle) => new(HeadlessGame.OnFlatGround(vehicle));

    /// <summary>The mean of the car's node positions, in the simulation's space.</summary>
    public Vector3 Centre
    {
        get
        {
            var sum = Vector3.Zero;
            for (int i = 0; i < Car.ar_num_nodes; i++)
                sum += Car.ar_nodes[i].AbsPosition;
            return sum / Car.ar_num_nodes;
        }
    }

    /// <summary>Holds the pedals and the wheel as the player would, from -1 (left) to 1 (right).</summary>
    public void Pedals(float throttle = 0, float brake = 0, float steer = 0)
    {
        var manager = Game.Context.GetActorManager()!;
        (manager.testAccelerate, manager.testBrake, manager.testSteer) = (throttle, brake, steer);
    }

    /// <summary>Forward speed in m/s.</summary>
    public float Speed => Vector3.Dot(Car.ar_nodes[0].Velocity, Car.getDirection());

    public int BrokenBeams
    {
        get
        {
            int broken = 0;
            for (int b = 0; b < Car.ar_num_beams; b++)
                broken += Car.ar_beams[b].bm_broken ? 1 : 0;
            return broken;
        }
    }

    public void Dispose() => Game.Dispose();
}
