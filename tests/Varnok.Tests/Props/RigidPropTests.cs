/*
 * Plays whole scenes on the yard and checks what props, machines and soft bodies do to each other,
 * and how the props are drawn. Each test places its markers and cars first, since the first use of
 * World builds the bodies, numbered in the order in which they were added where a test reads them
 * by index. It then runs some simulated time, or poses the machines at a given clock, and reads
 * bodies, actors and the world's static counters. Expected ranges follow from speeds, masses and
 * sizes set in the test.
 */
using System.Numerics;
using Varnok.Game.Props.Rigid;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Reports;
using Varnok.Game.World;
using Varnok.Game.World.Maps;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Tests.Sim;
using Kind = Varnok.Game.World.Maps.SceneMapMoverShape.Kind;
using Motion = Varnok.Game.World.Maps.SceneMapMover.Motion;

namespace Varnok.Tests.Props;

public sealed class RigidPropTests : PropYard
{
    [Theory, InlineData(0), InlineData(2)]
    public void A_stack_of_crates_settles_and_sleeps_on_the_ground_and_on_a_mesh_floor(float floor)
    {
        // The triangle faces up and reaches well past the pyramid's foot, so every crate of the
        // lowest level rests on the mesh instead of the terrain.
        if (floor > 0)
            Terrain.m_collisions.addCollisionTri(new(-9, floor, -9), new(-9, floor, 20), new(20, floor, -9), null);
        // Ten crates in levels of 4, 3, 2 and 1. Each level is shifted by half a place, so a crate
        // rests on two below it.
        Vector3[] pyramid =
        [
            .. from level in Enumerable.Range(0, 4)
            from place in Enumerable.Range(0, 4 - level)
            select new Vector3(-3 + 1.05f * (place + level / 2f), floor + 0.5f + level, 3),
        ];
        // The lowest level starts 6 cm above its rest and each level 2 cm higher than the one
        // below, so no two crates overlap at the start.
        foreach (Vector3 rest in pyramid)
            AddCrate(rest + new Vector3(0, 0.05f + 0.02f * (rest.Y - floor), 0), awake: true);

        Run(seconds: 3);

        Assert.Equal(0, RigidPropWorld.s_stat_awake);
        // The markers are children of the map in the order they were added, so each is paired with
        // its own place of rest.
        Assert.InRange(
            pyramid.Zip(Map.Children, (rest, crate) => Vector3.Distance(rest, crate.Position)).Max(),
            0,
            0.05
        );
    }

    [Fact]
    public void A_car_scatters_a_stack_and_is_slowed_by_it_without_allocating()
    {
        // The centres are 0.99 m apart, so each sleeping crate already touches the one below by 1
        // cm.
        for (int level = 0; level < 3; level++)
            AddCrate(new Vector3(3, 0.5f + 0.99f * level, 0), mass: 150);
        Actor car = AddCar(x: 0);
        // A second car far away loses speed to the ground alone, so the difference between the two
        // is what the stack took.
        Actor unhindered = AddCar(x: -100);
        Actors.ForEach(actor => actor.Launch(new Vector3(15, 0, 0)));

        // The car's front is 1.9 m from the stack and gets there in about 0.13 s. This run also
        // builds the world, so the measured one after it covers stepping in the middle of the
        // crash and not the set-up.
        Run(seconds: 0.2f);
        Assert.Equal(0, Allocations.Of(() => Run(seconds: 0.2f)));
        Assert.InRange(Speed(unhindered) - Speed(car), 2, 8);

        Run(seconds: 1.5f);
        Assert.Equal(3, World.CountMoved(Map, distance: 1));
        World.Reset();
        // With a distance of 0 the slightest shift would count, so the reset has to put each crate
        // back exactly.
        Assert.Equal(0, World.CountMoved(Map, distance: 0));
    }

    [Fact]
    public void A_blow_in_free_space_hands_the_crate_exactly_the_momentum_that_the_car_loses()
    {
        // Replaced before the car and the world are built, as both take the terrain when they are
        // made. Without ground there is no friction to carry momentum away.
        Terrain = ActorBuilder.Void();
        AddCrate(new Vector3(2, 0.4f, 0.2f), mass: 300);
        Actor car = AddCar(x: 0);
        World.Wake(0);
        car.Launch(new Vector3(8, 0, 0));
        // Node damping would take momentum from the car that the crate never receives.
        Game.Shell.App.sim_node_damping.setVal(0f);

        Run(seconds: 0.25f);

        // A blow without any rebound leaves both at 600 * 8 / 900 = 5.3 m/s, and a fully elastic
        // one gives the crate 10.7 m/s.
        Assert.InRange(World.GetBody(0).v.X, 4, 11);
        // Momentum along x after the blow as a share of the 4800 kg m/s before it.
        Assert.InRange((600 * Speed(car) + 300 * World.GetBody(0).v.X) / (600 * 8), 0.995, 1.0001);
    }

