using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using static Varnok.Game.Sim.Records.SimConstants;

namespace Varnok.Game.Sim.Kernels;

/// <summary>What acts on every node of an actor alike in one step. Read by any thread.</summary>
/// <param name="Gravity">Signed acceleration along y.</param>
/// <param name="FuselageDrag">Replaces the drag of each node when there is an airfoil.</param>
/// <param name="Damping">Per second, on the part of a node's velocity that is vibration.</param>
/// <param name="DampingAlpha">Share of the way by which the low-passed velocity follows in a step.</param>
public readonly record struct NodeStep(
    Vector3 Origin,
    float Gravity,
    bool HasAirfoil,
    bool HasTurbulence,
    Vector3 FuselageDrag,
    float Damping,
    float DampingAlpha
);

/// <summary>What integrating a run of nodes reports.</summary>
/// <param name="Mirand">The random generator's state afterwards.</param>
/// <param name="CameraAcceleration">Of the camera node, when it was in the run.</param>
public readonly record struct Integration(int Mirand, Vector3 CameraAcceleration, bool Exploded);

/// <summary>The corners of some nodes now, and of where they will have been within the next second.</summary>
public record struct NodeExtremes(Vector3 Min, Vector3 Max, Vector3 PredictedMin, Vector3 PredictedMax)
{
    public static NodeExtremes At(Vector3 point) => new(point, point, point, point);

    public void Include(in node_t node)
    {
        Vector3 ahead = node.AbsPosition + node.Velocity;
        Min = Vector3.MinNative(node.AbsPosition, Min);
        Max = Vector3.MaxNative(node.AbsPosition, Max);
        PredictedMin = Vector3.MinNative(ahead, Vector3.MinNative(node.AbsPosition, PredictedMin));
        PredictedMax = Vector3.MaxNative(ahead, Vector3.MaxNative(node.AbsPosition, PredictedMax));
    }
}

/// <summary>Sums over the tread nodes of one wheel.</summary>
public struct WheelSums
{
    /// <summary>Of the speeds along the tread.</summary>
    public float Speed;
    public int Contacts;

    /// <summary>Of the slip velocities, each weighted by its contact force.</summary>
    public Vector3 Slip;
    public Vector3 Force;
}

// The kernels that walk nodes.
public static partial class ActorPhysicsKernels
{
    /// <summary>Mach 20, in m/s. Only a numerical blow-up gets a node there.</summary>
    internal const float ExplosionSpeed = 6860;

    /// <summary>The largest random push of the air, as a share of its drag.</summary>
    internal const float TurbulenceShare = 0.005f;

    /// <summary>Moves the nodes one step on and starts their next forces; also fills the mirror when it is given.</summary>
    public static Integration IntegrateNodes(
        Span<node_t> nodes,
        int camera_node,
        in NodeStep step,
        int mirand,
        Span<Vector4> soa_pos = default,
        Span<Vector4> soa_vel = default
    ) => IntegrateNodesImpl(nodes, camera_node, step, mirand, soa_pos, soa_vel, []);

    /// <summary>As <see cref="IntegrateNodes"/>, with node i going to entry <c>gather_perm[i]</c> of the mirror.</summary>
    public static Integration IntegrateNodesPerm(
        Span<node_t> nodes,
        int camera_node,
        in NodeStep step,
        int mirand,
        Span<Vector4> soa_pos,
        Span<Vector4> soa_vel,
        ReadOnlySpan<int> gather_perm
    ) => IntegrateNodesImpl(nodes, camera_node, step, mirand, soa_pos, soa_vel, gather_perm);

    [MethodImpl(Hot)]
    private static Integration IntegrateNodesImpl(
        Span<node_t> nodes,
        int camera_node,
        in NodeStep step,
        int mirand,
        Span<Vector4> soa_pos,
        Span<Vector4> soa_vel,
        ReadOnlySpan<int> gather_perm
    )
    {
        bool hasCamera = (uint)camera_node < nodes.Length;
        Vector3 camera = hasCamera ? nodes[camera_node].Forces / nodes[camera_node].mass : Vector3.Zero;
        bool exploded = soa_pos.IsEmpty
            ? IntegrateRun(nodes, step, ref mirand)
            : IntegrateGathering(nodes, step, ref mirand, soa_pos, soa_vel, gather_perm);
        return new Integration(mirand, camera, exploded);
    }

    /// <summary>The loop of <see cref="IntegrateNodesImpl"/> without a mirror to fill. True when a node blew up.</summary>
    [MethodImpl(HotLoop)]
    private static bool IntegrateRun(Span<node_t> nodes, in NodeStep step, ref int mirand)
    {
        bool exploded = false;
        int state = mirand;
        foreach (ref node_t node in nodes)
        {
            Vector3 velocity = Move(ref node, step.Origin);
            exploded |= StartForces(ref node, velocity, step, OgreMath.SquaredLength(velocity), ref state);
        }
        mirand = state;
        return exploded;
    }

