using System.Numerics;
using Varnok.Game.Collision;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using static Varnok.Game.Props.Rigid.BodyFlags;

namespace Varnok.Game.Props.Rigid;

/// <summary>One contact of a body step. Simulation thread.</summary>
public struct PropContactNative
{
    public const int StaticWorld = -1;

    public int a;

    /// <summary>The other body, or <see cref="StaticWorld"/>.</summary>
    public int b;

    /// <summary>The normal, from b towards a.</summary>
    public Vector3 n;

    // From each centre to the contact.
    public Vector3 ra;
    public Vector3 rb;

    /// <summary>The separating speed that a unit impulse gives.</summary>
    public float kn;

    // The impulses so far: along the normal, and of friction.
    public float jn;
    public Vector3 jt;
    public float mu;

    /// <summary>The separating speed that the solver aims for.</summary>
    public float target;
    public bool a_dynamic;
    public bool b_dynamic;
}

/// <summary>What the boxes fall through and land on, fixed for one simulation task.</summary>
public readonly record struct PropSurroundings(
    float Gravity,
    TerrainHeightNative Terrain,
    float[] Heights,
    NativeWorld World
);

// The body step: sequential impulses with friction, then integration and sleeping.
public static partial class RigidPropKernels
{
    /// <summary>Metres by which a box's bounds exceed it.</summary>
    public const float BoxMargin = 0.01f;

    // Penetration: the metres left alone, the share of the rest undone per step, and the fastest push-out in m/s.
    private const float SLOP = 0.004f;
    private const float BETA = 0.25f;
    private const float BIAS_MAX = 1;

    /// <summary>A contact approached more slowly, in m/s, does not bounce.</summary>
    private const float REST_MIN = 0.8f;

    // Per second.
    private const float LIN_DAMP = 0.04f;
    private const float ANG_DAMP = 0.25f;

    // In m/s and rad/s.
    private const float V_MAX = 70;
    private const float W_MAX = 40;
    private const float SLEEP_V = 0.07f;
    private const float SLEEP_W = 0.14f;

    private const float SLEEP_TIME = 0.3f;
    private const float FALL_Y = -200;

    /// <summary>The bodies of one world, boxes first, with the scratch and the running totals of their steps.</summary>
    public sealed class Ctx(PropBodyNative[] bodies, Aabb[] aabbs, int boxCount, int maxContacts)
    {
        public readonly PropBodyNative[] bodies = bodies;
        public readonly Aabb[] aabbs = aabbs;

        /// <summary>The boxes by the low x of their bounds; nearly sorted from the step before.</summary>
        public readonly int[] sorted = [.. Enumerable.Range(0, boxCount)];

        /// <summary>No box's bounds can be wider than this, however it is turned.</summary>
        public readonly float max_w =
            2 * (bodies.Take(boxCount).Select(box => box.half.Length()).DefaultIfEmpty().Max() + BoxMargin);

        public readonly PropContactNative[] contacts = new PropContactNative[maxContacts];
        public int nc;

        /// <summary>Inverse world inertias, valid for the bodies listed in <see cref="touched"/>.</summary>
        public readonly Matrix3[] iw = new Matrix3[bodies.Length];
        public readonly int[] touched = new int[bodies.Length];
        public int ntouched;

        // Totals over all steps.
        public long made;
        public long dropped;
        public long woken;
        public long slept;
    }

    /// <summary>Steps the selected boxes, each by its own time, and returns the number of contacts made.</summary>
    /// <param name="machineShapes">The bodies of the active machines.</param>
    public static int StepBodies(
        Ctx ctx,
        ReadOnlySpan<int> selected,
        ReadOnlySpan<int> machineShapes,
        in PropSurroundings surroundings,
        int iterations
    )
    {
        ctx.nc = 0;
        ctx.ntouched = 0;
        SortByLowX(ctx.sorted, ctx.aabbs);
        foreach (int i in selected)
            ApplyForces(ctx, i, surroundings.Gravity);
        foreach (int i in selected)
            FindContacts(ctx, i, machineShapes, surroundings);

        for (int pass = 0; pass < iterations; pass++)
        {
            foreach (ref PropContactNative contact in ctx.contacts.AsSpan(0, ctx.nc))
                Solve(ctx, ref contact);
        }

        foreach (int i in selected)
            Integrate(ctx, i);
        foreach (int i in ctx.touched.AsSpan(0, ctx.ntouched))
            ctx.bodies[i].flags &= ~FLAG_IW;
        ctx.made += ctx.nc;
        return ctx.nc;
    }

    private static void SortByLowX(Span<int> sorted, ReadOnlySpan<Aabb> aabbs)
    {
        for (int i = 1; i < sorted.Length; i++)
        {
            int body = sorted[i];
            int place = i;
            for (; place > 0 && aabbs[sorted[place - 1]].Min.X > aabbs[body].Min.X; place--)
                sorted[place] = sorted[place - 1];
            sorted[place] = body;
        }
    }

    private static void ApplyForces(Ctx ctx, int i, float gravity)
    {
        ref PropBodyNative body = ref ctx.bodies[i];
        body.flags |= FLAG_STEP;
        if (body.f_acc != Vector3.Zero || body.t_acc != Vector3.Zero)
        {
            // The nodes felt these forces for one soft-body step, however long the body's own step is.
            body.v += body.f_acc * (body.inv_mass * SimConstants.PHYSICS_DT);
            body.w += Iw(ctx, i) * body.t_acc * SimConstants.PHYSICS_DT;
            body.f_acc = body.t_acc = Vector3.Zero;
        }
        body.v.Y += gravity * body.tick_dt;
    }

