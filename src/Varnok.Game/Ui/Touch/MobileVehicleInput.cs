using Varnok.Game.Shell;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Scene;

namespace Varnok.Game.Ui.Touch;

/// <summary>
/// Holds the on-screen controls' values, slews the steering towards what the active control asks for, runs it through
/// the steering assist and publishes the result for the simulation driver of the same frame. Main thread.
/// </summary>
public sealed class MobileVehicleInput : Component
{
    /// <summary>Steering range units a second.</summary>
    public float HorizontalChangeSpeed = 10;
    public SteerAssist? SteerAssist;

    /// <summary>What the active steering control asks for, -1..1.</summary>
    public float TargetHorizontal;

    /// <summary>After the wheel, the HUD and the wheel controls, before the entry component.</summary>
    public const int Order = -110;

    public override int ExecutionOrder => Order;

    /// <summary>The slewed steering, negative left.</summary>
    public float Horizontal { get; set; }
    public float Acceleration { get; private set; }
    public float BrakeReverse { get; private set; }
    public bool HandBrake { get; private set; }

    public void SetAcceleration(float value) => Acceleration = value;

    public void SetBrakeReverse(float value) => BrakeReverse = value;

    public void SetHandBrake(bool held) => HandBrake = held;

    public void SetSteer(float value) => TargetHorizontal = value;

    protected override void OnUpdate()
    {
        float step = Clock.DeltaTime * HorizontalChangeSpeed;
        Horizontal =
            MathF.Abs(TargetHorizontal - Horizontal) <= step
                ? TargetHorizontal
                : Horizontal + MathF.CopySign(step, TargetHorizontal - Horizontal);

        float steer = SteerAssist is { IsActiveAndEnabled: true } assist
            ? assist.Step(Horizontal, AssistStep())
            : Horizontal;
        TouchVehicleInput.Steer = steer;
        TouchVehicleInput.Acceleration = Acceleration;
        TouchVehicleInput.Brake = BrakeReverse;
        TouchVehicleInput.HandBrake = HandBrake;
    }

    protected override void OnDisabled()
    {
        Horizontal = TargetHorizontal = Acceleration = BrakeReverse = 0;
        HandBrake = false;
        TouchVehicleInput.Reset();
    }

    /// <summary>The frame time, slowed with the simulation when its step cap holds it back.</summary>
    private static float AssistStep()
    {
        float dt = Clock.DeltaTime;
        if (EngineFixes.sim_time_consumers && App.g_game_context?.GetActorManager() is { } actors)
            dt *= actors.GetCapTimeScale();
        return dt;
    }
}
