/*
 * Checks how beams yield, break, detach and settle, mostly on rigs of one-metre spans whose end
 * nodes are fixed. Pull or Displace moves an end node by a known distance, and the next beam pass
 * has to turn the resulting strain into a new rest length, a break or neither. Since the nodes are
 * immovable, the strain follows from the arithmetic alone. Use selects the step path first,
 * because several rules give the same result on different paths while others hold on only some of
 * them.
 */
using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using static Varnok.Game.Sim.Kernels.ActorPhysicsKernels;

namespace Varnok.Tests.Sim.Core;

public sealed class BeamFailureTests : SimTest
{
    [Theory, MemberData(nameof(Paths))]
    public void A_breaking_beam_takes_its_group_and_its_wheel_along(StepPath path)
    {
        Use(path);
        int[] groups = [3, -3, 4, 0];
        var rig = new ActorBuilder();
        // Span number i owns nodes 2i and 2i + 1, so node 1 ends the first beam and node 3 the
        // second.
        foreach (int group in groups)
            rig.Beam(AddSpan(rig, strength: 5000)).detacher_group = group;
        var actor = WithWheel(rig.Build(), group: 3);
        actor.m_debris_ring = new Actor.DebrisBreak[Actor.DEBRIS_RING];

        // A stretch of 0.1 m at a stiffness of 1e6 gives 100,000, far over the strength of 5,000.
        // Only the first beam is pulled; the second, in group -3, has to break along with it,
        // which shows that the sign does not part them.
        Pull(actor, 0.1f);
        actor.Displace(3, Vector3.UnitX);
        actor.Step();

        Assert.Equal([true, true, false, false], actor.ar_beams.Select(beam => beam.bm_broken));
        Assert.True(actor.ar_wheels[0].wh_is_detached);
        // Node 3 was moved by a metre after the break, so a beam that still held would show a
        // large force here.
        Assert.Equal(0, actor.ar_nodes[3].Forces.X);
        // Two beams broke but only one entry is written, and none on the serial path.
        Assert.Equal(path == StepPath.Serial ? 0 : 1, actor.m_debris_write);
    }

    [Theory, MemberData(nameof(Paths))]
    public void A_cab_node_keeps_its_last_beams_but_the_crash_is_heard(StepPath path)
    {
        Use(path);
        var rig = new ActorBuilder();
        AddSpan(rig, strength: 5000);
        rig.Node(1).nd_cab_node = true;
        var actor = rig.Build();

        Pull(actor, 0.1f);

        // Node 1 hangs on this one beam. The beam is spared and its strength doubled from 5,000 to
        // 10,000, yet the break is still counted for the crash.
        Assert.Equal(
            (false, 10_000, 1),
            (actor.ar_beams[0].bm_broken, actor.ar_beams[0].strength, actor.m_crash_break_count)
        );
    }

    /// <summary>The count is kept as beams break; walking a node's beams for it was quadratic in their number.</summary>
    [Theory, MemberData(nameof(Paths))]
    public void A_nodes_count_of_holding_beams_follows_breaks_detaches_and_repairs(StepPath path)
    {
        Use(path);
        var block = ActorBuilder.Block((4, 3, 3), deform: 5_000, strength: 20_000);
        // Forty parallel beams in one group make many breaks fall on nodes 0 and 1 in a single
        // detach.
        for (int copy = 0; copy < 40; copy++)
            block.Beam(block.AddBeam(0, 1, k: 500_000, d: 100, deform: 5_000, strength: 20_000)).detacher_group = 2;
        block.Beam(5).bounded = SpecialBeam.SHOCK1;
        // Makes half of the nodes cab nodes, so the rule that spares their last beams also takes
        // part in the count.
        for (int node = 0; node < block.NodeCount; node += 2)
            block.Node(node).nd_cab_node = true;
        var actor = block.Build(ActorBuilder.Void(SimConstants.DEFAULT_GRAVITY));
        int[] whole = Counted(actor);

        // Two fast corners tear the block by load; the group detach and the panel break then
        // remove beams by other routes.
        actor.ar_nodes[0].Velocity = new Vector3(0, 0, 60);
        actor.ar_nodes[30].Velocity = new Vector3(40, -40, 40);
        actor.Run(seconds: 0.05f);
        actor.DetachGroup(2);
        actor.PanelBreakBeam(3);

        // Forty-five is more than the forty copies can supply, so the test fails if the crash
        // itself breaks too little.
        Assert.InRange(actor.GetNumBrokenBeams(), 45, actor.ar_num_beams);
        // The left side recounts from the connections and the right side reads the kept count, so
        // a break that forgets to update the count shows up here.
        Assert.Equal(Counted(actor), Enumerable.Range(0, actor.ar_num_nodes).Select(actor.GetNumActiveConnectedBeams));
        actor.SyncReset(reset_position: false);
        Assert.Equal(whole, Enumerable.Range(0, actor.ar_num_nodes).Select(actor.GetNumActiveConnectedBeams));
    }

