using System.Numerics;
using Varnok.Forge.Vehicles;
using Varnok.Forge.Vehicles.Structure;
using Varnok.Game.Content.Entities;
using Varnok.Game.Damage.Paint;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Drivetrain;
using Varnok.Game.Sim.Records;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Lab.Cars;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Forge.Vehicles;

public sealed class RosterTests
{
    public static TheoryData<string> Roster => [.. Varnok.Forge.Vehicles.Roster.Cars.Select(car => car.File)];

    public static TheoryData<string> RosterAndAmbulance =>
        [.. Varnok.Forge.Vehicles.Roster.Cars.Append(Varnok.Forge.Vehicles.Roster.Ambulance).Select(car => car.File)];

    public static TheoryData<string> DrivenBySteeredWheels =>
        [
            .. Varnok
                .Forge.Vehicles.Roster.Cars.Where(car => car.Power.Driven != DrivenAxles.Rear)
                .Select(car => car.File),
        ];

    [Theory, MemberData(nameof(Roster))]
    public void A_car_spawns_without_a_warning_or_an_unbound_vertex_at_its_weight_within_its_budget_and_sinks_in_deep_water(
        string file
    )
    {
        var design = Varnok.Forge.Vehicles.Roster.Cars.First(car => car.File == file);
        using var game = HeadlessGame.OnFlatGround(file);
        game.RunSeconds(1);
        var car = game.Player;

        Assert.True(game.Log.Problems.Count == 0, string.Join('\n', game.Log.Problems));
        // Every vertex of every deformable mesh found three nodes to follow.
        string unbound = string.Join('\n', game.Log.Lines.Where(line => line.Contains("node not found")));
        Assert.True(unbound.Length == 0, unbound);
        Assert.InRange(car.ar_total_mass, design.Chassis.Mass * 0.95f, design.Chassis.Mass * 1.05f);
        Assert.InRange(car.ar_num_nodes, 300, 560);
        Assert.InRange(car.ar_num_beams, 1500, 4000);
        Assert.Equal(4, car.ar_num_wheels);
        // Every node under water is lifted alike, however many there are; all of them together must not hold the car up.
        float lift = car.ar_nodes.Take(car.ar_num_nodes).Sum(node => node.buoyancy);
        Assert.InRange(lift / (car.ar_total_mass * 9.807f), 0, 0.95f);
    }

    /// <summary>
    /// A bumper that a knock leaves lying on the road takes its weight off the springs under that end, and the body
    /// stays pitched: the lorry's front bumper, joined across every pair of its nodes, weighed 338 kg.
    /// </summary>
    [Theory, MemberData(nameof(Roster))]
    public void A_bumper_weighs_a_small_share_of_its_car(string file)
    {
        using var game = HeadlessGame.OnFlatGround(file);
        var car = game.Player;

        var bumpers = car.m_panels!.Where(panel => panel.bumper).ToList();
        Assert.Equal(2, bumpers.Count);
        foreach (var bumper in bumpers)
            Assert.InRange(bumper.nodes.Sum(node => car.ar_nodes[node].mass), 0, 0.04f * car.ar_total_mass);
    }

    /// <summary>Flat out in neutral, the engine runs up to its shift-up rpm and its torque cuts out just past it.</summary>
    [Theory, MemberData(nameof(Roster))]
    public void A_free_revving_engine_stays_at_its_maximum_rpm(string file)
    {
        using var game = HeadlessGame.OnFlatGround(file);
        game.RunSeconds(2);
        var engine = game.Player.ar_engine!;
        engine.autoShiftSet(Engine.autoswitch.NEUTRAL);

        game.Context.GetActorManager()!.testAccelerate = 1;
        game.RunSeconds(4);

        float max = engine.getMaxRPM();
        Assert.InRange(engine.getRPM(), max * 0.98f, max * 1.05f);
    }

