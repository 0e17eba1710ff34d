using System.Numerics;
using Varnok.Game.Audio;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Host.Audio;

namespace Varnok.Lab.Listen;

/// <summary>What the listening scenes and the sound tests do to a car, and read of it. Main thread, between frames.</summary>
internal static class Stunts
{
    private const float Clearance = 0.03f;

    /// <summary>Turns the car about its heading onto its roof, just above the road, and sends it forward.</summary>
    public static void RoofSlide(Actor car, float speed)
    {
        var heading = Vector3.Normalize(car.getDirection() with { Y = 0 });
        var turn = Quaternion.CreateFromAxisAngle(heading, MathF.PI);
        var centre = MeanPosition(car);
        float ground = float.MaxValue;
        for (int i = 0; i < car.ar_num_nodes; i++)
            ground = MathF.Min(ground, car.ar_nodes[i].AbsPosition.Y);

        var turned = new Vector3[car.ar_num_nodes];
        float lowest = float.MaxValue;
        for (int i = 0; i < car.ar_num_nodes; i++)
        {
            turned[i] = centre + Vector3.Transform(car.ar_nodes[i].AbsPosition - centre, turn);
            lowest = MathF.Min(lowest, turned[i].Y);
        }
        var lift = new Vector3(0, ground + Clearance - lowest, 0);
        for (int i = 0; i < car.ar_num_nodes; i++)
        {
            car.ar_nodes[i].AbsPosition = turned[i] + lift;
            car.ar_nodes[i].RelPosition = car.ar_nodes[i].AbsPosition - car.ar_origin;
        }
        car.resetPosition(Vector3.Zero, setInitPosition: false);
        Send(car, heading * speed);
    }

    /// <summary>
    /// Gives every node one velocity and wakes the car, as a launch sled would. Its boxes are brought up to the new
    /// speed at once: the game wakes a sleeping car that a moving one's box of the coming second reaches, and a box
    /// that still held the car at rest let it run a whole frame into a standing twin that slept on, unopposed.
    /// </summary>
    public static void Send(Actor car, Vector3 velocity)
    {
        for (int i = 0; i < car.ar_num_nodes; i++)
            car.ar_nodes[i].Velocity = velocity;
        car.ar_sleep_counter = 0;
        car.ar_state = ActorState.LOCAL_SIMULATED;
        car.UpdateBoundingBoxes();
    }

    /// <summary>Whether the body slides on the ground fast and wide enough to scrape.</summary>
    public static bool Scraping(Actor car)
    {
        int sliding = 0;
        var sum = Vector3.Zero;
        foreach (ref var node in car.Nodes)
        {
            sum += node.Velocity;
            bool body = !node.nd_rim_node && !node.nd_tyre_node;
            if (body && node.nd_has_ground_contact && node.nd_last_collision_slip.Length() > CrashAudio.SCRAPE_MIN_SLIP)
                sliding++;
        }
        float speed = (sum / car.ar_num_nodes).Length();
        return sliding >= CrashAudio.SCRAPE_MIN_NODES && speed >= CrashAudio.SCRAPE_MIN_VEHICLE_SPEED;
    }

    /// <summary>Whether one of crash audio's loop sources is playing at a volume above nothing.</summary>
    public static bool ScrapeHeard() =>
        CrashAudio
            .Get()
            .Owner.GetAllInChildren<SoundEmitter>()
            .Any(source => source.Loop && source.IsPlaying && source.Volume > 0);

    public static Vector3 MeanPosition(Actor car)
    {
        var sum = Vector3.Zero;
        for (int i = 0; i < car.ar_num_nodes; i++)
            sum += car.ar_nodes[i].AbsPosition;
        return sum / car.ar_num_nodes;
    }
}