    private static ref readonly Matrix3 Iw(Ctx ctx, int i)
    {
        ref PropBodyNative body = ref ctx.bodies[i];
        if (!body.Has(FLAG_IW))
        {
            body.flags |= FLAG_IW;
            ctx.iw[i] = body.InvInertiaWorld();
            ctx.touched[ctx.ntouched++] = i;
        }
        return ref ctx.iw[i];
    }

    private static void AddContact(
        Ctx ctx,
        int a,
        int b,
        Vector3 point,
        Vector3 normal,
        float depth,
        float mu,
        float dt
    )
    {
        bool againstBody = b != PropContactNative.StaticWorld;
        bool aDynamic = ctx.bodies[a].Dynamic;
        bool bDynamic = againstBody && ctx.bodies[b].Dynamic;
        if (!aDynamic && !bDynamic)
            return;
        if (ctx.nc == ctx.contacts.Length)
        {
            ctx.dropped++;
            return;
        }

        ref PropContactNative contact = ref ctx.contacts[ctx.nc++];
        contact = new PropContactNative
        {
            a = a,
            b = b,
            n = normal,
            ra = point - ctx.bodies[a].x,
            rb = againstBody ? point - ctx.bodies[b].x : Vector3.Zero,
            mu = mu,
            a_dynamic = aDynamic,
            b_dynamic = bDynamic,
        };
        if (aDynamic)
            contact.kn += ctx.bodies[a].Mobility(Iw(ctx, a), contact.ra, normal);
        if (bDynamic)
            contact.kn += ctx.bodies[b].Mobility(Iw(ctx, b), contact.rb, normal);

        float restitution = MathF.Min(ctx.bodies[a].restitution, ctx.bodies[againstBody ? b : a].restitution);
        float approach = -Vector3.Dot(normal, RelativeVelocity(ctx, contact));
        float bounce = approach > REST_MIN ? restitution * approach : 0;
        float pushOut = MathF.Min(MathF.Max(depth - SLOP, 0) * BETA / dt, BIAS_MAX);
        contact.target = MathF.Max(pushOut, bounce);
    }

    private static Vector3 RelativeVelocity(Ctx ctx, in PropContactNative contact)
    {
        Vector3 velocity = ctx.bodies[contact.a].VelAt(contact.ra);
        return contact.b == PropContactNative.StaticWorld
            ? velocity
            : velocity - ctx.bodies[contact.b].VelAt(contact.rb);
    }

    private static void Solve(Ctx ctx, ref PropContactNative contact)
    {
        if (!(contact.kn > 0))
            return;

        float separating = Vector3.Dot(contact.n, RelativeVelocity(ctx, contact));
        float push = MathF.Max(contact.jn + (contact.target - separating) / contact.kn, 0);
        Apply(ctx, contact, contact.n * (push - contact.jn));
        contact.jn = push;

        Vector3 sliding = OgreMath.PlaneProjectVector(contact.n, RelativeVelocity(ctx, contact));
        Vector3 friction = Capped(contact.jt - sliding / contact.kn, contact.mu * push);
        Apply(ctx, contact, friction - contact.jt);
        contact.jt = friction;
    }

    private static void Apply(Ctx ctx, in PropContactNative contact, Vector3 impulse)
    {
        if (impulse == Vector3.Zero)
            return;
        if (contact.a_dynamic)
            Kick(ref ctx.bodies[contact.a], ctx.iw[contact.a], contact.ra, impulse);
        if (contact.b_dynamic)
            Kick(ref ctx.bodies[contact.b], ctx.iw[contact.b], contact.rb, -impulse);
    }

    private static void Kick(ref PropBodyNative body, in Matrix3 invInertia, Vector3 arm, Vector3 impulse)
    {
        body.v += impulse * body.inv_mass;
        body.w += invInertia * Vector3.Cross(arm, impulse);
    }

    private static void Integrate(Ctx ctx, int i)
    {
        ref PropBodyNative body = ref ctx.bodies[i];
        float dt = body.tick_dt;
        body.tick_dt = 0;
        body.flags = (body.flags & ~FLAG_STEP) | FLAG_MOVED;
        body.v = Capped(body.v, V_MAX) / (1 + LIN_DAMP * dt);
        body.w = Capped(body.w, W_MAX) / (1 + ANG_DAMP * dt);
        body.x += body.v * dt;
        body.q = Quaternion.Normalize(body.q + new Quaternion(body.w, 0) * body.q * (dt / 2));

        // A lost body keeps its last bounds: one that is not a number would stop the sweep's list from sorting.
        bool finite = OgreMath.IsFinite(body.x) && OgreMath.IsFinite(body.v) && float.IsFinite(body.q.LengthSquared());
        if (finite)
            ctx.aabbs[i] = body.Aabb(BoxMargin);

        bool still = body.v.LengthSquared() < SLEEP_V * SLEEP_V && body.w.LengthSquared() < SLEEP_W * SLEEP_W;
        body.sleep_time = still ? body.sleep_time + dt : 0;
        if (body.sleep_time >= SLEEP_TIME)
        {
            body.Stop();
            ctx.slept++;
        }

        if (!finite || body.x.Y < FALL_Y)
        {
            body.Stop();
            body.flags |= FLAG_DISABLED;
        }
    }

    private static Vector3 Capped(Vector3 v, float length) =>
        v.LengthSquared() > length * length ? v * (length / v.Length()) : v;
}