    [Fact]
    public void A_press_wakes_a_sleeping_car_and_dents_it()
    {
        // The tool's underside is at 2.5 m, and a full stroke of 2.1 m brings it to 0.4 m, 0.2 m
        // below the top of the car. It is 3 m wide, so the bystander 10 m away stays out of reach.
        AddMachine(
            new Vector3(0, 3, 0),
            new()
            {
                motion = Motion.Press,
                axis = -Vector3.UnitY,
                amplitude = 2.1f,
                period = 2,
            },
            new() { size = new Vector3(3, 1, 3) }
        );
        Actor car = AddCar(x: 0);
        Actor bystander = AddCar(x: 10);
        Actors.ForEach(actor => actor.ar_state = ActorState.LOCAL_SLEEPING);

        Run(seconds: 1.6f);

        Assert.Equal((ActorState.LOCAL_SIMULATED, ActorState.LOCAL_SLEEPING), (car.ar_state, bystander.ar_state));
        // The block was 0.6 m high, so at most 0.52 m shows a dent that has stayed.
        Assert.InRange(car.getMaxHeight() - car.getMinHeight(), 0.3, 0.52);
    }

    // Each machine's tool starts clear to the left of the target, and first moves towards +x.
    [Theory]
    [InlineData(Motion.Pendulum, Kind.Sphere, true), InlineData(Motion.Pendulum, Kind.Sphere, false)]
    [InlineData(Motion.Rotor, Kind.Box, true), InlineData(Motion.Rotor, Kind.Box, false)]
    [InlineData(Motion.Slider, Kind.Box, true), InlineData(Motion.Slider, Kind.Box, false)]
    public void A_machine_pushes_cars_and_sleeping_crates_along_its_motion(Motion motion, Kind tool, bool car)
    {
        // The arm is the tool's offset from its mount. The pendulum is the fastest: 20 degrees on
        // 12 m in a period of 4 s give 12 * 0.349 * 2 * pi / 4 = 6.6 m/s at the lowest point.
        // Rotor and slider reach 4.7 m/s.
        var (arm, axis, amplitude) = motion switch
        {
            Motion.Pendulum => (new Vector3(0, -12, 0), Vector3.UnitZ, 20),
            Motion.Rotor => (new Vector3(0, 0, 6), Vector3.UnitY, 0),
            _ => (Vector3.Zero, Vector3.UnitX, 3),
        };
        // Taking the arm off the mount's position puts each tool's centre at x = -1.8. With a half
        // size of 1 m it ends 0.2 m short of the car and 0.3 m short of the crate.
        AddMachine(
            new Vector3(-1.8f, 0.4f, 0) - arm,
            new()
            {
                motion = motion,
                axis = axis,
                amplitude = amplitude,
                period = motion == Motion.Rotor ? 8 : 4,
            },
            new()
            {
                kind = tool,
                size = new Vector3(2),
                center = arm,
            }
        );
        if (car)
            AddCar(x: 0);
        else
            AddCrate(new Vector3(0, 0.5f, 0));

        Run(seconds: 0.8f);

        // No tool here is faster than 6.6 m/s, and a blow gives at most twice that.
        Assert.InRange(car ? Actors[0].getPosition().X : World.GetBody(0).x.X, 1.5, 2 * 6.6 * 0.8);
    }

