using System.Numerics;
using Varnok.Game.Dummy;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Graphics;

namespace Varnok.Lab.Shots;

/// <summary>The crash-test dummy at the wheel of a parked car, placed by where the seated driver's head is. Main thread.</summary>
internal abstract class DummySeatedShot : CarShot
{
    protected override Vector3 Eye => new(0, 0, 1.2f);

    /// <summary>Where the camera stands from the driver's head: metres ahead, to the car's left, and up.</summary>
    protected abstract Vector3 FromHead { get; }

    /// <summary>Where it looks from the driver's head, in the same terms.</summary>
    protected abstract Vector3 LookAt { get; }

    protected override void Prepare(Studio studio)
    {
        studio.Game.RunUntil(() => CrashDummySystem.Driver is { mode: CrashDummyMode.SEATED, pose_valid: true }, 3);
        var pose = CrashDummySystem.Driver!.pose;
        var head = (pose[14] + pose[15]) / 2;
        var forward = Vector3.Normalize(QorSpace.ToRender(studio.Game.Player.getDirection()) with { Y = 0 });
        var left = Vector3.Cross(forward, Vector3.UnitY);
        Vector3 Place(Vector3 local) => head + forward * local.X + left * local.Y + Vector3.UnitY * local.Z;
        var camera = studio.Aim(Place(FromHead), Place(LookAt), FieldOfView);
        camera.NearClip = 0.02f;
    }
}

/// <summary>Through the driver's side window: the dummy in its seat, hands on the wheel.</summary>
internal abstract class DummyThroughWindowShot : DummySeatedShot
{
    protected override Vector3 FromHead => new(0.35f, 1.45f, 0.05f);
    protected override Vector3 LookAt => new(0.2f, 0, -0.3f);
    protected override float FieldOfView => 55;
}

/// <summary>Over the driver's right shoulder, down to its hands on the wheel and the road ahead.</summary>
internal abstract class DummyOverShoulderShot : DummySeatedShot
{
    protected override Vector3 FromHead => new(-0.42f, -0.22f, 0.12f);
    protected override Vector3 LookAt => new(0.6f, 0, -0.3f);
    protected override float FieldOfView => 70;
}

internal sealed class DummySeatedArden : DummyThroughWindowShot
{
    public override string Name => "dummy-seated-arden";
}

internal sealed class DummySeatedKite : DummyThroughWindowShot
{
    public override string Name => "dummy-seated-kite";
    protected override string Vehicle => "vq_kite_h.qorr";
}

internal sealed class DummySeatedIronclad : DummyThroughWindowShot
{
    public override string Name => "dummy-seated-ironclad";
    protected override string Vehicle => "vq_ironclad.qorr";
}

internal sealed class DummySeatedGrizzly : DummyThroughWindowShot
{
    public override string Name => "dummy-seated-grizzly";
    protected override string Vehicle => "vq_grizzly.qorr";
}

internal sealed class DummySeatedMammoth : DummyThroughWindowShot
{
    public override string Name => "dummy-seated-mammoth";
    protected override string Vehicle => "vq_mammoth.qorr";
}

internal sealed class DummySeatedDrover : DummyThroughWindowShot
{
    public override string Name => "dummy-seated-drover";
    protected override string Vehicle => "vq_drover.qorr";
}

internal sealed class DummySeatedBrawler : DummyThroughWindowShot
{
    public override string Name => "dummy-seated-brawler";
    protected override string Vehicle => "vq_brawler.qorr";
}

internal sealed class DummySeatedWren : DummyThroughWindowShot
{
    public override string Name => "dummy-seated-wren";
    protected override string Vehicle => "vq_wren_76.qorr";
}

internal sealed class DummySeatedScythe : DummyThroughWindowShot
{
    public override string Name => "dummy-seated-scythe";
    protected override string Vehicle => "vq_scythe.qorr";
}