    /// <summary>The air holds a car back by its design's drag area; the body's own length adds a few per cent.</summary>
    [Theory, MemberData(nameof(Roster))]
    public void A_car_meets_the_air_with_the_drag_area_of_its_design(string file)
    {
        const float Speed = 30;
        const float SeaLevelAir = 1.225f;
        var design = Varnok.Forge.Vehicles.Roster.Cars.First(car => car.File == file);
        using var game = HeadlessGame.OnFlatGround(file);
        game.RunSeconds(1);
        var car = game.Player;

        car.ar_nodes[car.m_fusealge_front].Velocity = car.getDirection() * Speed;
        car.CalcFuseDrag();
        float drag = car.ar_fusedrag.Length() * car.ar_num_nodes;

        float expected = 0.5f * SeaLevelAir * Speed * Speed * design.Body.DragArea;
        Assert.InRange(drag, expected * 0.97f, expected * 1.1f);
    }

    /// <summary>
    /// A tyre's ring touches the road with the nodes of one edge or the other, and drive force at an edge steers the
    /// wheel about its steering axis. A car that drives its steered wheels leans them in at the top, which sets both
    /// tyres down on their inner edges, and its steering axis meets the road in the tyre's middle, so that the two
    /// wheels turn alike: upright, both tyres ran on the edges to one side of the car, as its lean put them, and
    /// steered it off its line under power.
    /// </summary>
    [Theory, MemberData(nameof(DrivenBySteeredWheels))]
    public void A_front_driven_wheel_leans_in_and_steers_about_the_middle_of_its_tyre(string file)
    {
        var design = Varnok.Forge.Vehicles.Roster.Cars.First(car => car.File == file);
        var frame = new CarBuild(design).Frame;
        foreach (var wheel in frame.Wheels.Where(wheel => wheel.Front))
        {
            var hub = (wheel.Inner.Position + wheel.Outer.Position) / 2;
            var upper = frame
                .Nodes.Where(node => node.Part == FrameBuilder.Carrier && Vector3.Distance(node.Position, hub) < 0.3f)
                .MaxBy(node => node.Position.Y)!;
            var lower = wheel.Arm.Position;
            var axis = upper.Position - lower;
            float atRoad = lower.Z - axis.Z * lower.Y / axis.Y;

            Assert.True(wheel.Outer.Position.Y > wheel.Inner.Position.Y + 0.002f, "the wheel leans in at the top");
            Assert.InRange(atRoad, hub.Z - 0.01f, hub.Z + 0.01f);
        }
    }

    [Theory, MemberData(nameof(Roster))]
    public void Every_exhaust_tip_of_the_effects_table_lands_on_a_pipe(string file)
    {
        var design = Varnok.Forge.Vehicles.Roster.Cars.First(car => car.File == file);
        var build = new CarBuild(design);

        Assert.Equal(
            Varnok.Forge.Vehicles.Structure.ExhaustTips.Of(file).Count,
            build.Pipes.Count(pipe => design.ExhaustOutlets.Any(outlet => (outlet - pipe.Tip).Length() < 0.02f))
        );
    }

    /// <summary>
    /// The Forge hangs each car's pipes where the game's exhaust table puts its tips, so the two tables must agree
    /// tip for tip: a tip changed in one alone puts the smoke beside the pipe.
    /// </summary>
    [Theory, MemberData(nameof(Roster))]
    public void The_game_exhaust_table_holds_the_tips_that_the_forge_hangs_the_pipes_on(string file)
    {
        var forge = ExhaustTips.Of(file);
        var game = Varnok.Game.Fx.VehicleFxData.Find(file)?.tips ?? [];

        Assert.NotEmpty(forge);
        Assert.Equal(
            forge.Select(tip => (tip.Reference, tip.X, tip.Y, tip.Offset, tip.Direction)),
            game.Select(tip => (tip.r, tip.x, tip.y, tip.pos, tip.dir))
        );
    }

