/*
 * Calls the rigid body kernels directly, without a world around them, so that one step's contacts,
 * targets and flags can be read back. Bodies go in as arrays with their bounding boxes inside a
 * Ctx, which also holds the contact buffer and its counters. Gravity is zero, so a change of
 * velocity comes from contacts alone. The tests cover contact targets, the choice of which bodies
 * to step, a full buffer, lost bodies, and nodes that touch a sleeping box.
 */
using System.Numerics;
using Varnok.Game.Collision;
using Varnok.Game.Props.Rigid;
using Varnok.Game.Sim.Records;
using Varnok.Game.World;
using Varnok.Tests.Sim;
using static Varnok.Game.Props.Rigid.BodyFlags;

namespace Varnok.Tests.Props;

/// <summary>The solver's kernels, driven one body step at a time on flat ground at height 0.</summary>
public sealed class RigidPropKernelTests : SimTest
{
    private const float Dt = SimConstants.PHYSICS_DT;

    private readonly PropSurroundings _ground;

    public RigidPropKernelTests()
    {
        var terrain = new QorTerrain(flat_height: 0);
        // The native collision data is built here because the surroundings take it from Native
        // below.
        terrain.m_collisions.EnsureNativeData();
        terrain.TryGetNativeHeightmap(out TerrainHeightNative grid, out float[] heights);
        _ground = new PropSurroundings(Gravity: 0, grid, heights, terrain.m_collisions.Native);
    }

    /// <summary>
    /// The box's restitution is 0.15, so an approach of 1 m/s asks for a bounce of 0.15 m/s, while
    /// 0.8 m/s is too slow to bounce. The push-out overtakes the bounce at 5 mm of depth with 0.5
    /// m/s, reaches 1 m/s at 6 mm, and is still 1 m/s at 50 mm.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.001f, 0)]
    [InlineData(1, 0.001f, 0.15f)]
    [InlineData(1, 0.004f, 0.15f)]
    [InlineData(1, 0.005f, 0.5f)]
    [InlineData(1, 0.006f, 1)]
    [InlineData(0, 0.05f, 1)]
    public void A_landing_box_aims_for_the_larger_of_its_bounce_and_its_capped_push_out(
        float approach,
        float depth,
        float target
    )
    {
        PropBodyNative box = Crate(new Vector3(0, 0.5f - depth, 0), restitution: 0.15f);
        box.v = new Vector3(0, -approach, 0);
        var ctx = new RigidPropKernels.Ctx([box], [box.Aabb(RigidPropKernels.BoxMargin)], 1, maxContacts: 64);

        // The four contacts are the corners of the bottom face, all equally deep.
        Assert.Equal(4, RigidPropKernels.StepBodies(ctx, [0], [], _ground, iterations: 4));
        Assert.All(ctx.contacts[..4], contact => Assert.Equal(target, contact.target, 1e-3f));
    }

    [Theory]
    [InlineData(3, 0, 4)]
    [InlineData(2.9f, 0, 8)]
    [InlineData(20.5f, 0, 1)]
    [InlineData(0, 1, 1)]
    public void A_far_box_is_stepped_every_fourth_step_when_fast_every_eighth_when_slow_and_always_when_near_or_racing(
        float speed,
        int near,
        int interval
    )
    {
        // With a phase of 3 a box is due when step + 3 is a multiple of its interval: at steps 1,
        // 5, 9 for an interval of 4, and at 5, 13, 21 for 8. Phases spread the far boxes over
        // different steps.
        PropBodyNative box = Crate(Vector3.Zero);
        (box.v, box.phase, box.tick_dt) = (new Vector3(speed, 0, 0), 3, 0);
        PropBodyNative[] boxes = [box];
        int[] selected = new int[1];
        List<long> stepped = [];

        for (long step = 0; step < 24; step++)
        {
            boxes[0].near = near;
            int count = RigidPropKernels.SelectStepping(boxes, step, farTick: 4, selected, out int awake);
            // An awake box counts as awake even in the steps that pass it over.
            Assert.Equal(1, awake);
            if (count == 0)
                continue;

            // Its step is as long as the time since it was last stepped.
            Assert.Equal(Dt * (step - (stepped.Count > 0 ? stepped[^1] : -1)), boxes[0].tick_dt, 1e-6f);
            // Selection adds to tick_dt in each step, picked or not, so it is cleared here as
            // after a real step. At interval 8 the first pick comes at step 5 with six steps'
            // worth of time.
            boxes[0].tick_dt = 0;
            stepped.Add(step);
        }

        Assert.All(stepped.Zip(stepped.Skip(1)), pair => Assert.Equal(interval, pair.Second - pair.First));
        Assert.Equal(0, (stepped[0] + 3) % interval);
    }