    /// <summary>The loop of <see cref="IntegrateNodesImpl"/> that also fills the mirror, in node order or by the permutation.</summary>
    [MethodImpl(HotLoop)]
    private static bool IntegrateGathering(
        Span<node_t> nodes,
        in NodeStep step,
        ref int mirand,
        Span<Vector4> soa_pos,
        Span<Vector4> soa_vel,
        ReadOnlySpan<int> gather_perm
    )
    {
        bool exploded = false;
        int state = mirand;
        NodeStep held = step;
        for (int i = 0; i < nodes.Length; i++)
        {
            ref node_t node = ref nodes[i];
            Vector3 velocity = Move(ref node, held.Origin, out Vector3 position);
            int entry = gather_perm.IsEmpty ? i : gather_perm[i];
            soa_pos[entry] = position.AsVector4();
            soa_vel[entry] = velocity.AsVector4();
            exploded |= StartForces(ref node, velocity, held, OgreMath.SquaredLength(velocity), ref state);
        }
        mirand = state;
        return exploded;
    }

    /// <summary>Semi-implicit Euler: the position takes the new velocity, which is given back.</summary>
    [MethodImpl(Inline)]
    internal static Vector3 Move(ref node_t node, Vector3 origin) => Move(ref node, origin, out _);

    /// <summary><see cref="Move(ref node_t, Vector3)"/>, which also gives the node's new place.</summary>
    [MethodImpl(Inline)]
    internal static Vector3 Move(ref node_t node, Vector3 origin, out Vector3 position)
    {
        if (node.nd_immovable)
        {
            position = node.RelPosition;
            return node.Velocity;
        }
        Vector3 velocity = node.Velocity + node.Forces / node.mass * PHYSICS_DT;
        position = node.RelPosition + velocity * PHYSICS_DT;
        node.Velocity = velocity;
        node.RelPosition = position;
        node.AbsPosition = position + origin;
        return velocity;
    }

    /// <summary>
    /// Sets a node's force to its weight, air drag and damping, from its velocity after the move. True when its speed
    /// has blown up.
    /// </summary>
    [MethodImpl(Inline)]
    internal static bool StartForces(
        ref node_t node,
        Vector3 velocity,
        in NodeStep step,
        float speedSquared,
        ref int mirand
    )
    {
        Vector3 force = new(0, node.mass * step.Gravity, 0);
        float speed = ApproxMath.approx_sqrt(speedSquared);
        if (step.HasAirfoil)
        {
            force += step.FuselageDrag;
        }
        else if (step.HasTurbulence)
        {
            float drag = DEFAULT_DRAG * speed;
            Vector3 gust = ApproxMath.frand_11_3(ref mirand);
            force += gust * (drag * speed * TurbulenceShare) - velocity * drag;
        }

        // A spinning wheel would look like vibration to the filter, and be braked by it.
        if (step.Damping > 0 && !node.nd_tyre_node && !node.nd_rim_node)
        {
            Vector3 smooth = node.nd_velocity_lp + (velocity - node.nd_velocity_lp) * step.DampingAlpha;
            node.nd_velocity_lp = smooth;
            force -= (velocity - smooth) * (node.mass * step.Damping);
        }

        node.Forces = force;
        return speed > ExplosionSpeed || !(speedSquared <= float.MaxValue);
    }

    /// <summary>The extremes of at least one node.</summary>
    [MethodImpl(Hot)]
    public static NodeExtremes NodeBounds(ReadOnlySpan<node_t> nodes)
    {
        var min = nodes[0].AbsPosition.AsVector128();
        var (max, minAhead, maxAhead) = (min, min, min);
        foreach (ref readonly node_t node in nodes)
        {
            var position = node.AbsPosition.AsVector128Unsafe();
            var ahead = position + node.Velocity.AsVector128Unsafe();
            min = Vector128.MinNative(position, min);
            max = Vector128.MaxNative(position, max);
            minAhead = Vector128.MinNative(ahead, minAhead);
            maxAhead = Vector128.MaxNative(ahead, maxAhead);
        }
        return new NodeExtremes(
            min.AsVector3(),
            max.AsVector3(),
            Vector128.MinNative(minAhead, min).AsVector3(),
            Vector128.MaxNative(maxAhead, max).AsVector3()
        );
    }

    /// <summary>Turns a wheel by pushing each tread node along the tread, and measures the wheel on the way.</summary>
    /// <param name="axis_precalc">The torque per node.</param>
    [MethodImpl(Hot)]
    public static WheelSums WheelNodes(
        Span<node_t> nodes,
        ReadOnlySpan<int> wheel_nodes,
        int axis_node_0,
        int axis_node_1,
        bool backward,
        Vector3 axis,
        float axis_precalc
    )
    {
        WheelSums sums = default;
        for (int i = 0; i < wheel_nodes.Length; i++)
        {
            ref node_t node = ref nodes[wheel_nodes[i]];
            ref node_t hub = ref nodes[i % 2 == 0 ? axis_node_0 : axis_node_1];
            Vector3 radius = backward ? hub.RelPosition - node.RelPosition : node.RelPosition - hub.RelPosition;
            float inverseRadius = 1 / OgreMath.Length(radius);
            Vector3 tangent = Vector3.Cross(axis, radius) * inverseRadius;
            node.Forces += tangent * axis_precalc * inverseRadius;
            sums.Speed += Vector3.Dot(tangent, node.Velocity - hub.Velocity);
            if (!node.nd_has_ground_contact && !node.nd_has_mesh_contact)
                continue;

            sums.Force += node.nd_last_collision_force;
            sums.Slip += node.nd_last_collision_slip * OgreMath.Length(node.nd_last_collision_force);
            sums.Contacts++;
        }
        return sums;
    }
}
