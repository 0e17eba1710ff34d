using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;

namespace Varnok.Lab.Shots;

/// <summary>
/// The car driven off the coast map's jetty into the bay, seen from the shallows beside it as it goes under. Main
/// thread.
/// </summary>
internal sealed class WaterShot : IShot
{
    private const int SettleFrames = 60;
    private const int SplashFrames = 16;

    public string Name => "water";

    public void Stage(Studio studio)
    {
        var car = DriveIntoTheBay(studio);
        var at = QorSpace.ToRender(car.getPosition());
        var heading = QorSpace.ToRender(car.getVelocity()) with { Y = 0 };
        var ahead = heading.LengthSquared() > 0.01f ? Vector3.Normalize(heading) : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, ahead);
        // From behind and to the side, above the spray, looking a little ahead of the car.
        studio.Aim(at - 7 * ahead + 5 * right + new Vector3(0, 3.2f, 0), at + 4 * ahead, fieldOfView: 50);
        studio.Run(SplashFrames);
    }

    /// <summary>Boots the coast map and drives the player's car from the beach along the jetty until it hits the water.</summary>
    public static Actor DriveIntoTheBay(Studio studio)
    {
        studio.Game.Boot("Map3");
        Studio.OwnCamera();
        Studio.HideInterface();
        var map = studio.Game.Map;
        map.TeleportTo(map.GetSpawnPoints().Find(point => point.displayName == "Beach")!);
        studio.Run(SettleFrames);

        var manager = studio.Game.Context.GetActorManager()!;
        var car = studio.Game.Player;
        manager.testAccelerate = 1;
        studio.Game.RunUntil(() => car.m_water_contact, seconds: 25);
        return car;
    }
}

/// <summary>The same car a few seconds later, sinking nose first, seen from under the water beside it. Main thread.</summary>
internal sealed class WaterUnderShot : IShot
{
    private const float SinkSeconds = 2.5f;

    public string Name => "water-under";

    public void Stage(Studio studio)
    {
        var car = WaterShot.DriveIntoTheBay(studio);
        studio.Game.RunSeconds(SinkSeconds);
        studio.Game.Context.GetActorManager()!.testAccelerate = 0;
        var at = QorSpace.ToRender(car.getPosition());
        // Behind it, to its left and a little above, under the surface.
        studio.Aim(at + new Vector3(-6, 1.5f, -5), at, fieldOfView: 55);
    }
}
