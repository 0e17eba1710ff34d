/*
 * Crashes a body through the different ways of stepping it and checks that splitting the work over
 * threads does not change the outcome. Crash restarts the game, adds the same body and runs a
 * fixed number of frames, so two calls with different switches can be compared. Other tests make a
 * helper hang or a phase throw, and check that the body's results or the team survive. The last
 * ones cover how nodes are divided into parts and how a dent settles.
 */
using System.Numerics;
using Varnok.Game.Def.Parsing;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Split;
using Varnok.Game.Sim.Tuning;
using Varnok.Tests.Sim.Loop;

namespace Varnok.Tests.Sim.Split;

public sealed class SplitStepTests : LoopTest
{
    private const int CrashFrames = 4;

    public SplitStepTests()
    {
        EngineFixes.split_auto = 0;

        // A busy machine must not look like a helper that hangs.
        EngineFixes.split_wait_ms = 10_000;
    }

    [Theory]
    [InlineData("serial")]
    [InlineData("chunks")]
    [InlineData("team")]
    public void Every_path_dents_and_breaks_a_body_as_the_kernel_does(string path)
    {
        // The reference runs before the switches are changed. Crash restarts the game but leaves
        // the switches alone, so those set next apply to the second run.
        Actor kernel = Crash();
        App.sim_kernel_physics.setVal(path != "serial");
        EngineFixes.beam_split = path == "chunks" ? 3 : 0;
        EngineFixes.split_team = path == "team";
        Actor other = Crash();

        // Without these checks a path that was quietly not taken would compare the kernel with
        // itself and pass.
        Assert.Equal(path == "chunks", Actor.s_split_caller_runs > 0);
        Assert.Equal(path == "team", Actor.s_team_steps > 0);
        // The crash has to break and bend a fair number of beams, or the comparisons below would
        // prove little.
        Assert.InRange(kernel.GetNumBrokenBeams(), 3, 200);
        Assert.InRange(kernel.ar_beams.Count(beam => MathF.Abs(beam.L - beam.refL) > 0.002f), 10, 1000);
        Assert.Equal(kernel.ar_beams.Select(beam => beam.bm_broken), other.ar_beams.Select(beam => beam.bm_broken));
        Assert.Equal((kernel.m_crash_break_count, kernel.ar_mirand), (other.m_crash_break_count, other.ar_mirand));
        // Positions and lengths may differ by rounding, as the paths need not add forces in the
        // same order. Broken beams, the break count and the random state must match exactly.
        Assert.InRange(kernel.Positions().Zip(other.Positions(), Vector3.Distance).Max(), 0, 1e-4);
        Assert.InRange(kernel.ar_beams.Zip(other.ar_beams, (a, b) => MathF.Abs(a.L - b.L)).Max(), 0, 1e-4);
        Assert.Empty(Host.Log.Problems);
    }

    [Theory]
    [InlineData(2, 0, false)]
    [InlineData(3, 1, false)]
    [InlineData(2, 1, true)]
    public void The_team_gives_the_same_bits_as_its_leader_alone(int helpers, int nodePhases, bool thinObstacle)
    {
        EngineFixes.split_team = true;
        // With no helpers the leader runs the items by itself, which gives the reference for an
        // exact comparison.
        EngineFixes.split_helpers = 0;
        Actor alone = Crash(thinObstacle);
        (EngineFixes.split_helpers, EngineFixes.split_nodes) = (helpers, nodePhases);
        Actor team = Crash(thinObstacle);

        // The beams' contact with a thin obstacle runs before the nodes' phase, on the leader, and adds no phase.
        int phasesPerStep = 1 + nodePhases;
        Assert.Equal(phasesPerStep * Manager.GetPhysicsSteps(), ActorManager.SplitStats.LastPhases);
        Assert.Equal(alone.Positions(), team.Positions());
        Assert.Equal((alone.ar_mirand, alone.m_camera_gforces), (team.ar_mirand, team.m_camera_gforces));
    }

    [Fact]
    public void Helpers_take_items_and_the_self_check_passes()
    {
        EngineFixes.split_team = true;
        EngineFixes.split_selfcheck = 1;
        Manager.SetTrucksForcedAwake(true);
        Add(CrashingBody());

        Run(2);
        // How soon helpers get hold of items depends on the thread scheduler, so the test waits
        // for a count and not for a fixed number of frames.
        RunUntil(() => ActorManager.SplitStats.HelperItems > 100, withinFrames: 5000);

        Assert.Contains("[Qor|Split] self-check ok, 1 runs, 0 mismatches", Host.Log.Lines);
        Assert.Equal(0, TeamSelfCheck.s_team_check_mismatches);
        Assert.Equal("  sp2", ActorManager.SplitStatus.Code);
    }

