using System.Numerics;

namespace Varnok.Lab.Shots;

/// <summary>Dam Drop from the valley below the dam: the turbine hall at its foot, the spillway, the crest and its crane.</summary>
internal sealed class WorldDamDropShot()
    : MapShot("world-damdrop", "world_damdrop", new Vector3(610, 22, -640), new Vector3(520, 18, -455));

internal sealed class WorldDamDropLakeShot()
    : MapShot("world-damdrop-lake", "world_damdrop", new Vector3(372, 3, -445), new Vector3(700, 2, -445));

internal sealed class WorldDamDropBridgeShot()
    : MapShot("world-damdrop-bridge", "world_damdrop", new Vector3(530, 6, -800), new Vector3(490, 3, -760));

/// <summary>Sky Frame from the ring road by its gate: the frame and its ramps, the cranes, the yard and the houses.</summary>
internal sealed class WorldSkyFrameShot()
    : MapShot("world-skyframe", "world_skyframe", new Vector3(585, 14, -648), new Vector3(488, 10, -482));

internal sealed class WorldSkyFrameRoofShot()
    : MapShot("world-skyframe-roof", "world_skyframe", new Vector3(525, 26, -505), new Vector3(440, 2, -480));
