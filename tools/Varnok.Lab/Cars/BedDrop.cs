using System.Numerics;
using Varnok.Game.Dummy;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;

namespace Varnok.Lab.Cars;

/// <summary>
/// The driver of a pickup, thrown loose, let go lying across the pickup's load bed while the pickup rolls on, as a
/// driver thrown up in a crash comes down on its own car. Main thread, between frames.
/// </summary>
internal static class BedDrop
{
    public const string Pickup = "vq_grizzly.qorr";

    /// <summary>Where the hips are let go, in the pickup's cabin frame: over the middle of its bed, m.</summary>
    public static readonly Vector3 OverTheBed = new(0, 2.2f, -1.6f);

    /// <summary>Height of the standing rig's hips, m: the dropped body lies about them.</summary>
    private const float HipHeight = 0.9f;

    /// <summary>Sets the pickup rolling ahead at a speed, m/s, and lets its driver go over the bed at that speed.</summary>
    public static void Drop(ProvingGround ground, float metresPerSecond)
    {
        var driver = CrashDummySystem.Driver!;
        var car = ground.Car;
        if (!driver.cabin!.Frame(car.ar_nodes, out var o, out var r, out var u, out var f))
            throw new InvalidOperationException("the pickup's cabin has no frame");
        var over = CrashDummyCabin.LocalToWorld(OverTheBed, o, r, u, f);
        // On its side along the bed: the ground's pickup heads along render x, and the rig stands facing z.
        var lying = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var pose = CrashDummyRigData
            .Rest.Select(p => over + Vector3.Transform(p - new Vector3(0, HipHeight, 0), lying))
            .ToArray();
        var forward = car.getDirection();
        ProvingGround.SetMoving(car, forward * metresPerSecond);
        car.ar_state = ActorState.LOCAL_SIMULATED;
        car.ResetSleepCounters();
        CrashDummySystem.ToFree(driver);
        driver.keep_out_left = 0;
        CrashDummySystem.WriteNodes(driver.actor, pose, QorSpace.ToRender(forward * metresPerSecond));
        CrashDummySystem.Run(driver, -1);
    }
}
