using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.World.Maps;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Scenes.Maps;

/// <summary>
/// Every car of the roster at full throttle with the wheel straight, off the paved surfaces of each map and back
/// on: it keeps pulling on the grass and the verges, keeps its line, and crosses the edges whole.
/// </summary>
public sealed class VergeDrivingTests
{
    private const float KmhToMs = 1 / 3.6f;
    private const float FromKmh = 20;
    private const float ToKmh = 60;

    /// <summary>Degrees that the car may turn from its heading on the way up to speed with the wheel held straight.</summary>
    private const float HeldLineDegrees = 20;

    /// <summary>The km/h that a car may lose where its front wheels cross from one surface to another.</summary>
    private const float EdgeLossKmh = 3;

    /// <summary>Seconds either side of the car's middle passing an edge in which its wheels cross it.</summary>
    private const float LeadSeconds = 0.5f;

    /// <summary>How far out on a verge, from a travel point on the road, a car starts back towards the road.</summary>
    private const float VergeMetres = 20;

    public static TheoryData<string> Roster => [.. Varnok.Forge.Vehicles.Roster.Cars.Select(car => car.File)];

    [Theory, MemberData(nameof(Roster))]
    public void On_the_crash_grounds_grass_a_car_keeps_pulling_and_crosses_the_pad_edges_whole(string vehicle)
    {
        using var game = Boot("Map5", vehicle);
        // Along the run-up's southern lane, all asphalt.
        var asphalt = Run.From(game, Ground(168, 325), Vector3.UnitX, metres: 300);
        // Off the run-up's northern edge, two metres ahead, onto the open grass north of it, short of the fence.
        var grass = Run.From(game, Ground(200, 302), Vector3.UnitZ, metres: 130);
        // From the grass south of the run-up across it and off its far edge.
        var across = Run.From(game, Ground(200, 378), Vector3.UnitZ, metres: 125);

        float asphaltSeconds = asphalt.SecondsBetween(FromKmh, ToKmh);
        float grassSeconds = grass.SecondsBetween(FromKmh, ToKmh);
        Assert.True(
            grassSeconds <= 2 * asphaltSeconds,
            $"{vehicle} took {grassSeconds:F1} s from {FromKmh} to {ToKmh} km/h on grass, {asphaltSeconds:F1} s on asphalt"
        );
        foreach (var run in (Run[])[asphalt, grass, across])
            run.AssertWhole(vehicle);
        grass.AssertHeldLine(vehicle, ToKmh);
        across.AssertHeldLine(vehicle, float.PositiveInfinity);
        // The front axle meets the run-up's southern edge and leaves it by its northern one.
        across.AssertKeptSpeedOver(vehicle, south: 330);
        across.AssertKeptSpeedOver(vehicle, south: 300);
    }

    /// <summary>Travel points on the other maps' roads, and the turn in degrees that heads a car off onto a verge.</summary>
    public static TheoryData<string, string, int, float> Verges
    {
        get
        {
            var data = new TheoryData<string, string, int, float>();
            foreach (string vehicle in Roster)
            {
                // The interstate's outer verge, of gravel.
                data.Add(vehicle, "Map4", 0, 135);
                // Both verges of the bay coast road.
                data.Add(vehicle, "Map3", 0, 40);
                data.Add(vehicle, "Map3", 0, -40);
            }
            return data;
        }
    }

    [Theory, MemberData(nameof(Verges))]
    public void Off_a_road_onto_its_verge_and_back_a_car_keeps_its_line_and_stays_whole(
        string vehicle,
        string scene,
        int point,
        float turn
    )
    {
        using var game = Boot(scene, vehicle);
        var start = game.Map.GetSpawnPoints()[point].Owner;
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * Scalar.DegToRad).Rotate(start.Forward);
        // Short of what stands further off the road: hills, rocks and fences.
        var off = Run.From(game, start.Position, heading, metres: 45);
        // From out on the verge back up onto the road, short of its far side.
        var back = Run.From(game, start.Position + VergeMetres * heading, -heading, metres: VergeMetres - 5);