internal sealed class DummySeatedAnvil : DummyThroughWindowShot
{
    public override string Name => "dummy-seated-anvil";
    protected override string Vehicle => "vq_anvil_69.qorr";
}

internal sealed class DummySeatedHalcyon : DummyThroughWindowShot
{
    public override string Name => "dummy-seated-halcyon";
    protected override string Vehicle => "vq_halcyon.qorr";
}

internal sealed class DummySeatedCalder : DummyThroughWindowShot
{
    public override string Name => "dummy-seated-calder";
    protected override string Vehicle => "vq_calder_s.qorr";
}

internal sealed class DummySeatedOnyx : DummyThroughWindowShot
{
    public override string Name => "dummy-seated-onyx";
    protected override string Vehicle => "vq_onyx_c.qorr";
}

internal sealed class DummySeatedRavager : DummyThroughWindowShot
{
    public override string Name => "dummy-seated-ravager";
    protected override string Vehicle => "vq_ravager.qorr";
}

internal sealed class DummySeatedStormline : DummyThroughWindowShot
{
    public override string Name => "dummy-seated-stormline";
    protected override string Vehicle => "vq_stormline_97.qorr";
}

internal sealed class DummySeatedZenith : DummyThroughWindowShot
{
    public override string Name => "dummy-seated-zenith";
    protected override string Vehicle => "vq_zenith_r.qorr";
}

internal sealed class DummyDriverViewArden : DummyOverShoulderShot
{
    public override string Name => "dummy-driver-view-arden";
}

internal sealed class DummyDriverViewKite : DummyOverShoulderShot
{
    public override string Name => "dummy-driver-view-kite";
    protected override string Vehicle => "vq_kite_h.qorr";
}

internal sealed class DummyDriverViewIronclad : DummyOverShoulderShot
{
    public override string Name => "dummy-driver-view-ironclad";
    protected override string Vehicle => "vq_ironclad.qorr";
}

internal sealed class DummyDriverViewGrizzly : DummyOverShoulderShot
{
    public override string Name => "dummy-driver-view-grizzly";
    protected override string Vehicle => "vq_grizzly.qorr";
}

internal sealed class DummyDriverViewMammoth : DummyOverShoulderShot
{
    public override string Name => "dummy-driver-view-mammoth";
    protected override string Vehicle => "vq_mammoth.qorr";
}

internal sealed class DummyDriverViewDrover : DummyOverShoulderShot
{
    public override string Name => "dummy-driver-view-drover";
    protected override string Vehicle => "vq_drover.qorr";
}

internal sealed class DummyDriverViewBrawler : DummyOverShoulderShot
{
    public override string Name => "dummy-driver-view-brawler";
    protected override string Vehicle => "vq_brawler.qorr";
}

internal sealed class DummyDriverViewWren : DummyOverShoulderShot
{
    public override string Name => "dummy-driver-view-wren";
    protected override string Vehicle => "vq_wren_76.qorr";
}

internal sealed class DummyDriverViewScythe : DummyOverShoulderShot
{
    public override string Name => "dummy-driver-view-scythe";
    protected override string Vehicle => "vq_scythe.qorr";
}

internal sealed class DummyDriverViewAnvil : DummyOverShoulderShot
{
    public override string Name => "dummy-driver-view-anvil";
    protected override string Vehicle => "vq_anvil_69.qorr";
}

internal sealed class DummyDriverViewHalcyon : DummyOverShoulderShot
{
    public override string Name => "dummy-driver-view-halcyon";
    protected override string Vehicle => "vq_halcyon.qorr";
}

internal sealed class DummyDriverViewCalder : DummyOverShoulderShot
{
    public override string Name => "dummy-driver-view-calder";
    protected override string Vehicle => "vq_calder_s.qorr";
}

internal sealed class DummyDriverViewOnyx : DummyOverShoulderShot
{
    public override string Name => "dummy-driver-view-onyx";
    protected override string Vehicle => "vq_onyx_c.qorr";
}