    /// <summary>
    /// A hard offset hit drives the struck wing back past the front door's leading edge. The hinge must drag that edge
    /// along: torn at the hinge, the door flew off at the windscreen pillar as if the cabin had failed.
    /// </summary>
    [Theory]
    [InlineData("vq_kite_h.qorr")]
    public void A_hard_offset_hit_tears_off_a_wheel_and_leaves_the_doors_on(string file)
    {
        using var ground = ProvingGround.With(file);
        ground.Game.RunSeconds(2);
        ground.LaunchAtWall(100 * ProvingGround.KmhToMs, overlap: 0.4f);
        ground.Game.RunSeconds(3);
        var car = ground.Car;

        Assert.Contains(car.ar_wheels.Take(car.ar_num_wheels), wheel => wheel.wh_is_detached);
        Assert.Empty(car.m_panels!.Where(panel => panel.IsSideDoor && panel.released).Select(panel => panel.name));
    }

    /// <summary>
    /// The hangers that the tips are found by must hold their places on a parked car: hung from the floor alone they
    /// sagged several centimetres, so the smoke left from below the pipes and the body never counted as undeformed.
    /// </summary>
    [Theory, MemberData(nameof(Roster))]
    public void A_parked_car_keeps_every_exhaust_tip_on_its_pipe(string file)
    {
        var build = new CarBuild(Varnok.Forge.Vehicles.Roster.Cars.First(car => car.File == file));
        var rest = build.Frame.Nodes.ToDictionary(node => node.Id, node => node.Position);
        using var game = HeadlessGame.OnFlatGround(file);
        game.RunSeconds(3);
        var live = rest.Keys.ToDictionary(id => id, id => game.Player.ar_nodes[id].AbsPosition);
        float worst = 0;
        foreach (var tip in Varnok.Forge.Vehicles.Structure.ExhaustTips.Of(file).Where(tip => tip.ByNodes))
        {
            var built = tip.Place(rest);
            var now = tip.Place(live);
            var shell = build
                .Frame.Nodes.Where(node => node.Part == Varnok.Forge.Vehicles.Structure.FrameBuilder.Body)
                .OrderBy(node => Vector3.Distance(node.Position, built))
                .Take(4);
            foreach (var node in shell)
            {
                float drift = Vector3.Distance(now, live[node.Id]) - Vector3.Distance(built, node.Position);
                worst = MathF.Max(worst, MathF.Abs(drift));
            }
        }

        Assert.InRange(worst, 0, 0.015f);
    }

    /// <summary>
    /// A tip hangs on the normal of two node edges. When the edges lie nearly parallel, a few millimetres of body
    /// flex swing that normal round and the smoke leaves from beside the pipe.
    /// </summary>
    [Theory, MemberData(nameof(Roster))]
    public void An_exhaust_tip_stays_on_its_pipe_when_the_body_flexes_a_little(string file)
    {
        const float Flex = 0.004f;
        var build = new CarBuild(Varnok.Forge.Vehicles.Roster.Cars.First(car => car.File == file));
        var nodes = build.Frame.Nodes.ToDictionary(node => node.Id, node => node.Position);
        float worst = 0;
        foreach (var tip in Varnok.Forge.Vehicles.Structure.ExhaustTips.Of(file).Where(tip => tip.ByNodes))
        {
            var rest = tip.Place(nodes);
            foreach (int id in (int[])[tip.Reference, tip.X, tip.Y])
            {
                foreach (var push in (System.Numerics.Vector3[])[new(Flex, 0, 0), new(0, Flex, 0), new(0, 0, Flex)])
                {
                    var flexed = new Dictionary<int, System.Numerics.Vector3>(nodes) { [id] = nodes[id] + push };
                    worst = MathF.Max(worst, (tip.Place(flexed) - rest).Length());
                }
            }
        }

        Assert.InRange(worst, 0, 0.012f);
    }

    [Theory, MemberData(nameof(Roster))]
    public void No_skin_follows_a_suspension_mount(string file)
    {
        var build = new CarBuild(Varnok.Forge.Vehicles.Roster.Cars.First(car => car.File == file));

        Assert.NotEmpty(build.Frame.Mounts);
        foreach (var (entry, _) in build.Flexbodies())
            Assert.DoesNotContain(entry.Forset, build.Frame.Mounts.Contains);
    }

