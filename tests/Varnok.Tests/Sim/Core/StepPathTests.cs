/*
 * Holds the ways of stepping a body to one another: the Kernel and Mirror paths must reproduce the
 * Serial crash, and the mirror of the beam records must stay true to them. Crash builds, strikes
 * and runs the same block on a chosen path, so that two of its results differ by path alone. The
 * other tests cover a node with very many beams, allocation during a step, and the reset request
 * of a body that flies apart.
 */
using System.Numerics;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;

namespace Varnok.Tests.Sim.Core;

public sealed class StepPathTests : SimTest
{
    [Theory, InlineData(StepPath.Kernel), InlineData(StepPath.Mirror)]
    public void The_kernels_dent_and_break_a_body_as_the_serial_routine_does(StepPath path)
    {
        Actor serial = Crash(StepPath.Serial);
        Actor kernel = Crash(path);

        // These two ranges prove that the crash broke and bent enough beams to compare. Without
        // them, two undamaged blocks would pass.
        Assert.InRange(serial.GetNumBrokenBeams(), 3, 100);
        Assert.InRange(serial.ar_beams.Count(beam => MathF.Abs(beam.L - beam.refL) > 0.002f), 10, 500);
        // Which beams broke must agree exactly, as must the counters below. Positions, lengths and
        // stresses get a tolerance, because float sums depend on the order of adding.
        Assert.Equal(serial.ar_beams.Select(beam => beam.bm_broken), kernel.ar_beams.Select(beam => beam.bm_broken));
        Assert.Equal((serial.m_crash_break_count, serial.ar_mirand), (kernel.m_crash_break_count, kernel.ar_mirand));
        Assert.InRange(serial.Positions().Zip(kernel.Positions(), Vector3.Distance).Max(), 0, 1e-4);
        Assert.InRange(serial.ar_beams.Zip(kernel.ar_beams, (a, b) => MathF.Abs(a.L - b.L)).Max(), 0, 1e-4);
        Assert.InRange(serial.ar_beams.Zip(kernel.ar_beams, (a, b) => MathF.Abs(a.stress - b.stress)).Max(), 0, 20);
        Assert.InRange(
            Vector3.Distance(serial.ar_predicted_bounding_box.Max, kernel.ar_predicted_bounding_box.Max),
            0,
            0.01
        );
    }