    [Theory, InlineData(Motion.Pendulum), InlineData(Motion.Rotor), InlineData(Motion.Press), InlineData(Motion.Slider)]
    public void A_machine_shape_is_where_its_object_is_drawn_and_has_the_velocity_of_its_motion(Motion motion)
    {
        var centre = new Vector3(1, -2, 3);
        SceneObject owner = AddMachine(
            new Vector3(4, 9, 5),
            new()
            {
                motion = motion,
                axis = new Vector3(1, 2, 3),
                amplitude = 5,
                period = -3,
                phase = 0.3f,
            },
            new() { center = centre }
        );
        // Set before the first call of CornerAt, which builds the world from the markers as they
        // then stand.
        owner.Rotation = Quaternion.CreateFromYawPitchRoll(1, 2, 3);
        Vector3 CornerAt(double t)
        {
            World.PoseMachines(t);
            return World.GetBody(0).x + Vector3.Transform(Vector3.One, World.GetBody(0).q);
        }

        // Three seconds cover one whole period. The clock starts at 9000 s, where a time held as a
        // float would be too coarse for the 1 ms offsets below.
        for (double t = 9000; t < 9003; t += 0.23)
        {
            // The velocity is measured as the corner's shift over the 2 ms around t.
            Vector3 measured = (CornerAt(t + 0.001) - CornerAt(t - 0.001)) / 0.002f;
            // Measuring left the machine posed at another time, so it is posed at t again before
            // its velocity is read.
            Vector3 corner = CornerAt(t);
            World.SyncVisuals(t);
            Assert.InRange(Vector3.Distance(measured, World.GetBody(0).VelAt(corner - World.GetBody(0).x)), 0, 0.02);
            // The simulation's z axis points against the scene's. The corner (1, 1, 1) of the body
            // is therefore (1, 1, -1) on the object, and the drawn point is mirrored before the
            // two are compared.
            Vector3 drawn = owner.TransformPoint(centre + new Vector3(1, 1, -1));
            Assert.InRange(Vector3.Distance(drawn with { Z = -drawn.Z }, corner), 0, 1e-4);
        }
    }

    [Fact]
    public void A_machine_blocks_its_whole_sweep_or_only_its_present_place_and_idles_when_alone()
    {
        AddMachine(
            Vector3.UnitY,
            new()
            {
                motion = Motion.Slider,
                axis = Vector3.UnitX,
                amplitude = 10,
            },
            new()
        );
        bool Blocked(float x, bool sweeps) => World.Blocks(new Vector3(x, 0, 0), new Vector3(x + 1, 2, 1), sweeps);

        // At 12 m the space is free now but lies within the sweep, and at 13 m it is beyond the
        // sweep as well.
        Assert.Equal(
            [true, false, true, false],
            [Blocked(0, false), Blocked(12, false), Blocked(12, true), Blocked(13, true)]
        );
        Run(seconds: 0.1f);
        Assert.Equal((1, 0), (RigidPropWorld.s_stat_movers, RigidPropWorld.s_stat_active_movers));
    }

    [Theory]
    [InlineData(Motion.Pendulum, 55, 55, 0)]
    [InlineData(Motion.Slider, 2, 0, 2)]
    // A motion that the game does not know swings as a pendulum, by radians.
    [InlineData((Motion)7, 0.5f, 28.648f, 0)]
    public void A_pendulum_swings_by_its_amplitude_in_degrees_and_a_slider_shifts_by_it_in_metres(
        Motion motion,
        float amplitude,
        float degrees,
        float metres
    )
    {
        AddMachine(
            new Vector3(0, 5, 0),
            new()
            {
                motion = motion,
                axis = Vector3.UnitX,
                amplitude = amplitude,
            },
            new() { center = new Vector3(0, -3, 0) }
        );
        // The machine is in the middle of its motion at time 0 and at its furthest after 1 s, so
        // the two poses differ by the full amplitude.
        World.PoseMachines(0);
        PropBodyNative rest = World.GetBody(0);

        World.PoseMachines(1);
        PropBodyNative furthest = World.GetBody(0);

        // The dot product of two rotations is the cosine of half the angle between them. Its sign
        // is dropped because q and -q are the same rotation.
        float turned = float.RadiansToDegrees(2 * MathF.Acos(MathF.Abs(Quaternion.Dot(rest.q, furthest.q))));
        Assert.Equal(degrees, turned, 0.01f);
        // A pendulum's body also shifts, as it hangs on a 3 m arm, so the distance is compared for
        // the slider only.
        if (metres > 0)
            Assert.Equal(metres, Vector3.Distance(rest.x, furthest.x), 1e-4f);
    }

