using Varnok.Game.Shell.Controls;
using Varnok.Host.Scene;

namespace Varnok.Game.Ui.Touch;

/// <summary>
/// Filters the touch steering: less lock at speed, a countersteer towards where the car slides, rates that depend on
/// whether the wheel turns towards the direction of travel, and a follow of the turning velocity. Main thread.
/// </summary>
public sealed class SteerAssist : Component
{
    /// <summary>Degrees of the internal full lock; the output is the internal angle divided by it.</summary>
    public float MaxSteerAngle = 40;
    public bool EnableSteerLimit = true;

    /// <summary>From speed in m/s to the share of full lock available.</summary>
    public SteerCurve SteerLimitCurve = new(
        new(0, 1, -0.049281072f, -0.049281072f),
        new(40, 0.2f, -0.001587531f, -0.001587531f)
    );

    /// <summary>From degrees off the velocity to degrees a second, while turning towards it.</summary>
    public SteerCurve SteerChangeSpeedToVelocity = new(new(0, 100, 0, 0), new(30, 150, 0, 0));

    /// <summary>From degrees off the velocity to degrees a second, while turning away from it.</summary>
    public SteerCurve SteerChangeSpeedFromVelocity = new(
        new(-0.087875366f, 100, 0, 0),
        new(30, 60, -4.2561207f, -4.2561207f)
    );

    /// <summary>Degrees; no drift help at or beyond it.</summary>
    public float MaxVelocityAngleForHelp = 120;

    /// <summary>Metres a second; no drift help at or below it.</summary>
    public float MinSpeedForHelp = 1.5f;

    /// <summary>Degrees of countersteer per degree of slide.</summary>
    public float HelpDriftIntensity = 0.5f;

    public float PrevSteerAngle;
    public float PrevVelocityAngle;

    private const float MinSlideDegrees = 0.001f;
    private const float RightAngle = 90;

    public float CurrentSteerAngle { get; private set; }

    /// <summary>The assisted steering, -1..1, for a requested steering of -1..1 over <paramref name="dt"/> seconds.</summary>
    public float Step(float h, float dt)
    {
        if (!TouchVehicleInput.HasVehicle)
        {
            CurrentSteerAngle = PrevSteerAngle = PrevVelocityAngle = 0;
            return h;
        }

        float max = MaxSteerAngle;
        float v = TouchVehicleInput.VelocityAngle;
        float speed = TouchVehicleInput.CurrentSpeed;
        int direction = TouchVehicleInput.VehicleDirection;

        bool helping =
            MathF.Abs(v) > MinSlideDegrees
            && MathF.Abs(v) < MaxVelocityAngleForHelp
            && speed > MinSpeedForHelp
            && TouchVehicleInput.CurrentGear > 0;
        float help = helping ? Math.Clamp(v * HelpDriftIntensity, -max, max) : 0;

        float follow = direction == 1 ? (v - PrevVelocityAngle) * (max / RightAngle) : 0;
        PrevVelocityAngle = v;

        float limit = EnableSteerLimit && direction > 0 ? SteerLimitCurve.Evaluate(speed) : 1;
        float target = Math.Clamp(help + limit * max * h, -max, max);

        float current = CurrentSteerAngle;
        float previous = PrevSteerAngle;
        bool towardsVelocity = current < previous && v < current || current > previous && v > current;
        var rates = !helping || towardsVelocity ? SteerChangeSpeedToVelocity : SteerChangeSpeedFromVelocity;
        float rate = rates.Evaluate(MathF.Abs(v - current)) * limit * dt;

        float next = Math.Clamp(follow + MoveTowards(current, target, rate), -max, max);
        PrevSteerAngle = current;
        CurrentSteerAngle = next;
        return next / max;
    }

    private static float MoveTowards(float current, float target, float step) =>
        MathF.Abs(target - current) <= step ? target : current + MathF.CopySign(step, target - current);
}
