using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Host.Maths;
using Varnok.Host.Platform;

namespace Varnok.Game.Shell.Controls;

/// <summary>
/// Where the HUD and the player's vehicle meet: the controls' values and queued actions go in, a snapshot of the
/// vehicle comes out. Main thread, except that any thread may queue an action.
/// </summary>
public static class TouchVehicleInput
{
    private const float MovingSpeed = 1;
    private const float MinFlatSpeedSquared = 0.01f;
    private const float MinFlatLengthSquared = 1e-6f;

    /// <summary>-1 is full left, 1 full right.</summary>
    public static float Steer;
    public static float Acceleration;
    public static float Brake;
    public static bool HandBrake;

    private static readonly List<Action<Actor?>> s_actions = [];
    private static readonly List<Action<Actor?>> s_actions_run = [];
    private static bool s_handbrake_applied;

    public static bool HasVehicle { get; private set; }

    /// <summary>Metres a second.</summary>
    public static float CurrentSpeed { get; private set; }

    /// <summary>Degrees from where the vehicle points to where it goes.</summary>
    public static float VelocityAngle { get; private set; }
    public static int CurrentGear { get; private set; }
    public static bool HasEngine { get; private set; }
    public static bool EngineRunning { get; private set; }
    public static float EngineRPM { get; private set; }
    public static float EngineMaxRPM { get; private set; }
    public static float Throttle { get; private set; }
    public static bool HeadlightsOn { get; private set; }
    public static BlinkType Blink { get; private set; }
    public static bool ParkingBrake { get; private set; }

    /// <summary>In render space.</summary>
    public static Vector3 Position { get; private set; }

    /// <summary>A horizontal unit vector in render space.</summary>
    public static Vector3 Forward { get; private set; } = Vector3.UnitZ;

    /// <summary>1 going forwards, -1 going backwards, 0 when nearly still.</summary>
    public static int VehicleDirection =>
        CurrentSpeed < MovingSpeed ? 0
        : MathF.Abs(VelocityAngle) < 90 ? 1
        : -1;

    /// <summary>Queues an action for the next safe point of the frame. It is given null when there is no vehicle.</summary>
    public static void Enqueue(Action<Actor?> action)
    {
        lock (s_actions)
            s_actions.Add(action);
    }

    public static void FlushActions(Actor? playerActor)
    {
        lock (s_actions)
        {
            s_actions_run.AddRange(s_actions);
            s_actions.Clear();
        }

        foreach (var action in s_actions_run)
            Guard.Raise(action, playerActor);
        s_actions_run.Clear();
    }

    /// <summary>Acts only on a change of the control, so that other code can still set the parking brake.</summary>
    public static void ApplyHandBrake(Actor? actor)
    {
        if (HandBrake == s_handbrake_applied)
            return;

        s_handbrake_applied = HandBrake;
        if (actor is not null && actor.ar_parking_brake != HandBrake)
            actor.parkingbrakeToggle();
    }

    public static void UpdateVehicleState(Actor? playerActor)
    {
        var vehicle = playerActor is { ar_num_nodes: > 0 } ? playerActor : null;
        var engine = vehicle?.ar_engine;
        HasVehicle = vehicle is not null;
        CurrentGear = engine?.m_cur_gear ?? 0;
        HasEngine = engine is not null;
        EngineRunning = engine?.m_engine_is_running ?? false;
        EngineRPM = engine?.m_cur_engine_rpm ?? 0;
        Throttle = Scalar.Clamp01(engine?.m_cur_acc ?? 0);
        HeadlightsOn = vehicle?.getHeadlightsVisible() ?? false;
        Blink = vehicle?.getBlinkType() ?? BlinkType.BLINK_NONE;
        ParkingBrake = vehicle?.ar_parking_brake ?? false;
        CurrentSpeed = vehicle?.m_avg_node_velocity.Length() ?? 0;
        VelocityAngle = 0;
        if (vehicle is null)
            return;

        EngineMaxRPM = engine?.m_engine_max_rpm ?? 0;
        PublishCourse(vehicle);
    }

    public static void Reset()
    {
        Steer = 0;
        Acceleration = 0;
        Brake = 0;
        HandBrake = false;
    }

    public static void ResetStatics()
    {
        Reset();
        UpdateVehicleState(null);
        s_handbrake_applied = false;
        lock (s_actions)
            s_actions.Clear();
    }

    private static void PublishCourse(Actor vehicle)
    {
        var ahead = QorSpace.ToRender(vehicle.getDirection()) with { Y = 0 };
        var motion = QorSpace.ToRender(vehicle.m_avg_node_velocity) with { Y = 0 };
        bool hasHeading = ahead.LengthSquared() > MinFlatLengthSquared;
        Position = QorSpace.ToRender(vehicle.m_avg_node_position);
        Forward = hasHeading ? Vector3.Normalize(ahead) : Vector3.UnitZ;
        if (hasHeading && motion.LengthSquared() > MinFlatSpeedSquared)
            VelocityAngle = Geometry.SignedAngle(ahead, motion, Vector3.UnitY);
    }
}
