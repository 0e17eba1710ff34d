using System.Numerics;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Dummy;

/// <summary>
/// The confinement kernel: one pass over a released dummy's nodes that holds them in the cabin with penalty planes,
/// breaks the glass they hit hard, guides them out while an ejection lasts and counts what is outside. Touches only
/// the node array, the plane array and the step record. Simulation thread; allocates nothing.
/// </summary>
public static class CrashDummyCabinKernels
{
    // Margins of the cabin's box beyond which a node is outside, m.
    private const float WallMargin = 0.08f;
    private const float EndMargin = 0.1f;

    /// <summary>Beyond the outer skin by this much a node is out through the side, m.</summary>
    private const float BeyondSkin = 0.06f;

    /// <summary>A node this far from the cabin's box still counts as near it, m.</summary>
    private const float NearMargin = 0.5f;
    private const float NearAboveRoof = 0.6f;

    /// <summary>Deepest a keep-out push reaches into the cabin, m.</summary>
    private const float KeepOutDepth = 0.3f;

    /// <summary>Lighter nodes never break glass, kg.</summary>
    private const float GlassBreakerMass = 1;

    /// <summary>Shorter than this, m/s, a sliding velocity has no direction for friction.</summary>
    private const float MinSlip = 1e-4f;

    /// <summary>A node moving back faster than this under the dashboard is not pushed back further, m/s.</summary>
    private const float BackSpeed = -1.5f;

    /// <summary>Below this outward distance to the glass a node is steered toward the side opening's middle, m.</summary>
    private const float SideSteerReach = 0.45f;

    private const int MaskFront = 1;
    private const int MaskLeft = 2;
    private const int MaskRight = 4;
    private const int MaskDoor = 8;

    /// <summary>The node's hit point of glass g: the windscreen, the left or the right window.</summary>
    public static void SetHint(ref CabinStepData s, int g, Vector3 point)
    {
        if (g == CrashDummyCabin.GLASS_LEFT)
            s.hint1 = point;
        else if (g == CrashDummyCabin.GLASS_FRONT)
            s.hint0 = point;
        else
            s.hint2 = point;
    }

    /// <summary>One confinement step over the first n nodes and the first planeCount planes.</summary>
    public static void Step(node_t[] nodes, int n, CabinPlane[] planes, int planeCount, ref CabinStepData s)
    {
        s.pel_out = 1;
        s.mass_out = 0;
        s.mass_all = 0;
        s.near_n = 0;
        for (int i = 0; i < n; i++)
            StepNode(ref nodes[i], i, planes, planeCount, ref s);
    }

    private static void StepNode(ref node_t node, int i, CabinPlane[] planes, int planeCount, ref CabinStepData s)
    {
        float m = node.mass;
        var p = new Vector3(node.AbsPosition.X, node.AbsPosition.Y, -node.AbsPosition.Z);
        var rel = p - s.o;
        var l = new Vector3(Vector3.Dot(rel, s.r), Vector3.Dot(rel, s.u), Vector3.Dot(rel, s.f));
        float xs = l.X * s.side_mode;
        float d = WindscreenDistance(l, ref s);

        bool outside = s.side_mode == 0 ? OutsideFront(l, d, ref s) : OutsideSide(l, xs, d, ref s);
        bool passing = false;
        if (s.side_mode != 0 && i < 64)
            SidePassage(l, xs, i, ref outside, ref passing, ref s);

        if (
            l.X > -s.door_l - NearMargin
            && l.X < s.door_r + NearMargin
            && l.Y > s.floor_y - NearMargin
            && l.Y < s.roof_y + NearAboveRoof
            && l.Z > s.rear_z - NearMargin
            && l.Z < s.front_z + NearMargin
        )
            s.near_n++;

        var vel = new Vector3(node.Velocity.X, node.Velocity.Y, -node.Velocity.Z);
        var vrel = vel - (s.v_p + Vector3.Cross(s.omega, p - s.p_u));
        var v = new Vector3(Vector3.Dot(vrel, s.r), Vector3.Dot(vrel, s.u), Vector3.Dot(vrel, s.f));
        var a = Vector3.Zero;

        if (s.keep_out != 0 && !outside)
            a += KeepOut(l, xs, d, v, ref s);
        a += PlaneForces(ref node, l, v, m, outside || passing, planes, planeCount, ref s);
        if (s.ejecting != 0 && s.keep_out == 0 && !outside)
            a += s.side_mode != 0 ? GuideSide(l, xs, v, ref s) : GuideFront(l, v, ref s);

        if (a != Vector3.Zero)
        {
            var force = m * (s.r * a.X + s.u * a.Y + s.f * a.Z);
            node.Forces += new Vector3(force.X, force.Y, -force.Z);
        }

        if (m >= GlassBreakerMass && l.Y < s.roof_y + 0.05f && s.keep_out == 0)
            CrossGlass(node.AbsPosition, l, xs, d, ref s);

        if (outside)
            s.mass_out += m;
        else if (i == s.hip_a || i == s.hip_b)
            s.pel_out = 0;
        s.mass_all += m;
        s.rel_max = MathF.Max(s.rel_max, v.Length());
    }

