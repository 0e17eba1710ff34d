using System.Numerics;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Maths;

namespace Varnok.Game.Dummy;

// Leaving the car: from the crash samples the main thread decides every frame whether the seated driver goes through
// the windscreen after a frontal crash, or sideways through a window or the door after a side impact, a roll onto its
// side or a violent spin; then the body is set loose with a velocity field from the car's motion and the pulse. Main
// thread, between two simulation tasks.
public static partial class CrashDummySystem
{
    /// <summary>The history that the watch keeps.</summary>
    public const int HIST = CrashDummy.HISTORY;

    // Windscreen exit.
    public static float DV_EJECT = 9;
    public const int EJECT_REF = 60;
    public static float EJECT_PULSE = 1.5f;
    public static float EJECT_REL_MAX = 12;
    public static float EJECT_KEEP = 0.55f;
    public static float EJECT_UP = 0.25f;
    public static float EJECT_UP_MAX = 3;
    public static float EJECT_SPIN = 2.5f;
    public static float EJECT_GUIDE = 0.8f;

    // Side, roll and spin exits.
    public static float DV_SIDE_WIN = 10;
    public static float DV_SIDE_DOOR = 7;
    public static float SIDE_RATIO = 0.8f;
    public static float SIDE_UP_MIN = 0.7f;
    public static float SIDE_ROLL_MAX = 8;
    public static float EJECT_KEEP_SIDE = 0.5f;
    public static float SIDE_REL_MIN = 3;
    public static float SIDE_REL_MAX = 7;
    public static float SIDE_UP = 0.3f;
    public static float SIDE_SPIN_WIN = 2.5f;
    public static float SIDE_SPIN_DOOR = 0.8f;
    public static float SIDE_UP_CHEST = 0.6f;
    public static float SIDE_UP_HEAD = 0.3f;
    public static float EJECT_GUIDE_SIDE = 0.8f;
    public const int ROLL_REF = 30;
    public static float ROLL_RATE_MIN = 3;
    public static float ROLL_ANGLE_MIN = 1.57f;
    public static float ROLL_SPEED_MIN = 6;
    public static float ROLL_FACE_MIN = -0.2f;
    public static float ROLL_PULSE = 2.5f;
    public static float DV_ROLL = 3;
    public static float ROLL_ACC_OUT = 6;
    public static float EJECT_KEEP_ROLL = 0.6f;
    public static float ROLL_REL_MIN = 2.5f;
    public static float ROLL_REL_MAX = 5;
    public static float ROLL_W_KEEP = 1;
    public static float EJECT_GUIDE_ROLL = 0.9f;
    public const int ACC_SAMPLES = 20;
    public static float SPIN_ACC_DOOR = 4;

    /// <summary>The car's up axis must stand at least this high for a spin to throw the driver out of an open door.</summary>
    private const float SpinUpMin = 0.7f;
    public static float SPIN_YAW_MIN = 1.5f;
    public const int SPIN_CONTEXT = 600;

    // Clearance of the side opening: depth of the box and length of the rays beyond the door, m; nodes that block.
    public static float SIDE_CLEAR_DIST = 1;
    public static float SIDE_CLEAR_RAY = 1.2f;
    public const int SIDE_CLEAR_NODES = 3;

    /// <summary>An exit is refused while the car is not this upright (up component of its up axis).</summary>
    private const float UprightForWindscreen = 0.5f;

    /// <summary>The frontal change must outweigh the lateral one by this much for the windscreen.</summary>
    private const float FrontOverSide = 1.5f;

    /// <summary>Nodes of one actor in the windscreen's path that block it.</summary>
    private const int PathBlockNodes = 3;

    /// <summary>Lift of a door exit, m/s.</summary>
    private const float DoorLift = 0.4f;

    /// <summary>Least outward speed of a door exit, m/s.</summary>
    private const float DoorRelMin = 2;

    /// <summary>Per-node velocities of an ejection, render space; reused.</summary>
    private static readonly Vector3[] s_vel = new Vector3[CrashDummyRigData.NODE_COUNT];

