/*
 * Runs the cabin's confinement step on hand-made data and checks the forces, glass requests and
 * exit marks it leaves. The stepping tests place a node in render space, pair it with a plane and
 * a fresh record, and call the kernel, which writes forces into the node array and everything else
 * into the record passed by reference. The cabin axes equal the world's, so expected numbers can
 * be read straight from the coordinates; only z changes sign between render and simulation space.
 * The last three tests run no step and call the cabin's own door, glass and exit methods.
 */
using System.Numerics;
using Varnok.Game.Dummy;
using Varnok.Game.Sim.Records;

namespace Varnok.Tests.Dummy;

/// <summary>
/// The confinement kernel on a cabin whose frame is the world's axes: one node at a time against one plane, and the
/// exits, door and glass that follow the crash.
/// </summary>
public sealed class CabinStepTests
{
    /// <summary>
    /// The step length also sets the strongest push: a node may gain at most its allowed outward
    /// speed within one step, so 2.5 m/s over 0.0005 s is 5000 per kg.
    /// </summary>
    private const float Dt = 0.0005f;

    // A slanted windscreen from its base (1.3 m up, 0.9 m ahead) to its top (1.9 m up, 0.2 m ahead).
    private static readonly Vector3 WsBase = new(0, 1.3f, 0.9f);
    /// <summary>
    /// Square to the slope, which runs 0.6 up and 0.7 back: -0.7 * 0.6 + 0.6 * 0.7 = 0. It points
    /// down and back into the cabin, and needs unit length because depths and speeds are measured
    /// along it.
    /// </summary>
    private static readonly Vector3 WsNormal = Vector3.Normalize(new Vector3(0, -0.7f, -0.6f));

    /// <summary>
    /// The bounds limit the pane across and in height; the 50 m range in z leaves the direction of
    /// crossing free, as the depth comes from the normal. The side window does the same in x and
    /// the floor in y.
    /// </summary>
    private static readonly CabinPlane Windscreen = CrashDummyCabin.MakePlane(
        WsBase,
        WsNormal,
        new(-0.8f, 1.25f, -50),
        new(0.8f, 2.1f, 50),
        0.1f,
        CrashDummyCabin.GLASS_FRONT
    );

    private static readonly CabinPlane LeftWindow = CrashDummyCabin.MakePlane(
        new(-0.7f, 0, 0),
        Vector3.UnitX,
        new(-50, 1.2f, -1.5f),
        new(50, 2.05f, 1.1f),
        0.12f,
        CrashDummyCabin.GLASS_LEFT
    );

    private static readonly CabinPlane Floor = CrashDummyCabin.MakePlane(
        new(0, 0.3f, 0),
        Vector3.UnitY,
        new(-0.8f, -50, -1.6f),
        new(0.8f, 50, 2.5f),
        0.15f,
        CrashDummyCabin.GLASS_NONE
    );

    /// <summary>
    /// No pane is open at the start, as glass_open keeps its zero. The plane-independent checks
    /// read the windscreen, doors and window from these numbers, so they must agree with the planes
    /// above. A side mode of -1 is an exit to the left, 1 to the right, 0 none.
    /// </summary>
    private static CabinStepData Record(int sideMode = 0, bool keepOut = false) =>
        new()
        {
            r = Vector3.UnitX,
            u = Vector3.UnitY,
            f = Vector3.UnitZ,
            dt = Dt,
            k_spring = CrashDummyCabin.K_SPRING,
            k_damp = CrashDummyCabin.K_DAMP,
            mu = CrashDummyCabin.MU,
            max_out = CrashDummyCabin.MAX_OUT_SPEED,
            shatter_front = CrashDummyCabin.SHATTER_SPEED_FRONT,
            shatter_side = CrashDummyCabin.SHATTER_SPEED_SIDE,
            roof_y = 2.0f,
            door_l = 0.7f,
            door_r = 0.7f,
            front_z = 2.5f,
            rear_z = -1.5f,
            belt_y = 1.2f,
            ws_half_w = 0.8f,
            ws_base = new Vector2(WsBase.Y, WsBase.Z),
            ws_n = WsNormal,
            hip_a = 0,
            hip_b = 1,
            floor_y = 0.3f,
            hood_y0 = 1.27f,
            dash_low = 0.86f,
            dash_face = 0.5f,
            keep_out = keepOut ? 1 : 0,
            side_mode = sideMode,
            xi = 0.55f,
            xg = 0.68f,
            xo = 0.75f,
            win_z0 = -0.7f,
            win_z1 = 0.6f,
            win_z1_hi = 0.4f,
            win_ym = 1.55f,
            win_top = 1.9f,
        };

