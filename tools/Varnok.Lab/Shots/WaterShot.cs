using System.Numerics;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;

namespace Varnok.Lab.Shots;

/// <summary>
/// The car driven off the coast map's beach into the bay, seen from the shallows beside it a moment after it hits
/// the water. Main thread.
/// </summary>
internal sealed class WaterShot : IShot
{
    private const int SettleFrames = 60;
    private const int SplashFrames = 16;

    public string Name => "water";

    public void Stage(Studio studio)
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
        var at = QorSpace.ToRender(car.getPosition());
        var heading = QorSpace.ToRender(car.getVelocity()) with { Y = 0 };
        var ahead = heading.LengthSquared() > 0.01f ? Vector3.Normalize(heading) : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, ahead);
        // From behind and to the side, above the spray, looking a little ahead of the car.
        studio.Aim(at - 7 * ahead + 5 * right + new Vector3(0, 3.2f, 0), at + 4 * ahead, fieldOfView: 50);
        studio.Run(SplashFrames);
    }
}