    /// <summary>Crash sample k of the ring (k counts every sample written).</summary>
    private static Vector3 Sample(CrashDummy d, long k) => d.samples[k % CrashDummy.SAMPLES];

    /// <summary>The first sample that may serve as a reference within the last <paramref name="reach"/>.</summary>
    private static long FirstReference(CrashDummy d, int reach) => Math.Max(d.ref_from, d.sample_w - reach);

    /// <summary>
    /// Whether the driver goes through the windscreen now: the car lost enough forward speed, mostly head-on, the pulse
    /// is over, and no other body stands in the way. Sets the pre-crash reference velocity.
    /// </summary>
    internal static bool EjectWanted(
        CrashDummy d,
        CrashDummyCabin c,
        Vector3 o,
        Vector3 r,
        Vector3 u,
        Vector3 f,
        ActorManager am
    )
    {
        if (d.sample_w < 1 || u.Y < UprightForWindscreen)
            return false;

        var vnow = Sample(d, d.sample_w - 1);
        var vref = vnow;
        float fastest = Vector3.Dot(vnow, f);
        for (long k = FirstReference(d, EJECT_REF); k <= d.sample_w - 2; k++)
        {
            var s = Sample(d, k);
            if (Vector3.Dot(s, f) > fastest)
                (vref, fastest) = (s, Vector3.Dot(s, f));
        }

        var dv = vnow - vref;
        float lost = -Vector3.Dot(dv, f);
        float lateral = MathF.Abs(Vector3.Dot(dv, r));
        if (!(lost >= DV_EJECT && lost >= FrontOverSide * lateral))
            return false;
        if (d.sample_w >= 3 && Vector3.Dot(Sample(d, d.sample_w - 3) - vnow, f) > EJECT_PULSE)
            return false;

        var hip = c.driver.hip;
        var lo = new Vector3(hip.X - 0.35f, c.ws_base[0] + 0.15f, c.ws_base[1]);
        var hi = new Vector3(hip.X + 0.35f, c.ws_base[0] + 0.6f, c.front_z + 1.0f);
        if (Blocked(am, c.car, lo, hi, o, r, u, f, PathBlockNodes))
            return false;
        d.trigger_v = vref;
        return true;
    }

    /// <summary>
    /// The way out sideways that the crash asks for at this step, as a cabin exit kind: <see cref="CrashDummyCabin.KIND_WINDOW"/>
    /// or <see cref="CrashDummyCabin.KIND_DOOR"/> for a hit from the driver's side (the door once it is open), the door
    /// too for a spin, <see cref="CrashDummyCabin.KIND_ROLL"/> for a roll-over, and 0 when the driver stays.
    /// </summary>
    internal static int SideExitWanted(
        CrashDummy d,
        CrashDummyCabin c,
        Vector3 o,
        Vector3 r,
        Vector3 u,
        Vector3 f,
        ActorManager am
    )
    {
        if (d.sample_w < 4)
            return 0;
        var v = Sample(d, d.sample_w - 1);
        var outward = r * c.near_side;
        var s2 = Sample(d, d.sample_w - 3);
        float pulse = Vector3.Dot(outward, s2 - v);
        float push = OutwardAcceleration(d, c, o, r, u, f, v, outward);

        if (u.Y >= SIDE_UP_MIN && d.roll_peak < SIDE_ROLL_MAX && SideImpact(d, c, o, r, u, f, am, v, outward, pulse))
            return c.DoorOpen ? CrashDummyCabin.KIND_DOOR : CrashDummyCabin.KIND_WINDOW;
        if (d.roll_peak >= ROLL_RATE_MIN && MathF.Abs(d.roll_acc) >= ROLL_ANGLE_MIN)
        {
            if (RollExit(d, c, o, r, u, f, am, v, outward, s2, push))
                return CrashDummyCabin.KIND_ROLL;
        }
        return SpinExit(d, c, o, r, u, f, am, v, outward, pulse, push) ? CrashDummyCabin.KIND_DOOR : 0;
    }