    /// <summary>
    /// Each suspension mount is braced to the body as its twin across the car is, so that the two wheels of an axle
    /// are held, steered and weighed alike: on the city car's narrow track the second front corner's mounts once braced
    /// across to the first's, a quarter of a metre away, and the first's had no such braces. The exhaust's hangers hang
    /// on one side only, and so does the camera frame's node on the floor, which the lorry's and the ambulance's front
    /// mounts on that side are braced to; a mount that reaches it, and its twin, are left out.
    /// </summary>
    [Theory, MemberData(nameof(RosterAndAmbulance))]
    public void Each_suspension_mount_is_braced_as_its_twin_across_the_car(string file)
    {
        var design = Varnok.Forge.Vehicles.Roster.Cars.Append(Varnok.Forge.Vehicles.Roster.Ambulance);
        var frame = new CarBuild(design.First(car => car.File == file)).Frame;
        static bool At(FrameNode node, Vector3 place) => Vector3.DistanceSquared(node.Position, place) < 1e-6f;
        static Vector3 Across(FrameNode node) => node.Position with { Z = -node.Position.Z };
        bool Joined(Vector3 a, Vector3 b) =>
            frame.Beams.Any(beam => (At(beam.A, a) && At(beam.B, b)) || (At(beam.A, b) && At(beam.B, a)));

        var onCamera = frame
            .Beams.Where(beam => beam.A == frame.Left || beam.B == frame.Left)
            .Select(beam => beam.A == frame.Left ? beam.B : beam.A)
            .Where(frame.Mounts.Contains)
            .SelectMany(mount => frame.Mounts.Where(other => other == mount || At(other, Across(mount))))
            .ToHashSet();
        var braces = frame
            .Beams.Where(beam => frame.Mounts.Contains(beam.A) || frame.Mounts.Contains(beam.B))
            .Where(beam => !onCamera.Contains(beam.A) && !onCamera.Contains(beam.B))
            .Where(beam => beam.A.Part != FrameBuilder.Exhaust && beam.B.Part != FrameBuilder.Exhaust)
            .ToList();
        Assert.NotEmpty(braces);
        foreach (var beam in braces)
            Assert.True(
                Joined(Across(beam.A), Across(beam.B)),
                $"{beam.A.Position} to {beam.B.Position} has no twin across the car"
            );
    }

    /// <summary>
    /// The glass reads the distances between the nodes it follows as strain. Each window follows a few nodes of its
    /// frame, well apart and clear of whatever the suspension, the engine and the exhaust bear on; on nodes a few
    /// centimetres apart beside a spring mount it cracked over every kerb.
    /// </summary>
    [Theory, MemberData(nameof(Roster))]
    public void Every_window_watches_a_few_distant_nodes_clear_of_the_mounts(string file)
    {
        var frame = new CarBuild(Varnok.Forge.Vehicles.Roster.Cars.First(car => car.File == file)).Frame;
        var shaken = frame
            .Beams.Where(beam =>
                beam.Role == BeamRole.Mount || frame.Mounts.Contains(beam.A) || frame.Mounts.Contains(beam.B)
            )
            .SelectMany(beam => new[] { beam.A.Id, beam.B.Id })
            .ToHashSet();
        using var game = HeadlessGame.OnFlatGround(file);
        game.RunSeconds(1);
        var nodes = game.Player.ar_nodes;
        var windows = game.Player.GetGfxActor()!.GetGlassDamage()!.Panes.Where(pane => !pane.lens).ToList();

        Assert.NotEmpty(windows);
        foreach (var pane in windows)
        {
            Assert.InRange(pane.nodes.Length, 3, 6);
            Assert.DoesNotContain(pane.nodes, shaken.Contains);
            for (int pair = 0; pair < pane.pair_a.Length; pair++)
            {
                float length = Vector3.Distance(
                    nodes[pane.pair_a[pair]].AbsPosition,
                    nodes[pane.pair_b[pair]].AbsPosition
                );
                Assert.InRange(length, 0.2f, 3);
            }
        }
    }

