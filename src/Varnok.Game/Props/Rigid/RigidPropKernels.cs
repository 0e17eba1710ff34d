using System.Numerics;
using Varnok.Game.Collision;
using Varnok.Game.Collision.Kernels;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Props.Rigid;

/// <summary>The hardest of some node contacts, in simulation space. A plain value.</summary>
public readonly record struct StrongestContact(Vector3 Position, Vector3 BodyVelocity, Vector3 RelativeVelocity)
{
    public float SpeedSquared => RelativeVelocity.LengthSquared();
}

/// <summary>
/// A small rigid-body solver for a map's loose boxes and machines, and their contact with vehicles. The kernels keep
/// no state and allocate nothing. Simulation thread.
/// </summary>
public static partial class RigidPropKernels
{
    /// <summary>Below this, in m/s, a body that nothing is near is stepped half as often.</summary>
    private const float SLOW_SPEED = 3;

    /// <summary>A body that would travel more metres than this between two rare steps is stepped every time.</summary>
    private const float MaxTravelPerTick = 0.04f;

    /// <summary>Sliding wakes a box at this many times the speed at which a blow does.</summary>
    private const float SlideWakeFactor = 3;

    /// <summary>Runs each kernel on nothing, so that the first real step does not pay for compiling them.</summary>
    public static void WarmUp()
    {
        PropBodyNative body = default;
        StrongestContact strongest = default;
        Overlaps([], default, []);
        GatherNodes([], default, []);
        CollideNodes([], [], ref body, default, default, ref strongest, wakeSpeed: 0, out _);
        SelectStepping([], step: 0, farTick: 1, [], out _);
        StepBodies(new Ctx([], [], boxCount: 0, maxContacts: 0), [], [], default, iterations: 0);
        UpdateMovers([], [], [], [], 0);
    }

    /// <summary>Lists the boxes that meet the query, and returns how many it listed.</summary>
    public static int Overlaps(ReadOnlySpan<Aabb> aabbs, in Aabb query, Span<int> found)
    {
        int count = 0;
        for (int i = 0; i < aabbs.Length && count < found.Length; i++)
        {
            if (aabbs[i].Overlaps(query))
                found[count++] = i;
        }
        return count;
    }

    /// <summary>Lists the nodes inside the query that can touch anything, and returns how many it listed.</summary>
    public static int GatherNodes(ReadOnlySpan<node_t> nodes, in Aabb query, Span<int> found)
    {
        int count = 0;
        for (int i = 0; i < nodes.Length && count < found.Length; i++)
        {
            if (query.Contains(nodes[i].AbsPosition) && !nodes[i].nd_no_ground_contact)
                found[count++] = i;
        }
        return count;
    }

    /// <summary>Pushes the listed nodes out of one body, which takes the reaction in its next step.</summary>
    /// <param name="wake">A node struck the body, or slid on it, fast enough to wake it.</param>
    /// <returns>How many nodes touched it.</returns>
    public static int CollideNodes(
        Span<node_t> nodes,
        ReadOnlySpan<int> listed,
        ref PropBodyNative body,
        in Aabb bounds,
        in GroundModelNative surface,
        ref StrongestContact strongest,
        float wakeSpeed,
        out bool wake
    )
    {
        wake = false;
        bool dynamic = body.Dynamic;
        Matrix3 invInertia = dynamic ? body.InvInertiaWorld() : default;
        int contacts = 0;
        foreach (int n in listed)
        {
            ref node_t node = ref nodes[n];
            Vector3 point = node.AbsPosition;
            if (!bounds.Contains(point) || !body.PointInside(point, out Vector3 normal, out _))
                continue;

            Vector3 arm = point - body.x;
            Vector3 bodyVelocity = dynamic || body.IsKinematic ? body.VelAt(arm) : Vector3.Zero;
            var contact = new StrongestContact(point, bodyVelocity, node.Velocity - bodyVelocity);
            float mobility =
                (node.nd_immovable ? 0 : 1 / node.mass) + (dynamic ? body.Mobility(invInertia, arm, normal) : 0);
            if (
                !(mobility > 0) || !TryPush(ref node, ref body, surface, contact.RelativeVelocity, 1 / mobility, normal)
            )
                continue;

            wake |= IsHardEnoughToWake(contact.RelativeVelocity, normal, wakeSpeed);
            if (contact.SpeedSquared > strongest.SpeedSquared)
                strongest = contact;
            contacts++;
        }
        return contacts;
    }

    /// <summary>False, with nothing pushed, when either side's numbers have blown up; that must not spread.</summary>
    private static bool TryPush(
        ref node_t node,
        ref PropBodyNative body,
        in GroundModelNative surface,
        Vector3 velocity,
        float mass,
        Vector3 normal
    )
    {
        Vector3 force = CollisionKernels.primitiveCollision(
            ref node,
            surface,
            mode: 0,
            velocity,
            mass,
            normal,
            SimConstants.PHYSICS_DT,
            depth: 0,
            pushCap: 0
        );
        if (!OgreMath.IsFinite(force))
            return false;

        node.Forces += force;
        node.nd_last_collision_gm = body.gm;
        if (body.Dynamic)
        {
            body.f_acc -= force;
            body.t_acc -= Vector3.Cross(node.AbsPosition - body.x, force);
        }
        return true;
    }

    private static bool IsHardEnoughToWake(Vector3 velocity, Vector3 normal, float wakeSpeed) =>
        -Vector3.Dot(velocity, normal) > wakeSpeed
        || OgreMath.PlaneProjectVector(normal, velocity).Length() > SlideWakeFactor * wakeSpeed;

    /// <summary>
    /// Lets one soft-body step pass for the boxes, and lists those whose turn it is: touched and fast ones always,
    /// the rest every <paramref name="farTick"/> steps or, when slow, half as often.
    /// </summary>
    public static int SelectStepping(
        Span<PropBodyNative> boxes,
        long step,
        int farTick,
        Span<int> selected,
        out int awake
    )
    {
        float fastSpeed = MaxTravelPerTick / (farTick * SimConstants.PHYSICS_DT);
        int count = 0;
        awake = 0;
        for (int i = 0; i < boxes.Length; i++)
        {
            ref PropBodyNative box = ref boxes[i];
            bool near = box.near > 0;
            if (near)
                box.near--;
            if (!box.IsAwake || box.IsDisabled)
                continue;

            awake++;
            box.tick_dt += SimConstants.PHYSICS_DT;
            float speed = box.TopSpeed;
            int period = speed < SLOW_SPEED ? 2 * farTick : farTick;
            if (near || speed > fastSpeed || (step + box.phase) % period == 0)
                selected[count++] = i;
        }
        return count;
    }
}
