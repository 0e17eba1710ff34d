using System.Numerics;
using Varnok.Forge.Maps.Kit;

namespace Varnok.Forge.Shorts;

// The packaged form of a staged crash, as the game's shorts scenes read it: members named as the game's fields (the
// record reader ignores letter case), render space. A member left null is not written, so the game keeps its default.

public sealed class TakeData
{
    public string Map { get; init; } = "";
    public float Step { get; init; } = 1;
    public List<Vector3> Road { get; init; } = [];
    public float Duration { get; init; } = 8;
    public int FxCar { get; init; }
    public List<CarData> Cars { get; } = [];
    public List<ShotData> Shots { get; } = [];

    /// <summary>Scenery and props that the take stands on the map for itself, such as a ramp.</summary>
    public MapData? Staging { get; set; }
}

public sealed class CarData
{
    public string Name { get; init; } = "";
    public string File { get; init; } = "";
    public float T { get; init; }
    public float Lat { get; init; }
    public bool Reverse { get; init; }
    public float SpeedKmh { get; init; } = 60;
    public List<CueData> Cues { get; init; } = [];
}

public sealed class CueData
{
    public float Time { get; init; }
    public float? Lat { get; init; }
    public float? LatBlend { get; init; }
    public float? SpeedKmh { get; init; }
    public float? Brake { get; init; }
    public float? Steer { get; init; }
    public bool Release { get; init; }
}

/// <param name="Kind">Fixed, Chase, Heli or Orbit.</param>
public sealed class ShotData
{
    public string Name { get; init; } = "";
    public string Kind { get; init; } = "Fixed";
    public float T { get; init; }
    public float Lat { get; init; }
    public float Up { get; init; }
    public float LookT { get; init; }
    public float LookLat { get; init; }
    public float LookUp { get; init; }
    public int Track { get; init; } = -1;
    public float TrackWeight { get; init; } = 1;
    public float Smooth { get; init; } = 3;
    public float Fov { get; init; } = 50;
    public Vector3 Offset { get; init; } = new(0, 2.5f, 8);
    public float Shake { get; init; }
}
