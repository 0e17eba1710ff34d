/*
 * Tests nodes that are held to a rail by a spring, and the reaction that the rail's nodes receive
 * in return. Track builds a straight rail of three chained segments with one bead, and the tests
 * push or displace a bead and read the vertical forces through Lifts. Forces add up over calls
 * until a step clears them, which lets a test tell whether a second update pulled again.
 */
using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Rails;
using Varnok.Game.Sim.Records;

namespace Varnok.Tests.Sim.Driving;

public sealed class SlideNodeTests : SimTest
{
    /// <summary>
    /// Both the bead's node number and the count of rail nodes before it, which are 0 to 3.
    /// </summary>
    private const int Bead = 4;

    [Fact]
    public void A_bead_slides_from_segment_to_segment_and_stays_on_its_rail()
    {
        Actor actor = Track(beadAt: new Vector3(0.1f, 0, 0), gravity: -10);
        actor.ar_nodes[Bead].Velocity = actor.ar_nodes[Bead].nd_velocity_lp = new Vector3(5, 0, 0);

        actor.Run(0.5f);

        // From 0.1 at 5 m/s for half a second leads to 2.6, which is on the third segment, so both
        // joints have been passed.
        Assert.InRange(Vector3.Distance(new Vector3(2.6f, 0, 0), actor.ar_nodes[Bead].AbsPosition), 0, 0.01);
    }

    [Fact]
    public void An_overloaded_bead_pulls_once_more_and_is_then_free_until_a_reset()
    {
        Actor actor = Track(beadAt: new Vector3(0.25f, 0.01f, 0));
        // The bead is 0.01 m off the rail, which at 100,000 per metre pulls with 1000, just over
        // the limit of 999.
        actor.m_slidenodes[0].SetBreakForce(999);

        actor.updateSlideNodeForces(SimConstants.PHYSICS_DT);
        actor.updateSlideNodeForces(SimConstants.PHYSICS_DT);
        // Two updates leave the force of one, so the second added nothing. The bead sits a quarter
        // along the first segment, so its ends share the reaction 750 to 250.
        Assert.Equal([750, 250, 0, 0, -1000], Lifts(actor));

        actor.resetSlideNodes();
        actor.updateSlideNodeForces(SimConstants.PHYSICS_DT);
        // Another -1000 on top of the first shows that the reset bead pulls again.
        Assert.Equal(-2000, Lifts(actor)[Bead]);
    }

    [Theory]
    [InlineData(true, 500)]
    [InlineData(false, 0)]
    public void Another_actors_rail_is_pulled_only_in_the_serial_pass_and_only_while_it_is_stepped(
        bool stepped,
        float reaction
    )
    {
        Actor track = Track(beadAt: Vector3.Zero);
        track.ar_update_physics = stepped;
        var rig = new ActorBuilder();
        rig.AddNode(new Vector3(1.5f, 0, 0));
        Actor rider = rig.Build(id: 2);
        rider.m_slidenodes.Add(new SlideNode(rider, 0, null) { sn_attach_foreign = true });
        rider.m_slidenodes[0].SetSpringRate(100_000);
        // The lock is made while the node lies on the rail; the 0.01 m displacement after it then
        // becomes the stretch of the spring.
        rider.toggleSlideNodeLock([rider, track]);
        rider.Displace(0, new Vector3(0, 0.01f, 0));

        rider.Step();
        Assert.Equal([0, 0, 0, 0, 0], Lifts(track));

        rider.updateForeignSlideNodeForces(SimConstants.PHYSICS_DT);
        // At 1.5 the rider is halfway along the middle segment, so nodes 1 and 2 take 500 each.
        // The rider feels its full -1000 even when the track is not stepped.
        Assert.Equal([0, reaction, reaction, 0, 0], Lifts(track));
        Assert.Equal([-1000], Lifts(rider));
    }

    private static float[] Lifts(Actor actor) => [.. actor.Nodes.ToArray().Select(node => MathF.Round(node.Forces.Y))];

    /// <summary>A fixed rail of three one-metre segments along x, with a bead on it.</summary>
    private static Actor Track(Vector3 beadAt, float gravity = 0)
    {
        var rig = new ActorBuilder();
        for (int x = 0; x < Bead; x++)
            rig.AddNode(new Vector3(x, 0, 0), immovable: true);
        rig.AddNode(beadAt, mass: 1);
        for (int x = 1; x < Bead; x++)
            rig.AddBeam(x - 1, x);

        Actor actor = rig.Build(ActorBuilder.Void(gravity));
        var rail = new RailGroup();
        for (int beam = 0; beam < actor.ar_num_beams; beam++)
        {
            // Beam i joins nodes i and i + 1, so adding the segments in beam order and linking
            // both ways gives the bead a neighbour to move on to.
            var segment = new RailSegment(actor, beam) { rs_prev = rail.rg_segments.LastOrDefault() };
            segment.rs_prev?.rs_next = segment;
            rail.rg_segments.Add(segment);
        }

        var bead = new SlideNode(actor, Bead, rail);
        bead.SetSpringRate(100_000);
        bead.ResetPositions();
        actor.m_railgroups.Add(rail);
        actor.m_slidenodes.Add(bead);
        return actor;
    }
}