    /// <summary>A node at a render-space point moving at a render-space velocity; simulation space mirrors z.</summary>
    private static node_t Node(Vector3 at, Vector3 velocity, float mass = 1) =>
        new()
        {
            AbsPosition = new(at.X, at.Y, -at.Z),
            Velocity = new(velocity.X, velocity.Y, -velocity.Z),
            mass = mass,
        };

    /// <summary>
    /// Mirrors z back, so a force can be compared with the render-space normals the planes are
    /// built from.
    /// </summary>
    private static Vector3 RenderForce(node_t node) => new(node.Forces.X, node.Forces.Y, -node.Forces.Z);

    /// <summary>
    /// The kernel changes the array element and the record, so both are handed back; the caller's
    /// own node variable still serves for the starting position.
    /// </summary>
    private static (node_t Node, CabinStepData Record) StepOne(node_t node, CabinPlane plane, CabinStepData s)
    {
        node_t[] nodes = [node];
        CrashDummyCabinKernels.Step(nodes, 1, [plane], 1, ref s);
        return (nodes[0], s);
    }

    // 2 cm through the windscreen, 1.6 m up.
    private static readonly Vector3 AtWindscreen = new(0, 1.6f, 0.58f);

    /// <summary>
    /// The front limit lies between 5.4 and 5.6 m/s straight into the glass, and speed alone is not
    /// enough: 0.9 kg at 8 m/s is still pushed back.
    /// </summary>
    [Theory]
    [InlineData(5.6f, 1, true)]
    [InlineData(5.4f, 1, false)]
    [InlineData(8f, 0.9f, false)]
    public void A_heavy_node_hitting_the_windscreen_hard_enough_breaks_it_and_any_other_is_pushed_back(
        float speed,
        float mass,
        bool breaks
    )
    {
        var node = Node(AtWindscreen, -WsNormal * speed, mass);
        var (after, s) = StepOne(node, Windscreen, Record());

        // Panes are bits: the windscreen is 1, the left window 2, the right window 4. A break sets
        // the bit both as a request to shatter and as already open.
        Assert.Equal(breaks ? 1 : 0, s.shatter_req);
        Assert.Equal(breaks ? 1 : 0, s.glass_open & 1);
        if (breaks)
        {
            // The hint is where the node struck, in simulation space, so it is compared without
            // mirroring z.
            Assert.Equal(node.AbsPosition, s.hint0);
            // The pane opens before it can push: the node that breaks it flies on without losing
            // speed to it in that same step.
            Assert.Equal(Vector3.Zero, after.Forces);
        }
        else
        {
            Assert.True(Vector3.Dot(RenderForce(after), WsNormal) > 0, "pushed back into the cabin");
        }
    }

    [Theory]
    [InlineData(5.0f, false)]
    [InlineData(5.1f, true)]
    public void A_side_window_breaks_only_above_its_own_speed(float speed, bool breaks)
    {
        // 2 cm beyond the pane at x = -0.7, within its height and length, and moving straight out,
        // so the whole speed counts against the limit.
        var node = Node(new(-0.72f, 1.5f, 0), new(-speed, 0, 0));
        var (after, s) = StepOne(node, LeftWindow, Record());

        Assert.Equal(breaks ? 2 : 0, s.shatter_req);
        Assert.Equal(breaks, after.Forces == Vector3.Zero);
        if (breaks)
            Assert.Equal(node.AbsPosition, s.hint1);
    }

    [Fact]
    public void A_light_node_through_the_windscreen_never_breaks_it_by_crossing_and_a_heavy_one_does()
    {
        // 0.1 m through, beyond the crossing's 5 cm, and moving slowly.
        var through = new Vector3(0, 1.6f, 0.64f);
        // The floor is the only plane given and lies far below the node, so the request can only
        // come from the crossing check, which uses the record's windscreen base and normal. Along
        // that normal the node is about 0.059 m deep.
        var (_, light) = StepOne(Node(through, Vector3.Zero, 0.8f), Floor, Record());
        var (_, heavy) = StepOne(Node(through, Vector3.Zero, 1.1f), Floor, Record());

        Assert.Equal(0, light.shatter_req);
        Assert.Equal(1, heavy.shatter_req);
    }

    /// <summary>
    /// At 0.29 m the node is 1 cm into the floor at 0.3 m and gets 4000 per kg, under the cap of
    /// 5000. Rising at 2.5 m/s it gets nothing more, and at 0.31 m it does not touch.
    /// </summary>
    [Theory]
    [InlineData(0.29f, 0, 4000)]
    [InlineData(0.29f, 2.5f, 0)]
    [InlineData(0.31f, 0, 0)]
    public void A_plane_pushes_a_node_by_its_depth_and_not_one_that_already_leaves(
        float height,
        float upward,
        float push
    )
    {
        var (after, _) = StepOne(Node(new(0.2f, height, 0), new(0, upward, 0), 2), Floor, Record());
        // The push is an acceleration times the mass, so the 2 kg node gets 8000. Height is the
        // same in both spaces and needs no mirroring.
        Assert.Equal(2 * push, after.Forces.Y, 1);
        Assert.Equal(0, after.Forces.X);
    }

