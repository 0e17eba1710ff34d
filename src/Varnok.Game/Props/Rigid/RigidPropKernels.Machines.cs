using System.Numerics;
using Varnok.Game.Collision;
using Varnok.Game.Sim.Maths;

namespace Varnok.Game.Props.Rigid;

/// <summary>How a machine moves.</summary>
public enum MoverMotion
{
    MOTION_PENDULUM,
    MOTION_ROTOR,
    MOTION_PRESS,
    MOTION_SLIDER,
}

/// <summary>One machine, in render space. Its pose is a function of the clock alone. Changed only between tasks.</summary>
public struct MoverNative
{
    public MoverMotion motion;
    public int first_shape;
    public int num_shapes;

    /// <summary>Radians for a pendulum, metres for a press or a slider.</summary>
    public float amplitude;

    /// <summary>Seconds per cycle; a rotor with a negative one turns backwards.</summary>
    public float period;

    /// <summary>In cycles.</summary>
    public float phase;

    // The rest pose, and the unit axis of the motion in the world.
    public Vector3 pivot;
    public Quaternion rot;
    public Vector3 axis;

    /// <summary>A press's shares of the cycle: drop, hold, rise and rest.</summary>
    public Vector4 timing;

    public readonly Range Shapes => first_shape..(first_shape + num_shapes);
}

/// <summary>One collision shape of a machine: its pose in the machine's frame, and its body. Fixed once built.</summary>
public readonly record struct MoverShapeNative(Vector3 off, Quaternion rot, int body);

/// <summary>A machine's pose and motion at one moment, in render space.</summary>
public readonly record struct MachinePose(Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 Spin);

// Posing machines. The simulation and the visuals use the same function, so they agree at any time.
public static partial class RigidPropKernels
{
    /// <summary>Seconds.</summary>
    public const float MinPeriod = 0.05f;

    private static readonly Vector4 s_default_press_timing = new(0.12f, 0.22f, 0.4f, 0.26f);

    public static MachinePose MoverPose(in MoverNative machine, double t)
    {
        // In double precision, so that the motion is as smooth after hours as at the start.
        double period = Math.Max(Math.Abs(machine.period), MinPeriod);
        double cycles = t / period + machine.phase;
        float cycle = (float)(cycles - Math.Floor(cycles));
        float rate = (float)(Math.Tau / period);
        float angle = cycle * MathF.Tau;
        var (sin, cos) = Math.SinCos(angle);
        float swing = machine.amplitude * (float)sin;
        float swingRate = machine.amplitude * rate * (float)cos;

        switch (machine.motion)
        {
            case MoverMotion.MOTION_SLIDER:
                return Shifted(machine, swing, swingRate);
            case MoverMotion.MOTION_ROTOR:
                return machine.period < 0 ? Turned(machine, -angle, -rate) : Turned(machine, angle, rate);
            case MoverMotion.MOTION_PRESS:
                var (stroke, strokePerCycle) = PressStroke(machine.timing, cycle);
                return Shifted(machine, machine.amplitude * stroke, machine.amplitude * strokePerCycle / (float)period);
            default:
                return Turned(machine, swing, swingRate);
        }
    }

    /// <summary>The pose of the machine's scene object.</summary>
    public static (Vector3 Position, Quaternion Rotation) MoverPoseRender(in MoverNative machine, double t)
    {
        MachinePose pose = MoverPose(machine, t);
        return (pose.Position, pose.Rotation);
    }

    /// <summary>Poses the bodies of the machines' shapes, in simulation space.</summary>
    public static void UpdateMovers(
        ReadOnlySpan<MoverNative> machines,
        ReadOnlySpan<MoverShapeNative> shapes,
        Span<PropBodyNative> bodies,
        Span<Aabb> aabbs,
        double t
    )
    {
        foreach (ref readonly MoverNative machine in machines)
        {
            MachinePose pose = MoverPose(machine, t);
            foreach (ref readonly MoverShapeNative shape in shapes[machine.Shapes])
            {
                ref PropBodyNative body = ref bodies[shape.body];
                Vector3 arm = Vector3.Transform(shape.off, pose.Rotation);
                body.x = QorSpace.FromRender(pose.Position + arm);
                body.q = QorSpace.FromRender(pose.Rotation * shape.rot);
                body.v = QorSpace.FromRender(pose.Velocity + Vector3.Cross(pose.Spin, arm));

                // A mirror reverses the sense of a turn.
                body.w = -QorSpace.FromRender(pose.Spin);
                aabbs[shape.body] = body.Aabb(margin: 0);
            }
        }
    }

    private static MachinePose Shifted(in MoverNative machine, float distance, float speed) =>
        new(machine.pivot + machine.axis * distance, machine.rot, machine.axis * speed, Vector3.Zero);

    private static MachinePose Turned(in MoverNative machine, float angle, float rate) =>
        new(
            machine.pivot,
            Quaternion.CreateFromAxisAngle(machine.axis, angle) * machine.rot,
            Vector3.Zero,
            machine.axis * rate
        );

    /// <summary>The share of its travel that a press has made, and its rate per cycle: it falls, and rises smoothly.</summary>
    private static (float Stroke, float Rate) PressStroke(Vector4 timing, float cycle)
    {
        float total = Vector4.Sum(timing);
        Vector4 shares = total > 1e-4f ? timing / total : s_default_press_timing;
        var (drop, hold, rise) = (shares.X, shares.Y, shares.Z);
        if (cycle < drop)
        {
            float fallen = cycle / drop;
            return (fallen * fallen, 2 * fallen / drop);
        }
        if (cycle < drop + hold)
            return (1, 0);
        if (cycle >= drop + hold + rise)
            return (0, 0);

        float u = (cycle - drop - hold) / rise;
        return (1 - u * u * (3 - 2 * u), -6 * u * (1 - u) / rise);
    }
}
