/*
 * Builds static collision boxes from their definitions, enters them in the spatial hash and looks
 * them up by name. addCollisionBox turns a definition into a shape, fits world bounds round its
 * turned corners, then stores the box with an optional event source. A box's position in
 * m_collision_boxes is its identity, shared by the hash, the event source's es_cbox and callers,
 * so removal clears flags and leaves the list alone. Name lookups search the event sources, which
 * point back to the boxes.
 */
using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Host.Platform;

namespace Varnok.Game.Collision;

// Static boxes, and the named events that they may carry.
public sealed partial class Collisions
{
    public const int MAX_EVENT_SOURCE = 500;

    /// <summary>Metres: a box narrower than this can slip between two nodes.</summary>
    private const float THIN_BOX_SIZE = 1f;
    private const float RadiansPerDegree = 0.017453292f;
    /// <summary>
    /// In degrees, per axis: a box turned by less than this about all three axes counts as unturned
    /// and skips that rotation.
    /// </summary>
    private const float SmallestTurnDegrees = 1e-4f;

    private readonly List<collision_box_t> m_collision_boxes = [];
    private readonly List<eventsource_t> eventsources = [];

    /// <summary>
    /// The product turns a vector about Z first, then Y, then X; reordering the factors changes the
    /// result once two angles are non-zero.
    /// </summary>
    public static Quaternion QuaternionFromDegreesXYZ(Vector3 degrees) =>
        OgreMath.FromAngleAxis(degrees.X * RadiansPerDegree, Vector3.UnitX)
        * OgreMath.FromAngleAxis(degrees.Y * RadiansPerDegree, Vector3.UnitY)
        * OgreMath.FromAngleAxis(degrees.Z * RadiansPerDegree, Vector3.UnitZ);

    /// <summary>Whether the filter admits the actor; no actor stands for the character on foot.</summary>
    public static bool permitEvent(Actor? actor, CollisionEventFilter filter) =>
        filter switch
        {
            CollisionEventFilter.EVENT_ALL => true,
            CollisionEventFilter.EVENT_AVATAR => actor is null,
            CollisionEventFilter.EVENT_TRUCK or CollisionEventFilter.EVENT_TRUCK_WHEELS => actor?.ar_driveable
                == ActorType.TRUCK,
            CollisionEventFilter.EVENT_AIRPLANE => actor?.ar_driveable == ActorType.AIRPLANE,
            CollisionEventFilter.EVENT_BOAT => actor?.ar_driveable == ActorType.BOAT,
            _ => false,
        };

    public static bool isInside(Vector3 point, collision_box_t? box, float border = 0f) =>
        box is not null && box.shape.Holds(point, border);

    public bool isInside(Vector3 point, string instance, string box, float border = 0f) =>
        isInside(point, getBox(instance, box), border);

    public IReadOnlyList<collision_box_t> getCollisionBoxes() => m_collision_boxes;

    public eventsource_t getEventSource(int index) => eventsources[index];

    /// <summary>
    /// Matches the event name a box was added with, so a box without an event source cannot be
    /// found. The first match wins where names repeat, and es_enabled is not consulted.
    /// </summary>
    public collision_box_t? getBox(string instance, string box) =>
        FindEventSource(instance, box) is { } source ? m_collision_boxes[source.es_cbox] : null;

    /// <summary>
    /// The middle of the box in the world. The box's own spin turns about selfcenter and so leaves
    /// it in place, which is why selfrot is absent here. An unknown name gives the zero vector.
    /// </summary>
    public Vector3 getPosition(string instance, string box) =>
        getBox(instance, box)?.shape is { } shape
            ? shape.center + OgreMath.Rotate(shape.rot, shape.selfcenter)
            : default;

    /// <summary>
    /// Applies the event's direction first, then the box's turn. An unknown name gives the all-zero
    /// quaternion, which is no rotation, so check for it before turning anything by it.
    /// </summary>
    public Quaternion getDirection(string instance, string box) =>
        FindEventSource(instance, box) is { } source
            ? m_collision_boxes[source.es_cbox].shape.rot * source.es_direction
            : Quaternion.Zero;

