using System.Numerics;
using Varnok.Game.Audio;
using Varnok.Game.Sim.Kernels;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using static Varnok.Game.Sim.Records.SimConstants;

namespace Varnok.Game.Sim.Actors;

// A wheel is a ring of nodes around two hub nodes. This pass turns torque into forces on the ring and measures its spin.
public sealed partial class Actor
{
    private const float AntiLockSlip = 0.25f;
    private const float TractionFullEffectSpeed = 5f;
    private const float SkidSteerMaxSpeed = 20f;
    private const float MinArmLever = 0.01f;
    private const float MinArmTorque = 0.01f;

    public void antilockbrakeToggle() => alb_mode ^= !IsDisposed && !alb_notoggle;

    public void tractioncontrolToggle() => tc_mode ^= !IsDisposed && !tc_notoggle;

    public void CalcWheels(bool doUpdate, int num_steps)
    {
        Pulse(ref alb_timer, alb_pulse_time, ref alb_pulse_state);
        Pulse(ref tc_timer, tc_pulse_time, ref tc_pulse_state);
        m_antilockbrake = false;
        m_tractioncontrol = false;
        ar_wheel_speed = 0f;
        ar_wheel_spin = 0f;
        if (ar_num_wheels > 0)
            StepWheels();

        ar_avg_wheel_speed = 0.995f * ar_avg_wheel_speed + 0.005f * ar_wheel_speed;
        ar_engine?.setWheelSpin(ar_wheel_spin * RAD_PER_SEC_TO_RPM);
        if (doUpdate)
        {
            SwitchSound(SoundTrigger.SS_TRIG_ALB_ACTIVE, m_antilockbrake);
            SwitchSound(SoundTrigger.SS_TRIG_TC_ACTIVE, m_tractioncontrol);
        }

        float distance = MathF.Abs(ar_wheel_speed * PHYSICS_DT);
        m_odometer_total += distance;
        m_odometer_user += distance;
    }

    private static void Pulse(ref float timer, float period, ref bool state)
    {
        timer += PHYSICS_DT;
        if (timer < period)
            return;

        timer = 0f;
        state = !state;
    }

    private void StepWheels()
    {
        float roadSpeed = Vector3.Dot(ar_nodes[0].Velocity, getDirection());
        int driven = DrivenWheelsLeft();
        foreach (wheel_t wheel in Wheels)
        {
            if (wheel.wh_is_detached)
                continue;

            float slip = MathF.Abs(wheel.wh_speed - roadSpeed) / MathF.Max(1f, MathF.Abs(roadSpeed));
            ControlTraction(wheel, roadSpeed, slip);
            if (wheel.wh_braking != WheelBraking.NONE)
                Brake(wheel, roadSpeed, slip);
            Turn(wheel);

            if (wheel.wh_propulsed == WheelPropulsion.FORWARD)
            {
                ar_wheel_speed += wheel.wh_speed / driven;
                ar_wheel_spin += wheel.wh_speed / driven / wheel.wh_radius;
            }
        }
    }

    private void ControlTraction(wheel_t wheel, float roadSpeed, float slip)
    {
        float speed = MathF.Abs(wheel.wh_speed);
        bool spinning = MathF.Abs(wheel.wh_torque) > 0f && MathF.Abs(roadSpeed) < speed && slip > tc_wheelslip_constant;
        if (!tc_mode || !spinning)
        {
            wheel.wh_tc_coef = 1f;
            return;
        }

        if (tc_pulse_state)
            wheel.wh_tc_coef = MathF.Pow(MathF.Abs(roadSpeed) / speed, tc_ratio);

        // The cut fades in with speed, or the car could never pull away.
        float kept = MathF.Pow(wheel.wh_tc_coef, MathF.Min(speed / TractionFullEffectSpeed, 1f));
        wheel.wh_torque = wheel.wh_lock_torque + (wheel.wh_torque - wheel.wh_lock_torque) * kept;
        m_tractioncontrol = true;
    }

    private void Brake(wheel_t wheel, float roadSpeed, float slip)
    {
        float hand = ar_parking_brake && wheel.wh_braking != WheelBraking.FOOT_ONLY ? m_handbrake_force : 0f;
        float service = ar_brake_force * ar_brake + wheel.wh_esc_brake + SkidSteeringBrake(wheel);
        if (service == 0f && hand == 0f)
        {
            wheel.wh_alb_coef = 1f;
            return;
        }

        float road = MathF.Abs(roadSpeed);
        float speed = MathF.Abs(wheel.wh_speed);
        if (alb_mode && road > alb_minspeed && service > 0f && road > speed && slip > AntiLockSlip)
        {
            if (alb_pulse_state)
                wheel.wh_alb_coef = MathF.Pow(speed / road, alb_ratio);
            service *= wheel.wh_alb_coef;
            m_antilockbrake = true;
        }

        // A brake gives only the torque that would stop the wheel; any more would spin it backwards.
        float stopping = wheel.wh_radius * wheel.wh_avg_speed * wheel.wh_mass / -PHYSICS_DT - wheel.wh_last_retorque;
        float limit = hand + service;
        wheel.wh_torque +=
            wheel.wh_speed > 0f ? OgreMath.Clamp(stopping, -limit, 0f) : OgreMath.Clamp(stopping, 0f, limit);
    }

    private float SkidSteeringBrake(wheel_t wheel)
    {
        bool inside = wheel.wh_braking switch
        {
            WheelBraking.FOOT_HAND_SKID_RIGHT => ar_hydro_dir_state < 0f,
            WheelBraking.FOOT_HAND_SKID_LEFT => ar_hydro_dir_state > 0f,
            _ => false,
        };
        return inside && wheel.wh_speed < SkidSteerMaxSpeed ? ar_brake_force * MathF.Abs(ar_hydro_dir_state) : 0f;
    }

