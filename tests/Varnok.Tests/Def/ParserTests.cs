/*
 * Feeds short vehicle texts to Parser.ParseText and checks the document and the messages that come
 * back. A parse yields both together: a bad line adds a message and parsing goes on, so tests of
 * good input also demand an empty message list, mostly through the Parse helper. The cases cover
 * line splitting, reported places, defaults carried across modules, number ranges, memory use and
 * optional arguments. The parser holds no state between these tests, as each call gets a whole
 * text.
 */
using System.Numerics;
using Varnok.Game.Def.Model;
using Varnok.Game.Def.Parsing;
using Varnok.Game.Sim.Records;

namespace Varnok.Tests.Def;

public class ParserTests
{
    /// <summary>
    /// The forset and forvert directives refine the flexbody before them, so rows that test those
    /// directives start with this block.
    /// </summary>
    private const string Flexbody = "flexbodies\n0,1,2, 0,0,0, 0,0,0, body.mesh\n";
    private const string Prop = "props\n0,1,2, 0,0,0, 0,0,0, needle.mesh\n";

    [Fact]
    public void Lines_are_cut_into_comments_keywords_and_arguments()
    {
        // The first line that is neither blank nor a comment is the title, even when it spells a
        // keyword: the first nodes names the vehicle and NODES opens the block. Numbers are read
        // as far as they make sense, so 1.5mm gives 1.5 and 1e gives 1, while 1e999 and abc give
        // 0. The line inside description is skipped, and the one after end_description is no node
        // either, because the nodes block is not resumed.
        var document = Parser.ParseText(
            "; intro\r\n\t\r\nnodes \r\nNODES \t\r\n  ; aside\n/ aside\n0,,1.5mm | -.5:1e3\0\r\nrollon\nnodecollision\n1 1e 1e999 abc\n"
                + "description\n2 0 0 0\nend_description\n3 0 0 0",
            out var messages
        );

        Assert.Empty(messages);
        Assert.Equal("nodes", document.name);
        Assert.True(document.rollon);
        Assert.Equal(
            [new Vector3(1.5f, -0.5f, 1000), Vector3.UnitX],
            document.root_module.nodes.Select(node => node.position)
        );
    }

    [Theory]
    [InlineData(
        "nodes\n1, 2",
        "WARNING (line 3, block 'NODES', module '_Root_'): Not enough arguments (got 2, 4 needed), skipping line"
    )]
    [InlineData("section 1 kit\nsection 1 kit", "ERROR (line 3, block 'INVALID', module 'kit'): Attempt to re-enter")]
    [InlineData("end_section", "Misplaced keyword 'end_section'")]
    [InlineData("beams\nnodes ; not a keyword", "ignoring invalid option 'n'")]
    [InlineData("nodes\nabc 0 0 0", "Argument [1] is not valid integer")]
    [InlineData("nodes\n12abc 0 0 0", "Integer argument [1] has invalid trailing characters")]
    [InlineData("nodes\n0 0 0 0 n 55", "option 'l' is not present")]
    [InlineData("slopebrake 1\n1\n2", "'slope_brake' is not supported yet")]
    [InlineData(
        "author\nauthor me\nauthor you",
        "(line 3, block 'INVALID', module '_Root_'): 'author' is not supported"
    )]
    [InlineData("set_beam_defaults_scale 1 2 3", "(got 4, 5 needed)")]
    [InlineData("fixes\n,", "(got 0, 1 needed)")]
    [InlineData("cab\n1 2 3", "must come after 'submesh'")]
    [InlineData("engine\n800 6000 200 3 2 1 -1 3", "no forward gear")]
    [InlineData("axles\nw1(1 2), d(x)", "Invalid property")]
    [InlineData("tractioncontrol 5, 1, 0, 0, on", "missing mode")]
    [InlineData("commands\n0 1 1 0 2 1 2 pc", "at the same time, ignoring flag 'c'")]
    [InlineData("commands\n0 1 1 0 2 1 2 op", "one-pressed c.mode, ignoring flag 'p'")]
    [InlineData("wheels\n1 1 8 0 1 9999 5 0 2 10 1 1 a b", "param ~7 (braking)")]
    [InlineData("flares\n0 1 2 0 0 x", "Invalid flare type 'x'")]
    [InlineData("flaregroups_no_import\nu 15", "got 15, clamping to 10")]
    [InlineData("managedmaterials\npaint INVALID a.dds", "Not a valid ManagedMaterialType: 'INVALID'")]
    [InlineData("qor_rim alloy =x y= // a=b", "ignoring 'qor_rim'")]
    [InlineData("forvert 1", "no matching flexbody")]
    [InlineData(Prop + "add_animation 1, 0, 0, source: tacho | odd", "(Invalid 'source': tacho | odd, ignoring...)")]
    public void A_bad_line_is_reported_with_its_place(string text, string expected)
    {
        Parser.ParseText("Car\n" + text, out var messages);

        // Just the first message is compared. With no message at all FirstOrDefault gives null,
        // which fails the assertion.
        Assert.Contains(expected, messages.FirstOrDefault());
    }