    /// <summary>
    /// How hard the seat throws the driver outward, m/s²: the car's acceleration over the last 0.1 s against gravity,
    /// plus the centripetal part of its spin at the hip; not a number without that much history since seating.
    /// </summary>
    private static float OutwardAcceleration(
        CrashDummy d,
        CrashDummyCabin c,
        Vector3 o,
        Vector3 r,
        Vector3 u,
        Vector3 f,
        Vector3 v,
        Vector3 outward
    )
    {
        if (d.sample_w - (ACC_SAMPLES + 1) < d.ref_from)
            return float.NaN;
        var before = Sample(d, d.sample_w - 1 - ACC_SAMPLES);
        var a = (v - before) / (ACC_SAMPLES * SAMPLE_DT);
        float push = Vector3.Dot(outward, new Vector3(0, Gravity, 0) - a);
        float spin = d.car_w.LengthSquared();
        if (spin > 0.0001f)
        {
            var arm = CrashDummyCabin.LocalToWorld(c.driver.hip, o, r, u, f) - RowCentre(c);
            var axis = d.car_w / MathF.Sqrt(spin);
            var across = arm - axis * Vector3.Dot(axis, arm);
            push += spin * Vector3.Dot(outward, across);
        }
        return push;
    }

    /// <summary>The render-space mean of the three row nodes of the cabin's car.</summary>
    private static Vector3 RowCentre(CrashDummyCabin c)
    {
        var nodes = c.car!.ar_nodes;
        return QorSpace.ToRender(
            (nodes[c.row_p].AbsPosition + nodes[c.row_d].AbsPosition + nodes[c.row_r].AbsPosition) / 3
        );
    }

    /// <summary>A hit from the driver's side that is mostly sideways, over, and with room outside.</summary>
    private static bool SideImpact(
        CrashDummy d,
        CrashDummyCabin c,
        Vector3 o,
        Vector3 r,
        Vector3 u,
        Vector3 f,
        ActorManager am,
        Vector3 v,
        Vector3 outward,
        float pulse
    )
    {
        long first = FirstReference(d, EJECT_REF);
        if (first > d.sample_w - 2)
            return false;
        var vref = Sample(d, first);
        float lost = Vector3.Dot(outward, vref - v);
        for (long k = first + 1; k <= d.sample_w - 2; k++)
        {
            var s = Sample(d, k);
            float l = Vector3.Dot(outward, s - v);
            if (l > lost)
                (vref, lost) = (s, l);
        }

        if (lost < (c.DoorOpen ? DV_SIDE_DOOR : DV_SIDE_WIN))
            return false;
        var dv = v - vref;
        if (!(lost >= MathF.Abs(Vector3.Dot(dv, u)) && lost >= SIDE_RATIO * MathF.Max(-Vector3.Dot(dv, f), 0)))
            return false;
        if (pulse > EJECT_PULSE || !c.SideUsable || !SideClear(d, c, o, r, u, f, am))
            return false;
        d.side_vref = vref;
        return true;
    }

    /// <summary>A car rolling over onto its other side flings the driver out of its own side once it stops striking.</summary>
    private static bool RollExit(
        CrashDummy d,
        CrashDummyCabin c,
        Vector3 o,
        Vector3 r,
        Vector3 u,
        Vector3 f,
        ActorManager am,
        Vector3 v,
        Vector3 outward,
        Vector3 s2,
        float push
    )
    {
        float g = Gravity;
        d.side_W = -1e9f;
        for (long k = FirstReference(d, ROLL_REF); k <= d.sample_w - 2; k++)
        {
            float t = (d.sample_w - 1 - k) * SAMPLE_DT;
            var fall = Sample(d, k) + new Vector3(0, g * t, 0);
            d.side_W = MathF.Max(d.side_W, Vector3.Dot(outward, fall - v));
        }

        if (d.speed_peak < ROLL_SPEED_MIN || outward.Y < ROLL_FACE_MIN || (v - s2).Length() > ROLL_PULSE)
            return false;
        if (!(d.side_W >= DV_ROLL || push >= ROLL_ACC_OUT))
            return false;
        return c.SideUsable && SideClear(d, c, o, r, u, f, am);
    }

