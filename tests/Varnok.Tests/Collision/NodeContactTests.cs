using System.Numerics;
using Varnok.Game.Collision;
using Varnok.Game.Collision.Kernels;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Kernels;
using Varnok.Game.Sim.Records;
using Varnok.Game.World;
using Varnok.Tests.Sim;
using static Varnok.Game.Collision.Kernels.CollisionKernels;

namespace Varnok.Tests.Collision;

public sealed class NodeContactTests : ContactTest
{
    private const float Dt = SimConstants.PHYSICS_DT;
    private const float Slope = 0.25f;

    public enum Floor
    {
        HeightGrid,
        Ramp,
        Mesh,
    }

    [Theory]
    [InlineData(Floor.HeightGrid, true)]
    [InlineData(Floor.HeightGrid, false)]
    [InlineData(Floor.Ramp, true)]
    [InlineData(Floor.Ramp, false)]
    [InlineData(Floor.Mesh, true)]
    [InlineData(Floor.Mesh, false)]
    public void A_body_rests_without_creeping_or_sinking(Floor floor, bool kernels)
    {
        App.sim_kernel_physics.setVal(kernels);
        QorTerrain terrain = TerrainWith(floor);
        float Surface(Vector3 at) => terrain.m_collisions.getSurfaceHeight(at.X, at.Z);
        var corner = new Vector3(3, Surface(new Vector3(3.5f, 0, -5)) + 0.02f, -5);
        Actor body = ActorBuilder.Block((3, 2, 3), corner).Build(terrain);

        body.Run(seconds: 2);
        Vector3 settled = body.Centre();
        body.Run(seconds: 5);

        Scenery.AssertNear(settled, body.Centre(), 0.002f);
        Assert.InRange(body.Positions().Min(node => node.Y - Surface(node)), -0.003f, 0.001f);
    }

    [Fact]
    public void A_body_slides_further_on_ice_than_on_asphalt_and_as_far_as_their_friction_says()
    {
        static float Slide(string surface)
        {
            var terrain = new QorTerrain(-1);
            terrain.m_collisions.AddQuad(new Vector3(-2, 0, -2), 5 * Vector3.UnitZ, 40 * Vector3.UnitX, surface);
            Actor body = ActorBuilder.Block((5, 2, 2)).Build(terrain);
            body.Run(seconds: 0.2f);
            body.Launch(8 * Vector3.UnitX);
            body.Run(seconds: 6);
            Assert.Equal(surface, body.ar_last_fuzzy_ground_model?.name);
            return body.ar_nodes[0].AbsPosition.X;
        }

        // v² / (2 g mu), with mu between the static and the sliding coefficient; grip fades near a standstill.
        Assert.InRange(Slide("asphalt"), 2.5f, 5.5f);
        Assert.InRange(Slide("ice"), 10.5f, 18f);
    }

    /// <summary>
    /// The node is pressed in by 10 N. A solid that acts only on approaching nodes bears a leaving one against that
    /// press while it leaves slower than its depth pushes it out (4 m/s at 1 cm), and slows it to that speed when the
    /// press would; on a wall's face, which has no depth, the press holds a node that barely leaves.
    /// </summary>
    [Theory]
    [InlineData(0, -2f, 0.01f, 0f, 10 + (1.6f + 4) / Dt)]
    [InlineData(0, -2f, 0.1f, 1f, 10 + (1.6f + 1) / Dt)]
    [InlineData(0, 0.5f, 0.01f, 0f, 10f)]
    [InlineData(0, 1.5f, 0.01f, 1f, 0f)]
    [InlineData(CONTACT_APPROACH_ONLY, 0.5f, 0.01f, 0f, 10f)]
    [InlineData(CONTACT_APPROACH_ONLY, 4.002f, 0.01f, 0f, 10 - 0.002f / Dt)]
    [InlineData(CONTACT_APPROACH_ONLY, 5f, 0.01f, 0f, 0f)]
    [InlineData(CONTACT_APPROACH_ONLY, 0.001f, 0f, 0f, 10 - 0.001f / Dt)]
    [InlineData(CONTACT_APPROACH_ONLY, 0.5f, 0f, 0f, 0f)]
    [InlineData(CONTACT_PUSH_ALWAYS, 0.5f, 0.01f, 0f, 10 + 3.5f / Dt)]
    public void The_normal_force_follows_the_speed_the_depth_the_cap_and_the_mode(
        int mode,
        float speed,
        float depth,
        float pushCap,
        float expected
    )
    {
        var node = new node_t { Forces = -10 * Vector3.UnitY };
        var solid = new GroundModelNative(new ground_model_t { va = 3, vs = 6 });

        Vector3 force = primitiveCollision(
            ref node,
            solid,
            mode,
            speed * Vector3.UnitY,
            1,
            Vector3.UnitY,
            Dt,
            depth,
            pushCap
        );

        Scenery.AssertNear(expected * Vector3.UnitY, force, 0.01f);
    }