    /// <summary>Distance in front of the windscreen's plane, positive inside.</summary>
    private static float WindscreenDistance(Vector3 l, ref CabinStepData s) =>
        l.X * s.ws_n.X + (l.Y - s.ws_base.X) * s.ws_n.Y + (l.Z - s.ws_base.Y) * s.ws_n.Z;

    /// <summary>Above the windscreen's base and through it, or over the hood ahead of it.</summary>
    private static bool ThroughFront(Vector3 l, float d, ref CabinStepData s)
    {
        if (l.Y > s.ws_base.X - 0.1f && d < -WallMargin)
            return true;
        float hood = s.hood_y0 + (l.Z - s.ws_base.Y) * s.hood_k;
        return l.Z > s.ws_base.Y + 0.02f && l.Y > hood - WallMargin;
    }

    private static bool OutsideEnds(Vector3 l, ref CabinStepData s) =>
        l.Y > s.roof_y + WallMargin || l.Z > s.front_z || l.Z < s.rear_z - EndMargin || l.Y < s.floor_y - EndMargin;

    private static bool OutsideFront(Vector3 l, float d, ref CabinStepData s)
    {
        if (OutsideEnds(l, ref s) || l.X < -s.door_l - WallMargin || l.X > s.door_r + WallMargin)
            return true;
        return ThroughFront(l, d, ref s);
    }

    /// <summary>On the exit side the outer skin, not the door line, bounds the cabin.</summary>
    private static bool OutsideSide(Vector3 l, float xs, float d, ref CabinStepData s)
    {
        bool beyond = xs > s.xo + BeyondSkin;
        bool far = s.side_mode < 0 ? l.X > s.door_r + WallMargin : l.X < -s.door_l - WallMargin;
        if (beyond || far || OutsideEnds(l, ref s))
            return true;
        if (MathF.Abs(l.X - s.center_x) >= s.ws_half_w)
            return false;
        return ThroughFront(l, d, ref s);
    }

    /// <summary>
    /// Tracks nodes on their way out through the side: a node in the window or beyond the skin is marked out until it
    /// comes back well inside. A marked node low in the door still counts as outside; higher up it is passing.
    /// </summary>
    private static void SidePassage(Vector3 l, float xs, int i, ref bool outside, ref bool passing, ref CabinStepData s)
    {
        ulong bit = 1UL << i;
        bool beyond = xs > s.xo + BeyondSkin;
        float front = l.Y > s.win_ym ? s.win_z1_hi : s.win_z1;
        bool window = l.Y > s.belt_y + 0.02f && l.Y < s.win_top && xs > s.xg + 0.03f && l.Z > s.win_z0 && l.Z < front;
        if (beyond || window)
        {
            s.side_out |= bit;
        }
        else if (xs < s.xi - 0.05f || (l.Y > s.belt_y + 0.02f && xs < s.xg - 0.02f))
        {
            s.side_out &= ~bit;
        }
        else if ((s.side_out & bit) != 0 && l.Y > s.floor_y - 0.1f && l.Y < s.belt_y + 0.02f)
        {
            outside = true;
        }

        passing = (s.side_out & bit) != 0 && !outside && l.Y >= s.belt_y + 0.02f && l.Y < s.roof_y + WallMargin;
    }