    /// <summary>A car spinning through an open door throws the driver out of it, once a crash has started the spin.</summary>
    private static bool SpinExit(
        CrashDummy d,
        CrashDummyCabin c,
        Vector3 o,
        Vector3 r,
        Vector3 u,
        Vector3 f,
        ActorManager am,
        Vector3 v,
        Vector3 outward,
        float pulse,
        float push
    )
    {
        if (!(u.Y >= SpinUpMin && c.DoorOpen && push >= SPIN_ACC_DOOR))
            return false;
        // A trigger fires only after the watch has a history since seating, so one that fired since then lies
        // strictly after the seating's sample count; equal counts are the empty ring of a first seating.
        bool triggeredSinceSeating = d.trigger_at > d.ref_from && d.sample_w - d.trigger_at <= SPIN_CONTEXT;
        if (MathF.Abs(Vector3.Dot(u, d.car_w)) < SPIN_YAW_MIN && !triggeredSinceSeating)
            return false;
        if (pulse > EJECT_PULSE || !SideClear(d, c, o, r, u, f, am))
            return false;
        d.side_vref = v + outward * (DoorRelMin / MathF.Max(0.05f, EJECT_KEEP_SIDE));
        return true;
    }

    /// <summary>Whether the space outside the driver's side opening is free of bodies and of the map's geometry.</summary>
    internal static bool SideClear(
        CrashDummy d,
        CrashDummyCabin c,
        Vector3 o,
        Vector3 r,
        Vector3 u,
        Vector3 f,
        ActorManager am
    )
    {
        c.Opening(out float y0, out float y1, out float z0, out float z1);
        int side = c.near_side;
        float door = side >= 0 ? c.door_r : c.door_l;
        float reach = MathF.Max(c.xo, door);
        float xa = (c.xo + 0.02f) * side;
        float xb = (reach + SIDE_CLEAR_DIST) * side;
        var lo = new Vector3(MathF.Min(xa, xb), c.floor_y - 0.3f, z0 - 0.2f);
        var hi = new Vector3(MathF.Max(xa, xb), y1 + 0.15f, z1 + 0.2f);
        if (Blocked(am, c.car, lo, hi, o, r, u, f, SIDE_CLEAR_NODES))
            return false;

        if (App.g_game_context?.GetTerrain()?.GetCollisions() is not { } world)
            return true;
        float ym = (y0 + y1) / 2;
        float zm = (z0 + z1) / 2;
        float from = (c.xo + 0.05f) * side;
        float to = (reach + SIDE_CLEAR_RAY) * side;
        return !RayHits(world, from, to, y0 + 0.12f, zm, o, r, u, f)
            && !RayHits(world, from, to, ym, zm, o, r, u, f)
            && !RayHits(world, from, to, y1 - 0.08f, zm, o, r, u, f)
            && !RayHits(world, from, to, ym, z0 + 0.15f, o, r, u, f)
            && !RayHits(world, from, to, ym, z1 - 0.15f, o, r, u, f);
    }

    private static bool RayHits(
        Collision.Collisions world,
        float from,
        float to,
        float y,
        float z,
        Vector3 o,
        Vector3 r,
        Vector3 u,
        Vector3 f
    )
    {
        var a = QorSpace.FromRender(CrashDummyCabin.LocalToWorld(new Vector3(from, y, z), o, r, u, f));
        var b = QorSpace.FromRender(CrashDummyCabin.LocalToWorld(new Vector3(to, y, z), o, r, u, f));
        return world.SegmentHitsGeometry(a, b);
    }

