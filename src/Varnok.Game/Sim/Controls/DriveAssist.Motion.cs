using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Maths;

namespace Varnok.Game.Sim.Controls;

// What the aids know of the car: its layout and how it moves. All in render space, flattened onto the ground.
public static partial class DriveAssist
{
    private const float StandstillSpeed = 0.5f;
    private const float SameAxleMetres = 0.3f;
    private const float MinWheelbaseMetres = 1f;
    private const float YawSmoothingSeconds = 0.05f;
    private const float MaxFrameSeconds = 0.5f;
    private const float ShockAcceleration = 20f;
    private const float ShockHoldSeconds = 1.5f;

    // Between these speeds the slide angle passes from the rear axle's to the body's.
    private const float RearSlipFullSpeed = 7f;
    private const float RearSlipEndSpeed = 14f;

    /// <summary>Measures the wheelbase and finds the rear wheels and the braked front pair.</summary>
    public static State Create(Actor actor)
    {
        var state = new State { tc_slip0 = actor.tc_wheelslip_constant };
        Vector3 forward = Heading(actor);
        Vector3 right = Vector3.Cross(Vector3.UnitY, forward);
        Vector3 centre = QorSpace.ToRender(actor.m_avg_node_position);
        int[] wheels = [.. Enumerable.Range(0, actor.ar_num_wheels)];
        float front = wheels.Max(Ahead);
        float back = wheels.Min(Ahead);
        if (front - back > MinWheelbaseMetres)
        {
            state.wheelbase = front - back;
            state.rear = [.. wheels.Where(wheel => Ahead(wheel) <= back + SameAxleMetres)];
        }

        int[] braked = [.. wheels.Where(wheel => Ahead(wheel) >= front - SameAxleMetres && IsBraked(wheel))];
        if (braked.Length > 1 && braked.MinBy(Across) != braked.MaxBy(Across))
            (state.front_l, state.front_r) = (braked.MinBy(Across), braked.MaxBy(Across));
        return state;

        float Ahead(int wheel) => Vector3.Dot(WheelCentre(actor, wheel) - centre, forward);

        float Across(int wheel) => Vector3.Dot(WheelCentre(actor, wheel) - centre, right);

        bool IsBraked(int wheel) => actor.ar_wheels[wheel].wh_braking != WheelBraking.NONE;
    }

    public static Vector3 WheelCentre(Actor actor, int wheel) => QorSpace.ToRender(actor.HubOf(actor.ar_wheels[wheel]));

    private static Vector3 Flat(Vector3 simulated) => QorSpace.ToRender(simulated) with { Y = 0f };

    private static Vector3 Heading(Actor actor) =>
        Flat(actor.getDirection()) is var direction && direction.LengthSquared() > 1e-6f
            ? Vector3.Normalize(direction)
            : Vector3.UnitZ;

    private static Motion Observe(Actor actor, State state, double clock)
    {
        Vector3 velocity = actor.m_avg_node_velocity.IsFinite() ? Flat(actor.m_avg_node_velocity) : Vector3.Zero;
        Vector3 forward = Heading(actor);
        float speed = velocity.Length();
        state.beta = speed > StandstillSpeed ? Geometry.SignedAngle(forward, velocity, Vector3.UnitY) : 0f;
        state.slide = state.beta;

        // In a tight, slow turn the middle of the car moves sideways although nothing slides; the rear axle does not.
        if (EngineFixes.assist_rear_slip && speed is > StandstillSpeed and < RearSlipEndSpeed)
        {
            float rear = RearSlip(actor, state, forward, state.beta);
            state.slide = Scalar.LerpAngle(
                rear,
                state.beta,
                Scalar.InverseLerp(RearSlipFullSpeed, RearSlipEndSpeed, speed)
            );
        }

        float seconds = TrackYawAndShocks(state, clock, MathF.Atan2(forward.X, forward.Z), velocity);
        bool inForwardGear = actor.ar_engine is null or { m_cur_gear: > 0 };
        return new Motion(speed, inForwardGear && Vector3.Dot(velocity, forward) > -StandstillSpeed, seconds);
    }

    /// <summary>Returns the simulated seconds since the last frame, or 0 when there was none.</summary>
    private static float TrackYawAndShocks(State state, double clock, float heading, Vector3 velocity)
    {
        bool first = state.last_clock < 0.0;
        float dt = first ? 0f : (float)(clock - state.last_clock);
        if (dt is > 0f and < MaxFrameSeconds)
        {
            float turned = Scalar.DeltaAngle(state.last_heading * Scalar.RadToDeg, heading * Scalar.RadToDeg);
            state.yaw_rate = Scalar.Lerp(state.yaw_rate, turned * Scalar.DegToRad / dt, dt / YawSmoothingSeconds);
            bool shocked = Vector3.Distance(velocity, state.last_vel) / dt > ShockAcceleration;
            state.hold = shocked ? ShockHoldSeconds : MathF.Max(0f, state.hold - dt);
        }

        if (first || dt != 0f)
            (state.last_clock, state.last_heading, state.last_vel) = (clock, heading, velocity);
        return dt;
    }

    private static float RearSlip(Actor actor, State state, Vector3 forward, float fallback)
    {
        Vector3 sum = Vector3.Zero;
        int nodes = 0;
        foreach (int index in state.rear)
        {
            if (actor.ar_wheels[index] is not { wh_is_detached: false } wheel)
                continue;

            sum += actor.ar_nodes[wheel.wh_axis_node_0].Velocity + actor.ar_nodes[wheel.wh_axis_node_1].Velocity;
            nodes += 2;
        }

        Vector3 velocity = nodes > 0 ? Flat(sum / nodes) : Vector3.Zero;
        return velocity.IsFinite() && velocity.Length() >= StandstillSpeed
            ? Geometry.SignedAngle(forward, velocity, Vector3.UnitY)
            : fallback;
    }

    private readonly record struct Motion(float Speed, bool Forward, float Seconds);

    /// <summary>The aids' memory of one actor, with their last outputs for display.</summary>
    public sealed class State
    {
        public float wheelbase = 2.7f;

        // The braked front wheels, or -1 when the vehicle has no such pair.
        public int front_l = -1;
        public int front_r = -1;
        public int[] rear = [];

        /// <summary>The vehicle's own traction slip constant.</summary>
        public float tc_slip0;

        /// <summary>The accelerator after its ramp.</summary>
        public float thr;
        public double last_clock = -1.0;
        public float last_heading;
        public Vector3 last_vel;
        public float yaw_rate;

        /// <summary>Seconds for which the aids still stand back after a shock.</summary>
        public float hold;
        public bool esc_on;
        public bool tc_set;

        // The steering as it came in and as it went out, and its limit.
        public float u;
        public float cmd;
        public float lock_;

        // The body's slide angle, and the one that the aids act on.
        public float beta;
        public float slide;

        /// <summary>The throttle sent to the engine, or -1 when the aids left it alone.</summary>
        public float thr_out;
        public float esc_l;
        public float esc_r;
    }
}
