using System.Numerics;

namespace Varnok.Lab.Shots;

/// <summary>Dam Drop from the valley below the dam: the turbine hall at its foot, the spillway, the crest and its crane.</summary>
internal sealed class WorldDamDropShot()
    : MapShot("world-damdrop", "world_damdrop", new Vector3(545, 13, -655), new Vector3(505, 24, -455));

internal sealed class WorldDamDropLakeShot()
    : MapShot("world-damdrop-lake", "world_damdrop", new Vector3(372, 3, -445), new Vector3(700, 2, -445));

internal sealed class WorldDamDropBridgeShot()
    : MapShot("world-damdrop-bridge", "world_damdrop", new Vector3(530, 6, -800), new Vector3(490, 3, -760));

/// <summary>Sky Frame from the ring road by its gate: the frame and its ramps, the cranes, the yard and the houses.</summary>
internal sealed class WorldSkyFrameShot()
    : MapShot("world-skyframe", "world_skyframe", new Vector3(556, 9, -545), new Vector3(478, 9, -476));

internal sealed class WorldSkyFrameRoofShot()
    : MapShot("world-skyframe-roof", "world_skyframe", new Vector3(470, 9, -520), new Vector3(440, 1, -482));
