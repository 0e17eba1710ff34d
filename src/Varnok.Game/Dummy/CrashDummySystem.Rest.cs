using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Maths;

namespace Varnok.Game.Dummy;

// Rest: a dummy out of its seat that has stopped moving is frozen so that it costs no physics; one lying in or on a
// moving car rides along with it; a frozen dummy wakes when something hits it or its support moves. Main thread,
// after the simulation task was joined; allocates nothing.
public static partial class CrashDummySystem
{
    // Calm radii of a core node (0 to 16) and a limb node, in the world and relative to the car, m.
    public const float REST_DISP = 0.03f;
    public const float REST_DISP_LIMB = 0.08f;
    public const float REST_DISP_CAR = 0.05f;
    public const float REST_DISP_LIMB_CAR = 0.12f;

    /// <summary>Car travel during the car-local window above which a grounded dummy counts as carried, m.</summary>
    public const float REST_DRAG = 0.15f;

    /// <summary>Car frame or near-node travel that wakes a rest, m; least cosine of the frame's turn.</summary>
    public const float REST_CAR_MOVE = 0.03f;
    public const float REST_CAR_TURN = 0.99966f;

    /// <summary>A carried dummy slides free when the car's velocity changes by this much over this many samples.</summary>
    public const int REST_SLIP_SAMPLES = 40;
    public const float REST_SLIP_DV = 1.2f;

    /// <summary>Growth of the frozen box when the near list is taken, m.</summary>
    public const float REST_NEAR_PAD = 0.3f;

    /// <summary>Growth of the frozen box per side, m.</summary>
    public const float FROZEN_PAD = 0.08f;

    /// <summary>Least node speed that can wake a frozen dummy by touch, m/s.</summary>
    public const float WAKE_SPEED = 0.3f;

    /// <summary>Share of the trigger threshold that wakes a carried rest.</summary>
    public const float REST_WAKE_DV = 0.5f;

    /// <summary>The last core node of the rig; the limbs follow.</summary>
    private const int LastCoreNode = 16;

    /// <summary>A new calm window's length, s, so that 0 keeps meaning no window.</summary>
    private const float WindowStart = 0.000001f;

    /// <summary>No freeze in the first half second of a mode.</summary>
    private const float RestAfter = 0.5f;

    // Margins of the touch and car tests: a base, m, and a speed reach capped at 2 m.
    private const float TouchMargin = 0.03f;
    private const float CarMargin = 0.05f;
    private const float MaxReach = 2;
    private const float TouchReachFrames = 1.5f;
    private const float MinFrameSeconds = 1 / 60f;

    private static readonly Vector3[] s_rest_now = new Vector3[CrashDummyRigData.NODE_COUNT];
    private static readonly Vector3[] s_rest_now_l = new Vector3[CrashDummyRigData.NODE_COUNT];

    /// <summary>Freezes the dummy where it is: asleep, paused, its nodes still.</summary>
    internal static void FreezeHere(CrashDummy d)
    {
        if (d.actor is not { } actor)
            return;
        actor.ar_state = ActorState.LOCAL_SLEEPING;
        actor.ar_physics_paused = true;
        actor.ar_dummy_ignore_id = -1;
        for (int i = 0; i < CrashDummyRigData.NODE_COUNT; i++)
        {
            actor.ar_nodes[i].Velocity = Vector3.Zero;
            actor.ar_nodes[i].nd_velocity_lp = Vector3.Zero;
        }
        actor.UpdateBoundingBoxes();
        d.stand_limp = false;
        d.rest = false;
        d.rest_carry = false;
        d.calm_local = 0;
        d.calm_time = 0;
        d.mode_time = 0;
        d.mode = CrashDummyMode.FROZEN;
        d.frozen_box = NodeBox(actor.ar_nodes).Grown(FROZEN_PAD);
    }

    private static Bounds NodeBox(node_t[] nodes)
    {
        var lo = nodes[0].AbsPosition;
        var hi = lo;
        for (int i = 1; i < CrashDummyRigData.NODE_COUNT; i++)
        {
            lo = Vector3.Min(lo, nodes[i].AbsPosition);
            hi = Vector3.Max(hi, nodes[i].AbsPosition);
        }
        return Bounds.FromMinMax(lo, hi);
    }

