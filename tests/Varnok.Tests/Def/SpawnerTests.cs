/*
 * Spawns small carts through Workshop and checks the actor that results: beams, shocks,
 * differentials, cabs, cameras and rails, and the problems written to the log. Text given to Spawn
 * is appended to a ready frame of 12 nodes, numbered 0 to 11, so rows refer to those numbers and
 * expected counts start from FrameNodes and FrameBeams. A bad element is logged and left out,
 * whereas a vehicle without nodes or above the node or beam limit throws InvalidDataException.
 * xUnit gives each case its own Workshop and log.
 */
using System.Numerics;
using Varnok.Game.Def.Parsing;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Sim.Drivetrain;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;

namespace Varnok.Tests.Def;

public sealed class SpawnerTests : IDisposable
{
    /// <summary>
    /// The eight nodes that hold a cinecam, written after its three coordinates. The line break at
    /// the end lets the next section follow directly.
    /// </summary>
    private const string Cinecam = "0, 1, 2, 3, 4, 5, 6, 7\n";
    /// <summary>
    /// Four driven wheels of radius 0.4 with four rays each; {0} is where the axle nodes go and
    /// 9999 stands for no rigidity node.
    /// </summary>
    private static readonly string Wheels = Workshop.FourWheels(
        "wheels",
        "0.4, 0.2, 4, {0}, 9999, 1, 1, 8, 60, 1, 1, tracks/wheelface, tracks/wheelband1"
    );

    private readonly Workshop m_shop = new();

    public void Dispose() => m_shop.Dispose();

    [Theory]
    [InlineData(
        "beams\n0, 99",
        "Cart (beams): Failed to resolve node-ref (node index too big, node count is: 12): 99 (line 88)"
    )]
    [InlineData("shocks\n0, tail, 1, 1, 1, 1, 1", "(shocks): Failed to resolve node-ref (node not found):tail")]
    [InlineData("fixes\n-2147483648", "(fixes): Failed to resolve node-ref")]
    [InlineData("nodes2\nnose 0 0 0\nnose 1 1 1", "Duplicate name: nose")]
    [InlineData("triggers\n0, 1, 0.1, 0.1, 0, 1", "must be between 1 and 84")]
    [InlineData(
        "engine\n800 6000 200 3 2 1 3\ntorquecurve\n2000, 1\n1000, 1",
        "Points (rpm) must be in an ascending order"
    )]
    [InlineData("axles\nw1(0 1), w2(2 3)", "Couldn't find wheel with axis nodes '0 (line 88)' and '1 (line 88)'")]
    [InlineData("transfercase\n1, 2", "Invalid 'transfercase' axle ids")]
    [InlineData("slidenodes\n0, g7", "rail group id '7' not found")]
    [InlineData("wheeldetachers\n0, 1", "Invalid wheel_id: 0")]
    [InlineData("steer_trim\n30, 0, 4, -1, 2, 6, 0", "(steer_trim): Invalid wheel_id: -1")]
    [InlineData("cameras\n9, 8, 11", "It should be center, back, left")]
    [InlineData("cameras\n9, 11, 8\ncinecam_view\n0, 0, 0, 3", "No cinecam 3 in this module")]
    public void A_bad_element_is_reported_and_the_rest_is_built(string sections, string message)
    {
        // The speed limiter comes last, so finding its 30 on the actor shows that spawning went on
        // past the bad element.
        var cart = m_shop.Spawn(sections + "\nspeedlimiter 30");

        Assert.Contains(message, m_shop.Log.Problems.FirstOrDefault());
        Assert.Equal((Workshop.FrameBeams, 0, 30), (cart.ar_num_beams, cart.m_num_wheel_diffs, cart.sl_speed_limit));
    }

    [Fact]
    public void A_file_without_nodes_fails_as_a_whole()
    {
        var failure = Assert.Throws<InvalidDataException>(() =>
            m_shop.Spawn(Parser.ParseText("Ghost\nbeams\n0, 1", out _))
        );

        Assert.Equal("Vehicle 'Ghost' has no nodes", failure.Message);
    }

    /// <summary>
    /// A threshold of 50000 comes out as 400000 by default and as 100000 with advanced deformation.
    /// It is kept as written only if the seventh value of set_beam_defaults is given too. The scale
    /// works after that step: 500000 × 0.1 gives 50000 without being raised again.
    /// </summary>
    [Theory]
    [InlineData("set_beam_defaults -1, -1, 50000", 400000)]
    [InlineData("enable_advanced_deformation\nset_beam_defaults -1, -1, 50000", 100000)]
    [InlineData("enable_advanced_deformation\nset_beam_defaults -1, -1, 50000, -1, -1, m, 0", 50000)]
    [InlineData("set_beam_defaults -1, -1, 500000\nset_beam_defaults_scale 1, 1, 0.1, 1", 50000)]
    public void A_beam_yields_early_only_when_the_file_asks_in_full(string directives, float threshold)
    {
        var beam = m_shop.Spawn(directives + "\n0, 1").Beams[^1];

        Assert.Equal((threshold, -threshold), (beam.maxposstress, beam.maxnegstress));
    }

