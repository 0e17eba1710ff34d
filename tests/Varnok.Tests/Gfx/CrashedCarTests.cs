/*
 * Runs the default car headless on a proving ground and checks its meshes and its steering wheel
 * prop. The reset test takes three snapshots, after a reset, after a crash and after a second
 * reset, and compares them by vertex position and triangle list. Snapshot copies the arrays, so
 * later steps of the game cannot alter what an earlier one recorded.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Game.Gfx.Flex;
using Varnok.Game.Sim.Actors;
using Varnok.Host.Graphics;
using Varnok.Lab.Cars;
using Varnok.Lab.Shots;

namespace Varnok.Tests.Gfx;

/// <summary>The default car's meshes in the real game, headless, where the CPU path shapes them.</summary>
public sealed class CrashedCarTests
{
    [Fact]
    public void A_reset_puts_every_mesh_of_a_crashed_car_back_as_it_was()
    {
        using var ground = ProvingGround.With(CarShot.DefaultCar);
        // The meshes of the car as a reset poses it, before and after its crash.
        ground.Car.reset(keep_position: false);
        ground.Game.Run();
        var before = Snapshot(ground.Car);
        ground.Game.RunSeconds(1);
        ground.LaunchAtWall(56 / 3.6f);
        ground.Game.RunSeconds(2.5f);
        var crashed = Snapshot(ground.Car);

        ground.Car.reset(keep_position: false);
        ground.Game.Run();
        var after = Snapshot(ground.Car);

        Assert.True(MostMoved(before, crashed) > 0.1f, "The crash left no dent");
        // At least one body must also change its triangles, or the index check after the reset
        // would prove nothing.
        Assert.Contains(Enumerable.Range(0, before.Count), body =>
            !before[body].Indices.SequenceEqual(crashed[body].Indices)
        );
        Assert.InRange(MostMoved(before, after), 0, 0.001f);
        Assert.All(Enumerable.Range(0, before.Count), body => Assert.Equal(before[body].Indices, after[body].Indices));
    }

    [Fact]
    public void The_steering_wheel_turns_with_the_steering()
    {
        using var ground = ProvingGround.With(CarShot.DefaultCar);
        var wheel = ground.Car.m_gfx_actor!.m_props.Single(prop => prop.pp_media[0] == "dirwheel.mesh");
        ground.Game.RunSeconds(1);
        Quaternion straight = wheel.pp_scene_node!.Rotation;

        ground.Pedals(steer: 1);
        ground.Game.RunSeconds(1);

        // The angle between two rotations is twice the arc cosine of their dot product. A
        // quaternion and its negative are the same rotation, hence Abs, and Min keeps rounding
        // above 1 from giving NaN. A dot of 0.969 gives about 0.5 rad.
        float turned = 2 * MathF.Acos(MathF.Min(1, MathF.Abs(Quaternion.Dot(straight, wheel.pp_scene_node.Rotation))));
        Assert.True(turned > 0.5f, $"The wheel turned {turned} rad");
    }

    /// <summary>Per flexbody: its vertices relative to its centre, and its triangles, as last handed to the renderer.</summary>
    private static List<(Vector3[] Positions, int[] Indices)> Snapshot(Actor car) =>
        [
            .. car.m_gfx_actor!.m_flexbodies.Select(body =>
            {
                Mesh mesh = body.getEntity()!.GetRenderMesh();
                // Stream 0 is read as bare positions of 12 bytes each, which holds only while
                // nothing else shares that stream.
                var positions = MemoryMarshal.Cast<byte, Vector3>(mesh.ReadStream(0)).ToArray();
                var indices = Enumerable
                    .Range(0, mesh.SubmeshCount)
                    .SelectMany(s => mesh.Indices(s).ToArray())
                    .ToArray();
                return (positions, indices);
            }),
        ];

    /// <summary>
    /// Zip stops at the shorter list, so surplus bodies or vertices go uncompared, and Max throws
    /// on an empty one.
    /// </summary>
    private static float MostMoved(
        List<(Vector3[] Positions, int[] Indices)> a,
        List<(Vector3[] Positions, int[] Indices)> b
    ) =>
        a.Zip(b)
            .Max(pair => pair.First.Positions.Zip(pair.Second.Positions).Max(p => Vector3.Distance(p.First, p.Second)));
}
