using System.Numerics;
using Varnok.Game.Sim.Maths;

namespace Varnok.Game.Dummy;

// The standing dummy: every physics step a rigid copy of the rig's standing shape is fitted to the body, and each
// node is pulled toward its place in it, so that a nudged dummy staggers instead of folding; a hard hit or a tilt past
// 40 degrees makes it go limp. Simulation thread, inside the task; allocates nothing after the first step.
public static partial class CrashDummySystem
{
    /// <summary>Spring toward the fitted shape, 1/s², and damper against the fitted rigid motion, 1/s; per unit mass.</summary>
    public const float STAND_K = 900;
    public const float STAND_C = 40;

    /// <summary>A node this far off the rigid motion, m/s, makes the dummy limp.</summary>
    public const float STAND_HIT = 1.6f;

    /// <summary>A tilt of the fitted up axis past this, degrees, makes it limp.</summary>
    public const float STAND_TILT = 40;

    /// <summary>Seconds of calm after which a standing dummy is frozen again.</summary>
    public const float STAND_CALM = 1;

    /// <summary>Iterations of the rotation fit per step.</summary>
    private const int FitIterations = 4;

    /// <summary>A fit turn smaller than this, rad, is done.</summary>
    private const float FitDone = 1e-7f;

    /// <summary>Keeps the fit's division and the inertia's inverse away from zero.</summary>
    private const float FitEpsilon = 1e-9f;

    /// <summary>The rig's standing shape in simulation space about its mass centre; built on the first step.</summary>
    private static Vector3[]? s_rest_c;
    private static float s_rest_m;

    private static readonly float CosStandTilt = MathF.Cos(STAND_TILT * MathF.PI / 180);

    /// <summary>Builds the standing rest shape about its mass centre from the rig's rest pose and masses.</summary>
    internal static void InitRestShape()
    {
        var shape = new Vector3[CrashDummyRigData.NODE_COUNT];
        float total = 0;
        var centre = Vector3.Zero;
        for (int i = 0; i < shape.Length; i++)
        {
            shape[i] = QorSpace.FromRender(CrashDummyRigData.Rest[i]);
            total += CrashDummyRigData.NodeMass[i];
            centre += CrashDummyRigData.NodeMass[i] * shape[i];
        }
        centre /= total;
        for (int i = 0; i < shape.Length; i++)
            shape[i] -= centre;
        s_rest_m = total;
        s_rest_c = shape;
    }

    /// <summary>One physics step of a standing dummy: forces toward the fitted shape, and the limp test.</summary>
    internal static void StandStep(CrashDummy d)
    {
        if (s_rest_c is null)
            InitRestShape();
        var shape = s_rest_c!;
        var nodes = d.actor!.ar_nodes;
        int n = Math.Min(shape.Length, d.actor.ar_num_nodes);
        if (n < 1)
            return;

        // Positions are taken about the body's floating origin (RelPosition), which gives the same fit as world positions
        // but keeps their precision: a kilometre out, floats resolve only 0.06 mm, and a fit rounded there no longer
        // balanced its own pull, so that a swaying dummy gained energy until a nudge of 0.3 m/s toppled it.
        float mass = 0;
        var centre = Vector3.Zero;
        var velocity = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            mass += nodes[i].mass;
            centre += nodes[i].mass * nodes[i].RelPosition;
            velocity += nodes[i].mass * nodes[i].Velocity;
        }
        if (!(mass > 0))
            return;
        centre /= mass;
        velocity /= mass;

        var (a0, a1, a2, momentum, inertia) = Moments(nodes, n, shape, centre, velocity);
        var q = FitRotation(d.stand_q, a0, a1, a2);
        d.stand_q = q;
        var spin = AngularVelocity(inertia, momentum);

