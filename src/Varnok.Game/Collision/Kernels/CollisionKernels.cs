using System.Numerics;
using System.Runtime.CompilerServices;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Collision.Kernels;

/// <summary>
/// Contact of nodes and beams with the flat copies of the static world. Stateless: any thread may run a kernel on
/// nodes that it owns.
/// </summary>
public static partial class CollisionKernels
{
    // The bits of a contact mode.

    /// <summary>Static friction is never used.</summary>
    public const int CONTACT_ALWAYS_SLIDE = 1;

    /// <summary>
    /// A solid lets go of a node that is not approaching it, unless what presses the node in would stop it leaving
    /// faster than its depth pushes it out.
    /// </summary>
    public const int CONTACT_APPROACH_ONLY = 2;

    /// <summary>Sliding friction is capped at what stops the sliding in one step.</summary>
    public const int CONTACT_SLIP_CAP = 4;

    /// <summary>Depth pushes a node out even while it is not approaching.</summary>
    public const int CONTACT_PUSH_ALWAYS = 8;

    /// <summary>Gives wheel nodes <see cref="CONTACT_SLIP_CAP_TYRE"/> and the rest <see cref="CONTACT_SLIP_CAP"/>.</summary>
    public const int CONTACT_SLIP_CAP_ALL = 16;

    /// <summary>Static friction is capped likewise.</summary>
    public const int CONTACT_SLIP_CAP_STATIC = 32;

    /// <summary>Both frictions are capped, but only under a load above <see cref="SLIP_CAP_TYRE_FORCE"/>.</summary>
    public const int CONTACT_SLIP_CAP_TYRE = 64;

    /// <summary>A tyre rides up over the top edge of a wall.</summary>
    public const int CONTACT_TYRE_LIP = 128;

    /// <summary>A node that has crossed a thin wall is not pulled back through it.</summary>
    public const int CONTACT_THIN_SHELL = 256;

    /// <summary>Steep terrain counts less depth, since height overstates the distance to its surface.</summary>
    public const int CONTACT_STEEP_REBOUND = 512;

    /// <summary>Newtons.</summary>
    public const float SLIP_CAP_TYRE_FORCE = 20000f;

    private const float ApproachStoppedPerStep = 0.8f;
    private const float DepthRemovedPerStep = 0.2f;
    private const float MaxHydrodynamicFriction = 5f;

