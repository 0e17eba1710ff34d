/*
 * Steps small hand-built bodies and compares the outcome with figures worked out on paper: a swing
 * period, kept momentum, a beam's yield and break, and a terminal speed in water. The three tests
 * with a StepPath parameter call Use first, so the step code they name does the work. Hanging
 * supplies a fixed node 0 with a mass, node 1, one metre below it on beam 0, and Momentum sums
 * over a body's nodes.
 */
using System.Numerics;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Fluids;
using Varnok.Game.Sim.Records;
using static Varnok.Game.Sim.Records.SimConstants;

namespace Varnok.Tests.Sim.Core;

public sealed class PaperPhysicsTests : SimTest
{
    /// <summary>
    /// Damping would shrink the swings and drain momentum that the tests expect to be kept. xUnit
    /// makes a new instance for each test, so this runs before each of them.
    /// </summary>
    public PaperPhysicsTests() => App.sim_node_damping.setVal(0f);

    [Theory, MemberData(nameof(Paths))]
    public void A_mass_on_a_beam_swings_at_its_natural_frequency(StepPath path)
    {
        Use(path);
        var actor = Hanging(mass: 10, k: 40_000).Build();
        actor.Displace(1, new Vector3(0, -0.03f, 0));

        // A turn is the step in which the upward speed ends, the top of a swing. Eleven turns
        // enclose ten whole periods, and averaging over ten shrinks the error of rounding to whole
        // steps.
        var turns = new List<int>();
        for (int step = 0; turns.Count < 11 && step < 4000; step++)
        {
            bool rising = actor.ar_nodes[1].Velocity.Y > 0;
            actor.Step();
            if (rising && actor.ar_nodes[1].Velocity.Y <= 0)
                turns.Add(step);
        }

        float period = (turns[10] - turns[0]) * PHYSICS_DT / 10;
        Assert.InRange(period / (MathF.Tau * MathF.Sqrt(10f / 40_000)), 0.985, 1.015);
    }

    [Theory, MemberData(nameof(Paths))]
    public void A_free_body_keeps_its_momentum_while_it_tumbles_and_rings(StepPath path)
    {
        Use(path);
        var actor = ActorBuilder.Block((4, 3, 3)).Build();
        actor.Launch(new Vector3(3, 0, -1));
        // Kicking one corner makes the block both turn and vibrate. The reference momentum has to
        // be taken after this kick.
        actor.ar_nodes[0].Velocity += new Vector3(0, 30, 10);
        var (linear, angular) = Momentum(actor);

        actor.Run(seconds: 0.5f);

        Assert.InRange(Vector3.Distance(linear, Momentum(actor).Linear) / linear.Length(), 0, 1e-4);
        Assert.InRange(Vector3.Distance(angular, Momentum(actor).Angular) / angular.Length(), 0, 1e-3);
    }

    [Theory, MemberData(nameof(Paths))]
    public void A_beam_holds_a_light_load_yields_under_a_heavy_one_and_then_breaks(StepPath path)
    {
        Use(path);
        // The damping equals 2·√(k·m) = 2·√(1e6·100) = 20,000, the critical value, so a new load
        // settles without swinging past its target and yielding the beam early.
        var actor = Hanging(mass: 100, k: 1e6f, d: 20_000, deform: 10_000, strength: 40_000).Build();
        // By reference, so that each assertion reads the beam as the last run left it.
        ref beam_t beam = ref actor.ar_beams[0];
        void Hang(float newtons)
        {
            actor.m_terrain.setGravity(-newtons / 100);
            actor.Run(seconds: 1);
        }

        Hang(5_000);
        Assert.Equal(1, beam.L);
        Assert.InRange(beam.stress / -5_000, 0.995, 1.005);

        // The yield threshold grows with the length, so a load 1 % above it draws the beam out by about 1 %.
        for (float load = 5_000; load < 10_100; load += 1_000)
            Hang(load);
        Hang(10_100);
        Hang(0);
        Assert.InRange(beam.L, 1.005, 1.015);
        Assert.Equal(beam.L, beam.maxnegstress / -10_000, tolerance: 0.002);
        Assert.Equal(40_000 - 1e6f * (beam.L - 1), beam.strength, tolerance: 100);
        Assert.Equal(0, actor.GetNumBrokenBeams());

        // Strength falls by k for each metre of stretch, so at 25 mm it is down to 40,000 - 25,000
        // = 15,000. The yield threshold, 10,000·L, is then only 10,250, so nothing stops the
        // stretching before the break.
        Hang(15_000);
        Assert.Equal((1, 1), (actor.GetNumBrokenBeams(), actor.m_crash_break_count));
        Assert.True(actor.ar_nodes[1].AbsPosition.Y < -10, "the mass should be falling freely");
    }

    [Fact]
    public void A_body_in_water_sinks_at_the_speed_where_drag_and_buoyancy_carry_it()
    {
        var rig = new ActorBuilder();
        rig.Node(rig.AddNode(new Vector3(0, -1, 0), mass: 10)).buoyancy = 60;
        var terrain = ActorBuilder.Void(gravity: -10);
        terrain.m_wavefield = new Wavefield(Vector3.Zero);
        var actor = rig.Build(terrain);

        actor.Run(seconds: 3);

        // Weight is 10·10 = 100 N and buoyancy 60 N, which leaves 40 N for a drag that grows with
        // the square of the speed.
        Assert.Equal(-MathF.Sqrt((100 - 60) / DEFAULT_WATERDRAG), actor.ar_nodes[0].Velocity.Y, tolerance: 0.07);
        Assert.True(actor.m_water_contact && actor.ar_nodes[0].nd_under_water);
    }

    private static ActorBuilder Hanging(float mass, float k, float d = 0, float deform = 1e9f, float strength = 1e9f)
    {
        var rig = new ActorBuilder();
        rig.AddBeam(
            rig.AddNode(Vector3.Zero, immovable: true),
            rig.AddNode(-Vector3.UnitY, mass),
            k,
            d,
            deform,
            strength
        );
        return rig;
    }

    /// <summary>
    /// Angular momentum is taken about the world origin, which is as constant for a free body as
    /// that about its own centre.
    /// </summary>
    private static (Vector3 Linear, Vector3 Angular) Momentum(Actor actor)
    {
        var (linear, angular) = (Vector3.Zero, Vector3.Zero);
        foreach (ref node_t node in actor.Nodes)
        {
            linear += node.mass * node.Velocity;
            angular += node.mass * Vector3.Cross(node.AbsPosition, node.Velocity);
        }
        return (linear, angular);
    }
}