    /// <summary>A freed node still inside is pushed out through the nearest opening: the windscreen or a side.</summary>
    private static Vector3 KeepOut(Vector3 l, float xs, float d, Vector3 v, ref CabinStepData s)
    {
        var normal = Vector3.Zero;
        float depth = KeepOutDepth;
        float c = d + WallMargin;
        if (l.Y > s.ws_base.X - 0.1f && c > 0 && c < KeepOutDepth && MathF.Abs(l.X - s.center_x) < s.ws_half_w)
            (normal, depth) = (-s.ws_n, c);

        if (s.side_mode == 0)
        {
            if (l.Y > s.belt_y)
            {
                c = l.X + s.door_l + WallMargin;
                if (c > 0 && c < depth)
                    (normal, depth) = (-Vector3.UnitX, c);
                c = s.door_r + WallMargin - l.X;
                if (c > 0 && c < depth)
                    (normal, depth) = (Vector3.UnitX, c);
            }
        }
        else
        {
            c = s.xo + WallMargin - xs;
            bool throughDoor = (s.glass_open & MaskDoor) != 0 && l.Y > s.sill_y && l.Z > s.door_z0 && l.Z < s.door_z1;
            if (c > 0 && c < depth && (l.Y > s.belt_y || throughDoor))
                (normal, depth) = (new Vector3(s.side_mode, 0, 0), c);
            if (l.Y > s.belt_y)
            {
                c = s.side_mode > 0 ? l.X + s.door_l + WallMargin : s.door_r + WallMargin - l.X;
                if (c > 0 && c < depth)
                    (normal, depth) = (new Vector3(-s.side_mode, 0, 0), c);
            }
        }

        if (normal == Vector3.Zero)
            return Vector3.Zero;
        float vn = Vector3.Dot(v, normal);
        float push = MinOfNumbers(depth * s.k_spring - s.k_damp * vn, (s.max_out - vn) / s.dt);
        return push > 0 ? normal * push : Vector3.Zero;
    }

    /// <summary>The planes the node touches: glass it hits hard breaks, the rest push it back with friction.</summary>
    private static Vector3 PlaneForces(
        ref node_t node,
        Vector3 l,
        Vector3 v,
        float m,
        bool outer,
        CabinPlane[] planes,
        int planeCount,
        ref CabinStepData s
    )
    {
        var a = Vector3.Zero;
        for (int j = 0; j < planeCount; j++)
        {
            ref readonly var plane = ref planes[j];
            if (!Applies(in plane, l, outer, ref s))
                continue;
            float depth = Vector3.Dot(plane.n, l - plane.q);
            if (!(depth >= -plane.depth && depth < 0))
                continue;
            float vn = Vector3.Dot(v, plane.n);

            int g = plane.glass;
            if (g is >= 0 and <= 3 && (s.glass_open & (1 << g)) != 0)
                continue;
            if (g is >= 0 and <= 2 && m >= GlassBreakerMass && -vn > (g == 0 ? s.shatter_front : s.shatter_side))
            {
                s.glass_open |= 1 << g;
                s.shatter_req |= 1 << g;
                SetHint(ref s, g, node.AbsPosition);
                continue;
            }
            a += Push(in plane, depth, v, vn, ref s);
        }
        return a;
    }

    private static bool Applies(in CabinPlane plane, Vector3 l, bool outer, ref CabinStepData s)
    {
        int flags = plane.flags;
        if ((flags & CrashDummyCabin.PF_FRONT_ONLY) != 0 && s.side_mode != 0)
            return false;
        if ((flags & CrashDummyCabin.PF_SIDE_ONLY) != 0 && s.side_mode == 0)
            return false;
        bool outerPlane = (flags & CrashDummyCabin.PF_OUTER) != 0;
        if (outerPlane != outer)
            return false;
        if (s.keep_out != 0 && !outerPlane)
            return false;
        return Vector3.GreaterThanOrEqualAll(l, plane.lo) && Vector3.LessThanOrEqualAll(l, plane.hi);
    }

    /// <summary>Spring and damper along the normal, capped so that no node leaves faster than the cap, then friction.</summary>
    private static Vector3 Push(in CabinPlane plane, float depth, Vector3 v, float vn, ref CabinStepData s)
    {
        float cap = (s.max_out - vn) / s.dt;
        float spring = -depth * s.k_spring - vn * s.k_damp;
        float held = MinOfNumbers(spring, cap);
        float push = held;
        // A side wall stops an inward node within the step, however gently it presses.
        if ((plane.flags & CrashDummyCabin.PF_SIDE_ONLY) != 0 && vn < 0)
            push = MinOfNumbers(MaxOfNumbers(push, -vn / s.dt), cap);
        if (!(push > 0))
            return Vector3.Zero;

        var a = plane.n * push;
        var t = v - plane.n * vn;
        float slip = t.Length();
        if (slip > MinSlip && held > 0)
        {
            float fr = MinOfNumbers(s.mu * held, 0.5f * slip / s.dt);
            a -= t * (fr / slip);
        }
        return a;
    }