internal sealed class DummyDriverViewRavager : DummyOverShoulderShot
{
    public override string Name => "dummy-driver-view-ravager";
    protected override string Vehicle => "vq_ravager.qorr";
}

internal sealed class DummyDriverViewStormline : DummyOverShoulderShot
{
    public override string Name => "dummy-driver-view-stormline";
    protected override string Vehicle => "vq_stormline_97.qorr";
}

internal sealed class DummyDriverViewZenith : DummyOverShoulderShot
{
    public override string Name => "dummy-driver-view-zenith";
    protected override string Vehicle => "vq_zenith_r.qorr";
}

/// <summary>
/// The default car sent at the proving ground's bonnet-high barrier at 20 m/s, and its driver thrown through the windscreen: the
/// picture is framed on the dummy, from its left and a little ahead, at the moment that <see cref="Ready"/> picks.
/// </summary>
internal abstract class DummyThrownShot : CarShot
{
    private const float ImpactMetresPerSecond = 20;

    protected override Vector3 Eye => Vector3.Zero;

    /// <summary>Where the camera stands from the dummy's middle: metres ahead along the road, to its left, and up.</summary>
    protected abstract Vector3 FromDummy { get; }

    /// <summary>How long after the launch the picture may wait for its moment, s.</summary>
    protected abstract float Within { get; }

    /// <summary>The moment of the picture.</summary>
    protected abstract bool Ready(CrashDummy driver);

    public override void Stage(Studio studio)
    {
        var ground = Cars.ProvingGround.In(studio.Game, DefaultCar, Cars.ProvingGround.AddBarrier);
        Surroundings();
        Studio.OwnCamera(CameraClear.Sky);
        studio.Game.RunSeconds(2);
        ground.LaunchAtBarrier(ImpactMetresPerSecond);
        if (!studio.Game.RunUntil(() => CrashDummySystem.Driver is { } driver && Ready(driver), Within))
            throw new InvalidOperationException($"{Name}: the driver never came to its moment");

        var pose = CrashDummySystem.Driver!.pose;
        var middle = (pose[CrashDummyRigData.NODE_HIP_R] + pose[CrashDummyRigData.NODE_HIP_L] + pose[11]) / 3;
        // Along the road towards the wall, which faces the start along the simulation's x.
        var forward = Vector3.UnitX;
        var left = Vector3.Cross(forward, Vector3.UnitY);
        var from = middle + forward * FromDummy.X + left * FromDummy.Y + Vector3.UnitY * FromDummy.Z;
        studio.Aim(from, middle, FieldOfView);
        studio.Run();
    }
}

/// <summary>Mid-flight over the bonnet, the windscreen burst behind it.</summary>
internal sealed class DummyEjectedShot : DummyThrownShot
{
    public override string Name => "dummy-ejected";
    protected override Vector3 FromDummy => new(-0.6f, 3.6f, 0.5f);
    protected override float FieldOfView => 50;
    protected override float Within => 3;

    protected override bool Ready(CrashDummy driver) =>
        driver is { mode: CrashDummyMode.CABIN or CrashDummyMode.FREE, cabin.out_nodes_mass_pct: >= 60 }
        || driver.mode == CrashDummyMode.FREE;
}

/// <summary>Come to rest after the throw, frozen where it lies beyond the barrier.</summary>
internal sealed class DummyRestShot : DummyThrownShot
{
    public override string Name => "dummy-rest";
    protected override Vector3 FromDummy => new(-2.4f, 2.2f, 1.3f);
    protected override float FieldOfView => 45;
    protected override float Within => 20;

    protected override bool Ready(CrashDummy driver) => driver.mode == CrashDummyMode.FROZEN;
}

/// <summary>
/// The pickup rolling on with its thrown driver frozen in its load bed, seen from above and behind its tailgate, the
/// dummy lying on the bed's floor.
/// </summary>
internal sealed class DummyCarriedShot : CarShot
{
    public override string Name => "dummy-carried";
    protected override string Vehicle => Cars.BedDrop.Pickup;
    protected override Vector3 Eye => Vector3.Zero;
    protected override float FieldOfView => 42;

