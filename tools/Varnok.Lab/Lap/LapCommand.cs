using System.Globalization;
using System.Numerics;
using Varnok.Forge.Maps.Map3;
using Varnok.Forge.Maps.Map4;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Lap;

/// <summary>
/// Drives the default car once round each main road of a map, headless, under a path follower, and says whether it
/// came round on its lane, upright and unbroken. Main thread.
/// </summary>
internal sealed class LapCommand : ILabCommand
{
    /// <summary>How far the car may stray from its lane's line before it counts as off the road.</summary>
    private const float StrayMetres = 2.5f;

    private static readonly Dictionary<string, MainRoad[]> s_roads = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Map3"] = [new("coast road", CoastTown.CoastPlan, LaneOffset: 1.75f)],
        ["Map4"] = [new("highway", DryCountry.HighwayPlan, LaneOffset: 5.25f)],
    };

    public string Name => "lap";

    public string Usage =>
        "[MAP]  drives the default car round each main road of the map, or of every map, and reports";

    public int Run(string[] arguments)
    {
        string[] scenes = arguments.Length > 0 ? arguments : [.. s_roads.Keys];
        int failed = 0;
        foreach (string scene in scenes)
        {
            foreach (var road in s_roads.GetValueOrDefault(scene, []))
            {
                using var game = new HeadlessGame().Boot(scene);
                var follower = new PathFollower(game, road.Plan(), road.LaneOffset);
                follower.PlaceAtStart();
                var lap = follower.Drive();
                bool clean = lap.Finished && lap.WorstOffLane < StrayMetres && lap.BrokenBeams == 0 && lap.Upright;
                failed += clean ? 0 : 1;
                Console.WriteLine(
                    string.Format(
                        CultureInfo.InvariantCulture,
                        "{0} {1}: {2} — {3:F0} m in {4:F0} s, at most {5:F1} m off the lane ({6}), {7} beams broken, {8}",
                        scene,
                        road.Name,
                        clean ? "clean lap" : "FAILED",
                        lap.Metres,
                        lap.Seconds,
                        lap.WorstOffLane,
                        lap.Where,
                        lap.BrokenBeams,
                        lap.Upright ? "upright" : "not upright"
                    )
                );
            }
        }
        return failed == 0 ? 0 : 1;
    }

    private sealed record MainRoad(string Name, Func<List<Vector3>> Plan, float LaneOffset);
}
