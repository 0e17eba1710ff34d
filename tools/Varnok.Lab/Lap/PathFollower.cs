using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Lap;

/// <summary>
/// Drives the player's car once round a closed centre line in the lane to its right, as a calm driver would: it
/// steers at a point ahead on the lane and slows for the bends ahead. Main thread, between frames.
/// </summary>
/// <param name="topSpeed">The fastest it drives, m/s.</param>
internal sealed class PathFollower(
    HeadlessGame game,
    IReadOnlyList<Vector3> centre,
    float laneOffset,
    float topSpeed = PathFollower.TopSpeed
)
{
    private const float TopSpeed = 22;
    private const float MostThrottle = 0.6f;
    private const float BendGrip = 3.5f;

    /// <summary>Steering, as a share of full lock, per radian between the heading and the point ahead.</summary>
    private const float SteerGain = 2.2f;
    private const float LookBase = 8;
    private const float LookPerSpeed = 0.6f;
    private const float SlowestLap = 4;

    /// <summary>A car that has gained no ground for this long has stopped for good.</summary>
    private const float StuckSeconds = 20;
    private const int SearchBehind = 5;
    private const int SearchAhead = 40;

    private readonly Vector3[] m_lane = Lane(centre, laneOffset);
    private int m_steered;

    /// <summary>What became of one lap.</summary>
    public sealed record Lap(
        bool Finished,
        float Metres,
        float Seconds,
        float WorstOffLane,
        int BrokenBeams,
        bool Upright,
        string Where
    );

    /// <summary>Stands the car on the lane at its first point, facing along it.</summary>
    public void PlaceAtStart()
    {
        var (start, ahead) = (m_lane[0], m_lane[1]);
        float ground = game.Context.GetTerrain()!.GetCollisions().getSurfaceHeightBelow(start.X, -start.Z, 1000);
        game.Map.PlaceCarAt(start with { Y = ground + 0.3f }, Vector3.Normalize(ahead - start));
        game.RunSeconds(2);
    }

    /// <summary>Sets the controls for the next frame as on a lap, from wherever along the lane the car has got to.</summary>
    public void Steer()
    {
        var car = game.Player;
        var place = new Vector2(car.getPosition().X, car.getPosition().Z);
        m_steered = NearestAround(m_steered, place);
        var manager = game.Context.GetActorManager()!;
        float speed = car.ar_nodes[0].Velocity.Length();
        (manager.testSteer, manager.testAccelerate, manager.testBrake) = Controls(
            m_steered,
            place,
            car.getDirection(),
            speed
        );
    }

    public Lap Drive()
    {
        var car = game.Player;
        var manager = game.Context.GetActorManager()!;
        float length = LengthOf(m_lane);
        int broken = BrokenBeams(car);
        int index = 0;
        int travelled = 0;
        float worst = 0;
        float seconds = 0;
        float limit = length / SlowestLap;
        string where = "";
        float lastGain = 0;
        while (travelled < m_lane.Length && seconds < limit && seconds - lastGain < StuckSeconds)
        {
            var place = new Vector2(car.getPosition().X, car.getPosition().Z);
            int nearest = NearestAround(index, place);
            int gained = (nearest - index + m_lane.Length) % m_lane.Length;
            if (gained > 0 && gained <= SearchAhead)
                (travelled, lastGain) = (travelled + gained, seconds);
            index = nearest;
            float off = DistanceToLane(index, place);
            if (off > worst)
                (worst, where) = (off, $"east {place.X:F0} south {place.Y:F0}");

            float speed = car.ar_nodes[0].Velocity.Length();
            var heading = car.getDirection();
            (manager.testSteer, manager.testAccelerate, manager.testBrake) = Controls(index, place, heading, speed);
            game.Run();
            seconds += Varnok.Host.Scene.Clock.FixedStep!.Value;
        }
        (manager.testSteer, manager.testAccelerate, manager.testBrake) = (0, 0, 1);
        game.RunSeconds(2);

        return new Lap(
            travelled >= m_lane.Length,
            length * MathF.Min(1, (float)travelled / m_lane.Length),
            seconds,
            worst,
            BrokenBeams(car) - broken,
            IsUpright(car),
            where
        );
    }

    /// <summary>Steering, throttle and brake, the steering from -1 (left) to 1 (right).</summary>
    private (float Steer, float Throttle, float Brake) Controls(int index, Vector2 place, Vector3 heading, float speed)
    {
        float look = LookBase + LookPerSpeed * speed;
        var target = Flat(m_lane[Ahead(index, look)]);
        var forward = Vector2.Normalize(new Vector2(heading.X, heading.Z));
        var toTarget = target - place;
        // The simulation's space is right-handed with y up: facing -z, the right is +x.
        var right = new Vector2(-forward.Y, forward.X);
        float angle = MathF.Atan2(Vector2.Dot(toTarget, right), Vector2.Dot(toTarget, forward));
        float steer = Math.Clamp(SteerGain * angle, -1, 1);

        float wanted = MathF.Min(topSpeed, MathF.Sqrt(BendGrip * TightestRadius(index, 20 + 2 * speed)));
        // A calm driver's foot: never floored, so that the clutch bites gently and the wheels keep their grip.
        float throttle = speed < wanted ? Math.Clamp((wanted - speed) * 0.2f, 0.2f, MostThrottle) : 0;
        float brake = speed > wanted + 1.5f ? Math.Clamp((speed - wanted) * 0.3f, 0, 1) : 0;
        return (steer, throttle, brake);
    }

    /// <summary>The radius of the tightest bend over the next so many metres of lane.</summary>
    private float TightestRadius(int index, float metres)
    {
        float tightest = float.MaxValue;
        // Three points some 12 m apart measure the bend that they lie on.
        int span = Math.Max(2, (Ahead(index, 12) - index + m_lane.Length) % m_lane.Length);
        for (int i = index; Distance(index, i) < metres; i++)
        {
            var (a, b, c) = (Flat(At(i)), Flat(At(i + span)), Flat(At(i + 2 * span)));
            tightest = MathF.Min(tightest, Circumradius(a, b, c));
            if (i - index > m_lane.Length)
                break;
        }
        return tightest;
    }

    private static float Circumradius(Vector2 a, Vector2 b, Vector2 c)
    {
        float cross = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X));
        if (cross < 1e-4f)
            return float.MaxValue;
        return Vector2.Distance(a, b) * Vector2.Distance(b, c) * Vector2.Distance(c, a) / (2 * cross);
    }

    private int Ahead(int index, float metres)
    {
        int i = index;
        while (Distance(index, i) < metres && i - index < m_lane.Length)
            i++;
        return i % m_lane.Length;
    }

    private float Distance(int from, int to) => Vector2.Distance(Flat(At(from)), Flat(At(to)));

    private int NearestAround(int index, Vector2 place)
    {
        int best = index;
        float least = float.MaxValue;
        for (int k = -SearchBehind; k <= SearchAhead; k++)
        {
            int i = (index + k + m_lane.Length) % m_lane.Length;
            float d = Vector2.DistanceSquared(Flat(m_lane[i]), place);
            if (d < least)
                (least, best) = (d, i);
        }
        return best;
    }

    private float DistanceToLane(int index, Vector2 place)
    {
        var (a, b) = (Flat(At(index)), Flat(At(index + 1)));
        var along = b - a;
        float t = Math.Clamp(Vector2.Dot(place - a, along) / along.LengthSquared(), -1, 2);
        return Vector2.Distance(place, a + along * t);
    }

    private Vector3 At(int i) => m_lane[(i % m_lane.Length + m_lane.Length) % m_lane.Length];

    /// <summary>A render-space point as the simulation's x and z.</summary>
    private static Vector2 Flat(Vector3 render) => new(render.X, -render.Z);

    private static float LengthOf(Vector3[] loop) =>
        loop.Select((point, i) => Vector3.Distance(point, loop[(i + 1) % loop.Length])).Sum();

    /// <summary>Whether the body stands above its tyres.</summary>
    private static bool IsUpright(Actor car)
    {
        var tyres = car.ar_nodes.Take(car.ar_num_nodes).Where(node => node.nd_tyre_node).ToList();
        return tyres.Count == 0 || car.getPosition().Y > tyres.Average(node => node.AbsPosition.Y) + 0.1f;
    }

    private static int BrokenBeams(Actor car) => car.ar_beams.Take(car.ar_num_beams).Count(beam => beam.bm_broken);

    /// <summary>The closed line moved to the right of its direction of travel.</summary>
    private static Vector3[] Lane(IReadOnlyList<Vector3> centre, float offset) =>
        Varnok.Forge.Maps.Kit.Roads.Offset(centre, offset, closed: true);
}
