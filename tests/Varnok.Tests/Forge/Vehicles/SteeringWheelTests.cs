using System.Numerics;
using Varnok.Game.Gfx.Props;
using Varnok.Lab.Harness;
using static Varnok.Game.Gfx.Props.GfxData;

namespace Varnok.Tests.Forge.Vehicles;

/// <summary>
/// The steering wheel faces the seated driver with its spokes across and below its hub, and turns about its own axis
/// as he steers. These spawn each car and read the wheel's pose as the game places it.
/// </summary>
public sealed class SteeringWheelTests
{
    public static TheoryData<string> Roster => [.. Varnok.Forge.Vehicles.Roster.Cars.Select(car => car.File)];

    private const float Frame = 1f / 60;

    [Theory, MemberData(nameof(Roster))]
    public void The_wheel_faces_the_driver_with_its_spokes_across_and_below(string file)
    {
        using var game = HeadlessGame.OnFlatGround(file);
        var car = game.Player;
        var gfx = car.m_gfx_actor!;
        var wheel = Assert.Single(gfx.m_props, prop =>
            prop.pp_animations.Any(anim => (anim.animFlags & PROP_ANIM_FLAG_STEERING) != 0)
        );
        var buffer = gfx.GetSimDataBuffer();
        // The driver looks ahead, towards -x of the car: from the camera's direction node back to him is +x.
        var towardsDriver = Vector3.Normalize(
            car.ar_nodes[car.ar_camera_node_dir[0]].AbsPosition - car.ar_nodes[car.ar_camera_node_pos[0]].AbsPosition
        );

        // The mesh turns about its y and its lower spoke lies along -z.
        var rest = Pose(0);
        var axis = Vector3.Transform(Vector3.UnitY, rest);
        Assert.InRange(Vector3.Dot(axis, towardsDriver), 0.85f, 1.001f);
        Assert.True(axis.Y > 0, "the wheel stands tilted on its column");
        Assert.True(Vector3.Transform(-Vector3.UnitZ, rest).Y < -0.85f, "the lower spoke points down");
        Assert.InRange(MathF.Abs(Vector3.Transform(Vector3.UnitX, rest).Z), 0.99f, 1.001f);

        // A tenth of a unit of steering turns the wheel about its own axis by about 45 degrees.
        var turn = Quaternion.Normalize(Pose(0.1f) * Quaternion.Conjugate(rest));
        var turnAxis = new Vector3(turn.X, turn.Y, turn.Z);
        float angle = 2 * MathF.Atan2(turnAxis.Length(), turn.W) * 180 / MathF.PI;
        Assert.InRange(angle, 40, 50);
        Assert.InRange(MathF.Abs(Vector3.Dot(Vector3.Normalize(turnAxis), axis)), 0.999f, 1.001f);
        // Steering right turns it clockwise as the driver sees it, the top of the rim moving right: by a negative
        // angle about the axis pointing at him.
        Assert.True(Vector3.Dot(turnAxis, towardsDriver) * turn.W < 0, "steering right turns the wheel clockwise");

        Quaternion Pose(float steering)
        {
            buffer.simbuf_steer_display = steering;
            gfx.UpdatePropAnimations(Frame);
            gfx.UpdateProps(Frame, is_player: true);
            return wheel.pp_scene_node_rot;
        }
    }
}
