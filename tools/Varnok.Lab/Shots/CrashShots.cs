using System.Numerics;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Sim.Actors;
using Varnok.Game.World.Maps;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Lab.Cars;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Shots;

/// <summary>The default car sent at the proving ground's rigid wall at 56 km/h. Main thread.</summary>
internal abstract class WallCrashShot : CarShot
{
    protected virtual float ImpactKmh => 56;

    /// <summary>The share of the car's width that meets the wall.</summary>
    protected virtual float Overlap => 1;

    /// <summary>Seconds from the launch, 0.3 m short of the wall, to the picture.</summary>
    protected abstract float After { get; }

    /// <summary>Whether an offset hit takes the driver's side of the car, rather than the side towards -z.</summary>
    protected virtual bool DriversSide => false;

    /// <summary>Whether the camera follows the car's heading; a car spun round by the hit is framed along the road.</summary>
    protected virtual bool AimAlongHeading => true;

    public override void Stage(Studio studio)
    {
        var ground = ProvingGround.In(studio.Game, DefaultCar);
        Surroundings();
        Studio.OwnCamera(CameraClear.Sky);
        studio.Game.RunSeconds(2);
        ground.LaunchAtWall(ImpactKmh / 3.6f, Overlap, DriversSide ? ProtocolTrials.DriversSide(ground.Car) : null);
        studio.Game.RunSeconds(After);
        Aim(studio, AimAlongHeading);
        studio.Run();
    }
}

/// <summary>The nose folding against the wall, from the side.</summary>
internal sealed class CrashWallShot : WallCrashShot
{
    public override string Name => "crash-wall";
    protected override float After => 0.07f;
    protected override Vector3 Eye => new(1.2f, 5.5f, 1.3f);
}

/// <summary>The car at rest after the wall, three quarters from the front.</summary>
internal sealed class CarDentedShot : WallCrashShot
{
    public override string Name => "car-dented";
    protected override float After => 2.5f;

    // Beside the wall's end, so that the wall stands behind the crumpled nose rather than around the camera.
    protected override Vector3 Eye => new(1.4f, 4.2f, 1.5f);
    protected override Vector3 Target => new(0.5f, 0, 0.5f);
}

/// <summary>Two fifths of the car's width into the wall's edge at 100 km/h, a moment after the hit.</summary>
internal sealed class CrashOffsetShot : WallCrashShot
{
    public override string Name => "crash-offset";
    protected override float ImpactKmh => 100;
    protected override float Overlap => 0.4f;
    protected override float After => 0.5f;
    protected override bool AimAlongHeading => false;

    // Behind the wall's face and off its free edge, where the car has spun out.
    protected override Vector3 Eye => new(-2.5f, 6.5f, 2.6f);
}

/// <summary>The default car driven at 60 km/h into the side of a parked hatchback, just after the hit.</summary>
internal sealed class CrashTwoCarsShot : CarShot
{
    private const string Parked = "vq_kite_h.qorr";
    private const float ImpactKmh = 60;

    /// <summary>How far ahead of the start the parked car stands, side on.</summary>
    private const float Ahead = 14;

    public override string Name => "crash-two-cars";
    protected override Vector3 Eye => new(4.5f, 6.5f, 2.6f);
    protected override Vector3 Target => new(2.2f, 0, 0.6f);

    public override void Stage(Studio studio)
    {
        studio.Game.BootOnFlatGround(DefaultCar, Park);
        Surroundings();
        Studio.OwnCamera(CameraClear.Sky);
        studio.Game.RunSeconds(2);
        var car = studio.Game.Player;
        ProvingGround.SetMoving(car, Vector3.UnitX * (ImpactKmh / 3.6f));
        studio.Game.RunSeconds(0.8f);
        Aim(studio);
        studio.Run();
    }

    private static void Park(SceneMap map)
    {
        var marker = new SceneObject(Parked, map.Owner);
        marker.SetPose(HeadlessGame.FlatStart + new Vector3(Ahead, 0, 0), Geometry.LookRotation(Vector3.UnitZ));
        var spawn = marker.Add<SceneMapActorSpawn>();
        spawn.filename = Parked;
        spawn.node0Offset = Vector3.Zero;
    }
}