    [Fact]
    public void A_freed_node_still_inside_feels_no_plane_and_is_pushed_out_by_one_wall_only()
    {
        // Above the belt, 0.1 m from the left door line, on the floor plane's depth.
        var node = Node(new(-0.6f, 1.4f, 0), Vector3.Zero);
        // The node lies 5 cm under this plane and inside its bounds, so it would be pushed up if
        // planes still acted on a freed node.
        var below = CrashDummyCabin.MakePlane(
            new(0, 1.45f, 0),
            Vector3.UnitY,
            new(-1, -50, -1),
            new(1, 50, 1),
            0.2f,
            CrashDummyCabin.GLASS_NONE
        );
        var (after, _) = StepOne(node, below, Record(keepOut: true));

        var force = RenderForce(after);
        // Zero here shows two things: the plane was skipped, and only the nearest wall, the left
        // one, pushes.
        Assert.Equal(0, force.Y);
        Assert.Equal(0, force.Z);
        // 0.1 + 0.08 m deep from the door line, capped at 2.5 m/s out within the step.
        Assert.Equal(-MathF.Min(0.18f * CrashDummyCabin.K_SPRING, 2.5f / Dt), force.X, 1);
    }

    /// <summary>
    /// The record names nodes 0 and 1 as the hips. A hip at z = 3.0 is past the cabin's front at
    /// 2.5; one at -0.1 is inside and keeps the pelvis in.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0.1f, 0)]
    [InlineData(-0.1f, 3.0f, 0)]
    [InlineData(3.0f, 3.0f, 1)]
    public void The_pelvis_is_out_only_when_both_hips_are(float hipRightZ, float hipLeftZ, int out_)
    {
        node_t[] nodes =
        [
            Node(new(0.1f, 0.9f, hipRightZ), Vector3.Zero),
            Node(new(-0.1f, 0.9f, hipLeftZ), Vector3.Zero),
        ];
        var s = Record();
        CrashDummyCabinKernels.Step(nodes, 2, [], 0, ref s);
        Assert.Equal(out_, s.pel_out);
        Assert.Equal(2, s.mass_all);
    }

    /// <summary>
    /// The exit is on the left, so the far door is the right one at 0.7 m. Its limit lies a little
    /// beyond it, between 0.75 and 0.79 m.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 0)]
    [InlineData(0.79f, 1)]
    public void In_a_side_exit_a_node_beyond_the_far_door_is_outside(float x, int outside)
    {
        var (_, s) = StepOne(Node(new(x, 1.0f, 0), Vector3.Zero), Floor, Record(sideMode: -1));
        Assert.Equal(outside, (int)s.mass_out);
    }

    [Fact]
    public void A_node_leaving_through_the_side_window_is_marked_out_and_held_by_the_outer_skin()
    {
        // One record serves both steps, since the mark that the node went out through the window
        // is kept in it.
        var s = Record(sideMode: -1);
        var skin = CrashDummyCabin.MakePlane(
            new(-0.77f, 0, 0),
            -Vector3.UnitX,
            new(-50, 0.2f, -1.5f),
            new(50, 1.18f, 2.5f),
            0.12f,
            CrashDummyCabin.GLASS_NONE,
            CrashDummyCabin.PF_SIDE_ONLY | CrashDummyCabin.PF_OUTER
        );
        // At window height and past the glass line at 0.68 m, but above the skin, which ends at
        // 1.18 m.
        node_t[] nodes = [Node(new(-0.73f, 1.5f, 0), Vector3.Zero)];
        CrashDummyCabinKernels.Step(nodes, 1, [skin], 1, ref s);
        Assert.Equal(1UL, s.side_out);

        // Dropped below the belt, still marked: outside, so the outer skin holds it from the door.
        nodes[0] = Node(new(-0.73f, 1.0f, 0), Vector3.Zero);
        CrashDummyCabinKernels.Step(nodes, 1, [skin], 1, ref s);
        Assert.Equal(1, s.mass_out);
        Assert.True(RenderForce(nodes[0]).X < 0, "held outside the skin");
    }

