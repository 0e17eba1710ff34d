using Varnok.Game.Dummy;
using Varnok.Lab.Cars;
using Varnok.Lab.Shots;

namespace Varnok.Tests.Dummy;

/// <summary>The crash watch on the seated driver's car, and what a hit does to the driver.</summary>
public sealed class CrashWatchTests
{
    [Fact]
    public void A_wall_hit_fires_the_watch_and_the_seated_driver_lets_go_of_the_wheel_and_pitches_forward()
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

        ground.LaunchAtWall(20);
        float pitch = 0;
        float release = 0;
        Assert.True(
            ground.Game.RunUntil(
                () =>
                {
                    pitch = MathF.Max(pitch, driver.cabin!.driver.m_pitch);
                    release = MathF.Max(release, driver.cabin.driver.m_rel);
                    return release >= 1 && driver.trigger_dv > CrashDummySystem.DV_H;
                },
                seconds: 30
            )
        );
        ground.Game.RunSeconds(0.3f);

        Assert.Equal(CrashDummyMode.SEATED, driver.mode);
        Assert.True(driver.cabin!.driver.m_pitch > 5 || pitch > 5, $"pitch {pitch}");
        Assert.True(driver.pose_valid);
    }
}
