using System.Numerics;
using Varnok.Game.Audio;
using Varnok.Host.Audio;

namespace Varnok.Lab.Listen;

/// <summary>
/// The car turned onto its roof and sent sliding down the road, noting when its body starts and stops sliding and how
/// loud the output is meanwhile and after. Main thread.
/// </summary>
internal sealed class ScrapeScene : IListening
{
    private const float SlideSpeed = 16;
    private const float Clearance = 0.03f;

    public string Name => "scrape";
    public string Vehicle => "vq_arden_c.qorr";

    public void Play(Session session)
    {
        session.Run(1.5f);
        session.Ground.Car.ar_engine!.offStart();
        session.Run(0.5f);
        Flip(session, SlideSpeed);

        var loops = CrashAudio.Get().Owner.GetAllInChildren<SoundEmitter>().Where(source => source.Loop).ToArray();
        bool sliding = false;
        bool scraping = false;
        int from = session.Now;
        session.Run(4.5f, () =>
        {
            bool heard = loops.Any(source => source.IsPlaying && source.Volume > 0);
            if (heard != scraping)
                session.Note(heard ? "the scrape loop sounds" : "the scrape loop is silent");
            scraping = heard;
            bool now =
                Sliding(session) >= CrashAudio.SCRAPE_MIN_NODES
                && session.Velocity.Length() >= CrashAudio.SCRAPE_MIN_VEHICLE_SPEED;
            if (now == sliding)
                return;
            session.NoteLoudness(sliding ? "while sliding" : "before", from);
            session.Note(now ? "the body slides" : "the body stops sliding");
            sliding = now;
            from = session.Now;
        });
        session.NoteLoudness(sliding ? "while sliding" : "after", from);
    }

    /// <summary>Turns the car about its heading onto its roof, just above the road, moving forward.</summary>
    private static void Flip(Session session, float speed)
    {
        var car = session.Ground.Car;
        var heading = Vector3.Normalize(car.getDirection() with { Y = 0 });
        var turn = Quaternion.CreateFromAxisAngle(heading, MathF.PI);
        var centre = session.Ground.Centre;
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
            car.ar_nodes[i].Velocity = heading * speed;
        }
        car.resetPosition(Vector3.Zero, setInitPosition: false);
        car.ar_sleep_counter = 0;
        car.ar_state = Varnok.Game.Sim.Records.ActorState.LOCAL_SIMULATED;
        session.Note($"turned over and sent at {speed * 3.6f:0} km/h");
    }

    /// <summary>Body nodes on the ground that slip faster than a scrape needs.</summary>
    private static int Sliding(Session session)
    {
        int count = 0;
        foreach (ref var node in session.Ground.Car.Nodes)
        {
            bool body = !node.nd_rim_node && !node.nd_tyre_node;
            if (body && node.nd_has_ground_contact && node.nd_last_collision_slip.Length() > CrashAudio.SCRAPE_MIN_SLIP)
                count++;
        }
        return count;
    }
}