    /// <summary>
    /// Beams that lie in the plane of a wide, flat roof cannot hold it up: the box's roof sagged 10 cm at its middle
    /// under its own weight, and its tail showed a notch at the top; the wagon's sagged 10 cm and the hatchback's 6 cm,
    /// wrinkling its skin at rest. Braced down to the sills, each keeps its line against its own edges.
    /// </summary>
    [Theory, MemberData(nameof(Roster))]
    public void A_roof_keeps_its_line_at_rest(string file)
    {
        using var game = HeadlessGame.OnFlatGround(file);
        game.RunSeconds(3);
        var car = game.Player;
        var spawn = car.ar_initial_node_positions!.Take(car.ar_num_nodes).ToArray();
        float top = spawn.Max(position => position.Y);
        float middle = (spawn.Min(position => position.Z) + spawn.Max(position => position.Z)) / 2;
        float Side(int node) => MathF.Abs(spawn[node].Z - middle);
        float Drop(int node) => car.ar_nodes[node].AbsPosition.Y - spawn[node].Y;
        var stations = Enumerable
            .Range(0, car.ar_num_nodes)
            .Where(node => spawn[node].Y > top - 0.1f)
            .GroupBy(node => MathF.Round(spawn[node].X, 2))
            .ToList();

        int measured = 0;
        foreach (var station in stations)
        {
            float width = station.Max(Side);
            var edges = station.Where(node => Side(node) > width - 0.05f).ToList();
            var crown = station.Where(node => Side(node) < 0.05f).ToList();
            if (width < 0.3f || crown.Count == 0)
                continue;
            float edge = edges.Average(Drop);
            foreach (int node in crown)
                Assert.InRange(Drop(node) - edge, -0.02f, 0.02f);
            measured++;
        }
        Assert.True(measured >= 2, $"{measured} roof stations measured");
    }

    /// <summary>
    /// A lorry's rear lamps stand out behind its tail on the frame. Following the tail's nearest nodes, which flex over
    /// every kerb, their lenses cracked in a minute of hard driving; each now follows three frame nodes of its own.
    /// </summary>
    [Fact]
    public void A_lorrys_rear_lamps_each_watch_three_distant_nodes_of_their_own()
    {
        using var game = HeadlessGame.OnFlatGround("vq_drover.qorr");
        game.RunSeconds(1);
        var car = game.Player;
        var nodes = car.ar_nodes;
        var centre = Vector3.Zero;
        for (int i = 0; i < car.ar_num_nodes; i++)
            centre += nodes[i].AbsPosition / car.ar_num_nodes;
        var rear = car.GetGfxActor()!
            .GetGlassDamage()!
            .Panes.Where(pane => pane.lens && Vector3.Dot(pane.parts[0].center - centre, car.getDirection()) < 0)
            .ToList();

        Assert.Equal(2, rear.Count);
        Assert.Empty(rear[0].nodes.Intersect(rear[1].nodes));
        foreach (var pane in rear)
        {
            Assert.Equal(3, pane.nodes.Length);
            for (int pair = 0; pair < pane.pair_a.Length; pair++)
            {
                float length = Vector3.Distance(
                    nodes[pane.pair_a[pair]].AbsPosition,
                    nodes[pane.pair_b[pair]].AbsPosition
                );
                Assert.InRange(length, 0.2f, 3);
            }
        }
    }

    /// <summary>
    /// The game lowers a car's high yield thresholds once it has stood still a moment. Authored at or below where the
    /// game would put them, none moves but for the rounding of the vehicle file, and a parked car crashes as a fresh one.
    /// </summary>
    /// <summary>
    /// Only nodes meet a pole; beams pass through it. An engine block with nodes at its sides alone would slip either
    /// side of a pole struck dead centre, and the nose nodes ahead of it would fly on alone.
    /// </summary>
    [Theory, MemberData(nameof(Roster))]
    public void A_pole_struck_dead_centre_meets_the_front_of_the_engine(string file)
    {
        var design = Varnok.Forge.Vehicles.Roster.Cars.First(car => car.File == file);
        var engine = new CarBuild(design).Frame.Nodes.Where(node => node.Part == "engine").ToList();
        float front = engine.Min(node => node.Position.X);

        Assert.Contains(engine, node => node.Position.X == front && MathF.Abs(node.Position.Z) < 0.1f);
    }

