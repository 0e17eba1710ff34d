/*
 * Checks that repairing a car which is stuck, against a wall or on another car, puts it somewhere
 * free and upright. The tests bring the car into trouble by simulation, call Repair, and look in
 * the log for the reason the repair gave, so that a car that was never stuck cannot pass.
 * AssertUprightAndClear then lets the physics run on, since a car placed inside something would be
 * pushed out or tip. The helpers measure straight from the node positions.
 */
using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.World.Maps;
using Varnok.Host.Scene;
using Varnok.Lab.Cars;
using Varnok.Lab.Harness;
using Varnok.Lab.Shots;

namespace Varnok.Tests.Shell;

public sealed class SafeRepairTests
{
    [Fact]
    public void A_car_repaired_against_the_wall_it_hit_stands_upright_in_front_of_it()
    {
        using var ground = ProvingGround.With(CarShot.DefaultCar);
        // Taken before anything moves, as the level value that later readings are divided by.
        float upright = Upright(ground.Car);
        ground.Game.RunSeconds(1);
        // 56 km/h divided by 3.6 is about 15.6 m/s.
        ground.LaunchAtWall(56 / 3.6f);
        ground.Game.RunSeconds(3);

        Repair(ground.Game);

        Assert.Contains(ground.Game.Log.Lines, line =>
            line.StartsWith("[Qor|SafeRepair] stuck on the spot (geometry)")
        );
        AssertUprightAndClear(ground.Game, upright);
        // The foremost node along x must end at least 5 cm short of the wall face.
        Assert.True(Furthest(ground.Car, Vector3.UnitX) < ProvingGround.WallFaceX - 0.05f);
    }

    [Fact]
    public void A_car_repaired_on_top_of_another_stands_on_the_ground_beside_it()
    {
        var other = HeadlessGame.FlatStart + new Vector3(12, 0, 0);
        using var game = HeadlessGame.OnFlatGround(CarShot.DefaultCar, map => AddCar(map, other));
        Actor car = game.Player;
        // Single throws unless exactly one actor besides the player exists, which also proves that
        // the second car spawned.
        Actor parked = game.Context.GetActorManager()!.GetActors().Single(actor => actor != car);
        float upright = Upright(car);
        game.RunSeconds(1);
        // Dropped onto the other car from just above its roof.
        float roof = Furthest(parked, Vector3.UnitY);
        // The position given to resetPosition is that of node 0, so its height over the lowest
        // node is added. With a roof at 1.5 and node 0 sitting 0.6 above the lowest node, Y
        // becomes 2.2 and the car starts 0.1 above the roof.
        float aboveLowest = car.ar_nodes[0].AbsPosition.Y - car.getMinHeight();
        var onTop = parked.ar_nodes[0].AbsPosition with { Y = roof + 0.1f + aboveLowest };
        car.resetPosition(onTop, setInitPosition: false);
        game.RunSeconds(1);
        // Guards the setup: if the car had slid off, the repair would have nothing to solve and
        // the test would prove nothing.
        Assert.True(Overlap(car, parked) && car.getMinHeight() > 0.3f, "The car did not come to lie on the other");

        Repair(game);

        Assert.Contains(game.Log.Lines, line => line.StartsWith("[Qor|SafeRepair] stuck on the spot (vehicle)"));
        AssertUprightAndClear(game, upright);
        Assert.InRange(car.getMinHeight(), -0.1f, 0.4f);
        Assert.False(Overlap(car, parked));
    }

    private static void AddCar(SceneMap map, Vector3 at)
    {
        var marker = new SceneObject("Parked car", map.Owner).Add<SceneMapActorSpawn>();
        marker.filename = CarShot.DefaultCar;
        marker.node0Offset = Vector3.Zero;
        marker.Owner.SetPose(at, Quaternion.Identity);
    }

    private static void Repair(HeadlessGame game)
    {
        game.Map.RepairVehicle();
        game.Settle();
    }

    /// <summary>Let go, the repaired car neither falls, tips nor gets pushed out of something.</summary>
    private static void AssertUprightAndClear(HeadlessGame game, float upright)
    {
        Actor car = game.Player;
        var placed = car.getRotationCenter();
        Assert.InRange(Upright(car) / upright, 0.97f, 1.03f);
        game.RunSeconds(1.5f);
        Assert.InRange(Upright(car) / upright, 0.97f, 1.03f);
        // Height is left out, so settling on the suspension does not count as being pushed away.
        float moved = Vector2.Distance(
            new(placed.X, placed.Z),
            new(car.getRotationCenter().X, car.getRotationCenter().Z)
        );
        Assert.True(moved < 0.1f, $"The repaired car moved {moved} m");
    }

    /// <summary>
    /// The vertical part of the axis square to the car's forward and sideways directions. It
    /// shrinks with the cosine of the tilt, so for a car that started level a ratio of 0.97 is a
    /// lean of about 14 degrees. Dividing by the starting value also cancels its sign.
    /// </summary>
    private static float Upright(Actor car) => Vector3.Cross(car.GetCameraDir(), car.GetCameraRoll()).Y;

    private static float Furthest(Actor car, Vector3 along)
    {
        // Starting from the lowest float lets negative coordinates win; an actor without nodes
        // would return this value.
        float most = float.MinValue;
        for (int i = 0; i < car.ar_num_nodes; i++)
            most = MathF.Max(most, Vector3.Dot(car.ar_nodes[i].AbsPosition, along));
        return most;
    }

    /// <summary>Whether the two footprints overlap on the ground.</summary>
    private static bool Overlap(Actor a, Actor b)
    {
        var (aLo, aHi) = Box(a);
        var (bLo, bHi) = Box(b);
        // Height is ignored, so a car lying on another overlaps it. Boxes that only touch do not,
        // because the comparisons are strict.
        return aLo.X < bHi.X && bLo.X < aHi.X && aLo.Z < bHi.Z && bLo.Z < aHi.Z;
    }

    private static (Vector3 Lo, Vector3 Hi) Box(Actor car)
    {
        // The box starts inside out, so the first node sets both corners.
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < car.ar_num_nodes; i++)
        {
            lo = Vector3.Min(lo, car.ar_nodes[i].AbsPosition);
            hi = Vector3.Max(hi, car.ar_nodes[i].AbsPosition);
        }
        return (lo, hi);
    }
}
