using System.Numerics;
using Varnok.Forge.Vehicles;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Game.Sim.Actors;
using Varnok.Lab.Cars;

namespace Varnok.Tests.Lab;

/// <summary>
/// Where a car's nose and tail stand after a hit, as the rear hit reads how far the two cars came apart. A bumper that
/// still hangs on the car is its end, however far it has been pushed; one the car has let go of, dragged on under the
/// other car, is not.
/// </summary>
public sealed class CarEndsTests
{
    private const float Pushed = 1; // metres

    [Fact]
    public void A_bumper_let_go_of_is_no_longer_the_cars_end()
    {
        var design = Roster.Cars.First(car => car.File == "vq_calder_s.qorr");
        using var ground = CrashTrials.Settled(design);
        var car = ground.Car;
        var heading = Vector3.Normalize(car.getDirection() with { Y = 0 });
        float nose = ProtocolTrials.Nose(car, heading);
        float tail = ProtocolTrials.Tail(car, heading);

        var front = Bumper(car, PanelRegion.FrontBumperName);
        var rear = Bumper(car, PanelRegion.RearBumperName);
        Push(car, front, heading * Pushed);
        Push(car, rear, -heading * Pushed);
        Assert.Equal(nose + Pushed, ProtocolTrials.Nose(car, heading), 3);
        Assert.Equal(tail - Pushed, ProtocolTrials.Tail(car, heading), 3);

        front.released = true;
        rear.released = true;
        Assert.InRange(ProtocolTrials.Nose(car, heading), tail, nose);
        Assert.InRange(ProtocolTrials.Tail(car, heading), tail, nose);
    }

    private static Actor.PanelData Bumper(Actor car, string name) => car.m_panels!.Single(panel => panel.name == name);

    private static void Push(Actor car, Actor.PanelData panel, Vector3 by)
    {
        for (int i = 0; i < car.ar_num_nodes; i++)
        {
            if (car.m_node_part![i] == panel.id)
                car.ar_nodes[i].AbsPosition += by;
        }
    }
}
