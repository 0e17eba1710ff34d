/*
 * Turns a scenario record into live objects: one controller on the map object, gates and targets
 * below a "Course" object, a spawn marker for each rival, and the HUD under the root. Build enters
 * through AddScenario once the props exist, because AddTarget looks up box groups that AddProps
 * made. AddCheckpoint and AddTarget each return a component on a placed object, and AddScenario
 * gathers these in the controller's lists before the controller itself joins the scene.
 */
using Varnok.Game.Scenes.Hud;
using Varnok.Game.Sessions.Scenarios;
using Varnok.Game.World.Maps;
using Varnok.Host.Scene;

namespace Varnok.Game.Scenes.Maps;

// A scenario scene's challenge: its referee on the map object, the gates, targets and rivals below it, and its HUD.
public static partial class MapSceneBuilder
{
    private static void AddScenario(SceneObject root, SceneMap map, MapScenarioRecord record)
    {
        // The spreads copy the record's lists, so the controller holds collections of its own. The
        // cast of the rule is unchecked: a number that names no rule passes here without an
        // exception.
        var controller = new ScenarioController
        {
            scenarioId = record.scenarioId,
            rule = (ScenarioController.Rule)record.rule,
            startTitle = record.startTitle,
            stuckSeconds = record.stuckSeconds,
            path = [.. record.path],
            startDistance = record.startDistance,
            finishDistance = record.finishDistance,
            corridorHalfWidth = record.corridorHalfWidth,
            fallHeight = record.fallHeight,
            fallRespawnDelay = record.fallRespawnDelay,
            startRadius = record.startRadius,
            stations = [.. record.stations],
            offRoadDrop = record.offRoadDrop,
            stoppedSeconds = record.stoppedSeconds,
            stationLabel = record.stationLabel,
            throws = record.throws,
            timeLimit = record.timeLimit,
            settleSeconds = record.settleSeconds,
            clearBonus = record.clearBonus,
            dartCentre = record.dartCentre,
            dartRings = [.. record.dartRings],
            dartPoints = [.. record.dartPoints],
        };
        var course = new SceneObject("Course", map.Owner);
        foreach (var gate in record.checkpoints)
            controller.checkpoints.Add(AddCheckpoint(course, gate));
        foreach (var target in record.targets)
            controller.targets.Add(AddTarget(course, map.Owner, target));

        // The rivals' markers stand below the map before the director comes, so that it can keep the chosen number.
        foreach (var rival in record.rivals)
        {
            var marker = Place(new SceneObject("Rival", map.Owner), rival.pose);
            marker.Add(
                new SceneMapActorSpawn
                {
                    filename = rival.filename,
                    config = rival.config,
                    node0Offset = default,
                }
            );
        }
        if ((ScenarioController.Rule)record.rule == ScenarioController.Rule.Derby)
            map.Owner.Add(new DerbyDirector { fallHeight = record.fallHeight });
        // Joins the scene only now, when its lists already hold the gates and targets in the
        // record's order.
        map.Owner.Add(controller);
        ScenarioHudScene.Build(root);
    }

    private static ScenarioCheckpoint AddCheckpoint(SceneObject course, MapCheckpointRecord record)
    {
        var gate = Place(new SceneObject("Gate: " + record.label, course), record.pose);
        // A sibling of the gate, not its child, so its pose is relative to the course and the
        // gate's rotation and scale do not act on it. Null when the record gives none.
        SceneObject? respawn = record.respawn is { } pose ? Place(new SceneObject("Respawn", course), pose) : null;
        return gate.Add(
            new ScenarioCheckpoint
            {
                halfWidth = record.halfWidth,
                halfDepth = record.halfDepth,
                height = record.height,
                label = record.label,
                respawn = respawn,
            }
        );
    }

    private static ScenarioTarget AddTarget(SceneObject course, SceneObject map, MapTargetRecord record)
    {
        var item = Place(new SceneObject("Target: " + record.label, course), record.pose);
        SceneObject? boxes = null;
        // A target that names no group keeps null. Otherwise the group must already stand below
        // "Props": boxes "cans" are looked up as "Boxes: cans". A missing "Props" and a missing
        // group both end in the exception, so a misspelt name fails the load instead of leaving a
        // target without its boxes.
        if (record.boxes != "")
            boxes = map.Find("Props")?.Find(BoxGroupPrefix + record.boxes)
                ?? throw new InvalidDataException(
                    $"The target '{record.label}' names the boxes '{record.boxes}', which the map lacks."
                );
        return item.Add(
            new ScenarioTarget
            {
                label = record.label,
                boxes = boxes,
                needMoved = record.needMoved,
                moveDistance = record.moveDistance,
                radius = record.radius,
                points = record.points,
            }
        );
    }
}