    /// <summary>
    /// A node of a crushed body lies 3 mm inside the ground or a wall, pressed in by stiff beams to the body behind it,
    /// the way a flattened nose does. A solid that acts only on approaching nodes must still bring it to rest where it
    /// lies: not swap it between falling in and being thrown out step after step, and not let it take its body's whole
    /// press, and sink, whenever its speed rounds to leaving.
    /// </summary>
    [Theory]
    [InlineData(false, 4.8e6f, 5500)]
    [InlineData(true, 4.8e6f, 5500)]
    [InlineData(true, 1e6f, 30000)]
    public void A_node_pressed_into_a_surface_by_its_beams_comes_to_rest_where_it_lies(
        bool wall,
        float stiffness,
        float press
    )
    {
        const int Mode = CONTACT_APPROACH_ONLY | CONTACT_SLIP_CAP;
        const float Mass = 1.55f; // kg
        const float Damping = 1100; // N s/m
        const float Depth = 0.003f; // m
        var terrain = new QorTerrain(0);
        Collisions world = terrain.m_collisions;
        world.AddQuad(Vector3.Zero, 2 * Vector3.UnitZ, Vector3.UnitY);
        world.EnsureNativeData();
        Vector3 inward = wall ? Vector3.UnitX : -Vector3.UnitY;
        Vector3 start = (wall ? new Vector3(0, 0.5f, 1) : new Vector3(-5, 0, 1)) + inward * Depth;
        Vector3 anchor = start + inward * (press / stiffness);
        node_t[] nodes =
        [
            new()
            {
                RelPosition = start,
                AbsPosition = start,
                Velocity = inward,
                mass = Mass,
                friction_coef = 1,
            },
        ];
        ref node_t node = ref nodes[0];

        float fastest = 0;
        float deepest = 0;
        for (int step = 0; step < 4000; step++)
        {
            node.Forces = stiffness * (anchor - node.RelPosition) - Damping * node.Velocity;
            CollideNodes(nodes, new TerrainHeightNative { spec_is_flat = true }, [], world.Native, Dt, Mode);
            ActorPhysicsKernels.Move(ref node, Vector3.Zero);
            deepest = MathF.Max(deepest, Vector3.Dot(node.AbsPosition, inward));
            if (step >= 3000)
                fastest = MathF.Max(fastest, node.Velocity.Length());
        }

        Assert.InRange(fastest, 0, 0.01f);
        Assert.InRange(deepest, 0, Depth + 0.001f);
    }