    /// <summary>Toward the windscreen: out from under the dashboard, up to the gate, forward, and away from the pillars.</summary>
    private static Vector3 GuideFront(Vector3 l, Vector3 v, ref CabinStepData s)
    {
        var a = Vector3.Zero;
        if (l.Y < s.dash_low + 0.03f && l.Z > s.dash_face - 0.1f)
        {
            if (v.Z > BackSpeed)
                a.Z -= s.guide_back;
        }
        else
        {
            if (l.Y < s.gate && v.Y < s.guide_vup)
                a.Y += MathF.Min(4 * (s.gate - l.Y), 1) * s.guide_up;
            if (v.Z < s.guide_vfwd && l.Y > s.dash_low + 0.03f)
                a.Z += s.guide_fwd;
        }
        if (MathF.Abs(l.X - s.center_x) > s.ws_half_w - 0.18f && l.Z > s.ws_base.Y - 0.5f)
            a.X -= MathF.Sign(l.X - s.center_x) * s.guide_side;
        return a;
    }

    /// <summary>Toward the side exit: out from under the dashboard, up to its gate, outward, and into its span.</summary>
    private static Vector3 GuideSide(Vector3 l, float xs, Vector3 v, ref CabinStepData s)
    {
        var a = Vector3.Zero;
        if (l.Y < s.dash_low + 0.03f && l.Z > s.dash_face - 0.1f)
        {
            if (v.Z > BackSpeed)
                a.Z -= s.guide_back;
        }
        else
        {
            if (l.Y < s.ex_gate && v.Y < s.guide_vup)
                a.Y += MathF.Min(4 * (s.ex_gate - l.Y), 1) * s.guide_up;
            if (l.Y > s.ex_gate - 0.08f && v.X * s.side_mode < s.guide_vout)
                a.X += s.guide_out * s.side_mode;
        }
        if (s.xg - xs < SideSteerReach)
        {
            float front = l.Y > s.ex_ym ? s.ex_z1_hi : s.ex_z1;
            if (l.Z < s.ex_z0 + 0.12f)
                a.Z += s.guide_side;
            else if (l.Z > front - 0.12f && l.Y > s.dash_low)
                a.Z -= s.guide_side;
            if (l.Y > s.ex_y1 - 0.1f && v.Y > -1)
                a.Y -= s.guide_side;
        }
        return a;
    }

    /// <summary>A heavy node that has gone through a pane's place without hitting it hard breaks it anyway.</summary>
    private static void CrossGlass(Vector3 at, Vector3 l, float xs, float d, ref CabinStepData s)
    {
        if (
            (s.glass_open & MaskFront) == 0
            && l.Y > s.ws_base.X - 0.15f
            && MathF.Abs(l.X - s.center_x) < s.ws_half_w
            && d < -0.05f
        )
            Break(ref s, CrashDummyCabin.GLASS_FRONT, at);

        if (l.Y <= s.belt_y + 0.03f)
            return;
        if (s.side_mode != 0 && l.Z > s.win_z0 && l.Z < s.win_z1 && xs > s.xg + 0.05f)
        {
            int near = s.side_mode < 0 ? CrashDummyCabin.GLASS_LEFT : CrashDummyCabin.GLASS_RIGHT;
            if ((s.glass_open & (1 << near)) == 0)
                Break(ref s, near, at);
        }
        if (l.Z > s.rear_z && l.Z < s.ws_base.Y)
        {
            if ((s.glass_open & MaskLeft) == 0 && l.X < -s.door_l - 0.05f)
                Break(ref s, CrashDummyCabin.GLASS_LEFT, at);
            if ((s.glass_open & MaskRight) == 0 && l.X > s.door_r + 0.05f)
                Break(ref s, CrashDummyCabin.GLASS_RIGHT, at);
        }
    }

    private static void Break(ref CabinStepData s, int g, Vector3 at)
    {
        SetHint(ref s, g, at);
        s.glass_open |= 1 << g;
        s.shatter_req |= 1 << g;
    }

    /// <summary>The smaller of two values, leaving out the second when it is not a number.</summary>
    private static float MinOfNumbers(float a, float b) => float.IsNaN(b) ? a : MathF.Min(a, b);

    private static float MaxOfNumbers(float a, float b) => float.IsNaN(b) ? a : MathF.Max(a, b);
}