    /// <summary>Spends the wheel's torque on its nodes and measures what the wheel did since the last step.</summary>
    private void Turn(wheel_t wheel)
    {
        Vector3 axis = OgreMath.NormalisedCopy(
            ar_nodes[wheel.wh_axis_node_1].RelPosition - ar_nodes[wheel.wh_axis_node_0].RelPosition
        );
        float torquePerNode = wheel.wh_torque / wheel.wh_num_nodes;
        float speedSum = EngineFixes.wheels_kernel
            ? PushTyreNodesKernel(wheel, axis, torquePerNode)
            : PushTyreNodes(wheel, axis, torquePerNode);
        float speed = speedSum / wheel.wh_num_nodes;

        // What the ground and the body did to the wheel beyond its own torque, as a torque at the hub. Left as a
        // force at the tread, it fed a held wheel's brake three times what the ground gave back, and the brake chattered.
        float expected = wheel.wh_speed + wheel.wh_last_torque / wheel.wh_radius / wheel.wh_mass * PHYSICS_DT;
        wheel.wh_last_retorque = wheel.wh_mass * (speed - expected) / PHYSICS_DT * wheel.wh_radius;
        wheel.wh_speed = speed;

        // The weights add up to more than 1, so this settles at ten times the speed. Brakes are tuned to that.
        wheel.wh_avg_speed = 0.99f * wheel.wh_avg_speed + 0.1f * speed;

        PushSuspensionArm(wheel, axis);
        wheel.wh_last_torque = wheel.wh_torque;
        wheel.wh_torque = 0f;
    }

    private float PushTyreNodesKernel(wheel_t wheel, Vector3 axis, float torquePerNode)
    {
        bool backward = wheel.wh_propulsed == WheelPropulsion.BACKWARD;
        return ActorPhysicsKernels
            .WheelNodes(
                Nodes,
                wheel.TyreNodes,
                wheel.wh_axis_node_0,
                wheel.wh_axis_node_1,
                backward,
                axis,
                torquePerNode
            )
            .Speed;
    }

    /// <summary>Returns the sum of the nodes' speeds around the hub.</summary>
    private float PushTyreNodes(wheel_t wheel, Vector3 axis, float torquePerNode)
    {
        float side = wheel.wh_propulsed == WheelPropulsion.BACKWARD ? -1f : 1f;
        float speedSum = 0f;
        for (int i = 0; i < wheel.wh_num_nodes; i++)
        {
            ref node_t node = ref ar_nodes[wheel.wh_nodes[i]];
            ref node_t hub = ref ar_nodes[i % 2 == 1 ? wheel.wh_axis_node_1 : wheel.wh_axis_node_0];
            Vector3 spoke = (node.RelPosition - hub.RelPosition) * side;
            float perRadius = 1f / spoke.Length();
            Vector3 tangent = Vector3.Cross(axis, spoke) * perRadius;
            node.Forces += tangent * torquePerNode * perRadius;
            speedSum += Vector3.Dot(tangent, node.Velocity - hub.Velocity);
        }
        return speedSum;
    }

    /// <summary>The torque's reaction on the body, which makes a car squat and dive.</summary>
    private void PushSuspensionArm(wheel_t wheel, Vector3 axis)
    {
        if (!(MathF.Abs(wheel.wh_torque) > MinArmTorque))
            return;

        ref node_t armNode = ref ar_nodes[wheel.wh_arm_node];
        ref node_t attachNode = ref ar_nodes[wheel.wh_near_attach_node];
        Vector3 arm = armNode.RelPosition - attachNode.RelPosition;
        Vector3 radial = OgreMath.PlaneProjectVector(axis, arm);
        float offset = (arm - radial).Length();
        float length = OgreMath.Normalise(ref radial);
        if (!(length > MinArmLever && length > 2f * offset))
            return;

        float strength = (1f - 2f * offset / length) * wheel.wh_torque * 0.5f / ArmLever(wheel, length);
        Vector3 force = Vector3.Cross(axis, radial) * strength;
        armNode.Forces -= force;
        attachNode.Forces += force;
    }

    /// <summary>A crushed arm keeps a share of its rest lever, or the same torque would become a huge force.</summary>
    private float ArmLever(wheel_t wheel, float length)
    {
        float floor = EngineFixes.wheel_arm_floor;
        if (floor <= 0f)
            return length;

        if (wheel.wh_arm_rest == 0f)
            wheel.wh_arm_rest = WheelArmRest(wheel);
        return MathF.Max(length, floor * wheel.wh_arm_rest);
    }

    /// <summary>The arm's lever at spawn, or -1 when it has none.</summary>
    private float WheelArmRest(wheel_t wheel)
    {
        if (!HasSpawnPositions || wheel.wh_arm_node < 0 || wheel.wh_near_attach_node < 0)
            return -1f;

        Vector3[] spawn = ar_initial_node_positions;
        Vector3 axis = spawn[wheel.wh_axis_node_1] - spawn[wheel.wh_axis_node_0];
        if (axis.LengthSquared() < 1e-8f)
            return -1f;

        Vector3 arm = spawn[wheel.wh_arm_node] - spawn[wheel.wh_near_attach_node];
        float lever = OgreMath.PlaneProjectVector(Vector3.Normalize(axis), arm).Length();
        return lever > MinArmLever ? lever : -1f;
    }
}