    /// <summary>
    /// Height of the rest pose's sole nodes over the ground plane of its frame, m. A node meets a surface at its own
    /// point, so the pose is set down by this much to stand on its soles: written as it is, it hung above its place
    /// and dropped at its first touch, and the landing's jolt toppled a dummy nudged backward at 0.3 m/s.
    /// </summary>
    private static readonly float SoleHeight = CrashDummyRigData.Rest[NodeHeelR].Y;

    private const int NodeHeelR = 28;

    /// <summary>Stands the dummy in its rest pose on its feet at a render-space place and heading, and freezes it.</summary>
    internal static void Freeze(CrashDummy d, Vector3 feet_u, float yaw_deg)
    {
        if (d.actor is null)
            return;
        d.prop_pos = feet_u;
        d.prop_yaw = yaw_deg;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw_deg * MathF.PI / 180);
        var right = Vector3.Transform(Vector3.UnitX, turn);
        var forward = Vector3.Transform(Vector3.UnitZ, turn);
        var soles = feet_u - SoleHeight * Vector3.UnitY;
        for (int i = 0; i < CrashDummyRigData.NODE_COUNT; i++)
            s_tmp[i] = CrashDummyCabin.LocalToWorld(CrashDummyRigData.Rest[i], soles, right, Vector3.UnitY, forward);
        WriteNodes(d.actor, s_tmp, Vector3.Zero);
        // Simulation space mirrors z, which turns the heading the other way.
        d.stand_q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw_deg * MathF.PI / 180);
        FreezeHere(d);
        Draw(d, s_tmp, null, 1, null);
    }

    /// <summary>Rest detection of a loose dummy; true when it froze in this call.</summary>
    internal static bool RestTick(CrashDummy d, float dt)
    {
        if (
            !EngineFixes.dummy_rest_freeze
            || !d.pose_valid
            || d.actor is not { ar_state: ActorState.LOCAL_SIMULATED, ar_physics_paused: false } actor
        )
        {
            d.calm_local = d.calm_time = 0;
            return false;
        }

        bool hasFrame = LiveCarFrame(d, out var o, out var r, out var u, out var f);
        bool world = d.mode != CrashDummyMode.CABIN && d.calm_time > 0;
        bool local = hasFrame && d.calm_local > 0;
        bool gnd = false;
        bool mesh = false;
        for (int i = 0; i < CrashDummyRigData.NODE_COUNT; i++)
        {
            ref var node = ref actor.ar_nodes[i];
            gnd |= node.nd_has_ground_contact;
            mesh |= node.nd_has_mesh_contact;
            s_rest_now[i] = node.AbsPosition;
            float radius = i <= LastCoreNode ? REST_DISP : REST_DISP_LIMB;
            if (world && Vector3.DistanceSquared(s_rest_now[i], d.rest_ref[i]) >= radius * radius)
                world = false;
            if (!hasFrame)
                continue;
            s_rest_now_l[i] = CrashDummyCabin.WorldToLocal(QorSpace.ToRender(node.AbsPosition), o, r, u, f);
            float carRadius = i <= LastCoreNode ? REST_DISP_CAR : REST_DISP_LIMB_CAR;
            if (local && Vector3.DistanceSquared(s_rest_now_l[i], d.rest_ref_l[i]) >= carRadius * carRadius)
                local = false;
        }

        AdvanceWorldWindow(d, world, dt);
        if (hasFrame)
            AdvanceLocalWindow(d, local, gnd, mesh, o, dt);
        else
            d.calm_local = 0;
        return DecideRest(d, actor, hasFrame, o);
    }

    private static void AdvanceWorldWindow(CrashDummy d, bool world, float dt)
    {
        if (d.mode == CrashDummyMode.CABIN)
        {
            d.calm_time = 0;
        }
        else if (world)
        {
            d.calm_time += dt;
        }
        else
        {
            Array.Copy(s_rest_now, d.rest_ref, CrashDummyRigData.NODE_COUNT);
            d.calm_time = WindowStart;
        }
    }

    private static void AdvanceLocalWindow(CrashDummy d, bool local, bool gnd, bool mesh, Vector3 o, float dt)
    {
        if (local)
        {
            d.calm_local += dt;
            d.rest_gnd |= gnd;
            d.rest_mesh |= mesh;
            return;
        }
        Array.Copy(s_rest_now_l, d.rest_ref_l, CrashDummyRigData.NODE_COUNT);
        d.rest_gnd = gnd;
        d.rest_mesh = mesh;
        d.rest_win_o = o;
        d.calm_local = WindowStart;
    }

    /// <summary>Whether the calm windows are long enough, and whether the rest rides with the car.</summary>
    private static bool DecideRest(CrashDummy d, Actor actor, bool hasFrame, Vector3 o)
    {
        float needed = EngineFixes.dummy_rest_s;
        if (d.mode_time < RestAfter)
            return false;
        if (hasFrame && d.calm_local >= needed)
        {
            if (d.mode == CrashDummyMode.CABIN)
                return FreezeRest(d, actor, carried: true);
            var car = d.cabin!.car!;
            bool onCar = d.rest_mesh && car.ar_bounding_box.Contains(actor.ar_bounding_box.Center);
            bool dragged = Vector3.Distance(o, d.rest_win_o) > REST_DRAG;
            if (onCar && (!d.rest_gnd || dragged))
                return FreezeRest(d, actor, carried: true);
        }
        if (d.mode == CrashDummyMode.CABIN)
            return false;
        return d.calm_time >= needed && FreezeRest(d, actor, carried: false);
    }

    /// <summary>The frame of the dummy's car while that car is there, whole and framed.</summary>
    private static bool LiveCarFrame(CrashDummy d, out Vector3 o, out Vector3 r, out Vector3 u, out Vector3 f)
    {
        (o, r, u, f) = (Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero);
        if (d.cabin is not { frame_broken: false, car: { IsDisposed: false } car } cabin || car.ar_num_nodes < 1)
            return false;
        return cabin.Frame(car.ar_nodes, out o, out r, out u, out f);
    }

    /// <summary>Freezes a rest, keeping what undoes it: the former mode, its clock and ignored partner.</summary>
    private static bool FreezeRest(CrashDummy d, Actor actor, bool carried)
    {
        d.rest_from = d.mode;
        d.rest_ignore = actor.ar_dummy_ignore_id;
        d.rest_mode_time = d.mode_time;
        FreezeHere(d);
        d.rest = true;
        d.rest_carry = carried;
        if (carried)
        {
            Array.Copy(s_rest_now_l, d.rest_local, CrashDummyRigData.NODE_COUNT);
            d.cool = 0;
            d.prev_ok = false;
            d.v_head = d.v_count = d.step_count = 0;
            d.rollover_time = 0;
            d.trigger = false;
            d.rest_sample_w = d.sample_w;
            d.rest_frame_ok = false;
        }
        else
        {
            d.rest_frame_ok = LiveCarFrame(d, out var o, out _, out var u, out var f);
            (d.rest_o, d.rest_u, d.rest_f) = (o, u, f);
            NearSnapshot(d);
        }
        return true;
    }

    /// <summary>The car nodes close to the frozen dummy, and where they are now.</summary>
    internal static void NearSnapshot(CrashDummy d)
    {
        d.rest_near_n = 0;
        if (d.cabin?.car is not { IsDisposed: false } car)
            return;
        var near = d.frozen_box.Grown(REST_NEAR_PAD);
        int n = Math.Min(car.ar_num_nodes, car.ar_nodes.Length);
        for (int i = 0; i < n; i++)
        {
            var at = car.ar_nodes[i].AbsPosition;
            if (!near.Contains(at))
                continue;
            if (d.rest_near_n == CrashDummy.REST_NEAR_MAX)
            {
                d.rest_near_n = -1;
                return;
            }
            d.rest_near_idx[d.rest_near_n] = i;
            d.rest_near_pos[d.rest_near_n] = at;
            d.rest_near_n++;
        }
    }

    /// <summary>One frame of a rest that rides with the car: re-posed in the car's frame until something wakes it.</summary>
    internal static void RestCarried(CrashDummy d, ActorManager am, float dt)
    {
        if (!LiveCarFrame(d, out var o, out var r, out var u, out var f))
        {
            LetGo(d);
            return;
        }
        var cabin = d.cabin!;
        var car = cabin.car!;
        for (int i = 0; i < CrashDummyRigData.NODE_COUNT; i++)
            s_tmp[i] = CrashDummyCabin.LocalToWorld(d.rest_local[i], o, r, u, f);

        bool wake = d.trigger || cabin.RowTorn(car.ar_nodes);
        if (!wake)
        {
            WriteNodes(d.actor, s_tmp, Vector3.Zero);
            d.frozen_box = NodeBox(d.actor!.ar_nodes).Grown(FROZEN_PAD);
            wake = (d.mode_time > WakeAfter && TouchWake(d, am, dt, car)) || Slides(d);
        }
        Draw(d, s_tmp, null, dt, null);
        if (wake)
            WakeCarried(d, cabin, car);
    }

    /// <summary>Seconds a frozen dummy stays frozen before it can wake.</summary>
    private const float WakeAfter = 0.2f;

    /// <summary>A rest taken lying loose slides when the car changed speed sharply over the last 0.2 s.</summary>
    private static bool Slides(CrashDummy d)
    {
        if (d.rest_from != CrashDummyMode.FREE || d.sample_w - d.rest_sample_w <= REST_SLIP_SAMPLES)
            return false;
        var now = d.samples[(d.sample_w - 1) % CrashDummy.SAMPLES];
        var before = d.samples[(d.sample_w - 1 - REST_SLIP_SAMPLES) % CrashDummy.SAMPLES];
        return Vector3.DistanceSquared(now, before) > REST_SLIP_DV * REST_SLIP_DV;
    }

    /// <summary>The car or its frame is gone: the carried dummy falls loose where it was drawn.</summary>
    private static void LetGo(CrashDummy d)
    {
        if (d.pose_valid)
            WriteNodes(d.actor, d.pose, Vector3.Zero);
        Run(d, -1);
        d.rest = false;
        d.rest_carry = false;
        d.mode = CrashDummyMode.FREE;
        d.mode_time = 0;
        d.keep_out_left = 0;
        d.calm_local = 0;
        d.calm_time = 0;
    }

    /// <summary>A carried rest wakes with the car's velocity, and with the crash's share when a trigger woke it.</summary>
    private static void WakeCarried(CrashDummy d, CrashDummyCabin cabin, Actor car)
    {
        var nodes = car.ar_nodes;
        var mean =
            (nodes[cabin.row_p].nd_velocity_lp + nodes[cabin.row_d].nd_velocity_lp + nodes[cabin.row_r].nd_velocity_lp)
            / 3;
        var v = QorSpace.ToRender(mean);
        if (float.IsNaN(v.X) || float.IsNaN(v.Y) || float.IsNaN(v.Z))
            v = Vector3.Zero;
        if (d.trigger)
        {
            var kick = (d.trigger_v - v) * EJECT_KEEP;
            if (kick.Length() > EJECT_REL_MAX)
                kick = Vector3.Normalize(kick) * EJECT_REL_MAX;
            v += kick;
        }
        WriteNodes(d.actor, s_tmp, v);

        cabin.ResetSpin();
        cabin.rel_speed_max = 0;
        cabin.UpdateGlass();
        if (cabin.side_mode != 0)
            cabin.UpdateDoors();
        Run(d, d.rest_ignore);
        d.trigger = false;
        d.mode = d.rest_from;
        d.mode_time = d.rest_mode_time;
        d.rest = false;
        d.rest_carry = false;
        d.calm_local = 0;
        d.calm_time = 0;
    }

    /// <summary>Whether a rest that does not ride with the car should wake: its car moved under it, or it was hit.</summary>
    internal static bool RestWake(CrashDummy d, ActorManager am, float dt)
    {
        if (d.cabin?.car is not { IsDisposed: false } car || car.ar_num_nodes < 1)
            return TouchWake(d, am, dt);

        float margin = CarMargin + MathF.Min(MaxReach, 1.5f * car.getSpeed() * MathF.Max(dt, MinFrameSeconds));
        var carBox = car.ar_bounding_box;
        bool overlaps =
            Vector3.LessThanAll(carBox.Min - new Vector3(margin), d.frozen_box.Max)
            && Vector3.LessThanAll(d.frozen_box.Min, carBox.Max + new Vector3(margin));

        if (d.rest_near_n < 0)
        {
            if (!d.rest_frame_ok)
                return TouchWake(d, am, dt);
            if (CarStill(d, car))
                return TouchWake(d, am, dt, car);
            return overlaps || TouchWake(d, am, dt, car);
        }

        int n = Math.Min(car.ar_num_nodes, car.ar_nodes.Length);
        for (int k = 0; k < d.rest_near_n; k++)
        {
            int index = d.rest_near_idx[k];
            if (index >= n)
                return true;
            if (
                Vector3.DistanceSquared(car.ar_nodes[index].AbsPosition, d.rest_near_pos[k])
                > REST_CAR_MOVE * REST_CAR_MOVE
            )
                return true;
        }
        if (!overlaps)
            return TouchWake(d, am, dt, car);
        var reach = d.frozen_box.Grown(margin);
        for (int i = 0; i < n; i++)
        {
            if (reach.Contains(car.ar_nodes[i].AbsPosition) && !IsNear(d, i))
                return true;
        }
        return TouchWake(d, am, dt, car);
    }

    /// <summary>The car's frame is where it was when the dummy froze, within 3 cm and about 1.5 degrees.</summary>
    private static bool CarStill(CrashDummy d, Actor car)
    {
        if (!d.cabin!.Frame(car.ar_nodes, out var o, out _, out var u, out var f))
            return false;
        return Vector3.DistanceSquared(o, d.rest_o) <= REST_CAR_MOVE * REST_CAR_MOVE
            && Vector3.Dot(u, d.rest_u) >= REST_CAR_TURN
            && Vector3.Dot(f, d.rest_f) >= REST_CAR_TURN;
    }

    private static bool IsNear(CrashDummy d, int node)
    {
        for (int k = 0; k < d.rest_near_n; k++)
        {
            if (d.rest_near_idx[k] == node)
                return true;
        }
        return false;
    }

    /// <summary>Whether any other running body touches the frozen dummy with a node moving at waking speed.</summary>
    internal static bool TouchWake(CrashDummy d, ActorManager am, float dt) => TouchWake(d, am, dt, null);

    internal static bool TouchWake(CrashDummy d, ActorManager am, float dt, Actor? skip)
    {
        float h = TouchReachFrames * MathF.Max(dt, MinFrameSeconds);
        var box = d.frozen_box;
        foreach (var other in am.GetActors())
        {
            if (other == skip || other == d.actor || other.ar_physics_paused)
                continue;
            if (other.ar_state != ActorState.LOCAL_SIMULATED || other.ar_num_nodes < 1)
                continue;
            float reach = TouchMargin + MathF.Min(MaxReach, h * other.getSpeed());
            var near = other.ar_bounding_box.Grown(reach);
            if (!Vector3.LessThanAll(near.Min, box.Max) || !Vector3.LessThanAll(box.Min, near.Max))
                continue;
            if (NodeTouches(other, box, h))
                return true;
        }
        return false;
    }

    private static bool NodeTouches(Actor other, Bounds box, float h)
    {
        int n = Math.Min(other.ar_num_nodes, other.ar_nodes.Length);
        for (int i = 0; i < n; i++)
        {
            ref var node = ref other.ar_nodes[i];
            float speed2 = node.Velocity.LengthSquared();
            if (speed2 < WAKE_SPEED * WAKE_SPEED)
                continue;
            float reach = TouchMargin + MathF.Min(MaxReach, h * MathF.Sqrt(speed2));
            var grown = box.Grown(reach);
            if (Vector3.LessThanAll(grown.Min, node.AbsPosition) && Vector3.LessThanAll(node.AbsPosition, grown.Max))
                return true;
        }
        return false;
    }
}