    [Fact]
    public void Records_keep_the_defaults_of_their_own_line_across_modules()
    {
        // Defaults are captured when a node line is read, so later set_ lines must not alter nodes
        // already parsed. They also run on into the section blocks, where kit is closed and opened
        // again to collect both of its nodes.
        var document = Parse(
            """
            set_node_defaults 5, 0.5, 2, 2, c
            set_beam_defaults 100, 10, 20, 30, -1, steel, 0.2
            nodes
            0 0 0 0
            set_node_defaults 20
            set_beam_defaults -1
            set_beam_defaults_scale 2, 3, 1, 1
            detacher_group 4
            section 1 kit
            nodes
            1 0 0 0
            end_section
            section 1 kit
            detacher_group end
            nodes2
            nose 0 0 0
            """
        );

        var before = Assert.Single(document.root_module.nodes);
        var kit = document.user_modules["kit"].nodes;
        var after = kit[0];
        Assert.Equal((5, 0.5f), (before.node_defaults.load_weight, before.node_defaults.friction));
        // The shorter second line sets the load weight to 20 and puts friction back to 1 instead
        // of keeping 0.5, yet the option c from the first line stays.
        Assert.Equal(
            (20, 1, Node.OPTION_c_NO_GROUND_CONTACT),
            (after.node_defaults.load_weight, after.node_defaults.friction, after.node_defaults.options)
        );
        Assert.Equal((100, 10), (before.beam_defaults.GetScaledSpringiness(), before.beam_defaults.GetScaledDamping()));
        // A written -1 restores the built-in springiness, 9e6, which the scale of 2 makes 18e6.
        // The omitted damping keeps the earlier 10, which the scale of 3 makes 30.
        Assert.Equal((18e6f, 30), (after.beam_defaults.GetScaledSpringiness(), after.beam_defaults.GetScaledDamping()));
        // The first kit node still belongs to group 4, set before the section. By the second,
        // detacher_group end has put the group back to 0.
        Assert.Equal([4, 0], kit.Select(node => node.detacher_group));
    }

    /// <summary>
    /// Both ends of a range are included, an empty item counts as 0, and a reversed range such as
    /// 4-2 gives nothing without a warning. A range that is too long, or has a bound that can't be
    /// read, is dropped with one warning while its neighbours stay. The range ending at 2147483647
    /// checks that counting stops at the largest int instead of wrapping round.
    /// </summary>
    [Theory]
    [InlineData("forset 1-3,7", "1 2 3 7", 0)]
    [InlineData("forset:5\nforset6 - 7", "5 6 7", 0)]
    [InlineData("forset 1,,2,", "1 0 2 0", 0)]
    [InlineData("forset 4-2", "", 0)]
    [InlineData("forset 1,0-2000000000,2", "1 2", 1)]
    [InlineData("forset 1-99999999999,3--1,2", "2", 2)]
    [InlineData("forset 2147483646-2147483647", "2147483646 2147483647", 0)]
    [InlineData("forvert 1,2,3 verts: 10 - 12, 15 9-8", "10 11 12 15", 0)]
    [InlineData("forvert 1,2,3 verts: 0-2147483647, 99999999999, 4", "4", 2)]
    public void Ranges_are_expanded_unless_they_are_absurd(string directive, string expected, int warnings)
    {
        var flexbody = Parser.ParseText("Car\n" + Flexbody + directive, out var messages).root_module.flexbodies[0];

        // A row fills either the node list or the forvert list, so joining the two shows whichever
        // one the directive wrote.
        string?[] items =
        [
            .. flexbody.node_list.Select(node => node.Str),
            .. flexbody.forvert.Select(bound => $"{bound.vert_index}"),
        ];
        Assert.Equal(expected, string.Join(' ', items));
        Assert.Equal(warnings, messages.Count);
    }