    /// <summary>
    /// The door adds bit 8 to the bit of the window on its side, as the pane leaves with it. A
    /// closed door opens nothing, and neither does an open one without a side exit.
    /// </summary>
    [Theory]
    [InlineData(-1, CrashDummyCabin.DOOR_OPEN, 2 | 8)]
    [InlineData(1, CrashDummyCabin.DOOR_GONE, 4 | 8)]
    [InlineData(-1, CrashDummyCabin.DOOR_CLOSED, 0)]
    public void In_a_side_exit_an_open_door_opens_the_door_and_its_window(int side, int door, int mask)
    {
        var cabin = new CrashDummyCabin
        {
            near_side = side,
            side_mode = side,
            door_state = door,
        };
        Assert.Equal(mask, cabin.GlassOpenMask());
        cabin.side_mode = 0;
        Assert.Equal(0, cabin.GlassOpenMask());
    }

    /// <summary>
    /// Between 0.2 and 0.4 m the answer depends on the state before: a gap of 0.25 m keeps an open
    /// door open but would not open a closed one. That stops a door near one limit from flickering.
    /// </summary>
    [Theory]
    // Latch shut and attached: closed, however wide.
    [InlineData(CrashDummyCabin.DOOR_CLOSED, false, false, 0.5f, 0, 0, CrashDummyCabin.DOOR_CLOSED)]
    [InlineData(CrashDummyCabin.DOOR_CLOSED, true, false, 0.39f, 0, 0, CrashDummyCabin.DOOR_CLOSED)]
    [InlineData(CrashDummyCabin.DOOR_CLOSED, true, false, 0.4f, 0, 0, CrashDummyCabin.DOOR_OPEN)]
    // Open: stays open down to 0.2 m.
    [InlineData(CrashDummyCabin.DOOR_OPEN, true, false, 0.25f, 0, 0, CrashDummyCabin.DOOR_OPEN)]
    [InlineData(CrashDummyCabin.DOOR_OPEN, true, false, 0.19f, 0, 0, CrashDummyCabin.DOOR_CLOSED)]
    // Released with its hinges moved: torn off, unless the whole door was pushed in.
    [InlineData(CrashDummyCabin.DOOR_CLOSED, false, true, 0.1f, 0.35f, 0, CrashDummyCabin.DOOR_GONE)]
    [InlineData(CrashDummyCabin.DOOR_CLOSED, false, true, -0.06f, 0.35f, -0.06f, CrashDummyCabin.DOOR_CLOSED)]
    public void The_driver_s_door_opens_and_closes_with_hysteresis_and_tears_off_once_released(
        int state,
        bool latchOpen,
        bool released,
        float gap,
        float hingeMoved,
        float hingeGap,
        int expected
    )
    {
        var cabin = new CrashDummyCabin
        {
            door_state = state,
            door_latch = latchOpen,
            door_gap = gap,
        };
        Assert.Equal(expected, cabin.NextDoorState(false, released, hingeMoved, hingeGap));
        // A true first argument overrides everything else, even a latched door or one pushed in.
        Assert.Equal(CrashDummyCabin.DOOR_GONE, cabin.NextDoorState(true, released, hingeMoved, hingeGap));
    }

    [Fact]
    public void Opening_a_side_asks_for_the_window_on_the_driver_s_side_and_a_door_exit_ends_at_the_door_s_middle()
    {
        var left = new CrashDummyCabin { near_side = -1 };
        left.OpenSide(new Vector3(1, 2, 3));
        // The side comes from near_side: -1 asks for bit 2, the left window, and 1 for bit 4, the
        // right.
        Assert.Equal(2, left.shatter_req);
        Assert.Equal(new Vector3(1, 2, 3), left.shatter_hint[CrashDummyCabin.GLASS_LEFT]);
        var right = new CrashDummyCabin { near_side = 1 };
        right.OpenSide(Vector3.One);
        Assert.Equal(4, right.shatter_req);
        Assert.True(right.m_glass_open[CrashDummyCabin.GLASS_RIGHT]);

        right.door_z0 = -0.9f;
        right.door_z1 = 0.3f;
        // The exit reads the door's range, so that is set first. Its front edge becomes the
        // middle, (-0.9 + 0.3) / 2 = -0.3, at both heights.
        right.SetSideExit(CrashDummyCabin.KIND_DOOR, door: true);
        Assert.Equal(-0.3f, right.ex_z1, 4);
        Assert.Equal(right.ex_z1, right.ex_z1_hi);
        Assert.Equal(1, right.side_mode);

        right.ResetDynamics();
        Assert.Equal(0, right.side_mode);
        Assert.Equal(0, right.shatter_req);
        // The reset clears the exit and the pending request, but a pane once opened stays open.
        Assert.True(right.m_glass_open[CrashDummyCabin.GLASS_RIGHT]);
    }
}