    [Fact]
    public void A_full_contact_buffer_refuses_and_counts_the_rest_and_the_step_goes_on()
    {
        // The bottom lies 1 cm under the ground, so four corners ask for a contact and the buffer
        // has room for three.
        PropBodyNative box = Crate(new Vector3(0, 0.49f, 0));
        var ctx = new RigidPropKernels.Ctx([box], [box.Aabb(RigidPropKernels.BoxMargin)], 1, maxContacts: 3);

        Assert.Equal(3, RigidPropKernels.StepBodies(ctx, [0], [], _ground, iterations: 4));
        Assert.Equal((3, 1), (ctx.made, ctx.dropped));
        Assert.True(ctx.bodies[0].v.Y > 0);
    }

    public static TheoryData<string, Vector3, Vector3> LostBodies =>
        new()
        {
            { "below the floor of the world", new Vector3(0, -200.5f, 0), Vector3.Zero },
            { "not a number", Vector3.Zero, new Vector3(float.NaN, 0, 0) },
            { "endless speed", Vector3.Zero, new Vector3(0, float.PositiveInfinity, 0) },
        };

    [Theory, MemberData(nameof(LostBodies))]
    public void A_body_that_leaves_the_world_or_loses_its_numbers_is_disabled_and_stopped(
        string _,
        Vector3 position,
        Vector3 velocity
    )
    {
        PropBodyNative box = Crate(position);
        box.v = velocity;
        // The bounding box is taken from a healthy crate, so the check at the end shows that a
        // position that is no longer a number does not spread into it.
        var ctx = new RigidPropKernels.Ctx([box], [Crate(Vector3.Zero).Aabb(0)], 1, maxContacts: 64);

        RigidPropKernels.StepBodies(ctx, [0], [], _ground with { Terrain = default }, iterations: 4);

        PropBodyNative lost = ctx.bodies[0];
        // The flags are compared as a whole, so the body must also have lost FLAG_AWAKE.
        Assert.Equal((FLAG_DISABLED | FLAG_MOVED, Vector3.Zero, Vector3.Zero), (lost.flags, lost.v, lost.w));
        Assert.True(float.IsFinite(ctx.aabbs[0].Min.X));
    }

    /// <summary>
    /// The wake speed is 0.25 m/s, between the two blows of 0.3 and 0.2 m/s. A slide has to be
    /// faster to wake the box: 0.8 m/s does and 0.7 m/s does not.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0, false, 1, true)]
    [InlineData(0.2f, 0, false, 1, false)]
    [InlineData(0, 0.8f, false, 1, true)]
    [InlineData(0, 0.7f, false, 1, false)]
    [InlineData(0.3f, 0, true, 0, false)]
    public void A_node_wakes_a_sleeping_box_by_a_blow_or_a_slide_and_an_immovable_one_does_not_touch_it(
        float down,
        float across,
        bool immovable,
        int contacts,
        bool wakes
    )
    {
        PropBodyNative box = Crate(new Vector3(0, 0.5f, 0));
        box.flags = 0;
        var rig = new ActorBuilder();
        // The box's top is at 1 m. This node is 1 cm inside it, the second is as deep but takes no
        // ground contact, and the third is above it, so only the first is gathered.
        rig.AddNode(new Vector3(0.1f, 0.99f, 0), immovable: immovable);
        rig.AddNode(new Vector3(0.2f, 0.99f, 0));
        rig.AddNode(new Vector3(0.3f, 1.2f, 0));
        rig.Node(0).Velocity = new Vector3(across, -down, 0);
        rig.Node(1).nd_no_ground_contact = true;
        node_t[] nodes = rig.Build().ar_nodes;
        int[] listed = new int[3];
        int gathered = RigidPropKernels.GatherNodes(nodes, box.Aabb(0), listed);
        StrongestContact strongest = default;

        int made = RigidPropKernels.CollideNodes(
            nodes,
            listed.AsSpan(0, gathered),
            ref box,
            box.Aabb(0),
            _ground.World.GroundModels[_ground.World.BoxGm],
            ref strongest,
            wakeSpeed: 0.25f,
            out bool wake
        );

        Assert.Equal((1, contacts, wakes), (gathered, made, wake));
        // The box is still asleep during this call, so even a waking touch leaves no force or
        // torque on it.
        Assert.Equal((Vector3.Zero, Vector3.Zero), (box.f_acc, box.t_acc));
    }

    /// <summary>
    /// A cube of 1 m and 60 kg has an inertia of 60 * 2 / 12 = 10 about each axis, so its inverse
    /// is 0.1.
    /// </summary>
    private static PropBodyNative Crate(Vector3 position, float restitution = 0.15f) =>
        new()
        {
            x = position,
            q = Quaternion.Identity,
            half = new Vector3(0.5f),
            inv_mass = 1 / 60f,
            inv_inertia = new Vector3(12 / (60 * 2f)),
            friction = 0.6f,
            restitution = restitution,
            flags = FLAG_AWAKE,
            tick_dt = Dt,
        };
}
