/*
 * Builds wheels of each kind on the frame and checks their node and beam counts, how they roll in
 * a short simulation, and which wheel lines are refused. Kinds supplies a sample line with its
 * cost per ray, and the theories derive their totals from that and the frame's own counts. Some
 * tests edit the sample as text, replacing the ray count or the 9999, so the layout of those lines
 * matters. A refused wheel must leave no nodes, beams or reserved space behind.
 */
using System.Numerics;
using Varnok.Game.Sim.Records;
using Varnok.Tests.Sim;

namespace Varnok.Tests.Def;

public sealed class WheelTests : IDisposable
{
    /// <summary>
    /// Must equal the ray count written in the Kinds lines, since expected totals are computed from
    /// it.
    /// </summary>
    private const int Rays = 12;

    /// <summary>A line of each kind, with <c>{0}</c> for the axle nodes, and its nodes and beams per ray.</summary>
    public static readonly TheoryData<string, string, int, int> Kinds = new()
    {
        { "wheels", "0.4, 0.2, 12, {0}, 9999, 1, 1, 8, 60, 400000, 300, tracks/wheelface, tracks/wheelband1", 2, 8 },
        {
            "wheels2",
            "0.25, 0.4, 0.2, 12, {0}, 9999, 1, 1, 8, 120, 400000, 150, 150000, 80, tracks/wheelface, tracks/wheelband1",
            4,
            24
        },
        {
            "meshwheels",
            "0.4, 0.25, 0.2, 12, {0}, 9999, 1, 1, 8, 60, 400000, 300, l, steel.mesh, tracks/wheelband1",
            2,
            8
        },
        {
            "meshwheels2",
            "0.4, 0.25, 0.2, 12, {0}, 9999, 1, 1, 8, 60, 400000, 300, r, steel.mesh, tracks/wheelband1",
            2,
            8
        },
        {
            "flexbodywheels",
            "0.4, 0.25, 0.2, 12, {0}, 9999, 1, 1, 8, 120, 300000, 150, 600000, 150, l, steel.mesh, tyre.mesh",
            4,
            20
        },
    };

    private readonly Workshop m_shop = new();

    public void Dispose() => m_shop.Dispose();