    [Fact]
    public void A_fluid_layer_drags_and_bears_a_node_until_it_reaches_the_solid()
    {
        var node = new node_t { surface_coef = 1, volume_coef = 1 };
        var pond = new ground_model_t
        {
            solid_ground_level = 0.5f,
            fluid_density = 100,
            flow_consistency_index = 20,
            flow_behavior_index = 1,
        };
        var velocity = new Vector3(2, -1, 0);

        Vector3 afloat = Collisions.primitiveCollision(ref node, pond, velocity, 1, Vector3.UnitY, Dt, depth: 0.3f);
        Vector3 aground = Collisions.primitiveCollision(ref node, pond, velocity, 1, Vector3.UnitY, Dt, depth: 0.6f);

        Scenery.AssertNear(new Vector3(-40, 20 + 30 * 9.807f, 0), afloat, 0.01f);
        Scenery.AssertNear(new Vector3(-40, 20 + 60 * 9.807f + (0.8f + 40) / Dt, 0), aground, 0.1f);
    }

    [Fact]
    public void A_tyre_rides_up_a_kerb_that_stops_any_other_node()
    {
        node_t tyre = TouchWall(new Vector3(0.01f, 0.95f, 1), CONTACT_TYRE_LIP, tyre: true);
        node_t body = TouchWall(new Vector3(0.01f, 0.95f, 1), CONTACT_TYRE_LIP);

        Assert.Equal(1 - 0.05f / 0.34f, Vector3.Normalize(tyre.Forces).Y, 1e-3f);
        Assert.Equal(1, tyre.friction_coef);
        Scenery.AssertNear(-Vector3.UnitX, Vector3.Normalize(body.Forces));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(CONTACT_THIN_SHELL, false)]
    public void A_node_that_has_crossed_a_thin_wall_is_let_go_only_as_a_shell(int mode, bool held) =>
        Assert.Equal(held, TouchWall(new Vector3(0.05f, 0.5f, 1), mode).nd_has_ground_contact);

    [Theory]
    [InlineData(0, 128, true)]
    [InlineData(63, 128 + 62, true)]
    [InlineData(64 + 63, 64 + 62, false)]
    [InlineData(64, 128, true)]
    public void A_snag_counts_down_and_a_bad_one_lets_the_node_through_walls(byte before, byte after, bool pushed)
    {
        node_t node = TouchWall(new Vector3(0.01f, 0.5f, 1), 0, snag: before);

        Assert.Equal((after, pushed), (node.nd_snag, node.Forces.X < 0));
    }

    /// <summary>
    /// A node let go of a snag skips a wall only on its surface, where it frees itself from the lip it caught on; deep
    /// behind the face it is stopped as any node is, where it was carried on into the wall by its body and lay there.
    /// </summary>
    [Theory]
    [InlineData(0.01f, false)]
    [InlineData(0.05f, true)]
    public void A_node_let_go_of_a_snag_slips_through_a_wall_only_on_its_surface(float depth, bool stopped)
    {
        var terrain = new QorTerrain(0);
        Collisions world = terrain.m_collisions;
        world.AddQuad(Vector3.Zero, 2 * Vector3.UnitZ, Vector3.UnitY);
        world.EnsureNativeData();
        node_t[] nodes =
        [
            new()
            {
                AbsPosition = new Vector3(depth, 0.5f, 1),
                Velocity = Vector3.UnitX,
                mass = 1,
                friction_coef = 1,
                nd_snag = 64 + 63,
            },
        ];

        CollideNodes(nodes, new TerrainHeightNative { spec_is_flat = true }, [], world.Native, Dt, 0);

        // Stopped, the node keeps a fifth of its approach.
        float speed = (nodes[0].Velocity + nodes[0].Forces * Dt).X;
        Assert.Equal(stopped ? 0.2f : 1f, speed, 1e-3f);
    }

