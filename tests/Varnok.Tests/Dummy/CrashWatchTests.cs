using System.Numerics;
using Varnok.Game.Dummy;
using Varnok.Lab.Cars;
using Varnok.Lab.Shots;

namespace Varnok.Tests.Dummy;

/// <summary>The crash watch on the seated driver's car, and what a hit does to the driver.</summary>
public sealed class CrashWatchTests
{
    [Fact]
    public void A_6_ms_wall_hit_makes_the_driver_only_let_go_of_the_wheel_and_pitch_forward()
    {
        using var ground = ProvingGround.With(CarShot.DefaultCar);
        ground.Game.RunSeconds(1);
        var driver = CrashDummySystem.Driver!;
        long before = driver.sample_w;
        ground.Game.RunSeconds(1);
        // One sample every 5 ms of simulation, from the moment the car runs.
        Assert.InRange(driver.sample_w - before, 150, 210);
        Assert.False(driver.trigger);
        Assert.Equal(0, driver.cabin!.driver.m_rel);

        ground.LaunchAtWall(6);
        Assert.True(ground.Game.RunUntil(() => ground.Speed < 3, seconds: 2), "the car never met the wall");
        float release = 0;
        for (int frame = 0; frame < 90; frame++)
        {
            ground.Game.Run();
            release = MathF.Max(release, driver.cabin!.driver.m_rel);
        }

        Assert.True(release >= 1, $"release {release}");
        Assert.Equal(CrashDummyMode.SEATED, driver.mode);
        Assert.False(driver.cabin!.m_glass_open[CrashDummyCabin.GLASS_FRONT]);
        Assert.True(driver.pose_valid);
    }

    [Fact]
    public void A_spin_through_the_open_door_needs_a_real_trigger_since_seating_and_a_first_seating_has_none()
    {
        using var ground = ProvingGround.With(CarShot.DefaultCar);
        ground.Game.RunSeconds(1);
        var driver = CrashDummySystem.Driver!;
        var cabin = driver.cabin!;
        var manager = ground.Game.Context.GetActorManager()!;
        Assert.True(cabin.Frame(ground.Car.ar_nodes, out var o, out var r, out var u, out var f));

        // A first seating: an empty ring from sample 0, and no trigger ever, so its count is 0 as well.
        cabin.door_state = CrashDummyCabin.DOOR_OPEN;
        (driver.ref_from, driver.trigger_at, driver.sample_w) = (0, 0, 30);
        (driver.car_w, driver.roll_peak, driver.roll_acc) = (Vector3.Zero, 0, 0);
        // The car turns away from the driver's side at 5 m/s², pressing the driver out through the door.
        var outward = r * cabin.near_side;
        for (int k = 0; k < 30; k++)
            driver.samples[k] = -outward * 5 * k * 0.005f;

        Assert.Equal(0, CrashDummySystem.SideExitWanted(driver, cabin, o, r, u, f, manager));

        driver.trigger_at = 20;
        Assert.Equal(CrashDummyCabin.KIND_DOOR, CrashDummySystem.SideExitWanted(driver, cabin, o, r, u, f, manager));
    }
}
