using System.Numerics;

namespace Varnok.Game.Diag.Shorts;

// What a short crash film is made of, as its scene authors it: the cars with their timed changes, and the cameras.
// Distances are road coordinates and offsets to the left of the road (see NubrikRoadPath), times are seconds of take
// time. A value left at not-a-number is unset.

/// <summary>One scripted car.</summary>
public sealed class ShortsCar
{
    /// <summary>The label in logs, files and the manifest.</summary>
    public string name = "";

    /// <summary>The vehicle's file name, looked up in the content cache.</summary>
    public string file = "";

    /// <summary>The section configuration to spawn with.</summary>
    public string config = "";

    /// <summary>Where it starts, and the lane it first keeps.</summary>
    public float t;
    public float lat;

    /// <summary>It faces and drives towards decreasing road coordinates.</summary>
    public bool reverse;

    /// <summary>Launch speed and first target speed.</summary>
    public float speedKmh = 60;
    public float steerGain = 1;

    /// <summary>Take time of the launch; 0 or less launches at the start of the run.</summary>
    public float launchAt;

    /// <summary>When set, the car waits here and is moved to its start at its launch.</summary>
    public float parkT = float.NaN;
    public float parkLat;

    /// <summary>In take-time order.</summary>
    public List<ShortsCue> cues = [];
}

/// <summary>One timed change of a car.</summary>
public sealed class ShortsCue
{
    public float time;

    /// <summary>When set, the new lane, reached by a smooth blend of <see cref="latBlend"/> seconds.</summary>
    public float lat = float.NaN;
    public float latBlend = 1;

    /// <summary>When 0 or more, the new target speed.</summary>
    public float speedKmh = -1;

    /// <summary>0 or more is a fixed brake and no throttle; below 0 returns to speed control.</summary>
    public float brake = -1;

    /// <summary>When set, a fixed steering command; unset returns to following the road.</summary>
    public float steer = float.NaN;
    public bool handbrake;

    /// <summary>Lets the car go for the rest of the take: no throttle, and only the cue's brake and steering.</summary>
    public bool release;

    /// <summary>When 0 or more, the index of another car to steer at.</summary>
    public int aim = -1;
}

/// <summary>How a shot's camera moves.</summary>
public enum ShotKind
{
    Fixed = 0,
    Chase = 1,
    Heli = 2,
    Orbit = 3,
}

/// <summary>One camera of the take, rendered off screen into frames of its own.</summary>
public sealed class ShortsShot
{
    /// <summary>Its folder, its camera's name and its key in the manifest.</summary>
    public string name = "";
    public ShotKind kind = ShotKind.Fixed;

    /// <summary>Fixed: where the camera stands, as road coordinate, offset and height; Heli: the road coordinate without a tracked car.</summary>
    public float t;
    public float lat;
    public float up;

    /// <summary>Fixed: the point looked at on the road; Orbit: <see cref="lookT"/> is the start angle in degrees.</summary>
    public float lookT;
    public float lookLat;
    public float lookUp;

    /// <summary>The tracked car's drive index, or -1 for none.</summary>
    public int track = -1;

    /// <summary>Fixed: how far the look point moves from the road point towards the tracked car, 0 to 1.</summary>
    public float trackWeight = 1;

    /// <summary>How quickly position and aim follow, per second.</summary>
    public float smooth = 3;

    /// <summary>Vertical field of view, degrees.</summary>
    public float fov = 50;

    /// <summary>
    /// Chase and Heli: lateral offset (Heli: to the left of the road; Chase: to the right of the car), height and
    /// distance behind; Orbit: degrees a second, height, radius.
    /// </summary>
    public Vector3 offset = new(0, 2.5f, 8);

    /// <summary>Amplitude of the hand-held shake, degrees; 0 for none.</summary>
    public float shake;
}
