using System.Numerics;

namespace Varnok.Game.Collision;

/// <summary>Who sets off the event of a collision box.</summary>
public enum CollisionEventFilter : short
{
    EVENT_NONE,
    EVENT_ALL,
    EVENT_AVATAR,
    EVENT_TRUCK,
    EVENT_TRUCK_WHEELS,
    EVENT_AIRPLANE,
    EVENT_BOAT,
}

/// <summary>One static box with the event it may carry. Changed by the main thread between tasks.</summary>
public sealed class collision_box_t
{
    /// <summary>Its place, size and switches, in the form that the kernels copy.</summary>
    public CollisionBoxNative shape;
    public CollisionEventFilter event_filter;

    /// <summary>Index of the box's event source, or -1.</summary>
    public short eventsourcenum = -1;

    /// <summary>The eight turned corners, relative to the box's centre.</summary>
    public readonly Vector3[] debug_verts = new Vector3[8];
    public string reverb_preset_name = "";
}

/// <summary>
/// Describes a box to be added: the corners <paramref name="lo"/> and <paramref name="hi"/> lie relative to
/// <paramref name="pos"/>. Rotations are degrees about x, y and z. Immutable.
/// </summary>
public sealed record CollisionBoxDef(Vector3 pos, Vector3 lo, Vector3 hi)
{
    public Vector3 scale { get; init; } = Vector3.One;
    public Vector3 rot { get; init; }

    /// <summary>The box is also turned about its own middle, by <see cref="selfrot"/>.</summary>
    public bool rotating { get; init; }
    public Vector3 selfrot { get; init; }
    public bool virt { get; init; }
    public bool forcecam { get; init; }
    public Vector3 campos { get; init; }
    public string reverb_preset_name { get; init; } = "";

    /// <summary>Empty for a box without an event.</summary>
    public string eventname { get; init; } = "";
    public string instancename { get; init; } = "";
    public CollisionEventFilter event_filter { get; init; }
    public Vector3 direction { get; init; }
    public int scripthandler { get; init; } = -1;
}
