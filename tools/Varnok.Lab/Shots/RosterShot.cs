using System.Numerics;
using Varnok.Forge.Vehicles;
using Varnok.Game.Sim.Maths;
using Varnok.Game.World.Maps;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Shots;

/// <summary>Every car of the roster parked side by side on flat ground, seen three quarters from the front. Main thread.</summary>
internal sealed class RosterShot : IShot
{
    /// <summary>Metres between the centre lines of neighbouring cars.</summary>
    private const float Spacing = 3.3f;

    public string Name => "roster";

    public void Stage(Studio studio)
    {
        studio.Game.BootOnFlatGround(furnish: Park);
        CarShot.Surroundings();
        Studio.OwnCamera(CameraClear.Sky);
        studio.Game.RunSeconds(3);
        var centre = ParkedCentre(studio.Game);
        float half = Spacing * (Roster.Cars.Count - 1) / 2;
        studio.Aim(centre + new Vector3(14, 4.6f, half + 3), centre + new Vector3(0, 0.8f, 2.4f), 40);
        studio.Run();
    }

    /// <summary>The middle of the parked cars on the ground, in render space.</summary>
    private static Vector3 ParkedCentre(HeadlessGame game)
    {
        var sum = Vector3.Zero;
        var actors = game.Context.GetActorManager()!.GetActors();
        foreach (var actor in actors)
            sum += actor.ar_nodes[0].AbsPosition;
        return QorSpace.ToRender(sum / actors.Count) with { Y = 0 };
    }

    /// <summary>One marker per car, in roster order from the camera's left, each facing along +x.</summary>
    private static void Park(SceneMap map)
    {
        var cars = Roster.Cars;
        for (int i = 0; i < cars.Count; i++)
        {
            float across = Spacing * (i - (cars.Count - 1) / 2f);
            var marker = new SceneObject(cars[i].File, map.Owner);
            marker.SetPose(HeadlessGame.FlatStart + new Vector3(0, 0, across), Geometry.LookRotation(Vector3.UnitX));
            var spawn = marker.Add<SceneMapActorSpawn>();
            spawn.filename = cars[i].File;
            spawn.node0Offset = Vector3.Zero;
        }
    }
}
