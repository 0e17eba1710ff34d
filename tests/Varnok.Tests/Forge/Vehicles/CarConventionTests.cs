using System.Numerics;
using Varnok.Forge.Vehicles;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Forge.Vehicles;

/// <summary>
/// The game finds the parts of a car by their names, node numbers and where they lie, and when it misses one it says
/// nothing: a door it does not find never opens, a wheel that keeps a tie never comes off. These read each spawned car
/// back the way the game's crash behaviours and cameras do.
/// </summary>
public sealed class CarConventionTests
{
    public static TheoryData<string> Roster => [.. Varnok.Forge.Vehicles.Roster.Cars.Select(car => car.File)];

    private static CarDesign Design(string file) => Varnok.Forge.Vehicles.Roster.Cars.First(car => car.File == file);

    /// <summary>Doors latch in these detacher groups, the bonnet and the boot in the next two.</summary>
    private const int FirstDoorLatch = 45;

    private const int LastDoorLatch = 48;
    private const int BonnetLatch = 49;
    private const int BootLatch = 50;

    [Theory, MemberData(nameof(Roster))]
    public void Every_opening_is_a_panel_and_hangs_as_built(string file)
    {
        var build = new CarBuild(Design(file));
        using var game = HeadlessGame.OnFlatGround(file);
        var car = game.Player;
        car.BuildPanels();
        var panels = car.m_panels!;

        Assert.Equal(build.Panels.Select(panel => panel.Name).Order(), panels.Select(panel => panel.name).Order());
        // A node that the body's mesh follows too would be the body's, and the panel would come off without it.
        var body = car.m_panel_flex_sets.Single(set => set.Mesh.EndsWith("-body.mesh")).Nodes.ToHashSet();
        foreach (var panel in build.Panels)
            Assert.DoesNotContain(
                car.m_panel_flex_sets.Single(set => set.Mesh == build.Skin.PanelMesh(panel)).Nodes,
                body.Contains
            );
        var doorLatches = new List<int>();
        foreach (var panel in panels)
        {
            int[] groups = [.. panel.latch.Select(beam => car.ar_beams[beam].detacher_group).Distinct()];
            if (panel.bumper)
            {
                Assert.Empty(groups);
                Assert.Contains(panel.links, beam => IsLengthLimit(car.ar_beams[beam]));
                continue;
            }
            int group = Assert.Single(groups);
            float latchAhead = Ahead(car, LatchEnd(car, panel)) - Ahead(car, panel.nodes);
            if (panel.IsSideDoor)
            {
                Assert.InRange(group, FirstDoorLatch, LastDoorLatch);
                doorLatches.Add(group);
                Assert.True(latchAhead < 0, $"{panel.name} latches {latchAhead:0.00} m ahead of its middle");
            }
            else if (panel.name == "hood")
            {
                Assert.Equal(BonnetLatch, group);
                Assert.True(latchAhead > 0, $"The bonnet latches {-latchAhead:0.00} m behind its middle");
            }
            else
            {
                Assert.Equal(BootLatch, group);
            }
        }
        Assert.Equal(doorLatches.Count, doorLatches.Distinct().Count());
    }

    [Theory, MemberData(nameof(Roster))]
    public void Only_the_front_wheels_come_off_and_nothing_else_holds_them(string file)
    {
        using var game = HeadlessGame.OnFlatGround(file);
        var car = game.Player;
        var wheels = car.ar_wheels.Take(car.ar_num_wheels).ToList();
        float middle = wheels.Average(wheel => Ahead(car, [wheel.wh_axis_node_0, wheel.wh_axis_node_1]));
        int[] front =
        [
            .. Enumerable
                .Range(0, wheels.Count)
                .Where(w => Ahead(car, [wheels[w].wh_axis_node_0, wheels[w].wh_axis_node_1]) > middle),
        ];

        Assert.Equal(front, car.ar_wheeldetachers.Select(detacher => detacher.wd_wheel_id).Order());
        foreach (var detacher in car.ar_wheeldetachers)
        {
            Assert.InRange(detacher.wd_detacher_group, 1, 30);
            var wheel = wheels[detacher.wd_wheel_id];
            var reached = Reach(car, [wheel.wh_axis_node_0, wheel.wh_axis_node_1], detacher.wd_detacher_group);
            Assert.DoesNotContain(car.ar_main_camera_node_pos, reached);
        }
        Assert.Equal(front, car.m_st_wheel.Order());
        Assert.True(car.m_st_deg >= 1);

        var wheelNodes = wheels
            .SelectMany(wheel =>
                wheel.wh_nodes.Take(wheel.wh_num_nodes).Append(wheel.wh_axis_node_0).Append(wheel.wh_axis_node_1)
            )
            .ToHashSet();
        foreach (var (mesh, nodes) in car.m_panel_flex_sets)
            Assert.False(nodes.Any(wheelNodes.Contains), $"{mesh} follows a wheel node");
    }

    /// <summary>
    /// At the 0.5 ms step a node integrates stably only while its springs and dampers, summed, stay below these
    /// multiples of its mass, as the game weighs it.
    /// </summary>
    private const double SpringPerKilogram = 8e6;

    private const double DampingPerKilogram = 2000;

