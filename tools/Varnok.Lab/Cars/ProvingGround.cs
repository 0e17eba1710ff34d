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

    public void Dispose() => Game.Dispose();
}
