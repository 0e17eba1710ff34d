using System.Numerics;
using Varnok.Forge.Vehicles;
using Varnok.Game.Sim.Maths;
using Varnok.Game.World.Maps;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Shots;

/// <summary>
/// Every car of the roster parked side by side on flat ground, in rows one behind the other, seen three quarters from
/// the front. Main thread.
/// </summary>
internal sealed class RosterShot : IShot
{
    /// <summary>Metres between the centre lines of neighbouring cars.</summary>
    private const float Spacing = 3.3f;

    /// <summary>Cars in a row, and metres between the rows' middles, nose to tail.</summary>
    private const int PerRow = 8;

    private const float RowGap = 7.5f;

    private static int Rows => (Roster.Cars.Count + PerRow - 1) / PerRow;

    public string Name => "roster";

    public void Stage(Studio studio)
    {
        studio.Game.BootOnFlatGround(furnish: Park);
        CarShot.Surroundings();
        Studio.OwnCamera(CameraClear.Sky);
        studio.Game.RunSeconds(3);
        var centre = ParkedCentre(studio.Game);
        float half = Spacing * (Math.Min(Roster.Cars.Count, PerRow) - 1) / 2;
        // Each row further back lifts the camera, so that the row in front hides little of it.
        float back = RowGap * (Rows - 1);
        var eye = new Vector3(14 + back * 0.7f, 4.6f + back * 0.9f, half + 3);
        studio.Aim(centre + eye, centre + new Vector3(0, 0.8f, 2.4f), 40);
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

    /// <summary>
    /// One marker per car, in roster order from the camera's left, row by row from the front, each facing along +x.
    /// </summary>
    private static void Park(SceneMap map)
    {
        var cars = Roster.Cars;
        for (int i = 0; i < cars.Count; i++)
        {
            int row = i / PerRow;
            int inRow = Math.Min(PerRow, cars.Count - row * PerRow);
            float across = Spacing * (i % PerRow - (inRow - 1) / 2f);
            var place = HeadlessGame.FlatStart + new Vector3(-RowGap * row, 0, across);
            var marker = new SceneObject(cars[i].File, map.Owner);
            marker.SetPose(place, Geometry.LookRotation(Vector3.UnitX));
            var spawn = marker.Add<SceneMapActorSpawn>();
            spawn.filename = cars[i].File;
            spawn.node0Offset = Vector3.Zero;
        }
    }
}
