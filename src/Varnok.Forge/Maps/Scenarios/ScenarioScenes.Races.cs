using System.Numerics;
using Varnok.Forge.Maps.Kit;
using Varnok.Forge.Maps.Map4;
using Varnok.Forge.Maps.Map5;

namespace Varnok.Forge.Maps.Scenarios;

// The races: the dry country's highway as a course along its centre line, and a lap of the crash-test
// ground's service road through its gates.
internal sealed partial class ScenarioScenes
{
    private const int RingGates = 8;

    /// <summary>Metres along the highway to the finish: the first straight, the bend and most of the next straight.</summary>
    private const float HighwayFinish = 1500;

    /// <summary>The right-hand lane's middle, metres from the highway's centre line.</summary>
    private const float HighwayLane = 5.25f;

    private void BuildRaces()
    {
        BuildHighwaySprint();
        BuildServiceRing();
    }

    private void BuildHighwaySprint()
    {
        var race = Begin("race_highway", m_dryCountry, ScenarioData.Race);
        var loop = m_highway;
        // The course runs on past the finish, so that the line still leads somewhere once it is crossed.
        int last = 1;
        for (float length = 0; last < loop.Count - 1 && length < HighwayFinish + 60; last++)
            length += Vector2.Distance(new(loop[last].X, loop[last].Z), new(loop[last - 1].X, loop[last - 1].Z));
        var challenge = race.Challenge;
        challenge.StartTitle = "FLAT OUT TO THE LINE!";
        challenge.Path = [.. loop.Take(last + 1)];
        challenge.StartDistance = 12;
        challenge.FinishDistance = HighwayFinish;
        challenge.CorridorHalfWidth = 30;
        var ahead = loop[1] - loop[0];
        var right = Vector3.Normalize(new Vector3(ahead.Z, 0, -ahead.X));
        race.Start(loop[0] + HighwayLane * right + new Vector3(0, 0.4f, 0), YawOf(ahead));
        var (end, direction) = PointAt(challenge.Path, HighwayFinish);
        race.Sheet.Body(
            "finish-arch",
            ScenarioShapes.Arch(DryCountry.HighwayRoadWidth + 3, finish: true),
            "metal",
            Pose.At(end, YawOf(direction))
        );
        race.Write();
    }

    /// <summary>The point of a line so far along it, horizontally, and the way the line runs there.</summary>
    private static (Vector3 Point, Vector3 Direction) PointAt(IReadOnlyList<Vector3> line, float metres)
    {
        for (int i = 1; i < line.Count; i++)
        {
            var step = line[i] - line[i - 1];
            float flat = new Vector2(step.X, step.Z).Length();
            if (metres <= flat)
                return (line[i - 1] + step * (metres / flat), step);
            metres -= flat;
        }
        return (line[^1], line[^1] - line[^2]);
    }

    private void BuildServiceRing()
    {
        var race = Begin("race_ring", m_crashGround, ScenarioData.Race);
        var ring = CrashGround.ServiceRoad();
        race.Challenge.StartTitle = "ONE LAP, EVERY GATE!";
        // The ring starts in a corner; the start and the finish gate stand on the straight after it.
        int start = ring.Count / 16;
        race.Start(ring[start] + new Vector3(0, 0.3f, 0), YawOf(ring[start + 1] - ring[start]));
        for (int gate = 1; gate <= RingGates; gate++)
        {
            int i = (start + gate * ring.Count / RingGates - (gate == RingGates ? 6 : 0)) % ring.Count;
            var direction = ring[(i + 1) % ring.Count] - ring[i];
            bool finish = gate == RingGates;
            race.Gate(
                "gate-" + gate,
                ring[i],
                YawOf(direction),
                CrashGround.RingWidth / 2 + 2,
                finish ? "FINISH" : "CHECKPOINT",
                finish
            );
        }
        race.Write();
    }
}
