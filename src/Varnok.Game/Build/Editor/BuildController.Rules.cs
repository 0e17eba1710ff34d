/*
 * Decides whether a prop's box may stand at a pose and words the refusal. Valid runs the checks in
 * a fixed order and stops at the first failure: limits, other props, map bounds, map objects,
 * vehicles, restart spots and, for loose kinds, the ground. For the restart spots OverRespawn
 * builds the box of a car with a margin and has RespawnBoxHit test it at each travel point, at the
 * map's spawn and at a moved car's spot. Nothing here changes the layer, but Valid and
 * RespawnBoxHit read m_layer, so the editor must be open.
 */
using System.Globalization;
using System.Numerics;
using Varnok.Game.Build.Catalog;
using Varnok.Game.Build.Layer;
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Host.Maths;

namespace Varnok.Game.Build.Editor;

// Whether a prop may stand at a pose, and the reason the hint line gives when it may not.
public sealed partial class BuildController
{
    private const string KeepStartFree = "A START / TRAVEL POINT IS HERE  -  KEEP IT FREE";
    private const string KeepMovedCarFree = "THE MOVED CAR RESTARTS HERE  -  KEEP IT FREE";
    /// <summary>
    /// The square of 0.1, compared with a squared distance to spare the root.
    /// </summary>
    private const float SamePlaceSquared = 0.01f;
    private const float SameTurnDegrees = 2;
    private const float InsideGroundMetres = 0.08f;
    private const float SpawnGroundProbe = 1.8f;

    /// <summary>The car that the restart spots are kept free for: half width, half length and height, in metres.</summary>
    private static readonly Vector3 DefaultCar = new(1, 2.4f, 1.6f);

    /// <summary>The placement rules in their order; the first that fails names the reason.</summary>
    public bool Valid(
        UserPropLayer.Placed? ignore,
        out string reason,
        Vector3 centre,
        Quaternion rot,
        Vector3 half,
        Vector3 worldHalf
    )
    {
        reason = "";
        var layer = m_layer!;
        // A prop being moved is judged by its own entry, whatever is picked in the strip.
        var entry = ignore?.entry ?? m_entry;
        // This refusal leaves the reason empty.
        if (entry is null || PropCatalog.Instance is not { } catalog)
            return false;
        // Moving a prop does not raise any count, so the limits apply to new props alone;
        // otherwise nothing could be moved on a full map.
        if (ignore is null && (reason = LimitReason(layer, catalog, entry.kind)) != "")
            return false;

        var box = new UserPropLayer.Box(centre, rot, half);
        if (layer.Overlaps(ignore, entry.kind, box) is not null)
            return Refuse(out reason, "OVERLAPS A PROP");
        if (SamePropHere(layer, ignore, entry, centre, rot))
            return Refuse(out reason, "THE SAME PROP IS ALREADY HERE");
        if (!layer.InsideMap(centre, worldHalf))
            return Refuse(out reason, "OUTSIDE THE MAP");
        if (layer.HitsMapProps(false, box))
            return Refuse(out reason, "OVERLAPS A MAP OBJECT");
        if (UserPropLayer.HitsActors(null, box))
            return Refuse(out reason, "TOO CLOSE TO A VEHICLE");
        if (OverRespawn(centre, rot, half, worldHalf) is { } spot)
            return Refuse(out reason, spot);
        // Physics props and dummies may not start sunk in the ground; the other kinds skip this
        // check. With the centre at 1.0 and a world half height of 0.5 the bottom is at 0.5, so a
        // rest height above 0.58 is refused.
        bool loose = entry.kind is PropCatalog.Kind.Physics or PropCatalog.Kind.Dummy;
        if (loose && RestHeight(centre, rot, half) > centre.Y - worldHalf.Y + InsideGroundMetres)
            return Refuse(out reason, "INSIDE THE GROUND");
        return true;
    }

    /// <summary>The text of a restart spot that the box would cover, or none.</summary>
    public string? OverRespawn(Vector3 centre, Quaternion rot, Vector3 half, Vector3 worldHalf)
    {
        // Both sources use the order half width, half length, height, so Y is a length here and Z
        // a height.
        var car = m_car.CarBox(out var half3, out float height) ? new Vector3(half3.X, half3.Z, height) : DefaultCar;
        // Reorders into box axes and halves the height, which counts as at least 1. DefaultCar
        // gives 1.3 by 0.8 by 2.7.
        var carHalf = new Vector3(car.X + RESPAWN_MARGIN, MathF.Max(car.Z, 1) / 2, car.Y + RESPAWN_MARGIN);
        // The sum of both footprints' half diagonals: centres farther apart than this cannot
        // overlap at any heading. DefaultCar adds about 3.0, and a prop of 0.5 by 0.5 about 0.71.
        float reach = Ground(worldHalf).Length() + Ground(carHalf).Length();
        foreach (var point in m_travel_map?.points ?? [])
        {
            if (RespawnBoxHit(false, centre, rot, half, reach, point.position, point.yaw, carHalf))
                return KeepStartFree;
        }

        // Without a spawn point the map's own object serves as the start.
        var spawn = m_layer!.Map.GetSpawnPoints().FirstOrDefault()?.Owner ?? m_layer.Map.Owner;
        var forward = spawn.Forward;
        // X comes before Z because the heading is measured from +Z: forward (0, 0, 1) gives 0
        // degrees and (1, 0, 0) gives 90.
        float heading = MathF.Atan2(forward.X, forward.Z) * Scalar.RadToDeg;
        if (RespawnBoxHit(false, centre, rot, half, reach, spawn.Position, heading, carHalf))
            return KeepStartFree;

        // The custom spot counts while it is the current travel choice. It passes true, so its
        // stored height is used as it is.
        if (FastTravel.CurrentIndex == FastTravel.CUSTOM)
        {
            var custom = FastTravel.CustomForward;
            float customHeading = MathF.Atan2(custom.X, custom.Z) * Scalar.RadToDeg;
            if (RespawnBoxHit(true, centre, rot, half, reach, FastTravel.CustomPosition, customHeading, carHalf))
                return KeepMovedCarFree;
        }

        return null;
    }

