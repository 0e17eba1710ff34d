using System.Numerics;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Controls;
using Varnok.Host.Input;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Touch;

/// <summary>
/// The on-screen steering wheel: it turns with the finger's motion around its centre, springs back when let go, and
/// without the driving aid rests at the angle of the car's slide. Its output steers right when positive. Main thread.
/// </summary>
public sealed class SteerWheelUI : Component, IPointerDown, IPointerUp
{
    /// <summary>Degrees of lock each way; the HUD sets it from the sensitivity.</summary>
    public float MaxSteerWheelAngle = 180;

    /// <summary>Degrees a second back to rest once released.</summary>
    public float SteerWheelToDefaultSpeed = 360;

    /// <summary>Degrees, counter-clockwise on screen.</summary>
    public float CurrentSteerAngle;

    /// <summary>Screen pixels: the wheel's centre minus the holding touch, at the last frame.</summary>
    public Vector2 PrevTouchPos;

    private bool WheelIsPressed;

    /// <summary>Before the HUD and the wheel controls.</summary>
    public const int Order = -130;

    private const float MovingSpeed = 1;
    private const float RightAngle = 90;
    private const float DegreesPerRadian = 57.29578f;
    private const float DegenerateSquare = 1e-30f;

    public override int ExecutionOrder => Order;
    public float HorizontalControl { get; private set; }

    /// <summary>A pointer holds the wheel.</summary>
    public bool IsPressed => WheelIsPressed;

    /// <summary>Screen pixels.</summary>
    public Vector2 Centre => Owner.Get<UiRect>() is { } rect ? rect.ScreenRect.Center : Vector2.Zero;

    public void OnPointerDown(PointerEvent pointer)
    {
        WheelIsPressed = true;
        PrevTouchPos = Centre - pointer.Position;
    }

    public void OnPointerUp(PointerEvent pointer) => WheelIsPressed = false;

    /// <summary>The turn in degrees, counter-clockwise positive, from one offset of the finger to the next.</summary>
    public static float TurnBetween(Vector2 previous, Vector2 current)
    {
        float lengths = previous.LengthSquared() * current.LengthSquared();
        if (lengths < DegenerateSquare)
            return 0;

        float cosine = Math.Clamp(Vector2.Dot(previous, current) / MathF.Sqrt(lengths), -1, 1);
        float turn = MathF.Acos(cosine) * DegreesPerRadian;
        return previous.X * current.Y - previous.Y * current.X >= 0 ? turn : -turn;
    }

    protected override void OnUpdate()
    {
        float slide = TouchVehicleInput.HasVehicle ? TouchVehicleInput.VelocityAngle / RightAngle : 0;
        bool follow =
            TouchVehicleInput.HasVehicle
            && DriveAssist.Level == 0
            && TouchVehicleInput.VehicleDirection >= 0
            && TouchVehicleInput.CurrentSpeed > MovingSpeed;
        float rest = follow ? slide : 0;

        if (WheelIsPressed)
        {
            var current = Centre - NearestTouch(Centre);
            float turn = TurnBetween(PrevTouchPos, current);
            PrevTouchPos = current;
            CurrentSteerAngle = Math.Clamp(CurrentSteerAngle + turn, -MaxSteerWheelAngle, MaxSteerWheelAngle);
        }
        else
        {
            float step = SteerWheelToDefaultSpeed * Clock.DeltaTime;
            float goal = rest * MaxSteerWheelAngle;
            CurrentSteerAngle =
                MathF.Abs(goal - CurrentSteerAngle) <= step
                    ? goal
                    : CurrentSteerAngle + MathF.CopySign(step, goal - CurrentSteerAngle);
        }

        Owner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, CurrentSteerAngle / DegreesPerRadian);
        HorizontalControl = Math.Clamp(rest - CurrentSteerAngle / MaxSteerWheelAngle, -1, 1);
    }

    protected override void OnDisabled() => WheelIsPressed = false;

    /// <summary>The finger nearest the centre, else the mouse, else the centre itself.</summary>
    private static Vector2 NearestTouch(Vector2 centre)
    {
        Vector2? nearest = null;
        foreach (var finger in Fingers.All)
        {
            if (finger.Phase == FingerPhase.Ended)
                continue;
            if (
                nearest is null
                || Vector2.DistanceSquared(finger.Position, centre) < Vector2.DistanceSquared(nearest.Value, centre)
            )
                nearest = finger.Position;
        }
        return nearest ?? Pointer.Position;
    }
}