    [Theory, MemberData(nameof(Kinds))]
    public void Each_kind_builds_its_rings_and_rolls(string kind, string line, int nodesPerRay, int beamsPerRay)
    {
        var cart = m_shop.Spawn("set_beam_defaults 600000, 150\n" + Workshop.FourWheels(kind, line));

        Assert.Empty(m_shop.Log.Problems);
        // For the kind wheels this is 4 × 12 × 2 = 96 nodes on top of the frame's 12.
        Assert.Equal(Workshop.FrameNodes + 4 * Rays * nodesPerRay, cart.ar_num_nodes);
        Assert.Equal(Workshop.FrameBeams + 4 * Rays * beamsPerRay, cart.ar_num_beams);
        // The tables are sized before building, so equal lengths show that the estimate matches
        // what was built.
        Assert.Equal((cart.ar_num_nodes, cart.ar_num_beams), (cart.ar_nodes.Length, cart.ar_beams.Length));

        // Masses, connectivity and bounding boxes are prepared before the first step. The half
        // second before the launch lets the cart settle on its wheels.
        cart.ar_state = ActorState.LOCAL_SIMULATED;
        cart.recalculateNodeMasses();
        cart.calcNodeConnectivityGraph();
        cart.UpdateBoundingBoxes();
        cart.Run(seconds: 0.5f);
        cart.Launch(new Vector3(-8, 0, 0));
        cart.Run(seconds: 1.5f);

        // Launched without spin, a wheel that rolls has caught up with the road; one that slides would have stopped.
        float speed = -cart.ar_nodes[0].Velocity.X;
        Assert.InRange(speed, 4, 8);
        Assert.InRange(MathF.Abs(cart.ar_wheel_speed) / speed, 0.9, 1.15);
        // The axle node must ride at about the wheel radius of 0.4, so a collapsed or bouncing
        // wheel fails here.
        Assert.InRange(cart.ar_nodes[0].AbsPosition.Y, 0.35, 0.42);
        Assert.DoesNotContain(cart.Beams.ToArray(), beam => beam.bm_broken);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void A_wheel_of_fewer_than_three_rays_is_refused_with_its_line_and_the_rest_spawns(
        string kind,
        string line,
        int nodesPerRay,
        int beamsPerRay
    )
    {
        string[] lines = [line.Replace("12, {0}", "0, {0}"), line.Replace("12, {0}", "2, {0}"), line];
        var cart = m_shop.Spawn($"{kind}\n{string.Join('\n', lines.Select(each => string.Format(each, "0, 1")))}");

        Assert.Equal(
            ["rays, not 0 (line 88)", "rays, not 2 (line 89)"],
            m_shop.Log.Errors.Select(error => error[error.IndexOf("rays")..])
        );
        Assert.Equal(1, cart.ar_num_wheels);
        Assert.Equal(Workshop.FrameNodes + Rays * nodesPerRay, cart.ar_num_nodes);
        Assert.Equal(Workshop.FrameBeams + Rays * beamsPerRay, cart.ar_num_beams);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void A_rigidity_node_is_tied_to_its_own_side_of_every_ray(
        string kind,
        string line,
        int nodesPerRay,
        int beamsPerRay
    )
    {
        // The axle is written as 1, 0 and node 2 replaces 9999 as the rigidity node, which adds
        // one beam per ray.
        var cart = m_shop.Spawn($"{kind}\n{string.Format(line, "1, 0").Replace("9999", "2")}");

        var ties = cart.Beams.ToArray().Where(beam => beam.bm_type == BeamType.BEAM_VIRTUAL).ToList();
        Assert.Equal(
            (Rays * nodesPerRay, Rays * (beamsPerRay + 1)),
            (cart.ar_num_nodes - Workshop.FrameNodes, cart.ar_num_beams - Workshop.FrameBeams)
        );
        // The axle nodes are stored in a fixed order, however the line has them.
        Assert.Equal((0, 1), (cart.ar_wheels[0].wh_axis_node_0, cart.ar_wheels[0].wh_axis_node_1));
        // Twelve different end nodes mean one tie per ray, and their common Z of 0.6 puts them on
        // one side of the wheel.
        Assert.Equal(Rays, ties.Select(tie => tie.p2).Distinct().Count());
        Assert.All(ties, tie => Assert.Equal(0.6f, cart.ar_nodes[tie.p2].AbsPosition.Z, 1e-4));
    }

    /// <summary>
    /// The values run from the ray count over the two axle nodes, the rigidity node, braking and
    /// propulsion to the arm node. Several rows ask for propulsion, so a driven wheel counted
    /// before its refusal would be noticed.
    /// </summary>
    [Theory]
    [InlineData("26, 0, 1, 9999, 0, 0, 8", "3 to 25 rays, not 26 (line 88)")]
    [InlineData("2000000000, 0, 1, 9999, 0, 0, 8", "3 to 25 rays")]
    [InlineData("-1, 0, 1, 9999, 0, 0, 8", "3 to 25 rays")]
    [InlineData("12, 1, 1, 9999, 0, 0, 8", "must not be set to single node")]
    [InlineData("12, 0, 1, 500, 0, 1, 8", "required node: 500")]
    [InlineData("12, 0, 1, 9999, 0, 1, nowhere", "required node: nowhere")]
    public void A_refused_wheel_leaves_nothing_behind(string raysToArm, string error)
    {
        var cart = m_shop.Spawn($"wheels2\n0.25, 0.4, 0.2, {raysToArm}, 120, 1, 1, 1, 1, a, b");

        Assert.Contains(error, m_shop.Log.Errors[^1]);
        Assert.Equal(
            (0, 0, Workshop.FrameNodes, Workshop.FrameBeams),
            (cart.ar_num_wheels, cart.m_num_proped_wheels, cart.ar_num_nodes, cart.ar_num_beams)
        );
        // Room for nodes must not be reserved from the written ray count, which is 2,000,000,000
        // in one row.
        Assert.InRange(cart.ar_nodes.Length, 0, Workshop.FrameNodes + 100);
    }

    [Fact]
    public void Wheels_past_the_table_are_refused_and_take_no_room()
    {
        string line = "0.4, 0.2, 3, 0, 1, 9999, 0, 0, 8, 60, 1, 1, tracks/wheelface, tracks/wheelband1\n";

        var cart = m_shop.Spawn("wheels\n" + string.Concat(Enumerable.Repeat(line, 65)));

        Assert.EndsWith("(wheels): Wheel limit (64) exceeded", Assert.Single(m_shop.Log.Problems));
        // The node table is exactly full with 64 wheels, so no space was set aside for the 65th.
        Assert.Equal((64, cart.ar_num_nodes), (cart.ar_num_wheels, cart.ar_nodes.Length));
    }
}