    /// <summary>Where the camera stands from the dummy's middle: metres ahead, to the pickup's left, and up.</summary>
    private static readonly Vector3 FromBed = new(-2.7f, -0.7f, 2.3f);

    /// <summary>The pickup's speed, m/s.</summary>
    private const float Coast = 6;

    public override void Stage(Studio studio)
    {
        var ground = Cars.ProvingGround.In(studio.Game, Vehicle);
        Surroundings();
        Studio.OwnCamera(CameraClear.Sky);
        studio.Game.RunSeconds(1.5f);
        Cars.BedDrop.Drop(ground, Coast);
        var driver = CrashDummySystem.Driver!;
        if (!studio.Game.RunUntil(() => driver is { mode: CrashDummyMode.FROZEN, rest_carry: true }, 8))
            throw new InvalidOperationException($"{Name}: the driver never came to rest in the bed");
        studio.Game.RunSeconds(0.5f);

        var pose = driver.pose;
        var middle = (pose[CrashDummyRigData.NODE_HIP_R] + pose[CrashDummyRigData.NODE_HIP_L] + pose[11]) / 3;
        var forward = Vector3.Normalize(QorSpace.ToRender(studio.Game.Player.getDirection()) with { Y = 0 });
        var left = Vector3.Cross(forward, Vector3.UnitY);
        var from = middle + forward * FromBed.X + left * FromBed.Y + Vector3.UnitY * FromBed.Z;
        studio.Aim(from, middle, FieldOfView);
        studio.Run();
    }
}

/// <summary>
/// The box lorry into the wall's edge on its driver's side: the burst driver's door swung open on its hinges and the
/// driver on its way out through it, seen from ahead of the lorry's driver's side.
/// </summary>
internal sealed class DummyDoorExitShot : CarShot
{
    public override string Name => "dummy-door-exit";
    protected override string Vehicle => "vq_drover.qorr";
    protected override Vector3 Eye => Vector3.Zero;
    protected override float FieldOfView => 48;

    private const float ImpactKmh = 66;
    private const float Overlap = 0.2f;

    /// <summary>Where the camera stands from the dummy's middle: metres ahead, out to the driver's side, and up.</summary>
    private static readonly Vector3 FromDummy = new(1.6f, 3.6f, 1.2f);

    public override void Stage(Studio studio)
    {
        var ground = Cars.ProvingGround.In(studio.Game, Vehicle);
        Surroundings();
        Studio.OwnCamera(CameraClear.Sky);
        studio.Game.RunSeconds(2);
        var car = ground.Car;
        var side = Cars.ProtocolTrials.DriversSide(car);
        ground.LaunchAtWall(
            ImpactKmh * Cars.ProvingGround.KmhToMs,
            overlap: Overlap,
            struck: side.Z > 0 ? Vector3.UnitZ : -Vector3.UnitZ
        );
        var driver = CrashDummySystem.Driver!;
        if (
            !studio.Game.RunUntil(
                () =>
                    driver
                        is { mode: CrashDummyMode.CABIN, cabin.out_nodes_mass_pct: >= 35 }
                            or { mode: CrashDummyMode.FREE },
                4
            )
        )
            throw new InvalidOperationException($"{Name}: the driver never left through the door");

        var pose = driver.pose;
        var middle = (pose[CrashDummyRigData.NODE_HIP_R] + pose[CrashDummyRigData.NODE_HIP_L] + pose[11]) / 3;
        var forward = Vector3.Normalize(QorSpace.ToRender(car.getDirection()) with { Y = 0 });
        var outward = QorSpace.ToRender(Cars.ProtocolTrials.DriversSide(car));
        var from = middle + forward * FromDummy.X + outward * FromDummy.Y + Vector3.UnitY * FromDummy.Z;
        studio.Aim(from, middle, FieldOfView);
        studio.Run();
    }
}
