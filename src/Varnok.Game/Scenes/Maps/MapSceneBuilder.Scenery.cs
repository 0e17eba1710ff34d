/*
 * Makes the things that stand on a map: meshes to see or to hit, loose boxes, machines, lamps,
 * scattered copies and a garage's bounds. AddScenery and AddProps are lazy iterators that yield
 * after each finished object, so Build can spread them over frames while AddStaging runs them
 * through at once. They put their objects below "Scenery" and "Props", names by which
 * AddGarageRoom and AddTarget find them later, so both must have run to their end first. Assets
 * come through Load, which throws when one is missing.
 */
using Varnok.Game.World.Maps;
using Varnok.Game.World.Showroom;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
using Varnok.Host.Terrain;

namespace Varnok.Game.Scenes.Maps;

// The map's fixed scenery, its props and its lights.
public static partial class MapSceneBuilder
{
    /// <summary>Begins the name of the object that holds a group of boxes.</summary>
    public const string BoxGroupPrefix = "Boxes: ";

    /// <summary>Adds the scenery and props of another record to a map whose scene is built, before its terrain loads.</summary>
    public static void AddStaging(SceneMap map, MapRecord staging)
    {
        // Calling the iterators makes nothing; stepping through them does. The empty loop is
        // therefore what builds the objects, all within this call.
        foreach (var _ in AddScenery(map.Owner, staging).Concat(AddProps(map.Owner, staging))) { }
    }

    /// <summary>
    /// Yields once for each visual and each solid. Build's progress relies on this, as its total is
    /// a count of records.
    /// </summary>
    private static IEnumerable<SceneObject> AddScenery(SceneObject map, MapRecord record)
    {
        var scenery = new SceneObject("Scenery", map);
        foreach (var visual in record.visuals)
        {
            var item = AddVisual(scenery, visual);
            if (visual.groundModel != "")
                item.Add(new SceneMapCollision { groundModel = visual.groundModel });
            yield return item;
        }

        foreach (var solid in record.solids)
        {
            var item = Place(new SceneObject(solid.name, scenery), solid.pose);
            // A solid gets no MeshView, so its mesh goes straight to the collision; a visual with
            // a ground model passes none, having its mesh on the same object.
            item.Add(new SceneMapCollision { groundModel = solid.groundModel, collisionMesh = Load<Mesh>(solid.mesh) });
            yield return item;
        }
    }

    private static IEnumerable<SceneObject> AddProps(SceneObject map, MapRecord record)
    {
        var props = new SceneObject("Props", map);
        var groups = new Dictionary<string, SceneObject>();
        foreach (var crate in record.crates)
        {
            // A grouped crate hangs below its group's object, so that a scenario target can take
            // the whole group by one name.
            var parent = crate.group == "" ? props : GroupOf(props, groups, crate.group);
            var item = Place(new SceneObject("Crate", parent), crate.pose);
            item.Add(new MeshView(Load<Mesh>(crate.mesh), MaterialsOf(crate.materials)));
            item.Add(
                new SceneMapRigidBox
                {
                    size = crate.size,
                    mass = crate.mass,
                    friction = crate.friction,
                    restitution = crate.restitution,
                    groundModel = crate.groundModel,
                    startAwake = crate.startAwake,
                }
            );
            yield return item;
        }

        // A machine is one step of progress, however many visuals and shapes it has.
        foreach (var machine in record.machines)
            yield return AddMachine(props, machine);
    }

    /// <summary>The object whose own children are the boxes of one group, made on first use.</summary>
    private static SceneObject GroupOf(SceneObject props, Dictionary<string, SceneObject> groups, string name)
    {
        // The first crate of group "cans" makes the object "Boxes: cans" and later ones reuse it.
        // The dictionary lasts for one AddProps call, so another record's props get groups of
        // their own.
        if (!groups.TryGetValue(name, out var group))
            groups[name] = group = new SceneObject(BoxGroupPrefix + name, props);
        return group;
    }

    private static SceneObject AddMachine(SceneObject parent, MapMachineRecord record)
    {
        var machine = Place(new SceneObject(record.name, parent), record.pose);
        machine.Add(
            new SceneMapMover
            {
                motion = record.motion,
                axis = record.axis,
                amplitude = record.amplitude,
                period = record.period,
                phase = record.phase,
                pressTiming = record.pressTiming,
                groundModel = record.groundModel,
                friction = record.friction,
            }
        );
        // These become children of the machine, with poses relative to it. Their ground model is
        // not read here: the mover carries one for the whole machine.
        foreach (var visual in record.visuals)
            AddVisual(machine, visual);
        foreach (var shape in record.shapes)
        {
            // Each shape has a child object to itself, which is given no pose; its offset from the
            // machine is in the shape's center.
            new SceneObject("Shape", machine).Add(
                new SceneMapMoverShape
                {
                    kind = shape.kind,
                    size = shape.size,
                    center = shape.center,
                }
            );
        }
        return machine;
    }

    private static SceneObject AddVisual(SceneObject parent, MapVisualRecord record)
    {
        var item = Place(new SceneObject(record.name, parent), record.pose);
        var view = item.Add(new MeshView(Load<Mesh>(record.mesh), MaterialsOf(record.materials)));
        view.CastShadows = record.castShadows ? ShadowCasting.On : ShadowCasting.Off;
        return item;
    }

    /// <summary>The room's bounds, which keep the garage's camera inside and lay the shadow and sheen under the car.</summary>
    private static void AddGarageRoom(SceneObject map, MapGarageRecord garage)
    {
        // Needs the visuals that AddScenery made, found by name. If there is no scenery object
        // both fields stay null and the load goes on, unlike a scenario target's missing boxes.
        var scenery = map.Find("Scenery");
        new SceneObject("GarageRoom", map).Add(
            new GarageRoomBounds
            {
                innerMin = garage.innerMin,
                innerMax = garage.innerMax,
                contactShadow = scenery?.Find(garage.contactShadow),
                wetSheen = scenery?.Find(garage.wetSheen),
            }
        );
    }

    private static void AddLamps(SceneObject map, List<MapLampRecord> lamps)
    {
        var group = new SceneObject("Lamps", map);
        foreach (var lamp in lamps)
        {
            Place(new SceneObject("Lamp", group), lamp.pose)
                .Add(
                    new Light
                    {
                        Kind = lamp.spot ? LightKind.Spot : LightKind.Point,
                        Color = lamp.color,
                        Intensity = lamp.intensity,
                        Range = lamp.range,
                        SpotAngle = lamp.spotAngle,
                        InnerSpotAngle = lamp.innerSpotAngle,
                    }
                );
        }
    }

    private static void AddScatters(SceneObject map, List<MapScatterRecord> scatters, TerrainView? terrain)
    {
        foreach (var scatter in scatters)
        {
            // The levels keep the record's order and are not sorted here, so the record has to
            // list the nearest first. The terrain is null on a map without one.
            ScatterLevel[] levels =
            [
                .. scatter.levels.Select(level => new ScatterLevel(
                    level.distance,
                    Load<Mesh>(level.mesh),
                    MaterialsOf(level.materials)
                )),
            ];
            new SceneObject(scatter.name, map).Add(
                new ScatterView(scatter.placements, levels) { Terrain = terrain, Kind = scatter.kind }
            );
        }
    }

    /// <summary>
    /// Keeps the order of the paths, since materials go with submeshes by position. A missing
    /// material throws, so no entry is null in spite of the element type.
    /// </summary>
    private static Material?[] MaterialsOf(List<string> paths) => [.. paths.Select(Load<Material>)];
}