    [Theory, MemberData(nameof(Paths))]
    public void A_support_beam_pulls_nothing_and_tears_silently_at_its_limit(StepPath path)
    {
        Use(path);
        var rig = new ActorBuilder();
        rig.Beam(AddSpan(rig)).bounded = SpecialBeam.SUPPORTBEAM;
        var actor = rig.Build();

        // Pulls add up: the first leaves the beam 3.9 m over its rest length without force, the
        // second brings it to 4.1 m and past the limit.
        Pull(actor, 3.9f);
        Assert.Equal((0, 0), (actor.GetNumBrokenBeams(), actor.ar_nodes[1].Forces.X));

        Pull(actor, 0.2f);
        // The epoch staying at 0 is what makes the tear silent.
        Assert.Equal((1, 0), (actor.GetNumBrokenBeams(), actor.m_break_epoch));
    }

    [Theory]
    [InlineData(StepPath.Mirror, 0, 0.2f, SNAG_WALL, 1, 255, false)] // caught: released, not drawn out
    [InlineData(StepPath.Kernel, -40, 0.2f, SNAG_WALL, 1, 255, false)]
    [InlineData(StepPath.Mirror, 0, 0.5f, 0, 1.35f, 0, true)] // overstretched: torn, however strong
    [InlineData(StepPath.Mirror, -12, 0.5f, SNAG_WALL, 1.49f, SNAG_WALL, false)] // a wheel's group is exempt
    [InlineData(StepPath.Serial, 0, 0.5f, SNAG_WALL, 1.49f, SNAG_WALL, false)]
    public void The_snag_rules_limit_how_far_a_beam_is_drawn_out(
        StepPath path,
        int group,
        float pull,
        byte snagBefore,
        float length,
        byte snagAfter,
        bool broken
    )
    {
        Use(path);
        var rig = new ActorBuilder();
        rig.Beam(AddSpan(rig, deform: 10_000)).detacher_group = group;
        rig.Node(1).nd_snag = snagBefore;
        // The wheel's group is 1, so a beam in group 0 belongs to the body.
        var actor = WithWheel(rig.Build(), group: 1);

        actor.Displace(1, new Vector3(pull, 0, 0));
        // Runs the beam pass alone, without the node pass that Pull makes first, so the beams meet
        // the snag value set above.
        actor.CalcBeams(trigger_hooks: true);

        // A free beam yields until the remaining strain is 10,000 / 1e6 = 0.01 m, so a pull of 0.5
        // gives 1.5 - 0.01 = 1.49. A caught beam keeps its length of 1, and an overstretched one
        // stops at 1.35 and breaks despite its strength of 1e12.
        Assert.Equal(length, actor.ar_beams[0].L, tolerance: 0.004);
        Assert.Equal((snagAfter, broken), (actor.ar_nodes[1].nd_snag, actor.ar_beams[0].bm_broken));
    }

    [Theory]
    [InlineData(StepPath.Mirror, -2, 0, SNAG_WALL | SNAG_RELEASE_STEPS)] // driving on into the wall: slides, stays out
    [InlineData(StepPath.Kernel, -2, 0, SNAG_WALL | SNAG_RELEASE_STEPS)]
    [InlineData(StepPath.Mirror, 2, 0, SNAG_WALL | SNAG_RELEASE_STEPS)] // springing back: slides, stays out
    [InlineData(StepPath.Mirror, 0, 2, 255)] // running along the wall: may pass through to come free
    public void A_caught_node_is_not_let_through_a_wall_that_its_body_drives_into(
        StepPath path,
        float pullerAlong,
        float pullerAcross,
        byte snagAfter
    )
    {
        Use(path);
        var rig = new ActorBuilder();
        rig.Beam(AddSpan(rig, deform: 10_000)).detacher_group = 0;
        // The wall lies between the two nodes: the far one has passed it, the near one presses on it.
        rig.Node(1).nd_snag = SNAG_WALL;
        rig.Node(1).nd_last_collision_force = new Vector3(-50_000, 0, 0);
        // The contact force points along x. A puller moving along x, either way, keeps the node
        // held at the wall, while one moving only along z lets it go.
        rig.Node(0).Velocity = new Vector3(pullerAlong, 0, pullerAcross);
        var actor = WithWheel(rig.Build(), group: 1);

        actor.Displace(1, new Vector3(0.2f, 0, 0));
        actor.CalcBeams(trigger_hooks: true);

        Assert.Equal(snagAfter, actor.ar_nodes[1].nd_snag);
    }