    [Fact]
    public void The_mirror_gives_the_same_bits_however_it_is_kept_up()
    {
        // The reference run has to come before the switches below are changed.
        Vector3[] expected = Crash(StepPath.Mirror).Positions();
        using var log = new LogCapture();
        EngineFixes.beam_soa_check = true;
        EngineFixes.beam_soa_integrate_gather = false;
        // The counter is static and may already have counted other runs, so only its growth shows
        // that the check ran here.
        int checksBefore = Actor.s_soa_check_runs;

        // No tolerance: how the mirror is refreshed must not alter a single bit of the positions.
        Assert.Equal(expected, Crash(StepPath.Mirror).Positions());
        Assert.True(Actor.s_soa_check_runs > checksBefore);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void The_mirror_check_finds_a_beam_changed_behind_its_back()
    {
        using var log = new LogCapture();
        EngineFixes.beam_soa_check = true;
        var actor = ActorBuilder.Block((2, 2, 2)).Build();
        actor.Step();

        // Writes to the record directly, without telling the mirror, which still holds 500000 when
        // the next step compares the two.
        actor.ar_beams[5].k /= 2;
        actor.Step();
        Assert.StartsWith(
            "[Qor] SoA record mismatch: rig beam 5: fields differ (k 500000 / 250000",
            Assert.Single(log.Problems)
        );

        // Once marked dirty, the beams are taken over into the mirror, so two more steps must add
        // no second problem to the log.
        actor.MarkSoaBeamsDirty();
        actor.Step();
        actor.Step();
        Assert.Single(log.Problems);
    }

    [Fact]
    public void A_hub_with_more_beams_than_there_are_colours_loses_no_force()
    {
        var star = new ActorBuilder();
        int hub = star.AddNode(Vector3.Zero);
        // Each beam spans one metre with its length set to 0.5, so it pulls with 100·0.5 = 50 N.
        // All the outer nodes share one place, so the pulls add up along x to 140·50 = 7000 N, and
        // each beam left out would cost 50 N.
        for (int i = 0; i < 140; i++)
            star.Beam(star.AddBeam(hub, star.AddNode(Vector3.UnitX), k: 100)).L = 0.5f;
        var actor = star.Build();

        actor.Step();

        Assert.Equal(140 * 50, actor.ar_nodes[hub].Forces.X, tolerance: 50);
    }

    [Theory, MemberData(nameof(Paths))]
    public void A_step_allocates_nothing(StepPath path)
    {
        // A first crash runs every path once, so that the runtime's one-time set-up of them is not counted.
        Actor warmUp = Crash(path);
        // The same kick as in the measured run, so that this rehearsal also goes through the
        // breaking of beams.
        warmUp.ar_nodes[0].Velocity = new Vector3(0, 150, 0);
        warmUp.Step(50);

        Actor actor = Crash(path);
        actor.ar_nodes[0].Velocity = new Vector3(0, 150, 0);
        int brokenBefore = actor.GetNumBrokenBeams();
        Assert.Equal(0, Allocations.Of(() => actor.Step(50)));
        // Without fresh breaks during the measured steps, the zero would say nothing about the
        // code that handles them.
        Assert.True(actor.GetNumBrokenBeams() > brokenBefore);
    }

    /// <summary>
    /// NaN has its own row because every ordered comparison with it is false, so a plain "faster
    /// than the limit" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(StepPath.Serial, 8000)]
    [InlineData(StepPath.Mirror, 8000)]
    [InlineData(StepPath.Mirror, float.NaN)]
    public void An_exploding_body_asks_once_to_be_reset(StepPath path, float speed)
    {
        Use(path);
        // A fresh context starts with no messages, so the one popped below can only come from this
        // body.
        App.g_game_context = new GameContext();
        using var log = new LogCapture();
        var rig = new ActorBuilder();
        rig.AddNode(Vector3.Zero);
        rig.Node(rig.AddNode(Vector3.One)).Velocity.X = speed;
        var actor = rig.Build(id: 7);

        // Several steps, because a body that asked again in each of them would leave more than one
        // message and more than one log line.
        actor.Step(3);

        var request = Assert.IsType<ActorModifyRequest>(App.GetGameContext().PopMessage().payload);
        Assert.Equal((7, ActorModifyRequest.Type.RESET_EXPLODED), (request.amr_actor, request.amr_type));
        Assert.False(App.GetGameContext().HasMessages());
        Assert.False(actor.CalcForcesEulerPrepare());
        Assert.Matches(
            @"explosion reset 'rig': node 1 \d+ m/s, body, 1 nodes > 100 m/s, brake 0.00$",
            Assert.Single(log.Problems)
        );
    }

    /// <summary>A block with every kind of beam that the kernels know, in air, after two of its nodes were struck.</summary>
    private static Actor Crash(StepPath path)
    {
        Use(path);
        var block = ActorBuilder.Block((5, 4, 4), deform: 5_000, strength: 25_000);
        // Every seventh beam gets a special kind. Since 7 leaves a remainder of 1 when divided by
        // 3, the beams 0, 7, 14 and 21 take the kinds 0, 1, 2 and 0 in turn.
        SpecialBeam[] kinds = [SpecialBeam.SHOCK1, SpecialBeam.SUPPORTBEAM, SpecialBeam.ROPE];
        for (int b = 0; b < block.BeamCount; b += 7)
        {
            block.Beam(b).bounded = kinds[b % 3];
            block.Beam(b).shortbound = 0.01f;
            block.Beam(b).longbound = 2;
        }
        var actor = block.Build(ActorBuilder.Void(SimConstants.DEFAULT_GRAVITY));
        actor.ar_disable_aerodyn_turbulent_drag = false;
        actor.ar_nodes[12].Velocity = new Vector3(0, 0, 35);
        // Node 79 is the last of the 5·4·4 = 80 and is struck diagonally, while node 12 is struck
        // along z alone.
        actor.ar_nodes[79].Velocity = new Vector3(50, 50, 50);
        actor.Run(seconds: 0.05f);
        return actor;
    }
}
