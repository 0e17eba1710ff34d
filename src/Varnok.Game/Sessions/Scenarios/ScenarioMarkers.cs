using System.Numerics;
using Varnok.Host.Scene;

namespace Varnok.Game.Sessions.Scenarios;

/// <summary>A gate of a scenario course, a box along the way the car drives through it. Main thread.</summary>
public sealed class ScenarioCheckpoint : Component
{
    /// <summary>Metres across the gate, either side of its middle (local x).</summary>
    public float halfWidth = 6;

    /// <summary>Metres along the way through it, either side (local z).</summary>
    public float halfDepth = 4;

    /// <summary>Metres above the gate's origin.</summary>
    public float height = 8;

    /// <summary>Where the car is put back after passing this gate; null for the gate itself.</summary>
    public SceneObject? respawn;
    public string label = "CHECKPOINT";

    /// <summary>Whether a render-space point lies in the gate's box.</summary>
    public bool Contains(Vector3 point)
    {
        var local = Vector3.Transform(point - Owner.Position, Quaternion.Inverse(Owner.Rotation));
        return MathF.Abs(local.X) <= halfWidth && MathF.Abs(local.Z) <= halfDepth && local.Y > -2 && local.Y < height;
    }
}

/// <summary>
/// Something that a scenario wants reached or knocked over: a place to touch, or a group of the map's loose boxes.
/// Main thread.
/// </summary>
public sealed class ScenarioTarget : Component
{
    public string label = "TARGET";

    /// <summary>A parent whose own children are the target's rigid boxes, or null.</summary>
    public SceneObject? boxes;

    /// <summary>Hunt: how many of the boxes must have moved for a hit.</summary>
    public int needMoved = 1;

    /// <summary>Metres a box must be from its rest place to count as moved.</summary>
    public float moveDistance = 1;

    /// <summary>Hunt: metres round the target within which the car touches it; 0 or less for no touch.</summary>
    public float radius;

    /// <summary>Smash: points per moved box.</summary>
    public int points = 10;

    public bool Touches(Vector3 point) =>
        radius > 0 && Vector3.DistanceSquared(Owner.Position, point) <= radius * radius;
}
