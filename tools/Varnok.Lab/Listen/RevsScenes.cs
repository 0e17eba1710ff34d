/*
 * Holds one full-throttle run that the three car classes share, each giving only a name and a
 * vehicle. Play notes the idle, opens the throttle and checks the engine after every frame. Note
 * writes the revs, gear and speed as one line under the recording's clock.
 */
using Varnok.Game.Sim.Drivetrain;

namespace Varnok.Lab.Listen;

/// <summary>Full throttle from rest up through the gears, noting the revs and every gear change. Main thread.</summary>
internal abstract class RevsScene : IListening
{
    private const float Seconds = 11;
    private const float NoteEverySeconds = 0.25f;

    public abstract string Name { get; }
    public abstract string Vehicle { get; }

    public void Play(Session session)
    {
        // The vehicle must have an engine, as nothing here checks for null.
        var engine = session.Ground.Car.ar_engine!;
        session.Run(1);
        Note(session, engine, "idle");
        session.Ground.Pedals(throttle: 1);

        int gear = engine.getGear();
        // Zero makes the first frame under throttle write a note at once.
        float next = 0;
        float clock = 0;
        session.Run(Seconds, () =>
        {
            clock += Varnok.Host.Scene.Clock.FixedStep!.Value;
            if (engine.getGear() != gear)
            {
                gear = engine.getGear();
                Note(session, engine, "gear change");
            }
            else if (clock >= next)
            {
                Note(session, engine, "");
            }
            else
            {
                return;
            }
            // Reached after either kind of note, so a gear change at 3.1 s puts off the next
            // regular note until 3.35 s.
            next = clock + NoteEverySeconds;
        });
        session.Ground.Pedals();
    }

    private static void Note(Session session, Engine engine, string what) =>
        session.Note(
            $"rpm {engine.getRPM():0}, gear {engine.getGear()}, speed {session.Ground.Speed * 3.6f:0} km/h {what}"
        );
}

internal sealed class CoupeRevs : RevsScene
{
    public override string Name => "revs-coupe";
    public override string Vehicle => "vq_arden_c.qorr";
}

internal sealed class HatchbackRevs : RevsScene
{
    public override string Name => "revs-hatchback";
    public override string Vehicle => "vq_kite_h.qorr";
}

internal sealed class LorryRevs : RevsScene
{
    public override string Name => "revs-lorry";
    public override string Vehicle => "vq_drover.qorr";
}