    [Theory]
    [InlineData(StepPath.Mirror, true, 2)]
    [InlineData(StepPath.Mirror, false, 10)]
    [InlineData(StepPath.Serial, true, 10)]
    public void Crushing_stops_at_the_minimum_length_and_hardens_up_to_the_cap(
        StepPath path,
        bool wheels,
        float hardening
    )
    {
        Use(path);
        EngineFixes.yield_harden_cap = 2;
        var rig = new ActorBuilder();
        AddSpan(rig, deform: 10_000);
        var actor = wheels ? WithWheel(rig.Build(), group: 1) : rig.Build();

        // Leaves the nodes 0.05 m apart, a strain far beyond the yield limit.
        Pull(actor, -0.95f);

        Assert.Equal(SimConstants.MIN_BEAM_LENGTH, actor.ar_beams[0].L);
        // The cap of 2 gives 20,000, but only for a body with a wheel on the mirror path; the
        // other two cases harden tenfold to 100,000.
        Assert.Equal(hardening * 10_000, actor.ar_beams[0].maxposstress, tolerance: 1);
    }

    [Theory]
    [InlineData(0.71f, 10, 0.76f)] // follows the spring-back fourfold
    [InlineData(0.75f, 10, 0.75f)] // but not past the actual length
    [InlineData(0.71f, 1, 0.79f)] // nor beyond its budget
    [InlineData(0.69f, 10, 0.8f)] // and not while it is still being crushed
    public void A_crushed_beam_settles_as_it_springs_back(float lengthAfter, float cap, float restLength)
    {
        // The nodes stand 0.7 m apart while the beam's rest length is 0.8 m, down from 1 m, so the
        // beam is crushed and still under pressure.
        node_t[] nodes = [default, new() { RelPosition = new Vector3(0.7f, 0, 0) }];
        beam_t[] beams =
        [
            new()
            {
                p2 = 1,
                L = 0.8f,
                refL = 1,
                maxposstress = 10_000,
            },
        ];
        // The records repeat the beam's ends, length and stiffness, so a settled length must be
        // written to both.
        PlainBeam[] records =
        [
            new()
            {
                p2 = 1,
                L = 0.8f,
                k = 1e6f,
            },
        ];
        var settling = new Settling
        {
            lsnap = [1],
            prev = [0],
            acc = [0],
            until = [-1],
            phi = 4,
            cap = cap,
            window = 600,
        };
        // The first call stores the crushed length of 0.7. The later copies made with "with" share
        // the same arrays, so they go on from what it stored.
        CrushSet(nodes, beams, records, settling);

        nodes[1].RelPosition.X = lengthAfter;
        int active = CrushSet(nodes, beams, records, settling with { step = 8 });

        // Springing back from 0.7 to 0.71 takes 4 * 0.01 off the rest length: 0.8 - 0.04 = 0.76.
        // From 0.75 it would be 0.6, so the actual length stops it. With a cap of 1 only 0.01 may
        // go, which leaves 0.79.
        Assert.Equal(restLength, beams[0].L, tolerance: 1e-5);
        Assert.Equal((1, beams[0].L), (active, records[0].L));
        // Step 608 is a whole window of 600 after step 8, so no beam is still settling.
        Assert.Equal(0, CrushSet(nodes, beams, records, settling with { step = 608 }));
    }

    /// <summary>A beam one metre long between two fixed nodes of its own.</summary>
    private static int AddSpan(ActorBuilder rig, float deform = 1e12f, float strength = 1e12f) =>
        rig.AddBeam(
            rig.AddNode(Vector3.Zero, immovable: true),
            rig.AddNode(Vector3.UnitX, immovable: true),
            k: 1e6f,
            deform: deform,
            strength: strength
        );

    /// <summary>
    /// Moves the far end of the first span. Displacements from repeated calls add up, as the nodes
    /// are fixed and do not spring back.
    /// </summary>
    private static void Pull(Actor actor, float metres)
    {
        actor.Displace(1, new Vector3(metres, 0, 0));
        actor.CalcNodes();
        actor.CalcBeams(trigger_hooks: true);
    }

    private static Actor WithWheel(Actor actor, int group)
    {
        // Fills the slot without raising ar_num_wheels; the detacher entry is what ties wheel 0 to
        // the beam group.
        actor.ar_wheels[0] = new wheel_t();
        actor.ar_wheeldetachers.Add(new wheeldetacher_t(0, group));
        return actor;
    }

    /// <summary>Each node's holding beams, counted the long way through its connections.</summary>
    private static int[] Counted(Actor actor) =>
        [
            .. actor.ar_node_to_beam_connections.Select(beams =>
                GetNumActiveConnectedBeams(actor.ar_beams, beams.ToArray())
            ),
        ];
}