    /// <summary>
    /// Whether one other body (no dummy, not the car) has <paramref name="need"/> nodes strictly inside the cabin-local
    /// box: its bounding box is tried against the box's world bounds first.
    /// </summary>
    private static bool Blocked(
        ActorManager am,
        Actor? car,
        Vector3 lo,
        Vector3 hi,
        Vector3 o,
        Vector3 r,
        Vector3 u,
        Vector3 f,
        int need
    )
    {
        var worldLo = new Vector3(float.PositiveInfinity);
        var worldHi = new Vector3(float.NegativeInfinity);
        for (int corner = 0; corner < 8; corner++)
        {
            var l = new Vector3(
                (corner & 1) == 0 ? lo.X : hi.X,
                (corner & 2) == 0 ? lo.Y : hi.Y,
                (corner & 4) == 0 ? lo.Z : hi.Z
            );
            var w = QorSpace.FromRender(CrashDummyCabin.LocalToWorld(l, o, r, u, f));
            (worldLo, worldHi) = (Vector3.Min(worldLo, w), Vector3.Max(worldHi, w));
        }

        foreach (var other in am.GetActors())
        {
            if (other == car || other.ar_crash_dummy || other.IsDisposed || other.ar_num_nodes < 1)
                continue;
            var box = other.ar_bounding_box;
            if (!Vector3.LessThanOrEqualAll(box.Min, worldHi) || !Vector3.LessThanOrEqualAll(worldLo, box.Max))
                continue;
            if (NodesInside(other, lo, hi, o, r, u, f) >= need)
                return true;
        }
        return false;
    }

    private static int NodesInside(Actor other, Vector3 lo, Vector3 hi, Vector3 o, Vector3 r, Vector3 u, Vector3 f)
    {
        int inside = 0;
        int n = Math.Min(other.ar_num_nodes, other.ar_nodes.Length);
        for (int i = 0; i < n; i++)
        {
            var l = CrashDummyCabin.WorldToLocal(QorSpace.ToRender(other.ar_nodes[i].AbsPosition), o, r, u, f);
            if (Vector3.LessThanAll(lo, l) && Vector3.LessThanAll(l, hi))
                inside++;
        }
        return inside;
    }