    /// <summary>Adds a box and returns its index, or -1 when it is unusable.</summary>
    public int addCollisionBox(CollisionBoxDef def)
    {
        var box = new collision_box_t
        {
            shape = ShapeOf(def),
            event_filter = def.event_filter,
            reverb_preset_name = def.reverb_preset_name,
        };
        Aabb bounds = FitWorldBounds(box);
        // Tested before anything is stored, so a refused box uses up no index, event source or
        // hash entry.
        if (!CanHash(bounds))
        {
            Log.Warning($"[Qor|Collisions] Dropped an oversized or non-finite box at {def.pos}");
            return -1;
        }

        // Taken before the box is appended, so that the event source can record the slot the box
        // is about to fill.
        int index = m_collision_boxes.Count;
        if (def.eventname.Length > 0)
            box.eventsourcenum = AddEventSource(def, index);
        m_collision_boxes.Add(box);
        HashElement(index, bounds);
        return index;
    }

    /// <summary>Switches a box and its event off at once.</summary>
    public void removeCollisionBox(int index)
    {
        // The unsigned cast turns -1 into a huge number, so the result of a refused
        // addCollisionBox is ignored here.
        if ((uint)index >= m_collision_boxes.Count)
            return;

        collision_box_t box = m_collision_boxes[index];
        box.shape.enabled = false;
        // The native array can be shorter than the list, in which case only the managed box is
        // switched off.
        if (index < m_native_boxes.Length)
            m_native_boxes[index].enabled = false;
        if (box.eventsourcenum >= 0)
            eventsources[box.eventsourcenum].es_enabled = false;
    }

    private static CollisionBoxNative ShapeOf(CollisionBoxDef def)
    {
        // Leaves lo, hi and thin unset; FitWorldBounds must run before they are read.
        bool refined = Vector3.GreaterThanOrEqualAny(Vector3.Abs(def.rot), new Vector3(SmallestTurnDegrees));
        Quaternion rot = refined ? QuaternionFromDegreesXYZ(def.rot) : Quaternion.Identity;
        Quaternion selfrot = def.rotating ? QuaternionFromDegreesXYZ(def.selfrot) : Quaternion.Identity;
        return new CollisionBoxNative
        {
            enabled = true,
            virt = def.virt,
            refined = refined,
            selfrotated = def.rotating,
            camforced = def.forcecam,
            center = def.pos,
            relo = def.lo * def.scale,
            rehi = def.hi * def.scale,
            selfcenter = OgreMath.MidPoint(def.lo * def.scale, def.hi * def.scale),
            campos = def.forcecam ? def.pos + OgreMath.Rotate(rot, def.campos) : default,
            rot = rot,
            unrot = Quaternion.Inverse(rot),
            selfrot = selfrot,
            selfunrot = Quaternion.Inverse(selfrot),
        };
    }

    private static Aabb FitWorldBounds(collision_box_t box)
    {
        ref CollisionBoxNative shape = ref box.shape;
        for (int corner = 0; corner < box.debug_verts.Length; corner++)
        {
            Vector3 local = default;
            // Each bit of the corner number picks one axis's low or high bound: corner 5, binary
            // 101, takes high X, low Y and high Z.
            for (int axis = 0; axis < 3; axis++)
                local[axis] = (corner & (1 << axis)) == 0 ? shape.relo[axis] : shape.rehi[axis];
            box.debug_verts[corner] = shape.Turn(local);
        }

        shape.lo = shape.center + box.debug_verts.Aggregate(Vector3.Min);
        shape.hi = shape.center + box.debug_verts.Aggregate(Vector3.Max);
        // Height plays no part, and the turned bounds are measured: a 0.5 by 3 m footprint turned
        // 45 degrees spans about 2.47 m both ways and is not thin.
        shape.thin = MathF.Min(shape.hi.X - shape.lo.X, shape.hi.Z - shape.lo.Z) < THIN_BOX_SIZE;
        return new Aabb(shape.lo, shape.hi);
    }

    private short AddEventSource(CollisionBoxDef def, int boxIndex)
    {
        // Switching a box off frees no place here. The limit also keeps the index, at most 499,
        // within a short.
        if (eventsources.Count == MAX_EVENT_SOURCE)
        {
            Log.Warning($"[Qor|Collisions] No room for the event '{def.eventname}'; its box raises none");
            return -1;
        }

        eventsources.Add(
            new eventsource_t
            {
                es_instance_name = def.instancename,
                es_box_name = def.eventname,
                es_direction = QuaternionFromDegreesXYZ(def.direction),
                es_script_handler = def.scripthandler,
                es_cbox = boxIndex,
                es_enabled = true,
            }
        );
        return (short)(eventsources.Count - 1);
    }

    // Event sources outlive the boxes of an unloaded map.
    private eventsource_t? FindEventSource(string instance, string box) =>
        eventsources.Find(source =>
            source.es_instance_name == instance && source.es_box_name == box && source.es_cbox < m_collision_boxes.Count
        );
}