        float worst = 0;
        for (int i = 0; i < n; i++)
        {
            ref var node = ref nodes[i];
            var arm = node.RelPosition - centre;
            var target = centre + Vector3.Transform(shape[i], q);
            var deviation = node.Velocity - (velocity + Vector3.Cross(spin, arm));
            worst = MathF.Max(worst, deviation.LengthSquared());
            node.Forces += node.mass * (STAND_K * (target - node.RelPosition) - STAND_C * deviation);
        }
        if (worst > STAND_HIT * STAND_HIT || Vector3.Transform(Vector3.UnitY, q).Y < CosStandTilt)
            d.stand_limp = true;
    }

    /// <summary>
    /// The shape-to-body moment matrix (by columns), the angular momentum and the inertia tensor about the centre, which
    /// is given about the floating origin.
    /// </summary>
    private static (Vector3 A0, Vector3 A1, Vector3 A2, Vector3 L, Matrix4x4 I) Moments(
        Sim.Records.node_t[] nodes,
        int n,
        Vector3[] shape,
        Vector3 centre,
        Vector3 velocity
    )
    {
        var (a0, a1, a2, momentum) = (Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero);
        float ixx = 0,
            iyy = 0,
            izz = 0,
            ixy = 0,
            ixz = 0,
            iyz = 0;
        for (int i = 0; i < n; i++)
        {
            float m = nodes[i].mass;
            var r = nodes[i].RelPosition - centre;
            var w = nodes[i].Velocity - velocity;
            var s = shape[i];
            a0 += m * s.X * r;
            a1 += m * s.Y * r;
            a2 += m * s.Z * r;
            momentum += m * Vector3.Cross(r, w);
            ixx += m * (r.Y * r.Y + r.Z * r.Z);
            iyy += m * (r.X * r.X + r.Z * r.Z);
            izz += m * (r.X * r.X + r.Y * r.Y);
            ixy -= m * r.X * r.Y;
            ixz -= m * r.X * r.Z;
            iyz -= m * r.Y * r.Z;
        }
        var inertia = new Matrix4x4(ixx, ixy, ixz, 0, ixy, iyy, iyz, 0, ixz, iyz, izz, 0, 0, 0, 0, 1);
        return (a0, a1, a2, momentum, inertia);
    }

    /// <summary>
    /// The rotation that best turns the rest shape onto the body, by iterative rotation extraction warm-started from
    /// the previous step's rotation.
    /// </summary>
    internal static Quaternion FitRotation(Quaternion q, Vector3 a0, Vector3 a1, Vector3 a2)
    {
        for (int iteration = 0; iteration < FitIterations; iteration++)
        {
            var c0 = Vector3.Transform(Vector3.UnitX, q);
            var c1 = Vector3.Transform(Vector3.UnitY, q);
            var c2 = Vector3.Transform(Vector3.UnitZ, q);
            var turn =
                (Vector3.Cross(c0, a0) + Vector3.Cross(c1, a1) + Vector3.Cross(c2, a2))
                / (MathF.Abs(Vector3.Dot(c0, a0) + Vector3.Dot(c1, a1) + Vector3.Dot(c2, a2)) + FitEpsilon);
            float angle = turn.Length();
            if (angle <= FitDone)
                break;
            q = NormalizeOrIdentity(Quaternion.CreateFromAxisAngle(turn / angle, angle) * q);
        }
        return float.IsNaN(q.X) || float.IsNaN(q.W) ? Quaternion.Identity : q;
    }

    private static Quaternion NormalizeOrIdentity(Quaternion q)
    {
        float length = q.Length();
        return length < float.Epsilon ? Quaternion.Identity : Quaternion.Multiply(q, 1 / length);
    }

    /// <summary>The inertia tensor's inverse times the angular momentum; none for a singular tensor.</summary>
    private static Vector3 AngularVelocity(Matrix4x4 i, Vector3 momentum)
    {
        // Cofactors of the symmetric 3 x 3 tensor.
        float c00 = i.M22 * i.M33 - i.M23 * i.M32;
        float c01 = i.M13 * i.M32 - i.M12 * i.M33;
        float c02 = i.M12 * i.M23 - i.M13 * i.M22;
        float det = i.M11 * c00 + i.M21 * c01 + i.M31 * c02;
        if (!(MathF.Abs(det) > FitEpsilon))
            return Vector3.Zero;
        float c11 = i.M11 * i.M33 - i.M13 * i.M31;
        float c12 = i.M13 * i.M21 - i.M11 * i.M23;
        float c22 = i.M11 * i.M22 - i.M12 * i.M21;
        float c10 = i.M23 * i.M31 - i.M21 * i.M33;
        float c20 = i.M21 * i.M32 - i.M22 * i.M31;
        float c21 = i.M12 * i.M31 - i.M11 * i.M32;
        return new Vector3(
                c00 * momentum.X + c01 * momentum.Y + c02 * momentum.Z,
                c10 * momentum.X + c11 * momentum.Y + c12 * momentum.Z,
                c20 * momentum.X + c21 * momentum.Y + c22 * momentum.Z
            ) / det;
    }
}