    /// <summary>Whether the prop's box overlaps a car standing on the spot.</summary>
    public bool RespawnBoxHit(
        bool onSpot,
        Vector3 centre,
        Quaternion rot,
        Vector3 half,
        float reach,
        Vector3 point,
        float heading,
        Vector3 carHalf
    )
    {
        // A cheap flat distance test that spares the surface probe and the full box test for
        // distant spots.
        if (Ground(centre - point).Length() > reach)
            return false;
        float ground = point.Y;
        if (!onSpot)
        {
            float below = m_layer!.SurfaceHeight(point, SpawnGroundProbe);
            // The point's own height stays in use when the probe finds no surface, since a missing
            // height would put the car box far below the map.
            if (float.IsFinite(below) && below > -100000)
                ground = below;
        }

        var carBox = new UserPropLayer.Box(
            new Vector3(point.X, ground + RESPAWN_LIFT + carHalf.Y, point.Z),
            Geometry.Euler(0, heading, 0),
            carHalf
        );
        return UserPropLayer.ObbOverlap(new UserPropLayer.Box(centre, rot, half), carBox);
    }

    private static string LimitReason(UserPropLayer layer, PropCatalog catalog, PropCatalog.Kind kind)
    {
        // The total comes before the limit of the kind. At the limit itself the answer is already
        // a refusal, because one more prop is about to be added; an empty text means there is
        // room.
        if (layer.Props.Count >= catalog.maxProps)
            return Limit("PROP LIMIT REACHED", catalog.maxProps);
        return kind switch
        {
            PropCatalog.Kind.Physics when layer.CountPhysics >= catalog.maxPhysics => Limit(
                "PHYSICS PROP LIMIT REACHED",
                catalog.maxPhysics
            ),
            PropCatalog.Kind.Machine when layer.CountMachines >= catalog.maxMachines => Limit(
                "MACHINE LIMIT REACHED",
                catalog.maxMachines
            ),
            PropCatalog.Kind.Dummy when layer.CountDummies >= catalog.maxDummies => Limit(
                "CRASH DUMMY LIMIT REACHED",
                catalog.maxDummies
            ),
            _ => "",
        };
    }

    private static string Limit(string text, int limit) =>
        text + " (" + limit.ToString(CultureInfo.InvariantCulture) + ")";

    /// <summary>
    /// A duplicate has the same entry, lies less than 0.1 away and is turned by less than 2
    /// degrees. All three must hold, so the same prop turned by 10 degrees on the same spot is no
    /// duplicate.
    /// </summary>
    private static bool SamePropHere(
        UserPropLayer layer,
        UserPropLayer.Placed? ignore,
        PropCatalog.Entry entry,
        Vector3 centre,
        Quaternion rot
    )
    {
        foreach (var p in layer.Props)
        {
            if (p == ignore || p.entry != entry || p.go.IsDestroyed)
                continue;
            if (
                Vector3.DistanceSquared(p.rec.pos, centre) < SamePlaceSquared
                && TurnBetween(p.rec.rot, rot) < SameTurnDegrees
            )
                return true;
        }

        return false;
    }

    private static float TurnBetween(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value. Rounding
        // can lift the dot product just above 1, where Acos would return NaN.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1);
        // The dot product is the cosine of half the angle, hence the doubling: 0.9962 gives about
        // 10 degrees. Turns below roughly 0.16 degrees count as 0.
        return dot > 0.999999f ? 0 : 2 * MathF.Acos(dot) * Scalar.RadToDeg;
    }

    /// <summary>
    /// Returns false so that a rule can set its reason and leave Valid in one statement.
    /// </summary>
    private static bool Refuse(out string reason, string text)
    {
        reason = text;
        return false;
    }

    /// <summary>
    /// Drops the height; the world's Z becomes the Y of the result.
    /// </summary>
    private static Vector2 Ground(Vector3 v) => new(v.X, v.Z);
}
