using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;

namespace Varnok.Lab.Shots;

/// <summary>
/// A view of a packaged map from a fixed place, through a camera of its own that outranks the game's, once the map
/// has loaded and settled, with the interface hidden. The heights of both points are above the map's ground, so that a view stays clear of the
/// hills as they change. Main thread.
/// </summary>
internal abstract class MapShot(string name, string scene, Vector3 from, Vector3 at) : IShot
{
    private const int SettleFrames = 90;

    public string Name => name;

    public void Stage(Studio studio)
    {
        studio.Game.Boot(scene);
        var camera = Studio.OwnCamera();
        studio.Run(SettleFrames);

        // A picture of the map, without the driving interface over it.
        Studio.HideInterface();
        var ground = studio.Game.Context.GetTerrain()!;
        studio.Aim(
            from + Vector3.UnitY * ground.getHeightAt(from.X, -from.Z),
            at + Vector3.UnitY * ground.getHeightAt(at.X, -at.Z)
        );
        studio.Run();
    }
}

/// <summary>The crash-test ground from above its run-up, looking along it to the targets and the hills.</summary>
internal sealed class Map5Shot() : MapShot("map5", "Map5", new Vector3(140, 14, -345), new Vector3(420, 0, -310));

internal sealed class Map5TargetsShot()
    : MapShot("map5-targets", "Map5", new Vector3(520, 3, -300), new Vector3(562, 1, -318));

internal sealed class Map5RampsShot()
    : MapShot("map5-ramps", "Map5", new Vector3(300, 8, -580), new Vector3(320, 0, -470));

internal sealed class Map5StuntsShot()
    : MapShot("map5-stunts", "Map5", new Vector3(470, 12, -700), new Vector3(540, 4, -655));

internal sealed class Map5AlleyShot()
    : MapShot("map5-alley", "Map5", new Vector3(420, 9, -775), new Vector3(520, 2, -790));

internal sealed class Map5OvalShot()
    : MapShot("map5-oval", "Map5", new Vector3(700, 25, -700), new Vector3(770, 0, -560));

internal sealed class Map5AerialShot()
    : MapShot("map5-aerial", "Map5", new Vector3(200, 160, -980), new Vector3(512, 0, -480));

internal sealed class Map5HallsShot()
    : MapShot("map5-halls", "Map5", new Vector3(600, 6, -240), new Vector3(700, 5, -180));

internal sealed class Map5StartShot()
    : MapShot("map5-start", "Map5", new Vector3(150, 2.2f, -292), new Vector3(200, 1.5f, -300));

/// <summary>Dry country from beside the highway's south side, looking along it past its signs to the plain.</summary>
internal sealed class Map4Shot() : MapShot("map4", "Map4", new Vector3(650, 9, -1818), new Vector3(830, 3, -1780));

internal sealed class Map4OverpassShot()
    : MapShot("map4-overpass", "Map4", new Vector3(930, 30, -790), new Vector3(1000, 6, -700));

/// <summary>The service station from the corner of its forecourt: the canopy over the pumps, and the shop behind.</summary>
internal sealed class Map4StationShot()
    : MapShot("map4-station", "Map4", new Vector3(1080, 6, -1705), new Vector3(995, 3, -1632));

internal sealed class Map4DownhillShot()
    : MapShot("map4-downhill", "Map4", new Vector3(985, 12, -215), new Vector3(1000, 2, -420));

/// <summary>The bay's mouth from off the coast: the bridge, the bay behind it, the town and the hill beyond.</summary>
internal sealed class Map3Shot() : MapShot("map3", "Map3", new Vector3(190, 34, -1235), new Vector3(560, 12, -1215));

/// <summary>The hill road's first bend, and the rock face that drops from the rail of the bend above it.</summary>
internal sealed class Map3HairpinsShot()
    : MapShot("map3-hairpins", "Map3", new Vector3(1285, 14, -700), new Vector3(1120, 30, -600));

/// <summary>The street through the harbour town, from above its pavement.</summary>
internal sealed class Map3TownShot()
    : MapShot("map3-town", "Map3", new Vector3(1131, 7, -905), new Vector3(1162, 2, -1040));
