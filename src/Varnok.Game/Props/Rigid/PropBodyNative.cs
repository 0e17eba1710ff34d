using System.Numerics;
using Varnok.Game.Collision;
using Varnok.Game.Sim.Maths;

namespace Varnok.Game.Props.Rigid;

/// <summary>Where a rigid body is in its life.</summary>
[Flags]
public enum BodyFlags
{
    FLAG_AWAKE = 1,

    /// <summary>A machine's shape: its machine moves it, and no force does.</summary>
    FLAG_KINEMATIC = 2,

    /// <summary>Out of the simulation: fallen out of the world, or part of an idle machine.</summary>
    FLAG_DISABLED = 4,

    /// <summary>The visuals have yet to take its pose.</summary>
    FLAG_MOVED = 8,

    /// <summary>It takes part in the current body step.</summary>
    FLAG_STEP = 16,

    /// <summary>Its inverse world inertia is cached for the current body step.</summary>
    FLAG_IW = 32,
}

/// <summary>The form of a rigid body. Only a machine's shape can be a sphere.</summary>
public enum BodyShape
{
    SHAPE_BOX,
    SHAPE_SPHERE,
}

/// <summary>One rigid body in simulation space, stored inline. The simulation thread's while a task runs.</summary>
public struct PropBodyNative
{
    public Vector3 x;
    public Quaternion q;
    public Vector3 v;

    /// <summary>Angular velocity, in world axes.</summary>
    public Vector3 w;

    /// <summary>Half extents; a sphere's radius three times.</summary>
    public Vector3 half;

    /// <summary>In the body's own axes.</summary>
    public Vector3 inv_inertia;

    // What vehicle nodes have put on the body since its last step.
    public Vector3 f_acc;
    public Vector3 t_acc;

    public float inv_mass;
    public float friction;
    public float restitution;

    /// <summary>Seconds spent nearly still.</summary>
    public float sleep_time;

    /// <summary>Seconds since its last step, and so the length of its next.</summary>
    public float tick_dt;
    public BodyShape shape;
    public BodyFlags flags;

    /// <summary>Id of its ground model.</summary>
    public int gm;

    /// <summary>Spreads the bodies that are stepped rarely over the soft-body steps.</summary>
    public int phase;

    /// <summary>For this many soft-body steps it is stepped in every one.</summary>
    public int near;

    public readonly bool IsAwake => Has(BodyFlags.FLAG_AWAKE);
    public readonly bool IsKinematic => Has(BodyFlags.FLAG_KINEMATIC);
    public readonly bool IsDisabled => Has(BodyFlags.FLAG_DISABLED);

    /// <summary>It takes impulses. Any other body is an obstacle that still lends its velocity to a contact.</summary>
    public readonly bool Dynamic => IsAwake && !IsKinematic && !IsDisabled && inv_mass > 0;

    /// <summary>No point of the body moves faster than this.</summary>
    public readonly float TopSpeed => v.Length() + w.Length() * half.Length();

    public readonly bool Has(BodyFlags flag) => (flags & flag) != 0;

    public readonly Vector3 VelAt(Vector3 arm) => v + Vector3.Cross(w, arm);

    public readonly Vector3 ToLocal(Vector3 point) => Vector3.Transform(point - x, Quaternion.Conjugate(q));

    /// <summary>The body's own axes, in the world.</summary>
    public readonly (Vector3 X, Vector3 Y, Vector3 Z) Axes()
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        return (m.X.AsVector3(), m.Y.AsVector3(), m.Z.AsVector3());
    }

    public readonly Matrix3 InvInertiaWorld()
    {
        var (ax, ay, az) = Axes();
        var scaled = Matrix3.FromColumns(ax * inv_inertia.X, ay * inv_inertia.Y, az * inv_inertia.Z);
        return Matrix3.FromColumns(
            scaled * new Vector3(ax.X, ay.X, az.X),
            scaled * new Vector3(ax.Y, ay.Y, az.Y),
            scaled * new Vector3(ax.Z, ay.Z, az.Z)
        );
    }

    /// <summary>The speed along a normal that a unit impulse along it gives the point at an arm from the centre.</summary>
    public readonly float Mobility(in Matrix3 invInertiaWorld, Vector3 arm, Vector3 normal)
    {
        Vector3 lever = Vector3.Cross(arm, normal);
        return inv_mass + Vector3.Dot(lever, invInertiaWorld * lever);
    }

    public readonly Aabb Aabb(float margin)
    {
        Vector3 extent = half;
        if (shape == BodyShape.SHAPE_BOX)
        {
            var (ax, ay, az) = Axes();
            extent = Vector3.Abs(ax) * half.X + Vector3.Abs(ay) * half.Y + Vector3.Abs(az) * half.Z;
        }
        return new Aabb(x - extent, x + extent).Grown(margin);
    }

    /// <summary>Whether a point is strictly inside, and if so the shortest way out.</summary>
    public readonly bool PointInside(Vector3 point, out Vector3 normal, out float depth) =>
        shape == BodyShape.SHAPE_SPHERE
            ? InsideSphere(point, out normal, out depth)
            : InsideBox(point, out normal, out depth);

    public void Wake()
    {
        sleep_time = 0;
        tick_dt = 0;
        flags |= BodyFlags.FLAG_AWAKE;
    }

    public void Stop()
    {
        flags &= ~BodyFlags.FLAG_AWAKE;
        v = w = Vector3.Zero;
        sleep_time = 0;
    }

    private readonly bool InsideSphere(Vector3 point, out Vector3 normal, out float depth)
    {
        float distance = Vector3.Distance(point, x);
        (normal, depth) = (Vector3.Zero, 0);
        if (!(distance < half.X))
            return false;

        normal = distance > 1e-6f ? (point - x) / distance : Vector3.UnitY;
        depth = half.X - distance;
        return true;
    }

    private readonly bool InsideBox(Vector3 point, out Vector3 normal, out float depth)
    {
        Vector3 local = ToLocal(point);
        Vector3 gap = half - Vector3.Abs(local);
        (normal, depth) = (Vector3.Zero, 0);
        if (!Vector3.GreaterThanAll(gap, Vector3.Zero))
            return false;

        depth = MathF.Min(gap.X, MathF.Min(gap.Y, gap.Z));
        Vector3 face =
            gap.X == depth ? Vector3.UnitX
            : gap.Y == depth ? Vector3.UnitY
            : Vector3.UnitZ;
        normal = Vector3.Transform(Vector3.Dot(local, face) >= 0 ? face : -face, q);
        return true;
    }
}
