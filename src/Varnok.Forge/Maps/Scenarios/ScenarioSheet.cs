using System.Numerics;
using Varnok.Forge.Frame;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;

namespace Varnok.Forge.Maps.Scenarios;

/// <summary>
/// One scenario scene while it is laid out: a map's ground and scenery taken over whole, the scenario's own pieces on
/// top of them, and its challenge. One thread.
/// </summary>
internal sealed class ScenarioSheet
{
    public ScenarioSheet(ForgeOutput output, ScenarioEntry entry, MapData map, int rule)
    {
        Entry = entry;
        Sheet = new MapSheet(output, entry.Scene);
        Sheet.Data.CopyScenery(map);
        Sheet.Data.MapName = entry.Scene;
        Sheet.Data.DisplayName = entry.Title;
        Challenge = new ScenarioData { ScenarioId = entry.Id, Rule = rule };
        Sheet.Data.Scenario = Challenge;
    }

    public ScenarioEntry Entry { get; }
    public MapSheet Sheet { get; }
    public ScenarioData Challenge { get; }

    public void Start(Vector3 position, float yaw) => Sheet.Data.Start = Pose.At(position, yaw);

    /// <summary>A gate across the way, with an arch over it that is felt at its posts.</summary>
    public void Gate(string name, Vector3 position, float yaw, float halfWidth, string label, bool finish = false)
    {
        Challenge.Checkpoints.Add(new CheckpointData(Pose.At(position, yaw), halfWidth, 4, 8, label, null));
        Sheet.Body(name, ScenarioShapes.Arch(2 * halfWidth + 1, finish), "metal", Pose.At(position, yaw));
    }

    /// <summary>A place to reach, shown by a beacon.</summary>
    public void Beacon(string label, Vector3 position, float radius)
    {
        Challenge.Targets.Add(new TargetData(label, Pose.At(position), Radius: radius));
        Sheet.Visual("beacon-" + Challenge.Targets.Count, ScenarioShapes.Beacon(radius), Pose.At(position));
    }

    /// <summary>A target of loose crates: a stack whose boxes count as moved once pushed a metre from their place.</summary>
    public void CrateTarget(
        string label,
        Vector3 position,
        int wide,
        int high,
        bool pyramid,
        int points = 10,
        int needMoved = 1
    )
    {
        string group = "target-" + (Challenge.Targets.Count + 1);
        foreach (var place in ScenarioShapes.Stack(position, wide, high, pyramid))
            Sheet.Crate(
                "scenario",
                ScenarioShapes.CrateMesh,
                new Vector3(ScenarioShapes.CrateSide),
                Pose.At(place),
                ScenarioShapes.CrateMass,
                group: group
            );
        Challenge.Targets.Add(
            new TargetData(label, Pose.At(position + new Vector3(0, 1, 0)), group, needMoved, Points: points)
        );
    }

    public void Write() => Sheet.Write(MapSheet.ScenarioFolder);
}