/// <summary>Two fifths of the car's width, the driver's side, into the wall at 64 km/h, as the nose folds.</summary>
internal sealed class CrashOffset40Shot : WallCrashShot
{
    public override string Name => "crash-offset40";
    protected override float ImpactKmh => 64;
    protected override float Overlap => 0.4f;
    protected override bool DriversSide => true;
    protected override float After => 0.25f;
    protected override bool AimAlongHeading => false;

    // Past the wall's free edge, off the side that misses it, looking across the nose at the struck corner.
    protected override Vector3 Eye => new(3.2f, -4.2f, 2.2f);
    protected override Vector3 Target => new(1.2f, 0.4f, 0.5f);
}

/// <summary>The default car standing, hit by its twin: its tail or its driver's door, a moment after the hit. Main thread.</summary>
internal abstract class TwinCrashShot : CarShot
{
    protected const float ImpactKmh = 50;

    /// <summary>Seconds from the launch, 0.3 m short of the other car, to the picture.</summary>
    protected virtual float After => 0.2f;

    public override void Stage(Studio studio)
    {
        var ground = ProvingGround.In(studio.Game, DefaultCar, map => CrashTrials.AddTwin(map, DefaultCar));
        Surroundings();
        Studio.OwnCamera(CameraClear.Sky);
        studio.Game.RunSeconds(2);
        Launch(ground.Car, ProtocolTrials.TwinOf(ground));
        studio.Game.RunSeconds(After);
        Aim(studio);
        studio.Run();
    }

    protected abstract void Launch(Actor struck, Actor striker);
}

/// <summary>Hit from behind by its twin at 50 km/h, from the side.</summary>
internal sealed class CrashRearShot : TwinCrashShot
{
    public override string Name => "crash-rear";
    protected override Vector3 Eye => new(-2.2f, 6.5f, 1.6f);
    protected override Vector3 Target => new(-2.6f, 0, 0.55f);

    protected override void Launch(Actor struck, Actor striker) =>
        ProtocolTrials.LaunchFromBehind(struck, striker, ImpactKmh);
}

/// <summary>Hit square in the driver's door by its twin at 50 km/h, from ahead and above.</summary>
internal sealed class CrashSideShot : TwinCrashShot
{
    public override string Name => "crash-side";
    protected override Vector3 Eye => new(5.5f, 4.5f, 3.2f);
    protected override Vector3 Target => new(0, 1.5f, 0.55f);

    protected override void Launch(Actor struck, Actor striker) =>
        ProtocolTrials.LaunchIntoDoor(struck, striker, ImpactKmh);
}

/// <summary>
/// The coupé wearing its GT wing reversed into the wall: the boot lid dents under the wing, which rides it as one
/// piece. From beside and above the tail, once the car has come off the wall.
/// </summary>
internal sealed class GarageWingCrashShot : CarShot
{
    private const float ImpactKmh = 45;
    private const float After = 1.5f;

    public override string Name => "garage-wing-crash";

    // Along the road towards the wall: the tail is on the wall's side of the car's centre.
    protected override Vector3 Eye => new(-0.3f, 3.9f, 2.7f);
    protected override Vector3 Target => new(1.7f, 0, 0.9f);

    public override void Stage(Studio studio)
    {
        var ground = ProvingGround.In(studio.Game, DefaultCar, WithWing);
        Surroundings();
        Studio.OwnCamera(CameraClear.Sky);
        studio.Game.RunSeconds(2);
        ground.LaunchAtWall(ImpactKmh / 3.6f);
        studio.Game.RunSeconds(After);
        Aim(studio, alongHeading: false);
        studio.Run();
    }

    /// <summary>The car spawns wearing a saved build with the wing, tail first towards the wall.</summary>
    private static void WithWing(SceneMap map)
    {
        var build = new ModBuild { car = DefaultCar };
        build.SetPart("spoiler", "gt");
        ModRegistry.SaveSlot(DefaultCar, 1, build, jpeg: null);
        map.defaultVehicleConfig = ModRegistry.Compose("", ModRegistry.SLOT + 1);
        var start = map.playerSpawn!;
        start.SetPose(start.Position, Geometry.LookRotation(-Vector3.UnitX));
    }
}
