using System.Numerics;
using Varnok.Forge.Frame;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using Varnok.Forge.Maps.Scenarios;
using Varnok.Forge.Textures;

namespace Varnok.Forge.Maps.Worlds;

/// <summary>
/// A place on a world that is found by driving through it: its label, where it is, how close the car must come, and
/// a spot a few tens of metres off from which a driver heading straight at it gets there.
/// </summary>
public sealed record WorldFind(string Label, Vector3 Position, float Radius, Vector3 Approach);

/// <summary>
/// One collectible world while it is laid out: a map of its own whose challenge is a hunt for its finds, written with
/// the scenario scenes. Its finds are places to drive through or groups of loose boxes to knock over. One thread.
/// </summary>
internal sealed class WorldSheet
{
    private const float BoardWidth = 6;
    private const float BoardClearance = 1.6f;

    public WorldSheet(ForgeOutput? output, string id, string startTitle)
    {
        var entry = ScenarioList.All.First(scenario => scenario.Id == id);
        Sheet = new MapSheet(output, entry.Scene);
        Sheet.Data.MapName = entry.Scene;
        Sheet.Data.DisplayName = entry.Title;
        Challenge = new ScenarioData
        {
            ScenarioId = id,
            Rule = ScenarioData.Hunt,
            StartTitle = startTitle,
        };
        Sheet.Data.Scenario = Challenge;
    }

    public MapSheet Sheet { get; }
    public ScenarioData Challenge { get; }

    /// <summary>The finds that are places, in the order they were laid out.</summary>
    public List<WorldFind> Places { get; } = [];

    /// <summary>A place to drive through, found once the car comes within <paramref name="radius"/> of it.</summary>
    public void Place(string label, Vector3 position, float radius, Vector3 approach)
    {
        Challenge.Targets.Add(new TargetData(label, Pose.At(position), Radius: radius));
        Places.Add(new WorldFind(label, position, radius, approach));
    }

    /// <summary>
    /// Loose boxes of one look, found once <paramref name="needMoved"/> of them have been knocked a metre or more from
    /// where they stood.
    /// </summary>
    public void Boxes(
        string label,
        string look,
        MeshBuilder mesh,
        Vector3 size,
        float mass,
        IEnumerable<Pose> places,
        int needMoved,
        Vector3 approach
    )
    {
        string group = "find-" + (Challenge.Targets.Count + 1);
        var centre = Vector3.Zero;
        int count = 0;
        foreach (var place in places)
        {
            Sheet.Crate(look, mesh, size, place, mass, group: group);
            centre += place.Position;
            count++;
        }
        centre /= count;
        Challenge.Targets.Add(new TargetData(label, Pose.At(centre), group, needMoved));
        Places.Add(new WorldFind(label, centre, 0, approach));
    }

    /// <summary>A board that names a place for a driver coming along <paramref name="heading"/>.</summary>
    public void Board(string name, string title, string line, Vector3 foot, float heading)
    {
        string face = Sheet.Material($"sign-{name}", SignPictures.Board(title, line));
        Sheet.Body($"sign-{name}", Signs.Board(face, BoardWidth, BoardClearance), "metal", Pose.At(foot, heading));
    }

    public void Write() => Sheet.Write(MapSheet.ScenarioFolder);
}