    [Fact]
    public void A_helper_that_hangs_costs_the_team_its_place_but_not_the_body_its_results()
    {
        EngineFixes.split_team = true;
        (EngineFixes.split_wait_ms, EngineFixes.split_stall_inject, EngineFixes.split_stall_ms) = (1, 1, 100);
        EngineFixes.split_nodes = 1;
        Manager.SetTrucksForcedAwake(true);
        Actor stalled = Add(CrashingBody());
        RunUntil(Manager.IsSplitTeamFailed, withinFrames: 5000);
        Run();
        Assert.Contains("did not finish within 1 ms", Assert.Single(Host.Log.Errors));
        Assert.Equal("  spX", ActorManager.SplitStatus.Code);

        long steps = Manager.GetStepSerial();
        Restart();
        EngineFixes.split_helpers = 0;
        Manager.SetTrucksForcedAwake(true);
        Actor alone = Add(CrashingBody());
        // The failure can come at any frame, so the reference is run to the same step count. The
        // limit is 5001 because the first run had up to 5000 frames and then one more.
        RunUntil(() => Manager.GetStepSerial() == steps, withinFrames: 5001);
        Assert.Equal(alone.Positions(), stalled.Positions());
    }

    [Fact]
    public void An_exception_in_an_open_phase_resets_the_actor_and_spares_the_team()
    {
        EngineFixes.split_team = true;
        EngineFixes.split_diag_throw = 3;
        Actor body = Add(CrashingBody());

        Run(3);

        Assert.Equal([body.ar_instance_id], TakeResetRequests());
        // In the last frame the team still took part in every step, so the exception cost it
        // nothing lasting.
        Assert.Equal(Manager.GetPhysicsSteps(), ActorManager.SplitStats.LastTeamSteps);
        Assert.Contains("split_diag_throw", Host.Log.Errors[0]);
    }

    [Fact]
    public void The_team_is_left_out_when_two_actors_are_large()
    {
        EngineFixes.split_team = true;
        Add(CrashingBody());
        Add(CrashingBody());

        Run();

        Assert.Equal(0, Actor.s_team_steps);
    }

    [Fact]
    public void The_partition_cuts_a_long_body_across_into_falling_shares()
    {
        // A ladder of 100 rungs, and ten nodes that hang on nothing.
        (int, int)[] edges =
        [
            .. Enumerable.Range(0, 198).Select(n => (n, n + 2)),
            .. Enumerable.Range(0, 100).Select(rung => (2 * rung, 2 * rung + 1)),
        ];

        int[] partOf = NodePartition.Split(210, edges, parts: 4);

        // Four parts in a row need three cuts. A straight cut crosses the two rails, and a slanted
        // one a rung as well, so 6 to 9 edges are cut.
        Assert.InRange(edges.Count(edge => partOf[edge.Item1] != partOf[edge.Item2]), 6, 9);
        Assert.All(Enumerable.Range(0, 4), part =>
            Assert.InRange(partOf[..200].Count(p => p == part) - 20 * (4 - part), -6, 6)
        );
    }

    [Theory, InlineData(false), InlineData(true)]
    public void Settling_keeps_more_of_a_dent_in_a_vehicle_that_can_lose_wheels(bool allBeams)
    {
        float plain = Dent(detachers: false);

        // Both runs have the same beam and impact, so the difference in lasting shortening comes
        // from the wheel detacher alone.
        Assert.True(Dent(detachers: true) > plain + 0.005f);

        float Dent(bool detachers)
        {
            var post = new ActorBuilder();
            post.AddBeam(
                post.AddNode(Vector3.Zero, immovable: true),
                post.AddNode(Vector3.UnitX),
                k: 200_000,
                d: 200,
                deform: 3000
            );
            Actor actor = post.Build(
                definition: Parser.ParseText(allBeams ? "Post\ncrush_set_all\n" : "Post\n", out _)
            );
            if (detachers)
                actor.ar_wheeldetachers.Add(new wheeldetacher_t(0, 99));
            actor.ar_nodes[1].Velocity.X = -8;
            actor.Run(0.5f);
            // The beam starts 1 long, so this is how much its rest length has shrunk after the
            // free end was driven at the fixed one.
            return 1 - actor.ar_beams[0].L;
        }
    }

    /// <summary>A block large enough to be split, one of whose corners is being driven in and another torn off.</summary>
    private static ActorBuilder CrashingBody()
    {
        var body = ActorBuilder.Block((6, 5, 5), new Vector3(0, 1, 0), deform: 6000, strength: 9000);
        body.Node(0).Velocity = new Vector3(20, 17, 14);
        body.Node(body.NodeCount - 1).Velocity = new Vector3(30, 27, 33);
        body.Beam(body.AddBeam(7, 100, k: 50_000)).bounded = SpecialBeam.ROPE;
        return body;
    }

    private Actor Crash(bool thinObstacle = false)
    {
        Restart();
        // The obstacle is an upright triangle 2 high and only 0.05 wide, placed before the body is
        // added.
        if (thinObstacle)
            Manager
                .GetTerrain()
                .m_collisions.addCollisionTri(
                    new(0.6f, 0, 0.4f),
                    new(0.6f, 2, 0.4f),
                    new(0.65f, 0, 0.4f),
                    Manager.GetTerrain().m_collisions.defaultgm
                );
        Actor body = Add(CrashingBody());
        body.ar_disable_aerodyn_turbulent_drag = false;
        body.ar_main_camera_node_pos = 77;
        Run(CrashFrames);
        return body;
    }
}