    [Theory, MemberData(nameof(Roster))]
    public void Every_node_weighs_enough_for_its_beams_and_the_inside_views_look_ahead_from_the_cabin(string file)
    {
        using var game = HeadlessGame.OnFlatGround(file);
        var car = game.Player;
        var spring = new double[car.ar_num_nodes];
        var damping = new double[car.ar_num_nodes];
        foreach (var beam in car.ar_beams.Take(car.ar_num_beams).Where(beam => beam.bm_type != BeamType.BEAM_VIRTUAL))
        {
            foreach (int node in (int[])[beam.p1, beam.p2])
            {
                spring[node] += beam.k;
                damping[node] += beam.d;
            }
        }
        for (int node = 0; node < car.ar_num_nodes; node++)
        {
            float mass = car.ar_nodes[node].mass;
            Assert.True(spring[node] < SpringPerKilogram * mass, $"Node {node}: {spring[node]:E2} N/m on {mass} kg");
            Assert.True(
                damping[node] < DampingPerKilogram * mass,
                $"Node {node}: {damping[node]:0} N s/m on {mass} kg"
            );
        }

        // Node 0 and the rest of the camera frame stand in the cabin, behind the windscreen's foot.
        var design = Design(file);
        var frame = new CarBuild(design).Frame;
        Assert.Equal(
            (0, frame.Back!.Id, frame.Left!.Id),
            (car.ar_main_camera_node_pos, car.ar_main_camera_node_dir, car.ar_main_camera_node_roll)
        );
        foreach (var node in (Varnok.Forge.Vehicles.Structure.FrameNode[])[frame.Centre!, frame.Back!, frame.Left!])
            Assert.InRange(node.Position.X, design.Glass.Cowl, design.Glass.RoofRear);
        // View 0 looks out over the bonnet, ahead of view 1 at the driver's eye.
        Assert.Equal(2, car.ar_num_cinecam_views);
        Assert.True(car.ar_cinecam_view_offset[0].Z > car.ar_cinecam_view_offset[1].Z + 0.5f);
    }

    [Theory, MemberData(nameof(Roster))]
    public void Glass_sorts_into_a_windscreen_windows_and_lenses_and_each_lamp_lights_and_breaks_on_its_side(
        string file
    )
    {
        using var game = HeadlessGame.OnFlatGround(file);
        game.Run(2);
        var car = game.Player;
        var gfx = car.GetGfxActor()!;
        var panes = gfx.GetGlassDamage()!.Panes;

        var windscreen = Assert.Single(panes, pane => pane is { lens: false, laminated: true });
        // Its points are sampled at every so many vertices, up to 32: any other count leaves part of it unsampled.
        int vertices = windscreen.parts[0].verts.Length;
        Assert.True(vertices is >= 6 and <= 32 || vertices % 32 == 0, $"The windscreen has {vertices} vertices");
        Assert.InRange(panes.Count(pane => pane is { lens: false, laminated: false }), 2, int.MaxValue);
        Assert.InRange(panes.Count(pane => pane.lens), 4, int.MaxValue);
        // Each lamp of the lamp table lights from the flare nearest it; one that no flare reaches never lights.
        var glow = gfx.GetLampGlow()!;
        var lamps = glow.Instances.ToArray().Where(lamp => lamp.tris + lamp.def_tris > 0).ToList();
        Assert.InRange(lamps.Count, 4, int.MaxValue);
        var units = glow.GetTable().units;
        Assert.Empty(
            lamps.Where(lamp => lamp.flare < 0).Select(lamp => $"{units[lamp.unit].name} on side {lamp.side}")
        );
        // Lamps that hang on one node triple break together; a left and a right lamp must not share one.
        var groups = gfx.GetLampDamage()!.Groups;
        Assert.InRange(groups.Count, 4, int.MaxValue);
        Assert.DoesNotContain(groups, group => group.panes.Any(lenses => lenses.Length == 0));
        foreach (var group in groups)
            Assert.Single(group.flares.Select(flare => MathF.Sign(FlareSide(car, car.ar_flares[flare]))).Distinct());
    }

    /// <summary>How far to the car's left a flare shines, in the vehicle file's space.</summary>
    private static float FlareSide(Actor car, flare_t flare)
    {
        var file = car.ar_qor_node_file_pos;
        var r = file[flare.noderef];
        return (r + flare.offsetx * (file[flare.nodex] - r) + flare.offsety * (file[flare.nodey] - r)).Z;
    }

    /// <summary>How far the mean of some nodes lies ahead of node 0 as the car stood at spawn, in metres.</summary>
    private static float Ahead(Actor car, IEnumerable<int> nodes)
    {
        var spawn = car.ar_initial_node_positions;
        var mean = nodes.Aggregate(Vector3.Zero, (sum, node) => sum + spawn[node]) / nodes.Count();
        return Vector3.Dot(mean - spawn[0], car.getDirection());
    }

    /// <summary>The panel's own ends of its latch beams.</summary>
    private static IEnumerable<int> LatchEnd(Actor car, Actor.PanelData panel) =>
        panel.latch.Select(beam =>
            panel.nodes.Contains(car.ar_beams[beam].p1) ? car.ar_beams[beam].p1 : car.ar_beams[beam].p2
        );

    /// <summary>A tie that only stops a node from drifting farther than its bounds, pulling and damping nothing.</summary>
    private static bool IsLengthLimit(beam_t beam) => beam.bounded == SpecialBeam.SHOCK1 && beam.k == 0 && beam.d == 0;

    /// <summary>Every node that beams outside one detacher group join to some starting nodes.</summary>
    private static HashSet<int> Reach(Actor car, int[] from, int group)
    {
        var reached = from.ToHashSet();
        var queue = new Queue<int>(from);
        while (queue.TryDequeue(out int node))
        {
            foreach (var beam in car.ar_beams.Take(car.ar_num_beams))
            {
                if (beam.detacher_group == group || (beam.p1 != node && beam.p2 != node))
                    continue;
                int other = beam.p1 == node ? beam.p2 : beam.p1;
                if (reached.Add(other))
                    queue.Enqueue(other);
            }
        }
        return reached;
    }
}