    /// <summary>
    /// The force of one surface on one node, for the caller to add. A solid contact also leaves its slip and its
    /// load on the node.
    /// </summary>
    /// <param name="velocity">Relative to the surface.</param>
    /// <param name="pushCap">The fastest that depth may push the node out, in m/s; 0 for no limit.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3 primitiveCollision(
        ref node_t node,
        in GroundModelNative gm,
        int mode,
        Vector3 velocity,
        float mass,
        Vector3 normal,
        float dt,
        float depth,
        float pushCap
    )
    {
        var contact = new Contact(mode, velocity, mass, normal, dt, node.Forces);
        Vector3 force =
            depth >= 0f && gm.solid_ground_level != 0f ? FluidForce(node, gm, contact, depth) : Vector3.Zero;
        if (!(depth >= gm.solid_ground_level))
            return force;

        float load = NormalLoad(contact, depth - gm.solid_ground_level, pushCap);
        return load > 0f ? force + SolidForce(ref node, gm, contact, load) : force;
    }

    /// <summary>Runs each kernel once on nothing, so that the first step does not pay for compiling them.</summary>
    public static void WarmUp()
    {
        var nowhere = new Aabb(new Vector3(float.MaxValue), new Vector3(float.MaxValue));
        var near = new BeamNearList();
        CollideNodes([], default, [], default, SimConstants.PHYSICS_DT, 0);
        GatherThinElements(default, nowhere, []);
        CollideBeams([], [], [], [], near, SimConstants.PHYSICS_DT, nowhere, default, false, 0);
    }

    private static Vector3 FluidForce(in node_t node, in GroundModelNative gm, in Contact contact, float depth)
    {
        float speedSquared = contact.Velocity.LengthSquared();
        float viscosity =
            gm.flow_consistency_index * ApproxMath.approx_pow(speedSquared, (gm.flow_behavior_index - 1f) * 0.5f);
        Vector3 drag = contact.Velocity * (-viscosity * node.surface_coef);
        if (contact.NormalSpeed > 0f && gm.drag_anisotropy < 1f)
        {
            float adhesionSquared = gm.va * gm.va;
            float ramp = speedSquared >= adhesionSquared ? 1f : speedSquared / adhesionSquared;
            drag += contact.Normal * (contact.NormalSpeed * viscosity * (1f - gm.drag_anisotropy) * ramp);
        }

        // A shear-thinning fluid such as mud bears a node but never lifts it.
        float buoyancy = node.volume_coef * gm.fluid_density * depth * -SimConstants.DEFAULT_GRAVITY;
        if (contact.NormalForce < 0f && contact.NormalSpeed >= 0f && gm.flow_behavior_index < 1f)
            buoyancy = MathF.Min(buoyancy, -contact.NormalForce);
        return drag + contact.Normal * buoyancy;
    }

    /// <summary>How hard the solid pushes along its normal; nothing happens unless this is positive.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float NormalLoad(in Contact contact, float depth, float pushCap)
    {
        float pushOut = DepthRemovedPerStep * depth / contact.Dt;
        if (pushCap > 0f && pushOut > pushCap)
            pushOut = pushCap;

        float speed = contact.NormalSpeed;
        if (speed < 0f)
            return -contact.NormalForce - contact.Mass * (ApproachStoppedPerStep * speed - pushOut) / contact.Dt;
        if (contact.Has(CONTACT_PUSH_ALWAYS))
            return -contact.NormalForce - contact.Mass * (speed - pushOut) / contact.Dt;
        if (pushCap > 0f && speed > pushCap)
            return 0f;
        if (!contact.Has(CONTACT_APPROACH_ONLY))
            return -contact.NormalForce;

        // A node that only approaching contact holds still bears what presses it in while it leaves, no faster than
        // its depth pushes it out. Let go at once, a node at rest against a wall took its body's whole press for a
        // step whenever its speed rounded to leaving, and sank a little deeper every dozen steps; and a node pressed
        // into the ground fell back in the step after the push-out threw it clear, in and out without end.
        float excess = MathF.Max(speed - pushOut, 0f);
        return -contact.NormalForce - contact.Mass * excess / contact.Dt;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 SolidForce(ref node_t node, in GroundModelNative gm, in Contact contact, float load)
    {
        Vector3 slipDirection = contact.Velocity - contact.Normal * contact.NormalSpeed;
        float slip = OgreMath.Normalise(ref slipDirection);
        float grip = load * gm.strength * node.friction_coef;
        float holdable = gm.ms * grip;
        Vector3 sideForce = node.Forces - contact.Normal * contact.NormalForce;
        bool holds =
            !contact.Has(CONTACT_ALWAYS_SLIDE)
            && grip > 0f
            && slip < gm.va
            && sideForce.LengthSquared() <= holdable * holdable;

        float friction = holds
            ? holdable * (1f - ApproxMath.approx_exp(-slip / gm.va))
            : SlidingFriction(gm, slip) * grip;
        bool capped =
            contact.Has(holds ? CONTACT_SLIP_CAP_STATIC : CONTACT_SLIP_CAP)
            || (contact.Has(CONTACT_SLIP_CAP_TYRE) && load > SLIP_CAP_TYRE_FORCE);
        if (capped)
            friction = MathF.Min(friction, slip * contact.Mass / contact.Dt);

        node.nd_last_collision_slip = slipDirection * slip;
        node.nd_avg_collision_slip = 0.995f * node.nd_avg_collision_slip + 0.005f * slip;
        node.nd_last_collision_force = contact.Normal * -load;

        Vector3 force = contact.Normal * load - slipDirection * friction;
        return holds ? force - sideForce : force;
    }

    /// <summary>The Stribeck curve: from the static coefficient down to the sliding one, then up again with speed.</summary>
    private static float SlidingFriction(in GroundModelNative gm, float slip) =>
        gm.mc
        + (gm.ms - gm.mc) * ApproxMath.approx_exp(-ApproxMath.approx_pow(slip / gm.vs, gm.alpha))
        + MathF.Min(gm.t2 * slip, MaxHydrodynamicFriction);

    /// <summary>How a node meets a surface.</summary>
    private readonly struct Contact(int mode, Vector3 velocity, float mass, Vector3 normal, float dt, Vector3 forces)
    {
        public readonly Vector3 Velocity = velocity;
        public readonly Vector3 Normal = normal;
        public readonly float Mass = mass;
        public readonly float Dt = dt;

        /// <summary>Negative while the node approaches.</summary>
        public readonly float NormalSpeed = Vector3.Dot(velocity, normal);

        /// <summary>Of the force already on the node; negative while that presses it in.</summary>
        public readonly float NormalForce = Vector3.Dot(forces, normal);

        public bool Has(int modeBit) => (mode & modeBit) != 0;
    }
}