    [Fact]
    public void The_kernel_in_its_plain_mode_gives_the_forces_of_the_object_path()
    {
        var random = new Random(3);
        QorTerrain terrain = TerrainWith(Floor.HeightGrid);
        Collisions world = terrain.m_collisions;
        var middle = new Vector3(5, 2, -5);
        Vector3 Near() => middle + random.Point(2);
        for (int i = 0; i < 40; i++)
            world.addCollisionTri(Near(), Near(), Near(), world.getGroundModelByString("metal"));
        world.addCollisionBox(
            new CollisionBoxDef(middle, -Vector3.One, Vector3.Zero) { rot = new Vector3(10, 20, 30) }
        );
        world.EnsureNativeData();
        node_t[] nodes =
        [
            .. Enumerable
                .Range(0, 2000)
                .Select(_ => new node_t
                {
                    AbsPosition = Near(),
                    Velocity = random.Point(5),
                    Forces = random.Point(100),
                    mass = 3,
                    friction_coef = 1,
                }),
        ];
        node_t[] reference = [.. nodes];

        terrain.TryGetNativeHeightmap(out TerrainHeightNative grid, out float[] heights);
        CollideNodes(nodes, grid, heights, world.Native, Dt, 0);
        foreach (ref node_t node in reference.AsSpan())
            node.nd_has_ground_contact = world.groundCollision(ref node, Dt) | world.nodeCollision(ref node, Dt);

        Assert.Equal(reference.Select(Outcome), nodes.Select(Outcome));
        Assert.Equal(
            3,
            nodes.Where(node => node.nd_has_ground_contact).DistinctBy(node => node.nd_last_collision_gm).Count()
        );

        static (Vector3, bool, int) Outcome(node_t node) =>
            (node.Forces, node.nd_has_ground_contact, node.nd_last_collision_gm);
    }

    [Theory]
    [InlineData(1.75f, -0.5f, 2f)]
    [InlineData(1.25f, -0.75f, 1f)]
    [InlineData(1.25f, -1.25f, 1f)]
    [InlineData(1.75f, -1.75f, 1f)]
    [InlineData(0f, -1f, -7f)]
    public void The_grid_is_split_along_diagonals_that_alternate_by_row(float x, float z, float height)
    {
        var field = new SceneMapHeightfield([0, 0, 0, 0, 0, 4, 0, 0, 0], width: 2, Vector3.Zero, outside_height: -7);

        // The one raised sample, at (2, -1), ends both diagonals; the other splits would give 1, 0, 0 and 0.
        Assert.Equal(height, field.getHeightAt(x, z), 1e-4f);
    }

    private static QorTerrain TerrainWith(Floor floor)
    {
        const int Samples = 11;
        if (floor == Floor.HeightGrid)
        {
            float[] heights = [.. Enumerable.Range(0, Samples * Samples).Select(i => i % Samples * Slope)];
            return new QorTerrain(new SceneMapHeightfield(heights, Samples - 1, Vector3.Zero, outside_height: -5));
        }

        var terrain = new QorTerrain(-5);
        var along = new Vector3(1, floor == Floor.Ramp ? Slope : 0, 0);
        for (int x = 0; x < Samples; x++)
        {
            for (int z = 0; z < Samples; z++)
                terrain.m_collisions.AddQuad(x * along + new Vector3(0.1f, 1, z - 9.9f), Vector3.UnitZ, along);
        }
        return terrain;
    }

    /// <summary>One step of a node that moves along +x at a wall 1 m high and 0.02 m thick.</summary>
    private static node_t TouchWall(Vector3 position, int mode, bool tyre = false, byte snag = 0)
    {
        var terrain = new QorTerrain(0);
        Collisions world = terrain.m_collisions;
        world.AddQuad(Vector3.Zero, 2 * Vector3.UnitZ, Vector3.UnitY);
        world.AddQuad(0.02f * Vector3.UnitX, Vector3.UnitY, 2 * Vector3.UnitZ);
        world.EnsureNativeData();
        node_t[] nodes =
        [
            new()
            {
                AbsPosition = position,
                Velocity = Vector3.UnitX,
                mass = 1,
                friction_coef = 1,
                nd_tyre_node = tyre,
                nd_snag = snag,
            },
        ];

        CollideNodes(nodes, new TerrainHeightNative { spec_is_flat = true }, [], world.Native, Dt, mode);
        return nodes[0];
    }
}
