/*
 * Tests the on-screen steering wheel and pedals with a simulated pointer. The constructor lays out
 * the wheel and three pedals on a UI stage and ties them to one MobileVehicleInput through
 * SteerWheelControls. Tests press, drag and release at screen points, then read what arrived in
 * that input, which shows the whole path from pointer to vehicle control.
 */
using System.Numerics;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Ui.Touch;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using Varnok.Tests.Host.Ui;

namespace Varnok.Tests.Ui.Touch;

public sealed class SteerWheelTests : IDisposable
{
    private static readonly Vector2 Centre = new(200, 200);
    private static readonly Vector2 WheelSize = new(200, 200);
    /// <summary>
    /// Less than the wheel's half width of 100, so that a press at this distance still lands on it.
    /// </summary>
    private const float Reach = 90;

    private readonly UiStage m_stage = new();
    private readonly MobileVehicleInput m_input;
    private readonly SteerWheelUI m_wheel;
    private readonly ButtonCustom m_gas;
    private readonly ButtonCustom m_brake;
    private readonly ButtonCustom m_handbrake;

    public SteerWheelTests()
    {
        var controls = new SceneObject("Controls", m_stage.Canvas.Owner);
        m_input = controls.Add<MobileVehicleInput>();
        var frame = m_stage.Canvas.Frame;
        // Pinned by its centre, as a wheel must be to turn in place.
        var wheel = UiStage.Box(frame, "Wheel", Vector2.Zero, WheelSize);
        // The offset is counted from the middle of the frame, so half the frame's size is taken
        // off to bring the wheel's centre to (200, 200).
        wheel.Frame.Pin(new Vector2(0.5f), Centre - frame.Size / 2, WheelSize);
        m_wheel = wheel.Owner.Add<SteerWheelUI>();
        m_gas = Pedal(frame, "Gas", new Vector2(600, 100));
        m_brake = Pedal(frame, "Brake", new Vector2(800, 100));
        m_handbrake = Pedal(frame, "Handbrake", new Vector2(1000, 100));

        // Left unset, the input is found among the parents.
        var pedals = new SceneObject("Binding", controls);
        pedals.Add(
            new SteerWheelControls
            {
                SteerWheelUI = m_wheel,
                AccelerationBtn = m_gas,
                BrakeReverseBtn = m_brake,
                HandBrakeBtn = m_handbrake,
            }
        );
        m_stage.Run();
    }

    public void Dispose()
    {
        TouchVehicleInput.ResetStatics();
        m_stage.Dispose();
    }

    [Fact]
    public void Three_quarters_of_a_clockwise_turn_stops_at_the_lock_steering_fully_right_and_springs_back_in_half_a_second()
    {
        m_stage.Press(Around(90));
        // From 90 down to -180 is 270 degrees clockwise in steps of 15. The wheel stops at -180;
        // clockwise angles are negative while steering right is positive, hence 1.
        for (int degrees = 75; degrees >= -180; degrees -= 15)
            m_stage.MoveMouse(Around(degrees));

        Assert.Equal((-180f, 1f, 1f), (m_wheel.CurrentSteerAngle, m_wheel.HorizontalControl, m_input.TargetHorizontal));

        m_stage.Release(Around(-180));
        // Halfway back after these frames and at rest after 15 more. The input must follow the
        // wheel on its way, here -(-90) / 180 = 0.5, rather than drop to zero on release.
        m_stage.Run(14);
        Assert.Equal(-90, m_wheel.CurrentSteerAngle, 3);
        Assert.Equal(-m_wheel.CurrentSteerAngle / m_wheel.MaxSteerWheelAngle, m_input.TargetHorizontal, 5);
        m_stage.Run(15);
        Assert.Equal((0f, 0f), (m_wheel.CurrentSteerAngle, m_input.TargetHorizontal));
    }

    [Fact]
    public void A_finger_dragged_straight_through_the_centre_does_not_turn_the_wheel()
    {
        m_stage.Press(Centre + new Vector2(0, Reach));
        // Six steps of 30 lead from 90 above the centre to 90 below it. The third lands exactly on
        // the centre, where there is no direction, and beyond it the angle has jumped by half a
        // turn, which must not count as turning.
        for (int step = 1; step <= 6; step++)
            m_stage.MoveMouse(Centre + new Vector2(0, Reach - step * Reach / 3));

        Assert.Equal(0, m_wheel.CurrentSteerAngle);
        Assert.Equal(0, m_input.TargetHorizontal);
    }

    [Fact]
    public void The_pedals_hold_throttle_and_brake_while_pressed_and_the_handbrake_while_hovered()
    {
        m_stage.Press(Inside(m_gas));
        Assert.Equal(1, m_input.Acceleration);
        m_stage.Release(Inside(m_gas));
        Assert.Equal(0, m_input.Acceleration);

        m_stage.Press(Inside(m_brake));
        Assert.Equal(1, m_input.BrakeReverse);
        m_stage.Release(Inside(m_brake));
        Assert.Equal(0, m_input.BrakeReverse);

        // No press here: the pointer entering the pedal is enough to pull the handbrake, and
        // leaving it lets go.
        m_stage.MoveMouse(Inside(m_handbrake));
        Assert.True(m_input.HandBrake);
        m_stage.MoveMouse(Centre);
        Assert.False(m_input.HandBrake);
    }

    /// <summary>A point on a circle round the wheel's centre, at an angle counter-clockwise from the right.</summary>
    private static Vector2 Around(float degrees)
    {
        // With y pointing up, 0 gives (290, 200), 90 the top at (200, 290) and -180 the left at
        // (110, 200); falling angles therefore turn clockwise.
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180);
        return Centre + Reach * new Vector2(cos, sin);
    }

    private static Vector2 Inside(ButtonCustom pedal) => pedal.Owner.Get<UiRect>()!.ScreenRect.Center;

    private static ButtonCustom Pedal(UiRect parent, string name, Vector2 corner)
    {
        // Pedals are 150 wide with corners 200 apart, so they do not overlap and a press reaches
        // just one.
        var plate = UiStage.Box(parent, name, corner, new Vector2(150, 150));
        var pedal = plate.Owner.Add<ButtonCustom>();
        pedal.Target = plate;
        return pedal;
    }
}
