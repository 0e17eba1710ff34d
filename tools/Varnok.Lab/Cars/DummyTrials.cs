using System.Numerics;
using Varnok.Forge.Vehicles;
using Varnok.Game.Dummy;
using Varnok.Host.Scene;

namespace Varnok.Lab.Cars;

/// <summary>
/// The crash-test dummy at the wheel of a car: what its cabin offers the driver (wheel, seat, backrest, door, glass)
/// and where the fitted driver sits, hands on the rim, feet on the floor and head under the roof; then whether, after a
/// hard wall hit, the driver comes to rest. A miss here is silent in the game, where the driver is fitted to defaults.
/// Main thread.
/// </summary>
internal static class DummyTrials
{
    public static IEnumerable<Figure> Run(CarDesign design)
    {
        using var ground = ProvingGround.With(design.File);
        ground.Game.RunUntil(
            () => CrashDummySystem.Driver is { mode: CrashDummyMode.SEATED, cabin.wheel_pending: false },
            3
        );
        var cabin = CrashDummySystem.Driver?.cabin;
        yield return new("dummy seated", cabin is null ? 0 : 1, 1, 1, "");
        if (cabin is null)
            yield break;

        var driver = cabin.driver;
        var interior = cabin.interior;
        yield return new("wheel found", cabin.wheel_found ? 1 : 0, 1, 1, "");
        yield return new("interior ok", interior is { ok: true } ? 1 : 0, 1, 1, "");
        yield return new("back ok", interior is { back_ok: true } ? 1 : 0, 1, 1, "");
        yield return new("fitted", driver.interior_fit ? 1 : 0, 1, 1, "");
        yield return new("door found", cabin.door_found ? 1 : 0, 1, 1, "");
        yield return new("windscreen pane", cabin.pane_front, 0, 99, "");
        yield return new("left window pane", cabin.pane_left, 0, 99, "");
        yield return new("right window pane", cabin.pane_right, 0, 99, "");

        // The cabin's origin puts the eye 1.65 m up and 0.19 m back: a seated hip lies about 0.75 m below it, and the
        // head, tilted forward over the reclined back, comes to lie little behind the hip.
        yield return new("hip x", driver.hip.X - driver.m_hub_fit.X, -0.01f, 0.01f, "m");
        yield return new("hip y", driver.hip.Y, 0.8f, 1.05f, "m");
        yield return new("hip z", driver.hip.Z, -0.35f, 0.1f, "m");
        yield return new("recline", driver.recline, CrashDummyDriver.REC_MIN, CrashDummyDriver.REC_MAX, "deg");
        var pose = cabin.seat_pose;
        yield return new(
            "hips on cushion",
            Hips(pose) - (interior?.CushionAt(driver.hip.Z) ?? float.NaN),
            0.0f,
            0.06f,
            "m"
        );
        float roomy = design.Class == VehicleClass.Truck ? TruckHeadRoom : CarHeadRoom;
        yield return new("head room", cabin.roof_y - pose[CrashDummyRigData.NODE_HEAD_TOP].Y, 0.01f, roomy, "m");
        yield return new("heels on floor", MathF.Min(pose[28].Y, pose[33].Y) - driver.floor, -0.03f, 0.12f, "m");
        yield return new("hands on rim", HandsOffRim(driver), 0, 0.03f, "m");

        var (rested, seconds) = WallThrow(ground, CrashDummySystem.Driver!);
        yield return new("wall 20 frozen", rested ? 1 : 0, 1, 1, "");
        yield return new("wall 20 frozen at", seconds, 0, WallRestSeconds, "s");
    }

    /// <summary>Simulated seconds after a 20 m/s wall hit within which the thrown driver should have come to rest.</summary>
    private const float WallRestSeconds = 20;

    /// <summary>
    /// Sends the car square at the wall at 20 m/s and watches its driver for that long: whether it is frozen at rest at
    /// the end (in the cabin or out of it), and how long after the hit it froze for the last time.
    /// </summary>
    private static (bool Rested, float Seconds) WallThrow(ProvingGround ground, CrashDummy driver)
    {
        ground.LaunchAtWall(20);
        float start = Clock.UnscaledTime;
        float frozenAt = float.NaN;
        while (Clock.UnscaledTime - start < WallRestSeconds)
        {
            var before = driver.mode;
            ground.Game.Run();
            if (driver.mode == CrashDummyMode.FROZEN && before != CrashDummyMode.FROZEN)
                frozenAt = Clock.UnscaledTime - start;
        }
        bool rested = driver is { mode: CrashDummyMode.FROZEN, rest: true };
        return (rested, rested ? frozenAt : float.NaN);
    }

    /// <summary>Most room above a seated head, m: a car's roof is near it, a lorry's tall cab well above it.</summary>
    private const float CarHeadRoom = 0.4f;
    private const float TruckHeadRoom = 0.7f;

    private static float Hips(Vector3[] pose) =>
        (pose[CrashDummyRigData.NODE_HIP_R].Y + pose[CrashDummyRigData.NODE_HIP_L].Y) / 2;

    /// <summary>How far the farther hand's grip, where the posed hand bone puts it, lies from its home point on the rim.</summary>
    private static float HandsOffRim(CrashDummyDriver driver)
    {
        CrashDummyDriver.WheelBasis(driver.m_n_fit, out var up, out var right);
        float worst = 0;
        for (int s = 0; s < 2; s++)
        {
            var rim = CrashDummyDriver.RimPoint(
                driver.m_hub_fit,
                up,
                right,
                driver.m_rg_fit,
                CrashDummyDriver.HomeDeg(s)
            );
            var hand = driver.m_ovr_local[CrashDummyDriver.HAND_BONE[s]];
            var grip = hand.pivot + Vector3.Transform(driver.m_gc[s] - CrashDummyDriver.W0[s], hand.rot);
            worst = MathF.Max(worst, Vector3.Distance(grip, rim));
        }
        return worst;
    }
}