    /// <summary>The cabin frame for an ejection, or the unit axes when the car gives none.</summary>
    private static void EjectFrame(CrashDummyCabin c, out Vector3 r, out Vector3 u, out Vector3 f)
    {
        if (c.car is { } car && c.Frame(car.ar_nodes, out _, out r, out u, out f))
            return;
        (r, u, f) = (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
    }

    /// <summary>
    /// Through the windscreen: the seated pose set loose with the car's velocity, most of the speed it lost carried on
    /// by the upper body, a lift and a forward pitch about the knees; the windscreen opens ahead of the chest.
    /// </summary>
    internal static void Detach(CrashDummy d)
    {
        var c = d.cabin!;
        var vnow = d.sample_w >= 1 ? Sample(d, d.sample_w - 1) : d.trigger_v;
        EjectFrame(c, out var r, out var u, out _);

        var rel = (d.trigger_v - vnow) * EJECT_KEEP;
        if (rel.Length() > EJECT_REL_MAX)
            rel = Vector3.Normalize(rel) * EJECT_REL_MAX;
        float kick = MathF.Min(rel.Length() * EJECT_UP, EJECT_UP_MAX);
        var spin = r * EJECT_SPIN;
        var p = d.pose;
        var knees = (p[25] + p[26] + p[30] + p[31]) / 4;
        for (int i = 0; i < CrashDummyRigData.NODE_COUNT; i++)
        {
            float share =
                i is >= 7 and <= 16 ? 1.0f
                : i >= 25 ? 0.45f
                : 0.85f;
            var v = vnow + rel * share + kick * u + Vector3.Cross(spin, p[i] - knees);
            if (i is >= 17 and <= 20)
                v += 0.6f * u + 0.8f * r;
            else if (i is >= 21 and <= 24)
                v += 0.6f * u - 0.8f * r;
            s_vel[i] = v;
        }
        WriteNodes(d.actor, p, vnow, s_vel);

        c.ResetDynamics();
        c.eject_left = EJECT_GUIDE;
        c.UpdateGlass();
        c.OpenWindshield(QorSpace.FromRender((p[12] + p[9]) / 2));
        Release(d, c);
    }

    /// <summary>
    /// Out of the driver's side, through the window, the door, or rolled out: the car's motion and spin, an outward
    /// push weighted over the body, a lift and a roll about the hips.
    /// </summary>
    internal static void DetachSide(CrashDummy d, int kind)
    {
        var c = d.cabin!;
        var vnow = d.sample_w >= 1 ? Sample(d, d.sample_w - 1) : d.trigger_v;
        EjectFrame(c, out var r, out var u, out var f);
        var centre = RowCentre(c);
        var p = d.pose;
        var hip = (p[CrashDummyRigData.NODE_HIP_R] + p[CrashDummyRigData.NODE_HIP_L]) / 2;
        int side = c.near_side;
        var outward = r * side;
        bool door = kind != CrashDummyCabin.KIND_WINDOW && c.DoorOpen;

        Vector3 rel;
        var spin = Vector3.Zero;
        float lift = 0;
        float keep = 1;
        if (kind == CrashDummyCabin.KIND_ROLL)
        {
            rel = outward * Math.Clamp(EJECT_KEEP_ROLL * d.side_W, ROLL_REL_MIN, ROLL_REL_MAX);
            keep = ROLL_W_KEEP;
        }
        else
        {
            var dvr = d.side_vref - vnow;
            float relOut = Math.Clamp(
                EJECT_KEEP_SIDE * Vector3.Dot(outward, dvr),
                door ? DoorRelMin : SIDE_REL_MIN,
                SIDE_REL_MAX
            );
            float forward = Math.Clamp(0.25f * Vector3.Dot(f, dvr), -1.5f, 2);
            rel = outward * relOut + f * forward;
            spin = f * (-side * (door ? SIDE_SPIN_DOOR : SIDE_SPIN_WIN));
            lift = door ? DoorLift : Math.Clamp(relOut * SIDE_UP, 1.2f, 2.5f);
        }

        var turn = keep * d.car_w;
        for (int i = 0; i < CrashDummyRigData.NODE_COUNT; i++)
        {
            var (share, liftShare) = door ? DoorWeights(i) : WindowWeights(i);
            var v =
                vnow
                + Vector3.Cross(turn, p[i] - centre)
                + rel * share
                + u * lift * liftShare
                + Vector3.Cross(spin, p[i] - hip);
            if (i is >= 17 and <= 24)
                v += 0.5f * outward + 0.4f * u;
            s_vel[i] = v;
        }
        WriteNodes(d.actor, p, vnow, s_vel);

        c.ResetDynamics();
        c.SetSideExit(kind, door);
        c.SeedOmega(d.car_w);
        c.eject_left = kind == CrashDummyCabin.KIND_ROLL ? EJECT_GUIDE_ROLL : EJECT_GUIDE_SIDE;
        c.UpdateGlass();
        c.UpdateDoors();
        if (!door)
        {
            var shoulder = side < 0 ? p[8] : p[7];
            var head = side < 0 ? p[15] : p[14];
            c.OpenSide(QorSpace.FromRender((shoulder + head) / 2));
        }
        Release(d, c);
    }

    private static (float Share, float Lift) DoorWeights(int i) => (i <= 24 ? 0.9f : 0.7f, 1);

    private static (float Share, float Lift) WindowWeights(int i) =>
        i switch
        {
            <= 6 => (0.75f, 1),
            <= 11 => (1.0f, SIDE_UP_CHEST),
            <= 16 => (1.0f, SIDE_UP_HEAD),
            <= 24 => (0.9f, SIDE_UP_CHEST),
            _ => (0.35f, 1),
        };

    /// <summary>The body runs free inside the cabin model, which stands in for its own car.</summary>
    private static void Release(CrashDummy d, CrashDummyCabin c)
    {
        Run(d, c.car?.ar_instance_id ?? -1);
        d.trigger = false;
        d.mode = CrashDummyMode.CABIN;
        d.mode_time = 0;
        d.calm_time = 0;
    }
}