    [Theory, InlineData(5, 0), InlineData(6, 1)]
    public void A_machine_that_rubs_a_car_faster_than_5_5_m_s_throws_sparks_on_every_eighth_step(
        float surfaceSpeed,
        int sparksPerEightSteps
    )
    {
        // Without ground or gravity the nodes touch nothing but the ball.
        Terrain = ActorBuilder.Void();
        const float Radius = 0.9f;
        AddMachine(
            Vector3.Zero,
            new()
            {
                motion = Motion.Rotor,
                axis = Vector3.UnitY,
                period = MathF.Tau * Radius / surfaceSpeed,
            },
            new() { kind = Kind.Sphere, size = new Vector3(2) }
        );
        // Both nodes sit still inside the spinning ball, which slides past them without pushing them out.
        var rubbed = new ActorBuilder();
        rubbed.AddBeam(rubbed.AddNode(new Vector3(Radius, 0, 0)), rubbed.AddNode(new Vector3(Radius, 0.1f, 0)));
        Actors.Add(rubbed.Build(Terrain));
        int before = FastContacts.Written();

        Run(seconds: 0.16f);

        // 0.16 s are 320 steps, and both nodes touch the ball in each of them.
        Assert.Equal(320 * 2, RigidPropWorld.s_stat_node_contacts);
        // The count is for the two nodes together: 40 sparks in 320 steps, not 40 for each node.
        Assert.Equal(320 / 8 * sparksPerEightSteps, FastContacts.Written() - before);
    }

    [Fact]
    public void A_sleeping_car_is_woken_by_a_crate_falling_towards_it_and_not_by_one_asleep_beside_it()
    {
        Actor car = AddCar(x: 0);
        car.ar_state = ActorState.LOCAL_SLEEPING;
        // This crate's side is only 0.25 m from the car, so nearness alone would be enough to wake
        // it if sleeping crates counted.
        AddCrate(new Vector3(1.35f, 0.5f, 0));
        AddCrate(new Vector3(0, 12, 0), awake: true);

        Run(seconds: 0.5f);
        Assert.Equal(ActorState.LOCAL_SLEEPING, car.ar_state);
        float gap;
        do
        {
            // Taken before the frame is run, because actors are woken at its start; afterwards the
            // crate would already be a frame's fall closer.
            gap = World.GetBody(1).x.Y - 0.5f - car.getMaxHeight();
            Run(seconds: 0.016f);
        } while (car.ar_state == ActorState.LOCAL_SLEEPING);

        // Woken at the frame's start, with the crate 0.3 m and two frames of its fall at 14 m/s away.
        Assert.InRange(gap, 0.5, 0.8);
    }

    [Fact]
    public void A_machine_runs_while_a_box_lies_in_its_reach_and_idles_once_none_does()
    {
        Terrain = ActorBuilder.Void(gravity: -10);
        AddMachine(Vector3.Zero, new() { motion = Motion.Rotor, axis = Vector3.UnitY }, new());
        AddCrate(new Vector3(2, 1.5f, 0), awake: true);

        // In 0.1 s the crate falls only 5 cm and is still beside the rotor. After 2.1 s it has
        // fallen about 22 m.
        Run(seconds: 0.1f);
        Assert.Equal(1, RigidPropWorld.s_stat_active_movers);
        Run(seconds: 2);
        Assert.Equal(0, RigidPropWorld.s_stat_active_movers);
    }

    [Fact]
    public void Plain_crates_are_drawn_in_batches_and_fallen_ones_vanish_until_a_reset()
    {
        Terrain = ActorBuilder.Void(gravity: -10);
        var (cube, paint) = (Shapes.Cube(), Material.Lit(Color.White));
        paint.EnableInstancing = true;
        // All crates share one mesh and one material, which lets them be drawn together. Only the
        // first two are awake and fall: from -199 m they pass -200 m after about 0.45 s, within
        // the run of 0.6 s below.
        for (int i = 0; i < 502; i++)
            AddCrate(new Vector3(2 * i, -199, 0), awake: i < 2).Owner.Add(new MeshView(cube, paint));
        SceneObject stretched = Map.Children[0];
        // The uneven scale keeps this crate out of the batches, so its own view goes on drawing
        // it.
        stretched.LocalScale = new Vector3(1, 1, 1.01f);
        (int Draws, bool OwnObjectShown) Frame()
        {
            World.SyncVisuals(0);
            HostLoop.RunFrame();
            return (Draw.Count, stretched.ActiveSelf);
        }

        // Of 502 crates, 501 are plain and take two batched draws. Once the stretched one and one
        // plain one have fallen, 500 are left and fit into one. The stretched crate's own view is
        // not in this count, which drops to 0 after Dispose although every view is enabled.
        Assert.Equal((2, true), Frame());
        // The views of the plain crates are switched off, or those crates would be drawn twice.
        Assert.Single(Map.GetAllInChildren<MeshView>(), view => view.Enabled);
        Run(seconds: 0.6f);
        Assert.Equal((1, false), Frame());
        World.Reset();
        Assert.Equal((2, true), Frame());

        World.Dispose();
        Assert.Equal((0, true), Frame());
        Assert.All(Map.GetAllInChildren<MeshView>(), view => Assert.True(view.Enabled));
    }