    [Fact]
    public void Nodes_are_found_by_name_or_number_and_carry_their_load()
    {
        var cart = m_shop.Spawn(
            "nodes\n40, 0, 2, 0, lb, 55\nset_node_defaults 7\nnodes2\nmast, 0, 3, 0, x\nbeams\n-40, mast, rs, 3"
        );

        // Node 40 is the 13th node and so has index 12, and -40 finds the same node. The named
        // node mast follows as 13.
        var beam = cart.Beams[^1];
        Assert.Equal((12, 13, SpecialBeam.SUPPORTBEAM, 3), (beam.p1, beam.p2, beam.bounded, beam.longbound));
        // Node 11 has no override and shows -1, node 12 carries the 55 from its own line, and mast
        // takes the 7 from set_node_defaults.
        Assert.Equal([-1, 55, 7], cart.ar_nodes_override_loadweights[11..]);
        Assert.Equal(
            (10000, 400f / 15, 13),
            (cart.ar_nodes[12].buoyancy, cart.ar_nodes[13].buoyancy, cart.ar_exhaust_pos_node)
        );
    }

    [Fact]
    public void Active_beams_get_their_bounds_flags_and_keys()
    {
        var cart = m_shop.Spawn(
            """
            shocks
            0, 4, 1000, 10, 0.5, 1, 1.5, mLR
            shocks2
            0, 4, 1, 2, 3, 4, 5, 6, 7, 8, 1.5, 3, 1, Ms
            commands2
            0, 4, 0.1, 0.2, 0.5, 1.5, 3, 4
            2, 6, 0.1, 0.2, 0.5, 1.5, 4, 3, n, ramp
            hydros
            0, 4, 0.1
            0, 4, 0.1, ia
            0, 4, 0.1, ai
            triggers
            0, 4, 0.75, 1.25, 9, 9, cB
            0, 4, 0.75, 1.25, 3, -1, b
            """
        );

        // Shocks and triggers share one table in file order: shocks, shocks2, then the two
        // triggers.
        var beams = cart.ar_shocks.ConvertAll(shock => cart.ar_beams[shock.beamid]);
        Assert.Equal([12, 80, 385, 1153], cart.ar_shocks.Select(shock => (int)shock.flags));
        // Nodes 0 and 4 are 2 m apart and bounds are stored as shares of that length. Option m
        // gives distances from rest, 0.5 / 2 and 1 / 2. Option M gives whole lengths, (2 - 1.5) /
        // 2 and (3 - 2) / 2. The first trigger stores its distance from 1 on either side, while
        // the b trigger keeps 0.75 and 1.25 as written.
        Assert.Equal(
            [(0.25f, 0.5f), (0.25f, 0.5f), (0.25f, 0.25f), (0.75f, 1.25f)],
            beams.Select(beam => (beam.shortbound, beam.longbound))
        );
        // The rest length of 2 is multiplied by the shock's precompression of 1.5.
        Assert.Equal(3, beams[0].L, 0.01);
        Assert.Equal(1, cart.ar_shocks[2].trigger_cmdlong);
        // The order of the option letters counts: ia gives 6 but ai gives 4.
        Assert.Equal([2, 6, 4], cart.ar_hydros.Select(hydro => (int)hydro.hb_flags));
        // Keys 3, 4 and 4, 3 are one pair, so there is a single entry, and it takes the
        // description from the line that has one.
        Assert.Equal("ramp", Assert.Single(cart.ar_unique_commandkey_pairs).uckp_description);
        // Key 3 shortens the first beam at 0.1 and lengthens the second at 0.2, since the second
        // line has its keys the other way round.
        Assert.Equal([0.1f, 0.2f], cart.ar_command_key[3].beams.Select(motion => motion.cmb_speed));
        Assert.True(cart.ar_command_key[3].trigger_cmdkeyblock_state);
    }

