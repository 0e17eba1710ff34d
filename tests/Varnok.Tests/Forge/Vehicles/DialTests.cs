using System.Numerics;
using Varnok.Game.Gfx.Props;
using Varnok.Lab.Cars;
using Varnok.Lab.Harness;
using static Varnok.Game.Gfx.Props.GfxData;

namespace Varnok.Tests.Forge.Vehicles;

/// <summary>
/// The speedometer and the rev counter before the driver are needles that the game turns from the car's speed and
/// revs. These spawn each car, give its visual state a speed and revs, and read where the game then turns each needle.
/// </summary>
public sealed class DialTests
{
    public static TheoryData<string> Roster => [.. Varnok.Forge.Vehicles.Roster.Cars.Select(car => car.File)];

    private const float Frame = 1f / 60;

    [Theory, MemberData(nameof(Roster))]
    public void Each_needle_turns_clockwise_before_the_driver_with_its_reading(string file)
    {
        using var game = HeadlessGame.OnFlatGround(file);
        var car = game.Player;
        var gfx = car.m_gfx_actor!;
        var speed = Needle(gfx.m_props, PROP_ANIM_FLAG_SPEEDO);
        var revs = Needle(gfx.m_props, PROP_ANIM_FLAG_TACHO);
        var buffer = gfx.GetSimDataBuffer();
        // The driver looks ahead, towards -x of the car: a dial's face turns back to him, along the car's +x.
        var towardsDriver = Vector3.Normalize(
            car.ar_nodes[car.ar_camera_node_dir[0]].AbsPosition - car.ar_nodes[car.ar_camera_node_pos[0]].AbsPosition
        );

        var (speedAtRest, revsAtRest) = Poses(0, 0);
        var (speedAt50, revsAtHalf) = Poses(50, buffer.simbuf_engine_max_rpm / 2);
        var (speedAt100, revsAtTop) = Poses(100, buffer.simbuf_engine_max_rpm);

        // Turned clockwise as the driver sees it: about the axis pointing at him, by a negative angle.
        float Clockwise(Quaternion from, Quaternion to)
        {
            var turn = Quaternion.Normalize(to * Quaternion.Conjugate(from));
            var axis = new Vector3(turn.X, turn.Y, turn.Z);
            float angle = 2 * MathF.Atan2(axis.Length(), turn.W) * 180 / MathF.PI;
            Assert.InRange(MathF.Abs(Vector3.Dot(Vector3.Normalize(axis), towardsDriver)), 0.999f, 1);
            return Vector3.Dot(axis, towardsDriver) < 0 ? angle : -angle;
        }

        float at50 = Clockwise(speedAtRest, speedAt50);
        Assert.InRange(Clockwise(speedAtRest, speedAt100), 2 * at50 - 0.5f, 2 * at50 + 0.5f);
        Assert.InRange(at50, 30, 90);
        Assert.InRange(Clockwise(revsAtRest, revsAtHalf), 110, 140);
        Assert.InRange(Clockwise(revsAtRest, revsAtTop), 220, 270);

        (Quaternion Speed, Quaternion Revs) Poses(float kmh, float rpm)
        {
            buffer.simbuf_wheel_speed = kmh * ProvingGround.KmhToMs;
            buffer.simbuf_engine_rpm = rpm;
            gfx.UpdatePropAnimations(Frame);
            gfx.UpdateProps(Frame, is_player: true);
            return (speed.pp_scene_node_rot, revs.pp_scene_node_rot);
        }
    }

    private static Prop Needle(List<Prop> props, ulong source) =>
        Assert.Single(props, prop => prop.pp_animations.Any(anim => (anim.animFlags & source) != 0));
}