        foreach (var run in (Run[])[off, back])
        {
            run.AssertWhole(vehicle);
            run.AssertHeldLine(vehicle, float.PositiveInfinity);
        }
        Assert.True(off.TopKmh > 35, $"{vehicle} reached only {off.TopKmh:F0} km/h off the road on {scene}");
    }

    private static HeadlessGame Boot(string scene, string vehicle)
    {
        var game = new HeadlessGame();
        Stage.SceneLoaded += _ => SceneMap.RequestedVehicle = vehicle;
        game.Boot(scene);
        game.RunSeconds(1);
        return game;
    }

    /// <summary>A point on the ground in render space, from metres east and south of the map's corner.</summary>
    private static Vector3 Ground(float east, float south) => new(east, 0, -south);

    /// <summary>One standing start at full throttle, sampled every frame. Main thread, between frames.</summary>
    private sealed class Run
    {
        private readonly List<(float Seconds, float Kmh, float Heading, Vector3 Place)> m_samples = [];
        private const float MaxSeconds = 20;
        private readonly string m_where;

        private Run(string where) => m_where = where;

        public int DetachedWheels { get; private set; }
        public int BrokenBeams { get; private set; }
        public float TopKmh => m_samples.Max(sample => sample.Kmh);

        /// <summary>Drives until the car is so many metres from where it started, or has stood for too long.</summary>
        public static Run From(HeadlessGame game, Vector3 place, Vector3 forward, float metres)
        {
            var manager = game.Context.GetActorManager()!;
            manager.testAccelerate = 0;
            float ground = game
                .Context.GetTerrain()!
                .GetCollisions()
                .getSurfaceHeightBelow(place.X, -place.Z, place.Y + 50);
            Assert.True(game.Map.PlaceCarAt(place with { Y = ground + 0.3f }, forward));
            game.RunSeconds(2);
            var car = game.Player;
            var run = new Run($"from {place.X:F0}, {-place.Z:F0}");
            manager.testAccelerate = 1;
            var origin = car.getPosition();
            for (
                float time = 0;
                time < MaxSeconds && Vector3.Distance(origin, car.getPosition()) < metres;
                time += Clock.FixedStep!.Value
            )
            {
                game.Run();
                run.Sample(car, time);
            }
            manager.testAccelerate = 0;
            run.DetachedWheels = car.Wheels.ToArray().Count(wheel => wheel.wh_is_detached);
            run.BrokenBeams = Enumerable.Range(0, car.ar_num_beams).Count(beam => car.ar_beams[beam].bm_broken);
            return run;
        }

        private void Sample(Actor car, float seconds)
        {
            var direction = car.getDirection();
            float kmh = Vector3.Dot(car.ar_nodes[0].Velocity, direction) / KmhToMs;
            float heading = MathF.Atan2(direction.X, direction.Z) * Scalar.RadToDeg;
            m_samples.Add((seconds, kmh, heading, car.getPosition()));
        }

        public float SecondsBetween(float fromKmh, float toKmh)
        {
            float from = m_samples.FirstOrDefault(sample => sample.Kmh >= fromKmh, (float.NaN, 0, 0, default)).Seconds;
            float to = m_samples.FirstOrDefault(sample => sample.Kmh >= toKmh, (float.NaN, 0, 0, default)).Seconds;
            Assert.True(float.IsFinite(to), $"never reached {toKmh} km/h {m_where}: the top was {TopKmh:F0}");
            return to - from;
        }

        public void AssertWhole(string vehicle)
        {
            Assert.True(DetachedWheels == 0, $"{vehicle} lost {DetachedWheels} wheels {m_where}");
            Assert.True(BrokenBeams == 0, $"{vehicle} broke {BrokenBeams} beams {m_where}");
        }

        /// <summary>The car turned no further than a wobble from its first heading, up to the given speed.</summary>
        public void AssertHeldLine(string vehicle, float untilKmh)
        {
            float first = m_samples[0].Heading;
            var upToSpeed = m_samples.TakeWhile(sample => sample.Kmh < untilKmh);
            float worst = upToSpeed.Max(sample => MathF.Abs(Turn(first, sample.Heading)));
            Assert.True(worst < HeldLineDegrees, $"{vehicle} slewed {worst:F0} degrees {m_where}");
        }

        /// <summary>
        /// From before its front wheels met a northward edge, so many metres south, until its rear wheels had left it,
        /// the car's speed never fell more than a little below what it had. The simulation's z runs south.
        /// </summary>
        public void AssertKeptSpeedOver(string vehicle, float south)
        {
            int at = m_samples.FindIndex(sample => sample.Place.Z < south);
            Assert.True(at > 0, $"{vehicle} never reached the edge at {south} m south {m_where}");
            float passed = m_samples[at].Seconds;
            var before = m_samples.Last(sample => sample.Seconds <= passed - LeadSeconds);
            float lowest = m_samples
                .Where(sample => sample.Seconds >= before.Seconds && sample.Seconds <= passed + LeadSeconds)
                .Min(sample => sample.Kmh);
            Assert.True(
                lowest >= before.Kmh - EdgeLossKmh,
                $"{vehicle} fell from {before.Kmh:F0} to {lowest:F0} km/h over the edge at {south} m south {m_where}"
            );
        }

        private static float Turn(float from, float to) => ((to - from) % 360 + 540) % 360 - 180;
    }
}