    /// <summary>
    /// The number of draws is the smaller of submeshes and materials, so three submeshes with two
    /// materials give two. Where any material or the device refuses, there are none and the crate's
    /// own view stays enabled.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true, true, 1)]
    [InlineData(3, 3, true, true, 3)]
    [InlineData(3, 2, true, true, 2)]
    [InlineData(2, 2, false, true, 0)]
    [InlineData(1, 1, true, false, 0)]
    public void A_crate_is_drawn_instanced_once_per_submesh_only_where_the_device_and_all_its_materials_allow_it(
        int submeshes,
        int materials,
        bool lastMaterialInstances,
        bool deviceInstances,
        int expectedDraws
    )
    {
        Mesh mesh = Shapes.Cube();
        mesh.SubmeshCount = submeshes;
        Material[] looks = [.. Enumerable.Range(0, materials).Select(_ => Material.Lit(Color.White))];
        // Only the last material may refuse, which shows that the first one's consent is not
        // enough.
        for (int i = 0; i < materials; i++)
            looks[i].EnableInstancing = i < materials - 1 || lastMaterialInstances;
        var view = new MeshView(mesh, looks);
        AddCrate(Vector3.Zero).Owner.Add(view);
        // In place before the world is first used, so the choice between instancing and the own
        // view is made with these facts.
        using var device = new DeviceFacts(new GpuFacts { SupportsInstancing = deviceInstances });

        World.SyncVisuals(0);
        int before = Draw.Count;
        World.Render();

        Assert.Equal((expectedDraws, expectedDraws == 0), (Draw.Count - before, view.Enabled));
    }

    [Fact]
    public void Props_with_numbers_that_are_not_finite_are_dropped_with_a_warning()
    {
        using var log = new LogCapture();
        AddCrate(new Vector3(float.NaN, 0, 0));
        AddMachine(Vector3.Zero, new() { amplitude = float.PositiveInfinity }, new());

        // Create is called directly because it returns null when no prop is left, which the World
        // property does not allow for.
        Assert.Null(RigidPropWorld.Create(Map, "Yard", Terrain));
        Assert.Equal(2, log.Problems.Count);
    }

    /// <summary>A device that only answers what it can do, for as long as it is held.</summary>
    private sealed class DeviceFacts : IRenderBackend
    {
        /// <summary>
        /// Field initialisers run before the constructor's body, so this still holds the backend
        /// that the constructor is about to replace.
        /// </summary>
        private readonly IRenderBackend? m_previous = Gpu.Backend;

        public DeviceFacts(GpuFacts facts)
        {
            Facts = facts;
            Gpu.Backend = this;
        }

        public GpuFacts Facts { get; }
        public float GpuFrameMilliseconds => 0;

        public void Dispose() => Gpu.Backend = m_previous;

        public void RenderFrame(int width, int height) => throw new NotSupportedException();

        public void Render(Camera camera, RenderTarget target) => throw new NotSupportedException();

        public void Execute(CommandList commands) => throw new NotSupportedException();

        public bool Supports(Shader shader) => false;

        public bool Supports(ComputeProgram program, int kernel) => false;

        public void Read(GpuBuffer buffer, Span<byte> target) => throw new NotSupportedException();

        public void ReadLater(GpuBuffer buffer, int byteCount, ReadBackHandler arrived) =>
            throw new NotSupportedException();

        public void ReadPixels(RenderTarget? source, Span<Color32> pixels) => throw new NotSupportedException();

        public void ReadPixels(RenderTarget source, Span<Color> pixels) => throw new NotSupportedException();

        public void ReadPixelsLater(RenderTarget source, ReadBackHandler arrived, bool asHalves = false) =>
            throw new NotSupportedException();
    }

    /// <summary>
    /// The nodes of a block all have the same mass, so this mean times the block's mass is its
    /// momentum along x.
    /// </summary>
    private static float Speed(Actor actor) => actor.ar_nodes.Average(node => node.Velocity.X);
}
