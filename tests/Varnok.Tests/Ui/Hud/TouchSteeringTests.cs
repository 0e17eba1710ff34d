/*
 * Checks how MobileVehicleInput smooths on-screen steering and how SteerAssist limits it and
 * steers into a slide, in frames of a sixtieth of a second. Drive publishes a test car's motion
 * through the static TouchVehicleInput, and the assist tests then call Step against that state.
 * The static state outlives a test, so Dispose resets it before the host goes.
 */
using System.Numerics;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Ui.Touch;
using Varnok.Host.Scene;
using Varnok.Tests.Sim.Driving;

namespace Varnok.Tests.Ui.Hud;

public sealed class TouchSteeringTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly HeadlessHost m_host = new(Frame);

    public void Dispose()
    {
        TouchVehicleInput.ResetStatics();
        m_host.Dispose();
    }

    [Fact]
    public void The_steering_slews_to_full_lock_in_a_tenth_of_a_second_and_lands_on_small_changes()
    {
        var input = new SceneObject("Controls").Add<MobileVehicleInput>();
        input.SetSteer(1);

        // Five frames at a rate of ten a second give 5 / 60 * 10 = 0.833, and the sixth reaches 1.
        // The later change of 0.05 is smaller than one frame's step of 0.167, so it lands at once.
        m_host.Run(5);
        Assert.InRange(input.Horizontal, 0.8f, 0.85f);
        m_host.Run();
        Assert.Equal(1, input.Horizontal, 5);

        input.SetSteer(0.95f);
        m_host.Run();
        Assert.Equal((0.95f, 0.95f), (input.Horizontal, TouchVehicleInput.Steer));

        input.Owner.SetActive(false);
        Assert.Equal((0f, 0f), (input.Horizontal, TouchVehicleInput.Steer));
    }

    [Fact]
    public void Without_a_vehicle_the_assist_passes_the_steering_through_and_forgets_its_angles()
    {
        var assist = new SceneObject("Assist").Add<SteerAssist>();
        Drive(speed: 10, slideDegrees: 20);
        assist.Step(0.5f, Frame);
        Assert.NotEqual(0, assist.CurrentSteerAngle);

        TouchVehicleInput.UpdateVehicleState(null);

        Assert.Equal(0.7f, assist.Step(0.7f, Frame));
        Assert.Equal((0f, 0f, 0f), (assist.CurrentSteerAngle, assist.PrevSteerAngle, assist.PrevVelocityAngle));
    }

    [Fact]
    public void At_40_metres_a_second_only_a_fifth_of_the_lock_is_left_and_it_comes_at_a_fifth_of_the_rate()
    {
        var assist = new SceneObject("Assist").Add<SteerAssist>();
        Drive(speed: 40, slideDegrees: 0);

        float first = assist.Step(1, Frame);
        // One frame adds 100 * 0.2 / 60 = 0.333 degrees, which is about 0.0083 of the 40-degree
        // lock. At that rate the limit of 40 * 0.2 = 8 degrees takes 24 frames, so 120 more leave
        // time to spare.
        Assert.Equal(100 * 0.2f * Frame / 40, first, 4);

        for (int frame = 0; frame < 120; frame++)
            assist.Step(1, Frame);
        Assert.Equal(8, assist.CurrentSteerAngle, 3);
    }

    [Fact]
    public void A_slide_to_the_right_brings_a_countersteer_to_the_right()
    {
        var assist = new SceneObject("Assist").Add<SteerAssist>();
        Drive(speed: 10, slideDegrees: 20);

        for (int frame = 0; frame < 60; frame++)
            assist.Step(0, Frame);

        Assert.Equal(20 * assist.HelpDriftIntensity / assist.MaxSteerAngle, assist.Step(0, Frame), 3);
    }

    /// <summary>Publishes a moving car that slides by the angle, positive to its right.</summary>
    private static void Drive(float speed, float slideDegrees)
    {
        var car = new TestCar();
        var forward = car.Actor.getDirection();
        // A negative turn about the up axis swings the velocity to the car's right.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -slideDegrees * MathF.PI / 180);
        car.Actor.m_avg_node_velocity = Vector3.Transform(forward, rotation) * speed;
        TouchVehicleInput.UpdateVehicleState(car.Actor);
        // Confirms the sign and size of the slide before a test relies on them.
        Assert.Equal(slideDegrees, TouchVehicleInput.VelocityAngle, 1);
    }
}
