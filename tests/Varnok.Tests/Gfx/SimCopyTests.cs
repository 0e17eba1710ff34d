using System.Numerics;
using Varnok.Game.Sessions;
using Varnok.Game.Sim.Records;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Gfx;

public sealed class SimCopyTests
{
    [Fact]
    public void The_copy_centres_on_the_nodes_as_the_last_whole_copy_took_them()
    {
        using var game = HeadlessGame.OnFlatGround(GameSession.DefaultVehicle);
        game.RunSeconds(0.5f);
        var car = game.Player;
        var copy = car.m_gfx_actor!.GetSimDataBuffer();
        Vector3 copied = car.getRotationCenter();

        // The next task moves the nodes before anything asks for the centre; a copy of the nodes alone keeps it.
        car.m_gfx_actor.UpdateSimDataBuffer();
        foreach (ref node_t node in car.Nodes)
            node.AbsPosition += new Vector3(1, 0, 0);
        car.m_gfx_actor.UpdateSimNodeBuffer();
        Assert.Equal(copied, copy.simbuf_pos);

        car.m_gfx_actor.UpdateSimDataBuffer();
        Assert.Equal(car.getRotationCenter(), copy.simbuf_pos);
        Assert.NotEqual(copied, copy.simbuf_pos);
    }
}