    public static TheoryData<string> WithNoseRadiator =>
        [.. Varnok.Forge.Vehicles.Roster.Cars.Where(car => car.Frame.NoseRadiator).Select(car => car.File)];

    /// <summary>
    /// The game looks for the radiator a little behind the nose's tip. With the engine behind the cabin and nothing
    /// else there, it found the front bumper, which a square hit pushes back whole, and the car never leaked coolant.
    /// </summary>
    [Theory, MemberData(nameof(WithNoseRadiator))]
    public void The_coolant_leak_watches_a_radiator_in_the_nose(string file)
    {
        var design = Varnok.Forge.Vehicles.Roster.Cars.First(car => car.File == file);
        var radiator = new CarBuild(design).Frame.OfPart(FrameBuilder.Radiator).Select(node => node.Id).ToHashSet();
        using var game = HeadlessGame.OnFlatGround(file);
        game.RunSeconds(1);
        var leak = game.Player.GetGfxActor()!.GetFluidLeak()!;

        Assert.True(leak.IsZoneOn(0));
        Assert.All(leak.GetZoneNodes(0), node => Assert.Contains(node, radiator));
    }

    [Theory, MemberData(nameof(Roster))]
    public void A_parked_car_keeps_the_yield_it_was_authored_with(string file)
    {
        using var game = HeadlessGame.OnFlatGround(file);
        var car = game.Player;
        var authored = new float[car.ar_num_beams];
        for (int b = 0; b < car.ar_num_beams; b++)
            authored[b] = car.ar_beams[b].default_beam_deform;

        Assert.True(game.RunUntil(() => car.m_damage_model_state != Actor.DamageModelState.WAITING, seconds: 10));
        float lowest = 1;
        for (int b = 0; b < car.ar_num_beams; b++)
        {
            if (authored[b] > 0)
                lowest = MathF.Min(lowest, car.ar_beams[b].default_beam_deform / authored[b]);
        }
        Assert.InRange(lowest, 0.9f, 1);
    }

    /// <summary>
    /// The garage knows body paint by its albedo: the description's key colour, tinted as the body's material tints
    /// its texture, must be the colour that the body shows, or no texel of the body counts as paint.
    /// </summary>
    [Theory, MemberData(nameof(Roster))]
    public void The_paint_description_keys_the_colour_that_the_body_shows(string file)
    {
        var design = Varnok.Forge.Vehicles.Roster.Cars.First(car => car.File == file);
        using var game = HeadlessGame.OnFlatGround(file);
        var paint = game
            .Player.GetGfxActor()!
            .m_flexbodies.Select(body => body.m_scene_entity)
            .OfType<OgreEntity>()
            .SelectMany(entity => Enumerable.Range(0, entity.getNumSubEntities()).Select(entity.getSubEntity))
            .Select(sub => sub.getMaterial()?.GetRenderMaterial())
            .OfType<Material>()
            .First(material => CarPaintDamage.MaterialBaseName(material) == $"{design.Key}_body_exterior");
        var key = Packaged.Load<PaintKey>(ModPaintData.PathOf(file))!;

        // An untextured body shows white texels under its tint.
        Assert.Null(paint.GetTexture(ShaderProps.BaseMap));
        var shown = paint.GetColor(ShaderProps.BaseColor).Linear;
        var keyed =
            new Color(key.paint_srgb[0] / 255f, key.paint_srgb[1] / 255f, key.paint_srgb[2] / 255f).Linear * shown;
        float miss = MathF.Max(
            MathF.Abs(keyed.R - shown.R),
            MathF.Max(MathF.Abs(keyed.G - shown.G), MathF.Abs(keyed.B - shown.B))
        );
        Assert.InRange(miss, 0, key.paint_tol);
    }

    private sealed class PaintKey
    {
        public int[] paint_srgb { get; init; } = [];
        public float paint_tol { get; init; }
    }
}