    /// <summary>
    /// Without an axles section, wheels are paired in order with viscous differentials. With one,
    /// axle nodes may be written in either order and w1 and w2 decide the sides, an axle without
    /// d() is open, and axles are joined by a locked differential. Axle ids count from 1 in the
    /// file and from 0 in the table, so 2, 1 becomes 1-0.
    /// </summary>
    [Theory]
    [InlineData("", "0-1 VISCOUS_DIFF, 2-3 VISCOUS_DIFF", "0-1 VISCOUS_DIFF", 4)]
    [InlineData(
        "axles\nw1(1 0), w2(2 3), d(sl)\nw2(6 7), w1(4 5)",
        "0-1 SPLIT_DIFF, 2-3 OPEN_DIFF",
        "0-1 LOCKED_DIFF",
        4
    )]
    [InlineData(
        "axles\nw1(0 1), w2(2 3)\nw1(4 5), w2(6 7)\ninteraxles\n2, 1, d(v)",
        "0-1 OPEN_DIFF, 2-3 OPEN_DIFF",
        "1-0 VISCOUS_DIFF",
        4
    )]
    [InlineData(
        "axles\nw1(0 1), w2(2 3)\nw1(4 5), w2(6 7)\ntransfercase\n2, 1",
        "0-1 OPEN_DIFF, 2-3 OPEN_DIFF",
        "1-0 LOCKED_DIFF",
        2
    )]
    public void Driven_wheels_are_joined_by_differentials(
        string sections,
        string betweenWheels,
        string betweenAxles,
        int driven
    )
    {
        // OfType drops the empty slots, so the whole table can be listed without relying on a
        // count.
        static string Describe(Differential[] table) =>
            string.Join(
                ", ",
                table
                    .OfType<Differential>()
                    .Select(diff => $"{diff.di_idx_1}-{diff.di_idx_2} {diff.GetActiveDiffType()}")
            );

        var cart = m_shop.Spawn(Wheels + sections);

        Assert.Equal((betweenWheels, betweenAxles), (Describe(cart.m_wheel_diffs), Describe(cart.m_axle_diffs)));
        // The differential of a transfer case is present in the table but not counted, and the
        // wheels of one axle are then left undriven.
        Assert.Equal(cart.m_transfer_case is null ? 1 : 0, cart.m_num_axle_diffs);
        Assert.Equal(driven, cart.Wheels.ToArray().Count(wheel => wheel.wh_propulsed != WheelPropulsion.NONE));
        Assert.Equal(0.4f, cart.m_avg_proped_wheel_radius, 1e-6);
    }

    [Fact]
    public void Driving_aids_are_clamped_and_converted()
    {
        var cart = m_shop.Spawn("antilockbrakes 30, 18, 50, mode: NoToggle & OFF\ntractioncontrol 5, 1\nbrakes\n4000");

        // The ratio 30 is cut to 20, the speed of 18 km/h becomes 5 m/s, and 50 pulses per second
        // become a pulse time of 0.02 s.
        Assert.Equal(
            (20, 5, 0.02f, false, true),
            (cart.alb_ratio, cart.alb_minspeed, cart.alb_pulse_time, cart.alb_mode, cart.alb_notoggle)
        );
        // Traction control without a pulse rate gets 0.0005 s, and the handbrake force defaults to
        // twice the brake force of 4000.
        Assert.Equal((false, 0.0005f, 8000), (cart.tc_mode, cart.tc_pulse_time, cart.m_handbrake_force));
    }

    [Fact]
    public void A_back_mesh_repeats_its_own_submesh_twice_and_turns_the_second_copy()
    {
        var cart = m_shop.Spawn("submesh\ncab\n0, 1, 2, D\nsubmesh\ncab\n8, 9, 10, brs\nbackmesh\ncontacters\n1");

        // With backmesh the second submesh appears three times. The last copy has its first two
        // nodes swapped, which turns the triangle to face the other way.
        Assert.Equal([0, 1, 2, 8, 9, 10, 8, 9, 10, 9, 8, 10], cart.ar_cabs[..(3 * cart.ar_num_cabs)]);
        // Each submesh stores the cab count at its end, so it begins where the one before it
        // stops.
        Assert.Equal([1, 2, 3, 4], cart.ar_cab_submeshes.Select(submesh => submesh.cabs_pos));
        // Every node that meets the ground meets other bodies, not only the cabs' corners.
        Assert.Equal(
            (1, 4, Workshop.FrameNodes, 1),
            (cart.ar_num_collcabs, cart.ar_num_buoycabs, cart.ar_num_contactable_nodes, cart.ar_num_contacters)
        );
    }

    [Theory]
    [InlineData("nodes", "needs 50001 nodes, more than the 50000")]
    [InlineData("beams", "needs 250001 beams, more than the 250000")]
    public void A_vehicle_over_the_node_or_beam_limit_is_refused_before_its_arrays_are_made(
        string section,
        string message
    )
    {
        // Together with the frame this makes exactly one more than the limit.
        var newNodes = Enumerable.Range(Workshop.FrameNodes, SimConstants.MAX_NODES + 1 - Workshop.FrameNodes);
        string text =
            section == "nodes"
                ? string.Concat(newNodes.Select(n => $"{n}, 0, 2, 0\n"))
                : string.Concat(Enumerable.Repeat("0, 1\n", SimConstants.MAX_BEAMS + 1 - Workshop.FrameBeams));
        var document = Workshop.Cart($"{section}\n{text}");
        // Allocation of a plain cart is the yardstick: the refusal may cost 1 MiB more at most.
        // The document is parsed beforehand so that its own memory doesn't count.
        long cart = Allocated(() => m_shop.Spawn(""));

        InvalidDataException? refusal = null;
        long refused = Allocated(() => refusal = Assert.Throws<InvalidDataException>(() => m_shop.Spawn(document)));

        Assert.EndsWith(message + " that one vehicle may have", refusal!.Message);
        Assert.InRange(refused, 0, cart + (1 << 20));
    }