    /// <summary>
    /// Each row repeats its middle part 20,000 times. Expanded in full, the first would hold 20,000
    /// × 60,001 entries, about 1.2 billion; the others build a number of 200,000 digits, a long run
    /// of blanks or as many unknown options.
    /// </summary>
    [Theory]
    [InlineData(Flexbody, "forset 0-60000\n", "")]
    [InlineData(Flexbody + "forvert 1,2,3 verts: ", "0-60000 ", "")]
    [InlineData(Flexbody + "forvert 1,2,3 verts: ", "1111111111", "")]
    [InlineData("axles\nw1(1 2),", "          ", "x")]
    [InlineData("nodes\n0 0 0 0 ", "??????????", "")]
    public void A_hostile_file_cannot_grow_without_bound(string start, string repeated, string end)
    {
        string text = "Car\n" + start + string.Concat(Enumerable.Repeat(repeated, 20_000)) + end;

        // The reading is taken after the text is built, so the 64 MiB allowance covers the parse
        // alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Parser.ParseText(text, out var messages);

        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64 << 20);
        // Something must be reported, but not once per repeated piece: 20,000 pieces may give at
        // most 5,000 messages.
        Assert.InRange(messages.Count, 1, 5000);
    }

    [Fact]
    public void Directives_refine_the_last_prop_or_flexbody()
    {
        var module = Parse(
            Flexbody
                + """
                props
                qor_part Hood Vented
                0,1,2, 0,0,0, 0,0,0, my-dashboard-rh.mesh wheel.mesh 1 2 3 90
                qor_part Cabin Sport
                prop_camera_mode 0
                add_animation 2, -10, 10, source: tacho|throttle1, mode: y-rotation, bounce, event: truck_horn
                qor_rim Alloy Steel.mesh=Alloy:1.mesh ; x=y
                """
        ).root_module;

        // The first qor_part stands under props, but no prop has been read yet, so it still
        // applies to the flexbody. The second follows a prop and applies to that. Slots and
        // options are stored in lower case.
        var prop = module.props[0];
        var animation = Assert.Single(prop.animations);
        Assert.Equal(("hood", "vented"), (module.flexbodies[0].part_slot, module.flexbodies[0].part_option));
        Assert.Equal(
            ("cabin", SpecialProp.DASHBOARD_RIGHT, 0),
            (prop.part_slot, prop.special, prop.camera_settings.mode)
        );
        // These come from the extra arguments after the dashboard's mesh name: the wheel mesh,
        // three offsets and an angle.
        Assert.Equal(
            (new Vector3(1, 2, 3), 90),
            (prop.special_prop_dashboard.offset, prop.special_prop_dashboard.rotation_angle)
        );
        Assert.Equal(
            (Animation.SOURCE_TACHO, Animation.MODE_ROTATION_Y | Animation.MODE_BOUNCE, "TRUCK_HORN"),
            (animation.source, animation.mode, animation.event_name)
        );
        // A source that carries a motor number, such as throttle1, goes into motor_sources with
        // that number instead of into the source flags.
        Assert.Equal([new(Animation.MotorSource.SOURCE_AERO_THROTTLE, 1)], animation.motor_sources);
        // The name splits at the equals sign only, so the colon survives in the value, and the
        // lookup with STEEL shows that keys ignore case.
        Assert.Equal("Alloy:1.mesh", Assert.Single(module.rim_options).mesh_swap["STEEL.mesh"]);
    }

    [Fact]
    public void Optional_arguments_are_found_whatever_comes_before_them()
    {
        // The same field may sit in different columns. A commands line has one rate for both
        // directions, flares has no Z column and gets 1 where flares2 reads 0.3, and what follows
        // the flare type depends on it: u takes a control number, d a dashboard link.
        var module = Parse(
            """
            commands
            0 1 0.3 0.5 1.5 3 4 i lift 1 2 smooth linear 0.5 no off
            flares
            0 1 2 0.1 0.2 u 3 250 0.4 glow
            flares2
            0 1 2 0.1 0.2 0.3 d parkingbrake
            fusedrag
            0 1 autocalc 0.5 wing.afl
            0 1 2.5 hull.afl
            managedmaterials
            paint flexmesh_standard a.dds - c.dds
            trim mesh_standard a.dds b.dds
            """
        ).root_module;

        var command = module.commands2[0];
        Assert.Equal(
            (0.3f, 4, "linear", 0.5f, false, false),
            (
                command.lengthen_rate,
                command.extend_key,
                command.inertia.stop_function,
                command.affect_engine,
                command.needs_engine,
                command.plays_sound
            )
        );
        Assert.Equal(
            [(1, FlareType.USER, 3, "", 250, "glow"), (0.3f, FlareType.DASHBOARD, -1, "parkingbrake", -2, "")],
            module.flares2.Select(flare =>
                (
                    flare.offset.Z,
                    flare.type,
                    flare.control_number,
                    flare.dashboard_link,
                    flare.blink_delay_milis,
                    flare.material_name
                )
            )
        );
        Assert.Equal(["wing.afl", "hull.afl"], module.fusedrag.Select(drag => drag.airfoil_name));
        // A dash stands for no damage map and is stored as an empty string. The mesh_ types have
        // no damage column, so their second map is already the specular one.
        Assert.Equal(
            [("", "c.dds"), ("", "b.dds")],
            module.managedmaterials.Select(material => (material.damaged_diffuse_map, material.specular_map))
        );
    }

    /// <summary>
    /// Adds the title line and insists on a parse without messages, so a directive that was skipped
    /// with a warning fails here and not in a later assertion.
    /// </summary>
    private static Document Parse(string text)
    {
        var document = Parser.ParseText("Car\n" + text, out var messages);
        Assert.Empty(messages);
        return document;
    }
}
