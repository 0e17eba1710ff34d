using System.Numerics;
using Varnok.Lab.Cars;

namespace Varnok.Lab.Shots;

/// <summary>The default car sent at the proving ground's rigid wall at 56 km/h. Main thread.</summary>
internal abstract class WallCrashShot : CarShot
{
    private const float ImpactKmh = 56;

    /// <summary>Seconds from the launch, 0.3 m short of the wall, to the picture.</summary>
    protected abstract float After { get; }

    public override void Stage(Studio studio)
    {
        var ground = ProvingGround.In(studio.Game, DefaultCar);
        Surroundings();
        OwnCamera();
        studio.Game.RunSeconds(2);
        ground.LaunchAtWall(ImpactKmh / 3.6f);
        studio.Game.RunSeconds(After);
        Aim(studio);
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