    /// <summary>
    /// A back mesh triples the cabs, so 1000 just fill the 3000 places. With 1001 the copies would
    /// need 3003, so they are left out as a whole and the 1001 written cabs stay. Of 3001 written
    /// cabs the first 3000 are kept, with one error for cabs and copies together.
    /// </summary>
    [Theory]
    [InlineData(1000, 3000, 0)]
    [InlineData(1001, 1001, 1)]
    [InlineData(3001, 3000, 1)]
    public void Cabs_and_their_back_copies_stay_within_the_table(int written, int built, int errors)
    {
        var cart = m_shop.Spawn("submesh\nbackmesh\ncab\n" + string.Concat(Enumerable.Repeat("0, 1, 2\n", written)));

        Assert.Equal(built, cart.ar_num_cabs);
        Assert.Equal(Enumerable.Repeat("[Qor] Cart (submesh): Cab limit (3000) exceeded", errors), m_shop.Log.Problems);
    }

    [Fact]
    public void A_view_rides_on_the_cinecam_of_its_own_module()
    {
        // The view asks for cinecam 0, counted within the section van, which is the second on the
        // whole cart and hence ar_cinecam_node[1].
        var cart = m_shop.Spawn(
            $"cameras\n9, 11, 8\ncinecam\n0, 1, 0, {Cinecam}section 1 van\ncinecam\n0, 2, 0, {Cinecam}cinecam_view\n-0.5, 2.25, 0, 0, 90",
            config: "van"
        );

        Assert.Empty(m_shop.Log.Problems);
        Assert.Equal((1, cart.ar_cinecam_node[1]), (cart.ar_num_cinecam_views, cart.ar_cinecam_view_node[0]));
        Assert.Equal(new Vector3(0, -0.25f, 0.5f), cart.ar_cinecam_view_offset[0]);
        Assert.Equal(0.55f, cart.ar_posnode_spawn_height, 1e-6);
    }

    [Fact]
    public void A_rail_that_ends_where_it_began_is_a_loop()
    {
        // Nodes 0, 4, 6, 0 make three segments, and the last links back to the first. The second
        // slidenode names its nodes directly and gets a rail group of its own with one open
        // segment.
        var cart = m_shop.Spawn("railgroups\n7, 0, 4, 6, 0\nslidenodes\n8, g7, ca\n9, 1, 5 cs, cf");

        var loop = cart.m_railgroups[0].rg_segments;
        var single = Assert.Single(cart.m_railgroups[1].rg_segments);
        Assert.Equal([loop[1], loop[2], loop[0]], loop.Select(segment => segment.rs_next));
        Assert.Equal(
            (1, 5, null),
            (cart.ar_beams[single.rs_beam].p1, cart.ar_beams[single.rs_beam].p2, single.rs_prev)
        );
        // The last attachment option wins: after cs and cf the slider attaches to foreign rails
        // only, whereas ca allows both.
        Assert.Equal(
            [(true, true), (false, true)],
            cart.m_slidenodes.Select(slider => (slider.sn_attach_self, slider.sn_attach_foreign))
        );
    }

    [Fact]
    public void The_probe_lists_the_slowest_entries_of_a_measured_spawn_only()
    {
        SpawnProbe.Begin("cart");
        // No threshold is set yet, so the probe is off and its clock reads 0.
        Assert.Equal(0, SpawnProbe.Now);

        // The smallest positive threshold turns the probe on and is exceeded by any measurable
        // time.
        EngineFixes.diag_spawn_ms = float.Epsilon;
        SpawnProbe.Begin("cart");
        for (int ms = 1; ms <= 10; ms++)
            SpawnProbe.Entry("e", ms);
        SpawnProbe.End();

        // Ten entries go in and the eight slowest come out, slowest first, so 2 and 1 are missing.
        Assert.Matches(
            @"^\[Qor\|Spawn\] cart \d+ ms \| \| top e 10 e 9 e 8 e 7 e 6 e 5 e 4 e 3$",
            m_shop.Log.Lines[^1]
        );
    }

    /// <summary>
    /// Counts what the calling thread allocates, so tests running on other threads don't disturb
    /// the figure.
    /// </summary>
    private static long Allocated(Action action)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
