/*
 * Checks that the chase camera stays steady when a wheel breaks off and returns behind the car
 * after a reset. Both tests let the camera settle for two seconds, disturb the car by writing to
 * its nodes and beams directly, and then measure the camera against the car. The helpers work out
 * the node averages, the followed point and the camera's angle round the car that the assertions
 * compare.
 */
using System.Numerics;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Cameras;
using Varnok.Game.Sim.Actors;
using Varnok.Lab.Harness;
using Varnok.Lab.Shots;

namespace Varnok.Tests.Shell;

public sealed class ChaseCameraTests
{
    [Fact]
    public void A_wheel_that_breaks_off_does_not_jerk_the_chase_camera_which_glides_to_what_is_left()
    {
        using var game = HeadlessGame.OnFlatGround(CarShot.DefaultCar);
        var cameras = App.GetCameraManager();
        game.RunSeconds(2);
        Assert.Equal(CameraBehaviors.CAMERA_BEHAVIOR_VEHICLE, cameras.GetCurrentBehavior());

        Actor car = game.Player;
        var wheel = WheelNodes(car);
        BreakOff(car, wheel);
        // Measured after the break but before the next frame. BreakOff changes only beam flags and
        // velocities, so no node has moved yet and the shift below comes from leaving the wheel
        // out of the average, not from motion.
        Vector3 before = BodyPoint(car, cameras);
        float shift = Vector3.Distance(Mean(car, _ => true), Mean(car, node => !wheel.Contains(node)));
        game.Run();
        float jump = Vector3.Distance(before, BodyPoint(car, cameras));
        game.RunSeconds(2);

        Assert.True(shift > 0.03f, $"Without the wheel the centre moves only {shift} m");
        // In one frame the camera may cover less than a quarter of the shift: for a shift of 0.2
        // m, less than 0.05 m. The check above keeps the shift large enough for this to mean
        // something.
        Assert.True(jump < shift / 4, $"The camera jumped {jump} m of {shift} m");
        Vector3 rest = Mean(car, node => !wheel.Contains(node));
        Assert.InRange(Vector3.Distance(BodyPoint(car, cameras), rest), 0, 0.02f);
        // The wheel's nodes are no longer averaged.
        Assert.True(Vector3.Distance(Mean(car, _ => true), rest) > 0.05f);
    }

    [Fact]
    public void A_reset_puts_the_chase_camera_back_behind_the_car_though_the_wreck_had_turned_it_to_the_front()
    {
        using var game = HeadlessGame.OnFlatGround(CarShot.DefaultCar);
        var cameras = App.GetCameraManager();
        game.RunSeconds(2);
        Actor car = game.Player;

        // A quarter turn away from the start, then rolled backwards until the view has swung round to the front.
        game.Context.RequestModify(
            new ActorModifyRequest
            {
                amr_actor = car.ar_instance_id,
                amr_type = ActorModifyRequest.Type.SOFT_RESPAWN,
                amr_softrespawn_position = car.ar_nodes[0].AbsPosition + new Vector3(30, 0, 0),
                amr_softrespawn_rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.6f),
            }
        );
        game.RunSeconds(1);
        for (int frame = 0; frame < 200; frame++)
        {
            Vector3 backwards = -car.getDirection() * 6;
            // Written anew before each frame, so that neither tyres nor ground slow the car and it
            // keeps going at 6 m/s against its own heading.
            for (int node = 0; node < car.ar_num_nodes; node++)
                car.ar_nodes[node].Velocity = backwards;
            game.Run();
        }
        float turnedHeading = car.getRotation();
        Assert.InRange(DegreesOffBehind(car, cameras), 150, 180);

        car.RequestModify(ActorModifyRequest.Type.RESET_ON_INIT_POS);
        game.RunSeconds(1);

        // Wraps the difference to at most half a turn. Headings of 3.1 and -3.1 differ by 6.2,
        // which becomes about 0.08 rad.
        float turn = MathF.Abs(MathF.IEEERemainder(car.getRotation() - turnedHeading, MathF.Tau));
        Assert.True(turn > 1, $"The reset turned the car by only {turn} rad");
        Assert.InRange(DegreesOffBehind(car, cameras), 0, 10);
    }

    /// <summary>How far round the car the camera stands, seen from above: 0 right behind it, 180 in front.</summary>
    private static float DegreesOffBehind(Actor car, CameraManager cameras)
    {
        Vector3 forward = car.getDirection();
        Vector3 eye = cameras.GetCameraNode().getPosition() - car.m_avg_node_position;
        // Compares the direction to the rear with the direction to the camera, both as angles in
        // the XZ plane. For a car facing -Z, a camera at +Z gives 0, one at +X gives 90 and one at
        // -Z gives 180.
        float off = MathF.Atan2(-forward.X, -forward.Z) - MathF.Atan2(eye.X, eye.Z);
        return MathF.Abs(MathF.IEEERemainder(off, MathF.Tau)) * 180 / MathF.PI;
    }

    private static HashSet<int> WheelNodes(Actor car)
    {
        // Takes the first wheel with its tyre, rim and both axis nodes. The arrays are read only
        // up to their counts, and the set drops nodes listed twice.
        var wheel = car.ar_wheels[0];
        return
        [
            .. wheel.wh_nodes.AsSpan(0, wheel.wh_num_nodes).ToArray(),
            .. wheel.wh_rim_nodes.AsSpan(0, wheel.wh_num_rim_nodes).ToArray(),
            wheel.wh_axis_node_0,
            wheel.wh_axis_node_1,
        ];
    }

    /// <summary>Cuts every beam that ties the wheel to the rest and throws the wheel sideways.</summary>
    private static void BreakOff(Actor car, HashSet<int> wheel)
    {
        for (int i = 0; i < car.ar_num_beams; i++)
        {
            ref var beam = ref car.ar_beams[i];
            // True for a beam with exactly one end in the wheel; beams wholly inside or outside
            // stay whole.
            if (wheel.Contains(beam.p1) != wheel.Contains(beam.p2))
                beam.bm_broken = true;
        }
        // The flags are set by hand, so the epoch has to be stepped by hand as well.
        car.m_break_epoch++;
        Vector3 away = Vector3.Normalize(Vector3.Cross(car.getDirection(), Vector3.UnitY)) * 12 + Vector3.UnitY * 3;
        foreach (int node in wheel)
            car.ar_nodes[node].Velocity += away;
    }

    /// <summary>The point that the chase camera follows, before it steps back along the heading.</summary>
    private static Vector3 BodyPoint(Actor car, CameraManager cameras) =>
        cameras.m_cam_look_at + car.getDirection() * car.ar_extcam_target_back;

    /// <summary>
    /// Weighs each node alike, whatever its mass. The filter must accept at least one node, or the
    /// division by zero yields NaN.
    /// </summary>
    private static Vector3 Mean(Actor car, Func<int, bool> among)
    {
        var sum = Vector3.Zero;
        int count = 0;
        for (int i = 0; i < car.ar_num_nodes; i++)
        {
            if (!among(i))
                continue;
            sum += car.ar_nodes[i].AbsPosition;
            count++;
        }
        return sum / count;
    }
}
